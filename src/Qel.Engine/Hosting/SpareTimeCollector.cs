namespace Qel.Engine.Hosting;

/// <summary>
/// Collects garbage in the time a frame has left before the next one is due, so the runtime seldom has to stop a
/// frame for it: a scene's build leaves a megabyte or two alive, and collecting that holds the thread for a few
/// milliseconds wherever it falls. The young generation is collected once enough has been allocated since the last
/// collection (the runtime's or its own); the whole heap, at such a turn, once it has grown well past its size after
/// the last full collection (the start's font and picture buffers, the scenes promoted and left). Each only when the spare time
/// holds its longest recent pause with room to spare; otherwise the runtime collects as it always would.
/// </summary>
public sealed class SpareTimeCollector
{
    /// <summary>What the collector reads of the runtime and asks of it; replaced in tests.</summary>
    public interface IMemory
    {
        long AllocatedBytes { get; }
        /// <summary>The heap's bytes in use, garbage not yet collected included.</summary>
        long HeapBytes { get; }
        int Collections(int generation);
        /// <summary>Collects <paramref name="generation"/> (0 or 2; the runtime may take more along) and returns the pause.</summary>
        TimeSpan Collect(int generation);
    }

    private sealed class Runtime : IMemory
    {
        public long AllocatedBytes => GC.GetTotalAllocatedBytes(precise: false);
        public long HeapBytes => GC.GetTotalMemory(forceFullCollection: false);
        public int Collections(int generation) => GC.CollectionCount(generation);

        public TimeSpan Collect(int generation)
        {
            var before = GC.GetTotalPauseDuration();
            GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: generation == 2);
            return GC.GetTotalPauseDuration() - before;
        }
    }

    private readonly IMemory memory;
    private long allocatedAtLast, heapAtLastFull;
    private int collectionsAtLast = -1, fullAtLast = -1;

    public SpareTimeCollector() : this(new Runtime()) { }

    public SpareTimeCollector(IMemory memory)
    {
        this.memory = memory;
    }

    /// <summary>Bytes allocated since the last collection before one of the young generation is worth making.</summary>
    public long Threshold { get; init; } = 1 << 20;

    /// <summary>Growth of the heap since the last full collection before a full one is worth making.</summary>
    public long FullThreshold { get; init; } = 16 << 20;

    /// <summary>Spare time left over once the expected pause is taken out.</summary>
    public TimeSpan Margin { get; init; } = TimeSpan.FromMilliseconds(2);

    /// <summary>The pause a collection is expected to take: the longest recent one, fading slowly.</summary>
    public TimeSpan ExpectedPause { get; private set; } = TimeSpan.FromMilliseconds(6);

    /// <summary>The same for a full collection.</summary>
    public TimeSpan ExpectedFullPause { get; private set; } = TimeSpan.FromMilliseconds(10);

    public int Collected { get; private set; }
    public int CollectedFull { get; private set; }
    public TimeSpan LongestPause { get; private set; }

    /// <summary>Called with the time left before the next frame is due; true when it collected.</summary>
    public bool Use(TimeSpan spare)
    {
        var collections = memory.Collections(0);
        var full = memory.Collections(2);
        if (full != fullAtLast)
        {
            // The runtime collected the whole heap: measure growth from here. Before any, from nothing, so what
            // the start left behind is collected once it is worth it.
            if (fullAtLast >= 0) heapAtLastFull = memory.HeapBytes;
            fullAtLast = full;
        }
        if (collections != collectionsAtLast)
        {
            collectionsAtLast = collections;
            allocatedAtLast = memory.AllocatedBytes;
            return false;
        }
        // The cheap test first, every frame: the heap cannot have grown without allocating either.
        if (memory.AllocatedBytes - allocatedAtLast < Threshold) return false;
        if (Fits(spare, ExpectedFullPause) && memory.HeapBytes - heapAtLastFull >= FullThreshold)
        {
            ExpectedFullPause = Next(ExpectedFullPause, Collect(2));
            CollectedFull++;
            heapAtLastFull = memory.HeapBytes;
            return true;
        }
        if (!Fits(spare, ExpectedPause)) return false;
        ExpectedPause = Next(ExpectedPause, Collect(0));
        return true;
    }

    private bool Fits(TimeSpan spare, TimeSpan expected) => spare >= expected * 1.25 + Margin;

    private TimeSpan Collect(int generation)
    {
        var pause = memory.Collect(generation);
        Collected++;
        if (pause > LongestPause) LongestPause = pause;
        collectionsAtLast = memory.Collections(0);
        fullAtLast = memory.Collections(2);
        allocatedAtLast = memory.AllocatedBytes;
        return pause;
    }

    /// <summary>A longer pause is expected next time at once; a shorter one brings the expectation down slowly.</summary>
    private static TimeSpan Next(TimeSpan expected, TimeSpan pause) =>
        pause > expected ? pause : TimeSpan.FromTicks(Math.Max(pause.Ticks, (long)(expected.Ticks * 0.9)));
}
