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
/// The real transport: one <see cref="HttpClient"/> with the platform's default redirect and certificate
/// handling, no added headers and no retries. Its overall time-out is HttpClient's stock limit.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client;

    public HttpClientTransport() : this(new HttpClient()) { }

    public HttpClientTransport(HttpClient client) => this.client = client;

    public async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
    {
        try
        {
            using var message = new HttpRequestMessage(call.Method switch
            {
                HttpVerb.Post => HttpMethod.Post,
                HttpVerb.Head => HttpMethod.Head,
                _ => HttpMethod.Get,
            }, call.Url);
            if (call.Method == HttpVerb.Post)
                message.Content = new FormUrlEncodedContent(call.Form ?? Array.Empty<KeyValuePair<string, string>>());
            using var response = await client.SendAsync(message, cancellation).ConfigureAwait(false);
            var text = call.Method == HttpVerb.Head ? "" : await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new HttpReply(text, status, null, false)
                : new HttpReply(text, status, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), false);
        }
        catch (Exception e) // any failure to complete is the request's error state, never a throw
        {
            return HttpReply.Network(e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
