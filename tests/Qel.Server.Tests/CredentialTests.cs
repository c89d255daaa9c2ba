using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>Credential checks: one hash per account and password, throttled failures, names that cannot pass for others.</summary>
public sealed class CredentialTests : IAsyncLifetime
{
    private const string Name = "Keeper", Password = "kept-secret";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.Time = clock);
        device = new TestWorld(server.Server.BaseAddress);
        Assert.Equal(Replies.AccountCreated, (await device.Http.Register(Name, Password, "1.0").Done()).Text);
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    private long Hashes => server.Server.Hasher.Derivations;

    private async Task<string> Pull(string name, string password) => (await device.Http.PullSave(name, password, "1.0").Done()).Text;

    [Fact]
    public async Task A_verified_password_is_not_hashed_again_until_it_changes_or_the_memory_runs_out()
    {
        Assert.Contains(",", await Pull(Name, Password));
        var before = Hashes;
        for (var i = 0; i < 5; i++) Assert.Contains(",", await Pull(Name, Password));
        Assert.Equal(before, Hashes);

        Assert.Equal(Replies.Error, await Pull(Name, "another-one")); // a wrong password is always hashed
        Assert.Equal(before + 1, Hashes);

        clock.Now += TimeSpan.FromMinutes(6);
        Assert.Contains(",", await Pull(Name, Password));
        Assert.Equal(before + 2, Hashes);

        // A new password (a reset, here written as the reset writes it) makes the remembered one worthless at once.
        await server.Store.SetPassword((await server.Store.FindByName(Name))!.Id, await server.Server.Hasher.HashAsync("new-secret"));
        Assert.Equal(Replies.Error, await Pull(Name, Password));
        Assert.Contains(",", await Pull(Name, "new-secret"));
    }

    [Fact]
    public async Task A_request_reads_its_account_once_the_ban_check_s_read_serving_its_credential_check()
    {
        var looked = await server.Store.LookUpForRequest(Name);
        // Changed behind the server's back between the two: a request that read the account twice would see it.
        server.Execute("UPDATE accounts SET created_at = 'changed' WHERE name = $n", ("$n", Name));
        Assert.Same(looked, await server.Store.FindByName(Name));
        // Only once: a later look-up in the same request reads the row again.
        Assert.Equal("changed", (await server.Store.FindByName(Name))!.CreatedAt);
    }

    [Fact]
    public async Task A_name_that_changes_hands_is_checked_as_its_new_account_and_not_with_the_old_one_s_lock()
    {
        // The server reads a name's standing with the id it last had; here the id changes under it.
        Assert.Equal(Replies.AccountCreated, (await device.Http.Register("Other", "other-secret", "1.0").Done()).Text);
        for (var i = 0; i < CredentialCheck.FreeFailures + 1; i++) await device.Http.Login(Name, "not-the-one", "1.0").Done();
        Assert.Equal(Replies.Error, await Pull(Name, Password));

        server.Execute("DELETE FROM accounts WHERE name = $n", ("$n", Name));
        Assert.Equal(Replies.AccountCreated, (await device.Http.Register(Name, "new-owner-1", "1.0").Done()).Text);

        Assert.Contains(",", await Pull(Name, "new-owner-1"));
        Assert.Equal(Replies.Error, await Pull(Name, Password));
    }

    [Theory]
    [InlineData(Name)]
    [InlineData("Nobody")]
    public async Task After_five_failures_a_name_is_locked_answers_Error_without_a_hash_and_opens_again_later(string name)
    {
        for (var i = 0; i < CredentialCheck.FreeFailures + 1; i++)
            Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await device.Http.Login(name, "not-the-one", "1.0").Done(), out _));
        var before = Hashes;

        // Locked: even the right password is not looked at, for a known and an unknown name alike.
        var locked = await device.Http.Login(name, Password, "1.0").Done();
        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(locked, out _));
        Assert.Equal(Replies.Error, await Pull(name, Password));
        Assert.Equal(before, Hashes);
        Assert.Contains("throttled the credential checks of a name", server.LogText);

        clock.Now += TimeSpan.FromSeconds(2);
        if (name == Name)
        {
            Assert.Contains(",", await Pull(name, Password));
            // A success starts the count again.
            Assert.Equal(Replies.Error, await Pull(name, "not-the-one"));
            Assert.Contains(",", await Pull(name, Password));
        }
        else Assert.Equal(Replies.Error, await Pull(name, Password));
        Assert.Equal(name == Name ? before + 2 : before + 1, Hashes);
    }

    [Fact]
    public async Task Failures_from_one_address_lock_it_for_the_names_it_has_no_trust_for_and_not_for_its_own_players()
    {
        await using var strict = await TestServer.StartAsync(o => o.FailedLoginsPerAddress = 3);
        using var client = new TestWorld(strict.Server.BaseAddress);
        await client.Http.Register("Newcomer", "newcomer-pass", "1.0").Done();
        strict.Execute("DELETE FROM trusted_addresses"); // as if made elsewhere
        await client.Http.Register("Honest", "honest-pass", "1.0").Done(); // made here: trusted here
        foreach (var name in new[] { "Guess1", "Guess2", "Guess3" }) await client.Http.Login(name, "guessing", "1.0").Done();
        var before = strict.Server.Hasher.Derivations;

        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await client.Http.Login("Newcomer", "newcomer-pass", "1.0").Done(), out _));
        Assert.Equal(before, strict.Server.Hasher.Derivations);
        Assert.Contains("throttled the credential checks of an address", strict.LogText);
        Assert.Contains(",", (await client.Http.PullSave("Honest", "honest-pass", "1.0").Done()).Text);
    }

    [Fact]
    public async Task Registrations_per_address_are_capped_per_hour()
    {
        await using var strict = await TestServer.StartAsync(o => o.RegistrationsPerAddressPerHour = 2);
        using var client = new TestWorld(strict.Server.BaseAddress);
        Assert.Equal(RegisterReply.Created, InfiniteReplies.ReadRegister(await client.Http.Register("First1", "password-1", "1.0").Done()));
        Assert.Equal(RegisterReply.Created, InfiniteReplies.ReadRegister(await client.Http.Register("Second", "password-2", "1.0").Done()));

        var third = await client.Http.Register("Third", "password-3", "1.0").Done();

        Assert.Equal((429, RegisterReply.ConnectionFailure), (third.StatusCode, InfiniteReplies.ReadRegister(third)));
        Assert.Null(await strict.Store.FindByName("Third"));
        Assert.Contains("refused a registration", strict.LogText);
    }

    [Theory]
    [InlineData("alice\u200b01")]   // zero-width space (format)
    [InlineData("\u202eecila1")]    // right-to-left override
    [InlineData("ali\u00adce01")]   // soft hyphen
    [InlineData("alice\ue00001")]   // private use
    [InlineData("alice\ud80001")]   // lone surrogate: reaches the server as a replacement character
    [InlineData("alice\u000701")]   // control
    public async Task Names_with_invisible_characters_are_refused(string name)
    {
        Assert.Equal(Replies.InvalidNameOrPassword, (await device.Http.Register(name, "password-ok", "1.0").Done()).Text);
        Assert.Equal(Replies.Error, (await device.Http.Login(name, "password-ok", "1.0").Done()).Text);
    }

    [Fact]
    public async Task Names_are_kept_in_nfc_so_a_decomposed_spelling_is_the_same_name()
    {
        Assert.Equal(Replies.AccountCreated, (await device.Http.Register("Ame\u0301lie", "password-ok", "1.0").Done()).Text);
        Assert.Equal("Am\u00e9lie", (await server.Store.FindByName("Am\u00e9lie"))!.Name);
        Assert.Equal(Replies.Exists, (await device.Http.Register("Am\u00e9lie", "other-password", "1.0").Done()).Text);
        Assert.Contains(",", await Pull("Ame\u0301lie", "password-ok"));
    }

    [Theory]
    [InlineData(Password, false, Replies.AccountCreated)]   // the reply was lost: the same player tries again
    [InlineData("other-password", false, Replies.Exists)]
    [InlineData(Password, true, Replies.Exists)]            // an account already played is never "created" again
    public async Task Registering_an_existing_name_again(string password, bool played, string reply)
    {
        if (played) Assert.Null((await device.Http.PostScore(Name, Password, 40, "1.0", "1", "0").Done()).Error);
        Assert.Equal(reply, (await device.Http.Register(Name, password, "1.0").Done()).Text);
        Assert.Equal(1, CountAccounts());
    }

    [Fact]
    public async Task A_hash_with_fewer_iterations_is_made_again_at_the_next_login()
    {
        Assert.Equal(TestServer.FastIterations, StoredIterations());
        await server.RestartAsync(o => { o.Time = clock; o.PasswordIterations = 2 * TestServer.FastIterations; });
        device.Http.BaseAddress = server.Server.BaseAddress;

        await device.Http.DeviceLogout(Name, Password, "1.0").Done();
        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await device.Http.Login(Name, Password, "1.0").Done(), out _));

        Assert.Equal(2 * TestServer.FastIterations, StoredIterations());
        Assert.Contains("raised to 2000 iterations", server.LogText);
        await server.RestartAsync(o => o.Time = clock);
        device.Http.BaseAddress = server.Server.BaseAddress;
        Assert.Contains(",", await Pull(Name, Password));
    }

#if !QEL_POSTGRES
    [Fact]
    public void The_keyed_hash_secret_is_made_once_and_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = server.DatabasePath + ".secret";
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(File.ReadAllBytes(path), CredentialCheck.LoadOrCreateSecret(server.DatabasePath));
    }
#endif

    private int StoredIterations() => Scalar("SELECT password_iterations FROM accounts WHERE name = 'Keeper'");

    private int CountAccounts() => Scalar("SELECT COUNT(*) FROM accounts");

    private int Scalar(string sql)
    {
        return Convert.ToInt32(server.Scalar(sql), System.Globalization.CultureInfo.InvariantCulture);
    }
}
