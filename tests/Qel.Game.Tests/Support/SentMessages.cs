using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Game.Tests.Support;

/// <summary>Commands and remote calls as the tap saw them: when, to whom, and a reader at their first argument.</summary>
public static class SentMessages
{
    public sealed record Sent(double Time, string To, NetReader Arguments);

    public static List<Sent> Of(IEnumerable<TapFrame> frames, string className, bool command, string method, string toPrefix)
    {
        var id = unchecked((uint)MessageId.Of(className, command, method));
        var type = command ? MessageTypes.Command : MessageTypes.RemoteCall;
        var found = new List<Sent>();
        foreach (var f in frames.Where(f => f.To.StartsWith(toPrefix, StringComparison.Ordinal) && f.Type == type))
        {
            var r = new NetReader(f.Bytes.AsMemory(4));
            if (r.ReadPacked() != id) continue;
            r.ReadPacked();
            found.Add(new Sent(f.Time, f.To, r));
        }
        return found;
    }
}
