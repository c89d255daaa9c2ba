/*
 * Trades an account name and password, posted as a form, for a lobby token. Posts maps the
 * endpoint's key to Issue, which checks the form, has the store identify the account, reads the
 * lobby's port and only then has the token made from the registered name, the current time and the
 * form's remote address. A failed sign-in and a lobby that is not listening get the same error
 * reply.
 */
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;
using Qel.Net.Rooms;

namespace Qel.Server.Realtime;

/// <summary>
/// Issues a lobby token to a signed-in account, for its registered name and the address that asked, with the port its
/// lobby listens on. The token is never logged.
/// </summary>
internal sealed class LobbyTokenEndpoint
{
    private readonly AccountStore store;
    private readonly PasswordHasher hasher;
    private readonly LobbyTokens tokens;
    private readonly Func<int> lobbyPort;
    private readonly TimeProvider time;
    private readonly ILogger log;

    public LobbyTokenEndpoint(AccountStore store, PasswordHasher hasher, LobbyTokens tokens, Func<int> lobbyPort, TimeProvider time, ILogger log)
    {
        this.store = store;
        this.hasher = hasher;
        this.tokens = tokens;
        this.lobbyPort = lobbyPort;
        this.time = time;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [LobbyTokenWire.Endpoint] = Issue,
    };

    private async Task<Reply> Issue(Form form)
    {
        var name = form.Required(Fields.Name);
        var password = form.Required(Fields.Password);
        var version = form.Optional(Fields.AppVersion);
        // Checked before the account lookup, so a malformed form costs no password check.
        if (version.Length > 64 || version.Any(char.IsControl)) throw new MalformedRequestException("app version is not a version");
        var account = await store.Identify(name, password, hasher);
        if (account == null) return Reply.Ok(Replies.Error);
        // Asked for on each request, since the port can change while the server runs; 0 means not
        // listening.
        var port = lobbyPort();
        if (port == 0)
        {
            log.LogWarning("lobby token asked for while the lobby is not listening");
            return Reply.Ok(Replies.Error);
        }
        log.LogInformation("lobby token issued to account {Id}", account.Id);
        return Reply.Ok(LobbyTokenWire.Reply(tokens.Issue(account.Id, account.Name, time.GetUtcNow(), form.RemoteAddress), port));
    }
}
