using System.Text.RegularExpressions;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

public sealed class PasswordResetTests
{
    [Theory]
    [InlineData("not-an-email", ResetReply.Failed)]
    [InlineData("a@b", ResetReply.Failed)]
    [InlineData("nobody@stars.example", ResetReply.Sent)] // no account has it, and the reply does not say so
    [InlineData("nova@stars.example", ResetReply.Sent)]
    public async Task The_reply_tells_only_whether_the_email_is_well_formed(string email, ResetReply expected)
    {
        await using var server = await TestServer.StartAsync();
        using var device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register("Nova1", "bright-flash", "1.0").Done();
        await device.Http.AssociateEmail("Nova1", "bright-flash", "nova@stars.example").Done();

        Assert.Equal(expected, InfiniteReplies.ReadReset(await device.Http.ResetPassword(email).Done()));
    }

    [Fact]
    public async Task By_default_the_logged_mail_names_the_account_and_holds_no_secret()
    {
        await using var server = await TestServer.StartAsync();
        using var device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register("Nova1", "bright-flash", "1.0").Done();
        await device.Http.AssociateEmail("Nova1", "bright-flash", "nova@stars.example").Done();

        await device.Http.ResetPassword("nova@stars.example").Done();

        Assert.Contains("reset mail queued for Nova1", server.LogText);
        Assert.DoesNotContain("bright-flash", server.LogText);
        Assert.DoesNotContain("token", server.LogText);
    }

    [Fact]
    public async Task The_logged_link_sets_a_new_password_once_and_frees_the_device()
    {
        await using var server = await TestServer.StartAsync(o => o.LogResetLinks = true);
        var address = server.Server.BaseAddress;
        using var device = new TestWorld(address);
        await device.Http.Register("Nova1", "bright-flash", "1.0").Done();
        await device.Http.AssociateEmail("Nova1", "bright-flash", "nova@stars.example").Done();
        await device.Http.ResetPassword("nova@stars.example").Done();

        var link = Regex.Match(server.LogText, @"reset mail queued for Nova1: (/\S+\?token=(\S+))");
        Assert.True(link.Success, server.LogText);
        var token = link.Groups[2].Value;
        var page = await RawClient.SendAsync(address, HttpMethod.Get, link.Groups[1].Value);
        Assert.Contains(token, page.Text);

        Assert.Equal("Done", (await RawClient.PostFormAsync(address, Endpoints.ResetPasswordPage, ("Token", token), ("Password", "new-password"))).Text);
        Assert.Equal("Error", (await RawClient.PostFormAsync(address, Endpoints.ResetPasswordPage, ("Token", token), ("Password", "other-password"))).Text);

        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await device.Http.Login("Nova1", "bright-flash", "1.0").Done(), out _));
        // The account was bound by its creation; the reset freed it.
        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await device.Http.Login("Nova1", "new-password", "1.0").Done(), out _));
        Assert.DoesNotContain("new-password", server.LogText);
    }

    [Fact]
    public async Task An_expired_link_does_nothing()
    {
        var clock = new ManualTime(DateTimeOffset.Parse("2031-05-01T10:00:00Z"));
        await using var server = await TestServer.StartAsync(o => { o.LogResetLinks = true; o.Time = clock; });
        var address = server.Server.BaseAddress;
        using var device = new TestWorld(address);
        await device.Http.Register("Nova1", "bright-flash", "1.0").Done();
        await device.Http.AssociateEmail("Nova1", "bright-flash", "nova@stars.example").Done();
        await device.Http.ResetPassword("nova@stars.example").Done();
        var token = Regex.Match(server.LogText, @"token=(\S+)").Groups[1].Value;

        clock.Now += TimeSpan.FromMinutes(31);

        Assert.Equal("Error", (await RawClient.PostFormAsync(address, Endpoints.ResetPasswordPage, ("Token", token), ("Password", "new-password"))).Text);
    }
}

public sealed class ResetFloodTests
{
    [Theory]
    [InlineData("reset_tokens")]
    [InlineData("campaign_reset_tokens")]
    public async Task Resets_asked_for_at_once_leave_one_pending_link_for_the_account(string table)
    {
        await using var server = await TestServer.StartAsync();
        var address = server.Server.BaseAddress;
        if (table == "reset_tokens")
        {
            await RawClient.PostFormAsync(address, Endpoints.Register, (Fields.Name, "Nova1"), (Fields.Password, "bright-flash"), (Fields.AppVersion, "1.0"));
            await RawClient.PostFormAsync(address, Endpoints.AssociateEmail, (Fields.Name, "Nova1"), (Fields.Password, "bright-flash"), (Fields.Email, "nova@stars.example"));
        }
        else
            await RawClient.PostFormAsync(address, CampaignEndpoints.Register, (CampaignFields.Email, "nova@stars.example"), (CampaignFields.Password, "campaign-pw"));
        var path = table == "reset_tokens" ? Endpoints.ResetPassword : CampaignEndpoints.ResetPassword;

        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => RawClient.PostFormAsync(address, path, (Fields.Email, "nova@stars.example"))));

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        await using var c = await server.OpenDatabase().OpenAsync();
        var cmd = c.Command($"SELECT COUNT(*) FROM {table}");
        Assert.Equal(1L, Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
    }
}

internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}
