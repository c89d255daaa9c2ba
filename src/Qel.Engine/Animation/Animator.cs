namespace Qel.Engine.Animation;

/// <summary>A timed change of an object: <see cref="Apply"/> gets the object and the time within the clip.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    private readonly Action<GameObject, float> apply;

    public AnimationClip(string name, float length, bool loop, Action<GameObject, float> apply)
    {
        Name = name; Length = Math.Max(0.0001f, length); Loop = loop; this.apply = apply;
    }

    public void Apply(GameObject target, float seconds) => apply(target, seconds);
}

/// <summary>One state: a clip, a speed, and the float parameter that scales the speed (if any).</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f, string? SpeedParameter = null, string? NextState = null);

/// <summary>States and the triggers that move between them (from any state, the way the faders use them).</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorState> States { get; } = new();
    public Dictionary<string, string> TriggerTargets { get; } = new();
    public Dictionary<string, float> FloatDefaults { get; } = new();
    public required string DefaultState { get; init; }

    public AnimatorController AddState(AnimatorState s) { States[s.Name] = s; return this; }
    public AnimatorController OnTrigger(string trigger, string state) { TriggerTargets[trigger] = state; return this; }
}

/// <summary>Plays an object's animation states; triggers and float parameters drive it.</summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> triggers = new();
    private Dictionary<string, float> floats = new();
    private float stateTime;

    public AnimatorController? controller { get; set; }
    public float speed { get; set; } = 1f;
    public string? CurrentState { get; private set; }
    /// <summary>Triggers fired so far, oldest first (what tests read).</summary>
    public List<string> FiredTriggers { get; private set; } = new();

    protected override void OnCloned(Component copy)
    {
        var a = (Animator)copy;
        a.floats = new Dictionary<string, float>(floats);
        a.FiredTriggers = new List<string>();
    }

    protected internal override void OnEnable()
    {
        if (controller == null) return;
        foreach (var kv in controller.FloatDefaults) floats.TryAdd(kv.Key, kv.Value);
        if (CurrentState == null) Enter(controller.DefaultState);
    }

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        FiredTriggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => floats[name] = value ? 1f : 0f;
    public bool GetBool(string name) => GetFloat(name) != 0f;
    public void Play(string state) => Enter(state);

    public float NormalizedTime => CurrentClip == null ? 0 : stateTime / CurrentClip.Length;
    private AnimationClip? CurrentClip => CurrentState != null && controller != null && controller.States.TryGetValue(CurrentState, out var s) ? s.Clip : null;

    protected internal override void Update()
    {
        if (controller == null) return;
        foreach (var t in triggers)
            if (controller.TriggerTargets.TryGetValue(t, out var target)) { Enter(target); break; }
        triggers.Clear();
        if (CurrentState == null || !controller.States.TryGetValue(CurrentState, out var state)) return;
        var rate = state.Speed * speed * (state.SpeedParameter != null ? GetFloat(state.SpeedParameter) : 1f);
        stateTime += Time.DeltaTime * rate;
        var clip = state.Clip;
        if (stateTime >= clip.Length)
        {
            if (clip.Loop) stateTime %= clip.Length;
            else
            {
                stateTime = clip.Length;
                clip.Apply(gameObject, stateTime);
                if (state.NextState != null) Enter(state.NextState);
                return;
            }
        }
        clip.Apply(gameObject, stateTime);
    }

    private void Enter(string state)
    {
        CurrentState = state;
        stateTime = 0;
        if (controller != null && controller.States.TryGetValue(state, out var s)) s.Clip.Apply(gameObject, 0);
    }
}
