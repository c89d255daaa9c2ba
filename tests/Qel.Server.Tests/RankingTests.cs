using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>Season ranked lists, stages and rewards, with the server's clock under the test's control.</summary>
public sealed class RankingTests : IAsyncLifetime
{
    private static readonly (string Name, string Password)[] Players =
        { ("Vega1", "starlight9"), ("Rigel2", "bluegiant9"), ("Deneb3", "swanstar99"), ("Altair4", "eaglestar9") };

    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private TestWorld phone = null!;
    private TestWorld tablet = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        phone = new TestWorld(server.Server.BaseAddress);
        tablet = new TestWorld(server.Server.BaseAddress);
        foreach (var (name, password) in Players) await phone.Http.Register(name, password, "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        phone.Dispose();
        tablet.Dispose();
        await server.DisposeAsync();
    }

    private Task<GameRequest> Post(TestWorld device, int player, int score, string galaxy = "1", string? code = null) =>
        device.Http.PostScore(Players[player].Name, Players[player].Password, score, "1.0", galaxy, code ?? StageSeasons.Code(clock.GetUtcNow().UtcDateTime)).Done();

    private static async Task<string> List(TestWorld device, string galaxy = "1") =>
        (await device.Http.Post(StageSeasonEndpoints.HighScores, new WebForm().Add(Fields.LevelName, galaxy)).Done()).Text;

    private Task<GameRequest> Claim(TestWorld device, int player, string galaxy = "1") =>
        device.Http.ClaimStageReward(Players[player].Name, Players[player].Password, galaxy, "1.0").Done();

    private Task<GameRequest> Check(TestWorld device, int player) =>
        device.Http.CheckStageRewards(Players[player].Name, Players[player].Password, "1.0").Done();

    private async Task<string> PassCode() => (await phone.Http.GetStagesPassCode().Done()).Text;

    [Fact]
    public async Task Two_accounts_on_two_devices_see_both_names_in_the_ranked_list_best_first()
    {
        Assert.Equal("Done", (await Post(phone, 0, 480)).Text);
        Assert.Equal("Done", (await Post(tablet, 1, 910)).Text);
        await Post(phone, 0, 300); // a worse run keeps the season best

        foreach (var device in new[] { phone, tablet })
            Assert.Equal("Rigel2: 910\nVega1: 480\n", await List(device));
        Assert.Equal("", await List(phone, "2"));

        var mine = await phone.Http.GetMyRankedScore(Players[0].Name, Players[0].Password, 1, "1.0").Done();
        Assert.Equal("480", mine.Text);
    }

    [Fact]
    public async Task A_season_change_by_the_servers_clock_resets_the_list_and_offers_each_placed_player_one_reward()
    {
        await Post(phone, 0, 480);
        await Post(tablet, 1, 910);
        await Post(phone, 2, 5); // below the stage's minimum score: placed in the list, but no reward
        var oldCode = await PassCode();
        Assert.Equal("2026-12-01", oldCode);
        Assert.Equal("None", (await Check(phone, 0)).Text.Replace(StageSeasons.NoReward, "None")); // nothing before the season ends

        clock.Now = new DateTimeOffset(2026, 12, 16, 0, 0, 1, TimeSpan.Zero);
        Assert.Equal("2026-12-16", await PassCode());
        Assert.Equal("", await List(phone));
        Assert.Equal("0", (await phone.Http.GetMyRankedScore(Players[0].Name, Players[0].Password, 1, "1.0").Done()).Text);

        Assert.Equal("1", (await Check(phone, 0)).Text);
        Assert.Equal("1", (await Check(tablet, 1)).Text);
        Assert.Equal(StageSeasons.NoReward, (await Check(phone, 2)).Text);
        var name = await tablet.Http.GetStageRewardName(Players[1].Name, Players[1].Password, "1", "1.0").Done();
        Assert.Equal(StageSeasons.SacOfVaza, name.Text);

        // Asked twice at once, the reward is paid to one of the two requests only.
        var claims = await Task.WhenAll(Claim(phone, 1), Claim(tablet, 1));
        Assert.Equal(new[] { StageSeasons.NoReward, StageSeasons.SacOfVaza }, claims.Select(c => c.Text).Order(StringComparer.Ordinal));
        Assert.Equal(StageSeasons.SacOfIuris, (await Claim(phone, 0)).Text);
        Assert.Equal(StageSeasons.NoReward, (await Claim(phone, 0)).Text);
        Assert.Equal(StageSeasons.NoReward, (await Check(phone, 0)).Text);

        // A later look at the ended season decides nothing again.
        clock.Now = new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(StageSeasons.NoReward, (await Check(phone, 0)).Text);
    }

    [Fact]
    public async Task The_season_of_a_score_is_the_servers_and_a_post_under_another_seasons_code_enters_none()
    {
        await Post(phone, 0, 700, code: "2026-12-01");
        clock.Now = new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero);
        // A device that has not fetched the new code yet posts under the old one: the device forgets that score
        // once it sees the new code, so it holds no place in the new season either.
        await Post(phone, 0, 200, code: "2026-12-01");
        Assert.Equal("", await List(phone));
        // Nobody can move a score into the other season by naming its code.
        await Post(tablet, 1, 999, code: "2026-12-01");
        await Post(tablet, 1, 350, code: "2026-12-16");
        Assert.Equal("Rigel2: 350\n", await List(phone));
        clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // Both seasons have ended: place 1 of the 1st is still Vega1's, place 1 of the 16th Rigel2's, and nothing more.
        Assert.Equal(StageSeasons.SacOfVaza, (await Claim(phone, 0)).Text);
        Assert.Equal(StageSeasons.NoReward, (await Check(phone, 0)).Text);
        Assert.Equal(StageSeasons.SacOfVaza, (await Claim(tablet, 1)).Text);
        Assert.Equal(StageSeasons.NoReward, (await Claim(tablet, 1)).Text);
    }

    [Theory]
    [InlineData("2026-12-16", 300, true)]   // the season's own code
    [InlineData("0", 300, true)]            // a device that never got a code: the server's clock decides
    [InlineData("", 300, true)]
    [InlineData("2026-12-16", 0, false)]    // no run: no line and no step towards the next stage
    public async Task Only_a_run_posted_under_the_current_seasons_code_or_none_counts_in_the_season(string code, int score, bool counts)
    {
        clock.Now = new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero);
        Assert.Equal("Done", (await Post(phone, 0, score, code: code)).Text);

        Assert.Equal(counts ? $"Vega1: {score}\n" : "", await List(phone));
        var mine = await phone.Http.GetMyRankedScore(Players[0].Name, Players[0].Password, 1, "1.0").Done();
        Assert.Equal(counts ? score : 0, int.Parse(mine.Text, System.Globalization.CultureInfo.InvariantCulture));
        var info = await phone.Http.Post(StageSeasonEndpoints.StagesInfo, InfiniteForms.Account("", "", "1.0")).Done();
        Assert.Equal(counts ? "1" : "0", info.Text.Split(',')[2]);
        // The post is still the account's best of that code.
        Assert.Equal(score, await server.Store.BestScore((await server.Store.FindByName(Players[0].Name))!.Id, 1, blurred: false, code));
    }

    [Theory]
    [InlineData("not-a-code")]
    [InlineData("2026-12-01")]  // the code of the season that ended
    [InlineData("2027-01-01")]  // a season not begun
    public async Task A_post_under_another_seasons_code_is_refused_and_stores_no_row(string code)
    {
        clock.Now = new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero);
        var reply = await Post(phone, 0, 300, code: code);
        Assert.Equal((400, "Error"), (reply.StatusCode, reply.Text));
        Assert.Equal("", await List(phone));
        Assert.Null(await server.Store.BestScore((await server.Store.FindByName(Players[0].Name))!.Id, 1, blurred: false, code));
    }

    [Fact]
    public async Task Last_seasons_best_posted_again_by_the_home_at_the_start_of_the_next_season_is_not_paid_twice()
    {
        await Post(phone, 0, 900, code: "2026-12-01");
        await Post(phone, 1, 400, code: "2026-12-01");
        clock.Now = new DateTimeOffset(2026, 12, 16, 8, 0, 0, TimeSpan.Zero);
        // The home opens before the selection has fetched the new code and posts the six season scores it holds.
        await Post(phone, 0, 900, code: "2026-12-01");
        for (var g = 2; g <= 6; g++) await Post(phone, 0, 0, galaxy: g.ToString(System.Globalization.CultureInfo.InvariantCulture), code: "2026-12-01");
        Assert.Equal("", await List(phone));
        // The new season's own score stays 0, so the device does not take last season's best back either.
        Assert.Equal("0", (await phone.Http.GetMyRankedScore(Players[0].Name, Players[0].Password, 1, "1.0").Done()).Text);

        Assert.Equal(StageSeasons.SacOfVaza, (await Claim(phone, 0)).Text);
        await Post(tablet, 1, 120, code: "2026-12-16");
        clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(StageSeasons.NoReward, (await Check(phone, 0)).Text);
        Assert.Equal(StageSeasons.SacOfIuris, (await Claim(tablet, 1)).Text);   // place 2 of the 1st
        Assert.Equal(StageSeasons.SacOfVaza, (await Claim(tablet, 1)).Text);    // place 1 of the 16th, alone there
    }

    [Theory]
    [InlineData("2026-12-15T23:59:59Z", "2026-12-01", "2026-12-16")]
    [InlineData("2026-12-16T00:00:00Z", "2026-12-16", "2027-01-01")]
    [InlineData("2026-12-31T23:59:59Z", "2026-12-16", "2027-01-01")]
    [InlineData("2028-02-29T12:00:00Z", "2028-02-16", "2028-03-01")]
    public void Seasons_turn_on_the_1st_and_the_16th_in_utc(string utc, string code, string next)
    {
        var t = DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture).UtcDateTime;
        Assert.Equal(code, StageSeasons.Code(t));
        Assert.Equal(next, StageSeasons.NextSeasonStart(t).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(1, StageSeasons.SacOfVaza)]
    [InlineData(3, StageSeasons.SacOfIuris)]
    [InlineData(4, StageSeasons.BigSac)]
    [InlineData(10, StageSeasons.BigSac)]
    [InlineData(25, StageSeasons.MediumSac)]
    [InlineData(50, StageSeasons.Sac)]
    [InlineData(51, StageSeasons.SmallSac)]
    [InlineData(0, StageSeasons.NoReward)]
    public void A_final_place_decides_the_reward_kind(int place, string reward) => Assert.Equal(reward, StageSeasons.RewardForPlace(place));

    [Fact]
    public async Task Stage_information_has_fifteen_fields_and_a_stage_rises_with_the_players_of_the_season()
    {
        var info = await phone.Http.Post(StageSeasonEndpoints.StagesInfo, InfiniteForms.Account("", "", "1.0")).Done();
        Assert.Equal("1,1,0,5,10,2,1,0,5,20,3,1,0,5,30", info.Text);

        var stage = new RankingStore(server.OpenDatabase());
        for (var i = 0; i < 6; i++)
        {
            var id = server.Scalar("INSERT INTO accounts (name, password_hash, password_salt, password_iterations, created_at) VALUES ($n, $b, $b, 1, 'x') RETURNING id",
                ("$n", "Filler" + i), ("$b", new byte[1]))!;
            server.Execute("INSERT INTO scores VALUES ($id, 2, 0, '', 50, '2026-12-10T10:00:00.0000000Z')", ("$id", id));
        }
        Assert.Equal(new StageState(2, 1, 5, 40), await stage.Stage(2, "2026-12-01"));
        info = await phone.Http.Post(StageSeasonEndpoints.StagesInfo, InfiniteForms.Account("", "", "1.0")).Done();
        Assert.Equal("2,2,1,5,40", string.Join(",", info.Text.Split(',')[5..10]));
    }

    [Fact]
    public async Task Banned_accounts_leave_the_list_and_their_rewards_wait()
    {
        await Post(phone, 0, 480);
        await Post(phone, 1, 910);
        Admin.Do(server, "ban", "Rigel2", "Cheating in galaxy 1");
        Assert.Equal("Vega1: 480\n", await List(phone));
        clock.Now = new DateTimeOffset(2026, 12, 16, 1, 0, 0, TimeSpan.Zero);
        Assert.Equal(StageSeasons.SacOfVaza, (await Claim(phone, 0)).Text); // the banned one holds no place
        var refused = await Claim(phone, 1);
        Assert.Equal(403, refused.StatusCode);
    }

    public static TheoryData<string, string, int> Refusals => new()
    {
        { StageSeasonEndpoints.GetRewards, "1", 403 },     // wrong password
        { StageSeasonEndpoints.CheckRewards, "1", 403 },
        { StageSeasonEndpoints.MyRankedScore, "1", 403 },
        { StageSeasonEndpoints.GetRewards, "4", 400 },     // no stage rewards past galaxy 3
        { StageSeasonEndpoints.RewardName, "0", 400 },
        { StageSeasonEndpoints.MyRankedScore, "7", 400 },
        { StageSeasonEndpoints.HighScores, "1 OR 1=1", 400 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Requests_with_a_wrong_password_or_no_such_galaxy_are_refused(string path, string galaxy, int status)
    {
        await Post(phone, 0, 480);
        clock.Now = new DateTimeOffset(2026, 12, 16, 1, 0, 0, TimeSpan.Zero);
        var form = StageSeasonForms.ForGalaxy(Players[0].Name, status == 403 ? "wrong-password" : Players[0].Password, galaxy, "1.0");
        var reply = await phone.Http.Post(path, form).Done();
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal("1", (await Check(phone, 0)).Text); // the reward still waits
    }

    [Fact]
    public async Task Only_a_get_reads_the_season_code()
    {
        var post = await RawClient.PostFormAsync(server.Server.BaseAddress, StageSeasonEndpoints.StagesPassCode);
        Assert.Equal(405, post.Status);
        Assert.Equal("2026-12-01", await PassCode());
    }

    [Fact]
    public async Task Scores_posted_before_the_season_tables_existed_are_carried_into_their_seasons()
    {
        await Post(phone, 0, 480);
        await Post(phone, 1, 910);
        await server.Server.DisposeAsync();
        server.Execute("DELETE FROM season_scores");
        server.Execute("DELETE FROM schema_version WHERE version = $v", ("$v", 3)); // the step that added the season tables
        await server.StartServerAsync(o => o.Time = clock);
        phone.Http.BaseAddress = server.Server.BaseAddress;
        Assert.Equal("Rigel2: 910\nVega1: 480\n", await List(phone));
    }
}
