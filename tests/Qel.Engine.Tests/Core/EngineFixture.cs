using Qel.Engine.Hosting;
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests;

/// <summary>A scene whose contents a test writes as a lambda.</summary>
internal sealed class ScriptedScene(string name, Action build) : SceneDefinition
{
    public override string Name => name;
    public override void Build() => build();
}

internal static class TestGame
{
    /// <summary>A headless game with these scenes, started on the first one.</summary>
    public static HeadlessGame Start(params (string name, Action build)[] scenes)
    {
        var registry = new SceneRegistry();
        foreach (var (name, build) in scenes) registry.Add(() => new ScriptedScene(name, build));
        return new HeadlessGame(registry).Start(scenes[0].name);
    }

    /// <summary>A game on one empty scene, for objects that tests make between frames.</summary>
    public static HeadlessGame Empty() => Start(("Main", () => { }));

    /// <summary>An object with a recorder, made inside the host's world.</summary>
    public static Recorder Record(this HeadlessGame host, List<string> log, string label, Transform? parent = null, bool frames = false) =>
        host.Do(() => new GameObject(label, parent).AddComponent<Recorder>(r => { r.Label = label; r.Log = log; r.Frames = frames; }));

    public static bool Logged(this HeadlessGame host, string fragment) => host.LogLines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// Logs its callbacks as "label.Callback" into a list the test shares; Update and LateUpdate only when
/// <see cref="Frames"/> is set, FixedUpdate only when <see cref="Fixed"/> is (its count per frame varies). <see cref="Hook"/> runs after each entry, so a test can act from inside a callback.
/// </summary>
internal sealed class Recorder : Component
{
    public string Label = "r";
    public List<string> Log = new();
    public bool Frames;
    public bool Fixed;
    public Action<Recorder, string>? Hook;

    private void Write(string callback, bool perFrame = false)
    {
        if (perFrame && !(callback == "FixedUpdate" ? Fixed : Frames)) return;
        Log.Add($"{Label}.{callback}");
        Hook?.Invoke(this, callback);
    }

    protected internal override void Awake() => Write("Awake");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() => Write("Start");
    protected internal override void FixedUpdate() => Write("FixedUpdate", perFrame: true);
    protected internal override void Update() => Write("Update", perFrame: true);
    protected internal override void LateUpdate() => Write("LateUpdate", perFrame: true);
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Write(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationFocus(bool focused) => Write(focused ? "Focus" : "Blur");
}

/// <summary>A component with no callbacks of its own, to give routines and delayed calls an owner.</summary>
internal sealed class Host : Component
{
    public int Calls;
    public List<string> Log = new();

    public void Ping() { Calls++; Log.Add("Ping@" + Numbers.Text(Time.Now)); }
    public void Pong() => Log.Add("Pong");
}
