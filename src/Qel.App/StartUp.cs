using Qel.Engine.Hosting;
using Qel.Engine.Storage;

namespace Qel.App;

/// <summary>
/// What the program does before its world exists, on a thread of its own, so that the main thread goes straight
/// to opening the window (the slowest step of the start, and one only that thread can take). In order: the stop
/// signals are installed (before anything that might take them), the assets folder is found and the data folder
/// made, the shipped settings are read, then the game server is readied (it starts at the first request) and, with a window, a throwaway game
/// without one plays the first scene's first frames so that the code they need is compiled when the real game
/// gets there. The main thread waits for each piece only where it needs it; a failure is thrown there, as if the
/// step had run on it.
/// </summary>
internal sealed class StartUp
{
    private readonly TaskCompletionSource<ShutdownSignals> signals = new();
    private readonly TaskCompletionSource<string?> assets = new();
    private readonly TaskCompletionSource<IReadOnlyList<string>> fonts = new();
    private readonly TaskCompletionSource<GameConfig> config = new();
    private readonly TaskCompletionSource<LocalGameServer.Pending?> server = new();
    private readonly TaskCompletionSource<Task> warmUp = new();

    public Task<ShutdownSignals> Signals => signals.Task;
    public Task<string?> Assets => assets.Task;
    /// <summary>The font files a window prepares while it opens (the default font).</summary>
    public Task<IReadOnlyList<string>> Fonts => fonts.Task;
    /// <summary>The shipped settings; an unreadable file faults it with <see cref="InvalidDataException"/>.</summary>
    public Task<GameConfig> Config => config.Task;
    public Task<LocalGameServer.Pending?> Server => server.Task;

    /// <summary>The warm-up game, done or not.</summary>
    public Task WarmUp => warmUp.Task.IsCompleted ? warmUp.Task.Result : Task.CompletedTask;

    public static StartUp Begin(string firstScene, string dataDir, bool warmUpFirstScene)
    {
        var start = new StartUp();
        // A thread, not the thread pool: starting the pool costs its first caller several milliseconds.
        new Thread(() => start.Run(firstScene, dataDir, warmUpFirstScene)) { IsBackground = true, Name = "Qel start" }.Start();
        return start;
    }

    private void Run(string firstScene, string dataDir, bool warmUpFirstScene)
    {
        try
        {
            signals.SetResult(ShutdownSignals.Install(line => Console.Error.WriteLine("Qel: " + line)));
            var root = AssetsLocator.Find();
            if (root == null) Console.Error.WriteLine("Qel: no assets folder found; pictures, sounds and settings fall back to placeholders and defaults.");
            assets.SetResult(root);
            fonts.SetResult(AssetsLocator.DefaultFontFile(root));
            // It holds the account name and e-mail: the owner's only (0700).
            SettingsStore.PreparePrivateDirectory(dataDir);
            var read = AssetsLocator.LoadConfig(root);
            config.SetResult(read);
            warmUp.SetResult(warmUpFirstScene ? Task.Run(() => Program.WarmUp(firstScene, root, read)) : Task.CompletedTask);
            // With the default loopback address and no server there, the program hosts one (README: "Game server"),
            // started by the first request to it, which waits for it.
            server.SetResult(LocalGameServer.StartOnFirstRequest(read.Get("qelWebsitePath", ""), line => Console.Error.WriteLine("Qel: " + line),
                LocalGameServer.HostedAddress(Environment.GetEnvironmentVariable)));
        }
        catch (Exception e)
        {
            // Whatever is still pending fails with it, where the program waits for it.
            signals.TrySetException(e);
            assets.TrySetException(e);
            fonts.TrySetResult(Array.Empty<string>());
            config.TrySetException(e);
            server.TrySetResult(null);
            warmUp.TrySetResult(Task.CompletedTask);
        }
    }
}
