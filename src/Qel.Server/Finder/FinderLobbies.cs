/*
 * Matches accounts two by two in memory: a caller joins the first lobby with a free place, or
 * opens one and waits. Each request goes through Signed, which identifies the account, takes the
 * lock, drops silent members and then runs the handler. The account that joins learns its partner
 * from the Find reply itself, while the one already waiting learns it by calling Check. Expiry has
 * no timer and happens only when a signed-in request arrives.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server.Finder;

/// <summary>
/// Pairs two signed-in accounts for the finder. Each member's address is the one its requests come from, told
/// only to the account it is paired with. A lobby whose members stop reporting for 30 s is dropped.
/// </summary>
internal sealed class FinderLobbies
{
    private sealed class Member(string name, string address, DateTimeOffset seen)
    {
        public string Name { get; } = name;
        public string Address { get; set; } = address;
        public DateTimeOffset Seen { get; set; } = seen;
    }

    /// <summary>
    /// First is always filled, so a lobby is open exactly when Second is null. PartnerOf assumes
    /// the name is a member: for any name other than First's it returns First.
    /// </summary>
    private sealed class Lobby(long id, Member first)
    {
        public long Id { get; } = id;
        public Member First { get; } = first;
        public Member? Second { get; set; }
        public Member? PartnerOf(string name) => Same(First.Name, name) ? Second : First;
        public IEnumerable<Member> Members => Second == null ? new[] { First } : new[] { First, Second };
    }

    /// <summary>
    /// Guards the lobby list, the members in it and nextId.
    /// </summary>
    private readonly object gate = new();
    private readonly List<Lobby> lobbies = new();
    private readonly AccountStore store;
    private readonly PasswordHasher hasher;
    private readonly TimeProvider time;
    private readonly ILogger log;
    private long nextId;

    public FinderLobbies(AccountStore store, PasswordHasher hasher, TimeProvider time, ILogger log)
    {
        this.store = store;
        this.hasher = hasher;
        this.time = time;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [FinderWire.FindLobby] = f => Signed(f, Find),
        [FinderWire.CheckPartner] = f => Signed(f, Check),
        [FinderWire.UpdateLobbyTime] = f => Signed(f, Touch),
        [FinderWire.ExitLobby] = f => Signed(f, Exit),
    };

    private async Task<Reply> Signed(Form form, Func<string, string, DateTimeOffset, Reply> act)
    {
        // Awaited before the lock, since a lock body cannot await. Handlers get the stored account
        // name, not the typed one.
        var account = await store.Identify(form.Required(Fields.Name), form.Required(Fields.Password), hasher);
        if (account == null) return Reply.Ok(Replies.Error);
        var now = time.GetUtcNow();
        lock (gate)
        {
            // Runs before the handler, so a caller that was itself silent too long is no longer in
            // a lobby when its request is handled.
            Expire(now);
            return act(account.Name, form.RemoteAddress, now);
        }
    }

    private Reply Find(string name, string address, DateTimeOffset now)
    {
        // A repeated Find must not pair an account with itself or give it a second lobby, so it
        // refreshes the entry and repeats the earlier kind of answer. First gets LobbyCreated even
        // once paired.
        if (LobbyOf(name) is { } mine)
        {
            var me = mine.Members.First(m => Same(m.Name, name));
            me.Address = address;
            me.Seen = now;
            return Reply.Ok(mine.Second != null && Same(mine.Second.Name, name) ? Found(mine, mine.First) : FinderWire.LobbyCreated);
        }
        var open = lobbies.FirstOrDefault(l => l.Second == null);
        if (open == null)
        {
            lobbies.Add(new Lobby(++nextId, new Member(name, address, now)));
            log.LogInformation("finder lobby {Id} opened", nextId);
            return Reply.Ok(FinderWire.LobbyCreated);
        }
        open.Second = new Member(name, address, now);
        log.LogInformation("finder lobby {Id} paired", open.Id);
        return Reply.Ok(Found(open, open.First));
    }

    private static string Found(Lobby lobby, Member partner) =>
        lobby.Id.ToString(CultureInfo.InvariantCulture) + " " + partner.Address + " " + partner.Name + " " + FinderWire.LobbyFound;

    /// <summary>
    /// Reads without renewing Seen, so polling this alone does not keep a member from expiring.
    /// </summary>
    private Reply Check(string name, string address, DateTimeOffset now)
    {
        var lobby = LobbyOf(name);
        if (lobby?.PartnerOf(name) is not { } partner) return Reply.Ok("");
        return Reply.Ok(partner.Name + " " + partner.Address);
    }

    private Reply Touch(string name, string address, DateTimeOffset now)
    {
        if (LobbyOf(name) is { } lobby)
            foreach (var m in lobby.Members.Where(m => Same(m.Name, name)))
            {
                m.Seen = now;
                m.Address = address;
            }
        return Reply.Ok(Replies.Ok);
    }

    private Reply Exit(string name, string address, DateTimeOffset now)
    {
        if (LobbyOf(name) is { } lobby) Leave(lobby, name);
        return Reply.Ok(FinderWire.Exited);
    }

    /// <summary>The one who stays keeps the lobby and waits for a new partner.</summary>
    private void Leave(Lobby lobby, string name)
    {
        // The lobby is replaced, not edited, because First is read-only. The one who stays becomes
        // First under the same id, at the end of the list.
        lobbies.Remove(lobby);
        if (lobby.PartnerOf(name) is { } stays) lobbies.Add(new Lobby(lobby.Id, stays));
    }

    private void Expire(DateTimeOffset now)
    {
        // Iterates over copies because Leave changes the list. If both members are stale, the
        // first Leave swaps in a new lobby, Contains then fails for the second, and RemoveAll
        // below drops that replacement.
        foreach (var lobby in lobbies.ToList())
            foreach (var m in lobby.Members.ToList())
                if (now - m.Seen > FinderWire.LobbyTimeout && lobbies.Contains(lobby)) Leave(lobby, m.Name);
        lobbies.RemoveAll(l => now - l.First.Seen > FinderWire.LobbyTimeout);
    }

    private Lobby? LobbyOf(string name) => lobbies.FirstOrDefault(l => l.Members.Any(m => Same(m.Name, name)));

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
