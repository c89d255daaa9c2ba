using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Online;

/// <summary>
/// Two devices come through the lobby into "Level1_online" and one leaves by a road a player takes: the leaving
/// device's level is over (no routine, no message, no banking, a quiet log), the one left behind is told and plays
/// on alone, and a second game in the same two lobbies starts with only its own rows.
/// </summary>
public sealed class LeavingRoadTests
{
    private const string Hub = buttonRestart.HubScene;

    /// <summary>Both through the countdown into the level, both planets alive and the ticker well on.</summary>
    private static LobbyPair InLevel()
    {
        var pair = new LobbyPair();
        pair.HostAndJoin();
        BothReady(pair);
        Assert.True(pair.Peers.RunUntil(() => new[] { pair.Host, pair.Client }.All(g => g.Find(ManagerTolm.PartnerName) != null && g.Find(ManagerTolm.LocalName) != null), 120),
            "waited for both planets on both devices");
        // Past the ticker's warm-up, so a level left running would count on and bank its end.
        pair.Peers.Advance(ScoreManagerLV1.WarmUp + 4f);
        pair.Peers.Alive();
        foreach (var g in new[] { pair.Host, pair.Client })
            g.Do(() => g.Ticker().Score = LevelTable.EndScore(1) - 40);
        return pair;
    }

    private static void BothReady(LobbyPair pair)
    {
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            var own = LobbyPair.Rows(g).Single(r => g.Do(() => r.HasAuthority));
            pair.Tap(g, PlanetChoiceScene.RowReadyName, own.gameObject);
        }
    }

    public enum Road { HostReturn, ClientReturn, HostHub, ClientHub }

    private static void Take(LobbyPair pair, HeadlessGame g, Road road)
    {
        if (road is Road.HostReturn or Road.ClientReturn)
        {
            // Escape brings the lobby's bar back over the level; RETURN is on it.
            g.Input.PressKey(Key.Escape);
            pair.Peers.Step(2);
            pair.Tap(g, PlanetChoiceScene.ReturnName);
        }
        else
        {
            g.Do(() => g.Votes().ReturnLobby());
            pair.Peers.Advance(buttonRestart.HubAfter + 0.1f);
        }
    }

    private static readonly string[] BankPaths = [LevelEndpoints.SetHighscore, LevelEndpoints.GetExpGroll, LevelEndpoints.SetExpGroll];

    [Theory]
    [InlineData(Road.HostReturn)]
    [InlineData(Road.ClientReturn)]
    [InlineData(Road.HostHub)]
    [InlineData(Road.ClientHub)]
    public void Leaving_ends_that_devices_level_the_partner_plays_on_alone_and_a_second_game_starts_with_its_own_rows(Road road)
    {
        using var pair = InLevel();
        var hostLeaves = road is Road.HostReturn or Road.HostHub;
        var (leaver, stayer) = hostLeaves ? (pair.Host, pair.Client) : (pair.Client, pair.Host);
        var name = hostLeaves ? "host" : "client";
        var level = leaver.Do(() => new Component[] { leaver.Manager(), leaver.Ticker(), leaver.Votes() }
            .Concat(GameObject.FindObjectsOfType<movimentopc>()).Concat(GameObject.FindObjectsOfType<ManagerTolm>()).ToList());
        Assert.Contains(level, c => c is movimentopc m && leaver.Do(() => m.IsInvoking()));

        Take(pair, leaver, road);
        var leftAt = pair.Peers.Network.Now;
        var logFrom = leaver.LogLines.Count;
        var requestsFrom = pair.Http[leaver].Requests.Count;
        pair.Peers.Advance(20f);

        // The leaving device: out of the level, where its road leads, and the level's every part gone with it.
        var expected = road is Road.HostHub or Road.ClientHub ? Hub : CampaignScenes.PlanetChoice;
        Assert.Equal(expected, leaver.ActiveScene);
        Assert.All(level, c => Assert.True(leaver.Do(() => c.IsDestroyed && !c.IsInvoking()), $"{c} still runs"));
        Assert.False(leaver.Do(() => NetSession.Current.IsServerActive || NetSession.Current.IsClientActive));
        Assert.DoesNotContain(pair.Peers.Sent, f => f.From == name && f.Time > leftAt + 0.1);
        Assert.DoesNotContain(pair.Http[leaver].Requests.Skip(requestsFrom), r => BankPaths.Contains(r.PathAndQuery));
        Assert.DoesNotContain(leaver.LogLines.Skip(logFrom), l => l.Contains("called on", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.OrdinalIgnoreCase));
        var lobby = LobbyPair.Manager(leaver);
        Assert.Empty(LobbyPair.Rows(leaver));
        Assert.Equal((0, "Offline"), leaver.Do(() => (lobby._playerNumber, lobby.statusInfo!.text)));
        Assert.Empty(leaver.Do(() => LobbyPlayer._colorInUse.ToList()));
        Assert.Equal(road is Road.HostReturn or Road.ClientReturn, leaver.Do(() => lobby.mainMenuPanel!.ActiveInHierarchy));

        // The one left behind plays on, the host now if it was not: the partner's bars are gone and it says so.
        Assert.Equal(Level1OnlineScene.SceneName, stayer.ActiveScene);
        Assert.True(stayer.Do(() => NetSession.Current.IsHost));
        Assert.Equal("Hosting", stayer.Do(() => LobbyPair.Manager(stayer).statusInfo!.text));
        Assert.Equal(("0", "0"), (stayer.Text("HP2"), stayer.Text("ENERGY2")));
        Assert.Contains(stayer.Text("MANA2"), new[] { "", "0" });
        Assert.Null(stayer.Find("Image HP2"));
        Assert.True(stayer.Do(() => stayer.Votes().partnerLeft));

        // Its own vote restarts the level alone.
        stayer.Do(() => stayer.Planet(ManagerTolm.LocalName)!.Rpc_Destroy());
        Assert.True(pair.Peers.RunUntil(() => stayer.Find(SoloLevelScene.EndPanelName) != null, 10), "waited for the end panel");
        Assert.True(stayer.ShowsText("Your partner left"));
        Assert.True(pair.Peers.RunUntil(() => stayer.RestartOn(), 30), "waited for RESTART");
        pair.Tap(stayer, SoloLevelScene.RestartName);
        Assert.True(pair.Peers.RunUntil(() => stayer.Find(SoloLevelScene.EndPanelName) == null, buttonRestart.RestartAfter + 2), "waited for the restart alone");

        // Both back in the lobby: a second game holds only its own two rows.
        Take(pair, stayer, Road.HostReturn);
        pair.Peers.Step(3);
        Assert.Equal(CampaignScenes.PlanetChoice, stayer.ActiveScene);
        // RETURN left the lobby's main menu showing; from the hub the player comes back to the choice and TWO PLAYERS.
        if (leaver.ActiveScene != CampaignScenes.PlanetChoice)
        {
            leaver.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(CampaignScenes.PlanetChoice));
            pair.Peers.Step(3);
            pair.Open(leaver);
        }
        pair.HostAndJoin();
        pair.Peers.Step(10);
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            var rows = LobbyPair.Rows(g).OrderBy(r => r.Slot).ToList();
            Assert.Equal(new[] { "Player1", "Player2" }, rows.Select(r => r.playerName));
            Assert.Equal(new[] { LobbyPlayer.Colors[1], LobbyPlayer.Colors[2] }, rows.Select(r => r.playerColor));
            Assert.Equal(1, rows.Count(r => g.Do(() => r.HasAuthority)));
            Assert.Equal(2, g.Do(() => LobbyPair.Manager(g)._playerNumber));
        }
    }

    [Fact]
    public void A_lost_connection_leaves_the_host_playing_alone_and_sends_a_client_that_cannot_take_over_to_the_hub()
    {
        using var pair = InLevel();
        var requestsFrom = pair.Http[pair.Client].Requests.Count;
        // The host still holds the game's port here, so the client cannot host in its place.
        pair.Peers.Partition(true);
        bool Told(HeadlessGame g) => g.Do(() => GameObject.Find(LevelManagers.MainCamera)?.GetComponent<buttonRestart>() is { partnerLeft: true });
        Assert.True(pair.Peers.RunUntil(() => Told(pair.Host) && pair.Client.ActiveScene == Hub, 60), "waited for the host to be told and the client in the hub");
        var lostAt = pair.Peers.Network.Now;
        pair.Peers.Partition(false);
        pair.Peers.Advance(10f);

        Assert.Equal(Level1OnlineScene.SceneName, pair.Host.ActiveScene);
        Assert.Equal("0", pair.Host.Text("HP2"));
        Assert.True(pair.Client.ShowsText(Host_Migration.HostLeftText));
        Assert.False(pair.Client.Do(() => NetSession.Current.IsServerActive || NetSession.Current.IsClientActive));
        Assert.DoesNotContain(pair.Peers.Sent, f => f.From == "client" && f.Time > lostAt);
        Assert.DoesNotContain(pair.Http[pair.Client].Requests.Skip(requestsFrom), r => BankPaths.Contains(r.PathAndQuery));
        Assert.Empty(LobbyPair.Rows(pair.Client));
    }

    [Fact]
    public void A_kicked_player_joins_again_into_a_lobby_of_two_rows()
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        var bRow = LobbyPair.Rows(pair.Host).Single(r => r.Slot == 1);
        pair.Tap(pair.Host, PlanetChoiceScene.RowRemoveName, bRow.gameObject);
        Assert.True(pair.Peers.RunUntil(() => pair.Client.ShowsText("Kicked by Server") && LobbyPair.Rows(pair.Host).Count == 1, 60), "waited for the kick");
        Assert.Empty(LobbyPair.Rows(pair.Client));
        Assert.Equal(0, pair.Client.Do(() => LobbyPair.Manager(pair.Client)._playerNumber));

        pair.Tap(pair.Client, PlanetChoiceScene.InfoButtonName);
        pair.Tap(pair.Client, PlanetChoiceScene.JoinName);
        Assert.True(pair.Peers.RunUntil(() => LobbyPair.Rows(pair.Client).Count == 2 && LobbyPair.Rows(pair.Client).All(r => r.playerName.Length > 0), 60), "waited for the rows again");
        pair.Peers.Step(10);
        foreach (var g in new[] { pair.Host, pair.Client })
            Assert.Equal(2, LobbyPair.Rows(g).Count);
        Assert.Equal(1, LobbyPair.Rows(pair.Client).Count(r => pair.Client.Do(() => r.HasAuthority)));
    }
}
