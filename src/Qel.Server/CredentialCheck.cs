using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// Checks a name and password for every request that acts for an account.
/// Failures are counted per account in the database, so across all addresses and all instances: after
/// <see cref="FreeFailures"/> in a row the account is locked for 1 s, then 2 s, 4 s … up to 15 minutes. An address
/// that passed a full check for the account in the last 30 days is trusted for it and counts only its own failures,
/// so guessers elsewhere never lock the owner out where the owner plays; an address with too many failures in ten
/// minutes is locked for every name it has no trust for. A locked check is refused before the password is looked at.
/// Unknown names are counted as accounts are, so a lock tells nothing. Every hash an untrusted check makes is paid
/// from the failed-hash budget first (a success gives it back), and a trusted check that fails pays after.
/// A verified check is remembered for a few minutes, keyed by the account and an HMAC of the password, so a client
/// that sends its password with every request costs one hash per account and password; it is consulted only once
/// the locks let the check through. A stored hash made with fewer iterations than today's is made again on the next
/// successful check.
/// </summary>
internal sealed class CredentialCheck
{
    public const int FreeFailures = 5;
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan TrustLifetime = TimeSpan.FromDays(30);
    /// <summary>A run of failures with none for this long starts again.</summary>
    public static readonly TimeSpan FailuresForgottenAfter = TimeSpan.FromHours(24);
    // Trust is written again only when older than this: a playing client does not write on every request.
    private static readonly TimeSpan TrustRefresh = TimeSpan.FromHours(1);
    private const int MaxEntries = 100_000;

    private sealed record Verified(byte[] Tag, byte[] Salt, DateTimeOffset Until);

    private readonly PasswordHasher hasher;
    private readonly byte[] secret;
    private readonly QelServerOptions options;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly Dictionary<(string Scope, long Id), Verified> verified = new();
    private readonly KeyedGates fullChecks = new();
    private readonly AsyncLocal<string?> clientAddress = new();

    private readonly SharedState shared;
    private readonly HashBudget failedHashes;

    public CredentialCheck(PasswordHasher hasher, byte[] secret, QelServerOptions options, ILogger log, SharedState shared)
    {
        this.shared = shared;
        this.hasher = hasher;
        this.secret = secret;
        this.options = options;
        this.log = log;
        failedHashes = new HashBudget(options.FailedHashesPerSecond, options.Time);
    }

    public PasswordHasher Hasher => hasher;

    /// <summary>The address of the client whose request is being answered (set per request by the server).</summary>
    public string? ClientAddress
    {
        get => clientAddress.Value;
        set => clientAddress.Value = value;
    }

    public DateTimeOffset Now => options.Time.GetUtcNow();

    /// <summary>The account whose name and password these are, or null (also while the name or the address is locked).</summary>
    public async Task<Account?> Identify(AccountStore store, string name, string password)
    {
        var normal = AccountNames.Normalise(name);
        if (normal == null || !AccountRules.IsValidPassword(password)) return null;
        var account = await store.FindByName(normal);
        var raised = await Check(InfiniteScope, account is { } known ? "#" + known.Id : NameFolding.Fold(normal), account?.Id, account?.Password, password,
            stronger => store.SetPassword(account!.Id, stronger), account != null ? store.StandingReadWith(account) : null);
        return raised switch
        {
            null => null,
            { } hash when !ReferenceEquals(hash, account!.Password) => account with { Password = hash },
            _ => account,
        };
    }

    /// <summary>
    /// The same check for an account of another kind (the campaign's, keyed by e-mail): <paramref name="scope"/> keeps
    /// its names and ids apart from the Infinite accounts'. Null when the check fails or is locked; else the stored hash,
    /// or the stronger one made now (<paramref name="raise"/> has stored it).
    /// </summary>
    /// <param name="read">The account's standing, when its own read brought it (<see cref="AccountStore.StandingReadWith"/>).</param>
    public async Task<PasswordHash?> Check(string scope, string name, long? accountId, PasswordHash? stored, string password, Func<PasswordHash, Task> raise,
        (StandingKeys Keys, Standing Standing)? read = null)
    {
        var known = accountId != null && stored != null;
        var address = AddressKey(ClientAddress);
        var id = known ? accountId : null;
        // Taken only when read for this very check, so its keys need not be made again.
        var prefetched = read is { Keys: var k } && k.Scope == scope && k.Name == name && k.AccountId == id && k.Address == address ? read : null;
        var keys = prefetched?.Keys ?? KeysFor(scope, name, id, address);
        // The trust and both locks it may choose between in one read: a remembered check asks the database nothing else.
        var standing = prefetched?.Standing ?? await shared.Standing(keys, Now);
        var trustTag = keys.TrustTag;
        var trustedAt = standing.TrustedAt;
        var trusted = trustedAt is { } at && Now.ToUnixTimeMilliseconds() - at < (long)TrustLifetime.TotalMilliseconds;
        // A trusted address answers for its own failures only; every other check shares the account's count.
        var lockKey = trusted ? keys.PairKey! : keys.NameKey;
        var addressKey = trusted ? null : keys.AddressKey;

        if (Locked(trusted ? standing.PairLock : standing.NameLock, trusted ? null : standing.AddressFailures)) return null;
        var tag = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(password));
        if (known && IsRemembered((scope, accountId!.Value), stored!, tag)) return stored;

        // One full check of a key at a time here: a burst of guesses cannot all pass the lock before the first fails.
        using var turn = await fullChecks.Enter(lockKey);
        if (await Locked(lockKey, addressKey)) return null;
        if (known && IsRemembered((scope, accountId!.Value), stored!, tag)) return stored;
        if (!trusted && !failedHashes.TryTake())
        {
            // Unverified, so no failure of the account's; but an address that floods past the budget is counted.
            log.LogWarning("throttled a credential check: the hashes for failing checks are spent for this second");
            await shared.Fail(addressKey!, Now);
            return null;
        }
        var ok = false;
        if (known) ok = await hasher.VerifyAsync(password, stored!);
        else await hasher.WasteAsync(password);
        if (!ok)
        {
            log.LogInformation(RefusalSummary.Counted, "refused a wrong name or password");
            if (trusted) failedHashes.Spend();
            await Failed(lockKey, addressKey);
            return null;
        }
        if (!trusted) failedHashes.Give();
        await shared.ClearLock(lockKey);
        if (!trusted || Now.ToUnixTimeMilliseconds() - trustedAt!.Value >= (long)TrustRefresh.TotalMilliseconds) await Trust(trustTag!);
        var hash = stored!;
        if (hash.Iterations < hasher.Iterations)
        {
            hash = await hasher.HashAsync(password);
            await raise(hash);
            log.LogInformation("password hash of a {Scope} account raised to {Iterations} iterations", scope, hash.Iterations);
        }
        Remember((scope, accountId!.Value), hash, tag);
        return hash;
    }

    public const string InfiniteScope = "infinite", CampaignScope = "campaign";

    /// <summary>
    /// What the check of <paramref name="name"/> ("#" and the id of a known account) from this request's client looks
    /// up; an unknown account (<paramref name="accountId"/> null) has no trust tag or pair key.
    /// </summary>
    public StandingKeys KeysFor(string scope, string name, long? accountId) => KeysFor(scope, name, accountId, AddressKey(ClientAddress));

    private StandingKeys KeysFor(string scope, string name, long? accountId, string address) =>
        new(scope, name, accountId, address, accountId != null ? Key($"trusted:{scope}#{accountId}@{address}") : null,
            accountId != null ? Key($"pair:{scope}:{name}@{address}") : null, Key($"name:{scope}:{name}"), Key("address:" + address));

    /// <summary>
    /// Trusts the client's address for an account it has just made: the maker is its owner, and so passes the same
    /// full check there.
    /// </summary>
    public Task TrustMaker(string scope, long accountId) => Trust(Key($"trusted:{scope}#{accountId}@{AddressKey(ClientAddress)}"));

    private Task Trust(string tag)
    {
        var now = Now.ToUnixTimeMilliseconds();
        return shared.Trust(tag, now, now - (long)TrustLifetime.TotalMilliseconds);
    }

    /// <summary>Whether the key is locked after its failures in a row, or (for an untrusted check) its address is.</summary>
    private async Task<bool> Locked(string lockKey, string? addressKey) =>
        Locked(await shared.Lock(lockKey), addressKey != null ? await shared.Failures(addressKey, Now) : null);

    /// <summary>Whether this run of failures in a row, or (for an untrusted check) the address's failures, lock the check.</summary>
    private bool Locked((int Failures, long LastFailure)? lockRun, int? addressFailures)
    {
        var now = Now;
        if (lockRun is { } run && run.Failures >= FreeFailures
            && now.ToUnixTimeMilliseconds() < run.LastFailure + (long)LockFor(run.Failures).TotalMilliseconds)
        {
            log.LogWarning("throttled the credential checks of a name after {Count} failures in a row", run.Failures);
            return true;
        }
        if (addressFailures >= options.FailedLoginsPerAddress)
        {
            log.LogWarning("throttled the credential checks of an address after repeated failures");
            return true;
        }
        return false;
    }

    /// <summary>How long the key stays locked after that many failures in a row: 1 s after the fifth, doubling to 15 minutes.</summary>
    public static TimeSpan LockFor(int failures) => failures < FreeFailures ? TimeSpan.Zero
        : TimeSpan.FromSeconds(Math.Min(Math.Pow(2, Math.Min(failures - FreeFailures, 30)), MaxLock.TotalSeconds));

    private async Task Failed(string lockKey, string? addressKey)
    {
        var now = Now;
        await shared.FailInRow(lockKey, now.ToUnixTimeMilliseconds(), (now - FailuresForgottenAfter).ToUnixTimeMilliseconds());
        if (addressKey != null) await shared.Fail(addressKey, now);
    }

    /// <summary>
    /// A keyed hash of what the database keeps (the names and addresses counted or trusted), so none is stored in
    /// the clear.
    /// </summary>
    private string Key(string text) => Convert.ToHexString(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("key:" + text)), 0, 20);

    /// <summary>
    /// The address as its failures and trust are keyed: an IPv4 address as itself (also when it comes mapped into
    /// IPv6), an IPv6 address by its /64, the block one subscriber holds, which privacy addresses rotate within.
    /// </summary>
    public static string AddressKey(string? address) => address == null ? "" : Qel.Net.Transport.AddressGroup.Of(address);

    /// <summary>Drops what was remembered of an account (its password changed).</summary>
    public void Forget(long accountId, string scope = InfiniteScope)
    {
        lock (gate) verified.Remove((scope, accountId));
    }

    private bool IsRemembered((string, long) id, PasswordHash stored, byte[] tag)
    {
        Verified? v;
        lock (gate) verified.TryGetValue(id, out v);
        // The salt changes with every new hash, so a password set elsewhere (a reset, the admin) is never taken for the old one.
        return v != null && v.Until > Now && CryptographicOperations.FixedTimeEquals(v.Tag, tag)
            && CryptographicOperations.FixedTimeEquals(v.Salt, stored.Salt);
    }

    private void Remember((string, long) id, PasswordHash stored, byte[] tag)
    {
        var now = Now;
        lock (gate)
        {
            if (verified.Count >= MaxEntries)
                foreach (var (old, _) in verified.Where(p => p.Value.Until <= now).ToList()) verified.Remove(old);
            if (verified.Count < MaxEntries || verified.ContainsKey(id))
                verified[id] = new Verified(tag, stored.Salt, now + options.CredentialCacheLifetime);
        }
    }

    /// <summary>One holder per key at a time; the others wait their turn. A key's gate goes when nobody holds or waits.</summary>
    private sealed class KeyedGates
    {
        private readonly Dictionary<string, (SemaphoreSlim Gate, int Users)> gates = new(StringComparer.Ordinal);

        public async Task<IDisposable> Enter(string key)
        {
            SemaphoreSlim g;
            lock (gates)
            {
                var (existing, users) = gates.TryGetValue(key, out var e) ? e : (new SemaphoreSlim(1, 1), 0);
                gates[key] = (existing, users + 1);
                g = existing;
            }
            await g.WaitAsync();
            return new Turn(this, key, g);
        }

        private void Leave(string key, SemaphoreSlim g)
        {
            g.Release();
            lock (gates)
            {
                var (_, users) = gates[key];
                if (users == 1) gates.Remove(key);
                else gates[key] = (g, users - 1);
            }
        }

        private sealed class Turn(KeyedGates owner, string key, SemaphoreSlim g) : IDisposable
        {
            private int done;
            public void Dispose()
            {
                if (Interlocked.Exchange(ref done, 1) == 0) owner.Leave(key, g);
            }
        }
    }

    /// <summary>
    /// The secret of the keyed hashes: made at the first start and kept beside the database, readable by its owner only.
    /// </summary>
    public static byte[] LoadOrCreateSecret(string databasePath)
    {
        var path = databasePath + ".secret";
        if (File.Exists(path))
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length >= 32)
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return bytes;
            }
            File.Delete(path);
        }
        var secret = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(path, options))
        {
            f.Write(secret);
            f.Flush(flushToDisk: true);
        }
        return secret;
    }
}
