using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>Delayed and repeating calls by method name, in game time. Stopping routines does not cancel them.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public required Component Target;
        public required string Method;
        public double Due;
        public float Period; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Pending> pending = new();

    public void Schedule(Component target, string method, float delay, float period)
    {
        MethodCache.Require(target.GetType(), method, 0);
        pending.Add(new Pending { Target = target, Method = method, Due = target.gameObject.World.Clock.Time + Math.Max(0f, delay), Period = period });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var p in pending)
            if (p.Target == target && (method == null || p.Method == method)) p.Cancelled = true;
    }

    public bool IsPending(Component target, string? method) =>
        pending.Any(p => !p.Cancelled && p.Target == target && (method == null || p.Method == method));

    public void Tick(GameClock clock)
    {
        if (pending.Count == 0) return;
        // Most frames nothing falls due: skip the sort and its allocations then.
        bool anyDue = false, anyCancelled = false;
        foreach (var p in pending)
        {
            if (p.Cancelled) anyCancelled = true;
            else if (p.Due <= clock.Time) anyDue = true;
        }
        if (!anyDue)
        {
            if (anyCancelled) pending.RemoveAll(p => p.Cancelled);
            return;
        }
        RunDue(clock.Time);
        pending.RemoveAll(p => p.Cancelled);
    }

    // Apart from Tick: the lambdas here capture, and a capture in Tick would allocate in every frame.
    private void RunDue(double now)
    {
        // Calls that fall due in the same frame run in the order they fall due, then the order scheduled.
        var due = pending.Where(p => !p.Cancelled && p.Due <= now).OrderBy(p => p.Due).ToList();
        foreach (var p in due)
        {
            if (p.Cancelled || p.Target.IsDestroyed) { p.Cancelled = true; continue; }
            if (p.Period >= 0) p.Due += Math.Max(p.Period, 1e-4f); else p.Cancelled = true;
            var target = p.Target;
            target.gameObject.World.Objects.Guard(target, () => MethodCache.Call(target, p.Method, null));
        }
    }
}

/// <summary>Finds and calls component methods by name (routines and delayed calls are addressed this way).</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name, int argCount) => cache.GetOrAdd((type, name, argCount), static key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(mi => mi.Name == key.Item2 && mi.GetParameters().Length == key.Item3);
            if (m != null) return m;
        }
        return null;
    });

    public static MethodInfo Require(Type type, string name, int argCount) =>
        Find(type, name, argCount) ?? throw new MissingMethodException($"{type.Name} has no method {name} taking {argCount} argument(s).");

    public static object? Call(Component target, string name, object? argument)
    {
        var argc = argument == null ? 0 : 1;
        var m = Find(target.GetType(), name, argc) ?? (argc == 1 ? null : Find(target.GetType(), name, 1));
        if (m == null) throw new MissingMethodException($"{target.GetType().Name} has no method {name}.");
        var args = m.GetParameters().Length == 0 ? null : new[] { argument };
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static IEnumerator? InvokeRoutine(Component target, string name, object? argument)
    {
        var result = Call(target, name, argument);
        return result as IEnumerator;
    }
}
