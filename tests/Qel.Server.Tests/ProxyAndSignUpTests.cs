using System.Net.Http;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// Behind a proxy each player is keyed by the address the trusted proxy forwards, never by one a client names
/// itself; sign-ups of either kind of account are capped per address and hour.
/// </summary>
public sealed class ProxyAndSignUpTests
{
    private static async Task<string> Post(string baseAddress, string route, string? forwardedFor, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, baseAddress + route)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (forwardedFor != null) message.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(message);
        return (await response.Content.ReadAsStringAsync()).Trim();
    }

    private static Task<string> Infinite(string baseAddress, string route, string? from, string name, string password) =>
        Post(baseAddress, route, from, (Fields.Name, name), (Fields.Password, password), (Fields.AppVersion, "1.0"));

    private static Task<string> Campaign(string baseAddress, string route, string? from, string email, string password) =>
        Post(baseAddress, route, from, (CampaignFields.Email, email), (CampaignFields.Password, password));

    [Theory]
    // The proxy trusted: the guesser's failures are its own address's, the players elsewhere log in.
    [InlineData("127.0.0.1/32", "203.0.113.5", "198.51.100.20", true)]
    [InlineData("127.0.0.0/8", "203.0.113.5, 10.1.1.1", "198.51.100.20", true)] // the last hop is the one the proxy saw
    // The proxy trusted, the guesser at the players' address: it locks that address for whoever has no trust there.
    [InlineData("127.0.0.1/32", "198.51.100.20", "198.51.100.20", false)]
    // No proxy trusted: the header is nobody's word and every request is its socket peer's, one address for all.
    [InlineData(null, "203.0.113.5", "198.51.100.20", false)]
    // A proxy trusted that is not the peer: its header is not believed either.
    [InlineData("192.0.2.0/24", "203.0.113.5", "198.51.100.20", false)]
    public async Task Sixty_failures_from_one_address_and_honest_players_elsewhere(string? proxy, string guesserFrom, string playersFrom, bool playersPass)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            if (proxy != null) o.TrustedProxies.Add(System.Net.IPNetwork.Parse(proxy));
        });
        var at = server.Server.BaseAddress;
        Assert.Equal(Replies.AccountCreated, await Infinite(at, Endpoints.Register, playersFrom, "Honest", "honest-pass"));
        Assert.Equal(CampaignReplies.Done, await Campaign(at, CampaignEndpoints.Register, playersFrom, "owner@example.org", "owner-pass1"));
        server.Execute("DELETE FROM trusted_addresses"); // players on new devices: no trust anywhere
        for (var i = 0; i < 60; i++) await Infinite(at, Endpoints.Login, guesserFrom, "Guess" + i, "guessing");

        Assert.Equal(playersPass, (await Infinite(at, Endpoints.PullSave, playersFrom, "Honest", "honest-pass")).Contains(','));
        Assert.Equal(playersPass ? CampaignReplies.Login : CampaignReplies.Nope, await Campaign(at, CampaignEndpoints.Login, playersFrom, "owner@example.org", "owner-pass1"));
    }

    [Theory]
    [InlineData(Endpoints.Register)]
    [InlineData(CampaignEndpoints.Register)]
    public async Task Sign_ups_are_capped_per_address_and_hour_for_each_kind_of_account(string route)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RegistrationsPerAddressPerHour = 3;
            o.TrustedProxies.Add(System.Net.IPNetwork.Parse("127.0.0.1/32"));
        });
        var at = server.Server.BaseAddress;
        Task<string> SignUp(string from, int i) => route == Endpoints.Register
            ? Infinite(at, route, from, "Maker" + i, "password-" + i)
            : Campaign(at, route, from, $"maker{i}@example.org", "password-" + i);
        var created = route == Endpoints.Register ? Replies.AccountCreated : CampaignReplies.Done;
        var refused = route == Endpoints.Register ? Replies.Error : CampaignReplies.Nope;

        for (var i = 0; i < 3; i++) Assert.Equal(created, await SignUp("203.0.113.7", i));
        Assert.Equal(refused, await SignUp("203.0.113.7", 3));
        Assert.Equal(created, await SignUp("198.51.100.8", 4)); // another address has its own hour
        Assert.Contains("refused a registration", server.LogText);
        // The other kind of account is capped apart.
        Assert.Equal(route == Endpoints.Register ? CampaignReplies.Done : Replies.AccountCreated, route == Endpoints.Register
            ? await Campaign(at, CampaignEndpoints.Register, "203.0.113.7", "other@example.org", "password-9")
            : await Infinite(at, Endpoints.Register, "203.0.113.7", "Other9", "password-9"));
    }
}
