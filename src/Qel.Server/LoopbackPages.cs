namespace Qel.Server;

/// <summary>
/// The small pages the game links to by default (privacy, community, donations, store, certificates and the
/// makers' links), so that no shipped link of a game on this server leads nowhere. Fixed texts, never built from input.
/// </summary>
internal static class LoopbackPages
{
    private const string Privacy = """
        <p>This game server keeps, in one file on the machine that runs it: each account's name, a salted hash of its
        password (never the password), the e-mail address when the player gives one, the save, scores, season rewards,
        chat messages and reports. It sends nothing to anyone else and shows no advertising. The game keeps its own
        settings and the account password on the player's device, readable by that user only.</p>
        <p>To have an account removed, ask the person who runs this server.</p>
        """;

    private const string Elsewhere = "<p>This server runs on your own machine, so this link has no page of its own here.</p>";

    private static readonly IReadOnlyDictionary<string, (string Title, string Body)> Pages = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["/privacy.html"] = ("Privacy policy", Privacy),
        ["/community.html"] = ("Community", "<p>Meet other players in the galaxy chat, from the home's chat button.</p>"),
        ["/videos.html"] = ("Videos", Elsewhere),
        ["/donate.html"] = ("Donations", "<p>Donations are recorded by the person who runs this server; the game's home shows the totals.</p>"),
        ["/store.html"] = ("Store page", "<p>This copy of the game runs from your own machine; there is no store page to open.</p>"),
        ["/ca.html"] = ("Certificates", "<p>The game talks to this server over your own machine's loopback connection, which needs no certificate.</p>"),
        ["/discord.html"] = ("Discord", Elsewhere),
        ["/patreon.html"] = ("Patreon", Elsewhere),
        ["/steam.html"] = ("Steam", Elsewhere),
        ["/itchio.html"] = ("itch.io", Elsewhere),
        ["/gamejolt.html"] = ("Game Jolt", Elsewhere),
        ["/facebook.html"] = ("Facebook", Elsewhere),
        ["/twitter.html"] = ("Twitter", Elsewhere),
        ["/instagram.html"] = ("Instagram", Elsewhere),
        ["/tiktok.html"] = ("TikTok", Elsewhere),
        ["/twitch.html"] = ("Twitch", Elsewhere),
        ["/links.html"] = ("The makers", Elsewhere),
        ["/other-project.html"] = ("Another project", Elsewhere),
    };

    private static readonly IReadOnlySet<string> CertificateFiles = new HashSet<string>(StringComparer.Ordinal)
    {
        "/ca/root1.pem", "/ca/root2.pem", "/ca/intermediate.pem",
    };

    /// <summary>The page at <paramref name="path"/>: an HTML page, or for a certificate file a plain note.</summary>
    public static bool TryGet(string path, out string text)
    {
        if (Pages.TryGetValue(path, out var page))
        {
            text = $"<!doctype html><meta charset=\"utf-8\"><title>Qel: {page.Title}</title><h1>{page.Title}</h1>\n{page.Body}\n";
            return true;
        }
        // Plain text, not a certificate: a loopback server has none to hand out, and a made-up one must not be trusted.
        text = CertificateFiles.Contains(path) ? "This game server talks over loopback and hands out no certificate.\n" : "";
        return text.Length > 0;
    }
}
