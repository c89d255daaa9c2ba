using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;

namespace Qel.Bench.Run;

/// <summary>
/// Galaxy runs, headless and as fast as they go: seeded, with a finger that grabs the planet and steers it along a
/// fixed figure, through galaxies 1 to 6 in turn. At a death the recap runs; the bench then presses restart, and at
/// every second death goes home instead and opens the next galaxy from there. Reports simulated seconds per wall
/// second, the frame costs, and the costliest frame with what ran in it.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Run -- [--seconds S] [--runs N] [--seed K] [--settle T] [--gc-phases]
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;
    private const int Galaxies = 6;
    /// <summary>What drawing a galaxy frame takes in the window here at most; the rest of a 60 Hz frame is spare.</summary>
    private const double DrawingAllowanceMs = 6;

    public static int Main(string[] args)
    {
        var seconds = Arg(args, "--seconds", 600);
        var runs = Arg(args, "--runs", 3);
        var seed = Arg(args, "--seed", 1);
        Console.WriteLine($"Qel run bench: {runs} runs of {seconds} simulated s over galaxies 1-{Galaxies}, seeds {seed}..{seed + runs - 1}");
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        using var phases = args.Contains("--gc-phases") ? new GcPhases() : null;
        // The first run of a process pays for compiling the code it runs: it is shown apart and left out of the totals.
        Console.WriteLine();
        Console.WriteLine($"{"run",9} {"sim s/wall s",13} {"mean ms",8} {"p99 ms",8} {"worst ms",9} {"at s",7} {"deaths",7} {"homes",6}  worst frame: stage, costliest call");
        Print("warm-up", RunOnce(seed - 1, seconds));
        Settle(seed - 1, Arg(args, "--settle", 30));
        phases?.Drain(double.MaxValue).ToList();
        var all = new List<double>();
        var homes = new List<double>();
        var worst = new Worst();
        double totalSim = 0, totalWall = 0;
        for (var r = 0; r < runs; r++)
        {
            var result = RunOnce(seed + r, seconds);
            Print($"seed {seed + r}", result);
            all.AddRange(result.FrameMs);
            totalSim += result.Simulated;
            totalWall += result.Wall;
            if (result.Worst.Ms > worst.Ms) worst = result.Worst;
            Console.WriteLine($"{"",9} worst in the second after a death: {result.AfterDeath.Describe()}");
            Console.WriteLine($"{"",9} allocated: {result.BytesPerFrame:F0} B per frame on average, {result.AllocatingShare:P1} of frames allocate; most often the top allocator: {result.OftenAllocating}");
            Console.WriteLine($"{"",9} collections: {result.Collections}");
            Console.WriteLine($"{"",9} going home: {string.Join("; ", result.HomeFrames.Select((ms, i) => $"{ms:F2} ms ({result.HomeParts[i]})"))}");
            homes.AddRange(result.HomeFrames);
            foreach (var line in phases?.Drain(2.0) ?? []) Console.WriteLine($"{"",9} {line}");
        }
        var every = all.OrderBy(x => x).ToArray();
        Console.WriteLine();
        Console.WriteLine($"after warm-up: {totalSim / totalWall:F0} simulated s per wall s; frames: mean {every.Average():F4} ms, p99 {Percentile(every, 0.99):F3} ms, worst {every[^1]:F2} ms");
        Console.WriteLine($"worst frame: {worst.Describe()}");
        if (homes.Count > 0) Console.WriteLine($"going home: {homes.Count} frames, median {homes.OrderBy(x => x).ElementAt(homes.Count / 2):F2} ms, worst {homes.Max():F2} ms");
        Console.WriteLine("(every frame counts, scene loads, deaths, recaps, restarts and going home included; the profiler's own cost is in the figures)");
        return 0;
    }

    /// <summary>
    /// Trips between the home and a galaxy, untimed as runs, until the code that runs once a trip has been called
    /// as often as the runtime wants before it compiles it optimised (30 calls): the JIT settles here rather than in
    /// the first timed trips. A player's trips home are minutes apart, and the runtime compiles the optimised code
    /// in the background once no new code has been needed for a moment (100 ms); this bench plays 500 times as fast,
    /// so it leaves that moment after each trip and waits at the end until the compiler is done. Prints what the
    /// trips home cost on the way.
    /// </summary>
    private static void Settle(int seed, int trips)
    {
        using var game = AtHome(seed);
        var ms = new List<double>();
        var clock = new Stopwatch();
        for (var trip = 0; trip < trips; trip++)
        {
            var galaxy = GalaxyScene(trip % Galaxies + 1);
            game.Do(() => SceneManager.LoadScene(galaxy));
            game.Step(60);
            game.Do(() => SceneManager.LoadScene(GameManagerInfinite.HomeSceneName));
            clock.Restart();
            game.Step(); // the load happens in the frame after it is asked for
            ms.Add(clock.Elapsed.TotalMilliseconds);
            game.Step(30);
            Thread.Sleep(150);
        }
        // Until the background compiler has had nothing to do for half a second (at most ten seconds).
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (var quiet = 0; quiet < 5 && clock.Elapsed.TotalSeconds < 10;)
        {
            Thread.Sleep(100);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }
        if (ms.Count > 0)
            Console.WriteLine($"{"settle",9} {trips} trips home and back for the JIT; the home's load frame: first {ms[0]:F2} ms, slowest {ms.Max():F2} ms, last five {string.Join(", ", ms.TakeLast(5).Select(m => m.ToString("F2")))} ms");
    }

    /// <summary>
    /// A new game at the home, as the program has it: the home is built once before the first galaxy (behind the
    /// loading screen), so a world's first trip home is not its first home.
    /// </summary>
    private static HeadlessGame AtHome(int seed)
    {
        var game = new HeadlessGame(GameScenes.Registry(), seed: seed) { FrameSeconds = Frame };
        game.World.Settings.WriteInBackground = true; // as the program has it
        game.Do(() =>
        {
            Prefs.SetString("TipoPianetaInfinite", "Eye of Groll");
            // A score on record in every galaxy: the first-run tutorial (which holds the planet still) is behind this player.
            for (var g = 1; g <= Galaxies; g++) Prefs.SetInt($"Highscore_LV{g}_INFINITE", 1);
        });
        game.Start(GameManagerInfinite.HomeSceneName);
        game.Step(30);
        return game;
    }

    private static void Print(string name, Result r)
    {
        var sorted = r.FrameMs.OrderBy(x => x).ToArray();
        Console.WriteLine($"{name,9} {r.Simulated / r.Wall,13:F0} {sorted.Average(),8:F4} {Percentile(sorted, 0.99),8:F3} {sorted[^1],9:F2} {r.Worst.At,7:F1} {r.Deaths,7} {r.Homes,6}  {r.Worst.Describe()}");
    }

    private sealed record Result(string Collections, double Simulated, double Wall, List<double> FrameMs, Worst Worst, int Deaths, int Homes,
        double BytesPerFrame, double AllocatingShare, string OftenAllocating, Worst AfterDeath, List<double> HomeFrames, List<string> HomeParts);

    /// <summary>The costliest frame of a run and what ran in it.</summary>
    private sealed record Worst(double Ms = 0, double At = 0, string Scene = "", string Stage = "", double StageMs = 0, string Call = "", double CallMs = 0, string Gc = "")
    {
        public string Describe() => $"{Ms:F2} ms in {Scene}: {Stage} {StageMs:F2} ms; {Call} {CallMs:F2} ms{Gc}";
    }

    /// <summary>The collections that ran during a frame and the time the runtime held the thread for them.</summary>
    private readonly record struct GcMark(int Gen0, int Gen1, int Gen2, TimeSpan Pause)
    {
        public static GcMark Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        /// <summary>"" when none ran; else e.g. ", GC: gen1 (pause 3.10 ms)", naming the highest generation collected.</summary>
        public string Since(GcMark before)
        {
            var gen = Gen2 > before.Gen2 ? 2 : Gen1 > before.Gen1 ? 1 : Gen0 > before.Gen0 ? 0 : -1;
            if (gen < 0) return "";
            // What the last one had to do: the bytes it kept, the heap it kept them in, what it could not move.
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            return $", GC: gen{gen} (pause {(Pause - before.Pause).TotalMilliseconds:F2} ms; kept {info.PromotedBytes / 1024} KB of a "
                + $"{info.HeapSizeBytes / (1024 * 1024)} MB heap, {info.PinnedObjectsCount} pinned{(info.Compacted ? ", compacted" : "")})";
        }
    }

    private static Result RunOnce(int seed, int seconds)
    {
        using var game = AtHome(seed);
        var profiler = new FrameProfiler();
        game.Game.Profiler = profiler;
        var galaxy = 1;
        var first = GalaxyScene(galaxy);
        game.Do(() => SceneManager.LoadScene(first));
        for (var i = 0; i < 120 && game.Do(() => GameManagerInfinite.instance) == null; i++) game.Step();
        if (game.Do(() => GameManagerInfinite.instance) == null) throw new InvalidOperationException($"{first} did not open from the home");
        // The program makes its world once, at its start, and the collections of what the start made fall in the
        // logo and loading screens; this bench makes a new game for every run, so it collects that before it times.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var finger = new Finger(game);
        var frames = (int)(seconds / Frame);
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        var worst = new Worst();
        var afterDeath = new Worst();
        var homeFrames = new List<double>();
        var homeParts = new List<string>();
        var lastScene = "";
        var deathFrame = int.MinValue / 2;
        int deaths = 0, homes = 0;
        var wasLost = false;
        var leaving = false;
        GameManagerInfinite? pressed = null;
        long allocated = 0;
        var allocating = 0;
        var allocators = new Dictionary<string, int>();
        var gcStart = GcMark.Now();
        var gcFrames = 0;
        long pageFaults = 0;
        var spareMs = new List<double>();
        var longestPause = 0.0;
        var wall = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            finger.Before(f * Frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GcMark.Now();
            var faultsBefore = PageFaults.Now();
            clock.Restart();
            game.Step();
            var ms = clock.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var gcAfter = GcMark.Now();
            var faults = PageFaults.Now() - faultsBefore;
            pageFaults += faults;
            times.Add(ms);
            // As the window does once a frame is drawn: the time left before the next frame is due, here with a
            // frame's drawing allowed for; it is not part of the frame.
            var spare = TimeSpan.FromSeconds(Frame) - TimeSpan.FromMilliseconds(ms + DrawingAllowanceMs);
            if (spare > TimeSpan.Zero)
            {
                clock.Restart();
                if (game.Game.SpareTime.Use(spare)) spareMs.Add(clock.Elapsed.TotalMilliseconds);
            }
            if (bytes > 0) allocating++;
            if (gcAfter.Gen0 != gcBefore.Gen0)
            {
                gcFrames++;
                longestPause = Math.Max(longestPause, (gcAfter.Pause - gcBefore.Pause).TotalMilliseconds);
            }
            allocated += bytes;
            var top = profiler.MostAllocatingCall;
            if (top.Bytes > 0) allocators[top.Call] = allocators.GetValueOrDefault(top.Call) + 1;
            // The frame that built the home (the active scene became the home in it).
            var scene = game.Do(() => SceneManager.GetActiveScene().Name);
            if (scene != lastScene && scene == GameManagerInfinite.HomeSceneName)
            {
                homeFrames.Add(ms);
                homeParts.Add(string.Join(", ", profiler.Stages.Where(s => s.Ms >= 0.5).Select(s => $"{s.Stage.Replace("scene loads: ", "")} {s.Ms:F1}")) + Faults(faults));
            }
            lastScene = scene;
            if (f - deathFrame <= 60 && ms > afterDeath.Ms) afterDeath = Describe(game, profiler, ms, f, bytes, gcAfter.Since(gcBefore) + Faults(faults));
            if (ms > worst.Ms) worst = Describe(game, profiler, ms, f, bytes, gcAfter.Since(gcBefore) + Faults(faults));
            var (manager, lost, restartable) = game.Do(() =>
            {
                var m = GameManagerInfinite.instance;
                return m == null ? (null, false, false) : (m, m.lose, m.Restart_button is { interactable: true });
            });
            var inGalaxy = manager != null;
            if (!inGalaxy)
            {
                // At home: open the next galaxy once the home is up.
                if (leaving && game.Do(() => SceneManager.GetActiveScene().Name) == GameManagerInfinite.HomeSceneName)
                {
                    leaving = false;
                    galaxy = galaxy % Galaxies + 1;
                    var next = GalaxyScene(galaxy);
                    game.Do(() => SceneManager.LoadScene(next));
                }
                continue;
            }
            if (lost && !wasLost) { deaths++; deathFrame = f; }
            wasLost = lost;
            if (!lost || !restartable || leaving || pressed == manager) continue;
            pressed = manager; // one press per death
            if (deaths % 2 == 0)
            {
                homes++;
                leaving = true;
                game.Do(() => GameManagerInfinite.instance!.GoHome());
            }
            else game.Do(() => GameManagerInfinite.instance!.Restart_Game());
        }
        wall.Stop();
        var gcEnd = GcMark.Now();
        var often = allocators.OrderByDescending(a => a.Value).Take(3).Select(a => $"{a.Key} ({a.Value} frames)");
        var collections = $"{gcFrames} frames held a collection (gen0 {gcEnd.Gen0 - gcStart.Gen0}, gen1 {gcEnd.Gen1 - gcStart.Gen1}, gen2 {gcEnd.Gen2 - gcStart.Gen2}), " +
            $"pauses {(gcEnd.Pause - gcStart.Pause).TotalMilliseconds:F1} ms in all, the longest frame's {longestPause:F2} ms; {pageFaults} page faults on the game's thread; " +
            (spareMs.Count > 0 ? $"{spareMs.Count} in spare time between frames, {spareMs.Average():F2} ms on average, the longest {spareMs.Max():F2} ms" : "none in spare time");
        return new Result(collections, frames * Frame, wall.Elapsed.TotalSeconds, times, worst, deaths, homes,
            allocated / (double)frames, allocating / (double)frames, string.Join("; ", often), afterDeath, homeFrames, homeParts);
    }

    /// <summary>What ran in a frame: the costliest stage and call, the stages of a millisecond or more (a scene load's
    /// parts among them), the bytes it allocated and any collection it ran.</summary>
    private static Worst Describe(HeadlessGame game, FrameProfiler profiler, double ms, int frame, long bytes, string gc)
    {
        var stage = profiler.CostliestStage;
        var call = profiler.CostliestCall;
        var parts = string.Join(", ", profiler.Stages.Where(s => s.Ms >= 1).Select(s => $"{s.Stage} {s.Ms:F2}"));
        return new Worst(ms, frame * Frame, game.Do(() => SceneManager.GetActiveScene().Name), stage.Stage, stage.Ms, call.Call, call.Ms,
            $"; {bytes / 1024.0:F0} KB{gc}" + (parts.Length > 0 ? $" [{parts}]" : ""));
    }

    private static string Faults(long n) => n > 0 ? $", {n} page faults" : "";

    private static string GalaxyScene(int galaxy) => $"Level{galaxy}_Infinite";

    /// <summary>A finger on the planet, sliding left and right near the bottom of the screen; lifted and put back every few seconds.</summary>
    private sealed class Finger(HeadlessGame game)
    {
        private bool down;

        public void Before(float t)
        {
            var planet = game.Do(() => GameManagerInfinite.Player is { isAlive: true } p ? (Vector2?)new Vector2(p.transform.Position.X, p.transform.Position.Y) : null);
            var cycle = t % 6f;
            if (planet == null || cycle > 5.5f)
            {
                if (down) { game.Input.TouchUp(0); game.Input.Release(); down = false; }
                return;
            }
            if (!down)
            {
                // Put the finger on the planet itself: the grab test must hit it.
                game.Input.TouchDown(0, planet.Value);
                game.Input.MoveTo(planet.Value);
                game.Input.Press();
                down = true;
                return;
            }
            var target = new Vector2(MathF.Sin(t * 0.9f) * 200f, -300f + MathF.Sin(t * 0.37f) * 120f);
            game.Input.TouchDown(0, target);
            game.Input.MoveTo(target);
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static int Arg(string[] args, string name, int fallback)
    {
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == name && int.TryParse(args[i + 1], out var v) && v > 0) return v;
        return fallback;
    }
}
