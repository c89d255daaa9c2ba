using System.Diagnostics;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;
using Qel.Game.Scenes;
using static Raylib_cs.Raylib;

namespace Qel.Bench;

/// <summary>
/// What an idle window costs the machine: the game's process CPU time while it sits at home doing nothing, beside
/// a bare raylib window (the game's 540×960 window, cleared each frame) at the same 60 frames a second, each in a
/// process of its own, the order turning each round. The home is measured resting (nobody has touched it for
/// longer than the rest takes to begin), awake (drawn every frame), and awake without its kept layers.
/// </summary>
internal static class IdleCpu
{
    private const string Mark = "IDLE ";
    /// <summary>The home's entrance and the first pictures' uploads are behind by then.</summary>
    private const double SettleSeconds = 4;
    /// <summary>A resting home is measured once its rest has begun.</summary>
    private const double RestSettleSeconds = IdleRest.AfterSeconds + 2;
    private const int FrameRate = 60;

    private static readonly (string Role, string Name)[] Roles =
    {
        ("home-cpu", "game idle at home, resting"),
        ("home-cpu-awake", "the same, awake: every frame drawn, still parts kept"),
        ("home-cpu-whole", "the same, awake, every command drawn every frame"),
        ("bare-cpu", "bare window"),
    };

    /// <summary>
    /// Each run's CPU share and frame rate, and per round the ratios to the bare window of that round (a busy
    /// machine slows all three of a round alike); the medians over the rounds.
    /// </summary>
    public static void Rounds(int rounds, int seconds, Func<string[], List<string>> runSelf)
    {
        var runs = Roles.ToDictionary(r => r.Role, _ => new List<(double Cpu, double Fps)>());
        var ratios = Roles.ToDictionary(r => r.Role, _ => new List<(double Cpu, double Frame)>());
        Console.WriteLine();
        Console.WriteLine($"Idle window CPU: {seconds} s each after {SettleSeconds} s ({RestSettleSeconds} s resting, drawn at {IdleRest.FrameRate} fps), {FrameRate} fps cap, {rounds} rounds, the order turning each round");
        for (var round = 0; round < rounds; round++)
        {
            var line = $"  round {round + 1} (load {Program.LoadAverage()}):";
            var these = new Dictionary<string, (double Cpu, double Fps)>();
            for (var k = 0; k < Roles.Length; k++)
            {
                var (role, _) = Roles[(k + round) % Roles.Length];
                var mark = runSelf(new[] { "--role", role, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
                    .FirstOrDefault(l => l.StartsWith(Mark, StringComparison.Ordinal));
                if (mark == null) { line += $" {role} failed;"; continue; }
                var v = mark[Mark.Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                // The frames drawn, which a resting game has fewer of than it runs.
                runs[role].Add((v[0], v[2]));
                these[role] = (v[0], v[2]);
                line += $" {role} {v[0]:F1} % at {v[2]:F1} fps drawn ({v[1]:F1} run);";
            }
            if (these.TryGetValue("bare-cpu", out var bare))
                foreach (var (role, r) in these) ratios[role].Add((r.Cpu / bare.Cpu, r.Cpu / r.Fps / (bare.Cpu / bare.Fps)));
            Console.WriteLine(line);
        }
        foreach (var (role, name) in Roles)
        {
            if (runs[role].Count == 0) continue;
            var cpu = Program.Median(runs[role].Select(r => r.Cpu));
            var fps = Program.Median(runs[role].Select(r => r.Fps));
            var ratio = role == "bare-cpu" || ratios[role].Count == 0 ? ""
                : $", {Program.Median(ratios[role].Select(r => r.Cpu)):F2}x the bare window ({Program.Median(ratios[role].Select(r => r.Frame)):F2}x a frame)";
            Console.WriteLine($"  {name}: {cpu:F1} % of a core at {fps:F1} fps drawn ({cpu * 10 / fps:F2} ms of CPU a frame drawn){ratio}");
        }
    }

    /// <summary>The game from its home scene (no account, no network), as a player who leaves it open sees it.</summary>
    public static int Home(int seconds, bool layers, bool rests)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var assets = AssetsLocator.Find();
            using var window = new RaylibWindow(new RaylibWindowOptions { Audio = false, TargetFrameRate = FrameRate, Fonts = Task.FromResult(AssetsLocator.DefaultFontFile(assets)) });
            var world = new World(new WorldOptions
            {
                SettingsPath = Path.Combine(dir, "settings.json"),
                CredentialsPath = Path.Combine(dir, "credentials.json"),
                Config = AssetsLocator.LoadConfig(assets),
                AssetsRoot = assets,
                AudioDevice = new SilentAudioDevice(),
                Scenes = GameScenes.Registry(),
            });
            Qel.Engine.Net.GameHttp.Of(world).Transport = new Qel.Engine.Net.ScriptedHttpTransport();
            window.Renderer.Layers = layers;
            window.Renderer.Rests = rests;
            using var game = new Qel.Engine.Hosting.Game(world, window.Renderer, window.Input);
            window.SpareTime = game.UseSpareTime;
            game.Start(StartingScene.SceneName);
            Report(seconds, () => game.Frame(window.FrameSeconds), rests ? RestSettleSeconds : SettleSeconds, () => window.Renderer.FramesDrawn);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The home as the window draws it with its layers kept and with every command drawn, the same frame each way,
    /// at a few moments (while layers settle, after, after a stretch); prints how far the two pictures are apart.
    /// </summary>
    public static int Look(string? folder)
    {
        using var window = new RaylibWindow(new RaylibWindowOptions { Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        using var game = new HeadlessGame(GameScenes.Registry());
        Qel.Engine.Net.GameHttp.Of(game.World).Transport = new Qel.Engine.Net.ScriptedHttpTransport();
        game.Start(StartingScene.SceneName);
        var worst = 0;
        foreach (var frames in new[] { 1, 2, 240, 1, 600 })
        {
            for (var i = 0; i < frames; i++)
            {
                game.Step();
                window.Renderer.Render(game.Renderer.Last!);
            }
            var kept = window.Renderer.RenderAndCapture(game.Renderer.Last!);
            window.Renderer.Layers = false;
            var whole = window.Renderer.RenderAndCapture(game.Renderer.Last!);
            window.Renderer.Layers = true;
            int differ = 0, most = 0;
            for (var k = 0; k < kept.Rgba.Length; k++)
            {
                var d = Math.Abs(kept.Rgba[k] - whole.Rgba[k]);
                if (d > 0) differ++;
                most = Math.Max(most, d);
            }
            worst = Math.Max(worst, most);
            Console.WriteLine($"  frame {game.Game.World.Clock.FrameCount}: {window.Renderer.LayerCount} layers ({window.Renderer.LayerRedraws} drawn so far); "
                              + $"{differ} of {kept.Rgba.Length} channel values differ, by {most} at most");
            if (folder == null) continue;
            kept.Save(Path.Combine(folder, $"home-{game.Game.World.Clock.FrameCount}-layers.png"));
            whole.Save(Path.Combine(folder, $"home-{game.Game.World.Clock.FrameCount}-whole.png"));
        }
        Console.WriteLine(Mark + worst.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The bare window, paced by raylib to the same rate.</summary>
    public static int Bare(int seconds)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        InitWindow(540, 960, "Qel");
        SetTargetFPS(FrameRate);
        Report(seconds, () =>
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            EndDrawing();
        });
        CloseWindow();
        return 0;
    }

    /// <summary>Runs frames for the settling time, then prints the process's CPU (% of one core) and frame rate over <paramref name="seconds"/>.</summary>
    private static void Report(int seconds, Action frame, double settle = SettleSeconds, Func<long>? drawn = null)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < settle) frame();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpuBefore = self.TotalProcessorTime;
        var drawnBefore = drawn?.Invoke() ?? 0;
        wall.Restart();
        var frames = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        var elapsed = wall.Elapsed.TotalSeconds;
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;
        var shown = drawn == null ? frames : drawn() - drawnBefore;
        Console.WriteLine(Mark + string.Join(' ', new[] { 100 * cpu / elapsed, frames / elapsed, shown / elapsed }.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
    }
}
