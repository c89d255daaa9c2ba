using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The boss fights. The fight runs on the device, so the server cannot prove a boss fell; it refuses what no real
/// fight produces. A fight opens a ticket when the hub would let the planet in; the win report is taken only for
/// the ticket's boss, after a bank since the ticket, once its run lasted the boss's shortest fight. What a fight banks
/// is bounded by its run; the boss score it may post by its length.
/// </summary>
internal sealed class BossFights
{
    /// <summary>How long a ticket bounds the experience total: a long fight, and some.</summary>
    public static readonly TimeSpan OpenFor = TimeSpan.FromSeconds(BossTable.LongFightTicks * 2 + 300);

    private readonly BossStore store;
    private readonly TimeProvider time;
    private readonly ILogger log;
    private readonly LevelRuns runs;

    /// <param name="runs">The runs a fight's ticket opens, whose seed rolls the boss's drops once its win is taken.</param>
    public BossFights(BossStore store, TimeProvider time, ILogger log, LevelRuns runs)
    {
        this.runs = runs;
        this.store = store;
        this.time = time;
        this.log = log;
    }

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static Reply Nope => Reply.Ok(CampaignReplies.Nope);

    /// <summary>Whether the hub opens this boss for the planet: the boss before it beaten, and the level.</summary>
    public static bool Opens(CampaignPlanetRow planet, BossStats boss) =>
        RunGates.Opens(LevelYield.RowOf(boss.Name), planet.Level, planet.Voral, planet.Mogron, planet.Maeritios);

    /// <summary>Opens the fight's ticket and its run; the run's seed comes only with its end.</summary>
    public async Task<Reply> Start(CampaignPlanetRow planet, Form form)
    {
        if (BossTable.Named(form.Required(LevelFields.Boss)) is not { } boss || !Opens(planet, boss)) return Nope;
        await store.Open(planet, boss.Name, NowMs, LevelRuns.AskedAgainWithinMs);
        await runs.Open(planet, LevelYield.RowOf(boss.Name));
        return Reply.Ok(CampaignReplies.Done);
    }

    /// <summary>A level's run closes any fight left open.</summary>
    public Task Close(CampaignPlanetRow planet) => store.Close(planet);

    /// <summary>
    /// The win: its ticket's boss, a bank since, and the boss run's end taken (long enough, the boss's experience
    /// banked within the run's bound); the run then banks nothing past what it had earned by the fall.
    /// </summary>
    public async Task<Reply> Complete(CampaignPlanetRow planet, Form form)
    {
        if (BossTable.Named(form.Required(LevelFields.Boss)) is not { Reported: true } boss) return Nope;
        if (await store.Ticket(planet) is not { } ticket || ticket.Boss != boss.Name || !ticket.Banked)
            // A report sent again after its win was taken.
            return Recorded(planet, boss.Name) ? Reply.Ok(CampaignReplies.Done) : Nope;
        if (await runs.EndBoss(planet, boss) is { } why)
        {
            log.LogInformation("refused a {Boss} win of campaign account {Id} {Why}", boss.Name, planet.AccountId, why);
            return Nope;
        }
        return await store.Complete(planet, boss.Name, ticket.OpenedAtMs) ? Reply.Ok(CampaignReplies.Done) : Nope;
    }

    private static bool Recorded(CampaignPlanetRow planet, string boss) => boss switch
    {
        BossTable.Voral => planet.Voral,
        BossTable.Mogron => planet.Mogron,
        BossTable.Maeritios => planet.Maeritios,
        _ => false,
    };

    private async Task<BossTicket?> Open(CampaignPlanetRow planet) =>
        await store.Ticket(planet) is { } t && NowMs - t.OpenedAtMs <= (long)OpenFor.TotalMilliseconds ? t : null;

    /// <summary>A bank taken while a fight is open counts for its report.</summary>
    public async Task Banked(CampaignPlanetRow planet)
    {
        if (await Open(planet) is not null) await store.MarkBanked(planet);
    }

    /// <summary>A boss score needs that boss's ticket, and at most one point per 2 s since it opened.</summary>
    public async Task<string?> ScoreRefused(CampaignPlanetRow planet, string boss, int score)
    {
        if (await store.Ticket(planet) is not { } ticket || ticket.Boss != boss) return "(no fight of this boss)";
        return score > (NowMs - ticket.OpenedAtMs) / 2000 ? "(more than the fight's length allows)" : null;
    }
}
