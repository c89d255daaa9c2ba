/*
 * Checks which redirects the HTTP transport follows and what it sends along. The first class puts
 * a scripted message handler under HttpClientTransport, so each request the transport makes is
 * recorded and can be compared by method, address and body. The second class takes the transport
 * from a running game world and points it at two local HTTP listeners, since a handler that
 * follows redirects by itself would act below the transport's own checks and could not be seen
 * with a script.
 */
using System.Net;
using System.Net.Http;
using Qel.Engine.Net;

namespace Qel.Engine.Tests.Net;

/// <summary>
/// The game's HTTP client follows a redirect only within the request's origin, at most three times: a redirect to
/// another scheme, host or port is a connection failure, and the form (the password with it) is never sent there.
/// </summary>
public sealed class RedirectTests
{
    /// <summary>A server stand-in: each request is kept, and answered by the script by its address.</summary>
    private sealed class Script(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public readonly List<(string Method, string Url, string Body)> Seen = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is turned into text before the script answers, so the tests can still
            // inspect it after the call has ended. A request without content is recorded as an
            // empty string.
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            lock (Seen) Seen.Add((request.Method.Method, request.RequestUri!.ToString(), body));
            return answer(request);
        }
    }

    private static HttpResponseMessage Redirect(int status, string to)
    {
        var r = new HttpResponseMessage((HttpStatusCode)status);
        // Accepts both a bare path such as "/b" and a full address, because the tests redirect
        // with both forms.
        r.Headers.Location = new Uri(to, UriKind.RelativeOrAbsolute);
        return r;
    }

    private static readonly KeyValuePair<string, string>[] Form = { new("Name", "Pilot1"), new("Password", "secret-pw1") };

    /// <summary>
    /// Each target differs from https on game.example at the default port in one respect. The last
    /// one begins with the same host name, so comparing addresses by prefix would wrongly let it
    /// through. The third value is the message shown when the case fails.
    /// </summary>
    public static TheoryData<int, string, string> ElsewhereTargets => new()
    {
        { 307, "https://evil.example/Login.php", "another host" },
        { 308, "http://game.example/Login.php", "another scheme" },
        { 307, "https://game.example:8443/Login.php", "another port" },
        { 302, "https://game.example.evil.example/x", "a host that starts alike" },
    };

    [Theory]
    [MemberData(nameof(ElsewhereTargets))]
    public async Task A_redirect_to_another_origin_is_a_connection_failure_and_nothing_is_sent_there(int status, string target, string why)
    {
        // The redirect is given to the exact origin alone; a request to any other address gets a
        // 200 with a text. A transport that followed would therefore fail all three checks: no
        // network error, a text in the reply and a second recorded request.
        var script = new Script(r => r.RequestUri!.Host == "game.example" && r.RequestUri.Port == 443 && r.RequestUri.Scheme == "https"
            ? Redirect(status, target) : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("stolen") });
        using var http = new HttpClientTransport(new HttpClient(script));
        var reply = await http.SendAsync(new HttpCall(HttpVerb.Post, "https://game.example/Login.php", Form));
        Assert.True(reply.IsNetworkError, why);
        Assert.Equal("", reply.Text);
        Assert.Single(script.Seen);
    }

    [Fact]
    public async Task Redirects_within_the_origin_are_followed_307_keeping_the_form_and_303_fetching()
    {
        // The chain is /a to /b by 307, which repeats the POST with its form, then /b to /c by
        // 303, which turns it into a GET. The first target is relative and the second absolute
        // within the same origin.
        var script = new Script(r => r.RequestUri!.AbsolutePath switch
        {
            "/a" => Redirect(307, "/b"),
            "/b" => Redirect(303, "https://game.example/c"),
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("Done") },
        });
        using var http = new HttpClientTransport(new HttpClient(script));
        var reply = await http.SendAsync(new HttpCall(HttpVerb.Post, "https://game.example/a", Form));
        Assert.Equal(("Done", (string?)null), (reply.Text, reply.Error));
        Assert.Equal(new[] { ("POST", "https://game.example/a"), ("POST", "https://game.example/b"), ("GET", "https://game.example/c") },
            script.Seen.Select(s => (s.Method, s.Url)).ToArray());
        // Index 1 is the request to /b, the one made after the 307.
        Assert.Contains("secret-pw1", script.Seen[1].Body);
    }

    [Fact]
    public async Task A_fourth_redirect_is_a_connection_failure()
    {
        // Each answer adds an "x" to the path, so the chain has no end of its own: /r, /rx, /rxx
        // and /rxxx are requested, and the redirect in the fourth answer is refused. That is the
        // first request plus MaxRedirects more.
        var script = new Script(r => Redirect(307, r.RequestUri!.AbsolutePath + "x"));
        using var http = new HttpClientTransport(new HttpClient(script));
        var reply = await http.SendAsync(new HttpCall(HttpVerb.Get, "https://game.example/r", null));
        Assert.True(reply.IsNetworkError);
        Assert.Equal(HttpClientTransport.MaxRedirects + 1, script.Seen.Count);
    }
}

/// <summary>The transport a game world makes for itself, over real sockets: the platform must not follow redirects for it.</summary>
public sealed class WorldTransportRedirectTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is closed again because
    /// HttpListener needs the number in its prefix and must bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public async Task A_worlds_own_transport_sends_nothing_to_the_origin_a_redirect_names()
    {
        int game = FreePort(), elsewhere = FreePort();
        using var origin = new HttpListener();
        origin.Prefixes.Add($"http://127.0.0.1:{game}/");
        origin.Start();
        using var other = new HttpListener();
        other.Prefixes.Add($"http://127.0.0.1:{elsewhere}/");
        other.Start();
        var reached = 0;
        // Waits for a request that should not come. The task is discarded, so when the listener is
        // disposed at the end of the test the failed wait does not disturb the result.
        _ = Task.Run(async () =>
        {
            var c = await other.GetContextAsync();
            Interlocked.Increment(ref reached);
            c.Response.Close();
        });
        // Answers one request, which is enough: the transport is expected to stop at this
        // redirect.
        _ = Task.Run(async () =>
        {
            var c = await origin.GetContextAsync();
            c.Response.StatusCode = 307;
            c.Response.RedirectLocation = $"http://127.0.0.1:{elsewhere}/Login.php";
            c.Response.Close();
        });

        using var host = Qel.Engine.Tests.UiTestHost.Start();
        // GameHttp.Current is read inside Do because it depends on the running world; the
        // transport itself is then awaited outside it.
        var transport = host.Do(() => GameHttp.Current.Transport);
        var reply = await transport.SendAsync(new HttpCall(HttpVerb.Post, $"http://127.0.0.1:{game}/Login.php",
            new[] { new KeyValuePair<string, string>("Password", "secret-pw1") }));

        Assert.True(reply.IsNetworkError, reply.Error);
        Assert.Equal(0, reached);
    }
}
