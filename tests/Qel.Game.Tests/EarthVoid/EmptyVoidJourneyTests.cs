using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.Abilities;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Campaign;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>A new empty void planet against our server: "Level1" loads its level-0 record, and each of its abilities casts from the bar.</summary>
public sealed class EmptyVoidJourneyTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public EmptyVoidJourneyTests(LocalServer local) => this.local = local;

    [Fact]
    public void A_new_empty_void_planet_plays_its_served_record_and_casts_each_ability_from_the_bar()
    {
        using var phone = AbilityAccounts.NewPlanet(local.Server, PlanetTypes.EmptyVoid, "level=5", "name=Hollow");
        var record = AbilityDefaults.LevelZero(PlanetTypes.EmptyVoid)!;
        // Open_Portal comes just before Teleportal, which needs it open.
        int[][] bars = { new[] { 1, 2, 16, 3, 4 }, new[] { 5, 6, 7, 8, 9 }, new[] { 10, 11, 12, 13, 14 }, new[] { 15, 17, 18, 19, 0 } };
        var first = true;
        foreach (var bar in bars)
        {
            phone.Do(() =>
            {
                Prefs.SetString("TipoPianeta", PlanetTypes.EmptyVoid);
                for (var s = 0; s < bar.Length; s++) Prefs.SetInt(Controller.BarKey + (s + 1), bar[s]);
                SceneManager.LoadScene(CampaignScenes.Level(1));
            });
            phone.Run(1f);
            // The planet comes alive when the match starts, after the bar is filled.
            Assert.True(phone.Game.RunUntil(EarthVoidStage.LevelReady, 40f), "the planet never started");
            if (first)
            {
                // The planet data issue's record, as our server serves it: set_Abilities writes no empty void key.
                foreach (var v in record)
                    Assert.Equal(v.Value, v.Key.Type == KeyType.Int ? phone.Int(v.Key.Key) : phone.Float(v.Key.Key));
                first = false;
            }
            var c = phone.Do(() => GameObject.Find(ManagerNames.Local)!.GetComponent<Controller>()!);
            var planet = phone.Do(() => c.Player!.GetComponent<ManagerTolm>()!);
            for (var s = 0; s < bar.Length; s++)
            {
                if (bar[s] == 0) continue;
                phone.Do(() => planet.NetworkENERGY = planet.ENERGY_MAX);
                var hpMax = planet.HP_MAX;
                var why = phone.Do(() => $"scene {phone.Scene} sprite {c.skill[s]?.sprite?.Path} ready {c.IsReady(s)} cost '{c.MANA_text[s]?.text}' alive {planet.isAlive} energy {planet.ENERGY}");
                Assert.True(phone.Do(() => c.CD_Start(s + 1)), $"empty void {bar[s]} did not cast: {why}");
                if (bar[s] == 17) Assert.Equal(hpMax * 1.5f, planet.HP_MAX, 1);
                phone.Run(0.5f);
            }
            phone.Run(8f);
        }
        Assert.DoesNotContain(phone.Game.LogLines, l => l.Contains(" failed"));
    }
}
