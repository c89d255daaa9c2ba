/*
 * Builds the service part of the home scene: ban and version checks, news, community task,
 * promotion codes, a special event and the donation totals. BuildServices first creates the
 * buttons and panels, then adds one component per service to a single object under the home menu
 * and hands each its widgets, and last connects the button clicks. That order matters, because the
 * components need finished widgets and the click handlers call finished components.
 * BuildDonationPages returns its widgets in a DonationParts record, and small helpers make the
 * windows, pop-ups, badges, bars and the code input.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    /// <summary>Holds the services' components; inside the home menu, so they run only for a signed-in player.</summary>
    public const string HomeServicesName = "Home Services";
    public const string BanPanelName = "Ban Panel";
    public const string BanReopenButtonName = "Ban Reason Button";
    public const string UpdateWarningName = "Update Warning";
    /// <summary>
    /// Must stay equal to the literal "News Button" in MainButtonNames, by which the home tutorial
    /// looks this button up.
    /// </summary>
    public const string NewsButtonName = "News Button";
    public const string NewsPanelName = "News Panel";
    public const string NewsMarkerName = "News Marker";
    public const string TaskButtonName = "Task Button";
    public const string TaskPanelName = "Community Task Panel";
    public const string CodeButtonName = "Code Button";
    public const string CodePanelName = "Promotion Code Panel";
    public const string SpecialEventsPanelName = "Special Events Panel";
    /// <summary>
    /// Also the name by which BuildDonationPages finds a donations panel already in the home menu;
    /// with no match it builds its own window.
    /// </summary>
    public const string DonationsPanelName = "Donations Panel";
    public const string DonationsTotalsName = "Donations Totals";

    private static readonly Color ServicePanelTint = new(0.09f, 0.06f, 0.2f, 0.97f);
    /// <summary>
    /// Colours the full-screen backdrop of the ban panel; at 0.9 alpha the home behind it shows
    /// through only faintly.
    /// </summary>
    private static readonly Color ServiceDim = new(0.02f, 0.01f, 0.06f, 0.9f);

    /// <summary>
    /// Ban and version checks, news, community task, special event, donation bars and promotion codes. The
    /// components sit on one object that stays shown while the home menu is, so a reply that arrives after its panel
    /// was closed is still applied (a used code is always credited). Their panels are drawn above the home.
    /// </summary>
    partial void BuildServices(Transform canvas, ScreenFaderGeneral fader)
    {
        // Each lookup falls back to the next wider parent, so the buttons are still built without
        // a "Menu Buttons" node (they go on the menu) or without a home menu (they go on the
        // canvas).
        var menu = ServiceFind(canvas, HomeMenuName) ?? canvas;
        var buttons = ServiceFind(menu, "Menu Buttons") ?? menu;
        var services = new GameObject(HomeServicesName, menu);
        // Null when the home has no play button. The ban check and the special event both receive
        // this same reference, so they act on one button.
        var play = ServiceFind(menu, "Play Button")?.GameObject.GetComponent<Button>();

        // Side buttons beside the planet, under the planet kind flip buttons (and clear of the level planet above them):
        // news and task on the left, code (and the ban reason) on the right, away from the planet information button.
        var newsButton = UiBuilder.Button(NewsButtonName, buttons, "News", new Vector2(-215, -52), new Vector2(100, 46), fontSize: 22);
        // Starts hidden; the news component gets it as InfoNotifications, and opening the news
        // panel hides it again.
        var newsMarker = ServiceMarker(newsButton.transform, NewsMarkerName, "NEW", shown: false);
        var taskButton = UiBuilder.Button(TaskButtonName, buttons, "Task", new Vector2(-215, -112), new Vector2(100, 46), fontSize: 22);
        // Shown until the task is done.
        var taskMarker = ServiceMarker(taskButton.transform, "Task Marker", "!", shown: true);
        var codeButton = UiBuilder.Button(CodeButtonName, buttons, "Code", new Vector2(215, -52), new Vector2(100, 46), "Textures/Buttons/buttonGreen", 22);
        var banReopen = UiBuilder.Button(BanReopenButtonName, buttons, "Banned", new Vector2(215, 130), new Vector2(100, 46), "Textures/Buttons/buttonRed", 20);
        // Hidden until the ban panel is closed while play is still locked; see the handlers of
        // banClose and banReopen.
        banReopen.gameObject.SetActive(false);

        // News.
        var news = ServiceWindow(canvas, NewsPanelName, new Vector2(460, 420));
        UiBuilder.Label("Title", news.Transform, "News", new Vector2(0, 160), new Vector2(420, 60), 40);
        var newsLine = UiBuilder.Label("News Text", news.Transform, "No news right now.", new Vector2(0, 10), new Vector2(400, 220), 26);
        // News text varies in length, so the font shrinks from 26 down to 14 at the smallest to
        // fit the 400 by 220 box.
        newsLine.resizeTextForBestFit = true;
        newsLine.resizeTextMinSize = 14;
        newsLine.resizeTextMaxSize = 26;
        var newsClose = UiBuilder.Button("News Close Button", news.Transform, "Close", new Vector2(0, -160), new Vector2(200, 56), "Textures/Buttons/buttonRed", 26);

        // Community task: label, bar, percentage and an invitation.
        var task = ServiceWindow(canvas, TaskPanelName, new Vector2(460, 420));
        UiBuilder.Label("Title", task.Transform, "Community Task", new Vector2(0, 160), new Vector2(420, 60), 36);
        var taskName = UiBuilder.Label("Task Name", task.Transform, "<color=#FFE400>Current task:</color> ", new Vector2(0, 80), new Vector2(420, 70), 24);
        var barBack = UiBuilder.Picture("Task Bar", task.Transform, null, new Vector2(0, 10), new Vector2(360, 26), new Color(0.2f, 0.16f, 0.34f));
        var barFill = UiBuilder.Picture("Fill", barBack.transform, null, Vector2.Zero, new Vector2(360, 26), new Color(0.41f, 0f, 1f));
        // A filled image draws only the fillAmount share of its width: 0.5 shows 180 of the 360
        // units. It starts at 0 to agree with the "0%" label below until CommunityTasksMgr sets
        // both.
        barFill.type = ImageType.Filled;
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.fillAmount = 0f;
        barFill.raycastTarget = false;
        var percent = UiBuilder.Label("Task Percentage", task.Transform, "0%", new Vector2(0, -35), new Vector2(200, 40), 26);
        var invitation = UiBuilder.Label("Task Invitation", task.Transform, "<i>Every run counts. Join in!</i>", new Vector2(0, -85), new Vector2(420, 36), 22,
            color: new Color(1f, 0.85f, 0.3f));
        var taskClose = UiBuilder.Button("Task Close Button", task.Transform, "Close", new Vector2(0, -160), new Vector2(200, 56), "Textures/Buttons/buttonRed", 26);

        // Promotion code.
        var code = ServiceWindow(canvas, CodePanelName, new Vector2(470, 520));
        UiBuilder.Label("Title", code.Transform, "Promotion Code", new Vector2(0, 210), new Vector2(420, 60), 36);
        // The balances are read once here and again each time the code button opens the panel,
        // since they can change in between.
        var yellowBalance = UiBuilder.Label("Yellow Balance", code.Transform, Numbers.Text(HomeEssences.Yellow), new Vector2(-90, 150), new Vector2(160, 40), 26,
            color: new Color(1f, 0.9f, 0.2f));
        var orangeBalance = UiBuilder.Label("Orange Balance", code.Transform, Numbers.Text(HomeEssences.Orange), new Vector2(90, 150), new Vector2(160, 40), 26,
            color: new Color(1f, 0.45f, 0.1f));
        var input = ServiceInput(code.Transform, "Code Input", "Code (24 characters)", new Vector2(0, 80));
        var send = UiBuilder.Button("Send Button", code.Transform, "Send", new Vector2(0, 5), new Vector2(220, 64), "Textures/Buttons/buttonGreen");
        // The fail and success images share one position, so only one of them should be shown at a
        // time. Both start hidden, as does the message beside them.
        var fail = ServicePopUp(code.Transform, "Fail Image", "Textures/Panels/fail", new Vector2(-170, -80), new Color(0.9f, 0.2f, 0.25f));
        var success = ServicePopUp(code.Transform, "Success Image", "Textures/Panels/success", new Vector2(-170, -80), new Color(0.3f, 0.9f, 0.35f));
        var message = UiBuilder.Label("Reward Message", code.Transform, "", new Vector2(40, -80), new Vector2(330, 110), 24);
        message.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        message.gameObject.SetActive(false);
        var codeClose = UiBuilder.Button("Code Close Button", code.Transform, "Close", new Vector2(0, -205), new Vector2(200, 56), "Textures/Buttons/buttonRed", 26);

        // Special event: child 1 holds the panel's text.
        var eventPanel = ServiceWindow(canvas, SpecialEventsPanelName, new Vector2(470, 560));
        UiBuilder.Label("Title", eventPanel.Transform, "Special Event", new Vector2(0, 230), new Vector2(420, 60), 38);
        // Must be the second child added to the panel: Title is child 0 and this label is child 1.
        // Inserting anything before it would shift the index by which the text is reached.
        UiBuilder.Label("Text", eventPanel.Transform, "", new Vector2(0, 20), new Vector2(420, 340), 26);
        var collect = UiBuilder.Button("Collect Button", eventPanel.Transform, "Collect", new Vector2(0, -220), new Vector2(220, 64), "Textures/Buttons/buttonGreen");

        // Ban panel: over everything but the fader.
        var ban = UiBuilder.Picture(BanPanelName, canvas, null, Vector2.Zero, Vector2.Zero, ServiceDim).gameObject;
        // The picture is created with zero size, so this is what makes the backdrop cover the
        // whole canvas. The box with the text and the close button sits on it as a child.
        ban.Transform.Stretch();
        var banBox = UiBuilder.Picture("Box", ban.Transform, "Textures/Panels/home panel", Vector2.Zero, new Vector2(470, 460), new Color(0.25f, 0.03f, 0.06f, 0.97f));
        var banText = UiBuilder.Label("Ban Text", banBox.transform, "", new Vector2(0, 40), new Vector2(430, 320), 26);
        var banClose = UiBuilder.Button("Ban Close Button", banBox.transform, "Close", new Vector2(0, -175), new Vector2(200, 56), "Textures/Buttons/buttonRed", 26);
        ban.SetActive(false);

        // Update warning: a banner across the top, between the corner buttons, that leaves the home usable.
        var update = ServiceWindow(canvas, UpdateWarningName, new Vector2(290, 56));
        update.Transform.AnchoredPosition = new Vector2(0, 444);
        UiBuilder.Label("Text", update.Transform, "<b>New version out!</b>", new Vector2(-58, 0), new Vector2(170, 50), 20, color: new Color(1f, 0.85f, 0.3f));
        var updateNow = UiBuilder.Button("Update Now Button", update.Transform, "Update", new Vector2(72, 0), new Vector2(90, 40), "Textures/Buttons/buttonGreen", 18);
        var updateLater = UiBuilder.Button("Update Later Button", update.Transform, "x", new Vector2(128, 0), new Vector2(26, 40), "Textures/Buttons/buttonRed", 18);

        // Has to come before the DonationsMgr is added, which takes nearly all of these parts, and
        // before the click wiring, which uses the buttons.
        BuildDonationPages(menu, canvas, out var dons);

        // The components.
        var banCheck = services.AddComponent<GetBan>(b =>
        {
            // The ban check holds the ways into play as well as its panel: the home's play button
            // and, if found, the one BuildRun makes. That second button is looked up by name, so
            // it must already exist at this point or it is left out.
            b.banPanel = ban;
            b.banText = banText;
            b.playButton = play;
            // The plain way into galaxy 1 is a way to play too.
            if (ServiceFind(canvas, "Run Play Button")?.GameObject.GetComponent<Button>() is { } runPlay) b.morePlayButtons = new Button?[] { runPlay };
        });
        services.AddComponent<UpdateAppInfinite>(u =>
        {
            u.UpdateAppWarning = update;
            // The home's essence counters, where the home shows them.
            u.EssencesPanel = (ServiceFind(canvas, "Essences Panel") ?? ServiceFind(canvas, "Essences"))?.GameObject;
        });
        services.AddComponent<breakingNewsInfinite>(n =>
        {
            n.bNews = newsLine;
            n.InfoNotifications = newsMarker;
        });
        services.AddComponent<CommunityTasksMgr>(t =>
        {
            // The badge on the task button and the invitation inside the panel go in as one group,
            // although they sit under different parents.
            t.CommTaskNotifications = new GameObject?[] { taskMarker, invitation.gameObject };
            t.CurrentCommTask = barFill;
            t.CurrentTaskName = taskName;
            t.Perc = percent;
        });
        var events = services.AddComponent<SpecialEventsMgr>(e =>
        {
            // The events component also serves the news, task and update panels below, which close
            // through its PopDown.
            e.specialEventsPanel = eventPanel;
            e.play = play;
        });
        var codes = services.AddComponent<promotionCodes>(p =>
        {
            p.inputFieldCode = input;
            p.yellowEssences = yellowBalance;
            p.orangeEssences = orangeBalance;
            // Takes the whole button object, not its Button component, unlike the play button
            // given to the other services.
            p.acceptButton = send.gameObject;
            p.failImage = fail;
            p.successImage = success;
            p.rewardMessage = message;
        });
        var donationsMgr = services.AddComponent<DonationsMgr>(d =>
        {
            // The record's fields are matched by hand here. Several share the type Image, so a
            // swapped pair would still compile and only show up on screen.
            d.yourDonationsAmountTxt = dons.YourText;
            d.yourDonSliderImage = dons.YourFill;
            d.yourDonSliderBG = dons.YourBack;
            d.yourHandleSlider = dons.YourHandle;
            d.yourDonSlider = dons.YourBar;
            d.usersDonationsAmountTxt = dons.UsersText;
            d.usersDonSliderImage = dons.UsersFill;
            d.usersDonSliderBG = dons.UsersBack;
            d.usersHandleSlider = dons.UsersHandle;
            d.usersDonSlider = dons.UsersBar;
            d.panel1 = dons.Page1;
            d.panel2 = dons.Page2;
            d.backButtonPanel2 = dons.BackBounce;
        });

        // Wiring, as scene data would.
        newsButton.onClick.AddListener(() =>
        {
            news.SetActive(true);
            // Opening the panel counts as having seen the news, so the badge goes at once and not
            // when the panel closes.
            newsMarker.SetActive(false);
        });
        // Closing goes through PopDown instead of SetActive(false), as the windows carry an
        // animator for popping down.
        newsClose.onClick.AddListener(() => events.PopDown(news));
        taskButton.onClick.AddListener(() => task.SetActive(true));
        taskClose.onClick.AddListener(() => events.PopDown(task));
        codeButton.onClick.AddListener(() =>
        {
            // Refreshes the counters before the panel appears, so essences earned or spent since
            // the scene was built are counted.
            yellowBalance.text = Numbers.Text(HomeEssences.Yellow);
            orangeBalance.text = Numbers.Text(HomeEssences.Orange);
            code.SetActive(true);
        });
        codeClose.onClick.AddListener(() => codes.PopDown(code));
        // Runs at every change of the text. The new text is not passed on, so the check depends on
        // the field given to the component as inputFieldCode.
        input.onValueChanged.AddListener(_ => codes.ChangeColorIfCodeFit());
        send.onClick.AddListener(codes.SendPromotionCode);
        collect.onClick.AddListener(events.QuitSpecialEventPanel);
        banClose.onClick.AddListener(() =>
        {
            banCheck.DisableBanPanelGO();
            // PlayLocked decides whether the reason stays within reach: with play locked, closing
            // the panel brings up the "Banned" button, and tapping that shows the panel again and
            // hides the button. With play not locked, closing leaves no button behind.
            if (banCheck.PlayLocked) banReopen.gameObject.SetActive(true);
        });
        banReopen.onClick.AddListener(() =>
        {
            banCheck.EnableBanPanelGO();
            banReopen.gameObject.SetActive(false);
        });
        updateNow.onClick.AddListener(() => websiteLinks.OpenSetting("storePageUrl"));
        updateLater.onClick.AddListener(() => events.PopDown(update));
        // The two pages are switched by DonationsMgr: the totals button leads to the bars, and
        // "Previous" leads back to the text.
        dons.Totals.onClick.AddListener(donationsMgr.EnablePanel2);
        dons.Back.onClick.AddListener(donationsMgr.EnablePanel1);
        dons.Donate.onClick.AddListener(() => websiteLinks.OpenSetting("donationUrl"));
        // Closing the whole panel leaves it on its first page for the next opening.
        dons.Close?.onClick.AddListener(() =>
        {
            // Switches the pages directly. Without it, a panel closed on the totals would open on
            // them next time. Close is null when the window was built here or the home's panel has
            // no "Back Button", and then no handler is added.
            dons.Page2.SetActive(false);
            dons.Page1.SetActive(true);
        });
    }

    /// <summary>
    /// Carries the widgets from BuildDonationPages to the DonationsMgr setup and the click wiring.
    /// Close is the only part that may be null.
    /// </summary>
    private sealed record DonationParts(
        GameObject Page1, GameObject Page2, Button Totals, Button Donate, Button Back, Button? Close, BounceObject BackBounce,
        Text YourText, Image YourFill, Image YourBack, Image YourHandle, Slider YourBar,
        Text UsersText, Image UsersFill, Image UsersBack, Image UsersHandle, Slider UsersBar);

    /// <summary>
    /// The donations panel's two pages. The home's own donations panel (title, text, back) is used when present: its
    /// text becomes the first page, with the donate and totals buttons under it, and the bars page is added beside it.
    /// </summary>
    private static void BuildDonationPages(Transform menu, Transform canvas, out DonationParts parts)
    {
        var panel = ServiceFind(menu, DonationsPanelName)?.GameObject;
        Button? close = null;
        GameObject page1;
        if (panel != null && panel.Transform.Find("Text") is { } text)
        {
            // The text object itself serves as the first page. The donate and totals buttons
            // become its children, so hiding it hides all three, while the panel's title and back
            // button stay.
            page1 = text.GameObject;
            close = panel.Transform.Find("Back Button")?.GameObject.GetComponent<Button>();
        }
        else
        {
            // Reached when there is no donations panel or it has no "Text" child. Reassigning
            // panel matters, because the second page is attached to whichever panel was chosen.
            panel = ServiceWindow(canvas, DonationsPanelName, new Vector2(460, 640));
            page1 = UiBuilder.Label("Text", panel.Transform, "Qel is free and has no ads. If you enjoy it, a donation keeps the servers running.",
                new Vector2(0, 10), new Vector2(400, 420), 24).gameObject;
        }
        var donate = UiBuilder.Button("Donate Button", page1.Transform, "Donate", new Vector2(0, -110), new Vector2(240, 60), "Textures/Buttons/buttonGreen", 26);
        var totals = UiBuilder.Button("Totals Button", page1.Transform, "Donations so far", new Vector2(0, -180), new Vector2(240, 56), fontSize: 22);

        // A sibling of the first page, not its child; as a child it would vanish whenever the
        // first page is hidden.
        var page2 = UiBuilder.Node(DonationsTotalsName, panel.Transform, new Vector2(0, 10), new Vector2(400, 420));
        var yourText = UiBuilder.Label("Your Amount", page2.Transform, "Your donations amount: <b>0 €</b>", new Vector2(0, 160), new Vector2(400, 40), 24);
        // DonationBar returns bar, fill, back, handle, while DonationParts takes fill, back,
        // handle and then the bar. The three images have the same type, so the compiler does not
        // catch a mix-up.
        var (yourBar, yourFill, yourBack, yourHandle) = DonationBar(page2.Transform, "Your Bar", new Vector2(0, 115));
        var usersText = UiBuilder.Label("Users Amount", page2.Transform, "Users donations amount: <b>0 €</b>", new Vector2(0, 40), new Vector2(400, 40), 24);
        var (usersBar, usersFill, usersBack, usersHandle) = DonationBar(page2.Transform, "Users Bar", new Vector2(0, -5));
        var back = UiBuilder.Button("Totals Back Button", page2.Transform, "Previous", new Vector2(0, -110), new Vector2(200, 56), fontSize: 26);
        var bounce = back.gameObject.AddComponent<BounceObject>(b => { b.MoveRange = 2f; b.MoveSpeed = 2f; });
        // The bouncing starts switched off; the component is handed to DonationsMgr as
        // backButtonPanel2.
        bounce.enabled = false;
        page2.SetActive(false);

        parts = new DonationParts(page1, page2, totals, donate, back, close, bounce,
            yourText, yourFill, yourBack, yourHandle, yourBar, usersText, usersFill, usersBack, usersHandle, usersBar);
    }

    /// <summary>A read-only 0-to-1 bar: background, fill and handle.</summary>
    private static (Slider Bar, Image Fill, Image Back, Image Handle) DonationBar(Transform parent, string name, Vector2 position)
    {
        var back = UiBuilder.Picture(name, parent, null, position, new Vector2(340, 24), new Color(0.22f, 0.18f, 0.36f));
        var fill = UiBuilder.Picture("Fill", back.transform, null, Vector2.Zero, Vector2.Zero, new Color(0.55f, 0.5f, 0.7f));
        fill.raycastTarget = false;
        // Fills the background to start with; from then on the slider sizes it through fillRect to
        // match its value.
        fill.transform.Stretch();
        var handle = UiBuilder.Picture("Handle", back.transform, "Textures/Buttons/buttonPurple", Vector2.Zero, new Vector2(26, 34));
        handle.raycastTarget = false;
        // Anchors the handle to the left edge over the bar's full height, the place for value 0;
        // the slider moves it from there.
        handle.transform.AnchorMin = new Vector2(0, 0);
        handle.transform.AnchorMax = new Vector2(0, 1);
        // With anchors stretched vertically, the height here is added to the parent's: 24 + 10 =
        // 34, so the handle stands 5 units out above and below the bar. The width is not
        // stretched, so 26 is the real width.
        handle.transform.SizeDelta = new Vector2(26, 10);
        var bar = back.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.transform;
            s.handleRect = handle.transform;
            s.minValue = 0f;
            s.maxValue = 1f;
            // Keeps the player from dragging the bar; its value can still be set from code.
            s.interactable = false;
        });
        return (bar, fill, back, handle);
    }

    /// <summary>A hidden centred window that pops up when shown and down through its animator.</summary>
    private static GameObject ServiceWindow(Transform parent, string name, Vector2 size)
    {
        var w = UiBuilder.Picture(name, parent, "Textures/Panels/home panel", Vector2.Zero, size, ServicePanelTint).gameObject;
        w.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        // Hidden from the start, unlike the windows of PromptWindow, whose callers hide them
        // themselves.
        w.SetActive(false);
        return w;
    }

    private static GameObject ServicePopUp(Transform parent, string name, string sprite, Vector2 position, Color tint)
    {
        var image = UiBuilder.Picture(name, parent, sprite, position, new Vector2(90, 90), tint).gameObject;
        image.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        image.SetActive(false);
        return image;
    }

    private static GameObject ServiceMarker(Transform button, string name, string mark, bool shown)
    {
        // The badge overhangs the button's corner: its centre is at 44 and it is 40 wide, so it
        // reaches 64, while a button 100 wide ends at 50.
        var marker = UiBuilder.Picture(name, button, "Textures/Buttons/badge", new Vector2(44, 20), new Vector2(40, 22), new Color(0.95f, 0.15f, 0.2f));
        marker.raycastTarget = false;
        UiBuilder.Label("Mark", marker.transform, mark, Vector2.Zero, new Vector2(40, 22), 14);
        marker.gameObject.SetActive(shown);
        return marker.gameObject;
    }

    /// <summary>A text input whose background shows whether the code has the expected length.</summary>
    private static InputField ServiceInput(Transform parent, string name, string placeholder, Vector2 position)
    {
        // Starts with the picture for a code that does not fit, which is right for an empty field;
        // ChangeColorIfCodeFit runs when the text changes.
        var bg = UiBuilder.Picture(name, parent, promotionCodes.UnfittingInput, position, new Vector2(380, 56));
        UiBuilder.FieldLabels(bg, placeholder, 22);
        // The limit lies above the 24 characters the placeholder asks for, so an overlong paste is
        // not cut to 24 and can be seen not to fit.
        return bg.gameObject.AddComponent<InputField>(f => f.characterLimit = 64);
    }

    /// <summary>
    /// Tests the starting node before its descendants, so a search from the menu can return the
    /// menu itself. The name must match exactly, and the result is null when nothing has it.
    /// </summary>
    private static Transform? ServiceFind(Transform t, string name) => t.GameObject.Name == name ? t : t.FindInDescendants(name);
}
