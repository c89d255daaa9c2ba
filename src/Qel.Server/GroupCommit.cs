using System.Threading.Channels;

namespace Qel.Server;

/// <summary>
/// The writes of one transaction: each statement is prepared once per connection and run again for every write in it.
/// The transaction begins at the first statement run at once; a batch of queued statements alone goes to PostgreSQL
/// with its commit in one round trip.
/// </summary>
internal sealed class WriteBatch : IAsyncDisposable
{
    private readonly Database db;
    private readonly List<(string Sql, (string Name, object Value)[] Args)> queued = new();
    private WriteTransaction? tx;

    public WriteBatch(Database db) => this.db = db;

    /// <summary>
    /// A statement whose result nobody reads: sent with the others queued in this batch, on PostgreSQL all in one
    /// round trip, at the commit (or before the next <see cref="ExecuteAsync"/>, so the order holds).
    /// </summary>
    public void Add(string sql, params (string Name, object Value)[] args) => queued.Add((sql, args));

    /// <summary>Runs one statement with these parameters now; the rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] args)
    {
        var t = tx ??= await db.BeginWriteAsync().ConfigureAwait(false);
        await FlushAsync(t.Connection, t.Transaction).ConfigureAwait(false);
        return await t.ExecuteAsync(sql, args).ConfigureAwait(false);
    }

    /// <summary>Sends what is queued and commits.</summary>
    public async Task CommitAsync()
    {
        if (tx == null && db.IsPostgres)
        {
            // Without a transaction of ours, a batch runs in one of its own: all of it commits, or none.
            if (queued.Count == 0) return;
            await using var c = await db.OpenAsync().ConfigureAwait(false);
            await FlushAsync(c, null).ConfigureAwait(false);
            return;
        }
        var t = tx ??= await db.BeginWriteAsync().ConfigureAwait(false);
        await FlushAsync(t.Connection, t.Transaction).ConfigureAwait(false);
        await t.CommitAsync().ConfigureAwait(false);
    }

    private async Task FlushAsync(StoreConnection c, StoreTransaction? transaction)
    {
        if (queued.Count == 0) return;
        var all = queued.ToArray();
        queued.Clear();
        if (!c.Inner.CanCreateBatch)
        {
            // SQLite does its work inline: one statement after the other costs no round trip.
            foreach (var (sql, args) in all) await Database.ExecuteAsync(c, transaction, sql, args).ConfigureAwait(false);
            return;
        }
        await using var batch = c.Inner.CreateBatch();
        batch.Transaction = transaction?.Inner;
        foreach (var (sql, args) in all)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = c.Dialect.Statement(sql);
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = c.Dialect.ParameterName(name);
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
        }
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => tx?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>
/// Group commit in front of SQLite's one writer: a single loop drains the writes queued while it committed into its
/// next transaction, so a burst of small writes costs one commit (and one slice of the WAL) instead of one each.
/// PostgreSQL takes writers side by side and groups their WAL flushes itself, so there each write is its own
/// transaction at once, sent with its commit in one round trip (<see cref="WriteBatch.Add"/>); a write then holds
/// one account's rows only, so two cannot deadlock. A caller's task completes only once the transaction holding its
/// write has committed, so nothing acknowledged is lost when the process dies; no caller holds a thread while it waits.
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
    private readonly bool queued;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object startGate = new();
    private Task? loop;
    // The writes running at once when there is no queue, and the end of the last one once closed.
    private int running;
    private volatile bool closed;
    private readonly TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="queued">Through the one loop (SQLite), or each write at once (PostgreSQL).</param>
    public GroupCommit(Database db, bool queued)
    {
        this.db = db;
        this.queued = queued;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in the next transaction and completes after its commit; fails with what the write threw.
    /// The work may run twice (alone, after a batch failed), so it only writes to the database. It must not take the writer itself.
    /// </summary>
    public Task WriteAsync(Func<WriteBatch, Task> work)
    {
        if (!queued) return WriteNowAsync(work);
        var pending = new Pending(work);
        EnsureLoop();
        if (!queue.Writer.TryWrite(pending)) pending.Done.SetException(new ObjectDisposedException(nameof(GroupCommit)));
        return pending.Done.Task;
    }

    private async Task WriteNowAsync(Func<WriteBatch, Task> work)
    {
        Interlocked.Increment(ref running);
        try
        {
            if (closed) throw new ObjectDisposedException(nameof(GroupCommit));
            await CommitAsync(new[] { new Pending(work) }).ConfigureAwait(false);
        }
        finally
        {
            if (Interlocked.Decrement(ref running) == 0 && closed) drained.TrySetResult();
        }
    }

    // Started by the first write: a database that is only read (the admin, a migration) runs no loop.
    private void EnsureLoop()
    {
        if (Volatile.Read(ref loop) != null) return;
        lock (startGate) loop ??= Task.Run(RunAsync);
    }

    /// <summary>Takes no more writes, and completes once every write asked for before has been committed (or has failed).</summary>
    public Task CompleteAsync()
    {
        if (!queued)
        {
            closed = true;
            if (Volatile.Read(ref running) == 0) drained.TrySetResult();
            return drained.Task;
        }
        queue.Writer.TryComplete();
        lock (startGate) return loop ?? Task.CompletedTask;
    }

    private async Task RunAsync()
    {
        var reader = queue.Reader;
        var items = new List<Pending>(MaxBatch);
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
        await using var batch = new WriteBatch(db);
        foreach (var p in items) await p.Work(batch).ConfigureAwait(false);
        await batch.CommitAsync().ConfigureAwait(false);
    }
}
