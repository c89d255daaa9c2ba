using System.Collections;

namespace Qel.Engine;

/// <summary>
/// A running timed routine. What a routine may yield:
///  - null: resume next frame;
///  - <see cref="WaitForSeconds"/> (game time) or <see cref="WaitForSecondsRealtime"/> (real time);
///  - <see cref="WaitUntil"/> / <see cref="WaitWhile"/>: resume once the condition holds;
///  - another IEnumerator: run it as a nested routine (its first step runs at once) and resume when it ends;
///  - a <see cref="Routine"/>: resume when that routine ends;
///  - an <see cref="IWaitable"/> (a request, a scene load) or a Task: resume when it completes.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal double waitUntil;

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, string? name) { Owner = owner; Name = name; }
}

public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

public sealed class WaitUntil
{
    internal readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

public sealed class WaitWhile
{
    internal readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>Anything a routine can wait on until it completes.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

internal sealed class RoutineRunner
{
    private List<Routine> active = new();
    private List<Routine> next = new();

    public int Count => active.Count;
    internal Hosting.FrameProfiler? Profiler { get; set; }

    public Routine? Start(Component owner, IEnumerator body, string? name)
    {
        var go = owner.gameObject;
        if (!go.ActiveInHierarchy || owner.IsDestroyed)
        {
            go.World.Log.Warning($"Routine {name ?? NameOf(body)} could not start because '{go.Name}' is hidden.");
            return null;
        }
        var r = new Routine(owner, name ?? NameOf(body));
        r.stack.Push(body);
        active.Add(r);
        Step(r, go.World.Clock);
        return r;
    }

    /// <summary>The method name behind a compiler-made routine, so it can be stopped by name.</summary>
    private static string? NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            var end = n.IndexOf('>');
            if (end > 1) return n.Substring(1, end - 1);
        }
        return null;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    // Both lists: a stop can come from inside this frame's pass.
    public void StopByName(Component owner, string name)
    {
        foreach (var r in active) if (r.Owner == owner && r.Name == name) r.IsRunning = false;
        foreach (var r in next) if (r.Owner == owner && r.Name == name) r.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in active) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in next) if (r.Owner == owner) r.IsRunning = false;
    }

    public bool IsRunning(Component owner, string name) =>
        active.Any(r => r.IsRunning && r.Owner == owner && r.Name == name) || next.Any(r => r.IsRunning && r.Owner == owner && r.Name == name);

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass take their next step next frame.</summary>
    public void Tick(GameClock clock)
    {
        (active, next) = (next, active);
        active.Clear();
        // "next" now holds this frame's routines; new starts land in "active".
        foreach (var r in next)
        {
            if (!r.IsRunning || !Ready(r, clock)) continue;
            var start = Profiler != null ? Hosting.FrameProfiler.Now() : default;
            Step(r, clock);
            Profiler?.Call(start, "routine", r);
        }
        foreach (var r in next) if (r.IsRunning) active.Add(r);
        next.Clear();
    }

    private static bool Ready(Routine r, GameClock clock) => r.waiting switch
    {
        null => true,
        WaitForSeconds => clock.Time >= r.waitUntil,
        WaitForSecondsRealtime => clock.RealTime >= r.waitUntil,
        WaitUntil w => Holds(r, w.condition),
        WaitWhile w => !Holds(r, w.condition),
        Routine other => !other.IsRunning,
        IWaitable w => w.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    /// <summary>A wait condition that throws fails its routine like a throwing step, not the whole frame.</summary>
    private static bool Holds(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e) when (e is not FrameAbortException)
        {
            Fail(r, e);
            return false;
        }
    }

    private static void Fail(Routine r, Exception e)
    {
        r.IsRunning = false;
        r.Owner.gameObject.World.Log.Error($"Routine {r.Name} of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Name}' failed: {e}");
    }

    private void Step(Routine r, GameClock clock)
    {
        while (r.IsRunning)
        {
            if (r.stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (e is not FrameAbortException)
            {
                Fail(r, e);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                r.waiting = null;
                continue; // the outer routine resumes in the same frame
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.waiting = w; r.waitUntil = clock.Time + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    r.waiting = w; r.waitUntil = clock.RealTime + w.Seconds; return;
                case WaitUntil w:
                    if (Holds(r, w.condition)) continue;
                    r.waiting = w; return;
                case WaitWhile w:
                    if (!Holds(r, w.condition)) continue;
                    r.waiting = w; return;
                default:
                    r.waiting = y; return;
            }
        }
    }
}
