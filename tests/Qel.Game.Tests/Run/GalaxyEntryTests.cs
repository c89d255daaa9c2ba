/*
 * Follows the ways into an Infinite galaxy and what the player finds there. One test taps its way
 * from the home scene to galaxy 1; the others begin inside a run and look at the blurred and clear
 * set-up or call the intro's safe-marking method themselves. The static
 * SelectLevelInfiniteMgr.Blurred carries the choice of a blurred run into the galaxy, so the
 * moment at which a test sets it decides which code sees it.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Run;

/// <summary>How a galaxy is entered: from the home, blurred or not, and the intro's safe and blurred branches.</summary>
public class GalaxyEntryTests
{
    /// <summary>
    /// Crosses three scenes by taps, waiting up to 3 s for each change of scene, and ends by
    /// checking that the manager exists and that the music is galaxy 1's.
    /// </summary>
    [Fact]
    public void The_home_play_button_leads_through_the_galaxy_selection_into_galaxy_1()
    {
        using var game = GameFixture.NewGame();
        game.Start(StartingScene.SceneName);
        game.Advance(2.5f);
        var play = game.Find(StartingScene.RunPlayButtonName) ?? throw new Xunit.Sdk.XunitException("No play button.");
        // Signed in, the login panel is out of the way; the ban check that gates every way to play is the home's business.
        game.Do(() =>
        {
            GameObject.Find("LogInPanel")?.SetActive(false);
            play.GetComponent<Button>()!.interactable = true;
        });
        game.Tap(play);
        game.StepUntilScene(SelectLevelInfinite.SceneName, 3f);
        game.Advance(2f);
        // The first child of the levels object is galaxy 1's entry. Its children 1 and 2 are
        // tapped in that order, and the change of scene is awaited after the second tap.
        var galaxy1 = game.Do(() => GameObject.Find(SelectLevelInfinite.LevelsName)!.Transform.GetChild(0));
        game.Tap(game.Do(() => galaxy1.GetChild(1).GameObject));
        game.Tap(game.Do(() => galaxy1.GetChild(2).GameObject));
        game.StepUntilScene(Level1Infinite.SceneName, 3f);
        Assert.NotNull(game.Do(() => GameManagerInfinite.instance));
        Assert.Equal(audioMgr.Level01MusicPath, game.Do(() => audioMgr.musicSource!.clip!.Path));
    }

    /// <summary>
    /// The icons are still there at 0.5 s and gone at 0.7 s, so the blur is applied between the two
    /// checks.
    /// </summary>
    [Fact]
    public void A_blurred_galaxy_hides_the_score_and_icons_halves_the_planet_and_blurs_the_screen()
    {
        using var run = new RunGame(settings: _ => SelectLevelInfiniteMgr.Blurred = true);
        // Read before any time passes, because the maximum is halved later and the full value is
        // needed for the comparison.
        var hp = run.Do(() => GameManagerInfinite.Player!.HP_MAX);
        run.Advance(0.5f);
        Assert.NotNull(run.Game.Find("Icone"));
        run.Advance(0.2f);
        run.Do(() =>
        {
            Assert.False(run.Manager.Score!.ScoreText!.enabled);
            Assert.Equal(hp / 2, GameManagerInfinite.Player!.HP_MAX);
        });
        Assert.Null(run.Game.Find("Icone"));
        Assert.Null(run.Game.Find("Score Label"));
        // Looks at the last frame drawn, which shows that the effect reached the renderer and was
        // not merely set on a component.
        Assert.Contains(PostProcessVolume.BlurEffect, run.Game.Renderer.Last!.PostEffects);
    }

    /// <summary>
    /// The counterpart of the blurred run: after the same 0.7 s the manager has lost both
    /// post-processing components and the score text is still on.
    /// </summary>
    [Fact]
    public void A_clear_galaxy_drops_its_blur_components()
    {
        using var run = new RunGame();
        run.Advance(0.7f);
        run.Do(() =>
        {
            Assert.Null(run.Manager.GetComponent<PostProcessVolume>());
            Assert.Null(run.Manager.GetComponent<PostProcessLayer>());
            Assert.True(run.Manager.Score!.ScoreText!.enabled);
        });
        Assert.DoesNotContain(PostProcessVolume.BlurEffect, run.Game.Renderer.Last!.PostEffects);
    }

    /// <summary>
    /// The blur is switched inside the running galaxy and the intro's method is called directly, so
    /// nothing waits for the intro's own delay. In the second row the blur wins: the planet is not
    /// marked safe and the line says so.
    /// </summary>
    [Theory]
    [InlineData(false, true, "<color=#FFE400>safe</color>")]
    [InlineData(true, false, "blurred unsafe")]
    public void The_intro_marks_a_safe_galaxys_planet_unless_the_run_is_blurred(bool blurred, bool marked, string line)
    {
        using var run = new RunGame();
        run.Do(() =>
        {
            SelectLevelInfiniteMgr.Blurred = blurred;
            var intro = GameObject.FindObjectOfType<FirstTimeInThisScene>()!;
            intro.SetPlayerBoolSafeAndWriteLevelIsSafe();
            Assert.Equal(marked, GameManagerInfinite.Player!.level_is_safe);
            Assert.Contains(line, intro.LevelName!.text);
            Assert.StartsWith("<size=30><b>Galaxy 1</b></size><i>", intro.LevelName.text);
        });
        // With a planet present the intro stays in the galaxy; the next test covers the way back.
        Assert.Equal(Level1Infinite.SceneName, run.Game.ActiveScene);
    }

    [Fact]
    public void An_intro_that_finds_no_planet_goes_back_to_the_galaxy_selection()
    {
        using var run = new RunGame();
        run.Do(() =>
        {
            // Removed at once, not at the end of the frame, so the intro called on the next line
            // no longer finds the planet.
            GameObject.DestroyImmediate(GameObject.Find("Player")!);
            GameObject.FindObjectOfType<FirstTimeInThisScene>()!.SetPlayerBoolSafeAndWriteLevelIsSafe();
        });
        Assert.True(run.RunUntil(() => run.Game.ActiveScene == SelectLevelInfinite.SceneName, 3f));
    }
}
