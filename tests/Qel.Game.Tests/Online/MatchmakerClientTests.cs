/*
 * Drives the lobby's match list, match creation and heartbeat against canned HTTP replies, so no
 * server runs. Each test scripts the answers on pair.Http for one device, taps the lobby's
 * buttons, and then reads either the visible texts or the requests recorded by To. MatchWire
 * supplies the request names, field names and reply words on both sides of the exchange. Time
 * passes only when the pair is stepped or advanced, which lets the heartbeat tests count beats
 * exactly.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Online;

/// <summary>The lobby's matchmaking screens over a scripted matchmaker: the list's pages, a failed create, the heartbeat.</summary>
public sealed class MatchmakerClientTests
{
    /// <summary>
    /// Builds a list reply: the Matches word on the first line, then one entry per match. A count
    /// of 0 leaves only that first line, which is how an empty page looks.
    /// </summary>
    private static string Page(int first, int count) =>
        string.Join("\n", Enumerable.Range(first, count).Select(i => MatchWire.Entry((ulong)i, 1, 2, "Game " + i)).Prepend(MatchWire.Matches));

    /// <summary>
    /// Answers list requests by cutting a run of total matches into pages counted from 0. With 7
    /// matches and size 6, page 1 starts at 7 and holds Clamp(1, 0, 6) = 1; page 2 would hold
    /// Clamp(-5, 0, 6) = 0, an empty page rather than a negative count.
    /// </summary>
    private static LobbyPair WithMatches(int total)
    {
        var pair = new LobbyPair();
        pair.Http[pair.Client].AnswerWith(MatchWire.List, r =>
        {
            var page = int.Parse(r[MatchWire.PageField]!);
            var size = int.Parse(r[MatchWire.PageSizeField]!);
            return HttpReply.Ok(Page(page * size + 1, Math.Clamp(total - page * size, 0, size)));
        });
        return pair;
    }

    /// <summary>
    /// Steps twice so the reply is taken in and drawn, then keeps the texts that begin with "Game
    /// ", in the order shown.
    /// </summary>
    private static List<string> Listed(LobbyPair pair)
    {
        pair.Peers.Step(2);
        return pair.Client.VisibleTexts.Where(t => t.StartsWith("Game ", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Seven_matches_show_six_then_one_and_an_empty_page_keeps_the_last()
    {
        using var pair = WithMatches(7);
        pair.Tap(pair.Client, PlanetChoiceScene.ServerListName);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "Game " + i), Listed(pair));
        Assert.True(pair.Client.ShowsText("1/2"));
        // Checked before any page button is tapped, because later requests may carry another page
        // number.
        Assert.All(pair.Http[pair.Client].To(MatchWire.List), r => Assert.Equal(("0", "6", "0"), (r[MatchWire.PageField], r[MatchWire.PageSizeField], r[MatchWire.PrivateField])));

        pair.Tap(pair.Client, PlanetChoiceScene.NextPageName);
        Assert.Equal(new[] { "Game 7" }, Listed(pair));
        pair.Tap(pair.Client, PlanetChoiceScene.NextPageName);
        Assert.Equal(new[] { "Game 7" }, Listed(pair));
        // The page counter must fall back along with the list: past the end it stays at 1, the
        // last page that had matches.
        Assert.Equal(1, pair.Client.Do(() => GameObject.FindObjectOfType<LobbyServerList>()!.currentPage));
        pair.Tap(pair.Client, PlanetChoiceScene.PreviousPageName);
        // The second tap is made on page 0 already and must not take the counter below it.
        pair.Tap(pair.Client, PlanetChoiceScene.PreviousPageName);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "Game " + i), Listed(pair));
        Assert.Equal(0, pair.Client.Do(() => GameObject.FindObjectOfType<LobbyServerList>()!.currentPage));
    }

    [Fact]
    public void No_match_at_all_says_no_game_found()
    {
        using var pair = WithMatches(0);
        pair.Tap(pair.Client, PlanetChoiceScene.ServerListName);
        pair.Peers.Step(2);
        Assert.True(pair.Client.ShowsText("No game found"));
    }

    [Fact]
    public void A_failed_create_keeps_the_match_id_and_a_hosted_match_reports_its_players_every_5_s()
    {
        using var pair = new LobbyPair();
        var http = pair.Http[pair.Host];
        var m = LobbyPair.Manager(pair.Host);
        // A planted ID makes a refused create visible: had it cleared or replaced the ID, 42 would
        // be gone.
        pair.Host.Do(() => m._currentMatchID = 42);
        http.Answer(MatchWire.Create, MatchWire.Refused);
        pair.Tap(pair.Host, PlanetChoiceScene.CreateMatchName);
        pair.Peers.Step(3);
        Assert.Equal(42ul, m._currentMatchID);
        Assert.False(pair.Host.Do(() => Qel.Engine.Networking.NetSession.Current.IsServerActive));

        // From here the create succeeds with match 7, taking the place of the refusal scripted
        // above.
        http.Answer(MatchWire.Create, MatchWire.Created + "\n7");
        http.Answer(MatchWire.Heartbeat, MatchWire.Alive);
        pair.Host.Do(() => pair.Host.Find(PlanetChoiceScene.InfoPanelName)?.SetActive(false));
        pair.Tap(pair.Host, PlanetChoiceScene.CreateMatchName);
        Assert.True(pair.Peers.RunUntil(() => m._currentMatchID == 7 && pair.Host.Do(() => m.statusInfo!.text) == "Hosting", maxSeconds: 30),
            "waited for the match and the host");
        pair.Peers.Advance(11f);
        var beats = http.To(MatchWire.Heartbeat);
        // Beats fall 5 s apart, so 11 s hold those at about 5 and 10; a third would come at 15.
        Assert.Equal(2, beats.Count);
        Assert.All(beats, b => Assert.Equal(("7", "1/2"), (b[MatchWire.MatchField], b[MatchWire.PlayersField])));
        // Covers the refused create as well as the accepted one: both must send ID first and
        // Password second.
        Assert.All(http.To(MatchWire.Create), r => Assert.Equal(new[] { "ID", "Password" }, r.FieldNames.Take(2)));
    }

    /// <summary>
    /// The ways a hosted match can end here: the matchmaker no longer knows it, the host taps the
    /// return button, or the network session is stopped directly without the lobby's buttons.
    /// </summary>
    public enum End { MatchGone, HostReturns, SessionStops }

    [Theory]
    [InlineData(End.MatchGone)]
    [InlineData(End.HostReturns)]
    [InlineData(End.SessionStops)]
    public void The_heartbeat_stops_once_the_hosting_ends_or_the_match_is_gone(End end)
    {
        using var pair = new LobbyPair();
        var http = pair.Http[pair.Host];
        var m = LobbyPair.Manager(pair.Host);
        http.Answer(MatchWire.Create, MatchWire.Created + "\n7");
        // For MatchGone the very first beat is answered with NoMatch, and that answer alone must
        // end the heartbeat.
        http.Answer(MatchWire.Heartbeat, end == End.MatchGone ? MatchWire.NoMatch : MatchWire.Alive);
        http.Answer(MatchWire.Destroy, MatchWire.Destroyed);
        pair.Tap(pair.Host, PlanetChoiceScene.CreateMatchName);
        Assert.True(pair.Peers.RunUntil(() => pair.Host.Do(() => m.statusInfo!.text) == "Hosting", maxSeconds: 30), "waited for the host");
        pair.Peers.Advance(5.5f);
        Assert.Single(http.To(MatchWire.Heartbeat));

        if (end == End.HostReturns) pair.Tap(pair.Host, PlanetChoiceScene.ReturnName);
        if (end == End.SessionStops) pair.Host.Do(() => Qel.Engine.Networking.NetSession.Current.StopHost());
        pair.Peers.Advance(20f);
        // Twenty more seconds would have held about four beats, so a count still at one shows that
        // the timer has stopped.
        Assert.Single(http.To(MatchWire.Heartbeat));
        Assert.Null(pair.Host.Do(() => m.Matchmaker!.Hosted));
        // A match this device still held is taken off the list; one our server already dropped is not asked for again.
        var destroyed = http.To(MatchWire.Destroy);
        Assert.Equal(end == End.MatchGone ? 0 : 1, destroyed.Count);
        // This passes on an empty list, so it only bites in the two cases that send a destroy
        // request.
        Assert.All(destroyed, r => Assert.Equal("7", r[MatchWire.MatchField]));
    }
}
