using Qel.Engine;
using Qel.Engine.Raylib;
using Qel.Net.GameServer;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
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

    /// <summary>A planet ten levels in, with items, talents and abilities on its bar.</summary>
    private static readonly string[] Seed =
    {
        "level=10", "exp=6000", "hp=600", "def=90", "stat_points=3", "ability_points=4",
        "items1=fire's core", "items2=achtar", "items3=vortex wake", "equip1=minor core", "equip2=essence of life",
        "voral=1", "mogron=1", "talent_points=5", "tank.0=1",
    };

    [ScreenTourFact]
    public void Takes_a_screenshot_of_every_campaign_screen()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("QEL_SCREENS")!);
        Directory.CreateDirectory(folder);
        using var window = new RaylibWindow(new RaylibWindowOptions { Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        var missed = new List<string>();
        var email = Level1JourneyTests.NewAccount(local.Server, Seed);

        void Tour(string name, string scene, Action<Pilot>? then, float settle)
        {
            try
            {
                using var p = Pilot.OnServer(local.Server);
                p.LoggedInAs(email, "campaign-pw1");
                p.Do(() =>
                {
                    Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
                    for (var s = 1; s <= Qel.Game.OnlineScriptsDef.abilities_local.Abilities.Slots; s++) Prefs.SetInt(Qel.Game.OnlineScriptsDef.abilities_local.Abilities.BarKey + s, s);
                });
                p.Start(scene);
                p.Run(settle);
                then?.Invoke(p);
                window.Renderer.SaveScreenshot(Path.Combine(folder, name + ".png"));
                window.Renderer.Render(p.Game.Renderer.Last!);
            }
            catch (Exception e)
            {
                missed.Add($"{name}: {e.Message}");
            }
        }

        Tour("30-campaign-login", CampaignScenes.Login, null, 2f);
        Tour("31-campaign-planet-choice", CampaignScenes.PlanetChoice, p => { p.Tap(p.Find("EYE OF GROLL")); p.Run(0.6f); }, 1.5f);
        Tour("32-campaign-tutorial", CampaignScenes.Tutorial, null, 6f);
        Tour("33-campaign-spaceport", CampaignScenes.Hub, p =>
        {
            if (p.Game.Find(SpaceportScene.WelcomeName) != null) p.Tap(p.Find(SpaceportScene.WelcomeName, "Close Button"));
            p.Run(1f);
        }, 3f);
        Tour("34-campaign-abilities", CampaignScenes.InfoAbility, p =>
        {
            foreach (var name in new[] { InfoAbilityScene.IntroCloseName })
                if (p.Game.Find(name) != null) p.Tap(name);
            p.Run(0.5f);
        }, 3f);
        Tour("35-campaign-upgrades", CampaignScenes.InfoAbility, p =>
        {
            if (p.Game.Find(InfoAbilityScene.IntroCloseName) != null) p.Tap(InfoAbilityScene.IntroCloseName);
            p.Run(0.3f);
            p.Tap(InfoAbilityScene.UpgradesButtonName);
            p.Run(0.8f);
        }, 3f);
        Tour("36-campaign-stats", CampaignScenes.InfoPlanet, null, 3f);
        Tour("37-campaign-talents", CampaignScenes.Talents, null, 3f);
        Tour("38-campaign-equip", CampaignScenes.Equip, null, 3f);
        Tour("39-campaign-level-1", CampaignScenes.Level(1), null, 34f);
        Tour("40-campaign-level-2", CampaignScenes.Level(2), null, 34f);
        Tour("41-campaign-level-end", CampaignScenes.Level(1), p =>
        {
            var ticker = p.Component<ScoreManagerLV1>();
            p.Do(() => { ticker.Score = 186; ticker.time = ScoreManagerLV1.WarmUp - 0.1f; });
            p.RunUntil(() => p.Shown(LevelEndKit.PrizeName), 30f);
            p.Tap(LevelEndKit.PictureName);
            p.Run(0.5f);
            p.Tap(LevelEndKit.TokenName);
            p.RunUntil(() => p.Shown(LevelEndKit.RewardPanelName) || p.Shown(Level1Scene.WinName), 30f);
            p.Run(4f);
        }, 26f);
        Tour("42-campaign-voral", CampaignScenes.Voral, null, 70f);
        Tour("43-campaign-mogron", CampaignScenes.Mogron, null, 70f);
        Tour("44-campaign-maeritios", CampaignScenes.Maeritios, null, 70f);
        Tour("45-campaign-naesal", CampaignScenes.Naesal, null, 70f);
        Assert.True(missed.Count == 0, "screens not reached: " + string.Join("; ", missed));
    }
}
