/*
 * Starts a host and a client on the same small scene holding one networked rock, moves the rock on
 * the host alone, and checks that the client's copy ends in the same place. It then reads the
 * host's last type 19 frame value by value. The order of the start matters: the host must be
 * running before its port can be read, the client joins on that port, and the rock must have
 * appeared on the client before its copy can be taken.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.Tests.Support;
using Qel.Net;

namespace Qel.Game.Tests.Online;

/// <summary>A networked object with the position sync: the host's copy writes where it is, the other copy follows.</summary>
public sealed class SyncAsteroidsTests
{
    private static EmptyScene Field() => new("Sync Field", () =>
    {
        var rock = new GameObject("Rock");
        rock.AddComponent<NetIdentity>();
        rock.AddComponent<Sync_asteroids>();
    });

    [Fact]
    public void The_clients_copy_follows_the_hosts_through_a_one_field_state()
    {
        using var peers = new Peers(GameFixture.Registry(Field()), "Sync Field", "Sync Field");
        peers.Host.Do(() => Assert.True(NetSession.Current.StartHost(0)));
        var port = peers.Host.Do(() => NetSession.Current.Port);
        peers.Client.Do(() => Assert.True(NetSession.Current.StartClient("127.0.0.1", port)));
        Assert.True(peers.RunUntil(() => peers.Client.Find("Rock") != null, 60), "waited for the rock on the client");
        var (onHost, onClient) = (peers.Host.Find("Rock")!, peers.Client.Find("Rock")!);
        var netId = peers.Host.Do(() => onHost.GetComponent<NetIdentity>()!.NetId);

        // The last pass writes (30 * 2, -30, 0) = (60, -30, 0), the position expected both on the
        // client and in the frame.
        for (var i = 1; i <= 30; i++)
        {
            peers.Host.Do(() => onHost.Transform.LocalPosition = new Vector3(i * 2, -i, 0));
            peers.Step();
        }
        // The comparison is exact, so the last state gets time to arrive and the copy time to
        // settle.
        peers.Advance(0.2f);
        Assert.Equal(new Vector3(60, -30, 0), peers.Client.Do(() => onClient.Transform.LocalPosition));
        // Each state carries the mask value 1 and then the three floats.
        var state = peers.Sent.Last(f => f.Type == 19 && f.From == "host");
        // Skips the four bytes of length and type that open a frame.
        var r = new NetReader(state.Bytes.AsMemory(4));
        Assert.Equal(netId, r.ReadPacked());
        Assert.Equal(0u, r.ReadPacked());
        Assert.Equal(1u, r.ReadPacked());
        Assert.Equal(new Vector3(60, -30, 0), r.ReadVector3());
        Assert.True(r.Finish());
    }
}
