namespace Qel.Engine.Animation;

/// <summary>A call made when a clip's playback passes <see cref="Time"/> seconds: the method of that name on every component of the object.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument = null);

/// <summary>A timed change of an object: <see cref="Apply"/> gets the object and the time within the clip.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    private readonly Action<GameObject, float> apply;

    public AnimationClip(string name, float length, bool loop, Action<GameObject, float> apply)
    {
        Name = name; Length = Math.Max(0.0001f, length); Loop = loop; this.apply = apply;
    }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Set on the clips many animators share (the panels'): an event added to one would fire on all.</summary>
    internal bool Shared { get; private set; }

    internal AnimationClip Share()
    {
        Shared = true;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        if (Shared) throw new InvalidOperationException($"The clip \"{Name}\" is shared by every panel; give the animator its own clip to add events.");
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), functionName, argument);
        var at = events.FindLastIndex(x => x.Time <= e.Time) + 1;
        events.Insert(at, e);
        return this;
    }

    public void Apply(GameObject target, float seconds) => apply(target, seconds);
}

/// <summary>One state: a clip, a speed, the float parameter that scales the speed (if any), and the state that follows a non-looping clip's end.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f, string? SpeedParameter = null, string? NextState = null);

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// A test on a parameter. If / IfNot: a trigger that is set, or a bool that is true (IfNot: a bool that is false).
/// Greater / Less: a float or int against the threshold. Equals / NotEqual: an int against the threshold.
/// </summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0);

/// <summary>
/// A move to <see cref="To"/> from <see cref="From"/> (null: from any state) when every condition holds; with an
/// exit time it waits until the state's normalized time reaches <see cref="ExitTime"/> (in a looping state: each
/// time a loop passes that fraction). Triggers in its conditions are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public List<AnimatorCondition> Conditions { get; init; } = new();
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; } = true;
}

/// <summary>
/// States and the transitions between them. <see cref="OnTrigger(string, string)"/> moves from any state on a
/// trigger (the way the faders and panels use it). Transitions are tried in this order: from any state (those
/// added with <see cref="AddTransition"/>, then the trigger table), then from the current state; the first whose
/// conditions hold is taken.
/// </summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorState> States { get; } = new();
    public Dictionary<string, string> TriggerTargets { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public Dictionary<string, float> FloatDefaults { get; } = new();
    public Dictionary<string, bool> BoolDefaults { get; } = new();
    public Dictionary<string, int> IntDefaults { get; } = new();
    public required string DefaultState { get; init; }

    public AnimatorController AddState(AnimatorState s) { States[s.Name] = s; return this; }
    public AnimatorController OnTrigger(string trigger, string state) { TriggerTargets[trigger] = state; return this; }
    public AnimatorController AddTransition(AnimatorTransition t) { Transitions.Add(t); return this; }

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when the trigger fires.</summary>
    public AnimatorController OnTrigger(string? from, string trigger, string to) =>
        AddTransition(new AnimatorTransition { From = from, To = to, Conditions = { new(AnimatorConditionMode.If, trigger) } });

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> while the bool has this value.</summary>
    public AnimatorController OnBool(string? from, string parameter, bool value, string to) =>
        AddTransition(new AnimatorTransition
        {
            From = from, To = to, CanTransitionToSelf = false,
            Conditions = { new(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, parameter) },
        });

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> once the state has played to <paramref name="exitTime"/> (normalized).</summary>
    public AnimatorController OnExit(string from, string to, float exitTime = 1f) =>
        AddTransition(new AnimatorTransition { From = from, To = to, HasExitTime = true, ExitTime = exitTime });
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What is playing: the state, how far (loops count as whole numbers), and the clip's length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an object's animation states; triggers, floats, ints and bools drive the transitions. It steps in Update
/// (game time, or real time with <see cref="AnimatorUpdateMode.UnscaledTime"/>): first a transition whose
/// conditions hold (no exit time) is taken, else the state plays on, its animation events fire as their times are
/// passed, and exit-time transitions (or a state's NextState at the end of a non-looping clip) are taken.
/// A trigger stays set until a transition uses it (or <see cref="ResetTrigger"/>). When the object is shown again
/// after being hidden, the animator starts over from the default state with no triggers pending, unless
/// <see cref="keepStateOnDisable"/>; its parameters keep their values.
/// </summary>
public sealed class Animator : Component
{
    private HashSet<string> triggers = new();
    private Dictionary<string, float> floats = new();
    private Dictionary<string, bool> bools = new();
    private Dictionary<string, int> ints = new();
    private float stateTime;
    private int loops;
    private bool firstAdvance;
    private bool wasDisabled;

    public AnimatorController? controller { get; set; }
    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    public bool keepStateOnDisable { get; set; }
    public string? CurrentState { get; private set; }
    /// <summary>Triggers fired so far, oldest first (what tests read).</summary>
    public List<string> FiredTriggers { get; private set; } = new();

    protected override void OnCloned(Component copy)
    {
        var a = (Animator)copy;
        a.triggers = new HashSet<string>();
        a.floats = new Dictionary<string, float>(floats);
        a.bools = new Dictionary<string, bool>(bools);
        a.ints = new Dictionary<string, int>(ints);
        a.FiredTriggers = new List<string>();
    }

    protected internal override void OnEnable()
    {
        if (controller == null) return;
        foreach (var kv in controller.FloatDefaults) floats.TryAdd(kv.Key, kv.Value);
        foreach (var kv in controller.BoolDefaults) bools.TryAdd(kv.Key, kv.Value);
        foreach (var kv in controller.IntDefaults) ints.TryAdd(kv.Key, kv.Value);
        if (CurrentState == null) Enter(controller.DefaultState);
        else if (wasDisabled && !keepStateOnDisable)
        {
            triggers.Clear();
            Enter(controller.DefaultState);
        }
        wasDisabled = false;
    }

    protected internal override void OnDisable() => wasDisabled = true;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        FiredTriggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Starts a state now, at a normalized time within its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        Enter(state);
        if (normalizedTime > 0 && CurrentClip is { } clip)
        {
            stateTime = Math.Min(normalizedTime, clip.Loop ? float.MaxValue : 1f) * clip.Length;
            if (clip.Loop) { loops = (int)(stateTime / clip.Length); stateTime %= clip.Length; }
            clip.Apply(gameObject, stateTime);
        }
    }

    public bool IsInState(string name) => CurrentState == name;

    /// <summary>How far the current state has played: 1 is one whole clip; a looping state goes on past 1.</summary>
    public float NormalizedTime => CurrentClip == null ? 0 : loops + stateTime / CurrentClip.Length;

    public AnimatorStateInfo GetCurrentStateInfo() =>
        new(CurrentState ?? "", NormalizedTime, CurrentClip?.Length ?? 0, CurrentClip?.Loop ?? false);

    private AnimatorState? Current => CurrentState != null && controller != null && controller.States.TryGetValue(CurrentState, out var s) ? s : null;
    private AnimationClip? CurrentClip => Current?.Clip;

    protected internal override void Update()
    {
        if (controller == null) return;
        if (CurrentState == null) Enter(controller.DefaultState);
        // A transition taken now starts its state playing in this same step.
        TryTransition(exitWindow: null);
        var state = Current;
        if (state == null) return;
        var clock = gameObject.World.Clock;
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : Time.DeltaTime;
        var rate = state.Speed * speed * (state.SpeedParameter != null ? GetFloat(state.SpeedParameter) : 1f);
        var clip = state.Clip;
        var from = stateTime;
        var to = stateTime + dt * rate;
        if (!clip.Loop) to = Math.Min(to, clip.Length);
        var includeStart = firstAdvance;
        firstAdvance = false;
        var startLoops = loops;
        FireEvents(clip, from, to, includeStart);
        if (CurrentState != state.Name) return; // an event moved the animator on
        if (clip.Loop && to >= clip.Length)
        {
            loops += (int)(to / clip.Length);
            to %= clip.Length;
        }
        stateTime = to;
        clip.Apply(gameObject, stateTime);
        var before = startLoops + from / clip.Length;
        if (TryTransition(exitWindow: (before, NormalizedTime))) return;
        if (!clip.Loop && stateTime >= clip.Length && state.NextState != null) Enter(state.NextState);
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        if (clip.Events.Count == 0 || to < from || (to == from && !includeStart)) return;
        var entered = CurrentState;
        var length = clip.Length;
        var start = from;
        var inclusive = includeStart;
        // One pass per trip through the clip that this step covers (several for a fast looping clip).
        while (true)
        {
            var end = Math.Min(to, length);
            // Indexed: a foreach over the list's interface would allocate in every frame of a clip with events.
            var events = clip.Events;
            for (var k = 0; k < events.Count; k++)
            {
                var e = events[k];
                var afterStart = inclusive ? e.Time >= start : e.Time > start;
                if (!afterStart || e.Time > end) continue;
                Send(e);
                if (CurrentState != entered) return;
            }
            if (!clip.Loop || to < length) return;
            to -= length;
            start = 0;
            inclusive = true;
        }
    }

    private void Send(AnimationEvent e)
    {
        var receivers = 0;
        var argc = e.Argument == null ? 0 : 1;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            var m = MethodCache.Find(c.GetType(), e.FunctionName, argc) ?? (argc == 0 ? MethodCache.Find(c.GetType(), e.FunctionName, 1) : null);
            if (m == null) continue;
            receivers++;
            var target = c;
            gameObject.World.Objects.Guard(target, () => MethodCache.Call(target, e.FunctionName, e.Argument));
        }
        if (receivers == 0) gameObject.World.Log.Warning($"Animation event '{e.FunctionName}' on '{gameObject.Name}' has no receiver.");
    }

    /// <param name="exitWindow">Null: transitions without exit time. Else the normalized times this step went between.</param>
    private bool TryTransition((float before, float after)? exitWindow)
    {
        var c = controller!;
        foreach (var t in c.Transitions)
            if (t.From == null && Ready(t, exitWindow)) return Take(t.To, t.Conditions);
        if (exitWindow == null)
        {
            foreach (var (trigger, target) in c.TriggerTargets)
                if (triggers.Contains(trigger)) { triggers.Remove(trigger); Enter(target); return true; }
        }
        foreach (var t in c.Transitions)
            if (t.From != null && t.From == CurrentState && Ready(t, exitWindow)) return Take(t.To, t.Conditions);
        return false;
    }

    private bool Ready(AnimatorTransition t, (float before, float after)? window)
    {
        if (t.From == null && !t.CanTransitionToSelf && t.To == CurrentState) return false;
        if (t.HasExitTime != (window != null)) return false;
        if (window is { } w)
        {
            if (CurrentClip?.Loop ?? false)
            {
                // A looping state passes the exit point once per loop.
                if (w.after < t.ExitTime || MathF.Floor(w.after - t.ExitTime) <= MathF.Floor(w.before - t.ExitTime)) return false;
            }
            else if (w.after < Math.Min(t.ExitTime, 1f) - 1e-5f) return false;
        }
        foreach (var cond in t.Conditions) if (!Holds(cond)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c) => c.Mode switch
    {
        AnimatorConditionMode.If => triggers.Contains(c.Parameter) || GetBool(c.Parameter),
        AnimatorConditionMode.IfNot => !GetBool(c.Parameter),
        AnimatorConditionMode.Greater => (ints.TryGetValue(c.Parameter, out var i) ? i : GetFloat(c.Parameter)) > c.Threshold,
        AnimatorConditionMode.Less => (ints.TryGetValue(c.Parameter, out var i) ? i : GetFloat(c.Parameter)) < c.Threshold,
        AnimatorConditionMode.Equals => GetInteger(c.Parameter) == (int)c.Threshold,
        AnimatorConditionMode.NotEqual => GetInteger(c.Parameter) != (int)c.Threshold,
        _ => false,
    };

    private bool Take(string to, List<AnimatorCondition> conditions)
    {
        foreach (var cond in conditions) if (cond.Mode == AnimatorConditionMode.If) triggers.Remove(cond.Parameter);
        Enter(to);
        return true;
    }

    private void Enter(string state)
    {
        CurrentState = state;
        stateTime = 0;
        loops = 0;
        firstAdvance = true;
        if (controller != null && controller.States.TryGetValue(state, out var s)) s.Clip.Apply(gameObject, 0);
    }
}
