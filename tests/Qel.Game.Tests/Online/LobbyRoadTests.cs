/*
 * Plays the lobby from hosting and joining to its three ways out: a kick, the start of the match,
 * and the host leaving. Taps go through the real buttons, and the outcome is read from both
 * devices' rows and panels and from the recorded traffic. Because state needs frames to travel,
 * most steps wait with RunUntil before they check. The tests also rejoin or host again, to show
 * that seats and colours are given back.
 */
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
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
            // Sorted by slot so that the comparison does not hang on the order in which rows are
            // found. Slot 0 is expected to hold Colors[1] and slot 1 Colors[2].
            var rows = LobbyPair.Rows(g).OrderBy(r => r.Slot).ToList();
            Assert.Equal(new[] { "Player1", "Player2" }, rows.Select(r => r.playerName));
            Assert.Equal(new[] { LobbyPlayer.Colors[1], LobbyPlayer.Colors[2] }, rows.Select(r => r.playerColor));
        }
        Assert.Equal("Hosting", pair.Host.Do(() => LobbyPair.Manager(pair.Host).statusInfo!.text));
        Assert.Equal("Client", pair.Client.Do(() => LobbyPair.Manager(pair.Client).statusInfo!.text));

        // A forged name for the host's row changes nothing: a row takes commands only from its owner.
        var hostRowOnClient = LobbyPair.Rows(pair.Client).Single(r => r.Slot == 0);
        pair.Client.Do(() => hostRowOnClient.CmdNameChanged("Impostor"));
        // Gives the forged command a second to arrive, so that an unchanged name means it was
        // refused and not merely still on its way.
        pair.Peers.Advance(1f);
        Assert.Equal("Player1", LobbyPair.Rows(pair.Host).Single(r => r.Slot == 0).playerName);

        // A kicks B from B's row.
        var sentBefore = pair.Peers.Sent.Count;
        var bRow = LobbyPair.Rows(pair.Host).Single(r => r.Slot == 1);
        pair.Tap(pair.Host, PlanetChoiceScene.RowRemoveName, bRow.gameObject);
        Assert.True(pair.Peers.RunUntil(() => pair.Client.ShowsText("Kicked by Server"), maxSeconds: 60), "waited for the kicked message on the client");
        Assert.Contains(pair.Peers.Sent.Skip(sentBefore), f => f.Type == MessageTypes.Kick && f.Hex == "00003000");
        Assert.True(pair.Client.ShowsText("Close"));
        // The message shows before the connection is gone. Both conditions must hold before
        // joining again, or the old row could be counted as the new one below.
        Assert.True(pair.Peers.RunUntil(() => !pair.Client.Do(() => NetSession.Current.IsClientActive) && LobbyPair.Rows(pair.Host).Count == 1, maxSeconds: 60),
            "waited for the kicked client's connection to close");

        // The seat and its colour are free again: B joining anew is cyan once more.
        pair.Tap(pair.Client, "Info Panel Button");
        pair.Tap(pair.Client, PlanetChoiceScene.JoinName);
        // A new row can be seen while still white. Waiting for its colour as well keeps the check
        // below from reading it too early.
        Assert.True(pair.Peers.RunUntil(() => LobbyPair.Rows(pair.Host).Count == 2 && LobbyPair.Rows(pair.Host).All(r => r.playerColor != Color.White), maxSeconds: 60),
            "waited for B's row again");
        Assert.Equal(LobbyPlayer.Colors[2], LobbyPair.Rows(pair.Host).Single(r => r.Slot == 1).playerColor);
    }

    [Fact]
    public void Both_ready_count_down_and_enter_the_play_scene_together()
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        var shownOnHost = new List<string>();
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            // Both rows exist on both devices, so the one with authority is picked: readiness has
            // to be set from the player's own row.
            var own = LobbyPair.Rows(g).Single(r => g.Do(() => r.HasAuthority));
            pair.Tap(g, PlanetChoiceScene.RowReadyName, own.gameObject);
        }
        Assert.True(pair.Peers.RunUntil(() => LobbyPair.Rows(pair.Host).All(r => r.IsReady) && LobbyPair.Rows(pair.Client).All(r => r.IsReady), maxSeconds: 60),
            "waited for both rows to show ready");
        Assert.All(LobbyPair.Rows(pair.Client), r => Assert.Equal("READY", pair.Client.Do(() => r.readyButton!.GetComponentInChildren<Qel.Engine.UI.Text>(true)!.text)));

        // Until the closing 0 goes out, note what the host's countdown panel shows each frame.
        double closedAt = -1;
        // Taken from the host's world once, so that the condition below can read it each frame
        // without a Do.
        var host = NetSession.Of(pair.Host.World);
        // The condition doubles as a recorder: it runs once a frame, notes the panel's text, and
        // ends the wait when the host's network scene changes.
        Assert.True(pair.Peers.RunUntil(() =>
        {
            var panel = LobbyPair.Manager(pair.Host).countdownPanel!;
            var text = pair.Host.Do(() => panel.gameObject.ActiveSelf ? panel.UIText!.text : "hidden");
            // Adds a text only when it differs from the last one, so a number shown for many
            // frames gives one entry.
            if (shownOnHost.Count == 0 || shownOnHost[^1] != text) shownOnHost.Add(text);
            // The closing 0 is complete at its fourth call, two for each of the two filled slots;
            // the time is kept only the first time this holds.
            if (closedAt < 0 && pair.RemoteCallsToClient(nameof(LobbyPlayer), "RpcUpdateCountdown").Count(n => n == 0) == 4) closedAt = pair.Peers.Network.Now;
            return host.NetworkScene == Level1OnlineScene.SceneName;
        }, maxSeconds: 60), "waited for the host to change to the play scene");
        var changedAt = pair.Peers.Network.Now;

        // Each number reaches the client once per filled slot; never −1; the panel ends hidden.
        Assert.Equal(new[] { 4, 4, 3, 3, 2, 2, 1, 1, 0, 0, 0, 0 }, pair.RemoteCallsToClient(nameof(LobbyPlayer), "RpcUpdateCountdown"));
        Assert.Equal(new[] { "Match Starting in 4", "Match Starting in 3", "Match Starting in 2", "Match Starting in 1", "hidden" }, shownOnHost);
        // The scene change follows the closing 0 by about a second, with 0.05 s of room on either
        // side.
        Assert.InRange(changedAt - closedAt, 0.95, 1.05);

        // The planets appear some time after the scene change and not on both devices at once, so
        // all four lookups must succeed before anything is checked.
        Assert.True(pair.Peers.RunUntil(() => pair.Host.Find(ManagerTolm.PartnerName) != null && pair.Client.Find(ManagerTolm.PartnerName) != null
            && pair.Client.Find(ManagerTolm.LocalName) != null && pair.Host.Find(ManagerTolm.LocalName) != null, maxSeconds: 60),
            "waited for both planets on both devices\n" + string.Join("\n", pair.Host.LogLines.Distinct().Take(30)) + "\nCLIENT\n" + string.Join("\n", pair.Client.LogLines.Distinct().Take(30)));
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            Assert.Equal(Level1OnlineScene.SceneName, g.ActiveScene);
            Assert.True(g.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<NetIdentity>()!.NetId != 0), "\"Main Camera\" is not spawned");
            Assert.False(g.Do(() => LobbyPair.Manager(g).lobbyPanel!.ActiveSelf));
        }
        // In game the status bar is away; Escape brings it back and takes it away again.
        Assert.False(pair.Client.ShowsText("Client"));
        pair.Client.Input.PressKey(Qel.Engine.Input.Key.Escape);
        pair.Peers.Step(2);
        Assert.True(pair.Client.ShowsText("Client"));
        pair.Client.Input.PressKey(Qel.Engine.Input.Key.Escape);
        pair.Peers.Step(2);
        Assert.False(pair.Client.ShowsText("Client"));
    }

    [Fact]
    public void A_host_leaving_the_lobby_sends_the_client_to_the_main_menu()
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        pair.Tap(pair.Host, PlanetChoiceScene.ReturnName);
        // The client is told nothing by hand: the host's departure alone must bring up its main
        // menu, close its connection and clear its rows.
        Assert.True(pair.Peers.RunUntil(() => pair.Client.Do(() => LobbyPair.Manager(pair.Client).mainMenuPanel!.ActiveSelf), maxSeconds: 60),
            "waited for the client's main menu");
        Assert.False(pair.Client.Do(() => NetSession.Current.IsClientActive));
        Assert.Equal("Offline", pair.Client.Do(() => LobbyPair.Manager(pair.Client).statusInfo!.text));
        Assert.Empty(LobbyPair.Rows(pair.Client));
        Assert.True(pair.Host.Do(() => LobbyPair.Manager(pair.Host).mainMenuPanel!.ActiveSelf));

        // Hosting again starts with an empty lobby: one row, red again.
        pair.Peers.Step(2);
        Assert.Empty(LobbyPair.Rows(pair.Host));
        pair.Tap(pair.Host, PlanetChoiceScene.HostName);
        pair.Peers.Step(3);
        // Comparing whole lists checks the count too: exactly one row, holding the first colour
        // again and not the next free one.
        Assert.Equal(new[] { LobbyPlayer.Colors[1] }, LobbyPair.Rows(pair.Host).Select(r => r.playerColor));
    }
}
