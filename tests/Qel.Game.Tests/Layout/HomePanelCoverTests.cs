/*
 * Opens windows from the home by tapping their buttons and checks what becomes of the home behind
 * them. The cover test reads the last frame's draw commands, where later means on top, and the
 * Escape test checks which objects can still be found. Both give the home 2.5 seconds before the
 * first tap, and each case opens and disposes its own signed-in home.
 */
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.Layout;

/// <summary>A panel opened at home is drawn over the whole home: nothing of the home's menu shows through it.</summary>
public sealed class HomePanelCoverTests
{
    [Theory]
    [InlineData(StartingScene.SettingsButtonName, StartingScene.SettingsPanelName)]
    [InlineData("Achievements Button", StartingScene.AchievementsName)]
    [InlineData("More Button", StartingScene.MorePageName)]
    [InlineData(StartingScene.LinksButtonName, StartingScene.LinksPanelName)]
    [InlineData("Info Button", "Infos Panel")]
    [InlineData("Planet Info Button", StartingScene.PlanetInfoPanelName)]
    public void Nothing_of_the_home_is_drawn_over_an_open_panel(string opener, string panelName)
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        home.Advance(2.5f);
        home.Game.Tap(home.Game.Find(opener) ?? throw new Xunit.Sdk.XunitException($"no \"{opener}\""));
        home.Advance(1.5f);

        var panel = home.Game.Find(panelName) ?? throw new Xunit.Sdk.XunitException($"\"{opener}\" opened no \"{panelName}\"");
        var commands = home.Game.Renderer.Last!.Commands;
        var over = home.Game.Do(() =>
        {
            // The first visible command under the panel stands for its background, and its box is
            // taken as the area to protect. A panel that drew a small part first would be checked
            // over that small area only.
            var first = commands.FindIndex(c => c.Source != null && c.Color.a > 0.02f && Under(c.Source, panel.Transform));
            Assert.True(first >= 0, $"\"{panelName}\" is not drawn");
            // Boxes meet on an axis when twice the distance of their centres is less than the sum
            // of their sizes: 100 wide at x 200 against 400 wide at x 0 gives 400 < 500, an
            // overlap.
            var box = commands[first];
            // Inside the panel's box, what it sits over is drawn before it; after it come only its own parts and
            // what covers the whole screen (the fader).
            return commands.Skip(first + 1)
                .Where(c => c.Source != null && c.Color.a > 0.02f && !Under(c.Source, panel.Transform) && c.Size.X < 540 && c.Size.Y < 960
                    && MathF.Abs(c.Center.X - box.Center.X) * 2 < c.Size.X + box.Size.X && MathF.Abs(c.Center.Y - box.Center.Y) * 2 < c.Size.Y + box.Size.Y)
                .Select(c => c.Source.Name).Distinct().ToList();
        });
        Assert.True(over.Count == 0, $"drawn over \"{panelName}\": {string.Join(", ", over)}");
    }

    [Theory]
    [InlineData(StartingScene.SettingsButtonName, StartingScene.SettingsPanelName)]
    [InlineData("Info Button", "Infos Panel")]
    [InlineData(StartingScene.LinksButtonName, StartingScene.LinksPanelName)]
    public void Escape_closes_the_open_window(string opener, string panelName)
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        home.Advance(2.5f);
        home.Game.Tap(home.Game.Find(opener)!);
        home.Advance(1f);
        // Without this check a window that never opened would pass as closed.
        Assert.NotNull(home.Game.Find(panelName));
        home.Game.Input.PressKey(Qel.Engine.Input.Key.Escape);
        home.Advance(1f);
        Assert.Null(home.Game.Find(panelName));
        // The opener must still be there, so Escape has closed the window and not left the home.
        Assert.NotNull(home.Game.Find(opener));
    }

    /// <summary>
    /// The object itself counts, so the panel's own sprite is taken as part of it.
    /// </summary>
    private static bool Under(GameObject o, Transform ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }
}
