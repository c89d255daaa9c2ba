using Qel.Engine.Net;

namespace Qel.Server.Tests;

/// <summary>The upgrade record: pushed whole, pulled back, refused for a wrong password or values the game cannot reach.</summary>
public sealed class UpgradeRecordTests : IAsyncLifetime
{
    private TestServer server = null!;
    private TestWorld device = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        device = new TestWorld(Address);
        await device.Http.Register("Heavy", "password-ok", "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    private static (string, string)[] Identity(string password = "password-ok") =>
        new[] { (Fields.Name, "Heavy"), (Fields.Password, password), (Fields.AppVersion, "1.0") };

    private Task<(int Status, string Text)> Push(string password, params string[] values) =>
        RawClient.PostFormAsync(Address, UpgradeRecordWire.Push, Identity(password)
            .Concat(UpgradeRecordWire.MassFields.Concat(UpgradeRecordWire.ConvictionFields).Zip(values, (f, v) => (f, v))).ToArray());

    private Task<(int Status, string Text)> Pull(string password = "password-ok") =>
        RawClient.PostFormAsync(Address, UpgradeRecordWire.Pull, Identity(password));

    [Fact]
    public async Task A_pushed_record_is_pulled_back_and_an_account_without_one_reads_none()
    {
        Assert.Equal((200, UpgradeRecordWire.None), await Pull());
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "3", "0", "20", "1", "1", "0.153", "0", "0.25"));
        Assert.Equal((200, "3 0 20 1 1 0.153 0 0.25"), await Pull());
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "4", "0", "19", "1", "1", "0.3", "0", "0.25"));
        Assert.Equal((200, "4 0 19 1 1 0.3 0 0.25"), await Pull());
    }

    [Theory]
    [InlineData("wrong-password", "1", "0")]
    [InlineData("password-ok", "21", "0")]     // past the last mass point
    [InlineData("password-ok", "-1", "0")]
    [InlineData("password-ok", "1", "1.5")]    // a conviction past recruited
    [InlineData("password-ok", "1", "NaN")]
    [InlineData("password-ok", "x", "0")]
    public async Task A_record_the_game_cannot_have_is_refused_and_stores_nothing(string password, string mass, string conviction)
    {
        var (status, _) = await Push(password, mass, "0", "0", "0", conviction, "0", "0", "0");
        Assert.InRange(status, 400, 499);
        Assert.Equal((200, UpgradeRecordWire.None), await Pull());
        Assert.InRange((await Pull("wrong-password")).Status, 400, 499);
    }
}
