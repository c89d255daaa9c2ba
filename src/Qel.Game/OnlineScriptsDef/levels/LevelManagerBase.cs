using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// What every campaign level manager shares, alone or with a partner: the fields of the level, the score read as a
/// whole number, the first free member of a pool, the loss and win test with the level-end sequence, the prize, the
/// end buttons and the restart. The loss condition is the level's own.
/// </summary>
public abstract class LevelManagerBase : NetBehaviour, ILevelManager
{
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
    public GameObject? frasepremio;
    public GameObject? Premio;
    public GameObject? Premio_info_txt;
    public GameObject? EO;
    public GameObject? Player;
    /// <summary>The waves; Level 2 never has a fifth.</summary>
    public bool wave1 = true, wave2, wave3, wave4, wave5;
    public bool lose { get; set; }
    public bool win { get; set; }
    public GameObject? lose_obj;
    public Text? win_obj;
    public Text? playerlevel;

    /// <summary>The level ended (lost or won): handled once; the waves stop.</summary>
    public bool ended;

    private readonly PlanetWatch watch = new();

    /// <summary>The scene "restart" loads.</summary>
    public abstract string LevelScene { get; }
    protected abstract string WinCaption { get; }

    /// <summary>The wave now on, 0 for none (a second between two waves, or the end).</summary>
    public int CurrentWave => wave5 ? 5 : wave4 ? 4 : wave3 ? 3 : wave2 ? 2 : wave1 ? 1 : 0;

    protected void WavesOff() => wave1 = wave2 = wave3 = wave4 = wave5 = false;

    /// <summary>How often a level looks whether its planet is in play yet.</summary>
    public const float InPlayPoll = 0.25f;

    /// <summary>
    /// Runs <paramref name="start"/> once the local planet is in play. What fell before it could move would lie
    /// piled on it, every piece a hit the moment it can be hurt.
    /// </summary>
    protected IEnumerator OnceInPlay(Action start)
    {
        while (!ended && !ManagerTolm.LocalInPlay) yield return new WaitForSeconds(InPlayPoll);
        if (!ended) start();
    }

    protected void WaveOn(int wave)
    {
        switch (wave) { case 1: wave1 = true; break; case 2: wave2 = true; break; case 3: wave3 = true; break; case 4: wave4 = true; break; case 5: wave5 = true; break; }
    }

    /// <summary>The score text as a whole number; a text that is none reads as no score, and changes nothing.</summary>
    public bool TryScore(out int score)
    {
        score = 0;
        return Score != null && int.TryParse(Score.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out score);
    }

    protected bool ScoreIs(int value) => TryScore(out var s) && s == value;

    /// <summary>The index of the first free member from the cursor on, the cursor left past it; -1 when every member is out.</summary>
    public static int FirstFree(ObjectPool pool)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool.Cursor >= pool.Count) pool.Cursor = 0;
            var at = pool.Cursor;
            pool.Cursor = (pool.Cursor + 1) % pool.Count;
            if (!pool.Items[at].ActiveSelf) return at;
        }
        return -1;
    }

    /// <summary>A column anywhere across: a real number from −150 to 150.</summary>
    protected static float Column() => Rand.Range(-150f, 150f);

    /// <summary>Moves a member to column <paramref name="x"/>, its own height kept, with the gravity given.</summary>
    protected static void Place(GameObject o, float x, float gravity)
    {
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        if (o.GetComponent<Rigidbody2D>() is { } body)
        {
            body.gravityScale = gravity;
            body.velocity = Vector2.Zero;
        }
    }

    /// <summary>A new gravity for a member, woken so that it takes it even after hanging still.</summary>
    protected static void SetGravity(GameObject o, float gravity)
    {
        if (o.GetComponent<Rigidbody2D>() is not { } body) return;
        body.gravityScale = gravity;
        body.WakeUp();
    }

    // ---- taking from a pool ----

    /// <summary>
    /// A free member of the pool, activated at once; null when every member is out (the release is skipped rather
    /// than moving one still in flight).
    /// </summary>
    public static GameObject? Take(ObjectPool pool)
    {
        var at = FirstFree(pool);
        if (at < 0) return null;
        var o = pool.Items[at];
        o.SetActive(true);
        return o;
    }

    /// <summary>A free member for a release: alone it is switched on at once; a host with a partner tells every peer.</summary>
    protected virtual GameObject? TakeFor(ObjectPool pool) => Take(pool);

    /// <summary>A member was put where it starts, with the gravity given; a host with a partner tells every peer.</summary>
    protected virtual void Placed(ObjectPool pool, GameObject o, float gravity) { }

    /// <summary>A wall's members start falling together with the gravity given.</summary>
    protected virtual void WallFalls(IReadOnlyList<GameObject> members, float gravity) { }

    /// <summary>A free member of the pool at column <paramref name="x"/> with gravity <see cref="GravityScale"/> + offset.</summary>
    protected GameObject? Release(ObjectPool pool, float x, float offset)
    {
        if (TakeFor(pool) is not { } o) return null;
        Place(o, x, GravityScale + offset);
        Placed(pool, o, GravityScale + offset);
        return o;
    }

    // ---- Level 1's releases, alone and with a partner ----

    /// <summary>Level 1's walls by roll: the columns in placing order.</summary>
    public static readonly float[][] Level1Walls =
    {
        new[] { 131f, 90, 50, 10, -30 },
        new[] { 131f, -106, -144, 10, -30, -68 },
        new[] { 131f, -106, -144, 93, 55, -68 },
    };

    public static float[] Level1WallColumns(int roll) => Level1Walls[roll <= 3 ? 0 : roll <= 8 ? 1 : 2];

    private readonly List<GameObject> wall = new(6);

    /// <summary>Wave 1 of Level 1: 8 in 11 from the first pool, 2 in 11 from the second, 1 in 11 from the third.</summary>
    protected void Level1Single(ObjectPool p1, ObjectPool p2, ObjectPool p3, float g1, float g2, float g3)
    {
        NumeroRandom = Rand.Range(0, 10);
        if (NumeroRandom <= 7) Release(p1, Column(), g1);
        else if (NumeroRandom <= 9) Release(p2, Column(), g2);
        else Release(p3, Column(), g3);
    }

    /// <summary>A wall of the roll's pattern, its members 0.1 s apart hanging where they are; the last placed, all fall as one.</summary>
    protected IEnumerator Level1Wall(ObjectPool pool, int roll, float fallOffset)
    {
        var columns = Level1WallColumns(roll);
        wall.Clear();
        for (var i = 0; i < columns.Length; i++)
        {
            if (TakeFor(pool) is { } o)
            {
                Place(o, columns[i], 0);
                Placed(pool, o, 0);
                wall.Add(o);
            }
            if (i < columns.Length - 1) yield return new WaitForSeconds(0.1f);
        }
        var gravity = GravityScale + fallOffset;
        // A member that hung long enough has gone to sleep, and a new gravity alone would leave it hanging.
        foreach (var o in wall) SetGravity(o, gravity);
        if (wall.Count > 0) WallFalls(wall, gravity);
        wall.Clear();
    }

    // ---- pick-ups ----

    /// <summary>The pick-up pools and the lowest pick-up roll (the rolls go up to 99).</summary>
    protected abstract (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools { get; }

    /// <summary>The score from which no more pick-ups come.</summary>
    protected abstract int PickUpsUntil { get; }

    /// <summary>The pick-up pool a roll takes from: life, experience or crate, or none.</summary>
    public static int PickUpKind(int roll) => roll switch { >= 0 and <= 3 => 1, >= LevelWaves.ExpPickUpFrom and <= LevelWaves.ExpPickUpTo => 2, 21 => 3, _ => 0 };

    private IEnumerator RNG_Gen()
    {
        if (lose || ended || (TryScore(out var s) && s >= PickUpsUntil)) yield break;
        var (life, exp, crate, lowest) = PickUpPools;
        RNG = Rand.Range(lowest, LevelWaves.PickUpTop);
        var pool = PickUpKind(RNG) switch { 1 => life, 2 => exp, 3 => crate, _ => null };
        if (pool != null && TakeFor(pool) is { } o)
        {
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(Column(), p.Y, p.Z);
            Placed(pool, o, o.GetComponent<Rigidbody2D>()?.gravityScale ?? 0);
        }
        yield return new WaitForSeconds(LevelWaves.PickUpEvery);
        StartCoroutine(nameof(RNG_Gen));
    }

    // ---- the end ----

    /// <summary>The planet keeps its object when it dies, so its alive flag tells; a planet not yet alive is not lost.</summary>
    protected bool PlanetDown(bool missingIsLost) => watch.Down(Player, missingIsLost);

    /// <summary>The level's loss condition; alone, the local planet is down.</summary>
    protected virtual bool IsLost(bool missingIsLost) => PlanetDown(missingIsLost);

    /// <summary>The loss and win test: the end panel's level, then the loss or a win asked for, each handled once.</summary>
    protected void EndTest(bool missingIsLost)
    {
        if (EO != null && EO.ActiveSelf && playerlevel != null) playerlevel.text = Prefs.GetFloat("PlayerLevel").ToString(CultureInfo.InvariantCulture);
        watch.Look(Player);
        if (ended) return;
        if (IsLost(missingIsLost))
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
                win_obj.text = WinCaption;
                win_obj.gameObject.SetActive(true);
            }
        }
    }

    protected void EndSteps()
    {
        ended = true;
        WavesOff();
        LevelEnd.CloseHud(Score, Score?.GetComponent<ScoreManagerLV1>()?.Exp_di_Livello, Icone, Abilities);
        EO?.SetActive(true);
    }

    protected void EndStart() => LevelEnd.Open(this, EO, nameof(Restart_Spaceport));

    protected IEnumerator PremioFrase()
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

    public void Restart() => LevelEnd.Restart(this, screenfader, LevelScene);
}
