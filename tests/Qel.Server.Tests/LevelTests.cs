/*
 * Drives the campaign's level endpoints over HTTP: base stats, talents, the match pass,
 * experience, high scores, bosses and levels. Setup registers two accounts and seeds a planet for
 * the first alone, so the second serves as a stranger to the pass and as an account with no
 * planets. Experience and scores are accepted only within a started run, so those tests call Play
 * first, which opens the run and moves the shared manual clock. Requests go through As, which
 * takes any id and secret, or through Call, which fills in the first account's own.
 */
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The campaign level on our server: public base stats, talent ranks, the match pass a partner reads with (and
/// cannot write with), the checked experience total and high scores, the boss stats, the level curve and levels.
/// </summary>
public sealed class LevelTests : IAsyncLifetime
{
    private const string Email = "level@qel.test", Password = "campaign-pw", Other = "other@qel.test";
    /// <summary>
    /// Run time comes from this clock alone, so a test can let twenty minutes pass without waiting.
    /// </summary>
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        foreach (var email in new[] { Email, Other })
            Assert.Equal((200, CampaignReplies.Done),
                await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, email), (CampaignFields.Password, Password)));
        // Every level open, as the hub would have it at the top.
        Admin.Do(server, "campaign-seed", Email, "3", "exp=100", "level=21", "voral=1", "mogron=1", "maeritios=1");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The secret is a parameter because the server takes either the password or a match pass in
    /// the same field, and the tests swap one for the other.
    /// </summary>
    private Task<(int Status, string Text)> As(string id, string secret, string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, id), (CampaignFields.Password, secret) }.Concat(extra).ToArray());

    private Task<(int Status, string Text)> Call(string path, params (string, string)[] extra) => As(Email, Password, path, extra);

    /// <summary>
    /// Sends no credentials, so whatever answers here is readable without an account.
    /// </summary>
    private Task<(int Status, string Text)> Get(string path) => RawClient.SendAsync(Address, HttpMethod.Get, path);

    /// <summary>Opens a run of <paramref name="level"/> and lets <paramref name="seconds"/> of it pass.</summary>
    private async Task Play(string level, double seconds)
    {
        // The run has to be open before time is added, because the server measures it from its
        // start on the same clock.
        Assert.Equal((200, CampaignReplies.Done), await Call(LevelEndpoints.StartLevel, (LevelFields.Level, level)));
        clock.Now += TimeSpan.FromSeconds(seconds);
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, "70,0.8,100,13,10,1,4.5,1,1,2")]
    [InlineData(PlanetTypes.CorruptedEarth, "40,1.8,120,3,14,1.4,1.5,3,1,1")]
    [InlineData(PlanetTypes.EmptyVoid, "45,1.4,135,4,17,1.1,1,1,1,1")]
    public async Task Base_stats_are_public_per_type_in_the_reading_order(string type, string expected)
    {
        // Each stat is its own request, sent without id or password. Joining the replies in
        // ReadOrder checks the values and their order against one line.
        var replies = new List<string>();
        foreach (var stat in BaseStatTable.ReadOrder)
        {
            var (status, text) = await RawClient.PostFormAsync(Address, LevelEndpoints.BaseRead(stat), (LevelFields.Planet, type));
            Assert.Equal(200, status);
            replies.Add(text);
        }
        Assert.Equal(expected, string.Join(",", replies));
    }

    /// <summary>
    /// Types match to the letter: a capital or a trailing space is enough to be refused, as is
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Eye of groll")]
    [InlineData("eye of groll ")]
    public async Task An_unknown_type_gets_Nope(string type) =>
        Assert.Equal((409, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, LevelEndpoints.BaseRead("HP"), (LevelFields.Planet, type)));

    [Fact]
    public async Task A_new_planet_has_one_zero_rank_per_slot_of_each_tree()
    {
        // The expected text is built from the tree's own slot count, so the test follows a change
        // of tree size. It also ties the order of the Talents endpoints to the order of the trees.
        for (var tree = 0; tree < 3; tree++)
            Assert.Equal((200, string.Join(",", Enumerable.Repeat("0", TalentTrees.ForType(PlanetTypes.EyeOfGroll)[tree].Slots))), await Call(LevelEndpoints.Talents[tree]));
    }

    [Fact]
    public async Task The_administrator_seeds_talent_ranks_by_tree_and_slot()
    {
        // Slots count from 0, so tank.7 is read back as element 7 of the comma-separated list.
        Admin.Do(server, "campaign-seed", Email, "3", "tank.7=2", "dps2.11=1", "dps1.0=2");
        var tank = (await Call(LevelEndpoints.TalentsTank)).Text.Split(',');
        Assert.Equal(("2", TalentTrees.ForType(PlanetTypes.EyeOfGroll)[0].Slots), (tank[7], tank.Length));
        Assert.Equal("2", (await Call(LevelEndpoints.TalentsDps1)).Text.Split(',')[0]);
        Assert.Equal("1", (await Call(LevelEndpoints.TalentsDps2)).Text.Split(',')[11]);
        // Run hands back the exit code, which these three refusals need. The slot equal to the
        // count is one past the last; the other two are a rank out of range and an unknown tree.
        Assert.NotEqual(0, Admin.Run(server.DatabasePath, "campaign-seed", Email, "3", $"tank.{TalentTrees.ForType(PlanetTypes.EyeOfGroll)[0].Slots}=1").Code);
        Assert.NotEqual(0, Admin.Run(server.DatabasePath, "campaign-seed", Email, "3", "tank.1=6").Code);
        Assert.NotEqual(0, Admin.Run(server.DatabasePath, "campaign-seed", Email, "3", "blaster.1=1").Code);
    }

    [Fact]
    public async Task The_match_pass_opens_the_partner_reads_of_its_own_account_only_and_no_write()
    {
        var (status, token) = await Call(LevelEndpoints.MatchToken);
        Assert.Equal(200, status);
        Assert.Equal(43, token.Length);
        Assert.NotEqual(token, (await Call(LevelEndpoints.MatchToken)).Text); // each match its own
        // Asks once more and goes on with the newest pass, so the reads below say nothing about
        // whether an earlier pass still works.
        token = (await Call(LevelEndpoints.MatchToken)).Text;

        var reads = new[] { CampaignEndpoints.GetTipoPianeta, LevelEndpoints.TalentsTank, LevelEndpoints.TalentsDps1, LevelEndpoints.TalentsDps2,
            "/stats.php?f=Get_Stat_HP", "/stats.php?f=Get_Stat_CRIT", PlanetDataEndpoints.GetEquipSlot, PlanetDataEndpoints.GetAbilities };
        foreach (var read in reads)
        {
            // The pass must give the very reply the password gives, status and text, while the
            // same pass under the other account's id is refused.
            Assert.Equal(await Call(read), await As(Email, token, read));
            Assert.Equal((403, CampaignReplies.Nope), await As(Other, token, read));
        }
        // Pins real content, since two equal error replies would also satisfy the comparison in
        // the loop.
        Assert.Equal(PlanetTypes.EyeOfGroll, (await As(Email, token, CampaignEndpoints.GetTipoPianeta)).Text);

        // Two of these are reads by nature: the pass may not see the experience total, nor be used
        // to obtain a further pass.
        var writes = new (string Path, (string, string)[] Fields)[]
        {
            (LevelEndpoints.SetExpGroll, new[] { (LevelFields.TotExp, "120") }),
            (LevelEndpoints.SetHighscore, new[] { ("Highscore_LV1_groll", "50") }),
            (LevelEndpoints.GetExpGroll, Array.Empty<(string, string)>()),
            (LevelEndpoints.MatchToken, Array.Empty<(string, string)>()),
            (CampaignEndpoints.LastActivity, Array.Empty<(string, string)>()),
            (CampaignEndpoints.Name, new[] { (CampaignFields.Name, "Stolen") }),
            (PlanetDataEndpoints.ResetAbilities, Array.Empty<(string, string)>()),
            (CampaignEndpoints.PlanetChosen, new[] { (CampaignFields.PlanetChosen, "1") }),
        };
        foreach (var (path, fields) in writes) Assert.Equal((403, CampaignReplies.Nope), await As(Email, token, path, fields));
        // The refused post carried 120, so the seeded 100 shows that nothing was stored before the
        // refusal.
        Assert.Equal("100", (await Call(LevelEndpoints.GetExpGroll)).Text);
        Assert.Equal(CampaignReplies.Nope, (await RawClient.PostFormAsync(Address, CampaignEndpoints.Login, (CampaignFields.Email, Email), (CampaignFields.Password, token))).Text);
    }

    /// <summary>
    /// The stored total is 100. Posting 100 again is accepted, 99.5 is a fall, and 9000 is too much
    /// for a run of 1200 seconds while 1800 is not. NaN and Infinity have rows of their own because
    /// a plain double parse accepts both texts.
    /// </summary>
    [Theory]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("abc", false)]
    [InlineData("99.5", false)]
    [InlineData("9000", false)]
    [InlineData("100", true)]
    [InlineData("1800", true)]
    [InlineData("412.25", true)]
    public async Task An_experience_total_may_only_rise_and_one_post_may_carry_a_whole_run(string total, bool taken)
    {
        await Play("LV5", 1200);
        var (status, _) = await Call(LevelEndpoints.SetExpGroll, (LevelFields.TotExp, total));
        Assert.Equal(taken ? 200 : 400, status);
        // A refused total leaves the seeded 100 in place; an accepted one reads back with its
        // fraction, as in 412.25.
        Assert.Equal(taken ? total : "100", (await Call(LevelEndpoints.GetExpGroll)).Text);
    }

    [Fact]
    public async Task High_scores_take_the_own_type_within_the_level_and_keep_the_best()
    {
        await Play("LV1", 400);
        // The planet is of the groll type, so a field for earth is refused even though 50 would be
        // a fine score.
        Assert.Equal(400, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV1_earth", "50"))).Status);
        Assert.Equal(400, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV1_groll", "191"))).Status);
        Assert.Equal(400, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV1_groll", "-3"))).Status);
        Assert.Equal(400, (await Call(LevelEndpoints.SetHighscore)).Status);
        Assert.Equal(200, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV1_groll", "120"))).Status);
        // A lower score is answered with 200 like a better one, but the stored 120 stays, as the
        // list below shows.
        Assert.Equal(200, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV1_groll", "90"))).Status);
        // A score counts only in its own level's run.
        Assert.Equal(400, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV4_groll", "260"))).Status);
        await Play("LV4", 600);
        Assert.Equal(200, (await Call(LevelEndpoints.SetHighscore, ("Highscore_LV4_groll", "260"))).Status);
        var list = (await Call(LevelEndpoints.GetHighscores)).Text.Split(',');
        Assert.Equal(LevelTable.HighscoreElements, list.Length);
        // The list has one leading element, then three per level, one for each type. Level 1 with
        // the first type is at 1 + 0 + 0 = 1, and level 4 at 1 + 3 * 3 + 0 = 10.
        Assert.Equal("120", list[1 + 3 * 0 + 0]);
        Assert.Equal("260", list[1 + 3 * 3 + 0]);
        // The leading element is skipped since it is no score. The remaining 25 zeros show that
        // the two posts spilled into no other level or type.
        Assert.Equal(25, list.Skip(1).Count(e => e == "0"));
    }

    [Fact]
    public async Task Boss_stats_the_curve_and_the_levels_of_missing_planets()
    {
        Assert.Equal((200, "0,1500,20,60"), await Get(LevelEndpoints.BossRead("Get_VORAL_STATS")));
        foreach (var boss in BossTable.All)
            Assert.Equal(4, (await Get(LevelEndpoints.BossRead(boss.Function))).Text.Split(',').Length);
        var curve = (await Get(LevelEndpoints.GetLevelsExp)).Text.Split(',');
        // The first entry, 265, is what level 0 needs to reach level 1, so the index is the level
        // being left.
        Assert.Equal(22, curve.Length);
        Assert.Equal(("265", "9999"), (curve[0], curve[21]));
        // This account was registered but never seeded, and a missing planet reads as level 0
        // instead of failing the request.
        Assert.Equal((200, "0,0,0"), await As(Other, Password, LevelEndpoints.GetLevels));
    }
}
