using System.Threading.Channels;

namespace Qel.Server;

/// <summary>
/// The writes of one transaction: each statement is prepared once per connection and run again for every write in it.
/// </summary>
internal sealed class WriteBatch
{
    private readonly WriteTransaction tx;

    public WriteBatch(WriteTransaction tx) => this.tx = tx;

    /// <summary>Runs one statement with these parameters; the rows it changed.</summary>
    public Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] args) => tx.ExecuteAsync(sql, args);
}

/// <summary>
/// Group commit: a loop drains the writes queued while it committed into its next transaction, so a burst of small
/// writes costs one commit (and one slice of the WAL) instead of one each. SQLite has one writer, so one loop; on
/// PostgreSQL several loops commit side by side, each batch waiting for its own WAL flush while the next fills. A
/// caller's task completes only once the transaction holding its write has committed, so nothing acknowledged is lost
/// when the process dies; no caller holds a thread while it waits.
/// </summary>
internal sealed class GroupCommit
{
    // Enough to empty the queue of many clients at once, small enough that one commit stays short.
    private const int MaxBatch = 256;

    private sealed class Pending
    {
        public Pending(Func<WriteBatch, Task> work) => Work = work;
        public readonly Func<WriteBatch, Task> Work;
        // Completed off the loop, so a caller's continuation never runs on (and holds up) the writer.
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Database db;
    private readonly Channel<Pending> queue;
    private readonly int loopCount;
    private readonly object startGate = new();
    private Task? loops;

    public GroupCommit(Database db, int loopCount)
    {
        this.db = db;
        this.loopCount = loopCount;
        queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = loopCount == 1 });
    }

    /// <summary>
    /// Runs <paramref name="work"/> in the next transaction and completes after its commit; fails with what the write threw.
    /// The work may run twice (alone, after a batch failed), so it only writes to the database. It must not take the writer itself.
    /// </summary>
    public Task WriteAsync(Func<WriteBatch, Task> work)
    {
        var pending = new Pending(work);
        EnsureLoop();
        if (!queue.Writer.TryWrite(pending)) pending.Done.SetException(new ObjectDisposedException(nameof(GroupCommit)));
        return pending.Done.Task;
    }

    // Started by the first write: a database that is only read (the admin, a migration) runs no loop.
    private void EnsureLoop()
    {
        if (Volatile.Read(ref loops) != null) return;
        lock (startGate) loops ??= Task.WhenAll(Enumerable.Range(0, loopCount).Select(_ => Task.Run(RunAsync)));
    }

    /// <summary>Takes no more writes, and completes once every write queued before has been committed (or has failed).</summary>
    public Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        lock (startGate) return loops ?? Task.CompletedTask;
    }

    private async Task RunAsync()
    {
        var items = new List<Pending>(MaxBatch);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            items.Clear();
            while (items.Count < MaxBatch && reader.TryRead(out var p)) items.Add(p);
            if (items.Count == 0) continue;
            await RunOneBatchAsync(items).ConfigureAwait(false);
        }
    }

    private async Task RunOneBatchAsync(IReadOnlyList<Pending> items)
    {
        try
        {
            await CommitAsync(items).ConfigureAwait(false);
            foreach (var p in items) p.Done.TrySetResult();
        }
        catch (Exception) when (items.Count > 1)
        {
            // One write's fault must not fail the others: each again in a transaction of its own.
            foreach (var p in items)
            {
                try
                {
                    await CommitAsync(new[] { p }).ConfigureAwait(false);
                    p.Done.TrySetResult();
                }
                catch (Exception e) { p.Done.TrySetException(e); }
            }
        }
        catch (Exception e)
        {
            items[0].Done.TrySetException(e);
        }
    }

    private async Task CommitAsync(IReadOnlyList<Pending> items)
    {
        await using var tx = await db.BeginWriteAsync().ConfigureAwait(false);
        var batch = new WriteBatch(tx);
        foreach (var p in items) await p.Work(batch).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }
}
