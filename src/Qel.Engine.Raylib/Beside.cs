namespace Qel.Engine.Raylib;

/// <summary>Work started beside the window's opening, each on a thread of its own.</summary>
internal static class Beside
{
    /// <summary>
    /// Runs <paramref name="work"/> on a new background thread. Not the thread pool: at the start the window's
    /// thread would pay the pool's own start-up (several milliseconds) before it can open the window.
    /// </summary>
    public static Task<T> Run<T>(Func<T> work, string name)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = name }.Start();
        return done.Task;
    }
}
