using Qel.Net.Transport;

namespace Qel.Engine.Networking;

/// <summary>Something the frame's network step polls and its flush sends for.</summary>
public interface INetworkParticipant
{
    /// <summary>Start of the frame: poll transports, handle what arrived; <paramref name="realSeconds"/> is unscaled.</summary>
    void NetworkStep(float realSeconds);
    /// <summary>End of the frame, before drawing: send what is due, then let the transports send.</summary>
    void NetworkFlush(float realSeconds);
}

/// <summary>
/// A world's network parts, run in the order they joined, and where they get their transports: sockets
/// by default, an in-memory network when a test driver set one.
/// </summary>
public sealed class WorldNetwork
{
    private readonly List<INetworkParticipant> participants = new();
    private float lastRealSeconds;

    /// <summary>Makes a transport for a connection key; LiteNetLib sockets unless replaced.</summary>
    public Func<string, ITransport> TransportFactory { get; set; } = key => new LiteNetTransport(key);

    public IReadOnlyList<INetworkParticipant> Participants => participants;

    public void Join(INetworkParticipant p)
    {
        if (!participants.Contains(p)) participants.Add(p);
    }

    public void Leave(INetworkParticipant p) => participants.Remove(p);

    internal void Step(float realSeconds)
    {
        lastRealSeconds = Math.Max(0f, realSeconds);
        for (var i = 0; i < participants.Count; i++) participants[i].NetworkStep(lastRealSeconds);
    }

    internal void Flush()
    {
        for (var i = 0; i < participants.Count; i++) participants[i].NetworkFlush(lastRealSeconds);
    }

    /// <summary>When the game closes: participants that hold sockets (those that are IDisposable) close them.</summary>
    internal void Shutdown()
    {
        foreach (var p in participants.ToArray())
            if (p is IDisposable d) d.Dispose();
        participants.Clear();
    }
}
