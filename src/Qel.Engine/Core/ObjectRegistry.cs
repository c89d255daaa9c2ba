using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>
/// The world's live objects and components, the per-phase lists the frame walks, the destroy queue,
/// the routine runner and the delayed calls.
/// </summary>
internal sealed class ObjectRegistry
{
    private const int PhaseFixed = 1, PhaseUpdate = 2, PhaseLate = 4, PhaseGui = 8;

    // Sets, not lists: a scene load adds thousands of components, and each add checks membership.
    private readonly OrderedSet<GameObject, Slots.Registered> objects = new();
    private readonly PhaseList<Slots.Fixed> fixedList = new();
    private readonly PhaseList<Slots.Update> updateList = new();
    private readonly PhaseList<Slots.Late> lateList = new();
    private readonly PhaseList<Slots.Gui> guiList = new();
    private readonly OrderedSet<Component, Slots.Start> pendingStart = new();
    private readonly List<(double due, object target)> delayedDestroy = new();
    private readonly OrderedSet<object, Slots.Destroy> destroyQueue = new();
    private readonly OrderedSet<Component, Slots.Wake> deferredWake = new();

    public RoutineRunner Routines { get; } = new();
    public Hosting.FrameProfiler? Profiler
    {
        get => Routines.Profiler;
        set => Routines.Profiler = value;
    }
    public InvokeScheduler Invokes { get; } = new();

    /// <summary>While a scene is being built, components wait and wake together afterwards.</summary>
    public bool DeferWake { get; set; }

    public int ObjectCount => objects.Count;

    public void Register(GameObject o) => objects.Add(o);
    public void Unregister(GameObject o) => objects.Remove(o);

    // ---- lifecycle ----

    public void OnComponentAdded(Component c)
    {
        c.phaseMask = PhaseMaskOf(c.GetType());
        if (DeferWake) { deferredWake.Add(c); return; }
        if (c.gameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Wakes the components of a freshly built scene, in creation order.</summary>
    /// <remarks>Optimised from the start: it runs once per scene load, so it would stay in the runtime's first,
    /// unoptimised code, and the switch to optimised code in the middle of its loop cost a load 8–12 ms.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void WakeDeferred()
    {
        if (deferredWake.Count == 0) return;
        var list = deferredWake.TakeAll(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (!c.IsDestroyed && c.gameObject.ActiveInHierarchy) Wake(c);
            }
        }
        finally { OrderedSet<Component, Slots.Wake>.Return(list); }
    }

    private void Wake(Component c)
    {
        // A callback earlier in the same activation may have hidden the object again.
        if (c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return;
        if (!c.awoken && DeferWake)
        {
            // Turned on while its scene is still being built: it wakes with the rest of the scene.
            deferredWake.Add(c);
            return;
        }
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, Lifecycle.Awake);
            if (c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return;
        }
        if (c.RawEnabled) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.enabledCallbackState) return;
        c.enabledCallbackState = true;
        AddToPhases(c);
        if (!c.started) pendingStart.Add(c);
        Call(c, Lifecycle.OnEnable);
    }

    private void Disable(Component c, bool objectHidden)
    {
        if (objectHidden) Routines.StopAll(c);
        if (!c.enabledCallbackState) return;
        c.enabledCallbackState = false;
        RemoveFromPhases(c);
        Call(c, Lifecycle.OnDisable);
    }

    public void OnObjectActivated(Component c) => Wake(c);

    public void OnObjectDeactivated(Component c)
    {
        // A callback earlier in the same change may have shown the object again.
        if (c.gameObject.ActiveInHierarchy) return;
        Disable(c, objectHidden: true);
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return;
        if (c.RawEnabled) Wake(c); else Disable(c, objectHidden: false);
    }

    public void DestroyComponent(Component c, bool objectWasActive)
    {
        if (c.IsDestroyed) return;
        if (c.enabledCallbackState) { c.enabledCallbackState = false; RemoveFromPhases(c); Call(c, Lifecycle.OnDisable); }
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        c.IsDestroyed = true;
        if (c.awoken) Call(c, Lifecycle.OnDestroy);
        c.gameObject.RemoveComponent(c);
        _ = objectWasActive;
    }

    public void QueueDestroy(object target, float delay)
    {
        // The target's own world clock: the caller may be outside any world, or in another one.
        var world = target is GameObject go ? go.World : ((Component)target).gameObject.World;
        if (delay > 0) delayedDestroy.Add((world.Clock.Time + delay, target));
        else destroyQueue.Add(target);
    }

    /// <summary>Runs the destroys that fall due; called at the end of every frame.</summary>
    public void FlushDestroys(double now)
    {
        for (var i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].due <= now)
            {
                destroyQueue.Add(delayedDestroy[i].target);
                delayedDestroy.RemoveAt(i);
            }
        }
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.TakeAll(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = batch[i];
                if (t is GameObject go) go.DestroyNow();
                else if (t is Component c && !c.IsDestroyed) DestroyComponent(c, c.gameObject.ActiveInHierarchy);
            }
        }
        finally { OrderedSet<object, Slots.Destroy>.Return(batch); }
    }

    // ---- frame phases ----

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.TakeAll(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = batch[i];
                if (c.started || c.IsDestroyed) continue;
                if (!c.isActiveAndEnabled) continue; // starts when it next turns on
                c.started = true;
                var start = Profiler != null ? Hosting.FrameProfiler.Now() : default;
                try { c.Start(); }
                catch (Exception e) when (e is not FrameAbortException) { LogFailure(c, e); }
                Profiler?.Call(start, "Start", c);
            }
        }
        finally { OrderedSet<Component, Slots.Start>.Return(batch); }
    }

    // Each phase walks with its own call baked in (a struct the JIT specialises), not through a delegate.
    public void RunFixed() => fixedList.Run(new FixedCall(), this, "FixedUpdate");
    public void RunUpdate() => updateList.Run(new UpdateCall(), this, "Update");
    public void RunLate() => lateList.Run(new LateCall(), this, "LateUpdate");
    /// <summary>Walks the components that have OnGUI; <paramref name="call"/> wraps each call (the immediate-mode pass sets its state).</summary>
    public void RunGui(Action<Component> call) => guiList.Run(new DelegateCall(call), this, "OnGUI");

    private interface IPhaseCall { void Call(Component c); }
    private readonly struct FixedCall : IPhaseCall { public void Call(Component c) => c.FixedUpdate(); }
    private readonly struct UpdateCall : IPhaseCall { public void Call(Component c) => c.Update(); }
    private readonly struct LateCall : IPhaseCall { public void Call(Component c) => c.LateUpdate(); }
    private readonly struct DelegateCall(Action<Component> call) : IPhaseCall { public void Call(Component c) => call(c); }

    public void Broadcast(Action<Component> call)
    {
        foreach (var o in objects.ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
                if (c.isActiveAndEnabled) Guard(c, () => call(c));
        }
    }

    private void AddToPhases(Component c)
    {
        if ((c.phaseMask & PhaseFixed) != 0) fixedList.Add(c);
        if ((c.phaseMask & PhaseUpdate) != 0) updateList.Add(c);
        if ((c.phaseMask & PhaseLate) != 0) lateList.Add(c);
        if ((c.phaseMask & PhaseGui) != 0) guiList.Add(c);
    }

    private void RemoveFromPhases(Component c)
    {
        if ((c.phaseMask & PhaseFixed) != 0) fixedList.Remove(c);
        if ((c.phaseMask & PhaseUpdate) != 0) updateList.Remove(c);
        if ((c.phaseMask & PhaseLate) != 0) lateList.Remove(c);
        if ((c.phaseMask & PhaseGui) != 0) guiList.Remove(c);
    }

    /// <summary>A failing callback is logged and the frame carries on, as players expect of a game.</summary>
    internal void Guard(Component c, Action call)
    {
        var start = Profiler != null ? Hosting.FrameProfiler.Now() : default;
        try { call(); }
        catch (Exception e) when (e is not FrameAbortException) { LogFailure(c, e); }
        Profiler?.Call(start, call.Method.Name, c);
    }

    private enum Lifecycle { Awake, OnEnable, OnDisable, OnDestroy }
    private static readonly string[] LifecycleNames = { "Awake", "OnEnable", "OnDisable", "OnDestroy" };

    /// <summary>The same guard for the lifecycle callbacks, called directly: a scene load makes thousands, and a
    /// delegate for each (and, when profiling, its method's name) was garbage every time.</summary>
    private void Call(Component c, Lifecycle which)
    {
        var start = Profiler != null ? Hosting.FrameProfiler.Now() : default;
        try
        {
            switch (which)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (e is not FrameAbortException) { LogFailure(c, e); }
        Profiler?.Call(start, LifecycleNames[(int)which], c);
    }

    internal void LogFailure(Component c, Exception e) =>
        c.gameObjectField?.World.Log.Error($"{c.GetType().Name} on '{c.gameObjectField?.Name}': {e}");

    // ---- lookup ----

    public GameObject? FindByName(string name)
    {
        // "a/b" finds b under a root named a.
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            for (var i = 0; i < objects.Slots; i++)
            {
                var o = objects[i];
                if (o != null && o.Transform.Parent == null && o.ActiveInHierarchy && o.Name == parts[0])
                {
                    var t = o.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            }
            return null;
        }
        for (var i = 0; i < objects.Slots; i++)
        {
            var o = objects[i];
            if (o != null && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        for (var i = 0; i < objects.Slots; i++)
        {
            var o = objects[i];
            if (o != null && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    /// <summary>The first active, enabled <typeparamref name="T"/> of an active object with this tag (each object's first one), without allocating.</summary>
    public T? FindTaggedComponent<T>(string tag) where T : Component
    {
        for (var i = 0; i < objects.Slots; i++)
        {
            var o = objects[i];
            if (o == null || !o.ActiveInHierarchy || o.Tag != tag) continue;
            if (o.GetComponent<T>() is { isActiveAndEnabled: true } c) return c;
        }
        return null;
    }

    public GameObject[] FindAllByTag(string tag) => Live().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    public T? FindComponent<T>() where T : Component
    {
        for (var i = 0; i < objects.Slots; i++)
        {
            var o = objects[i];
            if (o == null || !o.ActiveInHierarchy) continue;
            // Indexed: a foreach over the list's interface would allocate for every object.
            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is T t && t.RawEnabled) return t;
        }
        return null;
    }

    public T[] FindComponents<T>() where T : Component
    {
        // Loops, not a query: the query enumerated each object's components through an interface, an allocation each.
        List<T>? found = null;
        for (var i = 0; i < objects.Slots; i++)
        {
            var o = objects[i];
            if (o == null || !o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is T t) (found ??= new List<T>()).Add(t);
        }
        return found?.ToArray() ?? Array.Empty<T>();
    }

    private IEnumerable<GameObject> Live()
    {
        for (var i = 0; i < objects.Slots; i++)
            if (objects[i] is { } o) yield return o;
    }

    // ---- which phases a type takes part in ----

    private static readonly ConcurrentDictionary<Type, int> phaseMasks = new();

    private static int PhaseMaskOf(Type t) => phaseMasks.GetOrAdd(t, static type =>
    {
        int mask = 0;
        if (Overrides(type, nameof(Component.FixedUpdate))) mask |= PhaseFixed;
        if (Overrides(type, nameof(Component.Update))) mask |= PhaseUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= PhaseLate;
        if (Overrides(type, nameof(Component.OnGUI))) mask |= PhaseGui;
        return mask;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>An ordered list that tolerates changes while it is walked.</summary>
    /// <summary>Which slot field of its members each of the registry's sets uses.</summary>
    private static class Slots
    {
        public readonly struct Registered : ISlot<GameObject> { public static ref int Of(GameObject o) => ref o.registrySlot; }
        public readonly struct Fixed : ISlot<Component> { public static ref int Of(Component c) => ref c.fixedSlot; }
        public readonly struct Update : ISlot<Component> { public static ref int Of(Component c) => ref c.updateSlot; }
        public readonly struct Late : ISlot<Component> { public static ref int Of(Component c) => ref c.lateSlot; }
        public readonly struct Gui : ISlot<Component> { public static ref int Of(Component c) => ref c.guiSlot; }
        public readonly struct Start : ISlot<Component> { public static ref int Of(Component c) => ref c.startSlot; }
        public readonly struct Wake : ISlot<Component> { public static ref int Of(Component c) => ref c.wakeSlot; }
        public readonly struct Destroy : ISlot<object>
        {
            public static ref int Of(object o) => ref o is GameObject g ? ref g.destroySlot : ref ((Component)o).destroySlot;
        }
    }

    private sealed class PhaseList<TSlot> where TSlot : ISlot<Component>
    {
        private readonly OrderedSet<Component, TSlot> items = new();

        public void Add(Component c) => items.Add(c);
        public void Remove(Component c) => items.Remove(c);

        public void Run<TCall>(TCall call, ObjectRegistry reg, string phase) where TCall : struct, IPhaseCall
        {
            var wasWalking = items.Walking;
            items.Walking = true;
            var count = items.Slots; // added during the walk: first call next frame
            var profile = reg.Profiler;
            for (var i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null || !c.started) continue;
                var start = profile != null ? Hosting.FrameProfiler.Now() : default;
                try { call.Call(c); }
                catch (Exception e) when (e is not FrameAbortException) { reg.LogFailure(c, e); }
                profile?.Call(start, phase, c);
            }
            items.Walking = wasWalking;
            if (!wasWalking) items.Compact();
        }
    }
}

/// <summary>Thrown by test hosts to end a frame early; never swallowed by the callback guard.</summary>
public sealed class FrameAbortException : Exception
{
    public FrameAbortException(string message) : base(message) { }
}
