using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Qel.Server;

/// <summary>
/// Read-only passes for one match: a device asks for one and sends it to its partner in place of its password. A
/// pass is random, bound to its account, kept only in memory (never logged, never stored) and expires; a newer one
/// replaces the older, so each match has its own. Only the partner reads accept it, for that account alone.
/// </summary>
internal sealed class PartnerTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(3);

    private readonly ConcurrentDictionary<long, (byte[] Hash, DateTime Expires)> byAccount = new();
    private readonly TimeProvider time;

    public PartnerTokens(TimeProvider time) => this.time = time;

    public string Issue(long accountId)
    {
        var token = GameApi.Base64Url(RandomNumberGenerator.GetBytes(32));
        byAccount[accountId] = (GameApi.TokenHash(token), time.GetUtcNow().UtcDateTime + Lifetime);
        return token;
    }

    /// <summary>True when <paramref name="token"/> is the account's live pass.</summary>
    public bool Accepts(long accountId, string token)
    {
        if (!GameApi.IsTokenShape(token) || !byAccount.TryGetValue(accountId, out var held)) return false;
        if (held.Expires <= time.GetUtcNow().UtcDateTime)
        {
            byAccount.TryRemove(accountId, out _);
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(held.Hash, GameApi.TokenHash(token));
    }
}
