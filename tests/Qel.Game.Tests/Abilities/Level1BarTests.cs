/*
 * Plays campaign level 1 on a simulated phone and reads the ability bar back from the running
 * scene. Each test creates a planet with seeded stats on the fixture's server, writes the five
 * stored bar slots to Prefs, and only then loads the level, because the bar is filled from those
 * slots. Engine objects are mostly reached through phone.Do, while phone.Run and phone.RunUntil
 * move game time on between reads. Expected costs and cooldowns are computed from the stored keys,
 * so the tests do not fix the balance numbers.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Journeys;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>The real "Level1" against our server: the HUD bar dressed 15 s in from the stored bar, and a tap that casts nothing yet.</summary>
public sealed class Level1BarTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public Level1BarTests(LocalServer local) => this.local = local;

    [Fact]
    public void Fifteen_seconds_in_the_bar_shows_the_placed_icons_costs_and_cooldowns_and_a_tap_changes_nothing_without_a_body()
    {
        using var phone = AbilityAccounts.NewPlanet(local.Server, PlanetTypes.EyeOfGroll, "level=4", "name=Bar Rock");
        // Stored slots count from 1 and the bar's arrays from 0: ABILITY_BAR1=2 becomes skill[0]
        // with the cleave icon, ABILITY_BAR3=1 becomes skill[2] with heroic strike, and a slot
        // holding 0 ends up hidden.
        phone.Do(() =>
        {
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
            Prefs.SetInt("ABILITY_BAR1", 2);
            Prefs.SetInt("ABILITY_BAR2", 0);
            Prefs.SetInt("ABILITY_BAR3", 1);
            Prefs.SetInt("ABILITY_BAR4", 0);
            Prefs.SetInt("ABILITY_BAR5", 0);
            SceneManager.LoadScene(CampaignScenes.Level(1));
        });
        // Stops one second short of the fill at 15 s, so the socket sprite can still be seen; the
        // later 2 s run crosses that point.
        phone.Run(14f);
        var bar = phone.Do(() => GameObject.Find(ManagerNames.Local)!.GetComponent<Qel.Game.OnlineScriptsDef.abilities_local.Abilities>()!);
        Assert.Equal(Qel.Game.Scenes.Campaign.AbilityBarHud.SlotSprite, phone.Do(() => bar.skill[0]!.sprite?.Path)); // the empty socket until the filler
        phone.Run(2f);
        Assert.Equal("Icone/ABILITA'/GROLL/cleave", phone.Do(() => bar.skill[0]!.sprite!.Path));
        Assert.Equal("Icone/ABILITA'/GROLL/heroic strike", phone.Do(() => bar.skill[2]!.sprite!.Path));
        Assert.False(phone.Do(() => bar.skill[1]!.gameObject.ActiveSelf));
        Assert.Equal(phone.Do(() => new[] { Numbers.Text(Prefs.GetFloat("CLEAVE_ENERGY")), Numbers.Text(Prefs.GetFloat("HS_ENERGY")) }),
            phone.Do(() => new[] { bar.MANA_text[0]!.text, bar.MANA_text[2]!.text }));
        // The shown cooldown is the stored one minus the planet's celerity, floored at 0 so that a
        // high celerity cannot give a negative length.
        var lengths = phone.Do(() => new[] { "CLEAVE_CD", "HS_CD" }.Select(k => Numbers.Text(MathF.Max(0f, Prefs.GetFloat(k) - bar.Player!.GetComponent<ManagerTolm>()!.CELE))).ToArray());
        Assert.Equal(lengths, phone.Do(() => new[] { bar.CD_text[0]!.text, bar.CD_text[2]!.text }));
        var planet = phone.Do(() => GameObject.Find(ManagerNames.Local)!.GetComponent<ManagerTolm>()!);
        // Read before the tap as the baseline. The check below uses >= because energy may rise
        // during the half second, but must not drop.
        var energy = planet.ENERGY;
        phone.Game.Tap(phone.Do(() => bar.skill[0]!.gameObject));
        phone.Game.Input.Type("3");
        phone.Run(0.5f);
        Assert.True(planet.ENERGY >= energy, "a tap without a body was charged");
        // A cast would have started a cooldown, so both filled slots must still be ready after the
        // tap on index 0 and the typed 3.
        Assert.True(phone.Do(() => bar.IsReady(0) && bar.IsReady(2)));
        Assert.Equal(CampaignScenes.Level(1), phone.Do(() => SavedAbilityBar.scene));

        // The played planet is a copy of the level's template: its buff timers count on the HUD's icons.
        Assert.All(Qel.Game.OnlineScriptsDef.abilities_local.Abilities.TimerNames, n =>
            Assert.Equal(AbilityBarHud.TimersName, phone.Do(() => bar.Timers[n].Icon?.Transform.Parent?.GameObject.Name)));
        // After 1.05 s a 3 s timer has about 1.95 s left and reads 2; the extra 0.05 s keeps the
        // read clear of the one-second mark.
        phone.Do(() => bar.SetTimer("Buff_HP_CD", 3f));
        phone.Run(1.05f);
        Assert.Equal("2", phone.Do(() => bar.Timers["Buff_HP_CD"].Text?.text));
    }

    [Fact]
    public void Once_the_planet_has_its_stats_the_bar_takes_its_celerity_off_every_cooldown()
    {
        using var phone = AbilityAccounts.NewPlanet(local.Server, PlanetTypes.EyeOfGroll, "level=4", "name=Swift Rock", "CELE=1");
        phone.Do(() =>
        {
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
            // Only slot 3 is filled, with ability 1, which is why the checks below read index 2
            // and the HS_CD key.
            for (var s = 1; s <= 5; s++) Prefs.SetInt("ABILITY_BAR" + s, s == 3 ? 1 : 0);
            SceneManager.LoadScene(CampaignScenes.Level(1));
        });
        Assert.True(phone.RunUntil(() => phone.Game.Find(ManagerNames.Local) != null, 30f), "no planet came");
        var bar = phone.Do(() => GameObject.Find(ManagerNames.Local)!.GetComponent<Qel.Game.OnlineScriptsDef.abilities_local.Abilities>()!);
        var planet = phone.Do(() => GameObject.Find(ManagerNames.Local)!.GetComponent<ManagerTolm>()!);
        var filler = phone.Game.Component<SavedAbilityBar>();
        // Both conditions are needed: the celerity is known once the planet is online, and the
        // cooldown text exists once the filler has run. Either one alone could leave an unreduced
        // or empty slot to compare.
        Assert.True(phone.RunUntil(() => planet.online && filler.Filled, 60f), "the planet never got its stats, or the bar was never filled");
        phone.Run(0.1f);
        var (stored, celerity) = phone.Do(() => (Prefs.GetFloat("HS_CD"), planet.CELE));
        // Guards the test itself: with a celerity of 0 the reduced and the stored cooldown would
        // be equal, and the checks below would prove nothing.
        Assert.True(celerity >= 1f, $"the planet's celerity is {celerity}");
        var length = MathF.Max(0f, stored - celerity);
        Assert.Equal(Numbers.Text(length), phone.Do(() => bar.CD_text[2]!.text));
        // The full length and the running copy must both carry the reduction, not just the text.
        Assert.Equal(length, phone.Do(() => bar.CD[2]));
        Assert.Equal(length, phone.Do(() => bar.CD_temp[2]));
    }
}
