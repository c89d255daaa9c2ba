/*
 * Checks the space behind the home, whose materials and second overlay depend on the player level,
 * and the story pages opened from the home. OpenHome stores the level before the home opens,
 * because the layers are chosen while the scene is set up. The tests then find the layers by name,
 * let game time pass and read renderers and components inside Game.Do. Timed changes are measured
 * with Seconds and compared with ranges, since the waits are random.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.Backgrounds;

public sealed class HomeBackgroundTests
{
    /// <summary>
    /// Frames of 0.1 s keep the long waits cheap; the story test asks for 1/30 s instead.
    /// </summary>
    private static HomeGame OpenHome(int level, float frameSeconds = 0.1f) =>
        HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("PlayerLevel_INFINITE", level);
        }, frameSeconds: frameSeconds);

    private static SpriteRenderer Renderer(HomeGame home, string name) =>
        home.Game.Do(() => GameObject.Find(name)!.GetComponent<SpriteRenderer>()!);

    [Theory]
    [InlineData(0, StartingScene.HomeMainMaterial, false, null)]
    [InlineData(1, StartingScene.HomeMainMaterial, false, null)]
    [InlineData(2, StartingScene.HomeMainMaterial, true, "MaterialsInfinite/Home/home transp2")]
    [InlineData(3, StartingScene.HomeMainHighMaterial, true, StartingScene.Level3Mat2)]
    [InlineData(7, StartingScene.HomeMainHighMaterial, true, StartingScene.Level3Mat2)]
    public void The_home_space_is_chosen_by_the_player_level(int level, string mainMaterial, bool secondShown, string? secondMaterial)
    {
        using var home = OpenHome(level);
        var main = Renderer(home, StartingScene.MainLayerName);
        var overlay = Renderer(home, StartingScene.OverlayName);
        // Looked up under its parent, so that the test reaches the layer at levels 0 and 1 too,
        // where it is hidden.
        var second = home.Game.Do(() => GameObject.Find(StartingScene.HomeSpaceName)!.Transform.Find(StartingScene.SecondOverlayName)!.GameObject);

        home.Game.Do(() =>
        {
            // Only the start of the name is compared, because a renderer's own copy of a material
            // carries a suffix after the shared name.
            Assert.StartsWith(mainMaterial, main.sharedMaterial!.Name);
            Assert.StartsWith(StartingScene.HomeOverlayMaterial, overlay.sharedMaterial!.Name);
            Assert.Equal(secondShown, second.ActiveSelf);
            if (secondMaterial != null) Assert.StartsWith(secondMaterial, second.GetComponent<SpriteRenderer>()!.sharedMaterial!.Name);
        });
        // The numbers below belong to the layer as set up from level 3 on; levels 0 to 2 end here.
        if (level < 3) return;
        var layer = home.Game.Do(() => second.GetComponent<bgQuadSolo>()!);
        Assert.Equal((0.02f, 0.1f, 0.02f, 50f, 130f),
            (layer.intensityMul, layer.maxIntensity, layer.minIntensity, layer.minRot, layer.maxRot));
        // The layer's own start, after the director, draws its turning speed anew.
        Assert.InRange(layer.rotationDegrees, 1f, 2f);
    }

    [Fact]
    public void From_level_3_the_second_overlay_comes_and_goes_over_time()
    {
        using var home = OpenHome(3);
        var second = Renderer(home, StartingScene.SecondOverlayName);
        var director = home.Game.Do(() => second.GetComponent<bgTransp2HomeOryn>()!);

        // Hidden 2 s after the start, back within 20 to 59 s, away again 5 to 29 s later, and so on.
        home.Advance(2.2f);
        // The director switches the renderer, not the object, so enabled is what tells whether the
        // layer is seen.
        Assert.False(home.Game.Do(() => second.enabled));
        var shownAfter = Seconds(home, () => second.enabled, 70);
        // Counting starts about 0.2 s after the layer was hidden, so a wait of 20 s measures about
        // 19.8 s; the lower bound leaves room for that.
        Assert.InRange(shownAfter!.Value, 19.5f, 59.5f);
        var hiddenAfter = Seconds(home, () => !second.enabled, 40);
        Assert.InRange(hiddenAfter!.Value, 4.5f, 30f);
        Assert.NotNull(Seconds(home, () => second.enabled, 70));
        // After a full cycle the director must still be there to go on with the next one.
        Assert.False(home.Game.Do(() => director.IsDestroyed));
    }

    [Fact]
    public void At_level_2_the_overlay_director_leaves_a_layer_that_is_not_level3_mat2_alone()
    {
        using var home = OpenHome(2);
        var second = Renderer(home, StartingScene.SecondOverlayName);
        // Past the 2 s at which the overlay is hidden from level 3 on, so a director at work here
        // would have shown itself.
        home.Advance(2.5f);
        home.Game.Do(() =>
        {
            Assert.Null(second.GetComponent<bgTransp2HomeOryn>());
            Assert.True(second.enabled && second.gameObject.ActiveInHierarchy);
        });
    }

    [Fact]
    public void The_stories_button_opens_the_pages_which_reach_the_galaxies_open_at_the_player_level()
    {
        using var home = OpenHome(3, 1f / 30f);
        var panel = home.Game.Find(StartingScene.StoryPagesName)!;
        var group = home.Game.Do(() => panel.GetComponent<CanvasGroup>()!);
        Assert.Equal(0f, home.Game.Do(() => group.alpha));

        // Once the home has faded in and its opening prompts are gone.
        for (var i = 0; i < 300 && home.Game.Do(() => group.alpha) < 1f; i++)
        {
            home.Game.Tap(home.Game.Find(StartingScene.StoriesButtonName)!);
            home.Step();
        }
        Assert.Equal(1f, home.Game.Do(() => group.alpha));
        Assert.True(home.Game.ShowsText("Gala-"));

        home.Advance(2.1f);
        var next = home.Game.Do(() => panel.Transform.Find("Next Button")!.GameObject);
        // Level 3 opens three galaxies, so the fourth tap leads past the last one and back to the
        // first page, "Gala-".
        foreach (var title in new[] { "MATERIA EXPANSE", "GROLL'S ENDURANCE", "ORYN MORTUS", "Gala-" })
        {
            home.Game.Tap(next);
            home.Step(2);
            Assert.True(home.Game.ShowsText(title), $"expected the page \"{title}\"");
        }
    }

    /// <summary>
    /// The game time until the condition holds, counted in whole frames, or null when max seconds
    /// pass first; callers that use Value fail on the null.
    /// </summary>
    private static float? Seconds(HomeGame home, Func<bool> condition, float max)
    {
        var start = home.Now;
        return home.RunUntil(condition, max) ? (float)(home.Now - start) : null;
    }
}
