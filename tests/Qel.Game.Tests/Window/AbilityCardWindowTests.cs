/*
 * Opens the InfoAbility scene in a real window against a temporary server and checks that the
 * ability texts come from the planet's stored levels. The server is seeded first, the test waits
 * until check_abilities reports the planet's type, and only then are the card and the upgrade
 * panel opened through their named actions.
 */
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>An eye of groll planet's "InfoAbility" in a real window: an ability's card, and its upgrade panel with the preview.</summary>
[Collection("Game window")]
public sealed class AbilityCardWindowTests
{
    [GameWindowFact]
    public async Task A_card_and_an_upgrade_preview_draw_the_stored_values()
    {
        await using var server = await TempServer.StartAsync("qel-cards-window-");
        using var window = CampaignServerWindow.Open(server, "cards@qel.test", 5, "3", "name=Card Rock", "level=4", "HS_LEVEL=3", "BS_LEVEL=2", "ability_points=1");
        // With 0 the intro stays away and doesn't cover the cards.
        window.Do(() => Prefs.SetInt(AbilityInfo.FirstTimeKey, 0));
        window.W.Game.Start(CampaignScenes.InfoAbility);
        Assert.True(window.RunUntil(() => GameObject.FindObjectOfType<OnlineScriptsDef.planet.check_abilities>()!.LoadedType == "eye of groll", 8f));
        window.Run(2f);
        window.Do(() => GameObject.FindObjectOfType<AbilityInfo>()!.CardAction("Info_skill1_sblocc")!());
        window.Run(0.3f);
        Assert.Equal("LV 3", window.In(() => GameObject.FindObjectOfType<info_ab_groll>()!.Fields["HS_level"]!.text));
        window.Shot("ability-card");
        window.Do(() => GameObject.FindObjectOfType<AbilityInfo>()!.CardAction("Leave_info_skill1_sblocc")!());
        window.Press(InfoAbilityScene.UpgradesButtonName);
        window.Do(() => GameObject.FindObjectOfType<AbilityUpgrade>()!.Action("Image_up_skill10_IN")!());
        window.Run(0.3f);
        // The preview shows the level after the upgrade: the stored BS_LEVEL of 2 gives "Level 3",
        // while the card above shows the stored HS_LEVEL itself.
        Assert.Equal("Level 3", window.In(() => GameObject.FindObjectOfType<info_ab_upgrade_groll>()!.Widgets["BS_level_dopo"]!.text));
        window.Shot("ability-upgrade-preview");
    }
}
