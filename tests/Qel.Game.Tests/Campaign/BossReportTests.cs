/*
 * Plays the Voral fight on a fake transport whose replies decide whether the win's bank and report
 * get through. The first test fails both writes at network level, checks what is kept in Prefs,
 * then makes the fake answer and starts the hub. The second gives the report a refusal, which is a
 * reply and not a network failure, so it is neither retried nor kept. Both end the fight by
 * setting the boss's health to 0 and judge the outcome by the fake's request log and the end
 * panel.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// A Voral win while the server does not answer, on a scripted fake: the bank and the report are retried, then
/// kept, the end panel says so, and the hub sends both, bank first, before it reads the bosses beaten.
/// </summary>
public sealed class BossReportTests
{
    /// <summary>
    /// Only the two writes fail. The reads and the fight's start still answer, so the level opens
    /// normally with 100 experience in the bank.
    /// </summary>
    private static void Down(ScriptedHttpTransport fake) => fake
        .Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done)
        .Answer(LevelEndpoints.GetExpGroll, "100")
        .Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done)
        .FailNetwork(LevelEndpoints.SetExpGroll)
        .FailNetwork(LevelEndpoints.SetBossCompleted);

    [Fact]
    public void A_win_with_the_server_gone_keeps_its_bank_and_report_and_the_hub_sends_them_in_order_once_it_is_back()
    {
        using var p = Pilot.Scripted(Down);
        p.LoggedInAs("kept@qel.test", "campaign-pw1");
        p.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        p.Start(CampaignScenes.Voral);
        var m = p.Component<GM_VORAL>();
        var ticker = p.Component<ScoreManagerVORAL>();
        p.Run(2f);
        // The gain of 12.5 on top of the banked 100 makes the total of 112.5 that the posts below
        // must carry.
        p.Do(() => { ticker.Exp = 12.5f; m.VORAL!.GetComponent<AI_stats>()!.HP = 0; });
        Assert.True(p.RunUntil(() => p.Shown(Level1Scene.WinName), 20f), $"the win did not show: lose {m.lose}, defeated {m.defeated}, ended {m.ended}, kept {p.Str(BossReports.KeptBossKey)}, reports {p.Sent(LevelEndpoints.SetBossCompleted).Count}, banks {p.Sent(LevelEndpoints.SetExpGroll).Count}, reads {p.Sent(LevelEndpoints.GetExpGroll).Count}");
        Assert.True(p.Shown(VoralScene.KeptNoteName), "the end panel did not say the win is kept");
        Assert.Equal(BossReports.KeptNote, p.TextOf(VoralScene.KeptNoteName));
        // One post and three retries each, the bank always asking for the same whole total.
        var banks = p.Sent(LevelEndpoints.SetExpGroll);
        Assert.Equal(1 + BossReports.Retries, banks.Count);
        Assert.All(banks, b => Assert.Equal("112.5", b[LevelFields.TotExp]));
        Assert.Equal(1 + BossReports.Retries, p.Sent(LevelEndpoints.SetBossCompleted).Count);
        Assert.Equal("VORAL", p.Str(BossReports.KeptBossKey));
        // The gain and the total it was added to are kept as two values, 12.5 and 100, not as
        // their sum.
        Assert.Equal((12.5f, 100f), (p.Float(ExperienceBank.PostedGainKey), p.Float(ExperienceBank.PostedFromKey)));

        p.Fake!.Answer(LevelEndpoints.SetExpGroll, CampaignReplies.Done).Answer(LevelEndpoints.SetBossCompleted, CampaignReplies.Done)
            .Answer(CampaignEndpoints.GetBossCompleted, "1,0,0");
        // The failed posts stay in the log, so this mark separates the hub's requests from the
        // fight's.
        var before = p.Fake.Requests.Count;
        p.Start(CampaignScenes.Hub);
        Assert.True(p.RunUntil(() => p.Fake.To(CampaignEndpoints.GetBossCompleted).Count > 0, 5f));
        var order = p.Fake.Requests.Skip(before).Select(r => r.PathAndQuery)
            .Where(path => path is LevelEndpoints.SetExpGroll or LevelEndpoints.SetBossCompleted or CampaignEndpoints.GetBossCompleted).ToList();
        // Comparing the whole filtered list also catches a write sent twice, not just a wrong
        // order.
        Assert.Equal(new[] { LevelEndpoints.SetExpGroll, LevelEndpoints.SetBossCompleted, CampaignEndpoints.GetBossCompleted }, order);
        Assert.Equal("112.5", p.Fake.Requests.Skip(before).First(r => r.PathAndQuery == LevelEndpoints.SetExpGroll)[LevelFields.TotExp]);
        Assert.Equal("VORAL", p.Fake.Requests.Skip(before).First(r => r.PathAndQuery == LevelEndpoints.SetBossCompleted)[LevelFields.Boss]);
        Assert.False(p.Do(() => BossReports.HasKept));
    }

    [Fact]
    public void A_refused_report_is_not_kept_and_a_defeat_then_a_loss_ends_the_level_once_as_won()
    {
        using var p = Pilot.Scripted(f => f.Answer(LevelEndpoints.GetExpGroll, "100").Answer(LevelEndpoints.SetExpGroll, CampaignReplies.Done)
            .Answer(LevelEndpoints.SetBossCompleted, CampaignReplies.Nope));
        p.LoggedInAs("refused@qel.test", "campaign-pw1");
        p.Start(CampaignScenes.Voral);
        var m = p.Component<GM_VORAL>();
        p.Run(2f);
        p.Do(() => m.VORAL!.GetComponent<AI_stats>()!.HP = 0);
        // One second is shorter than the wait before "WIN" shows, so the planet can still be lost
        // between the defeat and the end panel.
        p.Run(1f);
        // The planet goes down while "WIN" waits: the defeat came first, so the level ends won, once.
        p.Do(() => GameObject.Destroy(GameObject.Find(OnlineScriptsDef.planet.ManagerTolm.LocalName)));
        Assert.True(p.RunUntil(() => p.Shown(Level1Scene.WinName), 10f));
        // The extra time gives a late loss panel or a second report the chance to appear before
        // the checks below.
        p.Run(3f);
        Assert.False(p.Shown(Level1Scene.LoseName));
        Assert.False(m.lose);
        Assert.Single(p.Sent(LevelEndpoints.SetBossCompleted));
        Assert.False(p.Shown(VoralScene.KeptNoteName));
        Assert.False(p.Do(() => BossReports.HasKept));
    }
}
