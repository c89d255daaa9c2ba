/*
 * Draws a quad with the Sphere material in a hidden window and compares captured pixels with
 * shading worked out on the CPU. Light repeats the shader's light formula, so a change to the
 * light in the shader has to be made there too. Each test adds its command to a TestWindow,
 * renders, and only then reads points, because At looks at the last capture.
 */
using System.Numerics;
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Window;

[Collection("Window")]
public sealed class SphereShaderTests
{
    // The shader's light: 0.25 ambient plus 0.75 of the facing toward (-0.45, 0.45, 0.77).
    private static float Light(Vector3 normal) => 0.25f + 0.75f * MathF.Max(Vector3.Dot(normal, Vector3.Normalize(new Vector3(-0.45f, 0.45f, 0.77f))), 0f);

    [WindowFact]
    public void ASphereFillsOnlyTheInnerDiscAndIsLitFromTheUpperLeft()
    {
        using var w = new TestWindow();
        var sphere = new Material("planet", "Sphere");
        w.Add(TestWindow.Rect(Vector2.Zero, new Vector2(300, 300), Color.White) with { Material = sphere });
        w.Render();

        // The disc's radius is half the quad, 150; this point is about 198 from the centre.
        ColorAssert.Near(TestWindow.Background, w.At(140, 140), what: "a corner of the quad, outside the disc");
        var center = Light(Vector3.UnitZ);
        ColorAssert.Near(new Color(center, center, center), w.At(0, 0), tolerance: 0.04f, what: "the middle");
        var upperLeft = w.At(-75, 75);
        var lowerRight = w.At(75, -75);
        // On a radius of 150 the two normals are (-0.5, 0.5, 0.71) and (0.5, -0.5, 0.71), so Light
        // gives about 1.0 and 0.32 against 0.83 in the middle.
        Assert.True(upperLeft.r > center && lowerRight.r < center - 0.2f, $"shading: upper left {upperLeft}, middle {center}, lower right {lowerRight}");
    }

    [WindowTheory]
    [InlineData(0f, false)]
    [InlineData(180f, true)]
    public void TurningTheSphereBringsTheOtherSideOfThePictureToTheMiddle(float spinY, bool showsEdge)
    {
        using var w = new TestWindow();
        var box = w.Resources.LoadSprite("Misc/box");
        var sphere = new Material("planet", "Sphere");
        sphere.SetFloat("_SpinY", spinY);
        w.Add(w.Picture("Misc/box", Vector2.Zero, new Vector2(300, 300)) with { Material = sphere });
        w.Render();

        // The middle of the view shows the picture's middle unturned, and its left and right edge (where the
        // placeholder draws its border) after half a turn.
        var light = Light(new Vector3(0, 0.5f, MathF.Sqrt(0.75f)));
        // The sample lies 75 up on a radius of 150, hence the normal's y of 0.5 and a light of
        // about 0.92.
        var expected = showsEdge ? box.Look.Accent : box.Look.Color;
        ColorAssert.Near(expected * new Color(light, light, light), w.At(0, 75), tolerance: 0.08f, what: $"middle at {spinY}°");
    }
}
