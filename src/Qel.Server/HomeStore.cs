using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

internal sealed record PromotionCode(string Code, PromotionRewardKind Kind, int Amount);

internal enum CodeUse { Credited, AlreadyUsed, Unknown }

/// <summary>
/// What the home services serve, as an administrator set it: news, current version, community task, special
/// event, bans, promotion codes and donations. Parameterised SQL throughout.
/// </summary>
internal sealed class HomeStore
{
    public const string NewsKey = "news";
    public const string AppVersionKey = "app_version";
    public const string TaskNameKey = "task_name";
    public const string TaskPercentKey = "task_percent";
    public const string AnonymousDonationsKey = "anonymous_donation_cents";

    /// <summary>The event flags the server save also carries, so its special-flags pull agrees with the grant.</summary>
    private static readonly IReadOnlyDictionary<string, string> SaveFlagColumns = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["LaunchEvent"] = "\"LaunchEvent\"",
        ["MultiplayerOnlineEvent"] = "\"MultiplayerOnlineEvent\"",
    };

    private readonly Database db;

    public HomeStore(Database db) => this.db = db;

    // ---- settings ----

    public string? Setting(string key)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM server_settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string? value)
    {
        if (value == null) db.Execute("DELETE FROM server_settings WHERE key = $k", ("$k", key));
        else db.Execute("INSERT INTO server_settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$k", key), ("$v", value));
    }

    // ---- bans ----

    public string? BanReason(long accountId)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT reason FROM bans WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The ban reason of the account of that name (any case), or null: one cheap lookup, no password work.</summary>
    public string? BanReasonByName(string name)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT b.reason FROM bans b JOIN accounts a ON a.id = b.account_id WHERE a.name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() as string;
    }

    public void Ban(long accountId, string reason, string now) =>
        db.Execute("""
            INSERT INTO bans (account_id, reason, banned_at) VALUES ($id, $r, $now)
            ON CONFLICT(account_id) DO UPDATE SET reason = excluded.reason, banned_at = excluded.banned_at
            """, ("$id", accountId), ("$r", reason), ("$now", now));

    public bool Unban(long accountId) => db.Execute("DELETE FROM bans WHERE account_id = $id", ("$id", accountId)) == 1;

    // ---- special event ----

    public SpecialEventOffer? CurrentEvent()
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, yellow, red, flag FROM special_event WHERE id = 1";
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SpecialEventOffer(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)) : null;
    }

    public void SetEvent(SpecialEventOffer offer, string now) =>
        db.Execute("""
            INSERT INTO special_event (id, name, yellow, red, flag, set_at) VALUES (1, $n, $y, $r, $f, $now)
            ON CONFLICT(id) DO UPDATE SET name = excluded.name, yellow = excluded.yellow, red = excluded.red,
                flag = excluded.flag, set_at = excluded.set_at
            """, ("$n", offer.Name), ("$y", offer.Yellow), ("$r", offer.Red), ("$f", offer.Flag), ("$now", now));

    public bool EndEvent() => db.Execute("DELETE FROM special_event WHERE id = 1") == 1;

    /// <summary>
    /// Records that the account attends the event; false when it already did. One row per event key and account,
    /// so two requests at once grant once. A granted flag the save carries is set there in the same step.
    /// </summary>
    public bool TryGrantEvent(long accountId, SpecialEventOffer offer, string now)
    {
        var eventKey = EventKey(offer.Name);
        using var c = db.OpenWriter();
        using var tx = c.BeginTransaction();
        if (Database.Execute(c, tx, "INSERT INTO event_grants (event_key, account_id, granted_at) VALUES ($k, $id, $now) ON CONFLICT DO NOTHING",
                ("$k", eventKey), ("$id", accountId), ("$now", now)) != 1)
            return false;
        if (offer.Flag == 1 && offer.FlagKey is { } key && SaveFlagColumns.TryGetValue(key, out var column))
            Database.Execute(c, tx, $"UPDATE saves SET {column} = 1 WHERE account_id = $id", ("$id", accountId));
        tx.Commit();
        return true;
    }

    /// <summary>Events are told apart by their name without spaces, as their flags are.</summary>
    public static string EventKey(string name) => name.Replace(" ", "", StringComparison.Ordinal);

    // ---- promotion codes ----

    public void AddCode(PromotionCode code, string now) =>
        db.Execute("""
            INSERT INTO promotion_codes (code, kind, amount, created_at) VALUES ($c, $k, $a, $now)
            ON CONFLICT(code) DO UPDATE SET kind = excluded.kind, amount = excluded.amount
            """, ("$c", code.Code), ("$k", KindText(code.Kind)), ("$a", code.Amount), ("$now", now));

    /// <summary>Removes the code; its uses are kept, so the same code added again credits nobody twice.</summary>
    public bool RemoveCode(string code) => db.Execute("DELETE FROM promotion_codes WHERE code = $c", ("$c", code)) == 1;

    public IReadOnlyList<PromotionCode> Codes()
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT code, kind, amount FROM promotion_codes ORDER BY code";
        using var r = cmd.ExecuteReader();
        var list = new List<PromotionCode>();
        while (r.Read()) list.Add(new PromotionCode(r.GetString(0), ParseKind(r.GetString(1)), r.GetInt32(2)));
        return list;
    }

    /// <summary>Uses the code for the account: credited the first time only (one row per code and account).</summary>
    public CodeUse UseCode(long accountId, string code, string now, out PromotionCode? found)
    {
        found = null;
        using var c = db.OpenWriter();
        using var tx = c.BeginTransaction();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT code, kind, amount FROM promotion_codes WHERE code = $c";
            cmd.Parameters.AddWithValue("$c", code);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return CodeUse.Unknown;
            found = new PromotionCode(r.GetString(0), ParseKind(r.GetString(1)), r.GetInt32(2));
        }
        if (Database.Execute(c, tx, "INSERT INTO promotion_uses (code, account_id, used_at) VALUES ($c, $id, $now) ON CONFLICT DO NOTHING",
                ("$c", found.Code), ("$id", accountId), ("$now", now)) != 1)
            return CodeUse.AlreadyUsed;
        tx.Commit();
        return CodeUse.Credited;
    }

    private static string KindText(PromotionRewardKind kind) => kind switch
    {
        PromotionRewardKind.Yellow => "yellow",
        PromotionRewardKind.Orange => "orange",
        _ => "experience",
    };

    private static PromotionRewardKind ParseKind(string text) =>
        PromotionReplies.TryParseKind(text, out var kind) ? kind : throw new InvalidDataException($"unknown reward kind '{text}' in the database");

    // ---- donations ----

    public long DonationCents(long accountId)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT cents FROM donations WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        return cmd.ExecuteScalar() is long v ? v : 0;
    }

    public void SetDonationCents(long accountId, long cents) =>
        db.Execute("INSERT INTO donations (account_id, cents) VALUES ($id, $c) ON CONFLICT(account_id) DO UPDATE SET cents = excluded.cents",
            ("$id", accountId), ("$c", cents));

    /// <summary>Every account's donations plus those given without an account.</summary>
    public long TotalDonationCents()
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(SUM(cents), 0) FROM donations";
        var accounts = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        var others = long.TryParse(Setting(AnonymousDonationsKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return accounts + others;
    }
}
