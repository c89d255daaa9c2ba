using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The campaign's endpoints. The account forms answer with status 200 and a keyword; every other function first
/// checks "ID" and "Password" and refuses a wrong pair with 403 "Nope", so the client reads it as a failure.
/// </summary>
internal sealed class CampaignServices
{
    /// <summary>Words a planet name may not hold, whatever the case and the spaces, dashes or underscores between letters.</summary>
    private static readonly string[] DeniedWords =
    {
        "admin", "moderator", "qelteam", "official", "fuck", "shit", "cunt", "bitch", "nigger", "nigga", "faggot", "nazi", "hitler",
        "whore", "slut", "penis", "vagina", "porn",
    };

    private readonly CampaignStore store;
    private readonly CredentialCheck credentials;
    private readonly PasswordHasher hasher;
    private readonly QelServerOptions options;
    private readonly ILogger log;

    public CampaignServices(CampaignStore store, CredentialCheck credentials, QelServerOptions options, ILogger log)
    {
        this.store = store;
        this.credentials = credentials;
        hasher = credentials.Hasher;
        this.options = options;
        this.log = log;
        Partners = new PartnerTokens(options.Time);
    }

    public static Reply Refused => new(403, CampaignReplies.Nope);

    /// <summary>A request that cannot be served as sent (no such planet type, no current planet): a failure, not a keyword.</summary>
    public static Reply NotServed => new(409, CampaignReplies.Nope);

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [CampaignEndpoints.Login] = Login,
        [CampaignEndpoints.Register] = Register,
        [CampaignEndpoints.ResetPassword] = ResetPassword,
        [CampaignEndpoints.ResetPasswordPage] = ResetPasswordConfirm,
        [CampaignEndpoints.LastActivity] = Authenticated(LastActivity),
        [CampaignEndpoints.PlanetChosen] = Authenticated(PlanetChosen),
        [CampaignEndpoints.Name] = Authenticated(Name),
        [CampaignEndpoints.GetBossCompleted] = OnCurrentPlanet(p => Reply.Ok(p.BossList)),
        [CampaignEndpoints.GetTipoPianeta] = PartnerRead(p => Reply.Ok(CampaignPlanets.TypeName(p.Type))),
        [CampaignEndpoints.GetLevelGroll] = OnCurrentPlanet(p => Reply.Ok(p.Level.ToString(CultureInfo.InvariantCulture))),
    };

    /// <summary>
    /// Wraps a campaign function: the account that "ID" and "Password" name, else 403 "Nope"; a suspended account
    /// gets 403 "Cheating" on everything but the login, which tells the player.
    /// </summary>
    public Func<Form, Task<Reply>> Authenticated(Func<CampaignAccountRow, Form, Task<Reply>> handler) => async form =>
    {
        var account = await store.Identify(form.Required(CampaignFields.Id), form.Required(CampaignFields.Password), credentials);
        if (account == null) return Refused;
        if (CampaignStore.IsSuspended(account, Now())) return new Reply(403, CampaignReplies.Cheating);
        return await handler(account, form);
    };

    /// <summary>The match passes our devices hand their partners instead of a password.</summary>
    public PartnerTokens Partners { get; }

    /// <summary>
    /// A read a partner's device may make: with the account's password, or with the account's live match pass in the
    /// password field. The pass opens these reads only, for that account alone.
    /// </summary>
    public Func<Form, Task<Reply>> PartnerRead(Func<CampaignPlanetRow, Task<Reply>> handler) => async form =>
    {
        var id = form.Required(CampaignFields.Id);
        var secret = form.Required(CampaignFields.Password);
        // The pass first: a pass taken for a wrong password would count towards the account's lock.
        var account = AccountRules.IsValidEmail(id) && await store.FindByEmail(id) is { } owner && Partners.Accepts(owner.Id, secret) ? owner
            : await store.Identify(id, secret, credentials);
        if (account == null) return Refused;
        if (CampaignStore.IsSuspended(account, Now())) return new Reply(403, CampaignReplies.Cheating);
        return await store.Current(account) is { } planet ? await handler(planet) : NotServed;
    };

    /// <summary>Wraps a function on the account's current planet; before a planet is chosen it is not served.</summary>
    public Func<Form, Task<Reply>> OnCurrentPlanet(Func<CampaignPlanetRow, Task<Reply>> handler) =>
        Authenticated(async (account, _) => await store.Current(account) is { } planet ? await handler(planet) : NotServed);

    /// <summary>As above, for a function that reads its form.</summary>
    public Func<Form, Task<Reply>> OnCurrentPlanet(Func<CampaignPlanetRow, Form, Task<Reply>> handler) =>
        Authenticated(async (account, form) => await store.Current(account) is { } planet ? await handler(planet, form) : NotServed);

    // The same for answers made without the database.
    public Func<Form, Task<Reply>> Authenticated(Func<CampaignAccountRow, Form, Reply> handler) => Authenticated((a, f) => Task.FromResult(handler(a, f)));
    public Func<Form, Task<Reply>> PartnerRead(Func<CampaignPlanetRow, Reply> handler) => PartnerRead(p => Task.FromResult(handler(p)));
    public Func<Form, Task<Reply>> OnCurrentPlanet(Func<CampaignPlanetRow, Reply> handler) => OnCurrentPlanet(p => Task.FromResult(handler(p)));
    public Func<Form, Task<Reply>> OnCurrentPlanet(Func<CampaignPlanetRow, Form, Reply> handler) => OnCurrentPlanet((p, f) => Task.FromResult(handler(p, f)));

    // ---- account forms ----

    private async Task<Reply> Login(Form form)
    {
        var account = await store.Identify(form.Required(CampaignFields.Email), form.Required(CampaignFields.Password), credentials);
        if (account == null) return Reply.Ok(CampaignReplies.Nope);
        if (CampaignStore.IsSuspended(account, Now()))
        {
            log.LogInformation("refused the login of suspended campaign account {Id}", account.Id);
            return Reply.Ok(CampaignReplies.Cheating);
        }
        return Reply.Ok(CampaignReplies.Login);
    }

    /// <summary>No mail leaves this machine: the account works at once, and the log says so.</summary>
    private async Task<Reply> Register(Form form)
    {
        var email = form.Required(CampaignFields.Email);
        var password = form.Required(CampaignFields.Password);
        if (!AccountRules.IsValidEmail(email)) return Reply.Ok(CampaignReplies.InvalidEmail);
        if (!CampaignRules.IsValidPassword(password)) return Reply.Ok(CampaignReplies.Nope);
        if (await store.FindByEmail(email) != null) return Reply.Ok(CampaignReplies.Exist);
        var id = await store.Create(email, await hasher.HashAsync(password), Now().ToString("o", CultureInfo.InvariantCulture));
        if (id == null) return Reply.Ok(CampaignReplies.Exist);
        await credentials.TrustMaker(CredentialCheck.CampaignScope, id.Value);
        log.LogInformation("campaign account {Id} created; no activation mail is sent, it can log in at once", id);
        return Reply.Ok(CampaignReplies.Done);
    }

    /// <summary>
    /// The answer never tells whether an account has that e-mail. The mail is only logged, never with a password;
    /// the one-time link only when the operator asked for it.
    /// </summary>
    private async Task<Reply> ResetPassword(Form form)
    {
        var email = form.Required(CampaignFields.Email);
        if (!AccountRules.IsValidEmail(email)) return Reply.Ok(CampaignReplies.Nope);
        var account = await store.FindByEmail(email);
        if (account == null)
        {
            log.LogInformation(RefusalSummary.Counted, "campaign reset requested for an e-mail that no account has");
            return Reply.Ok(CampaignReplies.ResetSent);
        }
        var token = GameApi.Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.AddResetToken(account.Id, GameApi.TokenHash(token), (Now() + options.ResetLinkLifetime).ToString("o", CultureInfo.InvariantCulture));
        if (options.LogResetLinks)
            log.LogInformation(RefusalSummary.Repeatable, "campaign reset mail queued for account {Id}: {Link}", account.Id, $"{CampaignEndpoints.ResetPasswordPage}?token={token}");
        else
            log.LogInformation(RefusalSummary.Repeatable, "campaign reset mail queued for account {Id}", account.Id);
        return Reply.Ok(CampaignReplies.ResetSent);
    }

    /// <summary>The reset link's form posts "Token" and the new "Password".</summary>
    private async Task<Reply> ResetPasswordConfirm(Form form)
    {
        var token = form.Required("Token");
        var password = form.Required(CampaignFields.Password);
        if (!GameApi.IsTokenShape(token) || !CampaignRules.IsValidPassword(password)) return Reply.Ok(Replies.Error);
        var id = await store.ConsumeResetToken(GameApi.TokenHash(token), Now().ToString("o", CultureInfo.InvariantCulture));
        if (id == null) return Reply.Ok(Replies.Error);
        await store.SetPassword(id.Value, await hasher.HashAsync(password));
        credentials.Forget(id.Value, CredentialCheck.CampaignScope);
        log.LogInformation("password of campaign account {Id} reset", id);
        return Reply.Ok(CampaignReplies.Done);
    }

    // ---- functions of a logged-in account ----

    private async Task<Reply> LastActivity(CampaignAccountRow account, Form form)
    {
        await store.RecordActivity(account.Id, Now().ToString("o", CultureInfo.InvariantCulture));
        return Reply.Ok(CampaignReplies.Done);
    }

    private async Task<Reply> PlanetChosen(CampaignAccountRow account, Form form)
    {
        if (!CampaignPlanets.TryFromNumber(form.Required(CampaignFields.PlanetChosen), out var type)) return new Reply(400, CampaignReplies.Nope);
        return Reply.Ok((await store.Choose(account.Id, type)).Name);
    }

    /// <summary>Names the current planet once; the same name again is "Done", so a lost reply can be sent again.</summary>
    private async Task<Reply> Name(CampaignAccountRow account, Form form)
    {
        var name = form.Required(CampaignFields.Name);
        if (await store.Current(account) is not { } planet) return NotServed;
        if (!IsAcceptableName(name)) return Reply.Ok(CampaignReplies.WordCheckFailed);
        if (!await store.TryName(account.Id, planet.Type, name))
        {
            log.LogInformation("refused to rename the named planet {Type} of campaign account {Id}", (int)planet.Type, account.Id);
            return NotServed;
        }
        return Reply.Ok(CampaignReplies.Done);
    }

    public static bool IsAcceptableName(string name)
    {
        if (!CampaignRules.IsPlanetNameShape(name)) return false;
        var letters = new string(name.Where(char.IsAsciiLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
        return !DeniedWords.Any(w => letters.Contains(w, StringComparison.Ordinal));
    }

    private DateTime Now() => options.Time.GetUtcNow().UtcDateTime;
}
