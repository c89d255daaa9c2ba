/*
 * Plays galaxy runs through RunGame to check the first-run tutorial and the choice of death
 * effect, then starts the galaxy scenes one after another to compare what they contain. The timed
 * tests look just before and just after the moment something is due. AdvanceTo follows scene time,
 * which stops when the tutorial freezes the game, so from the freeze on the tutorial test moves by
 * Game.Advance instead. Materials are compared by reference, against those the effect holds or
 * those it had at the start.
 */
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>Galaxy 1's first-run tutorial, the planet's death effect by kind, and what each galaxy scene carries.</summary>
public class TutorialAndDyingTests
{
    /// <summary>
    /// Collider and movement are what the tutorial withholds from the planet, so the two tutorial
    /// tests read them together as the sign of who has control.
    /// </summary>
    private static (CircleCollider2D Collider, PlayerMovementOffline Movement) Planet(RunGame run) => run.Do(() =>
    {
        var p = GameObject.Find("Player")!;
        return (p.GetComponent<CircleCollider2D>()!, p.GetComponent<PlayerMovementOffline>()!);
    });

    [Fact]
    public void A_first_run_holds_the_planet_freezes_at_the_pages_and_the_last_press_gives_the_run_back()
    {
        using var run = new RunGame(tutorial: true);
        var (collider, movement) = Planet(run);
        Assert.False(run.Do(() => collider.enabled || movement.enabled));
        // The pages are due at 14 s; 13.9 and 14.1 lie on either side.
        run.AdvanceTo(13.9f);
        Assert.Null(run.Game.Find(InfiniteGalaxyScene.TutorialPagesName));
        run.AdvanceTo(14.1f);
        Assert.NotNull(run.Game.Find(InfiniteGalaxyScene.TutorialPagesName));
        Assert.True(run.Game.ShowsText("You are the planet"));
        // 1.3 s after the pages the game stands still (game time stops with it: wait on frames).
        run.Game.Advance(1.1f);
        Assert.Equal(1f, run.Do(() => Time.TimeScale));
        // With the pages up at 14 s the freeze falls at 15.3 s. The check above stands at about
        // 15.2 s, this one at about 15.4 s.
        run.Game.Advance(0.2f);
        Assert.Equal(0f, run.Do(() => Time.TimeScale));

        for (var page = 1; page <= InfiniteGalaxyScene.TutorialPages.Count; page++)
        {
            // The button is looked up under its own page, since the name Next is used again on the
            // other pages.
            var next = run.Game.Find($"Tutorial Page {page}")!.Transform.Find("Next")!.GameObject;
            run.Game.Tap(next);
            // Waits run on real time while the game stands still; the next page pops up meanwhile.
            run.Game.Advance(0.6f);
            Assert.Null(run.Game.Find($"Tutorial Page {page}"));
            // The last page has no successor: its press gives time and control back, which is
            // checked after the loop.
            if (page < InfiniteGalaxyScene.TutorialPages.Count)
            {
                Assert.NotNull(run.Game.Find($"Tutorial Page {page + 1}"));
                Assert.Equal(0f, run.Do(() => Time.TimeScale));
            }
        }
        Assert.Equal(1f, run.Do(() => Time.TimeScale));
        Assert.True(run.Do(() => collider.enabled && movement.enabled));
        // The tutorial object outlasts the return of control for a moment, so its removal is
        // checked 0.6 s later.
        run.Game.Advance(0.6f);
        Assert.Null(run.Game.Find(InfiniteGalaxyScene.TutorialName));
        Assert.Null(run.Do(() => GameObject.FindObjectOfType<level1Tutorial>()));
    }

    [Fact]
    public void A_player_with_a_galaxy_1_score_sees_no_tutorial_and_the_planet_moves_from_the_start()
    {
        // The tutorial stays switched on here and the stored score of 40 is the one difference, so
        // it alone must keep the pages away.
        using var run = new RunGame(settings: s => s.Int(level1Tutorial.HighscoreKey, 40), tutorial: true);
        var (collider, movement) = Planet(run);
        Assert.True(run.Do(() => collider.enabled && movement.enabled));
        // Past the 14 s at which the pages would have appeared.
        run.AdvanceTo(14.7f);
        Assert.Null(run.Game.Find(InfiniteGalaxyScene.TutorialName));
        Assert.Equal(1f, run.Do(() => Time.TimeScale));
        Assert.False(run.Game.ShowsText("You are the planet"));
    }

    [Theory]
    [InlineData("Player/empty earth 256", "empty")]
    [InlineData("Player/empty void 256", "empty")]
    [InlineData("Player/corrupted earth 256", "earth")]
    [InlineData("Player/last of the grolls 256", "last")]
    [InlineData("Player/groll 256", null)]
    // The folder does not count: only the picture's own name.
    [InlineData("Player/empty evolutions/groll blue", null)]
    public void The_death_effect_takes_the_colours_of_the_planet_kind_3_s_in(string picture, string? kind)
    {
        using var run = new RunGame();
        var fx = run.Do(() => GameObject.FindObjectOfType<changeDyingFX>()!);
        // Taken before the effect chooses, since a planet of no special kind must leave these
        // materials in place.
        var original = run.Do(() => fx.psRenderers.Select(p => p.sharedMaterial).ToArray());
        // The picture has to be swapped before the 3 s mark, because the effect reads the sprite
        // when it chooses.
        run.Do(() => fx.playerSprite!.sprite = Assets.LoadSprite(picture));
        run.AdvanceTo(3.1f);
        var expected = kind switch { "empty" => fx.emptyDying, "earth" => fx.earthDying, "last" => fx.lastGrollDying, _ => null };
        run.Do(() =>
        {
            // With no renderers the loop below would pass without checking anything.
            Assert.NotEmpty(fx.psRenderers);
            // A null expectation falls back to the material the same renderer had at the start,
            // renderer by renderer.
            for (var i = 0; i < fx.psRenderers.Length; i++) Assert.Same(expected ?? original[i], fx.psRenderers[i].sharedMaterial);
        });
    }

    [Fact]
    public void The_death_effect_is_chosen_once()
    {
        using var run = new RunGame();
        var fx = run.Do(() => GameObject.FindObjectOfType<changeDyingFX>()!);
        run.AdvanceTo(3.1f);
        var chosen = run.Do(() => fx.psRenderers[0].sharedMaterial);
        // This picture would select the empty colours if it were there at 3 s, as the theory above
        // shows; arriving later, it must change nothing.
        run.Do(() => fx.playerSprite!.sprite = Assets.LoadSprite("Player/empty void 256"));
        run.Advance(5f);
        Assert.Same(chosen, run.Do(() => fx.psRenderers[0].sharedMaterial));
    }

    [Fact]
    public void Every_galaxy_scene_gets_its_own_sky_and_its_run_companions()
    {
        // One game goes through the scenes in turn, so each start must also replace what the
        // previous scene left, such as the manager instance read below.
        using var game = Support.GameFixture.NewGame();
        var overlays = new List<Color>();
        foreach (var galaxy in new[] { 1, 2, 3, 4, 5, 6, 0 })
        {
            game.Start(GalaxyLooks.For(galaxy).SceneName);
            game.Step();
            game.Do(() =>
            {
                var host = GameObject.Find(InfiniteGalaxyScene.ManagerObjectName)!;
                var bg = GameManagerInfinite.instance!.bg!;
                Assert.NotNull(bg.spaceMat);
                Assert.NotNull(bg.spaceMatMain);
                overlays.Add(bg.spaceMat!.color);
                Assert.Equal(4, bg.Stars.Length);
                Assert.True(bg.ShootingStars.Length >= 2);
                Assert.NotNull(host.GetComponent<changeAsteroidsColor>());
                // Galaxy 0 is the one scene in the list without a wormhole generator.
                Assert.Equal(galaxy != 0, host.GetComponent<WormholesGenerator>() != null);
                Assert.NotNull(GameObject.Find("Player")!.Transform.Find(InfiniteGalaxyScene.MassFieldName)?.GameObject.GetComponent<MassAttraction>());
                // Holds in both directions: the tutorial must be in galaxy 1 and must be absent
                // from the six others.
                Assert.Equal(galaxy == 1, GameObject.FindObjectOfType<level1Tutorial>() != null);
                // The null check above would accept a component added twice; this one does not.
                Assert.Single(host.GetComponents<changeAsteroidsColor>());
            });
        }
        // Any two galaxies sharing an overlay colour would make the distinct count smaller than
        // the list.
        Assert.Equal(overlays.Count, overlays.Distinct().Count());
    }
}
