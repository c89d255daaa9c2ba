using System.Diagnostics;

namespace Qel.App;

/// <summary>
/// With QEL_START_TRACE=1, notes how long after the process began each step of the start ended, and prints the
/// notes once the first frame is shown (printing as it goes would itself cost the start a few milliseconds).
/// </summary>
internal static class StartTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("QEL_START_TRACE") == "1";
    private static readonly List<(string Step, long At)> Steps = new();

    public static void Mark(string step)
    {
        if (Enabled) lock (Steps) Steps.Add((step, Stopwatch.GetTimestamp()));
    }

    public static void Print()
    {
        if (!Enabled) return;
        var began = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var nowTicks = Stopwatch.GetTimestamp();
        var now = DateTime.UtcNow;
        lock (Steps)
            foreach (var (step, at) in Steps)
            {
                var when = now - Stopwatch.GetElapsedTime(at, nowTicks) - began;
                Console.Error.WriteLine($"Qel: start: {when.TotalMilliseconds,7:F1} ms  {step}");
            }
    }
}
