/*
 * Claims levels over HTTP on a test server whose clock moves by hand, then reads back what the
 * claims changed. A test seeds level, experience and points through the admin command, posts
 * claims with the account's credentials, and compares the stored level and free points afterwards.
 * InitializeAsync has to run first: it starts the server, registers the account and seeds it with
 * no experience. Calls within a test build on each other, since a claim is judged against the
 * level and total that earlier calls left.
 */
using System.Text.RegularExpressions;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The level-up claim: taken only for the next level, at most 21, once the stored total reaches it, and then with
/// that level's points credited once; the panel's point requests answer "Done" and credit nothing.
/// </summary>
public sealed class LevelRewardTests : IAsyncLifetime
{
    private const string Email = "reward@qel.test", Password = "campaign-pw";
    /// <summary>
    /// Time stands still until a test adds to Now, so the experience a run can yield does not
    /// depend on how fast the test executes.
    /// </summary>
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        Assert.Equal((200, CampaignReplies.Done),
            await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
        Admin.Do(server, "campaign-seed", Email, "3", "exp=0");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task<(int Status, string Text)> Call(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    /// <summary>
    /// The level is passed as text so that malformed claims such as "4.0" or an empty string reach
    /// the server unchanged.
    /// </summary>
    private Task<(int Status, string Text)> Claim(string level) => Call(RewardEndpoints.SetLevelPianeta, (RewardFields.PlayerLevel, level));

    private async Task<int> Level() => int.Parse((await Call(CampaignEndpoints.GetLevelGroll)).Text);

    /// <summary>Free ability, stat and talent points, as the seed command reports them.</summary>
    private (int Ability, int Stats, int Talent) Points()
    {
        // With no name=value settings the command reports the points and leaves them as they are,
        // so this can be called between claims. If the report's wording changes, the group is
        // empty and int.Parse throws rather than reading as zero.
        var said = Admin.Do(server, "campaign-seed", Email, "3");
        int Read(string what) => int.Parse(Regex.Match(said, "free " + what + " points (\\d+)").Groups[1].Value);
        return (Read("ability"), Read("stat"), Read("talent"));
    }

    /// <summary>
    /// The rows with 5000 experience have more than the 2445 that level 4 needs, so what refuses
    /// them is the claimed text and not the total.
    /// </summary>
    [Theory]
    // level, experience, claim, why it is refused
    [InlineData(3, 1545, "5", "a skipped level")]
    [InlineData(3, 2444.99, "4", "too little experience: L(0) + … + L(3) is 2445")]
    [InlineData(21, 100000, "22", "past the top level")]
    [InlineData(20, 100000, "22", "two ahead and past the top")]
    [InlineData(3, 5000, "3", "the current level again")]
    [InlineData(3, 5000, "2", "a lower level")]
    [InlineData(3, 5000, "", "no level")]
    [InlineData(3, 5000, "4.0", "not a whole number")]
    [InlineData(3, 5000, " 4", "not a bare number")]
    [InlineData(3, 5000, "-4", "a sign")]
    public async Task A_claim_other_than_the_next_earned_level_gets_Nope_and_changes_nothing(int level, double exp, string claim, string why)
    {
        // Invariant formatting keeps 2444.99 with a point under any system culture. Points start
        // at zero so that a wrongly credited one shows up below.
        Admin.Do(server, "campaign-seed", Email, "3", "level=" + level, "exp=" + exp.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "ability_points=0", "stat_points=0", "talent_points=0");
        var (status, _) = await Claim(claim);
        Assert.True(status == 409, why);
        Assert.Equal(level, await Level());
        Assert.Equal((0, 0, 0), Points());
    }

    [Fact]
    public async Task The_next_level_at_exactly_its_total_is_recorded_with_its_points_once_and_a_replay_earns_nothing()
    {
        // The total is exactly what level 6 needs, so the limit itself counts as reached. Points
        // start at 2, 1 and 0 to show that a claim adds to them instead of overwriting.
        Admin.Do(server, "campaign-seed", Email, "3", "level=5", "exp=" + LevelRewards.TotalFor(6), "ability_points=2", "stat_points=1", "talent_points=0");
        Assert.Equal((200, CampaignReplies.Done), await Claim("6"));
        Assert.Equal(6, await Level());
        Assert.Equal((3, 6, 1), Points()); // level 6: 1 ability, 5 stat, 1 talent
        // The stored level is now 6, so only 7 would be the next one and the repeated claim falls
        // out.
        Assert.Equal(409, (await Claim("6")).Status);
        foreach (var path in RewardEndpoints.Points) Assert.Equal((200, CampaignReplies.Done), await Call(path));
        Assert.Equal((3, 6, 1), Points());
    }

    [Fact]
    public async Task Banked_experience_records_no_level_by_itself_and_a_run_of_claims_follows_it_level_by_level()
    {
        // Banked in a Level 1 run long enough to yield it.
        Assert.Equal(200, (await Call(LevelEndpoints.StartLevel, (LevelFields.Level, "LV1"))).Status);
        clock.Now += TimeSpan.FromMinutes(10);
        Assert.Equal(200, (await Call(LevelEndpoints.SetExpGroll, (LevelFields.TotExp, "800"))).Status);
        Assert.Equal(0, await Level()); // 265 + 510 = 775 ≤ 800, but nothing is claimed yet
        // The total covers level 2, but the stored level is still 0, so 1 has to be claimed first.
        Assert.Equal(409, (await Claim("2")).Status);
        Assert.Equal((200, CampaignReplies.Done), await Claim("1"));
        Assert.Equal((200, CampaignReplies.Done), await Claim("2"));
        // Level 3 is next in order here, so it is the 800 experience that falls short.
        Assert.Equal(409, (await Claim("3")).Status);
        Assert.Equal(2, await Level());
        Assert.Equal("2,0,0", (await Call(LevelEndpoints.GetLevels)).Text);
        Assert.Equal((1, 0, 0), Points()); // level 1 earns nothing, level 2 one ability point
    }

    [Fact]
    public async Task Every_level_credits_the_table_and_the_sums_match_it()
    {
        // One seeded total carries the whole run of claims, which holds because a claim does not
        // use up experience.
        Admin.Do(server, "campaign-seed", Email, "3", "level=0", "exp=" + LevelRewards.TotalFor(21), "ability_points=0", "stat_points=0", "talent_points=0");
        for (var n = 1; n <= 21; n++) Assert.Equal((200, CampaignReplies.Done), await Claim(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var all = Enumerable.Range(1, 21).Select(LevelRewards.For).ToArray();
        Assert.Equal((all.Sum(r => r.Ability), all.Sum(r => r.Stats), all.Sum(r => r.Talent)), Points());
        // Written out as plain numbers (37, 92 and 35), so that an accidental edit of the reward
        // table fails here even though the comparison above would follow it.
        Assert.Equal((10 + 3 * 2 + 7 * 3, 13 * 5 + 3 * 9, 3 + 14 * 2 + 4), Points());
    }

    [Fact]
    public async Task A_wrong_password_or_a_partner_pass_gets_Nope_on_the_claim_and_the_point_requests()
    {
        // 300 covers the 265 of level 1, so the claim would succeed with the right password and
        // the 403 can come only from the secret.
        Admin.Do(server, "campaign-seed", Email, "3", "exp=300");
        var pass = (await Call(LevelEndpoints.MatchToken)).Text;
        foreach (var secret in new[] { "wrong-pw1", pass })
            foreach (var path in RewardEndpoints.Points.Append(RewardEndpoints.SetLevelPianeta))
                Assert.Equal((403, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, path,
                    (CampaignFields.Id, Email), (CampaignFields.Password, secret), (RewardFields.PlayerLevel, "1")));
        Assert.Equal(0, await Level());
    }
}
