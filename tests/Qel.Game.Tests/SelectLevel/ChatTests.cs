/*
 * Drives the chat panel on two kinds of device: scripted ones, whose answers are set per endpoint
 * and whose requests are read back with Sent, and ones that talk to a local server shared by the
 * class. Time moves only through Run, Step and RunUntil, so polls, retries and cool-downs are
 * checked at chosen moments. The index comes before the log, because each log poll carries it as
 * MyIndex. Tests that send or report go through OpenChat, Type and a tap, as a player would. The
 * index and the report count are static members of SelectLevelChatMgr and are read inside Do.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using S = Qel.Game.Scenes.SelectLevelInfinite;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>The galaxy chat of the selection scene, on a scripted server and against the real one.</summary>
public sealed class ChatTests : IClassFixture<LocalServer>
{
    /// <summary>
    /// The class fixture makes one server for all the tests here, so accounts registered by one
    /// test are still there for the next.
    /// </summary>
    private readonly LocalServer local;

    public ChatTests(LocalServer local) => this.local = local;

    private static SelectLevelChatMgr Chat(SelectLevelDevice d) => d.Game.Component<SelectLevelChatMgr>();

    /// <summary>Types into an emptied field.</summary>
    private static void Type(SelectLevelDevice d, string inputName, string text)
    {
        // Emptied by assignment first, because a refused entry stays in its field and the new text
        // must not be mixed with it.
        var field = d.Part(inputName).GetComponent<InputField>()!;
        d.Do(() => field.text = "");
        d.Game.TypeInto(field, text);
    }

    /// <summary>
    /// Reads interactable, which is how both a cool-down and its end show on the button.
    /// </summary>
    private static bool SendEnabled(SelectLevelDevice d) => d.Do(() => d.Part(S.ChatSendName).GetComponent<Button>()!.interactable);

    private static SelectLevelDevice OpenChat(SelectLevelDevice d)
    {
        d.Run(8.1f); // the chat button turns usable 7 to 8 s in
        d.Game.Tap(d.Part(S.ChatButtonName));
        d.Run(0.6f); // the list closes, then the chat pops up
        Assert.True(d.Do(() => d.Part(S.ChatPanelName).ActiveInHierarchy));
        return d;
    }

    [Fact]
    public async Task A_message_from_one_device_shows_on_the_other_within_two_seconds_with_markup_as_typed()
    {
        // Four hex digits of a new GUID keep the names from clashing with accounts already on the
        // shared server.
        var suffix = Guid.NewGuid().ToString("N")[..4];
        // The name opens an italic tag and never closes it, so markup applied by mistake would
        // spoil the line that is looked for below.
        var zed = "<i>Zed" + suffix;
        var vega = "Vega" + suffix;
        // Both accounts must exist before the devices sign in with them.
        await ServerAccounts.RegisterAsync(local.Server, zed, "bluegiant9");
        await ServerAccounts.RegisterAsync(local.Server, vega, "starlight9");

        using var phone = SelectLevelDevice.OnServer(local.Server, zed, "bluegiant9");
        using var tablet = SelectLevelDevice.OnServer(local.Server, vega, "starlight9");
        OpenChat(phone);
        OpenChat(tablet);
        // Waits for the index and the welcome text, so that start-up time is not counted in the
        // two seconds allowed for the message.
        Assert.True(tablet.RunUntil(() => SelectLevelChatMgr.GetChatId && tablet.Game.ShowsText("Welcome to the Materia Expanse chat"), 3f));

        const string message = "hi *all* [b]there[/b] & {you}";
        // The three leading blanks are dropped on the way; the text expected on the tablet starts
        // at "hi".
        Type(phone, S.ChatInputName, "   " + message);
        phone.Game.Tap(phone.Part(S.ChatSendName));
        phone.Step(2); // the post is in before the tablet polls again
        Assert.Equal("", phone.Do(() => phone.Part(S.ChatInputName).GetComponent<InputField>()!.text));

        // The name's markup is not applied: its tags are drawn as typed.
        var seen = tablet.RunUntil(() => tablet.Game.ShowsText(zed + ": " + message), 2f);
        Assert.True(seen, "the tablet did not show the message within 2 s: " + string.Join(" | ", tablet.Game.VisibleTexts));
    }

    [Fact]
    public void The_index_is_retried_every_two_seconds_and_the_log_polled_every_second()
    {
        var failures = 2;
        using var d = SelectLevelDevice.Scripted(t =>
        {
            // The counter is compared before it drops: 2 and 1 fail, 0 answers, so the third
            // request is the first to succeed. The blanks before 42 must not upset the parsing.
            t.AnswerWith(ChatEndpoints.GetIdChat, _ => failures-- > 0 ? HttpReply.Network("down") : HttpReply.Ok("  42"));
            t.Answer(ChatEndpoints.GetChatMessages, "Vega1: hello\n");
        });
        // Two requests by 5.9 s and a third by 6.1 s fit attempts at 2, 4 and 6 s.
        d.Run(5.9f);
        Assert.Equal(2, d.Sent(ChatEndpoints.GetIdChat).Count);
        d.Run(0.2f);
        Assert.Equal(3, d.Sent(ChatEndpoints.GetIdChat).Count);
        Assert.Equal(42, d.Do(() => SelectLevelChatMgr.MyChat_Id));
        // With the index in at about 6 s, polls at 7, 8 and 9 s make three by 9.15 s.
        d.Run(3.05f);
        var polls = d.Sent(ChatEndpoints.GetChatMessages);
        Assert.Equal(3, polls.Count);
        Assert.Equal(new[] { "Name", "Password", "AppVersion", "Level", "MyIndex" }, polls[0].FieldNames);
        Assert.Equal("42", polls[0]["MyIndex"]);
        Assert.Equal("1", polls[0]["Level"]);
        Assert.Equal(SelectLevelChatMgr.Welcome + "Vega1: hello\n", d.Do(() => Chat(d).ChatData!.text));
    }

    [Fact]
    public void An_empty_log_asks_for_a_new_index_and_keeps_what_was_shown()
    {
        // The second log is only blanks, which counts as empty. Once the queue has run out, the
        // last log repeats.
        var logs = new Queue<string>(new[] { "first\n", "   ", "second\n" });
        using var d = SelectLevelDevice.Scripted(t =>
        {
            // The first request has no MyIndex and gets 5; a renewal carries the old index and
            // gets 6, so the two can be told apart.
            t.AnswerWith(ChatEndpoints.GetIdChat, r => HttpReply.Ok(r["MyIndex"] == null ? "5" : "6"));
            t.AnswerWith(ChatEndpoints.GetChatMessages, _ => HttpReply.Ok(logs.Count > 0 ? logs.Dequeue() : "second\n"));
        });
        // The index arrives at 2 s and the first log at 3 s. The blank log follows at 4 s and sets
        // off the renewal, and the next log has come by 5.25 s.
        d.Run(3.05f);
        Assert.EndsWith("first\n", d.Do(() => Chat(d).ChatData!.text));
        d.Run(1f);
        var renew = d.Sent(ChatEndpoints.GetIdChat);
        Assert.Equal(2, renew.Count);
        Assert.Equal("5", renew[1]["MyIndex"]);
        Assert.EndsWith("first\n", d.Do(() => Chat(d).ChatData!.text));
        d.Run(1.2f);
        Assert.Equal(6, d.Do(() => SelectLevelChatMgr.MyChat_Id));
        Assert.EndsWith("second\n", d.Do(() => Chat(d).ChatData!.text));
    }

    /// <summary>
    /// Columns are the player level, the typed text, the warning expected and the message expected
    /// on the server; null means none.
    /// </summary>
    public static TheoryData<int, string, string?, string?> Sends => new()
    {
        { 0, "hello", SelectLevelChatMgr.LevelWarning, null },     // level 0: warned, nothing sent
        { 1, "    ", null, null },                                  // blanks: nothing at all
        { 1, "a <b>bold</b> move", SelectLevelChatMgr.MarkupWarning, null },
        { 1, "2 > 1", SelectLevelChatMgr.MarkupWarning, null },
        { 1, "  hello there  ", null, "hello there  " },            // leading blanks go, trailing ones stay
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Sending_checks_the_level_and_markup_before_anything_leaves(int level, string typed, string? warning, string? sent)
    {
        using var d = SelectLevelDevice.Scripted(t => t.Answer(ChatEndpoints.SendChatMessage, "Done"), () => Prefs.SetInt("PlayerLevel_INFINITE", level));
        OpenChat(d);
        Type(d, S.ChatInputName, typed);
        d.Game.Tap(d.Part(S.ChatSendName));
        d.Step(2);
        var posts = d.Sent(ChatEndpoints.SendChatMessage);
        // Checked for the refused cases too, where a single request would mean that a check ran
        // too late.
        Assert.Equal(sent == null ? 0 : 1, posts.Count);
        if (sent != null)
        {
            Assert.Equal(sent, posts[0][ChatRules.MessageField]);
            Assert.Equal(new[] { "Name", "Password", "AppVersion", "Level", "Mex" }, posts[0].FieldNames);
        }
        Assert.Equal(warning != null, d.Do(() => Chat(d).ChatWarn!.ActiveSelf));
        if (warning != null) Assert.True(d.Game.ShowsText(warning));
        // Text refused for markup stays in the field, so the player can correct it instead of
        // typing it again.
        if (warning == SelectLevelChatMgr.MarkupWarning) Assert.Equal(typed, d.Do(() => d.Part(S.ChatInputName).GetComponent<InputField>()!.text));
        if (sent == null && warning == null) Assert.True(SendEnabled(d)); // blanks start no cool-down
    }

    [Fact]
    public void After_a_markup_warning_the_send_button_is_back_after_the_cool_down_and_again_when_the_warning_closes()
    {
        using var d = SelectLevelDevice.Scripted();
        OpenChat(d);
        // Not a tag at all: one angle bracket is enough to be refused, like "2 > 1" among the
        // cases above.
        Type(d, S.ChatInputName, "<3");
        d.Game.Tap(d.Part(S.ChatSendName));
        d.Step();
        Assert.False(SendEnabled(d));
        // Falls between two events: the send button is already back while the warning is still
        // open, which shows that the cool-down does not wait for the warning.
        d.Run(1.65f);
        Assert.True(SendEnabled(d));
        Assert.True(d.Do(() => Chat(d).ChatWarn!.ActiveSelf));
        // By now, about 4.35 s after the tap, the warning has closed by itself, and closing it
        // must leave the button usable.
        d.Run(2.7f);
        Assert.False(d.Do(() => Chat(d).ChatWarn!.ActiveSelf));
        Assert.True(SendEnabled(d));
    }

    [Fact]
    public void Reports_capitalise_the_name_and_stop_after_three_that_got_through()
    {
        // Captured by the answer below and read at each request, so changing it later switches the
        // server from failing to answering.
        var fail = true;
        using var d = SelectLevelDevice.Scripted(t =>
            t.AnswerWith(ChatEndpoints.SendReportPlayer, _ => fail ? HttpReply.Network("down") : HttpReply.Ok("Done")));
        OpenChat(d);
        d.Game.Tap(d.Part(S.ChatReportOpenName));
        d.Run(0.6f);
        var reportButton = d.Part(S.ReportSendName);

        // The leading blank does not help the name past the length check.
        Type(d, S.ReportInputName, " nova");  // four characters: refused here
        d.Game.Tap(reportButton);
        d.Step(2);
        Assert.Empty(d.Sent(ChatEndpoints.SendReportPlayer));
        Assert.Equal(" nova", d.Do(() => d.Part(S.ReportInputName).GetComponent<InputField>()!.text)); // kept as typed

        Type(d, S.ReportInputName, "  nova5 "); // a failed report is not counted
        d.Game.Tap(reportButton);
        d.Step(2);
        // Leading blanks go, the first letter is raised and the trailing blank stays: "  nova5 "
        // leaves as "Nova5 ".
        Assert.Equal("Nova5 ", d.Sent(ChatEndpoints.SendReportPlayer)[0][ChatRules.ReportedNameField]);
        Assert.Equal(0, d.Do(() => SelectLevelChatMgr.players_reported));

        fail = false;
        for (var i = 0; i < 3; i++)
        {
            // Lets the pause after the previous report run out, so that the button takes the next
            // tap.
            d.Run(8.1f);
            Type(d, S.ReportInputName, "rigel" + i);
            d.Game.Tap(reportButton);
            d.Step(2);
        }
        Assert.Equal(3, d.Do(() => SelectLevelChatMgr.players_reported));
        Assert.True(d.Game.ShowsText("Player reported"));
        // The same wait brought the button back between the earlier reports; after the third that
        // got through, it stays off.
        d.Run(8.1f);
        Assert.False(d.Do(() => reportButton.GetComponent<Button>()!.interactable));
        Assert.Equal(SelectLevelChatMgr.CannotReport, d.Do(() => d.Game.Component<SelectLevelChatMgr>().ReportPlayers_head_txt!.text));
    }
}
