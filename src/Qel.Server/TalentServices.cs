using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The talent functions of the current planet. A commit is one transaction over four posts: "Update_Talents" opens
/// it with the free points, the type's first and second tree stores add their ranks, and the third checks the whole
/// and applies all of it or nothing. A reset is the same sequence with every rank 0.
/// </summary>
internal sealed class TalentServices
{
    /// <summary>An unclosed commit is dropped after this long.</summary>
    public static readonly TimeSpan CommitLifetime = TimeSpan.FromSeconds(30);

    private sealed class Commit
    {
        public required int Free { get; init; }
        public required DateTimeOffset OpenedAt { get; init; }
        public int[][] Ranks { get; } = new int[3][];
        public int Next { get; set; } = 1;
    }

    private readonly TalentStore store;
    private readonly CampaignServices campaign;
    private readonly QelServerOptions options;
    private readonly ILogger log;
    private readonly Dictionary<(long, CampaignPlanetType), Commit> open = new();
    private readonly Lock gate = new();

    private readonly Func<CampaignPlanetRow, Task>? committed;

    /// <param name="committed">Told of every committed set of ranks (the stat sheet's regenerations follow the talents).</param>
    public TalentServices(TalentStore store, CampaignServices campaign, QelServerOptions options, ILogger log, Func<CampaignPlanetRow, Task>? committed = null)
    {
        this.committed = committed;
        this.store = store;
        this.campaign = campaign;
        this.options = options;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts
    {
        get
        {
            var posts = new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
            {
                [TalentEndpoints.GetTalents] = campaign.OnCurrentPlanet(FreePoints),
                [TalentEndpoints.UpdateTalents] = campaign.OnCurrentPlanet(Open),
            };
            // The three rank lists are served with the level's reads, which a partner's match token may make too.
            foreach (var tree in TalentTrees.All) posts[tree.StorePath] = campaign.OnCurrentPlanet((planet, form) => StoreTree(planet, tree, form));
            return posts;
        }
    }

    /// <summary>While a commit is open, the free points it posted; otherwise the stored ones.</summary>
    private async Task<Reply> FreePoints(CampaignPlanetRow planet)
    {
        lock (gate)
        {
            if (Pending(planet) is { } commit) return Reply.Ok(Number(commit.Free));
        }
        return Reply.Ok(Number((await store.Read(planet)).Free));
    }

    private Reply Open(CampaignPlanetRow planet, Form form)
    {
        if (!TryCount(form.Optional(TalentEndpoints.TalentPointsField), out var free)) return Refuse(planet, "a free-point count that is no count");
        lock (gate) open[(planet.AccountId, planet.Type)] = new Commit { Free = free, OpenedAt = options.Time.GetUtcNow() };
        return Reply.Ok(CampaignReplies.Done);
    }

    private async Task<Reply> StoreTree(CampaignPlanetRow planet, TalentTree tree, Form form)
    {
        var key = (planet.AccountId, planet.Type);
        Commit commit;
        lock (gate)
        {
            if (tree.PlanetType != CampaignPlanets.TypeName(planet.Type))
            {
                open.Remove(key);
                return Refuse(planet, $"a store of the {tree.Panel} tree, which is not its type's");
            }
            if (Pending(planet) is not { } c || c.Next != tree.Position)
            {
                open.Remove(key);
                return Refuse(planet, $"a store of the {tree.Panel} tree outside an open commit");
            }
            commit = c;
            var ranks = new int[tree.Slots];
            for (var k = 0; k < tree.Slots; k++)
            {
                // Only this tree's own fields are read; the earlier trees' fields of a shared form are ignored.
                if (!TryCount(form.Optional(tree.Field(k)), out ranks[k]) || ranks[k] > tree.MaxRank(k))
                {
                    open.Remove(key);
                    return Refuse(planet, $"{tree.Field(k)} missing or above its maximum");
                }
            }
            commit.Ranks[tree.Position - 1] = ranks;
            if (tree.Position < 3)
            {
                commit.Next++;
                return Reply.Ok(CampaignReplies.Done);
            }
            open.Remove(key);
        }
        var trees = TalentStore.Trees(planet.Type);
        for (var i = 0; i < trees.Count; i++)
            if (TalentRules.WouldRefund(trees[i], commit.Ranks[i])) return Refuse(planet, $"ranks of {trees[i].Panel} that break a prerequisite");
        if (!await store.TryCommit(planet, commit.Free, commit.Ranks)) return Refuse(planet, "free points and ranks that do not add up to the points earned");
        await (committed?.Invoke(planet) ?? Task.CompletedTask);
        log.LogInformation("talents of planet {Type} of campaign account {Id} committed: {Free} free, {Spent} spent",
            (int)planet.Type, planet.AccountId, commit.Free, commit.Ranks.Sum(r => r.Sum()));
        return Reply.Ok(CampaignReplies.Done);
    }

    private Commit? Pending(CampaignPlanetRow planet)
    {
        var key = (planet.AccountId, planet.Type);
        if (!open.TryGetValue(key, out var commit)) return null;
        if (options.Time.GetUtcNow() - commit.OpenedAt <= CommitLifetime) return commit;
        open.Remove(key);
        return null;
    }

    private Reply Refuse(CampaignPlanetRow planet, string why)
    {
        log.LogInformation("refused a talent commit of planet {Type} of campaign account {Id}: {Why}", (int)planet.Type, planet.AccountId, why);
        return Reply.Ok(CampaignReplies.Nope);
    }

    private static bool TryCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 100_000;

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
