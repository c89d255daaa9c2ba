using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string PromptsControllerName = "Prompts Controller";
    public const string ReviewPanelName = "Review Panel";
    public const string ReviewButtonName = "Review Button";
    public const string ReviewCloseButtonName = "Not Now Button";
    public const string LogoutReminderName = "Logout Reminder";
    public const string HomeTutorialName = "Home Tutorial";
    public const string LinksButtonName = "Links Button";
    public const string LinksPanelName = "Links Panel";
    public const string CertificateHelpName = "Certificate Help";
    public const string CertificateHelpPanelName = "Certificate Help Panel";
    public const string CertificateHelpButtonName = "Connection Help Button";

    /// <summary>The home's six main buttons as the tutorial locks them; missing ones are left alone.</summary>
    public static readonly IReadOnlyList<string> MainButtonNames = Array.AsReadOnly(new[]
    {
        "Play Button", "News Button", "Info Button", SettingsButtonName, "Achievements Button", "Shop Button",
    });

    /// <summary>The link buttons of the links panel: label and the <see cref="websiteLinks"/> operation.</summary>
    public static readonly IReadOnlyList<(string Label, string Operation)> LinkButtons = Array.AsReadOnly(new[]
    {
        ("Privacy Policy", nameof(websiteLinks.PrivacyPolicyWebPage)),
        ("Store Page", nameof(websiteLinks.GooglePlayApp)),
        ("Reddit", nameof(websiteLinks.RedditWebPage)),
        ("YouTube", nameof(websiteLinks.YouTubeWebPage)),
        ("Discord", nameof(websiteLinks.DiscordChannel)),
        ("PayPal", nameof(websiteLinks.PaypalDonations)),
        ("Patreon", nameof(websiteLinks.PatreonWebPage)),
        ("Steam", nameof(websiteLinks.SteamWebPage)),
        ("itch.io", nameof(websiteLinks.ItchioWebPage)),
        ("Game Jolt", nameof(websiteLinks.GameJoltWebPage)),
        ("Facebook", nameof(websiteLinks.FacebookWebPage)),
        ("Twitter", nameof(websiteLinks.TwitterWebPage)),
        ("Instagram", nameof(websiteLinks.InstagramWebPage)),
        ("TikTok", nameof(websiteLinks.TikTokWebPage)),
        ("Twitch", nameof(websiteLinks.TwitchWebPage)),
        ("Kevardo Games", nameof(websiteLinks.KevardoGamesWebPage)),
        ("Project Morvask", nameof(websiteLinks.ProjectMorvaskWebPage)),
    });

    /// <summary>The pages of the home's first tutorial: title and text.</summary>
    public static readonly IReadOnlyList<(string Title, string Text)> HomeTutorialPages = Array.AsReadOnly(new[]
    {
        ("Welcome, planet!", "This is your home. From here you fly into the galaxies, and here you come back stronger."),
        ("Play", "Fly a galaxy until your planet is destroyed. Dying in a safe galaxy keeps your essences; in an unsafe one you lose them all."),
        ("Info", "Every icon of the home is explained there. Tap it whenever something is new."),
        ("And more", "Achievements reward your runs. More holds your account, privacy and donations; Settings sets sound and quality."),
    });

    /// <summary>The certificate help's pages: title and text; the last one carries the four certificate links.</summary>
    public static readonly IReadOnlyList<(string Title, string Text)> CertificateHelpPages = Array.AsReadOnly(new[]
    {
        ("Secure connection", "Qel talks to its server over a secure (HTTPS) connection. It checks the server's certificate "
            + "against your system's certificate store, the same one your browser uses."),
        ("Nothing to install in Qel", "Qel never installs certificate files and never asks you for one. If secure connections "
            + "fail, your system's certificate store may be out of date: update it with your system's updates (on Linux, the "
            + "ca-certificates package), and check that your computer's date and time are right."),
        ("The certificates", "The certificate authority behind our server publishes its certificates below. Add them "
            + "only with your system's own tools, if its updates do not bring them."),
    });

    private static readonly Color PromptTint = new(0.09f, 0.06f, 0.2f, 0.97f);

    /// <summary>
    /// The reminder notifications (a persistent object), the review panel, the logout reminder, the home tutorial,
    /// the links panel and the certificate help. Their components sit on a controller that stays shown, so their
    /// routines outlive the panels' closing. The review, the reminder and the tutorial are drawn over the home menu
    /// and under the panels opened from the home; the links panel and the help, opened by the player, over everything.
    /// </summary>
    partial void BuildPrompts(Transform canvas, ScreenFaderGeneral fader)
    {
        CustomNotificationsMgr.CreatePersistentObject();
        var controller = new GameObject(PromptsControllerName, canvas);

        // Review: the panel shows after 3 s; its button opens the store page.
        var review = PromptWindow(canvas, ReviewPanelName, new Vector2(440, 420));
        UiBuilder.Label("Title", review.Transform, "Enjoying Qel?", new Vector2(0, 150), new Vector2(400, 60), 38);
        UiBuilder.Label("Text", review.Transform, "If you like the game, a review on its store page helps other planets find it.",
            new Vector2(0, 50), new Vector2(390, 130), 24);
        var reviewButton = UiBuilder.Button(ReviewButtonName, review.Transform, "Review", new Vector2(0, -60), new Vector2(240, 66), "Textures/Buttons/buttonGreen", 28);
        var reviewClose = UiBuilder.Button(ReviewCloseButtonName, review.Transform, "Not now", new Vector2(0, -150), new Vector2(200, 56), "Textures/Buttons/buttonRed", 24);
        review.SetActive(false);
        // Before the logout reminder: the review reads the countdown as the home found it, so the two never come together.
        var reviewMgr = controller.AddComponent<InAppReviewMgr>(r =>
        {
            r.InAppReviewPanel = review;
            r.reviewButton = reviewButton;
        });
        reviewButton.onClick.AddListener(reviewMgr.LaunchReviewFlow);
        reviewClose.onClick.AddListener(reviewMgr.DisableInAppReviewPanel);

        // Logout reminder: a banner that leaves the home usable; only its OK button takes touches.
        var reminder = PromptWindow(canvas, LogoutReminderName, new Vector2(470, 96));
        reminder.Transform.AnchoredPosition = new Vector2(0, 310);
        reminder.GetComponent<Image>()!.raycastTarget = false;
        UiBuilder.Label("Text", reminder.Transform, "<b>Remember to log out</b> (More, Logout) before you play on another device.",
            new Vector2(-40, 0), new Vector2(370, 86), 21);
        var reminderOk = UiBuilder.Button("OK Button", reminder.Transform, "OK", new Vector2(190, 0), new Vector2(70, 46), "Textures/Buttons/buttonGreen", 22);
        reminder.SetActive(false);
        var reminderMgr = controller.AddComponent<RememberToLogoutMgr>(r => r.rememberToLogOutPanel = reminder);
        reminderOk.onClick.AddListener(reminderMgr.DisableRemToLogOutPanel);

        // Home tutorial: a node that takes no touches itself, with one page shown at a time.
        var tutorial = UiBuilder.FullScreen(HomeTutorialName, canvas);
        var tutorialPages = new List<Button>();
        for (var i = 0; i < HomeTutorialPages.Count; i++)
        {
            var (title, text) = HomeTutorialPages[i];
            var page = PromptWindow(tutorial.Transform, "Page " + (i + 1), new Vector2(440, 360));
            UiBuilder.Label("Title", page.Transform, title, new Vector2(0, 120), new Vector2(400, 60), 36);
            UiBuilder.Label("Text", page.Transform, text, new Vector2(0, 20), new Vector2(390, 140), 24);
            var last = i == HomeTutorialPages.Count - 1;
            tutorialPages.Add(UiBuilder.Button("Next Button", page.Transform, last ? "Got it" : "Next", new Vector2(0, -120), new Vector2(200, 60), "Textures/Buttons/buttonGreen", 26));
            page.SetActive(i == 0);
        }
        tutorial.SetActive(false);
        var tutorialMgr = controller.AddComponent<startSceneTutorial>(t =>
        {
            t.tutorialParent = tutorial;
            t.play = MainButton(canvas, 0);
            t.news = MainButton(canvas, 1);
            t.info = MainButton(canvas, 2);
            t.settings = MainButton(canvas, 3);
            t.achi = MainButton(canvas, 4);
            t.shop = MainButton(canvas, 5);
        });
        foreach (var next in tutorialPages) next.onClick.AddListener(tutorialMgr.NextTutorial);

        // Over the home menu but under the panels the player opens from it (account, settings, services). The
        // reminder banner goes just under the menu instead: it stays usable beside the menu's buttons, and the menu's
        // own full-screen pages (information, achievements, More) cover it rather than it covering their icons.
        if (canvas.Find(HomeMenuName) is { } menu)
        {
            reminder.Transform.SetSiblingIndex(menu.GetSiblingIndex());
            var at = menu.GetSiblingIndex();
            foreach (var prompt in new[] { review, tutorial }) prompt.Transform.SetSiblingIndex(++at);
        }

        // Links and the certificate help they lead to.
        var links = controller.AddComponent<websiteLinks>();
        var help = BuildCertificateHelp(canvas);
        BuildLinks(canvas, controller, links, help);
        // Opened from the links panel, so drawn over it.
        help.transform.SetAsLastSibling();
    }

    /// <summary>The links button (in the bottom corner, under the home's panels) and its panel of link buttons.</summary>
    private static void BuildLinks(Transform canvas, GameObject controller, websiteLinks links, SSLCertificateTutorial help)
    {
        var open = UiBuilder.Button(LinksButtonName, canvas, "Links", new Vector2(215, -445), new Vector2(100, 46), fontSize: 22);
        // Among the home's own pictures, so the home's panels cover it while they are open.
        var version = canvas.Find("Version");
        if (version != null) open.transform.SetSiblingIndex(version.GetSiblingIndex() + 1);

        var panel = PromptWindow(canvas, LinksPanelName, new Vector2(500, 860));
        UiBuilder.Label("Title", panel.Transform, "Links", new Vector2(0, 385), new Vector2(440, 56), 40);
        for (var i = 0; i < LinkButtons.Count; i++)
        {
            var (label, operation) = LinkButtons[i];
            var x = i % 2 == 0 ? -115f : 115f;
            var y = 315f - i / 2 * 66f;
            var b = UiBuilder.Button(label + " Link", panel.Transform, label, new Vector2(x, y), new Vector2(215, 56), fontSize: 22);
            b.onClick.AddListener(typeof(websiteLinks).GetMethod(operation)!.CreateDelegate<Action>(links));
        }
        var helpButton = UiBuilder.Button(CertificateHelpButtonName, panel.Transform, "Connection help", new Vector2(115, 315f - 8 * 66f), new Vector2(215, 56), fontSize: 22);
        var close = UiBuilder.Button("Close Button", panel.Transform, "Close", new Vector2(0, -380), new Vector2(200, 56), "Textures/Buttons/buttonRed", 24);
        panel.SetActive(false);

        var switcher = controller.AddComponent<linksPanel>(l => l.panel = panel);
        open.onClick.AddListener(switcher.ShowLinks);
        close.onClick.AddListener(switcher.HideLinks);
        helpButton.onClick.AddListener(help.EnableSSLCertificateTutorial);
    }

    /// <summary>
    /// The help on secure connections, hidden: a holder carrying <see cref="SSLCertificateTutorial"/> and the help
    /// panel under it, whose children are the pages. Other scenes that offer the help (the two-player lobby) build
    /// it the same way.
    /// </summary>
    public static SSLCertificateTutorial BuildCertificateHelp(Transform parent)
    {
        var holder = UiBuilder.FullScreen(CertificateHelpName, parent);
        var panel = UiBuilder.FullScreen(CertificateHelpPanelName, holder.Transform);
        panel.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        var help = holder.AddComponent<SSLCertificateTutorial>(s => s.SSLTutorialParent = panel);
        for (var i = 0; i < CertificateHelpPages.Count; i++)
        {
            var (title, text) = CertificateHelpPages[i];
            var last = i == CertificateHelpPages.Count - 1;
            var page = PromptWindow(panel.Transform, "Page " + (i + 1), new Vector2(460, 640));
            var p = page.Transform;
            UiBuilder.Label("Title", p, title, new Vector2(0, 265), new Vector2(420, 56), 34);
            UiBuilder.Label("Text", p, text, new Vector2(0, last ? 150 : 40), new Vector2(410, last ? 170 : 380), 22);
            if (last)
            {
                Link(p, "Certificates Page", new Vector2(0, 35), help.CertificatesPage);
                Link(p, "First Root (PEM)", new Vector2(0, -30), help.FirstRootCertificate);
                Link(p, "Second Root (PEM)", new Vector2(0, -95), help.SecondRootCertificate);
                Link(p, "Intermediate (PEM)", new Vector2(0, -160), help.IntermediateCertificate);
            }
            UiBuilder.Button("Next Button", p, last ? "Done" : "Next", new Vector2(95, -265), new Vector2(170, 56), "Textures/Buttons/buttonGreen", 24)
                .onClick.AddListener(help.NextSSLPage);
            UiBuilder.Button("Close Button", p, "Close", new Vector2(-95, -265), new Vector2(170, 56), "Textures/Buttons/buttonRed", 24)
                .onClick.AddListener(help.DisableSSLCertificateTutorial);
            page.SetActive(i == 0);
        }
        panel.SetActive(false);
        return help;

        static void Link(Transform page, string label, Vector2 at, Action open) =>
            UiBuilder.Button(label + " Link", page, label, at, new Vector2(300, 54), fontSize: 22).onClick.AddListener(open);
    }

    private static Button? MainButton(Transform canvas, int i) => FindUnder(canvas, MainButtonNames[i])?.GameObject.GetComponent<Button>();

    private static Transform? FindUnder(Transform t, string name) => t.FindInDescendants(name);

    /// <summary>A centred window that pops up when shown and down through its animator.</summary>
    private static GameObject PromptWindow(Transform parent, string name, Vector2 size)
    {
        var w = UiBuilder.Picture(name, parent, "Textures/Panels/home panel", Vector2.Zero, size, PromptTint).gameObject;
        w.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        return w;
    }
}
