using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Net.GameServer;
using Qel.Server;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// Level 1 on a lone host against our server, from a seeded planet: to its death with the end panel and its buttons,
/// and to the end score with the waves stopped, the prize shown and the experience banked once.
/// </summary>
public sealed class Level1JourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public Level1JourneyTests(LocalServer local) => this.local = local;

    internal static string NewAccount(QelServer server, params string[] seed)
    {
        var email = "lv1" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = Password });
            Assert.Equal(CampaignReplies.Done, http.PostAsync(server.BaseAddress + CampaignEndpoints.Register, form).Result.Content.ReadAsStringAsync().Result);
        }
        AdminSeed.Run(server, new[] { email, "3", "name=Test Rock" }.Concat(seed).ToArray());
        return email;
    }

    internal static Pilot IntoLevel1(QelServer server, string email)
    {
        var pilot = Pilot.OnServer(server);
        pilot.LoggedInAs(email, Password);
        pilot.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        pilot.Start(CampaignScenes.Level(1));
        return pilot;
    }

    private static ManagerTolm Planet(Pilot p) => p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);

    [Fact]
    public void The_planet_starts_16_s_after_it_appears_and_goes_online_with_its_stats()
    {
        var email = NewAccount(local.Server);
        using var p = IntoLevel1(local.Server, email);
        Assert.True(p.Do(() => NetSession.Current.IsLoneHost));
        var planet = Planet(p);
        Assert.False(planet.isAlive);
        p.Run(23.5f);
        Assert.False(planet.isAlive);
        p.Run(1f);
        Assert.True(planet.isAlive);
        Assert.True(p.RunUntil(() => planet.online, 15f), "the planet did not go online");
        Assert.Equal(76f, planet.HP_MAX);
        Assert.InRange(planet.HP, 1f, planet.HP_MAX);
        Assert.Equal(45f, planet.DODGE);
        Assert.Equal(13, planet.DEF);
    }
}
