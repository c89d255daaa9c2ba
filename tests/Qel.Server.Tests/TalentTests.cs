/*
 * Exercises the talent endpoints over HTTP against a test server and one registered account, both
 * set up by InitializeAsync before the test body. Most tests seed a current planet through the
 * admin command, post with Call or Commit, and compare the text of Stored before and after. A
 * commit has a fixed order: the free points open it, then the three trees follow in the order of
 * TalentTrees.ForType. Spent ranks plus free points must equal the points earned, so most numbers
 * below are chosen to keep or break that sum. Time moves only when a test advances the shared
 * clock.
 */
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The talent store on our server: the reads, a commit as one transaction over four posts, the reset as a commit of
/// zeros, and the commits it refuses, each leaving the stored talents as they were.
/// </summary>
public sealed class TalentTests : IAsyncLifetime
{
    private const string Email = "talents@qel.test", Password = "campaign-pw";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        Assert.Equal((200, CampaignReplies.Done),
            await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Puts the account's id and password ahead of the extra fields, so each post authenticates on
    /// its own and no session has to be kept between calls.
    /// </summary>
    private Task<(int Status, string Text)> Call(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    /// <summary>
    /// Builds fresh arrays on each call, one per tree in ForType order, so a test can set ranks in
    /// place without touching another's data.
    /// </summary>
    private static int[][] Zeros(string type) => TalentTrees.ForType(type).Select(t => new int[t.Slots]).ToArray();

    /// <summary>
    /// Pairs slot k's field name with ranks[k]; the array needs at least tree.Slots entries or the
    /// index throws.
    /// </summary>
    private static (string, string)[] Fields(TalentTree tree, int[] ranks) => Enumerable.Range(0, tree.Slots).Select(k => (tree.Field(k), ranks[k].ToString())).ToArray();

    /// <summary>The client's sequence: the free points, then the three trees, a shared form for the types that share it.</summary>
    private async Task<List<string>> Commit(string type, int free, int[][] ranks)
    {
        var replies = new List<string> { (await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, free.ToString()))).Text };
        var shared = new List<(string, string)>();
        var trees = TalentTrees.ForType(type);
        for (var i = 0; i < 3; i++)
        {
            var fields = Fields(trees[i], ranks[i]);
            // This type posts each tree's fields alone. For the others the form grows: the second
            // post carries trees 0 and 1, the third all three.
            if (type == PlanetTypes.EyeOfGroll) replies.Add((await Call(trees[i].StorePath, fields)).Text);
            else
            {
                shared.AddRange(fields);
                replies.Add((await Call(trees[i].StorePath, shared.ToArray())).Text);
            }
        }
        return replies;
    }

    /// <summary>
    /// Gives one comparable line, the free points and then each rank list. The lists are requested
    /// at once, but Task.WhenAll returns results in request order, so the text is stable.
    /// </summary>
    private async Task<string> Stored() =>
        string.Join(" | ", new[] { (await Call(TalentEndpoints.GetTalents)).Text }.Concat(await Task.WhenAll(TalentEndpoints.Lists.Select(async l => (await Call(l)).Text))));

    private static string Row(params int[] ranks) => string.Join(",", ranks);

    [Theory]
    [InlineData("3", PlanetTypes.EyeOfGroll)]
    [InlineData("2", PlanetTypes.CorruptedEarth)]
    [InlineData("1", PlanetTypes.EmptyVoid)]
    public async Task A_commit_stores_the_ranks_the_reads_serve_and_a_reset_gives_every_point_back(string typeNumber, string type)
    {
        Admin.Do(server, "campaign-seed", Email, typeNumber, "level=4", "talent_points=9");
        var trees = TalentTrees.ForType(type);
        Assert.Equal("9 | " + string.Join(" | ", trees.Select(t => Row(new int[t.Slots]))), await Stored());

        var ranks = Zeros(type);
        ranks[0][0] = trees[0].MaxRank(0);
        ranks[1][0] = 1;
        // Slot 0 of the first tree at its maximum plus one rank in the second. With a maximum of
        // 2, spent is 3 and the commit posts 6 free out of 9.
        var spent = ranks[0][0] + 1;
        Assert.All(await Commit(type, 9 - spent, ranks), r => Assert.Equal(CampaignReplies.Done, r));
        Assert.Equal($"{9 - spent} | {Row(ranks[0])} | {Row(ranks[1])} | {Row(ranks[2])}", await Stored());

        // The reset: the whole total first, the free points read back while the commit is open, then the zero trees.
        Assert.Equal(CampaignReplies.Done, (await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "9"))).Text);
        Assert.Equal("9", (await Call(TalentEndpoints.GetTalents)).Text);
        // While the commit is open the points read already gives the posted total, but the rank
        // lists still show the old ranks.
        Assert.Equal($"9 | {Row(ranks[0])} | {Row(ranks[1])} | {Row(ranks[2])}", await Stored());
        var zero = Zeros(type);
        // Each tree is posted with only its own fields here, for the shared-form types too, and is
        // still answered as done.
        for (var i = 0; i < 3; i++) Assert.Equal(CampaignReplies.Done, (await Call(trees[i].StorePath, Fields(trees[i], zero[i]))).Text);
        Assert.Equal("9 | " + string.Join(" | ", trees.Select(t => Row(new int[t.Slots]))), await Stored());
    }

    [Fact]
    public async Task A_full_tree_within_its_prerequisites_is_accepted()
    {
        var tank = TalentTrees.Get(TalentTreeId.TANK);
        // Seeds exactly the points a full tree costs, so filling it leaves 0 free and the sum
        // still holds.
        Admin.Do(server, "campaign-seed", Email, "3", "talent_points=" + tank.FillPoints);
        var ranks = Zeros(PlanetTypes.EyeOfGroll);
        ranks[0] = tank.MaxRanks;
        Assert.All(await Commit(PlanetTypes.EyeOfGroll, 0, ranks), r => Assert.Equal(CampaignReplies.Done, r));
        Assert.StartsWith($"0 | {Row(tank.MaxRanks)} |", await Stored());
    }

    public enum Fault { OverMaximum, BrokenPrerequisite, PointsMismatch, OtherTypesTree, NoOpening, TreeOutOfOrder, Lapsed, MissingField }

    [Theory]
    [InlineData(Fault.OverMaximum)]
    [InlineData(Fault.BrokenPrerequisite)]
    [InlineData(Fault.PointsMismatch)]
    [InlineData(Fault.OtherTypesTree)]
    [InlineData(Fault.NoOpening)]
    [InlineData(Fault.TreeOutOfOrder)]
    [InlineData(Fault.Lapsed)]
    [InlineData(Fault.MissingField)]
    public async Task A_refused_commit_changes_nothing(Fault fault)
    {
        // Four free points and two spent make 6 earned, the total each case below is measured
        // against.
        Admin.Do(server, "campaign-seed", Email, "3", "level=5", "talent_points=4", "talents1=2");
        var before = await Stored();
        Assert.StartsWith("4 | 2,0,", before);
        var trees = TalentTrees.ForType(PlanetTypes.EyeOfGroll);
        var ranks = Zeros(PlanetTypes.EyeOfGroll);
        // The starting ranks are a commit that adds up: 2 + 1 spent and 3 free make 6. Each case
        // then departs from it.
        ranks[0][0] = 2;
        ranks[0][1] = 1;
        var free = 3;
        var replies = new List<string>();
        switch (fault)
        {
            case Fault.OverMaximum:
                // 2 + 2 spent and 2 free still make 6, so the sum cannot be the reason for the
                // refusal.
                ranks[0][1] = 2;
                free = 2;
                replies = await Commit(PlanetTypes.EyeOfGroll, free, ranks);
                break;
            case Fault.BrokenPrerequisite:
                // 1 + 1 + 1 spent and 3 free also make 6, which leaves the prerequisite as the
                // broken rule.
                ranks[0][0] = 1;
                ranks[0][2] = 1;
                free = 3;
                replies = await Commit(PlanetTypes.EyeOfGroll, free, ranks);
                break;
            case Fault.PointsMismatch:
                // 3 spent and 4 free make 7, one more than was earned.
                replies = await Commit(PlanetTypes.EyeOfGroll, 4, ranks);
                break;
            case Fault.OtherTypesTree:
                await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "3"));
                var buff = TalentTrees.Get(TalentTreeId.BUFF);
                // Zero ranks keep the values themselves harmless, so the refusal comes from which
                // tree is posted.
                replies.Add((await Call(buff.StorePath, Fields(buff, new int[buff.Slots]))).Text);
                break;
            case Fault.NoOpening:
                foreach (var (tree, i) in trees.Select((t, i) => (t, i))) replies.Add((await Call(tree.StorePath, Fields(tree, ranks[i]))).Text);
                break;
            case Fault.TreeOutOfOrder:
                await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "3"));
                replies.Add((await Call(trees[2].StorePath, Fields(trees[2], ranks[2]))).Text);
                break;
            case Fault.Lapsed:
                await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "3"));
                await Call(trees[0].StorePath, Fields(trees[0], ranks[0]));
                await Call(trees[1].StorePath, Fields(trees[1], ranks[1]));
                // The opening and two trees were posted before this jump; only the closing post
                // arrives after it.
                clock.Now += TimeSpan.FromSeconds(31);
                replies.Add((await Call(trees[2].StorePath, Fields(trees[2], ranks[2]))).Text);
                break;
            case Fault.MissingField:
                await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "3"));
                replies.Add((await Call(trees[0].StorePath, Fields(trees[0], ranks[0]).Take(5).ToArray())).Text);
                break;
        }
        // Looks for one refusal among the replies, since earlier posts of a sequence may be
        // accepted before a later one fails.
        Assert.Contains(CampaignReplies.Nope, replies);
        // Also proves that the free points posted by an opening are dropped: the read is back at
        // 4, not the 3 that was sent.
        Assert.Equal(before, await Stored());
        Assert.Contains("refused a talent commit", server.LogText);
    }

    [Fact]
    public async Task Credited_points_count_in_the_next_commit_and_refuse_one_posted_before_them()
    {
        var planet = Admin.Do(server, "campaign-seed", Email, "3", "talent_points=2");
        var db = server.OpenDatabase();
        var store = new TalentStore(db);
        var campaign = new CampaignStore(db);
        var current = (await campaign.Current((await campaign.FindByEmail(Email))!))!;
        var ranks = Zeros(PlanetTypes.EyeOfGroll);
        ranks[0][0] = 2;

        // Opened with the old total, closed after a level's credit: it no longer adds up.
        await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "0"));
        // Credits through the store directly, between two posts of the open commit. Earned becomes
        // 5, while the commit still accounts for 2 + 0.
        await store.Credit(current, 3);
        var trees = TalentTrees.ForType(PlanetTypes.EyeOfGroll);
        for (var i = 0; i < 2; i++) await Call(trees[i].StorePath, Fields(trees[i], ranks[i]));
        Assert.Equal(CampaignReplies.Nope, (await Call(trees[2].StorePath, Fields(trees[2], ranks[2]))).Text);
        // With nothing spent, the 2 seeded and 3 credited points are all free, so the refused
        // commit did not swallow the credit.
        Assert.Equal("5", (await Call(TalentEndpoints.GetTalents)).Text);

        Assert.All(await Commit(PlanetTypes.EyeOfGroll, 3, ranks), r => Assert.Equal(CampaignReplies.Done, r));
        Assert.StartsWith("3 | 2,0,", await Stored());
        // Spending lowers Free only; Earned stays at 5, which is 3 free plus 2 in ranks.
        Assert.Equal((3, 5), ((await store.Read(current)).Free, (await store.Read(current)).Earned));
        Assert.Contains("talent points 2 free of 2", planet);
    }

    [Fact]
    public async Task The_reads_need_the_account_and_a_current_planet()
    {
        // No planet is seeded here, so a right password gets 409 and a wrong one 403. The update
        // path is posted without its points field and still answers 409.
        foreach (var path in TalentEndpoints.Lists.Append(TalentEndpoints.GetTalents).Append(TalentEndpoints.UpdateTalents))
        {
            Assert.Equal((403, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, path, (CampaignFields.Id, Email), (CampaignFields.Password, "wrong-password")));
            Assert.Equal(409, (await Call(path)).Status);
        }
    }

    [Theory]
    [InlineData("talents1=3")]
    [InlineData("talents2=1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1")]
    [InlineData("talent_points=-1")]
    public void The_seed_refuses_ranks_and_points_out_of_range(string field)
    {
        // Uses Run rather than Do to get the exit code and error text. The account exists already,
        // so the field is what fails.
        var (code, _, error) = Admin.Run(server.DatabasePath, "campaign-seed", Email, "3", field);
        Assert.Equal(1, code);
        Assert.Contains("talent", error);
    }
}
