/*
 * Runs a server for each test case and drives it as a device would, through TestWorld's HTTP
 * client or as raw form posts, with administrator commands sent by Admin.Do. InitializeAsync
 * registers two unbanned accounts before the test body, and DisposeAsync ends the server after it,
 * so no ban carries over from case to case. The tests ban the first account, compare what it, a
 * caller with a wrong password and the second account are told, then read the server's store to
 * see what was kept. The ban check answers 200 even for a banned account, while the other refused
 * requests answer 403.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>Bans: the check's explicit forms, and a banned account's requests refused by the server itself.</summary>
public sealed class BanTests : IAsyncLifetime
{
    private const string Outlaw = "Outlaw1", OutlawPassword = "wanted-123";
    private const string Citizen = "Citizen1", CitizenPassword = "lawful-123";
    /// <summary>
    /// Used both by the add-code command and by the form that redeems it, so the two must stay
    /// equal.
    /// </summary>
    private const string Code = "QEL-LAUNCH-CODE-ABCDEFGH";

    /// <summary>
    /// Both fields are set in InitializeAsync, which xUnit awaits before the test body; null! only
    /// quiets the compiler until then.
    /// </summary>
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        // The server comes first because the device needs its base address.
        server = await TestServer.StartAsync();
        device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register(Outlaw, OutlawPassword, "1.0").Done();
        await device.Http.Register(Citizen, CitizenPassword, "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        // The client goes before the server it talks to.
        device.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Returns the finished request rather than its text, because the tests need the status as well
    /// and BanReplies.Read takes the whole request.
    /// </summary>
    private async Task<GameRequest> Check(string name, string password) => await device.Http.CheckBan(name, password, "1.0").Done();

    [Fact]
    public async Task The_check_answers_in_its_two_explicit_forms_and_tells_a_reason_only_to_the_account_itself()
    {
        Assert.Equal(BanReplies.NotBanned, (await Check(Outlaw, OutlawPassword)).Text);
        Assert.Equal(BanReplies.NotBanned, (await Check("", "")).Text); // no account yet: nothing to ban

        // The markup, spaces and digit in the reason show that it travels through the command and
        // the reply unchanged.
        Admin.Do(server, "ban", Outlaw, "Cheating at <b>galaxy 3</b>");
        var banned = await Check(Outlaw, OutlawPassword);
        Assert.Equal((200, "Banned: Cheating at <b>galaxy 3</b>"), (banned.StatusCode, banned.Text));
        // Read splits the same reply into a state and a reason, with the "Banned: " prefix taken
        // off.
        Assert.Equal(BanState.Banned, BanReplies.Read(banned, out var reason));
        Assert.Equal("Cheating at <b>galaxy 3</b>", reason);

        // A wrong password is no answer at all: the device keeps what it knew, and learns no reason.
        var guess = await Check(Outlaw, "not-the-pass");
        Assert.Equal(403, guess.StatusCode);
        Assert.DoesNotContain("Cheating", guess.Text);
        // A 403 must read as Unknown and not as NotBanned, or a mistyped password would look like
        // a lifted ban.
        Assert.Equal(BanState.Unknown, BanReplies.Read(guess, out _));
        Assert.Equal(BanReplies.NotBanned, (await Check(Citizen, CitizenPassword)).Text);
        // Names match in any case, as they do at login.
        Assert.StartsWith(BanReplies.BannedPrefix, (await Check("OUTLAW1", OutlawPassword)).Text);

        Admin.Do(server, "unban", Outlaw);
        Assert.Equal(BanReplies.NotBanned, (await Check(Outlaw, OutlawPassword)).Text);
    }

    /// <summary>Every request that acts for the account, with its form.</summary>
    private static (string Name, string Value)[] FormFor(string route, string name, string password)
    {
        (string, string)[] account = { (Fields.Name, name), (Fields.Password, password), (Fields.AppVersion, "1.0") };
        // Both pushes send their fields in SaveLayout's order, with the real name, password and
        // version and "7" everywhere else, so a stored push would show up as sevens in a save that
        // should hold zeros. Routes that need only the account fall to the last arm; a new route
        // with fields of its own needs an arm here.
        return route switch
        {
            Endpoints.PushStats => SaveLayout.StatsPushOrder.Select(f => (f, f == Fields.Name ? name : f == Fields.Password ? password : f == Fields.AppVersion ? "1.0" : "7")).ToArray(),
            Endpoints.PushQuestLine => SaveLayout.QuestPushOrder.Select(f => (f, f == Fields.Name ? name : f == Fields.Password ? password : f == Fields.AppVersion ? "1.0" : "7")).ToArray(),
            Endpoints.PostScore => new[] { (Fields.Name, name), (Fields.Password, password), (Fields.Score, "900"), (Fields.AppVersion, "1.0"), (Fields.LevelName, "2"), (Fields.StagesPassCode, "") },
            Endpoints.PostBlurredScore => new[] { (Fields.Name, name), (Fields.Password, password), (Fields.Score, "900"), (Fields.LevelName, "2"), (Fields.AppVersion, "1.0") },
            Endpoints.AssociateEmail => new[] { (Fields.Name, name), (Fields.Password, password), (Fields.Email, "outlaw@stars.example") },
            HomeEndpoints.PromotionCode => new[] { (Fields.Name, name), (Fields.Password, password), (HomeServiceRequests.CodeField, Code), (Fields.AppVersion, "1.0") },
            _ => account,
        };
    }

    [Theory]
    [InlineData(Endpoints.Login)]
    [InlineData(Endpoints.PullSave)]
    [InlineData(Endpoints.PushStats)]
    [InlineData(Endpoints.PushQuestLine)]
    [InlineData(Endpoints.PostScore)]
    [InlineData(Endpoints.PostBlurredScore)]
    [InlineData(Endpoints.SpecialAchievements)]
    [InlineData(Endpoints.AssociateEmail)]
    [InlineData(HomeEndpoints.SpecialEvent)]
    [InlineData(HomeEndpoints.AccountDonations)]
    [InlineData(HomeEndpoints.PromotionCode)]
    public async Task A_banned_account_is_answered_with_its_ban_and_nothing_it_sends_is_kept(string route)
    {
        // The event and the code must exist before the refused request, or there would be nothing
        // for it to use up.
        Admin.Do(server, "set-event", "Launch Event", "50", "20", "1");
        Admin.Do(server, "add-code", Code, "yellow", "100");
        Admin.Do(server, "ban", Outlaw, "Botting");

        var refused = await RawClient.PostFormAsync(server.Server.BaseAddress, route, FormFor(route, Outlaw, OutlawPassword));
        // The body is the same text the ban check gives, but under 403.
        Assert.Equal((403, "Banned: Botting"), refused);
        // Someone without the password gets the endpoint's own answer, never the ban or its reason.
        var stranger = await RawClient.PostFormAsync(server.Server.BaseAddress, route, FormFor(route, Outlaw, "not-the-pass"));
        Assert.DoesNotContain("Botting", stranger.Text);
        // Other accounts are served as usual.
        Assert.NotEqual(403, (await RawClient.PostFormAsync(server.Server.BaseAddress, route, FormFor(route, Citizen, CitizenPassword))).Status);

        // The ban is lifted first, since the last two checks make real requests as this account.
        Admin.Do(server, "unban", Outlaw);
        var account = (await server.Store.FindByName(Outlaw))!;
        Assert.Null(account.Email);
        // The creation date and indexes 14 to 17 are left out of the comparison; the other values
        // must still be "0", where a kept push would have left "7".
        Assert.All((await server.Store.ReadSave(account)).Where((_, i) => i != SaveLayout.AccountCreationDateIndex && i is < 14 or > 17), v => Assert.Equal("0", v));
        // Level 2 is the level both score forms name, so a kept 900 would be found here or among
        // the blurred scores below.
        Assert.Null(await server.Store.BestScore(account.Id, 2, blurred: false, ""));
        Assert.Null(await server.Store.BestScore(account.Id, 2, blurred: true, ""));
        // The event and the code were not used up by the refused request.
        Assert.Equal(SpecialEventRead.Offer, SpecialEventReplies.Read(await device.Http.GetSpecialEvent(HomeServiceRequests.SpecialEventForm(Outlaw, OutlawPassword, "1.0")).Done(), out _));
        Assert.Equal("100 yellow coins", (await device.Http.SendPromotionCode(Outlaw, OutlawPassword, Code, "1.0").Done()).Text);
    }

    [Theory]
    [InlineData("Ame\u0301lie")] // decomposed: the same name once in NFC
    [InlineData("\uff21m\u00e9lie")] // a full-width A: another name that folds to this one's key
    public async Task Another_spelling_of_a_banned_name_is_the_same_banned_account(string spelling)
    {
        // Registered with the single character U+00E9; the request below sends the other spelling
        // with the right password, so only the name lookup is under test.
        await device.Http.Register("Am\u00e9lie", "password-ok", "1.0").Done();
        Admin.Do(server, "ban", "Am\u00e9lie", "Botting");

        var other = await RawClient.PostFormAsync(server.Server.BaseAddress, Endpoints.PullSave,
            (Fields.Name, spelling), (Fields.Password, "password-ok"), (Fields.AppVersion, "1.0"));

        Assert.Equal((403, "Banned: Botting"), other);
    }

    [Fact]
    public async Task A_banned_account_can_still_free_its_device()
    {
        Admin.Do(server, "ban", Outlaw, "Botting");
        // Device logout is let through for a banned account, unlike the routes in the theory
        // above.
        Assert.True(InfiniteReplies.IsDeviceLogoutOk(await device.Http.DeviceLogout(Outlaw, OutlawPassword, "1.0").Done()));
        Assert.False((await server.Store.FindByName(Outlaw))!.Bound);
        // The refused login reads as a connection failure on the device, and the check after it
        // shows that the attempt did not bind the account again.
        Assert.Equal(LoginReply.ConnectionFailure, InfiniteReplies.ReadLogin(await device.Http.Login(Outlaw, OutlawPassword, "1.0").Done(), out _));
        Assert.False((await server.Store.FindByName(Outlaw))!.Bound);
    }
}
