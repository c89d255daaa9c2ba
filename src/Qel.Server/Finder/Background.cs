using System.Net;
using Microsoft.AspNetCore.Http;
using Qel.Net.GameServer;

namespace Qel.Server.Finder;

/// <summary>Requests the game makes in the background and only needs answered: the internet check and the rankings-reset call.</summary>
internal static class Background
{
    /// <summary>
    /// The bare base address answers, so the lobby's internet check passes. The rankings-reset call answers and does
    /// nothing whatever its suffix: the suffix ships with every copy, so the rankings turn on the server's own season schedule.
    /// </summary>
    public static Reply? Answers(string method, string path, string? function)
    {
        var read = HttpMethods.IsGet(method) || HttpMethods.IsHead(method);
        if (!read) return null;
        if (path == "/" && function == null) return Reply.Ok("");
        if (path == FinderWire.RankingsResetPath && function != null && function.StartsWith(FinderWire.RankingsResetFunction, StringComparison.Ordinal))
            return Reply.Ok("");
        return null;
    }

    public static string Address(IPAddress? address)
    {
        if (address == null) return "";
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
