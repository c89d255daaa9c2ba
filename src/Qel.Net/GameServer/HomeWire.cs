using System.Globalization;

namespace Qel.Net.GameServer;

/// <summary>Script paths and function queries of the home services, exactly as the client sends them.</summary>
public static class HomeEndpoints
{
    public const string CheckBan = "/bannedInfinite.php?f=CheckBan";
    public const string CheckAppVersion = "/CheckAppVersionInfiniteFromHome.php?f=CheckAppVersionManually";
    public const string BreakingNews = "/breakingNews.php";
    public const string CommunityTasks = "/CommunityTasks.php";
    public const string SpecialEvent = "/SpecialEvents.php?f=Get_SpecialEvent";
    public const string AccountDonations = "/Donations.php?f=Get_CurrDonAmount";
    public const string UsersDonations = "/Donations.php?f=Get_UsersTotalDonations";
    public const string PromotionCode = "/promotionCodes.php";
}

/// <summary>Adding rewards to a balance: never past <see cref="int.MaxValue"/>, never below 0 through a reward.</summary>
public static class Rewards
{
    public static int AddClamped(int balance, int amount) =>
        (int)Math.Clamp((long)balance + Math.Max(0, amount), int.MinValue, int.MaxValue);
}

public enum BanState { Unknown, NotBanned, Banned }

/// <summary>
/// The ban check's two explicit reply forms. Anything else (an error status, an error page, an empty body) is no
/// answer, so the stored state decides: an error page can neither ban nor unban.
/// </summary>
public static class BanReplies
{
    public const string BannedPrefix = "Banned:";
    public const string NotBanned = "Not Banned";
    /// <summary>Stands in for a ban reason too short to be told from "no ban" in the settings store.</summary>
    public const string DefaultReason = "No reason was given.";
    public const int MinReasonLength = 3;
    public const int MaxReasonLength = 200;

    public static string Banned(string reason) => BannedPrefix + " " + reason;

    public static BanState Read(IReplyText request, out string reason) => Read(request.Error, request.Text, out reason);

    public static BanState Read(string? error, string? text, out string reason)
    {
        reason = "";
        if (error != null) return BanState.Unknown;
        var t = ServerReply.Trimmed(text);
        if (t == NotBanned) return BanState.NotBanned;
        if (!t.StartsWith(BannedPrefix, StringComparison.Ordinal)) return BanState.Unknown;
        reason = t[BannedPrefix.Length..].Trim();
        if (reason.Length < MinReasonLength) reason = DefaultReason;
        return BanState.Banned;
    }

    /// <summary>The stored value under <c>BannedInfinite</c> marks a ban when it is longer than 2 characters.</summary>
    public static bool IsBan(string? stored) => (stored ?? "").Trim().Length >= MinReasonLength;
}

/// <summary>The version check's reply: "false" wins over "true"; anything else is no answer.</summary>
public static class VersionReplies
{
    public const string Current = "true";
    public const string Outdated = "false";

    /// <summary>True when current, false when outdated, null for a failed request or any other reply.</summary>
    public static bool? Read(IReplyText request)
    {
        if (request.Error != null) return null;
        if (ServerReply.Contains(request.Text, Outdated)) return false;
        if (ServerReply.Contains(request.Text, Current)) return true;
        return null;
    }
}

/// <summary>The community task: completion as a fraction, "-", the task's name.</summary>
public static class CommunityTaskReplies
{
    public const char Separator = '-';

    public static string Format(decimal fraction, string name) =>
        fraction.ToString(CultureInfo.InvariantCulture) + Separator + name;

    /// <summary>False on an error state or a reply without "-". A fraction that is not a number, or below 0, reads as 0.</summary>
    public static bool TryRead(IReplyText request, out float fraction, out string name)
    {
        fraction = 0f;
        name = "";
        if (request.Error != null) return false;
        var fields = ServerReply.Split(request.Text, Separator);
        if (!fields.HasAtLeast(2)) return false;
        fraction = Math.Max(0f, ServerReply.FloatOrZero(fields[0].Trim()));
        name = fields[1].Trim();
        return true;
    }
}

/// <summary>One special event as the server offers it.</summary>
public sealed record SpecialEventOffer(string Name, int Yellow, int Red, int Flag)
{
    /// <summary>The achievement flag key the event may set: its name without spaces, and only a key the game knows.</summary>
    public string? FlagKey => SpecialEventReplies.FlagKeyOf(Name);
    public bool HasRed => Red != SpecialEventReplies.NoRed;
}

public enum SpecialEventRead { ConnectionError, ErrorResponse, Offer }

/// <summary>The special event: name "." yellow "." red "." flag, or a text containing "Error".</summary>
public static class SpecialEventReplies
{
    public const char Separator = '.';
    public const int NoRed = -1;
    /// <summary>Above this an amount is absurd and the whole offer is refused.</summary>
    public const int MaxReward = 10_000;
    public const int MaxNameLength = 64;

    /// <summary>The event flag keys the achievement board reads; no other key is ever written.</summary>
    public static IReadOnlyList<string> KnownFlagKeys { get; } = Array.AsReadOnly(new[] { "LaunchEvent", "MultiplayerOnlineEvent", "10'000DownloadsEvent" });

    public static string? FlagKeyOf(string name)
    {
        var key = name.Replace(" ", "", StringComparison.Ordinal);
        foreach (var k in KnownFlagKeys) if (k == key) return k;
        return null;
    }

    public static bool IsValidYellow(int amount) => amount is >= 1 and <= MaxReward;
    public static bool IsValidRed(int amount) => amount == NoRed || amount is >= 1 and <= MaxReward;

    public static bool IsValidName(string name) =>
        name.Trim().Length > 0 && name.Length <= MaxNameLength && !name.Contains(Separator) && !name.Any(char.IsControl);

    public static string Format(SpecialEventOffer offer) =>
        string.Join(Separator, offer.Name, InvariantNumbers.Text(offer.Yellow), InvariantNumbers.Text(offer.Red), InvariantNumbers.Text(offer.Flag));

    /// <summary>
    /// An offer only when every field is sound: a name, a yellow amount from 1 to <see cref="MaxReward"/>, a red amount
    /// that is −1 (none) or from 1 to <see cref="MaxReward"/>, and an integer flag. A garbled reply grants nothing.
    /// </summary>
    public static SpecialEventRead Read(IReplyText request, out SpecialEventOffer? offer)
    {
        offer = null;
        if (request.Error != null) return SpecialEventRead.ConnectionError;
        var text = request.Text ?? "";
        if (ServerReply.Contains(text, Replies.Error)) return SpecialEventRead.ErrorResponse;
        var fields = ServerReply.Split(ServerReply.Trimmed(text), Separator);
        if (fields.Count != 4) return SpecialEventRead.ErrorResponse;
        var name = fields[0].Trim();
        if (!IsValidName(name)
            || !ServerReply.TryInt(fields[1], out var yellow) || !IsValidYellow(yellow)
            || !ServerReply.TryInt(fields[2], out var red) || !IsValidRed(red)
            || !ServerReply.TryInt(fields[3], out var flag))
            return SpecialEventRead.ErrorResponse;
        offer = new SpecialEventOffer(name, yellow, red, flag);
        return SpecialEventRead.Offer;
    }
}

public enum PromotionRewardKind { Yellow, Orange, Experience }

/// <summary>The promotion code's reply: a number, a space, then "yellow coins", "orange coins" or "experience".</summary>
public static class PromotionReplies
{
    /// <summary>The form field that carries the code.</summary>
    public const string CodeField = "Code";
    public const string YellowCoins = "yellow coins";
    public const string OrangeCoins = "orange coins";
    public const string Experience = "experience";
    public const string InvalidCode = "Invalid Code";
    public const string AlreadyUsed = "Code already used";
    public const int MaxCodeLength = 64;

    public static string WordsOf(PromotionRewardKind kind) => kind switch
    {
        PromotionRewardKind.Yellow => YellowCoins,
        PromotionRewardKind.Orange => OrangeCoins,
        _ => Experience,
    };

    public static bool TryParseKind(string text, out PromotionRewardKind kind)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "yellow": kind = PromotionRewardKind.Yellow; return true;
            case "orange": case "red": kind = PromotionRewardKind.Orange; return true;
            case "experience": case "exp": kind = PromotionRewardKind.Experience; return true;
            default: kind = default; return false;
        }
    }

    public static string Format(PromotionRewardKind kind, int amount) => InvariantNumbers.Text(amount) + " " + WordsOf(kind);
}

/// <summary>Donation amounts in euro: cents on the server, "12.5"-style text on the wire.</summary>
public static class DonationReplies
{
    public static string FormatEuro(long cents) => (cents / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// The reply counts when the request succeeded and its trimmed text is not "Error" (nor empty, unless
    /// <paramref name="emptyCounts"/>). The amount is read in the invariant currency format; text that does not parse is 0.
    /// </summary>
    public static bool TryRead(IReplyText request, bool emptyCounts, out string shown, out decimal amount)
    {
        shown = ServerReply.Trimmed(request.Text);
        amount = 0m;
        if (request.Error != null || shown == Replies.Error || (!emptyCounts && shown.Length == 0)) return false;
        if (!decimal.TryParse(shown, NumberStyles.Currency, CultureInfo.InvariantCulture, out amount)) amount = 0m;
        return true;
    }
}
