using Qel.Bench.Level1;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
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
/// appears and takes every pick-up; a boss is kept standing so its waves go on (its fall, its experience and bonus,
/// is counted from its shortest fight on; a level's token from its end).
/// </summary>
public sealed class PerfectPlayer
{
    private readonly HashSet<AI_stats> killed = new();

    /// <summary>The experience of the kills alone, with the top talent bonus.</summary>
    public double Released { get; private set; }

    /// <summary>The scene's second at which the first enemy was out, or NaN.</summary>
    public double FirstOut { get; private set; } = double.NaN;

    /// <summary>What the player has banked at every second of a run of <paramref name="seconds"/> (element k: k s in).</summary>
    public List<double> Play(int row, int seed, double seconds)
    {
        var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done).Answer(LevelEndpoints.StartLevel, CampaignReplies.Done)
            .Answer(LevelEndpoints.BaseRead("DEF"), "100000");
        // A boss that never falls: its waves go on for the whole run.
        foreach (var b in BossTable.All) fake.Answer(LevelEndpoints.BossRead(b.Function), $"0,1000000000,{b.Danno},{b.Exp}");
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
            game.Do(() => banked = Frame(boss != null, t));
            if (t < next) continue;
            if (boss != null && t >= boss.MinFightSeconds) banked += boss.Exp * LevelYield.TopKillFactor + boss.Bonus;
            if (boss == null && t >= LevelYield.ShortestRun(row)) banked += TickerSteps.TokenExp(row + 1);
            samples.Add(banked);
            next += 1;
        }
        return samples;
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
