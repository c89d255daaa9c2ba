/*
 * Drives a client's lobby into failed joins and reads the text on its screen. Two tests provoke
 * real failures over the in-memory network, by joining with no host and by joining a full lobby;
 * one cancels an attempt, and the theory hands error codes straight to the manager. The expected
 * strings, "Cient error" included, must match the shown text letter for letter.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>What a player sees when joining fails: the message comes 3 s after the failure, on the main menu.</summary>
public sealed class LobbyErrorTests
{
    private static bool OnMainMenu(HeadlessGame g) => g.Do(() => LobbyPair.Manager(g).mainMenuPanel!.ActiveSelf);

    [Fact]
    public void Joining_where_nobody_hosts_reports_a_timeout_three_seconds_after_the_attempt_fails()
    {
        using var pair = new LobbyPair();
        pair.Tap(pair.Client, PlanetChoiceScene.JoinName);
        Assert.True(pair.Client.ShowsText("Connecting..."));
        Assert.Equal("Connecting...", pair.Client.Do(() => LobbyPair.Manager(pair.Client).statusInfo!.text));

        // The log line marks the moment of failure, which the screen does not show yet; the delay
        // is measured from here.
        Assert.True(pair.Peers.RunUntil(() => pair.Client.LogLines.Any(l => l.Contains("error 6", StringComparison.Ordinal)), maxSeconds: 120),
            "waited for the connection attempt to fail");
        var failedAt = pair.Peers.Network.Now;
        Assert.True(pair.Peers.RunUntil(() => pair.Client.ShowsText("Cient error : timeout"), maxSeconds: 120), "waited for the error message");
        Assert.InRange(pair.Peers.Network.Now - failedAt, 2.95, 3.1);
        Assert.True(OnMainMenu(pair.Client));
        Assert.Equal("Offline", pair.Client.Do(() => LobbyPair.Manager(pair.Client).statusInfo!.text));
    }

    [Fact]
    public void Cancel_while_connecting_stops_the_attempt_and_no_error_follows()
    {
        using var pair = new LobbyPair();
        pair.Tap(pair.Client, PlanetChoiceScene.JoinName);
        Assert.True(pair.Client.ShowsText("Cancel"));
        pair.Tap(pair.Client, PlanetChoiceScene.InfoButtonName);
        Assert.True(OnMainMenu(pair.Client));
        Assert.False(pair.Client.Do(() => NetSession.Current.IsClientActive));
        // Ten seconds is well past the 3 s delay, so a pending error message would have appeared.
        // The check looks for the common start of the text and so covers any code.
        pair.Peers.Advance(10f);
        Assert.False(pair.Client.ShowsText("Cient error"));
    }

    [Fact]
    public void A_third_device_finds_the_lobby_full()
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        using var third = new HeadlessGame(GameFixture.Registry(), seed: 3);
        // The third device is not part of the pair. It is attached to the same network before its
        // scene starts, and its Step is added to Cores further down so that it advances whenever
        // the peers do.
        pair.Peers.Use(third, "third");
        third.Do(() => Qel.Engine.Net.GameHttp.Current.Transport = new Qel.Engine.Net.ScriptedHttpTransport());
        third.Start(CampaignScenes.PlanetChoice);
        pair.Peers.Cores.Add(_ => third.Step());
        pair.Peers.Step(2);
        third.Do(() => LobbyManager.Open(GameObject.FindObjectOfType<info_pianeta>()!.lobby));
        pair.Peers.Step(2);
        pair.Tap(third, PlanetChoiceScene.JoinName);

        Assert.True(pair.Peers.RunUntil(() => third.ShowsText("Cient error : 3"), maxSeconds: 120), "waited for the third device's error");
        // The refused device must leave the running lobby alone: both members still see two rows.
        Assert.Equal(2, LobbyPair.Rows(pair.Host).Count);
        Assert.Equal(2, LobbyPair.Rows(pair.Client).Count);
    }

    [Theory]
    [InlineData(6, "Cient error : timeout")]
    [InlineData(11, "Cient error : 11")]
    [InlineData(3, "Cient error : 3")]
    public void A_client_error_reads_timeout_for_6_and_its_number_otherwise(int code, string shown)
    {
        using var pair = new LobbyPair();
        var m = LobbyPair.Manager(pair.Client);
        pair.Client.Do(() => m.OnClientError(null, code));
        // The two advances bracket the delay: nothing is shown at 2.9 s, and the message is there
        // at 3.1 s.
        pair.Client.Advance(2.9f);
        Assert.False(pair.Client.ShowsText(shown));
        pair.Client.Advance(0.2f);
        Assert.True(pair.Client.ShowsText(shown));
        Assert.True(pair.Client.ShowsText("Close"));
        Assert.True(OnMainMenu(pair.Client));
    }
}
