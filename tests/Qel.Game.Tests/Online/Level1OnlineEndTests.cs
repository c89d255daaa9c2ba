/*
 * Drives a host and a client through the two-player level's end and checks what each screen shows
 * once planets fall, votes are tapped, the client leaves or one player wins. Each test builds its
 * own pair, acts on one device and then reads both, because a result has to cross from one to the
 * other. Step, Advance and RunUntil move the pair on, so the order of those calls is the test's
 * timeline. Delays are measured on the pair's network clock.
 */
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>The two-player level's end: both planets down ends it on both devices, and a restart needs both votes.</summary>
public sealed class Level1OnlineEndTests
{
    private const string Restart = SoloLevelScene.RestartName, Exit = SoloLevelScene.ExitName, Votes = Level1OnlineScene.VoteName;

    /// <summary>
    /// The panel is looked up by name, so false covers both a level still running and a panel that
    /// a restart took away.
    /// </summary>
    private static bool EndShown(Qel.Engine.Hosting.HeadlessGame g) => g.Find(SoloLevelScene.EndPanelName) != null;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_planets_down_end_the_level_on_both_and_both_votes_restart_it_in_place(bool hostFirst)
    {
        using var pair = OnlineLevel.Started();
        var host = pair.Host.Manager();

        // One planet down: both play on.
        pair.Down(ManagerTolm.PartnerName);
        // A full second gives an end set off by one planet alone the time to show, so the missing
        // panels below mean something.
        pair.Advance(1f);
        Assert.False(EndShown(pair.Host) || EndShown(pair.Client));

        // Both down: both end; the tick that was waiting still runs, then no tick follows.
        var ticks = host.Ticks;
        pair.Down(ManagerTolm.LocalName);
        Assert.True(pair.RunUntil(() => EndShown(pair.Host) && EndShown(pair.Client), 2), "waited for both end panels");
        Assert.True(pair.Host.Do(() => host.lose) && pair.Client.Do(() => pair.Client.Manager().lose));
        // The wave period starts at 4 s and only shrinks, so a chain still running would tick at
        // least twice in 10 s and break the limit of one.
        pair.Advance(10f);
        Assert.InRange(host.Ticks - ticks, 0, 1);
        // The object is held from before the restart, so the check afterwards looks at the same
        // one. It is null when nothing is falling, and that check is then skipped.
        var falling = pair.Host.Do(() => host.arrayAsteroid.Items.Concat(host.arrayAsteroid2.Items).Concat(host.arrayAsteroid3.Items).FirstOrDefault(o => o.ActiveSelf));

        pair.Advance(4.6f);
        // The two orders cover a first vote cast on the host itself and one that has to travel
        // from the client.
        var (first, second) = hostFirst ? (pair.Host, pair.Client) : (pair.Client, pair.Host);
        pair.Tap(first, Restart);
        pair.Step(2);
        Assert.Equal(("1", "1"), (pair.Host.Text(Votes), pair.Client.Text(Votes)));
        // A second tap by the same player must leave the count at 1; counted again it would reach
        // 2 and restart the level without the partner.
        pair.Tap(first, Restart);
        pair.Step(2);
        Assert.Equal(("1", "1"), (pair.Host.Text(Votes), pair.Client.Text(Votes)));

        pair.Tap(second, Restart);
        Assert.True(pair.RunUntil(() => pair.Host.Text(Votes) == "2", 1), "waited for the host to record the second vote");
        // The time is read only after the poll has seen "2", slightly late, so the 4 s to the
        // restart can measure a little short; hence the lower bound of 3.95.
        var recorded = pair.Peers.Network.Now;
        Assert.Equal("2", pair.Client.Text(Votes));
        Assert.True(pair.RunUntil(() => pair.Calls("RpcRestart_Game").Count > 0, 6), "waited for the restart");
        Assert.InRange(pair.Calls("RpcRestart_Game")[0].Time - recorded, 3.95, 4.1);
        pair.Step(2);
        var restartedAt = pair.Peers.Network.Now;

        foreach (var g in new[] { pair.Host, pair.Client })
        {
            Assert.Equal("0", g.Do(() => g.Votes().vote!.text));
            Assert.Equal("0", g.Text("Score"));
            Assert.False(EndShown(g));
            Assert.False(g.Do(() => g.Manager().lose));
            Assert.True(g.Planet(ManagerTolm.LocalName)!.isAlive && g.Planet(ManagerTolm.PartnerName)!.isAlive);
        }
        // What was falling goes on falling; the first tick comes 36 s and the period after the restart.
        if (falling != null) Assert.True(pair.Host.Do(() => falling.ActiveSelf));
        // A nonzero count kept from before the restart would end this wait at once and miss the
        // lower bound below.
        Assert.True(pair.RunUntil(() => host.Ticks > 0, 60), "waited for the first tick after the restart");
        // 36 s of warm-up and the first 4 s period make 40. The start was noted two steps after
        // the restart call, so the measured time may fall just under that.
        Assert.InRange(pair.Peers.Network.Now - restartedAt, 40 - 0.1, 40 + 0.3);
    }

    [Fact]
    public void A_partner_that_shows_up_late_still_gets_the_clients_vote_through()
    {
        // The pair is built bare because the rename has to be in place before the 30 s mark.
        using var pair = new OnlinePair();
        // The host sees no "Player2" at the 30 s mark: the planet shows under its name only at 40 s.
        var partner = pair.Host.Find(ManagerTolm.PartnerName)!;
        pair.Host.Do(() => partner.Name = "Away");
        pair.Advance(40f);
        // The name goes back through the reference taken earlier, as a lookup by PartnerName
        // cannot find a planet called "Away".
        pair.Host.Do(() => partner.Name = ManagerTolm.PartnerName);
        pair.Alive();
        pair.Down(ManagerTolm.PartnerName);
        pair.Down(ManagerTolm.LocalName);
        Assert.True(pair.RunUntil(() => EndShown(pair.Host) && EndShown(pair.Client), 2), "waited for both end panels");
        pair.Advance(4.6f);
        pair.Tap(pair.Client, Restart);
        pair.Step(2);
        Assert.Equal(("1", "1"), (pair.Host.Text(Votes), pair.Client.Text(Votes)));
        // The shown total cannot tell whose vote it holds; this counter proves that the host
        // booked it as the client's.
        Assert.Equal(1, pair.Host.Votes().restart_vote_client);
    }

    [Fact]
    public void The_hub_button_takes_only_its_own_player_out_and_the_host_loses_the_partner()
    {
        using var pair = OnlineLevel.Started();
        pair.Down(ManagerTolm.LocalName);
        pair.Down(ManagerTolm.PartnerName);
        Assert.True(pair.RunUntil(() => EndShown(pair.Client), 2), "waited for the client's end panel");
        pair.Advance(4.6f);
        pair.Tap(pair.Client, Exit);
        // The client must still be in the level 3.5 s after the tap and in the hub at most 2 s
        // later, which catches both an instant exit and a stuck one.
        pair.Advance(3.5f);
        Assert.Equal(Level1OnlineScene.SceneName, pair.Client.ActiveScene);
        Assert.True(pair.RunUntil(() => pair.Client.ActiveScene == "Spazioporto", 2), "waited for the hub");
        pair.Advance(1f);
        Assert.Equal(Level1OnlineScene.SceneName, pair.Host.ActiveScene);
        Assert.Null(pair.Host.Find(ManagerTolm.PartnerName));
        Assert.Equal("0", pair.Host.Text("HP2"));
        // Changing scene is not enough: the client's network session must have ended too.
        Assert.False(pair.Client.Do(() => NetSession.Current.IsClientActive));
    }

    [Fact]
    public void A_win_shows_only_on_its_own_screen_and_a_loss_after_it_ends_nothing_again()
    {
        using var pair = OnlineLevel.Started();
        // The client's player took the prize token: the win is this device's alone.
        pair.Client.Do(() => pair.Client.Manager().win = true);
        Assert.True(pair.RunUntil(() => EndShown(pair.Client), 2), "waited for the client's win");
        Assert.Equal("LEVEL 1 COMPLETED", pair.Client.Text(SoloLevelScene.WinName));
        // This second leaves time for a win wrongly passed on to reach the host's screen.
        pair.Advance(1f);
        Assert.False(EndShown(pair.Host));

        pair.Down(ManagerTolm.LocalName);
        pair.Down(ManagerTolm.PartnerName);
        Assert.True(pair.RunUntil(() => EndShown(pair.Host), 2), "waited for the host's loss");
        // The loss gets a second to act on the client as well before its captions are read.
        pair.Advance(1f);
        // The client's level end ran once: its win stays, no loss caption over it.
        Assert.Null(pair.Client.Find(SoloLevelScene.LoseName));
        Assert.Equal("LEVEL 1 COMPLETED", pair.Client.Text(SoloLevelScene.WinName));
        Assert.NotNull(pair.Host.Find(SoloLevelScene.LoseName));
    }
}
