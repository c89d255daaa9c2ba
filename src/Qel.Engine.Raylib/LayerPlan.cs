using System.Numerics;
using Qel.Engine.Rendering;

namespace Qel.Engine.Raylib;

/// <summary>
/// Finds the runs of a frame's commands that have stayed as they were for a few frames, so that the renderer can
/// draw such a run once into a picture of the window's size and show that picture with one copy while the run
/// holds. A software rasteriser pays for every pixel of every layer every frame: a screen of full-screen
/// backgrounds and panels under one moving layer costs several screens of blended pixels where a copy would do.
/// A run is kept only where its pixels add up to at least the one screen its copy costs.
/// </summary>
internal sealed class LayerPlan
{
    /// <summary>Frames a command stays unchanged before its run is kept: a thing that moves now and then is not drawn twice for nothing.</summary>
    public const int SettleFrames = 3;
    /// <summary>Pictures kept at most (each the size of the window).</summary>
    public const int MaxLayers = 3;

    private DrawCommand[] last = Array.Empty<DrawCommand>();
    private int[] lastVersion = Array.Empty<int>();
    private long[] changedAt = Array.Empty<long>();
    private bool[] additive = Array.Empty<bool>();
    private int lastCount;
    private long frame;
    private readonly List<Segment> segments = new();

    /// <summary>
    /// Commands [<see cref="Start"/>, <see cref="Start"/> + <see cref="Count"/>); a layer's picture drawn in or
    /// after frame <see cref="ChangedAt"/> still shows them.
    /// </summary>
    public readonly record struct Segment(int Start, int Count, bool Layer, long ChangedAt);

    /// <summary>The frame the last <see cref="Update"/> planned.</summary>
    public long Frame => frame;

    /// <summary>Notes what changed since the last frame and splits this frame into layers and commands drawn as they are.</summary>
    public IReadOnlyList<Segment> Update(ReadOnlySpan<DrawCommand> commands, Vector2 canvas)
    {
        frame++;
        var count = commands.Length;
        if (last.Length < count)
        {
            var size = Math.Max(count, last.Length * 2);
            Array.Resize(ref last, size);
            Array.Resize(ref lastVersion, size);
            Array.Resize(ref changedAt, size);
            Array.Resize(ref additive, size);
        }
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref commands[i];
            var version = c.Material?.Version ?? 0;
            if (i >= lastCount || !Same(last[i], c) || lastVersion[i] != version) changedAt[i] = frame;
            last[i] = c;
            lastVersion[i] = version;
            additive[i] = Additive(c);
        }
        // Nothing of a gone command is kept alive here.
        if (lastCount > count) Array.Clear(last, count, lastCount - count);
        lastCount = count;

        segments.Clear();
        var layers = 0;
        var screen = canvas.X * canvas.Y;
        for (var i = 0; i < count;)
        {
            var stable = Settled(i);
            var j = i;
            var area = 0f;
            while (j < count && Settled(j) == stable)
            {
                if (stable) area += Area(commands[j], canvas);
                j++;
            }
            var layer = stable && layers < MaxLayers && area >= screen;
            if (layer) layers++;
            var changed = 0L;
            for (var k = i; k < j; k++) changed = Math.Max(changed, changedAt[k]);
            Add(new Segment(i, j - i, layer, changed));
            i = j;
        }
        return segments;
    }

    private bool Settled(int i) => frame - changedAt[i] >= SettleFrames && !additive[i];

    /// <summary>
    /// Light added to what lies below saturates there: added into a picture of its own first, it would not clip
    /// the same way. Such a command is always drawn as it is.
    /// </summary>
    internal static bool Additive(in DrawCommand c) =>
        c.Material?.Shader is { } shader && shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs drawn as they are next to each other are one segment.</summary>
    private void Add(Segment s)
    {
        if (!s.Layer && segments.Count > 0 && segments[^1] is { Layer: false } before)
            segments[^1] = before with { Count = before.Count + s.Count, ChangedAt = Math.Max(before.ChangedAt, s.ChangedAt) };
        else segments.Add(s);
    }

    /// <summary>Canvas pixels a command covers (its box, turned, within the canvas and its clip); 0 when it does not show.</summary>
    internal static float Area(in DrawCommand c, Vector2 canvas)
    {
        var alpha = c.Color.a * (c.Material?.color.a ?? 1f);
        if (alpha <= 0f) return 0f;
        var half = new Vector2(MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y)) / 2;
        if (c.Rotation != 0f)
        {
            var (sin, cos) = MathF.SinCos(c.Rotation * (MathF.PI / 180f));
            half = new Vector2(half.X * MathF.Abs(cos) + half.Y * MathF.Abs(sin), half.X * MathF.Abs(sin) + half.Y * MathF.Abs(cos));
        }
        var min = Vector2.Max(c.Center - half, -canvas / 2);
        var max = Vector2.Min(c.Center + half, canvas / 2);
        if (c.ClipRect is { } r)
        {
            min = Vector2.Max(min, new Vector2(r.X, r.Y));
            max = Vector2.Min(max, new Vector2(r.X + r.Width, r.Y + r.Height));
        }
        var size = Vector2.Max(max - min, Vector2.Zero);
        return size.X * size.Y;
    }

    /// <summary>Whether two commands draw the same pixels (a material's own changes are counted by its version).</summary>
    internal static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Center == b.Center && a.Size == b.Size && a.Rotation == b.Rotation && a.Color == b.Color
        && ReferenceEquals(a.Sprite, b.Sprite) && ReferenceEquals(a.Material, b.Material)
        && a.Fill == b.Fill && a.FillAmount == b.FillAmount && a.FillOrigin == b.FillOrigin && a.FillClockwise == b.FillClockwise
        && a.PreserveAspect == b.PreserveAspect && a.Slice == b.Slice
        // A text part is never changed once drawn: a new text is a new part.
        && ReferenceEquals(a.TextPart, b.TextPart)
        && a.ClipRect == b.ClipRect;
}
