/*
 * Sends the home services' calls through GameHttp, one endpoint per method, and returns each
 * GameRequest with its reply unread. Calls tied to an account post a form with name, password and
 * version, while the news, community task and users' donations are plain GETs without a form. The
 * special event takes two steps: SpecialEventForm builds the form, and GetSpecialEvent later posts
 * it.
 */
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

/// <summary>The forms and sends of the home services over a world's client.</summary>
public static class HomeServiceRequests
{
    public const string CodeField = PromotionReplies.CodeField;

    public static GameRequest CheckBan(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(HomeEndpoints.CheckBan, InfiniteForms.Account(name, password, appVersion));

    /// <summary>
    /// Posts the version alone, so it needs no account.
    /// </summary>
    public static GameRequest CheckAppVersion(this GameHttp http, string appVersion) =>
        http.Post(HomeEndpoints.CheckAppVersion, new WebForm().Add(Fields.AppVersion, appVersion));

    public static GameRequest GetNews(this GameHttp http) => http.Get(HomeEndpoints.BreakingNews);

    public static GameRequest GetCommunityTask(this GameHttp http) => http.Get(HomeEndpoints.CommunityTasks);

    /// <summary>The event form is built when the routine starts and sent a few seconds later.</summary>
    public static WebForm SpecialEventForm(string name, string password, string appVersion) => InfiniteForms.Account(name, password, appVersion);

    /// <summary>
    /// Posts the form as given, so a name or password changed after it was built is not picked up.
    /// </summary>
    public static GameRequest GetSpecialEvent(this GameHttp http, WebForm form) => http.Post(HomeEndpoints.SpecialEvent, form);

    public static GameRequest GetAccountDonations(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(HomeEndpoints.AccountDonations, InfiniteForms.Account(name, password, appVersion));

    public static GameRequest GetUsersDonations(this GameHttp http) => http.Get(HomeEndpoints.UsersDonations);

    public static GameRequest SendPromotionCode(this GameHttp http, string name, string password, string code, string appVersion) =>
        http.Post(HomeEndpoints.PromotionCode,
            new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(CodeField, code).Add(Fields.AppVersion, appVersion));
}
