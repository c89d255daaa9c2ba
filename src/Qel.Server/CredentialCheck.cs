using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// Checks a name and password for every request that acts for an account. A verified check is remembered for a few
/// minutes, keyed by the account and a keyed hash (HMAC) of the password, so a client that sends its password with
/// every request costs one PBKDF2 per account and password, not one per request. Failed checks are throttled per
/// name (known or not, so the lock tells nothing) and per client address; a locked check is answered at once and
/// never hashed. A stored hash made with fewer iterations than today's is made again on the next successful check.
/// The remembered checks and these counters are this instance's own; the failures are also counted in the database
/// (<see cref="SharedState"/>), and a check about to hash is refused when all instances together saw too many.
/// </summary>
internal sealed class CredentialCheck
{
    public const int FreeFailures = 5;
    /// <summary>Failures of one name, on all instances together within 10 to 20 minutes, before its checks are refused.</summary>
    public const int SharedNameFailures = 20;
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);
    private const int MaxEntries = 100_000;

    private sealed record Verified(byte[] Tag, byte[] Salt, DateTimeOffset Until);

    private sealed class Failures
    {
        public int Count;
        public DateTimeOffset LockedUntil;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LoggedAt;
    }

    private readonly PasswordHasher hasher;
    private readonly byte[] secret;
    private readonly QelServerOptions options;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly Dictionary<(string Scope, long Id), Verified> verified = new();
    private readonly Dictionary<string, Failures> failures = new(StringComparer.Ordinal);
    private readonly PartitionedRateLimiter<string> addressFailures;
    private readonly AsyncLocal<string?> clientAddress = new();

    private readonly SharedState? shared;
    private readonly HashBudget failedHashes;

    public CredentialCheck(PasswordHasher hasher, byte[] secret, QelServerOptions options, ILogger log, SharedState? shared = null)
    {
        this.shared = shared;
        this.hasher = hasher;
        this.secret = secret;
        this.options = options;
        this.log = log;
        failedHashes = new HashBudget(options.FailedHashesPerSecond, options.Time);
        addressFailures = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetSlidingWindowLimiter(address,
            _ => new SlidingWindowRateLimiterOptions
            {
                PermitLimit = options.FailedLoginsPerAddress,
                Window = TimeSpan.FromMinutes(10),
                SegmentsPerWindow = 10,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public PasswordHasher Hasher => hasher;

    /// <summary>The address of the client whose request is being answered (set per request by the server).</summary>
    public string? ClientAddress
    {
        get => clientAddress.Value;
        set => clientAddress.Value = value;
    }

    private DateTimeOffset Now => options.Time.GetUtcNow();

    /// <summary>The account whose name and password these are, or null (also while the name or the address is locked).</summary>
    public async Task<Account?> Identify(AccountStore store, string name, string password)
    {
        var normal = AccountNames.Normalise(name);
        if (normal == null || !AccountRules.IsValidPassword(password)) return null;
        var account = await store.FindByName(normal);
        var raised = await Check(InfiniteScope, account is { } known ? "#" + known.Id : NameFolding.Fold(normal), account?.Id, account?.Password, password,
            stronger => store.SetPassword(account!.Id, stronger));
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
    public async Task<PasswordHash?> Check(string scope, string name, long? accountId, PasswordHash? stored, string password, Func<PasswordHash, Task> raise)
    {
        var address = ClientAddress ?? "";
        // A name is locked per address: guesses from elsewhere never lock its owner out.
        var key = scope + ":" + name + "@" + address;

        // The owner's remembered credential passes whatever the guessers did: the locks guard only checks that hash.
        var tag = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(password));
        if (accountId is { } id && stored != null && IsRemembered((scope, id), stored, tag))
        {
            Succeeded(key);
            return stored;
        }
        if (IsLocked(key, address)) return null;
        var sharedFailures = 0;
        if (shared != null)
        {
            var now = Now;
            sharedFailures = await shared.Failures(NameKey(key), now);
            string? why = sharedFailures >= SharedNameFailures ? "name"
                : await shared.Failures(AddressKey(address), now) >= options.FailedLoginsPerAddress ? "address" : null;
            if (why != null)
            {
                log.LogWarning("throttled the credential checks of a {What} after repeated failures on the instances together", why);
                return null;
            }
        }
        bool ok;
        if (accountId == null || stored == null)
        {
            // An unknown name's hash is paid from the shared budget; once it is spent the failure comes unhashed.
            if (failedHashes.TryTake()) await hasher.WasteAsync(password);
            ok = false;
        }
        else
        {
            ok = await hasher.VerifyAsync(password, stored);
            if (!ok) failedHashes.Spend();
        }
        if (!ok)
        {
            log.LogInformation(RefusalSummary.Counted, "refused a wrong name or password");
            Failed(key, address);
            if (shared != null)
            {
                await shared.Fail(NameKey(key), Now);
                await shared.Fail(AddressKey(address), Now);
            }
            return null;
        }
        Succeeded(key);
        if (sharedFailures > 0) await shared!.Forget(NameKey(key));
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

    private static string NameKey(string key) => "name:" + key;

    private static string AddressKey(string address) => "address:" + address;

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

    private bool IsLocked(string key, string address)
    {
        var now = Now;
        string? why = null;
        lock (gate)
        {
            if (failures.TryGetValue(key, out var f) && f.LockedUntil > now)
            {
                if (now - f.LoggedAt >= TimeSpan.FromMinutes(1)) { f.LoggedAt = now; why = "name"; }
                else why = "";
            }
        }
        if (why == "")
        {
            log.LogInformation(RefusalSummary.Counted, "throttled a credential check of a locked name");
            return true;
        }
        // Zero permits only asks whether the address still has any.
        if (why == null && !addressFailures.AttemptAcquire(address, 0).IsAcquired) why = "address";
        if (why == null) return false;
        log.LogWarning("throttled the credential checks of a {What} after repeated failures", why);
        return true;
    }

    private void Failed(string key, string address)
    {
        addressFailures.AttemptAcquire(address, 1).Dispose();
        var now = Now;
        lock (gate)
        {
            if (!failures.TryGetValue(key, out var f))
            {
                if (failures.Count >= MaxEntries)
                    foreach (var (k, old) in failures.Where(p => now - p.Value.LastFailure > MaxLock && p.Value.LockedUntil <= now).ToList()) failures.Remove(k);
                failures[key] = f = new Failures();
            }
            f.Count++;
            f.LastFailure = now;
            if (f.Count > FreeFailures)
                f.LockedUntil = now + TimeSpan.FromSeconds(Math.Min(Math.Pow(2, f.Count - FreeFailures - 1), MaxLock.TotalSeconds));
        }
    }

    private void Succeeded(string key)
    {
        lock (gate) failures.Remove(key);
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
