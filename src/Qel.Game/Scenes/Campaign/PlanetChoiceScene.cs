/*
 * Builds the screen where the player picks one of three planet types, looks at its stats and
 * confirms the choice. A table holds what differs between the planets, and one helper turns each
 * entry into a background, a picture, texts and a stat panel. A controller component is made
 * early; the build fills its fields with the objects it must show or hide and points the buttons
 * at its methods. The build runs once from top to bottom, and its order counts twice: later
 * siblings are drawn over earlier ones, and some steps read fields filled by earlier steps.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.Scenes.Campaign;

/// <summary>"NetworkLobby 1": the planet-type choice, its stat panels and the confirmation, and the way into the two-player lobby.</summary>
public sealed partial class PlanetChoiceScene : SceneDefinition
{
    public const string PlanetsName = "Planets";
    public const string StatsButtonName = "Stats Button";
    public const string BackButtonName = "Back Button";
    public const string ContinueButtonName = "Continue Button";
    public const string WarningName = "Warning Planet";
    public const string YesName = "Yes Button";
    public const string NoName = "No Button";
    public const string ConnectionMessageName = "Connection Message";

    /// <summary>Row r of a stat panel (child r): the stat it shows; row 1 is the planet's racial trait.</summary>
    public static readonly IReadOnlyList<string> StatRows = Array.AsReadOnly(new[]
    {
        "Racial trait", "Dodge", "Celerity", "Strength", "Defence", "Mana", "Speed", "Health", "Critical chance",
    });

    /// <summary>
    /// Matched by index with StatRows, with each planet's Stars and with the handlers in StatPanel.
    /// All four hold nine entries, and moving or adding a stat means changing them together.
    /// </summary>
    private static readonly IReadOnlyList<string> StatHelp = Array.AsReadOnly(new[]
    {
        "What this kind of planet is born with.",
        "The chance that a hit does nothing at all.",
        "How fast abilities come back after their use.",
        "How hard your abilities strike.",
        "How much of every hit your crust takes away.",
        "The energy that pays for your abilities.",
        "How fast your planet flies.",
        "How much your planet takes before it breaks.",
        "The chance that a strike hits twice as hard.",
    });

    /// <summary>
    /// X is the planet's horizontal place, used for both its picture and its level label. Stars
    /// counts lit stars out of 5 by stat row: Empty Void has 1 at index 4, Defence, so one star is
    /// lit and four are dim. Index 0 is the racial trait, which draws no stars, but the entry must
    /// stay so the others keep their places.
    /// </summary>
    private sealed record Kind(CampaignPlanetType Type, string Title, string Sprite, float X, string Description, string Second, string Trait, string TraitHelp, int[] Stars);

    /// <summary>
    /// Needs an entry for each type that gets a level label, because the label's position is looked
    /// up with First, which throws when no entry matches.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new(CampaignPlanetType.EmptyVoid, "EMPTY VOID", "Player/empty void", -165,
            "The last stage of a planet's life, and the start of another. Its emptiness bends the space around it.",
            "A caster: strong energy and abilities, a thin crust.", "Soulstorm",
            "Soulstorm: fallen enemies feed the void with energy.", new[] { 3, 2, 4, 5, 1, 5, 3, 2, 3 }),
        new(CampaignPlanetType.CorruptedEarth, "CORRUPTED EARTH", "Player/corrupted earth", 0,
            "A land ruined by a catastrophe, once rich with life. What survived the virus fights back.",
            "A fighter: combo strikes and a taste for revenge.", "Vendetta",
            "Vendetta: every hit taken sharpens the next strike.", new[] { 4, 4, 3, 4, 2, 3, 4, 3, 4 }),
        new(CampaignPlanetType.EyeOfGroll, "EYE OF GROLL", "Player/eye of groll", 165,
            "A fragment of an immense giant of space, one of the conscious eyes of Groll, searching for its past.",
            "A guardian: a hard crust and a long life.", "Toughness",
            "Toughness: a rock that shrugs off what breaks others.", new[] { 5, 2, 2, 3, 5, 2, 2, 5, 2 }),
    };

    public override string Name => CampaignScenes.PlanetChoice;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas(hue: new Color(0.06f, 0.1f, 0.3f));
        // Level-0 ability values before any level loads the planet's own.
        new GameObject("Ability Defaults", canvas).AddComponent<set_Abilities>();
        // Made before the title, planets and texts, so the full-size pictures in it stay behind
        // them.
        var backgrounds = new GameObject("Planet Backgrounds", canvas);
        backgrounds.Transform.Stretch();
        CampaignSceneKit.Title(canvas, "CHOOSE YOUR PLANET", 400).fontSize = 38;
        UiBuilder.Label("Hint", canvas, "<i>Tap a planet to meet it.</i>", new Vector2(0, 30), new Vector2(480, 36), 22, color: CampaignSceneKit.SoftText);

        // Must exist before BuildKind runs, which binds the planets' buttons to its methods and
        // stores their objects in its fields.
        var info = new GameObject("Planet Choice", canvas).AddComponent<info_pianeta>();
        var planets = UiBuilder.Node(PlanetsName, canvas, new Vector2(0, 170), new Vector2(540, 220)).Transform;
        var texts = new GameObject("Planet Texts", canvas);
        texts.Transform.Stretch();
        // The stat panels go directly on the canvas instead of into one of the three holders, so
        // they lie over the planets and texts made so far.
        foreach (var kind in Kinds) BuildKind(kind, info, backgrounds.Transform, planets, texts.Transform, canvas);
        // Each planet's level, kept up to date from the server, above its picture.
        Text LevelLabel(CampaignPlanetType type) => UiBuilder.Label("Level " + CampaignPlanets.TypeName(type), canvas, "",
            new Vector2(Kinds.First(k => k.Type == type).X, 285), new Vector2(150, 28), 22, color: CampaignSceneKit.SoftText);
        // The labels stand on the canvas, not in the planets' groups, so their height is in canvas
        // units: a picture centred on 170 and 140 high ends at 240, and a label centred on 285 and
        // 28 high starts at 271.
        new GameObject("Planet Levels", canvas).AddComponent<Qel.Game.OnlineScriptsDef.progress.Get_PG_Selection>(g =>
        {
            g.groll_level = LevelLabel(CampaignPlanetType.EyeOfGroll);
            g.earth_level = LevelLabel(CampaignPlanetType.CorruptedEarth);
            g.empty_level = LevelLabel(CampaignPlanetType.EmptyVoid);
        });

        // The row under the planet's texts: its stats, the two-player lobby, back.
        var stats = CampaignSceneKit.Button(canvas, StatsButtonName, "STATS", new Vector2(-180, -330), new Vector2(160, 62), fontSize: 26);
        CampaignSceneKit.Wire(stats, () =>
        {
            // The selection is read when the button is pressed, not when it is built. With nothing
            // selected no case matches and the press does nothing.
            switch (info.Selected)
            {
                case CampaignPlanetType.EmptyVoid: info.STATS_EMPTY(); break;
                case CampaignPlanetType.CorruptedEarth: info.STATS_EARTH(); break;
                case CampaignPlanetType.EyeOfGroll: info.STATS_GROLL(); break;
            }
        });
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, BackButtonName, "BACK", new Vector2(180, -330), new Vector2(160, 62), "Textures/Buttons/buttonRed", 26), info.reset);

        // The continue button (its parent) and its look, which fades in while a planet is selected.
        var continueButton = UiBuilder.Node(ContinueButtonName, canvas, new Vector2(0, -420), new Vector2(300, 76));
        // Added before the look, so it lies behind it; at 400 by 150 against 300 by 76 it shows 50
        // at each side and 37 above and below.
        var glow = UiBuilder.Picture("Red Glow", continueButton.Transform, "Effects/button glow", Vector2.Zero, new Vector2(400, 150), new Color(0.45f, 1f, 0.55f, 0.5f)).gameObject;
        // Without this the glow would catch taps outside the button's visible edge.
        glow.GetComponent<Image>()!.raycastTarget = false;
        glow.SetActive(false);
        var look = UiBuilder.Picture("Continue", continueButton.Transform, "Textures/Buttons/buttonGreen", Vector2.Zero, new Vector2(300, 76));
        UiBuilder.Label("Text", look.transform, "CONTINUE", Vector2.Zero, new Vector2(300, 76), 30);
        // The same 0.35 as the controller's resting state below, so the look does not jump when
        // the animator starts.
        look.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.35f);
        // "FadeIN" takes the look from 0.35 to fully opaque in 0.4 seconds and "FadeOUT" takes it
        // back. The resting value is passed in because a background uses the same controller with
        // other limits.
        look.gameObject.AddComponent<Animator>(a => a.controller = FadeController(0.35f));
        // The press is taken by the parent, but its state is shown on the look. It starts
        // disabled, as no planet is selected yet.
        var button = continueButton.AddComponent<Button>(b => { b.targetGraphic = look; b.interactable = false; });
        // Has to follow the BuildKind loop: it copies the three planet objects out of info, and
        // before the loop those fields are not yet filled by this build.
        canvas.GameObject.AddComponent<ContinuePlanet>(c =>
        {
            c.choice = info;
            c.Continue = continueButton;
            c.red_partic = glow;
            c.empty = info.empty_obj;
            c.earth = info.earth_obj;
            c.groll = info.groll_obj;
        });
        // A press only leads to the warning; confirming is left to the YES button, wired
        // separately below.
        button.onClick.AddListener(info.Continue_Warning);
        // Not the same object as ContinuePlanet's Continue: info gets the fading child with the
        // Animator, ContinuePlanet the parent with the Button.
        info.Continue = look.gameObject;
        // Before the warning, so its veil dims the two-player button with the rest of the row.
        TwoPlayers(canvas, info);

        var warning = CampaignSceneKit.Window(canvas, WarningName, new Vector2(460, 300), new Vector2(0, -60));
        UiBuilder.Label("Text", warning.Transform, "Play as this planet?\nA type you have not played yet starts a new planet at level 0.", new Vector2(0, 50), new Vector2(420, 150), 26);
        // Both answers are children of the canvas, not of the warning window, though they lie
        // inside its frame. Showing or hiding the window does not carry them along, so info
        // receives all three and must switch them together.
        var yes = CampaignSceneKit.Button(canvas, YesName, "YES", new Vector2(-100, -150), new Vector2(170, 64), "Textures/Buttons/buttonGreen");
        var no = CampaignSceneKit.Button(canvas, NoName, "NO", new Vector2(100, -150), new Vector2(170, 64), "Textures/Buttons/buttonRed");
        yes.gameObject.SetActive(false);
        no.gameObject.SetActive(false);
        CampaignSceneKit.Wire(yes, info.YES);
        CampaignSceneKit.Wire(no, info.deactivate_warning);
        (info.warning_planet, info.yes, info.no) = (warning, yes.gameObject, no.gameObject);

        // The text starts empty, and info is given the window, not the label, so the message has
        // to be written to the label inside it.
        var message = CampaignSceneKit.Window(canvas, ConnectionMessageName, new Vector2(460, 140), new Vector2(0, -240));
        UiBuilder.Label("Text", message.Transform, "", Vector2.Zero, new Vector2(420, 120), 24);
        info.connection_message = message;

        var fader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        // Sits on the same object as the first fader component, so both work on one overlay, and
        // info.screenfader reaches either of them.
        fader.gameObject.AddComponent<ScreenFaderToName>();
        info.screenfader = fader.gameObject;
        CampaignSceneKit.Watchers(canvas);
        // Repeated at the very end so the fader covers whatever was put on the canvas after it was
        // made; anything added later would show above the fade.
        fader.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Builds one planet's parts, all hidden or at rest, and stores them in the fields of info that
    /// belong to its type. The parts go under different parents, so that each kind of part keeps
    /// its own drawing layer.
    /// </summary>
    private static void BuildKind(Kind kind, info_pianeta info, Transform backgrounds, Transform planets, Transform texts, Transform canvas)
    {
        var background = UiBuilder.Picture("Background " + kind.Title, backgrounds, "Textures/Backgrounds/" + CampaignPlanets.TypeName(kind.Type),
            Vector2.Zero, new Vector2(540, 960), Tint(kind.Type));
        // The picture covers the full 540 by 960, so it must let taps through.
        background.raycastTarget = false;
        background.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);
        // The fade peaks at 0.45 and the tint already has alpha 0.55, so with both multiplied the
        // background reaches only about 0.25 and the texts stay readable.
        background.gameObject.AddComponent<Animator>(a => a.controller = FadeController(0f, 0.45f));
        background.gameObject.SetActive(false);

        var group = UiBuilder.Node(kind.Title + " Group", planets, new Vector2(kind.X, 0), new Vector2(170, 200));
        var planet = UiBuilder.Picture("Planet", group.Transform, kind.Sprite, Vector2.Zero, new Vector2(140, 140));
        // The picture is renamed from "Planet" to its title, which gives the three planet objects
        // distinct names.
        planet.gameObject.Name = kind.Title;
        // "GrowUP" and "GrowDOWN" each last 0.25 seconds and start from a fixed scale, so
        // "GrowDOWN" on a planet that has not grown would first jump to the selected size.
        planet.gameObject.AddComponent<Animator>(a => a.controller = GrowController());
        // The chosen planet takes no second tap, but stays as bright as it was.
        var press = planet.gameObject.AddComponent<Button>(b => { b.targetGraphic = planet; b.disabledColor = Color.White; });
        UiBuilder.Label("Label", group.Transform, kind.Title, new Vector2(0, -92), new Vector2(165, 30), 15, color: CampaignSceneKit.SoftText);

        // The tint's alpha of 0.55 is meant for the background, so it is raised to 1 here to keep
        // the name solid.
        var name = UiBuilder.Label("Name " + kind.Title, texts, $"<b>{kind.Title}</b>", new Vector2(0, -20), new Vector2(480, 50), 34, color: Tint(kind.Type) with { a = 1 });
        var description = UiBuilder.Label("Description " + kind.Title, texts, kind.Description, new Vector2(0, -130), new Vector2(470, 150), 24);
        var second = UiBuilder.Label("Second " + kind.Title, texts, $"<i>{kind.Second}</i>", new Vector2(0, -245), new Vector2(470, 60), 22, color: CampaignSceneKit.SoftText);
        // Only the Text components are switched off and their objects stay active, so showing them
        // again takes enabled, not SetActive.
        foreach (var t in new[] { name, description, second }) t.enabled = false;

        var stats = StatPanel(canvas, kind, info);
        switch (kind.Type)
        {
            case CampaignPlanetType.EmptyVoid:
                (info.empty_obj, info.emptyGroup, info.image_empty, info.stats_empty) = (planet.gameObject, group, background.gameObject, stats);
                (info.empty, info.empty1, info.name_empty) = (description, second, name);
                press.onClick.AddListener(info.info_empty);
                break;
            case CampaignPlanetType.CorruptedEarth:
                (info.earth_obj, info.earthGroup, info.image_earth, info.stats_earth) = (planet.gameObject, group, background.gameObject, stats);
                (info.earth, info.earth1, info.name_earth) = (description, second, name);
                press.onClick.AddListener(info.info_earth);
                break;
            // Takes Eye of Groll and any type without a case of its own. A fourth type would
            // therefore overwrite Groll's fields until it had its own case.
            default:
                (info.groll_obj, info.image_groll, info.stats_groll) = (planet.gameObject, background.gameObject, stats);
                (info.groll, info.groll1, info.name_groll) = (description, second, name);
                press.onClick.AddListener(info.info_groll);
                break;
        }
    }

    /// <summary>Child 0 the title, children 1 to 9 the rows; a row's child 0 is its pop-up, row 1's child 1 the trait's.</summary>
    private static GameObject StatPanel(Transform canvas, Kind kind, info_pianeta info)
    {
        // Clear of the button row under it, so its whole frame shows.
        var panel = CampaignSceneKit.Window(canvas, "Stats " + kind.Title, new Vector2(500, 390), new Vector2(0, -88));
        // Added before the rows, so it keeps child place 0 and the row for index r follows at
        // child r + 1.
        UiBuilder.Label("Title", panel.Transform, kind.Title + " STATS", new Vector2(0, 170), new Vector2(460, 40), 26);
        // The order must follow StatRows, since the loop binds row r to entry r.
        Action[] ops =
        {
            info.PopUp_Racial, info.PopUp_Dodge, info.PopUp_Cele, info.PopUp_Str, info.PopUp_Def, info.PopUp_Mana, info.PopUp_Speed, info.PopUp_HP, info.PopUp_CRIT,
        };
        for (var r = 0; r < StatRows.Count; r++)
        {
            // Rows are 32 high and 34 apart, running from 125 for the first down to 125 - 8 * 34 =
            // -147 for the ninth, whose lower edge at -163 is still inside the panel's -195.
            var y = 125 - r * 34;
            // The racial trait has no strength to count, so its row names the trait in colour
            // where the others draw stars.
            var label = r == 0 ? $"{StatRows[r]}:  <color=#FFE400>{kind.Trait}</color>" : StatRows[r] + ":";
            var row = CampaignSceneKit.Button(panel.Transform, "Row " + (r + 1), label, new Vector2(-30, y), new Vector2(420, 32), null, 22);
            row.GetComponent<Image>()!.color = new Color(0.18f, 0.12f, 0.36f, 0.9f);
            // Must be read before the pop-ups are added: they go in at the front of the row with
            // texts of their own, and the search could then return one of those instead of the
            // row's label.
            var text = row.gameObject.GetComponentInChildren<Text>(true)!;
            // Left-aligned to leave the right part of the row to the stars, whose centres run from
            // x 40 to 160.
            text.alignment = Qel.Engine.Rendering.TextAnchor.MiddleLeft;
            // A stat's strength as five drawn stars, lit as far as the planet has it.
            for (var k = 0; r > 0 && k < 5; k++)
                UiBuilder.Picture("Star " + (k + 1), row.transform, "Textures/Icons/star", new Vector2(40 + k * 30, 0), new Vector2(26, 26),
                    k < kind.Stars[r] ? new Color(1f, 0.85f, 0.25f) : new Color(0.4f, 0.36f, 0.55f, 0.8f)).raycastTarget = false;
            // Pop-ups hang inside the row at its first child positions, over the rows above it; they close when tapped.
            PopUp(row.transform, "Pop Up", StatHelp[r], 0);
            if (r == 0)
            {
                PopUp(row.transform, "Trait Pop Up", kind.TraitHelp, 1);
                // The row is 420 wide and so ends at 210; centred on 232, this button starts at
                // 216, just outside, and does not cover the row.
                var trait = CampaignSceneKit.Button(row.transform, "Trait Button", "?", new Vector2(232, 0), new Vector2(32, 32), "Textures/Buttons/buttonPurple", 22);
                // The handler is chosen while building, so each panel explains its own planet's
                // trait whatever is selected later.
                trait.onClick.AddListener(kind.Type switch
                {
                    CampaignPlanetType.EmptyVoid => info.PopUp_Soulstorm,
                    CampaignPlanetType.CorruptedEarth => info.PopUp_Vendetta,
                    _ => info.PopUp_Thoughness,
                });
            }
            // Opening goes through info, whereas a pop-up closes itself without telling info.
            row.onClick.AddListener(ops[r]);
        }
        return panel;
    }

    /// <summary>
    /// The pop-up is 76 high and centred 56 above its row, so it spans 18 to 94 and starts just
    /// over the row's own top edge at 16.
    /// </summary>
    private static void PopUp(Transform row, string name, string text, int child)
    {
        var popUp = UiBuilder.Picture(name, row, null, new Vector2(30, 56), new Vector2(420, 76), new Color(0.2f, 0.1f, 0.4f, 0.98f)).gameObject;
        // Moves the pop-up to a fixed child place and pushes the label and stars back. The row
        // with two pop-ups adds them as 0 and then 1, so the second insertion leaves the first
        // where it was.
        popUp.Transform.SetSiblingIndex(child);
        UiBuilder.Label("Text", popUp.Transform, text, Vector2.Zero, new Vector2(400, 70), 20);
        popUp.AddComponent<Button>().onClick.AddListener(() => popUp.SetActive(false));
        popUp.SetActive(false);
    }

    /// <summary>
    /// Eye of Groll falls under the default. The alpha suits the backgrounds; a caller that needs a
    /// solid colour has to replace it.
    /// </summary>
    private static Color Tint(CampaignPlanetType type) => type switch
    {
        CampaignPlanetType.EmptyVoid => new Color(0.35f, 0.55f, 1f, 0.55f),
        CampaignPlanetType.CorruptedEarth => new Color(0.45f, 0.9f, 0.35f, 0.55f),
        _ => new Color(1f, 0.55f, 0.25f, 0.55f),
    };

    /// <summary>"GrowUP" leaves the planet at exactly 1.2; "GrowDOWN" takes it back to 1.</summary>
    private static AnimatorController GrowController() =>
        new AnimatorController { DefaultState = "Idle" }
            .AddState(new AnimatorState("Idle", StandardClips.Idle()))
            .AddState(new AnimatorState("GrowUP", new ClipBuilder("GrowUP", 0.25f).Scale(Curve.Smooth((0, 1f), (0.25f, info_pianeta.SelectedScale))).Build()))
            .AddState(new AnimatorState("GrowDOWN", new ClipBuilder("GrowDOWN", 0.25f).Scale(Curve.Smooth((0, info_pianeta.SelectedScale), (0.25f, 1f))).Build()))
            .OnTrigger("GrowUP", "GrowUP")
            .OnTrigger("GrowDOWN", "GrowDOWN");

    /// <summary>"FadeIN" up to <paramref name="inAlpha"/>, "FadeOUT" back to <paramref name="outAlpha"/>.</summary>
    private static AnimatorController FadeController(float outAlpha, float inAlpha = 1f) =>
        new AnimatorController { DefaultState = "Out" }
            .AddState(new AnimatorState("Out", new ClipBuilder("Out", 1f, true).Alpha(Curve.Constant(outAlpha)).Build()))
            .AddState(new AnimatorState("FadeIN", new ClipBuilder("FadeIN", 0.4f).Alpha(Curve.Linear((0, outAlpha), (0.4f, inAlpha))).Build()))
            .AddState(new AnimatorState("FadeOUT", new ClipBuilder("FadeOUT", 0.4f).Alpha(Curve.Linear((0, inAlpha), (0.4f, outAlpha))).Build()))
            .OnTrigger("FadeIN", "FadeIN")
            .OnTrigger("FadeOUT", "FadeOUT");
}
