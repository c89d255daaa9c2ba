using Qel.Net.GameServer;
using System.Net.Http;

namespace Qel.Engine.Net;

public enum HttpVerb { Get, Post, Head }

/// <summary>One request as sent: method, full address and, for a POST, the form fields in order.</summary>
public sealed record HttpCall(HttpVerb Method, string Url, IReadOnlyList<KeyValuePair<string, string>>? Form);

/// <summary>
/// What came back. <see cref="Error"/> is null on success; it is set when the request did not complete
/// (<see cref="IsNetworkError"/>) or the server answered with an error status (the body is still in <see cref="Text"/>).
/// </summary>
public sealed record HttpReply(string Text, int StatusCode, string? Error, bool IsNetworkError)
{
    public static HttpReply Ok(string text) => new(text, 200, null, false);
    public static HttpReply Network(string error) => new("", 0, error, true);

    public static HttpReply WithStatus(int status, string text) =>
        status is >= 200 and < 300 ? new(text, status, null, false) : new(text, status, "HTTP " + status, false);
}

/// <summary>Sends requests. Implementations never throw for transport problems; they answer with a network-error reply.</summary>
public interface IHttpTransport
{
    Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default);
}

/// <summary>
/// The real transport: one <see cref="HttpClient"/> with the platform's certificate handling, no added headers and
/// no retries. Redirects are followed here, not by the client: at most <see cref="MaxRedirects"/>, and only within
/// the request's origin (scheme, host and port); a redirect elsewhere is a transport error, so a form (which carries
/// a password) is never sent to a server the player did not choose. A reply body longer than
/// <see cref="MaxReplyBytes"/> is never read whole: it is a transport error, as is a request (body included) that
/// takes longer than <see cref="Timeout"/>.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    public const int DefaultMaxReplyBytes = 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient client;

    public const int MaxRedirects = 3;

    public HttpClientTransport() : this(NewClient()) { }

    /// <summary>A client that leaves redirects to this transport, which keeps them within the request's origin.</summary>
    public static HttpClient NewClient() => new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public HttpClientTransport(HttpClient client, int maxReplyBytes = DefaultMaxReplyBytes, TimeSpan? timeout = null)
    {
        this.client = client;
        MaxReplyBytes = maxReplyBytes > 0 ? maxReplyBytes : DefaultMaxReplyBytes;
        Timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
    }

    public int MaxReplyBytes { get; }
    public TimeSpan Timeout { get; }

    public async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(Timeout);
        try
        {
            var method = call.Method;
            var url = new Uri(call.Url);
            HttpResponseMessage response;
            for (var redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(method switch
                {
                    HttpVerb.Post => HttpMethod.Post,
                    HttpVerb.Head => HttpMethod.Head,
                    _ => HttpMethod.Get,
                }, url);
                if (method == HttpVerb.Post)
                    message.Content = new FormUrlEncodedContent(call.Form ?? Array.Empty<KeyValuePair<string, string>>());
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) break;
                var target = response.Headers.Location is { } location ? new Uri(url, location) : null;
                response.Dispose();
                if (target == null) return HttpReply.Network("a redirect without a location");
                if (Uri.Compare(target, url, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                    return HttpReply.Network("the server redirected to another origin, where nothing is sent");
                if (redirects >= MaxRedirects) return HttpReply.Network($"more than {MaxRedirects} redirects");
                // 307 and 308 repeat the request as it was; the others fetch the new place.
                if ((int)response.StatusCode is not (307 or 308) && method == HttpVerb.Post) method = HttpVerb.Get;
                url = target;
            }
            using var _ = response;
            var text = call.Method == HttpVerb.Head ? "" : await ReadCapped(response.Content, limit.Token).ConfigureAwait(false);
            if (text == null) return HttpReply.Network($"the reply is longer than {MaxReplyBytes} bytes");
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new HttpReply(text, status, null, false)
                : new HttpReply(text, status, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return HttpReply.Network($"no whole reply within {Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) // any failure to complete is the request's error state, never a throw
        {
            return HttpReply.Network(e.Message);
        }
    }

    /// <summary>The body as UTF-8 text (bytes that are not UTF-8 read as U+FFFD), or null when it is over the limit.</summary>
    private async Task<string?> ReadCapped(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        // Small: a slow server can hold many replies open at once.
        var buffer = new byte[Math.Min(MaxReplyBytes + 1, 8 * 1024)];
        using var body = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxReplyBytes) return null;
            body.Write(buffer, 0, read);
        }
        return System.Text.Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    public void Dispose() => client.Dispose();
}
