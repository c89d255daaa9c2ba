using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// Kept level-end drops into the new-item slots: a level run played to its end score on our server allows exactly
/// the items its seed rolls from its table, once each, each of a place the planet has open, into an empty slot 1 to 8.
/// </summary>
public sealed class LootTests : IAsyncLifetime
{
    private const string Email = "looter@qel.test", Password = "campaign-pw";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
    private int seed = 1;
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => { o.Time = clock; o.RunSeeds = () => seed; });
        Assert.Equal((200, CampaignReplies.Done),
            await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task<(int, string)> Call(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    private async Task Planet(params string[] seed)
    {
        Admin.Do(server, new[] { "campaign-seed", Email, "3", "name=Loot Rock" }.Concat(seed).ToArray());
        Assert.Equal(200, (await Call(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, "3"))).Item1);
    }

    /// <summary>A seed whose roll of the table drops exactly these items.</summary>
    internal static int Dropping(LootTable table, params string[] items) =>
        Enumerable.Range(1, 1_000_000).First(s => SeededDraw.Drops(table, s).SequenceEqual(items));

    /// <summary>Opens a run of Level 3 whose seed rolls <paramref name="items"/>, and plays it long enough for its end.</summary>
    private async Task Run(params string[] items)
    {
        seed = Dropping(LootTables.LV3, items);
        Assert.Equal((200, CampaignReplies.Done), await Call(LevelEndpoints.StartLevel, (LevelFields.Level, "LV3")));
        clock.Now += TimeSpan.FromSeconds(LevelYield.LevelWarmUp + 2 * 160);
    }

    private Task<(int, string)> EndLevel(int level, int score) =>
        Call(LevelEndpoints.SetHighscore, (LevelTable.Field(level - 1, PlanetTypes.EyeOfGroll)!, score.ToString()));

    private Task<(int, string)> Drop(int slot, string item) => Call(LootEndpoints.UpdateNewItems, (LootFields.NewItem(slot), item));

    [Fact]
    public async Task A_level_3_end_allows_the_items_its_seed_rolled_once_into_empty_slots_which_the_new_item_list_then_holds()
    {
        await Planet("level=8", "voral=1", "new2=radiance");
        Assert.Equal((409, CampaignReplies.Nope), await Drop(1, "fire's core"));
        await Run("fire's core");
        // A loss, or any score short of the end, banks no drop and hands out no seed.
        Assert.Equal(200, (await EndLevel(3, 159)).Item1);
        Assert.Equal((409, CampaignReplies.Nope), await Drop(1, "fire's core"));
        Assert.Equal(400, (await Call(LevelEndpoints.RunSeed)).Item1);

        Assert.Equal(200, (await EndLevel(3, 160)).Item1);
        Assert.Equal((200, seed.ToString()), await Call(LevelEndpoints.RunSeed));
        Assert.Equal((409, CampaignReplies.Nope), await Drop(2, "fire's core"));
        // An item of the table that the roll did not draw is no drop.
        Assert.Equal((409, CampaignReplies.Nope), await Drop(1, "minor core"));
        Assert.Equal((200, CampaignReplies.Done), await Drop(1, "fire's core"));
        Assert.Equal((409, CampaignReplies.Nope), await Drop(3, "fire's core"));
        Assert.Equal((200, "fire's core,radiance,,,,,,"), await Call(PlanetDataEndpoints.GetNewItems));

        // Posting the end again and again rolls nothing again.
        Assert.Equal(200, (await EndLevel(3, 160)).Item1);
        Assert.Equal(200, (await EndLevel(3, 160)).Item1);
        Assert.Equal((409, CampaignReplies.Nope), await Drop(3, "fire's core"));
        // A new run played to its end is a drop of its own.
        await Run("minor core");
        Assert.Equal(200, (await EndLevel(3, 160)).Item1);
        Assert.Equal((409, CampaignReplies.Nope), await Drop(3, "fire's core"));
        Assert.Equal((200, CampaignReplies.Done), await Drop(3, "minor core"));
        Assert.Equal((200, "fire's core,radiance,minor core,,,,,"), await Call(PlanetDataEndpoints.GetNewItems));
    }

    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "an unknown name", "New_Item1", "dragon's tooth" },
        { "a name in other letters", "New_Item1", "Fire's Core" },
        { "another level's item", "New_Item1", "achtar" },
        { "a boss's item", "New_Item1", "radiance" },
        { "a 9th slot", "New_Item9", "fire's core" },
        { "slot 0", "New_Item0", "fire's core" },
        { "a padded slot number", "New_Item01", "fire's core" },
        { "a signed slot number", "New_Item+1", "fire's core" },
        { "a slot already holding an item", "New_Item2", "fire's core" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_drop_is_refused_and_nothing_is_stored(string why, string field, string item)
    {
        await Planet("level=8", "voral=1", "new2=minor core");
        await Run("fire's core");
        await EndLevel(3, 160);
        Assert.True((409, CampaignReplies.Nope) == await Call(LootEndpoints.UpdateNewItems, (field, item)), why);
        Assert.Equal((200, ",minor core,,,,,,"), await Call(PlanetDataEndpoints.GetNewItems));
        // The refusal spent nothing: the drop is still there, once.
        Assert.Equal((200, CampaignReplies.Done), await Drop(1, "fire's core"));
        Assert.Equal((409, CampaignReplies.Nope), await Drop(3, "fire's core"));
    }

    [Theory]
    [InlineData("level=7", "voral=1")]
    [InlineData("level=12", "voral=0")]
    public async Task A_planet_whose_level_3_is_not_open_opens_no_run_of_it_and_drops_nothing_from_it(string level, string voral)
    {
        await Planet(level, voral);
        seed = Dropping(LootTables.LV3, "fire's core");
        Assert.Equal(400, (await Call(LevelEndpoints.StartLevel, (LevelFields.Level, "LV3"))).Item1);
        clock.Now += TimeSpan.FromSeconds(LevelYield.LevelWarmUp + 2 * 160);
        Assert.Equal(400, (await EndLevel(3, 160)).Item1);
        Assert.Equal(400, (await Call(LevelEndpoints.RunSeed)).Item1);
        Assert.Equal((409, CampaignReplies.Nope), await Drop(1, "fire's core"));
    }

    [Fact]
    public async Task Two_fields_at_once_or_none_are_refused()
    {
        await Planet("level=8", "voral=1");
        await Run("fire's core");
        await EndLevel(3, 160);
        Assert.Equal((409, CampaignReplies.Nope), await Call(LootEndpoints.UpdateNewItems, ("New_Item1", "fire's core"), ("New_Item2", "minor core")));
        Assert.Equal((409, CampaignReplies.Nope), await Call(LootEndpoints.UpdateNewItems));
        Assert.Equal((200, ",,,,,,,"), await Call(PlanetDataEndpoints.GetNewItems));
    }
}
