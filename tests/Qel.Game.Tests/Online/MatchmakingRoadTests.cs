using System.Net;
using System.Net.Sockets;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Server;

namespace Qel.Game.Tests.Online;

/// <summary>
/// Two devices over real sockets on loopback through our server's matchmaker in this process: one creates a match,
/// the other finds it in the list and joins it, both reach the play scene; the match's end empties the list.
/// </summary>
public sealed class MatchmakingRoadTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public MatchmakingRoadTests(LocalServer local) => this.local = local;

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Steps both devices until the condition holds; waits on the server and sockets only, by progress.</summary>
    private static bool Run(Pilot a, Pilot b, Func<bool> done, float maxSeconds)
    {
        for (var i = 0; i < maxSeconds * 60; i++)
        {
            if (done()) return true;
            a.Step();
            b.Step();
        }
        return done();
    }

    private static Pilot IntoLobby(QelServer server)
    {
        var p = Pilot.OnServer(server);
        p.LoggedInAs(Level1JourneyTests.NewAccount(server), Password);
        p.Do(() => Prefs.SetString("TipoPianeta", Qel.Net.GameServer.CampaignPlanets.EyeOfGroll));
        p.Start(CampaignScenes.PlanetChoice, settle: 1.5f);
        p.Tap("EYE OF GROLL");
        p.Run(0.5f);
        Assert.Equal(Qel.Net.GameServer.CampaignPlanetType.EyeOfGroll, p.Do(() => GameObject.FindObjectOfType<info_pianeta>()!.Selected));
        Assert.True(p.Do(() => p.Find(PlanetChoiceScene.TwoPlayersName).GetComponent<Qel.Engine.UI.Button>()!.interactable), "TWO PLAYERS is not usable");
        p.Tap(PlanetChoiceScene.TwoPlayersName);
        Assert.True(p.RunUntil(() => p.Shown(PlanetChoiceScene.HostName), 30), "waited for the lobby's main menu after TWO PLAYERS");
        return p;
    }

    [Fact]
    public void A_created_match_is_listed_joined_and_both_devices_reach_the_play_scene()
    {
        using var a = IntoLobby(local.Server);
        using var b = IntoLobby(local.Server);
        var hostLobby = a.Do(() => LobbyManager.s_Singleton!);
        a.Do(() => hostLobby.networkPort = FreeUdpPort());
        // Enter in the name field creates the match, once, as CREATE does.
        a.Game.TypeInto(a.Do(() => a.Find(PlanetChoiceScene.MatchNameName).GetComponent<Qel.Engine.UI.InputField>()!), "Orion Duel", submit: true);
        Assert.True(Run(a, b, () => a.Do(() => hostLobby.statusInfo!.text) == "Hosting" && hostLobby._currentMatchID != 0, 60), "waited for the match and the host");

        b.Tap(PlanetChoiceScene.ServerListName);
        Assert.True(Run(a, b, () => b.Game.ShowsText("Orion Duel"), 60), "waited for the match in the list");
        Assert.True(b.Game.ShowsText("1/2"));
        b.Tap(PlanetChoiceScene.EntryJoinName);
        Assert.True(Run(a, b, () => LobbyPair.Rows(a.Game).Count == 2 && LobbyPair.Rows(b.Game).Count == 2, 120), "waited for both rows on both devices");
        Assert.Equal("Client", b.Do(() => LobbyManager.s_Singleton!.statusInfo!.text));

        foreach (var p in new[] { a, b })
        {
            var own = LobbyPair.Rows(p.Game).Single(r => p.Do(() => r.HasAuthority));
            p.Tap(p.Game.Do(() => own.readyButton!.gameObject));
        }
        Assert.True(Run(a, b, () => a.Game.Find(ManagerTolm.PartnerName) != null && b.Game.Find(ManagerTolm.PartnerName) != null
            && b.Game.Find(ManagerTolm.LocalName) != null, 120), "waited for both planets in the play scene on both devices");
        Assert.Equal(Level1OnlineScene.SceneName, a.Scene);
        Assert.Equal(Level1OnlineScene.SceneName, b.Scene);

        // The host ends its match: it stops at once, and the list is soon empty (its end reaches our server beside it).
        a.Do(hostLobby.StopHostClbk);
        Assert.False(a.Do(() => NetSession.Current.IsServerActive));
        List<MatchInfo>? listed = null;
        b.Do(() => LobbyManager.s_Singleton!.Matchmaker!.StartMatchmaker(""));
        Assert.True(Run(a, b, () =>
        {
            if (listed is { Count: 0 }) return true;
            listed = null;
            b.Do(() => LobbyManager.s_Singleton!.Matchmaker!.ListMatches(0, 6, "", false, (_, _, m) => listed = m));
            return Run(a, b, () => listed != null, 30) && listed!.Count == 0;
        }, 30), "waited for an empty list");
        Assert.Null(a.Do(() => hostLobby.Matchmaker!.Hosted));
    }
}
