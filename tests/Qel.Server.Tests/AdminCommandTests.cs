/*
 * Runs the administrator's commands on the database file of a test server and checks what they
 * print, refuse and change. Every test starts with one registered account, Outlaw1, so that
 * commands naming a player have a real target. Admin.Run gives the exit code, output and error
 * text; Admin.Do gives the printed text and is used where a command should succeed.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The administrator's commands: what they refuse, and that they work on the running server's file.</summary>
public sealed class AdminCommandTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        using var device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register("Outlaw1", "wanted-123", "1.0").Done();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Code 1 goes with a value that is refused, code 2 with a missing argument or an unknown
    /// command. For an event's third argument 0 and -2 are refused, while -1 is accepted in
    /// Show_lists_what_is_set.
    /// </summary>
    [Theory]
    [InlineData(1, "set-task", "Break-the-record", "10")]          // the client cuts a name at "-"
    [InlineData(1, "set-task", "Asteroids", "-5")]
    [InlineData(1, "set-task", "Asteroids", "lots")]
    [InlineData(1, "set-event", "Mystery Event", "10", "5", "1")]  // a flag only for an event the game knows
    [InlineData(1, "set-event", "Launch Event", "0", "5", "0")]
    [InlineData(1, "set-event", "Launch Event", "10", "-2", "0")]
    [InlineData(1, "set-event", "Launch Event", "10001", "5", "0")]
    [InlineData(1, "set-event", "Launch Event", "10", "0", "0")]
    [InlineData(1, "set-event", "Launch.Event", "10", "5", "0")]   // "." separates the reply's fields
    [InlineData(1, "set-event", "Launch Event", "10", "5", "2")]
    [InlineData(1, "add-code", "GIFT-1", "gold", "10")]
    [InlineData(1, "add-code", "GIFT-1", "yellow", "0")]
    [InlineData(1, "add-code", "GIFT 1", "yellow", "10")]
    [InlineData(1, "ban", "Nobody99", "Spam")]
    [InlineData(1, "ban", "Outlaw1", "x")]                           // a reason short enough to read as no ban
    [InlineData(1, "set-donations", "Outlaw1", "1.234")]
    [InlineData(1, "set-donations", "Outlaw1", "-3")]
    [InlineData(1, "set-news", "two\nlines")]
    [InlineData(2, "set-news")]
    [InlineData(2, "frobnicate")]
    public async Task A_refused_command_says_why_and_changes_nothing(int exitCode, params string[] args)
    {
        // The listing taken before and after shows that settings, events and codes are untouched.
        var before = Admin.Do(server, "show");
        var (code, _, error) = Admin.Run(server.DatabasePath, args);
        Assert.Equal(exitCode, code);
        Assert.StartsWith("qel-server admin: ", error);
        Assert.Equal(before, Admin.Do(server, "show"));
        var home = new HomeStore(server.OpenDatabase());
        var id = (await server.Store.FindByName("Outlaw1"))!.Id;
        // The ban and donation cases name Outlaw1, so its ban reason and donations are read
        // straight from the store and must still be null and 0.
        Assert.Equal((null, 0L), (await home.BanReason(id), await home.DonationCents(id)));
    }

    /// <summary>Every kind of field the campaign seeder takes is named in the help.</summary>
    [Theory]
    [InlineData("level")]
    [InlineData("exp")]
    [InlineData("ability_points")]
    [InlineData("stat_points")]
    [InlineData("talent_points")]
    [InlineData("talents1")]
    [InlineData("tank.5=3")]
    public void Help_names_each_campaign_seed_field(string field)
    {
        var (code, output, _) = Admin.Run(server.DatabasePath, "help");
        Assert.Equal(0, code);
        Assert.Contains(field, output);
    }

    [Fact]
    public void Show_lists_what_is_set()
    {
        Admin.Do(server, "set-news", "Hello pilots");
        Admin.Do(server, "set-event", "Launch Event", "50", "-1", "1");
        Admin.Do(server, "add-code", "GIFT-1", "orange", "5");
        var shown = Admin.Do(server, "show");
        Assert.Contains("news: Hello pilots", shown);
        // The event's fields are joined with ".", which is why a name such as Launch.Event is
        // refused.
        Assert.Contains("event: Launch Event.50.-1.1", shown);
        // The colour comes before the amount in the command, but after it in the listing.
        Assert.Contains("code: GIFT-1 5 orange coins", shown);
    }

    [Fact]
    public async Task A_database_from_before_the_home_services_is_brought_up_to_date_with_its_accounts()
    {
        // Stops only the inner server, so the file stays and can be changed while nothing is
        // serving from it.
        await server.Server.DisposeAsync();
        foreach (var table in new[] { "server_settings", "bans", "special_event", "event_grants", "promotion_codes", "promotion_uses", "donations" })
            server.Execute("DROP TABLE " + table);
        // Dropping the tables is not enough: the version rows above 1 have to go too, or the file
        // would still claim to be up to date.
        server.Execute("DELETE FROM schema_version WHERE version > 1");

        // The command brings the file up to date itself, and a server started on it afterwards serves both.
        Admin.Do(server, "ban", "Outlaw1", "Old cheats");
        await server.StartServerAsync();
        // The device is made after the restart so that it takes the address of the new server. The
        // account dates from before the wind-back, so the reply also shows that accounts survive
        // the update.
        using var device = new TestWorld(server.Server.BaseAddress);
        Assert.Equal("Banned: Old cheats", (await device.Http.CheckBan("Outlaw1", "wanted-123", "1.0").Done()).Text);
    }
}
