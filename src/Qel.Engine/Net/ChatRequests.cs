/*
 * Builds the galaxy chat's POST requests and holds the limits and field names they use. A call on
 * GameHttp has ChatForms assemble the fields, then posts them to the matching ChatEndpoints path
 * and returns a GameRequest without waiting for the reply. ChatRules also supplies the checks on
 * message text and the parsing of an index. Nothing on the way to the server applies those checks,
 * so a caller runs IsPostable before sending.
 */
using System.Globalization;

namespace Qel.Engine.Net;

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
    /// <summary>
    /// Counted in UTF-16 units on the untrimmed text: 200 pass, 201 fail, outer spaces count, and
    /// an emoji outside the basic plane takes two.
    /// </summary>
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

public static class ChatForms
{
    /// <summary>
    /// Field order matters to the server, so these four stay first and callers append their own
    /// field after Level, which is sent as "1".
    /// </summary>
    private static WebForm Base(string name, string password, string appVersion) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion).Add(ChatRules.LevelField, ChatRules.Room);

    public static WebForm GetId(string name, string password, string appVersion, int? myIndex = null)
    {
        var form = Base(name, password, appVersion);
        // Null leaves the field out altogether, while 0 is a value and is sent as "0".
        return myIndex is { } i ? form.Add(ChatRules.MyIndexField, i) : form;
    }

    public static WebForm Messages(string name, string password, string appVersion, int myIndex) =>
        Base(name, password, appVersion).Add(ChatRules.MyIndexField, myIndex);

    public static WebForm Send(string name, string password, string appVersion, string message) =>
        Base(name, password, appVersion).Add(ChatRules.MessageField, message);

    /// <summary>
    /// Does not start from Base, because a report carries no Level field; the reported name comes
    /// fourth instead.
    /// </summary>
    public static WebForm Report(string name, string password, string appVersion, string reportedName) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion).Add(ChatRules.ReportedNameField, reportedName);
}

public static class ChatRequests
{
    /// <summary>
    /// Wait for IsDone and check Error before parsing the reply: an unfinished or failed request
    /// can have empty text, which ReadIndex turns into 0, the same as a real 0.
    /// </summary>
    public static GameRequest GetChatId(this GameHttp http, string name, string password, string appVersion, int? myIndex = null) =>
        http.Post(ChatEndpoints.GetIdChat, ChatForms.GetId(name, password, appVersion, myIndex));

    public static GameRequest GetChatMessages(this GameHttp http, string name, string password, string appVersion, int myIndex) =>
        http.Post(ChatEndpoints.GetChatMessages, ChatForms.Messages(name, password, appVersion, myIndex));

    /// <summary>
    /// The message goes out as given, neither trimmed nor shortened; form encoding happens in the
    /// transport.
    /// </summary>
    public static GameRequest SendChatMessage(this GameHttp http, string name, string password, string appVersion, string message) =>
        http.Post(ChatEndpoints.SendChatMessage, ChatForms.Send(name, password, appVersion, message));

    public static GameRequest ReportPlayer(this GameHttp http, string name, string password, string appVersion, string reportedName) =>
        http.Post(ChatEndpoints.SendReportPlayer, ChatForms.Report(name, password, appVersion, reportedName));
}
