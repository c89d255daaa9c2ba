using Qel.Engine;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// "Level1_online" in a real window against our server, hosted alone: the waves after the start,
/// a wall of wave 2 and the end panel with its vote count. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class Level1OnlineWindowTests
{
    [GameWindowFact]
    public async Task The_two_player_level_draws_its_waves_a_wall_and_its_end_panel()
    {
        await using var server = await TempServer.StartAsync("qel-level1on-window-");
        using var c = CampaignServerWindow.Open(server, "level1on@qel.test", 13, "3", "name=Window Rock", "hp=400", "def=60");
        c.W.Game.Start(Level1OnlineScene.SceneName);
        c.Run(2f);
        c.Shot("level1on-loading");
        // Hosted alone, the session starts after the bar's own start, so the bar is not the host's: the panel goes by hand.
        c.Do(() => GameObject.Find(Level1OnlineScene.LoadingPanelName)!.SetActive(false));
        var manager = c.In(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<GameManagerLevel1_online>()!);
        Assert.True(c.RunUntil(() => manager.Ticks > 2, 60f), "the waves did not start");
        c.Run(3f);
        c.Shot("level1on-wave1");
        c.Do(() =>
        {
            var ticker = manager.Score!.GetComponent<ScoreManagerLV1>()!;
            ticker.StopAllCoroutines();
            ticker.Score = 45;
            manager.Score.text = "45";
        });
        Assert.True(c.RunUntil(() => manager.CurrentWave == 2, 15f), "wave 2 did not come");
        var ticks = manager.Ticks;
        Assert.True(c.RunUntil(() => manager.Ticks > ticks, 10f));
        c.Run(4f);
        c.Shot("level1on-wall");
        c.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!.Rpc_Destroy());
        Assert.True(c.RunUntil(() => GameObject.Find(SoloLevelScene.EndPanelName) != null, 3f), "the end panel did not show");
        c.Run(5f);
        c.Press(SoloLevelScene.RestartName);
        c.Run(0.5f);
        c.Shot("level1on-end-vote");
        Assert.Equal("1", c.In(() => GameObject.Find(Level1OnlineScene.VoteName)!.GetComponent<Qel.Engine.UI.Text>()!.text));
    }
}
