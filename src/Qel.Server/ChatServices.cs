using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The galaxy chat: chat indexes, the log composed from stored messages (names and messages escaped, so what a
/// player typed is shown as typed), posting from Infinite level 1 and reports, with every limit checked here.
/// </summary>
internal sealed class ChatServices
{
    public const int LogLines = 50;
    public const string EmptyLog = "<i>No messages yet.</i>";
    public static readonly TimeSpan IndexLifetime = TimeSpan.FromHours(12);
    public static readonly TimeSpan PostInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan ReportWindow = TimeSpan.FromDays(1);

    private readonly ChatStore chat;
    private readonly AccountStore accounts;
    private readonly PasswordHasher hasher;
    private readonly QelServerOptions options;
    private readonly ILogger log;

    public ChatServices(ChatStore chat, AccountStore accounts, PasswordHasher hasher, QelServerOptions options, ILogger log)
    {
        this.chat = chat;
        this.accounts = accounts;
        this.hasher = hasher;
        this.options = options;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [ChatEndpoints.GetIdChat] = GetId,
        [ChatEndpoints.GetChatMessages] = Messages,
        [ChatEndpoints.SendChatMessage] = Send,
        [ChatEndpoints.SendReportPlayer] = Report,
    };

    private DateTime Now => options.Time.GetUtcNow().UtcDateTime;
    private static string Stamp(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A device's index: the one it holds while still valid, else a new one.</summary>
    private async Task<Reply> GetId(Form form)
    {
        Room(form);
        var held = form.Optional(ChatRules.MyIndexField);
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        if (int.TryParse(held, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && await chat.IsSession(index, account.Name, ChatRules.Room, Stamp(Now - IndexLifetime)))
            return Reply.Ok(index.ToString(CultureInfo.InvariantCulture));
        return Reply.Ok((await chat.NewSession(account.Id, ChatRules.Room, Stamp(Now))).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The log is public to every player, so a poll checks only that the index was issued to the named account,
    /// without the password work of a log-in once a second per device. An unknown or old index reads as empty.
    /// </summary>
    private async Task<Reply> Messages(Form form)
    {
        Room(form);
        var name = form.Required(Fields.Name);
        form.Required(Fields.Password);
        AccountForm.AppVersion(form);
        if (!int.TryParse(form.Required(ChatRules.MyIndexField), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            throw new MalformedRequestException("the chat index is not an integer");
        if (!AccountRules.IsValidName(name) || !await chat.IsSession(index, name, ChatRules.Room, Stamp(Now - IndexLifetime))) return Reply.Ok("");
        return Reply.Ok(ComposeLog(await chat.LastMessages(ChatRules.Room, LogLines)));
    }

    public static string ComposeLog(IReadOnlyList<ChatLine> lines)
    {
        if (lines.Count == 0) return EmptyLog;
        var text = new StringBuilder();
        foreach (var line in lines)
            text.Append("<color=#00FFCC><b>").Append(Markup.Escape(line.Name)).Append("</b></color>: ")
                .Append(Markup.Escape(line.Message)).Append('\n');
        return text.ToString();
    }

    private async Task<Reply> Send(Form form)
    {
        Room(form);
        var message = form.Required(ChatRules.MessageField);
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        // A message of only invisible characters (zero-width spaces, direction overrides) shows as nothing.
        if (!ChatRules.IsPostable(message) || AccountNames.WithoutInvisible(message).Trim().Length == 0) return Reply.Malformed;
        if (await chat.PlayerLevel(account.Id) < 1) return Reply.Refused;
        var now = Now;
        if (await chat.LastPostTime(account.Id) is { } last && DateTime.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
            && now - at.ToUniversalTime() < PostInterval)
            return new Reply(429, Replies.Error);
        await chat.AddMessage(account.Id, ChatRules.Room, message, Stamp(now));
        return Reply.Ok(Replies.Done);
    }

    /// <summary>At most <see cref="ChatRules.MaxReportsPerRun"/> accounts a day per reporter, each once; unknown names and oneself are refused.</summary>
    private async Task<Reply> Report(Form form)
    {
        var reportedName = form.Required(ChatRules.ReportedNameField).Trim();
        var account = await Authenticate(form);
        if (account == null) return Reply.Refused;
        if (await chat.PlayerLevel(account.Id) < 1) return Reply.Refused;
        var reported = AccountNames.Normalise(reportedName) is { } normal ? await accounts.FindByName(normal) : null;
        if (reported == null || reported.Id == account.Id) return Reply.Refused;
        if (await chat.HasReport(account.Id, reported.Id)) return Reply.Ok(Replies.Done);
        var now = Now;
        var outcome = await chat.AddReport(account.Id, reported.Id, Stamp(now), Stamp(now - ReportWindow), ChatRules.MaxReportsPerRun);
        if (outcome == ReportOutcome.LimitReached) return new Reply(429, Replies.Error);
        if (outcome == ReportOutcome.AlreadyReported) return Reply.Ok(Replies.Done);
        log.LogInformation("account {Id} reported account {Reported}", account.Id, reported.Id);
        return Reply.Ok(Replies.Done);
    }

    private static void Room(Form form)
    {
        if (form.Int(ChatRules.LevelField) != ChatRules.Room) throw new MalformedRequestException("no such chat room");
    }

    private Task<Account?> Authenticate(Form form) => accounts.Identify(form, hasher);
}
