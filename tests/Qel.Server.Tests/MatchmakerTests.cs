/*
 * Tests the matchmaker at two depths. Most tests drive a MatchRegistry directly, with account
 * numbers and addresses they make up, while the last goes through HTTP with two signed-in
 * accounts. Setup starts a server for the registry tests too, though they share only the clock
 * with it. In the registry a null refusal means success and a null id means that no match was
 * made.
 */
using Qel.Net.GameServer;
using Qel.Server.Matchmaking;

namespace Qel.Server.Tests;

/// <summary>The campaign matchmaker: its registry on a manual clock, and its posts for signed-in accounts.</summary>
public sealed class MatchmakerTests : IAsyncLifetime
{
    private const string Host = "host@qel.test", Guest = "guest@qel.test", Password = "campaign-pw";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 28, 8, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        foreach (var email in new[] { Host, Guest })
            Assert.Equal((200, CampaignReplies.Done), await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, email), (CampaignFields.Password, Password)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task<(int, string)> As(string email, string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    /// <summary>
    /// A fresh registry on the test's clock, separate from the server's own, so its lists hold just
    /// what the test created.
    /// </summary>
    private MatchRegistry Registry() => new(clock);

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void Seven_matches_list_six_a_page_oldest_first(int page, int count)
    {
        // Pages count from 0: seven matches fill page 0 with six, leave one for page 1 and none
        // for page 2. A page past the end is an empty list, not an error.
        var r = Registry();
        for (var i = 1; i <= 7; i++) Assert.NotNull(r.Create(i, "Game " + i, 2, "", "10.0.0." + i, 7777));
        var listed = r.List(page, 6, "", includePrivate: false);
        Assert.Equal(count, listed.Count);
        // The creator counts as a player, so a new match already stands at 1 of 2.
        Assert.All(listed, m => Assert.Equal((1, 2), (m.Current, m.Max)));
        if (page == 0) Assert.Equal("Game 1", listed[0].Name);
    }

    [Fact]
    public void A_private_match_is_listed_only_on_request_and_joined_only_with_its_password()
    {
        var r = Registry();
        var id = r.Create(1, "Secret", 2, "pass", "10.0.0.1", 7777)!.Value;
        Assert.Empty(r.List(0, 6, "", includePrivate: false));
        Assert.Single(r.List(0, 6, "", includePrivate: true));
        Assert.Equal(MatchWire.WrongPassword, r.Join(id, "").Refusal);
        // A successful join carries no refusal but the address and port to connect to.
        Assert.Equal(new JoinResult(null, "10.0.0.1", 7777), r.Join(id, "pass"));
    }

    [Fact]
    public void A_full_match_refuses_a_join_and_a_silent_one_leaves_the_list_after_15_s()
    {
        var r = Registry();
        var full = r.Create(1, "Two", 2, "", "10.0.0.1", 7777)!.Value;
        // The creator holds one of the two places, so this first join fills the match and the next
        // one is refused.
        Assert.Null(r.Join(full, "").Refusal);
        Assert.Equal(MatchWire.Full, r.Join(full, "").Refusal);

        var kept = r.Create(2, "Kept", 2, "", "10.0.0.2", 7777)!.Value;
        for (var t = 0; t < 4; t++)
        {
            // Steps of 5 s keep the second match within the 15 s limit between heartbeats; a
            // single jump of 20 s would drop it as well.
            clock.Now += TimeSpan.FromSeconds(5);
            Assert.Null(r.Heartbeat(kept, 2, 1, 2));
        }
        // 20 s: the match with heartbeats stays, the silent one is gone.
        Assert.Equal(new[] { "Kept" }, r.List(0, 6, "", false).Select(m => m.Name));
        // The answer changes from Full to NoMatch, so the silent match is gone for joins too and
        // not merely hidden from the list.
        Assert.Equal(MatchWire.NoMatch, r.Join(full, "").Refusal);
    }

    [Fact]
    public void Only_its_creator_destroys_or_reports_a_match_and_a_create_that_makes_no_match_is_refused()
    {
        var r = Registry();
        var id = r.Create(1, "Mine", 2, "", "10.0.0.1", 7777)!.Value;
        Assert.Equal(MatchWire.NotYours, r.Destroy(id, 2));
        Assert.Equal(MatchWire.NotYours, r.Heartbeat(id, 2, 1, 2));
        Assert.Single(r.List(0, 6, "", false));
        Assert.Null(r.Destroy(id, 1));
        Assert.Empty(r.List(0, 6, "", false));
        // The list is empty again at this point, so the refusals come from the input: a blank
        // name, room for the creator alone, and port 0.
        Assert.Null(r.Create(1, "   ", 2, "", "10.0.0.1", 7777));
        Assert.Null(r.Create(1, "Lonely", 1, "", "10.0.0.1", 7777));
        Assert.Null(r.Create(1, "Portless", 2, "", "10.0.0.1", 0));
    }

    [Fact]
    public async Task Over_the_posts_a_join_learns_the_creators_address_and_port_and_a_destroy_empties_the_list()
    {
        // The name carries spaces and a line break at its ends. Replies are split by lines, so a
        // break kept in the name would upset the listing; it comes back trimmed, with its markup
        // as typed.
        var (_, created) = await As(Host, MatchWire.Create, (MatchWire.NameField, " <b>Orion\n "), (MatchWire.SizeField, "2"), (MatchWire.PortField, "7790"));
        var lines = created.Split('\n');
        Assert.Equal(MatchWire.Created, lines[0]);
        var id = lines[1];

        var (_, listed) = await As(Guest, MatchWire.List, (MatchWire.PageField, "0"), (MatchWire.PageSizeField, "6"));
        Assert.Equal($"{MatchWire.Matches}\n{id}|1|2|<b>Orion", listed);
        Assert.Equal((200, $"{MatchWire.Joined}\n127.0.0.1\n7790"), await As(Guest, MatchWire.Join, (MatchWire.MatchField, id)));
        // Having joined gives the guest no right to destroy. Such refusals arrive with status 200
        // and are told apart by their text.
        Assert.Equal((200, MatchWire.NotYours), await As(Guest, MatchWire.Destroy, (MatchWire.MatchField, id)));
        Assert.Equal((200, MatchWire.Alive), await As(Host, MatchWire.Heartbeat, (MatchWire.MatchField, id), (MatchWire.PlayersField, "2/2")));
        Assert.Equal((200, MatchWire.Destroyed), await As(Host, MatchWire.Destroy, (MatchWire.MatchField, id)));
        Assert.Equal((200, MatchWire.Matches), await As(Guest, MatchWire.List, (MatchWire.PageField, "0"), (MatchWire.PageSizeField, "6")));

        // A wrong password signs nobody in.
        var (status, _) = await RawClient.PostFormAsync(Address, MatchWire.List, (CampaignFields.Id, Guest), (CampaignFields.Password, "wrong-pass"),
            (MatchWire.PageField, "0"), (MatchWire.PageSizeField, "6"));
        // Failed sign-in, unlike the matchmaker's own refusals, shows in the status code.
        Assert.Equal(403, status);
    }
}
