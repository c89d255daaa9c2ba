/*
 * Maps stage season endpoint names to handlers that turn a form into a plain-text reply. A handler
 * that takes a galaxy parses it first, and those about one player then identify the account before
 * asking the ranking store. The three reward handlers also settle ended seasons between
 * identifying the account and reading or claiming rewards. The class keeps no changing state of
 * its own: scores and rewards come from the store, and the season is worked out from the
 * configured clock at each use.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The stage seasons' endpoints: stage information, ranked lists, the season code, the own season score and the
/// season rewards. The season is the server's clock alone (1st and 16th of each month, UTC); no request resets it.
/// </summary>
internal sealed class RankingServices
{
    private readonly RankingStore ranking;
    private readonly AccountStore accounts;
    private readonly PasswordHasher hasher;
    private readonly QelServerOptions options;
    private readonly ILogger log;

    public RankingServices(RankingStore ranking, AccountStore accounts, PasswordHasher hasher, QelServerOptions options, ILogger log)
    {
        this.ranking = ranking;
        this.accounts = accounts;
        this.hasher = hasher;
        this.options = options;
        this.log = log;
    }

    /// <summary>
    /// Keys are compared ordinally, so an endpoint name must match in case too. Each read of the
    /// property builds a new dictionary over the same handlers.
    /// </summary>
    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [StageSeasonEndpoints.StagesInfo] = StagesInfo,
        [StageSeasonEndpoints.HighScores] = HighScores,
        [StageSeasonEndpoints.MyRankedScore] = MyRankedScore,
        [StageSeasonEndpoints.CheckRewards] = CheckRewards,
        [StageSeasonEndpoints.RewardName] = RewardName,
        [StageSeasonEndpoints.GetRewards] = ClaimReward,
    };

    public IReadOnlyDictionary<string, Func<Task<Reply>>> Gets => new Dictionary<string, Func<Task<Reply>>>(StringComparer.Ordinal)
    {
        [StageSeasonEndpoints.StagesPassCode] = () => Task.FromResult(Reply.Ok(Season)),
    };

    /// <summary>
    /// Comes from the options' time provider, so a test that replaces the provider also moves the
    /// season.
    /// </summary>
    private DateTime Now => options.Time.GetUtcNow().UtcDateTime;
    private string Season => StageSeasons.Code(Now);

    /// <summary>Public data: the form's account fields are not needed to answer, so no password work is spent.</summary>
    private async Task<Reply> StagesInfo(Form form)
    {
        AccountForm.AppVersion(form);
        // Read once before the loop, so that a season change between two store calls cannot mix
        // two seasons in one reply.
        var season = Season;
        var fields = new List<string>();
        for (var g = 1; g <= StageSeasons.GalaxiesWithStages; g++)
        {
            var s = await ranking.Stage(g, season);
            // Five numbers per galaxy go into one flat list without separators between galaxies,
            // so readers depend on order and count: galaxy 2 starts at index 5.
            fields.AddRange(new[] { g, s.Stage, s.Progress, s.Target, s.MinimumScore }.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        }
        return Reply.Ok(string.Join(",", fields));
    }

    /// <summary>"Name: score" lines of the current season, best first; names as registered (the client escapes them).</summary>
    private async Task<Reply> HighScores(Form form)
    {
        var galaxy = Galaxy(form.Required(Fields.LevelName), 6);
        var text = new StringBuilder();
        // Every line ends in a newline, the last one too; an empty list gives an empty text, still
        // as an Ok reply.
        foreach (var line in await ranking.RankedList(galaxy, Season))
            text.Append(line.Name).Append(": ").Append(line.Score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return Reply.Ok(text.ToString());
    }

    private async Task<Reply> MyRankedScore(Form form)
    {
        // Parsed before the account check, so a bad galaxy number fails without any password work.
        var galaxy = Galaxy(form.Required(Fields.LevelName), 6);
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        return Reply.Ok((await ranking.SeasonScore(account.Id, galaxy, Season)).ToString(CultureInfo.InvariantCulture));
    }

    private async Task<Reply> CheckRewards(Form form)
    {
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        await Settle();
        var galaxies = await ranking.GalaxiesWithRewards(account.Id);
        // Galaxy numbers are joined without a separator: 1 and 3 give "13". This can be read back
        // only while each number is a single digit.
        return Reply.Ok(galaxies.Count == 0 ? StageSeasons.NoReward : string.Concat(galaxies.Select(g => g.ToString(CultureInfo.InvariantCulture))));
    }

    private async Task<Reply> RewardName(Form form)
    {
        var galaxy = Galaxy(form.Required(Fields.LevelName), StageSeasons.GalaxiesWithStages);
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        await Settle();
        return Reply.Ok(await ranking.WaitingReward(account.Id, galaxy) ?? StageSeasons.NoReward);
    }

    private async Task<Reply> ClaimReward(Form form)
    {
        var galaxy = Galaxy(form.Required(Fields.LevelName), StageSeasons.GalaxiesWithStages);
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        await Settle();
        var reward = await ranking.Claim(account.Id, galaxy, Now.ToString("o", CultureInfo.InvariantCulture));
        // Having nothing to claim is a normal Ok answer, distinct from the refusal given when the
        // account check fails.
        if (reward == null) return Reply.Ok(StageSeasons.NoReward);
        log.LogInformation("account {Id} claimed the galaxy {Galaxy} reward {Reward}", account.Id, galaxy, reward);
        return Reply.Ok(reward);
    }

    /// <summary>
    /// Handlers await this before they look at rewards, since no timer here does the settling; a
    /// season's end is acted on at the next reward request.
    /// </summary>
    private Task Settle() => ranking.SettleEndedSeasons(Season, Now.ToString("o", CultureInfo.InvariantCulture));

    private static int Galaxy(string levelName, int max)
    {
        // NumberStyles.None admits digits only, so "-1", "+2" and " 3" are rejected like 0 or a
        // number above max.
        if (!int.TryParse(levelName, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g < 1 || g > max)
            throw new MalformedRequestException("no such galaxy");
        return g;
    }

    private Task<Account?> Authenticate(Form form) => accounts.Identify(form, hasher);
}
