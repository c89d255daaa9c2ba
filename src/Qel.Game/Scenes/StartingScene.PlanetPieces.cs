/*
 * Builds by code the planet picker, the planet information panel, the evolution panel, two
 * question windows and the player hub on the canvas it is given. BuildPlanetPieces runs in a fixed
 * order: it creates the widgets, adds the components that receive them, then attaches the click
 * handlers that tie panels and components together. The other builders return or register parts
 * for it, and BuildHub is self-contained. The handlers share one infoPlanet, whose currSkin names
 * the planet kind on show and is read at each click, so they follow the picker without being wired
 * again.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    /// <summary>
    /// This name is also a lookup key. BuildPlanetPieces searches the canvas for it and reuses the
    /// picture it finds, so a planet created under another name would end up with a second picture
    /// beside it.
    /// </summary>
    public const string HomePlanetName = "Home Planet";
    public const string PlanetCardName = "Planet Card";
    public const string PreviousSkinButtonName = "Previous Skin Button";
    public const string NextSkinButtonName = "Next Skin Button";
    public const string PlanetControllerName = "Planet Controller";
    public const string PlanetInfoPanelName = "Planet Info Panel";
    public const string EvolutionPanelName = "Evolution Panel";
    public const string HubCanvasName = "Hub Canvas";
    public const string SelectionCanvasName = "Selection Canvas";
    public const string PlayerPictureButtonName = "Player Picture Button";

    private static readonly Color PiecesPanelTint = new(0.08f, 0.05f, 0.19f, 0.97f);
    private static readonly Color YellowEssenceTint = new(1f, 0.9f, 0.2f);
    private static readonly Color OrangeEssenceTint = new(1f, 0.45f, 0.1f);

    /// <summary>
    /// The planet picker on the home planet (flip buttons beside it, the card with the kind's name under it, which opens
    /// the planet's information panel), the information panel with the consumables and the evolution panel,
    /// and the player hub (its picture button in the top-left corner and the selection canvas).
    /// </summary>
    partial void BuildPlanetPieces(Transform canvas, ScreenFaderGeneral fader)
    {
        // Holds infoPlanet and the evolution manager outside both panels, so switching a panel off
        // does not switch off the components that serve it.
        var controller = new GameObject(PlanetControllerName, canvas);

        // ---- picker ----
        var planet = canvas.Find(HomePlanetName)?.GameObject.GetComponent<Image>()
            ?? UiBuilder.Picture(HomePlanetName, canvas, "Player/eye of groll 256", new Vector2(0, 20), new Vector2(320, 320));
        var p = planet.transform;
        // The extra effect is the picture's child 1, whatever else the picture carries.
        if (p.ChildCount == 0) UiBuilder.Node("Effect Spot", p, Vector2.Zero, new Vector2(10, 10));
        // At 360 the glow is wider than the 320 planet that the fallback above creates, so it
        // shows as a rim around it.
        var glow = UiBuilder.Picture("Last Of The Grolls Effect", p, "Player/last of the grolls glow", Vector2.Zero, new Vector2(360, 360), new Color(1f, 0.6f, 0.3f, 0.5f));
        // The glow lies over the planet, so without this it would take the taps meant for the
        // picture beneath.
        glow.raycastTarget = false;
        // On a bare planet the spot node is child 0 and the glow is already child 1. On a planet
        // with three children the glow arrives as child 3 and is moved to 1, which pushes the
        // former children 1 and 2 one place up.
        glow.transform.SetSiblingIndex(1);
        glow.gameObject.SetActive(false);
        // The trigger LastOfGrollsUP plays one clip that grows the scale from 0.92 to 1 in 0.6
        // seconds, then NextState returns to Still so that it can be triggered again. The animator
        // starts disabled and is handed to the picker below.
        var anim = planet.gameObject.AddComponent<Animator>(a =>
        {
            a.controller = new AnimatorController { DefaultState = "Still" }
                .AddState(new AnimatorState("Still", StandardClips.Idle()))
                .AddState(new AnimatorState("Last Of Grolls Up", new ClipBuilder("Last Of Grolls Up", 0.6f).Scale(Curve.Smooth((0, 0.92f), (0.6f, 1f))).Build(), NextState: "Still"))
                .OnTrigger("LastOfGrollsUP", "Last Of Grolls Up");
            a.enabled = false;
        });

        // The card under the planet opens the information panel; taps on the planet itself are the egg's.
        var cardImage = UiBuilder.Picture(PlanetCardName, canvas, null, new Vector2(0, -140), new Vector2(200, 50), new Color(0.2f, 0.15f, 0.4f, 0.55f));
        var card = cardImage.gameObject;
        // Puts the card directly after the planet instead of at the end of the canvas: with the
        // planet at index 3 the card goes to 4, and siblings that followed the planet stay drawn
        // over the card.
        card.Transform.SetSiblingIndex(p.GetSiblingIndex() + 1);
        var openInfo = card.AddComponent<Button>(b => b.targetGraphic = cardImage);
        var cardName = UiBuilder.Label("Planet Name", card.Transform, "", Vector2.Zero, new Vector2(200, 50), 19);
        card.AddComponent<BounceObjectLocalPos>(b => { b.MoveRange = 2f; b.MoveSpeed = 0.5f; });
        // The flip buttons mirror each other at 215 either side. Each is 60 wide, so its inner
        // edge is at 185, which leaves 25 free beside a planet 320 wide, whose edge is at 160.
        var previous = UiBuilder.Button(PreviousSkinButtonName, canvas, "<", new Vector2(-215, 20), new Vector2(60, 90), "Textures/Buttons/buttonBlue", 36);
        var next = UiBuilder.Button(NextSkinButtonName, canvas, ">", new Vector2(215, 20), new Vector2(60, 90), "Textures/Buttons/buttonBlue", 36);

        // ---- information panel ----
        var info = PiecesWindow(canvas, PlanetInfoPanelName, new Vector2(490, 820));
        var i = info.Transform;
        // The strip comes before the apply area because its manager, the out value, is a
        // dependency of BuildApplyArea.
        var strip = BuildItemsStrip(i, out var itemsMgr);
        var description = UiBuilder.Label("Description", i, "", new Vector2(0, 250), new Vector2(450, 190), 17);
        var effects = UiBuilder.Label("Effects", i, "", new Vector2(-110, 95), new Vector2(210, 110), 19, TextAnchor.MiddleLeft);
        var size = UiBuilder.Label("Size Text", i, "", new Vector2(110, 130), new Vector2(210, 34), 20);
        // Six badges in a row, 30 apart, from x 40 to 190. They start hidden, and infoPlanet
        // receives the array in this left-to-right order.
        var badges = new GameObject[6];
        for (var g = 0; g < 6; g++)
        {
            badges[g] = UiBuilder.Picture("Safe Badge " + (g + 1), i, "Textures/Buttons/safe badge", new Vector2(40 + g * 30, 85), new Vector2(24, 24), Gold).gameObject;
            badges[g].SetActive(false);
        }
        // Points are 40 apart starting at -180. Ten of them end at 180 and fit the 400 width,
        // while an eleventh would sit at 220, outside the row, so a higher maxPointsToEvolve needs
        // a new spacing.
        var markers = UiBuilder.Node("Upgrade Points", i, new Vector2(0, 20), new Vector2(400, 24)).Transform;
        for (var m = 0; m < ZidivurIvuvoZevivizu.maxPointsToEvolve; m++)
            UiBuilder.Picture("Point " + (m + 1), markers, "Textures/Buttons/point", new Vector2(-180 + m * 40, 0), new Vector2(24, 24), new Color(0.55f, 0.45f, 1f)).raycastTarget = false;
        var failText = UiBuilder.Label("Fail Text", i, "", new Vector2(0, -15), new Vector2(400, 32), 22);
        var yellowOwned = UiBuilder.Label("Yellow Essences", i, "0", new Vector2(-110, -50), new Vector2(200, 32), 24, color: YellowEssenceTint);
        var orangeOwned = UiBuilder.Label("Orange Essences", i, "0", new Vector2(110, -50), new Vector2(200, 32), 24, color: OrangeEssenceTint);
        // Emptied by the card's click handler at each opening, so a message from an earlier visit
        // does not linger.
        var result = UiBuilder.Label("Result Text", i, "", new Vector2(0, -85), new Vector2(300, 32), 24);
        var applyArea = UiBuilder.Node("Apply Area", i, new Vector2(0, -185), new Vector2(460, 150)).Transform;
        var applyMgr = BuildApplyArea(applyArea, itemsMgr);
        var evolveEntry = UiBuilder.Button("Evolve Entry Button", i, "Evolve", new Vector2(-155, -360), new Vector2(140, 60), "Textures/Buttons/buttonPurple", 24);
        var resetEntry = UiBuilder.Button("Reset Button", i, "Reset", new Vector2(0, -360), new Vector2(140, 60), "Textures/Buttons/buttonRed", 24);
        var closeInfo = UiBuilder.Button("Close Button", i, "Close", new Vector2(155, -360), new Vector2(140, 60), "Textures/Buttons/buttonBlue", 24);
        // Has to follow BuildApplyArea, since the question's buttons are bound to methods of
        // applyMgr.
        var question = BuildQuestion(i, applyMgr);
        info.SetActive(false);

        // ---- evolution panel ----
        var evo = PiecesWindow(canvas, EvolutionPanelName, new Vector2(440, 560));
        var e = evo.Transform;
        UiBuilder.Label("Title", e, "Evolve", new Vector2(0, 230), new Vector2(400, 60), 40);
        // Evolution numbers run from 1 to 3 while the array starts at 0, hence the n - 1 here and
        // in the handlers below. The buttons stand at y 150, 80 and 10.
        var choices = new Button[3];
        for (var n = 1; n <= 3; n++)
            choices[n - 1] = UiBuilder.Button("Evolution " + n, e, "Evolution " + n, new Vector2(0, 220 - n * 70), new Vector2(300, 58), "Textures/Buttons/buttonBlue", 24);
        var row = UiBuilder.Node("Price", e, new Vector2(0, -70), new Vector2(400, 50));
        // Its spacing is set with each price; the row itself is placed by hand.
        row.AddComponent<HorizontalLayoutGroup>(h => h.enabled = false);
        UiBuilder.Picture("Yellow Icon", row.Transform, "Textures/Buttons/yellow essence", new Vector2(-150, 0), new Vector2(36, 36), YellowEssenceTint);
        var yellowPrice = UiBuilder.Label("Yellow Price", row.Transform, "", new Vector2(-70, 0), new Vector2(110, 40), 28, TextAnchor.MiddleLeft);
        UiBuilder.Picture("Orange Icon", row.Transform, "Textures/Buttons/orange essence", new Vector2(50, 0), new Vector2(36, 36), OrangeEssenceTint);
        var orangePrice = UiBuilder.Label("Orange Price", row.Transform, "", new Vector2(130, 0), new Vector2(110, 40), 28, TextAnchor.MiddleLeft);
        var evolve = UiBuilder.Button("Evolve Button", e, "Evolve", new Vector2(0, -150), new Vector2(240, 66), "Textures/Buttons/buttonPurple", 28);
        var evoBack = UiBuilder.Button("Back Button", e, "Back", new Vector2(0, -230), new Vector2(200, 56), "Textures/Buttons/buttonRed", 24);
        evo.SetActive(false);

        // ---- components ----
        var infoPlanet = controller.AddComponent<infoPlanetStartScene>(x =>
        {
            x.planetImage = planet;
            x.planetName = cardName;
            x.planetDescription = description;
            x.planetEffects = effects;
            x.highScoreBadges = badges;
            x.pointsMarkers = markers;
            x.percToFailText = failText;
            x.yellowEssencesText = yellowOwned;
            x.orangeEssencesText = orangeOwned;
            x.upgradeResultText = result;
            // This is the button inside the evolution panel that carries out the purchase, not
            // evolveEntry, which only leads to that panel.
            x.evolveButton = evolve;
            x.infoPanel = info;
            x.evolutionPanel = evo;
        });
        // applyMgr was created along with the panel, before infoPlanet existed, so this link can
        // only be filled in now. It must be in place before the player can reach the apply
        // buttons.
        applyMgr.InfoPlanetStartScene = infoPlanet;
        // Takes the same infoPlanet as the picker and the apply manager, so all of them work on
        // one current kind. The price row goes in whole, next to its two labels, because its
        // spacing changes with the price.
        var evolutions = controller.AddComponent<EvolutionManager>(x =>
        {
            x.infoPlanet = infoPlanet;
            x.yellowText = yellowPrice;
            x.orangeText = orangePrice;
            x.essencesPayements = row;
        });
        // Sits on the planet picture itself and gets the flip buttons as game objects, not as
        // Buttons. Their clicks are therefore attached separately below.
        var picker = planet.gameObject.AddComponent<ChangePlanetSkinInfinite>(x =>
        {
            x.infoPlanetSCript = infoPlanet;
            x.PreviousButtonSkin = previous.gameObject;
            x.NextButtonSkin = next.gameObject;
            x.SizeText = size;
            x.InfoPlanet = card.Transform;
            // Centres the card: its bobbing rest is the pivot's x less the offset.
            x.InfoPlanetPositionsX = new[] { 0.5f, 0.5f, 0.5f, 0.5f };
            x.anim = anim;
            x.planetImage = planet;
        });

        // ---- wiring ----
        previous.onClick.AddListener(picker.PreviousSkin);
        next.onClick.AddListener(picker.NextSkin);
        // Everything on the panel is refreshed at each opening, because the kind, the essences and
        // the items may have changed while it was closed. currSkin is read at the click, so the
        // panel shows whichever kind the picker has reached by then.
        openInfo.onClick.AddListener(() =>
        {
            info.SetActive(true);
            infoPlanet.LoadPlanetsTexturesAndTexts(infoPlanet.currSkin);
            infoPlanet.UpdatePercToFailText();
            applyMgr.UpdateItems();
            applyMgr.UpdateAppliedItems();
            result.text = "";
        });
        closeInfo.onClick.AddListener(infoPlanet.DisableInfoPanel);
        // A delegate and not a stored bool, so the answer is worked out for the kind shown at the
        // moment of the click.
        var kindEvolves = new Func<bool>(() => EvolutionManager.Evolves(PlanetKinds.Find(infoPlanet.currSkin)));
        evolveEntry.onClick.AddListener(() =>
        {
            // Without a due evolution the click only plays the error sound and both panels stay as
            // they are. The null-forgiving mark on the next lookup relies on this check having
            // passed.
            if (!infoPlanet.EvolutionDue()) { audioMgr.ErrorPlay(); return; }
            var kind = PlanetKinds.Find(infoPlanet.currSkin)!;
            // Kinds may have fewer than three evolutions. If Evolution(3) is null, the third
            // button is hidden and the others keep their places. All three are set each time, so
            // buttons hidden for one kind come back for the next.
            for (var n = 1; n <= 3; n++) choices[n - 1].gameObject.SetActive(kind.Evolution(n) != null);
            evolutions.WriteUpdateCosts(kind.Name);
            info.SetActive(false);
            evo.SetActive(true);
        });
        // A reset undoes everything bought for the kind, so it is asked first, with what it gives back.
        var (resetQuestion, resetText, resetYes, resetNo) = BuildResetQuestion(i);
        // Shared by the two handlers below: the reset click stores the kind here and the accept
        // click hands it to the evolution manager.
        var resetKind = "";
        resetEntry.onClick.AddListener(() =>
        {
            if (!kindEvolves()) { audioMgr.ErrorPlay(); return; }
            resetKind = infoPlanet.currSkin;
            // The refund is computed before anything is undone, so that the question can state the
            // amounts. The kind is known to exist here because kindEvolves has just accepted it.
            var (yellow, orange) = EvolutionManager.StoredRefund(PlanetKinds.Find(resetKind)!);
            resetText.text = ResetQuestionText(resetKind, yellow, orange);
            resetQuestion.SetActive(true);
        });
        resetYes.onClick.AddListener(() =>
        {
            resetQuestion.SetActive(false);
            // The kind asked about, even if the card moved on meanwhile.
            evolutions.ResetCurrentPlanetEvolutions(resetKind);
            // Has to come after the reset, so that the text is worked out from the kind's state
            // once its upgrades are gone.
            infoPlanet.UpdatePercToFailText();
            audioMgr.ButtonAcceptPlayStatic();
        });
        resetNo.onClick.AddListener(() => resetQuestion.SetActive(false));
        // Leaving the panel drops an unanswered question.
        foreach (var leave in new[] { openInfo, closeInfo, evolveEntry }) leave.onClick.AddListener(() => resetQuestion.SetActive(false));
        for (var n = 1; n <= 3; n++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy, each
            // button would pass 4, the value n has when the loop ends.
            var number = n;
            choices[n - 1].onClick.AddListener(() => evolutions.ChoseEvolution(number));
        }
        evolve.onClick.AddListener(evolutions.UpgradeEvolution);
        evoBack.onClick.AddListener(() =>
        {
            // The selection is static, so it would outlive the closed panel. Clearing it here
            // keeps a choice made for one kind from still standing when the panel is opened for
            // another.
            EvolutionManager.selectedEvolution = EvolutionManager.NoEvolution;
            evo.SetActive(false);
            info.SetActive(true);
        });

        BuildHub(canvas);
        // The pop-ups cover the home's menu, which is laid out after them.
        foreach (var popUp in new[] { info, evo }) popUp.AddComponent<DrawAboveHome>();
        _ = strip;
        _ = question;
    }

    /// <summary>Moves its object just under the fader once the whole home is laid out.</summary>
    private sealed class DrawAboveHome : Component
    {
        protected override void Awake()
        {
            // The fader is looked up by name among the siblings, and its index is read once, at
            // this moment. With no parent, or no sibling of that name, the object keeps its place.
            var parent = transform.Parent;
            if (parent?.Find("Screen Fader") is { } fader) transform.SetSiblingIndex(fader.GetSiblingIndex());
        }
    }

    /// <summary>
    /// Common frame of the two panels and the two questions: centred on its parent, tinted, and
    /// given the standard panel animator. It is returned active, and each caller switches it off
    /// after filling it.
    /// </summary>
    private static GameObject PiecesWindow(Transform parent, string name, Vector2 size)
    {
        var w = UiBuilder.Picture(name, parent, "Textures/Panels/home panel", Vector2.Zero, size, PiecesPanelTint).gameObject;
        w.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        return w;
    }

    /// <summary>The owned-items strip: its background holds the three items, each with its count.</summary>
    private static GameObject BuildItemsStrip(Transform parent, out ItemsMgr mgr)
    {
        var holder = UiBuilder.Node("Items Strip", parent, new Vector2(0, 370), new Vector2(300, 50));
        var bg = UiBuilder.Picture("Items Background", holder.Transform, "Textures/Panels/items strip", Vector2.Zero, new Vector2(150, 50), new Color(0.2f, 0.15f, 0.4f, 0.9f));
        (GameObject, Text) Item(string name, float x, Color tint)
        {
            // The name doubles as the texture path: "Entropy Essence" loads
            // "Textures/Items/entropy essence". Renaming an item here therefore changes the image
            // it asks for.
            var icon = UiBuilder.Picture(name, bg.transform, "Textures/Items/" + name.ToLowerInvariant(), new Vector2(x, 0), new Vector2(36, 36), tint);
            var count = UiBuilder.Label("Count", icon.transform, "", new Vector2(20, -14), new Vector2(30, 20), 16);
            return (icon.gameObject, count);
        }
        // Icons are 36 wide and centred at -50, 0 and 50, so the outer ones reach 68 and stay
        // within the background, which ends at 75.
        var (entropy, entropyCount) = Item("Entropy Essence", -50, new Color(0.6f, 0.9f, 1f));
        var (core, coreCount) = Item("Core Of The Ancient", 0, new Color(1f, 0.8f, 0.4f));
        var (yang, yangCount) = Item("Core Of The Ancient Yang", 50, new Color(1f, 1f, 0.9f));
        mgr = holder.AddComponent<ItemsMgr>(m =>
        {
            m.ItemsPanelBG = bg.transform;
            m.EntropyEssence = entropy;
            m.CoreOfTheAncient = core;
            m.CoreOfTheAncientYang = yang;
            m.EntropyEssenceText = entropyCount;
            m.CoreOfTheAncientText = coreCount;
            m.CoreOfTheAncientYangText = yangCount;
        });
        return holder;
    }

    /// <summary>The three apply buttons (named after their items), their applied counters and the empty text.</summary>
    private static ApplyItemsMgr BuildApplyArea(Transform area, ItemsMgr items)
    {
        // The manager is added first because each ApplyItem in the loop needs a reference to it.
        // Its own button, text and counter fields are filled only after the loop, once those
        // objects exist.
        var mgr = area.GameObject.AddComponent<ApplyItemsMgr>(m => m.ItemsMgr = items);
        // Lies at the same spot as the middle button, x 0 and y 20.
        var empty = UiBuilder.Label("Apply Area Text", area, "No items to apply.\nVaza sells them.", new Vector2(0, 20), new Vector2(400, 60), 20);
        var buttons = new Button[3];
        var texts = new Text[3];
        var counters = new Text[3];
        for (var n = 0; n < 3; n++)
        {
            // The slot number decides which manager field a button ends up in: after the loop 0
            // goes to Entropy, 1 to Core Of The Ancient and 2 to its Yang form. The order of
            // ApplyItemsMgr.Items must match, or a button would apply one item while the manager
            // treats it as another.
            var item = ApplyItemsMgr.Items[n];
            var x = -150 + n * 150;
            buttons[n] = UiBuilder.Button(item.Name, area, "", new Vector2(x, 20), new Vector2(140, 90), "Textures/Buttons/buttonGreen", 16);
            // Picks up the label that the button was built with. It is empty for now, and the
            // manager gets it to write to.
            texts[n] = buttons[n].GetComponentInChildren<Text>()!;
            var apply = buttons[n].gameObject.AddComponent<ApplyItem>(a => { a.ItemID = item.Id; a.ApplyItemsMgr = mgr; });
            buttons[n].onClick.AddListener(apply.ApplyThisItem);
            var badge = UiBuilder.Picture("Applied " + item.Name, area, "Textures/Buttons/badge", new Vector2(x, -50), new Vector2(110, 30), new Color(0.3f, 0.8f, 0.4f, 0.9f));
            counters[n] = UiBuilder.Label("Applied Count", badge.transform, "", Vector2.Zero, new Vector2(110, 30), 18);
            // Hiding the badge hides its counter too, since the counter is its child.
            badge.gameObject.SetActive(false);
        }
        mgr.ApplyAreaText = empty.gameObject;
        (mgr.ApplyEntropyButton, mgr.ApplyCoreOfTheAncientButton, mgr.ApplyCoreOfTheAncientYangButton) = (buttons[0], buttons[1], buttons[2]);
        (mgr.ApplyEntropyButtonText, mgr.ApplyCoreOfTheAncientButtonText, mgr.ApplyCoreOfTheAncientYangButtonText) = (texts[0], texts[1], texts[2]);
        (mgr.EntropyEssenceAppliedText, mgr.CoreOfTheAncientAppliedText, mgr.CoreOfTheAncientYangAppliedText) = (counters[0], counters[1], counters[2]);
        return mgr;
    }

    public const string ResetQuestionName = "Reset Question";

    /// <summary>
    /// Depends on its arguments alone, so the exact wording can be had without building the scene.
    /// The amounts are wrapped in bold tags, which need a label that renders rich text.
    /// </summary>
    public static string ResetQuestionText(string kind, int yellow, int orange) =>
        "Reset " + kind + "?\nIts upgrades and evolution are undone.\nYou get back <b>" + Numbers.Text(yellow) + "</b> yellow and <b>"
        + Numbers.Text(orange) + "</b> orange essences.";

    /// <summary>
    /// Returns the text and both buttons unwired, because accepting needs the kind remembered in
    /// BuildPlanetPieces. BuildQuestion, by contrast, attaches its own handlers.
    /// </summary>
    private static (GameObject, Text, Button, Button) BuildResetQuestion(Transform infoPanel)
    {
        var q = PiecesWindow(infoPanel, ResetQuestionName, new Vector2(420, 260));
        var text = UiBuilder.Label("Text", q.Transform, "", new Vector2(0, 45), new Vector2(390, 130), 21);
        var yes = UiBuilder.Button("Reset Accept Button", q.Transform, "Reset", new Vector2(-95, -85), new Vector2(150, 56), "Textures/Buttons/buttonRed", 24);
        var no = UiBuilder.Button("Reset Cancel Button", q.Transform, "Cancel", new Vector2(95, -85), new Vector2(150, 56), "Textures/Buttons/buttonBlue", 24);
        q.SetActive(false);
        return (q, text, yes, no);
    }

    /// <summary>
    /// The window and its text are registered with the manager, which also handles both answers. No
    /// handler in this class opens the question, so showing it is left to the manager.
    /// </summary>
    private static GameObject BuildQuestion(Transform infoPanel, ApplyItemsMgr mgr)
    {
        var q = PiecesWindow(infoPanel, "Apply Items Question", new Vector2(380, 230));
        var text = UiBuilder.Label("Text", q.Transform, "", new Vector2(0, 40), new Vector2(350, 100), 24);
        var yes = UiBuilder.Button("Apply Button", q.Transform, "Apply", new Vector2(-90, -70), new Vector2(150, 56), "Textures/Buttons/buttonGreen", 24);
        var no = UiBuilder.Button("Cancel Button", q.Transform, "Cancel", new Vector2(90, -70), new Vector2(150, 56), "Textures/Buttons/buttonRed", 24);
        yes.onClick.AddListener(mgr.ApplyItem);
        no.onClick.AddListener(mgr.DisableApplyItemsQuestion);
        mgr.ApplyItemsQuestion = q;
        mgr.ApplyItemsQuestionInfo = text;
        q.SetActive(false);
        return q;
    }

    /// <summary>The player hub: the picture button on the home and the selection canvas with its three tabs.</summary>
    private static void BuildHub(Transform canvas)
    {
        var hub = UiBuilder.FullScreen(HubCanvasName, canvas);
        hub.AddComponent<CanvasGroup>();
        var hubPicture = UiBuilder.Picture(PlayerPictureButtonName, hub.Transform, "Textures/Avatars/avatar 1", new Vector2(-205, 440), new Vector2(60, 60));
        var openSelection = hubPicture.gameObject.AddComponent<Button>(b => b.targetGraphic = hubPicture);

        var selection = UiBuilder.Picture(SelectionCanvasName, canvas, null, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.02f, 0.09f, 0.97f)).gameObject;
        selection.Transform.Stretch();
        // The canvas stays active and is hidden through its group. All three values matter: alpha
        // alone would make it invisible, yet this screen-wide picture would still swallow taps
        // meant for the home beneath.
        selection.AddComponent<CanvasGroup>(g => { g.alpha = 0; g.interactable = false; g.blocksRaycasts = false; });
        var s = selection.Transform;
        // The order is fixed by the wiring at the end, which addresses the buttons as 0, 1 and 2.
        // ToArray makes the builder run now and once per entry, whereas a lazy query would create
        // buttons each time it was enumerated.
        var tabButtons = new[] { ("Picture", -160f), ("Achievements", 0f), ("Settings", 160f) }
            .Select(t => UiBuilder.Button(t.Item1 + " Tab Button", s, t.Item1, new Vector2(t.Item2, 400), new Vector2(150, 56), "Textures/Buttons/buttonBlue", 20)).ToArray();
        // Tabs start hidden in the same way as the selection canvas, so none shows until the hub
        // controller brings one up.
        Transform Tab(string name)
        {
            var tab = UiBuilder.FullScreen(name, s);
            tab.AddComponent<CanvasGroup>(g => { g.alpha = 0; g.interactable = false; g.blocksRaycasts = false; });
            return tab.Transform;
        }
        var pictureTab = Tab("Picture Tab");
        // One picture shared by the controller and all the tiles, so a choice made on any tile has
        // a single preview to change.
        var chosen = UiBuilder.Picture("Chosen Picture", pictureTab, "Textures/Avatars/avatar 1", new Vector2(0, 230), new Vector2(160, 160));
        var container = UiBuilder.Node("Tiles", pictureTab, new Vector2(0, -40), new Vector2(420, 260)).Transform;
        var achievementsTab = Tab("Achievements Tab");
        UiBuilder.Label("Text", achievementsTab, "Your achievements are on the home's Achievements page.", new Vector2(0, 60), new Vector2(420, 120), 26);
        var settingsTab = Tab("Settings Tab");
        UiBuilder.Label("Text", settingsTab, "Volumes, quality and V-Sync are under the home's Settings button.", new Vector2(0, 60), new Vector2(420, 120), 26);

        var description = UiBuilder.Picture("Picture Description", s, "Textures/Panels/home panel", new Vector2(0, -280), new Vector2(420, 110), PiecesPanelTint).gameObject;
        description.AddComponent<CanvasGroup>(g => { g.alpha = 0; g.interactable = false; g.blocksRaycasts = false; });
        UiBuilder.Label("Text", description.Transform, "Tap a picture to wear it. Dim pictures are still locked.", Vector2.Zero, new Vector2(400, 100), 20);
        var help = UiBuilder.Button("Help Button", pictureTab, "?", new Vector2(120, 230), new Vector2(50, 50), "Textures/Buttons/buttonBlue", 26);
        var back = UiBuilder.Button("Back Button", s, "Back", new Vector2(0, -400), new Vector2(200, 60), "Textures/Buttons/buttonRed", 26);

        // Created before the tiles, as each of them takes a reference to it. The panels are listed
        // in the same order as the tab buttons: picture, achievements, settings.
        var hubMgr = new GameObject("Player Hub", canvas).AddComponent<PlayerMngController>(m =>
        {
            m.mainPanels = new List<Transform> { hub.Transform, s };
            m.panels = new List<Transform> { pictureTab, achievementsTab, settingsTab };
            m.playerHubImage = hubPicture;
            m.changePlayerImage = chosen;
            m.container = container;
            m.descriptionCanvas = description.Transform;
        });
        for (var n = 0; n < 6; n++)
        {
            // Three columns and two rows: n % 3 gives the column and the integer division n / 3
            // the row. For n = 4 that is column 1 and row 1, so "Tile 5" stands at x -140 + 140 =
            // 0 and y 65 - 130 = -65.
            var tile = UiBuilder.Picture("Tile " + (n + 1), container, "Textures/Avatars/tile frame", new Vector2(-140 + n % 3 * 140, 65 - n / 3 * 130), new Vector2(116, 116));
            var offered = UiBuilder.Picture("Picture", tile.transform, "Textures/Avatars/avatar " + (n + 1), Vector2.Zero, new Vector2(96, 96));
            // n counts from 0, so the first four pictures are open and tiles 5 and 6 start locked.
            var locked = n >= 4;
            // The component goes on the inner picture, 96 wide, and not on the 116 frame around
            // it.
            offered.gameObject.AddComponent<ChangePlayerImage>(c =>
            {
                c.locked = locked;
                c.playerImage = chosen;
                c.playerMngController = hubMgr;
                c.canvasDescription = description.Transform;
            });
        }

        openSelection.onClick.AddListener(hubMgr.GoInPanelsSelection);
        tabButtons[0].onClick.AddListener(hubMgr.GoInPanelImage);
        tabButtons[1].onClick.AddListener(hubMgr.GoInPanelAchievements);
        tabButtons[2].onClick.AddListener(hubMgr.GoInPanelSettings);
        back.onClick.AddListener(hubMgr.GoInGameHubCanvas);
        // Show is called on the class, not on hubMgr, so the description to reveal has to be
        // passed in.
        help.onClick.AddListener(() => PlayerMngController.Show(description.Transform));
        selection.AddComponent<DrawAboveHome>();
    }
}
