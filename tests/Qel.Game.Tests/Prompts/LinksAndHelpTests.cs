/*
 * Tests the buttons that open outside pages and the paged help on certificates, both reached from
 * the links panel. Link tests look at the addresses recorded in the platform's OpenedUrls, and one
 * test compares the shipped settings with the code's keys and the two README tables. Help opens a
 * home and returns the help component, its panel and its pages for the tests that turn pages. Page
 * changes take game time, so those tests advance past the closing clip or past PageChangeSeconds
 * before they look.
 */
using System.Runtime.CompilerServices;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Storage;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Prompts;

/// <summary>The links panel, the outside pages it opens and the help on secure connections.</summary>
public sealed class LinksAndHelpTests
{
    private const float Frame = 1f / 60f;
    private const float PastFade = 2f;

    /// <summary>
    /// Each label, with " Link" added, is the name of a button in the panel, and the page is the
    /// end of the address shipped in its setting.
    /// </summary>
    [Theory]
    [InlineData("Privacy Policy", "privacy.html")]
    [InlineData("Store Page", "store.html")]
    [InlineData("Reddit", "community.html")]
    [InlineData("YouTube", "videos.html")]
    [InlineData("Discord", "discord.html")]
    [InlineData("PayPal", "donate.html")]
    [InlineData("Patreon", "patreon.html")]
    [InlineData("Steam", "steam.html")]
    [InlineData("itch.io", "itchio.html")]
    [InlineData("Game Jolt", "gamejolt.html")]
    [InlineData("Facebook", "facebook.html")]
    [InlineData("Twitter", "twitter.html")]
    [InlineData("Instagram", "instagram.html")]
    [InlineData("TikTok", "tiktok.html")]
    [InlineData("Twitch", "twitch.html")]
    [InlineData("Kevardo Games", "links.html")]
    [InlineData("Project Morvask", "other-project.html")]
    public void Each_link_button_opens_its_shipped_page_in_the_browser(string label, string page)
    {
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(reviewCount: 0));
        // The links button is tapped only after the opening fade has had time to finish.
        home.Game.Advance(PastFade);
        home.Game.Tap(home.Find(StartingScene.LinksButtonName));
        var panel = home.Find(StartingScene.LinksPanelName);
        Assert.True(home.Shown(panel));
        home.Game.Advance(0.3f); // past the pop-up
        home.Game.Tap(home.Child(panel, label + " Link"));
        // Compares the whole list, so a tap that opened a second page would fail too.
        Assert.Equal(new[] { "http://127.0.0.1:5080/" + page }, home.Game.World.Platform.OpenedUrls);
    }

    [Fact]
    public void A_link_follows_its_setting_and_a_missing_setting_opens_nothing()
    {
        // These values replace the shipped ones. The null entry stands for a setting that is
        // missing.
        using var home = PromptsHome.Open(settings: new Dictionary<string, string?>
        {
            ["discordInviteUrl"] = "https://discord.example/invite/qel",
            ["twitchUrl"] = null,
        });
        home.Game.Do(() =>
        {
            var links = home.Get<websiteLinks>();
            links.DiscordChannel();
            // With no address the call opens nothing and does not throw, and the log gets a
            // warning that names the key, so the list below holds only the Discord address.
            links.TwitchWebPage();
        });
        Assert.Equal(new[] { "https://discord.example/invite/qel" }, home.Game.World.Platform.OpenedUrls);
        Assert.Contains(home.Game.LogLines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("twitchUrl"));
    }

    [Fact]
    public void Every_link_setting_ships_on_loopback_and_is_in_both_settings_tables()
    {
        // The 17 link keys and the four certificate keys make 21 settings to check.
        var keys = websiteLinks.Keys.Values.Concat(new[]
        {
            SSLCertificateTutorial.CertificatesPageKey, SSLCertificateTutorial.FirstRootKey,
            SSLCertificateTutorial.SecondRootKey, SSLCertificateTutorial.IntermediateKey,
        }).ToList();
        Assert.Equal(17, websiteLinks.Keys.Count);
        // Sorting both sides makes this a comparison of content: each button's operation needs a
        // key, and each key needs a button.
        Assert.Equal(StartingScene.LinkButtons.Select(b => b.Operation).Order(), websiteLinks.Keys.Keys.Order());

        // The second argument answers null for every name, so variables set on the machine cannot
        // replace the values in the file.
        var shipped = GameConfig.Load(Repo("assets", "settings", "game-settings.json"), _ => null);
        var settingsReadme = File.ReadAllLines(Repo("assets", "settings", "README.md"));
        var readme = File.ReadAllLines(Repo("README.md"));
        // To pass, a new key needs a loopback address in the settings file and, in each README,
        // one line with both the key and its environment name in backquotes.
        foreach (var key in keys)
        {
            Assert.True(shipped.TryGet(key, out var url), key);
            Assert.StartsWith("http://127.0.0.1:5080/", url);
            foreach (var table in new[] { settingsReadme, readme })
                Assert.Contains(table, l => l.Contains($"`{key}`") && l.Contains($"`{GameConfig.EnvName(key)}`"));
        }
        // Distinct addresses: two buttons sharing one would be a wiring slip.
        Assert.Equal(keys.Count, keys.Select(k => shipped.Get(k)).Distinct().Count());
    }

    [Fact]
    public void The_links_panel_pops_down_on_close_and_its_help_button_opens_the_certificate_help()
    {
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(reviewCount: 0));
        home.Game.Advance(PastFade);
        var panel = home.Find(StartingScene.LinksPanelName);
        home.Game.Tap(home.Find(StartingScene.LinksButtonName));
        home.Game.Advance(0.3f);
        home.Game.Tap(home.Child(panel, StartingScene.CertificateHelpButtonName));
        var help = home.Find(StartingScene.CertificateHelpPanelName);
        Assert.True(home.Shown(help));
        // Drawn over the links panel it was opened from.
        Assert.True(home.Game.Do(() => help.Transform.Parent!.GetSiblingIndex() > panel.Transform.GetSiblingIndex()));

        // The help is still open over the links panel here, and closing the links panel works all
        // the same.
        home.Click(home.Child(panel, "Close Button"));
        Assert.Equal("PopDown", home.Triggers(panel).Last());
        home.Game.Advance(StandardClips.PanelSeconds + 2 * Frame);
        Assert.False(home.Shown(panel));
    }

    // ---- certificate help ----

    private static (PromptsHome home, SSLCertificateTutorial help, GameObject panel, List<GameObject> pages) Help(Dictionary<string, string?>? settings = null)
    {
        // The caller owns the returned home and must dispose it, which the tests do with a using
        // on it.
        var home = PromptsHome.Open(settings: settings);
        var panel = home.Find(StartingScene.CertificateHelpPanelName);
        // The component sits on the panel's parent, so it is not on the object that goes inactive
        // when the help closes.
        var help = home.Game.Do(() => panel.Transform.Parent!.GameObject.GetComponent<SSLCertificateTutorial>()!);
        // All direct children of the panel are taken as pages, so adding any other child to the
        // panel would break the page counts.
        var pages = home.Game.Do(() => panel.Transform.Children.Select(c => c.GameObject).ToList());
        return (home, help, panel, pages);
    }

    /// <summary>
    /// Reads each page's own active flag, which can be true while the panel around it is closed.
    /// That lets tests see which page is ready for the next opening.
    /// </summary>
    private static IEnumerable<bool> ShownPages(PromptsHome home, List<GameObject> pages) => pages.Select(p => home.Game.Do(() => p.ActiveSelf));

    [Fact]
    public void The_help_turns_its_pages_0_48_s_apart_closes_after_the_last_and_reopens_at_the_first()
    {
        var (home, help, panel, pages) = Help();
        using var _ = home;
        Assert.Equal(StartingScene.CertificateHelpPages.Count, pages.Count);
        Assert.False(home.Shown(panel));
        home.Game.Do(help.EnableSSLCertificateTutorial);
        Assert.True(home.Shown(panel));
        Assert.Equal(pages.Select((_, i) => i == 0), ShownPages(home, pages));

        for (var i = 1; i < pages.Count; i++)
        {
            home.Click(home.Child(pages[i - 1], "Next Button"));
            home.Click(home.Child(pages[i - 1], "Next Button")); // a second press while the page changes is ignored
            // The index moves on at the press, before the next page can be seen, and the second
            // press has not moved it again.
            Assert.Equal(i, home.Game.Do(() => help.index));
            Assert.Equal("PopDown", home.Triggers(pages[i - 1]).Last());
            home.Game.Advance(StandardClips.PanelSeconds + 2 * Frame);
            // Between the two pages there is a short gap: the old one has finished closing and the
            // next is not active yet.
            Assert.False(home.Game.Do(() => pages[i - 1].ActiveSelf));
            Assert.False(home.Game.Do(() => pages[i].ActiveSelf));
            // Together with the advance above, this adds up to PageChangeSeconds plus two frames,
            // just past the moment the next page appears.
            home.Game.Advance(SSLCertificateTutorial.PageChangeSeconds - StandardClips.PanelSeconds);
            Assert.Equal(pages.Select((_, j) => j == i), ShownPages(home, pages));
        }

        // On the last page the same button closes the whole panel, and the index goes back to 0 at
        // once.
        home.Click(home.Child(pages[^1], "Next Button"));
        Assert.Equal(0, home.Game.Do(() => help.index));
        Assert.Equal("PopDown", home.Triggers(panel).Last());
        home.Game.Advance(StandardClips.PanelSeconds + 2 * Frame);
        Assert.False(home.Shown(panel));
        // The reset to the first page is checked while the panel is still closed, after a full
        // page change has had time to run.
        home.Game.Advance(SSLCertificateTutorial.PageChangeSeconds);
        Assert.Equal(pages.Select((_, i) => i == 0), ShownPages(home, pages));

        home.Game.Do(help.EnableSSLCertificateTutorial);
        Assert.True(home.Shown(pages[0]));
    }

    [Fact]
    public void Opening_the_open_help_keeps_its_page_and_closing_midway_starts_over()
    {
        var (home, help, panel, pages) = Help();
        using var _ = home;
        home.Game.Do(help.EnableSSLCertificateTutorial);
        // Moves to the second page, so that a reset by the next opening call would show.
        home.Game.Do(help.NextSSLPage);
        home.Game.Advance(SSLCertificateTutorial.PageChangeSeconds + 2 * Frame);
        Assert.True(home.Shown(pages[1]));

        // Calling this on a help that is already open must leave both the index and the visible
        // page alone.
        home.Game.Do(help.EnableSSLCertificateTutorial);
        Assert.Equal(1, home.Game.Do(() => help.index));
        Assert.True(home.Shown(pages[1]));

        // Starts the change to the third page, which is still pending when the close button is
        // pressed.
        home.Game.Do(help.NextSSLPage);
        home.Click(home.Child(pages[1], "Close Button")); // closed while page 3 is on its way
        // Waits until the pending change would have come. It must neither bring up the third page
        // nor undo the return to the first.
        home.Game.Advance(SSLCertificateTutorial.PageChangeSeconds + 2 * Frame);
        Assert.False(home.Shown(panel));
        Assert.Equal(pages.Select((_, i) => i == 0), ShownPages(home, pages));
        home.Game.Do(help.EnableSSLCertificateTutorial);
        Assert.Equal(pages.Select((_, i) => i == 0), pages.Select(home.Shown));
    }

    [Fact]
    public void The_last_page_links_the_four_certificate_settings()
    {
        // Four different addresses, so that a button wired to the wrong setting shows up in the
        // list at the end.
        var (home, help, _, pages) = Help(new Dictionary<string, string?>
        {
            ["certificateAuthorityUrl"] = "https://ca.example/certs",
            ["certificateRoot1Url"] = "https://ca.example/root-1.pem",
            ["certificateRoot2Url"] = "https://ca.example/root-2.pem",
            ["certificateIntermediateUrl"] = "https://ca.example/int.pem",
        });
        using var _ = home;
        home.Game.Do(help.EnableSSLCertificateTutorial);
        // One step fewer than there are pages leads from the first to the last. Each step waits
        // out the change, since a press during it is ignored.
        for (var i = 1; i < pages.Count; i++)
        {
            home.Game.Do(help.NextSSLPage);
            home.Game.Advance(SSLCertificateTutorial.PageChangeSeconds + 2 * Frame);
        }
        var last = pages[^1];
        Assert.True(home.Shown(last));
        foreach (var label in new[] { "Certificates Page", "First Root (PEM)", "Second Root (PEM)", "Intermediate (PEM)" })
            home.Click(home.Child(last, label + " Link"));
        // The buttons are clicked in the order of the labels above, so this list also proves which
        // button opened which address.
        Assert.Equal(new[] { "https://ca.example/certs", "https://ca.example/root-1.pem", "https://ca.example/root-2.pem", "https://ca.example/int.pem" },
            home.Game.World.Platform.OpenedUrls);
    }

    private static string Repo(params string[] parts) => Path.Combine(new[] { RepoRoot() }.Concat(parts).ToArray());

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so the search does not
    /// depend on the directory the tests run from. It does need the sources to be at the path they
    /// were compiled from.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string source = "")
    {
        // Climbs one directory at a time until one contains the settings file, and throws when it
        // passes the top without finding it.
        for (var d = new DirectoryInfo(Path.GetDirectoryName(source)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "settings", "game-settings.json"))) return d.FullName;
        throw new Xunit.Sdk.XunitException("no repository root above " + source);
    }
}
