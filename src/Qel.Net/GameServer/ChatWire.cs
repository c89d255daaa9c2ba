using System.Globalization;

namespace Qel.Net.GameServer;

/// <summary>The galaxy chat's script path and functions (the spellings are the wire's).</summary>
public static class ChatEndpoints
{
    public const string GetIdChat = "/ChatMgr.php?f=Get_Id_Chat";
    public const string GetChatMessages = "/ChatMgr.php?f=Get_Chat_Messsages";
    public const string SendChatMessage = "/ChatMgr.php?f=Send_Chat_Messsage";
    public const string SendReportPlayer = "/ChatMgr.php?f=Send_ReportPlayer";
}

/// <summary>What client and server agree on about chat messages and reports.</summary>
public static class ChatRules
{
    public const string LevelField = "Level";
    public const string MyIndexField = "MyIndex";
    public const string MessageField = "Mex";
    public const string ReportedNameField = "ReportedName";

    /// <summary>The one chat room: galaxy 1's.</summary>
    public const int Room = 1;
    public const int MaxMessageLength = 200;
    public const int MaxReportsPerRun = 3;
    public const int MinReportNameLength = 5;

    /// <summary>Markup characters that a message may not hold.</summary>
    public static bool HasMarkup(string text) => text.Contains('<') || text.Contains('>');

    /// <summary>A message the server stores: some visible text, no markup, no control characters, not too long.</summary>
    public static bool IsPostable(string? message) =>
        message != null && message.Trim().Length > 0 && message.Length <= MaxMessageLength && !HasMarkup(message) && !message.Any(char.IsControl);

    /// <summary>The index in a reply: leading white space dropped, 0 when it is not an integer.</summary>
    public static int ReadIndex(string? text) =>
        int.TryParse((text ?? "").TrimStart(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
