/*
 * Checks the space behind the level selection: its place in the drawing order, its random
 * materials, the passing planets and the story pages. OpenSelection starts the real selection
 * scene with a chosen seed, level and frame length, and Child finds a layer by name under the
 * space object. Since materials and planet times are drawn at random, the tests go through many
 * seeds or wait for a state instead of expecting it at a fixed moment.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Backgrounds;

public sealed class SelectLevelBackgroundTests
{
    /// <summary>
    /// The frame length and the level are set before the scene starts, and one frame is stepped so
    /// that its objects have started when the game is returned. The caller disposes the game.
    /// </summary>
    private static HeadlessGame OpenSelection(int seed = 7, int level = 1, float frameSeconds = 0.1f)
    {
        var game = GameFixture.NewGame(seed);
        game.FrameSeconds = frameSeconds;
        game.Do(() => Prefs.SetInt("PlayerLevel_INFINITE", level));
        game.Start(SelectLevelInfinite.SceneName);
        game.Step();
        return game;
    }

    /// <summary>
    /// Throws when the space or the named child is missing, so a renamed layer fails at the lookup.
    /// </summary>
    private static GameObject Child(HeadlessGame game, string name) =>
        game.Do(() => GameObject.Find(SelectLevelInfinite.SelectSpaceName)!.Transform.Find(name)!.GameObject);

    [Fact]
    public void The_selection_space_sits_behind_the_screen_and_picks_its_materials_at_random()
    {
        var mains = new HashSet<string>();
        var overlays = new HashSet<string>();
        // One game shows only one pick of each kind, so the picks of 16 seeds are gathered until
        // every material should have come up.
        for (var seed = 1; seed <= 16; seed++)
        {
            using var game = OpenSelection(seed);
            var (spaceIndex, backgroundIndex, titleIndex) = game.Do(() =>
            {
                var space = GameObject.Find(SelectLevelInfinite.SelectSpaceName)!.Transform;
                // Siblings draw in index order, a higher index on top, so the indexes tell what
                // covers what.
                return (space.GetSiblingIndex(), space.Parent!.Find("Background")!.GetSiblingIndex(), space.Parent!.Find("Title")!.GetSiblingIndex());
            });
            Assert.Equal(backgroundIndex + 1, spaceIndex);
            Assert.True(spaceIndex < titleIndex, "the space layers draw behind the screen's own objects");

            var main = game.Do(() => Child(game, SelectLevelInfinite.SelectMainLayerName).GetComponent<SpriteRenderer>()!.sharedMaterial!.Name);
            // Maps the name back to its entry, with or without the instance suffix, so both forms
            // count as one pick; Single throws on a material that is not in the list.
            main = SelectLevelInfinite.MainMaterials.Single(m => main == m || main == m + " (Instance)");
            mains.Add(main);
            var overlay = Child(game, SelectLevelInfinite.SelectOverlayName);
            var (material, layer) = game.Do(() => (overlay.GetComponent<SpriteRenderer>()!.sharedMaterial!.Name, overlay.GetComponent<bgQuad>()!));
            // The layer turns the shared pick into its own instance as it starts.
            material = SelectLevelInfinite.OverlayMaterials.Single(m => material == m || material == m + " (Instance)");
            overlays.Add(material);
            // The second overlay material pulses brighter, the first keeps the scene's pulse.
            var brighter = material == SelectLevelInfinite.OverlayMaterials[1];
            Assert.Equal(brighter ? (0.2f, 1.2f, 2f) : (0.1f, 0.5f, 1f), game.Do(() => (layer.intensityMul, layer.minIntensity, layer.maxIntensity)));
        }
        // Every gathered name comes from the list, so equal counts mean that each material was
        // picked at least once.
        Assert.Equal(SelectLevelInfinite.MainMaterials.Count, mains.Count);
        Assert.Equal(SelectLevelInfinite.OverlayMaterials.Count, overlays.Count);
    }

    [Fact]
    public void Planets_pass_behind_the_selection_in_waves_that_never_overlap()
    {
        using var game = OpenSelection();
        var systems = game.Do(() => Child(game, SelectLevelInfinite.SelectPlanetsName).GetComponentsInChildren<ParticleSystem>(true));
        Assert.Equal(3, systems.Length);
        // The three systems are judged together: a wave is over only when none of them emits.
        bool Emitting() => game.Do(() => systems.Any(s => s.isEmitting));
        // On, off and on again proves a gap between two waves. The limits are game seconds and
        // only guard against waiting forever.
        Assert.True(game.RunUntil(Emitting, 600f), "no planet passed in ten minutes");
        Assert.True(game.RunUntil(() => !Emitting(), 60f), "a wave of planets never ended");
        Assert.True(game.RunUntil(Emitting, 600f), "no second wave of planets");
    }

    [Fact]
    public void The_story_pages_of_the_selection_page_through_the_open_galaxies()
    {
        using var game = OpenSelection(level: 2, frameSeconds: 1f / 30f);
        var panel = game.Find(SelectLevelInfinite.StoryPagesName)!;
        var group = game.Do(() => panel.GetComponent<CanvasGroup>()!);
        Assert.Equal(0f, game.Do(() => group.alpha));
        // Once the screen has faded in and takes touches.
        var open = game.Find(SelectLevelInfinite.StoriesButtonName)!;
        // Taps during the fade-in are lost, so the button is tapped again each frame, for at most
        // 300 frames or 10 s.
        for (var i = 0; i < 300 && game.Do(() => group.alpha) < 1f; i++)
        {
            game.Tap(open);
            game.Step();
        }
        Assert.Equal(1f, game.Do(() => group.alpha));
        Assert.True(game.ShowsText("Gala-"));

        game.Advance(2.1f);
        var next = game.Do(() => panel.Transform.Find("Next Button")!.GameObject);
        // Level 2 opens two galaxies, so the third tap passes the last one and returns to the
        // first page.
        foreach (var title in new[] { "MATERIA EXPANSE", "GROLL'S ENDURANCE", "Gala-" })
        {
            game.Tap(next);
            game.Step(2);
            Assert.True(game.ShowsText(title), $"expected the page \"{title}\"");
        }
    }
}
