/*
 * Runs the home services end to end: an administrator's command changes the server's settings
 * through Admin.Do, and a client then reads the result over HTTP. InitializeAsync starts a server
 * for each test and registers the three players, so tests begin with accounts but with no news,
 * event, code or donation set. The steps inside a test build on each other, since grants and used
 * codes are remembered per account. Bursts of simultaneous requests check that a reward is given
 * once even when requests overlap.
 */
using System.Net.Http;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The home services' endpoints against what an administrator set.</summary>
public sealed class HomeServicesTests : IAsyncLifetime
{
    /// <summary>
    /// Tests address players by index through Event and Code, and also by literal name and
    /// password, so a change here must be carried into both.
    /// </summary>
    private static readonly (string Name, string Password)[] Players = { ("Vega1", "starlight9"), ("Rigel2", "bluegiant9"), ("Deneb3", "swanstar99") };

    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        // The device needs the address of the running server, so the server has to start first.
        device = new TestWorld(server.Server.BaseAddress);
        foreach (var (name, password) in Players) await device.Http.Register(name, password, "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        // The client goes before the server it talks to.
        device.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// A null password means the player's own; passing another one tests a refused login with an
    /// existing name.
    /// </summary>
    private Task<GameRequest> Event(int player, string? password = null) =>
        device.Http.GetSpecialEvent(HomeServiceRequests.SpecialEventForm(Players[player].Name, password ?? Players[player].Password, "1.0")).Done();

    private Task<GameRequest> Code(int player, string code) =>
        device.Http.SendPromotionCode(Players[player].Name, Players[player].Password, code, "1.0").Done();

    [Fact]
    public async Task News_task_and_version_are_what_the_administrator_set()
    {
        // With nothing set, news is empty, the task reply cannot be read as a task, and any build
        // counts as current.
        Assert.Equal("", (await device.Http.GetNews().Done()).Text);
        Assert.False(CommunityTaskReplies.TryRead(await device.Http.GetCommunityTask().Done(), out _, out _));
        Assert.Equal("true", (await device.Http.CheckAppVersion("1.0.0").Done()).Text); // nothing required yet

        Admin.Do(server, "set-news", "Season 3 <b>starts</b> Monday");
        // The administrator gives a percentage and the wire carries a fraction: 42.5 is sent as
        // 0.425.
        Admin.Do(server, "set-task", "Break a million asteroids", "42.5");
        Admin.Do(server, "set-version", "1.0.1");

        var news = await device.Http.GetNews().Done();
        Assert.Equal((HttpVerb.Get, "Season 3 <b>starts</b> Monday"), (news.Method, news.Text));
        var task = await device.Http.GetCommunityTask().Done();
        Assert.Equal("0.425-Break a million asteroids", task.Text);
        Assert.True(CommunityTaskReplies.TryRead(task, out var fraction, out var name));
        Assert.Equal((0.425f, "Break a million asteroids"), (fraction, name));
        Assert.Equal("false", (await device.Http.CheckAppVersion("1.0.0").Done()).Text);
        Assert.Equal("true", (await device.Http.CheckAppVersion("1.0.1").Done()).Text);

        Admin.Do(server, "clear-task");
        // An empty version lifts the requirement, so even the older build 0.9 is current again.
        Admin.Do(server, "set-version", "");
        Assert.Equal("", (await device.Http.GetCommunityTask().Done()).Text);
        Assert.Equal("true", (await device.Http.CheckAppVersion("0.9").Done()).Text);
    }

    /// <summary>
    /// Versions compare part by part, and the first difference decides: 1.1 is later than 1.0.1
    /// because 1 exceeds 0 in the second part. Compared as text, 1.0.10 would wrongly sort before
    /// 1.0.9.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.1", true)]
    [InlineData("1.0.0", "1.0.1", false)]
    [InlineData("1.1", "1.0.1", true)]
    [InlineData("1.0", "1.0.0", true)]   // missing parts count as 0
    [InlineData("1.0.10", "1.0.9", true)] // numbers, not text
    [InlineData("0.99.9", "1.0", false)]
    [InlineData("1.0.1-beta", "1.0.1", false)] // not dotted numbers: must match exactly
    [InlineData("1.0.1-beta", "1.0.1-beta", true)]
    [InlineData("", "1.0.0", false)]
    public void A_build_is_current_when_it_is_the_set_version_or_later(string build, string current, bool expected) =>
        Assert.Equal(expected, HomeServices.IsCurrent(build, current));

    [Fact]
    public async Task Reads_answer_get_only_and_forms_answer_post_only()
    {
        var post = await RawClient.PostFormAsync(server.Server.BaseAddress, HomeEndpoints.BreakingNews, ("Name", "Vega1"));
        Assert.Equal(405, post.Status);
        var get = await RawClient.SendAsync(server.Server.BaseAddress, HttpMethod.Get, HomeEndpoints.CheckBan);
        Assert.Equal(405, get.Status);
        // The value of f counts as well as the path: an unknown one is not found (404), whereas a
        // wrong method on a known endpoint gives 405.
        Assert.Equal(404, (await RawClient.SendAsync(server.Server.BaseAddress, HttpMethod.Get, "/breakingNews.php?f=Other")).Status);
    }

    [Fact]
    public async Task An_event_is_granted_once_per_account_even_when_asked_for_several_times_at_once()
    {
        Assert.Contains("Error", (await Event(0)).Text); // no event running
        Admin.Do(server, "set-event", "Launch Event", "50", "20", "1");

        // ToList starts the six requests at once and keeps them. Left lazy, the query would send
        // new requests each time it was enumerated below.
        var burst = Enumerable.Range(0, 6).Select(_ => device.Http.GetSpecialEvent(HomeServiceRequests.SpecialEventForm("Vega1", "starlight9", "1.0"))).ToList();
        await Task.WhenAll(burst.Select(r => r.Completion));
        // Which request wins is not fixed, so the granted one is found by its reply, and Single
        // fails if two were granted.
        var granted = Assert.Single(burst, r => SpecialEventReplies.Read(r, out _) == SpecialEventRead.Offer);
        Assert.Equal("Launch Event.50.20.1", granted.Text);
        Assert.All(burst.Where(r => r != granted), r => Assert.Contains("Error", r.Text));
        Assert.Contains("Error", (await Event(0)).Text);
        // The refused login must not use up the grant: the same account gets its offer on the next
        // line.
        Assert.Contains("Error", (await Event(1, password: "wrong-pass1")).Text);
        Assert.Equal("Launch Event.50.20.1", (await Event(1)).Text); // each account once

        // The save carries the flag, so the special-flags pull agrees with what the event granted.
        Assert.Equal("1", ServerReply.Split((await device.Http.GetSpecialAchievements("Vega1", "starlight9", "1.0").Done()).Text)[0]);
        // Deneb3 has not asked for the event, so its flag is still 0.
        Assert.Equal("0", ServerReply.Split((await device.Http.GetSpecialAchievements("Deneb3", "swanstar99", "1.0").Done()).Text)[0]);

        // Set again with other amounts, it is the same event; a new one is offered afresh.
        Admin.Do(server, "set-event", "LaunchEvent", "80", "-1", "1");
        // "LaunchEvent" and "Launch Event" differ only by the space, which the event's key leaves
        // out, so this account counts as served.
        Assert.Contains("Error", (await Event(0)).Text);
        Admin.Do(server, "set-event", "10'000 Downloads Event", "30", "-1", "0");
        Assert.Equal("10'000 Downloads Event.30.-1.0", (await Event(0)).Text);
        Admin.Do(server, "end-event");
        // This player has not been granted an event before, so the error can only come from the
        // event having ended, not from an earlier grant.
        Assert.Contains("Error", (await Event(2)).Text);
    }

    [Fact]
    public async Task A_code_credits_each_account_once_and_a_second_use_is_refused()
    {
        const string code = "QEL-LAUNCH-2024-ABCDEFGH";
        Admin.Do(server, "add-code", code, "yellow", "100");

        // Four overlapping uses by one account: a check for earlier use that is separate from
        // recording it could credit more than one of them.
        var burst = Enumerable.Range(0, 4).Select(_ => device.Http.SendPromotionCode("Vega1", "starlight9", code, "1.0")).ToList();
        await Task.WhenAll(burst.Select(r => r.Completion));
        var credited = Assert.Single(burst, r => r.Text == "100 yellow coins");
        Assert.All(burst.Where(r => r != credited), r => Assert.Equal(PromotionReplies.AlreadyUsed, r.Text));
        // Surrounding spaces and letter case are ignored. The reply is "already used" rather than
        // "invalid", which shows that the altered text was matched to the same code.
        Assert.Equal("Code already used", (await Code(0, "  " + code.ToLowerInvariant() + " ")).Text);
        Assert.Equal("100 yellow coins", (await Code(1, code)).Text);
        // The login is refused before the code counts as used; Deneb3 is still credited with it
        // further down.
        Assert.Equal("Error", (await device.Http.SendPromotionCode("Deneb3", "wrong-pass1", code, "1.0").Done()).Text);

        // These are a code wrong in its last letter, an empty one, a quote that would alter SQL
        // built from text, a wildcard that would match any code in a LIKE, and one of 65
        // characters.
        foreach (var guess in new[] { "QEL-LAUNCH-2024-ABCDEFGX", "", "x' OR '1'='1", "%", new string('A', 65) })
            Assert.Equal(PromotionReplies.InvalidCode, (await Code(2, guess)).Text);

        // Removed and added again (even with another reward), it still credits nobody twice.
        Admin.Do(server, "remove-code", code);
        Assert.Equal(PromotionReplies.InvalidCode, (await Code(2, code)).Text);
        Admin.Do(server, "add-code", code, "orange", "5");
        // Uses outlive the removal of a code, so Vega1 is still refused, while Deneb3, not
        // credited before, gets the new reward.
        Assert.Equal("Code already used", (await Code(0, code)).Text);
        Assert.Equal("5 orange coins", (await Code(2, code)).Text);
        Admin.Do(server, "add-code", "EXP-BOOST", "experience", "250");
        Assert.Equal("250 experience", (await Code(2, "EXP-BOOST")).Text);
    }

    [Fact]
    public async Task Donations_are_the_accounts_own_and_the_users_total_adds_everyone()
    {
        Assert.Equal("0", (await device.Http.GetUsersDonations().Done()).Text);
        Assert.Equal("0", (await device.Http.GetAccountDonations("Vega1", "starlight9", "1.0").Done()).Text);

        Admin.Do(server, "set-donations", "Vega1", "12.50");
        // The name is given in lower case and must still reach the account registered as Rigel2.
        Admin.Do(server, "set-donations", "rigel2", "30");
        Admin.Do(server, "set-anonymous-donations", "7.25");

        // Trailing zeros are dropped on the wire: 12.50 is sent as 12.5.
        Assert.Equal("12.5", (await device.Http.GetAccountDonations("Vega1", "starlight9", "1.0").Done()).Text);
        Assert.Equal("30", (await device.Http.GetAccountDonations("Rigel2", "bluegiant9", "1.0").Done()).Text);
        // The total includes anonymous donations: 12.50 + 30 + 7.25 = 49.75.
        Assert.Equal("49.75", (await device.Http.GetUsersDonations().Done()).Text);
        // The password is Rigel2's: one that is valid for another account does not open this one.
        Assert.Equal("Error", (await device.Http.GetAccountDonations("Vega1", "bluegiant9", "1.0").Done()).Text);

        // The command replaces the amount rather than adding to it, so 0 takes Vega1 out of the
        // total and leaves 30 + 7.25 = 37.25.
        Admin.Do(server, "set-donations", "Vega1", "0");
        Assert.Equal("37.25", (await device.Http.GetUsersDonations().Done()).Text);
    }
}
