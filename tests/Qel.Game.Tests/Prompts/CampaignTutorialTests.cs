/*
 * Tests the campaign tutorial in small scenes built by hand, with just the objects its scripts
 * need. Level builds the tutorial scene, a scene that holds the flag setter and empty scenes that
 * serve as destinations, and starts the game in the first. The page tests wait until the first
 * page is up and then call TextShow, reading the result through Shown, while the ending tests call
 * TUTORIAL_DONE and look at which scene follows. The stored "TUTORIAL" value links the flag setter
 * to that choice, and the last test checks other stored markers that are raised when a component
 * is first enabled.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Prompts;

/// <summary>The campaign tutorial's pages, its way out and the flags its scenes raise.</summary>
public sealed class CampaignTutorialTests
{
    private const float Frame = 1f / 60f;
    private const string TutorialLevel = "Tutorial Level";
    private const string FlagScene = "Flag Scene";

    /// <summary>
    /// Listed in page order, which skips "text2". Level assigns the pages by position, so a change
    /// of order here would wire them to the wrong fields.
    /// </summary>
    private static readonly string[] PageNames = { "text", "text1", "text3", "text4", "text5", "text6" };

    /// <summary>A tutorial level: tap surface, planet with its drag control off, six pages and the way out.</summary>
    private static HeadlessGame Level(int tolm = 0)
    {
        var level = new EmptyScene(TutorialLevel, () =>
        {
            // The tap surface and the pages start inactive, so whatever Shown reports later was
            // switched on by the tutorial script.
            var touch = new GameObject("Touch");
            touch.SetActive(false);
            var player = new GameObject("Player");
            // The drag control starts disabled, so that finding it enabled after LETS_GO proves
            // who turned it on.
            player.AddComponent<DragTouchPlayer>(d => d.enabled = false);
            var pages = PageNames.Select(n => { var p = new GameObject(n); p.SetActive(false); return p; }).ToArray();
            // The fields are filled in the callback of AddComponent, so the script has its
            // references from the time it is set up.
            new GameObject("Tutorial").AddComponent<TutorialScript>(t =>
            {
                t.tolm = tolm;
                t.Touch = touch;
                t.Player = player;
                (t.text, t.text1, t.text3, t.text4, t.text5, t.text6) = (pages[0], pages[1], pages[2], pages[3], pages[4], pages[5]);
            });
            var fader = ScreenFaderPrefab.Create<ScreenFaderToSpazio>(null, "Screen Fader");
            // Both faders sit on one object, and Call_Tutorial below gets that object rather than
            // one fader, so either way out can be taken from it.
            fader.gameObject.AddComponent<ScreenFaderToSceltaPianeta>();
            new GameObject("Done").AddComponent<Call_Tutorial>(c => c.screen_fader = fader.gameObject);
        });
        var flags = new EmptyScene(FlagScene, () => new GameObject("Flags").AddComponent<set_Tutorial>());
        // The two empty scenes are the places the tutorial can lead to. They must be registered
        // for the scene change to have somewhere to arrive.
        var game = GameFixture.NewGame(extra: new[] { level, flags, new EmptyScene("Spazioporto"), new EmptyScene("NetworkLobby 1") });
        return game.Start(TutorialLevel);
    }

    /// <summary>
    /// An object counts as shown when GameObject.Find returns it, which leaves out inactive ones.
    /// The result keeps the order of the list, with "Touch" first and then the pages, so tests can
    /// compare it with a fixed array.
    /// </summary>
    private static string[] Shown(HeadlessGame g) =>
        g.Do(() => new[] { "Touch" }.Concat(PageNames).Where(n => GameObject.Find(n) != null).ToArray());

    [Fact]
    public void The_first_page_shows_over_a_frozen_level_5_6_s_in()
    {
        using var game = Level();
        // Stops two frames short of 5.6 s, at about 5.57 s, and the next advance ends two frames
        // past it, at about 5.63 s. That pins the moment without depending on how time rounds to
        // frames.
        game.Advance(5.6f - 2 * Frame);
        Assert.Empty(Shown(game));
        Assert.Equal(1f, game.Do(() => Time.TimeScale));
        game.Advance(4 * Frame);
        Assert.Equal(new[] { "Touch", "text" }, Shown(game));
        Assert.Equal(0f, game.Do(() => Time.TimeScale));
    }

    [Fact]
    public void Each_tap_turns_one_page_the_fifth_removes_the_tap_surface_and_later_taps_change_nothing()
    {
        using var game = Level();
        // Past 5.6 s, so the first page is up before the first tap.
        game.Advance(5.7f);
        var t = game.Component<TutorialScript>();
        // Row n is what stays visible after tap n + 1. Taps one to five move from "text" to
        // "text6", the fifth also drops "Touch", and the sixth hides the last page. The two rows
        // after it show that more taps bring nothing back.
        var expected = new[]
        {
            new[] { "Touch", "text1" },
            new[] { "Touch", "text3" },
            new[] { "Touch", "text4" },
            new[] { "Touch", "text5" },
            new[] { "text6" },
            Array.Empty<string>(),
            Array.Empty<string>(),
            Array.Empty<string>(),
        };
        for (var tap = 0; tap < expected.Length; tap++)
        {
            game.Do(t.TextShow);
            Assert.Equal(expected[tap], Shown(game));
            // The count goes on rising after the pages have run out, so it reaches 8 here although
            // there are only six pages.
            Assert.Equal(tap + 1, game.Do(() => t.tolm));
        }
    }

    [Fact]
    public void Lets_go_hides_the_last_page_and_hands_the_planet_to_the_player()
    {
        using var game = Level();
        game.Advance(5.7f);
        var t = game.Component<TutorialScript>();
        // Five taps lead from the first page to "text6", the page that LETS_GO closes.
        for (var tap = 0; tap < 5; tap++) game.Do(t.TextShow);
        Assert.Equal(new[] { "text6" }, Shown(game));
        var drag = game.Do(() => GameObject.Find("Player")!.GetComponent<DragTouchPlayer>()!);
        // Reaching the last page does not free the planet by itself; only the call to LETS_GO
        // does.
        Assert.False(game.Do(() => drag.enabled));
        game.Do(t.LETS_GO);
        Assert.Empty(Shown(game));
        Assert.True(game.Do(() => drag.enabled));
    }

    [Fact]
    public void A_negative_step_count_stops_the_pages()
    {
        // With -1 the timed opening still shows the first page, but a tap neither turns it nor
        // raises the count.
        using var game = Level(tolm: -1);
        game.Advance(5.7f);
        var t = game.Component<TutorialScript>();
        game.Do(t.TextShow);
        Assert.Equal(new[] { "Touch", "text" }, Shown(game));
        Assert.Equal(-1, game.Do(() => t.tolm));
    }

    /// <summary>
    /// A missing flag and 0 lead to the same place and 1 leads to the hub. For 2 and -1 the game
    /// stays in the tutorial level.
    /// </summary>
    [Theory]
    [InlineData(null, "NetworkLobby 1")]
    [InlineData(0, "NetworkLobby 1")]
    [InlineData(1, "Spazioporto")]
    [InlineData(2, TutorialLevel)]
    [InlineData(-1, TutorialLevel)]
    public void Ending_the_tutorial_goes_by_the_flag(int? flag, string arrival)
    {
        using var game = Level();
        // For null the pattern does not match and nothing is written, so that row tests a store
        // without the key, not one that holds 0.
        game.Do(() => { if (flag is { } f) Prefs.SetInt("TUTORIAL", f); });
        game.Do(() => game.Component<Call_Tutorial>().TUTORIAL_DONE());
        // Three seconds leave time for the fade and the scene change. In the rows that expect no
        // change, they also give an unwanted one time to happen.
        game.Advance(3f);
        Assert.Equal(arrival, game.ActiveScene);
    }

    [Fact]
    public void The_planet_choice_comes_until_a_scene_with_the_flag_setter_opens_and_the_hub_ever_after()
    {
        using var game = Level();
        game.Do(() => game.Component<Call_Tutorial>().TUTORIAL_DONE());
        game.StepUntilScene("NetworkLobby 1", 3f);

        // Opening the scene with the setter is enough to store 1; nothing in it is clicked or
        // called.
        game.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(FlagScene));
        game.StepUntilScene(FlagScene, 1f);
        Assert.Equal(1, game.Do(() => Prefs.GetInt("TUTORIAL")));
        game.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(TutorialLevel));
        game.StepUntilScene(TutorialLevel, 1f);
        game.Step();
        // The same call as at the start now leads elsewhere, because the flag outlived the scene
        // changes.
        game.Do(() => game.Component<Call_Tutorial>().TUTORIAL_DONE());
        game.StepUntilScene("Spazioporto", 3f);
    }

    /// <summary>
    /// Both component types must pass the same checks, so the type comes in as a parameter and is
    /// created by reflection inside the scene.
    /// </summary>
    [Theory]
    [InlineData(typeof(set_new_txt_1))]
    [InlineData(typeof(testo_NEW))]
    public void The_new_marker_components_raise_the_four_flags_once_when_first_enabled(Type kind)
    {
        var keys = new[] { "new_fc", "new_lv2", "new_vaza_ab", "FIRST_TIME_AB" };
        var scene = new EmptyScene("Markers", () =>
        {
            var go = new GameObject("Marker");
            go.AddComponent((Component)Activator.CreateInstance(kind)!);
        });
        using var game = GameFixture.NewGame(extra: scene).Start("Markers");
        game.Step();
        Assert.All(keys, k => Assert.Equal(1, game.Do(() => Prefs.GetInt(k))));

        // The hub clears its marker; showing the object again must not raise it anew.
        game.Do(() =>
        {
            Prefs.SetInt("new_fc", 0);
            var marker = GameObject.Find("Marker")!;
            marker.SetActive(false);
            marker.SetActive(true);
        });
        // Enabling the object a second time leaves the cleared value at 0, so the raising is tied
        // to the first enabling only.
        Assert.Equal(0, game.Do(() => Prefs.GetInt("new_fc")));
    }
}
