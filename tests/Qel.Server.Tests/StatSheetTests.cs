/*
 * Drives the stat endpoints over HTTP against a real server and checks every effect by reading
 * values back through the same endpoints. A test seeds a planet through the administrator's
 * command and chooses it, posts spends, checks or resets with Call, then compares replies and
 * stored values. The replies are part of the contract: Done or Nope come with status 200, while a
 * wrong password gives 403 and a missing planet 409. Expected regenerations are worked out by hand
 * from base, bought, talent and item amounts, so a change to those tables shows up here.
 */
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The stat sheet on our server: a point buys one step of its stat's table, in one transaction with the point; the
/// regenerations and the point count are checked, never taken; a reset gives back every point spent.
/// </summary>
public sealed class StatSheetTests : IAsyncLifetime
{
    private const string Email = "stats@qel.test", Password = "campaign-pw";
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so each one starts with its
    /// own server, an empty database and this one registered account.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        Assert.Equal((200, CampaignReplies.Done),
            await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The account's id and password go in front of the extra fields, because these functions check
    /// the credentials on each post and keep no session between calls.
    /// </summary>
    private Task<(int, string)> Call(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    /// <summary>
    /// The seed comes first and the choice second: until a planet is chosen the stat functions
    /// answer 409. Fields are "key=value" texts for the administrator's command, and a failing
    /// command stops the test there.
    /// </summary>
    private async Task Seed(params string[] fields)
    {
        Admin.Do(server, new[] { "campaign-seed", Email, "3", "level=6" }.Concat(fields).ToArray());
        Assert.Equal(200, (await Call(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, "3"))).Item1);
    }

    private async Task<string> Read(string serverName) => (await Call(PlanetDataEndpoints.StatRead("Get_Stat_" + serverName))).Item2;

    private async Task<string> Points() => (await Call(StatSheetEndpoints.GetStatsPoints)).Item2;

    /// <summary>
    /// Posts the new total and not the size of the step: with 27 health bought, the next step of 3
    /// is sent as 30.
    /// </summary>
    private Task<(int, string)> Spend(UpgradableStat stat, double value) => Call(StatSheetEndpoints.Update(stat.ServerName), (stat.Field, stat.Text(value)));

    /// <summary>
    /// One text for the whole sheet, so a before and after comparison also catches a change to a
    /// stat the test did not touch. The reads run at once, but WhenAll returns results in the order
    /// of the tasks, which keeps the text stable.
    /// </summary>
    private async Task<string> Everything() =>
        string.Join(" ", await Task.WhenAll(BoughtStats.All.Select(async s => s.ServerName + "=" + await Read(s.ServerName)))) + " points=" + await Points();

    public static TheoryData<string> Stats => new(StatUpgrades.All.Select(s => s.ServerName));

    [Theory]
    [MemberData(nameof(Stats))]
    public async Task Each_step_of_a_stat_buys_it_with_a_point_and_a_reset_gives_every_point_back(string name)
    {
        var stat = StatUpgrades.Find(name)!;
        // One point more than there are steps, so the count ends at 1 and a reset has to add to
        // what is left instead of writing just the points spent.
        await Seed($"stat_points={stat.Steps.Count + 1}");
        var fresh = await Everything();
        double value = 0;
        var left = stat.Steps.Count + 1;
        foreach (var step in stat.Steps)
        {
            // The running total goes through Keep before it is posted and compared, so the value
            // sent and the value expected back have the same form at each step.
            value = stat.Keep(value + step.Amount);
            Assert.Equal((200, CampaignReplies.Done), await Spend(stat, value));
            left--;
            Assert.Equal(stat.Text(value), await Read(name));
            Assert.Equal(left.ToString(), await Points());
            Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.UpdateStatsPoints, (StatSheetEndpoints.StatsPointsField, left.ToString())));
        }
        Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.ResetStats));
        Assert.Equal(fresh, await Everything());
    }

    [Fact]
    public async Task Health_and_energy_spends_keep_the_regenerations_derived_from_the_totals()
    {
        // Eye of groll: base health 70, energy 100; 27 bought health and 21 energy reach the first steps (97 + 3, 121).
        await Seed("stat_points=3", "hp=27", "mana=18");
        // At 70 + 27 = 97 health the derived regeneration is still 0, so a claim of 1 is refused
        // and a claim of 0 agrees.
        Assert.Equal((200, CampaignReplies.Nope), await Call(StatSheetEndpoints.UpdateRegHp, (StatSheetEndpoints.RegHpField, "1")));
        Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.UpdateRegHp, (StatSheetEndpoints.RegHpField, "0")));
        Assert.Equal((200, CampaignReplies.Done), await Spend(StatUpgrades.Of(CampaignStat.Health), 30));
        Assert.Equal((200, CampaignReplies.Done), await Spend(StatUpgrades.Of(CampaignStat.Energy), 21));
        Assert.Equal("1", await Read("Reg_HP"));
        Assert.Equal("1", await Read("Reg_MANA"));
        Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.UpdateRegHp, (StatSheetEndpoints.RegHpField, "1")));
        Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.UpdateRegMana, (StatSheetEndpoints.RegManaField, "1")));
        // An item's health counts too (70 + 105 + 15 reaches 190); the check brings the stored value up to date.
        Admin.Do(server, "campaign-seed", Email, "3", "hp=105", "equip1=fire's core");
        // Posting 1 was right a moment ago and is refused now; the refusal does not leave the old
        // value standing, as the next read gives 2.
        Assert.Equal((200, CampaignReplies.Nope), await Call(StatSheetEndpoints.UpdateRegHp, (StatSheetEndpoints.RegHpField, "1")));
        Assert.Equal("2", await Read("Reg_HP"));
        Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.UpdateRegHp, (StatSheetEndpoints.RegHpField, "2")));
        // Without the bought points health is 70, or 85 with the item, and energy 100: under the
        // first steps of 100 and 121, so both regenerations return to 0.
        Assert.Equal((200, CampaignReplies.Done), await Call(StatSheetEndpoints.ResetStats));
        Assert.Equal("0", await Read("Reg_HP"));
        Assert.Equal("0", await Read("Reg_MANA"));
    }

    [Fact]
    public async Task A_talent_commit_that_raises_health_brings_the_health_regeneration_along()
    {
        // 70 base + 20 bought + a rank of tank slot 2 (10 health) reaches 100.
        await Seed("hp=20", "talent_points=4");
        Assert.Equal("0", await Read("Reg_HP"));
        var trees = TalentTrees.ForType(PlanetTypes.EyeOfGroll);
        var ranks = trees.Select(t => new int[t.Slots]).ToArray();
        (ranks[0][0], ranks[0][1], ranks[0][2]) = (2, 1, 1);
        Assert.Equal(CampaignReplies.Done, (await Call(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, "0"))).Item2);
        // A commit is the point count followed by all three trees, each with a field for every
        // slot, also where the rank is 0. The regeneration is read after the last tree.
        for (var i = 0; i < 3; i++)
            Assert.Equal(CampaignReplies.Done, (await Call(trees[i].StorePath, Enumerable.Range(0, trees[i].Slots).Select(k => (trees[i].Field(k), ranks[i][k].ToString())).ToArray())).Item2);
        Assert.Equal("1", await Read("Reg_HP"));
    }

    [Fact]
    public async Task Equipping_and_taking_off_an_item_brings_the_health_regeneration_along()
    {
        // 70 base + 105 bought + the core's 15 health reaches 190, the second step.
        await Seed("hp=105", "items1=fire's core");
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.SwapSlots, (EquipFields.From, "Items_Slot1"), (EquipFields.To, "Equip_Slot1")));
        Assert.Equal("2", await Read("Reg_HP"));
        // Taking the core off leaves 70 + 105 = 175, under 190 but over 100, so the regeneration
        // falls by one step and not to 0.
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.DeleteEquipSlot, ("Equip_Slot1", ".")));
        Assert.Equal("1", await Read("Reg_HP"));
    }

    [Theory]
    [InlineData("two steps at once", "stat_points=2", "Stat_HP", "STAT_HP", "6")]
    [InlineData("a step not in the table", "stat_points=2", "Stat_HP", "STAT_HP", "2")]
    [InlineData("a decimal step not in the table", "stat_points=2", "Stat_CELE", "STAT_CELE", "0.065")]
    [InlineData("two speed steps at once", "stat_points=2", "Stat_SPEED", "STAT_SPEED", "0.02")]
    [InlineData("a step over a value the planet does not hold", "stat_points=2", "Stat_DEF", "STAT_DEF", "1")]
    [InlineData("no point left", "stat_points=0", "Stat_HP", "STAT_HP", "3")]
    [InlineData("a lower value", "dodge=1", "Stat_DODGE", "STAT_DODGE", "0.75")]
    [InlineData("a negative value", "stat_points=2", "Stat_STR", "STAT_STR", "-1")]
    [InlineData("a decimal for a whole stat", "stat_points=2", "Stat_STR", "STAT_STR", "1.0")]
    [InlineData("no number", "stat_points=2", "Stat_CRIT", "STAT_CRIT", "NaN")]
    [InlineData("a forged health regeneration", "stat_points=2", "Stat_Reg_HP", StatSheetEndpoints.RegHpField, "5")]
    [InlineData("a forged energy regeneration", "stat_points=2", "Stat_Reg_MANA", StatSheetEndpoints.RegManaField, "3")]
    [InlineData("a count that disagrees", "stat_points=2", "Stats_Points", StatSheetEndpoints.StatsPointsField, "3")]
    [InlineData("a count that is no number", "stat_points=2", "Stats_Points", StatSheetEndpoints.StatsPointsField, "two")]
    public async Task Refused_posts_answer_Nope_and_change_nothing(string why, string seeded, string function, string field, string value)
    {
        // Each case also holds 1 defence. The defence case needs it: posting 1 would be a step up
        // from 0, but here it equals the value already held and buys nothing.
        await Seed(seeded, "def=1");
        var before = await Everything();
        // The reason text goes into the assertion, so a failure names the case.
        Assert.True((200, CampaignReplies.Nope) == await Call(PlanetDataEndpoints.Stats + "Update_" + function, (field, value)), why);
        Assert.Equal(before, await Everything());
    }

    [Fact]
    public async Task The_functions_need_the_account_and_a_planet()
    {
        Assert.Equal((403, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, StatSheetEndpoints.ResetStats, (CampaignFields.Id, Email), (CampaignFields.Password, "wrong-pw1")));
        // No Seed ran in this test, so the credentials are good but no planet is chosen; both a
        // read and a spend must answer 409.
        Assert.Equal(409, (await Call(StatSheetEndpoints.GetStatsPoints)).Item1);
        Assert.Equal(409, (await Call(StatSheetEndpoints.Update("HP"), ("STAT_HP", "3"))).Item1);
    }
}
