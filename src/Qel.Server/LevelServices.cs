/*
 * Maps endpoint names to the handlers for level experience, high scores, talents, boss fights and
 * run seeds. Posts puts its handlers behind the campaign service's account, planet or partner
 * wrappers, except for the public base stats, while Gets answers without a form. A level passes
 * through StartLevel, which opens a run, then SetExperience, which banks a total against it, and
 * RunSeed, which answers once that run has ended. Handlers parse the form and ask LevelRuns or
 * BossFights, where a returned text is the reason to refuse and null means accepted.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The campaign level's functions. The client posts its own totals and scores, so each is checked here: a total
/// only rises, within what its run could have earned; a score lies between 0 and its level's end score and counts
/// only for the planet's own type.
/// </summary>
internal sealed class LevelServices
{
    private readonly LevelStore store;
    private readonly TalentStore talents;
    private readonly CampaignStore accounts;
    private readonly CampaignServices campaign;
    private readonly BossFights bosses;
    private readonly ILogger log;
    private readonly LevelRuns runs;

    public LevelServices(LevelStore store, TalentStore talents, CampaignStore accounts, CampaignServices campaign, BossFights bosses, LevelRuns runs, ILogger log)
    {
        this.runs = runs;
        this.store = store;
        this.talents = talents;
        this.accounts = accounts;
        this.campaign = campaign;
        this.bosses = bosses;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts
    {
        get
        {
            var posts = new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
            {
                [LevelEndpoints.MatchToken] = campaign.Authenticated((account, _) => Reply.Ok(campaign.Partners.Issue(account.Id))),
                [LevelEndpoints.SetExpGroll] = campaign.Authenticated(SetExperience),
                [LevelEndpoints.GetExpGroll] = campaign.OnCurrentPlanet(p => Reply.Ok(p.Experience.ToString("0.##", CultureInfo.InvariantCulture))),
                [LevelEndpoints.SetHighscore] = campaign.Authenticated(SetHighscore),
                [LevelEndpoints.GetHighscores] = campaign.OnCurrentPlanet(Highscores),
                [LevelEndpoints.GetLevels] = campaign.Authenticated(Levels),
                [LevelEndpoints.StartBossFight] = campaign.OnCurrentPlanet(bosses.Start),
                [LevelEndpoints.StartLevel] = campaign.OnCurrentPlanet(StartLevel),
                [LevelEndpoints.SetBossCompleted] = campaign.OnCurrentPlanet(bosses.Complete),
                [LevelEndpoints.RunSeed] = campaign.OnCurrentPlanet(RunSeed),
            };
            for (var tree = 0; tree < LevelEndpoints.Talents.Count; tree++)
            {
                // The lambda runs after the loop is over, and a for loop shares one variable
                // between its passes. Without this copy each talent endpoint would index Ranks
                // with the final value of tree, which is Talents.Count.
                var t = tree;
                posts[LevelEndpoints.Talents[t]] = campaign.PartnerRead(async p => Reply.Ok(TalentStore.Join((await talents.Read(p)).Ranks[t])));
            }
            // The base stats are public: the same for every planet of a type.
            foreach (var stat in BaseStatTable.ReadOrder)
                posts[LevelEndpoints.BaseRead(stat)] = form =>
                    Task.FromResult(BaseStatTable.Reply(form.Optional(LevelFields.Planet), stat) is { } reply ? Reply.Ok(reply) : CampaignServices.NotServed);
            return posts;
        }
    }

    public IReadOnlyDictionary<string, Func<Task<Reply>>> Gets
    {
        get
        {
            var gets = new Dictionary<string, Func<Task<Reply>>>(StringComparer.Ordinal)
            {
                [LevelEndpoints.GetLevelsExp] = () => Task.FromResult(Reply.Ok(LevelCurve.Wire)),
            };
            // A foreach variable is new on each pass, so this lambda can capture boss directly,
            // unlike the counter of the talent loop in Posts.
            foreach (var boss in BossTable.All) gets[LevelEndpoints.BossRead(boss.Function)] = () => Task.FromResult(Reply.Ok(BossTable.Reply(boss)));
            return gets;
        }
    }

    /// <summary>
    /// The client gets status 400 with the refusal word, a space and the reason, so callers pass
    /// the reason with its own brackets.
    /// </summary>
    private static Reply Refused(string why) => new(400, CampaignReplies.Nope + " " + why);

    private async Task<Reply> SetExperience(CampaignAccountRow account, Form form)
    {
        if (await accounts.Current(account) is not { } planet) return CampaignServices.NotServed;
        // Float style also parses "NaN" and infinities. NaN would pass the comparison below, since
        // NaN < x is false, so only finite totals go on.
        if (!double.TryParse(form.Required(LevelFields.TotExp), NumberStyles.Float, CultureInfo.InvariantCulture, out var total) || !double.IsFinite(total))
            return Refused("(not a number)");
        // An equal total passes, so posting the stored value again is not refused here.
        if (total < planet.Experience) return Refused("(lower than the stored total)");
        // Two decimals is also the precision the experience read replies with: 10.126 is banked as
        // 10.13. Bank decides whether the run allows the total.
        if (await runs.Bank(planet, Math.Round(total, 2)) is { } refused) return Refused(refused);
        // Boss fights hear of the bank only after it was accepted; a refused total has already
        // returned.
        await bosses.Banked(planet);
        return Reply.Ok(CampaignReplies.Done);
    }

    /// <summary>
    /// Walks the possible score fields, one for each pair of row and type, and takes the filled
    /// ones in that order. A filled field must belong to the current planet's type, parse as a
    /// score, and be allowed by the run or the boss fight before it is stored.
    /// </summary>
    private async Task<Reply> SetHighscore(CampaignAccountRow account, Form form)
    {
        if (await accounts.Current(account) is not { } planet) return CampaignServices.NotServed;
        var own = CampaignPlanets.TypeName(planet.Type);
        var taken = false;
        for (var row = 0; row < LevelTable.Rows.Count; row++)
            foreach (var type in PlanetTypes.All)
            {
                var text = form.Optional(LevelTable.Field(row, type)!);
                if (text.Length == 0) continue;
                if (type != own) return Refused("(not this planet's type)");
                // NumberStyles.None admits digits only, so "-5" and "+5" fail to parse, as does a
                // number too large for an int. That leaves only the upper bound to compare.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score > LevelTable.MaxScore(row))
                    return Refused("(no score of this level)");
                // Rows from BossRows on belong to bosses and are judged by the fight, using the
                // row's table entry; the rows before them are judged by the run, using the index.
                var why = row >= LevelTable.BossRows ? await bosses.ScoreRefused(planet, LevelTable.Rows[row], score) : await runs.Score(planet, row, score);
                if (why != null) return Refused(why);
                // The store only ever raises a score, so a lower valid one changes nothing and is
                // still answered as done.
                await store.KeepBest(planet, row, score);
                taken = true;
            }
        // A form whose score fields are all absent or empty reaches this point with nothing taken
        // and is refused.
        return taken ? Reply.Ok(CampaignReplies.Done) : Refused("(no high-score field)");
    }

    /// <summary>
    /// A level's first request: its run opens (closing any other) when the hub opens the level for the planet. The
    /// run's seed comes only with its end.
    /// </summary>
    private async Task<Reply> StartLevel(CampaignPlanetRow planet, Form form)
    {
        var row = LevelYield.RowOf(form.Required(LevelFields.Level));
        // RowOf gives a negative row for a level it does not know. Boss rows are turned away too,
        // as fights start through their own endpoint.
        if (row < 0 || LevelYield.IsBossRow(row)) return Refused("(no level)");
        if (!RunGates.Opens(row, planet.Level, planet.Voral, planet.Mogron, planet.Maeritios)) return Refused(await runs.Refuse(planet, null, "(a level the planet has not opened)"));
        // Both calls come after the checks, so a refused start never reaches them. The boss fight
        // is closed before the new run opens.
        await bosses.Close(planet);
        await runs.Open(planet, row);
        return Reply.Ok(CampaignReplies.Done);
    }

    /// <summary>The seed of a run whose end was taken, which its loot draws from.</summary>
    private async Task<Reply> RunSeed(CampaignPlanetRow planet, Form form) =>
        await runs.Seed(planet) is ({ } seed, _) ? Reply.Ok(LevelRuns.SeedText(seed)) : Refused("(no ended run)");

    /// <summary>"0", then for each of the nine rows the three types' best scores: element 1 + 3k + t.</summary>
    private async Task<Reply> Highscores(CampaignPlanetRow planet)
    {
        // The leading "0" shifts the scores by one: row 2 of the second type is element 1 + 6 + 1
        // = 8.
        var parts = new List<string> { "0" };
        var byType = new Dictionary<string, int[]>();
        // Reads the account's scores for each planet type, not just the current one. A type
        // without an entry here is written as 0 below.
        foreach (var t in Enum.GetValues<CampaignPlanetType>()) byType[CampaignPlanets.TypeName(t)] = await store.Highscores(planet.AccountId, t);
        for (var row = 0; row < LevelTable.Rows.Count; row++)
            foreach (var type in PlanetTypes.All)
                parts.Add((byType.TryGetValue(type, out var s) ? s[row] : 0).ToString(CultureInfo.InvariantCulture));
        return Reply.Ok(string.Join(",", parts));
    }

    /// <summary>
    /// Lists the account's planet levels in the order of PlanetTypes.All, with 0 where it has no
    /// planet of that type, for example "12,0,3".
    /// </summary>
    private async Task<Reply> Levels(CampaignAccountRow account, Form form)
    {
        var levels = new List<int>();
        foreach (var name in PlanetTypes.All)
            levels.Add(CampaignPlanets.TryFromName(name, out var t) && await accounts.Planet(account.Id, t) is { } p ? p.Level : 0);
        return Reply.Ok(string.Join(",", levels.Select(l => l.ToString(CultureInfo.InvariantCulture))));
    }
}
