using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// A campaign planet's data on our server: bought stats, the three slot lists and the ability record, read for the
/// current planet, seeded by the administrator, and the ability reset with its refund.
/// </summary>
public sealed class PlanetDataTests : IAsyncLifetime
{
    private const string Email = "pilot@qel.test", Password = "campaign-pw";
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
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    private Task<(int, string)> Choose(CampaignPlanetType type) => Call(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, ((int)type).ToString()));

    private static string Stat(string name) => PlanetDataEndpoints.StatRead(BoughtStats.Find(name)!.ReadFunction);

    private async Task<Dictionary<string, float>> Record(string type)
    {
        var (status, text) = await Call(PlanetDataEndpoints.GetAbilities);
        Assert.Equal(200, status);
        Assert.Equal(RecordRefusal.None, AbilityRecordFormat.TryRead(RecordLayouts.For(type), text, out var values));
        Assert.Equal(RecordLayouts.For(type)!.RecordSize, text.Split(',').Length);
        return values.ToDictionary(v => v.Key.Key, v => v.Value);
    }

    [Fact]
    public async Task A_new_planet_has_no_bought_stats_empty_slots_and_the_level_zero_record()
    {
        await Choose(CampaignPlanetType.EmptyVoid);
        foreach (var stat in BoughtStats.All)
            Assert.Equal((200, "0"), await Call(Stat(stat.ServerName)));
        foreach (var list in new[] { PlanetDataEndpoints.GetItemsSlot, PlanetDataEndpoints.GetEquipSlot, PlanetDataEndpoints.GetNewItems })
            Assert.Equal((200, ",,,,,,,"), await Call(list));
        Assert.Equal(AbilityDefaults.LevelZero(PlanetTypes.EmptyVoid)!.ToDictionary(v => v.Key.Key, v => v.Value), await Record(PlanetTypes.EmptyVoid));
    }

    [Theory]
    [InlineData(PlanetDataEndpoints.GetEquipSlot)]
    [InlineData(PlanetDataEndpoints.GetAbilities)]
    [InlineData("/stats.php?f=Get_Stat_HP")]
    [InlineData(PlanetDataEndpoints.ResetAbilities)]
    public async Task Reads_need_the_account_and_a_current_planet(string path)
    {
        Assert.Equal((403, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, path, (CampaignFields.Id, Email), (CampaignFields.Password, "wrong-password")));
        Assert.Equal(409, (await Call(path)).Item1);
    }

    [Fact]
    public async Task Seeded_stats_slots_and_abilities_are_read_back_on_their_planet_only()
    {
        var said = Admin.Do(server, "campaign-seed", Email, "3", "hp=30", "reg_hp=2", "speed=0.015", "crit=1.5", "str=4",
            "equip1=fire's core", "equip3=vortex wake", "items2=achtar", "new1=radiance", "HS_LEVEL=3", "ability_points=2");
        Assert.Contains("equipped [fire's core,,vortex wake,,,,,]", said);
        await Choose(CampaignPlanetType.EyeOfGroll);
        Assert.Equal((200, "30"), await Call(Stat("HP")));
        Assert.Equal((200, "4"), await Call(Stat("STR")));
        Assert.Equal((200, "2"), await Call(Stat("Reg_HP")));
        Assert.Equal((200, "0.015"), await Call(Stat("SPEED")));
        Assert.Equal((200, "1.5"), await Call(Stat("CRIT")));
        Assert.Equal((200, "fire's core,,vortex wake,,,,,"), await Call(PlanetDataEndpoints.GetEquipSlot));
        Assert.Equal((200, ",achtar,,,,,,"), await Call(PlanetDataEndpoints.GetItemsSlot));
        Assert.Equal((200, "radiance,,,,,,,"), await Call(PlanetDataEndpoints.GetNewItems));
        var record = await Record(PlanetTypes.EyeOfGroll);
        Assert.Equal(3f, record["HS_LEVEL"]);
        Assert.Equal(10f + 3 * 5, record["HS_DMG"]);
        Assert.Equal(1f, record["UP_HS_CD"]);
        Assert.Equal(0f, record["CLEAVE_LEVEL"]);

        // The other planet of the account keeps its own.
        await Choose(CampaignPlanetType.CorruptedEarth);
        Assert.Equal((200, "0"), await Call(Stat("HP")));
        Assert.Equal((200, ",,,,,,,"), await Call(PlanetDataEndpoints.GetEquipSlot));
    }

    [Theory]
    [InlineData("equip1=Fire's core")]
    [InlineData("equip1=../../secret")]
    [InlineData("equip9=radiance")]
    [InlineData("items0=radiance")]
    [InlineData("hp=1.5")]
    [InlineData("speed=-1")]
    [InlineData("VEN_LEVEL=1")]   // not an eye of groll ability
    [InlineData("HS_LEVEL=11")]
    [InlineData("ability_points=-1")]
    public async Task A_seed_of_anything_but_catalogue_items_and_ranged_values_is_refused_and_changes_nothing(string field)
    {
        var (code, _, error) = Admin.Run(server.DatabasePath, "campaign-seed", Email, "3", "str=9", field);
        Assert.Equal(1, code);
        Assert.StartsWith("qel-server admin: ", error);
        await Choose(CampaignPlanetType.EyeOfGroll);
        Assert.Equal((200, "0"), await Call(Stat("STR")));
        Assert.Equal((200, ",,,,,,,"), await Call(PlanetDataEndpoints.GetEquipSlot));
    }

    [Fact]
    public async Task A_reset_puts_the_record_back_to_level_zero_and_returns_the_spent_points()
    {
        Admin.Do(server, "campaign-seed", Email, "corrupted earth", "VEN_LEVEL=2", "IMPLOSION_LEVEL=4", "ability_points=1");
        Assert.Contains("free ability points 1", Admin.Do(server, "campaign-seed", Email, "2"));
        await Choose(CampaignPlanetType.CorruptedEarth);
        Assert.Equal(7f + 2 * 0.5f, (await Record(PlanetTypes.CorruptedEarth))["VEN_DURATA"]);
        Assert.Equal((200, CampaignReplies.Done), await Call(PlanetDataEndpoints.ResetAbilities));
        Assert.Equal(AbilityDefaults.LevelZero(PlanetTypes.CorruptedEarth)!.ToDictionary(v => v.Key.Key, v => v.Value), await Record(PlanetTypes.CorruptedEarth));
        Assert.Contains("free ability points 7", Admin.Do(server, "campaign-seed", Email, "2"));
        // A second reset has nothing to give back.
        Assert.Equal((200, CampaignReplies.Done), await Call(PlanetDataEndpoints.ResetAbilities));
        Assert.Contains("free ability points 7", Admin.Do(server, "campaign-seed", Email, "2"));
    }
}
