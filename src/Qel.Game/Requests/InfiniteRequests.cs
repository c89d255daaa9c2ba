/*
 * Builds the field lists of the account, save and score requests and posts them to the game
 * server. Each extension method on GameHttp has InfiniteForms make one form, hands it with its
 * endpoint to Post and returns the GameRequest, whose reply is left to the caller. The two push
 * forms follow the order lists of SaveLayout and read the SettingsStore while they are being
 * built, so values must be in the store before the call. Nothing is kept between calls.
 */
using Qel.Engine.Storage;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

/// <summary>The forms of the Infinite account and save requests, fields in wire order.</summary>
public static class InfiniteForms
{
    /// <summary>"Name", "Password", "AppVersion": the pull, the device logout and the special flags.</summary>
    public static WebForm Account(string name, string password, string appVersion) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion);

    /// <summary>Registration and login send the name and password as typed.</summary>
    public static WebForm Register(string typedName, string typedPassword, string appVersion) => Account(typedName, typedPassword, appVersion);

    /// <summary>
    /// Same three fields as Register, so only the endpoint the form is posted to tells a login from
    /// a registration.
    /// </summary>
    public static WebForm Login(string typedName, string typedPassword, string appVersion) => Account(typedName, typedPassword, appVersion);

    /// <summary>
    /// Carries the e-mail alone, with no name or password, so it can be built for a player who is
    /// not signed in.
    /// </summary>
    public static WebForm ResetPassword(string typedEmail) => new WebForm().Add(Fields.Email, typedEmail);

    /// <summary>
    /// Name and password identify the account that gets the typed e-mail; no app version goes with
    /// this form.
    /// </summary>
    public static WebForm AssociateEmail(string name, string password, string typedEmail) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.Email, typedEmail);

    /// <summary>The stats push, with the values read from the store at this moment.</summary>
    public static WebForm Stats(SettingsStore prefs, string name, string password, string appVersion) =>
        FromStore(SaveLayout.StatsPushOrder, prefs, name, password, appVersion);

    /// <summary>The quest-line push, with the values read from the store at this moment.</summary>
    public static WebForm QuestLine(SettingsStore prefs, string name, string password, string appVersion) =>
        FromStore(SaveLayout.QuestPushOrder, prefs, name, password, appVersion);

    /// <summary>A season score post of galaxy <paramref name="levelName"/> ("1" to "6").</summary>
    public static WebForm Score(string name, string password, int score, string appVersion, string levelName, string stagesPassCode) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.Score, score)
            .Add(Fields.AppVersion, appVersion).Add(Fields.LevelName, levelName).Add(Fields.StagesPassCode, stagesPassCode);

    /// <summary>A blurred-run score post (galaxies "1" to "3"); it carries no pass code.</summary>
    public static WebForm BlurredScore(string name, string password, int score, string levelName, string appVersion) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.Score, score)
            .Add(Fields.LevelName, levelName).Add(Fields.AppVersion, appVersion);

    /// <summary>
    /// Walks the order list, which decides both which fields are sent and their order on the wire.
    /// Credentials and version come from the arguments, and every other field is looked up in
    /// SaveLayout and read from the store.
    /// </summary>
    private static WebForm FromStore(IReadOnlyList<string> order, SettingsStore prefs, string name, string password, string appVersion)
    {
        var form = new WebForm();
        foreach (var field in order)
        {
            switch (field)
            {
                case Fields.Name: form.Add(field, name); break;
                case Fields.Password: form.Add(field, password); break;
                case Fields.AppVersion: form.Add(field, appVersion); break;
                default:
                    // A field in the order list with no save element throws here, while the form
                    // is still being built, so no incomplete push reaches the server. Adding a
                    // field to an order list therefore needs a matching SaveLayout element.
                    var save = SaveLayout.ByPushField(field) ?? throw new InvalidOperationException("no save element for " + field);
                    // The store is read under the element's Key but the form keeps the push
                    // field's name, so the two may differ. Float elements use GetFloat; any other
                    // kind is read as an integer.
                    if (save.Kind == SaveValueKind.Float) form.Add(field, prefs.GetFloat(save.Key));
                    else form.Add(field, prefs.GetInt(save.Key));
                    break;
            }
        }
        return form;
    }
}

/// <summary>Sends the Infinite account and save requests over a world's client.</summary>
public static class InfiniteRequests
{
    public static GameRequest Register(this GameHttp http, string typedName, string typedPassword, string appVersion) =>
        http.Post(Endpoints.Register, InfiniteForms.Register(typedName, typedPassword, appVersion));

    public static GameRequest Login(this GameHttp http, string typedName, string typedPassword, string appVersion) =>
        http.Post(Endpoints.Login, InfiniteForms.Login(typedName, typedPassword, appVersion));

    public static GameRequest ResetPassword(this GameHttp http, string typedEmail) =>
        http.Post(Endpoints.ResetPassword, InfiniteForms.ResetPassword(typedEmail));

    public static GameRequest AssociateEmail(this GameHttp http, string name, string password, string typedEmail) =>
        http.Post(Endpoints.AssociateEmail, InfiniteForms.AssociateEmail(name, password, typedEmail));

    /// <summary>
    /// PullSave, DeviceLogout and GetSpecialAchievements send the same account form; the endpoint
    /// alone sets them apart.
    /// </summary>
    public static GameRequest PullSave(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(Endpoints.PullSave, InfiniteForms.Account(name, password, appVersion));

    /// <summary>
    /// The form is complete before Post is called, so a value stored after this call goes out only
    /// with the next push.
    /// </summary>
    public static GameRequest PushStats(this GameHttp http, SettingsStore prefs, string name, string password, string appVersion) =>
        http.Post(Endpoints.PushStats, InfiniteForms.Stats(prefs, name, password, appVersion));

    public static GameRequest PushQuestLine(this GameHttp http, SettingsStore prefs, string name, string password, string appVersion) =>
        http.Post(Endpoints.PushQuestLine, InfiniteForms.QuestLine(prefs, name, password, appVersion));

    /// <summary>
    /// Here appVersion comes before levelName, while PostBlurredScore takes them the other way
    /// round. Both are strings, so swapped arguments compile and would send each value under the
    /// other's field.
    /// </summary>
    public static GameRequest PostScore(this GameHttp http, string name, string password, int score, string appVersion, string levelName, string stagesPassCode) =>
        http.Post(Endpoints.PostScore, InfiniteForms.Score(name, password, score, appVersion, levelName, stagesPassCode));

    /// <summary>
    /// Takes levelName before appVersion, matching the wire order of its own form rather than that
    /// of PostScore.
    /// </summary>
    public static GameRequest PostBlurredScore(this GameHttp http, string name, string password, int score, string levelName, string appVersion) =>
        http.Post(Endpoints.PostBlurredScore, InfiniteForms.BlurredScore(name, password, score, levelName, appVersion));

    public static GameRequest DeviceLogout(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(Endpoints.DeviceLogout, InfiniteForms.Account(name, password, appVersion));

    public static GameRequest GetSpecialAchievements(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(Endpoints.SpecialAchievements, InfiniteForms.Account(name, password, appVersion));
}
