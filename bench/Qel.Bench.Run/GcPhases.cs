using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Qel.Bench.Run;

/// <summary>
/// The runtime's own account of each collection (`--gc-phases`): how long stopping the threads took, the collection
/// itself, and its marking by kind of root (stacks, finalizer queue, handles, the older generations' changed
/// references), so a long pause can be told apart from a big one.
/// </summary>
internal sealed class GcPhases : EventListener
{
    private readonly ConcurrentQueue<(DateTime At, int Id, uint Number, int Type, ulong Bytes, int Gen)> events = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        uint number = 0;
        int type = -1, gen = -1;
        ulong bytes = 0;
        switch (e.EventId)
        {
            case 1: // GCStart
                number = Field<uint>(e, "Count");
                gen = (int)Field<uint>(e, "Depth");
                break;
            case 202: // GCMarkWithType
                number = Field<uint>(e, "HeapNum");
                type = (int)Field<uint>(e, "Type");
                bytes = Field<ulong>(e, "Bytes");
                break;
            case 2: case 3: case 7: case 8: case 9: break;
            default: return;
        }
        events.Enqueue((e.TimeStamp, e.EventId, number, type, bytes, gen));
    }

    private static T Field<T>(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 && e.Payload![i] is T v ? v : default!;
    }

    private static readonly string[] RootNames = ["stack", "finalizer queue", "handles", "older gens", "sizedref", "overflow", "dependent handles", "new fq"];

    /// <summary>Every collection since the last call whose thread stop took over <paramref name="overMs"/>, a line each.</summary>
    public IEnumerable<string> Drain(double overMs)
    {
        // The runtime hands its events over on a thread of its own, a moment later.
        Thread.Sleep(1500);
        var list = new List<(DateTime At, int Id, uint Number, int Type, ulong Bytes, int Gen)>();
        while (events.TryDequeue(out var ev)) list.Add(ev);
        list.Sort((a, b) => a.At.CompareTo(b.At));
        DateTime? suspendBegin = null, suspendEnd = null, start = null, last = null;
        var gen = -1;
        uint number = 0;
        var marks = new List<string>();
        foreach (var ev in list)
        {
            switch (ev.Id)
            {
                case 9: suspendBegin = ev.At; suspendEnd = start = null; marks.Clear(); break;
                case 8: suspendEnd = ev.At; break;
                case 1: start = last = ev.At; gen = ev.Gen; number = ev.Number; break;
                case 202:
                    if (last != null)
                    {
                        marks.Add($"{(ev.Type >= 0 && ev.Type < RootNames.Length ? RootNames[ev.Type] : ev.Type.ToString())} {(ev.At - last.Value).TotalMilliseconds:F2} ms/{ev.Bytes / 1024} KB");
                        last = ev.At;
                    }
                    break;
                case 2:
                    if (start == null || suspendBegin == null) break;
                    var stop = ((suspendEnd ?? start.Value) - suspendBegin.Value).TotalMilliseconds;
                    var work = (ev.At - start.Value).TotalMilliseconds;
                    var afterMarks = last != null ? (ev.At - last.Value).TotalMilliseconds : 0;
                    if (stop + work > overMs)
                        yield return $"GC #{number} gen{gen}: threads stopped in {stop:F2} ms, collection {work:F2} ms (marking: {string.Join(", ", marks)}; the rest {afterMarks:F2} ms)";
                    start = null;
                    break;
            }
        }
    }
}
