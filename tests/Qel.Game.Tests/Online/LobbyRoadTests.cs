using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net;

namespace Qel.Game.Tests.Online;

/// <summary>Two devices in the lobby of "NetworkLobby 1" over the in-memory network, pressing what a player presses.</summary>
public sealed class LobbyRoadTests
{
    [Fact]
    public void Joined_by_address_both_see_both_rows_and_the_host_kicks_the_client()
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            var rows = LobbyPair.Rows(g).OrderBy(r => r.Slot).ToList();
            Assert.Equal(new[] { "Player1", "Player2" }, rows.Select(r => r.playerName));
            Assert.Equal(new[] { LobbyPlayer.Colors[1], LobbyPlayer.Colors[2] }, rows.Select(r => r.playerColor));
        }
        Assert.Equal("Hosting", pair.Host.Do(() => LobbyPair.Manager(pair.Host).statusInfo!.text));
        Assert.Equal("Client", pair.Client.Do(() => LobbyPair.Manager(pair.Client).statusInfo!.text));

        // A forged name for the host's row changes nothing: a row takes commands only from its owner.
        var hostRowOnClient = LobbyPair.Rows(pair.Client).Single(r => r.Slot == 0);
        pair.Client.Do(() => hostRowOnClient.CmdNameChanged("Impostor"));
        pair.Peers.Advance(1f);
        Assert.Equal("Player1", LobbyPair.Rows(pair.Host).Single(r => r.Slot == 0).playerName);

        // A kicks B from B's row.
        var sentBefore = pair.Peers.Sent.Count;
        var bRow = LobbyPair.Rows(pair.Host).Single(r => r.Slot == 1);
        pair.Tap(pair.Host, PlanetChoiceScene.RowRemoveName, bRow.gameObject);
        Assert.True(pair.Peers.RunUntil(() => pair.Client.ShowsText("Kicked by Server"), maxSeconds: 60), "waited for the kicked message on the client");
        Assert.Contains(pair.Peers.Sent.Skip(sentBefore), f => f.Type == MessageTypes.Kick && f.Hex == "00003000");
        Assert.True(pair.Client.ShowsText("Close"));
        Assert.True(pair.Peers.RunUntil(() => !pair.Client.Do(() => NetSession.Current.IsClientActive) && LobbyPair.Rows(pair.Host).Count == 1, maxSeconds: 60),
            "waited for the kicked client's connection to close");
    }
}
