/*
 * Pushes and pulls the upgrade record of one account as plain form posts, and compares the
 * space-separated text the server answers with. Push maps its values by position onto the wire's
 * field names, so the number of values decides whether a test acts as an older or a current
 * client. The refusal tests pull again after the refused push, because a 4xx status alone would
 * not show that the stored record was left alone.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The upgrade record: pushed whole (the consumables optional, as older clients send none), pulled back, refused for a
/// wrong password or values the game cannot reach.
/// </summary>
public sealed class UpgradeRecordTests : OneAccountServerTest
{
    public UpgradeRecordTests() : base("Heavy") { }

    private static (string, string)[] Identity(string password = "password-ok") =>
        new[] { (Fields.Name, "Heavy"), (Fields.Password, password), (Fields.AppVersion, "1.0") };

    /// <summary>
    /// Zip stops at the shorter sequence: eight values leave the two consumable fields out of the
    /// form altogether, rather than sending them empty. Values beyond the tenth would be dropped
    /// silently.
    /// </summary>
    private Task<(int Status, string Text)> Push(string password, params string[] values) =>
        RawClient.PostFormAsync(Address, UpgradeRecordWire.Push, Identity(password)
            .Concat(AllFields.Zip(values, (f, v) => (f, v))).ToArray());

    /// <summary>The push's fields in order: eight values are an older client's push, ten a current one's.</summary>
    private static IEnumerable<string> AllFields => UpgradeRecordWire.MassFields.Concat(UpgradeRecordWire.ConvictionFields)
        .Concat(UpgradeRecordWire.ConsumableFields.Select(c => c.Field));

    private Task<(int Status, string Text)> Pull(string password = "password-ok") =>
        RawClient.PostFormAsync(Address, UpgradeRecordWire.Pull, Identity(password));

    /// <summary>
    /// Adds the flag that makes the server append the two consumable counts; without it the reply
    /// ends after eight values.
    /// </summary>
    private Task<(int Status, string Text)> PullWithConsumables() =>
        RawClient.PostFormAsync(Address, UpgradeRecordWire.Pull, Identity().Append((UpgradeRecordWire.WithConsumables, "1")).ToArray());

    [Fact]
    public async Task A_pushed_record_is_pulled_back_and_an_account_without_one_reads_none()
    {
        Assert.Equal((200, UpgradeRecordWire.None), await Pull());
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "3", "0", "20", "1", "1", "0.153", "0", "0.25"));
        Assert.Equal((200, "3 0 20 1 1 0.153 0 0.25"), await Pull());
        // The third value goes down from 20 to 19, so a push replaces the record instead of
        // keeping the higher number.
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "4", "0", "19", "1", "1", "0.3", "0", "0.25"));
        Assert.Equal((200, "4 0 19 1 1 0.3 0 0.25"), await Pull());
    }

    [Fact]
    public async Task The_Yang_counts_are_kept_when_an_older_client_pushes_and_sent_only_to_a_client_that_asks()
    {
        Assert.Equal((200, UpgradeRecordWire.None), await PullWithConsumables());
        // An older client's first push: nothing owned yet.
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "1", "0", "0", "0", "0", "0", "0", "0"));
        // Counts that were never pushed read as 0 0 once a record exists.
        Assert.Equal((200, "1 0 0 0 0 0 0 0 0 0"), await PullWithConsumables());
        // 255 is the highest count accepted; the refusal test below starts at 256.
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "1", "0", "0", "0", "0", "0", "0", "0", "255", "1"));
        Assert.Equal((200, "1 0 0 0 0 0 0 0 255 1"), await PullWithConsumables());
        // An older client's push leaves them as they are and reads the eight values it knows.
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "2", "0", "0", "0", "0.5", "0", "0", "0"));
        Assert.Equal((200, "2 0 0 0 0.5 0 0 0 255 1"), await PullWithConsumables());
        Assert.Equal((200, "2 0 0 0 0.5 0 0 0"), await Pull());
        // Zeros sent explicitly do overwrite the counts, unlike fields that are left out.
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "2", "0", "0", "0", "0.5", "0", "0", "0", "0", "0"));
        Assert.Equal((200, "2 0 0 0 0.5 0 0 0 0 0"), await PullWithConsumables());
    }

    [Theory]
    [InlineData("256", "0")]   // past what Vaza's shop lets a player own
    [InlineData("-1", "0")]
    [InlineData("3", "2")]     // applied is 0 or 1
    [InlineData("3", "-1")]
    [InlineData("x", "0")]
    [InlineData("3", "1.5")]
    public async Task A_Yang_count_the_game_cannot_have_is_refused_and_changes_nothing(string owned, string applied)
    {
        // Stores a valid record first, so that a refused push has something it could damage.
        Assert.Equal((200, UpgradeRecordWire.Saved), await Push("password-ok", "1", "0", "0", "0", "0", "0", "0", "0", "7", "1"));
        // The first value changes from 1 to 5 as well, so the pull below would also reveal a push
        // stored in part, with only the bad count left out.
        var (status, _) = await Push("password-ok", "5", "0", "0", "0", "0", "0", "0", "0", owned, applied);
        Assert.InRange(status, 400, 499);
        Assert.Equal((200, "1 0 0 0 0 0 0 0 7 1"), await PullWithConsumables());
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
        // Only the password, the first value and the fifth vary; the rest are zeros that other
        // tests push successfully. NaN needs its own case because it parses as a floating-point
        // number yet fails ordinary range comparisons.
        var (status, _) = await Push(password, mass, "0", "0", "0", conviction, "0", "0", "0");
        Assert.InRange(status, 400, 499);
        // Pulls with the right password, so the answer shows that no record was created, not that
        // access was denied.
        Assert.Equal((200, UpgradeRecordWire.None), await Pull());
        // Reading checks the password too, even when there is no record to protect.
        Assert.InRange((await Pull("wrong-password")).Status, 400, 499);
    }
}
