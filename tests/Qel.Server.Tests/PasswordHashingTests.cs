namespace Qel.Server.Tests;

/// <summary>Hashes run one per core at a time on threads of their own; the ones beyond wait, and the pool stays free.</summary>
public sealed class PasswordHashingTests
{
    [Fact]
    public async Task A_burst_of_hashes_runs_one_per_core_and_leaves_the_thread_pool_to_the_requests()
    {
        var cores = Environment.ProcessorCount;
        var running = 0;
        var most = 0;
        using var release = new ManualResetEventSlim(false);
        var burst = Enumerable.Range(0, cores * 3).Select(i => HashWorkers.Run(() =>
        {
            var now = Interlocked.Increment(ref running);
            lock (release) most = Math.Max(most, now);
            release.Wait();
            Interlocked.Decrement(ref running);
            return i;
        })).ToList();

        // Every hashing thread is held now; a request's work on the pool must still run meanwhile.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == cores, TimeSpan.FromMinutes(2)), "the hashing threads never all started");
        Assert.Equal(42, await Task.Run(() => 42));
        Assert.All(burst, t => Assert.False(t.IsCompleted));

        release.Set();
        Assert.Equal(Enumerable.Range(0, cores * 3), await Task.WhenAll(burst));
        Assert.Equal(cores, most);
    }

    [Fact]
    public async Task A_failing_hash_fails_its_own_caller_only()
    {
        var failing = HashWorkers.Run<int>(() => throw new InvalidOperationException("no"));
        var fine = HashWorkers.Run(() => 7);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal(7, await fine);
    }
}
