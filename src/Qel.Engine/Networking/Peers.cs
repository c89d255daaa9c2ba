using Qel.Engine.Hosting;
using Qel.Engine.Scenes;
using Qel.Net.Transport;

namespace Qel.Engine.Networking;

/// <summary>
/// Two games in one process joined by an in-memory network on a virtual clock: each <see cref="Step"/> runs
/// the host's frame, then the client's, then the network's timers and the added cores. One thread, no wall
/// clock, so a run repeats exactly from its seeds. At latency 0 what the host flushes reaches the client in
/// the same step.
/// </summary>
public sealed class Peers : IDisposable
{
    private int endpointCount;

    public Peers(SceneRegistry scenes, string? hostScene = null, string? clientScene = null, int hostSeed = 1, int clientSeed = 2,
        Storage.GameConfig? config = null, InMemoryNetwork? network = null)
    {
        Network = network ?? new InMemoryNetwork();
        Host = new HeadlessGame(scenes, seed: hostSeed, config: config);
        Client = new HeadlessGame(scenes, seed: clientSeed, config: config);
        Use(Host, "host");
        Use(Client, "client");
        if (hostScene != null) Host.Start(hostScene);
        if (clientScene != null) Client.Start(clientScene);
    }

    public HeadlessGame Host { get; }
    public HeadlessGame Client { get; }
    public InMemoryNetwork Network { get; }
    /// <summary>Every frame sent so far, in send order.</summary>
    public List<TapFrame> Sent => Network.Tap;
    public float FrameSeconds { get; set; } = 1f / 60f;
    /// <summary>Run after both frames each step with the virtual time (service cores that share the network).</summary>
    public List<Action<double>> Cores { get; } = new();

    /// <summary>Gives a game's world in-memory endpoints named after it ("host", "host-2", …).</summary>
    public void Use(HeadlessGame game, string name) =>
        game.World.Network.TransportFactory = key => Network.CreateEndpoint(taken.Add(name) ? name : $"{name}-{++endpointCount}", key);

    private readonly HashSet<string> taken = new();

    /// <summary>One step of <paramref name="seconds"/> for both games and the network clock.</summary>
    public void Step(float seconds)
    {
        FrameSeconds = seconds;
        Step();
    }

    public void Step()
    {
        Host.FrameSeconds = FrameSeconds;
        Client.FrameSeconds = FrameSeconds;
        Host.Step();
        Client.Step();
        Network.Advance(FrameSeconds);
        foreach (var core in Cores) core(Network.Now);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    public void Advance(float seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-4));

    public bool RunUntil(Func<bool> condition, float maxSeconds = 20)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Partition(bool cut) => Network.PartitionAll(cut);
    public void Latency(double milliseconds) => Network.LatencySeconds = milliseconds / 1000.0;

    public void Dispose()
    {
        Host.Dispose();
        Client.Dispose();
    }
}
