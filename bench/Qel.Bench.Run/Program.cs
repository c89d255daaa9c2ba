using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game;
using Qel.Game.Scenes;

namespace Qel.Bench.Run;

/// <summary>
/// Galaxy runs, headless and as fast as they go: seeded, with a finger that grabs the planet and steers it along a
/// fixed figure. A run ends at the planet's death (the recap then restarts the galaxy) or at the time limit.
/// Reports simulated seconds per wall second and the costliest frames.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Run -- [--seconds S] [--runs N] [--seed K]
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;

    public static int Main(string[] args)
    {
        var seconds = Arg(args, "--seconds", 600);
        var runs = Arg(args, "--runs", 3);
        var seed = Arg(args, "--seed", 1);
        Console.WriteLine($"Qel run bench: {runs} runs of up to {seconds} simulated s, seeds {seed}…{seed + runs - 1}, galaxy 1's own waves");
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        // Warm-up: the first frames of a process pay for compiling the code they run.
        RunOnce(seed - 1, 30);
        Console.WriteLine();
        Console.WriteLine($"{"seed",5} {"simulated s",12} {"wall s",8} {"sim s/wall s",13} {"mean ms",8} {"p99 ms",8} {"worst ms",9} {"worst at s",11} {"load ms",8} {"deaths",7} {"peak out",9}");
        var all = new List<double>();
        double totalSim = 0, totalWall = 0;
        for (var r = 0; r < runs; r++)
        {
            var result = RunOnce(seed + r, seconds);
            all.AddRange(result.FrameMs);
            totalSim += result.Simulated;
            totalWall += result.Wall;
            var sorted = result.FrameMs.OrderBy(x => x).ToArray();
            Console.WriteLine($"{seed + r,5} {result.Simulated,12:F0} {result.Wall,8:F2} {result.Simulated / result.Wall,13:F0} {sorted.Average(),8:F3} {Percentile(sorted, 0.99),8:F3} {sorted[^1],9:F2} {result.WorstAt,11:F1} {result.WorstLoad,8:F2} {result.Deaths,7} {result.PeakOut,9}");
        }
        var every = all.OrderBy(x => x).ToArray();
        Console.WriteLine();
        Console.WriteLine($"all runs: {totalSim / totalWall:F0} simulated s per wall s; play frames: mean {every.Average():F3} ms, p99 {Percentile(every, 0.99):F3} ms, worst {every[^1]:F2} ms");
        Console.WriteLine("(\"load ms\": the costliest frame that opened the galaxy again after a death; play frames leave those out)");
        return 0;
    }

    private sealed record Result(double Simulated, double Wall, List<double> FrameMs, double WorstAt, double WorstLoad, int Deaths, int PeakOut);

    private static Result RunOnce(int seed, int seconds)
    {
        using var game = new HeadlessGame(GameScenes.Registry(), seed: seed) { FrameSeconds = Frame };
        game.Do(() =>
        {
            Prefs.SetString("TipoPianetaInfinite", "Eye of Groll");
            // A galaxy-1 score on record: the first-run tutorial (which holds the planet still) is behind this player.
            Prefs.SetInt("Highscore_LV1_INFINITE", 1);
        });
        game.Start(Level1Infinite.SceneName);
        var finger = new Finger(game);
        var frames = (int)(seconds / Frame);
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        double worst = 0, worstAt = 0, worstLoad = 0;
        GameManagerInfinite? manager = null;
        var deaths = 0;
        var peak = 0;
        var wasLost = false;
        var wall = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            finger.Before(f * Frame);
            clock.Restart();
            game.Step();
            var ms = clock.Elapsed.TotalMilliseconds;
            var current = game.Do(() => GameManagerInfinite.instance);
            if (current != manager)
            {
                // This frame built the galaxy's scene.
                manager = current;
                worstLoad = Math.Max(worstLoad, ms);
                continue;
            }
            times.Add(ms);
            if (ms > worst) { worst = ms; worstAt = f * Frame; }
            var (lost, restartable, outNow) = game.Do(() =>
            {
                var m = GameManagerInfinite.instance;
                return m == null ? (false, false, 0) : (m.lose, m.Restart_button is { interactable: true }, m.activeAst);
            });
            peak = Math.Max(peak, outNow);
            if (lost && !wasLost) deaths++;
            wasLost = lost;
            if (lost && restartable) game.Do(() => GameManagerInfinite.instance!.Restart_Game());
        }
        wall.Stop();
        return new Result(frames * Frame, wall.Elapsed.TotalSeconds, times, worstAt, worstLoad, deaths, peak);
    }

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
