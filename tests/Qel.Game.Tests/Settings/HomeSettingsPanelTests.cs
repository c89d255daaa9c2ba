/*
 * Plays through the settings panel in the real home scene, with taps and drags on the screen, and
 * checks the effect on audio, quality, V-Sync and the store. Home stores chosen settings and a
 * player name, starts the scene and waits for the opening fade. Part, Panel and Window then find
 * objects by their path under the canvas. The data directory belongs to the test and not to the
 * game, so a second game can be started on it to see what was kept.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Hosting;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Settings;

/// <summary>The home's settings panel as a player uses it: open, slide, press, close, come back.</summary>
public sealed class HomeSettingsPanelTests
{
    /// <summary>
    /// The settings are written on each call, so a test that wants to see what an earlier game
    /// saved must start its game without this helper.
    /// </summary>
    private static HeadlessGame Home(string dataDir, float music = 0.25f, float sfx = 0.8f, int vsync = 2)
    {
        var game = GameFixture.NewGame(dataDirectory: dataDir);
        game.Do(() =>
        {
            Prefs.SetFloat("MusicVolume", music);
            Prefs.SetFloat("SFXVolume", sfx);
            Prefs.SetInt("VSYNC_INFINITE", vsync);
            // Signed in, so the home shows its menu rather than the account choice over it.
            Prefs.SetString("PlanetNameInfinite", "Tester");
        });
        game.Start(StartingScene.SceneName);
        game.Advance(2f); // the opening fade is over
        return game;
    }

    /// <summary>A part of the home's canvas by its path of names (found shown or hidden).</summary>
    private static GameObject Part(HeadlessGame g, string path) =>
        g.Do(() => g.World.Scenes.ActiveScene.GetRootGameObjects().First(r => r.Name == "Canvas").Transform.Find(path)!.GameObject);

    private static GameObject Panel(HeadlessGame g) => Part(g, StartingScene.SettingsPanelName);
    /// <summary>
    /// With no child name it returns the window itself; otherwise the name is a path below the
    /// window, such as "Quality Buttons/Low Button".
    /// </summary>
    private static GameObject Window(HeadlessGame g, string child = "") =>
        Part(g, StartingScene.SettingsPanelName + "/Window" + (child.Length > 0 ? "/" + child : ""));

    /// <summary>
    /// Meant for the two ends, 0 and 1. The drag starts at the centre and goes half the width plus
    /// 40 units further, so on a track 300 wide it moves 190 and the slider stops exactly at its
    /// limit. Without the extra 40 a small tracking error could leave it just short.
    /// </summary>
    private static void SlideTo(HeadlessGame g, string slider, float fraction)
    {
        var track = Window(g, slider);
        var center = g.CenterOf(track);
        var width = g.Do(() => track.Transform.Size.X);
        g.Drag(center, center + new Vector2((fraction - 0.5f) * width + Math.Sign(fraction - 0.5f) * 40, 0));
    }

    [Fact]
    public void The_home_applies_the_stored_settings_when_it_opens_with_the_panel_closed()
    {
        using var dir = new TempDataDir();
        using var game = Home(dir.Path);
        // Nothing has opened the panel yet, so these values must have been applied by the home's
        // own start and not by the panel being shown.
        Assert.Equal(2, game.World.Platform.VSyncCount);
        Assert.Equal(0.25f, game.Do(() => audioMgr.musicSource!.volume));
        Assert.Equal(0.8f, game.Do(() => audioMgr.bonusesSFX1!.volume));
        Assert.False(game.Do(() => Panel(game).ActiveSelf));
        Assert.False(game.ShowsText("Quality: "));
    }

    [Fact]
    public void A_player_sets_volumes_quality_and_vsync_and_finds_them_next_time()
    {
        using var dir = new TempDataDir();
        using (var game = Home(dir.Path))
        {
            game.Tap(Part(game, StartingScene.SettingsButtonName));
            game.Advance(0.3f);
            Assert.True(game.Do(() => Panel(game).ActiveInHierarchy));
            Assert.True(game.ShowsText("25%"));
            Assert.True(game.ShowsText("80%"));
            Assert.True(game.ShowsText("Quality: High"));
            Assert.True(game.ShowsText("V-Sync: Seconds V-Sync"));

            SlideTo(game, "Music Slider", 1f);
            Assert.Equal(1f, game.Do(() => audioMgr.musicSource!.volume));
            Assert.Equal(1f, game.Do(() => Prefs.GetFloat("MusicVolume")));
            SlideTo(game, "Effects Slider", 0f);
            Assert.Equal(0f, game.Do(() => audioMgr.asteroidsSFX2!.volume));
            game.Step();
            Assert.True(game.ShowsText("100%"));
            Assert.True(game.ShowsText("0%"));

            // The order matters: quality is pressed first because it sets V-Sync to 1. Pressed
            // after "No V-Sync", it would undo that choice.
            game.Tap(Window(game, "Quality Buttons/Low Button"));
            Assert.Equal(0, game.World.Platform.QualityLevel);
            Assert.Equal(1, game.World.Platform.VSyncCount); // a quality change turns V-Sync on
            game.Tap(Window(game, "V-Sync Buttons/No V-Sync Button"));
            Assert.Equal(0, game.World.Platform.VSyncCount);
            game.Step();
            Assert.True(game.ShowsText("Quality: Low"));
            Assert.True(game.ShowsText("V-Sync: No V-Sync"));

            // The chosen quality cannot be pressed again (it would turn V-Sync back on).
            game.Tap(Window(game, "Quality Buttons/Low Button"));
            Assert.Equal(0, game.World.Platform.VSyncCount);

            var anim = game.Do(() => Window(game).GetComponent<Animator>()!);
            game.Tap(Window(game, "Close Button"));
            Assert.Equal("PopDown", anim.FiredTriggers.Last());
            // Still active at 0.2 s and gone at 0.26 s: the panel is switched off only when the
            // closing animation has had about a quarter of a second to play.
            game.Advance(0.2f);
            Assert.True(game.Do(() => Panel(game).ActiveSelf));
            game.Advance(0.06f);
            Assert.False(game.Do(() => Panel(game).ActiveSelf));
        }

        // Started without Home, which would write its own volumes and V-Sync over the saved ones.
        using (var again = GameFixture.NewGame(dataDirectory: dir.Path))
        {
            again.Start(StartingScene.SceneName);
            again.Step();
            // Both being 0 also shows that restoring the Low quality does not switch V-Sync back
            // on, as pressing its button does.
            Assert.Equal(0, again.World.Platform.VSyncCount);
            Assert.Equal(0, again.World.Platform.QualityLevel);
            Assert.Equal(1f, again.Do(() => audioMgr.musicSource!.volume));
            Assert.Equal(0f, again.Do(() => audioMgr.asteroidsSFX1!.volume));
        }
    }

    [Fact]
    public void The_panel_pops_up_again_when_reopened_while_closing()
    {
        using var dir = new TempDataDir();
        using var game = Home(dir.Path);
        var open = Part(game, StartingScene.SettingsButtonName);
        game.Tap(open);
        game.Advance(0.3f);
        var switcher = game.Component<SettingsPanel>();
        // Called directly on the component, so that the reopening falls at a chosen moment, 0.1 s
        // into the closing and before the panel would be switched off.
        game.Do(switcher.CloseSettings);
        game.Advance(0.1f);
        Assert.InRange(game.Do(() => Window(game).Transform.LocalScale.X), 0.1f, 0.9f); // shrinking
        game.Do(switcher.OpenSettings);
        // Well past the time when the interrupted closing would have hidden the panel. It must
        // still be active and back at full scale, so the pending switch-off may not take effect
        // after a reopening.
        game.Advance(0.5f);
        Assert.True(game.Do(() => Panel(game).ActiveSelf));
        Assert.Equal(1f, game.Do(() => Window(game).Transform.LocalScale.X), 3);
    }
}
