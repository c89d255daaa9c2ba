/*
 * Runs the galaxy chat against a live test server over HTTP, with `device.Http` acting as the game
 * client. xUnit makes a new instance of the class for each test, so each starts with its own
 * server and freshly registered accounts. In the first class the server's time comes from a clock
 * that moves only when a test moves it, which lets limits be crossed exactly. Reading goes in two
 * steps: ask for an index, then fetch the log with it. The second class posts as a player, then
 * lists and deletes the message through the administrator's commands on the same database.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The galaxy chat's server: indexes, the composed log, posting and reporting limits.</summary>
public sealed class ChatTests : IAsyncLifetime
{
    /// <summary>
    /// Tests pick players by position and also use the names literally, so the order matters.
    /// Position 0 is left at level 0 for the refusals, and position 1 has markup in its name to
    /// test the escaping.
    /// </summary>
    private static readonly (string Name, string Password)[] Players =
        { ("Vega1", "starlight9"), ("<i>Zed</i>", "bluegiant9"), ("Deneb3", "swanstar99"), ("Altair4", "eaglestar9"), ("Spica5", "virgostar9"), ("Mira6", "cetusstar9") };

    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        device = new TestWorld(server.Server.BaseAddress);
        foreach (var (name, password) in Players) await device.Http.Register(name, password, "1.0").Done();
        // Skips the first player, who must stay below the level that posting and reporting need.
        foreach (var (name, _) in Players.Skip(1)) SetLevel(name, 1);
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    private void SetLevel(string name, int level)
    {
        // Execute gives the number of rows changed. Requiring exactly 1 makes a misspelt name fail
        // here and not later as a puzzling 403.
        Assert.Equal(1, server.Execute("UPDATE saves SET \"PlayerLevel_INFINITE\" = $l WHERE account_id = (SELECT id FROM accounts WHERE name = $n)",
            ("$l", level), ("$n", name)));
    }

    /// <summary>
    /// `held` is the index the client says it already has; null asks without one.
    /// </summary>
    private async Task<int> Index(int player, int? held = null) =>
        ChatRules.ReadIndex((await device.Http.GetChatId(Players[player].Name, Players[player].Password, "1.0", held).Done()).Text);

    private async Task<string> Log(int player, int index) =>
        (await device.Http.GetChatMessages(Players[player].Name, Players[player].Password, "1.0", index).Done()).Text;

    private Task<GameRequest> Send(int player, string message)
    {
        // Moves past the one-second posting limit before each message, so loops can post freely. A
        // test of that limit has to call the client directly.
        clock.Now += TimeSpan.FromSeconds(2);
        return device.Http.SendChatMessage(Players[player].Name, Players[player].Password, "1.0", message).Done();
    }

    private Task<GameRequest> Report(int player, string name) =>
        device.Http.ReportPlayer(Players[player].Name, Players[player].Password, "1.0", name).Done();

    [Fact]
    public async Task The_log_holds_the_messages_oldest_first_with_names_escaped()
    {
        // The index is taken before anything is posted and still shows later messages, so it
        // stands for the reader and not for a snapshot.
        var index = await Index(2);
        Assert.Equal(ChatServices.EmptyLog, await Log(2, index));
        Assert.Equal(200, (await Send(1, "hello *all* [b]x[/b]")).StatusCode);
        Assert.Equal(200, (await Send(2, "hi Zed")).StatusCode);

        var log = await Log(2, index);
        Assert.Equal(
            "<color=#00FFCC><b>" + Qel.Engine.UI.RichText.Escape("<i>Zed</i>") + "</b></color>: hello *all* [b]x[/b]\n"
            + "<color=#00FFCC><b>Deneb3</b></color>: hi Zed\n", log);
        // Parses the log as the game would show it: the escaped name must come out as typed, and
        // the message's asterisks and square brackets must stay plain text.
        var shown = string.Concat(Qel.Engine.UI.RichText.Parse(log, Qel.Engine.Color.White).Select(r => r.Text));
        Assert.Contains("<i>Zed</i>: hello *all* [b]x[/b]", shown);
    }

    [Fact]
    public async Task The_log_keeps_the_last_fifty_messages()
    {
        // Posts 53 messages, numbered 0 to 52. With 50 kept, 0, 1 and 2 drop out, so the first
        // line is message 3 and the last is message 52.
        for (var i = 0; i < ChatServices.LogLines + 3; i++) await Send(2, "message " + i);
        var lines = (await Log(2, await Index(2))).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ChatServices.LogLines, lines.Length);
        Assert.EndsWith("message 3", lines[0]);
        Assert.EndsWith("message 52", lines[^1]);
    }

    /// <summary>
    /// Each row gives the position in Players, the message and the expected status.
    /// </summary>
    public static TheoryData<int, string, int> Posts => new()
    {
        { 0, "hello", 403 },              // level 0
        { 2, "<b>hello</b>", 400 },       // markup
        { 2, "a > b", 400 },
        { 2, "   ", 400 },
        { 2, "\u200b\u200b \u202e", 400 },  // nothing visible once invisible characters are taken out
        { 2, "line\nbreak", 400 },
        { 2, new string('x', ChatRules.MaxMessageLength + 1), 400 },
        { 2, "fine, thanks", 200 },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public async Task The_server_enforces_the_level_and_refuses_markup(int player, string message, int status)
    {
        Assert.Equal(status, (await Send(player, message)).StatusCode);
        var log = await Log(2, await Index(2));
        // The message must be in the log exactly when the post was accepted. For refused rows the
        // log is the EmptyLog text, which therefore must not contain any of those messages, not
        // even three spaces in a row.
        Assert.Equal(status == 200, log.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_post_within_a_second_is_refused()
    {
        Assert.Equal(200, (await Send(2, "one")).StatusCode);
        // Posts without the Send helper, which would move the clock two seconds; here no time
        // passes between the two posts.
        var again = await device.Http.SendChatMessage(Players[2].Name, Players[2].Password, "1.0", "two").Done();
        Assert.Equal(429, again.StatusCode);
    }

    [Fact]
    public async Task An_index_is_the_accounts_own_and_runs_out()
    {
        var index = await Index(2);
        Assert.NotEqual(0, index);
        Assert.Equal(index, await Index(2, index));          // a held index stays
        Assert.Equal("", await Log(3, index));                 // another account's index reads as empty
        Assert.Equal("", await Log(2, index + 1000));
        var wrongPassword = await device.Http.GetChatId(Players[2].Name, "not-the-one", "1.0").Done();
        Assert.Equal(403, wrongPassword.StatusCode);

        // Goes one minute past the lifetime. The old index then reads as empty, and offering it as
        // held brings a different one.
        clock.Now += ChatServices.IndexLifetime + TimeSpan.FromMinutes(1);
        Assert.Equal("", await Log(2, index));
        var fresh = await Index(2, index);
        Assert.NotEqual(index, fresh);
        // Nobody has posted, yet the text is not "". A valid index on an empty chat gives
        // EmptyLog, while "" means the index was not accepted.
        Assert.NotEqual("", await Log(2, fresh));
    }

    [Fact]
    public async Task Reports_are_limited_to_three_accounts_a_day_each_counted_once()
    {
        Assert.Equal(403, (await Report(0, "Deneb3")).StatusCode);     // level 0
        Assert.Equal(403, (await Report(2, "Nobody99")).StatusCode);   // no such account
        Assert.Equal(403, (await Report(2, "Deneb3")).StatusCode);     // oneself
        Assert.Equal(200, (await Report(2, "Vega1")).StatusCode);
        Assert.Equal(200, (await Report(2, "vega1")).StatusCode);      // the same one again: not counted twice
        // Vega1 counts once despite the different case, so this is the second account and Spica5
        // the third. The refused reports above used up none of the three; Mira6 would be the
        // fourth.
        Assert.Equal(200, (await Report(2, "Altair4")).StatusCode);
        Assert.Equal(200, (await Report(2, "Spica5")).StatusCode);
        Assert.Equal(429, (await Report(2, "Mira6")).StatusCode);
        clock.Now += TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1);
        Assert.Equal(200, (await Report(2, "Mira6")).StatusCode);
    }

    [Fact]
    public async Task Chat_requests_name_room_one()
    {
        // Built by hand because the client's own call takes no room. Player, level and message are
        // otherwise acceptable, so the 400 can only come from the 2 in LevelField.
        var form = new WebForm().Add(Fields.Name, Players[2].Name).Add(Fields.Password, Players[2].Password).Add(Fields.AppVersion, "1.0")
            .Add(ChatRules.LevelField, 2).Add(ChatRules.MessageField, "elsewhere");
        Assert.Equal(400, (await device.Http.Post(ChatEndpoints.SendChatMessage, form).Done()).StatusCode);
    }
}

/// <summary>The administrator's chat commands on a server's database.</summary>
public sealed class ChatAdminTests : IAsyncLifetime
{
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register("Vega1", "starlight9", "1.0").Done();
        // Vega1 is the only account, so the update needs no WHERE. Without a level the post below
        // would be refused.
        server.Execute("UPDATE saves SET \"PlayerLevel_INFINITE\" = 3");
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_message_deleted_by_the_administrator_leaves_the_log()
    {
        await device.Http.SendChatMessage("Vega1", "starlight9", "1.0", "buy cheap essences here").Done();
        var listed = Admin.Do(server, "chat-show");
        Assert.Contains("Vega1: buy cheap essences here", listed);
        // A listed line starts with the message's number, followed by a space; chat-delete takes
        // that number.
        var number = listed.Split(' ')[0];
        // Carriage returns are removed so the comparison holds whatever line ending the platform
        // writes.
        Assert.Equal("message removed\n", Admin.Do(server, "chat-delete", number).Replace("\r", ""));
        Assert.Equal("no such message\n", Admin.Do(server, "chat-delete", number).Replace("\r", ""));
        var index = ChatRules.ReadIndex((await device.Http.GetChatId("Vega1", "starlight9", "1.0").Done()).Text);
        Assert.Equal(ChatServices.EmptyLog, (await device.Http.GetChatMessages("Vega1", "starlight9", "1.0", index).Done()).Text);
        // Leaving out the number ends the command with exit code 2.
        Assert.Equal(2, Admin.Run(server.DatabasePath, "chat-delete").Code);
    }
}
