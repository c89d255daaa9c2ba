using Microsoft.Extensions.Logging.Abstractions;
using Qel.Testing;

namespace Qel.Server.Tests;

/// <summary>
/// Locks that stop a patient guesser and never the owner where the owner plays: failures count per account across
/// every address and instance, a locked check never looks at the password, an address that passed a full check is
/// trusted for the account and counts only its own failures, and every hash an untrusted check makes is paid from one
/// budget. The checks run on the store as the server's do, from as many client addresses as an attack uses, on a
/// clock the test moves.
/// </summary>
public sealed class CredentialLockTests : IAsyncLifetime
{
    private const string Right = "the-owners-pw", Owner = "198.51.100.7";
    private const long Id = 1;
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private readonly PasswordHasher hasher = new(10);
    private TestServer server = null!;
    private CredentialCheck check = null!, otherInstance = null!;
    private PasswordHash stored = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        check = Instance();
        otherInstance = Instance();
        stored = hasher.Hash(Right);
    }

    // An instance of its own on the one store, as several servers share PostgreSQL.
    // A budget large enough that the locks, not the budget, stop the guesses; the budget's own tests set a small one.
    private CredentialCheck Instance(int hashesPerSecond = 100) =>
        new(hasher, new byte[32], new QelServerOptions { Time = clock, FailedHashesPerSecond = hashesPerSecond }, NullLogger.Instance, new SharedState(server.OpenDatabase()));

    public async Task DisposeAsync() => await server.DisposeAsync();

    private async Task<bool> Login(string address, string password, string name = "#1", long? id = Id, CredentialCheck? on = null)
    {
        var c = on ?? check;
        c.ClientAddress = address;
        return await c.Check(CredentialCheck.InfiniteScope, name, id, id == null ? null : stored, password, _ => Task.CompletedTask) != null;
    }

    [Theory]
    // The guesser far away: locked for the account though the owner plays and the password is remembered.
    [InlineData("203.0.113.9", "203.0.113.9", false)]
    // The owner's own address is trusted: other addresses' failures do not lock it, its IPv4 as mapped into IPv6 too.
    [InlineData("203.0.113.9", Owner, true)]
    [InlineData("203.0.113.9", "::ffff:" + Owner, true)]
    // Failures at the owner's address are that address's own: it locks itself.
    [InlineData(Owner, Owner, false)]
    // Every address of the owner's IPv6 /64 is one subscriber's.
    [InlineData("2001:db8:9:1::99", "2001:db8:7:1::5", true)]
    public async Task Twelve_wrong_then_the_right_password(string guessFrom, string rightFrom, bool passes)
    {
        var ownerAddress = rightFrom.StartsWith("2001:", StringComparison.Ordinal) ? "2001:db8:7:1::1" : Owner;
        Assert.True(await Login(ownerAddress, Right)); // the owner plays: trusted there, and the credential remembered
        for (var i = 0; i < 12; i++) Assert.False(await Login(guessFrom, "guess-" + i, on: i % 2 == 0 ? check : otherInstance));
        var hashes = hasher.Derivations;

        Assert.Equal(passes, await Login(rightFrom, Right));
        Assert.Equal(passes, await Login(rightFrom, Right, on: otherInstance));
        // Refused or not, the password was not hashed: a lock never looks at it, a pass is remembered or trusted.
        Assert.InRange(hasher.Derivations - hashes, 0, passes ? 1 : 0);
        // The lock runs out: 12 failures in a row lock for 2^7 s.
        clock.Now += CredentialCheck.LockFor(12) + TimeSpan.FromMilliseconds(1);
        Assert.True(await Login(rightFrom, Right));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_thousand_guesses_from_200_addresses_over_two_instances_hash_a_handful(bool knownName)
    {
        var before = hasher.Derivations;
        for (var i = 0; i < 1000; i++)
        {
            var name = knownName ? "#1" : "NOBODY";
            Assert.False(await Login($"192.0.2.{i % 200}", "a-guess-" + i, name, knownName ? Id : null, i % 2 == 0 ? check : otherInstance));
            clock.Now += TimeSpan.FromMilliseconds(10);
        }
        // Five free, then one after each lock of 1, 2 and 4 s in the 10 s the guesses took.
        Assert.InRange(hasher.Derivations - before, CredentialCheck.FreeFailures, CredentialCheck.FreeFailures + 4);
        var db = server.OpenDatabase();
        await using var c = await db.OpenAsync();
        var rows = c.Command("SELECT key FROM credential_locks UNION ALL SELECT key FROM credential_failures");
        await using var r = await rows.ExecuteReaderAsync();
        while (await r.ReadAsync()) Assert.DoesNotContain("192.0.2", r.GetString(0)); // keyed hashes only
    }

    [Fact]
    public async Task A_burst_of_guesses_at_once_hashes_no_more_than_the_free_failures()
    {
        var before = hasher.Derivations;
        var guesses = Enumerable.Range(0, 300).Select(i => Task.Run(() => Login($"192.0.2.{i % 200}", "burst-" + i, on: i % 2 == 0 ? check : otherInstance))).ToList();
        await Patience.Default.WaitAsync(Task.WhenAll(guesses), "300 guesses at once");
        Assert.All(guesses, g => Assert.False(g.Result));
        // One full check of a key at a time per instance: two instances may each let one more through before the lock is seen.
        Assert.InRange(hasher.Derivations - before, CredentialCheck.FreeFailures, CredentialCheck.FreeFailures + 2);
    }

    [Fact]
    public async Task The_owners_address_stays_trusted_for_30_days_after_its_last_full_check()
    {
        Assert.True(await Login(Owner, Right));
        for (var i = 0; i < 12; i++) await Login("203.0.113.9", "guess-" + i);
        check.Forget(Id);
        otherInstance.Forget(Id);
        clock.Now += TimeSpan.FromDays(29);
        for (var i = 0; i < 12; i++) await Login("203.0.113.9", "guess-" + i);
        Assert.True(await Login(Owner, Right)); // a full check, trusted: the account's lock is not its own
        clock.Now += TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1);
        for (var i = 0; i < 12; i++) await Login("203.0.113.9", "guess-" + i);
        check.Forget(Id);
        Assert.False(await Login(Owner, Right)); // trust ran out: the owner is one more untrusted address
    }

    [Fact]
    public async Task A_thousand_unknown_name_guesses_a_second_from_64_addresses_hash_no_more_than_the_budget_and_the_owner_still_logs_in()
    {
        check = Instance(4);
        Assert.True(await Login(Owner, Right));
        var before = hasher.Derivations;
        for (var second = 0; second < 3; second++)
        {
            for (var i = 0; i < 1000; i++) Assert.False(await Login($"198.51.100.{100 + i % 64}", "guess", "NOBODY" + i, id: null));
            clock.Now += TimeSpan.FromSeconds(1);
        }
        // Four hashes a second, and one second's worth to start with.
        Assert.InRange(hasher.Derivations - before, 1, 4 * 4);
        Assert.True(await Login(Owner, Right));
        check.Forget(Id);
        Assert.True(await Login(Owner, Right)); // a trusted address's full check is hashed whatever the budget
    }

    [Fact]
    public async Task Wrong_passwords_of_a_known_name_spend_the_budget_that_unknown_names_then_lack()
    {
        check = Instance(4);
        for (var i = 0; i < 4; i++) Assert.False(await Login($"203.0.113.{i}", "wrong"));
        var before = hasher.Derivations;
        Assert.False(await Login("203.0.113.9", "guess", "NOBODY", id: null));
        Assert.False(await Login("203.0.113.9", Right)); // the right password too, from an untrusted address: no hash left
        Assert.Equal(before, hasher.Derivations);
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(await Login("203.0.113.9", Right)); // a success gives its hash back
        Assert.False(await Login("203.0.113.9", "guess", "NOBODY", id: null));
        Assert.Equal(before + 2, hasher.Derivations);
    }
}
