/*
 * Builds the spaceport hub in one pass: a canvas, a map of tappable places, information panels,
 * the strip for Vaza, the welcome window and the go-home warning. Build creates the
 * SpaceportScript, SpaceportInfo and SF_Places components first, and the helper methods then store
 * the objects they make in those components' fields and bind buttons to their methods. Many
 * objects start inactive, because which of them show is not decided here. Order matters: places
 * must exist before their markers, the components before the buttons that call them, and the
 * travel fader must end as the last child of the canvas.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Spazioporto", the campaign's hub: the map of places that open by level and bosses beaten, the level and the "new"
/// markers, information panels, the one-time welcome, Vaza's four screens and the go-home warning.
/// </summary>
public sealed class SpaceportScene : SceneDefinition
{
    /// <summary>
    /// These constants become the names of objects in the built scene and are public, so changing a
    /// value also changes what other code would have to search for.
    /// </summary>
    public const string MapName = "Map";
    public const string HomeButtonName = "Home Button";
    public const string WarningName = "Home Warning";
    public const string YesName = "Yes Button";
    public const string NoName = "No Button";
    public const string WelcomeName = "Welcome Panel";
    public const string VazaName = "Vaza";

    /// <summary>A place of the map: its field, what it is called, where it is, the fader operation and its information.</summary>
    public sealed record PlaceSpot(string Field, string Label, Vector2 Position, string Info);

    /// <summary>
    /// Field is the key of an entry: it chooses the texture, the boss layout and the switch case
    /// that fills the hub, so it must match those strings exactly. Positions are also reused for
    /// the question marks. The opening conditions in the texts are only words for the player;
    /// nothing in this class reads them as rules.
    /// </summary>
    public static readonly IReadOnlyList<PlaceSpot> Places = Array.AsReadOnly(new[]
    {
        new PlaceSpot("First_City", "First City", new(-130, 265), "The first city of the spaceport's sector: a safe harbour for young planets."),
        new PlaceSpot("level1", "Level 1", new(140, 245), "The outer belt. Asteroids and the first scouts of the enemy."),
        new PlaceSpot("level2", "Level 2", new(-130, 140), "A denser field where the swarms grow bolder. Opens at level 4."),
        new PlaceSpot("Voral", "Voral", new(140, 120), "Voral, the first boss planet. Opens at level 6."),
        new PlaceSpot("level3", "Level 3", new(-130, 15), "Beyond Voral's orbit. Needs Voral beaten and level 8."),
        new PlaceSpot("Mogron", "Mogron", new(140, -5), "Mogron, the second boss planet. Needs Voral beaten and level 10."),
        new PlaceSpot("level4", "Level 4", new(-130, -110), "The broken lanes. Needs Mogron beaten and level 13."),
        new PlaceSpot("Maeritios", "Maeritios", new(140, -130), "Maeritios, the third boss planet. Needs Mogron beaten and level 15."),
        new PlaceSpot("level5", "Level 5", new(-130, -235), "The last stretch. Needs Maeritios beaten and level 18."),
        new PlaceSpot("Naesal", "Naesal", new(140, -255), "Naesal, the last boss planet. Needs Maeritios beaten and level 20."),
    });

    /// <summary>The spaceport's light: a cool blue its tutorial and closing words share.</summary>
    public static readonly Color SpaceportHue = new(0.05f, 0.15f, 0.3f);

    public override string Name => CampaignScenes.Hub;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/spaceport", SpaceportHue);
        var hub = new GameObject("Spaceport", canvas).AddComponent<SpaceportScript>();
        var info = hub.gameObject.AddComponent<SpaceportInfo>();
        // Created ahead of the places because their buttons take its methods as travel actions.
        // Its place among the canvas children is corrected at the end of Build.
        var faderObject = ScreenFaderPrefab.Create<SF_Places>(canvas, "Screen Fader");
        faderObject.gameObject.AddComponent<ClickThroughWhenClear>();
        var places = faderObject;

        CampaignSceneKit.Title(canvas, "SPACEPORT", 430);
        var badge = UiBuilder.Picture("Level Badge", canvas, "Textures/Buttons/level circle", new Vector2(-210, 420), new Vector2(84, 84), CampaignSceneKit.Accent);
        // "0" is only the starting text. The hub receives the label itself, so the number can be
        // replaced later without searching the scene.
        hub.PlayerLevel_text = UiBuilder.Label("Level", badge.transform, "0", Vector2.Zero, new Vector2(84, 84), 36);
        badge.gameObject.AddComponent<Button>().onClick.AddListener(info.Info_Planet_Level);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, "Places Info Button", "Places", new Vector2(-110, 365), new Vector2(120, 44), "Textures/Buttons/buttonPurple", 20), info.Info_Places);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, "Levels Info Button", "Levels", new Vector2(20, 365), new Vector2(120, 44), "Textures/Buttons/buttonPurple", 20), info.Info_Lv);
        // The same method is also bound to this panel's own OK button in BuildInfoPanels, whereas
        // the other panels have a separate leave method. A change to it therefore affects both
        // buttons.
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, "Question Button", "?", new Vector2(120, 365), new Vector2(50, 44), "Textures/Buttons/buttonPurple", 22), info.Question_Info);
        var home = CampaignSceneKit.Button(canvas, HomeButtonName, "Home", new Vector2(205, 420), new Vector2(110, 56), "Textures/Buttons/buttonRed", 24);
        // Only the reference is stored here; the click listener is attached in BuildWarning, which
        // is why the button is passed on to it.
        hub.Home = home.gameObject;

        // The map sits at (0, 0) on the canvas, so a place's position is valid in both. BuildPlace
        // relies on this when it positions information panels, which are children of the canvas;
        // moving the map would separate them from their places.
        var map = UiBuilder.Node(MapName, canvas, new Vector2(0, 0), new Vector2(540, 760)).Transform;
        // Shares the spot of First City, (-130, 265). Both start inactive, and showing the two
        // together would stack them.
        var mystery = UiBuilder.Picture("Sconosciuto", map, "Textures/Places/unknown", new Vector2(-130, 265), new Vector2(88, 88), Color.White);
        UiBuilder.Label("Label", mystery.transform, "???", new Vector2(0, -60), new Vector2(160, 30), 20, color: CampaignSceneKit.SoftText);
        mystery.gameObject.SetActive(false);
        hub.sconosciuto = mystery.gameObject;
        // The number finds the position and the field name picks the hub slot: 3 looks up "level3"
        // and lands on (-130, 15). First throws if Places has no such entry, so renaming a level
        // there breaks this loop.
        foreach (var (field, n) in new[] { ("question_lv3", 3), ("question_lv4", 4), ("question_lv5", 5) })
        {
            // A place a boss still guards: the locked window, its name a question.
            var q = UiBuilder.Picture("Question Level " + n, map, "Textures/Places/unknown", Places.First(p => p.Field == "level" + n).Position, new Vector2(88, 88), Color.White);
            // Leaves the picture out of hit testing, so a tap on the question mark is not caught
            // by it.
            q.raycastTarget = false;
            UiBuilder.Label("Label", q.transform, "?", new Vector2(0, -58), new Vector2(180, 28), 21, color: CampaignSceneKit.SoftText);
            q.gameObject.SetActive(false);
            // The default case belongs to question_lv5. Another entry in the list above needs its
            // own case, or it would overwrite that field.
            switch (field)
            {
                case "question_lv3": hub.question_lv3 = q.gameObject; break;
                case "question_lv4": hub.question_lv4 = q.gameObject; break;
                default: hub.question_lv5 = q.gameObject; break;
            }
        }
        // Fills hub.First_City and hub.level2, which the markers below use as parents, so this
        // loop has to run before them.
        foreach (var spot in Places) BuildPlace(map, spot, hub, info, places, canvas);
        hub.new_fc = NewMarker(hub.First_City!, hub.leave_new_txt_fc);
        hub.new_lv2 = NewMarker(hub.level2!, hub.leave_new_txt_lv2);
        // Unused by the hub's code, kept for the map's later places.
        (hub.level6, hub.level7, hub.level8, hub.level9) = (Hidden(map, "Level 6"), Hidden(map, "Level 7"), Hidden(map, "Level 8"), Hidden(map, "Level 9"));

        BuildVaza(canvas);
        BuildInfoPanels(canvas, info);
        BuildWarning(canvas, hub, home);
        CampaignSceneKit.Watchers(canvas);
        // Later siblings draw over earlier ones, so the travel fader has to move behind everything
        // added since its creation in the list to cover it all. Anything put on the canvas after
        // this call would appear above the fade.
        faderObject.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Makes the place's picture button, its small "i" button and its information panel, then hands
    /// them to Wire. The picture starts inactive and hides its label and "i" button with it; the
    /// panel hangs from the canvas, so it does not depend on the place being active.
    /// </summary>
    private static void BuildPlace(Transform map, PlaceSpot spot, SpaceportScript hub, SpaceportInfo info, SF_Places fader, Transform canvas)
    {
        // Boss pictures are 100 wide instead of 88, and the offsets below follow the half size:
        // the name sits 14 beyond the edge (50 + 14 = 64, 44 + 14 = 58) and the "i" button 8
        // beyond it (58 or 52).
        var boss = spot.Field is "Voral" or "Mogron" or "Maeritios" or "Naesal";
        // The texture name is the lowercased field, so "First_City" loads "first_city"; a new
        // place needs a picture named that way.
        var picture = UiBuilder.Picture(spot.Label, map, "Textures/Places/" + spot.Field.ToLowerInvariant(), spot.Position, boss ? new Vector2(100, 100) : new Vector2(88, 88),
            Color.White);
        var go = picture.gameObject.AddComponent<Button>(b => b.targetGraphic = picture);
        UiBuilder.Label("Label", picture.transform, spot.Label, new Vector2(0, boss ? -64 : -58), new Vector2(180, 28), 21);
        var infoButton = CampaignSceneKit.Button(picture.transform, "Info Button", "i", new Vector2(boss ? 58 : 52, 38), new Vector2(32, 32), "Textures/Buttons/buttonBlue", 20);
        picture.gameObject.SetActive(false);

        // Next to its place: under it (below its name) in the map's upper half, over it in the lower half.
        var infoY = spot.Position.Y > 0 ? spot.Position.Y - 194 : spot.Position.Y + 166;
        // First City at 265 puts its panel at 71, and Level 3 at 15 puts it at -179. With the
        // panel's half height of 110, the top edge lies 84 under the place's centre, clear of the
        // name, or the bottom edge 56 above it, clear of the picture. The present places give
        // values from -179 to 161, so the clamp only acts on positions much further out.
        var panel = CampaignSceneKit.Window(canvas, "Info " + spot.Label, new Vector2(440, 220), new Vector2(0, Math.Clamp(infoY, -370f, 370f)));
        UiBuilder.Label("Title", panel.Transform, spot.Label, new Vector2(0, 70), new Vector2(400, 44), 30);
        UiBuilder.Label("Text", panel.Transform, spot.Info, new Vector2(0, 0), new Vector2(400, 90), 22);
        var close = CampaignSceneKit.Button(panel.Transform, "Close Button", "OK", new Vector2(0, -75), new Vector2(140, 50), fontSize: 22);
        // Each call also assigns: the arguments are evaluated first, so the hub and info fields
        // are set before Wire attaches listeners. The default case is Naesal's, so a new Field
        // without its own case would overwrite hub.Naesal and travel there.
        switch (spot.Field)
        {
            case "First_City": Wire(hub.First_City = picture.gameObject, go, fader.FirstCity, info.info_FC = panel, infoButton, info.Info_FC, close, info.Leave_Info_FC); break;
            case "level1": Wire(hub.level1 = picture.gameObject, go, fader.Level1, info.info_level1 = panel, infoButton, info.Info_Lv1, close, info.Leave_Info_Lv1); break;
            case "level2": Wire(hub.level2 = picture.gameObject, go, fader.Level2, info.info_level2 = panel, infoButton, info.Info_Lv2, close, info.Leave_Info_Lv2); break;
            case "level3": Wire(hub.level3 = picture.gameObject, go, fader.Level3, info.info_level3 = panel, infoButton, info.Info_Lv3, close, info.Leave_Info_Lv3); break;
            case "level4": Wire(hub.level4 = picture.gameObject, go, fader.Level4, info.info_level4 = panel, infoButton, info.Info_Lv4, close, info.Leave_Info_Lv4); break;
            case "level5": Wire(hub.level5 = picture.gameObject, go, fader.Level5, info.info_level5 = panel, infoButton, info.Info_Lv5, close, info.Leave_Info_Lv5); break;
            case "Voral": Wire(hub.Voral = picture.gameObject, go, fader.Voral, info.info_Voral = panel, infoButton, info.Info_VORAL, close, info.Leave_Info_VORAL); break;
            case "Mogron": Wire(hub.Mogron = picture.gameObject, go, fader.Mogron, info.info_Mogron = panel, infoButton, info.Info_MOGRON, close, info.Leave_Info_MOGRON); break;
            case "Maeritios": Wire(hub.Maeritios = picture.gameObject, go, fader.Maeritios, info.info_Maeritios = panel, infoButton, info.Info_MAERITIOS, close, info.Leave_Info_MAERITIOS); break;
            default: Wire(hub.Naesal = picture.gameObject, go, fader.Naesal, info.info_Naesal = panel, infoButton, info.Info_NAESAL, close, info.Leave_Info_NAESAL); break;
        }
    }

    private static void Wire(GameObject place, Button go, Action travel, GameObject panel, Button open, Action show, Button close, Action leave)
    {
        go.onClick.AddListener(() =>
        {
            // Locked before travelling, so a second tap during the fade cannot start the journey
            // twice. Nothing in this class unlocks it again.
            go.interactable = false;
            travel();
        });
        open.onClick.AddListener(show);
        close.onClick.AddListener(leave);
    }

    /// <summary>
    /// The marker is a child of the place, so it shows and hides with it. It sits at the upper
    /// left, away from the "i" button at the upper right, and has its own button, so tapping it
    /// runs dismiss.
    /// </summary>
    private static GameObject NewMarker(GameObject place, Action dismiss)
    {
        var marker = CampaignSceneKit.Button(place.Transform, "New Marker", "NEW", new Vector2(-40, 42), new Vector2(60, 28), "Textures/Buttons/buttonYellow", 18);
        marker.onClick.AddListener(dismiss);
        return marker.gameObject;
    }

    private static GameObject Hidden(Transform map, string name)
    {
        var o = new GameObject(name, map);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The order follows the references: bubbles and fader are made first and handed to the Vaza
    /// component, then the four buttons, whose handlers are that component's methods, are made and
    /// stored back in it.
    /// </summary>
    private static void BuildVaza(Transform canvas)
    {
        var root = UiBuilder.Node(VazaName, canvas, new Vector2(0, -415), new Vector2(540, 110)).Transform;
        var portrait = UiBuilder.Picture("Vaza Portrait", root, "Characters/Vaza/vaza icon", new Vector2(-215, 0), new Vector2(90, 90), new Color(0.75f, 0.55f, 1f));
        // Between the map's last names and her buttons, covering neither.
        var speech = UiBuilder.Node("Speech", canvas, new Vector2(40, -359), new Vector2(400, 48)).Transform;
        // All bubbles occupy the same rectangle and start inactive, so they are meant to be shown
        // one at a time.
        GameObject Talk(string name, string text)
        {
            var bubble = UiBuilder.Picture(name, speech, "Textures/Panels/speech bubble", Vector2.Zero, new Vector2(400, 48), new Color(0.95f, 0.92f, 1f, 0.97f));
            bubble.type = ImageType.Sliced;
            bubble.raycastTarget = false;
            UiBuilder.Label("Text", bubble.transform, text, Vector2.Zero, new Vector2(370, 40), 20, color: new Color(0.15f, 0.05f, 0.3f));
            bubble.gameObject.SetActive(false);
            return bubble.gameObject;
        }
        var screenfader = UiBuilder.FullScreen("Vaza Fader", canvas);
        screenfader.AddComponent<Image>(i => i.color = Color.Black);
        screenfader.AddComponent<Animator>(a => a.controller = StandardControllers.Fader(1f, startBlack: false));
        // Starts inactive, since an active full-screen black image could cover the hub and take
        // its taps.
        screenfader.SetActive(false);
        var vaza = root.GameObject.AddComponent<Vaza>(v =>
        {
            v.talk = Talk("Talk Stats", "Let's look at your planet's stats.");
            v.talk2 = Talk("Talk Ability", "Your abilities wait for you.");
            v.talk3 = Talk("Talk Equip", "Let's see what you carry.");
            v.talk4 = Talk("Talk Talents", "Your talents, then.");
            v.screenfader = screenfader;
        });
        // Buttons are 96 wide and their centres 102 apart (-110, -8, 94, 196), which leaves gaps
        // of 6. The last ends at 244, inside the strip's half width of 270, so a fifth would not
        // fit.
        GameObject Screen(string name, string label, float x, Action open)
        {
            var b = CampaignSceneKit.Button(root, name, label, new Vector2(x, 0), new Vector2(96, 60), "Textures/Buttons/buttonPurple", 18);
            b.onClick.AddListener(() =>
            {
                // The same guard as on the places: one tap opens the screen, and further taps are
                // ignored while it opens.
                b.interactable = false;
                open();
            });
            b.gameObject.SetActive(false);
            return b.gameObject;
        }
        vaza.Vaza_Ability = Screen("Vaza Ability", "Abilities", -110, vaza.ClickOnVaza_Ability);
        vaza.Vaza_Talents = Screen("Vaza Talents", "Talents", -8, vaza.ClickOnVaza_Talents);
        vaza.Vaza_Stats = Screen("Vaza Stats", "Stats", 94, vaza.ClickOnVaza_Stats);
        vaza.Vaza_Equip = Screen("Vaza Equip", "Equip", 196, vaza.ClickOnVaza_Equip);
        portrait.gameObject.AddComponent<Button>().onClick.AddListener(vaza.NOClickOnVaza);
    }

    private static void BuildInfoPanels(Transform canvas, SpaceportInfo info)
    {
        GameObject Panel(string name, string title, string text, Action leave)
        {
            var p = CampaignSceneKit.Window(canvas, name, new Vector2(470, 360));
            UiBuilder.Label("Title", p.Transform, title, new Vector2(0, 130), new Vector2(430, 50), 32);
            UiBuilder.Label("Text", p.Transform, text, new Vector2(0, 10), new Vector2(430, 190), 22);
            CampaignSceneKit.Wire(CampaignSceneKit.Button(p.Transform, "Close Button", "OK", new Vector2(0, -130), new Vector2(150, 54), fontSize: 22), leave);
            return p;
        }
        info.info_planet = Panel("Info Planet Level", "Your level", "Your planet grows a level as it gathers experience in the levels. New places open as it grows.", info.Leave_Info_Planet_Level);
        info.info_places = Panel("Info Places", "Places", "Tap an open place to travel there. A question mark hides a place that a boss still guards.", info.Leave_Info_Places);
        // The counts are plain text and match the entries in Places; change both together.
        info.info_levels = Panel("Info Levels", "Levels", "Five levels and four boss planets. Beat a boss to open the level behind it.", info.Leave_Info_Lv);
        info.question_info = Panel("Question Info", "The spaceport", "Vaza, below, opens your abilities, talents, stats and equipment as your level allows.", info.Question_Info);

        var welcome = CampaignSceneKit.Window(canvas, WelcomeName, new Vector2(480, 560));
        UiBuilder.Label("Title", welcome.Transform, "WELCOME, PLANET", new Vector2(0, 230), new Vector2(440, 60), 34);
        // The emblem above, the words rolling up in their own window under it: they never run over it.
        var picture = UiBuilder.Picture("Image Spazio Info", welcome.Transform, "Textures/Places/spaceport", new Vector2(0, 128), new Vector2(120, 120), Color.White);
        picture.raycastTarget = false;
        // The mask clips the rolling text to its rectangle. That spans 60 down to -190, between
        // the emblem's lower edge at 68 and the close button's upper edge at -195, so a change to
        // one size or position has to respect the others.
        var mask = UiBuilder.Node("Scroll Window", welcome.Transform, new Vector2(0, -65), new Vector2(440, 250));
        mask.AddComponent<RectMask2D>();
        var scroll = UiBuilder.Label("Welcome Text", mask.Transform,
            "This is the spaceport, where every journey of the campaign starts and ends.\n\nStart with Level 1. Each level gives experience; as your level rises, the first city, new levels and the boss planets open on the map.",
            new Vector2(0, 0), new Vector2(420, 240), 22);
        scroll.gameObject.AddComponent<movimento_first_time_spazio>(m => m.Image_spazio_info = picture.gameObject);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(welcome.Transform, "Close Button", "LET'S GO", new Vector2(0, -225), new Vector2(220, 60), "Textures/Buttons/buttonGreen", 24),
            () => welcome.SetActive(false));
        info.info_spaceport = welcome;
    }

    /// <summary>
    /// Creates the dark layer first, then the window, then the two answers, so that each draws over
    /// the one before.
    /// </summary>
    private static void BuildWarning(Transform canvas, SpaceportScript hub, Button home)
    {
        var patina = UiBuilder.FullScreen("Patina", canvas);
        patina.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.7f));
        patina.AddComponent<CanvasGroup>();
        // FadeIN is the default state, so the layer begins with the fade-in without a trigger. The
        // triggers carry the same names as the states, and code that fires them must match the
        // spelling and capitals.
        patina.AddComponent<Animator>(a => a.controller = new AnimatorController { DefaultState = "FadeIN" }
            .AddState(new AnimatorState("FadeIN", StandardClips.FadeIn(0.4f)))
            .AddState(new AnimatorState("FadeOUT", StandardClips.FadeOut(0.4f)))
            .OnTrigger("FadeIN", "FadeIN")
            .OnTrigger("FadeOUT", "FadeOUT"));
        patina.SetActive(false);
        var warning = CampaignSceneKit.Window(canvas, WarningName, new Vector2(460, 280));
        UiBuilder.Label("Text", warning.Transform, "Leave the spaceport and go back to the campaign's login?", new Vector2(0, 50), new Vector2(420, 140), 26);
        // YES and NO are children of the canvas, not of the window, though they lie within its
        // area. Hiding the window does not hide them, so the hub gets a reference to each and they
        // are deactivated separately here.
        var yes = CampaignSceneKit.Button(canvas, YesName, "YES", new Vector2(-100, -60), new Vector2(170, 64), "Textures/Buttons/buttonGreen");
        var no = CampaignSceneKit.Button(canvas, NoName, "NO", new Vector2(100, -60), new Vector2(170, 64), "Textures/Buttons/buttonRed");
        yes.gameObject.SetActive(false);
        no.gameObject.SetActive(false);
        (hub.patina, hub.Warning, hub.Yes, hub.No) = (patina, warning, yes.gameObject, no.gameObject);

        // Hidden until "Yes": its opening fade would cover the hub as it opens.
        var toHome = ScreenFaderPrefab.Create<ScreenFaderToHome>(canvas, "Home Fader");
        toHome.gameObject.SetActive(false);
        home.onClick.AddListener(hub.warning_appear_HOME);
        no.onClick.AddListener(hub.warning_DISappear);
        // Both answers take the warning down, through different hub methods, but only YES goes on
        // to start the home fader.
        yes.onClick.AddListener(() =>
        {
            hub.warning_DISappear_HOME();
            toHome.FadeToBlack();
        });
    }
}
