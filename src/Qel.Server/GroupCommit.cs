using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Qel.Server;

/// <summary>
/// The writes of one transaction: each statement is prepared once per batch and run again for every write in it.
/// </summary>
internal sealed class WriteBatch : IDisposable
{
    private readonly StoreConnection connection;
    private readonly StoreTransaction tx;
    private readonly Dictionary<string, StoreCommand> commands = new(StringComparer.Ordinal);

    public WriteBatch(StoreConnection connection)
    {
        this.connection = connection;
        tx = connection.BeginTransaction(deferred: false);
    }

    /// <summary>Runs one statement with these parameters; the rows it changed.</summary>
    public int Execute(string sql, params (string Name, object Value)[] args)
    {
        if (!commands.TryGetValue(sql, out var cmd))
        {
            cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            commands[sql] = cmd;
        }
        foreach (var (name, value) in args)
        {
            if (cmd.Parameters.Contains(name)) cmd.Parameters[name].Value = value;
            else cmd.Parameters.AddWithValue(name, value);
        }
        return cmd.ExecuteNonQuery();
    }

    public void Commit() => tx.Commit();

    public void Dispose()
    {
        foreach (var cmd in commands.Values) cmd.Dispose();
        tx.Dispose();
    }
}

/// <summary>
/// Group commit in front of the one writer: the writes that queue while a transaction runs all go into the next one,
/// so a burst of small writes costs one commit (and one slice of the WAL) instead of one each. A caller returns only
/// once the transaction holding its write has committed, so nothing acknowledged is lost when the process dies.
/// </summary>
internal sealed class GroupCommit
{
    // Enough to empty the queue of many clients at once, small enough that one commit stays short.
    private const int MaxBatch = 256;

    private sealed class Pending
    {
        public Pending(Action<WriteBatch> work) => Work = work;
        public readonly Action<WriteBatch> Work;
        public readonly ManualResetEventSlim Done = new(false);
        public Exception? Failure;
        // Woken to run the next batch (its own write is in it) rather than because its write is done.
        public bool Lead;
    }

    private readonly Database db;
    private readonly ConcurrentQueue<Pending> queue = new();
    // 1 while some caller runs a batch or has been told to run the next one.
    private int leading;

    public GroupCommit(Database db) => this.db = db;

    /// <summary>
    /// Runs <paramref name="work"/> in the next transaction and returns after its commit; throws what the write threw.
    /// The work may run twice (alone, after a batch failed), so it only writes to the database. It must not take the writer itself.
    /// </summary>
    public void Write(Action<WriteBatch> work)
    {
        var pending = new Pending(work);
        queue.Enqueue(pending);
        // No thread of its own: the caller who finds the writer idle runs the batch, and a finished batch wakes the
        // oldest waiting caller to run the next one, so each caller runs at most the one batch that holds its own write.
        if (Interlocked.CompareExchange(ref leading, 1, 0) == 0) Lead();
        while (true)
        {
            pending.Done.Wait();
            if (!pending.Lead) break;
            pending.Lead = false;
            pending.Done.Reset();
            Lead();
        }
        if (pending.Failure != null) ExceptionDispatchInfo.Throw(pending.Failure);
    }

    private void Lead()
    {
        RunOneBatch();
        while (true)
        {
            // A full fence, not a plain store: the emptiness check below must not be read before it.
            Interlocked.Exchange(ref leading, 0);
            // A write queued during the batch, by a caller that saw the writer busy and waits to be woken.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref leading, 1, 0) != 0) return;
            // Only the leader dequeues, so the head stays until its caller runs the batch.
            if (queue.TryPeek(out var next))
            {
                next.Lead = true;
                next.Done.Set();
                return;
            }
        }
    }

    private void RunOneBatch()
    {
        var items = new List<Pending>();
        while (items.Count < MaxBatch && queue.TryDequeue(out var p)) items.Add(p);
        if (items.Count == 0) return;
        try
        {
            Commit(items);
        }
        catch (Exception) when (items.Count > 1)
        {
            // One write's fault must not fail the others: each again in a transaction of its own.
            foreach (var p in items)
            {
                try { Commit(new[] { p }); }
                catch (Exception e) { p.Failure = e; }
            }
        }
        catch (Exception e)
        {
            items[0].Failure = e;
        }
        finally
        {
            foreach (var p in items) p.Done.Set();
        }
    }

    private void Commit(IReadOnlyList<Pending> items)
    {
        using var c = db.OpenWriter();
        using var batch = new WriteBatch(c);
        foreach (var p in items) p.Work(batch);
        batch.Commit();
    }
}
