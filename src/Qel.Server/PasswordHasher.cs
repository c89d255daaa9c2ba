using System.Security.Cryptography;
using System.Text;

namespace Qel.Server;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes with a per-account salt; compared in constant time. The request path uses the
/// async forms: at most one hash per core runs at once, and the requests beyond that wait for a turn without holding a
/// thread, so a burst of first logins neither starves the other requests of threads nor makes every hash slower.
/// </summary>
internal sealed class PasswordHasher
{
    private const int SaltBytes = 16, HashBytes = 32;
    private readonly int iterations;
    private readonly byte[] dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);
    private readonly SemaphoreSlim turns;

    /// <summary>The command line keeps production at no fewer than the minimum; tests may ask for fewer, to run fast.</summary>
    public PasswordHasher(int iterations, int? concurrency = null)
    {
        this.iterations = Math.Max(iterations, 1);
        var n = Math.Max(concurrency ?? Environment.ProcessorCount, 1);
        turns = new SemaphoreSlim(n, n);
    }

    public Task<PasswordHash> HashAsync(string password) => InTurn(() => Hash(password));

    public Task<bool> VerifyAsync(string password, PasswordHash stored) => InTurn(() => Verify(password, stored));

    public Task WasteAsync(string password) => InTurn(() => { Waste(password); return true; });

    private async Task<T> InTurn<T>(Func<T> work)
    {
        await turns.WaitAsync().ConfigureAwait(false);
        try
        {
            // Off the caller's continuation: the request thread that got here is free while the hash runs.
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            turns.Release();
        }
    }

    /// <summary>The iterations of every new hash.</summary>
    public int Iterations => iterations;

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Derive(password, salt, iterations), salt, iterations);
    }

    public bool Verify(string password, PasswordHash stored)
    {
        var candidate = Derive(password, stored.Salt, stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    /// <summary>Spends the same work as a check, so an unknown name answers no faster than a wrong password.</summary>
    public void Waste(string password) => Derive(password, dummySalt, iterations);

    private long derivations;

    /// <summary>PBKDF2 runs of this hasher so far (tests read it to see that a check spent none).</summary>
    internal long Derivations => Interlocked.Read(ref derivations);

    private byte[] Derive(string password, byte[] salt, int iterations)
    {
        Interlocked.Increment(ref derivations);
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
    }
}

internal sealed record PasswordHash(byte[] Hash, byte[] Salt, int Iterations);
