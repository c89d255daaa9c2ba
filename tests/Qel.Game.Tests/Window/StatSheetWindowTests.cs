/*
 * Opens the stat sheet from the hub in a real window and checks the points left after two spends
 * and after a reset. The planet is seeded with six points before the hub starts. Each change is
 * sent by pressing a button, and the test waits for the sheet's own flags (Ready, IsPending,
 * Resetting) before relying on the result. Screenshots are taken between the steps.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A level-6 eye of groll planet with stat points opens "InfoPlanet" from Vaza in a real window against our server:
/// the totals, a spend's "+n", an explanation, the information panel, and the sheet after a reset.
/// </summary>
[Collection("Game window")]
public sealed class StatSheetWindowTests
{
    [GameWindowFact]
    public async Task The_stat_sheet_draws_its_totals_a_spend_and_its_panels_from_our_server()
    {
        await using var server = await TempServer.StartAsync("qel-stats-window-");
        const string email = "stats@qel.test";
        await CampaignServerWindow.RegisterAsync(server, email, "campaign-pw1");
        using var window = new CampaignServerWindow(server, email, "campaign-pw1");
        AdminSeed.Run(server.Server, email, "3", "name=Window Rock", "level=6", "stat_points=6", "equip1=fire's core");
        var w = window.W;

        w.Game.Start(CampaignScenes.Hub);
        window.Run(3f);
        window.Do(() =>
        {
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Vaza Stats")!.GetComponent<Button>()!.onClick.Invoke();
        });
        window.Run(5f);
        Assert.Equal(CampaignScenes.InfoPlanet, window.In(() => w.World.Scenes.ActiveSceneName));
        var sheet = window.In(() => GameObject.FindObjectOfType<StatsUpgrade>()!);
        // The buttons are pressed only once the sheet reports that it is ready.
        Assert.True(window.RunUntil(() => sheet.Ready, 4f));
        window.Run(2f);
        window.Shot("stats-open");

        window.Press(InfoPlanetScene.UpgradeName(CampaignStat.Health));
        // The short run puts the shot soon after the press, while the "+n" of the spend can still
        // be on screen; waiting for the pending flag first could miss it.
        window.Run(0.15f);
        window.Shot("stats-spend");
        Assert.True(window.RunUntil(() => !sheet.IsPending(CampaignStat.Health), 3f));
        window.Press(InfoPlanetScene.UpgradeName(CampaignStat.Dodge));
        window.Run(1f);
        // Health and Dodge took one point each, so 6 - 2 leaves 4.
        Assert.Equal(4, window.In(() => sheet.StatsPoints));
        window.Press(InfoPlanetScene.PopupButtonName("DODGE"));
        window.Run(0.3f);
        window.Shot("stats-popup");
        window.Press(InfoPlanetScene.PopupButtonName("DODGE"));
        window.Press(InfoPlanetScene.InfoName);
        window.Run(0.3f);
        window.Shot("stats-info");
        window.Press(InfoPlanetScene.InfoCloseName);
        window.Press(InfoPlanetScene.ResetName);
        // The reset is awaited through its flag, because the points are compared right after it.
        Assert.True(window.RunUntil(() => !sheet.Resetting, 4f));
        window.Run(0.3f);
        // Both spent points are back: 4 + 2 = 6.
        Assert.Equal(6, window.In(() => sheet.StatsPoints));
        window.Shot("stats-reset");
    }
}
