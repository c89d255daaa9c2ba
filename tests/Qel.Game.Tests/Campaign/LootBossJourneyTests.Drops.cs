using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>Each boss with a loot table against our server: its drop is kept once the win is taken, and a refused end is said on the panel.</summary>
public sealed partial class LootBossJourneyTests
{
    public static TheoryData<string, string, string, bool> BossDrops() => new()
    {
        // scene, the beaten bosses before it, the item its seed drops, felled before its shortest fight
        { CampaignScenes.Mogron, "voral=1", "radiance", false },
        { CampaignScenes.Maeritios, "voral=1 mogron=1", "crystal of power", false },
        { CampaignScenes.Naesal, "voral=1 mogron=1 maeritios=1", "combined fire", false },
        { CampaignScenes.Mogron, "voral=1", "radiance", true },
    };

    [Theory]
    [MemberData(nameof(BossDrops))]
    public void A_bosss_drop_is_kept_once_its_win_is_taken_and_a_refused_end_is_said_on_the_panel(string scene, string beaten, string item, bool early)
    {
        var boss = BossRows.All.Single(r => r.Scene == scene).Boss;
        var table = LootTables.OfBoss(boss)!;
        RunSeeds.Of(server.Server).Fix(RunSeeds.Dropping(table, item));
        using var p = Into(scene, beaten.Split(' '));
        var frame = p.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<BossFrame>()!);
        Assert.True(Fight(p, () => frame.ticketAnswered, 5f), "the fight's ticket was not answered");
        var stats = p.Do(() => frame.BossObject!.GetComponent<AI_stats>()!);
        // Felled at the soonest honest fall; or at once, by our server's clock 1 s into the fight (a modded game's end,
        // sent on no wait).
        var fallAt = early ? 0f : (float)BossFightModel.ShortestFall(boss);
        if (early) behind = p.Do(() => Time.Now) - 1;
        Assert.True(Fight(p, () => p.Do(() => (double)Time.Now) >= fallAt && stats.HP_MAX > 0, fallAt + 5f));
        var fellAt = p.Do(() => Time.Now);
        // A blow past any shield: the health goes to 0 at once.
        p.Do(() =>
        {
            stats.HP = stats.old_HP = 0;
            stats.Update_Slow();
        });
        var loot = p.Component<LootPanel>();
        Assert.True(Fight(p, () => loot.rolled && loot.Ok is { interactable: true }, 30f), "the loot's OK did not open");
        var call = p.Do(() => CampaignServer.Post(PlanetDataEndpoints.GetNewItems));
        Assert.True(p.RunUntil(() => call.IsDone, 3f));
        if (early)
        {
            Assert.False(p.Shown(item), $"an item was shown from an end {fellAt:0.0} s in");
            Assert.True(p.Shown(LootKit.NoteName), "the refusal was not said");
            Assert.Contains("no loot", p.TextOf(LootKit.NoteName));
            Assert.Equal(",,,,,,,", call.Text);
            return;
        }
        Assert.True(p.Shown(item), $"the panel did not show {item}");
        Assert.Empty(loot.unposted);
        Assert.False(p.Shown(LootKit.NoteName));
        Assert.Equal(item + ",,,,,,,", call.Text);
    }
}
