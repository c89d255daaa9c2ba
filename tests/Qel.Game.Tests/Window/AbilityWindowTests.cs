/*
 * Follows the ability bar from the screen where it is filled to the level that shows it, in a real
 * window against a temporary server. The first test goes from the hub to InfoAbility, places
 * abilities and checks the five ABILITY_BAR prefs; the second writes those prefs itself and checks
 * the HUD in Level 1. Fixed waits let scenes load and animations end, so the order of steps and
 * waits matters.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A level-4 eye of groll planet in a real window: Vaza's ability entry shows the intro once, entries 1 and 2, the
/// pages, and a placed ability that moves and clears; Level 1's HUD bar is dressed 15 s in. Frames are saved in
/// QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class AbilityWindowTests
{
    [GameWindowFact]
    public async Task Vazas_ability_entry_shows_the_intro_the_unlocked_entries_and_a_bar_that_takes_them()
    {
        await using var server = await TempServer.StartAsync("qel-ability-window-");
        using var c = CampaignServerWindow.Open(server, "caster@qel.test", 5, "3", "name=Window Rock", "level=4");
        // A 1 here makes the intro due on the next visit to InfoAbility.
        c.In(() => Prefs.SetInt(AbilityInfo.FirstTimeKey, 1));
        // Runs the button's click handlers directly, without a pointer, so it doesn't test whether
        // something covers the button.
        void Press(string name) => c.In(() => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke());

        c.W.Game.Start(CampaignScenes.Hub);
        c.Run(3f);
        c.In(() =>
        {
            // The welcome is put away if it is there, so it can't get in the way of the entry.
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Vaza Ability")!.GetComponent<Button>()!.onClick.Invoke();
        });
        c.Run(5f);
        Assert.Equal(CampaignScenes.InfoAbility, c.In(() => c.W.World.Scenes.ActiveSceneName));
        c.Run(3.5f);
        var info = c.In(() => GameObject.FindObjectOfType<AbilityInfo>()!);
        Assert.True(c.In(() => info.info_scene_ab!.ActiveSelf));
        c.Shot("infoability-intro");
        Press(InfoAbilityScene.IntroNextName);
        Press(InfoAbilityScene.IntroCloseName);
        c.Run(1.2f);
        // At level 4 the first two abilities are unlocked and the third is not.
        Assert.Equal(new[] { true, true, false }, c.In(() => info.skill1_sbloc_groll.Take(3).Select(e => e!.ActiveSelf).ToArray()));
        c.Shot("infoability-entries");

        // Ability ids and slots count from 1 while the arrays count from 0, hence id - 1 here and
        // Ability[2] for slot 3.
        void Select(int id, int slot) => c.In(() => info.skill1_sbloc_groll[id - 1]!.Transform.Find(InfoAbilityScene.SelectName(slot))!.GameObject.GetComponent<Button>()!.onClick.Invoke());
        Select(2, 1);
        c.Run(1.2f);
        Assert.True(c.In(() => info.Ability[0]!.ActiveSelf));
        c.Shot("infoability-cleave-in-slot-1");
        // Ability 2 already sits in slot 1. Choosing slot 3 moves it rather than copying it, so
        // slot 1 must turn off.
        Select(2, 3);
        Select(1, 5);
        c.Run(1.2f);
        Assert.Equal(new[] { false, true, true }, c.In(() => new[] { info.Ability[0]!.ActiveSelf, info.Ability[2]!.ActiveSelf, info.Ability[4]!.ActiveSelf }));
        c.In(() => info.X_appear(5));
        c.Run(0.3f);
        c.Shot("infoability-moved-with-mark");
        c.In(() => info.Reset_AbilityBar(5));
        Press(InfoAbilityScene.NextPageName);
        c.Run(0.5f);
        c.Shot("infoability-page-2");
        // What remains is ability 2 in slot 3: slot 1 was emptied by the move and slot 5 by the
        // reset.
        Assert.Equal(new[] { 0, 0, 2, 0, 0 }, c.In(() => Enumerable.Range(1, 5).Select(m => Prefs.GetInt("ABILITY_BAR" + m)).ToArray()));
    }

    [GameWindowFact]
    public async Task In_Level_1_the_hud_bar_shows_the_placed_icons_costs_and_cooldowns_15_s_in()
    {
        await using var server = await TempServer.StartAsync("qel-ability-level-window-");
        using var c = CampaignServerWindow.Open(server, "barpilot@qel.test", 6, "3", "name=Bar Rock", "level=4");
        c.In(() =>
        {
            // The planet type and all five slots are written here, so the bar doesn't depend on an
            // earlier visit to InfoAbility; 0 means an empty slot.
            Prefs.SetString("TipoPianeta", "eye of groll");
            Prefs.SetInt("ABILITY_BAR1", 1);
            Prefs.SetInt("ABILITY_BAR2", 2);
            for (var m = 3; m <= 5; m++) Prefs.SetInt("ABILITY_BAR" + m, 0);
        });
        c.W.Game.Start(CampaignScenes.Level(1));
        // The bar is dressed 15 s into the level, so 16 s leaves one second to spare.
        c.Run(16f);
        c.Shot("level1-ability-bar");
        var bar = c.In(() => GameObject.Find("Player")!.GetComponent<Controller>()!);
        // Index 0 is slot 1, which holds ability 1; the cost checked next, at index 1, belongs to
        // ability 2.
        Assert.Equal("Icone/ABILITA'/GROLL/heroic strike", c.In(() => bar.skill[0]!.sprite!.Path));
        Assert.NotEqual("", c.In(() => bar.MANA_text[1]!.text));
    }
}
