/*
 * Checks what the galaxy intro shows and when, by moving a run to moments just before and just
 * after each expected change. The stored high score of the galaxy picks the path: with 12 the name
 * comes by itself after 6 s, with 0 and the greeting enabled a panel comes first and the name
 * follows its closing. Safe and blurred flags are static and are set in the settings callback of
 * the run. The remaining tests cover the hold on the waves, an unlisted scene and the galaxy
 * without an intro.
 */
using Qel.Engine;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>The galaxy intro: the first-run greeting, then the name with its safe, unsafe or blurred line, and its end.</summary>
public class GalaxyIntroTests
{
    private const string SafeMark = "<color=#FFE400>safe</color>";
    /// <summary>
    /// Not contained in the blurred mark, where "blurred" stands between the colour tag and
    /// "unsafe", so a search for one does not match the other.
    /// </summary>
    private const string UnsafeMark = "<color=#A6A6A6>unsafe</color>";
    private const string BlurredMark = "<color=#A6A6A6>blurred unsafe</color>";

    /// <summary>
    /// Sets the static flag of one galaxy; 6 and any number not listed go to the sixth flag.
    /// </summary>
    private static void SetSafe(int galaxy, bool safe)
    {
        switch (galaxy)
        {
            case 1: SelectLevelInfiniteMgr.Level1Safe = safe; break;
            case 2: SelectLevelInfiniteMgr.Level2Safe = safe; break;
            case 3: SelectLevelInfiniteMgr.Level3Safe = safe; break;
            case 4: SelectLevelInfiniteMgr.Level4Safe = safe; break;
            case 5: SelectLevelInfiniteMgr.Level5Safe = safe; break;
            default: SelectLevelInfiniteMgr.Level6Safe = safe; break;
        }
    }

    /// <summary>
    /// Gives null when the name object is not found or has no text, which the tests read as "no
    /// name on screen".
    /// </summary>
    private static string? NameText(RunGame run) => run.Do(() => GameObject.Find("Level Name")?.GetComponent<Qel.Engine.UI.Text>()?.text);

    /// <summary>
    /// Each row gives the galaxy, its safe flag, the blur, the expected line and whether the planet
    /// ends up marked safe. Galaxy 3, safe and blurred, gets the blurred line and no mark; galaxy
    /// 4, blurred, gets the plain unsafe line.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, SafeMark, true)]
    [InlineData(2, false, false, UnsafeMark, false)]
    [InlineData(1, false, true, BlurredMark, false)]
    // A safe galaxy entered blurred is blurred: the planet keeps nothing on death.
    [InlineData(3, true, true, BlurredMark, false)]
    [InlineData(5, true, false, SafeMark, true)]
    // Galaxies 4 to 6 have no blurred line.
    [InlineData(4, false, true, UnsafeMark, false)]
    [InlineData(6, false, true, UnsafeMark, false)]
    public void With_a_high_score_the_name_and_its_line_come_after_6_s_for_11_s(int galaxy, bool safe, bool blurred, string mark, bool marked)
    {
        using var run = new RunGame(seed: 5, galaxy: galaxy, settings: s =>
        {
            s.Int($"Highscore_LV{galaxy}_INFINITE", 12);
            SetSafe(galaxy, safe);
            SelectLevelInfiniteMgr.Blurred = blurred;
        });
        // The checks at 5.9 and 6.05 s enclose the 6 s at which the name appears.
        run.AdvanceTo(5.9f);
        Assert.Null(NameText(run));
        run.AdvanceTo(6.05f);
        var text = NameText(run);
        Assert.NotNull(text);
        Assert.StartsWith("<size=30><b>" + GalaxyLooks.For(galaxy).Title + "</b></size><i>", text);
        Assert.Contains(mark, text);
        Assert.Contains("</i>", text);
        Assert.EndsWith("</font>", text);
        // The safe and unsafe lines also carry one of the intro's attention phrases; the blurred
        // line is not checked for one.
        if (mark != BlurredMark)
        {
            Assert.DoesNotContain("blurred", text);
            Assert.Contains(FirstTimeInThisScene.attentionPhrases, h => text!.Contains(h));
        }
        Assert.Equal(marked, run.Do(() => GameManagerInfinite.Player!.level_is_safe));
        Assert.Null(run.Game.Find("First Login Panel"));

        // Counted from the 6.05 s check: the name is still there at 16.95 s and gone at 17.1 s,
        // and by 18.15 s the intro component is gone too.
        run.AdvanceTo(6.05f + 10.9f);
        Assert.NotNull(NameText(run));
        run.AdvanceTo(6.05f + 11.05f);
        Assert.Null(NameText(run));
        run.AdvanceTo(6.05f + 12.1f);
        Assert.Null(run.Do(() => GameObject.FindObjectOfType<FirstTimeInThisScene>()));
    }

    [Theory]
    [InlineData(false)] // waited out
    [InlineData(true)]  // tapped away
    public void A_first_runs_greeting_holds_the_waves_until_it_closes(bool tapped)
    {
        using var run = new RunGame(seed: 6, galaxy: 1, settings: s => s.Int("Highscore_LV1_INFINITE", 0), greeting: true);
        run.Advance(3f);
        Assert.NotNull(run.Game.Find("First Login Panel"));
        if (tapped) run.Game.Tap(run.Find("First Login Panel"));
        // Left alone, the panel closes after about 13 s, well within the 3 s already run plus
        // these 15.
        Assert.True(run.RunUntil(() => GameObject.Find("First Login Panel") == null, 15f), "the greeting never closed");
        var closed = run.SceneTime;
        // Two checks belong together here: no spawn step is recorded up to the closing, and the
        // steps that follow carry a later time.
        Assert.Empty(run.Do(() => run.Recording.SpawnSteps.ToList()));
        Assert.True(run.RunUntil(() => run.Recording.SpawnSteps.Count > 0, 10f), "no wave after the greeting");
        Assert.All(run.Do(() => run.Recording.SpawnSteps.ToList()), step => Assert.True(step.Time > closed, $"a spawn step at {step.Time} s, under the greeting"));
    }

    /// <summary>
    /// Lets the greeting run out untouched. It is gone about 13 s in (10 s still, 2 s for the text,
    /// 1 s for the picture), so it must still be there at 12.9 s and vanish within the next 0.3 s.
    /// </summary>
    [Fact]
    public void A_first_run_shows_the_greeting_and_then_the_name()
    {
        using var run = new RunGame(seed: 6, galaxy: 2, settings: s => s.Int("Highscore_LV2_INFINITE", 0), greeting: true);
        run.Advance(1f);
        Assert.NotNull(run.Game.Find("First Login Panel"));
        Assert.True(run.Game.ShowsText(GalaxyLooks.For(2).Greeting));
        // Ten seconds unchanged, then the text fades in 2 s and the picture in 1 s; the name 0.24 s after.
        run.AdvanceTo(9.9f);
        Assert.Equal(1f, run.Do(() => run.Find("First Login Panel").GetComponent<Qel.Engine.UI.Image>()!.color.a));
        run.AdvanceTo(12.9f);
        Assert.NotNull(run.Game.Find("First Login Panel"));
        Assert.Null(NameText(run));
        Assert.True(run.RunUntil(() => GameObject.Find("First Login Panel") == null, 0.3f));
        var hidden = run.SceneTime;
        Assert.True(run.RunUntil(() => GameObject.Find("Level Name") != null, 0.5f));
        // The range leaves room around 0.24 s because both moments are seen only at whole frames.
        Assert.InRange(run.SceneTime - hidden, 0.22f, 0.28f);
        Assert.Contains(UnsafeMark, NameText(run));
    }

    [Fact]
    public void A_tap_closes_the_first_run_greeting_at_once_and_the_name_follows()
    {
        using var run = new RunGame(seed: 6, galaxy: 2, settings: s => s.Int("Highscore_LV2_INFINITE", 0), greeting: true);
        run.Advance(2f);
        Assert.NotNull(run.Game.Find("First Login Panel"));
        // Taps a point on the screen instead of the panel object; a single step must then be
        // enough to close the greeting.
        run.Game.TapAt(new System.Numerics.Vector2(0, 300));
        run.Game.Step();
        Assert.Null(run.Game.Find("First Login Panel"));
        Assert.True(run.RunUntil(() => GameObject.Find("Level Name") != null, 0.5f), "the name did not follow the greeting");
        Assert.Contains(UnsafeMark, NameText(run));
    }

    /// <summary>
    /// A scene name outside the galaxies still gets the title of galaxy 1. The comparison is exact,
    /// so the text must stop right after the opening italic tag, with no line behind it.
    /// </summary>
    [Fact]
    public void Another_scene_shows_the_name_without_a_line()
    {
        using var run = new RunGame(seed: 7, scene: "Level9_Infinite", settings: s => s.Int("Highscore_LV1_INFINITE", 3));
        run.AdvanceTo(6.05f);
        Assert.Equal("<size=30><b>Galaxy 1</b></size><i>", NameText(run));
    }

    [Fact]
    public void The_instant_play_galaxy_has_no_intro()
    {
        using var run = new RunGame(galaxy: 0);
        Assert.Null(run.Do(() => GameObject.FindObjectOfType<FirstTimeInThisScene>()));
        // Runs to 14 s, a time at which the other galaxies with a high score show their name (6 to
        // 17 s).
        run.Advance(14f);
        Assert.Null(NameText(run));
    }
}
