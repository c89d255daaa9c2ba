using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The boss fights. The fight runs on the device, so the server cannot prove a boss fell; it refuses what no real
/// fight produces. A fight opens a ticket when the hub would let the planet in; the win report is taken only for
/// the ticket's boss, after a bank since the ticket and no sooner than the boss's shortest fight. While a fight is
/// open, the experience it may bank and the boss score it may post are bounded by its row and its length.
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
        planet.Level >= boss.MinLevel && boss.After switch
        {
            null => true,
            BossTable.Voral => planet.Voral,
            BossTable.Mogron => planet.Mogron,
            BossTable.Maeritios => planet.Maeritios,
            _ => false,
        };

    public async Task<Reply> Start(CampaignPlanetRow planet, Form form)
    {
        if (BossTable.Named(form.Required(LevelFields.Boss)) is not { } boss || !Opens(planet, boss)) return Nope;
        await store.Open(planet, boss.Name, NowMs);
        return Reply.Ok(LevelRuns.SeedText(await runs.Open(planet, LevelYield.RowOf(boss.Name))));
    }

    /// <summary>A level's run closes any fight left open.</summary>
    public Task Close(CampaignPlanetRow planet) => store.Close(planet);

    public async Task<Reply> Complete(CampaignPlanetRow planet, Form form)
    {
        if (BossTable.Named(form.Required(LevelFields.Boss)) is not { Reported: true } boss) return Nope;
        if (Recorded(planet, boss.Name)) return Reply.Ok(CampaignReplies.Done);
        if (await store.Ticket(planet) is not { } ticket || ticket.Boss != boss.Name || !ticket.Banked) return Nope;
        if (NowMs - ticket.OpenedAtMs < boss.MinFightSeconds * 1000L)
        {
            log.LogInformation("refused a {Boss} win {Seconds} s into the fight of campaign account {Id}", boss.Name, (NowMs - ticket.OpenedAtMs) / 1000, planet.AccountId);
            return Nope;
        }
        // A real fight banks the boss's own experience at its fall: a ticket waited out with a token bank is no win.
        if (await runs.Current(planet) is not { } run || run.Row != LevelYield.RowOf(boss.Name) || run.Gained < boss.Exp)
        {
            await runs.Refuse(planet, null, $"(a {boss.Name} win without the fight's experience)");
            return Nope;
        }
        if (!await store.Complete(planet, boss.Name, ticket.OpenedAtMs)) return Nope;
        await AllowDrops(planet, boss.Name);
        return Reply.Ok(CampaignReplies.Done);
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

    /// <summary>Why a new total is refused while a fight is open, or null when it is taken.</summary>
    public async Task<string?> GainRefused(CampaignPlanetRow planet, double total)
    {
        if (await Open(planet) is not { } ticket || BossTable.Named(ticket.Boss) is not { } boss) return null;
        if (total - ticket.ExperienceAtOpen <= boss.MaxFightGain) return null;
        log.LogInformation("refused a {Boss} fight's gain of {Gain} for campaign account {Id}", boss.Name, total - ticket.ExperienceAtOpen, planet.AccountId);
        return "(more than one boss fight gives)";
    }

    /// <summary>A bank taken while a fight is open counts for its report.</summary>
    public async Task Banked(CampaignPlanetRow planet)
    {
        if (await Open(planet) is not { } ticket) return;
        await store.MarkBanked(planet);
        // Naesal's win is never reported, so its drops follow the fight's bank once the fight is long enough.
        if (BossTable.Named(ticket.Boss) is { Reported: false } boss && NowMs - ticket.OpenedAtMs >= boss.MinFightSeconds * 1000L)
            await AllowDrops(planet, boss.Name);
    }

    private Task AllowDrops(CampaignPlanetRow planet, string boss) => runs.BossDrops(planet, boss);

    /// <summary>A boss score needs that boss's ticket, and at most one point per 2 s since it opened.</summary>
    public async Task<string?> ScoreRefused(CampaignPlanetRow planet, string boss, int score)
    {
        if (await store.Ticket(planet) is not { } ticket || ticket.Boss != boss) return "(no fight of this boss)";
        return score > (NowMs - ticket.OpenedAtMs) / 2000 ? "(more than the fight's length allows)" : null;
    }
}
