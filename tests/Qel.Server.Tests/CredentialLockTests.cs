using Microsoft.Extensions.Logging.Abstractions;

namespace Qel.Server.Tests;

/// <summary>
/// Locks that stop guessers and never the owner: a lock is keyed by name and address together, a remembered good
/// credential passes whatever the lock, and unknown names and failed checks hash from one budget for all clients.
/// The checks are driven directly, from as many client addresses as an attack uses.
/// </summary>
public sealed class CredentialLockTests
{
    private const string Owner = "OWNER", Right = "the-owners-pw";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private readonly PasswordHasher hasher = new(10);
    private readonly CredentialCheck check;
    private readonly PasswordHash stored;

    public CredentialLockTests()
    {
        check = new CredentialCheck(hasher, new byte[32], new QelServerOptions { Time = clock, FailedHashesPerSecond = 4 }, NullLogger.Instance);
        stored = hasher.Hash(Right);
    }

    private async Task<bool> Login(string address, string password, string name = Owner, long? id = 1)
    {
        check.ClientAddress = address;
        return await check.Check(CredentialCheck.InfiniteScope, name, id, id == null ? null : stored, password, _ => Task.CompletedTask) != null;
    }

    [Fact]
    public async Task Twenty_wrong_logins_from_twenty_addresses_lock_the_guessers_and_not_the_playing_owner_nor_a_fresh_login()
    {
        Assert.True(await Login("10.0.0.1", Right)); // the owner plays: the credential is remembered
        for (var a = 0; a < 20; a++)
            for (var i = 0; i < 20; i++)
                await Login($"192.0.2.{a}", "a-guess-" + i);
        // Each guessing address is locked for the name: its next guess is not even hashed...
        var hashes = hasher.Derivations;
        Assert.False(await Login("192.0.2.3", "one-more-guess"));
        Assert.Equal(hashes, hasher.Derivations);
        // ...while the owner's playing session goes on on its remembered credential...
        Assert.True(await Login("10.0.0.1", Right));
        Assert.Equal(hashes, hasher.Derivations);
        // ...and, the credential forgotten (a restart), the owner's addresses log in with a fresh hash.
        check.Forget(1);
        Assert.True(await Login("10.0.0.1", Right));
        Assert.True(await Login("10.0.0.2", Right));
    }

    [Fact]
    public async Task A_thousand_unknown_name_guesses_a_second_from_64_addresses_hash_no_more_than_the_budget_and_the_owner_still_logs_in()
    {
        Assert.True(await Login("10.0.0.1", Right));
        var before = hasher.Derivations;
        for (var second = 0; second < 3; second++)
        {
            for (var i = 0; i < 1000; i++) Assert.False(await Login($"198.51.100.{i % 64}", "guess", "NOBODY" + i, id: null));
            clock.Now += TimeSpan.FromSeconds(1);
        }
        // Four hashes a second, and one second's worth to start with.
        Assert.InRange(hasher.Derivations - before, 1, 4 * 4);
        Assert.True(await Login("10.0.0.1", Right));
        clock.Now += TimeSpan.FromMinutes(6);
        Assert.True(await Login("10.0.0.1", Right)); // a fresh login of a known name is hashed whatever the budget
    }

    [Fact]
    public async Task Wrong_passwords_of_a_known_name_spend_the_budget_that_unknown_names_then_lack()
    {
        for (var i = 0; i < 4; i++) Assert.False(await Login($"203.0.113.{i}", "wrong"));
        var before = hasher.Derivations;
        Assert.False(await Login("203.0.113.9", "guess", "NOBODY", id: null));
        Assert.Equal(before, hasher.Derivations);
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.False(await Login("203.0.113.9", "guess", "NOBODY", id: null));
        Assert.Equal(before + 1, hasher.Derivations);
    }
}
