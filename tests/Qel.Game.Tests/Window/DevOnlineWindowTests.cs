using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Dev;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// "Dev Online PROVA" in a real window against our server, hosted alone: 30 s in, the bar holds the test
/// controller's five eye of groll abilities with their costs, and Buff_DMG's icon counts. Frames are saved in
/// QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class DevOnlineWindowTests
{
    [GameWindowFact]
    public async Task The_test_controllers_bar_shows_its_five_abilities_and_the_damage_buff_counts()
    {
        await using var server = await TempServer.StartAsync("qel-devonline-window-");
        using var c = CampaignServerWindow.Open(server, "devonline@qel.test", 17, "3", "name=Window Rock");
        c.W.Game.Start(DevOnlineScenes.ProvaName);
        c.Run(2f);
        c.Do(() => GameObject.Find(Scenes.Campaign.Level1OnlineScene.LoadingPanelName)!.SetActive(false));
        var controller = c.In(() => GameObject.Find(ManagerTolm.LocalName)?.GetComponent<Abilities_onPROVA>());
        Assert.NotNull(controller);
        Assert.True(c.RunUntil(() => controller!.Bound, 40f), "the controller did not bind its bar");
        c.Run(1f);
        Assert.Equal(new[] { 1, 7, 8, 9, 10 }, controller!.Bar);
        Assert.True(c.In(() => controller.skill.All(s => s?.sprite != null)), "a slot has no picture");
        c.Shot("devonline-prova-bar");
        c.Do(() =>
        {
            Prefs.SetFloat(Abilities_onPROVA.BuffDmgDuration, 5f);
            controller.Buff_DMG(1);
        });
        c.Run(1.5f);
        Assert.True(c.In(() => controller.buffdmg!.ActiveSelf), "the damage buff's icon does not show");
        c.Shot("devonline-prova-buff-dmg");
    }
}
