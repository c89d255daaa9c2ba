/*
 * Walks one player through the game's screens in a fixed order and writes a numbered PNG for each
 * into the folder named by QEL_SCREENS. The player's game runs the logic, and the hidden Raylib
 * window draws that game's last rendered frame. Shot and Back collect failures in a shared list,
 * so one broken screen does not stop the rest, and the test fails once at the end with all of them
 * named. The steps between shots are not guarded: an exception there ends the tour.
 */
using Qel.Engine;
using Qel.Engine.Raylib;
using Qel.Game.Scenes;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;
using Qel.Game.Tests.Support;
using Qel.Engine.Scenes;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Window;

/// <summary>Runs only when QEL_SCREENS names a folder (scripts/screens.sh does), and under a display.</summary>
public sealed class ScreenTourFactAttribute : FactAttribute
{
    /// <summary>
    /// The variable is checked first, so an ordinary run is skipped without looking for a display.
    /// When neither branch sets Skip, the test runs.
    /// </summary>
    public ScreenTourFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QEL_SCREENS"))) Skip = "Set QEL_SCREENS to a folder to take the screenshots.";
        else if (!RaylibWindow.DisplayAvailable(Array.Empty<string>())) Skip = "No display (run under xvfb-run).";
    }
}

/// <summary>
/// Plays through the screens a new player meets, as the journeys do, and saves each as a PNG drawn by the real
/// window: logo, loading, account, home and its panels, the galaxy selection, every galaxy, the recap, Vaza, Mogar
/// and the planet panel.
/// </summary>
[Collection("Game window")]
public sealed class ScreenTour : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public ScreenTour(LocalServer local) => this.local = local;

    [ScreenTourFact]
    public void Takes_a_screenshot_of_every_main_screen()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("QEL_SCREENS")!);
        Directory.CreateDirectory(folder);
        // The window is hidden and silent, with vsync off and no frame rate target, because only
        // the saved images matter.
        using var window = new RaylibWindow(new RaylibWindowOptions { Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        using var p = Player.On(local.Server);
        var missed = new List<string>();

        // Runs the optional step that leads to the screen, lets the game run for the settle time
        // so that animations move on, then saves the picture. An exception from any of these is
        // recorded under the shot's name and the tour goes on.
        void Shot(string name, Action? before = null, float settle = 0.6f)
        {
            try
            {
                before?.Invoke();
                p.Run(settle);
                window.Renderer.SaveScreenshot(Path.Combine(folder, name + ".png"));
                window.Renderer.Render(p.Game.Renderer.Last!);
            }
            catch (Exception e)
            {
                missed.Add($"{name}: {e.Message}");
            }
        }

        // Sends Escape to leave a screen, recording a failure in the same list as Shot does.
        void Back(string name)
        {
            try
            {
                p.Game.Input.PressKey(Qel.Engine.Input.Key.Escape);
            }
            catch (Exception e)
            {
                missed.Add($"closing {name}: {e.Message}");
            }
        }

        p.Game.Start(GameScenes.First);
        Shot("01-logo", settle: 1.2f);
        p.WaitForScene("LoadingSceneInfinite", 6f);
        Shot("02-loading", settle: 2.5f);
        var loader = p.Game.Component<LoadingSceneInfinite>();
        p.RunUntil(() => loader.ContinueButton!.gameObject.ActiveInHierarchy, 4f);
        p.Game.Tap(loader.ContinueButton!.gameObject);
        p.WaitForScene(StartingScene.SceneName, 4f);
        Shot("03-account", settle: 2f);

        // Four hex digits from a new Guid vary the name, which makes a clash with an account
        // already on the shared server unlikely.
        p.Submit(Parts.Create, "Tourist" + Guid.NewGuid().ToString("N")[..4], "password1");
        p.WaitForHomeReload();
        // Taken before FinishHomeTutorial, since the tutorial is what this picture should show.
        Shot("04-home-tutorial");
        p.FinishHomeTutorial();
        Shot("05-home", settle: 1.5f);
        // Home is loaded again after each panel, so the next button is tapped on a fresh scene and
        // not under the panel just opened.
        foreach (var (name, button) in new[]
                 {
                     ("06-settings", StartingScene.SettingsButtonName), ("07-achievements", "Achievements Button"),
                     ("08-more", "More Button"), ("09-links", StartingScene.LinksButtonName), ("10-planet-info", "Planet Info Button"),
                 })
        {
            Shot(name, () => p.Tap(button), settle: 1.2f);
            p.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
            p.Run(2f);
            p.FinishHomeTutorial();
        }
        Shot("11-vaza", () => p.Tap(StartingScene.VazaHomeButtonName), settle: 2f);
        p.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
        p.Run(2f);
        Shot("12-mogar", () => p.Tap(StartingScene.MogarButtonName), settle: 2f);
        p.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
        p.Run(2f);

        Shot("13-galaxy-selection", () => { p.Tap("Play Button"); p.Arrive(SelectLevelInfinite.SceneName); }, settle: 1f);
        for (var galaxy = 1; galaxy <= 6; galaxy++)
        {
            var look = GalaxyLooks.For(galaxy);
            // The number continues the sequence: galaxy 1 gives "14-galaxy-1" and galaxy 6 gives
            // "19-galaxy-6", just before "20-instant-play". Each scene is started directly,
            // without going through the selection screen.
            Shot($"{13 + galaxy}-galaxy-{galaxy}", () => { p.Game.Start(look.SceneName); p.Run(1f); }, settle: 12f);
        }
        Shot("20-instant-play", () => p.Game.Start(GalaxyLooks.For(0).SceneName), settle: 8f);
        // The level plays for 3 seconds before the player is made to die, and the recap is shot
        // once the end panel has come.
        Shot("21-recap", () => { p.Game.Start(GalaxyLooks.For(2).SceneName); p.Run(3f); p.DieAndWaitForEndPanel(); }, settle: 1f);
        Back("recap");

        Assert.True(missed.Count == 0, "screens not reached: " + string.Join("; ", missed));
    }
}
