using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>One pool of pre-made objects: its members, its cursor and its search flag.</summary>
public sealed class ObjectPool
{
    public GameObject[] Items = Array.Empty<GameObject>();
    public int Cursor;
    public bool Searching;

    public int Count => Items.Length;
}

/// <summary>
/// The single-player Level 1 on "Main Camera": waves of pooled enemies paced by the level score, pick-ups, the
/// gravity ramp, the loss and win test with the level-end sequence, the prize and the restart.
/// </summary>
public sealed class GameManagerLevel1 : Component, ILevelManager
{
    public const string SceneName = "Level1";
    public const int Pool1 = 40, Pool2 = 20, Pool3 = 10, PickUps = 3;
    public const float SpeedFloor = 0.3f;
    public const int EndScore = 189;

    public int RNG;
    public int NumeroRandom;
    public GameObject? screenfader;
    public Button? Restart_button;
    public Button? Spaceport_button;
    public GameObject? Abilities;
    public GameObject? Icone;
    public Text? Score;
    public float Speed = 4;
    public float GravityScale;
    public float Asteroid1Grav = 0.05f;
    public float Asteroid2Grav = 0.03f;
    public float Asteroid3Grav = 0.025f;
    public GameObject? frasepremio;
    public GameObject? Premio;
    public GameObject? Premio_info_txt;
    public GameObject? EO;
    public GameObject? Player;
    public bool wave1 = true, wave2, wave3, wave4, wave5;
    public bool lose { get; set; }
    public bool win { get; set; }
    public GameObject? lose_obj;
    public Text? win_obj;
    public Text? playerlevel;

    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new();
    public ObjectPool bonus_vita4 = new(), bonus_exp5 = new(), bonus_cassa6 = new();

    /// <summary>Thresholds already fired: each fires once, on the first tick that reads it or any later score.</summary>
    private readonly HashSet<int> fired = new();
    /// <summary>The level ended (lost or won): handled once; the waves stop.</summary>
    public bool ended;
    private readonly GameObject?[] wall = new GameObject?[6];

    /// <summary>The wave changes: the score, and what comes after 1 s.</summary>
    public static readonly (int Score, int Wave, float Speed)[] Waves = { (45, 2, 3f), (85, 3, 2f), (115, 4, 1.5f), (140, 5, 1f), (189, 0, 2f) };

    protected override void Awake()
    {
        Validate();
        foreach (var pool in new[] { arrayAsteroid, arrayAsteroid2, arrayAsteroid3 })
            foreach (var o in pool.Items)
            {
                o.SetActive(true);
                o.SetActive(false);
            }
    }

    /// <summary>The counts the scene gives, checked on load: a pool the level indexes must be whole.</summary>
    private void Validate()
    {
        void Check(ObjectPool p, int n, string what)
        {
            if (p.Count != n || p.Items.Any(o => o == null))
                World.Current.Log.Error($"{SceneName}: pool {what} holds {p.Count} objects where {n} are expected");
        }
        Check(arrayAsteroid, Pool1, "arrayAsteroid");
        Check(arrayAsteroid2, Pool2, "arrayAsteroid2");
        Check(arrayAsteroid3, Pool3, "arrayAsteroid3");
        Check(bonus_vita4, PickUps, "bonus_vita4");
        Check(bonus_exp5, PickUps, "bonus_exp5");
        Check(bonus_cassa6, PickUps, "bonus_cassa6");
    }

    protected override void Start() => StartCoroutine(nameof(StartUp));

    private IEnumerator StartUp()
    {
        yield return new WaitForSeconds(2f);
        Player = GameObject.Find(ManagerTolm.LocalName);
        if (wave1)
        {
            StartCoroutine(nameof(RNG_Gen));
            StartCoroutine(nameof(WaveSpeed));
            StartCoroutine(nameof(SpeedMobs));
        }
        InvokeRepeating(nameof(Update_Slow), 0f, 0.3f);
    }

    /// <summary>The score text as a whole number; a text that is none reads as no score, and changes nothing.</summary>
    public bool TryScore(out int score)
    {
        score = 0;
        return Score != null && int.TryParse(Score.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out score);
    }

    // ---- taking from a pool ----

    /// <summary>
    /// A free member of the pool, activated at once; null when every member is out (the release is skipped rather
    /// than moving one still in flight).
    /// </summary>
    public static GameObject? Take(ObjectPool pool)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool.Cursor >= pool.Count) pool.Cursor = 0;
            var o = pool.Items[pool.Cursor];
            pool.Cursor = (pool.Cursor + 1) % pool.Count;
            if (o.ActiveSelf) continue;
            o.SetActive(true);
            return o;
        }
        return null;
    }

    private static float Column() => Rand.Range(-150f, 150f);

    private static void Place(GameObject o, float x, float gravity)
    {
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        if (o.GetComponent<Rigidbody2D>() is { } body)
        {
            body.gravityScale = gravity;
            body.velocity = Vector2.Zero;
        }
    }

    private void Release(ObjectPool pool, float offset)
    {
        if (Take(pool) is { } o) Place(o, Column(), GravityScale + offset);
    }

    // ---- the wave tick ----

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (ended) yield break;
        if (wave1)
        {
            NumeroRandom = Rand.Range(0, 10);
            if (NumeroRandom <= 7) Release(arrayAsteroid, Asteroid1Grav);
            else if (NumeroRandom <= 9) Release(arrayAsteroid2, Asteroid2Grav);
            else Release(arrayAsteroid3, Asteroid3Grav);
        }
        if (wave2)
        {
            NumeroRandom = Rand.Range(0, 12);
            if (TryScore(out var s) && s == 44) yield return new WaitForSeconds(1f);
            yield return Wall(NumeroRandom);
        }
        if (wave3) Release(arrayAsteroid3, Asteroid3Grav);
        if (wave4) Release(arrayAsteroid2, Asteroid2Grav);
        if (wave5) Release(arrayAsteroid, Asteroid1Grav);
        if (!TryScore(out var score))
        {
            // An unreadable score changes nothing; the tick goes on.
            StartCoroutine(nameof(WaveSpeed));
            yield break;
        }
        foreach (var (at, wave, speed) in Waves)
        {
            if (score < at || !fired.Add(at)) continue;
            wave1 = wave2 = wave3 = wave4 = wave5 = false;
            if (at == EndScore) StartCoroutine(nameof(PremioFrase));
            yield return new WaitForSeconds(1f);
            if (ended) yield break;
            switch (wave) { case 2: wave2 = true; break; case 3: wave3 = true; break; case 4: wave4 = true; break; case 5: wave5 = true; break; }
            Speed = speed;
            GravityScale = 0;
        }
        Speed = Tuned(score, Speed);
        if (score < EndScore && !ended) StartCoroutine(nameof(WaveSpeed));
    }

    /// <summary>The tick period after the speed bands; it never falls below 0.3 s.</summary>
    public static float Tuned(int s, float speed)
    {
        if (s <= 10 && speed > 0.3f) speed -= 0.3f;
        if (s > 10 && s <= 45)
        {
            if (speed >= 1 && speed <= 2.3f) speed -= 0.1f;
            if (speed > 0.3f && speed <= 1) speed -= 0.1f;
        }
        if (s > 45 && s <= 85)
        {
            if (speed >= 1 && speed <= 3) speed -= 0.1f;
            if (speed > 0.7f && speed <= 1) speed -= 0.025f;
        }
        if (s > 85 && s <= 115)
        {
            if (speed >= 1 && speed <= 2) speed -= 0.1f;
            if (speed > 0.7f && speed <= 1) speed -= 0.025f;
        }
        if (s >= 115 && s <= 140)
        {
            if (speed > 0.6f && speed <= 2) speed -= 0.15f;
            if (speed < 0.6f) speed = 0.6f;
        }
        if (s >= 141)
        {
            if (speed > 0.3f && speed <= 2) speed -= 0.05f;
        }
        return MathF.Max(speed, SpeedFloor);
    }

    private static readonly float[][] Walls =
    {
        new[] { 131f, 90, 50, 10, -30 },
        new[] { 131f, -106, -144, 10, -30, -68 },
        new[] { 131f, -106, -144, 93, 55, -68 },
    };

    private IEnumerator Wall(int roll)
    {
        var columns = Walls[roll <= 3 ? 0 : roll <= 8 ? 1 : 2];
        var n = 0;
        for (var i = 0; i < columns.Length; i++)
        {
            if (Take(arrayAsteroid) is { } o)
            {
                Place(o, columns[i], 0);
                wall[n++] = o;
            }
            if (i < columns.Length - 1) yield return new WaitForSeconds(0.1f);
        }
        for (var i = 0; i < n; i++)
        {
            if (wall[i]?.GetComponent<Rigidbody2D>() is { } body) body.gravityScale = GravityScale + Asteroid1Grav;
            wall[i] = null;
        }
    }

    private IEnumerator SpeedMobs()
    {
        yield return new WaitForSeconds(30f);
        var any = false;
        if (wave1) { GravityScale += 0.3f; any = true; }
        if (wave2) { GravityScale += 0.4f; any = true; }
        if (wave3) { GravityScale += 0.4f; any = true; }
        if (any && !ended) StartCoroutine(nameof(SpeedMobs));
    }

    private IEnumerator RNG_Gen()
    {
        if (lose || ended || (TryScore(out var s) && s >= EndScore)) yield break;
        RNG = Rand.Range(0, 99);
        var pool = RNG switch { <= 3 => bonus_vita4, >= 11 and <= 13 => bonus_exp5, 21 => bonus_cassa6, _ => null };
        if (pool != null && Take(pool) is { } o)
        {
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(Column(), p.Y, p.Z);
        }
        yield return new WaitForSeconds(2f);
        StartCoroutine(nameof(RNG_Gen));
    }

    // ---- the end ----

    /// <summary>The planet keeps its object when it dies, so its alive flag tells; a planet not yet alive is not lost.</summary>
    private bool PlanetDown => Player == null || Player.IsDestroyed || (everAlive && Player.GetComponent<ManagerTolm>() is { isAlive: false });
    private bool everAlive;

    /// <summary>The prize was taken: the win shows at the test after its token.</summary>
    public IEnumerator WinSoon()
    {
        yield return new WaitForSeconds(PrizeTrigger.WinDelay);
        win = true;
    }

    private void Update_Slow()
    {
        if (EO != null && EO.ActiveSelf && playerlevel != null) playerlevel.text = Prefs.GetFloat("PlayerLevel").ToString(CultureInfo.InvariantCulture);
        if (Player?.GetComponent<ManagerTolm>() is { isAlive: true }) everAlive = true;
        if (ended) return;
        if (PlanetDown)
        {
            lose = true;
            EndSteps();
            Premio?.SetActive(false);
            Premio_info_txt?.SetActive(false);
            EndStart();
            lose_obj?.SetActive(true);
        }
        else if (win)
        {
            EndSteps();
            EndStart();
            win = false;
            if (win_obj != null)
            {
                win_obj.text = "LEVEL 1 COMPLETED";
                win_obj.gameObject.SetActive(true);
            }
        }
    }

    private void EndSteps()
    {
        ended = true;
        wave1 = wave2 = wave3 = wave4 = wave5 = false;
        if (Score != null) Score.enabled = false;
        Score?.GetComponent<ScoreManagerLV1>()?.Exp_di_Livello?.SetActive(false);
        Icone?.SetActive(false);
        Abilities?.SetActive(false);
        EO?.SetActive(true);
    }

    private void EndStart()
    {
        if (GetComponent<FillEXP_PROVA>() is { } bar) bar.enabled = true;
        StartCoroutine(nameof(Restart_Spaceport));
        GetComponent<unlock_Places>()?.StartCoroutine("UNLOCK_PLACES");
    }

    private IEnumerator PremioFrase()
    {
        yield return new WaitForSeconds(8f);
        if (lose) yield break;
        Premio?.SetActive(true);
        yield return new WaitForSeconds(2.5f);
        frasepremio?.SetActive(true);
        frasepremio?.GetComponent<Animator>()?.SetTrigger("FadeIN");
    }

    private IEnumerator Restart_Spaceport()
    {
        yield return new WaitForSeconds(4.5f);
        // With the reward panel, the panel enables them once no level block or level-up is under way.
        if (GetComponent<unlock_Places>() != null) yield break;
        if (Restart_button != null) Restart_button.interactable = true;
        if (Spaceport_button != null) Spaceport_button.interactable = true;
    }

    public void Restart()
    {
        screenfader?.SetActive(true);
        screenfader?.GetComponent<Animator>()?.SetTrigger("FadeOut");
        StartCoroutine(nameof(restart));
    }

    private IEnumerator restart()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(SceneName);
    }
}
