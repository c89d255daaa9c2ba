using Microsoft.Extensions.Logging;

namespace Qel.Server;

/// <summary>
/// The server's log with refusals summarised: of the lines that report a refused or throttled request, the first
/// from a client address in a minute is written, the rest are counted, and one line a minute tells each address's
/// count. A client that floods refused requests thus writes two lines a minute, not one a request. Every other
/// line passes as it is. The counts held are bounded: past the bound, addresses share one count.
/// </summary>
internal sealed class RefusalSummary : ILogger
{
    private const int MaxAddresses = 10_000;
    private const string Others = "other addresses";

    private readonly ILogger inner;
    private readonly Func<string?> address;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private readonly Dictionary<string, int> suppressed = new(StringComparer.Ordinal);
    private long minute = long.MinValue;

    public RefusalSummary(ILogger inner, Func<string?> address, TimeProvider time)
    {
        this.inner = inner;
        this.address = address;
        this.time = time;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public static bool IsRefusal(string text) =>
        text.StartsWith("refused", StringComparison.OrdinalIgnoreCase) || text.StartsWith("throttled", StringComparison.OrdinalIgnoreCase);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception);
        List<(string, int)>? summary = null;
        var write = true;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds() / 60_000;
        lock (gate)
        {
            if (now != minute)
            {
                summary = suppressed.Where(p => p.Value > 0).Select(p => (p.Key, p.Value)).ToList();
                suppressed.Clear();
                minute = now;
            }
            if (IsRefusal(text))
            {
                var who = address() ?? "";
                if (!suppressed.ContainsKey(who) && suppressed.Count >= MaxAddresses) who = Others;
                if (suppressed.TryGetValue(who, out var n))
                {
                    suppressed[who] = n + 1;
                    write = false;
                }
                else suppressed[who] = 0;
            }
        }
        if (summary != null)
            foreach (var (who, n) in summary)
                inner.LogInformation("{Count} more refused requests from {Address} in the minute before were not logged one by one", n, who.Length == 0 ? "an unknown address" : who);
        if (write) inner.Log(logLevel, eventId, state, exception, formatter);
    }
}
