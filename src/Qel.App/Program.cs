using System.Diagnostics;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Engine.Storage;
using Qel.Game.Scenes;

namespace Qel.App;

public static class Program
{
    internal const string Usage = "usage: qel [--headless] [--instant-play] [--dev-scene NAME] [--frames N] [--data-dir DIR] [--screenshot FILE.png]";

    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        var options = LaunchOptions.Parse(args);
        Qel.Net.Transport.LiteNetLog.Route(line => Console.Error.WriteLine("Qel: " + line));
        if (options.ShowHelp)
        {
            Console.WriteLine(Usage);
            Console.WriteLine("  --dev-scene NAME   start in a developer's scene instead of the logo; one of:");
            Console.WriteLine(Qel.Game.Scenes.Dev.DevScenes.Listing());
            return 0;
        }
        if (options.Error != null) return Refuse(options.Error);
        Qel.Game.Scenes.Dev.DevScene? devScene = null;
        if (options.DevScene != null)
        {
            devScene = Qel.Game.Scenes.Dev.DevScenes.Find(options.DevScene);
            if (devScene == null)
            {
                Console.Error.WriteLine($"Qel: there is no dev scene \"{options.DevScene}\". The dev scenes are:");
                Console.Error.WriteLine(Qel.Game.Scenes.Dev.DevScenes.Listing());
                return 2;
            }
        }

        var windowed = !options.Headless && RaylibWindow.DisplayAvailable(args);
        if (options.Screenshot != null && !windowed)
            return Refuse("--screenshot takes no picture without a window (" + (options.Headless ? "--headless" : "no display") + ")");
        var firstScene = options.InstantPlay ? InstantPlayInfinite.SceneName : GameScenes.First;
        if (devScene != null) firstScene = Qel.Game.Scenes.Dev.DevScenes.FirstScene(devScene, firstScene);
        var envDir = Environment.GetEnvironmentVariable("QEL_DATA_DIR");
        var dataDir = options.DataDirectory ?? (string.IsNullOrEmpty(envDir) ? SettingsStore.DefaultDirectory() : envDir);
        // Opening the window takes a while: everything up to the game's world is done beside it.
        var start = StartUp.Begin(firstScene, dataDir, warmUpFirstScene: windowed);

        StartTrace.Mark("window asked");
        using var window = windowed ? new RaylibWindow(new RaylibWindowOptions { Fonts = start.Fonts }) : null;
        StartTrace.Mark("window open");
        using var signals = start.Signals.GetAwaiter().GetResult();
        var assets = start.Assets.GetAwaiter().GetResult();
        GameConfig config;
        try
        {
            config = start.Config.GetAwaiter().GetResult();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("Qel: " + e.Message);
            return 2;
        }
        StartTrace.Mark("config read");
        using var localServer = start.Server.GetAwaiter().GetResult();
        StartTrace.Mark("server started");
        var world = new World(new WorldOptions
        {
            SettingsPath = Path.Combine(dataDir, "settings.json"),
            CredentialsPath = Path.Combine(dataDir, "credentials.json"),
            Config = config,
            AssetsRoot = assets,
            AudioDevice = window?.Audio ?? new SilentAudioDevice(),
            Scenes = GameScenes.Registry(),
            Headless = !windowed,
            LogSink = line => Console.Error.WriteLine("Qel: " + line),
        });
        // Saves at scene changes and autosaves go to the disk beside the game loop, never inside a frame.
        world.Settings.WriteInBackground = true;
        if (window != null) world.Platform.UrlOpener = window.OpenUrl;
        // The desktop's notification service where there is one; otherwise reminders are only recorded.
        using var notifications = windowed ? FreedesktopNotificationService.TryCreate(line => Console.Error.WriteLine("Qel: " + line)) : null;
        if (notifications != null) world.Platform.Notifications = notifications;
        if (localServer != null)
            Qel.Engine.Net.GameHttp.Of(world).Transport = new LocalGameServer.WaitingTransport(localServer, new Qel.Engine.Net.HttpClientTransport());
        using (world.Enter()) Qel.Game.InfinitePassword.MoveOutOfSettings();
        if (devScene != null) Qel.Game.Scenes.Dev.DevScenes.UseAsLobbyPlayScene(world, devScene);

        Qel.Engine.Rendering.IRenderer renderer = window != null ? window.Renderer : new HeadlessRenderer();
        Qel.Engine.Input.IInputSource input = window != null ? window.Input : new Qel.Engine.Input.ScriptedInput();
        using var game = new Qel.Engine.Hosting.Game(world, renderer, input);
        if (window != null) window.SpareTime = game.UseSpareTime;
        StartTrace.Mark("world made");

        // Signals end the loop (ShutdownSignals); any other exit still waits briefly for the loop to end and the game to save.
        var stop = false;
        // Not disposed: the exit handler can still wait on it after Main has returned.
        var saved = new ManualResetEventSlim();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { stop = true; saved.Wait(TimeSpan.FromSeconds(3)); };

        // The instant-play build goes straight into its galaxy, without the logo, loading and home.
        game.Start(firstScene);
        StartTrace.Mark("scene started");
        if (!windowed) Console.Error.WriteLine("Qel: running without a window (headless).");

        var frames = 0L;
        var markFirstFrame = Environment.GetEnvironmentVariable("QEL_FIRST_FRAME_MARK") == "1";
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        bool focused = true, minimized = false;
        while (!stop && !signals.Requested && !world.Platform.QuitRequested && (window == null || !window.CloseRequested))
        {
            if (options.Frames is { } max && frames >= max) break;
            float dt;
            if (window != null)
            {
                window.SetVSync(world.Platform.VSyncCount > 0);
                window.SetTargetFrameRate(FrameRateCap(world.Platform));
                dt = frames == 0 ? 1f / 60f : window.FrameSeconds;
                if (window.Focused != focused) { focused = window.Focused; game.SetFocused(focused); }
                if (window.Minimized != minimized) { minimized = window.Minimized; game.SetPaused(minimized); }
            }
            else
            {
                // Without a window nothing paces the loop: keep to the target frame rate by hand.
                var target = 1.0 / Math.Max(1, FrameRateCap(world.Platform));
                var now = clock.Elapsed.TotalSeconds;
                var wait = target - (now - last);
                if (wait > 0)
                {
                    game.UseSpareTime(TimeSpan.FromSeconds(wait));
                    wait = target - (clock.Elapsed.TotalSeconds - last);
                }
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            // The last frame of a limited run can be kept as a picture (used to check what a build draws).
            if (window != null && options.Screenshot != null && options.Frames is { } last1 && frames == last1 - 1)
                window.Renderer.SaveScreenshot(options.Screenshot);
            game.Frame(dt);
            if (frames == 0)
            {
                StartTrace.Mark("first frame drawn");
                // The cold-start bench reads this line to time the first frame shown.
                if (markFirstFrame)
                {
                    window?.Present();
                    StartTrace.Mark("first frame shown");
                    Console.WriteLine("FIRST FRAME");
                    Console.Out.Flush();
                }
                StartTrace.Print();
            }
            frames++;
        }
        // What the closing game still sends (a level's bank) gets a few seconds of frames to reach the server.
        game.BeginQuit();
        var quitUntil = clock.Elapsed + TimeSpan.FromSeconds(QuitGraceSeconds);
        var quitLast = clock.Elapsed.TotalSeconds;
        while (game.QuitHeld && clock.Elapsed < quitUntil)
        {
            Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60));
            var now = clock.Elapsed.TotalSeconds;
            game.Frame((float)(now - quitLast));
            quitLast = now;
        }
        game.Dispose();
        saved.Set();
        start.WarmUp.Wait(TimeSpan.FromSeconds(2)); // its temporary folder goes with it
        return 0;
    }

    /// <summary>A command line the program cannot follow: why, the usage line, and exit code 2, before anything opens.</summary>
    private static int Refuse(string why)
    {
        Console.Error.WriteLine("Qel: " + why);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>How long a closing game waits at most for the work its quit started.</summary>
    private const double QuitGraceSeconds = 8;

    /// <summary>
    /// Plays the first frames of <paramref name="scene"/> in a world of its own (temporary data, no sound, no
    /// network: every request fails at once), only to have their code compiled. Failures do not matter here.
    /// </summary>
    internal static void WarmUp(string scene, string? assets, GameConfig config)
    {
        try
        {
            using var game = new HeadlessGame(GameScenes.Registry(), config: config, assetsRoot: assets);
            Qel.Engine.Net.GameHttp.Of(game.World).Transport = new NoNetwork();
            game.Start(scene);
            game.Step(3);
        }
        catch (Exception)
        {
            // Only a head start: the real game builds everything itself anyway.
        }
    }

    private sealed class NoNetwork : Qel.Engine.Net.IHttpTransport
    {
        public Task<Qel.Engine.Net.HttpReply> SendAsync(Qel.Engine.Net.HttpCall call, CancellationToken cancellation = default) =>
            Task.FromResult(Qel.Engine.Net.HttpReply.Network("not sent"));
    }

    /// <summary>
    /// The frame rate to pace to. The desktop has no "every second vertical blank" mode, so V-Sync 2 is
    /// V-Sync with a 30 fps cap (at most the target rate).
    /// </summary>
    internal static int FrameRateCap(PlatformState platform)
    {
        var target = platform.TargetFrameRate;
        if (platform.VSyncCount < 2) return target;
        return target <= 0 ? 30 : Math.Min(target, 30);
    }
}

internal sealed record LaunchOptions(bool Headless, long? Frames, string? DataDirectory, bool ShowHelp, string? Screenshot, bool InstantPlay = false, string? DevScene = null, string? Error = null)
{
    /// <summary>Reads the command line; the first word it cannot follow becomes <see cref="Error"/>.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        bool headless = false, help = false, instant = false;
        long? frames = null;
        string? data = null, shot = null, dev = null, error = null;
        string? Value(ref int i, string what)
        {
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
            error ??= $"{args[i]} wants {what}";
            return null;
        }
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames":
                    var count = Value(ref i, "a number of frames");
                    if (count == null) break;
                    if (long.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
                    else error ??= $"--frames wants a number of frames from 1, not \"{count}\"";
                    break;
                case "--data-dir": data = Value(ref i, "a folder") ?? data; break;
                case "--screenshot": shot = Value(ref i, "a file name (FILE.png)") ?? shot; break;
                case "--instant-play": instant = true; break;
                // A missing name is no dev scene: the list is printed.
                case "--dev-scene": dev = i + 1 < args.Length ? args[++i] : ""; break;
                case "-h" or "--help": help = true; break;
                default: error ??= $"unknown option \"{args[i]}\""; break;
            }
        }
        if (shot != null && frames == null) error ??= "--screenshot keeps the last frame of a run of --frames N, so it takes no picture without --frames";
        return new LaunchOptions(headless, frames, data, help, shot, instant, dev, error);
    }
}
