/*
 * Builds the chat's web forms and posts them. Each extension method in ChatRequests hands its
 * arguments to the matching ChatForms builder, posts the form to its own endpoint and returns the
 * GameRequest with the reply still unread. Nothing is kept between calls, so the caller passes the
 * name, password and version each time.
 */
using System.Globalization;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

public static class ChatForms
{
    /// <summary>
    /// Puts the one room constant under the level field, so asking for an id, reading and sending
    /// all name the same room.
    /// </summary>
    private static WebForm Base(string name, string password, string appVersion) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion).Add(ChatRules.LevelField, ChatRules.Room);

    /// <summary>
    /// A null index leaves its field out of the form; 0 is not null, so it is still posted as an
    /// index.
    /// </summary>
    public static WebForm GetId(string name, string password, string appVersion, int? myIndex = null)
    {
        var form = Base(name, password, appVersion);
        return myIndex is { } i ? form.Add(ChatRules.MyIndexField, i) : form;
    }

    public static WebForm Messages(string name, string password, string appVersion, int myIndex) =>
        Base(name, password, appVersion).Add(ChatRules.MyIndexField, myIndex);

    public static WebForm Send(string name, string password, string appVersion, string message) =>
        Base(name, password, appVersion).Add(ChatRules.MessageField, message);

    /// <summary>
    /// Does not start from Base, because a report carries no level field, only the account, the
    /// version and the reported name.
    /// </summary>
    public static WebForm Report(string name, string password, string appVersion, string reportedName) =>
        new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion).Add(ChatRules.ReportedNameField, reportedName);
}

public static class ChatRequests
{
    public static GameRequest GetChatId(this GameHttp http, string name, string password, string appVersion, int? myIndex = null) =>
        http.Post(ChatEndpoints.GetIdChat, ChatForms.GetId(name, password, appVersion, myIndex));

    public static GameRequest GetChatMessages(this GameHttp http, string name, string password, string appVersion, int myIndex) =>
        http.Post(ChatEndpoints.GetChatMessages, ChatForms.Messages(name, password, appVersion, myIndex));

    public static GameRequest SendChatMessage(this GameHttp http, string name, string password, string appVersion, string message) =>
        http.Post(ChatEndpoints.SendChatMessage, ChatForms.Send(name, password, appVersion, message));

    public static GameRequest ReportPlayer(this GameHttp http, string name, string password, string appVersion, string reportedName) =>
        http.Post(ChatEndpoints.SendReportPlayer, ChatForms.Report(name, password, appVersion, reportedName));
}
