/*
 * Checks that the server's own record, not the client's form, decides what an ability upgrade
 * does. Every test gets a fresh server with one campaign account. A test writes a record with the
 * campaign-seed command, makes that planet type current with Choose, then presses an upgrade
 * function through Call. Record and Points read the state back over HTTP for the current planet,
 * so Choose has to come before them.
 */
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The ability upgrade functions on our server: each spends one free point on one level of an ability of the current
/// planet's type, raising the sent stats by the record's increments whatever the form says; every refusal is "Nope"
/// and changes nothing.
/// </summary>
public sealed class AbilityUpgradeTests : IAsyncLifetime
{
    private const string Email = "upgrader@qel.test", Password = "campaign-pw";
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        Assert.Equal((200, CampaignReplies.Done),
            await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task<(int, string)> Call(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, extra.Concat(new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }).ToArray());

    /// <summary>
    /// The form carries the enum's number, not its name. A type other than the two named in the
    /// switch becomes the empty void, so a misspelt type would not fail here.
    /// </summary>
    private async Task Choose(string type)
    {
        var t = type switch { PlanetTypes.EyeOfGroll => CampaignPlanetType.EyeOfGroll, PlanetTypes.CorruptedEarth => CampaignPlanetType.CorruptedEarth, _ => CampaignPlanetType.EmptyVoid };
        Assert.Equal(200, (await Call(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, ((int)t).ToString()))).Item1);
    }

    /// <summary>
    /// The type is not sent to the server; it only selects the layout used to read the reply. It
    /// therefore has to be the type last given to Choose.
    /// </summary>
    private async Task<Dictionary<string, float>> Record(string type)
    {
        var (_, text) = await Call(PlanetDataEndpoints.GetAbilities);
        Assert.Equal(RecordRefusal.None, AbilityRecordFormat.TryRead(RecordLayouts.For(type), text, out var values));
        return values.ToDictionary(v => v.Key.Key, v => v.Value);
    }

    private Task<(int, string)> Points() => Call(AbilityUpgradeEndpoints.GetPoints);

    /// <summary>
    /// The starting levels run from 0 to 9. WS starts at 9 and so reaches 10, the level from which
    /// a further upgrade is refused. Two points are seeded, so exactly one must be left.
    /// </summary>
    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, "HS", 3)]
    [InlineData(PlanetTypes.EyeOfGroll, "DEFLECT", 0)]
    [InlineData(PlanetTypes.EyeOfGroll, "WS", 9)]
    [InlineData(PlanetTypes.CorruptedEarth, "MULTI_S", 0)]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN", 2)]
    [InlineData(PlanetTypes.EmptyVoid, "OBSCURE_CHAINS", 4)]
    [InlineData(PlanetTypes.EmptyVoid, "PACT", 0)]
    public async Task An_upgrade_raises_the_level_and_each_sent_stat_by_its_increment_and_spends_one_point(string type, string prefix, int level)
    {
        Admin.Do(server, "campaign-seed", Email, type, $"{prefix}_LEVEL={level}", "ability_points=2");
        await Choose(type);
        var ability = AbilityCatalogue.For(type).Single(a => a.Prefix == prefix);
        var before = await Record(type);
        // Forged values in the form change nothing: the server's record decides.
        var forged = new[] { (ability.LevelKey, "10") }.Concat(AbilityUpgrades.FormStats(ability).Select(s => (ability.StatKey(s), "9999"))).ToArray();
        Assert.Equal((200, CampaignReplies.Done), await Call(AbilityUpgradeEndpoints.Upgrade(ability.RequestFunction), forged));
        var after = await Record(type);
        // Going through the whole record, not just this ability's keys, also shows that the other
        // abilities stay as they were.
        foreach (var key in before.Keys)
        {
            var stat = ability.Stats.FirstOrDefault(s => ability.StatKey(s) == key);
            // HS_LEVEL goes from 3 to 4. A stat that is sent and has an increment grows by the
            // increment held in the record, so 50 with an increment of 5 would become 55. Any
            // other key, for which stat may be null, must keep its value.
            var expected = key == ability.LevelKey ? before[key] + 1
                : stat is { Sent: true, HasIncrement: true } ? before[key] + before[ability.IncrementKey(stat)]
                : before[key];
            Assert.True(expected == after[key], $"{key}: {before[key]} → {after[key]}, expected {expected}");
        }
        Assert.Equal((200, "1"), await Points());
        // The points update has nothing to change.
        Assert.Equal((200, CampaignReplies.Done), await Call(AbilityUpgradeEndpoints.UpdatePoints));
        Assert.Equal((200, "1"), await Points());
    }

    /// <summary>
    /// All cases run on an Eye of Groll record. The first two are refused for its state: no points,
    /// or the top level with 3 points to spare. The last two have points but name a function that
    /// does not belong to this type.
    /// </summary>
    public static TheoryData<string, string, string> RefusalCases => new()
    {
        // case, seed fields, function
        { "no points left", "ability_points=0", "Update_Ability_HS_Groll" },
        { "already at level 10", "HS_LEVEL=10,ability_points=3", "Update_Ability_HS_Groll" },
        { "another type's function", "ability_points=3", "Update_Ability_VENDETTA" },
        { "the empty void function of a shared name", "ability_points=3", "Update_Ability_DARK_HELP" },
    };

    [Theory]
    [MemberData(nameof(RefusalCases))]
    public async Task A_refused_upgrade_replies_nope_and_changes_nothing(string name, string seed, string function)
    {
        // A seed can hold several fields, so "HS_LEVEL=10,ability_points=3" becomes two arguments
        // of the command.
        Admin.Do(server, new[] { "campaign-seed", Email, PlanetTypes.EyeOfGroll }.Concat(seed.Split(',')).ToArray());
        await Choose(PlanetTypes.EyeOfGroll);
        var (_, pointsBefore) = await Points();
        var before = await Record(PlanetTypes.EyeOfGroll);
        Assert.Equal((200, CampaignReplies.Nope), await Call(AbilityUpgradeEndpoints.Upgrade(function)));
        Assert.Equal(before, await Record(PlanetTypes.EyeOfGroll));
        // The case name is used only as the message shown on failure.
        Assert.True((200, pointsBefore) == await Points(), name);
    }

    [Fact]
    public async Task Presses_that_race_spend_each_point_once_and_stop_at_the_points_there_are()
    {
        // Five presses meet two points, so two succeed and three are refused. Starting at level 7
        // ends at 9, below the limit of 10, so only the points can be what stops them.
        Admin.Do(server, "campaign-seed", Email, PlanetTypes.EyeOfGroll, "HS_LEVEL=7", "ability_points=2");
        await Choose(PlanetTypes.EyeOfGroll);
        var replies = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Call(AbilityUpgradeEndpoints.Upgrade("Update_Ability_HS_Groll"))));
        Assert.Equal(2, replies.Count(r => r == (200, CampaignReplies.Done)));
        Assert.Equal(3, replies.Count(r => r == (200, CampaignReplies.Nope)));
        Assert.Equal(9f, (await Record(PlanetTypes.EyeOfGroll))["HS_LEVEL"]);
        Assert.Equal((200, "0"), await Points());
    }

    /// <summary>
    /// No planet is chosen here, so the right password gets 409. The wrong one gets 403 in the same
    /// state, which shows that the account is checked before the planet. The last path is written
    /// out because attribute arguments must be constants, and Upgrade is a method.
    /// </summary>
    [Theory]
    [InlineData(AbilityUpgradeEndpoints.GetPoints)]
    [InlineData(AbilityUpgradeEndpoints.UpdatePoints)]
    [InlineData("/abilities.php?f=Update_Ability_HS_Groll")]
    public async Task The_functions_need_the_account_and_a_current_planet(string path)
    {
        Assert.Equal((403, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, path, (CampaignFields.Id, Email), (CampaignFields.Password, "wrong-password")));
        Assert.Equal(409, (await Call(path)).Item1);
    }

    [Fact]
    public void Seventy_functions_serve_the_three_types_with_the_catalogue_spellings()
    {
        // Function names cannot be built from an ability's prefix: MULTI_S is served by
        // Update_Ability_MUTI_S, for example. That is why callers use RequestFunction. The total
        // counts distinct names, while the _Groll count runs over the list as it is.
        var functions = AbilityUpgrades.Functions.ToList();
        Assert.Equal(70, functions.Distinct().Count());
        Assert.Contains("Update_Ability_MUTI_S", functions);
        Assert.Contains("Update_Ability_OBSCURE_C", functions);
        Assert.Contains("Update_Ability_COMBINED", functions);
        Assert.Contains("Update_Ability_VENDETTA", functions);
        Assert.Equal(19, functions.Count(f => f.EndsWith("_Groll", StringComparison.Ordinal)));
    }
}
