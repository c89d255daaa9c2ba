using System.Security.Cryptography;
using System.Text;

namespace Qel.Server;

/// <summary>Salted PBKDF2-SHA256 password hashes with a per-account salt; compared in constant time.</summary>
internal sealed class PasswordHasher
{
    private const int SaltBytes = 16, HashBytes = 32;
    private readonly int iterations;
    private readonly byte[] dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    public PasswordHasher(int iterations) => this.iterations = Math.Max(iterations, QelServerOptions.MinimumPasswordIterations);

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Derive(password, salt, iterations), salt, iterations);
    }

    public static bool Verify(string password, PasswordHash stored)
    {
        var candidate = Derive(password, stored.Salt, stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    /// <summary>Spends the same work as a check, so an unknown name answers no faster than a wrong password.</summary>
    public void Waste(string password) => Derive(password, dummySalt, iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

internal sealed record PasswordHash(byte[] Hash, byte[] Salt, int Iterations);
