/*
 * Builds the home menu, its windows, the information panel and the achievements board, and
 * connects their buttons. BuildHome first creates the visual tree, then adds StartingSceneMgr,
 * infoAccount and registrationTutorial to a controller object with references into that tree, and
 * last attaches the click listeners, which need both sides to exist. Many objects are addressed by
 * child position instead of by name, so the order in which nodes are created is part of the
 * contract: WireInfos and WireBoard rely on the order that BuildInfosPanel and
 * BuildAchievementsBoard laid down. Windows are built hidden and shown by a listener or a manager.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string HomeControllerName = "Home Controller";
    /// <summary>The home menu (the controller's <c>UI</c>): hidden while nobody is signed in.</summary>
    public const string HomeMenuName = "Home Menu";
    public const string AchievementsName = "Achievements";
    public const string AchievementsBoardName = "Achievements Board";
    public const string SyncPanelName = "Sync Panel";
    public const string PrivacyPanelName = "Privacy Panel";
    public const string PrivacyCloseButtonName = "Privacy Close Button";
    public const string MorePageName = "More Page";
    public const string SelectLevelSceneName = "Select Level Infinite";

    private static readonly Color PanelTint = new(0.09f, 0.06f, 0.2f, 0.97f);
    /// <summary>
    /// Backs the full-screen information panel and achievements board. It is nearly opaque, so the
    /// home hardly shows through.
    /// </summary>
    private static readonly Color DimTint = new(0.02f, 0.01f, 0.06f, 0.94f);
    private static readonly Color SlotBodyTint = new(0.16f, 0.12f, 0.3f, 0.35f);
    /// <summary>
    /// The text colour a slot starts with, for its title, requirement and reward, before the slot
    /// is reached.
    /// </summary>
    private static readonly Color UnreachedTextTint = new(0.62f, 0.6f, 0.7f);
    private static readonly Color Gold = Color.FromBytes(253, 200, 28);

    /// <summary>
    /// The home controller and what it addresses: the home menu (children by position: 0 menu buttons, 1 their
    /// labels, 2 play, 3 planet information, 4 the information group, 5 the account display, 6 achievements,
    /// 7 the "More" page and its side panels after it), the sync panel, the privacy panel and the retired
    /// registration tutorial. The account panels and the server save are added by the account part of the scene;
    /// the controller finds them by name when it wakes.
    /// </summary>
    partial void BuildHome(Transform canvas, ScreenFaderGeneral fader)
    {
        // Created early but left empty. Its components come after the menu, when the objects they
        // refer to exist.
        var controller = new GameObject(HomeControllerName, canvas);
        var ui = UiBuilder.FullScreen(HomeMenuName, canvas);
        var u = ui.Transform;

        // 0, 1: menu buttons and their labels.
        var buttons = UiBuilder.FullScreen("Menu Buttons", u);
        // Labels live in their own group so that the controller can address buttons and texts
        // separately, as UIButtons and UITextButtons. Both groups must stay the first two children
        // of the menu.
        var labels = UiBuilder.FullScreen("Menu Labels", u);
        var achievementsButton = MenuButton(buttons.Transform, labels.Transform, "Achievements", "Textures/Buttons/achievements", -180);
        var newMarker = UiBuilder.Picture("New Marker", achievementsButton.transform, "Textures/Buttons/new marker", new Vector2(30, 30), new Vector2(26, 26), new Color(1f, 0.85f, 0.1f));
        // The marker starts hidden. As a child of the achievements button it sits on that button's
        // upper right corner and moves with it.
        newMarker.gameObject.SetActive(false);
        var infoButton = MenuButton(buttons.Transform, labels.Transform, "Info", "Textures/Buttons/info", 0);
        var moreButton = MenuButton(buttons.Transform, labels.Transform, "More", "Textures/Buttons/more", 180);
        // Two badges carry the same notice: this one on the More button, the other on the Account
        // entry inside the page, so the player can follow them to the right place.
        var badge1 = EmailBadge(moreButton.transform, new Vector2(30, 30));

        // 2, 3: play and the planet information.
        var play = UiBuilder.Button("Play Button", u, "PLAY", new Vector2(0, -215), new Vector2(260, 86), "Textures/Buttons/buttonPurple", 40);
        // Gets its listener at the end of the method, and only if the planet card is found.
        var infoPlanet = UiBuilder.Button("Planet Info Button", u, "i", new Vector2(140, -110), new Vector2(58, 58), "Textures/Buttons/buttonBlue", 32);

        // 4: the information group (its child 0 is hidden once the information has been opened).
        var infos = UiBuilder.FullScreen("Infos", u);
        UiBuilder.Label("Infos Hint", infos.Transform, "<i>New here? Tap Info.</i>", new Vector2(0, -280), new Vector2(300, 30), 20, color: new Color(0.75f, 0.7f, 0.95f));
        // The hint above must be created before this panel, because the hint has to be child 0 of
        // the group.
        var infosPanel = BuildInfosPanel(infos.Transform);

        // 5: the account display.
        var display = UiBuilder.Node("Account Display", u, new Vector2(0, 215), new Vector2(500, 90)).Transform;
        var levelBack = UiBuilder.Picture("Account Level", display, "Textures/Buttons/level circle", new Vector2(-200, 0), new Vector2(84, 84), new Color(0.41f, 0f, 1f));
        var levelText = UiBuilder.Label("Level", levelBack.transform, "0", Vector2.Zero, new Vector2(84, 84), 38);
        var accountName = UiBuilder.Label("Account Name", display, "", new Vector2(40, 20), new Vector2(380, 40), 28, TextAnchor.MiddleLeft);
        var bar = UiBuilder.Picture("Progress Back", display, null, new Vector2(0, -22), new Vector2(300, 16), new Color(0.2f, 0.16f, 0.34f));
        var fill = UiBuilder.Picture("Progress Fill", bar.transform, null, Vector2.Zero, new Vector2(300, 16), new Color(0.41f, 0f, 1f));
        // A filled image draws only a share of its width, set by fillAmount from 0 to 1. At 0.25
        // the bar shows 75 of its 300 units. It starts at 0 and the controller receives it as
        // accountPercentageImage.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var percentage = UiBuilder.Label("Progress Percentage", display, "", new Vector2(200, -22), new Vector2(100, 30), 22, TextAnchor.MiddleLeft);
        // At the screen's edge beside the level: drawn in front of the home, they stay clear of its windows.
        var yellowEss = EssenceEffect(display, "Yellow Essence Effect", new Vector2(-240, 34), new Color(1f, 0.9f, 0.2f));
        var redEss = EssenceEffect(display, "Red Essence Effect", new Vector2(-240, -34), new Color(1f, 0.35f, 0.1f));
        levelText.gameObject.SetActive(false); // shown by the controller once the account is known

        // 6: achievements.
        var achievementsObj = new GameObject(AchievementsName, u);
        achievementsObj.Transform.Stretch();
        // The board comes back hidden, and the out parameter supplies its page text for the
        // component below.
        var board = BuildAchievementsBoard(achievementsObj.Transform, out var pagesText);
        // The two lines are made after the board and so draw in front of it. They stay hidden and
        // go to Achievements as its line prefabs.
        var line1 = GoldenLine(achievementsObj.Transform, "Golden Line Top", top: true);
        var line2 = GoldenLine(achievementsObj.Transform, "Golden Line Bottom", top: false);
        // The component sits on the parent object, which stays active while the board itself is
        // hidden, so it can open the board again.
        var achievements = achievementsObj.AddComponent<Achievements>(a =>
        {
            a.Achievement_FirstImage = achievementsButton.gameObject;
            a.Achievement_Panel = board;
            a.PlanetLevel = display.GameObject;
            a.Pages_txt = pagesText;
            a.GoldenLinePrefab1 = line1;
            a.GoldenLinePrefab2 = line2;
        });
        achievementsObj.AddComponent<GetSpecialAchies>();

        // 7 on: the "More" page and the side panels that open from it.
        var more = HomeWindow(u, MorePageName, new Vector2(440, 760));
        UiBuilder.Label("Title", more.Transform, "More", new Vector2(0, 320), new Vector2(400, 60), 42);
        // Entries go down the page in steps of 80, from 240 to -240. Each is 64 high, which leaves
        // a gap of 16, and another step down would run into the Back button at -325.
        var accountEntry = PageButton(more.Transform, "Account", 240);
        var badge2 = EmailBadge(accountEntry.transform, new Vector2(150, 22));
        var logoutEntry = PageButton(more.Transform, "Logout", 160);
        var accountInfoEntry = PageButton(more.Transform, "About Accounts", 80);
        var gameInfoEntry = PageButton(more.Transform, "Game Info", 0);
        var donationsEntry = PageButton(more.Transform, "Donations", -80);
        var privacyEntry = PageButton(more.Transform, "Privacy", -160);
        var tutorialsEntry = PageButton(more.Transform, "Reset Tutorials", -240);
        var moreBack = UiBuilder.Button("Back Button", more.Transform, "Back", new Vector2(0, -325), new Vector2(200, 56), "Textures/Buttons/buttonRed", 26);
        // Hidden once its entries are in place. The More button shows it again.
        more.SetActive(false);

        var gameInfo = TextPanel(u, "Game Info Panel", "Game Info",
            "Qel " + Application.Version + "\n\nYou are the planet. Fly through six endless galaxies, dodge and break asteroids, "
            + "gather essences and experience, and grow your planet at home.\n\nMade by the Qel team.", out var gameInfoBack);
        // The game information leads on to what changed in this version.
        var patchNotesButton = UiBuilder.Button(PatchNotesButtonName, gameInfo.Transform, "Patch Notes", new Vector2(0, -190), new Vector2(240, 56), "Textures/Buttons/buttonBlue", 24);
        // The parent is the menu and not the game information window. Created after that window,
        // it draws over it and keeps its own place when the other one closes.
        var patchNotesPanel = TextPanel(u, PatchNotesPanelName, "Patch Notes", PatchNotes, out var patchNotesBack);
        // The component sits on the button that opens the notes. Its two methods serve that button
        // and the panel's Back button.
        var patchNotes = patchNotesButton.gameObject.AddComponent<patchNotesInfinite>(n => n.panelPatchNotes = patchNotesPanel);
        patchNotesButton.onClick.AddListener(patchNotes.ShowPanelPatchNotes);
        patchNotesBack.onClick.AddListener(patchNotes.DisablePanelPatchNotes);
        var donations = TextPanel(u, "Donations Panel", "Donations",
            "Qel is free and has no ads. If you enjoy it, a donation keeps the servers running.", out var donationsBack);
        var accountInfo = TextPanel(u, "Account Info", "Your Account",
            "Your progress is kept on our server under your account name, and pulled back whenever you log in.\n\n"
            + "An account is used on one device at a time: log out from More, Logout before you play on another one.", out var accountInfoBack);

        // Outside the menu: shown while nobody is signed in, or over everything.
        var syncPanel = HomeWindow(canvas, SyncPanelName, new Vector2(440, 220));
        UiBuilder.Label("Text", syncPanel.Transform, "Server Sync Error.\nTrying again shortly.", Vector2.Zero, new Vector2(400, 180), 28);
        syncPanel.SetActive(false);

        var privacy = TextPanel(canvas, PrivacyPanelName, "Privacy",
            "We keep your account name, a salted hash of your password, your e-mail if you add one, and your game progress, "
            + "only to run your account and its save. Nothing is sold or shared. Ask us to delete your account at any time.", out var privacyClose);
        // TextPanel calls every back button "Back Button". This one gets a name of its own, so it
        // can be looked up without confusing it with the others.
        privacyClose.gameObject.Name = PrivacyCloseButtonName;

        var tutorial = HomeWindow(canvas, "Registration Tutorial", new Vector2(440, 300));
        UiBuilder.Label("Text", tutorial.Transform, "Create an account to keep your planet safe.", Vector2.Zero, new Vector2(400, 200), 28);
        tutorial.SetActive(false);

        // Gives the controller its references, all built above. A panel that is added to the menu
        // but not assigned here stays unknown to it, unless it is reached by position or by name.
        var mgr = controller.AddComponent<StartingSceneMgr>(m =>
        {
            m.emailNotification1 = badge1;
            m.emailNotification2 = badge2;
            m.InfosPanel = infosPanel.Transform;
            m.accountLevel = levelText;
            m.accountPercentage = percentage;
            m.accountPercentageImage = fill;
            m.accountName = accountName;
            m.serverSyncErrorPanel = syncPanel;
            m.GameInfoPanel = gameInfo;
            m.PrivacyPanelNewAccount = privacy;
            m.DonationsPanel = donations;
            m.ScreenFader = fader.gameObject;
            m.UI = ui;
            m.UIButtons = buttons;
            m.UITextButtons = labels;
            m.InfoBackAccountPanel = more;
            m.play = play;
            m.infoPlanet = infoPlanet;
        });
        // Holds the account window and the two essence effects beside the level. It is kept in a
        // variable because three listeners below call it.
        var info = controller.AddComponent<infoAccount>(i =>
        {
            i.infoAccountObj = accountInfo;
            i.yellowEss = yellowEss;
            i.redEss = redEss;
        });
        controller.AddComponent<registrationTutorial>(r => r.tutorialPanel = tutorial);

        // Wiring, as scene data would.
        achievementsButton.onClick.AddListener(achievements.Show_Achi);
        infoButton.onClick.AddListener(mgr.ShowInfos);
        moreButton.onClick.AddListener(() => more.SetActive(true));
        // Plays the button sound and then fades out to the level selection. The scene name goes to
        // the fader, so the change of scene is left to it.
        play.onClick.AddListener(() =>
        {
            audioMgr.ButtonInfiniteRunPlayStatic();
            fader.FadeToBlackSingle(SelectLevelSceneName);
        });
        accountEntry.onClick.AddListener(mgr.ShowAccountPanel);
        logoutEntry.onClick.AddListener(mgr.ShowLogoutPanel);
        accountInfoEntry.onClick.AddListener(info.EnableInfoAccount);
        accountInfoBack.onClick.AddListener(info.DisableInfoAccount);
        gameInfoEntry.onClick.AddListener(mgr.EnableGameInfoPanel);
        gameInfoBack.onClick.AddListener(mgr.DisableGameInfoPanel);
        donationsEntry.onClick.AddListener(mgr.EnableDonationsPanel);
        donationsBack.onClick.AddListener(mgr.DisableDonationsPanel);
        privacyEntry.onClick.AddListener(mgr.EnablePrivacyPanelNewAccount);
        privacyClose.onClick.AddListener(mgr.DisablePrivacyPanelNewAccount);
        tutorialsEntry.onClick.AddListener(mgr.ResetTutorials);
        // Opening just activates the page, but closing goes through PopDown, so the window can
        // play its closing animation instead of vanishing.
        moreBack.onClick.AddListener(() => mgr.PopDown(more));
        // The level circle becomes a button too and opens the same window as the About Accounts
        // entry. It is an ordinary picture until this line.
        levelBack.gameObject.AddComponent<Button>().onClick.AddListener(info.EnableInfoAccount);
        // The "i" beside the planet opens its information panel, as the card under the planet does.
        if (canvas.Find(PlanetCardName)?.GameObject.GetComponent<Button>() is { } card) infoPlanet.onClick.AddListener(card.onClick.Invoke);
        // These two come last because they need the finished panels as well as the components
        // whose methods they attach.
        WireInfos(mgr, infosPanel);
        WireBoard(achievements, board);
    }

    /// <summary>
    /// Puts the picture in one group and its label in the other, at the same x, with the label 60
    /// lower. The caller passes a single x, so the pair cannot drift apart.
    /// </summary>
    private static Button MenuButton(Transform buttons, Transform labels, string name, string sprite, float x)
    {
        var b = UiBuilder.Picture(name + " Button", buttons, sprite, new Vector2(x, -330), new Vector2(84, 84), new Color(0.55f, 0.45f, 1f));
        // Inside the callback, x is the new Button and hides the position parameter of the same
        // name.
        var button = b.gameObject.AddComponent<Button>(x => x.targetGraphic = b);
        UiBuilder.Label(name + " Label", labels, name, new Vector2(x, -390), new Vector2(170, 34), 22);
        return button;
    }

    /// <summary>
    /// A red "!" mark that ignores taps on its picture, so the button under it still gets them. It
    /// is returned visible: showing or hiding it is left to the controller, which receives both
    /// badges.
    /// </summary>
    private static GameObject EmailBadge(Transform parent, Vector2 position)
    {
        var badge = UiBuilder.Picture("Email Badge", parent, "Textures/Buttons/badge", position, new Vector2(28, 28), new Color(0.95f, 0.15f, 0.2f));
        badge.raycastTarget = false;
        UiBuilder.Label("Mark", badge.transform, "!", Vector2.Zero, new Vector2(28, 28), 22);
        return badge.gameObject;
    }

    /// <summary>
    /// A small glitter of particles in the given colour. At 12 a second and at most 1.4 seconds of
    /// life, about 17 are alive at once, well under the cap of 40.
    /// </summary>
    private static ParticleSystem EssenceEffect(Transform parent, string name, Vector2 position, Color color)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(10, 10));
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.main.startLifetime = new MinMax(0.8f, 1.4f);
            p.main.startSpeed = new MinMax(3f, 8f);
            p.main.startSize = new MinMax(2f, 5f);
            p.main.startColor = color;
            p.main.maxParticles = 40;
            p.emission.rateOverTime = 12f;
            p.shape.shapeType = ParticleShape.Circle;
            p.shape.radius = 6f;
            p.colorOverLifetime.enabled = true;
            // Takes its sorting order from infoAccount, the class that also receives these
            // effects, so both agree on what counts as in front.
            p.sortingOrder = infoAccount.InFrontOrder;
        });
    }

    /// <summary>A centred window that pops up when shown (and down through its animator).</summary>
    private static GameObject HomeWindow(Transform parent, string name, Vector2 size)
    {
        // Returned active, so the caller hides it, as a rule after adding the children.
        var w = UiBuilder.Picture(name, parent, "Textures/Panels/home panel", Vector2.Zero, size, PanelTint).gameObject;
        w.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        return w;
    }

    /// <summary>
    /// The node is named after its label, "Account" giving "Account Button", so changing a visible
    /// label also changes the name a lookup would need.
    /// </summary>
    private static Button PageButton(Transform page, string label, float y) =>
        UiBuilder.Button(label + " Button", page, label, new Vector2(0, y), new Vector2(340, 64), "Textures/Buttons/buttonBlue", 28);

    public const string PatchNotesButtonName = "Patch Notes Button", PatchNotesPanelName = "Patch Notes Panel";

    /// <summary>What changed in this version, shown from the game information (read in the world that shows it).</summary>
    public static string PatchNotes =>
        "<b>Version " + Application.Version + "</b>\n\n"
        + "- Every planet, rock, essence, sky and character is drawn.\n"
        + "- Windows at home cover the whole home.\n"
        + "- Tab, Shift+Tab, Enter and Escape work in forms and windows.\n"
        + "- A tap anywhere moves Vaza's and Mogar's talk on.\n"
        + "- Your planet flies until it is under your finger.";

    /// <summary>A hidden window with a title, a text and a back button.</summary>
    private static GameObject TextPanel(Transform parent, string name, string title, string body, out Button back)
    {
        // Built from HomeWindow and hidden at the end. The back button has no listener yet: it
        // goes out through the parameter and the caller must connect it, or the window cannot be
        // closed with it.
        var panel = HomeWindow(parent, name, new Vector2(460, 640));
        UiBuilder.Label("Title", panel.Transform, title, new Vector2(0, 260), new Vector2(420, 60), 40);
        // The text box runs from 220 down to -200. A caller that adds a button above Back, as the
        // game information does at -190, has to keep its text short enough not to reach it.
        UiBuilder.Label("Text", panel.Transform, body, new Vector2(0, 10), new Vector2(400, 420), 24);
        back = UiBuilder.Button("Back Button", panel.Transform, "Back", new Vector2(0, -265), new Vector2(200, 56), "Textures/Buttons/buttonRed", 26);
        panel.SetActive(false);
        return panel;
    }

    // ---- information panel ----

    /// <summary>What the 24 information icons explain, in icon order.</summary>
    public static readonly IReadOnlyList<(string Title, string Text)> HomeInfos = Array.AsReadOnly(new (string, string)[]
    {
        ("Play", "Start a run: pick a galaxy and fly until your planet is destroyed."),
        ("Galaxies", "Six endless galaxies, each faster and denser than the last. Safe galaxies keep your essences when you die."),
        ("Yellow Essences", "Gathered in runs. A safe galaxy keeps them when your planet dies; dying in an unsafe galaxy loses all you hold. Spend them on upgrades and mass."),
        ("Orange Essences", "Rarer essences for the later upgrades and the evolutions."),
        ("Experience", "Every run gives experience. Fill the bar to raise your player level."),
        ("Planet Kinds", "Each planet kind has its own defence, health, dodge and speed."),
        ("Upgrades", "Ten upgrades per planet kind raise its stats. An upgrade can fail."),
        ("Evolutions", "A fully grown planet can evolve, changing its look and adding to its stats."),
        ("Mass", "A heavier planet pulls essences towards it from further away."),
        ("Asteroids", "Touching an asteroid destroys it and hurts your planet unless you dodge."),
        ("Dodge", "Your dodge is the chance that an asteroid's hit does nothing."),
        ("Health", "Health pick-ups heal your planet. At zero health the run ends."),
        ("Space Barrier", "A crate gives a barrier that stops every hit for a few seconds."),
        ("Bleeding", "Some hits make your planet bleed: it loses health every two seconds for a while."),
        ("Stun", "Some hits stun your planet: it cannot move for a moment."),
        ("Safe Zones", "Between waves the galaxy calms down. Rewards and quests appear there."),
        ("Wormholes", "After enough games a wormhole may open in a safe zone and take you to another galaxy."),
        ("Achievements", "Fifty achievements on ten pages. Some high scores also give experience."),
        ("Vaza", "A strange trader with quests, riddles and a shop of rare items."),
        ("Quests", "Vaza's quests ask you to destroy asteroids or collect things during your runs."),
        ("Seasons", "Every half month the galaxy rankings start again, with rewards for the best."),
        ("Account", "Your progress is saved on the server under your account. One device at a time."),
        ("Two Players", "Play a galaxy together with a friend from the two-player lobby."),
        ("Settings", "Music and effects volume, picture quality and V-Sync."),
    });

    /// <summary>The panel: children 0 to 23 its icons, then the detail pop-up, the title and the back button.</summary>
    private static GameObject BuildInfosPanel(Transform parent)
    {
        // The zero size is a placeholder, since Stretch then fits the panel to its parent.
        var panel = UiBuilder.Picture("Infos Panel", parent, null, Vector2.Zero, Vector2.Zero, DimTint).gameObject;
        panel.Transform.Stretch();
        const int columns = 4;
        for (var i = 0; i < HomeInfos.Count; i++)
        {
            var (col, row) = (i % columns, i / columns);
            // Four columns 120 apart and rows 110 apart, filled from the top left. Index 0 lands
            // at (-180, 300), index 6 at column 2 and row 1, so (60, 190), and index 23 at (180,
            // -250).
            var position = new Vector2(-180 + col * 120, 300 - row * 110);
            // Names and picture files count from 1 while child positions count from 0: child 0 is
            // "Info Icon 1" and shows "info 1". A new entry in HomeInfos therefore needs a picture
            // with the next number.
            var icon = UiBuilder.Picture("Info Icon " + (i + 1), panel.Transform, "Textures/Infos/info " + (i + 1), position, new Vector2(72, 72), new Color(0.55f, 0.45f, 1f));
            // The button gets no listener here. WireInfos adds it once the controller exists.
            icon.gameObject.AddComponent<Button>(b => b.targetGraphic = icon);
            var label = UiBuilder.Label("Label", icon.transform, HomeInfos[i].Title, new Vector2(0, -48), new Vector2(118, 26), 16);
            // The longer titles shrink to one line rather than wrapping into the row below.
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 11;
            label.resizeTextMaxSize = 16;
        }
        // Created right after the icons, which makes it child 24, the value of HomeInfos.Count.
        // Its own children are the title at 0, the text at 1 and the close button at 2. WireInfos
        // reads both by position, so add new nodes at the end.
        var detail = HomeWindow(panel.Transform, "Info Detail", new Vector2(440, 420));
        UiBuilder.Label("Title", detail.Transform, "", new Vector2(0, 150), new Vector2(400, 50), 34);
        UiBuilder.Label("Text", detail.Transform, "", new Vector2(0, 10), new Vector2(390, 220), 24);
        UiBuilder.Button("Close Button", detail.Transform, "OK", new Vector2(0, -160), new Vector2(180, 56), "Textures/Buttons/buttonBlue", 26);
        detail.SetActive(false);
        UiBuilder.Label("Infos Title", panel.Transform, "What is what", new Vector2(0, 410), new Vector2(440, 60), 40);
        UiBuilder.Button("Back Button", panel.Transform, "Back", new Vector2(0, -400), new Vector2(200, 60), "Textures/Buttons/buttonRed", 26);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Connects the icons, the detail pop-up and the back button by the child positions that
    /// BuildInfosPanel set. One pop-up serves every icon, with its texts replaced on each click.
    /// </summary>
    private static void WireInfos(StartingSceneMgr mgr, GameObject panel)
    {
        var t = panel.Transform;
        var detail = t.GetChild(HomeInfos.Count).GameObject;
        var title = detail.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        var text = detail.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        for (var i = 0; i < HomeInfos.Count; i++)
        {
            // A copy for this round of the loop. The listener runs long after the loop is over,
            // and if it used i it would find 24, one past the last entry.
            var entry = HomeInfos[i];
            t.GetChild(i).GameObject.GetComponent<Button>()!.onClick.AddListener(() =>
            {
                // The icons are disabled while the pop-up is open, so a tap beside it does not
                // switch to another entry. The texts are set before the pop-up appears, so the
                // previous entry does not flash up.
                mgr.DisableIconsInInfos();
                title.text = entry.Title;
                text.text = entry.Text;
                detail.SetActive(true);
            });
        }
        detail.Transform.GetChild(2).GameObject.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            mgr.PopDown(detail);
            // Undoes the disabling done when the pop-up opened. Any other way of closing it must
            // do the same, or the icons stay dead.
            mgr.EnableIconsInInfos();
        });
        // With 24 entries this is child 26: the detail is 24, the panel title 25 and the back
        // button 26.
        t.GetChild(HomeInfos.Count + 2).GameObject.GetComponent<Button>()!.onClick.AddListener(mgr.LeaveInfos);
    }

    // ---- achievements board ----

    private static readonly string[] Roman = { "I", "II", "III", "IV", "V", "VI" };

    // A table, not built again for each of the board's slots (a load builds dozens).
    private static readonly (string title, string need, int[] values)[] SlotSeries =
    {
        ("Asteroid Breaker", "Destroy {0} asteroids", new[] { 131, 340, 702, 1494, 3901 }),
        ("Slippery", "Dodge {0} asteroids", new[] { 40, 111, 250, 400, 881 }),
        ("High Flyer", "Score {0} in a galaxy", new[] { 89, 188, 267, 345, 550, 1009 }),
        ("Growing", "Reach level {0}", new[] { 2, 4, 7, 11, 15 }),
        ("Veteran", "Play {0} games", new[] { 50, 100, 200, 400, 800 }),
        ("Yellow Hoard", "Hold {0} yellow essences", new[] { 80, 192, 390, 600, 1500 }),
        ("Orange Hoard", "Hold {0} orange essences", new[] { 64, 128, 256, 512, 1024 }),
    };

    /// <summary>Title and requirement of slots 0 to 38, the reward line of the EXP slots, and the rest.</summary>
    private static (string Title, string Need, string? Reward) SlotText(int slot)
    {
        // Walks through the series, with first as the slot where the current one begins. The
        // lengths 5, 5, 6, 5, 5, 5 and 5 give the starts 0, 5, 10, 16, 21, 26 and 31, so the
        // series cover slots 0 to 35. A longer or additional series would move all later slots,
        // and the fixed numbers 13 to 15 and 36 to 38 would no longer fit.
        var first = 0;
        foreach (var (title, need, values) in SlotSeries)
        {
            if (slot < first + values.Length)
            {
                // The place inside the series picks both the numeral and the value. Slot 13 lies
                // in the series that starts at 10, so k is 3 and it reads "High Flyer IV", "Score
                // 345 in a galaxy", with "+200 EXP". Roman holds six numerals, enough for the
                // longest series.
                var k = slot - first;
                string? reward = slot switch { 13 => "+200 EXP", 14 => "+410 EXP", 15 => "+998 EXP", _ => null };
                return (title + " " + Roman[k], string.Format(System.Globalization.CultureInfo.InvariantCulture, need, values[k]), reward);
            }
            first += values.Length;
        }
        // Reached by slots past the series. The three named ones are matched first, then the
        // special range that ends at 46, and whatever remains becomes "???".
        return slot switch
        {
            36 => ("Evolved", "Evolve a planet", null),
            37 => ("Metamorphosis", "Evolve three planet kinds", null),
            38 => ("Vaza's Friend", "Finish eight of Vaza's quests", null),
            >= Achievements.FirstSpecialSlot and < 47 => ("Special", "A special event", null),
            _ => ("???", "Coming soon", null),
        };
    }

    /// <summary>
    /// A hidden achievement board (the run's planet builds one too). Children: 0 back, 1 next, 2 close, 3 count, 4 page
    /// text, 5 to 14 the pages of five slots.
    /// </summary>
    public static GameObject BuildAchievementsBoard(Transform parent, out Text pagesText)
    {
        // The order of creation below fixes the child positions that WireBoard uses for the
        // buttons. A new node belongs after the pages, or it would shift what the others are found
        // by.
        var board = UiBuilder.Picture(AchievementsBoardName, parent, null, Vector2.Zero, Vector2.Zero, DimTint).gameObject;
        board.Transform.Stretch();
        var b = board.Transform;
        UiBuilder.Button("Back Button", b, "<", new Vector2(-190, -385), new Vector2(90, 64), "Textures/Buttons/buttonBlue", 34);
        UiBuilder.Button("Next Button", b, ">", new Vector2(190, -385), new Vector2(90, 64), "Textures/Buttons/buttonBlue", 34);
        UiBuilder.Button("Close Button", b, "Close", new Vector2(0, -385), new Vector2(180, 64), "Textures/Buttons/buttonRed", 28);
        UiBuilder.Label("Count", b, "", new Vector2(0, 400), new Vector2(480, 60), 34);
        // Also returned through the out parameter, so the caller can pass it on without searching
        // the board for it.
        pagesText = UiBuilder.Label("Page", b, "", new Vector2(0, -315), new Vector2(300, 40), 24, color: new Color(0.75f, 0.7f, 0.95f));
        for (var p = 0; p < Achievements.PageCount; p++)
        {
            var page = UiBuilder.Node("Page " + (p + 1), b, new Vector2(0, 40), new Vector2(480, 620));
            // Slots are numbered on across pages: with five to a page, the fourth slot of the
            // third page is 5 * 2 + 3 = 13. They sit 124 apart from 248 down to -248, and at a
            // height of 112 that leaves 12 between them.
            for (var k = 0; k < Achievements.SlotsPerPage; k++)
                AchievementSlot(page.Transform, Achievements.SlotsPerPage * p + k, new Vector2(0, 248 - k * 124));
            // The first page alone starts active, so the board shows page one when it is opened
            // for the first time.
            page.SetActive(p == 0);
        }
        board.SetActive(false);
        return board;
    }

    /// <summary>
    /// Builds one slot as a gold frame with a body inside it that carries the texts. The starting
    /// state is "not reached": the frame is off and the texts are muted.
    /// </summary>
    private static void AchievementSlot(Transform page, int slot, Vector2 position)
    {
        var (title, need, reward) = SlotText(slot);
        // The slot's own picture is the gold frame, off until the slot is reached.
        var frame = UiBuilder.Picture("Slot " + slot, page, "Textures/Achievements/frame", position, new Vector2(470, 112), Gold);
        // This disables the picture component and not the object, so the body inside is still
        // drawn. Deactivating the object would hide the whole slot.
        frame.enabled = false;
        // The body is 14 smaller than the frame both ways, so a switched-on frame shows as a gold
        // border 7 wide.
        var body = UiBuilder.Picture("Body", frame.transform, "Textures/Achievements/slot", Vector2.Zero, new Vector2(456, 98), SlotBodyTint);
        UiBuilder.Label("Title", body.transform, "<b>" + title + "</b>\n<size=20>" + need + "</size>", new Vector2(-30, 0), new Vector2(380, 90), 26,
            TextAnchor.MiddleLeft, UnreachedTextTint);
        // Slots without a reward get no such label at all, so code that reads the body's children
        // must allow for a missing second one.
        if (reward != null)
            UiBuilder.Label("Reward", body.transform, reward, new Vector2(175, 0), new Vector2(110, 40), 22, color: UnreachedTextTint);
        // Special slots, up to 46, are hidden whole, texts included, and leave an empty place on
        // their page until something activates them.
        if (slot is >= Achievements.FirstSpecialSlot and < 47) frame.gameObject.SetActive(false);
    }

    /// <summary>
    /// A thin gold line along the top or bottom edge of its parent. The anchors span the full
    /// width, so it follows the parent's size.
    /// </summary>
    private static GameObject GoldenLine(Transform parent, string name, bool top)
    {
        var line = UiBuilder.Picture(name, parent, null, Vector2.Zero, new Vector2(0, 4), Gold);
        line.raycastTarget = false;
        var t = line.transform;
        t.AnchorMin = new Vector2(0, top ? 1 : 0);
        t.AnchorMax = new Vector2(1, top ? 1 : 0);
        // With stretched anchors the x value is a difference from the parent's width: -8 leaves 4
        // free at each end, while the y value is the real thickness. It replaces the size given
        // when the picture was made.
        t.SizeDelta = new Vector2(-8, 4);
        t.AnchoredPosition = new Vector2(0, top ? -3 : 3);
        line.gameObject.SetActive(false);
        return line.gameObject;
    }

    /// <summary>
    /// Connects back, next and close by their positions 0, 1 and 2 on the board. The null-forgiving
    /// marks check nothing at run time: if the order changes and a child has no Button, building
    /// the scene fails here with a null reference.
    /// </summary>
    private static void WireBoard(Achievements achievements, GameObject board)
    {
        var b = board.Transform;
        b.GetChild(0).GameObject.GetComponent<Button>()!.onClick.AddListener(achievements.Back_Page);
        b.GetChild(1).GameObject.GetComponent<Button>()!.onClick.AddListener(achievements.Next_Page);
        b.GetChild(2).GameObject.GetComponent<Button>()!.onClick.AddListener(achievements.Leave_Achi);
    }
}
