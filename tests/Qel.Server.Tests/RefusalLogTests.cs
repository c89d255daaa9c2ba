using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>A client flooding refused requests writes a line and a count a minute, not a line a request.</summary>
public sealed class RefusalLogTests : IAsyncLifetime
{
    private const string Email = "flood@qel.test", Password = "campaign-pw";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 30, TimeSpan.Zero));
    private TestServer server = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        Assert.Equal((200, CampaignReplies.Done), await RawClient.PostFormAsync(server.Server.BaseAddress, CampaignEndpoints.Register,
            (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
        Admin.Do(server, "campaign-seed", Email, "3", "name=Flood Rock");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task Claim() => RawClient.PostFormAsync(server.Server.BaseAddress, RewardEndpoints.SetLevelPianeta,
        (CampaignFields.Id, Email), (CampaignFields.Password, Password), (RewardFields.PlayerLevel, "21"));

    private int Lines(string text)
    {
        lock (server.Log) return server.Log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Three_hundred_refused_claims_in_a_minute_log_one_line_and_then_one_count()
    {
        for (var i = 0; i < 300; i++) await Claim();
        Assert.Equal(1, Lines("refused the level claim"));
        Assert.Equal(0, Lines("more refused requests"));

        clock.Now += TimeSpan.FromMinutes(1);
        await Claim();
        Assert.Equal(2, Lines("refused the level claim"));
        Assert.Equal(1, Lines("299 more refused requests from 127.0.0.1"));
    }
}
