using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>A reply: status and plain text. Keyword replies are 200; requests the client judges by error state fail with 4xx.</summary>
internal readonly record struct Reply(int Status, string Text)
{
    public static Reply Ok(string text) => new(200, text);
    public static Reply Malformed => new(400, Replies.Error);
    public static Reply Refused => new(403, Replies.Error);
}

/// <summary>Malformed input: answered "Error" with status 400.</summary>
internal sealed class MalformedRequestException : Exception
{
    public MalformedRequestException(string message) : base(message) { }
}

/// <summary>The posted form, read strictly: each field at most once, within size limits.</summary>
internal sealed class Form
{
    public const int MaxValueLength = 256;
    private readonly IFormCollection fields;

    public Form(IFormCollection fields)
    {
        foreach (var (key, value) in fields)
        {
            if (value.Count != 1) throw new MalformedRequestException($"field '{key}' sent {value.Count} times");
            if ((value[0] ?? "").Length > MaxValueLength) throw new MalformedRequestException($"field '{key}' is too long");
        }
        this.fields = fields;
    }

    public static Form Empty { get; } = new(new FormCollection(null));

    /// <summary>The address the request came from (IPv4 when it is one), for the endpoints that pass it on.</summary>
    public string RemoteAddress { get; init; } = "";

    public string Required(string name) =>
        fields.TryGetValue(name, out StringValues v) ? v[0] ?? "" : throw new MalformedRequestException($"field '{name}' is missing");

    /// <summary>The names of the fields sent.</summary>
    public IEnumerable<string> Names => fields.Keys;

    public string Optional(string name) => fields.TryGetValue(name, out StringValues v) ? v[0] ?? "" : "";

    // No white space around a number: " 12" is as malformed as "12x".
    public int Int(string name) =>
        int.TryParse(Required(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v
            : throw new MalformedRequestException($"field '{name}' is not an integer");

    public float Float(string name) =>
        float.TryParse(Required(name), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v
            : throw new MalformedRequestException($"field '{name}' is not a number");
}

/// <summary>The game's endpoints: dispatched on the script path and the "f" query value.</summary>
internal sealed class GameApi
{
    private readonly AccountStore store;
    private readonly PasswordHasher hasher;
    private readonly QelServerOptions options;
    private readonly ILogger log;
    private readonly Dictionary<string, Func<Form, Task<Reply>>> posts;
    private readonly Func<Func<Form, Task<Reply>>, Func<Form, Task<Reply>>> notBanned;
    private readonly IReadOnlyDictionary<string, Func<Task<Reply>>> gets;

    public GameApi(AccountStore store, PasswordHasher hasher, QelServerOptions options, ILogger log, HomeServices home,
        RankingServices? ranking = null, ChatServices? chat = null, UpgradeRecordServices? upgrades = null, CampaignServices? campaign = null,
        PlanetDataServices? planetData = null, LevelServices? level = null)
    {
        this.store = store;
        this.hasher = hasher;
        this.options = options;
        this.log = log;
        // A banned account's requests answer with the ban; the device logout stays open so a device can be freed.
        notBanned = home.RefuseBanned;
        posts = new(StringComparer.Ordinal)
        {
            [Endpoints.Register] = Register,
            [Endpoints.Login] = notBanned(Login),
            [Endpoints.ResetPassword] = ResetPassword,
            [Endpoints.AssociateEmail] = notBanned(AssociateEmail),
            [Endpoints.PullSave] = notBanned(PullSave),
            [Endpoints.PushStats] = notBanned(f => PushSave(f, SaveLayout.StatsPushOrder)),
            [Endpoints.PushQuestLine] = notBanned(f => PushSave(f, SaveLayout.QuestPushOrder)),
            [Endpoints.PostScore] = notBanned(f => PostScore(f, blurred: false)),
            [Endpoints.PostBlurredScore] = notBanned(f => PostScore(f, blurred: true)),
            [Endpoints.DeviceLogout] = DeviceLogout,
            [Endpoints.SpecialAchievements] = notBanned(SpecialAchievements),
            [Endpoints.ResetPasswordPage] = ResetPasswordConfirm,
        };
        foreach (var (route, handler) in home.Posts) posts.Add(route, handler);
        // Campaign accounts are apart from the Infinite ones: an Infinite ban does not reach them.
        foreach (var (route, handler) in (campaign?.Posts ?? new Dictionary<string, Func<Form, Task<Reply>>>()).Concat(planetData?.Posts ?? new Dictionary<string, Func<Form, Task<Reply>>>()))
            posts.Add(route, handler);
        foreach (var (route, handler) in level?.Posts ?? new Dictionary<string, Func<Form, Task<Reply>>>()) posts.Add(route, handler);
        var none = new Dictionary<string, Func<Form, Task<Reply>>>();
        foreach (var (route, handler) in (ranking?.Posts ?? none).Concat(chat?.Posts ?? none).Concat(upgrades?.Posts ?? none)) posts.Add(route, notBanned(handler));
        gets = ranking == null ? home.Gets : home.Gets.Concat(ranking.Gets).ToDictionary(StringComparer.Ordinal);
        if (level != null) gets = gets.Concat(level.Gets).ToDictionary(StringComparer.Ordinal);
    }

    /// <summary>Adds endpoints that need the server's running parts (the lobby token needs the lobby's port).</summary>
    public void Add(IReadOnlyDictionary<string, Func<Form, Task<Reply>>> more, bool refuseBanned = true)
    {
        foreach (var (route, handler) in more) posts.Add(route, refuseBanned ? notBanned(handler) : handler);
    }

    public bool Knows(string route) => posts.ContainsKey(route) || gets.ContainsKey(route);

    /// <summary>The reply of a read without a form, when the route is one.</summary>
    public bool TryGet(string route, out Func<Task<Reply>> read) => gets.TryGetValue(route, out read!);

    public Task<Reply> Post(string route, Form form) => posts[route](form);

    // --- account ---

    /// <summary>
    /// Names are kept in NFC, and names with invisible characters are refused. A registration that names an existing
    /// account with its own password, while that account is still as created, is the same player trying again after a
    /// lost reply: it is answered as created again. Any other password, or an account already played, is "Exists".
    /// </summary>
    private async Task<Reply> Register(Form form)
    {
        var typed = form.Required(Fields.Name);
        var password = form.Required(Fields.Password);
        var version = AppVersion(form);
        var name = AccountNames.Normalise(typed);
        if (name == null || !AccountRules.IsValidPassword(password)) return Reply.Ok(Replies.InvalidNameOrPassword);
        if (await store.FindByName(name) != null) return await RegisteredAgain(name, password);
        // A new name follows the identifier profile and passes for no existing one.
        if (NameFolding.ProfileRefusal(name) is { } why)
        {
            log.LogInformation("refused a registration: the name has {Why}", why);
            return Reply.Ok(Replies.InvalidNameOrPassword);
        }
        if (await store.Twin(name) != null) return Reply.Ok(Replies.Exists);
        if (NameFolding.PosesAsLatin(name))
        {
            log.LogInformation("refused a registration: the name has letters of another script that all pass for Latin ones");
            return Reply.Ok(Replies.InvalidNameOrPassword);
        }
        var id = await store.Create(name, await hasher.HashAsync(password), Now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), version);
        if (id == null) return await RegisteredAgain(name, password);
        if (store.Credentials is { } credentials) await credentials.TrustMaker(CredentialCheck.InfiniteScope, id.Value);
        log.LogInformation("account {Id} created", id);
        return Reply.Ok(Replies.AccountCreated);
    }

    private async Task<Reply> RegisteredAgain(string name, string password)
    {
        var account = await store.Identify(name, password, hasher);
        if (account == null || !await store.IsUntouched(account)) return Reply.Ok(Replies.Exists);
        log.LogInformation("account {Id} registered again with its own password", account.Id);
        return Reply.Ok(Replies.AccountCreated);
    }

    private async Task<Reply> Login(Form form)
    {
        var account = await Authenticate(form);
        if (account == null) return Reply.Ok(Replies.Error);
        // Bound a moment ago is bound: no write for a device that is refused anyway.
        if (account.Bound || !await store.TryBind(account.Id, AppVersion(form))) return Reply.Ok(Replies.Binded);
        // The client reads the e-mail as the reply's second space-separated word.
        return Reply.Ok(account.Email == null ? Replies.Login : Replies.Login + " " + account.Email);
    }

    private async Task<Reply> DeviceLogout(Form form)
    {
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        await store.Unbind(account.Id);
        return Reply.Ok(Replies.Ok);
    }

    private async Task<Reply> AssociateEmail(Form form)
    {
        var account = await Authenticate(form, appVersionField: false);
        var email = form.Required(Fields.Email);
        if (account == null) return Reply.Ok(Replies.Error);
        if (!AccountRules.IsValidEmail(email)) return Reply.Ok(Replies.EmailNotValid);
        return await store.SetEmail(account.Id, email) == EmailChange.Done ? Reply.Ok(Replies.Done) : Reply.Ok(Replies.EmailAlreadyAssociated);
    }

    /// <summary>
    /// The answer never tells whether an account has that e-mail. The mail is only logged (no mail leaves this
    /// machine), and the line holds no password; the one-time link only when the operator asked for it.
    /// </summary>
    private async Task<Reply> ResetPassword(Form form)
    {
        var email = form.Required(Fields.Email);
        if (!AccountRules.IsValidEmail(email)) return Reply.Ok(Replies.ResetFailed);
        var account = await store.FindByEmail(email);
        if (account == null)
        {
            log.LogInformation(RefusalSummary.Counted, "reset requested for an e-mail that no account has");
            return Reply.Ok(Replies.ResetSent);
        }
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.AddResetToken(account.Id, TokenHash(token), (Now() + options.ResetLinkLifetime).ToString("o", CultureInfo.InvariantCulture));
        if (options.LogResetLinks)
            log.LogInformation(RefusalSummary.Repeatable, "reset mail queued for {Name}: {Link}", account.Name, $"{Endpoints.ResetPasswordPage}?token={token}");
        else
            log.LogInformation(RefusalSummary.Repeatable, "reset mail queued for {Name}", account.Name);
        return Reply.Ok(Replies.ResetSent);
    }

    /// <summary>The reset link's form posts "Token" and the new "Password"; a used reset also frees the device binding.</summary>
    private async Task<Reply> ResetPasswordConfirm(Form form)
    {
        var token = form.Required("Token");
        var password = form.Required(Fields.Password);
        if (!IsTokenShape(token) || !AccountRules.IsValidPassword(password)) return Reply.Ok(Replies.Error);
        var id = await store.ConsumeResetToken(TokenHash(token), Now().ToString("o", CultureInfo.InvariantCulture));
        if (id == null) return Reply.Ok(Replies.Error);
        await store.SetPassword(id.Value, await hasher.HashAsync(password));
        await store.Unbind(id.Value);
        log.LogInformation("password of account {Id} reset", id);
        return Reply.Ok(Replies.Done);
    }

    public static string ResetPage(string? token, string action = Endpoints.ResetPasswordPage)
    {
        if (token == null || !IsTokenShape(token)) return "<!doctype html><title>Qel</title><p>This link is not valid.</p>";
        return $"""
            <!doctype html><meta charset="utf-8"><title>Qel: new password</title>
            <form method="post" action="{action}">
            <input type="hidden" name="Token" value="{token}">
            <label>New password (8 to 21 characters) <input type="password" name="Password" minlength="8" maxlength="21" required></label>
            <button type="submit">Set password</button>
            </form>
            """;
    }

    // --- save ---

    private async Task<Reply> PullSave(Form form)
    {
        var account = await Authenticate(form);
        return account == null ? Reply.Refused : Reply.Ok(string.Join(",", await store.ReadSave(account)));
    }

    private async Task<Reply> SpecialAchievements(Form form)
    {
        var account = await Authenticate(form);
        return account == null ? Reply.Refused : Reply.Ok(string.Join(",", await store.ReadSpecialFlags(account)));
    }

    /// <summary>
    /// Every value field of the push must be there, parse and lie in its range; otherwise the push is refused whole
    /// and nothing is written.
    /// </summary>
    private async Task<Reply> PushSave(Form form, IReadOnlyList<string> order)
    {
        var values = new List<(SaveField, object)>();
        foreach (var name in order)
        {
            var field = SaveLayout.ByPushField(name);
            if (field == null) continue;
            var value = field.Kind == SaveValueKind.Float ? (double)form.Float(name) : form.Int(name);
            if (!SaveLayout.InRange(field, value)) return OutOfRange("save push", name);
            values.Add((field, field.Kind == SaveValueKind.Float ? value : (object)(int)value));
        }
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        await store.WriteSave(account.Id, values);
        return Reply.Ok(Replies.Done);
    }

    private async Task<Reply> PostScore(Form form, bool blurred)
    {
        var score = form.Int(Fields.Score);
        var level = form.Required(Fields.LevelName);
        var passCode = blurred ? "" : form.Required(Fields.StagesPassCode);
        var galaxies = blurred ? 3 : 6;
        if (score < 0 || level.Length != 1 || level[0] < '1' || level[0] > (char)('0' + galaxies) || passCode.Length > 64 || passCode.Any(char.IsControl))
            throw new MalformedRequestException("score post out of range");
        if (score > SaveLayout.MaxScore) return OutOfRange("score post", Fields.Score);
        // Only the running season, or none ("0" until a device has fetched one): an invented code would grow a row per code.
        if (passCode is not ("" or "0") && passCode != StageSeasons.Code(Now())) return OutOfRange("score post", Fields.StagesPassCode);
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        // "" and "0" both mean no season: one row, not two.
        if (passCode == "0") passCode = "";
        await store.PostScore(account.Id, level[0] - '0', blurred, passCode, score, Now().ToString("o", CultureInfo.InvariantCulture));
        return Reply.Ok(Replies.Done);
    }

    // --- helpers ---

    private Reply OutOfRange(string what, string field)
    {
        log.LogInformation("refused a {What}: {Field} out of range", what, field);
        return Reply.Malformed;
    }

    /// <summary>The account whose name and password the form carries, or null. Unknown names cost as much as wrong passwords.</summary>
    private async Task<Account?> Authenticate(Form form, bool appVersionField = true)
    {
        var name = form.Required(Fields.Name);
        var password = form.Required(Fields.Password);
        if (appVersionField) AppVersion(form);
        return await store.Identify(name, password, hasher);
    }

    private static string AppVersion(Form form)
    {
        var v = form.Optional(Fields.AppVersion);
        if (v.Length > 64 || v.Any(char.IsControl)) throw new MalformedRequestException("app version is not a version");
        return v;
    }

    private DateTime Now() => options.Time.GetUtcNow().UtcDateTime;

    internal static byte[] TokenHash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    internal static bool IsTokenShape(string token) =>
        token.Length == 43 && token.All(c => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_');

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
