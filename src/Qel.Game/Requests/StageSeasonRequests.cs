/*
 * Sends the stage season requests: the pass code, the reward check, the reward name, the player's
 * ranked score and the claim. The extension methods on GameHttp pair an endpoint with a form from
 * StageSeasonForms and return the GameRequest for the caller to follow. Replies are not read here.
 */
using System.Globalization;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

/// <summary>The forms of the season requests, fields in wire order.</summary>
public static class StageSeasonForms
{
    /// <summary>
    /// Delegates to the Infinite account form, so a change to that form's fields or order also
    /// changes the reward check.
    /// </summary>
    public static WebForm Account(string name, string password, string appVersion) => InfiniteForms.Account(name, password, appVersion);

    /// <summary>"Name", "Password", "LevelName", "AppVersion": the reward name, the ranked score and the claim.</summary>
    public static WebForm ForGalaxy(string name, string password, string levelName, string appVersion) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.LevelName, levelName).Add(Fields.AppVersion, appVersion);
}

public static class StageSeasonRequests
{
    /// <summary>
    /// The one GET among these requests: it sends no form, hence no account.
    /// </summary>
    public static GameRequest GetStagesPassCode(this GameHttp http) => http.Get(StageSeasonEndpoints.StagesPassCode);

    public static GameRequest CheckStageRewards(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(StageSeasonEndpoints.CheckRewards, StageSeasonForms.Account(name, password, appVersion));

    public static GameRequest GetStageRewardName(this GameHttp http, string name, string password, string levelName, string appVersion) =>
        http.Post(StageSeasonEndpoints.RewardName, StageSeasonForms.ForGalaxy(name, password, levelName, appVersion));

    /// <summary>
    /// Takes the level as a number and writes it with the invariant culture, so 2 goes out as "2"
    /// whatever the device's number format.
    /// </summary>
    public static GameRequest GetMyRankedScore(this GameHttp http, string name, string password, int level, string appVersion) =>
        http.Post(StageSeasonEndpoints.MyRankedScore, StageSeasonForms.ForGalaxy(name, password, level.ToString(CultureInfo.InvariantCulture), appVersion));

    /// <summary>
    /// Sends the same fields as the reward name request; only the endpoint makes it a claim.
    /// </summary>
    public static GameRequest ClaimStageReward(this GameHttp http, string name, string password, string levelName, string appVersion) =>
        http.Post(StageSeasonEndpoints.GetRewards, StageSeasonForms.ForGalaxy(name, password, levelName, appVersion));
}
