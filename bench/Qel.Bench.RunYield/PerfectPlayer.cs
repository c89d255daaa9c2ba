using Qel.Bench.Level1;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes;
using Qel.Net.GameServer;

namespace Qel.Bench.RunYield;

/// <summary>
/// A perfect player of a level or boss, headless by the game's own level code on a lone host whose server answers at
/// once: an eye of groll planet with the top talent bonus that nothing hurts destroys every enemy the moment it
/// appears and takes every pick-up; a level's token counts from its end. A boss takes damage at the best planet's
/// pace whenever it can be hit: held, each of its phases is entered as soon as that pace allows and the boss is then
/// kept at 1 health so its waves go on (its fall, its experience and bonus, counts from its shortest fall on);
/// felled, it falls as soon as that pace allows and the run ends there.
/// </summary>
public sealed class PerfectPlayer
{
    private readonly HashSet<AI_stats> killed = new();

    /// <summary>The experience of the kills alone, with the top talent bonus.</summary>
    public double Released { get; private set; }

    /// <summary>The scene's second at which the first enemy was out, or NaN.</summary>
    public double FirstOut { get; private set; } = double.NaN;

    /// <summary>When a felled boss fell (the scene's second), or null.</summary>
    public double? FellAt { get; private set; }

    /// <summary>The mix Naesal's second phase drew in a held run, or -1.</summary>
    public int NaesalMix { get; private set; } = -1;

    /// <summary>
    /// What the player has banked at every second of a run of <paramref name="seconds"/> (element k: k s in); a felled
    /// boss's run ends at its fall.
    /// </summary>
    public List<double> Play(int row, int seed, double seconds, bool fell = false)
    {
        var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done).Answer(LevelEndpoints.StartLevel, CampaignReplies.Done)
            .Answer(LevelEndpoints.BaseRead("DEF"), "100000");
        foreach (var b in BossTable.All) fake.Answer(LevelEndpoints.BossRead(b.Function), BossTable.Reply(b));
        using var game = new HeadlessGame(GameScenes.Registry(), null, seed);
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            CampaignAccount.Store("bench@qel.test", "campaign-pw1");
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        });
        game.Start(boss == null ? "Level" + (row + 1) : BossRows.All.First(r => r.Boss == boss.Name).Scene);
        var samples = new List<double> { 0 };
        var frame = game.FrameSeconds;
        double t = 0, next = 1, banked = 0;
        while (t < seconds)
        {
            game.Step();
            t += frame;
            game.Do(() =>
            {
                banked = Frame(boss != null, t);
                if (boss != null && FellAt == null && Strike(boss, fell, frame)) FellAt = t;
            });
            if (t < next) continue;
            // Held at 1 health, the boss may fall at any moment once it could have: its experience and bonus.
            if (boss != null && !fell && t >= BossFightModel.ShortestFall(boss.Name)) banked += boss.Exp * LevelYield.TopKillFactor + boss.Bonus;
            if (boss != null && FellAt != null) banked += boss.Bonus;
            if (boss == null && t >= LevelYield.ShortestRun(row)) banked += TickerSteps.TokenExp(row + 1);
            samples.Add(banked);
            next += 1;
            if (FellAt != null) break;
        }
        if (boss?.Name == BossTable.Naesal && !fell) game.Do(() => NaesalMix = GameObject.FindObjectOfType<GM_NAESAL>()?.NumeroRandom_PHASE2 ?? -1);
        return samples;
    }

    /// <summary>
    /// One frame of the best planet's damage on the boss, while it can be hit: down to its next phase's start (held)
    /// or its fall (felled), as fast as <see cref="BossFightModel.Dps"/> lets it. Whether it fell.
    /// </summary>
    private static bool Strike(BossStats boss, bool fell, float frame)
    {
        if (GameObject.Find(boss.Name) is not { } o || o.GetComponent<AI_stats>() is not { } s) return false;
        if (s.HP <= 0) return true;
        if (o.GetComponent<CircleCollider2D>() is not { enabled: true } || !o.ActiveInHierarchy) return false;
        var target = fell ? 0 : boss.Name switch
        {
            // Phase 2 once, then phase 3, then held.
            BossTable.Naesal => s.HP > BossReleases.NaesalPhase2At ? BossReleases.NaesalPhase2At : s.HP > BossFightModel.NaesalPhase3Band ? BossFightModel.NaesalPhase3Band : 1,
            // Its interlude once: below its low health.
            BossTable.Maeritios => BossReleases.MaeritiosLowHealth - 1,
            _ => 1,
        };
        if (s.HP <= target) return false;
        var ignored = o.GetComponent<IImmuneBoss>() is { } shielded ? Math.Clamp(shielded.Immunity, 0, 100) / 100f : 0f;
        if (ignored >= 1) return false;
        var damage = MathF.Min((float)(BossFightModel.Dps * frame), (float)((s.HP - target) / (1 - ignored)));
        s.HP -= damage;
        s.Update_Slow();
        return s.HP <= 0;
    }

    /// <summary>One frame of the perfect player: every enemy out is destroyed, every pick-up out taken; the ticker's experience.</summary>
    private double Frame(bool bossLevel, double t)
    {
        var planet = GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>();
        if (planet != null) planet.EXP = LevelYield.TopExpBonus;
        // An enemy is destroyed once while it is out: its way home may take a few frames.
        killed.RemoveWhere(e => !e.gameObject.ActiveInHierarchy);
        foreach (var e in GameObject.FindObjectsOfType<AI_stats>())
        {
            if (e.CompareTag("BOSS") || !e.gameObject.ActiveInHierarchy || e.exp <= 0) continue;
            if (double.IsNaN(FirstOut)) FirstOut = t;
            // One that has not started yet knows no ticker to credit: it goes the next frame.
            if (e.score == null || !killed.Add(e)) continue;
            e.HP = 0;
            e.Update_Slow();
            Released += e.exp * LevelYield.TopKillFactor;
        }
        IExpTicker? ticker = bossLevel ? GameObject.FindObjectOfType<ScoreManagerVORAL>() : GameObject.FindObjectOfType<ScoreManagerLV1>();
        if (planet == null) return ticker?.Exp ?? 0;
        foreach (var p in GameObject.FindObjectsOfType<BonusPickUp>())
            if (p.gameObject.ActiveInHierarchy) p.Contact(planet.gameObject);
        foreach (var p in GameObject.FindObjectsOfType<MyPool2>())
            if (p.gameObject.ActiveInHierarchy && ManagerTolm.CoinOf(p.gameObject.Tag) > 0)
            {
                planet.Touch(p.gameObject);
                p.gameObject.SetActive(false);
            }
        return ticker?.Exp ?? 0;
    }
}
