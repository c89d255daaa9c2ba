/*
 * Builds the screen of the character Vaza over the game's home and wires up its quest, riddle and
 * shop panels. BuildVaza puts a button in the home menu, and pressing it runs OpenVazaScreen,
 * which creates an inactive root, lays out the figure, bubbles, icons and panels, and then adds
 * the components that drive them. The panel builders only create objects and return their
 * references in small records. OpenVazaScreen copies those references into the quest, riddle and
 * shop components, connects the button clicks, and activates the root last. The Back button leads
 * to VazaScreen.Leave, which shows a goodbye, waits, and destroys the root with everything built
 * on it.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string VazaHomeButtonName = "Vaza Button";
    /// <summary>
    /// OpenVazaScreen looks for this name under the canvas to tell whether the screen is already
    /// up, so no other object there may use it.
    /// </summary>
    public const string VazaScreenName = "Vaza Screen";
    public const string VazaFigureName = "Vaza";
    /// <summary>
    /// Bubble derives the name of each text label from these by dropping " Panel", so the label in
    /// the first bubble is called "Message 1".
    /// </summary>
    public const string VazaBubble1Name = "Message 1 Panel", VazaBubble2Name = "Message 2 Panel";
    public const string VazaQuestButtonName = "Quest Button", VazaRiddlesButtonName = "Riddles Button";
    public const string VazaShopButtonName = "Vaza Shop Button", VazaMassButtonName = "Mass Button", VazaBackButtonName = "Vaza Back Button";
    public const string VazaQuestPanelName = "Quest Panel", VazaCompleteButtonName = "Complete Button", VazaQuestCloseName = "Quest Close Button";
    public const string VazaRiddlesPanelName = "Riddles Panel", VazaAnswerInputName = "Answer Input", VazaAnswerButtonName = "Answer Button";
    public const string VazaRiddlesCloseName = "Riddles Close Button", VazaStoneName = "Magic Stone";
    public const string VazaShopPanelName = "Shop Panel", VazaItemPanelName = "Item Panel", VazaBuyButtonName = "Buy Button";
    public const string VazaItemCloseName = "Item Close Button", VazaShopCloseName = "Shop Close Button", VazaEssencesName = "Vaza Essences";
    /// <summary>How long Vaza's goodbye shows before the screen closes.</summary>
    public const float VazaLeaveSeconds = 2f;

    /// <summary>Her portrait is drawn in her own colours.</summary>
    private static readonly Color VazaTint = Color.White;
    private static readonly Color BubbleTint = new(0.95f, 0.93f, 1f, 0.96f);
    private static readonly Color BubbleTextTint = new(0.12f, 0.05f, 0.22f);

    /// <summary>The items Vaza sells, as his shop shelves them: name shown, id, prices, rarity, description.</summary>
    private static readonly (byte Id, int Yellow, int Orange, VazaShopObjectRarity Rarity, string Description)[] VazaWares =
    {
        (ApplyItemsMgr.EntropyEssenceId, 40, 0, VazaShopObjectRarity.Rare,
            "Applied before a planet upgrade, it lowers the chance to fail by 5%. Several can be applied together."),
        (ApplyItemsMgr.CoreOfTheAncientId, 120, 15, VazaShopObjectRarity.Legendary,
            "Applied before a planet upgrade, a failed upgrade keeps its points. It is used up by the next upgrade."),
        (ApplyItemsMgr.CoreOfTheAncientYangId, 60, 5, VazaShopObjectRarity.Epic,
            "An ancient energy for the next planet upgrade. It is used up by the next upgrade, whatever its outcome."),
    };

    /// <summary>Vaza's way in from the home: a button beside play, among the menu buttons, that opens his screen.</summary>
    partial void BuildVaza(Transform canvas, ScreenFaderGeneral fader)
    {
        // Each lookup falls back to the canvas, so the button and its label still get a parent
        // when the menu or one of its two groups is not found.
        var menu = canvas.Find(HomeMenuName);
        var buttons = menu?.Find("Menu Buttons") ?? canvas;
        var labels = menu?.Find("Menu Labels") ?? canvas;
        var picture = UiBuilder.Picture(VazaHomeButtonName, buttons, "Characters/Vaza/vaza icon", new Vector2(-200, -215), new Vector2(76, 76), VazaTint);
        var open = picture.gameObject.AddComponent<Button>(b => b.targetGraphic = picture);
        UiBuilder.Label("Vaza Label", labels, "Vaza", new Vector2(-200, -268), new Vector2(120, 30), 20);
        open.onClick.AddListener(() =>
        {
            audioMgr.ButtonInfiniteRunPlayStatic();
            OpenVazaScreen(canvas);
        });
    }

    /// <summary>A full-screen backdrop for a character's screen, inactive, just under the home's fader.</summary>
    private static GameObject ScreenOverHome(Transform canvas, string name, string picture, Color tint)
    {
        // The zero position and size are placeholders, since Stretch on the next line fits the
        // picture to the canvas.
        var root = UiBuilder.Picture(name, canvas, picture, Vector2.Zero, Vector2.Zero, tint).gameObject;
        root.Transform.Stretch();
        // Stays off while the caller adds children and components, so that nothing on it runs half
        // wired. The caller has to activate it.
        root.SetActive(false);
        // Taking the fader's index moves the fader up by one: with the fader at 4 and the new
        // screen appended at 5, the screen lands at 4 and the fader at 5, still drawn on top.
        // Without a fader the screen simply stays last.
        if (canvas.Find("Screen Fader") is { } fader) root.Transform.SetSiblingIndex(fader.GetSiblingIndex());
        return root;
    }

    /// <summary>
    /// Builds Vaza's screen over the home, just under the fader, and opens it. Everything on it lives with the
    /// screen: each visit builds it afresh, and leaving destroys it.
    /// </summary>
    public static GameObject OpenVazaScreen(Transform canvas)
    {
        // A repeated call returns the screen that is already there instead of stacking a second
        // one. That holds during the goodbye too, because the root exists until Close destroys it.
        if (canvas.Find(VazaScreenName) is { } open) return open.GameObject;
        var root = ScreenOverHome(canvas, VazaScreenName, "Textures/Backgrounds/vaza place", new Color(0.04f, 0.02f, 0.1f, 0.99f));
        var s = root.Transform;

        // Created before the bubbles because later siblings are drawn in front.
        var figure = UiBuilder.Picture(VazaFigureName, s, "Characters/Vaza/vaza", new Vector2(0, 40), new Vector2(250, 250), VazaTint);
        var vazaButton = figure.gameObject.AddComponent<Button>(b => b.targetGraphic = figure);
        figure.gameObject.AddComponent<BounceObjectLocalPos>(b => { b.MoveRange = 4f; b.MoveSpeed = 0.6f; });
        var (bubble1, text1) = Bubble(s, VazaBubble1Name, new Vector2(0, 290));
        var (bubble2, text2) = Bubble(s, VazaBubble2Name, new Vector2(0, -200));
        DialogueTapCatcher.Add(s, bubble1, bubble2);

        var firstTime = UiBuilder.Picture("First Time Panel", s, "Textures/Panels/home panel", new Vector2(0, 420), new Vector2(440, 70), PiecesPanelTint).gameObject;
        UiBuilder.Label("Text", firstTime.Transform, "<i>Someone has been waiting for you...</i>", Vector2.Zero, new Vector2(420, 60), 22);
        firstTime.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        firstTime.SetActive(false);

        // The four icons sit 120 apart, at -180, -60, 60 and 180. Each is 110 wide, which leaves a
        // gap of 10 between neighbours.
        var quest = IconButton(s, VazaQuestButtonName, "Quest", -180);
        var riddles = IconButton(s, VazaRiddlesButtonName, "Riddles", -60);
        // Riddles and, below, Shop start hidden, and nothing in this method shows them again.
        // Their references go to the quest component and to the riddle and shop components, which
        // keep their places in the row.
        riddles.gameObject.SetActive(false);
        var shop = IconButton(s, VazaShopButtonName, "Shop", 60);
        shop.gameObject.SetActive(false);
        var mass = IconButton(s, VazaMassButtonName, "Mass", 180);
        var back = UiBuilder.Button(VazaBackButtonName, s, "Back", new Vector2(-190, 430), new Vector2(130, 56), "Textures/Buttons/buttonRed", 24);

        var essences = UiBuilder.Node(VazaEssencesName, s, new Vector2(150, 430), new Vector2(220, 50));
        UiBuilder.Picture("Yellow Icon", essences.Transform, "Textures/Buttons/yellow essence", new Vector2(-90, 0), new Vector2(30, 30), YellowEssenceTint);
        var yellow = UiBuilder.Label("Vaza Yellow Essences", essences.Transform, "0", new Vector2(-40, 0), new Vector2(0, 36), 24, TextAnchor.MiddleCenter, YellowEssenceTint);
        var orangeIcon = UiBuilder.Picture("Orange Icon", essences.Transform, "Textures/Buttons/orange essence", new Vector2(20, 0), new Vector2(30, 30), OrangeEssenceTint);
        var orange = UiBuilder.Label("Vaza Orange Essences", essences.Transform, "0", new Vector2(70, 0), new Vector2(0, 36), 24, TextAnchor.MiddleCenter, OrangeEssenceTint);
        // Both labels are given a width of 0, so the number has to be allowed to spill over
        // sideways. It then stays centred on its point however many digits it has.
        foreach (var l in new[] { yellow, orange }) l.horizontalOverflow = HorizontalWrapMode.Overflow;
        var counters = essences.AddComponent<EssenceManagerStartScene>(e => { e.yellowEssences = yellow; e.orangeEssences = orange; e.orangeEssObj = orangeIcon.gameObject; });
        // The counter starts hidden and is handed to the shop component as its
        // EssencesCounterPanel.
        essences.SetActive(false);

        // The panels come before the components because the initialisers below need references to
        // their parts.
        var questParts = BuildQuestPanel(s);
        var riddleParts = BuildRiddlesPanel(s);
        var shopParts = BuildShopPanels(s);

        // Added first of the components: the riddle component, VazaScreen and BuildVazaMass all
        // take this instance.
        var q = root.AddComponent<VazaQuestMgr>(m =>
        {
            m.vazaButton = vazaButton;
            (m.mex1Panel, m.mex2Panel, m.message1, m.message2) = (bubble1, bubble2, text1, text2);
            m.firstTimePanel = firstTime;
            (m.questButton, m.indovinelliButton, m.MassButton, m.Back, m.shopIconButton) = (quest, riddles, mass, back, shop);
            m.questPanel = questParts.Panel;
            (m.titleQuest, m.bodyQuest, m.objectivesQuest, m.rewardQuest) = (questParts.Title, questParts.Body, questParts.Objectives, questParts.Reward);
            m.rewards = questParts.Rewards;
            m.completeQuest = questParts.Complete;
            m.completeText = questParts.CompleteText;
        });
        var r = root.AddComponent<VazaIndovinelli>(m =>
        {
            m.vazaQuestMgr = q;
            m.IndovinelliPanel = riddleParts.Panel;
            (m.indovinelliTitle, m.indovinelliBody) = (riddleParts.Title, riddleParts.Body);
            m.inputField = riddleParts.Input;
            // This is the field's own text component, so it holds the answer as the field displays
            // it.
            m.yourAnswer = riddleParts.Input.textComponent;
            m.answerButton = riddleParts.Answer;
            m.magicStone = riddleParts.Stone;
            (m.indovinelliButton, m.questButton, m.shopIconButton) = (riddles, quest, shop);
        });
        var shopMgr = root.AddComponent<VazaShopMgr>(m =>
        {
            m.EssencesMgr = counters;
            m.ShopIcon = shop;
            m.EssencesCounterPanel = essences;
            (m.QuestIcon, m.RiddlesIcon) = (quest, riddles);
            m.BuyItemButton = shopParts.Buy;
            m.ItemsInPossesText = shopParts.InPossess;
            m.ShopPanel = shopParts.Shop;
            m.ItemSelectedPanel = shopParts.Item;
            m.ItemInfo = shopParts.Info;
            (m.YellowEssencesPS, m.RedEssencesPS) = (shopParts.YellowIcon, shopParts.RedIcon);
            (m.YellowEssPrezzo, m.RedEssPrezzo) = (shopParts.YellowPrice, shopParts.RedPrice);
            m.ItemsButtons = shopParts.ItemButtons;
        });
        // The tiles were built before the shop component existed, so their link back to it can
        // only be set here. It must be in place before a tile is clicked.
        foreach (var item in shopParts.Items) item.VazaShopMgr = shopMgr;
        var screen = root.AddComponent<VazaScreen>(v => v.quest = q);

        // Wiring, as scene data would.
        quest.onClick.AddListener(q.EnableQuestPanel);
        // Wrapped in a lambda because the click passes no argument and DisableQuestPanel takes
        // one.
        questParts.Close.onClick.AddListener(() => q.DisableQuestPanel(false));
        questParts.Complete.onClick.AddListener(q.CompleteQuest);
        riddles.onClick.AddListener(r.EnableIndovinelliPanel);
        riddleParts.Answer.onClick.AddListener(r.Answer);
        riddleParts.Close.onClick.AddListener(r.DisableIndovinelliPanel);
        // The shop icon and the shop's Close button call the same method, with nothing passed to
        // tell them apart. A change to its behaviour affects both.
        shop.onClick.AddListener(shopMgr.EnableDisableShopMgr);
        shopParts.Close.onClick.AddListener(shopMgr.EnableDisableShopMgr);
        shopParts.ItemClose.onClick.AddListener(shopMgr.DisableItemSelectedPanel);
        shopParts.Buy.onClick.AddListener(shopMgr.BuyItem);
        // The lookup cannot come back null here, since BuildShopPanels puts a Button on every tile
        // just before its VazaShopObj.
        foreach (var item in shopParts.Items) item.GetComponent<Button>()!.onClick.AddListener(item.ItemSelected);
        back.onClick.AddListener(screen.Leave);

        // Runs once the quest component has its buttons and before the pop-ups are raised, so
        // whatever it appends to the screen ends up behind them. Of the pop-ups the item panel is
        // raised last, which puts it in front of the shop it opens from.
        BuildVazaMass(s, q);
        // The pop-ups cover the icons and Vaza; the bubbles stay in front of him.
        foreach (var popUp in new[] { questParts.Panel, riddleParts.Panel, shopParts.Shop, shopParts.Item }) popUp.Transform.SetAsLastSibling();
        // Activation has to stay at the end: by now every component has its references and every
        // button its listener.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Where the mass upgrades join Vaza's screen: called once per visit, after the screen is laid out and before it
    /// wakes. The quest component's <c>MassButton</c> opens them and its <c>questButton</c> is the quest button.
    /// </summary>
    static partial void BuildVazaMass(Transform screen, VazaQuestMgr quest);

    /// <summary>Vaza's farewell: a goodbye line, then the screen closes and the home's music comes back.</summary>
    private sealed class VazaScreen : Component
    {
        /// <summary>
        /// May be left null, in which case Leave skips the goodbye line but still closes the
        /// screen.
        /// </summary>
        public VazaQuestMgr? quest;
        /// <summary>
        /// Set by the first Leave and never cleared, as the component is destroyed with the screen.
        /// </summary>
        private bool leaving;

        public void Leave()
        {
            // A second call during the wait would repeat the goodbye and start a second Close, and
            // with it another change of song.
            if (leaving) return;
            leaving = true;
            audioMgr.ButtonInfiniteRunPlayStatic();
            quest?.EnableGoodByeMessage();
            // The screen stays visible for VazaLeaveSeconds after this, so its buttons are
            // disabled to keep a late click from opening a panel or buying something while it
            // closes.
            foreach (var b in gameObject.GetComponentsInChildren<Button>()) b.interactable = false;
            StartCoroutine(Close());
        }

        private IEnumerator Close()
        {
            yield return new WaitForSeconds(VazaLeaveSeconds);
            audioMgr.RandomHomeSongStatic();
            // Comes last because this coroutine belongs to the object being destroyed. The next
            // OpenVazaScreen finds no screen and builds a new one.
            GameObject.Destroy(gameObject);
        }
    }

    /// <summary>
    /// Returns the button and the text separately because the quest component keeps both, one as
    /// the panel and one as the message. The bubble starts hidden and empty.
    /// </summary>
    private static (Button Bubble, Text Text) Bubble(Transform screen, string name, Vector2 position)
    {
        var image = UiBuilder.Picture(name, screen, "Textures/Panels/speech bubble", position, new Vector2(420, 90), BubbleTint);
        var button = image.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
        image.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        var text = UiBuilder.Label(name.Replace(" Panel", ""), image.transform, "", Vector2.Zero, new Vector2(400, 80), 19, TextAnchor.MiddleCenter, BubbleTextTint);
        // After stretching, the size is measured against the bubble, so the 400 by 80 passed above
        // no longer counts. The -28 and -12 set below leave 392 by 78 inside the 420 by 90 bubble.
        text.transform.Stretch();
        // Inside the bubble's rounded edge; a long line shrinks to stay in.
        text.transform.SizeDelta = new Vector2(-28, -12);
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = 19;
        text.resizeTextMinSize = 12;
        image.gameObject.SetActive(false);
        return (button, text);
    }

    /// <summary>
    /// Only the horizontal place varies between icons; the shared height of -390 keeps them in one
    /// row.
    /// </summary>
    private static Button IconButton(Transform screen, string name, string label, float x)
    {
        var b = UiBuilder.Button(name, screen, label, new Vector2(x, -390), new Vector2(110, 64), "Textures/Buttons/buttonPurple", 22);
        b.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel(popUpOnShow: false));
        return b;
    }

    /// <summary>
    /// Carries the references from BuildQuestPanel to OpenVazaScreen, which copies them into
    /// VazaQuestMgr and keeps no record afterwards.
    /// </summary>
    private sealed record QuestPanelParts(GameObject Panel, Text Title, Text Body, Text Objectives, GameObject Rewards, Text Reward,
        Button Complete, Text CompleteText, Button Close);

    /// <summary>
    /// Title, body, objectives and reward are created empty, to be filled through the returned
    /// references.
    /// </summary>
    private static QuestPanelParts BuildQuestPanel(Transform screen)
    {
        var panel = PiecesWindow(screen, VazaQuestPanelName, new Vector2(480, 760));
        var p = panel.Transform;
        var title = UiBuilder.Label("Quest Title", p, "", new Vector2(0, 320), new Vector2(440, 60), 32);
        var body = UiBuilder.Label("Quest Body", p, "", new Vector2(0, 150), new Vector2(430, 260), 19);
        var objectives = UiBuilder.Label("Quest Objectives", p, "", new Vector2(0, -50), new Vector2(430, 120), 20, TextAnchor.MiddleLeft, Gold);
        var rewards = UiBuilder.Node("Rewards", p, new Vector2(0, -160), new Vector2(430, 60));
        UiBuilder.Label("Rewards Label", rewards.Transform, "Reward:", new Vector2(-150, 0), new Vector2(120, 40), 20);
        // Sits on the same row as "Reward:" but is a child of the panel, not of the Rewards node,
        // so the two are handed over and controlled separately.
        var reward = UiBuilder.Label("Quest Reward", p, "", new Vector2(60, -160), new Vector2(300, 40), 20, TextAnchor.MiddleLeft);
        var complete = UiBuilder.Button(VazaCompleteButtonName, p, "Not Complete", new Vector2(0, -250), new Vector2(260, 66), "Textures/Buttons/buttonGreen", 24);
        // Matches the starting caption "Not Complete". The button and its caption are both passed
        // to the quest component, since the two have to change together.
        complete.interactable = false;
        var close = UiBuilder.Button(VazaQuestCloseName, p, "Close", new Vector2(0, -330), new Vector2(180, 56), "Textures/Buttons/buttonRed", 22);
        panel.SetActive(false);
        // The argument true includes inactive objects in the search. It is needed because the
        // panel was switched off on the line before, and the caption would otherwise be passed
        // over.
        return new QuestPanelParts(panel, title, body, objectives, rewards, reward, complete, complete.GetComponentInChildren<Text>(true)!, close);
    }

    private sealed record RiddlePanelParts(GameObject Panel, Text Title, Text Body, InputField Input, Button Answer, Image Stone, Button Close);

    private static RiddlePanelParts BuildRiddlesPanel(Transform screen)
    {
        var panel = PiecesWindow(screen, VazaRiddlesPanelName, new Vector2(480, 700));
        var p = panel.Transform;
        var title = UiBuilder.Label("Riddle Title", p, "", new Vector2(0, 290), new Vector2(440, 60), 34);
        // Two copies of the stone share one place and size: this dim one always shows whole, and
        // the bright one over it shows only as far as it is filled.
        var stoneBack = UiBuilder.Picture("Stone Back", p, "Textures/Items/magic stone", new Vector2(0, 190), new Vector2(100, 100), new Color(0.3f, 0.3f, 0.35f, 0.6f));
        stoneBack.raycastTarget = false;
        var stone = UiBuilder.Picture(VazaStoneName, p, "Textures/Items/magic stone", new Vector2(0, 190), new Vector2(100, 100), new Color(0.7f, 0.4f, 1f));
        stone.type = ImageType.Filled;
        stone.fillMethod = FillMethod.Vertical;
        // At 0 only the dim stone is seen; at 0.5 half of the bright one would cover it. The
        // riddle component receives this image as magicStone.
        stone.fillAmount = 0f;
        stone.raycastTarget = false;
        var body = UiBuilder.Label("Riddle Body", p, "", new Vector2(0, 10), new Vector2(430, 230), 21);
        // The field's background is also the object that carries the InputField, so
        // VazaAnswerInputName finds both.
        var bg = UiBuilder.Picture(VazaAnswerInputName, p, "Textures/Buttons/inputGreen", new Vector2(0, -160), new Vector2(360, 56));
        var (typed, hint) = UiBuilder.FieldLabels(bg, "Your answer", 24);
        var input = bg.gameObject.AddComponent<InputField>(f => { f.characterLimit = 48; f.textComponent = typed; f.placeholder = hint; });
        var answer = UiBuilder.Button(VazaAnswerButtonName, p, "Answer", new Vector2(0, -240), new Vector2(220, 64), "Textures/Buttons/buttonGreen", 24);
        var close = UiBuilder.Button(VazaRiddlesCloseName, p, "Close", new Vector2(0, -315), new Vector2(180, 52), "Textures/Buttons/buttonRed", 22);
        panel.SetActive(false);
        return new RiddlePanelParts(panel, title, body, input, answer, stone, close);
    }

    /// <summary>
    /// Items and ItemButtons run in parallel: the same index in each means the same ware, in the
    /// order of VazaWares.
    /// </summary>
    private sealed record ShopParts(GameObject Shop, List<VazaShopObj> Items, List<Button> ItemButtons, Button Close, GameObject Item, Text Info,
        Text InPossess, GameObject YellowIcon, Text YellowPrice, GameObject RedIcon, Text RedPrice, Button Buy, Button ItemClose);

    private static ShopParts BuildShopPanels(Transform screen)
    {
        var shop = PiecesWindow(screen, VazaShopPanelName, new Vector2(480, 560));
        var sh = shop.Transform;
        var items = new List<VazaShopObj>();
        var itemButtons = new List<Button>();
        for (var n = 0; n < VazaWares.Length; n++)
        {
            var ware = VazaWares[n];
            // The name comes from ApplyItemsMgr and not from the table, so each id in VazaWares
            // must be known there. An unknown id fails here, while the screen is being built.
            var name = ApplyItemsMgr.Find(ware.Id)!.Name;
            // The texture path is the item's name in lower case, so renaming an item also changes
            // which picture is loaded. The three tiles are centred at -150, 0 and 150. A fourth
            // would fall at 300, outside a window that reaches only 240 to each side.
            var tile = UiBuilder.Picture(name, sh, "Textures/Items/" + name.ToLowerInvariant(), new Vector2(-150 + n * 150, 60), new Vector2(120, 120), new Color(0.75f, 0.65f, 1f));
            var button = tile.gameObject.AddComponent<Button>(b => b.targetGraphic = tile);
            UiBuilder.Label("Label", tile.transform, name, new Vector2(0, -85), new Vector2(140, 44), 16);
            items.Add(tile.gameObject.AddComponent<VazaShopObj>(o =>
            {
                o.ItemID = ware.Id;
                (o.YellowEssCost, o.OrangeEssCost) = (ware.Yellow, ware.Orange);
                o.Rarity = ware.Rarity;
                o.Description = ware.Description;
            }));
            itemButtons.Add(button);
            // The Core of the Ancient waits on the shelf until quest step 4.
            if (ware.Id == ApplyItemsMgr.CoreOfTheAncientId) tile.gameObject.SetActive(false);
        }
        UiBuilder.Label("Shop Title", sh, "Vaza's Shop", new Vector2(0, 230), new Vector2(440, 56), 34);
        var close = UiBuilder.Button(VazaShopCloseName, sh, "Close", new Vector2(0, -220), new Vector2(180, 56), "Textures/Buttons/buttonRed", 22);
        shop.SetActive(false);

        // Parented to the screen and not to the shop window, so hiding the shop does not hide this
        // panel by itself.
        var item = PiecesWindow(screen, VazaItemPanelName, new Vector2(440, 460));
        var it = item.Transform;
        var info = UiBuilder.Label("Item Info", it, "", new Vector2(0, 110), new Vector2(400, 190), 24);
        var inPossess = UiBuilder.Label("In Possess", it, "", new Vector2(0, -10), new Vector2(300, 36), 20);
        var yellowIcon = UiBuilder.Picture("Item Yellow Icon", it, "Textures/Buttons/yellow essence", new Vector2(-120, -65), new Vector2(32, 32), YellowEssenceTint).gameObject;
        var yellowPrice = UiBuilder.Label("Item Yellow Price", it, "", new Vector2(-60, -65), new Vector2(90, 36), 24, TextAnchor.MiddleLeft, YellowEssenceTint);
        var redIcon = UiBuilder.Picture("Item Red Icon", it, "Textures/Buttons/orange essence", new Vector2(40, -65), new Vector2(32, 32), OrangeEssenceTint).gameObject;
        // A child of the icon, unlike the yellow price, so the icon and its price show and hide as
        // one. Its place is relative: 60 from an icon at 40 gives 100 in the panel, the same
        // spacing as the yellow pair.
        var redPrice = UiBuilder.Label("Item Red Price", redIcon.Transform, "", new Vector2(60, 0), new Vector2(90, 36), 24, TextAnchor.MiddleLeft, OrangeEssenceTint);
        // Off at the start, with its price; of the wares, the Entropy Essence has an orange cost
        // of 0.
        redIcon.SetActive(false);
        var buy = UiBuilder.Button(VazaBuyButtonName, it, "Buy", new Vector2(-90, -160), new Vector2(160, 60), "Textures/Buttons/buttonGreen", 24);
        var itemClose = UiBuilder.Button(VazaItemCloseName, it, "Close", new Vector2(90, -160), new Vector2(160, 60), "Textures/Buttons/buttonRed", 22);
        item.SetActive(false);
        return new ShopParts(shop, items, itemButtons, close, item, info, inPossess, yellowIcon, yellowPrice, redIcon, redPrice, buy, itemClose);
    }
}
