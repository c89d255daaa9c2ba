using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Planet;

/// <summary>
/// A galaxy-like test scene: a main camera, a root and the player planet built by <see cref="PlayerPlanetPrefab"/>,
/// with the stored planet choice written before the scene opens and a seeded random source.
/// </summary>
internal sealed class PlanetRoom : IDisposable
{
    public const string SceneName = "Planet Room";

    public HeadlessGame Game { get; }
    public ManagerTolmOffline Planet { get; private set; } = null!;
    public GameObject Root { get; private set; } = null!;

    private PlanetRoom(HeadlessGame game) => Game = game;

    public sealed class Options
    {
        public string Kind = "Eye of Groll";
        public int? Points;
        public int Evolution;
        public int AstDestroyed;
        public int AstDodged;
        public int QuestStep;
        public int Quality = 2;
        public int ScreenWidth = 540;
        public int ScreenHeight = 960;
        public bool WithRunManager;
        public bool Online;
        public Action<Transform>? Build;
    }

    public static PlanetRoom Open(Action<Options>? configure = null, int seed = 7)
    {
        var o = new Options();
        configure?.Invoke(o);
        PlanetRoom? room = null;
        var scene = new EmptyScene(SceneName, () =>
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var root = UiBuilder.FullScreen("Galaxy", null);
            room!.Root = root;
            if (o.WithRunManager) new GameObject("Game Manager").AddComponent<GameManagerInfinite>();
            PlayerPlanetPrefab.Create(root.Transform);
            o.Build?.Invoke(root.Transform);
        });
        var game = GameFixture.NewGame(seed, extra: scene);
        room = new PlanetRoom(game);
        game.World.Platform.ScreenWidth = o.ScreenWidth;
        game.World.Platform.ScreenHeight = o.ScreenHeight;
        game.World.Platform.QualityLevel = o.Quality;
        game.Do(() =>
        {
            Prefs.SetString("TipoPianetaInfinite", o.Kind);
            if (PlanetKinds.Find(o.Kind) is { } kind)
            {
                if (o.Points is { } points) Prefs.SetInt(kind.PointsKey, points);
                if (kind.EvolutionKey is { } key) Prefs.SetInt(key, o.Evolution);
            }
            Prefs.SetInt("AstDestroyed", o.AstDestroyed);
            Prefs.SetInt("AstDodged", o.AstDodged);
            Prefs.SetInt("VazaQuestline_Infinite", o.QuestStep);
            GameManagerInfinite.isPlayingOnline = o.Online;
        });
        game.Start(SceneName);
        room.Planet = game.Do(() => GameObject.FindObjectOfType<ManagerTolmOffline>())!;
        return room;
    }

    public void Do(Action a) => Game.Do(a);
    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Step(int frames = 1) => Game.Step(frames);
    public void Advance(float seconds) => Game.Advance(seconds);

    /// <summary>Seconds of game time since the room opened.</summary>
    public float Now => Do(() => Time.TimeSinceLevelLoad);

    public void Reseed(int seed) => Do(() => World.Current.Random.Reseed(seed));

    /// <summary>The draws a world reseeded with <paramref name="seed"/> makes next, for the given ranges in order.</summary>
    public static int[] Draws(int seed, params (int a, int b)[] ranges)
    {
        var rng = new Rng(seed);
        return ranges.Select(r => rng.Range(r.a, r.b)).ToArray();
    }

    /// <summary>A seed whose first draw from a … b is <paramref name="value"/> (after the given earlier draws).</summary>
    public static int SeedDrawing(int value, (int a, int b) range, params (int a, int b)[] before)
    {
        for (var seed = 1; seed < 100_000; seed++)
        {
            var rng = new Rng(seed);
            foreach (var r in before) rng.Range(r.a, r.b);
            if (rng.Range(range.a, range.b) == value) return seed;
        }
        throw new InvalidOperationException("No seed draws " + value);
    }

    /// <summary>An asteroid's hit, as the pools deliver it.</summary>
    public void Hit(int danno, int bleedPercentage = 0, int bleedDamage = 0, int bleedCycles = 0, float stunPercentage = 0, float stunSeconds = 0) =>
        Do(() => Planet.DealDamageToMe(danno, bleedPercentage, bleedDamage, bleedCycles, stunPercentage, stunSeconds));

    /// <summary>Sets the planet's fighting stats directly (and a full health bar).</summary>
    public void SetStats(int hp = 100, int def = 0, int dodge = 0)
    {
        Do(() =>
        {
            Planet.HP = Planet.HP_MAX = Planet.old_HP = hp;
            Planet.DEF = def;
            Planet.DODGE = dodge;
            Planet.percentageToEnableLowHealth = hp / 3;
            Planet.FillHPBarAndText();
        });
    }

    public Vector2 PlanetPosition => Do(() => new Vector2(Planet.transform.Position.X, Planet.transform.Position.Y));

    /// <summary>A body that falls onto the planet: it vanishes when it touches the planet or its barrier, like the pools' objects.</summary>
    public GameObject Drop(string name, string tag, Vector2? at = null, bool trigger = false) => Do(() =>
    {
        var go = new GameObject(name, Root.Transform) { Tag = tag };
        go.Transform.Position = new Vector3(at ?? PlanetPosition, 0);
        go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
        go.AddComponent<CircleCollider2D>(c => { c.radius = 20f; c.isTrigger = trigger; });
        go.AddComponent<VanishOnPlanet>();
        return go;
    });

    /// <summary>An asteroid with the pools' contact rule: it hits the planet unless the barrier is up, then goes.</summary>
    public ScriptedAsteroid Asteroid(string name, int danno, Vector2? at = null) => Do(() =>
    {
        var go = new GameObject(name, Root.Transform) { Tag = "Enemy1" };
        go.Transform.Position = new Vector3(at ?? PlanetPosition, 0);
        go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
        go.AddComponent<CircleCollider2D>(c => c.radius = 20f);
        return go.AddComponent<ScriptedAsteroid>(a => a.DANNO = danno);
    });

    public void Dispose() => Game.Dispose();
}

/// <summary>Goes away on touching the planet's side, as pooled pick-ups do.</summary>
internal sealed class VanishOnPlanet : Component
{
    public int touches;

    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.collider);
    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    private void Touch(Collider2D other)
    {
        if (!PlanetSide(other)) return;
        touches++;
        gameObject.SetActive(false);
    }

    /// <summary>The planet's own shape or its barrier (not any other shape on the planet's body, such as a mass field).</summary>
    internal static bool PlanetSide(Collider2D other) => other.gameObject.Tag is "Player" or "Space Barrier";
}

/// <summary>An asteroid reduced to its contact: the hit unless the barrier is up, then gone.</summary>
internal sealed class ScriptedAsteroid : Component
{
    public int DANNO;
    public int touches;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!VanishOnPlanet.PlanetSide(collision.collider)) return;
        var planet = collision.collider.attachedRigidbody?.GetComponent<ManagerTolmOffline>();
        touches++;
        if (planet != null && !planet.space_barrier_bool) planet.DealDamageToMe(DANNO, 0, 0, 0, 0, 0);
        gameObject.SetActive(false);
    }
}
