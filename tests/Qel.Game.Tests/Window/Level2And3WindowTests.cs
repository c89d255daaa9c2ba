/*
 * Plays Levels 2 to 5 to their wins, skipping most of each level's ticking. ToPrize carries the
 * shared part: it starts the level, waits for the planet to go online, moves the score near its
 * end, and presses the prize and then the token. Each test goes on from the pressed token: Level 2
 * straight to the win, Levels 3 to 5 through a loot panel whose OK must be pressed first. The
 * drops are fixed on the server before the level is played, so the loot is known in advance.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// Levels 2 to 5 in a real window against our server, with the ticker started near the end score: Level 2 to its
/// prize, token and win; Level 3 to its loot, the warning of a full inventory and the discard; Levels 4 and 5 to
/// their two drops. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class Level2And3WindowTests
{
    /// <summary>Plays a while, then starts the ticker a few points before the end and waits for the prize.</summary>
    private static void ToPrize(CampaignServerWindow c, int level, string shot)
    {
        // Stored before the level starts, so the choice is already in place when the scene opens.
        c.In(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        c.W.Game.Start(CampaignScenes.Level(level));
        c.Run(1f);
        // The planet is looked up once and the reference kept; going online may take up to 45
        // seconds of frames.
        var planet = c.In(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        Assert.True(c.RunUntil(() => planet.online, 45f), "the planet did not go online");
        c.Run(8f);
        c.Shot(shot);
        var ticker = c.In(() => GameObject.FindObjectOfType<ScoreManagerLV1>()!);
        c.Do(() =>
        {
            // Three points are left to score, so the end is reached by the ticker's own counting
            // and not by the assignment.
            ticker.Score = LevelTableEnd(level) - 3;
            // Leaves a tenth of a second of the warm-up to run.
            ticker.time = ScoreManagerLV1.WarmUp - 0.1f;
        });
        // Our server's clock skips the ticks the ticker skipped, or it would refuse the end score.
        c.ServerClock!.Advance(LevelTableEnd(level) * ScoreManagerLV1.TickSeconds);
        // The waits follow the order of the end sequence: end score, prize, press on the picture,
        // token, press on the token. Each object must exist before it is pressed, so the steps
        // can't be swapped.
        Assert.True(c.RunUntil(() => ticker.Score >= LevelTableEnd(level), 20f));
        Assert.True(c.RunUntil(() => GameObject.Find(LevelEndKit.PrizeName) != null, 14f), "the prize did not show");
        c.Run(3f);
        c.Press(LevelEndKit.PictureName);
        Assert.True(c.RunUntil(() => GameObject.Find(LevelEndKit.TokenName) != null, 8f), "the token did not follow the prize");
        c.Run(0.5f);
        c.Press(LevelEndKit.TokenName);
    }

    private static int LevelTableEnd(int level) => CampaignData.LevelTable.EndScore(level);

    /// <summary>
    /// Level 2 has no loot step here: after the token the win is awaited directly, and its text
    /// must name the level.
    /// </summary>
    [GameWindowFact]
    public async Task Level_2_plays_to_its_prize_token_and_win()
    {
        await using var server = await TempServer.StartAsync("qel-lv2-window-");
        using var c = CampaignServerWindow.Open(server, "lv2window@qel.test", 11, "3", "name=Window Rock", "level=4", "hp=400", "def=60");
        ToPrize(c, 2, "level2-play");
        c.Run(2.6f);
        c.Shot("level2-token-panel");
        Assert.True(c.RunUntil(() => GameObject.Find(Level1Scene.WinName) != null, 11f), "the level was not won");
        Assert.Equal("LEVEL 2 COMPLETED", c.In(() => GameObject.Find(Level1Scene.WinName)!.GetComponent<Text>()!.text));
        c.Run(3f);
        c.Shot("level2-win");
    }

    [GameWindowFact]
    public async Task Level_3_ends_with_its_loot_and_a_full_inventory_warns_until_the_drop_is_discarded()
    {
        await using var server = await TempServer.StartAsync("qel-lv3-window-");
        // Fixes the run's seed before the level starts, so that the loot is the one item the test
        // later presses by name.
        RunSeeds.Of(server.Server).Fix(RunSeeds.Dropping(LootTables.LV3, "fire's core"));
        // Gives items1=radiance up to items8=radiance, which leaves no free place for the drop and
        // so brings up the warning.
        var full = Enumerable.Range(1, 8).Select(n => $"items{n}=radiance").ToArray();
        using var c = CampaignServerWindow.Open(server, "lv3window@qel.test", 12,
            new[] { "3", "name=Window Rock", "level=8", "voral=1", "hp=400", "def=60" }.Concat(full).ToArray());
        ToPrize(c, 3, "level3-play");
        var loot = c.In(() => GameObject.FindObjectOfType<LV3_loot>()!);
        Assert.True(c.RunUntil(() => GameObject.Find(LootKit.OkName) != null, 22f), "the loot did not open");
        // Looked for only after the OK button exists, with a short limit, since the warning
        // belongs to the opened loot panel.
        Assert.True(c.RunUntil(() => GameObject.Find(LootKit.WarningName) != null, 3f), "the full inventory did not warn");
        c.Run(3.2f);
        c.Press("fire's core");
        c.Run(0.6f);
        c.Shot("level3-loot-warning");
        // While the warning stands, OK can't be pressed; deleting the item must both remove the
        // warning and free the button, which the two assertions after the delete check.
        Assert.False(c.In(() => GameObject.Find(LootKit.OkName)!.GetComponent<Button>()!.interactable));
        c.Press(LootKit.DeleteName(1));
        c.Run(0.5f);
        Assert.Null(c.In(() => GameObject.Find(LootKit.WarningName)));
        Assert.True(c.In(() => GameObject.Find(LootKit.OkName)!.GetComponent<Button>()!.interactable));
        c.Shot("level3-loot-discarded");
        c.Press(LootKit.OkName);
        Assert.True(c.RunUntil(() => GameObject.Find(Level1Scene.WinName) != null, 3f), "the level was not won");
        c.Run(3f);
        c.Shot("level3-win");
    }

    [GameWindowFact]
    public async Task Levels_4_and_5_play_and_end_with_their_two_drops_posted()
    {
        await using var server = await TempServer.StartAsync("qel-lv45-window-");
        using var c = CampaignServerWindow.Open(server, "lv45window@qel.test", 13,
            "3", "name=Window Rock", "level=18", "voral=1", "mogron=1", "maeritios=1", "hp=900", "def=90");
        // Both levels run in one window on one account, so Level 5 starts from the state Level 4's
        // win left behind. The seed is fixed again on each pass, because each level draws from its
        // own table.
        foreach (var level in new[] { 4, 5 })
        {
            // Each run's seed drops the table's two items the draws' lowest values once gave.
            RunSeeds.Of(server.Server).Fix(level == 4
                ? RunSeeds.Dropping(LootTables.LV4, "essence of life", "achtar")
                : RunSeeds.Dropping(LootTables.LV5, "little crystal of the vortex", "core of the vortex"));
            c.Run(20f);
            ToPrize(c, level, $"level{level}-play");
            // Asked for by the general LootPanel type, so the same line serves both levels.
            var loot = c.In(() => GameObject.FindObjectOfType<LootPanel>()!);
            // Waits for the button to exist and to be interactable; a missing button counts as not
            // yet.
            Assert.True(c.RunUntil(() => GameObject.Find(LootKit.OkName) is { } ok && ok.GetComponent<Button>()!.interactable, 25f), "the loot did not open");
            c.Run(3.2f);
            c.Shot($"level{level}-loot");
            // Matches the two item names given to Dropping for either level.
            Assert.Equal(2, c.In(() => loot.new_items));
            c.Press(LootKit.OkName);
            Assert.True(c.RunUntil(() => GameObject.Find(Level1Scene.WinName) != null, 3f), "the level was not won");
        }
    }
}
