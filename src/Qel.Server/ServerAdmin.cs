/*
 * Runs one administrator command against the server's database and turns its result into an exit
 * code. RunAsync separates the database options from the command's own words, opens and migrates
 * the database, then hands the command to a Commands object built over the stores. There a switch
 * picks the case by name and argument count, checks the input and calls a store. A command ends
 * either by returning an Outcome or by throwing AdminException; RunAsync maps these to 0, 1 or 2
 * and releases the database file whichever way it went.
 */
using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The administrator's commands ("qel-server admin …"): what the home services serve, on the server's database
/// (the same default, QEL_SERVER_DB or --db PATH, QEL_SERVER_DB_URL or --db-url URL). They work while a server is running on the file.
/// </summary>
public static partial class ServerAdmin
{
    /// <summary>
    /// Used when ban is given no REASON. It goes through the same IsBanReason check as a typed
    /// reason, so a new text must stay within those length limits and on one line, or a plain "ban
    /// NAME" would be refused.
    /// </summary>
    public const string DefaultBanReason = "Breaking the rules of the game.";

    /// <summary>
    /// Printed on standard output when help is asked for and on the error writer after a usage
    /// error. Nothing ties it to the switch in Commands.Run, so a command added or changed there
    /// has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        usage: qel-server admin [--db PATH | --db-url postgres://…] COMMAND
          set-news TEXT                      the home's news line ("" for none)
          ban NAME [REASON]                  ban an account: it sees REASON; its log-ins, pulls, pushes and scores are refused
          unban NAME
          set-version VERSION                the current app version; older builds see the update warning ("" for none)
          set-task NAME PERCENT              the community task and its completion in percent (100 = done)
          clear-task
          set-event NAME YELLOW RED FLAG     the special event: essences (RED -1 = none); FLAG 1 grants the event's
                                             achievement (NAME without spaces must be LaunchEvent,
                                             MultiplayerOnlineEvent or 10'000DownloadsEvent); each account once
          end-event
          add-code CODE KIND AMOUNT          a promotion code: KIND yellow, orange or experience; each account once
          remove-code CODE
          set-donations NAME EURO            an account's donations (e.g. 12.50)
          set-anonymous-donations EURO       donations given without an account, counted in the users' total
          names                              list the account names the rules for new names would refuse, and why
          show                               what is set now
          chat-show [COUNT]                  the last COUNT chat messages (default 20) with their numbers
          chat-delete NUMBER                 removes a chat message from the log
          campaign-seed EMAIL TYPE [FIELD=VALUE ...]
                                             a campaign planet of a registered account (TYPE 1 empty void,
                                             2 corrupted earth, 3 eye of groll, or the type's name); FIELDs:
                                             level (0-21), exp, voral, mogron, maeritios (0 or 1), name;
                                             bought stats hp, reg_hp, speed, mana, reg_mana, def, str, cele,
                                             dodge, crit; slots items1-8, equip1-8, new1-8 (an item's name, or
                                             empty); ability levels by key, e.g. HS_LEVEL (0-10); ability_points;
                                             stat_points (free, 0-1000); talent_points (free, 0-1000); talents1,
                                             talents2, talents3 (the ranks of the type's first, second, third
                                             tree, e.g. 2,1,3); one talent rank, e.g. tank.5=3
          campaign-suspend EMAIL UNTIL       suspends a campaign account until UNTIL (e.g. 2027-01-31 or
                                             2027-01-31T18:00:00Z, UTC); UNTIL "none" lifts it
        """;

    /// <summary>Runs one command; 0 when done, 1 when it could not be done, 2 for a usage error.</summary>
    /// <summary>The command line's entry: one command, run to its end on the caller's thread (no request waits behind it).</summary>
    public static int Run(IReadOnlyList<string> args, Func<string, string?> env, TextWriter output, TextWriter error, TimeProvider? time = null) =>
        RunAsync(args, env, output, error, time).GetAwaiter().GetResult();

    /// <summary>
    /// Exit codes: 2 when the words do not form a command or the database options are rejected, 1
    /// when a well-formed command could not be carried out, 0 otherwise. A null time means the
    /// system clock; a caller may pass its own to fix the timestamp the commands record.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> env, TextWriter output, TextWriter error, TimeProvider? time = null)
    {
        var storeArgs = new List<string>();
        var rest = new List<string>();
        // Database options are accepted anywhere, before or after the command: "ban Bob --db x.db"
        // leaves "ban", "Bob" in rest and "--db", "x.db" in storeArgs. The words left over keep
        // their order, which the commands rely on.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--db" or "--db-url")
            {
                // An option standing last has no value to take. This returns before a database is
                // opened.
                if (i + 1 >= args.Count) return UsageError(error, args[i] + " needs a value");
                storeArgs.Add(args[i]);
                // The increment steps over the value, so the loop does not read the path or URL
                // again as a word of the command.
                storeArgs.Add(args[++i]);
            }
            else if (args[i].StartsWith("--db=", StringComparison.Ordinal) || args[i].StartsWith("--db-url=", StringComparison.Ordinal)) storeArgs.Add(args[i]);
            else rest.Add(args[i]);
        }
        // Handled before the database is opened, so asking for help neither needs nor touches one.
        // An empty command is an error and ends with 2; an explicit request for help is a success
        // and ends with 0.
        if (rest.Count == 0 || rest[0] is "help" or "--help" or "-h")
        {
            (rest.Count == 0 ? error : output).WriteLine(Usage);
            return rest.Count == 0 ? 2 : 0;
        }

        Database db;
        try
        {
            // Gets only the database options, so a command's words cannot be mistaken for server
            // options.
            var options = QelServerOptions.FromCommandLine(storeArgs, env);
            // Has to be set before OpenDatabase, which is called on these same options.
            options.DatabasePooling = false;
            db = options.OpenDatabase(env);
        }
        catch (ArgumentException e)
        {
            // A bad path, URL or option value shows up here as an ArgumentException and counts as
            // a usage error. This catch covers only the opening, not the command's own run.
            return UsageError(error, e.Message);
        }
        try
        {
            // Runs before the stores are used, so a command does not depend on a server having
            // started on this database first.
            db.Migrate();
            // The time is taken once and passed as text, so whatever one command records carries
            // the same moment. The "o" format on a UTC time gives a fixed width, e.g.
            // 2027-01-31T18:00:00.0000000Z, so such texts sort in time order.
            var admin = new Commands(new HomeStore(db), new AccountStore(db), new ChatStore(db), new CampaignStore(db), new PlanetDataStore(db), new TalentStore(db), new RewardStore(db), output, (time ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture));
            // The first word is the command and the rest are its arguments. A refusal does not
            // come back as an Outcome but as an exception, caught below; the default arm only
            // completes the switch, since an enum can hold values beyond its named ones.
            return await admin.Run(rest[0], rest.Skip(1).ToList()) switch
            {
                Outcome.Done => 0,
                Outcome.Usage => UsageError(error, $"'{rest[0]}' was not given as expected"),
                _ => 1,
            };
        }
        catch (AdminException e)
        {
            // The message alone, without the usage text: the command was understood, but its input
            // or the stored data did not allow it.
            error.WriteLine("qel-server admin: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException or TimeoutException)
        {
            // Failures of the database or its file become one line and exit code 1 instead of a
            // stack trace. DbException is the common base class of ADO.NET providers' errors, so
            // the catch does not depend on which database is in use.
            error.WriteLine("qel-server admin: " + e.Message);
            return 1;
        }
        finally { db.ReleaseFile(); }
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement.
    /// </summary>
    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("qel-server admin: " + message);
        error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Has no member for failure: a command that cannot be done throws AdminException instead.
    /// </summary>
    private enum Outcome { Done, Usage }

    /// <summary>
    /// The message is shown to the administrator as it stands, so it must read as a full
    /// explanation.
    /// </summary>
    private sealed class AdminException(string message) : Exception(message);

    private sealed partial class Commands(HomeStore home, AccountStore accounts, ChatStore chat, CampaignStore campaign, PlanetDataStore planetData, TalentStore talents, RewardStore rewards, TextWriter output, string now)
    {
        /// <summary>
        /// The guards test the number of arguments, so a known command with too few or too many
        /// falls through to the default and is answered with the usage text. Command names are
        /// matched exactly, case included. Argument n of the command is a[n], counted from 0
        /// without the command's name.
        /// </summary>
        public async Task<Outcome> Run(string command, IReadOnlyList<string> a)
        {
            switch (command)
            {
                case "set-news" when a.Count == 1:
                    // The text is checked as typed, before the trim below, so surrounding spaces
                    // count towards the length.
                    Require(HomeRules.IsNews(a[0]), $"news is at most {HomeRules.MaxNewsLength} characters on one line");
                    await home.SetSetting(HomeStore.NewsKey, a[0].Trim());
                    return Say("news set");
                // A reason of several words must be quoted in the shell to arrive as one argument.
                // Unquoted, "ban Bob spamming the chat" gives four arguments and ends as a usage
                // error.
                case "ban" when a.Count is 1 or 2:
                {
                    var account = await Account(a[0]);
                    var reason = a.Count == 2 ? a[1].Trim() : DefaultBanReason;
                    Require(HomeRules.IsBanReason(reason), $"a reason is {BanReplies.MinReasonLength} to {BanReplies.MaxReasonLength} characters on one line");
                    await home.Ban(account.Id, reason, now);
                    // Shows the stored name rather than the typed one, so the administrator can
                    // see which account was matched.
                    return Say($"{account.Name} is banned");
                }
                case "unban" when a.Count == 1:
                {
                    var account = await Account(a[0]);
                    // Lifting a ban that is not there is still a success with exit code 0, so the
                    // command can be repeated.
                    return Say(await home.Unban(account.Id) ? $"{account.Name} is no longer banned" : $"{account.Name} was not banned");
                }
                case "set-version" when a.Count == 1:
                    Require(HomeRules.IsVersionText(a[0], allowEmpty: true), "a version is at most 64 characters on one line");
                    // A blank version is stored as null, the same way clear-task unsets its
                    // values; Show then reports that none is required.
                    await home.SetSetting(HomeStore.AppVersionKey, a[0].Trim().Length == 0 ? null : a[0].Trim());
                    return Say(a[0].Trim().Length == 0 ? "no version is required" : $"current version {a[0].Trim()}");
                case "set-task" when a.Count == 2:
                {
                    var name = a[0].Trim();
                    Require(HomeRules.IsTaskName(name), $"a task name is 1 to {HomeRules.MaxTaskNameLength} characters on one line, without \"-\"");
                    var percent = Decimal(a[1], "PERCENT");
                    Require(percent is >= 0 and <= HomeRules.MaxTaskPercent, $"PERCENT is from 0 to {HomeRules.MaxTaskPercent}");
                    await home.SetSetting(HomeStore.TaskNameKey, name);
                    // Written with the invariant culture, so 12.5 is stored with a point whatever
                    // the machine's locale. A decimal keeps its trailing zeros: "50.0" is stored
                    // as "50.0".
                    await home.SetSetting(HomeStore.TaskPercentKey, percent.ToString(CultureInfo.InvariantCulture));
                    return Say($"task \"{name}\" at {percent.ToString(CultureInfo.InvariantCulture)} %");
                }
                case "clear-task" when a.Count == 0:
                    await home.SetSetting(HomeStore.TaskNameKey, null);
                    await home.SetSetting(HomeStore.TaskPercentKey, null);
                    return Say("no community task");
                case "set-event" when a.Count == 4:
                {
                    var name = a[0].Trim();
                    Require(SpecialEventReplies.IsValidName(name), $"an event name is 1 to {SpecialEventReplies.MaxNameLength} characters on one line, without \".\"");
                    var yellow = Int(a[1], "YELLOW");
                    // Int accepts a leading minus, which is what lets -1 for "none" through to the
                    // range check.
                    var red = Int(a[2], "RED");
                    var flag = Int(a[3], "FLAG");
                    Require(SpecialEventReplies.IsValidYellow(yellow), $"YELLOW is from 1 to {SpecialEventReplies.MaxReward}");
                    Require(SpecialEventReplies.IsValidRed(red), $"RED is -1 (none) or from 1 to {SpecialEventReplies.MaxReward}");
                    Require(flag is 0 or 1, "FLAG is 0 or 1");
                    var offer = new SpecialEventOffer(name, yellow, red, flag);
                    // With FLAG 0 any valid name will do. With FLAG 1 the offer must yield a flag
                    // key: "Launch Event" matches LaunchEvent once its spaces are gone, while an
                    // unknown name is refused before anything is stored.
                    Require(flag == 0 || offer.FlagKey != null,
                        "FLAG 1 needs an event the game knows: its name without spaces is " + string.Join(", ", SpecialEventReplies.KnownFlagKeys));
                    await home.SetEvent(offer, now);
                    return Say($"event \"{name}\" set");
                }
                case "end-event" when a.Count == 0:
                    return Say(await home.EndEvent() ? "event ended" : "no event was running");
                case "add-code" when a.Count == 3:
                {
                    var code = a[0].Trim();
                    Require(HomeRules.IsCodeShape(code), $"a code is 1 to {PromotionReplies.MaxCodeLength} letters, digits, \"-\" or \"_\"");
                    Require(PromotionReplies.TryParseKind(a[1], out var kind), "KIND is yellow, orange or experience");
                    var amount = Int(a[2], "AMOUNT");
                    Require(amount is >= 1 and <= HomeRules.MaxCodeReward, $"AMOUNT is from 1 to {HomeRules.MaxCodeReward}");
                    await home.AddCode(new PromotionCode(code, kind, amount), now);
                    return Say($"code {code}: {PromotionReplies.Format(kind, amount)}");
                }
                case "remove-code" when a.Count == 1:
                    return Say(await home.RemoveCode(a[0].Trim()) ? "code removed" : "no such code");
                case "set-donations" when a.Count == 2:
                {
                    var account = await Account(a[0]);
                    // Cents runs before the store is called, so a malformed amount changes
                    // nothing. The line below reads the amount back and so reports what the
                    // database holds.
                    await home.SetDonationCents(account.Id, Cents(a[1]));
                    return Say($"{account.Name} has donated {DonationReplies.FormatEuro(await home.DonationCents(account.Id))} euro");
                }
                case "set-anonymous-donations" when a.Count == 1:
                    // Kept as whole cents in text: 12.50 is stored as "1250". The reply gives the
                    // users' total, not just this amount.
                    await home.SetSetting(HomeStore.AnonymousDonationsKey, Cents(a[0]).ToString(CultureInfo.InvariantCulture));
                    return Say($"users' total {DonationReplies.FormatEuro(await home.TotalDonationCents())} euro");
                case "chat-show" when a.Count <= 1:
                {
                    var count = a.Count == 1 ? Int(a[0], "COUNT") : 20;
                    Require(count is >= 1 and <= 1000, "COUNT is from 1 to 1000");
                    // The number printed first on each line is the one chat-delete takes.
                    foreach (var line in await chat.LastMessages(Qel.Net.GameServer.ChatRules.Room, count))
                        output.WriteLine($"{line.Id.ToString(CultureInfo.InvariantCulture)} {line.PostedAt} {line.Name}: {line.Message}");
                    return Outcome.Done;
                }
                case "chat-delete" when a.Count == 1:
                    return Say(await chat.DeleteMessage(Int(a[0], "NUMBER")) ? "message removed" : "no such message");
                // Only EMAIL and TYPE are required here; the FIELD=VALUE words after them are left
                // to CampaignSeed.
                case "campaign-seed" when a.Count >= 2:
                    return await CampaignSeed(a);
                case "campaign-suspend" when a.Count == 2:
                    return await CampaignSuspend(a[0], a[1]);
                case "names" when a.Count == 0:
                    await accounts.FoldNames();
                    foreach (var (name, why) in await accounts.RefusedNames()) output.WriteLine($"{name}: {why}");
                    return Outcome.Done;
                case "show" when a.Count == 0:
                    await Show();
                    return Outcome.Done;
                default:
                    return Outcome.Usage;
            }
        }

        private async Task Show()
        {
            output.WriteLine("news: " + (await home.Setting(HomeStore.NewsKey) ?? "(none)"));
            output.WriteLine("version: " + (await home.Setting(HomeStore.AppVersionKey) ?? "(none required)"));
            // The name decides whether there is a task; the percentage is read only when a name is
            // set.
            output.WriteLine("task: " + (await home.Setting(HomeStore.TaskNameKey) is { } t ? $"{t} at {await home.Setting(HomeStore.TaskPercentKey)} %" : "(none)"));
            output.WriteLine("event: " + (await home.CurrentEvent() is { } e ? SpecialEventReplies.Format(e) : "(none)"));
            foreach (var c in await home.Codes()) output.WriteLine($"code: {c.Code} {PromotionReplies.Format(c.Kind, c.Amount)}");
            output.WriteLine("users' donations: " + DonationReplies.FormatEuro(await home.TotalDonationCents()) + " euro");
        }

        /// <summary>
        /// Returns an existing account or throws, so callers need no null check. Spaces around the
        /// name are ignored, but the message quotes it as typed.
        /// </summary>
        private async Task<Account> Account(string name) =>
            await accounts.FindByName(name.Trim()) ?? throw new AdminException($"no account is named '{name}'");

        /// <summary>
        /// Returns Done so that a case can end with it, also for answers such as "no such code".
        /// </summary>
        private Outcome Say(string line)
        {
            output.WriteLine(line);
            return Outcome.Done;
        }

        /// <summary>
        /// A failed check ends the command by exception with exit code 1, so the checks must stand
        /// before the writes they protect.
        /// </summary>
        private static void Require(bool ok, string message)
        {
            if (!ok) throw new AdminException(message);
        }

        /// <summary>
        /// Takes digits with an optional sign: "-1" and "+5" pass, while " 5", "1,000" and "5.0" do
        /// not. A number outside the int range is refused with the same message. Limits are the
        /// caller's task.
        /// </summary>
        private static int Int(string text, string what) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new AdminException($"{what} is not a whole number: '{text}'");

        /// <summary>
        /// Allows a decimal point but no sign, spaces or thousands separators: "12.5" passes, "-5"
        /// and "12,5" are refused. Callers therefore get zero or more.
        /// </summary>
        private static decimal Decimal(string text, string what) =>
            decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) ? v : throw new AdminException($"{what} is not a number: '{text}'");

        /// <summary>
        /// Turns an amount in euro into cents without rounding. 12.50 equals itself rounded to two
        /// places and gives 1250; 12.505 rounds to 12.50, differs and is refused. That check is
        /// what makes the final cast exact.
        /// </summary>
        private static long Cents(string text)
        {
            var euro = Decimal(text, "EURO");
            Require(decimal.Round(euro, 2) == euro, "EURO has at most two decimals");
            // Compared as a decimal before the cast. One billion euro is 100,000,000,000 cents,
            // more than an int holds, hence the long.
            Require(euro * 100m <= HomeRules.MaxDonationCents, "EURO is at most one billion");
            return (long)(euro * 100m);
        }
    }
}
