using System.Buffers;

namespace Qel.Engine;

/// <summary>
/// A set that keeps insertion order, with constant-time add, remove and lookup. A removed item leaves a hole
/// (its slot reads null) until the set is compacted, so a walk by slot survives removals made during it.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;

    public int Count => index.Count;

    /// <summary>Slots to walk, holes included; items added during a walk land past the count read before it.</summary>
    public int Slots => items.Count;

    public T? this[int slot] => items[slot];

    /// <summary>While set, removals leave holes and never move items (a walk by slot is under way).</summary>
    public bool Walking { get; set; }

    public bool Contains(T item) => index.ContainsKey(item);

    public bool Add(T item)
    {
        if (!index.TryAdd(item, items.Count)) return false;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!index.Remove(item, out var i)) return false;
        items[i] = null;
        holes++;
        if (!Walking && holes > 64 && holes > items.Count / 4) Compact();
        return true;
    }

    public void Clear()
    {
        items.Clear();
        index.Clear();
        holes = 0;
    }

    /// <summary>Closes the holes, keeping order.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            index[c] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    /// <summary>
    /// Moves every item, in order, into a pooled array and empties the set, so callbacks run over the batch
    /// may add to it again. Give the array back with <see cref="Return"/>.
    /// </summary>
    public T[] TakeAll(out int count)
    {
        var batch = ArrayPool<T>.Shared.Rent(Math.Max(1, index.Count));
        count = 0;
        foreach (var item in items)
            if (item != null) batch[count++] = item;
        Clear();
        return batch;
    }

    public static void Return(T[] batch) => ArrayPool<T>.Shared.Return(batch, clearArray: true);

    public T[] ToArray()
    {
        var copy = new T[index.Count];
        var n = 0;
        foreach (var item in items)
            if (item != null) copy[n++] = item;
        return copy;
    }
}
