/*
 * Checks how SceneManager loads scenes: by exact name, singly or additively, at once or in the
 * background. Each test starts a game with three small scenes whose roots carry a Recorder, asks
 * for loads inside host.Do and then steps, since a request takes effect only in a later frame. The
 * recorders write their callbacks to one shared log, which shows the order in which scenes are
 * torn down and built.
 */
using System.Collections;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests.Scenes;

public sealed class SceneTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one begins with an empty log.
    /// </summary>
    private readonly List<string> log = new();

    /// <summary>Scenes "Menu", "Level" and "Overlay", each a root with a recorder and one child.</summary>
    private HeadlessGame Game(string first = "Menu")
    {
        void Build(string name)
        {
            var root = new GameObject(name + " Root");
            _ = new GameObject(name + " Part", root.Transform);
            // Label and log are set in the callback so that they are in place by Awake, which is
            // logged too. The child has no recorder, so a scene adds one entry per callback.
            root.AddComponent<Recorder>(r => { r.Label = name; r.Log = log; });
        }
        var names = new[] { "Menu", "Level", "Overlay" };
        var scenes = names.Select(n => (n, (Action)(() => Build(n)))).ToList();
        // Moves the wanted start scene to the head of the list. List.Sort is not stable, so the
        // order of the others is not to be relied on.
        scenes.Sort((x, y) => (x.n == first ? 0 : 1).CompareTo(y.n == first ? 0 : 1));
        return TestGame.Start(scenes.ToArray());
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("Menu ")]
    [InlineData("Nowhere")]
    public void OnlyAnExactlyRegisteredNameLoads(string name)
    {
        using var host = Game();
        Assert.Throws<ArgumentException>(() => host.Do(() => SceneManager.LoadScene(name)));
        Assert.Throws<ArgumentException>(() => host.Do(() => SceneManager.LoadSceneAsync(name)));
        Assert.Throws<ArgumentException>(() => host.Do(() => SceneManager.LoadScene(name, LoadSceneMode.Additive)));
        // A refused request must leave nothing queued, so a frame later Menu is still active.
        host.Step();
        Assert.Equal("Menu", host.ActiveScene);
    }

    [Fact]
    public void ASingleLoadReplacesTheOldScenesObjectsAtTheStartOfTheNextFrame()
    {
        using var host = Game();
        host.Step();
        var menu = host.Find("Menu Root")!;
        // Made at run time, outside the scene's Build, yet it belongs to the active scene and has
        // to go with it.
        var spawned = host.Do(() => new GameObject("Spawned at run time"));
        // Drops the entries from Menu's own start, so that the log holds only the switch.
        log.Clear();

        host.Do(() => SceneManager.LoadScene("Level"));
        Assert.Equal("Menu", host.ActiveScene);
        Assert.False(menu.IsDestroyed);

        host.Step();
        Assert.Equal("Level", host.ActiveScene);
        // The old scene is fully torn down before the new one wakes, all within one frame.
        Assert.Equal(["Menu.OnDisable", "Menu.OnDestroy", "Level.Awake", "Level.OnEnable", "Level.Start"], log);
        Assert.True(menu.IsDestroyed && spawned.IsDestroyed);
        Assert.NotNull(host.Find("Level Root/Level Part"));
        Assert.Equal(["Level"], host.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(["Level Root"], host.World.Scenes.ActiveScene.GetRootGameObjects().Select(o => o.Name));
    }

    [Fact]
    public void OfTwoSingleLoadsAskedForInOneFrameTheLaterWins()
    {
        using var host = Game();
        // Only the last request counts: Level leaves no root behind, and Menu is replaced once.
        host.Do(() => { SceneManager.LoadScene("Level"); SceneManager.LoadScene("Overlay"); });
        host.Step();
        Assert.Equal("Overlay", host.ActiveScene);
        Assert.Null(host.Find("Level Root"));
        Assert.Null(host.Find("Menu Root"));
        Assert.Equal(["Overlay"], host.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void AnAdditiveLoadJoinsTheActiveSceneUntilTheNextSingleLoad()
    {
        using var host = Game();
        host.Do(() => SceneManager.LoadScene("Overlay", LoadSceneMode.Additive));
        host.Step();
        // The added scene does not become the active one, though its objects belong to it.
        Assert.Equal("Menu", host.ActiveScene);
        Assert.NotNull(host.Find("Menu Root"));
        Assert.NotNull(host.Find("Overlay Root"));
        Assert.Equal(["Menu", "Overlay"], host.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Overlay", host.Find("Overlay Root")!.Scene!.Name);

        // A single load clears all loaded scenes, the added one included.
        host.Do(() => SceneManager.LoadScene("Level"));
        host.Step();
        Assert.Null(host.Find("Menu Root"));
        Assert.Null(host.Find("Overlay Root"));
        Assert.Equal(["Level"], host.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void ABackgroundLoadStopsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var host = Game();
        var op = host.Do(() => SceneManager.LoadSceneAsync("Level"));
        // Set before the first step, since otherwise the load would go on to activate by itself.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;

        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        // Each frame adds 0.3 until 0.9, where the load waits for leave. The small tolerance
        // covers float rounding.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f], progress, (x, y) => Math.Abs(x - y) < 1e-5f);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", host.ActiveScene);
        Assert.Null(host.Find("Level Root"));

        op.AllowSceneActivation = true;
        // One frame is enough to activate, finish and raise Completed a single time.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Level", host.ActiveScene);
    }

    /// <summary>Lives across loads and waits for a background load to finish.</summary>
    private sealed class Loader : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Started by its name as text further down, so renaming it means changing that string as
        /// well.
        /// </summary>
        public IEnumerator Load(object? scene)
        {
            var op = SceneManager.LoadSceneAsync((string)scene!);
            yield return op;
            // Looks up the new root at the moment of waking, which shows that the scene was
            // already built by then.
            Log.Add("loaded " + SceneManager.ActiveSceneName + " " + (GameObject.Find(scene + " Root") != null));
        }
    }

    [Fact]
    public void ARoutineWaitingOnALoadResumesOnceTheNewSceneIsUp()
    {
        using var host = Game();
        var loader = host.Do(() =>
        {
            var go = new GameObject("Loader");
            // Without this the loader would be destroyed along with Menu, and its routine could
            // not report the load.
            GameObject.DontDestroyOnLoad(go);
            return go.AddComponent<Loader>();
        });
        host.Do(() => loader.StartCoroutine("Load", "Level"));
        // Three frames only bring the load to its waiting point; activation and the routine's
        // resumption fall in the next two.
        host.Step(3);
        Assert.Empty(loader.Log);
        host.Step(2);
        Assert.Equal(["loaded Level True"], loader.Log);
    }

    [Fact]
    public void ReloadingBuildsTheActiveSceneAfresh()
    {
        using var host = Game();
        host.Step();
        var before = host.Find("Menu Root")!;
        host.Do(() => before.Transform.GetChild(0).GameObject.SetActive(false));
        log.Clear();

        host.Do(SceneManager.ReloadActiveScene);
        host.Step();

        var after = host.Find("Menu Root")!;
        // Both roots have the same name and path, so only object identity proves a rebuild.
        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
        Assert.Equal("Menu", host.ActiveScene);
        Assert.NotNull(host.Find("Menu Root/Menu Part"));
        Assert.Equal(["Menu.OnDisable", "Menu.OnDestroy", "Menu.Awake", "Menu.OnEnable", "Menu.Start"], log);
    }

    [Fact]
    public void TheLoadedEventReportsEachSceneOnceItIsBuiltAndAwake()
    {
        using var host = Game();
        var seen = new List<string>();
        // Notes how many Awake calls the log holds when the event fires. Menu's came first, so
        // Overlay reads 2 and Level 3; an event raised before Awake would read one less. Menu
        // itself is not listed, as it loaded before this handler was added.
        host.World.Scenes.SceneLoaded += s => seen.Add(s.Name + ":" + log.Count(e => e.EndsWith(".Awake")));
        host.Do(() => SceneManager.LoadScene("Overlay", LoadSceneMode.Additive));
        host.Step();
        host.Do(() => SceneManager.LoadScene("Level"));
        host.Step();
        Assert.Equal(["Overlay:2", "Level:3"], seen);
    }
}
