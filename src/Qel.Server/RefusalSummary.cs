using Microsoft.Extensions.Logging;
using Qel.Net.Transport;

namespace Qel.Server;

/// <summary>
/// The server's log with what clients cause summarised per address (an IPv6 address by its /64), HTTP and UDP alike.
/// A refusal (a line that begins "refused" or "throttled") and a line logged as <see cref="Repeatable"/> are written
/// the first time in a minute for each kind (its message template, or for plain text its words before the first colon)
/// and address; the rest are counted. A line logged as <see cref="Counted"/> is only counted. Whatever else an
/// address causes is written until it has written <see cref="BudgetBytes"/> that minute, then counted too. The next
/// minute one line gives each address's counts. A flood from one address thus writes a few KiB a minute at most.
/// Lines with no client address (the server's own) pass as they are. The addresses held are bounded: past the
/// bound, the rest share one tally.
/// </summary>
internal sealed class RefusalSummary : ILogger
{
    /// <summary>A line a client may repeat at will (a reset mail, a stat reset): once a minute per address, then counted.</summary>
    public static readonly EventId Repeatable = new(5301, "repeatable");
    /// <summary>A line only counted, never written (a reset for an e-mail no account has).</summary>
    public static readonly EventId Counted = new(5302, "counted");

    /// <summary>What one address may write in a minute before its lines are only counted; each line costs its prefix too.</summary>
    public const int BudgetBytes = 6 * 1024;
    private const int LineCost = 64, MaxLineChars = 400, MaxKindChars = 80, MaxSummaryChars = 1000;
    private const int MaxAddresses = 10_000;
    private const string Others = "other addresses";

    private readonly ILogger inner;
    private readonly Func<string?> address;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private readonly Dictionary<string, Tally> tallies = new(StringComparer.Ordinal);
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
        var who = address();
        var refusal = IsRefusal(text);
        if (string.IsNullOrEmpty(who) && !refusal && eventId != Counted && eventId != Repeatable)
        {
            Pass();
            inner.Log(logLevel, eventId, state, exception, formatter);
            return;
        }
        var kind = refusal || eventId == Counted || eventId == Repeatable ? Template(state) ?? KindOf(text) : null;
        if (!Admit(who, kind, text.Length, countOnly: eventId == Counted)) return;
        var clipped = Clip(text);
        inner.Log(logLevel, eventId, state, exception, (_, _) => clipped);
    }

    /// <summary>A line a client caused over UDP, with its address: a refusal is summarised by its kind, the rest by the budget.</summary>
    public void FromClient(string who, string line)
    {
        if (!Admit(who, IsRefusal(line) ? KindOf(line) : null, line.Length, countOnly: false)) return;
        inner.LogInformation("{Line}", Clip(line));
    }

    /// <summary>Counts the line against its address; true when it is to be written.</summary>
    private bool Admit(string? who, string? kind, int length, bool countOnly)
    {
        List<string>? summary;
        bool write;
        lock (gate)
        {
            summary = Roll();
            var key = string.IsNullOrEmpty(who) ? "" : AddressGroup.Of(who);
            if (!tallies.TryGetValue(key, out var tally))
            {
                if (tallies.Count >= MaxAddresses) key = Others;
                if (!tallies.TryGetValue(key, out tally)) tallies[key] = tally = new Tally();
            }
            write = tally.Admit(kind ?? "", kind != null, length + LineCost, countOnly);
        }
        Write(summary);
        return write;
    }

    /// <summary>At a new minute: the summary lines of the one before, and fresh tallies.</summary>
    private List<string>? Roll()
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds() / 60_000;
        if (now == minute) return null;
        minute = now;
        var lines = tallies.Where(p => p.Value.Held > 0).Select(p => p.Value.Summary(p.Key.Length == 0 ? "an unknown address" : p.Key)).ToList();
        tallies.Clear();
        return lines;
    }

    /// <summary>Pass-through lines still close a minute that has ended, so its counts are not held back.</summary>
    private void Pass()
    {
        List<string>? summary;
        lock (gate) summary = Roll();
        Write(summary);
    }

    private void Write(List<string>? summary)
    {
        if (summary == null) return;
        foreach (var line in summary) inner.LogInformation("{Line}", line);
    }

    private static string? Template<TState>(TState state) =>
        state is IReadOnlyList<KeyValuePair<string, object?>> { Count: > 0 } values && values[^1].Key == "{OriginalFormat}" ? values[^1].Value as string : null;

    /// <summary>A plain line's kind: its words before the first colon, numbers left out, so one kind does not become many.</summary>
    internal static string KindOf(string text)
    {
        var colon = text.IndexOf(':');
        var head = colon > 0 ? text[..colon] : text;
        var kind = new System.Text.StringBuilder(Math.Min(head.Length, MaxKindChars));
        foreach (var ch in head)
        {
            if (kind.Length >= MaxKindChars) break;
            if (char.IsDigit(ch)) { if (kind.Length == 0 || kind[^1] != '#') kind.Append('#'); }
            else kind.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return kind.ToString();
    }

    /// <summary>A client's text in a line stays one line and short.</summary>
    private static string Clip(string text)
    {
        if (text.Length <= MaxLineChars && !text.Any(char.IsControl)) return text;
        var clipped = new string(text.Take(MaxLineChars).Select(ch => char.IsControl(ch) ? ' ' : ch).ToArray());
        return text.Length > MaxLineChars ? clipped + "…" : clipped;
    }

    private sealed class Tally
    {
        private readonly Dictionary<string, int> kinds = new(StringComparer.Ordinal);
        private int bytes, overBudget;

        /// <summary>Lines counted, not written.</summary>
        public int Held { get; private set; }

        public bool Admit(string kind, bool once, int cost, bool countOnly)
        {
            if (countOnly || (once && kinds.ContainsKey(kind)) || bytes + cost > BudgetBytes)
            {
                Held++;
                if (once || countOnly) kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
                else overBudget++;
                return false;
            }
            if (once) kinds[kind] = 0;
            bytes += cost;
            return true;
        }

        public string Summary(string who)
        {
            var parts = kinds.Where(k => k.Value > 0).OrderByDescending(k => k.Value).Select(k => $"{k.Key}: {k.Value}");
            if (overBudget > 0) parts = parts.Append($"others past the minute's budget: {overBudget}");
            var line = $"{Held} more refused or repeated requests from {who} in the minute before were not logged one by one ({string.Join("; ", parts)})";
            return line.Length <= MaxSummaryChars ? line : line[..MaxSummaryChars] + "…)";
        }
    }
}
