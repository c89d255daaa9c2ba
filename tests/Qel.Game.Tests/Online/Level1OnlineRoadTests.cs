using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.Tests.Support;
using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Game.Tests.Online;

/// <summary>Two devices play "Level1_online": the host's waves show the same enemies in the same places on both.</summary>
public sealed class Level1OnlineRoadTests
{
    private static readonly string[] FoundNames = ["RpcFoundObject", "RpcFoundObject2", "RpcFoundObject3", "RpcFoundObjectHP", "RpcFoundObjectCOIN", "RpcFoundObjectCASSA"];

    /// <summary>A found message's list and index, or none.</summary>
    private static (int Pool, int Index)? Found(TapFrame f)
    {
        if (f.Type != 2 || f.From != "host") return null;
        var pool = Array.FindIndex(FoundNames, n => OnlineLevel.IdOf(n) == OnlineLevel.MessageOf(f));
        if (pool < 0) return null;
        var r = new NetReader(f.Bytes.AsMemory(4));
        r.ReadInt();
        r.ReadPacked();
        return (pool, r.ReadInt());
    }

    /// <summary>A placement's list, index, position and gravity, or none.</summary>
    private static (int Pool, int Index, Vector3 Pos, float Gravity)? Placement(TapFrame f)
    {
        if (f.Type != 2 || f.From != "host" || OnlineLevel.MessageOf(f) != OnlineLevel.IdOf("RpcSet_astValues")) return null;
        var r = new NetReader(f.Bytes.AsMemory(4));
        r.ReadInt();
        r.ReadPacked();
        var (pool, index, pos) = (r.ReadInt(), r.ReadInt(), r.ReadVector3());
        r.ReadQuaternion();
        return (pool, index, pos, r.ReadFloat());
    }

    private static bool Spawned(OnlinePair pair) => pair.Peers.Sent.Any(f => Found(f) is { Pool: < 3 });

    [Fact]
    public void The_hosts_waves_start_after_36_s_and_every_entry_shows_where_the_host_put_it()
    {
        using var pair = new OnlinePair();
        var start = pair.Peers.Sent.First(f => f.Type == 14).Time;
        Assert.True(pair.RunUntil(() => Spawned(pair), 120), "waited for the host's first wave tick");
        // Nothing showed on the client before the host's first tick, 36 s and the period after the scene began.
        var first = pair.Peers.Sent.First(f => Found(f) is { Pool: < 3 });
        Assert.InRange(first.Time - start, 40 - 0.1, 40 + 0.3);
        pair.Step();
        Assert.Equal(1, pair.Client.ActiveCount());

        // Both scores start together, 48 s after the scene began.
        Assert.True(pair.RunUntil(() => pair.Host.Ticker().Score > 0, 20), "waited for the host's first point");
        Assert.InRange(pair.Peers.Network.Now - start, 50 - 0.1, 50 + 0.2);
        pair.Step();
        Assert.Equal(pair.Host.Ticker().Score, pair.Client.Ticker().Score);

        // The host's clock reached the client at 2 s and 21 s.
        var clock = pair.Calls("Rpc_Send_Time");
        Assert.Equal(2, clock.Count);
        Assert.InRange(clock[0].Time - start, 1.9, 2.3);
        Assert.InRange(clock[1].Time - start, 20.9, 21.3);

        // A found message is the call, the manager and the index, and comes before its placement.
        var netId = pair.Host.Do(() => pair.Host.Manager().NetId);
        Assert.True(netId < 128);
        var id = BitConverter.GetBytes(OnlineLevel.IdOf("RpcFoundObject"));
        Assert.Equal(0xC4216C01u, BitConverter.ToUInt32(id));

        Assert.True(pair.RunUntil(() => pair.Peers.Sent.Count(f => Found(f) is { Pool: < 3 }) >= 8, 60), "waited for eight releases");
        var sent = pair.Peers.Sent.Where(f => f.From == "host").ToList();
        for (var i = 0; i < sent.Count; i++)
        {
            if (Found(sent[i]) is not { } found) continue;
            if (found.Pool == 0 && found.Index < 128)
                Assert.Equal([0x07, 0x00, 0x02, 0x00, 0xFB, 0x01, 0x6C, 0x21, 0xC4, (byte)netId, (byte)found.Index], sent[i].Bytes);
            var placement = sent.Skip(i + 1).Select(Placement).First(p => p != null)!.Value;
            Assert.Equal((found.Pool, found.Index), (placement.Pool, placement.Index));
        }

        // The copies match at placement, and stay within a frame's fall after.
        var watched = pair.Peers.Sent.Count;
        Assert.True(pair.RunUntil(() => pair.Peers.Sent.Skip(watched).Any(f => Placement(f) is { Pool: < 3 }), 30), "waited for a placement");
        var (pool, index, pos, _) = pair.Peers.Sent.Skip(watched).Select(Placement).First(p => p is { Pool: < 3 })!.Value;
        GameObject Entry(Qel.Engine.Hosting.HeadlessGame g) => g.Do(() => g.Manager().Pools()[pool].Items[index]);
        var (onHost, onClient) = (Entry(pair.Host), Entry(pair.Client));
        var atPlacement = pair.Client.Do(() => onClient.Transform.LocalPosition);
        Assert.Equal(pos.X, atPlacement.X);
        Assert.InRange(pos.Y - atPlacement.Y, 0, 1f);
        for (var f = 0; f < 30; f++)
        {
            pair.Step();
            var (h, c) = pair.Host.Do(() => (onHost.Transform.LocalPosition, onHost.ActiveSelf));
            var (cl, ca) = pair.Client.Do(() => (onClient.Transform.LocalPosition, onClient.ActiveSelf));
            if (!c || !ca) break;
            // The client's copy switched on a frame before the host's own: it is at most the last frame's fall ahead.
            // One physics step's fall at most (the steps are 1/50 s).
            var fall = pair.Client.Do(() => MathF.Abs(onClient.GetComponent<Rigidbody2D>()!.velocity.Y)) / 50f * 1.2f + 0.01f;
            Assert.Equal(h.X, cl.X, 3);
            Assert.InRange(h.Y - cl.Y, -0.001f, fall);
        }
    }

    [Theory]
    [InlineData(189, 1)]
    [InlineData(190, 0)]
    public void A_wall_is_n_found_n_placements_and_one_group_and_the_end_score_brings_the_prize_once_on_both(int endScore, int prizeCalls)
    {
        using var pair = OnlineLevel.Started();
        pair.Host.SetScore(45);
        var host = pair.Host.Manager();
        Assert.True(pair.RunUntil(() => pair.Calls("RpcSet_astValuesGroup").Count > 0, 30), "waited for a wall");
        var group = pair.Calls("RpcSet_astValuesGroup")[0];
        var sent = pair.Peers.Sent.Where(f => f.From == "host" && f.Time <= group.Time).ToList();
        var r = new NetReader(group.Bytes.AsMemory(4));
        r.ReadInt();
        r.ReadPacked();
        var (members, xs, gravity) = (r.ReadIntArray(), r.ReadFloatArray(), r.ReadFloat());
        Assert.Contains(members.Length, new[] { 5, 6 });
        Assert.Equal(members.Length, xs.Length);
        Assert.Equal(0.05f + 0.05f, gravity, 4);
        var found = sent.Select(Found).Where(f => f is { Pool: 0 }).Select(f => f!.Value.Index).TakeLast(members.Length).ToArray();
        var placed = sent.Select(Placement).Where(p => p is { Pool: 0 }).Select(p => p!.Value).TakeLast(members.Length).ToList();
        Assert.Equal(members, found);
        Assert.Equal(members, placed.Select(p => p.Index).ToArray());
        Assert.All(placed, p => Assert.Equal(0f, p.Gravity));
        pair.Step();
        // The row falls as one on the client too, each member at its column.
        pair.Client.Do(() =>
        {
            var list = pair.Client.Manager().arrayAsteroid;
            for (var i = 0; i < members.Length; i++)
            {
                Assert.Equal(xs[i], list.Items[members[i]].Transform.LocalPosition.X, 3);
                Assert.Equal(gravity, list.Items[members[i]].GetComponent<Rigidbody2D>()!.gravityScale);
            }
        });

        // The score holds at the end: every later tick reads it too, and sends nothing more.
        foreach (var g in new[] { pair.Host, pair.Client }) g.Do(() => g.Ticker().StopAllCoroutines());
        pair.Host.SetScore(endScore);
        var ticks = host.Ticks;
        Assert.True(pair.RunUntil(() => host.Ticks > ticks, 30), "waited for a tick that reads the score");
        pair.Advance(12f);
        Assert.True(prizeCalls == pair.Calls("RpcGoPremio").Count, $"lose {host.lose} ended {host.ended} wave {host.CurrentWave} ticks {host.Ticks - ticks} score {host.Score!.text} speed {host.Speed}");
        foreach (var g in new[] { pair.Host, pair.Client })
            Assert.Equal(prizeCalls == 1, g.Do(() => g.Manager().Premio!.ActiveSelf));
    }

    [Fact]
    public void A_found_message_for_an_entry_already_shown_adds_nothing_and_its_placement_moves_it()
    {
        using var pair = new OnlinePair();
        pair.Advance(30f);
        // Without the host's messages the client shows nothing.
        Assert.Equal(0, pair.Client.ActiveCount());
        var m = pair.Host.Manager();
        pair.Host.Do(() => m.RpcFoundObject(3));
        pair.Step(2);
        pair.Host.Do(() =>
        {
            m.RpcFoundObject(3);
            m.RpcSet_astValues(0, 3, new Vector3(-40, 200, 0), GameManagerLevel1_online.ZRotation(30), 0);
        });
        pair.Step(2);
        var entry = pair.Client.Do(() => pair.Client.Manager().arrayAsteroid.Items[3]);
        Assert.Equal(1, pair.Client.ActiveCount());
        Assert.Equal(new Vector3(-40, 200, 0), pair.Client.Do(() => entry.Transform.LocalPosition));
        Assert.Equal(30f, pair.Client.Do(() => entry.Transform.LocalRotation), 3);
    }
}
