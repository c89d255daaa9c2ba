using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>One running instance of a timed ability: its end takes back exactly what its start did, once.</summary>
public sealed class BuffRun
{
    private readonly BuffRuns owner;
    private readonly string name;
    private Action? end;

    internal BuffRun(BuffRuns owner, string name, Action end) => (this.owner, this.name, this.end) = (owner, name, end);

    public bool Over => end == null;

    /// <summary>Ends the run now; a later call, as the routine's own end after a recast, does nothing.</summary>
    public void End()
    {
        if (end is not { } e) return;
        end = null;
        owner.Forget(name, this);
        e();
    }
}

/// <summary>
/// The timed abilities running on a caster, at most one of each: a recast first ends the running one exactly, so
/// a shared flag is never cleared under a second run and every take-back matches its own start.
/// </summary>
public sealed class BuffRuns : Component
{
    private Dictionary<string, BuffRun>? running;

    public static BuffRuns Of(GameObject caster) => caster.GetComponent<BuffRuns>() ?? caster.AddComponent<BuffRuns>();

    /// <summary>Ends the running <paramref name="name"/>, if any, and records a new run whose end is <paramref name="end"/>.</summary>
    public BuffRun Begin(string name, Action end)
    {
        running ??= new Dictionary<string, BuffRun>(StringComparer.Ordinal);
        if (running.TryGetValue(name, out var old)) old.End();
        var run = new BuffRun(this, name, end);
        running[name] = run;
        return run;
    }

    public bool IsRunning(string name) => running != null && running.ContainsKey(name);

    internal void Forget(string name, BuffRun run)
    {
        if (running != null && running.TryGetValue(name, out var current) && current == run) running.Remove(name);
    }
}

/// <summary>
/// Time Collapse's hold on the world's time scale: the first of overlapping casts slows it and keeps the scale it
/// found, the last end gives that scale back, and so does the caster leaving (a level ending mid-collapse).
/// </summary>
public sealed class TimeCollapseClock : Component
{
    public const float Slow = 0.5f;

    private int holds;
    private float found = 1f;

    public int Holds => holds;

    public static TimeCollapseClock Of(GameObject caster) => caster.GetComponent<TimeCollapseClock>() ?? caster.AddComponent<TimeCollapseClock>();

    public void Hold()
    {
        if (holds++ == 0) found = Time.TimeScale;
        Time.TimeScale = Slow;
    }

    public void Release()
    {
        if (holds == 0) return;
        if (--holds == 0) Time.TimeScale = found;
    }

    protected override void OnDisable()
    {
        if (holds == 0) return;
        holds = 0;
        Time.TimeScale = found;
    }
}
