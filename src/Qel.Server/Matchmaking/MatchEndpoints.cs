/*
 * Translates the matchmaker's form posts into calls on the shared MatchRegistry and its results
 * back into reply text. The registry holds the state and decides who may do what; the handlers
 * here parse fields and choose the reply word. A registry refusal still travels as an Ok reply
 * with the refusal in its body, whereas a malformed match number throws.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server.Matchmaking;

/// <summary>The matchmaker's five posts over <see cref="MatchRegistry"/>, each for a signed-in campaign account.</summary>
internal sealed class MatchEndpoints
{
    private readonly MatchRegistry registry;
    private readonly CampaignServices campaign;
    private readonly ILogger log;

    public MatchEndpoints(MatchRegistry registry, CampaignServices campaign, ILogger log)
    {
        this.registry = registry;
        this.campaign = campaign;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [MatchWire.Create] = campaign.Authenticated((account, form) => Task.FromResult(Create(account, form))),
        [MatchWire.List] = campaign.Authenticated((_, form) => Task.FromResult(List(form))),
        [MatchWire.Join] = campaign.Authenticated((_, form) => Task.FromResult(Join(form))),
        [MatchWire.Destroy] = campaign.Authenticated((account, form) => Task.FromResult(Destroy(account, form))),
        [MatchWire.Heartbeat] = campaign.Authenticated((account, form) => Task.FromResult(Heartbeat(account, form))),
    };

    /// <summary>
    /// The host's address is taken from the request itself, not from a field; only the port is
    /// posted. The new id goes on the second line, after the created word, because the host must
    /// send it with heartbeats and destroy.
    /// </summary>
    private Reply Create(CampaignAccountRow account, Form form)
    {
        var id = registry.Create(account.Id, form.Required(MatchWire.NameField), form.Int(MatchWire.SizeField), form.Optional(MatchWire.PasswordField),
            form.RemoteAddress, form.Int(MatchWire.PortField));
        if (id is not { } made) return Reply.Ok(MatchWire.Refused);
        log.LogInformation("match {Id} created by campaign account {Account}", made, account.Id);
        return Reply.Ok(MatchWire.Created + "\n" + made.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The first line is the matches word, followed by one line per match, so an empty page is that
    /// word alone. Private matches are included only when the field is exactly "1".
    /// </summary>
    private Reply List(Form form)
    {
        var listed = registry.List(form.Int(MatchWire.PageField), form.Int(MatchWire.PageSizeField), form.Optional(MatchWire.FilterField),
            form.Optional(MatchWire.PrivateField) == "1");
        return Reply.Ok(string.Join("\n", listed.Select(m => MatchWire.Entry(m.Id, m.Current, m.Max, m.Name)).Prepend(MatchWire.Matches)));
    }

    private Reply Join(Form form)
    {
        var result = registry.Join(MatchId(form), form.Optional(MatchWire.PasswordField));
        // A null Refusal means the seat was taken, and the reply is then three lines: the joined
        // word, address and port.
        return Reply.Ok(result.Refusal ?? string.Join("\n", MatchWire.Joined, result.Address, result.Port.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The registry returns null on success, so the destroyed word stands in for it; otherwise its
    /// reason is sent.
    /// </summary>
    private Reply Destroy(CampaignAccountRow account, Form form) => Reply.Ok(registry.Destroy(MatchId(form), account.Id) ?? MatchWire.Destroyed);

    private Reply Heartbeat(CampaignAccountRow account, Form form)
    {
        // The player counts are read before the match number, so an unreadable count is answered
        // as refused. The registry then checks that max equals the match's size and current lies
        // from 0 to max.
        if (!MatchWire.TryPlayers(form.Required(MatchWire.PlayersField), out var current, out var max)) return Reply.Ok(MatchWire.Refused);
        return Reply.Ok(registry.Heartbeat(MatchId(form), account.Id, current, max) ?? MatchWire.Alive);
    }

    /// <summary>
    /// Accepts digits only, within the range of a ulong; a sign, a space or an overflow raises the
    /// exception.
    /// </summary>
    private static ulong MatchId(Form form) =>
        ulong.TryParse(form.Required(MatchWire.MatchField), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id
            : throw new MalformedRequestException($"field '{MatchWire.MatchField}' is not a match number");
}
