using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Run;

/// <summary>A galaxy-1 manager that notes when its pick-up rolls and safe-zone rewards happen.</summary>
public class RecordingManager : GameManagerInfinite1
{
    public List<float> TopRolls { get; } = new();
    public List<float> SafeZoneStarts { get; } = new();
    /// <summary>When the wave routine took its spawn steps, with the wave then active (0: none).</summary>
    public List<(float Time, int Wave)> SpawnSteps { get; } = new();

    public override void WaveSpawnStep()
    {
        SpawnSteps.Add((Time.TimeSinceLevelLoad, ActiveWave));
        base.WaveSpawnStep();
    }

    public override void SpawnPowerUpAtTheTop()
    {
        TopRolls.Add(Time.TimeSinceLevelLoad);
        base.SpawnPowerUpAtTheTop();
    }
}

/// <summary>Which manager class the galaxy carries in a test.</summary>
public enum ManagerKind
{
    /// <summary>The galaxy-1 manager, noting its pick-up rolls.</summary>
    Recording,
    /// <summary>The galaxy-1 manager as the game has it.</summary>
    Galaxy1,
    /// <summary>The base class alone: its own rolls and rewards.</summary>
    Base,
}

/// <summary>The galaxy scene under another name, for the rules that go by the galaxy.</summary>
public sealed class RenamedGalaxy : Level1Infinite
{
    private readonly string name;
    public RenamedGalaxy(string name, Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> manager) : base(manager) => this.name = name;
    public override string Name => name;
}

/// <summary>Galaxy 1 (or a renamed copy) in a headless game: seeded, with a planet kind stored, and helpers to reach into the run.</summary>
public sealed class RunGame : IDisposable
{
    public const string PlanetKind = "Eye of Groll";

    public HeadlessGame Game { get; }

    /// <param name="tutorial">Galaxy 1's first-run tutorial (it holds the planet and freezes the game at 15 s): off unless a test asks.</param>
    /// <param name="galaxy">Another galaxy than 1 (0: instant play) opens that galaxy's own scene with its own manager;
    /// <paramref name="manager"/> and <paramref name="scene"/> then do not apply.</param>
    /// <param name="greeting">A first run's greeting (the waves wait until it closes): closed at once unless a test asks.</param>
    public RunGame(int seed = 11, Action<SettingsSeed>? settings = null, ManagerKind manager = ManagerKind.Recording, string scene = Level1Infinite.SceneName,
        bool tutorial = false, int galaxy = 1, bool greeting = false)
    {
        var registry = GameFixture.Registry();
        Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> add = manager switch
        {
            ManagerKind.Recording => (host, wire) => host.AddComponent<RecordingManager>(m => wire(m)),
            ManagerKind.Base => (host, wire) => host.AddComponent<GameManagerInfinite>(m => wire(m)),
            _ => (host, wire) => host.AddComponent<GameManagerInfinite1>(m => wire(m)),
        };
        if (galaxy != 1) scene = GalaxyLooks.For(galaxy).SceneName;
        else registry.Add(() => scene == Level1Infinite.SceneName ? new Level1Infinite(add) { WithTutorial = tutorial } : new RenamedGalaxy(scene, add) { WithTutorial = tutorial });
        Game = new HeadlessGame(registry, seed: seed);
        Game.Do(() =>
        {
            Prefs.SetString("TipoPianetaInfinite", PlanetKind);
            settings?.Invoke(new SettingsSeed());
        });
        Game.Start(scene);
        if (!greeting) Game.Do(() => { if (GameObject.FindObjectOfType<FirstTimeInThisScene>() is { firstLoginEnable: true } intro) intro.CloseGreeting(); });
        // One frame: the start steps have run (the planet is known, the cycle is on its way).
        Game.Step();
    }

    /// <summary>Stops the cycle and the pick-up rolls, so a test alone decides what spawns.</summary>
    public void Quiet() => Do(() =>
    {
        var m = GameManagerInfinite.instance!;
        m.StopAllCoroutines();
        m.lose = true;
    });

    /// <summary>Pick-ups stay where they appear, so a test can count what came out.</summary>
    public void FreezePickUps() => Do(() =>
    {
        foreach (var c in GameObject.Find(GameManagerInfinite.BonusPoolName)!.Transform.Children)
            c.GameObject.GetComponent<Qel.Engine.Physics.Rigidbody2D>()!.gravityScale = 0f;
    });

    /// <summary>Puts every pick-up and asteroid out in the field back in its queue.</summary>
    public void ReturnAll() => Do(() =>
    {
        foreach (var b in GameObject.FindObjectsOfType<Bonus_Oggetti_POOL>()) b.Return_Pool();
        foreach (var a in GameObject.FindObjectsOfType<MyPoolOffline>()) a.ResetAndDisableObject();
    });

    public GameManagerInfinite Manager => Game.Do(() => GameManagerInfinite.instance) ?? throw new Xunit.Sdk.XunitException("No run manager.");
    public RecordingManager Recording => (RecordingManager)Manager;
    public float SceneTime => Game.Do(() => Time.TimeSinceLevelLoad);

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);
    public void Advance(float seconds) => Game.Advance(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Game.RunUntil(() => Game.Do(condition), maxSeconds);

    /// <summary>Advances until the scene has been open this long.</summary>
    public void AdvanceTo(float sceneSeconds)
    {
        while (SceneTime < sceneSeconds - 1e-4f) Game.Step();
    }

    public GameObject Find(string name) => Game.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active object \"{name}\".");

    /// <summary>The children of a pool object that are out in the field.</summary>
    public int ActiveIn(string poolName) => Do(() =>
        GameObject.Find(poolName)!.Transform.Children.Count(c => c.GameObject.ActiveSelf));

    public void Dispose() => Game.Dispose();
}

/// <summary>Settings written before the galaxy opens.</summary>
public sealed class SettingsSeed
{
    public void Int(string key, int value) => Prefs.SetInt(key, value);
    public void String(string key, string value) => Prefs.SetString(key, value);
}
