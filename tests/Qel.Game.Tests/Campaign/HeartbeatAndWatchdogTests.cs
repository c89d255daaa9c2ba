/*
 * Pins the timing of two connection guards in a campaign scene: the heartbeat, which posts the
 * stored account, and the watchdog, which queries reachability. InCampaign starts the scene on a
 * scripted server; the tests then advance the test clock with Run and check just before and just
 * after a deadline to bracket it. Small helpers read the state through the pilot: beats sent,
 * panels shown, ring fill and the GaveUp flag. Durations add up within a test, so changing one Run
 * shifts the later checks. Watching answers beats with Done, which keeps the away panel out of the
 * watchdog tests.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>The heartbeat's and the watchdog's timings on the test clock, their away states and the ways out of them.</summary>
public sealed class HeartbeatAndWatchdogTests
{
    /// <summary>A campaign scene that carries both, on the scripted server, with the account stored.</summary>
    private static Pilot InCampaign(Action<ScriptedHttpTransport> script, bool? reachable = true)
    {
        // The account and the reachability are set before Start, so the first beat and the first
        // query already see them. InfiniteHome is supplied as an empty scene to give Leave and
        // LoadScene somewhere to land.
        var pilot = Pilot.Scripted(script, new EmptyScene(CampaignScenes.InfiniteHome));
        pilot.LoggedInAs("pilot@qel.test", "secret-pw");
        pilot.Do(() => NetworkReachability.Override = reachable);
        pilot.Start(CampaignScenes.FirstCity, 0f);
        return pilot;
    }

    private static int Beats(Pilot p) => p.Sent(CampaignEndpoints.LastActivity).Count;

    private static bool Away(Pilot p) => p.Shown(CampaignSceneKit.AwayPanelName);

    [Fact]
    public void An_answering_server_gets_a_beat_every_8_s_with_the_stored_account()
    {
        using var p = InCampaign(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done));
        p.Run(0.1f);
        Assert.Equal(1, Beats(p));
        var sent = p.Sent(CampaignEndpoints.LastActivity)[0];
        Assert.Equal(("pilot@qel.test", "secret-pw"), (sent["ID"], sent["Password"]));
        // Brackets the second beat: none at 7.9 s, one by 8.1 s. The 16 s after that end at 24.1
        // s, so beats at 0, 8, 16 and 24 s make four.
        p.Run(7.8f);
        Assert.Equal(1, Beats(p));
        p.Run(0.2f);
        Assert.Equal(2, Beats(p));
        p.Run(16f);
        Assert.Equal(4, Beats(p));
        Assert.False(Away(p));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Error")]
    [InlineData("Done ")]
    [InlineData("done")]
    [InlineData(null)] // no connection
    public void Three_beats_without_Done_show_the_away_panel_and_stop_the_clock_2_s_later(string? reply)
    {
        using var p = InCampaign(f =>
        {
            // A null reply fails the request itself, while the other cases are answered with a
            // body that is not exactly Done; trailing space and case both count.
            if (reply == null) f.FailNetwork(CampaignEndpoints.LastActivity);
            else f.Answer(CampaignEndpoints.LastActivity, reply);
        });
        p.Run(0.1f);
        Assert.Equal(1, Beats(p));
        // After a silent beat the next one comes in 4 s instead of 8, so the three fall at 0, 4
        // and 8 s and the panel opens with the third.
        p.Run(4f);
        Assert.Equal(2, Beats(p));
        p.Run(3.8f);
        Assert.Equal(2, Beats(p));
        Assert.False(Away(p));
        p.Run(0.2f);
        Assert.Equal(3, Beats(p));
        Assert.True(Away(p));
        Assert.Equal(1f, p.Do(() => Time.TimeScale));
        // The panel opened at 8 s and the freeze follows at 10 s; this stops at 10.2 s.
        p.Run(2.1f);
        Assert.Equal(0f, p.Do(() => Time.TimeScale));
        // The beat stops with the panel: 30 s more bring no fourth request.
        p.Run(30f);
        Assert.Equal(3, Beats(p));
    }

    [Fact]
    public void A_clock_the_away_panel_stopped_runs_again_on_the_next_screen()
    {
        using var p = InCampaign(f => f.FailNetwork(CampaignEndpoints.LastActivity));
        // Just past the freeze, which falls at 10 s when no beat is answered.
        p.Run(10.5f);
        Assert.Equal(0f, p.Do(() => Time.TimeScale));
        p.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(CampaignScenes.InfiniteHome));
        p.Run(0.1f);
        Assert.Equal(1f, p.Do(() => Time.TimeScale));
    }

    [Fact]
    public void A_refused_account_counts_as_silence()
    {
        using var p = InCampaign(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Nope, 403));
        p.Run(8.2f);
        Assert.True(Away(p));
    }

    [Fact]
    public void Two_silent_beats_then_Done_keep_the_game_going_and_the_next_beat_comes_8_s_after_the_good_one()
    {
        using var p = InCampaign(f => f.AnswerOnce(CampaignEndpoints.LastActivity, "").AnswerOnce(CampaignEndpoints.LastActivity, "")
            .Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done));
        p.Run(8.1f);
        Assert.Equal(3, Beats(p));
        // The good third beat at 8 s restores the 8 s interval. The fourth is therefore due at 16
        // s, not 12: absent at 15.9 s, present at 16.2 s.
        p.Run(7.8f);
        Assert.Equal(3, Beats(p));
        p.Run(0.3f);
        Assert.Equal(4, Beats(p));
        Assert.False(Away(p));
    }

    [Fact]
    public void Reconnect_restarts_the_clock_and_the_beat_and_Leave_goes_to_the_Infinite_home()
    {
        using var p = InCampaign(f => f.Answer(CampaignEndpoints.LastActivity, "Error"));
        p.Run(11f);
        Assert.Equal(0f, p.Do(() => Time.TimeScale));

        p.Fake!.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
        // The new answer has to be scripted before the tap, because Reconnect sends the fourth
        // beat at once, with no Run in between.
        p.Tap(p.Find(CampaignSceneKit.AwayPanelName, "Window/Reconnect Button"));
        Assert.Equal(1f, p.Do(() => Time.TimeScale));
        Assert.False(Away(p));
        Assert.Equal(4, Beats(p));
        p.Run(8.2f);
        Assert.Equal(5, Beats(p));

        // Away again, then out.
        p.Fake.Answer(CampaignEndpoints.LastActivity, "");
        // Counted from the reconnect, the beat at 8 s was good and those at 16, 20 and 24 s are
        // silent. The 20 s end at 28.2 s, past the freeze at 26 s, so Leave has to start a stopped
        // clock again.
        p.Run(20f);
        Assert.True(Away(p));
        p.Tap(p.Find(CampaignSceneKit.AwayPanelName, "Window/Leave Button"));
        p.WaitForScene(CampaignScenes.InfiniteHome, 1f);
        Assert.Equal(1f, p.Do(() => Time.TimeScale));
    }

    [Fact]
    public void Reconnecting_within_the_2_s_before_the_freeze_leaves_the_clock_running()
    {
        using var p = InCampaign(f => f.Answer(CampaignEndpoints.LastActivity, ""));
        // The panel is up since 8 s and the freeze is due at 10 s. Reconnecting at 8.5 s and
        // running on to 11.5 s shows that the pending freeze was dropped.
        p.Run(8.5f);
        p.Fake!.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
        p.Tap(p.Find(CampaignSceneKit.AwayPanelName, "Window/Reconnect Button"));
        p.Run(3f);
        Assert.Equal(1f, p.Do(() => Time.TimeScale));
    }

    // ---- watchdog ----

    private static bool PanelShown(Pilot p) => p.Do(() => GameObject.Find(CheckConnection.PanelName)!.Transform.GetChild(0).GameObject.ActiveSelf);
    /// <summary>
    /// Panel and banner are told apart by child position, 0 and 1, under the object named
    /// PanelName, so reordering those children breaks both helpers.
    /// </summary>
    private static bool BannerShown(Pilot p) => p.Do(() => GameObject.Find(CheckConnection.PanelName)!.Transform.GetChild(1).GameObject.ActiveSelf);
    private static float Ring(Pilot p) => p.Do(() => GameObject.FindObjectOfType<CheckConnection>()!.image_check!.fillAmount);
    private static bool GaveUp(Pilot p) => p.Do(() => GameObject.FindObjectOfType<CheckConnection>()!.GaveUp);
    private static void Reachable(Pilot p, bool on) => p.Do(() => NetworkReachability.Override = on);

    private static Pilot Watching(bool reachable) => InCampaign(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done), reachable);

    [Fact]
    public void Offline_for_good_shows_the_panel_at_5_s_and_offers_Retry_and_Leave_at_13_s_instead_of_quitting()
    {
        using var p = Watching(reachable: false);
        p.Run(4.9f);
        Assert.False(PanelShown(p));
        p.Run(0.2f);
        Assert.True(PanelShown(p) && BannerShown(p));
        // Brackets giving up at 13 s: not yet at 12.9 s, done by 13.1 s.
        p.Run(7.8f);
        Assert.False(GaveUp(p));
        p.Run(0.2f);
        Assert.True(GaveUp(p));
        Assert.True(p.Shown(CheckConnection.RetryName) && p.Shown(CheckConnection.LeaveName));
        Assert.False(p.Do(() => p.Game.World.Platform.QuitRequested));
        // The ring fills by 0.036 a second from the panel's opening at 5 s, so about 8.1 s of
        // filling gives roughly 0.29.
        Assert.InRange(Ring(p), 0.036f * 7.8f, 0.036f * 8.3f);
        p.Run(60f);
        Assert.True(PanelShown(p));

        p.Tap(CheckConnection.LeaveName);
        p.WaitForScene(CampaignScenes.InfiniteHome, 1f);
    }

    [Fact]
    public void One_lost_query_shows_the_panel_which_stays_until_a_fourth_query_finds_the_connection()
    {
        using var p = Watching(reachable: false);
        p.Run(1f);
        Reachable(p, true); // back before the second query
        p.Run(4.2f);
        Assert.True(PanelShown(p));
        // The connection has been back since 1 s, yet the panel is still up at 35.2 s and the
        // watchdog has not given up.
        p.Run(30f);
        Assert.True(PanelShown(p));
        Assert.False(GaveUp(p));
    }

    [Fact]
    public void The_connection_back_exactly_at_the_fourth_query_hides_the_panel_and_empties_the_ring()
    {
        using var p = Watching(reachable: false);
        // Stops just before the fourth query at 13 s, so that this query is the first to find the
        // connection.
        p.Run(12.9f);
        Assert.True(Ring(p) > 0.2f);
        Reachable(p, true);
        p.Run(0.2f);
        Assert.False(PanelShown(p) || BannerShown(p));
        Assert.Equal(0f, Ring(p));
        Assert.False(GaveUp(p));
    }

    [Fact]
    public void Retry_hides_the_panel_once_the_connection_is_back_and_otherwise_waits_another_round()
    {
        using var p = Watching(reachable: false);
        p.Run(13.2f);
        Assert.True(GaveUp(p));
        p.Tap(CheckConnection.RetryName);
        Assert.False(GaveUp(p));
        Assert.True(PanelShown(p));
        // A Retry while still offline starts a new round of about 8 s: not given up after 7.8 s,
        // given up by 8.2 s.
        p.Run(7.8f);
        Assert.False(GaveUp(p));
        p.Run(0.4f);
        Assert.True(GaveUp(p));

        Reachable(p, true);
        // With the connection back, Retry hides the panel and empties the ring within the tap,
        // without waiting for a round.
        p.Tap(CheckConnection.RetryName);
        Assert.False(PanelShown(p));
        Assert.Equal(0f, Ring(p));
        p.Run(20f);
        Assert.False(PanelShown(p));
    }
}
