using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Server.Realtime;

/// <summary>
/// Lobby tokens: proof that our server signed the account in. A token is the expiry, the account's id and an HMAC
/// over the id, the folded account name and that expiry, so checking it needs no state and is safe from any thread.
/// </summary>
public sealed class LobbyTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private const int SecretBytes = 32, MacBytes = 32;
    private readonly byte[] secret;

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

    /// <summary>A token for the account: its expiry, the account's id and an HMAC over both and the folded name.</summary>
    public string Issue(long accountId, string accountName, DateTimeOffset now)
    {
        var expiry = (now + Lifetime).ToUnixTimeSeconds();
        var bytes = new byte[16 + MacBytes];
        BinaryPrimitives.WriteInt64BigEndian(bytes, expiry);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(8), accountId);
        Mac(accountId, accountName, expiry, bytes.AsSpan(16));
        return Base64Url(bytes);
    }

    /// <summary>
    /// The account id the token proves for this player id, or null: a token of another account, another name, another
    /// server or past its expiry proves nothing. The service keys sessions by this id, never by the spelling.
    /// </summary>
    public long? Account(string playerId, string? token, DateTimeOffset now)
    {
        if (token == null || token.Length != TokenLength) return null;
        Span<byte> bytes = stackalloc byte[16 + MacBytes];
        if (!FromBase64Url(token, bytes)) return null;
        var expiry = BinaryPrimitives.ReadInt64BigEndian(bytes);
        var id = BinaryPrimitives.ReadInt64BigEndian(bytes[8..]);
        if (now.ToUnixTimeSeconds() >= expiry) return null;
        Span<byte> expected = stackalloc byte[MacBytes];
        Mac(id, playerId, expiry, expected);
        return CryptographicOperations.FixedTimeEquals(expected, bytes[16..]) ? id : null;
    }

    /// <summary>Whether the token was issued by this server for this name and has not expired.</summary>
    public bool Check(string playerId, string? token, DateTimeOffset now) => Account(playerId, token, now) != null;

    private const int TokenLength = 64;

    private void Mac(long accountId, string accountName, long expiry, Span<byte> into)
    {
        // Names compare under one folding, so the token does too; the id tells twins apart.
        var name = Encoding.UTF8.GetBytes(Qel.Net.GameServer.NameFolding.Fold(accountName));
        var message = new byte[8 + name.Length + 1 + 8];
        BinaryPrimitives.WriteInt64BigEndian(message, accountId);
        name.CopyTo(message, 8);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(8 + name.Length + 1), expiry);
        HMACSHA256.HashData(secret, message, into);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool FromBase64Url(string text, Span<byte> into)
    {
        var padded = text.Replace('-', '+').Replace('_', '/') + new string('=', (4 - text.Length % 4) % 4);
        return Convert.TryFromBase64String(padded, into, out var written) && written == into.Length;
    }
}
