/*
 * Posts scores to a running server and reads them back through the save and directly from the
 * store. Each case starts its own server and registers one account, which Post and Pull then use
 * through the game's HTTP client. Refused posts go through RawClient instead, so that a form can
 * carry values the typed calls cannot express. Save elements 3 to 8 hold the high scores of
 * galaxies 1 to 6, and 9 to 11 the blurred ones of galaxies 1 to 3.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The run's score posts: the best per galaxy is kept and reaches the save that another device pulls.</summary>
public sealed class ScoreTests : IAsyncLifetime
{
    private const string Name = "Orbit", Password = "ring-of-dust";
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register(Name, Password, "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    private async Task<SaveSnapshot> Pull()
    {
        Assert.True(InfiniteReplies.TryReadSave(await device.Http.PullSave(Name, Password, "1.0").Done(), out var save));
        return save;
    }

    /// <summary>
    /// The pass code matters only for a season post; the blurred call has no such argument and
    /// ignores it. A null passCode means the current season, while an empty string is passed on as
    /// it is.
    /// </summary>
    private Task<GameRequest> Post(int score, string level, bool blurred = false, string? passCode = null) => blurred
        ? device.Http.PostBlurredScore(Name, Password, score, level, "1.0").Done()
        : device.Http.PostScore(Name, Password, score, "1.0", level, passCode ?? SeasonCode).Done();

    /// <summary>
    /// Worked out from the UTC clock at each use, so posting and checking both follow the season of
    /// that moment.
    /// </summary>
    private static string SeasonCode => StageSeasons.Code(DateTime.UtcNow);

    /// <summary>
    /// The element is the level plus 2 for a season post and plus 8 for a blurred one: galaxy 4
    /// gives 6, blurred galaxy 3 gives 11.
    /// </summary>
    [Theory]
    [InlineData("1", false, 3)]
    [InlineData("2", false, 4)]
    [InlineData("4", false, 6)]
    [InlineData("6", false, 8)]
    [InlineData("1", true, 9)]
    [InlineData("3", true, 11)]
    public async Task A_post_raises_only_its_galaxys_high_score_in_the_save_and_a_lower_one_never_lowers_it(string level, bool blurred, int element)
    {
        Assert.Null((await Post(140, level, blurred)).Error);
        // For a season post this lower score comes under an empty pass code, so a change of season
        // code must not bring the save down from 140 either.
        Assert.Null((await Post(90, level, blurred, passCode: "")).Error);
        Assert.Null((await Post(60, level, blurred)).Error);

        var save = await Pull();
        // The other eight elements have to stay 0, which catches a score written to a neighbouring
        // galaxy or to the wrong kind.
        for (var i = 3; i <= 11; i++) Assert.Equal(i == element ? 140 : 0, save.Int(i));
    }

    [Fact]
    public async Task A_post_below_what_a_push_stored_keeps_the_pushed_value()
    {
        // This preference travels in the stats push and comes back as element 4, the one a season
        // post for galaxy 2 raises. So 320 leaves the pushed 500 alone, and 501 is the smallest
        // score that replaces it.
        device.Prefs.SetInt("Highscore_LV2_INFINITE", 500);
        Assert.True(InfiniteReplies.IsPushOk(await device.Http.PushStats(device.Prefs, Name, Password, "1.0").Done()));
        await Post(320, "2");
        Assert.Equal(500, (await Pull()).Int(4));
        await Post(501, "2");
        Assert.Equal(501, (await Pull()).Int(4));
    }

    private const string Season = Endpoints.PostScore, Blurred = Endpoints.PostBlurredScore;

    [Theory]
    [InlineData("negative", Season, "-5", "1", Name, Password, 400)]
    [InlineData("not a number", Season, "12abc", "1", Name, Password, 400)]
    [InlineData("a fraction", Season, "1.5", "1", Name, Password, 400)]
    [InlineData("a space before", Season, " 700", "1", Name, Password, 400)]
    [InlineData("a space after", Season, "700 ", "1", Name, Password, 400)]
    [InlineData("a tab after, blurred", Blurred, "700\t", "1", Name, Password, 400)]
    [InlineData("beyond an int", Season, "99999999999", "1", Name, Password, 400)]
    [InlineData("no score", Season, null, "1", Name, Password, 400)]
    [InlineData("galaxy 7", Season, "700", "7", Name, Password, 400)]
    [InlineData("galaxy 0", Season, "700", "0", Name, Password, 400)]
    [InlineData("galaxy text", Season, "700", "1; DROP TABLE scores", Name, Password, 400)]
    [InlineData("blurred galaxy 4", Blurred, "700", "4", Name, Password, 400)]
    [InlineData("wrong password", Season, "700", "1", Name, "not-the-one", 403)]
    [InlineData("unknown account", Season, "700", "1", "Nobody", Password, 403)]
    [InlineData("blurred, wrong password", Blurred, "700", "1", Name, "not-the-one", 403)]
    public async Task A_refused_post_stores_nothing(string why, string path, string? score, string level, string name, string password, int status)
    {
        var form = new List<(string, string)> { (Fields.Name, name), (Fields.Password, password) };
        // A null score leaves the field out altogether, which is a different input from an empty
        // value.
        if (score != null) form.Add((Fields.Score, score));
        if (path == Season) form.AddRange(new[] { (Fields.AppVersion, "1.0"), (Fields.LevelName, level), (Fields.StagesPassCode, SeasonCode) });
        else form.AddRange(new[] { (Fields.LevelName, level), (Fields.AppVersion, "1.0") });

        var (code, _) = await RawClient.PostFormAsync(server.Server.BaseAddress, path, form.ToArray());
        Assert.True(code == status, $"{why}: status {code}");

        var save = await Pull();
        for (var i = 3; i <= 11; i++) Assert.Equal(0, save.Int(i));
        // The save shows only the best value, so the rows are checked too: all six galaxies, under
        // the season code for plain scores and under the empty code for blurred ones. For the
        // unknown-name case this still looks at the registered account.
        var id = (await server.Store.FindByName(Name))!.Id;
        for (var g = 1; g <= 6; g++)
        {
            Assert.Null(await server.Store.BestScore(id, g, blurred: false, SeasonCode));
            Assert.Null(await server.Store.BestScore(id, g, blurred: true, ""));
        }
    }

    [Fact]
    public async Task Posts_under_no_season_spelled_empty_or_0_keep_one_row()
    {
        var id = (await server.Store.FindByName(Name))!.Id;
        // "0" and "" must lead to the same key. The posts of 300, 200 and 250 then meet in one
        // row, which keeps 300 and is found when read with "".
        Assert.Null((await Post(300, "2", passCode: "0")).Error);
        Assert.Null((await Post(200, "2", passCode: "")).Error);
        Assert.Null((await Post(250, "2", passCode: "0")).Error);
        Assert.Equal(1L, Convert.ToInt64(server.Scalar("SELECT COUNT(*) FROM scores WHERE account_id = $id AND galaxy = 2 AND blurred = 0", ("$id", id))));
        Assert.Equal(300, await server.Store.BestScore(id, 2, blurred: false, ""));
    }
}
