using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Bench;

/// <summary>
/// Cost per frame of the engine with 2,000 moving sprites and 10,000 busy components: headless, in the
/// window, and a bare raylib loop drawing the same sprites as the floor.
/// Usage: dotnet run -c Release --project bench/Qel.Bench -- [--frames N] [--headless]
/// </summary>
public static class Program
{
    private const int WarmupFrames = 60;

    public static int Main(string[] args)
    {
        var frames = 600;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;

        Console.WriteLine($"Qel bench: {BenchScene.Sprites} sprites, {BenchScene.BusyComponents} busy components, {frames} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        var results = new List<Result> { Headless(frames) };
        if (RaylibWindow.DisplayAvailable(args))
        {
            results.Add(Windowed(frames));
            results.Add(BareRaylib(frames));
        }
        else Console.WriteLine("No display (or --headless): the window and bare raylib runs are skipped.");

        Console.WriteLine();
        Console.WriteLine($"{"run",-26} {"mean ms",9} {"p95 ms",9} {"alloc B/frame",14}");
        foreach (var r in results) Console.WriteLine($"{r.Name,-26} {r.Mean,9:F3} {r.P95,9:F3} {r.AllocatedPerFrame,14:F0}");
        return 0;
    }

    private static SceneRegistry Scenes() => new SceneRegistry().Add<BenchScene>();

    private static Result Headless(int frames)
    {
        using var game = new HeadlessGame(Scenes()).Start(BenchScene.SceneName);
        return Measure("(a) engine, headless", frames, () => game.Step());
    }

    private static Result Windowed(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var window = new RaylibWindow(new RaylibWindowOptions { VSync = false, TargetFrameRate = 0, Title = "Qel bench" });
            var world = new World(new WorldOptions
            {
                SettingsPath = Path.Combine(dir, "settings.json"),
                CredentialsPath = Path.Combine(dir, "credentials.json"),
                AssetsRoot = AssetsLocator.Find(),
                AudioDevice = window.Audio,
                Scenes = Scenes(),
            });
            using var game = new Game(world, window.Renderer, window.Input);
            game.Start(BenchScene.SceneName);
            return Measure("(b) engine, window", frames, () => game.Frame(window.FrameSeconds));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The floor: raylib alone drawing the same sprites, one DrawTexture each.</summary>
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
                var image = GenImageColor(size, size, Raylib_cs.Color.Blank);
                ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 1, Raylib_cs.Color.FromHSV(t * 45f, 0.6f, 0.9f));
                textures[t] = LoadTextureFromImage(image);
                UnloadImage(image);
            }
            var canvas = new Vector2(540, 960);
            var positions = new Vector2[BenchScene.Sprites];
            for (var i = 0; i < positions.Length; i++) positions[i] = BenchScene.Spot(i, canvas);
            long frame = 0;
            var result = Measure("(c) bare raylib", frames, () =>
            {
                for (var i = 0; i < positions.Length; i++) positions[i] += BenchScene.Step(i, frame);
                frame++;
                BeginDrawing();
                ClearBackground(Raylib_cs.Color.Black);
                for (var i = 0; i < positions.Length; i++)
                {
                    var p = positions[i];
                    DrawTexture(textures[BenchScene.PictureOf(i)], (int)(p.X + canvas.X / 2 - size / 2f), (int)(canvas.Y / 2 - p.Y - size / 2f), Raylib_cs.Color.White);
                }
                EndDrawing();
            });
            foreach (var t in textures) UnloadTexture(t);
            return result;
        }
        finally
        {
            CloseWindow();
        }
    }

    private static Result Measure(string name, int frames, Action frame)
    {
        for (var i = 0; i < WarmupFrames; i++) frame();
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
        return new Result(name, times.Average(), p95, allocated / (double)frames);
    }

    private sealed record Result(string Name, double Mean, double P95, double AllocatedPerFrame);
}
