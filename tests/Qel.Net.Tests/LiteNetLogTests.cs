/*
 * Drives LiteNetLog with hand-written messages and, in the last test, with real loopback sockets,
 * and checks which lines come out. The logger writes into the lines list and reads its clock from
 * the now field, so a test moves time by setting now before it writes. xUnit builds a new instance
 * for each test, so neither field carries over.
 */
using LiteNetLib;
using Qel.Net.Transport;

namespace Qel.Net.Tests;

/// <summary>LiteNetLib's own messages reach the log as single lines, at most once a minute a kind.</summary>
public sealed class LiteNetLogTests
{
    private readonly List<string> lines = new();
    private TimeSpan now;

    private LiteNetLog Log() => new(lines.Add, () => now);

    [Fact]
    public void Junk_datagrams_are_one_line_a_minute_and_a_count()
    {
        var log = Log();
        for (var i = 0; i < 2000; i++)
        {
            now = TimeSpan.FromSeconds(i * 0.05); // 2,000 over 100 s
            log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        }
        // The message at 0 s prints at once and i = 1 to 1199 are only counted; i = 1200 falls on
        // 60 s, so it brings out that count and then itself. The 799 after it stay silent.
        Assert.Equal(
            ["network: [NM] DataReceived: bad!", "network: 1199 more \"[NM] DataReceived: bad!\" in the last minute", "network: [NM] DataReceived: bad!"],
            lines);
    }

    [Fact]
    public void A_taken_port_is_left_to_the_caller_and_an_error_keeps_to_one_line()
    {
        var log = Log();
        var taken = new System.Net.Sockets.SocketException(98);
        log.WriteNet(NetLogLevel.Error, $"[B]Bind exception: {taken}\n   at System.Net.Sockets.Socket.Bind(EndPoint localEP), errorCode: AddressAlreadyInUse");
        log.WriteNet(NetLogLevel.Error, "[NM] SocketReceiveThread error: boom\n   at Somewhere()");
        log.WriteNet(NetLogLevel.Trace, "[NM] a trace line");
        log.WriteNet(NetLogLevel.Info, "[NM] an info line");
        Assert.Equal(["network: [NM] SocketReceiveThread error: boom"], lines);
    }

    [Fact]
    public void A_socket_whose_port_is_taken_falls_back_without_a_stack_trace()
    {
        using var first = new LiteNetTransport("qel/1", loopbackOnly: true);
        Assert.True(first.Listen(0));
        var printed = new StringWriter();
        var was = Console.Out;
        Console.SetOut(printed);
        try
        {
            NetDebug.Logger = Log();
            using var second = new LiteNetTransport("qel/1", loopbackOnly: true);
            Assert.False(second.Listen(first.LocalPort));
            Assert.True(second.Listen(0));
        }
        finally
        {
            // Console.Out and NetDebug.Logger are static, so both are reset even when an assertion
            // throws; otherwise later tests would write into this one's buffers.
            Console.SetOut(was);
            NetDebug.Logger = null;
        }
        Assert.DoesNotContain(lines, l => l.Contains("Bind"));
        Assert.DoesNotContain("   at ", printed.ToString());
    }
}
