/*
 * Listens on a loopback port and gives each request the reply chosen by the mode passed to the
 * constructor. The constructor starts the accept loop, which hands each connection to its own
 * task; that task reads one request, counts it, answers and closes. The running count also serves
 * as input: it seeds the random body, numbers the redirects and picks the look-alike text. One
 * cancellation token reaches the accepts, reads, writes and delays, so Dispose ends even the
 * replies that would never finish.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qel.Game.Tests.Support;

/// <summary>How the hostile server answers every request.</summary>
public enum Hostility
{
    RandomBytes,
    InvalidUtf8,
    /// <summary>A body announced as 200 MB, sent until the client hangs up.</summary>
    Huge,
    /// <summary>A chunked body that never ends.</summary>
    Endless,
    /// <summary>A 60-byte body, one byte a second.</summary>
    Trickle,
    ServerError,
    /// <summary>The connection is reset once the request is in.</summary>
    Reset,
    /// <summary>A redirect to itself, without end.</summary>
    RedirectLoop,
    /// <summary>Replies that look like the game's keywords and lists but are not.</summary>
    LookAlike,
}

/// <summary>
/// A scripted HTTP server on a loopback port that answers every request in one hostile way, written on raw sockets so
/// that it can send what no well-behaved server would (broken bytes, endless bodies, resets).
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Picked by request number modulo the 14 entries; numbering starts at 1, so the first request
    /// gets the second entry and the fourteenth gets the first. The two joined lists have 43
    /// elements each, with values such as 99999999999, which overflows a 32-bit integer, and NaN.
    /// </summary>
    private static readonly string[] LookAlikes =
    {
        "Login\u200b", "Account Created\u200b", "\uff25rror", "Binded<br>", "Done\u00a0\u202e", "OK<script>alert(1)</script>",
        "<html><body>Login me@x.example</body></html>", "Login me@x.example\nSet-Cookie: a=b", "Exists\0",
        string.Join(",", Enumerable.Range(0, 43).Select(i => i == 13 ? "3E+38" : i % 5 == 0 ? "99999999999" : "-7")),
        string.Join(",", Enumerable.Range(0, 42).Select(_ => "1")) + ",NaN",
        "1,1,1,2026-01-01,1", new string('9', 5000), "Name: 1\n<color=red>" + new string('x', 3000),
    };

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers can run side by side; the real port is
    /// known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Hostility mode;
    /// <summary>
    /// Raised by connection tasks that may run at the same time, hence the interlocked increment
    /// and the volatile read.
    /// </summary>
    private int served;

    public HostileServer(Hostility mode)
    {
        this.mode = mode;
        // Must come before the accept loop; once it returns, clients can connect, even if no
        // accept is pending yet.
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Requests answered (or at least begun) so far.</summary>
    public int Served => Volatile.Read(ref served);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a reply that takes a minute or never ends does not keep other
            // clients waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequest(stream);
                // Counted after the request is read and before the answer, so a reply the client
                // abandons still counts.
                var n = Interlocked.Increment(ref served);
                await Answer(client, stream, path, n);
            }
            catch (Exception)
            {
                // The client hung up or timed out: that is what these answers are for.
            }
        }
    }

    /// <summary>
    /// Reads the head byte by byte so as not to run into the body, then takes the body by its
    /// Content-Length and drops it. The head is capped at 16 KiB and the body at 64 KiB. Returns
    /// the second word of the request line: "POST /a HTTP/1.1" gives "/a", and a head without one
    /// gives "/".
    /// </summary>
    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) break;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        // Without the header the length is 0 and no body is read; a value that is not a number
        // throws, and Serve then closes the connection without a reply.
        var length = text.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[Math.Min(length, 64 * 1024)];
        // One read may return only part of the body, so it repeats until the buffer is full or the
        // client closes.
        for (var read = 0; read < body.Length;)
        {
            var r = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (r == 0) break;
            read += r;
        }
        return text.Split(' ').ElementAtOrDefault(1) ?? "/";
    }

    private async Task Answer(TcpClient client, NetworkStream stream, string path, int n)
    {
        async Task Send(string s) => await stream.WriteAsync(Encoding.UTF8.GetBytes(s), stop.Token);
        switch (mode)
        {
            case Hostility.RandomBytes:
            {
                var body = new byte[4096];
                // Seeding with the request number makes the nth reply the same in every run.
                new Random(n).NextBytes(body);
                await Send($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body, stop.Token);
                break;
            }
            case Hostility.InvalidUtf8:
            {
                // Eleven bytes repeated 50 times make 550; the header still declares UTF-8, so the
                // client is told to decode them as such.
                var body = Enumerable.Repeat(new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80, (byte)'L', (byte)'o', 0xE2, 0x82 }, 50).SelectMany(b => b).ToArray();
                await Send($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body, stop.Token);
                break;
            }
            case Hostility.Huge:
            {
                await Send("HTTP/1.1 200 OK\r\nContent-Length: 209715200\r\nConnection: close\r\n\r\n");
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                // 3200 chunks of 65536 bytes come to exactly the announced length; one buffer is
                // reused, so the server never holds the whole body.
                for (long sent = 0; sent < 209715200; sent += chunk.Length) await stream.WriteAsync(chunk, stop.Token);
                break;
            }
            case Hostility.Endless:
            {
                await Send("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                // The chunk size is hexadecimal: 4000 is 16384 bytes. The closing zero-size chunk
                // is never sent, so only a failed write or Dispose ends the loop.
                var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('L', 0x4000) + "\r\n");
                while (true) await stream.WriteAsync(chunk, stop.Token);
            }
            case Hostility.Trickle:
                await Send("HTTP/1.1 200 OK\r\nContent-Length: 60\r\nConnection: close\r\n\r\n");
                for (var i = 0; i < 60; i++)
                {
                    // The headers have already gone out, so the client sees a prompt 200 and then
                    // about a minute of slow body.
                    await stream.WriteAsync("D"u8.ToArray(), stop.Token);
                    await Task.Delay(1000, stop.Token);
                }
                break;
            case Hostility.ServerError:
            {
                // The heading holds the word "Login", so a client that searches the body without
                // looking at the status would find it. The text is ASCII, so its character count
                // is also its byte count.
                const string page = "<html><head><title>500 Internal Server Error</title></head><body><h1>Login</h1></body></html>";
                await Send($"HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n{page}");
                break;
            }
            case Hostility.Reset:
                // Lingering with a timeout of zero makes the close send a reset instead of an
                // orderly end.
                client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                break;
            case Hostility.RedirectLoop:
                // Each hop puts a new prefix on the path, "/a" to "/loop1/a" to "/loop2/loop1/a",
                // so the address never repeats and only a limit on hops stops the client.
                await Send($"HTTP/1.1 302 Found\r\nLocation: {BaseAddress}/loop{n}{path}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case Hostility.LookAlike:
            {
                // The length is taken from the encoded bytes because some entries have characters
                // that need more than one byte.
                var body = Encoding.UTF8.GetBytes(LookAlikes[n % LookAlikes.Length]);
                await Send($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body, stop.Token);
                break;
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first releases pending work; connection tasks are not awaited and may finish
        // shortly after this returns.
        stop.Cancel();
        listener.Stop();
    }
}
