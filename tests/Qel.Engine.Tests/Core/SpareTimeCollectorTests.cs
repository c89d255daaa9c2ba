using Qel.Engine.Hosting;

namespace Qel.Engine.Tests.Core;

public sealed class SpareTimeCollectorTests
{
    private const long MB = 1 << 20;

    /// <summary>A runtime whose allocations, heap, collections and pauses the test sets.</summary>
    private sealed class FakeMemory : SpareTimeCollector.IMemory
    {
        public long AllocatedBytes { get; set; }
        public long HeapBytes { get; set; }
        public int[] Counts { get; } = new int[3];
        public TimeSpan Pause { get; set; } = TimeSpan.FromMilliseconds(3);
        public long HeapAfterFull { get; set; } = 4 * MB;
        public List<int> Collected { get; } = new();

        public int Collections(int generation) => Counts[generation];

        public TimeSpan Collect(int generation)
        {
            Collected.Add(generation);
            for (var g = 0; g <= generation; g++) Counts[g]++;
            if (generation == 2) HeapBytes = HeapAfterFull;
            return Pause;
        }

        /// <summary>The runtime collecting on its own.</summary>
        public void RuntimeCollects(int generation)
        {
            for (var g = 0; g <= generation; g++) Counts[g]++;
            if (generation == 2) HeapBytes = HeapAfterFull;
        }
    }

    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Theory]
    // MB allocated since the first call, spare ms, the generation collected (-1: none). Expected pause 6 ms at first:
    // a young collection needs 6 × 1.25 + 2 = 9.5 ms spare.
    [InlineData(0.5, 30, -1)]
    [InlineData(1.0, 9, -1)]
    [InlineData(1.0, 9.5, 0)]
    [InlineData(3.0, 16, 0)]
    public void CollectsTheYoungOnlyWhenEnoughIsAllocatedAndThePauseFits(double allocatedMb, double spareMs, int expected)
    {
        var memory = new FakeMemory { HeapBytes = 2 * MB };
        var collector = new SpareTimeCollector(memory);
        Assert.False(collector.Use(Ms(50))); // the first call only takes its bearings
        memory.AllocatedBytes += (long)(allocatedMb * MB);
        Assert.Equal(expected >= 0, collector.Use(Ms(spareMs)));
        Assert.Equal(expected >= 0 ? new[] { expected } : Array.Empty<int>(), memory.Collected);
    }

    [Fact]
    public void CountsFromTheRuntimesOwnCollections()
    {
        var memory = new FakeMemory { HeapBytes = 2 * MB };
        var collector = new SpareTimeCollector(memory);
        collector.Use(Ms(50));
        memory.AllocatedBytes += 2 * MB;
        memory.RuntimeCollects(0);
        Assert.False(collector.Use(Ms(50))); // the runtime just collected: counting starts again
        memory.AllocatedBytes += MB / 2;
        Assert.False(collector.Use(Ms(50)));
        memory.AllocatedBytes += MB / 2;
        Assert.True(collector.Use(Ms(50)));
        Assert.Equal(new[] { 0 }, memory.Collected);
        Assert.False(collector.Use(Ms(50))); // and again after its own
    }

    [Fact]
    public void ALongPauseAsksForMoreSpareTimeUntilShorterOnesBringItDown()
    {
        var memory = new FakeMemory { HeapBytes = 2 * MB, Pause = Ms(8) };
        var collector = new SpareTimeCollector(memory);
        collector.Use(Ms(50));
        memory.AllocatedBytes += MB;
        Assert.True(collector.Use(Ms(20)));
        Assert.Equal(Ms(8), collector.ExpectedPause);
        Assert.Equal(Ms(8), collector.LongestPause);
        memory.AllocatedBytes += MB;
        Assert.False(collector.Use(Ms(11.5))); // 8 × 1.25 + 2 = 12
        memory.Pause = Ms(1);
        Assert.True(collector.Use(Ms(12)));
        Assert.True(collector.ExpectedPause < Ms(8) && collector.ExpectedPause > Ms(1)); // it fades, not drops
        Assert.Equal(Ms(8), collector.LongestPause);
    }

    [Fact]
    public void CollectsTheWholeHeapOnceItHasGrownEnoughAndThePauseFits()
    {
        // The start left 20 MB behind: before any full collection the heap counts as grown from nothing.
        var memory = new FakeMemory { HeapBytes = 20 * MB };
        var collector = new SpareTimeCollector(memory);
        collector.Use(Ms(50));
        memory.AllocatedBytes += MB;
        Assert.True(collector.Use(Ms(12))); // too short for a full one (10 × 1.25 + 2 = 14.5): the young only
        memory.AllocatedBytes += MB;
        Assert.True(collector.Use(Ms(15)));
        Assert.Equal(new[] { 0, 2 }, memory.Collected);
        Assert.Equal(1, collector.CollectedFull);
        // Growth counts from the heap the full collection left (4 MB).
        memory.HeapBytes = 19 * MB;
        memory.AllocatedBytes += MB;
        Assert.True(collector.Use(Ms(30)));
        Assert.Equal(new[] { 0, 2, 0 }, memory.Collected);
        memory.HeapBytes = 21 * MB;
        memory.AllocatedBytes += MB;
        Assert.True(collector.Use(Ms(30)));
        Assert.Equal(2, memory.Collected[^1]);
        // A full collection of the runtime's own resets it too.
        memory.HeapBytes = 30 * MB;
        memory.RuntimeCollects(2);
        memory.HeapBytes = 22 * MB; // 18 MB past the last full collection of its own, but none past the runtime's
        memory.AllocatedBytes += MB;
        collector.Use(Ms(30));
        collector.Use(Ms(30));
        Assert.Equal(2, collector.CollectedFull);
    }

    [Fact]
    public void CollectsForRealInSpareTime()
    {
        var collector = new SpareTimeCollector();
        var before = GC.CollectionCount(0);
        var collected = false;
        // The runtime may collect on its own while the garbage is made; then counting starts again.
        for (var attempt = 0; attempt < 5 && !collected; attempt++)
        {
            collector.Use(TimeSpan.FromSeconds(1));
            for (var i = 0; i < 300; i++) GC.KeepAlive(new byte[8 * 1024]);
            collected = collector.Use(TimeSpan.FromSeconds(1));
        }
        Assert.True(collected);
        Assert.True(GC.CollectionCount(0) > before);
        Assert.True(collector.Collected >= 1);
    }
}
