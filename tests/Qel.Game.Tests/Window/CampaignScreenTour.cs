using Qel.Engine.Raylib;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Campaign;

namespace Qel.Game.Tests.Window;

/// <summary>
/// The campaign's screens as a player with some way behind them sees them, drawn by the real window: the entry,
/// the spaceport, the ability, stat, talent and equipment screens, a level mid-wave with its bar, a level's end
/// with its reward panel, the tutorial and each boss mid-fight.
/// </summary>
[Collection("Game window")]
public sealed class CampaignScreenTour : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public CampaignScreenTour(LocalServer local) => this.local = local;

    [ScreenTourFact]
    public void Takes_a_screenshot_of_every_campaign_screen()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("QEL_SCREENS")!);
        Directory.CreateDirectory(folder);
        using var window = new RaylibWindow(new RaylibWindowOptions { Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        var stage = new CampaignStage(local.Server);
        var missed = new List<string>();
        for (var i = 0; i < CampaignStage.Screens.Count; i++)
        {
            var screen = CampaignStage.Screens[i];
            try
            {
                using var p = stage.Reach(screen);
                window.Renderer.SaveScreenshot(Path.Combine(folder, $"{30 + i}-campaign-{screen.Replace(' ', '-')}.png"));
                window.Renderer.Render(p.Game.Renderer.Last!);
            }
            catch (Exception e)
            {
                missed.Add($"{screen}: {e.Message}");
            }
        }
        Assert.True(missed.Count == 0, "screens not reached: " + string.Join("; ", missed));
    }
}
