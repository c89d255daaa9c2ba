/*
 * Checks that the settings panel's component brings four things into line: the platform's quality
 * level and V-Sync count, the stored V-Sync number, the two labels and the two button rows.
 * PanelGame builds a bare panel in an otherwise empty scene, puts the starting values in place and
 * then starts that scene. The tests call the component's methods directly or through a tapped
 * button, then compare the platform, the store and the panel. Game objects and settings are
 * reached through game.Do, while the platform's values are read straight from the world.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Settings;

public sealed class QualityManagerTests
{
    private const string Room = "Quality Room";
    private const string SecondsLabel = "V-Sync: <size=18>Seconds V-Sync</size>";

    private static HeadlessGame PanelGame(int storedVSync, int quality = 2)
    {
        // The panel is built when the scene starts, and the component gets its labels and buttons
        // inside the AddComponent callback, so they are there for its first enabling.
        var room = new EmptyScene(Room, () =>
        {
            var panel = UiBuilder.FullScreen("Panel", null).Transform;
            var q = UiBuilder.Label("Quality Label", panel, "", new Vector2(0, 200), new Vector2(400, 40));
            var v = UiBuilder.Label("V-Sync Label", panel, "", new Vector2(0, 0), new Vector2(400, 40));
            // Buttons are 140 wide and stand 150 apart, at x = -150, 0 and 150, which leaves 10
            // between neighbours. The array index is also the level or mode the button stands for.
            Button[] Row(string prefix, float y) => Enumerable.Range(0, 3)
                .Select(i => UiBuilder.Button(prefix + i, panel, prefix + i, new Vector2(-150 + 150 * i, y), new Vector2(140, 60))).ToArray();
            var qualityRow = Row("Q", 120);
            var vsyncRow = Row("V", -80);
            panel.GameObject.AddComponent<qualityManager>(m =>
            {
                m.currentQuality = q;
                m.currentVsync = v;
                m.qualityButtons = qualityRow;
                m.vsyncButtons = vsyncRow;
            });
        });
        var game = GameFixture.NewGame(extra: room);
        // Both values must be in place before Start, since the component reads them when the
        // scene's panel first enables.
        game.Do(() =>
        {
            Prefs.SetInt("VSYNC_INFINITE", storedVSync);
            QualitySettings.SetQualityLevel(quality);
        });
        return game.Start(Room);
    }

    private static bool[] Interactable(HeadlessGame g, Button?[] row) => g.Do(() => row.Select(b => b!.interactable).ToArray());

    /// <summary>
    /// The current choice is the one button that cannot be pressed: AllBut(1) gives true, false,
    /// true.
    /// </summary>
    private static bool[] AllBut(int index) => Enumerable.Range(0, 3).Select(i => i != index).ToArray();

    [Theory]
    [InlineData(0, 0, "V-Sync: No V-Sync", "Quality: Low")]
    [InlineData(1, 1, "V-Sync: V-Sync", "Quality: Good")]
    [InlineData(2, 2, SecondsLabel, "Quality: High")]
    public void First_enabling_applies_the_stored_vsync_and_shows_both_settings(int vsync, int quality, string vsyncLabel, string qualityLabel)
    {
        using var game = PanelGame(vsync, quality);
        var m = game.Component<qualityManager>();
        Assert.Equal(vsync, game.World.Platform.VSyncCount);
        game.Do(() =>
        {
            Assert.Equal(vsyncLabel, m.currentVsync!.text);
            Assert.Equal(qualityLabel, m.currentQuality!.text);
        });
        Assert.Equal(AllBut(vsync), Interactable(game, m.vsyncButtons));
        Assert.Equal(AllBut(quality), Interactable(game, m.qualityButtons));
    }

    [Fact]
    public void The_seconds_vsync_label_shows_its_name_smaller()
    {
        using var game = PanelGame(storedVSync: 2);
        game.Step();
        Assert.True(game.ShowsText("V-Sync: Seconds V-Sync"));
        // Single fails on a missing or doubled label as well. The size tag splits the drawn text
        // into runs, and the run inside the tag must carry the 18 that the tag names.
        var run = game.Renderer.Last!.Commands.Single(c => c.Text == SecondsLabel).Runs!.Single(r => r.Text == "Seconds V-Sync");
        Assert.Equal(18f, run.Size);
    }

    [Theory]
    [InlineData(0, "Quality: Low")]
    [InlineData(1, "Quality: Good")]
    [InlineData(2, "Quality: High")]
    public void Any_quality_choice_sets_the_level_and_turns_vsync_back_on(int level, string label)
    {
        // The game starts on a different level from the one chosen (0 before choosing 2, otherwise
        // 2) and with V-Sync off, so the level and the count of 1 checked below must come from the
        // choice.
        using var game = PanelGame(storedVSync: 0, quality: level == 2 ? 0 : 2);
        var m = game.Component<qualityManager>();
        var choose = new Action[] { m.SetBadQuality, m.SetGoodQuality, m.SetPerfectQuality }[level];
        game.Do(choose);

        Assert.Equal(level, game.World.Platform.QualityLevel);
        Assert.Equal(1, game.World.Platform.VSyncCount);
        game.Do(() =>
        {
            Assert.Equal(1, Prefs.GetInt("VSYNC_INFINITE"));
            Assert.Equal(label, m.currentQuality!.text);
            Assert.Equal("V-Sync: V-Sync", m.currentVsync!.text);
        });
        Assert.Equal(AllBut(level), Interactable(game, m.qualityButtons));
        Assert.Equal(AllBut(1), Interactable(game, m.vsyncButtons));
    }

    [Theory]
    [InlineData(0, "V-Sync: No V-Sync")]
    [InlineData(1, "V-Sync: V-Sync")]
    [InlineData(2, SecondsLabel)]
    public void Each_vsync_button_sets_stores_and_shows_its_mode(int mode, string label)
    {
        // Starts in another mode than the one tapped: 2 before mode 1, and 1 before modes 0 and 2.
        // Without that, a button that does nothing could pass.
        using var game = PanelGame(storedVSync: mode == 1 ? 2 : 1);
        var m = game.Component<qualityManager>();
        var button = m.vsyncButtons[mode]!.gameObject;
        var choose = new Action[] { m.EnableNoVsync, m.EnableVsyncVBlank, m.EnableVsyncSecondsVBlank }[mode];
        // PanelGame wires no clicks, so the test ties the handler to the button itself before
        // tapping it.
        game.Do(() => button.GetComponent<Button>()!.onClick.AddListener(choose));
        game.Step();
        game.Tap(button);

        Assert.Equal(mode, game.World.Platform.VSyncCount);
        game.Do(() =>
        {
            Assert.Equal(mode, Prefs.GetInt("VSYNC_INFINITE"));
            Assert.Equal(label, m.currentVsync!.text);
        });
        Assert.Equal(AllBut(mode), Interactable(game, m.vsyncButtons));
        Assert.Equal(2, game.World.Platform.QualityLevel); // V-Sync leaves the quality alone
    }

    [Fact]
    public void A_store_without_the_key_starts_with_vsync_on()
    {
        // This panel has no labels or buttons, so the component must also get through its first
        // enabling with those fields unset.
        var room = new EmptyScene(Room, () => new GameObject("Panel").AddComponent<qualityManager>());
        using var game = GameFixture.NewGame(extra: room);
        // The count is put to 0 first, so the 1 found after the start comes from the component's
        // default for a key that was not stored.
        game.Do(() => QualitySettings.VSyncCount = 0);
        game.Start(Room);
        Assert.Equal(1, game.World.Platform.VSyncCount);
    }
}
