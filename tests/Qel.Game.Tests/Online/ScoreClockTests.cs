using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Tests.Support;
using Qel.Net;

namespace Qel.Game.Tests.Online;

/// <summary>The host's score clock reaches the client at 2 s and 21 s, so both scores start together.</summary>
public sealed class ScoreClockTests
{
    private static float Sent(Qel.Net.Transport.TapFrame f)
    {
        var r = new NetReader(f.Bytes.AsMemory(4));
        r.ReadInt();
        r.ReadPacked();
        return r.ReadFloat();
    }

    [Theory]
    [InlineData("behind")]
    [InlineData("ahead")]
    [InlineData("after its count")]
    [InlineData("none")]
    public void The_client_takes_the_hosts_clock(string client)
    {
        using var pair = new OnlinePair();
        var (hostTicker, clientTicker) = (pair.Host.Ticker(), pair.Client.Ticker());
        var offset = client == "ahead" ? 5f : -1f;
        pair.Client.Do(() =>
        {
            clientTicker.time = pair.Host.Do(() => hostTicker.time) + offset;
            if (client == "after its count") clientTicker.time_bool = true;
        });
        if (client == "none") pair.Peers.Network.Drop = p => p.From == "host" && p.Packet.Span.IndexOf(BitConverter.GetBytes(Score_Sender.Id)) >= 0;
        pair.Advance(22f);
        var sends = pair.Calls("Rpc_Send_Time");
        Assert.Equal(2, sends.Count);
        // The engine's remote-call form: length 10, type 2, the call's id 0x0B08017D packed, the object, the time.
        Assert.Equal([0x0A, 0x00, 0x02, 0x00, 0xFB, 0x7D, 0x01, 0x08, 0x0B], sends[0].Bytes[..9]);
        var (h, c) = (pair.Host.Do(() => hostTicker.time), pair.Client.Do(() => clientTicker.time));
        switch (client)
        {
            case "none":
                Assert.Equal(offset, c - h, 1);
                break;
            case "after its count":
                // Stored, and nothing counts it on: the score does not start again.
                Assert.Equal(Sent(sends[1]), c);
                Assert.False(pair.Client.Do(() => clientTicker.ok));
                break;
            default:
                Assert.InRange(c - h, -0.05f, 0.05f);
                break;
        }
        // The host took its own message too.
        Assert.InRange(h - Sent(sends[1]), 0, 1.1f);
    }
}
