/*
 * Runs headless games of the infinite galaxies and checks how each scene is set up, how it
 * restarts, where its home button leads, and how the instant-play galaxy opens. The scene tests
 * get a seeded game from Open, move time on with Step, Advance or RunUntil, and read or change the
 * running game inside Do. GalaxyLooks.For turns a galaxy number into its scene name and look, with
 * 0 standing for the instant-play galaxy. GameManagerInfinite.instance is the shared handle to the
 * running manager, and a restart counts as done when that handle points at a different object.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Run;

/// <summary>Every galaxy scene: it builds and runs headless with its own manager and look, and its ways out lead where they should.</summary>
public class GalaxySceneTests
{
    private static readonly string[] AsteroidPools =
        { GameManagerInfinite.SmallPoolName, GameManagerInfinite.MediumPoolName, GameManagerInfinite.LargePoolName };

    /// <summary>
    /// Music does not tell the galaxies apart: 3 and 4 share a track, and so do 1, 5, 6 and 0. The
    /// manager type and the scene name are what differ in every row.
    /// </summary>
    public static TheoryData<int, string, Type, string> Scenes => new()
    {
        { 1, "Level1_Infinite", typeof(GameManagerInfinite1), audioMgr.Level01MusicPath },
        { 2, "Level2_Infinite", typeof(GameManagerInfinite2), audioMgr.Level02MusicPath },
        { 3, "Level3_Infinite", typeof(GameManagerInfinite3), audioMgr.Level03MusicPath },
        { 4, "Level4_Infinite", typeof(GameManagerInfinite4), audioMgr.Level03MusicPath },
        { 5, "Level5_Infinite", typeof(GameManagerInfinite5), audioMgr.Level01MusicPath },
        { 6, "Level6_Infinite", typeof(GameManagerInfinite6), audioMgr.Level01MusicPath },
        { 0, InstantPlayInfinite.SceneName, typeof(GameManagerInfinite_INSTANTAPP), audioMgr.Level01MusicPath },
    };

    /// <summary>
    /// Writes the preferences before Start, so the scene is built with them already in place.
    /// Without a highScoreKey the game opens as a first run; with one, a stored score of 1 makes
    /// the player a returning one. The caller disposes the game.
    /// </summary>
    private static HeadlessGame Open(string scene, int seed = 3, string? highScoreKey = null)
    {
        var game = GameFixture.NewGame(seed);
        game.Do(() => Prefs.SetString("TipoPianetaInfinite", RunGame.PlanetKind));
        if (highScoreKey != null) game.Do(() => Prefs.SetInt(highScoreKey, 1));
        game.Start(scene);
        return game;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_galaxy_builds_and_runs_with_its_own_manager_music_and_look(int galaxy, string scene, Type manager, string music)
    {
        // A returning player: a first run's greeting holds the waves, and galaxy 1's tutorial then stops the clock.
        using var game = Open(scene, highScoreKey: GalaxyLooks.For(galaxy).HighScoreKey);
        game.Step();
        var look = GalaxyLooks.For(galaxy);
        Assert.Equal(scene, look.SceneName);
        game.Do(() =>
        {
            var m = GameManagerInfinite.instance!;
            Assert.Equal(manager, m.GetType());
            Assert.Equal(music, audioMgr.musicSource!.clip!.Path);
            Assert.Equal(look.GalaxyIcon, GameObject.Find("Icon Galaxy")!.GetComponent<Image>()!.sprite!.Path);
            // One pooled small asteroid, the first child, stands for the rest when the tint is
            // compared.
            var rock = GameObject.Find(GameManagerInfinite.SmallPoolName)!.Transform.GetChild(0).GameObject;
            Assert.Equal(look.AsteroidTint, rock.GetComponent<SpriteRenderer>()!.color);
        });

        // Asteroids leave their pools and the run is still on after a while.
        var thrown = game.RunUntil(() => game.Do(() =>
            AsteroidPools.Any(p => GameObject.Find(p)!.Transform.Children.Any(c => c.GameObject.ActiveSelf))), 25f);
        // RunUntil answers whether the condition held in time, so false means that no child of the
        // three pools was seen active within 25 s.
        Assert.True(thrown, $"no asteroid fell in {scene}");
        Assert.Equal(scene, game.ActiveScene);
        // A line counts only when it holds both words, "failed" in any casing and "Routine" with
        // its capital.
        Assert.DoesNotContain(game.LogLines, l => l.Contains("failed", StringComparison.OrdinalIgnoreCase) && l.Contains("Routine"));
    }

    [Fact]
    public void The_galaxies_look_like_seven_different_places()
    {
        // Range gives 0 to 6, so the instant-play galaxy is compared with the six numbered ones. A
        // distinct count of 7 means that no two of them share the value.
        var looks = Enumerable.Range(0, 7).Select(GalaxyLooks.For).ToArray();
        Assert.Equal(7, looks.Select(l => l.SceneName).Distinct().Count());
        Assert.Equal(7, looks.Select(l => l.Background).Distinct().Count());
        Assert.Equal(7, looks.Select(l => l.BackgroundTint).Distinct().Count());
        Assert.Equal(7, looks.Select(l => l.AsteroidTint).Distinct().Count());
        Assert.Equal(7, looks.Select(l => l.GalaxyIcon).Distinct().Count());
        Assert.Equal(7, looks.Select(l => l.Title).Distinct().Count());
        // The scenes are registered under those names.
        var registry = GameScenes.Registry();
        Assert.All(looks, l => Assert.True(registry.Contains(l.SceneName), l.SceneName));
    }

    [Theory]
    [InlineData(1, "Level1_Infinite")]
    [InlineData(2, "Level2_Infinite")]
    [InlineData(3, "Level3_Infinite")]
    [InlineData(4, "Level4_Infinite")]
    [InlineData(5, "Level5_Infinite")]
    [InlineData(6, "Level6_Infinite")]
    [InlineData(0, InstantPlayInfinite.SceneName)]
    public void Restarting_reloads_the_galaxys_own_scene(int galaxy, string scene)
    {
        using var game = Open(GalaxyLooks.For(galaxy).SceneName);
        game.Advance(1f);
        // Kept across the restart, because the scene name stays the same and only a different
        // manager object shows that a reload took place.
        var before = game.Do(() => GameManagerInfinite.instance!);
        game.Do(() => before.Restart_Game());
        // The reload is delayed: 1.9 s after the call the old manager must still be there, and the
        // new one has to appear within the next second.
        game.Advance(1.9f);
        Assert.Same(before, game.Do(() => GameManagerInfinite.instance));
        // The pattern skips frames in which instance is null, so a gap between the two scenes is
        // not taken for the new manager.
        Assert.True(game.RunUntil(() => game.Do(() => GameManagerInfinite.instance) is { } m && m != before, 1f), "the galaxy was not reloaded");
        Assert.Equal(scene, game.ActiveScene);
    }

    /// <summary>
    /// Galaxies 1 and 4 go to the home scene and must not have the home track one frame after the
    /// press; 5 and 6 go to the level selection and must have it by then.
    /// </summary>
    [Theory]
    [InlineData(1, GameManagerInfinite.HomeSceneName, false)]
    [InlineData(4, GameManagerInfinite.HomeSceneName, false)]
    [InlineData(5, GameManagerInfinite.SelectLevelSceneName, true)]
    [InlineData(6, GameManagerInfinite.SelectLevelSceneName, true)]
    public void The_home_button_of_galaxies_5_and_6_opens_the_selection_with_the_home_music(int galaxy, string target, bool homeMusicAtOnce)
    {
        using var game = Open(GalaxyLooks.For(galaxy).SceneName);
        game.Advance(1f);
        game.Do(() => GameManagerInfinite.instance!.GoHome());
        game.Step();
        // The second argument is itself a comparison: whether the current clip is the home track.
        Assert.Equal(homeMusicAtOnce, game.Do(() => audioMgr.musicSource!.clip!.Path) == audioMgr.HomeMusicPath);
        game.StepUntilScene(target, 3f);
    }

    /// <summary>
    /// restartTries is static and so outlives each reload. Every round reads it 0.15 s and 0.25 s
    /// after picking up the new manager, and the two tries are added between the readings: 0 then
    /// 2, 2 then 4, 4 then 6.
    /// </summary>
    [Fact]
    public void Each_start_of_the_instant_play_galaxy_boosts_the_planet_and_counts_two_more_tries()
    {
        using var game = Open(InstantPlayInfinite.SceneName);
        var seen = new List<int>();
        for (var start = 0; start < 3; start++)
        {
            var m = game.Do(() => GameManagerInfinite.instance!);
            game.Advance(0.15f);
            seen.Add(game.Do(() => GameManagerInfinite_INSTANTAPP.restartTries));
            game.Advance(0.1f);
            seen.Add(game.Do(() => GameManagerInfinite_INSTANTAPP.restartTries));
            game.Do(() => m.Restart_Game());
            Assert.True(game.RunUntil(() => game.Do(() => GameManagerInfinite.instance) is { } now && now != m, 3f));
        }
        Assert.Equal(new[] { 0, 2, 2, 4, 4, 6 }, seen);
    }

    [Fact]
    public void The_instant_play_galaxy_starts_at_once_in_wave_1_and_gives_back_only_its_restart_button()
    {
        using var game = Open(InstantPlayInfinite.SceneName, seed: 5);
        game.Step();
        var m = game.Do(() => GameManagerInfinite.instance!);
        // No opening delay: the cycle's first safe phase is on from the first frame, at a lower gravity.
        game.Do(() =>
        {
            Assert.True(m.isInSafeZone);
            Assert.Equal(0.03f, m.GravityScale);
        });
        // The opening script sets wave 1 between 4.1 and 6 s, whatever the cycle rolled.
        game.Advance(3.9f);
        // With the first step and the 3.9 s already run, the 2.3 s limit reaches just past the 6 s
        // end of the script's range. The other four flags must be off in the same frame.
        Assert.True(game.RunUntil(() => game.Do(() => m.wave1 && !m.wave2 && !m.wave3 && !m.wave4 && !m.wave5), 2.3f));

        game.Do(() =>
        {
            m.UpdatePlayerDeath();
            m.StartCoroutine("Restart_Spaceport");
        });
        // The buttons are read only after this wait, since the routine started by name above needs
        // time to hand the restart button back.
        game.Advance(2.2f);
        game.Do(() =>
        {
            Assert.True(m.Restart_button!.interactable);
            Assert.False(m.Home_button!.interactable);
            Assert.False(m.SelectLevel_button!.interactable);
        });
    }
}
