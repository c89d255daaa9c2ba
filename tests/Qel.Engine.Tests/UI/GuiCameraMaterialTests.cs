/*
 * Covers immediate-mode labels, the camera's coordinate conversions and per-renderer materials,
 * with one test class for each. The tests build objects inside a headless game, step it where a
 * drawn frame is needed, and read the results from the objects or from the renderer's command
 * list. Label positions start at the top left with y downwards, whereas draw commands are centred
 * on the canvas with y upwards, so the expected numbers convert between the two.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class GuiTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Logs its callbacks in call order and draws one label in OnGUI, using a style and matrix that
    /// a test can change between frames.
    /// </summary>
    private sealed class Corners : Component
    {
        public readonly List<string> Order = new();
        public GuiStyle Style = new() { fontSize = 20, textColor = Color.Red, alignment = TextAnchor.MiddleCenter, backgroundColor = new Color(0, 0, 1, 1) };
        public Matrix3x2 Matrix = Matrix3x2.Identity;
        protected internal override void Update() => Order.Add("Update");
        protected internal override void LateUpdate() => Order.Add("LateUpdate");
        protected internal override void OnGUI()
        {
            Order.Add("OnGUI");
            // The matrix has to be set before the label, as it is applied to what is drawn after
            // it.
            Gui.Matrix = Matrix;
            Gui.Label(new RectF(20, 20, 258, 89), "box", Style);
        }
    }

    [Fact]
    public void LabelsAreDrawnAfterLateUpdateOnTopOfTheScene()
    {
        var c = game.Do(() =>
        {
            UiTestHost.Box("Scene picture", null, Vector2.Zero, new Vector2(540, 960));
            return new GameObject("Gui").AddComponent<Corners>();
        });
        game.Step(2);
        // The log grows with each frame, so just the last three entries, those of the latest
        // frame, are compared.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnGUI" }, c.Order.Skip(c.Order.Count - 3));
        var commands = game.Renderer.Last!.Commands;
        Assert.Equal("box", commands[^1].Text);
        // A label gives two commands, the background first and the text last, so the background is
        // the one before the end.
        Assert.Equal(Color.Blue, commands[^2].Color);
        Assert.Equal("Scene picture", commands[0].Source.Name);
        Assert.True(game.ShowsText("box"));
        // Screen space: origin top-left, y down, over the 540 x 960 canvas.
        Assert.Equal(20 + 129 - 270, commands[^1].Center.X, 3);
        // The canvas top is at 480; going down 20 to the label's top and 44.5, half its height,
        // gives a centre of 415.5.
        Assert.Equal(480 - 20 - 44.5f, commands[^1].Center.Y, 3);
        Assert.Equal(new Vector2(258, 89), commands[^1].Size);
        Assert.Equal(20f, commands[^1].FontSize);

        game.Do(() => c.enabled = false);
        game.Step();
        Assert.False(game.ShowsText("box"));
    }

    [Fact]
    public void TheMatrixScalesAndMovesLabels()
    {
        var c = game.Do(() => new GameObject("Gui").AddComponent<Corners>());
        // The scale comes first and the move second, so the offset of 100, 200 is not halved.
        game.Do(() => c.Matrix = Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateTranslation(100, 200));
        game.Step();
        var label = game.Renderer.Last!.Commands[^1];
        Assert.Equal(new Vector2(129, 44.5f), label.Size);
        Assert.Equal(10f, label.FontSize);
        // The unscaled centre is x = 20 + 129 = 149; halved and moved by 100 it is 174.5, and less
        // half the canvas width it is -95.5.
        Assert.Equal(100 + 0.5f * 149 - 270, label.Center.X, 3);
        Assert.Equal(480 - (200 + 0.5f * 64.5f), label.Center.Y, 3);
    }

    [Fact]
    public void LabelsOutsideOnGuiAreRefused()
    {
        // Do runs the call outside the OnGUI callback, and the exception must come out through Do
        // to the test.
        Assert.Throws<InvalidOperationException>(() => game.Do(() => Gui.Label(new RectF(0, 0, 10, 10), "x", new GuiStyle())));
    }
}

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    [Fact]
    public void MainIsTheCameraTaggedMainCamera()
    {
        Assert.Null(game.Do(() => Camera.main));
        var cam = game.Do(() =>
        {
            // An untagged camera is created first, so returning the first camera found would fail
            // the test.
            new GameObject("Other").AddComponent<Camera>();
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            return go.AddComponent<Camera>();
        });
        Assert.Same(cam, game.Do(() => Camera.main));
    }

    [Theory]
    [InlineData(480f, 0f, 0f, 100f, -50f, 100f, -50f)]
    [InlineData(240f, 0f, 0f, 100f, -50f, 50f, -25f)]
    [InlineData(480f, 30f, 40f, 100f, -50f, 130f, -10f)]
    public void ScreenPointsBecomeWorldPointsThroughSizeAndPosition(float size, float camX, float camY, float sx, float sy, float wx, float wy)
    {
        var cam = game.Do(() =>
        {
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            go.Transform.AnchoredPosition = new Vector2(camX, camY);
            return go.AddComponent<Camera>(c => c.orthographicSize = size);
        });
        // The screen point is scaled by size / 480 and moved by the camera's position: at size
        // 240, 100 becomes 50; with the camera at (30, 40), (100, -50) becomes (130, -10). The z
        // of 7 passes through unchanged.
        var world = game.Do(() => cam.ScreenToWorldPoint(new Vector3(sx, sy, 7)));
        Assert.Equal(new Vector3(wx, wy, 7), world);
        Assert.Equal(new Vector3(sx, sy, 7), game.Do(() => cam.WorldToScreenPoint(world)));
        // Viewport corners are the canvas corners.
        var corner = game.Do(() => cam.ViewportToWorldPoint(new Vector3(1, 1, 0)));
        // Screen points are measured from the canvas centre, so viewport (1, 1) matches (270,
        // 480), half of 540 x 960.
        Assert.Equal(game.Do(() => cam.ScreenToWorldPoint(new Vector3(270, 480, 0))), corner);
        Assert.Equal(new Vector3(1, 1, 0), game.Do(() => cam.WorldToViewportPoint(corner)));
    }

    [Fact]
    public void CursorVisibilityIsThePlatformsFlag()
    {
        game.Do(() => Input.Cursor.visible = false);
        Assert.False(game.World.Platform.CursorVisible);
    }
}

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    [Fact]
    public void ASpriteRenderersMaterialIsItsOwnInstanceMadeOnFirstUse()
    {
        var (a, b, shared) = game.Do(() =>
        {
            var m = game.World.Resources.LoadMaterial("BG1_mat");
            var ra = new GameObject("A").AddComponent<SpriteRenderer>(r => r.sharedMaterial = m);
            var rb = new GameObject("B").AddComponent<SpriteRenderer>(r => r.sharedMaterial = m);
            return (ra, rb, m);
        });
        // Reading material creates the renderer's own instance, whereas reading sharedMaterial
        // does not; the checks below depend on which of the two is read.
        var instance = game.Do(() => a.material);
        Assert.Equal("BG1_mat (Instance)", instance.Name);
        Assert.Same(instance, game.Do(() => a.material));
        game.Do(() => instance.SetFloat("_Progress", 0.5f));
        // The value set on the instance must not reach the loaded material that B still uses.
        Assert.Equal(0f, shared.GetFloat("_Progress"));
        Assert.Same(shared, game.Do(() => b.sharedMaterial));
        game.Step();
        Assert.Same(instance, game.CommandsOf(a.gameObject).Single().Material);
        Assert.Same(shared, game.CommandsOf(b.gameObject).Single().Material);

        // A copy draws with the original's instance until it asks for its own.
        var copy = game.Do(() => GameObject.Instantiate(a.gameObject).GetComponent<SpriteRenderer>()!);
        Assert.Same(instance, game.Do(() => copy.sharedMaterial));
        // This read makes an instance of an instance, hence the doubled suffix, and must leave the
        // one held by A in place.
        Assert.Equal("BG1_mat (Instance) (Instance)", game.Do(() => copy.material.Name));
        Assert.Same(instance, game.Do(() => a.material));
    }
}
