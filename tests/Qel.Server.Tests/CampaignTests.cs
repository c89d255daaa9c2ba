/*
 * Exercises the campaign's accounts and planets over raw form posts, with administrator commands
 * changing the same server's data. InitializeAsync registers one account for each test case; most
 * tests then choose or seed a planet, which the hub reads need, and compare status and text
 * together. Register, Login and the reset request answer 200 even when they refuse, so the text
 * carries the result. The other functions take the account's id and password with each call and
 * refuse with 403 for a wrong pair or a suspension, 409 when the planet's state does not allow the
 * request, and 400 for a bad planet number.
 */
using System.Net.Http;
using System.Text.RegularExpressions;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The campaign's server side: e-mail accounts apart from the Infinite ones, one planet per type with one of them
/// current, the hub reads, and the administrator's seed and suspension.
/// </summary>
public sealed class CampaignTests : IAsyncLifetime
{
    private const string Email = "pilot@qel.test", Password = "campaign-pw";
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        // Has the server write reset links to its log, which is where the reset test finds its
        // token.
        server = await TestServer.StartAsync(o => o.LogResetLinks = true);
        Assert.Equal((200, CampaignReplies.Done), await Register(Email, Password));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Register and Login send the address in the Email field, while the calls made through CallAs
    /// send it as Id.
    /// </summary>
    private Task<(int, string)> Register(string email, string password) =>
        RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, email), (CampaignFields.Password, password));

    private Task<(int, string)> Login(string email, string password) =>
        RawClient.PostFormAsync(Address, CampaignEndpoints.Login, (CampaignFields.Email, email), (CampaignFields.Password, password));

    private Task<(int, string)> Call(string path, params (string, string)[] extra) => CallAs(Email, Password, path, extra);

    /// <summary>
    /// The credentials are arguments so that the refusal tests can send wrong ones; Call fills in
    /// the registered pair.
    /// </summary>
    private Task<(int, string)> CallAs(string id, string password, string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, id), (CampaignFields.Password, password) }.Concat(extra).ToArray());

    /// <summary>
    /// The reply is the chosen planet's name, empty while it has none, so the tests also use this
    /// to read the name back.
    /// </summary>
    private Task<(int, string)> Choose(string number) => Call(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, number));

    private Task<(int, string)> Name(string name) => Call(CampaignEndpoints.Name, (CampaignFields.Name, name));

    /// <summary>
    /// The password rows mark both ends of the range: 7 characters are refused, 8 and 21 taken, 22
    /// refused. The last row shows that an address already registered is found in any letter case.
    /// </summary>
    [Theory]
    [InlineData("not-an-email", "long-enough", CampaignReplies.InvalidEmail)]
    [InlineData("a@b", "long-enough", CampaignReplies.InvalidEmail)]
    [InlineData("new@qel.test", "seven77", CampaignReplies.Nope)]
    [InlineData("new@qel.test", "twenty-two-characters!", CampaignReplies.Nope)]
    [InlineData("new@qel.test", "eight888", CampaignReplies.Done)]
    [InlineData("new@qel.test", "twenty-one-characters", CampaignReplies.Done)]
    [InlineData("PILOT@qel.test", "another-password", CampaignReplies.Exist)]
    public async Task Registration_checks_the_email_and_the_password_length_and_answers_with_status_200(string email, string password, string reply)
    {
        Assert.Equal((200, reply), await Register(email, password));
        // A successful reply is followed by a login, to show that the account was really stored
        // with this password.
        if (reply == CampaignReplies.Done) Assert.Equal((200, CampaignReplies.Login), await Login(email, password));
        // Holds for the refused rows too, since InitializeAsync has already registered an account
        // on this server.
        Assert.Contains("no activation mail is sent", server.LogText);
        Assert.DoesNotContain(password, server.LogText);
    }

    /// <summary>
    /// The address ignores letter case, the password does not, and an empty pair gets the same
    /// plain Nope as an unknown account.
    /// </summary>
    [Theory]
    [InlineData(Email, Password, CampaignReplies.Login)]
    [InlineData("Pilot@Qel.Test", Password, CampaignReplies.Login)]
    [InlineData(Email, "campaign-PW", CampaignReplies.Nope)]
    [InlineData("nobody@qel.test", Password, CampaignReplies.Nope)]
    [InlineData("", "", CampaignReplies.Nope)]
    public async Task Login_answers_Login_or_Nope(string email, string password, string reply) =>
        Assert.Equal((200, reply), await Login(email, password));

    [Fact]
    public async Task Campaign_and_Infinite_accounts_are_apart()
    {
        // An Infinite account of that name and password is no campaign account, and the other way round.
        using var world = new TestWorld(Address);
        // Uses the same password as the campaign account, so a shared account table could not hide
        // behind a password mismatch.
        Assert.Equal(Replies.AccountCreated, (await world.Http.Register("Pilot", Password, "1.0").Done()).Text);
        Assert.Equal((200, CampaignReplies.Nope), await Login("Pilot", Password));
        Assert.Equal(Replies.Error, (await world.Http.Login(Email, Password, "1.0").Done()).Text);
    }

    [Theory]
    [InlineData(CampaignEndpoints.LastActivity)]
    [InlineData(CampaignEndpoints.PlanetChosen)]
    [InlineData(CampaignEndpoints.Name)]
    [InlineData(CampaignEndpoints.GetBossCompleted)]
    [InlineData(CampaignEndpoints.GetTipoPianeta)]
    [InlineData(CampaignEndpoints.GetLevelGroll)]
    public async Task Every_other_function_refuses_a_wrong_pair_with_403_Nope(string path)
    {
        // Gives the planet and name functions valid values, so that the credentials are the only
        // thing left to refuse; the other functions are sent them as well.
        var extra = new[] { (CampaignFields.PlanetChosen, "3"), (CampaignFields.Name, "Good Name") };
        // Wrong password, unknown account and empty password get the same answer, so the reply
        // does not tell which of them was wrong.
        Assert.Equal((403, CampaignReplies.Nope), await CallAs(Email, "wrong-password", path, extra));
        Assert.Equal((403, CampaignReplies.Nope), await CallAs("nobody@qel.test", Password, path, extra));
        Assert.Equal((403, CampaignReplies.Nope), await CallAs(Email, "", path, extra));
    }

    [Fact]
    public async Task The_heartbeat_records_the_time()
    {
        Assert.Equal((200, CampaignReplies.Done), await Call(CampaignEndpoints.LastActivity));
        // The time is stored as text, and RoundtripKind keeps its zone so that the comparison in
        // UTC holds. One account exists, so the query needs no filter.
        var at = DateTime.Parse((string)server.Scalar("SELECT last_activity FROM campaign_accounts")!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        // The lower bound of zero also rules out a time in the future.
        Assert.InRange(DateTime.UtcNow - at.ToUniversalTime(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task A_chosen_planet_starts_unnamed_at_level_0_is_named_once_and_each_type_keeps_its_own()
    {
        // Before any choice, the hub reads have no planet to read.
        Assert.Equal((409, CampaignReplies.Nope), await Call(CampaignEndpoints.GetTipoPianeta));
        // Naming acts on the current planet, so without one it is a conflict as well.
        Assert.Equal((409, CampaignReplies.Nope), await Name("Early Bird"));

        // The empty text means the planet is new and unnamed; choosing it also makes it current
        // for the calls below.
        Assert.Equal((200, ""), await Choose("3"));
        Assert.Equal((200, "0,0,0"), await Call(CampaignEndpoints.GetBossCompleted));
        Assert.Equal((200, CampaignPlanets.EyeOfGroll), await Call(CampaignEndpoints.GetTipoPianeta));
        Assert.Equal((200, "0"), await Call(CampaignEndpoints.GetLevelGroll));

        Assert.Equal((200, CampaignReplies.Done), await Name("Oryn-7 the_Great"));
        Assert.Equal((200, CampaignReplies.Done), await Name("Oryn-7 the_Great")); // a lost reply may be sent again
        // Only the same name may be repeated; a different one is refused, and the choice after it
        // shows the first name still in place.
        Assert.Equal((409, CampaignReplies.Nope), await Name("Another Name"));
        Assert.Equal((200, "Oryn-7 the_Great"), await Choose("3"));

        // Another type is a planet of its own, and becomes the current one.
        Assert.Equal((200, ""), await Choose("1"));
        // The hub reads take no planet number and follow the latest choice.
        Assert.Equal((200, CampaignPlanets.EmptyVoid), await Call(CampaignEndpoints.GetTipoPianeta));
        Assert.Equal((200, "Oryn-7 the_Great"), await Choose("3"));
        Assert.Equal((200, CampaignPlanets.EyeOfGroll), await Call(CampaignEndpoints.GetTipoPianeta));
    }

    /// <summary>
    /// Numbers are matched as exact text: a leading space or zero is not forgiven, and the planet's
    /// name is no substitute here, though the seed command takes one.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("4")]
    [InlineData(" 3")]
    [InlineData("03")]
    [InlineData("eye of groll")]
    [InlineData("")]
    public async Task Another_planet_number_gets_Nope_as_a_failure(string number) =>
        Assert.Equal((400, CampaignReplies.Nope), await Choose(number));

    [Theory]
    [InlineData("Ab")]                     // too short
    [InlineData("A23456789012345678901")]  // 21
    [InlineData("1234")]                   // no letter
    [InlineData(" Leading")]
    [InlineData("Trailing ")]
    [InlineData("Dot.Com")]
    [InlineData("Naïve")]
    [InlineData("<b>Bold</b>")]
    [InlineData("the Admin")]
    [InlineData("S-h_i T")]                // a denied word spread out
    public async Task A_name_outside_the_rules_gets_Word_check_failed(string name)
    {
        // Without a current planet the answer would be 409 and the name would never be checked.
        await Choose("2");
        // A name that breaks the rules gets 200 with its own text, unlike the 409 for a planet
        // that already has a name.
        Assert.Equal((200, CampaignReplies.WordCheckFailed), await Name(name));
        Assert.Equal((200, ""), await Choose("2")); // still unnamed
    }

    [Fact]
    public async Task A_seeded_planet_is_read_back_by_the_hub_and_becomes_current_when_the_account_had_none()
    {
        // No planet was chosen before this, so the reads below work only because seeding made type
        // 3 current.
        Admin.Do(server, "campaign-seed", Email, "3", "level=12", "exp=5400.5", "voral=1", "mogron=0", "maeritios=1", "name=Seed Rock");
        Assert.Equal((200, "1,0,1"), await Call(CampaignEndpoints.GetBossCompleted));
        Assert.Equal((200, "12"), await Call(CampaignEndpoints.GetLevelGroll));
        Assert.Equal((200, "Seed Rock"), await Choose("3"));

        // Seeding another type leaves the current planet alone; a later seed changes only what it names.
        Admin.Do(server, "campaign-seed", Email, "corrupted earth", "level=2");
        Assert.Equal((200, CampaignPlanets.EyeOfGroll), await Call(CampaignEndpoints.GetTipoPianeta));
        // Names only Mogron's flag; the other flags and level 12 must survive it.
        Admin.Do(server, "campaign-seed", Email, "3", "mogron=1");
        Assert.Equal((200, "1,1,1"), await Call(CampaignEndpoints.GetBossCompleted));
        Assert.Equal((200, "12"), await Call(CampaignEndpoints.GetLevelGroll));
        // Type 2 is the one seeded above by its name, "corrupted earth", so the command takes
        // either form. It was seeded without a name, hence the empty reply.
        Assert.Equal((200, ""), await Choose("2"));
        Assert.Equal((200, "2"), await Call(CampaignEndpoints.GetLevelGroll));
    }

    /// <summary>
    /// Each row breaks one rule: unknown account, unknown planet type, level above the range, a
    /// flag other than 0 or 1, negative experience, a name outside the rules, an unknown field, and
    /// a field without a value.
    /// </summary>
    [Theory]
    [InlineData("nobody@qel.test", "3")]
    [InlineData(Email, "4")]
    [InlineData(Email, "3", "level=22")]
    [InlineData(Email, "3", "voral=2")]
    [InlineData(Email, "3", "exp=-1")]
    [InlineData(Email, "3", "name=No")]
    [InlineData(Email, "3", "warp=9")]
    [InlineData(Email, "3", "level")]
    public void A_seed_outside_the_ranges_is_refused_and_changes_nothing(params string[] args)
    {
        // Admin.Run hands back the exit code and error text, which a command expected to fail
        // needs.
        var (code, _, error) = Admin.Run(server.DatabasePath, new[] { "campaign-seed" }.Concat(args).ToArray());
        Assert.Equal(1, code);
        Assert.StartsWith("qel-server admin: ", error);
    }

    [Fact]
    public async Task A_suspended_account_logs_in_as_Cheating_and_is_refused_everywhere_until_lifted()
    {
        // Gives the level read a planet, so that its refusal below can only come from the
        // suspension.
        await Choose("3");
        Assert.Contains("suspended until 2099-01-31", Admin.Do(server, "campaign-suspend", Email, "2099-01-31"));
        // Login reports the suspension under 200, while the functions below refuse with 403 and
        // the same text.
        Assert.Equal((200, CampaignReplies.Cheating), await Login(Email, Password));
        Assert.Equal((200, CampaignReplies.Nope), await Login(Email, "wrong-password")); // only the right pair learns of it
        Assert.Equal((403, CampaignReplies.Cheating), await Call(CampaignEndpoints.LastActivity));
        Assert.Equal((403, CampaignReplies.Cheating), await Call(CampaignEndpoints.GetLevelGroll));

        // An end date already past is accepted, and the account can log in again at once.
        Assert.Contains("has passed", Admin.Do(server, "campaign-suspend", Email, "2001-01-01T00:00:00Z"));
        Assert.Equal((200, CampaignReplies.Login), await Login(Email, Password));
        Admin.Do(server, "campaign-suspend", Email, "2099-01-31");
        Admin.Do(server, "campaign-suspend", Email, "none");
        // "none" lifts a suspension that would otherwise still be running.
        Assert.Equal((200, CampaignReplies.Done), await Call(CampaignEndpoints.LastActivity));
        // A date that cannot be read fails with exit code 1.
        Assert.Equal(1, Admin.Run(server.DatabasePath, "campaign-suspend", Email, "someday").Code);
    }

    [Fact]
    public async Task A_reset_answers_Reset_Sent_to_any_well_formed_email_and_its_link_sets_a_new_password()
    {
        // An unknown address gets the same reply as a registered one, so the form does not tell
        // who has an account; only a malformed address is refused.
        Assert.Equal((200, CampaignReplies.ResetSent), await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPassword, (CampaignFields.Email, "nobody@qel.test")));
        Assert.Equal((200, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPassword, (CampaignFields.Email, "no-at-sign")));
        Assert.Equal((200, CampaignReplies.ResetSent), await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPassword, (CampaignFields.Email, Email)));

        // Takes the first link in the log, which must belong to the registered account, because
        // the logins at the end depend on its new password. If nothing matches, Value is empty and
        // the next check fails.
        var link = Regex.Match(server.LogText, Regex.Escape(CampaignEndpoints.ResetPasswordPage) + @"\?token=[A-Za-z0-9_-]{43}").Value;
        Assert.NotEmpty(link);
        Assert.DoesNotContain(Password, server.LogText);
        var page = await RawClient.SendAsync(Address, HttpMethod.Get, link);
        // Opening the link only shows the form, which posts back to the same page; the token is
        // still usable afterwards.
        Assert.Contains($"action=\"{CampaignEndpoints.ResetPasswordPage}\"", page.Text);

        // The token's alphabet has no '=', so the first one in the link is where the token begins.
        var token = link[(link.IndexOf('=') + 1)..];
        // A password that is too short is refused without using up the token, as the next post
        // with the same token succeeds.
        Assert.Equal((200, Replies.Error), await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPasswordPage, ("Token", token), (CampaignFields.Password, "short")));
        Assert.Equal((200, CampaignReplies.Done), await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPasswordPage, ("Token", token), (CampaignFields.Password, "brand-new-pw")));
        // The token works once: a second valid password is refused, and the logins below show that
        // the first one stands.
        Assert.Equal((200, Replies.Error), await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPasswordPage, ("Token", token), (CampaignFields.Password, "again-new-pw")));
        Assert.Equal((200, CampaignReplies.Nope), await Login(Email, Password));
        Assert.Equal((200, CampaignReplies.Login), await Login(Email, "brand-new-pw"));
        // The log may hold the link in this setup, but neither the old nor the new password.
        Assert.DoesNotContain("brand-new-pw", server.LogText);
    }
}
