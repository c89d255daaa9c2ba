using System.Numerics;

namespace Qel.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootTransforms = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal bool Persistent { get; init; }
    /// <summary>From its definition: see <see cref="SceneDefinition.RestsWhenIdle"/>.</summary>
    public bool RestsWhenIdle { get; internal set; }

    internal Scene(string name) => Name = name;

    public GameObject[] GetRootGameObjects() => RootTransforms.Select(t => t.GameObject).ToArray();
    internal int IndexOfRoot(GameObject o) => RootTransforms.IndexOf(o.Transform);
    public override string ToString() => Name;
}

/// <summary>
/// The data of one scene, written in C#: it builds the scene's objects, components and wiring.
/// Scene objects wake together once <see cref="Build"/> returns.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }
    public abstract void Build();

    /// <summary>
    /// A screen nobody needs smooth while nobody touches it (a menu over drifting space): after a while without
    /// input the window may draw it at a lower rate, and the first touch brings the full rate back.
    /// </summary>
    public virtual bool RestsWhenIdle => false;
}

/// <summary>Scene definitions by their exact names.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Func<SceneDefinition>> factories = new(StringComparer.Ordinal);

    public SceneRegistry Add(Func<SceneDefinition> factory)
    {
        var name = factory().Name;
        factories[name] = factory;
        return this;
    }

    public SceneRegistry Add<T>() where T : SceneDefinition, new() => Add(() => new T());

    public bool Contains(string name) => factories.ContainsKey(name);
    public IEnumerable<string> Names => factories.Keys;
    internal SceneDefinition Create(string name) =>
        factories.TryGetValue(name, out var f) ? f() : throw new ArgumentException($"No scene named \"{name}\" is registered.");
}

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation : IWaitable
{
    internal AsyncOperation(string sceneName, LoadSceneMode mode) { SceneName = sceneName; Mode = mode; }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>The world's scenes: what is loaded, what is active, and the loads in flight.</summary>
public sealed class SceneSystem
{
    /// <summary>How much of a background load one frame does: loads take a few frames, like reading a real scene.</summary>
    public const float LoadProgressPerFrame = 0.3f;

    private readonly World world;
    private readonly SceneRegistry registry;
    private readonly List<Scene> loaded = new();
    private readonly List<AsyncOperation> inFlight = new();
    private Scene? building;

    internal SceneSystem(World world, SceneRegistry registry)
    {
        this.world = world;
        this.registry = registry;
        PersistentScene = new Scene("DontDestroyOnLoad") { Persistent = true };
        ActiveScene = new Scene("(empty)");
        loaded.Add(ActiveScene);
    }

    public SceneRegistry Registry => registry;
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public Vector2 CanvasSize { get; set; } = new(540, 960);
    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Loads a scene; it replaces (or joins) the current ones at the start of the next frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Check(name);
        var op = new AsyncOperation(name, mode) { Progress = 0.9f };
        inFlight.Add(op);
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Check(name);
        var op = new AsyncOperation(name, mode);
        inFlight.Add(op);
        return op;
    }

    private void Check(string name)
    {
        if (!registry.Contains(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.");
    }

    /// <summary>Advances loads in flight; activates those that are ready and allowed. Called at the start of each frame.</summary>
    internal void Tick()
    {
        if (inFlight.Count == 0) return;
        foreach (var op in inFlight.ToArray())
        {
            if (op.Progress < 0.9f)
            {
                op.Progress = Math.Min(0.9f, op.Progress + LoadProgressPerFrame);
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            inFlight.Remove(op);
            Activate(op.SceneName, op.Mode);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    /// <summary>Builds and activates a scene now; hosts use it for the first scene.</summary>
    public void LoadImmediately(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Check(name);
        Activate(name, mode);
    }

    private void Activate(string name, LoadSceneMode mode)
    {
        // A benchmark's profiler sees the load's parts as stages of their own.
        var profile = world.Objects.Profiler;
        profile?.Stage("scene loads: settings");
        world.Settings.SaveAtSceneChange();
        profile?.Stage("scene loads: unload");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded.ToArray()) Unload(scene);
            // A newer single load replaces any other single load still waiting.
        }
        profile?.Stage("scene loads: build");
        var next = new Scene(name);
        loaded.Add(next);
        if (mode == LoadSceneMode.Single) ActiveScene = next;
        var def = registry.Create(name);
        next.RestsWhenIdle = def.RestsWhenIdle;
        var objects = world.Objects;
        var wasDeferring = objects.DeferWake;
        objects.DeferWake = true;
        building = next;
        try { def.Build(); }
        catch (Exception e) { world.Log.Error($"Scene \"{name}\" failed to build: {e}"); }
        finally { building = null; objects.DeferWake = wasDeferring; }
        if (mode == LoadSceneMode.Single) world.Clock.SceneLoadTime = world.Clock.Time;
        profile?.Stage("scene loads: wake");
        objects.WakeDeferred();
        SceneLoaded?.Invoke(next);
        profile?.Stage("scene loads");
    }

    private void Unload(Scene scene)
    {
        using (var roots = new PooledCopy<Transform>(scene.RootTransforms))
            for (var i = 0; i < roots.Count; i++) roots[i].GameObject.DestroyNow();
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene?.RootTransforms.Remove(root.Transform);
        PersistentScene.RootTransforms.Add(root.Transform);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>Every root in draw order: the persistent scene's objects stay on top of the loaded scenes.</summary>
}

/// <summary>Static view of the current world's scenes.</summary>
public static class SceneManager
{
    private static SceneSystem S => World.Current.Scenes;

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static string ActiveSceneName => S.ActiveSceneName;
    public static void ReloadActiveScene() => S.LoadScene(S.ActiveSceneName);
}
