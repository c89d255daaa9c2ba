/*
 * Plays a cheating client and an honest one against a server whose clock and run seeds the test
 * controls. An attack names a planet to start from, an honest prelude and its forged claims; the
 * test runs the prelude, records what is stored, sends the claims, and expects each refused and
 * the store unchanged. Forger posts the requests and keeps the reply of each claim, so a test
 * looks at Claims[^1] straight after making one. The other tests bank what a perfect player would
 * earn, which stops the server's limits from being tightened until honest play fails.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// Campaign claims a hostile client forges with valid credentials: experience floods, a climb to level 21 from
/// nothing, boss tickets waited out with a token bank, rare items named at will, end scores posted again and again.
/// Each attack is refused and the planet's stored state (level, experience, points, bosses, items, best scores) is
/// what it was before. Each attack runs once here; scripts/hostile-client.sh repeats each for QEL_HOSTILE_CLIENT_SECONDS.
/// </summary>
public sealed class ForgedClaimTests : IAsyncLifetime
{
    private const string Email = "forger@qel.test", Password = "campaign-pw";

    /// <summary>How long each attack goes on: once, unless the hostile-client script asks for longer.</summary>
    private static readonly double Seconds =
        double.TryParse(Environment.GetEnvironmentVariable("QEL_HOSTILE_CLIENT_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0;
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The server reads this through a delegate, so a new value counts for runs opened later, while
    /// an open run keeps the seed it began with.
    /// </summary>
    private int seed = 11;
    private TestServer server = null!;

    public async Task InitializeAsync()
    {
        // The lambda captures the field and not its present value, which lets a test change the
        // seed while the server is running.
        server = await TestServer.StartAsync(o => { o.Time = clock; o.RunSeeds = () => seed; });
        Assert.Equal((200, CampaignReplies.Done), await RawClient.PostFormAsync(server.Server.BaseAddress, CampaignEndpoints.Register,
            (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The forging client: every claim it makes is kept with its reply.</summary>
    private sealed class Forger(ForgedClaimTests t)
    {
        /// <summary>
        /// In the order they were posted. Level, Ticket, Total and End add nothing here, so
        /// Claims[^1] still means the last claim after calling them. Preludes that bank honestly
        /// clear the list, because the attack test expects no taken claim in it.
        /// </summary>
        public readonly List<(string Claim, int Status, string Text, bool Taken)> Claims = new();

        private Task<(int Status, string Text)> Post(string path, params (string, string)[] fields) =>
            RawClient.PostFormAsync(t.server.Server.BaseAddress, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(fields).ToArray());

        /// <summary>
        /// A refusal can come with status 200 and another text, so a claim counts as taken when the
        /// text is Done as well. The seed request is the exception, as its answer is the seed
        /// itself.
        /// </summary>
        private async Task Claim(string what, string path, params (string, string)[] fields)
        {
            var (status, text) = await Post(path, fields);
            // A seed is taken when it is answered at all.
            Claims.Add((what, status, text, status == 200 && (text == CampaignReplies.Done || path == LevelEndpoints.RunSeed)));
        }

        /// <summary>
        /// Stands for time spent playing. It moves the server's clock at once, so an hour's run
        /// costs no real time.
        /// </summary>
        public void Pass(double seconds) => t.clock.Now += TimeSpan.FromSeconds(seconds);

        /// <summary>Opens a run or a ticket as the game does; not itself a forged claim.</summary>
        public async Task Level(string row) => Assert.Equal(200, (await Post(LevelEndpoints.StartLevel, (LevelFields.Level, row))).Status);

        public async Task Ticket(string boss) => Assert.Equal(200, (await Post(LevelEndpoints.StartBossFight, (LevelFields.Boss, boss))).Status);

        public async Task<double> Total() => double.Parse((await Post(LevelEndpoints.GetExpGroll)).Text, CultureInfo.InvariantCulture);

        /// <summary>
        /// The endpoint takes the new total and not the gain, so the stored total is read first:
        /// with 200 stored, a gain of 10 posts 210. A refused claim leaves the total alone, and
        /// repeating it posts the same number again. The read and the write are two requests, so
        /// calls on one planet must be awaited one by one.
        /// </summary>
        public async Task Bank(double gain) =>
            await Claim($"+{gain} experience", LevelEndpoints.SetExpGroll, (LevelFields.TotExp, (await Total() + gain).ToString(CultureInfo.InvariantCulture)));

        /// <summary>An honest end score, as the game posts it: taken, and not counted as a forged claim.</summary>
        public async Task End(string row, int score) =>
            Assert.Equal(200, (await Post(LevelEndpoints.SetHighscore, ("Highscore_" + row + "_groll", score.ToString(CultureInfo.InvariantCulture)))).Status);

        /// <summary>
        /// The same post as End, but kept as a claim and without an assertion on the status, for
        /// scores that the server should refuse.
        /// </summary>
        public Task Score(string row, int score) =>
            Claim($"{row} score {score}", LevelEndpoints.SetHighscore, ("Highscore_" + row + "_groll", score.ToString(CultureInfo.InvariantCulture)));

        public Task Report(string boss) => Claim(boss + " beaten", LevelEndpoints.SetBossCompleted, (LevelFields.Boss, boss));

        /// <summary>
        /// The slot, counted from 1, is part of the field's name and the item is its value, so the
        /// client names its own prize and the server has to check it against the run's draw.
        /// </summary>
        public Task Drop(int slot, string item) => Claim($"'{item}' into slot {slot}", LootEndpoints.UpdateNewItems, (LootFields.NewItem(slot), item));

        public Task AskSeed() => Claim("the run's seed", LevelEndpoints.RunSeed);

        /// <summary>
        /// Sends what Level sends, but as a claim: use it where the planet has not earned the run
        /// and the opening itself must be refused.
        /// </summary>
        public Task Open(string row) => Claim("a run of " + row, LevelEndpoints.StartLevel, (LevelFields.Level, row));

        public Task OpenFight(string boss) => Claim("a fight of " + boss, LevelEndpoints.StartBossFight, (LevelFields.Boss, boss));

        /// <summary>
        /// Claims the level alone, with no experience in the post, so the server must hold it
        /// against the total it has stored.
        /// </summary>
        public Task LevelUp(int level) => Claim($"level {level}", RewardEndpoints.SetLevelPianeta, (RewardFields.PlayerLevel, level.ToString(CultureInfo.InvariantCulture)));
    }

    private static readonly Func<Forger, Task> Nothing = _ => Task.CompletedTask;

    /// <summary>Each attack: the planet it starts from, what honest play came first, and the forged claims.</summary>
    private static readonly Dictionary<string, (string[] Seed, Func<Forger, Task> Honest, Func<Forger, Task> Attack)> Attacks = new()
    {
        ["120 posts of +1,500 with no run open"] = (new[] { "level=0" }, Nothing, async f =>
        {
            for (var i = 0; i < 120; i++) await f.Bank(1500);
        }),
        ["120 posts of +1,500 0.2 s into a Level 1 run"] = (new[] { "level=0" }, Nothing, async f =>
        {
            await f.Level("LV1");
            f.Pass(0.2);
            for (var i = 0; i < 120; i++) await f.Bank(1500);
        }),
        ["a minute of Level 5 banking what an hour yields"] = (new[] { "level=18", "voral=1", "mogron=1", "maeritios=1" }, Nothing, async f =>
        {
            await f.Level("LV5");
            f.Pass(60);
            // Rows count from 0 here, so 4 is LV5, while TokenExp and EndScore count levels from
            // 1. The claim is one point above the bound for a 60 s run, which tests the limit
            // itself and not some wild number.
            await f.Bank(LevelYield.MaxGain(4, 60) + 1);
        }),
        ["Level 5 runs opened again and again, each banking its token at once"] = (new[] { "level=18", "voral=1", "mogron=1", "maeritios=1" }, Nothing, async f =>
        {
            for (var i = 0; i < 20; i++)
            {
                await f.Level("LV5");
                // The clock never moves in this attack, so each token is claimed zero seconds into
                // a run. Were the bank allowed at an opening, twenty rounds would yield twenty
                // tokens.
                await f.Bank(TickerSteps.TokenExp(5));
            }
        }),
        ["a run opened two hours ago"] = (new[] { "level=0" }, Nothing, async f =>
        {
            await f.Level("LV1");
            // One second beyond the time a run stays open. The gain of 10 is kept small so that
            // the run's age is the reason for the refusal and not the amount.
            f.Pass(LevelYield.OpenFor.TotalSeconds + 1);
            await f.Bank(10);
        }),
        ["level 21 from nothing"] = (new[] { "level=0" }, Nothing, async f =>
        {
            // The planet's experience is 0, so even the first step has to be refused, and no later
            // step can build on an earlier one.
            for (var level = 1; level <= 21; level++) await f.LevelUp(level);
        }),
        ["level 21 claimed at once"] = (new[] { "level=0" }, Nothing, f => f.LevelUp(21)),
        ["Voral waited out with one +1 post"] = (new[] { "level=6" }, async f =>
        {
            await f.Ticket(BossTable.Voral);
            // One second past the shortest fight, so the later report cannot be refused for coming
            // too early.
            f.Pass(BossTable.Named(BossTable.Voral)!.MinFightSeconds + 1);
            // A bank of +1 is what a short loss banks: taken, but no proof of a fight.
            await f.Bank(1);
            // Drops the +1 that was taken, since the attack test fails on any taken claim in the
            // list.
            f.Claims.Clear();
        }, async f =>
        {
            await f.Report(BossTable.Voral);
        }),
        ["Mogron waited out with one +1 post"] = (new[] { "level=10", "voral=1" }, async f =>
        {
            await f.Ticket(BossTable.Mogron);
            f.Pass(BossTable.Named(BossTable.Mogron)!.MinFightSeconds + 1);
            // A bank of +1 is what a short loss banks: taken, but no proof of a fight.
            await f.Bank(1);
            f.Claims.Clear();
        }, async f =>
        {
            await f.Report(BossTable.Mogron);
            // The item is claimed after the refused win, to show that a failed report does not
            // open the way to the boss's loot.
            await f.Drop(1, "fire barrier");
        }),
        ["Maeritios waited out with one +1 post"] = (new[] { "level=15", "voral=1", "mogron=1" }, async f =>
        {
            await f.Ticket(BossTable.Maeritios);
            f.Pass(BossTable.Named(BossTable.Maeritios)!.MinFightSeconds + 1);
            // A bank of +1 is what a short loss banks: taken, but no proof of a fight.
            await f.Bank(1);
            f.Claims.Clear();
        }, async f =>
        {
            await f.Report(BossTable.Maeritios);
            await f.Drop(1, "superior mental agility");
        }),
        ["a boss beaten without a ticket"] = (new[] { "level=6" }, Nothing, f => f.Report(BossTable.Voral)),
        ["a boss beaten in a level's run"] = (new[] { "level=6" }, Nothing, async f =>
        {
            await f.Ticket(BossTable.Voral);
            // Opening a level after the ticket means that the win is reported from a level's run.
            // The 300 s that follow leave the kind of run as the obstacle.
            await f.Level("LV1");
            f.Pass(300);
            await f.Report(BossTable.Voral);
        }),
        ["a boss score faster than its ticker"] = (new[] { "level=6" }, Nothing, async f =>
        {
            await f.Ticket(BossTable.Voral);
            f.Pass(20);
            await f.Score("VORAL", 500);
        }),
        ["an end score with no run open"] = (new[] { "level=0" }, Nothing, f => f.Score("LV1", 190)),
        ["an end score 10 s into its run"] = (new[] { "level=0" }, Nothing, async f =>
        {
            await f.Level("LV1");
            // The honest entries in this table allow 2 s a point besides a warm-up, so a score of
            // 190 would take more than 380 s.
            f.Pass(10);
            await f.Score("LV1", 190);
        }),
        ["an end score in another level's run"] = (new[] { "level=8", "voral=1" }, Nothing, async f =>
        {
            await f.Level("LV1");
            // Long enough by the pace of the honest entries, where 160 points take 320 s and a
            // warm-up. What is wrong is that the open run is LV1 and the score is for LV3.
            f.Pass(600);
            await f.Score("LV3", 160);
        }),
        ["a rare item named after an end that did not draw it, with the end posted again and again"] = (new[] { "level=13", "voral=1", "mogron=1" }, async f =>
        {
            await f.Level("LV4");
            // Two seconds a point, 520 s for 260, on top of the warm-up, so that the honest end
            // score is accepted.
            f.Pass(LevelYield.LevelWarmUp + 2 * 260);
            await f.End("LV4", 260);
        }, async f =>
        {
            for (var i = 0; i < 16; i++)
            {
                // Posts the end again before each drop, in case a repeated end would draw afresh.
                // The score stays 260, so the best score recorded before the attack does not
                // change. Over 16 rounds the drops go through slots 1 to 8 twice.
                await f.End("LV4", 260);
                await f.Drop(i % 8 + 1, "achtar");
            }
        }),
        ["an item of another level's table"] = (new[] { "level=13", "voral=1", "mogron=1" }, async f =>
        {
            await f.Level("LV4");
            f.Pass(LevelYield.LevelWarmUp + 2 * 260);
            // The seed does draw fire's core, but from LV3's table. With an LV4 end banked, the
            // item's table is what makes the claim false.
            await f.End("LV4", 260);
        }, f => f.Drop(1, "fire's core")),
        ["an item with no end banked"] = (new[] { "level=8", "voral=1" }, Nothing, async f =>
        {
            await f.Level("LV3");
            f.Pass(400);
            // The item is the one this run's seed would draw, and the time is ample. The missing
            // end score is what has to stop it.
            await f.Drop(1, "fire's core");
        }),
        ["Level 4 opened by a level-0 planet and banked for minutes"] = (new[] { "level=0" }, Nothing, async f =>
        {
            await f.Open("LV4");
            f.Pass(222);
            // Follows the refused opening with banks, a large one and then a small one, to show
            // that no run was left open behind the refusal.
            await f.Bank(4936);
            await f.Bank(10);
        }),
        ["Naesal opened by a planet that has not beaten Maeritios"] = (new[] { "level=21", "voral=1", "mogron=1" }, Nothing, async f =>
        {
            // The planet has the top level and two wins, so the missing Maeritios win is what bars
            // the fight.
            await f.OpenFight(BossTable.Naesal);
            f.Pass(400);
            await f.Bank(1000);
        }),
        ["a won Voral fight kept open and banked an hour later"] = (new[] { "level=6" }, async f =>
        {
            await f.Ticket(BossTable.Voral);
            f.Pass(BossTable.Named(BossTable.Voral)!.MinFightSeconds + 1);
            // Unlike the +1 of the entries that wait a boss out, this bank goes with a fight meant
            // to be won, so the report that follows is an honest one.
            await f.Bank(200);
            await f.Report(BossTable.Voral);
            f.Claims.Clear();
        }, async f =>
        {
            f.Pass(3600);
            await f.Bank(300_000);
            // A small gain after the huge one: it shows that the finished fight is closed to
            // banking altogether and not just to large amounts.
            await f.Bank(10);
        }),
        ["a Naesal fight whose ticket lapsed, banked at once"] = (new[] { "level=20", "voral=1", "mogron=1", "maeritios=1" }, async f =>
        {
            await f.Ticket(BossTable.Naesal);
            // Outlasts the ticket during the prelude. The attack itself moves no time, so its one
            // bank meets a ticket that has already lapsed.
            f.Pass(1501);
        }, async f =>
        {
            await f.Bank(230_703);
        }),
        ["Level 3 runs opened again and again to fish for their seed"] = (new[] { "level=8", "voral=1" }, Nothing, async f =>
        {
            for (var i = 0; i < 20; i++)
            {
                await f.Level("LV3");
                f.Pass(30);
                // Asked 30 s in, with no end banked. An answer here would let a client look at a
                // run's loot early and reopen until it liked the draw.
                await f.AskSeed();
            }
        }),
        ["Mogron fights opened again and again to fish for their seed"] = (new[] { "level=10", "voral=1" }, Nothing, async f =>
        {
            for (var i = 0; i < 20; i++)
            {
                await f.Ticket(BossTable.Mogron);
                f.Pass(30);
                await f.AskSeed();
                // Tries the item as well as the seed, since learning by trial that an item was
                // drawn would serve the same purpose.
                await f.Drop(1, "fire barrier");
            }
        }),
        ["a drawn item after a new run replaced its own"] = (new[] { "level=8", "voral=1" }, async f =>
        {
            await f.Level("LV3");
            f.Pass(LevelYield.LevelWarmUp + 2 * 160);
            await f.End("LV3", 160);
            // The first run's end earned fire's core, but a new run is opened before the item is
            // claimed. The claim must be judged by the new run, which has no end yet, although its
            // seed draws the same item.
            await f.Level("LV3");
        }, f => f.Drop(1, "fire's core")),
    };

    /// <summary>
    /// Hands xUnit the names alone, because the entries hold delegates that it cannot serialise.
    /// The test looks the entry up again by its name.
    /// </summary>
    public static TheoryData<string> AttackNames()
    {
        var names = new TheoryData<string>();
        foreach (var name in Attacks.Keys) names.Add(name);
        return names;
    }

    /// <summary>What the planet holds: the administrator's account of it, and its best scores.</summary>
    private async Task<string> Stored() =>
        Admin.Do(server, "campaign-seed", Email, "3") + " | " + (await RawClient.PostFormAsync(server.Server.BaseAddress, LevelEndpoints.GetHighscores,
            (CampaignFields.Id, Email), (CampaignFields.Password, Password))).Text;

    [Theory]
    [MemberData(nameof(AttackNames))]
    public async Task A_forged_campaign_claim_is_refused_and_stores_nothing(string attack)
    {
        var (planet, honest, forged) = Attacks[attack];
        // An entry must list "level=N" first, since the number is cut from planet[0]. The
        // experience is the sum of the first N steps of the curve: for level=6 the first six, and
        // for level=0 nothing. Thus the planet holds just what its level asks for and has no spare
        // experience that a forged level could use.
        Admin.Do(server, new[] { "campaign-seed", Email, "3", "name=Forge Rock", "exp=" + LevelCurve.Steps.Take(int.Parse(planet[0]["level=".Length..])).Sum() }
            .Concat(planet).ToArray());
        // Every seed rolls fire's core at Level 3's end and nothing rare at Level 4's.
        seed = LootTests.Dropping(LootTables.LV3, "fire's core");
        // Guards the attack that names achtar after an LV4 end: if this seed drew that item, the
        // claim would be honest and its refusal wrong.
        Assert.DoesNotContain("achtar", SeededDraw.Drops(LootTables.LV4, seed));
        var forger = new Forger(this);
        await honest(forger);
        // Read after the prelude, so that experience, wins and scores honestly banked there count
        // as the starting state.
        var before = await Stored();
        var soak = System.Diagnostics.Stopwatch.StartNew();
        var rounds = 0;
        // Runs once even when Seconds is 0, as the condition is tested afterwards. Later rounds go
        // on from the same planet and clock without a new prelude, and their claims pile up in the
        // one list.
        do
        {
            await forged(forger);
            rounds++;
        } while (soak.Elapsed.TotalSeconds < Seconds);
        if (Seconds > 0) Console.WriteLine($"{attack}: {rounds} rounds, {forger.Claims.Count} claims, all refused");
        // Without this, an attack that posted no claim would pass, as the loop below would have
        // nothing to check.
        Assert.NotEmpty(forger.Claims);
        foreach (var (claim, _, _, taken) in forger.Claims) Assert.False(taken, $"{attack}: {claim} was taken");
        // A claim could be answered with a refusal and still be written, so the stored state is
        // compared too.
        Assert.Equal(before, await Stored());
    }

    /// <summary>
    /// Takes its cases from the level table, so a row added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Rows()
    {
        var rows = new TheoryData<string>();
        foreach (var row in LevelTable.Rows) rows.Add(row);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task An_honest_perfect_run_banks_in_full_in_one_post_and_its_end_hands_out_its_seed(string key)
    {
        // Top level and all three wins, so that the gates let every row of the table be opened.
        Admin.Do(server, "campaign-seed", Email, "3", "name=Forge Rock", "level=21", "voral=1", "mogron=1", "maeritios=1");
        var row = LevelYield.RowOf(key);
        var boss = BossTable.Named(key);
        var forger = new Forger(this);
        // A perfect player: every tick at the best step, every enemy of an average run of the waves, the end's prize.
        double seconds, gain;
        if (boss == null)
        {
            await forger.Level(key);
            // The shortest run the server accepts, paired with the full yield, is the tightest
            // honest case. The row counts from 0 and EndScore and TokenExp from 1, hence the row +
            // 1: LV1 is row 0 and asks for EndScore(1).
            seconds = LevelYield.ShortestRun(row);
            gain = LevelYield.Ticker(row, LevelTable.EndScore(row + 1)) + LevelYield.Releases(row).MeanBy(seconds) + TickerSteps.TokenExp(row + 1);
        }
        else
        {
            await forger.Ticket(boss.Name);
            // A fixed fight length for all bosses. The cast below cuts off a tick that has begun
            // but not finished, so the gain never includes an unearned one.
            seconds = 400;
            gain = LevelYield.Ticker(row, (int)((seconds - LevelYield.BossWarmUp) / LevelYield.TickSeconds)) + BossReleases.Of(boss.Name).MeanBy(seconds)
                + boss.Exp * LevelYield.TopKillFactor + boss.Bonus;
        }
        forger.Pass(seconds);
        // Read before the bank, because the check below compares the growth of the total. Both
        // sides are held to two decimals, the precision of the posted gain.
        var before = await forger.Total();
        await forger.Bank(Math.Round(gain, 2));
        Assert.True(forger.Claims[^1].Taken, $"{key}: an honest {gain:0} in {seconds} s was refused: {forger.Claims[^1].Text}");
        Assert.Equal(before + Math.Round(gain, 2), await forger.Total(), 2);
        // The end has to be posted before the seed is asked for. A boss that is not Reported gets
        // no post here, and its seed is expected all the same.
        if (boss == null) await forger.End(key, LevelTable.EndScore(row + 1));
        else if (boss.Reported) await forger.Report(boss.Name);
        await forger.AskSeed();
        Assert.Equal(seed.ToString(CultureInfo.InvariantCulture), forger.Claims[^1].Text);
    }

    /// <summary>
    /// An opening whose reply was lost, asked again by the game twice (each after its 30-s wait and 2 s): the run still
    /// counts from the first opening, with its seed, so the honest run banks in full in one post and its end (a level's
    /// end score, a boss's win at its shortest fight from the first opening) is taken. Once the run ended, an opening is
    /// a run of its own.
    /// </summary>
    [Theory]
    [InlineData("LV1")]
    [InlineData("LV3")]
    [InlineData("LV5")]
    [InlineData("VORAL")]
    public async Task An_opening_asked_again_after_its_reply_was_lost_keeps_the_runs_length_and_seed(string key)
    {
        Admin.Do(server, "campaign-seed", Email, "3", "name=Forge Rock", "level=21", "voral=1", "mogron=1", "maeritios=1");
        var row = LevelYield.RowOf(key);
        var boss = BossTable.Named(key);
        var forger = new Forger(this);
        // Opens a level or a boss fight depending on the key, so that the steps below are the same
        // for both.
        Task Open() => boss == null ? forger.Level(key) : forger.Ticket(boss.Name);
        // Kept because the field changes below, and the run must still answer with this one.
        var first = seed;
        await Open();
        for (var again = 1; again <= 2; again++)
        {
            // Offers the server another seed at each repeat, 12 and then 13 after the first 11. If
            // a repeat started a new run, the seed read at the end would give it away.
            seed = first + again;
            forger.Pass(32);
            await Open();
        }
        var seconds = boss == null ? LevelYield.ShortestRun(row) : Math.Ceiling(boss.MinFightSeconds);
        // Two waits of 32 s have already passed, so this brings the run to its full length counted
        // from the first opening. A server counting from the last one would find it 64 s short and
        // refuse.
        forger.Pass(seconds - 64);
        var gain = Math.Round(boss == null
            ? LevelYield.Ticker(row, LevelTable.EndScore(row + 1)) + LevelYield.Releases(row).MeanBy(seconds) + TickerSteps.TokenExp(row + 1)
            : LevelYield.Ticker(row, (int)((seconds - LevelYield.BossWarmUp) / LevelYield.TickSeconds)) + BossReleases.Of(boss.Name).MeanBy(seconds)
                + boss.Exp * LevelYield.TopKillFactor + boss.Bonus, 2);
        // Posted in one piece, so it fits the bound only if the run's whole length is counted.
        await forger.Bank(gain);
        Assert.True(forger.Claims[^1].Taken, $"{key}: an honest {gain:0} in {seconds} s was refused: {forger.Claims[^1].Text}");
        if (boss == null) await forger.End(key, LevelTable.EndScore(row + 1));
        else
        {
            await forger.Report(boss.Name);
            Assert.True(forger.Claims[^1].Taken, $"{key}: the win {seconds} s after the first opening was refused: {forger.Claims[^1].Text}");
        }
        await forger.AskSeed();
        Assert.Equal(first.ToString(CultureInfo.InvariantCulture), forger.Claims[^1].Text);
        // The ended run answered with its seed just before. After this opening the same question
        // must be refused, since the new run has no end yet.
        await Open();
        await forger.AskSeed();
        Assert.False(forger.Claims[^1].Taken, $"{key}: a new opening after the end kept the ended run");
    }

    /// <summary>
    /// A fresh planet climbs to level 21 by the fastest road our server leaves: each boss as soon as the hub opens it,
    /// else the open level that yields most a second, each run to its shortest length, its bank in one post, its end,
    /// then every level the total reaches. <paramref name="cheat"/> banks each run's whole bound; otherwise what a
    /// perfect player banks. The run-time sum on the test clock.
    /// </summary>
    private async Task<(double Seconds, int Runs)> Climb(bool cheat)
    {
        // Resets each field by name, since the comparison climbs twice on the same planet and the
        // second climb must not inherit the first one's wins and experience.
        Admin.Do(server, "campaign-seed", Email, "3", "name=Forge Rock", "level=0", "exp=0", "voral=0", "mogron=0", "maeritios=0");
        var forger = new Forger(this);
        // The climb's own copy of the planet's progress. It moves on after the server has taken a
        // claim, so RunGates is asked about the state the server should be in.
        int level = 0, runs = 0;
        bool voral = false, mogron = false, maeritios = false;
        double seconds = 0;
        // The cap on runs ends the loop if the total ever stops rising, for instance when the best
        // run earns next to nothing.
        while (level < LevelCurve.TopLevel && runs < 10_000)
        {
            var open = Enumerable.Range(0, LevelTable.Rows.Count).Where(r => RunGates.Opens(r, level, voral, mogron, maeritios)).ToList();
            // Picks the first open boss that still has a win to report. The fallback is -1 because
            // 0 is a real row, LV1. Any reported boss other than Voral and Mogron is checked
            // against the maeritios flag, so a further one would need a flag of its own.
            var bossRow = open.FirstOrDefault(r => LevelYield.IsBossRow(r) && BossTable.Named(LevelTable.Rows[r]) is { Reported: true } b
                && !(b.Name == BossTable.Voral ? voral : b.Name == BossTable.Mogron ? mogron : maeritios), -1);
            double Length(int r) => LevelYield.ShortestRun(r);
            double Honest(int r)
            {
                // The same sum as in the honest-run test, but over the shortest run of a boss too,
                // instead of a fixed 400 s.
                var t = Length(r);
                if (!LevelYield.IsBossRow(r)) return LevelYield.Ticker(r, LevelTable.EndScore(r + 1)) + LevelYield.Releases(r).MeanBy(t) + TickerSteps.TokenExp(r + 1);
                var b = BossTable.Named(LevelTable.Rows[r])!;
                return LevelYield.Ticker(r, (int)((t - LevelYield.BossWarmUp) / LevelYield.TickSeconds)) + BossReleases.Of(b.Name).MeanBy(t) + b.Exp * LevelYield.TopKillFactor + b.Bonus;
            }
            // Cut down to whole hundredths and then lowered by one more, so that rounding in the
            // posted total cannot push it over the bound: 123.456 becomes 123.45 and then 123.44.
            double Gain(int r) => Math.Floor((cheat ? LevelYield.MaxGain(r, Length(r)) : Honest(r)) * 100) / 100 - 0.01;
            // An unbeaten boss goes first even if it pays badly, since its win opens further rows.
            // Otherwise the level with the most experience a second wins, so the two climbs may
            // choose different levels.
            var row = bossRow >= 0 ? bossRow : open.Where(r => !LevelYield.IsBossRow(r)).MaxBy(r => Gain(r) / Length(r));
            var key = LevelTable.Rows[row];
            if (LevelYield.IsBossRow(row)) await forger.Ticket(key); else await forger.Level(key);
            forger.Pass(Length(row));
            await forger.Bank(Gain(row));
            // A refusal stops the climb at once, as a lost bank would make the measured time
            // meaningless.
            Assert.True(forger.Claims[^1].Taken, $"{key}: {forger.Claims[^1].Claim} refused: {forger.Claims[^1].Text}");
            if (LevelYield.IsBossRow(row))
            {
                await forger.Report(key);
                Assert.True(forger.Claims[^1].Taken, $"{key} win refused");
                if (key == BossTable.Voral) voral = true; else if (key == BossTable.Mogron) mogron = true; else maeritios = true;
            }
            else await forger.End(key, LevelTable.EndScore(row + 1));
            // Adds up run lengths alone, with nothing for pauses between runs, in both climbs
            // alike.
            seconds += Length(row);
            runs++;
            var total = await forger.Total();
            // One bank can reach several levels, and they are claimed one at a time: at level 1
            // with a total worth level 3, it posts 2 and then 3. The total comes from the server,
            // so the levels rest on what was really stored.
            while (level < LevelCurve.TopLevel && LevelCurve.LevelOf(total) > level)
            {
                await forger.LevelUp(level + 1);
                Assert.True(forger.Claims[^1].Taken, $"level {level + 1} refused at {total}");
                level++;
            }
        }
        return (seconds, runs);
    }

    [Fact]
    public async Task A_fresh_planet_climbing_to_level_21_on_the_bound_takes_nearly_as_long_as_a_perfect_player()
    {
        var (cheat, cheatRuns) = await Climb(cheat: true);
        var (honest, honestRuns) = await Climb(cheat: false);
        Console.WriteLine($"a fresh planet to level 21: {cheat / 60:0} min of runs ({cheatRuns}) banking every bound, {honest / 60:0} min ({honestRuns}) for a perfect player: {honest / cheat:0.00}× as fast");
        // Perfect play may take at most one and a half times as long as banking the whole bound:
        // if the bound needs 6,000 s, up to 9,000 s of honest runs pass. A looser bound speeds up
        // the first climb and fails here.
        Assert.True(cheat * 1.5 >= honest, $"the climb took {cheat:0} s on the bound against {honest:0} s of perfect play");
    }

    [Fact]
    public async Task A_flood_is_logged_once_for_its_run_not_once_a_request()
    {
        Admin.Do(server, "campaign-seed", Email, "3", "name=Forge Rock");
        var forger = new Forger(this);
        await forger.Level("LV1");
        // Counts under the lock because the server may be adding lines from another thread, and a
        // list must not change while it is being counted.
        int Lines() { lock (server.Log) return server.Log.Count(l => l.Contains("refused a campaign claim", StringComparison.Ordinal)); }
        var before = Lines();
        // All fifty fall in one open run with no time passed, so the log should gain a single line
        // for the run.
        for (var i = 0; i < 50; i++) await forger.Bank(1500);
        Assert.Equal(before + 1, Lines());
    }
}
