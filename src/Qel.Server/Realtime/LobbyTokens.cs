using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Server.Realtime;

/// <summary>The account a lobby token proved, and its name as registered: the lobby shows that name, never a client's.</summary>
public readonly record struct LobbyPass(long Account, string Name);

/// <summary>
/// Lobby tokens: proof that our server signed the account in, for one check-in from the address it was issued to.
/// A token is its expiry, the account's id, a random nonce, the account's registered name and an HMAC over all of
/// them and the client's address, so any instance on the database can issue one and the room host check it. The
/// room host remembers the tokens that checked in until they expire, and takes none twice.
/// </summary>
public sealed class LobbyTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private const int SecretBytes = 32, MacBytes = 32, NonceBytes = 8, Header = 8 + 8 + NonceBytes + 1;
    private const int MaxNameBytes = 4 * Qel.Net.GameServer.AccountRules.NameMax;
    private readonly byte[] secret;
    private readonly object gate = new();
    private readonly Dictionary<string, long> used = new(StringComparer.Ordinal);

    public LobbyTokens(byte[] secret)
    {
        if (secret.Length < 16) throw new ArgumentException("the secret is too short", nameof(secret));
        this.secret = (byte[])secret.Clone();
    }

    /// <summary>
    /// The secret kept in "lobby-token.key" beside the database, made at first start with mode 0600. An unreadable
    /// or short file is replaced: tokens live 10 minutes, so a new secret only signs the players in again.
    /// </summary>
    public static LobbyTokens ForDatabase(string databasePath, Action<string> log)
    {
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? ".", "lobby-token.key");
        try
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == SecretBytes) return new LobbyTokens(existing);
            log("the lobby token secret was not usable; a new one was made");
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        var fresh = RandomNumberGenerator.GetBytes(SecretBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".new-" + Guid.NewGuid().ToString("N");
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, fileOptions)) f.Write(fresh);
        File.Move(temp, path, overwrite: true);
        return new LobbyTokens(fresh);
    }

    /// <summary>A token for the account's registered name, to check in once from <paramref name="address"/>.</summary>
    public string Issue(long accountId, string accountName, DateTimeOffset now, string address)
    {
        var expiry = (now + Lifetime).ToUnixTimeSeconds();
        var name = Encoding.UTF8.GetBytes(accountName);
        if (name.Length > MaxNameBytes) throw new ArgumentException("the name is too long for a token", nameof(accountName));
        var bytes = new byte[Header + name.Length + MacBytes];
        BinaryPrimitives.WriteInt64BigEndian(bytes, expiry);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(8), accountId);
        RandomNumberGenerator.Fill(bytes.AsSpan(16, NonceBytes));
        bytes[Header - 1] = (byte)name.Length;
        name.CopyTo(bytes, Header);
        Mac(bytes.AsSpan(0, Header + name.Length), address, bytes.AsSpan(Header + name.Length));
        return Base64Url(bytes);
    }

    /// <summary>
    /// The account the token proves for a check-in as <paramref name="playerId"/> from <paramref name="address"/>,
    /// or null: a token of another account or name, another server, another address, past its expiry, or one that
    /// checked in already proves nothing. The service keys sessions by the account, never by the spelling.
    /// </summary>
    public LobbyPass? Redeem(string playerId, string? token, string address, DateTimeOffset now)
    {
        if (Read(playerId, token, address, now, out var mac) is not { } pass) return null;
        var expiry = now.ToUnixTimeSeconds() + (long)Lifetime.TotalSeconds;
        lock (gate)
        {
            if (used.Count >= 1024)
                foreach (var (old, until) in used.Where(u => u.Value <= now.ToUnixTimeSeconds()).ToList()) used.Remove(old);
            // Only a token presented from its own address is spent: a copy sent from elsewhere cannot use up the owner's.
            // Keyed by the MAC, not the text: base64 has more than one spelling of the same bytes.
            if (!used.TryAdd(Convert.ToHexString(mac), expiry)) return null;
        }
        return pass;
    }

    /// <summary>Whether the token was issued by this server for this name and address and has not expired (it is not spent by this).</summary>
    public LobbyPass? Verify(string playerId, string? token, string address, DateTimeOffset now) => Read(playerId, token, address, now, out _);

    private LobbyPass? Read(string playerId, string? token, string address, DateTimeOffset now, out byte[] mac)
    {
        mac = Array.Empty<byte>();
        if (token == null || token.Length > 4 * (Header + MaxNameBytes + MacBytes) / 3 + 4) return null;
        var bytes = FromBase64Url(token);
        if (bytes == null || bytes.Length < Header + MacBytes || bytes.Length != Header + bytes[Header - 1] + MacBytes) return null;
        var expiry = BinaryPrimitives.ReadInt64BigEndian(bytes);
        var id = BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(8));
        if (now.ToUnixTimeSeconds() >= expiry) return null;
        var signed = bytes.AsSpan(0, bytes.Length - MacBytes);
        Span<byte> expected = stackalloc byte[MacBytes];
        Mac(signed, address, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, bytes.AsSpan(signed.Length))) return null;
        mac = bytes[signed.Length..];
        var name = Encoding.UTF8.GetString(bytes, Header, bytes[Header - 1]);
        // The client names itself as it signed in (any case); it is shown as registered.
        return Qel.Net.GameServer.NameFolding.Fold(name) == Qel.Net.GameServer.NameFolding.Fold(playerId) ? new LobbyPass(id, name) : null;
    }

    private void Mac(ReadOnlySpan<byte> signed, string address, Span<byte> into)
    {
        var where = Encoding.UTF8.GetBytes(AddressKey(address));
        var message = new byte[signed.Length + 1 + where.Length];
        signed.CopyTo(message);
        where.CopyTo(message.AsSpan(signed.Length + 1));
        HMACSHA256.HashData(secret, message, into);
    }

    /// <summary>
    /// The address as tokens are bound to it: the credential checks' key, with every loopback address one (a client on
    /// the server's machine may reach HTTP over ::1 and the lobby over 127.0.0.1).
    /// </summary>
    private static string AddressKey(string address) =>
        System.Net.IPAddress.TryParse(address, out var ip) && System.Net.IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip)
            ? "loopback" : CredentialCheck.AddressKey(address);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/') + new string('=', (4 - text.Length % 4) % 4);
        var into = new byte[padded.Length * 3 / 4];
        return Convert.TryFromBase64String(padded, into, out var written) ? into[..written] : null;
    }
}
