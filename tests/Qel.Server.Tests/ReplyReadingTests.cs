/*
 * Checks how the client turns the server's text replies into results, with a scripted transport in
 * place of a network. Reply scripts one answer for a path, posts an empty form there and returns
 * the finished request, which the tests hand to the InfiniteReplies readers. Save43 builds a valid
 * 43-element save in which single elements can be replaced. Tests that store something apply the
 * result to the world's Prefs and read the keys back, which also shows that a rejected reply
 * leaves them alone.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>How the client reads odd replies, answered by the scripted transport.</summary>
public sealed class ReplyReadingTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ScriptedHttpTransport fake = new();

    /// <summary>
    /// The transport must be swapped before the first post, so that requests get scripted answers.
    /// </summary>
    public ReplyReadingTests() => world.Http.Transport = fake;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The answer has to be scripted before the post, because the fake completes the request at
    /// once; the IsDone check holds it to that. An answer serves one request, so a test calls this
    /// again for each reader.
    /// </summary>
    private GameRequest Reply(string path, string text, int status = 200)
    {
        fake.AnswerOnce(path, text, status);
        var r = world.Http.Post(path, new WebForm());
        Assert.True(r.IsDone);
        return r;
    }

    /// <summary>
    /// Element i holds i + 1, so a value stored under the wrong key shows up: element 0 is 1 and
    /// element 42 is 43. Element 13 is a fraction and element 36 a date. Where the given function
    /// returns null, the default stays.
    /// </summary>
    private static string Save43(Func<int, string>? element = null) =>
        string.Join(",", Enumerable.Range(0, 43).Select(i => element?.Invoke(i) ?? (i == 36 ? "2020-04-14 09:30:00" : i == 13 ? "12.5" : (i + 1).ToString())));

    /// <summary>
    /// The length is taken after trimming: " E \r\n" leaves one character and fails in all four
    /// readers, though it is longer as sent.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData(" \n")]
    [InlineData(" E \r\n")]
    public void A_reply_under_two_characters_is_a_connection_failure(string text)
    {
        Assert.Equal(LoginReply.ConnectionFailure, InfiniteReplies.ReadLogin(Reply(Endpoints.Login, text), out _));
        Assert.Equal(RegisterReply.ConnectionFailure, InfiniteReplies.ReadRegister(Reply(Endpoints.Register, text)));
        Assert.Equal(ResetReply.ConnectionFailure, InfiniteReplies.ReadReset(Reply(Endpoints.ResetPassword, text)));
        Assert.Equal(AssociateReply.ConnectionFailure, InfiniteReplies.ReadAssociate(Reply(Endpoints.AssociateEmail, text)));
    }

    /// <summary>
    /// Line ends and outer spaces are dropped, then the whole text must fit. A plain word such as
    /// OK or error passes, while markup, a letter outside ASCII or a second word that is no e-mail
    /// does not. The e-mail comes back as an empty string, not null, whenever none was read.
    /// </summary>
    [Theory]
    [InlineData("Binded\n", LoginReply.BoundElsewhere, "")]
    [InlineData("  Error\r\n", LoginReply.BadLogin, "")]
    [InlineData("error", LoginReply.Success, "")]                 // keywords are case-sensitive
    [InlineData("Login me@stars.example\n", LoginReply.Success, "me@stars.example")]
    [InlineData("Login", LoginReply.Success, "")]                 // no space: signed in without an e-mail
    [InlineData("OK", LoginReply.Success, "")]
    // Only the shape our server sends is a success; a proxy's page or a garbled reply is a connection failure.
    [InlineData("Login a@b.cd extra", LoginReply.ConnectionFailure, "")]
    [InlineData("<html><body>502 Bad Gateway</body></html>", LoginReply.ConnectionFailure, "")]
    [InlineData("Login <b>x@y.zz</b>", LoginReply.ConnectionFailure, "")]
    [InlineData("Login not-an-email", LoginReply.ConnectionFailure, "")]
    [InlineData("Login\nme@stars.example", LoginReply.ConnectionFailure, "")]
    [InlineData("L\u00f6gin", LoginReply.ConnectionFailure, "")]
    [InlineData("\ufffd\ufffd", LoginReply.ConnectionFailure, "")]
    public void Login_replies_are_read_trimmed_and_whole(string text, LoginReply expected, string email)
    {
        Assert.Equal(expected, InfiniteReplies.ReadLogin(Reply(Endpoints.Login, text), out var got));
        Assert.Equal(email, got);
    }

    /// <summary>
    /// Keywords are compared with case, so "Account created" with a small c is Other and not
    /// Created.
    /// </summary>
    [Theory]
    [InlineData("Exists\r\n", RegisterReply.NameTaken)]
    [InlineData("Invalid Name or Password\n", RegisterReply.Invalid)]
    [InlineData("Account Created", RegisterReply.Created)]
    [InlineData("Account created", RegisterReply.Other)]
    public void Registration_replies(string text, RegisterReply expected)
    {
        Assert.Equal(expected, InfiniteReplies.ReadRegister(Reply(Endpoints.Register, text)));
    }

    /// <summary>
    /// The whole text must match: "Donee" begins with Done but is Other.
    /// </summary>
    [Theory]
    [InlineData("Email already associated\n", AssociateReply.EmailTaken)]
    [InlineData("Email not valid", AssociateReply.EmailNotValid)]
    [InlineData("Done\n", AssociateReply.Done)]
    [InlineData("Error", AssociateReply.BadLogin)]
    [InlineData("Donee", AssociateReply.Other)]
    public void Email_association_replies(string text, AssociateReply expected)
    {
        Assert.Equal(expected, InfiniteReplies.ReadAssociate(Reply(Endpoints.AssociateEmail, text)));
    }

    /// <summary>
    /// Unlike the readers above, this one looks for OK anywhere in the text, still with case. The
    /// status is weighed too, so OK with 500 fails.
    /// </summary>
    [Theory]
    [InlineData("OK\n", 200, true)]
    [InlineData("logout OK done", 200, true)]  // containment, not a keyword
    [InlineData("ok", 200, false)]
    [InlineData("OK", 500, false)]              // an error status wins
    [InlineData("Error", 200, false)]
    public void The_device_logout_succeeds_on_OK_without_an_error_state(string text, int status, bool ok)
    {
        Assert.Equal(ok, InfiniteReplies.IsDeviceLogoutOk(Reply(Endpoints.DeviceLogout, text, status)));
    }

    [Fact]
    public void A_43_element_pull_writes_every_key_and_extra_elements_are_ignored()
    {
        // This reply has 45 elements. A longer reply is accepted and only the first 43 are used.
        Assert.True(InfiniteReplies.TryReadSave(Reply(Endpoints.PullSave, Save43() + ",99,junk\n"), out var save));
        save.ApplyTo(world.Prefs);

        // Elements 13 and 36 are left out because they are stored as a float and a string, and are
        // checked on their own below.
        for (var i = 0; i < 43; i++)
            if (i is not 13 and not 36) Assert.True(i + 1 == world.Prefs.GetInt(SaveKeys.Pull[i]), $"element {i} is not in {SaveKeys.Pull[i]}");
        Assert.Equal(12.5f, world.Prefs.GetFloat("TOTEXP_INFINITE"));
        Assert.Equal("2020-04-14 09:30:00", world.Prefs.GetString("AccountCreationDate"));
        // The loop takes its key names from SaveKeys.Pull, so a wrong order in that table could
        // slip through it. The names written out here pin elements 13, 36 and 42.
        Assert.Equal(43, world.Prefs.GetInt("CoreOfTheAncient_APPLIED_INFINITE"));
    }

    /// <summary>
    /// Each text breaks one rule of a valid save. The decimal comma splits into two elements, 12
    /// and 5, and moves everything after it by one: there are 44 elements, enough in number, but
    /// the date now falls on element 37, where an integer belongs. Infinity is included because
    /// .NET's float parsing accepts that word.
    /// </summary>
    public static TheoryData<string, string> MalformedPulls => new()
    {
        { "42 elements", string.Join(",", Save43().Split(',').Take(42)) },
        { "a word for a number", Save43(i => i == 5 ? "five" : null!) },
        { "a decimal comma", Save43(i => i == 13 ? "12,5" : null!) },
        { "a fraction for an integer", Save43(i => i == 0 ? "1.5" : null!) },
        { "an empty element", Save43(i => i == 40 ? "" : null!) },
        { "infinite experience", Save43(i => i == 13 ? "Infinity" : null!) },
        { "a keyword", "Error" },
    };

    [Theory]
    [MemberData(nameof(MalformedPulls))]
    public void A_malformed_pull_is_rejected_and_writes_nothing(string why, string text)
    {
        // A value stored beforehand shows whether the reader touches the preferences. ApplyTo is
        // not called here, so the 500 must survive TryReadSave itself.
        world.Prefs.SetInt("AstDestroyed", 500);
        Assert.False(InfiniteReplies.TryReadSave(Reply(Endpoints.PullSave, text), out _), why);
        Assert.Equal(500, world.Prefs.GetInt("AstDestroyed"));
    }

    /// <summary>
    /// The text alone would be a valid save; the 503 has to be enough to refuse it.
    /// </summary>
    [Fact]
    public void A_well_formed_pull_with_an_error_status_is_a_failure()
    {
        Assert.False(InfiniteReplies.TryReadSave(Reply(Endpoints.PullSave, Save43(), 503), out _));
    }

    /// <summary>
    /// A flag is 1 once the best score reaches its number, the number itself included: 344 sets
    /// none, 345 the first, 549 still only the first and 550 the second. The first flag is set to 1
    /// beforehand, so the 344 case also shows that a flag not earned is written back to 0.
    /// </summary>
    [Theory]
    [InlineData(344, 0, 0, 0)]
    [InlineData(345, 1, 0, 0)]
    [InlineData(549, 1, 0, 0)]
    [InlineData(550, 1, 1, 0)]
    [InlineData(1009, 1, 1, 1)]
    public void The_pull_derives_the_high_score_bonus_flags(int best, int f345, int f550, int f1009)
    {
        // The best score sits in galaxy 5 (element 7); the others stay below every threshold.
        world.Prefs.SetInt("Highscore_INFINITE_345", 1);
        // Elements 3 to 8 are the scores of the galaxies. Five of them are 10, so the flags can
        // only come from element 7.
        Assert.True(InfiniteReplies.TryReadSave(Reply(Endpoints.PullSave, Save43(i => i is >= 3 and <= 8 ? (i == 7 ? best : 10).ToString() : null!)), out var save));
        save.ApplyTo(world.Prefs);
        Assert.Equal((f345, f550, f1009), (world.Prefs.GetInt("Highscore_INFINITE_345"), world.Prefs.GetInt("Highscore_INFINITE_550"), world.Prefs.GetInt("Highscore_INFINITE_1009")));
    }

    /// <summary>
    /// The count returned is the number of fields stored, from left to right. In the second case 1
    /// and 0 are stored, x stops the rest, and so the valid date and the last 2 are not stored
    /// either. With only four elements nothing is stored, although the first three are good.
    /// </summary>
    [Theory]
    [InlineData("1,1,7,2020-01-02 03:04:05,2", 5, "1,1,7,2020-01-02 03:04:05,2")]
    [InlineData(" 1 ,0,x,2020-01-02 03:04:05,2", 2, "1,0,0,,0")]    // storing stops at the first bad integer
    [InlineData("1,1,7,2020-01-02 03:04:05,no", 4, "1,1,7,2020-01-02 03:04:05,0")]
    [InlineData("1,1,7,2020-01-02", 0, "0,0,0,,0")]                 // fewer than five: nothing
    public void Special_flags_are_stored_field_by_field(string text, int stored, string keys)
    {
        Assert.Equal(stored, InfiniteReplies.ApplySpecialFlags(Reply(Endpoints.SpecialAchievements, text), world.Prefs));
        var p = world.Prefs;
        // A key that was not stored reads as 0 or as empty text, which is why the expected strings
        // show those in the places after a stop.
        Assert.Equal(keys, $"{p.GetInt("LaunchEvent")},{p.GetInt("LaunchEventGotGame")},{p.GetInt("LaunchEventTournamentsRank")},{p.GetString("AccountCreationDate")},{p.GetInt("MultiplayerOnlineEvent")}");
    }

    [Fact]
    public void Special_flags_after_a_network_error_store_nothing()
    {
        fake.FailNetwork(Endpoints.SpecialAchievements);
        var r = world.Http.GetSpecialAchievements("Typed", "typed-pass", "1");
        Assert.Equal(0, InfiniteReplies.ApplySpecialFlags(r, world.Prefs));
        // HasKey is asked because GetInt would give 0 for a missing key as well as for a stored 0.
        Assert.False(world.Prefs.HasKey("LaunchEvent"));
    }

    /// <summary>
    /// A lost connection has IsNetworkError set and an empty text, while a 403 keeps its text and
    /// status and has only Error set. IsPushOk is false for both. A path with no scripted answer
    /// counts as a lost connection, so a forgotten script does not look like a reply.
    /// </summary>
    [Fact]
    public void Error_state_distinguishes_no_connection_from_an_error_status()
    {
        fake.FailNetwork(Endpoints.PushStats);
        var lost = world.Http.Post(Endpoints.PushStats, new WebForm());
        var refused = Reply(Endpoints.PushQuestLine, "Error", 403);
        var fine = Reply(Endpoints.PostScore, "Done");
        var unscripted = world.Http.Post("/nothing.php", new WebForm());

        Assert.Equal((true, "", false), (lost.IsNetworkError, lost.Text, InfiniteReplies.IsPushOk(lost)));
        Assert.Equal((false, "Error", 403, false), (refused.IsNetworkError, refused.Text, refused.StatusCode, InfiniteReplies.IsPushOk(refused)));
        Assert.NotNull(refused.Error);
        Assert.True(InfiniteReplies.IsPushOk(fine));
        Assert.True(unscripted.IsNetworkError);
    }

    [Fact]
    public void Lists_keep_empty_elements_and_fail_clearly_when_too_short()
    {
        var list = ServerReply.Split("a,,b");
        Assert.Equal(new[] { "a", "", "b" }, list.Elements);
        Assert.False(list.HasAtLeast(4));
        // Reading past the end throws the reply's own exception, and its message gives the number
        // of elements found, here 3.
        var e = Assert.Throws<MalformedReplyException>(() => list[3]);
        Assert.Contains("3 elements", e.Message);
        // Int is strict about what it reads: x throws, while " -4 " is trimmed and keeps its sign.
        // The separator can be chosen, so "1-x" gives 1 and x.
        Assert.Throws<MalformedReplyException>(() => ServerReply.Split("1-x", '-').Int(1));
        Assert.Equal(-4, ServerReply.Split("3, -4 ").Int(1));
        // The OrZero readers do not throw. 4.5 is no integer and gives 0, not a rounded 4, and the
        // float reader trims spaces and line ends first.
        Assert.Equal(0, ServerReply.IntOrZero("4.5"));
        Assert.Equal(2.25f, ServerReply.FloatOrZero(" 2.25\n"));
    }
}
