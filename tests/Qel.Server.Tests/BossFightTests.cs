/*
 * Plays boss fights against a test server whose clock and run seeds the tests control, so minutes
 * of fighting pass at once and the loot is known beforehand. A fight follows a fixed order: Seed
 * sets the planet's progress, Opened gets the ticket, Pass moves the clock, Bank posts experience,
 * Report claims the win and RunSeed fetches the seed. The tests leave out or hurry one step at a
 * time and expect the server to refuse without changing the stored record. Naesal differs from the
 * other bosses: its win is never reported, and asking for the seed after a long enough, banked
 * fight stands in for the report.
 */
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// Boss fights on our server: the ticket the hub's gates open, the win report it takes only after a bank and the
/// boss's shortest fight, the seed it hands out only with that win, and the experience and boss scores it bounds.
/// </summary>
public sealed class BossFightTests : IAsyncLifetime
{
    private const string Email = "boss@qel.test", Other = "boss-other@qel.test", Password = "campaign-pw";
    /// <summary>
    /// Time stands still unless Pass moves it, so the limits can be tested to the second.
    /// </summary>
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The server's RunSeeds callback reads this field when it is called, not when the server
    /// starts, so a test picks a run's seed by assigning it before opening the fight.
    /// </summary>
    private int seed = 7;
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => { o.Time = clock; o.RunSeeds = () => seed; });
        foreach (var email in new[] { Email, Other })
            Assert.Equal((200, CampaignReplies.Done),
                await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, email), (CampaignFields.Password, Password)));
        // Level 20 with voral=1 is enough to open Mogron, so when this account's report is refused
        // later, its planet's progress is not the reason.
        Admin.Do(server, "campaign-seed", Other, "3", "level=20", "voral=1");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Keeps the status next to the text and takes the account as an argument, for the test in
    /// which a second account reports.
    /// </summary>
    private Task<(int Status, string Text)> As(string email, string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    /// <summary>
    /// Drops the status, so tests using this tell a refusal by its text alone.
    /// </summary>
    private async Task<string> Call(string path, params (string, string)[] extra) => (await As(Email, path, extra)).Text;

    /// <summary>
    /// Always seeds planet type 3 and changes only the fields named, so a test may call it again
    /// halfway to alter one boss flag.
    /// </summary>
    private void Seed(params string[] fields) => Admin.Do(server, new[] { "campaign-seed", Email, "3" }.Concat(fields).ToArray());

    private Task<string> Start(string boss) => Call(LevelEndpoints.StartBossFight, (LevelFields.Boss, boss));

    /// <summary>Opens the boss's fight; its run's seed comes only with the fight's accepted end.</summary>
    private async Task Opened(string boss)
    {
        // Also checks that the seed is still withheld, because a player who had it at the start
        // could work out the loot before winning.
        Assert.Equal(CampaignReplies.Done, await Start(boss));
        Assert.StartsWith(CampaignReplies.Nope, await Call(LevelEndpoints.RunSeed));
    }

    private Task<string> RunSeed() => Call(LevelEndpoints.RunSeed);
    private Task<string> Report(string boss) => Call(LevelEndpoints.SetBossCompleted, (LevelFields.Boss, boss));

    private async Task<double> Total() => double.Parse(await Call(LevelEndpoints.GetExpGroll), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The endpoint takes the new total and not the gain: with 6000 stored, a gain of 10 is posted
    /// as 6010. The invariant culture keeps the decimal point on machines that write a comma.
    /// </summary>
    private async Task<string> Bank(double gain) =>
        await Call(LevelEndpoints.SetExpGroll, (LevelFields.TotExp, (await Total() + gain).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private void Pass(double seconds) => clock.Now += TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// The rows sit on both sides of each gate: Voral opens at level 6 and not at 5, Mogron at 10
    /// once Voral is beaten, Maeritios at 15 after Mogron, and Naesal once Maeritios is beaten. The
    /// "voral" row has progress enough for its fight, so it is refused for its lower case: names
    /// must match exactly.
    /// </summary>
    [Theory]
    // seed, boss, ticket opened
    [InlineData("level=6", BossTable.Voral, true)]
    [InlineData("level=5", BossTable.Voral, false)]
    [InlineData("level=10", BossTable.Mogron, false)]
    [InlineData("level=10 voral=1", BossTable.Mogron, true)]
    [InlineData("level=9 voral=1", BossTable.Mogron, false)]
    [InlineData("level=15 voral=1 mogron=1", BossTable.Maeritios, true)]
    [InlineData("level=14 voral=1 mogron=1", BossTable.Maeritios, false)]
    [InlineData("level=20 voral=1 mogron=1 maeritios=1", BossTable.Naesal, true)]
    [InlineData("level=20 voral=1 mogron=1", BossTable.Naesal, false)]
    [InlineData("level=21 voral=1 mogron=1 maeritios=1", "voral", false)]
    [InlineData("level=21", "GROLL", false)]
    public async Task A_fight_opens_only_for_a_boss_the_hub_opens_for_the_planet(string seed, string boss, bool opened)
    {
        // The row's text is split at spaces into the separate arguments the admin command takes.
        Seed(seed.Split(' '));
        if (opened) await Opened(boss);
        else Assert.Equal(CampaignReplies.Nope, await Start(boss));
    }

    [Fact]
    public async Task A_fought_bank_and_a_report_after_the_shortest_fight_record_the_boss_once_and_the_hub_reads_it()
    {
        // Level 10 is more than Voral needs, so that Mogron can open at the end once Voral is
        // recorded.
        Seed("level=10");
        await Opened(BossTable.Voral);
        Pass(60);
        Assert.Equal(CampaignReplies.Done, await Bank(80));
        // The bank is in, so only the fight's length stands against this report.
        Assert.Equal(CampaignReplies.Nope, await Report(BossTable.Voral));
        // Tops the 60 seconds up to the shortest fight rounded up: if that were 90.4 s, this would
        // add 31 and reach 91.
        Pass(Math.Ceiling(BossTable.Named(BossTable.Voral)!.MinFightSeconds) - 60);
        Assert.Equal(CampaignReplies.Done, await Report(BossTable.Voral));
        // The flags stand for Voral, Mogron and Maeritios, in that order; Naesal has none.
        Assert.Equal("1,0,0", await Call(CampaignEndpoints.GetBossCompleted));
        // A repeat (a lost reply sent again) changes nothing; the ticket is closed, so Mogron needs its own.
        Assert.Equal(CampaignReplies.Done, await Report(BossTable.Voral));
        Assert.Equal(CampaignReplies.Nope, await Report(BossTable.Mogron));
        await Opened(BossTable.Mogron);
    }

    /// <summary>
    /// Claims an item for a numbered slot; the server accepts it only if a won run rolled it.
    /// </summary>
    private Task<string> Drop(int slot, string item) => Call(LootEndpoints.UpdateNewItems, (LootFields.NewItem(slot), item));

    [Fact]
    public async Task A_won_boss_fight_hands_out_its_seed_and_allows_the_items_it_rolled_and_Naesals_long_enough_fight_does_too()
    {
        Seed("level=20", "voral=1", "mogron=1");
        // Picks a seed for which Maeritios's table yields these two items, and must run before the
        // fight opens so that the run gets it.
        seed = LootTests.Dropping(LootTables.Maeritios, "crystal of power", "superior mental agility");
        await Opened(BossTable.Maeritios);
        Pass(50);
        Assert.Equal(CampaignReplies.Done, await Bank(150));
        // A bank alone does not release the seed, nor the items below, until the win is reported.
        Assert.StartsWith(CampaignReplies.Nope, await RunSeed());
        Assert.Equal(CampaignReplies.Nope, await Drop(1, "crystal of power"));
        Assert.Equal(CampaignReplies.Done, await Report(BossTable.Maeritios));
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), await RunSeed());
        Assert.Equal(CampaignReplies.Done, await Drop(1, "crystal of power"));
        // The run did not roll this item, so slot 2 stays free for the one it did.
        Assert.Equal(CampaignReplies.Nope, await Drop(2, "greater essence of life"));
        Assert.Equal(CampaignReplies.Done, await Drop(2, "superior mental agility"));
        // The roll gave this item once, and a second copy in another slot is refused.
        Assert.Equal(CampaignReplies.Nope, await Drop(3, "superior mental agility"));

        // Naesal reports nothing: asked too soon its seed is refused, after its shortest fight and its bank it comes.
        seed = LootTests.Dropping(LootTables.Naesal, "combined fire");
        await Opened(BossTable.Naesal);
        Pass(5);
        Assert.StartsWith(CampaignReplies.Nope, await RunSeed());
        Assert.Equal(CampaignReplies.Nope, await Drop(3, "combined fire"));
        // Comes on top of the 5 seconds already passed, so the fight is safely longer than its
        // minimum.
        Pass(Math.Ceiling(BossTable.Named(BossTable.Naesal)!.MinFightSeconds));
        Assert.Equal(CampaignReplies.Done, await Bank(160));
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), await RunSeed());
        Assert.Equal(CampaignReplies.Done, await Drop(3, "combined fire"));
        // Items of both runs share one list of eight slots, and the five unused ones read as
        // empty.
        Assert.Equal("crystal of power,superior mental agility,combined fire,,,,,", await Call(PlanetDataEndpoints.GetNewItems));
    }

    /// <summary>
    /// Each planet has the lowest level its boss's gate accepts, with the earlier bosses beaten.
    /// </summary>
    public static TheoryData<string, string> Bosses => new()
    {
        { BossTable.Voral, "level=6" },
        { BossTable.Mogron, "level=10 voral=1" },
        { BossTable.Maeritios, "level=15 voral=1 mogron=1" },
        { BossTable.Naesal, "level=20 voral=1 mogron=1 maeritios=1" },
    };

    /// <summary>
    /// The boss's shortest fight comes from the best planet's damage: a win a second short of it is refused with all
    /// the run could bank by then, and nothing of it is kept; the same run's win once it lasted that long (the
    /// quickest honest fall, less the requests' way) is taken with its seed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bosses))]
    public async Task A_win_short_of_the_bosss_shortest_fight_is_refused_with_nothing_stored_and_one_at_it_is_taken(string name, string planet)
    {
        Seed(planet.Split(' '));
        var boss = BossTable.Named(name)!;
        var row = LevelYield.RowOf(name);
        await Opened(name);
        var recorded = await Call(CampaignEndpoints.GetBossCompleted);
        // Between one and two seconds short of the minimum: 100.4 gives 99.
        var early = Math.Floor(boss.MinFightSeconds) - 1;
        Pass(early);
        // Rounded down to two decimals so that the posted gain cannot creep over the bound: 12.349
        // becomes 12.34.
        var most = Math.Floor(LevelYield.MaxGain(row, early) * 100) / 100;
        // The bound may still be zero this early, and then there is nothing to bank.
        if (most > 0) Assert.Equal(CampaignReplies.Done, await Bank(most));
        var banked = await Total();
        // Skipped for Naesal, whose early win is tested by the seed request that follows.
        if (boss.Reported) Assert.Equal(CampaignReplies.Nope, await Report(name));
        Assert.StartsWith(CampaignReplies.Nope, await RunSeed());
        Assert.Equal(recorded, await Call(CampaignEndpoints.GetBossCompleted));
        Assert.Equal(banked, await Total());

        // Our server's clock keeps whole milliseconds.
        Pass(boss.MinFightSeconds - early + 0.001);
        // Banked on top of the early amount, so the two together must still fit the run's bound at
        // this length.
        Assert.Equal(CampaignReplies.Done, await Bank(boss.Exp * LevelYield.TopKillFactor));
        if (boss.Reported)
        {
            Assert.Equal(CampaignReplies.Done, await Report(name));
            Assert.NotEqual(recorded, await Call(CampaignEndpoints.GetBossCompleted));
        }
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), await RunSeed());
    }

    /// <summary>
    /// The second value picks the setup in the switch below. The first is a label, except that "an
    /// unknown name" also changes the boss reported; "no ticket" and the empty setup match no case,
    /// so no fight is opened for them.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "an unknown name", "no ticket" },
        { "NAESAL", "naesal ticket" },
        { "no ticket", "" },
        { "another boss's ticket", "mogron ticket" },
        { "no bank", "unbanked" },
        { "too soon", "early" },
        { "another account", "other" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_report_no_real_fight_produces_is_Nope_and_records_nothing(string what, string setup)
    {
        // Mogron's gate is open but its flag is 0, so a report wrongly taken would turn "1,0,1"
        // into "1,1,1".
        Seed("level=21", "voral=1", "mogron=0", "maeritios=1");
        var boss = BossTable.Mogron;
        switch (setup)
        {
            case "naesal ticket":
                await Opened(BossTable.Naesal);
                boss = BossTable.Naesal;
                break;
            // The ticket opened here is Voral's, and Mogron is then reported against it. Voral's
            // flag is put back to 1 so that the final record still reads "1,0,1".
            case "mogron ticket":
                Seed("voral=0");
                await Opened(BossTable.Voral);
                boss = BossTable.Mogron;
                Seed("voral=1");
                break;
            // The 600 seconds added below make the fight long enough, leaving the missing bank as
            // the reason for refusal.
            case "unbanked":
                await Opened(boss);
                break;
            // Banked but at least a second too short; the extra 600 seconds are skipped for this
            // setup, or it would no longer be early.
            case "early":
                await Opened(boss);
                Pass(Math.Floor(BossTable.Named(boss)!.MinFightSeconds) - 1);
                Assert.Equal(CampaignReplies.Done, await Bank(1));
                break;
            case "other":
                await Opened(boss);
                Pass(20);
                Assert.Equal(CampaignReplies.Done, await Bank(10));
                Pass(300);
                Assert.Equal((200, CampaignReplies.Nope), await As(Other, LevelEndpoints.SetBossCompleted, (LevelFields.Boss, boss)));
                Assert.Equal("1,0,1", await Call(CampaignEndpoints.GetBossCompleted));
                // Returns here because the shared ending reports from the account that holds the
                // ticket.
                return;
        }
        // Differs from the table's name only in its letter case.
        if (what == "an unknown name") boss = "Mogron";
        if (setup != "early") Pass(600);
        Assert.Equal(CampaignReplies.Nope, await Report(boss));
        Assert.Equal("1,0,1", await Call(CampaignEndpoints.GetBossCompleted));
    }

    [Fact]
    public async Task A_fight_banks_within_its_run_in_one_post_a_won_fight_banks_nothing_past_its_fall_and_a_boss_score_follows_the_fights_length()
    {
        Seed("level=6", "exp=6000");
        await Opened(BossTable.Voral);
        Pass(60);
        var most = LevelYield.MaxGain(LevelYield.RowOf(BossTable.Voral), 60);
        // One point over what 60 seconds can yield is refused whole, not cut down to the bound.
        Assert.StartsWith(CampaignReplies.Nope, await Bank(most + 1));
        // One post may carry the whole run.
        Assert.Equal(CampaignReplies.Done, await Bank(most - 1));
        // The open fight is Voral's, so even a score of 1 for Mogron is refused.
        Assert.StartsWith(CampaignReplies.Nope, await Call(LevelEndpoints.SetHighscore, ("Highscore_MOGRON_groll", "1")));
        Pass(40);
        // At 60 + 40 = 100 seconds the limit lies at 50: 51 is refused and 50 is taken.
        Assert.StartsWith(CampaignReplies.Nope, await Call(LevelEndpoints.SetHighscore, ("Highscore_VORAL_groll", "51")));
        Assert.Equal(CampaignReplies.Done, await Call(LevelEndpoints.SetHighscore, ("Highscore_VORAL_groll", "50")));
        Pass(30);
        Assert.Equal(CampaignReplies.Done, await Report(BossTable.Voral));
        // Won at 130 s: the run's bound stops there, however long the row is kept.
        var atWin = LevelYield.MaxGain(LevelYield.RowOf(BossTable.Voral), 130);
        var before = await Total();
        Pass(BossFights.OpenFor.TotalSeconds);
        // Aims one point past the bound at the win. With most = 100 and atWin = 180, 99 is already
        // banked, so this posts 82 more and reaches 181.
        Assert.StartsWith(CampaignReplies.Nope, await Bank(atWin - (most - 1) + 1));
        Assert.Equal(before, await Total());
        // A fight opened again is a run of its own.
        await Opened(BossTable.Voral);
        Pass(60);
        // Succeeds although the earlier run had no time left to earn from, so the bound counts
        // from the new ticket.
        Assert.Equal(CampaignReplies.Done, await Bank(10));
    }
}
