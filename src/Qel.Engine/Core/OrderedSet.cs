using System.Buffers;

namespace Qel.Engine;

/// <summary>Where a member keeps its slot in one kind of <see cref="OrderedSet{T,TSlot}"/> (-1: not in it).</summary>
internal interface ISlot<T>
{
    static abstract ref int Of(T item);
}

/// <summary>
/// A set that keeps insertion order, with constant-time add, remove and lookup. Each member keeps its own slot
/// number (no hashing: the first hash of a new object is slow, and a scene load makes thousands). A removed item
/// leaves a hole (its slot reads null) until the set is compacted, so a walk by slot survives removals made during it.
/// </summary>
internal sealed class OrderedSet<T, TSlot> where T : class where TSlot : ISlot<T>
{
    private readonly List<T?> items = new();
    private int holes;

    public int Count => items.Count - holes;

    /// <summary>Slots to walk, holes included; items added during a walk land past the count read before it.</summary>
    public int Slots => items.Count;

    public T? this[int slot] => items[slot];

    /// <summary>While set, removals leave holes and never move items (a walk by slot is under way).</summary>
    public bool Walking { get; set; }

    public bool Contains(T item) => TSlot.Of(item) >= 0;

    public bool Add(T item)
    {
        ref var slot = ref TSlot.Of(item);
        if (slot >= 0) return false;
        slot = items.Count;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        ref var slot = ref TSlot.Of(item);
        if (slot < 0) return false;
        items[slot] = null;
        slot = -1;
        holes++;
        if (!Walking && holes > 64 && holes > items.Count / 4) Compact();
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        foreach (var item in items)
            if (item != null) TSlot.Of(item) = -1;
        items.Clear();
        holes = 0;
    }

    /// <summary>Closes the holes, keeping order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Compact()
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            TSlot.Of(c) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    /// <summary>
    /// Moves every item, in order, into a pooled array and empties the set, so callbacks run over the batch
    /// may add to it again. Give the array back with <see cref="Return"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public T[] TakeAll(out int count)
    {
        var batch = ArrayPool<T>.Shared.Rent(Math.Max(1, Count));
        count = 0;
        foreach (var item in items)
            if (item != null) batch[count++] = item;
        Clear();
        return batch;
    }

    public static void Return(T[] batch) => ArrayPool<T>.Shared.Return(batch, clearArray: true);

    public T[] ToArray()
    {
        var copy = new T[Count];
        var n = 0;
        foreach (var item in items)
            if (item != null) copy[n++] = item;
        return copy;
    }
}
