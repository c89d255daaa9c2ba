/*
 * Follows a fully unlocked planet from the ability screen into a level. The first half spends one
 * ability point on an upgrade and checks the texts before and after; the second starts the level,
 * waits for the upgraded damage to load, and casts all 19 abilities in turn with a picture of
 * each. Casting goes through a local helper that finds abilities by id, so it isn't limited to the
 * five on the bar. The closing checks depend on buffs cast earlier in the list still running.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.Window;

/// <summary>
/// An eye of groll planet with the ranks that unlock all 19 abilities and some ability points, in a real window: each
/// ability's effect in "Level1", an upgrade on "InfoAbility", and the next "Level1" with the upgraded values. Frames
/// are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class GrollWindowTests
{
    /// <summary>
    /// The upgrade checks rely on two of these values: three ability points and HS_LEVEL 2 are what
    /// the screen must show before the upgrade.
    /// </summary>
    private static readonly string[] Seed =
    {
        "3", "name=Groll Rock", "level=4", "ability_points=3", "HS_LEVEL=2",
        "tank.14=1", "tank.6=2", "tank.16=1", "tank.15=1", "tank.17=2", "tank.18=3",
        "dps1.14=2", "dps1.7=2", "dps1.15=1", "dps1.16=2", "dps1.10=1",
        "dps2.6=4", "dps2.13=2", "dps2.3=1", "dps2.14=2", "dps2.16=2", "dps2.15=3",
    };

    [GameWindowFact]
    public async Task Every_ability_shows_its_effect_in_level_1_and_an_upgrade_on_infoability_reaches_the_next_level()
    {
        await using var server = await TempServer.StartAsync("qel-groll-window-");
        using var c = CampaignServerWindow.Open(server, "groll@qel.test", 8, Seed);
        c.In(() =>
        {
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 0);
            // Slot m takes element m - 1, so slot 1 gets ability 1 and slot 5 gets ability 15.
            for (var m = 1; m <= 5; m++) Prefs.SetInt("ABILITY_BAR" + m, new[] { 1, 4, 5, 6, 15 }[m - 1]);
        });

        // The screen lists all 19 and upgrades heroic strike.
        c.W.Game.Start(CampaignScenes.InfoAbility);
        var loader = c.In(() => GameObject.FindObjectOfType<check_abilities>()!);
        // The unlocked icons depend on keys that arrive after the scene opens, so nothing is
        // checked until the loader names this planet type.
        Assert.True(c.RunUntil(() => loader.LoadedType == PlanetTypes.EyeOfGroll, 10f), "the keys never loaded");
        c.Run(1.2f);
        var info = c.In(() => GameObject.FindObjectOfType<AbilityInfo>()!);
        Assert.All(c.In(() => info.skill1_sbloc_groll.Select(e => e!.ActiveSelf).ToArray()), Assert.True);
        c.Shot("groll-infoability-all-19");
        c.Press(InfoAbilityScene.UpgradesButtonName);
        c.Run(0.3f);
        var upgrade = c.In(() => GameObject.FindObjectOfType<AbilityUpgrade>()!);
        Assert.Equal(("3", "Level 2"), c.In(() => (upgrade.punti_AB_obj!.text, upgrade.Groll[0].Level!.text)));
        c.Shot("groll-upgrades-before");
        // The panel's argument counts from 1 while the Groll array counts from 0, so 1 here and
        // Groll[0] below are the same ability.
        c.In(() => upgrade.Image_up_skill_IN(1));
        c.Run(0.3f);
        c.Shot("groll-upgrade-panel");
        c.In(() => upgrade.Groll[0].Confirm!.onClick.Invoke());
        // Waits for both the stored level and the closed panel, since the texts are compared right
        // afterwards.
        Assert.True(c.RunUntil(() => Prefs.GetInt("HS_LEVEL") == 3 && !upgrade.Groll[0].Panel!.ActiveSelf, 5f));
        c.Run(0.5f);
        // One point is spent, 3 to 2, and the level goes from 2 to 3; the damage of 25 is what the
        // level must load later.
        Assert.Equal(("2", "Level 3", "DMG: 25"), c.In(() => (upgrade.punti_AB_obj!.text, upgrade.Groll[0].Level!.text, upgrade.Groll[0].Stats[0]!.text)));
        c.Shot("groll-upgrades-after");

        // Level 1 loads the upgraded record, and every ability shows its effect.
        c.In(() => Prefs.SetFloat("HS_DMG", 0));
        c.W.Game.Start(CampaignScenes.Level(1));
        Assert.True(c.RunUntil(() => Prefs.GetFloat("HS_DMG") == 25f, 10f), "the level did not load the upgraded damage");
        c.Run(11f);
        var bar = c.In(() => GameObject.Find("Player")!.GetComponent<Controller>()!);
        c.Shot("groll-level1-bar");
        // The planet may not exist yet or may not be alive, and both cases keep the wait going.
        Assert.True(c.RunUntil(() => AbilityObjects.Planet(bar.Player) is { IsAlive: true }, 25f), "the planet never started");
        c.Run(1f);
        // Reads the planet afresh for each cast and hands the ability straight to the controller,
        // using the bar only for its dispatch table and effects.
        void Cast(int id) => c.In(() =>
        {
            var planet = AbilityObjects.Planet(bar.Player)!;
            Controller.Cast(bar.Dispatch.Find(PlanetTypes.EyeOfGroll, id)!, new AbilityCast(bar, bar.Player!, planet, bar.Effects, ""));
        });
        // Each entry holds the ability's id, the picture's name and the seconds to wait after the
        // cast, as short effects need an early picture: 0.05 is three frames.
        foreach (var (id, shot, wait) in new[]
                 {
                     (1, "heroic-strike", 0.05f), (4, "shield-block-def", 0.15f), (5, "deflect-absorb", 0.8f), (6, "war-stomp-ring", 1f),
                     (15, "axe", 0.5f), (16, "charge", 1f), (3, "avatar-heal", 0.1f), (18, "regrowth-heal", 0.1f),
                     (10, "bladestorm", 0.5f), (8, "commanding-shout", 1.2f), (9, "battle-shout", 0.2f), (19, "berserker", 0.5f),
                     (11, "demo-shout", 0.4f), (2, "cleave", 0.05f), (7, "crea-scudo", 0.3f), (12, "open-road", 0.2f),
                     (13, "spazzata", 0.2f), (14, "execute", 0.2f), (17, "double-smash", 0.2f),
                 })
        {
            // Berserker's timer is filled from its stored duration before the cast.
            if (id == 19) c.In(() => bar.SetTimer("Berserker_CD", Prefs.GetFloat("BER_DURATA")));
            // Maximum health is read before the cast because the expected heal text is derived
            // from it.
            var healthMax = c.In(() => AbilityStats.Of(bar.Player)!.HP_MAX);
            Cast(id);
            // Ability 3 heals half of maximum health and 18 a tenth, so a maximum of 200 would
            // show 100 and 20. The text is read before any frame runs.
            if (id is 3 or 18)
                Assert.Equal(Numbers.Text(id == 3 ? healthMax * 0.5f : healthMax / 10f), c.In(() => bar.Player!.Transform.Find("Heal_ME")!.GameObject.GetComponent<Qel.Engine.UI.Text>()!.text));
            c.Run(wait);
            c.Shot("groll-level1-" + shot);
        }
        // Berserker was cast about 2 seconds of game time earlier, and must still be active after
        // the seven abilities that followed it.
        Assert.True(c.In(() => bar.berserker_active));
        var p = c.In(() => AbilityStats.Of(bar.Player)!);
        // The shouts are abilities 8 and 9, cast about 3.5 and 2.3 seconds before this point;
        // moving them earlier in the list, or lengthening later waits, gives their buffs more time
        // to run out.
        Assert.True(c.In(() => p.HP_MAX > 0 && p[PlanetFlag.buff_hp] && p[PlanetFlag.buff_dmg]), "the shouts did not raise the planet");
        Assert.True(c.In(() => bar.Timers["Buff_HP_CD"].Icon!.ActiveSelf && bar.Timers["Buff_DMG_CD"].Icon!.ActiveSelf));
    }
}
