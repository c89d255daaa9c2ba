/*
 * Checks how LayerPlan splits a frame's draw commands into segments, some of them layers whose
 * picture can be kept between frames. The plan is fed the whole command list once per frame
 * through Update and compares it with what it saw before. A command that has held still long
 * enough may join a kept run; a changed one is drawn directly until it settles. A segment's
 * ChangedAt says from which frame on its picture is valid, so the tests check it along with start,
 * count and the layer flag.
 */
using System.Numerics;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Window;

public sealed class LayerPlanTests
{
    private static readonly Vector2 Canvas = new(540, 960);
    private static readonly Sprite Stars = new ResourceCache(null, new Log(null)).LoadSprite("Backgrounds/stars");

    /// <summary>Three full-screen layers: a picture, a material's picture, a text over a dimming veil.</summary>
    private static DrawCommand[] Screen()
    {
        var veil = new Material("Veil") { MainTexture = Stars };
        veil.SetFloat("_Progress", 0.5f);
        veil.color = new Color(1, 1, 1, 0.9f);
        return new[]
        {
            new DrawCommand { Kind = DrawKind.Sprite, Size = Canvas, Color = Color.White, Sprite = Stars },
            new DrawCommand { Kind = DrawKind.Sprite, Size = Canvas, Color = new Color(0, 0, 0, 0.5f), Material = veil },
            new DrawCommand { Kind = DrawKind.Text, Size = Canvas, Color = Color.White, TextPart = new TextDraw { Text = "Qel", FontSize = 40 } },
        };
    }

    /// <summary>
    /// Feeds the same frame SettleFrames + 1 times: the first call shows the plan the commands and
    /// the rest let them hold still. The segments of the last call are returned.
    /// </summary>
    private static List<LayerPlan.Segment> Settle(LayerPlan plan, DrawCommand[] frame)
    {
        List<LayerPlan.Segment> s = new();
        for (var i = 0; i <= LayerPlan.SettleFrames; i++) s = plan.Update(frame, Canvas).ToList();
        return s;
    }

    /// <summary>
    /// Each change hits the middle command of Screen, which splits the run of three. Several alter
    /// the material while the command still refers to the same object, so comparing references
    /// would miss them.
    /// </summary>
    public static TheoryData<string, Action<DrawCommand[]>> Changes => new()
    {
        { "moved", f => f[1].Center += new Vector2(0, 1) },
        { "recoloured", f => f[1].Color = new Color(0, 0, 0, 0.6f) },
        { "turned", f => f[1].Rotation = 1 },
        { "its material's property set", f => f[1].Material!.SetFloat("_Progress", 0.6f) },
        { "its material scrolled", f => f[1].Material!.mainTextureOffset = new Vector2(0.01f, 0) },
        { "its material's picture swapped", f => f[1].Material!.MainTexture = null },
        { "another material", f => f[1].Material = new Material("Veil") },
        { "clipped", f => f[1].ClipRect = new RectF(-100, -100, 200, 200) },
        { "filled less", f => { f[1].Fill = FillMethod.Vertical; f[1].FillAmount = 0.5f; } },
        { "a new text", f => f[1] = f[2] with { TextPart = new TextDraw { Text = "Qel!", FontSize = 40 } } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedCommandLeavesItsLayerAndMakesThePictureOfItsRunStale(string what, Action<DrawCommand[]> change)
    {
        var plan = new LayerPlan();
        var frame = Screen();
        var settled = Settle(plan, frame);
        // One layer holds all three commands, and its content dates from frame 1, the first
        // Update.
        Assert.Equal(new LayerPlan.Segment(0, 3, true, 1), Assert.Single(settled));

        change(frame);
        var now = plan.Update(frame, Canvas);
        // Read at once, because settling again moves the frame counter on.
        var changedAt = plan.Frame;
        // The changed command is drawn as it is; the two that stayed are each a screen of pixels, still kept.
        Assert.Equal(new[] { (0, 1, true), (1, 1, false), (2, 1, true) }, now.Select(s => (s.Start, s.Count, s.Layer)));

        // Once it holds still again the three are one run again, whose picture from before the change is stale.
        var again = Settle(plan, frame);
        var run = Assert.Single(again);
        Assert.True(run.Layer, what);
        // The run dates from the frame of the change, not from the later frame at which it
        // settled.
        Assert.Equal(changedAt, run.ChangedAt);
    }

    [Fact]
    public void WritingTheSameValuesAgainIsNoChange()
    {
        var plan = new LayerPlan();
        var frame = Screen();
        Settle(plan, frame);
        // A component writing its material's values every frame, and a list rebuilt with equal commands.
        frame[1].Material!.SetFloat("_Progress", 0.5f);
        frame[1].Material!.color = frame[1].Material!.color;
        // Copies with equal values must count as the same commands, so the layer still dates from
        // frame 1.
        var rebuilt = frame.Select(c => c with { }).ToArray();
        Assert.Equal(new LayerPlan.Segment(0, 3, true, 1), Assert.Single(plan.Update(rebuilt, Canvas)));
    }

    [Fact]
    public void KeepsOnlyRunsThatCoverAScreenAndNoMoreThanItsLayers()
    {
        var plan = new LayerPlan();
        // Two buttons cover 10,000 square units of a canvas of 518,400.
        var button = new DrawCommand { Kind = DrawKind.Sprite, Size = new Vector2(100, 50), Color = Color.White, Sprite = Stars };
        var hidden = new DrawCommand { Kind = DrawKind.Sprite, Size = Canvas, Color = new Color(1, 1, 1, 0) };
        // Its left edge is at 2000 - 270 = 1730, while the canvas ends at 270.
        var off = new DrawCommand { Kind = DrawKind.Sprite, Center = new Vector2(2000, 0), Size = Canvas, Color = Color.White };
        var full = new DrawCommand { Kind = DrawKind.Sprite, Size = Canvas, Color = Color.White };
        var moving = full with { Size = new Vector2(10, 10) };
        var glow = full with { Material = new Material("Glow", "Additive") };
        var list = new List<DrawCommand> { button, button, hidden, off, glow };
        // A moving command before each full one keeps the full ones in separate runs. There is one
        // pair more than the plan may keep.
        for (var i = 0; i < LayerPlan.MaxLayers + 1; i++) list.AddRange(new[] { moving, full });
        var first = 5;
        var frame = list.ToArray();
        List<LayerPlan.Segment> segments = new();
        for (var f = 0; f <= LayerPlan.SettleFrames; f++)
        {
            // Starts at the first moving command, behind the five fixed ones, and steps over the
            // full layers. Moving them on every Update keeps them from settling.
            for (var i = first; i < frame.Length; i += 2) frame[i].Center += Vector2.One;
            segments = plan.Update(frame, Canvas).ToList();
        }
        // Buttons, an invisible veil and a layer off the canvas are not worth a picture, and added light is never
        // kept (it would saturate differently); the full layers are kept, up to the most.
        Assert.Equal((0, first + 1, false), (segments[0].Start, segments[0].Count, segments[0].Layer));
        Assert.Equal(LayerPlan.MaxLayers, segments.Count(s => s.Layer));
        // Moving neighbours cannot join a layer, so each kept one holds a single full-screen
        // command.
        Assert.All(segments.Where(s => s.Layer), s => Assert.Equal(1, s.Count));
        // The counts add up to the frame's length, so no command is dropped or counted twice.
        Assert.Equal(frame.Length, segments.Sum(s => s.Count));
    }

    [Fact]
    public void ACommandGoneOrAddedChangesTheRunsAfterIt()
    {
        var plan = new LayerPlan();
        var frame = Screen();
        Settle(plan, frame);
        var shorter = frame[..2];
        // Losing the last command leaves the first two settled, and their content still dates from
        // frame 1.
        Assert.Equal(new LayerPlan.Segment(0, 2, true, 1), Assert.Single(plan.Update(shorter, Canvas)));
        var longer = frame.Append(frame[0]).ToArray();
        var segments = plan.Update(longer, Canvas);
        // The third command was absent from the previous Update, so it counts as new together with
        // the appended one, and neither is kept yet.
        Assert.Equal(new[] { (0, 2, true), (2, 2, false) }, segments.Select(s => (s.Start, s.Count, s.Layer)));
    }
}
