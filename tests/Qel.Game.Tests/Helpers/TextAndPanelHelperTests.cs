/*
 * Checks components that change text, show and hide panels or fire an animation trigger, by
 * driving them in a headless game and reading back the state they leave. A test builds its objects
 * in the callback given to RoomGame, then acts on them through simulated input, elapsed time or
 * direct method calls, and reads scene state mostly through game.Do. The pause tests differ: they
 * start an empty room and let the Pause helper add the objects afterwards, so that one table of
 * operations can be run from two starting states.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Helpers;

public sealed class TextAndPanelHelperTests
{
    private const string Room = "Helper Room";

    private static HeadlessGame RoomGame(Action build) => GameFixture.NewGame(extra: new EmptyScene(Room, build)).Start(Room);

    [Fact]
    public void Font_size_fires_its_trigger_on_the_first_enabling_only()
    {
        Animator anim = null!;
        GameObject go = null!;
        // The Animator is added before FontSize so that it is already on the object when FontSize
        // is first enabled.
        using var game = RoomGame(() =>
        {
            go = new GameObject("Title");
            anim = go.AddComponent<Animator>();
            go.AddComponent<FontSize>();
        });
        // Starting the room was the first enabling, so this off-and-on is the second. Expecting
        // exactly one entry rules out both a missing trigger and a repeated one.
        game.Do(() => { go.SetActive(false); go.SetActive(true); });
        Assert.Equal(new[] { "FontSize" }, anim.FiredTriggers);
    }

    [Fact]
    public void Precache_font_shows_a_damage_number_on_every_enemy_for_two_seconds()
    {
        var enemies = new List<GameObject>();
        Text other = null!;
        using var game = RoomGame(() =>
        {
            for (var i = 0; i < 2; i++)
            {
                // The order of the two children matters: Texts reads child 0 as the label and
                // Marks reads child 1 as the hit mark. The mark starts inactive so that its
                // activation can be seen.
                var enemy = new GameObject("Enemy " + i) { Tag = Precache_font.Tag };
                UiBuilder.Label("Damage", enemy.Transform, "", Vector2.Zero, new Vector2(80, 30));
                new GameObject("Hit Mark", enemy.Transform).SetActive(false);
                enemies.Add(enemy);
            }
            // This object has the same kind of label but no enemy tag, so its text must stay
            // empty; it shows that objects are picked by tag and not by label name.
            var bystander = new GameObject("Planet");
            other = UiBuilder.Label("Damage", bystander.Transform, "", Vector2.Zero, new Vector2(80, 30));
            new GameObject("Precache").AddComponent<Precache_font>();
        });
        string[] Texts() => game.Do(() => enemies.Select(e => e.Transform.GetChild(0).GameObject.GetComponent<Text>()!.text).ToArray());
        bool[] Marks() => game.Do(() => enemies.Select(e => e.Transform.GetChild(1).GameObject.ActiveSelf).ToArray());

        Assert.Equal(new[] { "-999", "-999" }, Texts());
        Assert.Equal(new[] { true, true }, Marks());
        Assert.Equal("", game.Do(() => other.text));
        // The two advances straddle the two-second limit: at 1.9 seconds the number is still
        // there, at 2.1 it has been cleared. The hit marks are not switched off with it.
        game.Advance(1.9f);
        Assert.Equal(new[] { "-999", "-999" }, Texts());
        game.Advance(0.2f);
        Assert.Equal(new[] { "", "" }, Texts());
        Assert.Equal(new[] { true, true }, Marks());
    }

    [Fact]
    public void A_primary_click_opens_the_description_and_close_me_hides_it()
    {
        GameObject picture = null!;
        CanvasGroup group = null!;
        Text text = null!;
        using var game = RoomGame(() =>
        {
            // The description spans y 250 to 350 and the picture y −250 to −150, so neither can
            // catch a press meant for the other. Hiding is done through the CanvasGroup, and the
            // object itself stays active throughout.
            var description = UiBuilder.Picture("Description", null, null, new Vector2(0, 300), new Vector2(300, 100));
            group = description.gameObject.AddComponent<CanvasGroup>(g => { g.alpha = 0; g.interactable = false; g.blocksRaycasts = false; });
            description.gameObject.AddComponent<CloseDescription>();
            text = UiBuilder.Label("Text", description.transform, "", Vector2.Zero, new Vector2(280, 80));
            picture = UiBuilder.Picture("Locked Skin", null, null, new Vector2(0, -200), new Vector2(100, 100)).gameObject;
            picture.AddComponent<GetImageInfo>(g => { g.canvasDescription = description.gameObject; g.textDescription = text; });
        });
        game.Step();
        (float, bool, bool, string) State() => game.Do(() => (group.alpha, group.interactable, group.blocksRaycasts, text.text));

        // The secondary button does nothing.
        game.Input.MoveTo(game.CenterOf(picture));
        game.Step();
        // Press and release get a frame each, so the input is handled as a complete click of
        // button 1 before the state is checked.
        game.Input.Press(1);
        game.Step();
        game.Input.Release(1);
        game.Step();
        Assert.Equal((0f, false, false, ""), State());

        game.Tap(picture);
        Assert.Equal((1f, true, true, "Coming soon"), State());
        Assert.True(game.ShowsText("Coming soon"));

        // Closing resets the three group values but leaves the string in the Text component. That
        // is why the final check asks what is visible on screen, after a new frame, and not what
        // the text holds.
        game.Do(() => group.GetComponent<CloseDescription>()!.CloseMe());
        Assert.Equal((0f, false, false, "Coming soon"), State());
        game.Step();
        Assert.False(game.ShowsText("Coming soon"));
    }

    /// <summary>
    /// Pairs the component under test with its six objects, keyed by the same names the operation
    /// table uses.
    /// </summary>
    private sealed record PauseRig(ScriptPAUSE Pause, Dictionary<string, GameObject> Parts);

    /// <summary>
    /// Puts all six objects in the same state before the component is added, so a later difference
    /// comes from the component and not from the setup. It runs inside game.Do because it creates
    /// objects after the room has started.
    /// </summary>
    private static PauseRig Pause(HeadlessGame game, bool allShown) => game.Do(() =>
    {
        var parts = new[] { "pausemenu", "pausebutton", "Warning", "Yes", "Yes_HOME", "No" }
            .ToDictionary(n => n, n => new GameObject(n));
        foreach (var p in parts.Values) p.SetActive(allShown);
        var pause = new GameObject("Pause").AddComponent<ScriptPAUSE>(s =>
        {
            s.pausemenu = parts["pausemenu"]; s.pausebutton = parts["pausebutton"]; s.Warning = parts["Warning"];
            s.Yes = parts["Yes"]; s.Yes_HOME = parts["Yes_HOME"]; s.No = parts["No"];
        });
        return new PauseRig(pause, parts);
    });

    /// <summary>
    /// Five operations from two starting states give ten cases. Starting hidden proves that the
    /// listed objects get shown, starting shown proves that the others get hidden, and an object in
    /// neither list must keep whichever state it had. The names must match the keys in Pause.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> PauseOperations()
    {
        var rows = new (string op, string[] shows, string[] hides)[]
        {
            ("PAUSE_TEXT", new[] { "pausemenu" }, new[] { "pausebutton" }),
            ("LEAVE_PAUSE_TEXT", new[] { "pausebutton" }, new[] { "pausemenu" }),
            ("warning_appear", new[] { "Warning", "Yes", "No" }, new[] { "pausemenu" }),
            ("warning_appear_HOME", new[] { "Warning", "Yes_HOME", "No" }, new[] { "pausemenu", "Yes" }),
            ("warning_DISappear", new[] { "pausemenu" }, new[] { "Warning", "Yes", "Yes_HOME", "No" }),
        };
        var data = new TheoryData<string, string[], string[], bool>();
        foreach (var (op, shows, hides) in rows)
            foreach (var allShown in new[] { false, true })
                data.Add(op, shows, hides, allShown);
        return data;
    }

    [Theory]
    [MemberData(nameof(PauseOperations))]
    public void Each_pause_operation_shows_and_hides_its_objects_and_leaves_the_rest(string op, string[] shows, string[] hides, bool allShown)
    {
        using var game = RoomGame(() => { });
        var rig = Pause(game, allShown);
        // The operation is looked up by name, so it must be a public method without parameters and
        // spelled exactly as in the table. Renaming one breaks this call at run time, not at
        // compile time.
        game.Do(() => typeof(ScriptPAUSE).GetMethod(op)!.Invoke(rig.Pause, null));
        game.Do(() =>
        {
            foreach (var (name, part) in rig.Parts)
            {
                // For warning_appear, pausebutton is in neither list, so it is expected shown when
                // allShown is true and hidden when it is false.
                var expected = shows.Contains(name) || (!hides.Contains(name) && allShown);
                Assert.True(expected == part.ActiveSelf, $"{op}: {name} should be {(expected ? "shown" : "hidden")}");
            }
        });
    }

    /// <summary>
    /// The home warning shows Yes_HOME and hides Yes; the general one then shows Yes without
    /// touching Yes_HOME. Starting with everything hidden means both buttons can only be up because
    /// of these two calls.
    /// </summary>
    [Fact]
    public void The_general_warning_after_the_home_warning_leaves_both_confirm_buttons_up()
    {
        using var game = RoomGame(() => { });
        var rig = Pause(game, allShown: false);
        game.Do(() => { rig.Pause.warning_appear_HOME(); rig.Pause.warning_appear(); });
        Assert.True(game.Do(() => rig.Parts["Yes"].ActiveSelf && rig.Parts["Yes_HOME"].ActiveSelf));
    }

    [Fact]
    public void The_patch_notes_button_cannot_be_pressed_again_while_its_panel_is_open()
    {
        GameObject open = null!, close = null!, panel = null!;
        var presses = 0;
        using var game = RoomGame(() =>
        {
            // The panel covers y 100 to 400 and the opening button sits around y −250, so a second
            // tap that does nothing cannot be explained by the panel lying on top of the button.
            panel = UiBuilder.Picture("Patch Notes", null, null, new Vector2(0, 250), new Vector2(400, 300)).gameObject;
            var closeButton = UiBuilder.Button("Close", panel.Transform, "Close", new Vector2(0, -100), new Vector2(160, 60));
            panel.SetActive(false);
            var openButton = UiBuilder.Button("Patch Notes Button", null, "News", new Vector2(0, -250), new Vector2(200, 70));
            var notes = openButton.gameObject.AddComponent<patchNotesInfinite>(p => p.panelPatchNotes = panel);
            // Counting inside onClick shows whether the click itself got through; checking only
            // the panel could not tell a blocked press from one that opened an already open panel.
            openButton.onClick.AddListener(() => presses++);
            openButton.onClick.AddListener(notes.ShowPanelPatchNotes);
            closeButton.onClick.AddListener(notes.DisablePanelPatchNotes);
            open = openButton.gameObject;
            close = closeButton.gameObject;
        });
        game.Step();
        game.Tap(open);
        Assert.Equal(1, presses);
        Assert.True(game.Do(() => panel.ActiveSelf));
        game.Tap(open);
        Assert.Equal(1, presses);

        game.Tap(close);
        Assert.False(game.Do(() => panel.ActiveSelf));
        // Closing must make the button usable again, so this tap is counted.
        game.Tap(open);
        Assert.Equal(2, presses);
    }
}
