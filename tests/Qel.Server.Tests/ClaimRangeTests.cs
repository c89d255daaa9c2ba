/*
 * Checks the limits the server puts on pushed saves and posted scores, by sending values over HTTP
 * and then reading the store directly. Refused cases go through RawClient, which can send text the
 * game's own forms would not produce; accepted ones use the game's client. The base class supplies
 * the server, the device and the one account, whose name is passed to it and whose password must
 * equal the constant here.
 */
using System.Net.Http;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>A save push or score post that claims what the game cannot reach is refused whole and stores nothing.</summary>
public sealed class ClaimRangeTests : OneAccountServerTest
{
    private const string Name = "Claimer", Password = "password-ok";

    public ClaimRangeTests() : base(Name) { }

    /// <summary>
    /// Joins all the values ReadSave returns into one string, so comparing before and after catches
    /// a change in any of them.
    /// </summary>
    private async Task<string> SaveText() => string.Join(",", await server.Store.ReadSave((await server.Store.FindByName(Name))!));

    /// <summary>
    /// Each row gives the endpoint, the form field and the bad value. Some lie just past the limit:
    /// HighscoreLV3 at 100001 is one above MaxScore, which is 100000.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRangePushes => new()
    {
        { Endpoints.PushStats, "YellowEssences", "-1" },
        { Endpoints.PushStats, "OrangeEssences", "-2147483648" },
        { Endpoints.PushStats, "PlayerLevel", "99" },
        { Endpoints.PushStats, "PlayerLevel", "-1" },
        { Endpoints.PushStats, "TotExpInfinite", "3E+38" },
        { Endpoints.PushStats, "TotExpInfinite", "-0.5" },
        { Endpoints.PushStats, "GrollPoints", "11" },
        { Endpoints.PushStats, "GrollEvo", "4" },
        { Endpoints.PushStats, "HighscoreLV3", "100001" },
        { Endpoints.PushStats, "EntropyEssence", "256" },
        { Endpoints.PushStats, "CoreOfTheAncientApplied", "2" },
        { Endpoints.PushStats, "CurrIndovinello", "11" },
        { Endpoints.PushStats, "AsteroidsDestroyed", "-7" },
        { Endpoints.PushQuestLine, "VazaQuestNum", "9" },
        { Endpoints.PushQuestLine, "Artifact", "2" },
        { Endpoints.PushQuestLine, "AstBig", "-1" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangePushes))]
    public async Task An_out_of_range_push_is_refused_whole(string path, string field, string value)
    {
        // Gives the device some progress to send, so a push stored in part would show up as a
        // changed save.
        device.Prefs.SetInt("AstDestroyed", 55);
        device.Prefs.SetInt("AstBigDestr_VazaQuestline_Infinite", 3);
        var order = path == Endpoints.PushStats ? SaveLayout.StatsPushOrder : SaveLayout.QuestPushOrder;
        // Joins both forms, keeps the fields this endpoint takes, once each, and replaces only the
        // tested value. All the rest stays valid, so a refusal can be blamed on that field alone.
        var form = InfiniteForms.Stats(device.Prefs, Name, Password, "1.0").Fields
            .Concat(InfiniteForms.QuestLine(device.Prefs, Name, Password, "1.0").Fields)
            .Where(f => order.Contains(f.Key)).DistinctBy(f => f.Key)
            .Select(f => f.Key == field ? new KeyValuePair<string, string>(f.Key, value) : f).ToList();
        var before = await SaveText();

        var reply = await RawClient.SendAsync(Address, HttpMethod.Post, path, new FormUrlEncodedContent(form));

        Assert.Equal((400, "Error"), reply);
        Assert.Equal(before, await SaveText());
        // Other faults could also answer 400; the log line proves that the range check on this
        // very field refused the push.
        Assert.Contains($"{field} out of range", server.LogText);
    }

    [Fact]
    public async Task The_top_of_each_range_is_accepted()
    {
        var prefs = device.Prefs;
        prefs.SetInt("PlayerLevel_INFINITE", 7);
        prefs.SetInt("EyeOfGrollEvolution_INFINITE", 3);
        // Essences may go up to 2147483647, the largest int, so for them only negative values are
        // out of range.
        prefs.SetInt("YellowEssences_INFINITE", int.MaxValue);
        prefs.SetInt("Highscore_LV6_INFINITE", SaveLayout.MaxScore);
        prefs.SetFloat("TOTEXP_INFINITE", 1234.5f);
        prefs.SetInt("VazaQuestline_Infinite", 8);

        Assert.True(InfiniteReplies.IsPushOk(await device.Http.PushStats(prefs, Name, Password, "1.0").Done()));
        Assert.True(InfiniteReplies.IsPushOk(await device.Http.PushQuestLine(prefs, Name, Password, "1.0").Done()));

        var save = await server.Store.ReadSave((await server.Store.FindByName(Name))!);
        // The save is read by position, as text. A change in the order of the stored values breaks
        // these numbers. 1234.5 also shows that a fraction is kept.
        Assert.Equal(("7", "3", int.MaxValue.ToString(), "100000", "1234.5", "8"), (save[12], save[18], save[1], save[8], save[13], save[22]));
    }

    /// <summary>
    /// The first row breaks only the score. The other two send an acceptable 50 with a code that is
    /// not the running season's. `why` serves only as the failure message.
    /// </summary>
    [Theory]
    [InlineData("too high", "100001", "")]
    [InlineData("invented season", "50", "1999-01-01")]
    [InlineData("not a season", "50", "S9")]
    public async Task An_out_of_range_score_post_stores_nothing(string why, string score, string code)
    {
        var (status, text) = await RawClient.PostFormAsync(Address, Endpoints.PostScore,
            (Fields.Name, Name), (Fields.Password, Password), (Fields.Score, score), (Fields.AppVersion, "1.0"), (Fields.LevelName, "2"), (Fields.StagesPassCode, code));

        Assert.True((status, text) == (400, "Error"), why);
        var id = (await server.Store.FindByName(Name))!.Id;
        // A score could be kept in two places, so both are checked: the best score under this
        // code, and the save. Position 4 holds level 2's highscore, as level 6's is at 8.
        Assert.Null(await server.Store.BestScore(id, 2, blurred: false, code));
        Assert.Equal("0", (await server.Store.ReadSave((await server.Store.FindByName(Name))!))[4]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_running_season_or_no_code_is_accepted(bool withCode)
    {
        // The season code is worked out from the real date, since this test sets no clock.
        var code = withCode ? StageSeasons.Code(DateTime.UtcNow) : "";
        Assert.Null((await device.Http.PostScore(Name, Password, 321, "1.0", "2", code).Done()).Error);
        // Looks the score up under the code it was posted with, an empty one included.
        Assert.Equal(321, await server.Store.BestScore((await server.Store.FindByName(Name))!.Id, 2, blurred: false, code));
    }
}
