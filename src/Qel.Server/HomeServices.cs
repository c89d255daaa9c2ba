using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The home services' endpoints: ban and version checks, news, community task, special event, donations and
/// promotion codes. Identity is the name and password checked against the stored hash; a banned account's
/// requests are answered with its ban instead of being served.
/// </summary>
internal sealed class HomeServices
{
    private readonly HomeStore home;
    private readonly AccountStore accounts;
    private readonly PasswordHasher hasher;
    private readonly QelServerOptions options;
    private readonly ILogger log;

    public HomeServices(HomeStore home, AccountStore accounts, PasswordHasher hasher, QelServerOptions options, ILogger log)
    {
        this.home = home;
        this.accounts = accounts;
        this.hasher = hasher;
        this.options = options;
        this.log = log;
    }

    /// <summary>The form requests, by route.</summary>
    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [HomeEndpoints.CheckBan] = CheckBan,
        [HomeEndpoints.CheckAppVersion] = CheckAppVersion,
        [HomeEndpoints.SpecialEvent] = RefuseBanned(SpecialEvent),
        [HomeEndpoints.AccountDonations] = RefuseBanned(AccountDonations),
        [HomeEndpoints.PromotionCode] = RefuseBanned(PromotionCode),
    };

    /// <summary>The reads without a form, by route.</summary>
    public IReadOnlyDictionary<string, Func<Task<Reply>>> Gets => new Dictionary<string, Func<Task<Reply>>>(StringComparer.Ordinal)
    {
        [HomeEndpoints.BreakingNews] = async () => Reply.Ok(await home.Setting(HomeStore.NewsKey) ?? ""),
        [HomeEndpoints.CommunityTasks] = CommunityTask,
        [HomeEndpoints.UsersDonations] = async () => Reply.Ok(DonationReplies.FormatEuro(await home.TotalDonationCents())),
    };

    /// <summary>
    /// Wraps an account request: when the form names a banned account and carries its password, the answer is the
    /// ban (status 403, so every client reads it as a failure). Only banned names cost a password check here. The
    /// account is read once, ban included; the request's own credential check then reuses that read.
    /// </summary>
    public Func<Form, Task<Reply>> RefuseBanned(Func<Form, Task<Reply>> handler) => async form =>
    {
        // As the credential check reads it (NFC), so no other spelling of a banned name slips past.
        var name = AccountNames.Normalise(form.Optional(Fields.Name));
        if (name != null && await accounts.LookUpForRequest(name) is { BanReason: not null }
            && await Identify(name, form.Optional(Fields.Password)) is { BanReason: { } reason } account)
        {
            log.LogInformation("refused a request of banned account {Id}", account.Id);
            return new Reply(403, BanReplies.Banned(reason));
        }
        return await handler(form);
    };

    // ---- endpoints ----

    /// <summary>No account: not banned. A wrong password is no answer (403), so the device keeps what it knew.</summary>
    private async Task<Reply> CheckBan(Form form)
    {
        var name = form.Required(Fields.Name);
        var password = form.Required(Fields.Password);
        AccountForm.AppVersion(form);
        if (name.Length == 0) return Reply.Ok(BanReplies.NotBanned);
        var account = await Identify(name, password);
        if (account == null) return Reply.Refused;
        return Reply.Ok(account.BanReason is { } reason ? BanReplies.Banned(reason) : BanReplies.NotBanned);
    }

    private async Task<Reply> CheckAppVersion(Form form)
    {
        var version = AccountForm.AppVersion(form);
        var current = await home.Setting(HomeStore.AppVersionKey);
        return Reply.Ok(string.IsNullOrEmpty(current) || IsCurrent(version, current) ? VersionReplies.Current : VersionReplies.Outdated);
    }

    private async Task<Reply> CommunityTask()
    {
        var name = await home.Setting(HomeStore.TaskNameKey);
        var percent = await home.Setting(HomeStore.TaskPercentKey);
        if (name == null || !decimal.TryParse(percent, NumberStyles.Number, CultureInfo.InvariantCulture, out var p)) return Reply.Ok("");
        return Reply.Ok(CommunityTaskReplies.Format(p / 100m, name));
    }

    /// <summary>The current event, once per account: the grant is recorded before the reply leaves.</summary>
    private async Task<Reply> SpecialEvent(Form form)
    {
        var account = await Identify(form);
        if (account == null) return Reply.Ok(Replies.Error);
        var offer = await home.CurrentEvent();
        if (offer == null) return Reply.Ok("Error: no event");
        if (!await home.TryGrantEvent(account.Id, offer, Now())) return Reply.Ok("Error: already attended");
        log.LogInformation("account {Id} attends the event {Event}", account.Id, HomeStore.EventKey(offer.Name));
        return Reply.Ok(SpecialEventReplies.Format(offer));
    }

    private async Task<Reply> AccountDonations(Form form)
    {
        var account = await Identify(form);
        return account == null ? Reply.Ok(Replies.Error) : Reply.Ok(DonationReplies.FormatEuro(await home.DonationCents(account.Id)));
    }

    /// <summary>A code credits an account once; the use is recorded with the reply, so a second use is refused.</summary>
    private async Task<Reply> PromotionCode(Form form)
    {
        var code = form.Required(PromotionReplies.CodeField).Trim();
        var account = await Identify(form);
        if (account == null) return Reply.Ok(Replies.Error);
        if (!HomeRules.IsCodeShape(code)) return Reply.Ok(PromotionReplies.InvalidCode);
        var (use, found) = await home.UseCode(account.Id, code, Now());
        switch (use)
        {
            case CodeUse.Credited:
                log.LogInformation("account {Id} used a promotion code", account.Id);
                return Reply.Ok(PromotionReplies.Format(found!.Kind, found.Amount));
            case CodeUse.AlreadyUsed:
                return Reply.Ok(PromotionReplies.AlreadyUsed);
            default:
                return Reply.Ok(PromotionReplies.InvalidCode);
        }
    }

    // ---- helpers ----

    private Task<Account?> Identify(Form form) => accounts.Identify(form, hasher);

    private Task<Account?> Identify(string name, string password) => accounts.Identify(name, password, hasher);

    /// <summary>
    /// Current when it is the set version, or a later one: dotted numbers compare part by part ("1.0" = "1.0.0");
    /// other texts must match exactly.
    /// </summary>
    public static bool IsCurrent(string version, string current)
    {
        if (string.Equals(version, current, StringComparison.Ordinal)) return true;
        if (!TryParts(version, out var a) || !TryParts(current, out var b)) return false;
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y;
        }
        return true;
    }

    private static bool TryParts(string version, out long[] parts)
    {
        var texts = version.Trim().Split('.');
        parts = new long[texts.Length];
        if (texts.Length > 8) return false;
        for (var i = 0; i < texts.Length; i++)
            if (texts[i].Length == 0 || texts[i].Length > 9 || !texts[i].All(char.IsAsciiDigit)
                || !long.TryParse(texts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        return true;
    }

    private string Now() => options.Time.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
}

/// <summary>What an administrator may set; the endpoints rely on these shapes.</summary>
internal static class HomeRules
{
    public const int MaxNewsLength = 500;
    public const int MaxTaskNameLength = 80;
    /// <summary>Percent of a community task; a task may run past 100 %.</summary>
    public const decimal MaxTaskPercent = 100_000m;
    public const int MaxCodeReward = 1_000_000;
    public const long MaxDonationCents = 100_000_000_000L; // one billion euro

    private static bool Printable(string text) => !text.Any(char.IsControl);

    public static bool IsNews(string text) => text.Length <= MaxNewsLength && Printable(text);

    /// <summary>The client cuts the task's name at "-", so a name never holds one.</summary>
    public static bool IsTaskName(string name) =>
        name.Trim().Length > 0 && name.Length <= MaxTaskNameLength && !name.Contains(CommunityTaskReplies.Separator) && Printable(name);

    public static bool IsBanReason(string reason) =>
        reason.Trim().Length >= BanReplies.MinReasonLength && reason.Length <= BanReplies.MaxReasonLength && Printable(reason);

    public static bool IsVersionText(string version, bool allowEmpty) =>
        (allowEmpty || version.Trim().Length > 0) && version.Length <= 64 && Printable(version);

    public static bool IsCodeShape(string code) =>
        code.Length is >= 1 and <= PromotionReplies.MaxCodeLength && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
