using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The campaign account on this device: the e-mail under the settings key <see cref="IdKey"/> and the password in
/// the protected credential store under its own key, apart from the Infinite account's.
/// </summary>
public static class CampaignAccount
{
    public const string IdKey = "ID";
    public const string PasswordKey = "PlanetPasswordCampaign";

    public static string Id => Prefs.GetString(IdKey);

    public static string Password => Credentials.Get(PasswordKey) ?? "";

    public static void Store(string email, string password)
    {
        Prefs.SetString(IdKey, email);
        if (string.IsNullOrEmpty(password)) Credentials.Delete(PasswordKey);
        else Credentials.Set(PasswordKey, password);
    }

    public static void Forget() => Store("", "");
}

/// <summary>
/// A campaign request in flight, or one refused before it left (an insecure base address). A routine yields it;
/// once done, <see cref="Failed"/> tells a transport or server error from a reply, so a failure never reads as an
/// empty reply.
/// </summary>
public sealed class CampaignCall : IWaitable
{
    private readonly string? refusal;

    internal CampaignCall(GameRequest request) => Request = request;

    internal CampaignCall(string refusal) => this.refusal = refusal;

    public GameRequest? Request { get; }

    public bool IsDone => Request?.IsDone ?? true;

    /// <summary>The error state: null when the server answered with a success status.</summary>
    public string? Error => refusal ?? Request?.Error;

    public bool Failed => Error != null;

    /// <summary>The body as it came ("" for a failure).</summary>
    public string Text => Failed ? "" : Request?.Text ?? "";

    /// <summary>A reply that is exactly <paramref name="keyword"/>: untrimmed, case-sensitive.</summary>
    public bool Is(string keyword) => !Failed && ServerReply.IsExactly(Request!.Text, keyword);
}

/// <summary>
/// The campaign's requests: POSTs over the world's game-server client. Every request after the account forms
/// carries "ID" and "Password" from the stored account. A base address that is not HTTPS is refused unless it is
/// loopback, since the forms carry the password.
/// </summary>
public static class CampaignServer
{
    /// <summary>Posts "ID", "Password" (the stored account) and then <paramref name="fields"/>, in order.</summary>
    public static CampaignCall Post(string path, params (string Name, string Value)[] fields) =>
        PostAs(CampaignAccount.Id, CampaignAccount.Password, path, fields);

    /// <summary>As <see cref="Post"/>, for an account given rather than the stored one.</summary>
    public static CampaignCall PostAs(string id, string password, string path, params (string Name, string Value)[] fields)
    {
        var form = new WebForm().Add(CampaignFields.Id, id).Add(CampaignFields.Password, password);
        foreach (var (name, value) in fields) form.Add(name, value);
        return Send(path, form);
    }

    /// <summary>As <see cref="Post"/>, with <paramref name="fields"/> before "ID" and "Password" (the upgrade forms).</summary>
    public static CampaignCall PostLoginLast(string path, params (string Name, string Value)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.Add(name, value);
        return Send(path, form.Add(CampaignFields.Id, CampaignAccount.Id).Add(CampaignFields.Password, CampaignAccount.Password));
    }

    public static CampaignCall Login(string email, string password) =>
        Send(CampaignEndpoints.Login, new WebForm().Add(CampaignFields.Email, email).Add(CampaignFields.Password, password));

    public static CampaignCall Register(string email, string password) =>
        Send(CampaignEndpoints.Register, new WebForm().Add(CampaignFields.Email, email).Add(CampaignFields.Password, password));

    public static CampaignCall ResetPassword(string email) =>
        Send(CampaignEndpoints.ResetPassword, new WebForm().Add(CampaignFields.Email, email));

    public static CampaignCall LastActivity(string id, string password) => PostAs(id, password, CampaignEndpoints.LastActivity);

    public static CampaignCall PlanetChosen(CampaignPlanetType type) =>
        Post(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public static CampaignCall Name(string name) => Post(CampaignEndpoints.Name, (CampaignFields.Name, name));

    public static CampaignCall GetBossCompleted() => Post(CampaignEndpoints.GetBossCompleted);
    public static CampaignCall GetTipoPianeta() => Post(CampaignEndpoints.GetTipoPianeta);
    public static CampaignCall GetLevelGroll() => Post(CampaignEndpoints.GetLevelGroll);

    /// <summary>A read without a form (the level curve, a boss's stats).</summary>
    public static CampaignCall Get(string path)
    {
        var http = GameHttp.Current;
        return IsSecureBase(http.BaseAddress) ? new CampaignCall(http.Get(path)) : new CampaignCall("insecure server address");
    }

    /// <summary>HTTPS, or plain HTTP to this machine only.</summary>
    public static bool IsSecureBase(string baseAddress)
    {
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && NetworkReachability.IsLoopback(baseAddress);
    }

    private static CampaignCall Send(string path, WebForm form)
    {
        var http = GameHttp.Current;
        if (!IsSecureBase(http.BaseAddress))
        {
            World.Current.Log.Warning($"campaign request {path} not sent: the server address is neither HTTPS nor this machine");
            return new CampaignCall("insecure server address");
        }
        return new CampaignCall(http.Post(path, form));
    }
}

/// <summary>How the campaign reads the replies that fill stored keys. A read that fails keeps the stored value.</summary>
public static class CampaignReads
{
    /// <summary>The planet type: trimmed, and accepted only as one of the three type texts.</summary>
    public static bool TryPlanetType(CampaignCall call, out string type)
    {
        type = "";
        if (call.Failed) return false;
        var text = call.Text.Trim();
        if (!CampaignPlanets.TryFromName(text, out _)) return false;
        type = text;
        return true;
    }

    /// <summary>The player level, a whole number from 0 to 21.</summary>
    public static bool TryLevel(CampaignCall call, out int level)
    {
        level = 0;
        if (call.Failed || !ServerReply.TryInt(call.Text, out var v) || !CampaignPlanets.IsLevel(v)) return false;
        level = v;
        return true;
    }

    /// <summary>The boss flags Voral, Mogron, Maeritios from "V,M,MA"; further fields are ignored.</summary>
    public static bool TryBosses(CampaignCall call, out int voral, out int mogron, out int maeritios)
    {
        voral = mogron = maeritios = 0;
        if (call.Failed) return false;
        var list = ServerReply.Split(call.Text);
        if (!list.HasAtLeast(CampaignPlanets.BossCount)) return false;
        var flags = new int[CampaignPlanets.BossCount];
        for (var i = 0; i < flags.Length; i++)
            if (!ServerReply.TryInt(list[i], out flags[i]) || flags[i] is not (0 or 1)) return false;
        (voral, mogron, maeritios) = (flags[0], flags[1], flags[2]);
        return true;
    }
}
