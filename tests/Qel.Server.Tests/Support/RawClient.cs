/*
 * Sends a single request with a client of its own and returns the status as a number with the body
 * as text; both post helpers only build a body and go through SendAsync, and an error status such
 * as 403 comes back as a value instead of an exception.
 */
using System.Net.Http;

namespace Qel.Server.Tests;

/// <summary>Plain HTTP for requests the game client never sends (malformed bodies, wrong methods).</summary>
internal static class RawClient
{
    public static async Task<(int Status, string Text)> SendAsync(string baseAddress, HttpMethod method, string pathAndQuery, HttpContent? content = null)
    {
        using var http = new HttpClient();
        // The two parts are simply joined, so pathAndQuery has to bring its own leading slash.
        using var message = new HttpRequestMessage(method, baseAddress + pathAndQuery) { Content = content };
        using var response = await http.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static Task<(int Status, string Text)> PostFormAsync(string baseAddress, string pathAndQuery, params (string Name, string Value)[] fields) =>
        SendAsync(baseAddress, HttpMethod.Post, pathAndQuery,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    public static Task<(int Status, string Text)> PostRawAsync(string baseAddress, string pathAndQuery, string body, string contentType = "application/x-www-form-urlencoded") =>
        SendAsync(baseAddress, HttpMethod.Post, pathAndQuery, new StringContent(body, System.Text.Encoding.UTF8, contentType));
}
