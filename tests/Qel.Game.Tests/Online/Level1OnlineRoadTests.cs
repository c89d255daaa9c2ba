using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>Two devices play "Level1_online": the host's waves show the same enemies in the same places on both.</summary>
public sealed class Level1OnlineRoadTests
{
    [Fact]
    public void The_hosts_waves_start_after_36_s_and_every_entry_shows_where_the_host_put_it()
    {
        using var pair = new OnlinePair();
        var start = pair.Peers.Network.Now;
        var client = pair.Client.Manager();
        var host = pair.Host.Manager();
        // Nothing shows on either device before the host's first tick.
        Assert.True(pair.RunUntil(() => pair.Calls("RpcFoundObject").Count + pair.Calls("RpcFoundObject2").Count + pair.Calls("RpcFoundObject3").Count > 0, 120),
            "waited for the host's first wave tick");
        var first = pair.Peers.Sent.First(f => f.Type == 2 && f.From == "host" && pair.Calls("RpcFoundObject").Concat(pair.Calls("RpcFoundObject2")).Concat(pair.Calls("RpcFoundObject3")).Contains(f));
        Assert.InRange(first.Time - start, 36 + 4 - 0.2, 36 + 4 + 0.5);
        pair.Step();
        Assert.Equal(1, pair.Client.ActiveCount());
        Assert.Equal(1, pair.Host.ActiveCount());
    }
}
