using Qel.Net.GameServer;

namespace Qel.Server.Matchmaking;

/// <summary>What a join learns: where the host listens, or why it may not join.</summary>
internal sealed record JoinResult(string? Refusal, string Address = "", int Port = 0);

/// <summary>One listed match as the list shows it.</summary>
internal sealed record MatchListing(ulong Id, string Name, int Current, int Max);

/// <summary>
/// The campaign's matches: made by a signed-in host, kept listed by its heartbeats (dropped after 15 s without one),
/// joined while not full (a private one only with its password), destroyed only by its creator. The host's address is
/// the one its create came from and reaches only a successful join. No ASP.NET types: the clock is injected and
/// every call is plain, so the core is tested on its own; one lock guards it, since requests arrive on many threads.
/// </summary>
internal sealed class MatchRegistry
{
    private sealed class Match(ulong id, long owner, string name, int max, string password, string address, int port, DateTimeOffset seen)
    {
        public ulong Id { get; } = id;
        public long Owner { get; } = owner;
        public string Name { get; } = name;
        public int Max { get; } = max;
        public string Password { get; } = password;
        public string Address { get; } = address;
        public int Port { get; } = port;
        public int Current { get; set; } = 1;
        public DateTimeOffset Seen { get; set; } = seen;
        public bool IsPrivate => Password.Length > 0;
    }

    private readonly object gate = new();
    private readonly List<Match> matches = new();
    private readonly TimeProvider time;
    private ulong nextId;

    public MatchRegistry(TimeProvider time) => this.time = time;

    /// <summary>A new match, or none when the values do not make one (no name, a size outside 2–8, a bad port).</summary>
    public ulong? Create(long owner, string name, int size, string password, string address, int port)
    {
        name = MatchWire.CleanName(name);
        if (name.Length == 0 || size < 2 || size > MatchWire.MaxSize || port < 1 || port > 65535 || password.Length > 64) return null;
        lock (gate)
        {
            var now = Expire();
            // One listed match per account: a host that creates again replaces its old one.
            matches.RemoveAll(m => m.Owner == owner);
            var id = ++nextId;
            matches.Add(new Match(id, owner, name, size, password, address, port, now));
            return id;
        }
    }

    /// <summary>Page <paramref name="page"/> (from 0) of the matches, oldest first; private ones only when asked for.</summary>
    public IReadOnlyList<MatchListing> List(int page, int pageSize, string filter, bool includePrivate)
    {
        if (page < 0 || pageSize < 1) return Array.Empty<MatchListing>();
        pageSize = Math.Min(pageSize, MatchWire.MaxPageSize);
        lock (gate)
        {
            Expire();
            return matches.Where(m => includePrivate || !m.IsPrivate)
                .Where(m => filter.Length == 0 || m.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                .Skip(page * pageSize).Take(pageSize)
                .Select(m => new MatchListing(m.Id, m.Name, m.Current, m.Max)).ToList();
        }
    }

    public JoinResult Join(ulong id, string password)
    {
        lock (gate)
        {
            Expire();
            if (matches.FirstOrDefault(m => m.Id == id) is not { } match) return new JoinResult(MatchWire.NoMatch);
            if (match.IsPrivate && !FixedTimeEquals(match.Password, password)) return new JoinResult(MatchWire.WrongPassword);
            if (match.Current >= match.Max) return new JoinResult(MatchWire.Full);
            // Counted at once, so a second join before the next heartbeat finds the seat taken.
            match.Current++;
            return new JoinResult(null, match.Address, match.Port);
        }
    }

    /// <summary>Null when destroyed, else why not.</summary>
    public string? Destroy(ulong id, long account)
    {
        lock (gate)
        {
            Expire();
            if (matches.FirstOrDefault(m => m.Id == id) is not { } match) return MatchWire.NoMatch;
            if (match.Owner != account) return MatchWire.NotYours;
            matches.Remove(match);
            return null;
        }
    }

    /// <summary>The host's report of its players; only the creator's keeps the match listed.</summary>
    public string? Heartbeat(ulong id, long account, int current, int max)
    {
        lock (gate)
        {
            var now = Expire();
            if (matches.FirstOrDefault(m => m.Id == id) is not { } match) return MatchWire.NoMatch;
            if (match.Owner != account) return MatchWire.NotYours;
            if (max != match.Max || current < 0 || current > max) return MatchWire.Refused;
            match.Current = current;
            match.Seen = now;
            return null;
        }
    }

    private DateTimeOffset Expire()
    {
        var now = time.GetUtcNow();
        matches.RemoveAll(m => now - m.Seen > MatchWire.SilenceLimit);
        return now;
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}
