using System.Security.Cryptography;
using System.Text;

namespace Qel.Server;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes with a per-account salt; compared in constant time. The request path uses the
/// async forms, which hand the hash to <see cref="HashWorkers"/>.
/// </summary>
internal sealed class PasswordHasher
{
    private const int SaltBytes = 16, HashBytes = 32;
    private readonly int iterations;
    private readonly byte[] dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    /// <summary>The command line keeps production at no fewer than the minimum; tests may ask for fewer, to run fast.</summary>
    public PasswordHasher(int iterations) => this.iterations = Math.Max(iterations, 1);

    public Task<PasswordHash> HashAsync(string password) => HashWorkers.Run(() => Hash(password));

    public Task<bool> VerifyAsync(string password, PasswordHash stored) => HashWorkers.Run(() => Verify(password, stored));

    public Task WasteAsync(string password) => HashWorkers.Run(() => { Waste(password); return true; });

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

/// <summary>
/// The threads that hash, one per core for the whole process: a burst of first logins then costs about
/// (logins ÷ cores) × one hash, the hashes beyond that wait in the queue without holding a thread, and the thread
/// pool stays free for every other request instead of being filled with hashes until it grows.
/// </summary>
internal static class HashWorkers
{
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Queue = CreateWorkers();

    public static Task<T> Run<T>(Func<T> work)
    {
        // Completed off the hashing thread, so the request goes on elsewhere and the thread takes the next hash.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private static System.Collections.Concurrent.BlockingCollection<Action> CreateWorkers()
    {
        var queue = new System.Collections.Concurrent.BlockingCollection<Action>();
        for (var i = 0; i < Environment.ProcessorCount; i++)
            new Thread(() => { foreach (var work in queue.GetConsumingEnumerable()) work(); })
            {
                IsBackground = true,
                Name = "password hash " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }.Start();
        return queue;
    }
}
