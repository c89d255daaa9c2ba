using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// What a boss level's manager takes from the table: its scene and boss, the start routine and its wait, the
/// gravity ramp and slow climb, the end buttons, how a loss hides the bar, how the win is handled.
/// </summary>
/// <param name="StartDelay">"StartLevel"'s wait; null when the level has none (its waves start from the boss).</param>
/// <param name="StartsWave1">"StartLevel" turns wave 1 on.</param>
/// <param name="RampStep">"SpeedMobs": added every 30 s for each wave flag on.</param>
/// <param name="ClimbPeriod">"GRAVITY_SCALE"'s period; null when the level never climbs.</param>
/// <param name="EndButtons">The routine that enables the two end buttons, and its wait.</param>
/// <param name="LeaveOnLoss">A loss also starts "Leave_Abilities".</param>
/// <param name="Reported">The win is reported to our server.</param>
/// <param name="ViaLoot">The boss's defeat starts its loot, whose close sets <c>win</c>; otherwise the boss sets it.</param>
/// <param name="WarmsPools">The pools run their activation step once at load.</param>
public sealed record BossRow(
    string Scene, string Boss, float? StartDelay, bool StartsWave1, float RampStep, float? ClimbPeriod, float ClimbStep,
    string EndButtons, float EndButtonsDelay, bool LeaveOnLoss, bool Reported, bool ViaLoot, bool WarmsPools)
{
    public string Caption => "LEVEL " + Boss + " COMPLETED";
    public string LootRoutine => char.ToUpperInvariant(Boss[0]) + Boss[1..].ToLowerInvariant() + "_Loot";
}

/// <summary>The four boss levels' rows; each manager names its own.</summary>
public static class BossRows
{
    public static readonly BossRow Voral = new("Voral", "VORAL", 16f, true, 0.4f, 16f, 0.1f, "Restart_Buttons", 3f, true, true, false, true);
    public static readonly BossRow Mogron = new("Mogron", "MOGRON", 15f, true, 0.4f, 15f, 0.2f, "Restart_Buttons", 4.5f, false, true, true, false);
    public static readonly BossRow Maeritios = new("Maeritios", "MAERITIOS", 15f, false, 0.4f, 15f, 0.2f, "Restart_Spaceport", 4.5f, false, true, true, false);
    public static readonly BossRow Naesal = new("Naesal", "NAESAL", null, false, 0.6f, null, 0f, "Restart_Buttons", 4.5f, false, false, true, false);

    public static IReadOnlyList<BossRow> All { get; } = Array.AsReadOnly(new[] { Voral, Mogron, Maeritios, Naesal });
}

/// <summary>
/// The boss level frame on "Main Camera": the fight's ticket, the entry at scene start, "StartLevel", the gravity
/// ramp and climb, the per-frame loss and win test with the level end, the win report and the restart. A manager
/// gives its <see cref="Row"/>, its entries ("BounceBoss", and its own later ones) and its waves ("WaveSpeed").
/// The end is handled once: the first of the boss's defeat and the planet's loss decides, and every wave, ramp and
/// counter stops with it. Each repeating routine runs as one chain; starting it again replaces the run.
/// </summary>
public abstract class BossFrame : Component, ILevelManager
{
    public const float MusicFrom = 36f;

    public GameObject? screenfader;
    public Button? Spaceport_button;
    public Button? Restart_button;
    public GameObject? Abilities;
    public GameObject? Icone;
    public GameObject? HP_image, HP_image_back;
    public Text? Score;
    public float Speed = 4;
    public float GravityScale;
    public float Asteroid1Grav = 0.35f;
    public float Asteroid2Grav = 0.28f;
    public float Asteroid3Grav = 0.2f;
    public GameObject? EO;
    public GameObject? Player;
    public GameObject? Boss_talk;
    public GameObject? audio;
    public bool wave1, wave2, wave3;
    public bool lose { get; set; }
    public bool win { get; set; }
    public GameObject? lose_obj;
    public Text? win_obj;
    public Text? playerlevel;
    /// <summary>The boss's prize; in the loot levels its loot table.</summary>
    public GameObject? Premio;
    /// <summary>Shown on the end panel when the win's report is kept for later.</summary>
    public GameObject? kept_note;
    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new();
    public bool loot;

    /// <summary>The level's end is decided (won or lost); nothing of the fight goes on.</summary>
    public bool ended;
    /// <summary>The boss fell first: a later loss changes nothing.</summary>
    public bool defeated;
    /// <summary>The fight's ticket was answered.</summary>
    public bool ticketAnswered;
    private readonly PlanetWatch watch = new();

    public abstract BossRow Row { get; }

    /// <summary>The boss object (named after the boss, tagged "BOSS").</summary>
    public abstract GameObject? BossObject { get; }

    /// <summary>The pools this level indexes, and the counts they must hold.</summary>
    protected virtual (ObjectPool Pool, int Count, string Name)[] Pools => Array.Empty<(ObjectPool, int, string)>();

    protected override void Awake()
    {
        foreach (var (pool, count, what) in Pools)
            if (pool.Count != count || pool.Items.Any(o => o == null))
                World.Current.Log.Error($"{Row.Scene}: pool {what} holds {pool.Count} objects where {count} are expected");
        if (!Row.WarmsPools) return;
        foreach (var (pool, _, _) in Pools)
            foreach (var o in pool.Items)
            {
                o.SetActive(true);
                o.SetActive(false);
            }
    }

    protected override void Start()
    {
        StartCoroutine(nameof(Ticket));
        StartCoroutine("BounceBoss");
        if (Row.StartDelay != null) StartCoroutine(nameof(StartLevel));
    }

    /// <summary>Starts a routine as the only run of it.</summary>
    public void Chain(string routine)
    {
        StopCoroutine(routine);
        StartCoroutine(routine);
    }

    /// <summary>Starts a routine of another component as its only run.</summary>
    public static void Chain(Component? on, string routine)
    {
        if (on == null) return;
        on.StopCoroutine(routine);
        on.StartCoroutine(routine);
    }

    /// <summary>Whether the fight goes on: neither won nor lost.</summary>
    public bool Fighting => !ended && !defeated;

    // ---- the fight's ticket ----

    /// <summary>What a lost reply kept goes first; then the ticket, asked for until the server answers.</summary>
    private IEnumerator Ticket()
    {
        yield return BossReports.Flush();
        while (!ended)
        {
            var call = entry.CampaignServer.Post(Net.GameServer.LevelEndpoints.StartBossFight, (Net.GameServer.LevelFields.Boss, Row.Boss));
            yield return call;
            if (!call.Failed)
            {
                progress.LevelRun.Seed = null;
                ticketAnswered = true;
                yield break;
            }
            yield return new WaitForSeconds(BossReports.RetryGap);
        }
    }

    // ---- the shared routines ----

    /// <summary>The level's music from its 36th second.</summary>
    protected void Music()
    {
        if (audio?.GetComponent<AudioSource>() is not { } source) return;
        source.time = MusicFrom;
        source.Play();
    }

    /// <summary>Once the fight is over no word of the boss stays on screen.</summary>
    protected static void Hush(params GameObject?[] bubbles)
    {
        foreach (var b in bubbles)
            if (b is { ActiveSelf: true }) b.SetActive(false);
    }

    /// <summary>Shows <paramref name="show"/> and hides <paramref name="hide"/> after a wait, while the fight goes on.</summary>
    protected IEnumerator Talk(float wait, GameObject? show, GameObject? hide)
    {
        yield return new WaitForSeconds(wait);
        if (!Fighting) yield break;
        show?.SetActive(true);
        hide?.SetActive(false);
    }

    private IEnumerator StartLevel()
    {
        yield return new WaitForSeconds(Row.StartDelay ?? 0f);
        if (!Fighting) yield break;
        Chain(nameof(WaveSpeed));
        Chain(nameof(SpeedMobs));
        if (Row.StartsWave1) wave1 = true;
    }

    /// <summary>One wave tick; the manager's waves, then it starts itself again while the fight goes on.</summary>
    protected abstract IEnumerator WaveSpeed();

    private IEnumerator SpeedMobs()
    {
        yield return new WaitForSeconds(30f);
        if (!Fighting) yield break;
        var on = (wave1 ? 1 : 0) + (wave2 ? 1 : 0) + (wave3 ? 1 : 0);
        if (on == 0) yield break;
        GravityScale += Row.RampStep * on;
        StartCoroutine(nameof(SpeedMobs));
    }

    protected IEnumerator GRAVITY_SCALE()
    {
        if (!Fighting || Row.ClimbPeriod is not { } period) yield break;
        yield return new WaitForSeconds(period);
        if (!Fighting) yield break;
        GravityScale += Row.ClimbStep;
        StartCoroutine(nameof(GRAVITY_SCALE));
    }

    // ---- the level score, read as a whole number ----

    /// <summary>The score text as a whole number; a text that is none reads as no score and fires nothing.</summary>
    public bool TryScore(out int score)
    {
        score = 0;
        if (Score == null || !float.TryParse(Score.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) return false;
        score = (int)MathF.Floor(f);
        return true;
    }

    private readonly HashSet<int> fired = new();

    /// <summary>True the first time the score is at or past <paramref name="at"/>: each threshold fires once.</summary>
    protected bool Reached(int score, int at) => score >= at && fired.Add(at);

    // ---- the loss and win test ----

    /// <summary>The planet keeps its object when it dies: its alive flag tells, once it has been alive.</summary>
    private bool PlanetDown => watch.Down(Player, missingIsLost: true);

    private bool BossDown => BossObject?.GetComponent<AI_stats>() is { HP: <= 0 };

    protected override void Update()
    {
        if (EO != null && EO.ActiveSelf && playerlevel != null) playerlevel.text = Prefs.GetFloat("PlayerLevel").ToString(CultureInfo.InvariantCulture);
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        watch.Look(Player);
        if (Row.ViaLoot && BossDown && !loot && !ended)
        {
            loot = true;
            defeated = true;
            if (GameObject.Find(AI_stats.ScoreName)?.GetComponent<ScoreManagerVORAL>() is { } ticker) ticker.win = true;
            StartCoroutine(Row.LootRoutine);
        }
        if (ended) return;
        if (!defeated && PlanetDown)
        {
            Lost();
            return;
        }
        if (!win) return;
        win = false;
        defeated = true;
        Won();
    }

    private void Lost()
    {
        lose = true;
        EndSteps();
        Abilities?.SetActive(false);
        if (Row.LeaveOnLoss) StartCoroutine(nameof(Leave_Abilities));
        EndStart();
        lose_obj?.SetActive(true);
    }

    /// <summary>The win request: with a report that waits ("WIN") or one sent beside the level end ("WINNE").</summary>
    protected virtual void Won()
    {
        StopWaves();
        if (!Row.Reported)
        {
            // Kept on the device: 1 after the first win, 2 after any later one.
            var n = Prefs.GetInt("NAESAL_COMPLETED");
            if (n == 1) Prefs.SetInt("NAESAL_COMPLETED", 2);
            if (n == 0) Prefs.SetInt("NAESAL_COMPLETED", 1);
        }
        else StartCoroutine(nameof(WINNE));
        EndWon();
    }

    protected void StopWaves() => wave1 = wave2 = wave3 = false;

    private bool reportSent;

    /// <summary>Reports the boss beaten; a report kept for later says so on the end panel.</summary>
    protected IEnumerator WINNE() => ReportWin();

    /// <summary>
    /// The win report, sent once: a loot table sends it before its draw, since our server hands out the run's seed
    /// only for a win it took; the win itself then sends nothing more.
    /// </summary>
    public IEnumerator ReportWin()
    {
        if (!Row.Reported || reportSent) yield break;
        reportSent = true;
        var answered = true;
        yield return BossReports.Report(Row.Boss, a => answered = a);
        if (!answered) kept_note?.SetActive(true);
    }

    protected void EndWon()
    {
        EndSteps();
        StartCoroutine(nameof(Leave_Abilities));
        EndStart();
        if (win_obj == null) return;
        win_obj.text = Row.Caption;
        win_obj.gameObject.SetActive(true);
    }

    private void EndSteps()
    {
        ended = true;
        StopWaves();
        LevelEnd.CloseHud(Score, Score?.GetComponent<ScoreManagerVORAL>()?.Exp_di_Livello, Icone, HP_image, HP_image_back);
    }

    private void EndStart() => LevelEnd.Open(this, EO, Row.EndButtons);

    private IEnumerator Leave_Abilities()
    {
        yield return new WaitForSeconds(1f);
        Abilities?.SetActive(false);
    }

    private IEnumerator EndButtonsAfter()
    {
        yield return new WaitForSeconds(Row.EndButtonsDelay);
        // With the reward panel, the panel enables them once no level block or level-up is under way.
        if (GetComponent<unlock_Places>() != null) yield break;
        if (Restart_button != null) Restart_button.interactable = true;
        if (Spaceport_button != null) Spaceport_button.interactable = true;
    }

    private IEnumerator Restart_Buttons() => EndButtonsAfter();
    private IEnumerator Restart_Spaceport() => EndButtonsAfter();

    /// <summary>The loot path: 5 s after the defeat the prize's loot table is armed; its close sets <c>win</c>.</summary>
    private IEnumerator LootAfter()
    {
        yield return new WaitForSeconds(BossFightModel.ReportAfter);
        if (Premio?.GetComponent<LootPanel>() is { } table) table.loot = true;
    }

    private IEnumerator Mogron_Loot() => LootAfter();
    private IEnumerator Maeritios_Loot() => LootAfter();
    private IEnumerator Naesal_Loot() => LootAfter();

    public void Restart() => LevelEnd.Restart(this, screenfader, Row.Scene);

    // ---- pools ----

    /// <summary>A free member placed at (x, y) with its own z and the given gravity; none free, none released.</summary>
    protected static GameObject? Release(ObjectPool pool, float x, float? y, float gravity)
    {
        if (GameManagerLevel1.Take(pool) is not { } o) return null;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new System.Numerics.Vector3(x, y ?? p.Y, p.Z);
        if (o.GetComponent<Rigidbody2D>() is { } body)
        {
            body.gravityScale = gravity;
            body.velocity = System.Numerics.Vector2.Zero;
        }
        return o;
    }
}
