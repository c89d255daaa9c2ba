using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Bench;

/// <summary>
/// Cost per frame of the engine with 2,000 moving sprites and 10,000 busy components, beside raylib alone doing the
/// same, each in a process of its own, in alternating rounds; the scene-load cost at two sizes; and the time from
/// process start to the first frame shown, the game beside a minimal raylib program.
/// Usage: dotnet run -c Release --project bench/Qel.Bench -- [--frames N] [--rounds R] [--headless] [--no-draw] [--no-cold-start] [--app PATH] [--placeholders]
/// </summary>
public static class Program
{
    private const int WarmupFrames = 120;
    private const string ResultMark = "RESULT ";
    private const string FirstFrameMark = "FIRST FRAME";

    public static int Main(string[] args)
    {
        var frames = Arg(args, "--frames", 600);
        if (args.Contains("--placeholders")) BenchScene.Pictures = BenchScene.Placeholders;
        var role = Value(args, "--role");
        if (role != null)
        {
            art = Value(args, "--art");
            return RunRole(role, frames, Arg(args, "--seconds", 10), args);
        }
        if (BenchScene.Pictures == BenchScene.Files) art = BenchArt.Write();
        try
        {
            return Measure(args, frames);
        }
        finally
        {
            if (art != null) Directory.Delete(art, true);
        }
    }

    /// <summary>The bench's own assets folder with the sprites' picture files; null with placeholders.</summary>
    private static string? art;

    private static int Measure(string[] args, int frames)
    {

        var rounds = Arg(args, "--rounds", 5);
        Console.WriteLine($"Qel bench: {BenchScene.Sprites} sprites, {BenchScene.BusyComponents} busy components, {frames} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine(art != null
            ? "Sprites: the bench's own 32-pixel picture files, drawn by the engine and by the bare loop alike"
            : "Sprites: generated placeholders (128-pixel atlas cells) in the engine, 32-pixel textures of its own in the bare loop");
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {LoadAverage()}");

        var headless = Headless(frames);
        Console.WriteLine();
        Console.WriteLine($"(a) engine, headless: median {headless.Median:F3} ms, mean {headless.Mean:F3} ms, p95 {headless.P95:F3} ms, {headless.AllocatedPerFrame:F0} B allocated per frame");
        SceneLoads();

        if (!RaylibWindow.DisplayAvailable(args))
        {
            Console.WriteLine("No display (or --headless): the window runs and the cold start are skipped.");
            return 0;
        }
        if (!args.Contains("--no-draw")) DrawRounds(frames, rounds);
        if (!args.Contains("--no-cold-start")) ColdStart(rounds, Value(args, "--app"));
        if (!args.Contains("--no-memory")) Memory(rounds, Value(args, "--app"));
        if (!args.Contains("--no-idle")) IdleCpu.Rounds(rounds, Arg(args, "--idle-seconds", 10), a => RunSelf(a, null, out _));
        return 0;
    }

    private static int RunRole(string role, int frames, int seconds, string[] args)
    {
        Result? Idle(Func<int, int> run)
        {
            run(seconds);
            return null;
        }
        var result = role switch
        {
            "engine" => Windowed(frames),
            "bare" => BareRaylib(frames),
            "peer" => SamePixelPeer(frames),
            "first-frame" => FirstFrame(),
            "idle-window" => IdleWindow(frames),
            "home-cpu" => Idle(s => IdleCpu.Home(s, layers: true, rests: true)),
            "home-cpu-awake" => Idle(s => IdleCpu.Home(s, layers: true, rests: false)),
            "home-cpu-whole" => Idle(s => IdleCpu.Home(s, layers: false, rests: false)),
            "bare-cpu" => Idle(IdleCpu.Bare),
            "home-look" => Idle(_ => IdleCpu.Look(Value(args, "--shots"))),
            _ => null,
        };
        if (result == null) return role is "first-frame" or "idle-window" or "home-cpu" or "home-cpu-awake" or "home-cpu-whole" or "bare-cpu" or "home-look" ? 0 : 2;
        Console.WriteLine(ResultMark + string.Join(' ', new[] { result.Median, result.Mean, result.P95, result.AllocatedPerFrame }
            .Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    // ---- the draw rounds ----

    private static readonly (string Role, string Name)[] DrawRoles =
    {
        ("engine", "(b) engine, window"),
        ("bare", "(c) bare raylib"),
        ("peer", "(d) raylib, same pixel work"),
    };

    private static void DrawRounds(int frames, int rounds)
    {
        var medians = DrawRoles.ToDictionary(r => r.Role, _ => new List<double>());
        var results = DrawRoles.ToDictionary(r => r.Role, _ => new List<Result>());
        Console.WriteLine();
        Console.WriteLine($"Window runs: {rounds} rounds, each run in its own process, the order turning each round");
        for (var round = 0; round < rounds; round++)
        {
            var line = $"  round {round + 1}:";
            for (var k = 0; k < DrawRoles.Length; k++)
            {
                var (role, _) = DrawRoles[(k + round) % DrawRoles.Length];
                var r = Child(role, frames);
                if (r == null) { line += $" {role} failed;"; continue; }
                medians[role].Add(r.Median);
                results[role].Add(r);
                line += $" {role} {r.Median:F3} ms;";
            }
            Console.WriteLine(line);
        }
        Console.WriteLine();
        Console.WriteLine($"{"run",-30} {"median ms",10} {"fps",7} {"alloc B/frame",14}");
        foreach (var (role, name) in DrawRoles)
        {
            if (medians[role].Count == 0) continue;
            var m = Median(medians[role]);
            Console.WriteLine($"{name,-30} {m,10:F3} {1000 / m,7:F0} {results[role].Average(x => x.AllocatedPerFrame),14:F0}");
        }
        if (medians["engine"].Count == 0) return;
        var engine = Median(medians["engine"]);
        Console.WriteLine();
        if (medians["bare"].Count > 0) Console.WriteLine($"engine/bare frame-rate ratio: {Median(medians["bare"]) / engine:F3}");
        if (medians["peer"].Count > 0) Console.WriteLine($"engine/same-pixel-work ratio: {Median(medians["peer"]) / engine:F3}");
    }

    private static Result? Child(string role, int frames)
    {
        var childArgs = new List<string> { "--role", role, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (art != null) childArgs.AddRange(new[] { "--art", art });
        else childArgs.Add("--placeholders");
        var lines = RunSelf(childArgs.ToArray(), null, out _);
        var mark = lines.FirstOrDefault(l => l.StartsWith(ResultMark, StringComparison.Ordinal));
        if (mark == null) return null;
        var v = mark[ResultMark.Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Result(role, v[0], v[1], v[2], v[3]);
    }

    /// <summary>Runs this program again with <paramref name="args"/>; returns its output lines.</summary>
    private static List<string> RunSelf(string[] args, string? stopAt, out double msToStop) =>
        RunProcess(Environment.ProcessPath!, SelfArgs().Concat(args), stopAt, out msToStop);

    private static IEnumerable<string> SelfArgs()
    {
        // Under "dotnet bench.dll" the host is dotnet and the program is the first argument.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath!);
        return host == "dotnet" ? new[] { typeof(Program).Assembly.Location } : Array.Empty<string>();
    }

    private static List<string> RunProcess(string file, IEnumerable<string> args, string? stopAt, out double msToStop)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["QEL_FIRST_FRAME_MARK"] = "1";
        // A published game has no assets folder beside it: it reads this tree's.
        if (AssetsLocator.Find() is { } assets) info.Environment["QEL_ASSETS"] = Path.GetFullPath(assets);
        var lines = new List<string>();
        msToStop = double.NaN;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (stopAt != null && double.IsNaN(msToStop) && line.StartsWith(stopAt, StringComparison.Ordinal)) msToStop = clock.Elapsed.TotalMilliseconds;
            lines.Add(line);
        }
        p.WaitForExit();
        return lines;
    }

    // ---- what each process measures ----

    private static SceneRegistry Scenes() => new SceneRegistry().Add<BenchScene>();

    private static Result Headless(int frames)
    {
        using var game = new HeadlessGame(Scenes(), assetsRoot: art).Start(BenchScene.SceneName);
        var result = Measure("(a) engine, headless", frames, () => game.Step());
        // Then where that time goes, by stage of the frame (with the profiler's own small cost).
        var profiler = new FrameProfiler();
        game.Game.Profiler = profiler;
        var totals = new Dictionary<string, double>();
        var bytes = new Dictionary<string, long>();
        for (var i = 0; i < frames; i++)
        {
            game.Step();
            foreach (var (stage, ms) in profiler.Stages) totals[stage] = totals.GetValueOrDefault(stage) + ms;
            foreach (var (stage, b) in profiler.StageBytes) bytes[stage] = bytes.GetValueOrDefault(stage) + b;
        }
        Console.WriteLine("(a) by stage, ms per frame: " + string.Join(", ", totals.Where(t => t.Value / frames >= 0.005)
            .OrderByDescending(t => t.Value).Select(t => $"{t.Key} {t.Value / frames:F3}")));
        Console.WriteLine("(a) by stage, bytes allocated per frame: " + string.Join(", ", bytes.Where(t => t.Value > 0)
            .OrderByDescending(t => t.Value).Select(t => $"{t.Key} {t.Value / (double)frames:F0}")));
        return result;
    }

    /// <summary>
    /// Loading a scene of <c>n</c> components (a tenth of them on sprites) over an earlier copy of itself: the old
    /// one destroyed, the new one built and woken, a few times each. It should grow linearly.
    /// </summary>
    private static void SceneLoads()
    {
        Console.WriteLine();
        Console.WriteLine($"{"scene load",-30} {"median ms",10} {"µs/component",13}");
        var perComponent = new List<double>();
        var medians = new List<double>();
        foreach (var n in new[] { 1000, 4000 })
        {
            var times = new List<double>();
            for (var k = 0; k < 6; k++)
            {
                var registry = new SceneRegistry().Add(() => new LoadScene(n));
                using var game = new HeadlessGame(registry, assetsRoot: art);
                game.Start(LoadScene.SceneName); // the world's first load also finds the pictures on disk
                var clock = Stopwatch.StartNew();
                game.Do(() => game.World.Scenes.LoadImmediately(LoadScene.SceneName)); // the old copy goes, a new one comes
                if (k > 0) times.Add(clock.Elapsed.TotalMilliseconds); // the first pays for compiling
            }
            var m = Median(times);
            perComponent.Add(m * 1000 / n);
            medians.Add(m);
            Console.WriteLine($"{n + " components",-30} {m,10:F2} {m * 1000 / n,13:F2}");
        }
        Console.WriteLine($"4,000 against 1,000: {medians[1] / medians[0]:F2}× the time ({perComponent[1] / perComponent[0]:F2}× per component, 1.00 being linear); "
            + $"each component past the first 1,000 adds {(medians[1] - medians[0]) * 1000 / 3000:F2} µs");
    }

    private static Result Windowed(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var window = new RaylibWindow(new RaylibWindowOptions { VSync = false, TargetFrameRate = 0, Title = "Qel bench", Audio = false });
            var world = BenchWorld(window, dir);
            using var game = new Qel.Engine.Hosting.Game(world, window.Renderer, window.Input);
            game.Start(BenchScene.SceneName);
            return Measure("(b) engine, window", frames, () => game.Frame(window.FrameSeconds), settle: true);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static World BenchWorld(RaylibWindow window, string dir) => new(new WorldOptions
    {
        SettingsPath = Path.Combine(dir, "settings.json"),
        CredentialsPath = Path.Combine(dir, "credentials.json"),
        AssetsRoot = art ?? AssetsLocator.Find(),
        AudioDevice = window.Audio,
        Scenes = Scenes(),
    });

    /// <summary>The floor: raylib alone drawing the same sprites, one DrawTexturePro each: from the same picture files (with --placeholders, from small textures of its own).</summary>
    private static Result BareRaylib(int frames)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(540, 960, "Qel bench: bare raylib");
        SetTargetFPS(0);
        try
        {
            var size = (int)BenchScene.SpriteSize;
            var textures = new Texture2D[BenchScene.Pictures.Length];
            for (var t = 0; t < textures.Length; t++)
            {
                if (art != null)
                {
                    // The engine's files, filtered as the engine filters a picture file.
                    textures[t] = LoadTexture(BenchArt.FileOf(art, t));
                    SetTextureFilter(textures[t], TextureFilter.Bilinear);
                    continue;
                }
                var image = GenImageColor(size, size, Raylib_cs.Color.Blank);
                ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 1, Raylib_cs.Color.FromHSV(t * 45f, 0.6f, 0.9f));
                textures[t] = LoadTextureFromImage(image);
                UnloadImage(image);
            }
            var sprites = textures.Select(t => (t, new Rectangle(0, 0, t.Width, t.Height))).ToArray();
            var result = DrawLoop("(c) bare raylib", frames, sprites);
            foreach (var t in textures) UnloadTexture(t);
            return result;
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>
    /// Raylib alone doing what the engine's frame asks of the GPU: the same window, the same atlas page and cells
    /// (the backend's own picture cache), the same filtering and scale; only the engine is left out.
    /// </summary>
    private static Result SamePixelPeer(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var window = new RaylibWindow(new RaylibWindowOptions { VSync = false, TargetFrameRate = 0, Title = "Qel bench: same pixel work", Audio = false });
            var world = BenchWorld(window, dir);
            var cache = new TextureCache();
            (Texture2D, Rectangle)[] sprites;
            using (world.Enter())
                sprites = BenchScene.Pictures.Select(path =>
                {
                    var e = cache.Get(Assets.LoadSprite(path));
                    float w = e.Texture.Width, h = e.Texture.Height;
                    return (e.Texture, new Rectangle(e.UvMin.X * w, e.UvMin.Y * h, (e.UvMax.X - e.UvMin.X) * w, (e.UvMax.Y - e.UvMin.Y) * h));
                }).ToArray();
            var result = DrawLoop("(d) raylib, same pixel work", frames, sprites);
            cache.Unload();
            return result;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The bench scene's sprites moved and drawn by hand: one DrawTexturePro each, over the canvas colour.</summary>
    private static Result DrawLoop(string name, int frames, (Texture2D Texture, Rectangle Source)[] sprites)
    {
        var canvas = new Vector2(540, 960);
        var size = BenchScene.SpriteSize;
        var positions = new Vector2[BenchScene.Sprites];
        for (var i = 0; i < positions.Length; i++) positions[i] = BenchScene.Spot(i, canvas);
        long frame = 0;
        var background = new Raylib_cs.Color(5, 3, 15, 255);
        return Measure(name, frames, () =>
        {
            for (var i = 0; i < positions.Length; i++) positions[i] += BenchScene.Step(i, frame);
            frame++;
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            DrawRectangle(0, 0, (int)canvas.X, (int)canvas.Y, background);
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                var (texture, source) = sprites[BenchScene.PictureOf(i)];
                var dest = new Rectangle(p.X + canvas.X / 2 - size / 2, canvas.Y / 2 - p.Y - size / 2, size, size);
                DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            EndDrawing();
        }, settle: true);
    }

    // ---- cold start ----

    /// <summary>The smallest raylib program: open the game's window, show one cleared frame.</summary>
    private static Result? FirstFrame() => IdleWindow(1, FirstFrameMark);

    /// <summary>Runs <paramref name="runs"/> with the game's program and a data folder of its own, removed after.</summary>
    private static void WithApp(string what, string? appPath, Action<string, string> runs)
    {
        var app = appPath ?? AppPath();
        Console.WriteLine();
        if (app == null)
        {
            Console.WriteLine($"{what} skipped: build src/Qel.App first (dotnet build -c Release src/Qel.App).");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            runs(app, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static void ColdStart(int rounds, string? appPath) => WithApp("Cold start", appPath, (app, data) =>
    {
        var game = new List<double>();
        var bare = new List<double>();
        // One unmeasured start of each first: the disk cache then holds both, as on a machine used before.
        for (var round = -1; round < rounds; round++)
        {
            RunProcess(app, new[] { "--frames", "1", "--data-dir", data }, FirstFrameMark, out var g);
            RunSelf(new[] { "--role", "first-frame" }, FirstFrameMark, out var b);
            if (round < 0) continue;
            game.Add(g);
            bare.Add(b);
        }
        Console.WriteLine($"Cold start to the first frame shown ({rounds} rounds, alternating, median), {app}:");
        Console.WriteLine($"  game {Median(game):F0} ms, minimal raylib program {Median(bare):F0} ms, ratio {Median(game) / Median(bare):F2}");
    });

    /// <summary>The bare window the memory rounds weigh the game against: the game's window, cleared each frame.</summary>
    private static Result? IdleWindow(int frames, string? markAfterFirst = null)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(540, 960, "Qel");
        for (var i = 0; i < frames; i++)
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            EndDrawing();
            if (i > 0 || markAfterFirst == null) continue;
            Console.WriteLine(markAfterFirst);
            Console.Out.Flush();
        }
        CloseWindow();
        return null;
    }

    /// <summary>
    /// Peak resident memory of the game at home (its first scenes, then the home screen) and in a galaxy (the
    /// instant-play start), each against a bare window showing as many frames, in alternating rounds.
    /// </summary>
    private static void Memory(int rounds, string? appPath) => WithApp("Memory", appPath, (app, data) =>
    {
        const int frames = 900;
        var runs = new (string Name, Func<double> Run, List<double> Peaks)[]
        {
            ("home", () => PeakMegabytes(app, new[] { "--frames", $"{frames}", "--data-dir", data }), new()),
            ("galaxy", () => PeakMegabytes(app, new[] { "--frames", $"{frames}", "--data-dir", data, "--instant-play" }), new()),
            ("bare window", () => PeakMegabytes(Environment.ProcessPath!, SelfArgs().Concat(new[] { "--role", "idle-window", "--frames", $"{frames}" })), new()),
        };
        for (var round = 0; round < rounds; round++)
        {
            var line = $"  round {round + 1}:";
            for (var k = 0; k < runs.Length; k++)
            {
                var r = runs[(k + round) % runs.Length];
                var mb = r.Run();
                r.Peaks.Add(mb);
                line += $" {r.Name} {mb:F1} MB;";
            }
            Console.WriteLine(line);
        }
        var bare = Median(runs[2].Peaks);
        Console.WriteLine($"Peak resident memory, {frames} frames ({rounds} rounds, alternating, median), {app}:");
        Console.WriteLine($"  home {Median(runs[0].Peaks):F1} MB ({Median(runs[0].Peaks) / bare:F2}x), galaxy {Median(runs[1].Peaks):F1} MB "
                          + $"({Median(runs[1].Peaks) / bare:F2}x), bare window {bare:F1} MB");
    });

    /// <summary>The highest resident set a process reached (VmHWM), read until it ends.</summary>
    private static double PeakMegabytes(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (AssetsLocator.Find() is { } assets) info.Environment["QEL_ASSETS"] = Path.GetFullPath(assets);
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var peakKb = 0L;
        while (!p.WaitForExit(50))
        {
            try
            {
                foreach (var l in File.ReadLines($"/proc/{p.Id}/status"))
                    if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
            }
            catch (IOException) { } // it ended between the check and the read
        }
        return peakKb / 1024.0;
    }

    /// <summary>The game's program built beside this one (src/Qel.App/bin/Release/net10.0/qel).</summary>
    private static string? AppPath()
    {
        var assets = AssetsLocator.Find();
        if (assets == null) return null;
        var root = Path.GetDirectoryName(Path.GetFullPath(assets))!;
        var path = Path.Combine(root, "src", "Qel.App", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "qel.exe" : "qel");
        return File.Exists(path) ? path : null;
    }

    // ---- measuring ----

    /// <param name="settle">
    /// A window run: measured from a settled heap, as benchmark harnesses measure. The engine's and the peer's starts
    /// leave garbage (picture and font buffers among it) that the bare loop's does not, and until a full collection
    /// took it their frames ran 8-10 % slower here, though no frame of theirs made it. Not in the headless process:
    /// its scene loads come after, and would pay for taking back the memory a collection hands back.
    /// </param>
    private static Result Measure(string name, int frames, Action frame, bool settle = false)
    {
        for (var i = 0; i < WarmupFrames; i++) frame();
        if (settle)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var times = new double[frames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            frame();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        var p95 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.95) - 1)];
        return new Result(name, times[times.Length / 2], times.Average(), p95, allocated / (double)frames);
    }

    internal static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static string? Value(string[] args, string name)
    {
        for (var i = 0; i < args.Length - 1; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    private static int Arg(string[] args, string name, int fallback) =>
        int.TryParse(Value(args, name), out var v) && v > 0 ? v : fallback;

    private sealed record Result(string Name, double Median, double Mean, double P95, double AllocatedPerFrame);
}
