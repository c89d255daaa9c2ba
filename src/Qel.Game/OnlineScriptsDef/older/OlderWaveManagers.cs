using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.older;

/// <summary>
/// What the two earlier level managers share: every enemy and pick-up is a fresh copy of a template named by its
/// resource path, attached under "UI" and destroyed once it has fallen out of the field (one per tag per frame).
/// The waves are paced by the score text; the planet is lost when its object is gone or its controller is down.
/// </summary>
public abstract class OlderWaveManager : Component, ILevelManager
{
    public const string PlayFieldName = "UI";

    public int NumeroRandom;
    public GameObject? Pause;
    public Text? Score;
    public float Speed = 5;
    public float GravityScale;
    public GameObject? EO;
    public GameObject? Player;
    public bool lose { get; set; }
    public bool win { get; set; }

    /// <summary>Templates by resource path (scene data); no pool: each release copies one afresh.</summary>
    public Dictionary<string, GameObject> Resources = new(StringComparer.Ordinal);
    /// <summary>The scene the restart loads: the manager's own dev scene.</summary>
    public string RestartScene = "";

    protected abstract IReadOnlyList<(string Tag, float Below)> CleanUps { get; }

    /// <summary>The score text as a whole number; a text that is none stops the chain that reads it.</summary>
    protected bool TryScore(out int score)
    {
        score = 0;
        return Score != null && int.TryParse(Score.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out score);
    }

    /// <summary>The planet is gone: no object, a destroyed one, or a campaign planet whose controller is down.</summary>
    public static bool PlanetGone(GameObject? planet) =>
        planet == null || planet.IsDestroyed || (planet.GetComponent<ManagerTolm>() is { } m && !m.isAlive);

    protected bool Lost => PlanetGone(Player);

    /// <summary>
    /// A fresh copy of the template at <paramref name="path"/>, under "UI" at the given local position, with its
    /// collider on and, for an enemy, the gravity given. Null (logged) for an unknown path or a scene without "UI".
    /// </summary>
    public GameObject? Create(string path, Vector3 at, float? gravity)
    {
        if (!Resources.TryGetValue(path, out var template) || template.IsDestroyed)
        {
            World.Current.Log.Error($"{GetType().Name}: no resource at \"{path}\"; this release chain stops");
            return null;
        }
        if (GameObject.Find(PlayFieldName) is not { } field)
        {
            World.Current.Log.Error($"{GetType().Name}: the scene has no \"{PlayFieldName}\"; this release chain stops");
            return null;
        }
        var copy = GameObject.Instantiate(template, field.Transform);
        copy.Transform.LocalPosition = at;
        copy.Transform.Rotation = transform.Rotation;
        copy.SetActive(true);
        if (gravity is { } g)
        {
            if (copy.GetComponent<Collider2D>() is { } c) c.enabled = true;
            if (copy.GetComponent<Rigidbody2D>() is { } body) body.gravityScale = g;
        }
        return copy;
    }

    /// <summary>Removes, for each tag, one object that has fallen below its limit.</summary>
    protected void CleanUp()
    {
        foreach (var (tag, below) in CleanUps)
            foreach (var o in GameObject.FindGameObjectsWithTag(tag))
                if (!o.IsDestroyed && o.Transform.LocalPosition.Y < below)
                {
                    GameObject.Destroy(o);
                    break;
                }
    }

    protected static float X(float from, float to) => Rand.Range(from, to);

    /// <summary>Pauses the game, or resumes it.</summary>
    public virtual void PAUSE() => Time.TimeScale = Time.TimeScale != 1 ? 1 : 0;

    public void Restart() => SceneManager.LoadScene(RestartScene.Length > 0 ? RestartScene : SceneManager.ActiveSceneName);

    protected void ShowPlay()
    {
        Pause?.SetActive(true);
        if (Score != null) Score.enabled = true;
        EO?.SetActive(false);
    }
}

/// <summary>The earlier two-wave asteroid level: single asteroids, then formations of six from the tick that reads 30; it never ends by itself.</summary>
public sealed class GameManager : OlderWaveManager
{
    public const string Asteroid1 = "Enemies/Asteroids/Asteroid1", Asteroid2 = "Enemies/Asteroids/Asteroid2", Asteroid3 = "Enemies/Asteroids/Asteroid3";
    public const float ReleaseY = 287, ReleaseZ = 240;

    public bool wave1 = true, wave2;

    /// <summary>The formation's six columns by roll: 0–3, 4–8, 9–12.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<float>> Formations = Array.AsReadOnly(new IReadOnlyList<float>[]
    {
        Array.AsReadOnly(new[] { 131f, 90, 50, 10, -30, -68 }),
        Array.AsReadOnly(new[] { 131f, -106, -144, 10, -30, -68 }),
        Array.AsReadOnly(new[] { 131f, -106, -144, 93, 55, -68 }),
    });

    public static IReadOnlyList<float> FormationOf(int roll) => Formations[roll <= 3 ? 0 : roll <= 8 ? 1 : 2];

    private static readonly (string, float)[] Falls = { ("Enemy1", -338), ("Enemy2", -338), ("Enemy3", -338) };
    protected override IReadOnlyList<(string Tag, float Below)> CleanUps => Falls;

    protected override void Awake()
    {
        Speed = 5;
        GravityScale = 0.05f;
    }

    protected override void Start()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        ShowPlay();
        if (!wave1) return;
        StartCoroutine(nameof(WaveSpeed));
        StartCoroutine(nameof(SpeedMobs));
    }

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (wave1)
        {
            NumeroRandom = Rand.Range(0, 10);
            var path = NumeroRandom <= 7 ? Asteroid1 : NumeroRandom <= 9 ? Asteroid2 : Asteroid3;
            if (Create(path, new Vector3(X(-150, 150), ReleaseY, ReleaseZ), GravityScale) == null) yield break;
        }
        if (wave2)
        {
            NumeroRandom = Rand.Range(0, 12);
            foreach (var column in FormationOf(NumeroRandom))
                if (Create(Asteroid1, new Vector3(column, ReleaseY, ReleaseZ), GravityScale) == null) yield break;
        }
        if (!TryScore(out var s)) yield break;
        if (s == 30)
        {
            wave1 = false;
            wave2 = true;
            Speed = 3;
        }
        Speed = Tuned(s, Speed);
        StartCoroutine(nameof(WaveSpeed));
    }

    /// <summary>
    /// The tick period after the speed bands. The first band has no floor of its own; the period keeps the live
    /// managers' floor, so a score held low never makes a tick every frame.
    /// </summary>
    public static float Tuned(int s, float speed)
    {
        if (s <= 13) speed -= 0.3f;
        else if (s <= 45)
        {
            if (speed >= 0.4f && speed <= 1.4f) speed -= 0.01f;
            if (speed < 0.4f) speed = 0.4f;
        }
        return MathF.Max(speed, SoloLevelManager.SpeedFloor);
    }

    private IEnumerator SpeedMobs()
    {
        yield return new WaitForSeconds(60f);
        if (!wave1) yield break;
        GravityScale += 0.3f;
        StartCoroutine(nameof(SpeedMobs));
    }

    protected override void Update()
    {
        CleanUp();
        if (Lost)
        {
            wave1 = false;
            lose = true;
        }
        if (!lose) return;
        Pause?.SetActive(false);
        if (Score != null) Score.enabled = false;
        EO?.SetActive(true);
    }
}

/// <summary>
/// The earlier four-wave dark-matter level: masses, small matter, red masses, clusters, pick-ups up to 189, the
/// prize from 160, the end panel with its buttons 4.5 s after a loss, and the experience bar.
/// </summary>
public sealed class GameManagerLevel2ex : OlderWaveManager
{
    public const string Mass = "Enemies/Mat.Oscura/massa m.o", Small = "Enemies/Mat.Oscura/m.o picc", RedMass = "Enemies/Mat.Oscura/massa m.o red";
    public const string Cluster = "Enemies/Mat.Oscura/ammasso di m.o picc";
    public const string Life = "Oggetti/vita", Coins = "Oggetti/coins", Crate = "Oggetti/cassa";
    public const float PrizeCaptionDelay = 2.5f, ButtonsDelay = 4.5f;
    public const int PickUpsUntil = 189;

    public int RNG;
    public Button? Restart_button, Spaceport_button;
    public GameObject? Abilities, HP_image, MANA_image;
    public float Asteroid1Grav = 0.05f, Asteroid2Grav = 0.03f, Asteroid3Grav = 0.025f;
    public GameObject? frasepremio;
    public GameObject? Premio1;
    public bool wave1 = true, wave2, wave3, wave4, wave5;
    public Text? playerlevel;

    /// <summary>The planet's picture and scale per stored type at this level's start.</summary>
    public static readonly IReadOnlyDictionary<string, (string Sprite, float Scale)> Looks = new Dictionary<string, (string, float)>
    {
        [PlanetTypes.EmptyVoid] = ("Player/empty void", 0.74f),
        [PlanetTypes.EyeOfGroll] = ("Player/eye of groll", 0.88f),
        [PlanetTypes.CorruptedEarth] = ("Player/corrupted earth", 0.72f),
    };

    private static readonly (string, float)[] Falls =
        { ("Enemy1", -338), ("Enemy2", -338), ("Enemy3", -338), ("Enemy4", -788), ("Vita", -338), ("Cassa", -338), ("Coins", -338) };
    protected override IReadOnlyList<(string Tag, float Below)> CleanUps => Falls;

    private bool buttonsComing;

    protected override void Awake()
    {
        Speed = 4;
        GravityScale = 0;
    }

    protected override void Start()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        DataLoader.Dress(Player, Prefs.GetString("TipoPianeta"), Looks);
        ShowPlay();
        if (!wave1) return;
        StartCoroutine(nameof(RNG_Gen));
        StartCoroutine(nameof(WaveSpeed));
        StartCoroutine(nameof(SpeedMobs));
    }

    private const float Y = 287, Z = 240;

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        var g = GravityScale;
        if (wave1)
        {
            NumeroRandom = Rand.Range(0, 15);
            (string Path, Vector3 At, float Gravity)? release = NumeroRandom switch
            {
                <= 2 => (Mass, new Vector3(-161, 353, 240), g + Asteroid1Grav),
                >= 5 and <= 10 => (Mass, new Vector3(141, 353, 230), g + Asteroid2Grav),
                >= 13 => (Small, new Vector3(0, 270, 220), g + Asteroid2Grav),
                _ => null,
            };
            if (release is { } r && Create(r.Path, r.At, r.Gravity) == null) yield break;
        }
        if (wave2)
        {
            NumeroRandom = Rand.Range(0, 12);
            if (TryScore(out var s44) && s44 == 44) yield return new WaitForSeconds(1f);
            if (Create(Small, new Vector3(X(-150, 150), 270, Z), GravityScale + Asteroid1Grav) == null) yield break;
        }
        if (wave3)
        {
            NumeroRandom = Rand.Range(0, 1);
            var x = NumeroRandom == 0 ? X(-150, -50) : Rand.Range(50, 149);
            if (Create(RedMass, new Vector3(x, 368, Z), GravityScale + Asteroid3Grav) == null) yield break;
        }
        if (wave4)
        {
            NumeroRandom = Rand.Range(0, 12);
            var made = NumeroRandom <= 3
                ? Create(Cluster, new Vector3(X(-120, 120), 300, Z), null)
                : Create(Small, new Vector3(X(-150, 150), 270, Z), GravityScale + Asteroid1Grav);
            if (made == null) yield break;
        }
        if (!TryScore(out var s)) yield break;
        if (s == 40)
        {
            wave1 = false;
            yield return Later(() => wave2 = true, 3);
        }
        if (s == 85)
        {
            wave1 = wave2 = false;
            yield return Later(() => wave3 = true, 5);
        }
        if (s is >= 110 and <= 115)
        {
            wave1 = wave2 = wave3 = false;
            yield return Later(() => wave4 = true, 3);
        }
        if (s >= 160)
        {
            wave5 = wave1 = wave2 = wave3 = wave4 = false;
            Premio1?.SetActive(true);
            StartCoroutine(nameof(PremioFrase));
            yield return Later(() => { }, 2);
        }
        Speed = Tuned(s, Speed);
        StartCoroutine(nameof(WaveSpeed));
    }

    /// <summary>A wave change's second half, 1 s after its first.</summary>
    private IEnumerator Later(Action waveOn, float speed)
    {
        yield return new WaitForSeconds(1f);
        waveOn();
        Speed = speed;
        GravityScale = 0.05f;
        Asteroid1Grav = 0.025f;
    }

    /// <summary>The tick period after the speed bands, kept above the live managers' floor.</summary>
    public static float Tuned(int s, float speed)
    {
        if (s <= 10) speed -= 0.3f;
        else if (s <= 40)
        {
            if (speed >= 1 && speed <= 2) speed -= 0.1f;
            if (speed > 0.4f && speed <= 1) speed -= 0.1f;
            if (speed < 0.4f) speed = 0.4f;
        }
        else if (s <= 85)
        {
            if (speed >= 1 && speed <= 3) speed -= 0.3f;
            if (speed >= 0.4f && speed <= 1) speed -= 0.025f;
            if (speed >= 0.22f && speed < 0.4f) speed -= 0.002f;
        }
        else if (s <= 109)
        {
            if (speed >= 1) speed -= 0.1f;
        }
        else if (s >= 110 && s <= 160)
        {
            if (speed > 1.5f && speed <= 3) speed -= 0.1f;
        }
        return MathF.Max(speed, SoloLevelManager.SpeedFloor);
    }

    private IEnumerator SpeedMobs()
    {
        yield return new WaitForSeconds(30f);
        foreach (var on in new[] { wave1, wave2, wave3 })
        {
            if (!on) continue;
            GravityScale += 0.3f;
            StartCoroutine(nameof(SpeedMobs));
        }
    }

    private IEnumerator RNG_Gen()
    {
        if (lose || !TryScore(out var s) || s >= PickUpsUntil) yield break;
        RNG = Rand.Range(1, 99);
        var path = RNG switch { <= 5 => Life, >= 11 and <= 13 => Coins, 21 => Crate, _ => null };
        if (path != null && Create(path, new Vector3(X(-150, 150), Y, Z), null) == null) yield break;
        yield return new WaitForSeconds(2f);
        StartCoroutine(nameof(RNG_Gen));
    }

    private IEnumerator PremioFrase()
    {
        yield return new WaitForSeconds(PrizeCaptionDelay);
        if (frasepremio == null) yield break;
        frasepremio.SetActive(true);
        frasepremio.GetComponent<Qel.Engine.Animation.Animator>()?.SetTrigger("FadeIN");
        FadeIns++;
    }

    /// <summary>How many times the prize caption has faded in.</summary>
    public int FadeIns { get; private set; }

    private IEnumerator Restart_Spaceport()
    {
        yield return new WaitForSeconds(ButtonsDelay);
        if (Restart_button != null) Restart_button.interactable = true;
        if (Spaceport_button != null) Spaceport_button.interactable = true;
    }

    protected override void Update()
    {
        CleanUp();
        if (Lost) lose = true;
        if (!lose) return;
        wave5 = wave1 = wave2 = wave3 = wave4 = false;
        Pause?.SetActive(false);
        if (Score != null) Score.enabled = false;
        HP_image?.SetActive(false);
        MANA_image?.SetActive(false);
        Abilities?.SetActive(false);
        EO?.SetActive(true);
        // Started once: the buttons work 4.5 s after the first frame of the loss and stay so.
        if (!buttonsComing)
        {
            buttonsComing = true;
            StartCoroutine(nameof(Restart_Spaceport));
        }
        if (GetComponent<progress.FillEXP_PROVA>() is { enabled: false } bar) bar.enabled = true;
        if (playerlevel != null) playerlevel.text = Prefs.GetFloat("PlayerLevel").ToString(CultureInfo.InvariantCulture);
    }

    public override void PAUSE()
    {
        base.PAUSE();
        var on = Time.TimeScale == 1;
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<player.BounceAnimation>() is { } bounce) bounce.enabled = on;
        if (GameObject.Find("Background")?.GetComponent<BG2>() is { } bg) bg.enabled = on;
    }
}
