using System.Globalization;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Engine.Networking;

/// <summary>
/// The client of our server's matchmaker: create, list, join and destroy matches, answered on the main loop in the
/// frame the reply is seen. While this device hosts a match it reports "current/max" every 5 s, which keeps the match
/// listed, until the hosting ends, the matchmaker stops or our server says the match is gone. The game gives the
/// account's form fields (<see cref="Credentials"/>) and the player count.
/// </summary>
public sealed class Matchmaker : Component
{
    private readonly List<(GameRequest Request, Action<GameRequest> Done)> pending = new();
    private float sinceHeartbeat;

    /// <summary>The account's fields that go first in every post ("ID" and "Password").</summary>
    public Func<IEnumerable<(string Name, string Value)>>? Credentials;
    /// <summary>The hosted match's player count for the heartbeat.</summary>
    public Func<int>? CurrentPlayers;
    public string matchHost = "";
    public bool IsRunning { get; private set; }
    /// <summary>The match this device hosts, reported by heartbeat; none when it hosts none.</summary>
    public MatchInfo? Hosted { get; private set; }

    public void StartMatchmaker(string host)
    {
        matchHost = host;
        IsRunning = true;
    }

    public void StopMatchmaker()
    {
        foreach (var (r, _) in pending) r.Dispose();
        pending.Clear();
        EndHosting();
        IsRunning = false;
    }

    /// <summary>No more heartbeats; our server is told the hosted match is gone (nobody waits for its answer).</summary>
    public void EndHosting()
    {
        if (Hosted is not { } match) return;
        Hosted = null;
        if (IsRunning) Post(MatchWire.Destroy, (_, _, _) => { }, _ => { }, (MatchWire.MatchField, match.NetworkId.ToString(CultureInfo.InvariantCulture)));
    }

    public void CreateMatch(string name, int size, bool advertise, string password, string publicAddress, string privateAddress, int port,
        Action<bool, string, MatchInfo?> done)
    {
        Post(MatchWire.Create, done, r =>
        {
            var lines = Lines(r);
            if (lines[0] != MatchWire.Created || lines.Length < 2 || !ulong.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                done(false, Why(r), null);
                return;
            }
            Hosted = new MatchInfo(id, MatchWire.CleanName(name), 1, size, "", port);
            sinceHeartbeat = 0;
            done(true, "", Hosted);
        }, (MatchWire.NameField, name), (MatchWire.SizeField, Num(size)), (MatchWire.PasswordField, password),
            (MatchWire.PortField, Num(port)));
    }

    public void ListMatches(int page, int pageSize, string nameFilter, bool includePrivate, Action<bool, string, List<MatchInfo>> done)
    {
        Post(MatchWire.List, (ok, why, _) => done(ok, why, new List<MatchInfo>()), r =>
        {
            var lines = Lines(r);
            if (lines[0] != MatchWire.Matches) { done(false, Why(r), new List<MatchInfo>()); return; }
            var found = new List<MatchInfo>();
            foreach (var line in lines.Skip(1))
                if (MatchWire.TryEntry(line, out var id, out var current, out var max, out var name)) found.Add(new MatchInfo(id, name, current, max));
            done(true, "", found);
        }, (MatchWire.PageField, Num(page)), (MatchWire.PageSizeField, Num(pageSize)), (MatchWire.FilterField, nameFilter),
            (MatchWire.PrivateField, includePrivate ? "1" : "0"));
    }

    public void JoinMatch(ulong networkId, string password, string publicAddress, string privateAddress, Action<bool, string, MatchInfo?> done)
    {
        Post(MatchWire.Join, done, r =>
        {
            var lines = Lines(r);
            if (lines[0] != MatchWire.Joined || lines.Length < 3 || !int.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                || port < 1 || port > 65535 || lines[1].Length == 0)
            {
                done(false, Why(r), null);
                return;
            }
            done(true, "", new MatchInfo(networkId, "", 0, 0, lines[1], port));
        }, (MatchWire.MatchField, networkId.ToString(CultureInfo.InvariantCulture)), (MatchWire.PasswordField, password));
    }

    public void DestroyMatch(ulong networkId, Action<bool, string> done)
    {
        Post(MatchWire.Destroy, (ok, why, _) => done(ok, why), r =>
        {
            var ok = Lines(r)[0] == MatchWire.Destroyed;
            if (ok && Hosted?.NetworkId == networkId) Hosted = null;
            done(ok, ok ? "" : Why(r));
        }, (MatchWire.MatchField, networkId.ToString(CultureInfo.InvariantCulture)));
    }

    private void Post(string path, Action<bool, string, MatchInfo?> failed, Action<GameRequest> read, params (string Name, string Value)[] fields)
    {
        if (!IsRunning) { failed(false, "the matchmaker is not running", null); return; }
        var form = new WebForm();
        foreach (var (n, v) in Credentials?.Invoke() ?? []) form.Add(n, v);
        foreach (var (n, v) in fields) form.Add(n, v);
        var request = GameHttp.Of(gameObject.World).Post(path, form);
        pending.Add((request, r =>
        {
            if (r.Error != null) { failed(false, r.Error, null); return; }
            read(r);
        }));
    }

    private static string[] Lines(GameRequest r) => (r.Text ?? "").Split('\n');
    private static string Why(GameRequest r) => r.Error ?? Lines(r)[0];
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected internal override void Update()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var (request, done) = pending[i];
            if (!request.IsDone) continue;
            pending.RemoveAt(i--);
            try { done(request); }
            catch (Exception e) { gameObject.World.Log.Error($"a matchmaker answer failed: {e.Message}"); }
            request.Dispose();
        }
        if (!IsRunning || Hosted is not { } match) return;
        // A match outlives no hosting: a stopped or failed host lists nothing.
        if (!NetSession.Of(gameObject.World).IsServerActive)
        {
            EndHosting();
            return;
        }
        // Counted in real time: a paused game still hosts its match.
        sinceHeartbeat += Time.UnscaledDeltaTime;
        if (sinceHeartbeat < MatchWire.HeartbeatPeriod.TotalSeconds) return;
        sinceHeartbeat = 0;
        var players = Math.Clamp(CurrentPlayers?.Invoke() ?? 1, 0, match.MaxSize);
        Post(MatchWire.Heartbeat, (_, why, _) => gameObject.World.Log.Warning($"the match heartbeat failed: {why}"), r =>
        {
            if (Lines(r)[0] == MatchWire.Alive) return;
            gameObject.World.Log.Warning($"the matchmaker dropped match {match.NetworkId}: {Lines(r)[0]}");
            // Its match is gone: no more heartbeats for it.
            if (Lines(r)[0] is MatchWire.NoMatch or MatchWire.NotYours && Hosted?.NetworkId == match.NetworkId) Hosted = null;
        }, (MatchWire.MatchField, match.NetworkId.ToString(CultureInfo.InvariantCulture)), (MatchWire.PlayersField, MatchWire.Players(players, match.MaxSize)));
    }

    protected internal override void OnDestroy() => StopMatchmaker();
}
