using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

public sealed partial class LootBossJourneyTests
{
    public static TheoryData<string, string, string?> Quickest() => new()
    {
        // scene, the beaten bosses before it, the item its seed drops (none: Voral has no loot)
        { CampaignScenes.Voral, "", null },
        { CampaignScenes.Mogron, "voral=1", "radiance" },
        { CampaignScenes.Maeritios, "voral=1 mogron=1", "crystal of power" },
        { CampaignScenes.Naesal, "voral=1 mogron=1 maeritios=1", "combined fire" },
    };

    /// <summary>
    /// The game's own boss, struck at the best planet's pace through the damage message whenever its collider is on
    /// (its shields broken as they rise): it falls no sooner than the fall our server's shortest fight is made from,
    /// and our server takes that win, its report and its seed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quickest))]
    public void A_boss_felled_at_the_best_planets_pace_falls_no_sooner_than_its_shortest_fall_and_its_win_is_taken(string scene, string beaten, string? item)
    {
        var boss = BossRows.All.Single(r => r.Scene == scene).Boss;
        if (item != null) RunSeeds.Of(server.Server).Fix(RunSeeds.Dropping(LootTables.OfBoss(boss)!, item));
        using var p = Into(scene, beaten.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var frame = p.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<BossFrame>()!);
        var o = p.Do(() => frame.BossObject!);
        var stats = p.Do(() => o.GetComponent<AI_stats>()!);
        var shields = p.Do(() => o.GetComponent<MAERITIOS_SKILL>() is { } k ? new[] { k.Living_shield_effect, k.Living_shield_effect1 } : Array.Empty<GameObject?>());
        var blow = (float)(BossFightModel.Dps * p.Game.FrameSeconds);
        Assert.True(Fight(p, () => frame.defeated, (float)BossFightModel.ShortestFall(boss) + 30, () =>
        {
            foreach (var g in shields) Break(p, g);
            if (p.Do(() => o.ActiveInHierarchy && o.GetComponent<CircleCollider2D>()!.enabled)) Hit(p, boss, blow);
        }), $"the boss kept {stats.HP}");
        var fellAt = p.Do(() => (double)Time.Now);
        Assert.True(fellAt >= BossFightModel.ShortestFall(boss) - p.Game.FrameSeconds, $"{boss} fell {fellAt:0.00} s in, before its shortest fall {BossFightModel.ShortestFall(boss):0.00} s");
        if (item != null)
        {
            var loot = p.Component<LootPanel>();
            Assert.True(Fight(p, () => loot.rolled && loot.Ok is { interactable: true }, 30f), "the loot's OK did not open");
            Assert.True(p.Shown(item), $"the panel did not show {item} (fell {fellAt:0.0} s in)");
        }
        else Assert.True(Fight(p, () => p.Shown(Level1Scene.WinName), 15f), "the win did not show");
        var call = p.Do(() => CampaignServer.Post(CampaignEndpoints.GetBossCompleted));
        Assert.True(p.RunUntil(() => call.IsDone, 3f));
        var index = Array.IndexOf(new[] { BossTable.Voral, BossTable.Mogron, BossTable.Maeritios }, boss);
        if (index >= 0) Assert.Equal("1", call.Text.Split(',')[index]);
    }
}
