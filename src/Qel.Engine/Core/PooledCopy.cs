using System.Buffers;

namespace Qel.Engine;

/// <summary>
/// A copy of a list to walk while callbacks may change the list, in a pooled array: activating or destroying a
/// scene copies every object's components and children, and a fresh array for each was most of a load's garbage.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable where T : class
{
    private readonly T[] items;
    public int Count { get; }

    public PooledCopy(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public T this[int i] => items[i];

    public void Dispose()
    {
        if (Count > 0) ArrayPool<T>.Shared.Return(items, clearArray: true);
    }
}
