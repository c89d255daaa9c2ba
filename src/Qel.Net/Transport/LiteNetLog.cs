using System.Diagnostics;
using LiteNetLib;

namespace Qel.Net.Transport;

/// <summary>
/// LiteNetLib's messages, through the owner's log: warnings and errors only, one line each (no stack traces),
/// a taken port left to the caller that falls back from it, and each kind of message at most once a minute, the
/// rest counted in a summary line. LiteNetLib has one logger per process, so the first owner to route it keeps it.
/// </summary>
public sealed class LiteNetLog : INetLogger
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly Action<string> sink;
    private readonly Func<TimeSpan> now;
    private readonly Dictionary<string, (TimeSpan Since, int Dropped)> seen = new();
    private readonly object gate = new();

    public LiteNetLog(Action<string> sink, Func<TimeSpan>? now = null)
    {
        this.sink = sink;
        var clock = Stopwatch.StartNew();
        this.now = now ?? (() => clock.Elapsed);
    }

    /// <summary>Routes LiteNetLib's log to <paramref name="sink"/> unless someone in this process did already.</summary>
    public static void Route(Action<string> sink)
    {
        if (NetDebug.Logger is LiteNetLog) return;
        NetDebug.Logger = new LiteNetLog(sink);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Warning or NetLogLevel.Error)) return;
        var text = args.Length > 0 ? SafeFormat(str, args) : str;
        // The socket layer's caller reports a taken port and listens elsewhere.
        if (text.StartsWith("[B]Bind exception", StringComparison.Ordinal)) return;
        var line = FirstLine(text);
        var kind = Kind(line);
        string? summary = null;
        lock (gate)
        {
            var t = now();
            if (seen.TryGetValue(kind, out var s) && t - s.Since < Window)
            {
                seen[kind] = (s.Since, s.Dropped + 1);
                return;
            }
            if (s.Dropped > 0) summary = $"network: {s.Dropped} more \"{kind}\" in the last minute";
            seen[kind] = (t, 0);
        }
        if (summary != null) sink(summary);
        sink("network: " + line);
    }

    private static string SafeFormat(string format, object[] args)
    {
        try { return string.Format(format, args); }
        catch (FormatException) { return format; }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }

    /// <summary>What makes two messages one kind: the text before its first number or colon-led detail.</summary>
    private static string Kind(string line)
    {
        var colon = line.IndexOf(": ", StringComparison.Ordinal);
        var head = colon > 0 && !line.EndsWith("bad!", StringComparison.Ordinal) ? line[..colon] : line;
        return head.Length > 80 ? head[..80] : head;
    }
}
