/*
 * Covers the request by which a game trades its login for a lobby token, from the HTTP reply down
 * to the secret file beside the database. The device and the server with its one account, Pilot1,
 * come from the base class. The tests check who gets a token, what the token then proves and that
 * it can be redeemed once, and that the secret survives a restart but is replaced when it is
 * corrupt.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Net.Rooms;
using Qel.Server.Realtime;

namespace Qel.Server.Tests.Rooms;

/// <summary>The lobby token request: a signed-in account gets a token and the lobby's port; nobody else does.</summary>
public sealed class LobbyTokenTests : OneAccountServerTest
{
    public LobbyTokenTests() : base("Pilot1") { }

    [Fact]
    public async Task A_signed_in_account_gets_a_token_for_its_name_and_the_lobby_port_and_the_token_is_never_logged()
    {
        var reply = (await device.Http.LobbyToken("pilot1", "password-ok", "1.0").Done()).Text;
        // The reply is also the assertion's message, so a failure shows what the server answered
        // instead.
        Assert.True(LobbyTokenWire.TryRead(reply, out var token, out var port), reply);
        Assert.Equal(server.Server.LobbyPort, port);
        Assert.DoesNotContain(token, server.LogText);

        var key = Path.Combine(server.Directory, "lobby-token.key");
        // Only the owner may read or write the secret. Windows is left out because GetUnixFileMode
        // is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The secret outlives a restart, so a token issued before it still proves the account.
        await server.RestartAsync();
        // Loads the secret again through the database path, so the token is checked apart from the
        // server that issued it.
        var tokens = LobbyTokens.ForDatabase(server.DatabasePath, _ => { });
        // For the registered name, checked in as any spelling of it, from the address that asked (here loopback).
        Assert.Equal("Pilot1", tokens.Verify("pilot1", token, "::1", DateTimeOffset.UtcNow)?.Name);
        Assert.Null(tokens.Verify("Pilot2", token, "127.0.0.1", DateTimeOffset.UtcNow));
        Assert.Null(tokens.Verify("Pilot1", token, "198.51.100.4", DateTimeOffset.UtcNow));
        Assert.Null(tokens.Verify("Pilot1", token, "127.0.0.1", DateTimeOffset.UtcNow + TimeSpan.FromMinutes(10)));
        // The Verify calls above did not use the token up; Redeem does, so the same call succeeds
        // once and then returns null.
        Assert.NotNull(tokens.Redeem("Pilot1", token, "127.0.0.1", DateTimeOffset.UtcNow));
        Assert.Null(tokens.Redeem("Pilot1", token, "127.0.0.1", DateTimeOffset.UtcNow));
    }

    [Theory]
    [InlineData("Pilot1", "wrong-password")]
    [InlineData("Nobody1", "password-ok")]
    public async Task A_wrong_login_answers_Error(string name, string password)
    {
        var reply = await device.Http.LobbyToken(name, password, "1.0").Done();
        Assert.Equal(Replies.Error, reply.Text);
        // The game's own provider must turn the same refusal into an exception, not hand the error
        // text on as a token. The last pair of brackets calls the function that Provider returns.
        await Assert.ThrowsAsync<InvalidOperationException>(() => LobbyTokenRequests.Provider(device.Http, () => (name, password), "1.0")());
    }

    [Fact]
    public async Task A_banned_account_gets_its_ban()
    {
        Admin.Do(server, "ban", "Pilot1", "Cheating");
        var reply = await device.Http.LobbyToken("Pilot1", "password-ok", "1.0").Done();
        // The password is right, yet the reply is the ban with its reason and not a token.
        Assert.Equal(BanReplies.Banned("Cheating"), reply.Text);
    }

    [Fact]
    public async Task A_corrupt_secret_file_is_replaced_and_the_server_still_starts()
    {
        // The server is stopped first, so that the three bad bytes are what it reads when it
        // starts again.
        await server.Server.DisposeAsync();
        await File.WriteAllBytesAsync(Path.Combine(server.Directory, "lobby-token.key"), new byte[] { 1, 2, 3 });
        await server.StartServerAsync();
        using var again = new TestWorld(server.Server.BaseAddress); // a new free port
        Assert.True(LobbyTokenWire.TryRead((await again.Http.LobbyToken("Pilot1", "password-ok", "1.0").Done()).Text, out _, out _));
        // A new secret of 32 bytes has taken the place of the 3 bytes.
        Assert.Equal(32, new FileInfo(Path.Combine(server.Directory, "lobby-token.key")).Length);
    }
}
