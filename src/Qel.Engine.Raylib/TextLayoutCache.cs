using Qel.Engine.Rendering;
using QelFont = Qel.Engine.Resources.Font;

namespace Qel.Engine.Raylib;

/// <summary>
/// Laid-out texts by what shapes them (words, sizes, bold, faces, the box), so a text that stays the same is
/// not laid out again each frame: the engine hands over fresh run arrays every frame, so identity says
/// nothing, and colours (a fade) change nothing in the layout. Texts unused for a while are dropped.
/// </summary>
internal sealed class TextLayoutCache
{
    private const int KeepFrames = 120;

    private readonly Dictionary<int, List<Entry>> buckets = new();
    private readonly List<int> emptied = new();
    private int frame;

    public sealed class Entry
    {
        public Entry(TextRun[] runs, QelFont? font, TextBox box, FontFace[] faces)
        {
            Runs = runs; Font = font; Box = box; Faces = faces;
        }

        public TextRun[] Runs { get; }
        public QelFont? Font { get; }
        public TextBox Box { get; }
        /// <summary>The face of each run.</summary>
        public FontFace[] Faces { get; }
        public TextLayout Layout { get; } = new();
        public int LastUsed { get; set; }
    }

    public int Count => buckets.Values.Sum(b => b.Count);

    /// <summary>
    /// Finds and lays out a few texts with stand-in metrics, only to have that code compiled; a window does it on a
    /// worker while it opens, so the first frame's texts do not wait for the compiler. Needs no window.
    /// </summary>
    public static void WarmUp()
    {
        var cache = new TextLayoutCache();
        var face = new FontFace(null, FontMetrics.Fallback);
        var faces = new[] { face, face };
        var runs = new[]
        {
            new TextRun("Warm-up: a line long enough to wrap,", Color.White, false, false, 0),
            new TextRun(" then bold.", Color.White, true, true, 18),
        };
        foreach (var box in new[]
        {
            new TextBox(new System.Numerics.Vector2(120, 60), 14, TextAnchor.MiddleCenter, true, false, 0, 0),
            new TextBox(new System.Numerics.Vector2(80, 30), 20, TextAnchor.UpperLeft, true, true, 6, 20),
        })
        {
            if (cache.Find(runs, null, box, out var hash) == null)
            {
                var entry = cache.Add(hash, runs, null, box, faces);
                entry.Layout.Build(entry.Runs, faces, face, box);
            }
        }
        cache.EndFrame();
    }

    public Entry? Find(TextRun[] runs, QelFont? font, in TextBox box, out int hash)
    {
        hash = Hash(runs, font, box);
        if (!buckets.TryGetValue(hash, out var bucket)) return null;
        foreach (var e in bucket)
        {
            if (!ReferenceEquals(e.Font, font) || e.Box != box || !SameShape(e.Runs, runs)) continue;
            e.LastUsed = frame;
            return e;
        }
        return null;
    }

    /// <summary>Keeps a copy of the runs (for their shape only), since a caller may reuse its array.</summary>
    public Entry Add(int hash, TextRun[] runs, QelFont? font, in TextBox box, FontFace[] faces)
    {
        var e = new Entry((TextRun[])runs.Clone(), font, box, faces) { LastUsed = frame };
        if (!buckets.TryGetValue(hash, out var bucket)) buckets[hash] = bucket = new List<Entry>(1);
        bucket.Add(e);
        return e;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        emptied.Clear();
        foreach (var (hash, bucket) in buckets)
        {
            bucket.RemoveAll(e => frame - e.LastUsed > KeepFrames);
            if (bucket.Count == 0) emptied.Add(hash);
        }
        foreach (var h in emptied) buckets.Remove(h);
    }

    private static bool SameShape(TextRun[] a, TextRun[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!string.Equals(a[i].Text, b[i].Text, StringComparison.Ordinal) || a[i].Bold != b[i].Bold
                || a[i].Size != b[i].Size || !ReferenceEquals(a[i].Font, b[i].Font)) return false;
        }
        return true;
    }

    private static int Hash(TextRun[] runs, QelFont? font, in TextBox box)
    {
        var h = new HashCode();
        h.Add(font);
        h.Add(box);
        foreach (var r in runs)
        {
            h.Add(r.Text);
            h.Add(r.Bold);
            h.Add(r.Size);
            h.Add(r.Font);
        }
        return h.ToHashCode();
    }
}
