/*
 * Checks how the client's reply readers turn the status and text of a home service into a typed
 * result. Most tests go through Reply, which scripts one answer in the fake transport, posts an
 * empty form through the world's HTTP client and hands the finished request to the reader under
 * test. The constructor installs the fake, so it is in place before a test posts. The flag key and
 * reward tests call their functions directly and use no transport. xUnit builds a new instance for
 * each case, so scripted answers do not carry over from one case to the next.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>How the client reads odd replies of the home services, answered by the scripted transport.</summary>
public sealed class HomeReplyReadingTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ScriptedHttpTransport fake = new();

    public HomeReplyReadingTests() => world.Http.Transport = fake;

    public void Dispose() => world.Dispose();

    /// <summary>Status 0 stands for a request that never completed.</summary>
    private GameRequest Reply(string path, string text, int status = 200)
    {
        // A network failure has no status or body, so with status 0 the text argument is dropped.
        if (status == 0) fake.AnswerWith(path, _ => HttpReply.Network("connection refused"));
        else fake.AnswerOnce(path, text, status);
        var r = world.Http.Post(path, new WebForm());
        // The readers are handed the request at once, without awaiting it, so the scripted answer
        // must complete it during Post.
        Assert.True(r.IsDone);
        return r;
    }

    /// <summary>
    /// The verdict needs status 200 and a trimmed text that begins with the exact, case-sensitive
    /// form. For "Banned:   &lt;b&gt;Spam&lt;/b&gt; in chat \n" the reason is what follows the
    /// colon, trimmed, with its markup kept. The reason "ab" is too short and gives way to the
    /// default one. Whatever else arrives is Unknown, so an error page neither bans a player nor
    /// clears one.
    /// </summary>
    [Theory]
    [InlineData(200, "Not Banned", BanState.NotBanned, "")]
    [InlineData(200, " Not Banned\r\n", BanState.NotBanned, "")]
    [InlineData(200, "Banned: Cheating", BanState.Banned, "Cheating")]
    [InlineData(200, "Banned:   <b>Spam</b> in chat \n", BanState.Banned, "<b>Spam</b> in chat")]
    [InlineData(200, "Banned:", BanState.Banned, BanReplies.DefaultReason)]   // a ban without a reason still bans
    [InlineData(200, "Banned: ab", BanState.Banned, BanReplies.DefaultReason)]
    [InlineData(200, "abc", BanState.Unknown, "")]                              // any text of 3 characters is no ban
    [InlineData(200, "<html><body><h1>502 Bad Gateway</h1></body></html>", BanState.Unknown, "")]
    [InlineData(200, "", BanState.Unknown, "")]
    [InlineData(200, "  \n", BanState.Unknown, "")]
    [InlineData(200, "banned: lower case", BanState.Unknown, "")]
    [InlineData(200, "You are Banned: no", BanState.Unknown, "")]
    [InlineData(500, "Banned: from an error page", BanState.Unknown, "")]
    [InlineData(403, "Banned: Cheating", BanState.Unknown, "")]                 // the refusal of other requests is not the check
    [InlineData(0, "", BanState.Unknown, "")]
    public void Only_the_explicit_ban_forms_ban_or_clear(int status, string text, BanState expected, string reason)
    {
        Assert.Equal(expected, BanReplies.Read(Reply(HomeEndpoints.CheckBan, text, status), out var got));
        // Checked for each outcome: without a ban the reason must be an empty string, not null.
        Assert.Equal(reason, got);
    }

    /// <summary>
    /// Null means the server gave no definite answer, which callers must keep apart from false. The
    /// match is case-sensitive, so "it is TRUE" stays null, and a 500 is ignored even when its body
    /// says "true".
    /// </summary>
    [Theory]
    [InlineData(200, "true", true)]
    [InlineData(200, "false\n", false)]
    [InlineData(200, "true false", false)]   // "false" is tested first
    [InlineData(200, "it is TRUE", null)]
    [InlineData(200, "", null)]
    [InlineData(500, "true", null)]
    [InlineData(0, "", null)]
    public void The_version_reply_is_definite_only_when_it_says_true_or_false(int status, string text, bool? expected) =>
        Assert.Equal(expected, VersionReplies.Read(Reply(HomeEndpoints.CheckAppVersion, text, status)));

    /// <summary>
    /// An offer is exactly four fields split at dots: name, yellow, red, flag. " Summer
    /// Drift.10.-1.0 \n" gives "Summer Drift", 10, -1 and 0 after trimming. Yellow is accepted at
    /// 10 and 10000 but refused at 0 and 10001; red may be -1, while 0 and -2 are refused. "Launch
    /// Error.50.20.1" has four sound fields and is still refused, because the text contains
    /// "Error".
    /// </summary>
    [Theory]
    [InlineData("Launch Event.50.20.1", SpecialEventRead.Offer, "Launch Event", 50, 20, 1)]
    [InlineData(" Summer Drift.10.-1.0 \n", SpecialEventRead.Offer, "Summer Drift", 10, -1, 0)]
    [InlineData("Big One.10000.10000.3", SpecialEventRead.Offer, "Big One", 10000, 10000, 3)]
    [InlineData("Launch Event.0.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]      // no reward: refused, never 10 by default
    [InlineData("Launch Event.-50.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.50.0.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.50.-2.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.10001.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.2147483647.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.lots.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.50.20.yes", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.50.20", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Event.50.20.1.9", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData(" .50.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Error: no event", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    [InlineData("Launch Error.50.20.1", SpecialEventRead.ErrorResponse, null, 0, 0, 0)]
    public void An_event_offer_counts_only_with_sound_fields(string text, SpecialEventRead expected, string? name, int yellow, int red, int flag)
    {
        Assert.Equal(expected, SpecialEventReplies.Read(Reply(HomeEndpoints.SpecialEvent, text), out var offer));
        // A refused reply must yield no offer at all, so the zeros in those rows are unused. The
        // expected offer is a new instance, so this comparison relies on offers being equal by
        // value.
        Assert.Equal(name == null ? null : new SpecialEventOffer(name, yellow, red, flag), offer);
    }

    [Fact]
    public void An_event_that_cannot_be_reached_is_a_connection_error()
    {
        Assert.Equal(SpecialEventRead.ConnectionError, SpecialEventReplies.Read(Reply(HomeEndpoints.SpecialEvent, "", 0), out _));
        // The body is a well-formed offer, yet the 502 decides: the status is judged before the
        // text, and the result is a connection error rather than an error response.
        Assert.Equal(SpecialEventRead.ConnectionError, SpecialEventReplies.Read(Reply(HomeEndpoints.SpecialEvent, "Launch Event.50.20.1", 502), out _));
    }

    /// <summary>
    /// The key is the event name without its spaces, accepted only if it is then a known key in the
    /// same case. "10'000 Downloads Event" becomes "10'000DownloadsEvent". A tab is not removed, so
    /// "Launch\tEvent" finds no key and gives null.
    /// </summary>
    [Theory]
    [InlineData("Launch Event", "LaunchEvent")]
    [InlineData("Multiplayer Online Event", "MultiplayerOnlineEvent")]
    [InlineData("10'000 Downloads Event", "10'000DownloadsEvent")]
    [InlineData("LaunchEvent", "LaunchEvent")]
    [InlineData("launch event", null)]
    [InlineData("Yellow Essences INFINITE", null)]  // a server text naming another settings key is no flag key
    [InlineData("PlanetNameInfinite", null)]
    [InlineData("Launch\tEvent", null)]
    public void The_flag_key_is_only_ever_one_the_game_knows(string name, string? key) =>
        Assert.Equal(key, SpecialEventReplies.FlagKeyOf(name));

    /// <summary>
    /// The part before the first "-" is the fraction and the part after it the name, both trimmed.
    /// " 1.5 - Dodge - them all " gives 1.5 and "Dodge", so a fraction above 1 is passed on as it
    /// is. A fraction that is no finite number counts as 0 and the task is still read; a text
    /// without "-" is no task.
    /// </summary>
    [Theory]
    [InlineData("0.42-Break asteroids", true, 0.42f, "Break asteroids")]
    [InlineData(" 1.5 - Dodge - them all ", true, 1.5f, "Dodge")]   // a name is cut at its own "-"
    [InlineData("lots-Break asteroids", true, 0f, "Break asteroids")]
    [InlineData("NaN-Break asteroids", true, 0f, "Break asteroids")]
    [InlineData("Break asteroids", false, 0f, "")]
    [InlineData("", false, 0f, "")]
    public void Community_task_replies(string text, bool ok, float fraction, string name)
    {
        Assert.Equal(ok, CommunityTaskReplies.TryRead(Reply(HomeEndpoints.CommunityTasks, text), out var f, out var n));
        Assert.Equal((fraction, name), (f, n));
    }

    /// <summary>
    /// Spaces, thousands commas and the invariant culture's currency sign are accepted, so "
    /// 1,234.50 \n" reads as 1234.50. With emptyCounts an empty reply is a valid 0, otherwise it is
    /// a failure. The 500 row sets emptyCounts too, showing that the flag does not excuse a bad
    /// status.
    /// </summary>
    [Theory]
    [InlineData(200, "12.5", false, true, "12.5")]
    [InlineData(200, " 1,234.50 \n", false, true, "1234.50")]
    [InlineData(200, "¤30", false, true, "30")]
    [InlineData(200, "a lot", false, true, "0")]        // shown as sent, counted as 0
    [InlineData(200, "Error", false, false, "0")]
    [InlineData(200, "", false, false, "0")]
    [InlineData(200, "", true, true, "0")]              // the users' total may be empty
    [InlineData(500, "12", true, false, "0")]
    public void Donation_replies(int status, string text, bool emptyCounts, bool ok, string amount)
    {
        Assert.Equal(ok, DonationReplies.TryRead(Reply(HomeEndpoints.AccountDonations, text, status), emptyCounts, out _, out var a));
        // The amount travels as a string because an attribute argument cannot be a decimal.
        // Decimals compare by value, so trailing zeros make no difference.
        Assert.Equal(decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture), a);
    }

    /// <summary>
    /// In plain int arithmetic, int.MaxValue - 3 plus 50 would wrap to a negative balance; the sum
    /// stops at int.MaxValue instead. A negative amount counts as nothing, so 7 and -5 leave 7.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 3, 50, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(7, -5, 7)]
    public void Rewards_never_overflow_nor_take_away(int balance, int amount, int expected) =>
        Assert.Equal(expected, Rewards.AddClamped(balance, amount));
}
