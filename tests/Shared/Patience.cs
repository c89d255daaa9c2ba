namespace Qel.Testing;

/// <summary>
/// Waits on real work (a server, a socket, a child process) by progress, not by a budget: a loaded machine may be
/// slow, so a wait fails only when nothing it watches has moved for <see cref="Stall"/>, and then says what it
/// waited for. Game time never goes through here; it stays on the test clock.
/// </summary>
public sealed class Patience
{
    /// <summary>How long nothing may move before a wait gives up; minutes, so only a real hang fails.</summary>
    public static readonly TimeSpan DefaultStall = TimeSpan.FromMinutes(3);

    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(50);

    public static Patience Default { get; } = new();

    public Patience(TimeSpan? stall = null, TimeProvider? time = null)
    {
        Stall = stall ?? DefaultStall;
        Time = time ?? TimeProvider.System;
    }

    public TimeSpan Stall { get; }
    public TimeProvider Time { get; }

    /// <summary>Waits until every task has ended; any one ending counts as progress.</summary>
    public void WaitAll(IReadOnlyCollection<Task> tasks, Func<string> what)
    {
        var left = tasks.Where(t => !t.IsCompleted).ToList();
        var moved = Time.GetTimestamp();
        while (left.Count > 0)
        {
            Task.WaitAny(left.ToArray(), Slice);
            if (left.RemoveAll(t => t.IsCompleted) > 0) moved = Time.GetTimestamp();
            else if (Time.GetElapsedTime(moved) > Stall) throw Stalled(what());
        }
        // Faults surface here as they would have from Task.WaitAll.
        Task.WaitAll(tasks.ToArray());
    }

    /// <summary>Waits for one task.</summary>
    public void Wait(Task task, string what) => WaitAll(new[] { task }, () => what);

    /// <summary>Waits for one task without blocking the caller's thread.</summary>
    public async Task WaitAsync(Task task, string what)
    {
        var moved = Time.GetTimestamp();
        while (!task.IsCompleted)
        {
            await Task.WhenAny(task, Task.Delay(Slice)).ConfigureAwait(false);
            if (!task.IsCompleted && Time.GetElapsedTime(moved) > Stall) throw Stalled(what);
        }
        await task.ConfigureAwait(false);
    }

    /// <inheritdoc cref="WaitAsync(Task, string)"/>
    public async Task<T> WaitAsync<T>(Task<T> task, string what)
    {
        await WaitAsync((Task)task, what).ConfigureAwait(false);
        return await task.ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="step"/> until <paramref name="done"/>; <paramref name="progress"/> (any number that grows
    /// as work gets done, such as packets or bytes received) moving resets the stall. Without one, only the condition
    /// counts, so the whole wait has <see cref="Stall"/>.
    /// </summary>
    public void Until(Func<bool> done, Action step, string what, Func<long>? progress = null)
    {
        var moved = Time.GetTimestamp();
        var seen = progress?.Invoke() ?? 0;
        while (!done())
        {
            step();
            if (progress != null && progress() is var now && now != seen) { seen = now; moved = Time.GetTimestamp(); }
            else if (Time.GetElapsedTime(moved) > Stall) throw Stalled(what);
        }
    }

    private TimeoutException Stalled(string what) =>
        new($"nothing moved for {Stall.TotalSeconds:0} s while waiting for {what}");
}
