/*
 * Sends every kind of game request through a test world's HTTP client and checks what reaches the
 * transport: verb, address, field names in order, and the text of the values. The constructor
 * swaps in a scripted transport that keeps each request in Requests, in the order sent, and the
 * tests read that list by position. xUnit builds a new instance for each test case, so the stored
 * values and the list start fresh each time. The push tests first write values into the world's
 * Prefs, then compare the sent form with them.
 */
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>What the client puts on the wire, checked against the field lists as the game defines them.</summary>
public sealed class RequestFormatTests : IDisposable
{
    /// <summary>
    /// The trailing slash is deliberate: the address test expects it to be merged with the slash
    /// that starts each path.
    /// </summary>
    private readonly TestWorld world = new("http://qel.test/");
    private readonly ScriptedHttpTransport fake = new();

    /// <summary>
    /// The transport must be replaced before a test sends anything, or the request would miss the
    /// list that the assertions read.
    /// </summary>
    public RequestFormatTests() => world.Http.Transport = fake;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Order counts, because the test compares this array with the sent field names as a sequence;
    /// moving a name here fails the "stats" case.
    /// </summary>
    private static readonly string[] StatsFields =
    {
        "Name", "Password", "AsteroidsDestroyed", "AsteroidsDodged", "TotalGamesPlayed", "EntropyEssence",
        "EntropyEssenceApplied", "CoreOfTheAncient", "CoreOfTheAncientApplied", "YellowEssences", "OrangeEssences",
        "TotalEarnedYellowCoins", "TotalEarnedOrangeCoins", "GrollEvo", "LastOfGrollEvo", "EmptyEvo", "CorrEarthEvo",
        "HighscoreLV1", "HighscoreLV2", "HighscoreLV3", "HighscoreLV4", "HighscoreLV5", "HighscoreLV6",
        "HighscoreLV1BLUR", "HighscoreLV2BLUR", "HighscoreLV3BLUR", "PlayerLevel", "TotExpInfinite",
        "GrollPoints", "LastGrollPoints", "EmptyPoints", "CorrEarthPoints", "CurrIndovinello", "AppVersion",
    };

    /// <summary>
    /// Each row holds a kind, the path with its query, and the field names in wire order. A new row
    /// also needs an arm in Send, which throws ArgumentException for a kind it does not know.
    /// </summary>
    public static TheoryData<string, string, string[]> Requests => new()
    {
        { "register", "/Login.php?f=RegisterINFINITE", new[] { "Name", "Password", "AppVersion" } },
        { "login", "/Login.php?f=LoginINFINITE", new[] { "Name", "Password", "AppVersion" } },
        { "reset", "/Login.php?f=Reset_passINFINITE", new[] { "Email" } },
        { "associate", "/Login.php?f=AssociateEmailINFINITE", new[] { "Name", "Password", "Email" } },
        { "pull", "/achievements.php?f=GetPlayerStatsINFINITEFromServer", new[] { "Name", "Password", "AppVersion" } },
        { "stats", "/achievements.php?f=SendPlayerStatsINFINITEToServer", StatsFields },
        { "quest", "/achievements.php?f=SendQuestSystemINFINITEToServer",
            new[] { "Name", "Password", "AppVersion", "VazaQuestNum", "AstLil", "AstMed", "AstBig", "Iuris", "Nucleus", "Artifact" } },
        { "score", "/Highscore_StagesINFINITE.php?f=Set_HIGHSCORES", new[] { "Name", "Password", "Score", "AppVersion", "LevelName", "StagesPassCode" } },
        { "blurred", "/Highscore_StagesINFINITE.php?f=Set_HIGHSCORES_BLURRED", new[] { "Name", "Password", "Score", "LevelName", "AppVersion" } },
        { "logout", "/deviceBinded.php?f=DeviceBindedLogOut", new[] { "Name", "Password", "AppVersion" } },
        { "special", "/achievements.php?f=GetSpecialAchiesINFINITE", new[] { "Name", "Password", "AppVersion" } },
    };

    /// <summary>
    /// Name, password and version are the same literals in each arm that takes them, because the
    /// theory compares them with the sent values. Change them in both places.
    /// </summary>
    private GameRequest Send(string kind) => kind switch
    {
        "register" => world.Http.Register("Typed", "typed-pass", "9.9"),
        "login" => world.Http.Login("Typed", "typed-pass", "9.9"),
        "reset" => world.Http.ResetPassword("me@stars.example"),
        "associate" => world.Http.AssociateEmail("Typed", "typed-pass", "me@stars.example"),
        "pull" => world.Http.PullSave("Typed", "typed-pass", "9.9"),
        "stats" => world.Http.PushStats(world.Prefs, "Typed", "typed-pass", "9.9"),
        "quest" => world.Http.PushQuestLine(world.Prefs, "Typed", "typed-pass", "9.9"),
        "score" => world.Http.PostScore("Typed", "typed-pass", 321, "9.9", "4", "S12"),
        "blurred" => world.Http.PostBlurredScore("Typed", "typed-pass", 321, "2", "9.9"),
        "logout" => world.Http.DeviceLogout("Typed", "typed-pass", "9.9"),
        "special" => world.Http.GetSpecialAchievements("Typed", "typed-pass", "9.9"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_posts_its_fields_in_order_to_its_address(string kind, string pathAndQuery, string[] fields)
    {
        // The returned request is ignored; the assertions look at what the transport received.
        Send(kind);

        // Single also fails when one call sends two requests, not just when none is sent.
        var r = Assert.Single(fake.Requests);
        Assert.Equal(HttpVerb.Post, r.Method);
        Assert.Equal("http://qel.test" + pathAndQuery, r.Url); // the trailing "/" of the setting is not doubled
        Assert.Equal(fields, r.FieldNames);
        // The indexer gives null for a field the form lacks, as with "reset", which sends just
        // Email. A Name missing by mistake cannot slip through here, since the field names were
        // compared just above.
        if (r["Name"] != null) Assert.Equal(("Typed", "typed-pass"), (r["Name"], r["Password"]));
        if (r["AppVersion"] != null) Assert.Equal("9.9", r["AppVersion"]);
    }

    [Fact]
    public void The_pushes_carry_the_stored_values_as_invariant_text()
    {
        var prefs = world.Prefs;
        // Storage keys and form fields are named differently: AstDestroyed is sent as
        // AsteroidsDestroyed, and CurrIndovinelloVaza as CurrIndovinello.
        prefs.SetInt("AstDestroyed", -12);
        prefs.SetInt("CurrIndovinelloVaza", 3);
        prefs.SetInt("Highscore_LV3BLUR_INFINITE", 88);
        prefs.SetInt("Artifact_INFINITE", 2);
        // 1234.5 is exact in binary, so the expected text has no rounding in it. Under the German
        // culture set below, culture-bound formatting would give "1234,5".
        prefs.SetFloat("TOTEXP_INFINITE", 1234.5f);
        // Kept so that the finally block can restore it; otherwise later code on this thread would
        // run with German formatting.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the form
        try
        {
            world.Http.PushStats(prefs, "Typed", "typed-pass", "9.9");
            world.Http.PushQuestLine(prefs, "Typed", "typed-pass", "9.9");
            world.Http.PostScore("Typed", "typed-pass", -5, "9.9", "1", "0");
        }
        finally { CultureInfo.CurrentCulture = previous; }

        // Positions follow the calls above: 0 is the stats push, 1 the quest push, 2 the score.
        var stats = fake.Requests[0];
        Assert.Equal("-12", stats["AsteroidsDestroyed"]);
        Assert.Equal("3", stats["CurrIndovinello"]);
        Assert.Equal("88", stats["HighscoreLV3BLUR"]);
        Assert.Equal("1234.5", stats["TotExpInfinite"]);
        Assert.Equal("2", fake.Requests[1]["Artifact"]);
        Assert.Equal("-5", fake.Requests[2]["Score"]);
    }

    [Fact]
    public void Each_push_field_carries_its_own_stored_value()
    {
        // A distinct value per key, so a field that reads the wrong key shows.
        var values = SaveKeys.PushField.Values.Select((key, i) => (key, value: 100 + i)).ToList();
        foreach (var (key, value) in values)
        {
            // The experience key is stored as a float and the others as ints. The added 0.25 is
            // exact in binary and gives a fraction that would be lost if the field were read or
            // sent as an integer.
            if (key == "TOTEXP_INFINITE") world.Prefs.SetFloat(key, value + 0.25f);
            else world.Prefs.SetInt(key, value);
        }

        world.Http.PushStats(world.Prefs, "Typed", "typed-pass", "9.9");
        world.Http.PushQuestLine(world.Prefs, "Typed", "typed-pass", "9.9");

        // Both forms are joined into one list, and fields that the map does not know are dropped,
        // since they have no stored value to compare with.
        var sent = fake.Requests.SelectMany(r => r.Form).Where(f => SaveKeys.PushField.ContainsKey(f.Key)).ToList();
        // The loop below sees only fields that were sent, so this count is what reveals a mapped
        // field missing from both pushes.
        Assert.Equal(SaveKeys.PushField.Count, sent.Count);
        foreach (var (field, text) in sent)
        {
            var key = SaveKeys.PushField[field];
            // Reads with the same type that was used for storing. The key at index 0 holds 100,
            // unless it is the experience key, which would hold 100.25.
            var expected = key == "TOTEXP_INFINITE" ? Numbers.Text(world.Prefs.GetFloat(key)) : Numbers.Text(world.Prefs.GetInt(key));
            Assert.True(expected == text, $"{field} sent {text}, {key} holds {expected}");
        }
    }

    /// <summary>
    /// The float nearest to 0.1 is about 0.10000000149, and seven digits cut that tail off.
    /// 12345678 has eight digits, so it is rounded to 1.234568 and written with an exponent.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234.567f, "1234.567")]
    [InlineData(12345678f, "1.234568E+07")] // at most 7 significant digits
    [InlineData(-0.5f, "-0.5")]
    public void Experience_is_sent_in_its_shortest_form_of_at_most_seven_digits(float value, string text)
    {
        Assert.Equal(text, WebForm.FloatText(value));
    }

    [Fact]
    public void Get_and_head_carry_no_form()
    {
        world.Http.Get("/breakingNews.php");
        world.Http.Head("/InfiniteAuto.php?f=TryToResetRankings");

        Assert.Equal(new[] { HttpVerb.Get, HttpVerb.Head }, fake.Requests.Select(r => r.Method));
        Assert.All(fake.Requests, r => Assert.Empty(r.Form));
        // The query stays part of the address, so a HEAD request can still name its function
        // there.
        Assert.Equal("/InfiniteAuto.php?f=TryToResetRankings", fake.Requests[1].PathAndQuery);
    }

    [Fact]
    public void A_path_must_begin_with_a_slash()
    {
        // The second assertion shows that the exception comes before anything is handed to the
        // transport.
        Assert.Throws<ArgumentException>(() => world.Http.Get("Login.php"));
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void Each_world_has_its_own_client()
    {
        // This base address has no trailing slash, yet it must join to the path in the same form
        // as the one that has.
        using var other = new TestWorld("http://elsewhere.test");
        var otherFake = new ScriptedHttpTransport();
        other.Http.Transport = otherFake;

        world.Http.Get("/a.php");
        other.Http.Get("/b.php");

        // GameHttp.Of must return the very client the world exposes, so code that only knows the
        // world reaches the same transport.
        Assert.Same(world.Http, GameHttp.Of(world.World));
        Assert.NotSame(world.Http, other.Http);
        Assert.Equal("http://qel.test/a.php", Assert.Single(fake.Requests).Url);
        Assert.Equal("http://elsewhere.test/b.php", Assert.Single(otherFake.Requests).Url);
    }
}
