using System.Numerics;
using Qel.Engine.Rendering;

namespace Qel.Engine.Raylib;

/// <summary>Advances and line height of one face, in the units of the size asked for.</summary>
internal interface IGlyphMetrics
{
    float Advance(char c, float size);
    float LineHeight(float size);
}

/// <summary>What a text is laid out into: the box (canvas units) and the sizing rules.</summary>
internal readonly record struct TextBox(
    Vector2 Size, float FontSize, TextAnchor Alignment, bool Wrap, bool BestFit, float MinFontSize, float MaxFontSize);

/// <summary>
/// A stretch of one run on one line, in the box's space (origin top-left, y down). <see cref="Top"/> and
/// <see cref="Height"/> are the run's own line box, set so that baselines of mixed sizes meet;
/// <see cref="LineTop"/> and <see cref="LineHeight"/> are the whole line's.
/// </summary>
internal readonly record struct TextSegment(int Run, int Start, int Length, float X, float Top, float Size, float Height, float LineTop, float LineHeight);

/// <summary>
/// Lays rich-text runs out in a box the way the engine measures them (its font metrics, so carets and
/// preferred sizes match what is drawn): words wrap at spaces and words longer than a line break between
/// characters; synthetic bold widens; best fit shrinks one size at a time from the largest until the text fits.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>How much wider bold runs without a face of their own are drawn (a second pass shifted sideways).</summary>
    public const float BoldWidening = 1.08f;
    /// <summary>The share of a line box above the baseline, for lining up mixed sizes.</summary>
    public const float Baseline = 0.8f;
    private const float Slack = 0.01f;

    private readonly List<TextSegment> segments = new();
    private readonly List<Line> lines = new();
    private readonly List<Glyph> word = new();
    private State s;

    public IReadOnlyList<TextSegment> Segments => segments;
    /// <summary>The size runs without their own size were laid out at.</summary>
    public float FontSize { get; private set; }
    /// <summary>Longest line (without trailing spaces) and total height.</summary>
    public Vector2 Extent { get; private set; }
    public bool Fits { get; private set; }
    public int LineCount => lines.Count;

    private readonly record struct Line(int FirstSegment, int SegmentCount, float AlignWidth, float Height);
    private readonly record struct Glyph(int Run, int Index, float Advance, float LineHeight, float Size);

    private struct State
    {
        public int LineFirstSegment;
        public float Width, PendingSpace, Height, SpaceHeight, Widest;
        public bool Started, WordsFit;
    }

    /// <param name="metrics">The face of each run, in the order of <paramref name="runs"/>.</param>
    /// <param name="baseMetrics">The text's own face, for the height of an empty text.</param>
    public void Build(IReadOnlyList<TextRun> runs, IReadOnlyList<IGlyphMetrics> metrics, IGlyphMetrics baseMetrics, in TextBox box)
    {
        var size = box.FontSize;
        if (box.BestFit)
        {
            var max = box.MaxFontSize > 0 ? box.MaxFontSize : box.FontSize;
            var min = MathF.Max(1f, MathF.Min(box.MinFontSize, max));
            for (size = MathF.Floor(max); size > min; size -= 1f)
            {
                Arrange(runs, metrics, baseMetrics, box, size);
                if (Fits) return;
            }
            size = min;
        }
        Arrange(runs, metrics, baseMetrics, box, size);
    }

    private void Arrange(IReadOnlyList<TextRun> runs, IReadOnlyList<IGlyphMetrics> metrics, IGlyphMetrics baseMetrics, in TextBox box, float size)
    {
        segments.Clear();
        lines.Clear();
        word.Clear();
        s = new State { WordsFit = true };
        FontSize = size;
        var runScale = box.FontSize > 0 ? size / box.FontSize : 1f;
        var wrapWidth = box.Wrap ? box.Size.X : float.PositiveInfinity;

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var m = metrics[r];
            var runSize = run.Size > 0 ? run.Size * runScale : run.Size < 0 ? -run.Size * size : size;
            var widen = run.Bold && run.Font == null ? BoldWidening : 1f;
            var lineHeight = m.LineHeight(runSize);
            var text = run.Text ?? "";
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '\n')
                {
                    PlaceWord(wrapWidth);
                    s.SpaceHeight = MathF.Max(s.SpaceHeight, lineHeight);
                    EndLine(wrapped: false);
                }
                else if (c == ' ')
                {
                    PlaceWord(wrapWidth);
                    s.PendingSpace += m.Advance(' ', runSize) * widen;
                    s.SpaceHeight = MathF.Max(s.SpaceHeight, lineHeight);
                }
                else word.Add(new Glyph(r, i, m.Advance(c, runSize) * widen, lineHeight, runSize));
            }
        }
        PlaceWord(wrapWidth);
        if (s.Height <= 0 && s.SpaceHeight <= 0) s.SpaceHeight = baseMetrics.LineHeight(size);
        EndLine(wrapped: false);

        float height = 0;
        foreach (var line in lines) height += line.Height;
        var width = s.Widest;
        Extent = new Vector2(width, height);
        Fits = height <= box.Size.Y + Slack && (box.Wrap ? s.WordsFit : width <= box.Size.X + Slack);

        var col = (int)box.Alignment % 3;
        var row = (int)box.Alignment / 3;
        var top = row switch { 0 => 0f, 1 => (box.Size.Y - height) / 2, _ => box.Size.Y - height };
        foreach (var line in lines)
        {
            var left = col switch { 0 => 0f, 1 => (box.Size.X - line.AlignWidth) / 2, _ => box.Size.X - line.AlignWidth };
            for (var p = line.FirstSegment; p < line.FirstSegment + line.SegmentCount; p++)
            {
                var segment = segments[p];
                segments[p] = segment with
                {
                    X = segment.X + left,
                    Top = top + (line.Height - segment.Height) * Baseline,
                    LineTop = top,
                    LineHeight = line.Height,
                };
            }
            top += line.Height;
        }
    }

    /// <summary>Puts the collected word on the line: on a new line if it would overflow, broken between characters if it is longer than a line.</summary>
    private void PlaceWord(float wrapWidth)
    {
        if (word.Count == 0) return;
        float w = 0;
        foreach (var g in word) w += g.Advance;
        if (s.Started && s.Width + s.PendingSpace + w > wrapWidth + Slack) EndLine(wrapped: true);
        s.Width += s.PendingSpace;
        s.PendingSpace = 0;
        foreach (var g in word)
        {
            if (s.Started && s.Width + g.Advance > wrapWidth + Slack)
            {
                s.WordsFit = false;
                EndLine(wrapped: true);
            }
            var last = segments.Count - 1;
            if (last >= s.LineFirstSegment && segments[last] is var prev && prev.Run == g.Run && prev.Start + prev.Length == g.Index)
                segments[last] = prev with { Length = prev.Length + 1 };
            else segments.Add(new TextSegment(g.Run, g.Index, 1, s.Width, 0, g.Size, g.LineHeight, 0, 0));
            s.Width += g.Advance;
            s.Height = MathF.Max(s.Height, g.LineHeight);
            s.Started = true;
        }
        word.Clear();
    }

    /// <summary>
    /// Closes the line. A line that ends at a wrap drops its spaces; one that ends at a break or the end of the
    /// text keeps them for alignment, as a caret after a typed space expects.
    /// </summary>
    private void EndLine(bool wrapped)
    {
        var height = s.Height > 0 ? s.Height : s.SpaceHeight;
        var alignWidth = wrapped ? s.Width : s.Width + s.PendingSpace;
        lines.Add(new Line(s.LineFirstSegment, segments.Count - s.LineFirstSegment, alignWidth, height));
        s.Widest = MathF.Max(s.Widest, s.Width);
        s.LineFirstSegment = segments.Count;
        s.Width = s.PendingSpace = s.Height = 0;
        s.Started = false;
    }
}
