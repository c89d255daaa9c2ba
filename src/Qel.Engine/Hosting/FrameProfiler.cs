using System.Diagnostics;

namespace Qel.Engine.Hosting;

/// <summary>
/// What a frame spent its time on, for benchmarks: the time of each stage of <see cref="Game.Frame"/> and the
/// costliest single callback (a component's method, a routine's step, a delayed call, a physics step).
/// Off unless a host sets <see cref="Game.Profiler"/>; read it after the frame.
/// </summary>
public sealed class FrameProfiler
{
    private readonly List<(string stage, long ticks, long bytes)> stages = new();
    private string? openStage;
    private long stageStart, stageBytes;
    private long costliestTicks;
    private string? costliestKind;
    private object? costliestWho;
    private long mostBytes;
    private string? mostKind;
    private object? mostWho;

    /// <summary>The stages of the last frame in order, in milliseconds.</summary>
    public IEnumerable<(string Stage, double Ms)> Stages => stages.Select(s => (s.stage, Ms(s.ticks)));

    /// <summary>The bytes each stage of the last frame allocated on the game's thread.</summary>
    public IEnumerable<(string Stage, long Bytes)> StageBytes => stages.Select(s => (s.stage, s.bytes));

    /// <summary>The stage of the last frame that took longest.</summary>
    public (string Stage, double Ms) CostliestStage
    {
        get
        {
            var best = ("", 0L);
            foreach (var s in stages) if (s.ticks > best.Item2) best = (s.stage, s.ticks);
            return (best.Item1, Ms(best.Item2));
        }
    }

    /// <summary>The callback of the last frame that took longest, as "Update of GameManager on 'Manager'", and its time.</summary>
    public (string Call, double Ms) CostliestCall => (Describe(costliestKind, costliestWho), Ms(costliestTicks));

    /// <summary>The callback of the last frame that allocated most, and its bytes.</summary>
    public (string Call, long Bytes) MostAllocatingCall => (Describe(mostKind, mostWho), mostBytes);

    internal void BeginFrame()
    {
        stages.Clear();
        openStage = null;
        costliestTicks = 0;
        costliestKind = null;
        costliestWho = null;
        mostBytes = 0;
        mostKind = null;
        mostWho = null;
    }

    /// <summary>Ends the stage under way and begins <paramref name="name"/> (null: none).</summary>
    internal void Stage(string? name)
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (openStage != null) stages.Add((openStage, now - stageStart, bytes - stageBytes));
        openStage = name;
        stageStart = now;
        stageBytes = bytes;
    }

    /// <summary>A callback's start: the clock and the bytes this thread has allocated so far.</summary>
    internal readonly record struct Mark(long Ticks, long Bytes);

    internal static Mark Now() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    internal void Call(Mark start, string kind, object? who)
    {
        var ticks = Stopwatch.GetTimestamp() - start.Ticks;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        if (bytes > mostBytes)
        {
            mostBytes = bytes;
            mostKind = kind;
            mostWho = who;
        }
        if (ticks <= costliestTicks) return;
        costliestTicks = ticks;
        costliestKind = kind;
        costliestWho = who;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Describe(string? kind, object? who) => who switch
    {
        null => kind ?? "",
        Component c => $"{kind} of {c.GetType().Name} on '{c.gameObjectField?.Name}'",
        Routine r => $"{kind} {r.Name} of {r.Owner.GetType().Name} on '{r.Owner.gameObjectField?.Name}'",
        _ => $"{kind} {who}",
    };
}
