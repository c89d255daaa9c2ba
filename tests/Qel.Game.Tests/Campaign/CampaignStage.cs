/*
 * Brings a device straight to a named campaign screen, skipping the login and the planet choice.
 * The constructor creates two accounts on the server, one seasoned and one new; LoggedIn stores
 * one of them on a fresh device along with the settings a chosen planet needs, and Walk then opens
 * the scene and taps or waits until the screen stands as wanted. Reach joins the two and is the
 * usual way in, with names taken from Screens. The accounts are shared by all devices of one
 * stage, while each device belongs to the caller, who disposes of it.
 */
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;
using Qel.Server;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The campaign's screens reached straight from a stored login, as the layout test and the screenshot tour see them:
/// a planet ten levels in (items, talents, abilities on its bar) for most, a newcomer about to reach level 1 for the
/// level's end with its reward panel.
/// </summary>
internal sealed class CampaignStage
{
    private static readonly string[] Seasoned =
    {
        "level=10", "exp=6000", "hp=600", "def=90", "stat_points=3", "ability_points=4", "voral=1", "mogron=1",
        "talent_points=5", "tank.0=1", "items1=fire's core", "items2=achtar", "items3=vortex wake", "equip1=minor core", "equip2=essence of life",
    };

    /// <summary>Every screen <see cref="Reach"/> knows, in the order a player meets them.</summary>
    public static readonly IReadOnlyList<string> Screens = new[]
    {
        "home", "login", "register", "planet choice", "planet stats", "name", "tutorial", "spaceport welcome", "spaceport", "vaza", "first city",
        "abilities", "upgrades", "upgrade preview", "stats", "talents", "talents scrolled", "talent info", "equip",
        "level 1", "level 2", "prize", "level end", "loot", "voral", "mogron", "maeritios", "naesal",
    };

    private readonly QelServer server;
    /// <summary>
    /// Made once in the constructor and used for every later login, so the screens don't each need
    /// an account of their own.
    /// </summary>
    private readonly string seasoned, newcomer;

    public CampaignStage(QelServer server)
    {
        this.server = server;
        seasoned = Level1JourneyTests.NewAccount(server, Seasoned);
        // A lower planet for the level's end, where the reward panel is to show it about to reach
        // level 1.
        newcomer = Level1JourneyTests.NewAccount(server, "hp=400", "def=60", "exp=258");
    }

    /// <summary>A device logged in as an eye of groll planet with abilities 1 to 5 on its bar, on <paramref name="screen"/>, settled.</summary>
    public Pilot Reach(string screen)
    {
        // Only the two screens at the end of level 1 use the newcomer; the others show the
        // seasoned planet.
        var p = LoggedIn(screen is "level end" or "prize");
        try
        {
            Walk(p, screen);
            return p;
        }
        catch
        {
            // The caller never receives the device if the walk fails, so it has to be disposed of
            // here. The bare throw keeps the stack trace of the failed step.
            p.Dispose();
            throw;
        }
    }

    /// <summary>A device logged in as the seasoned planet (or the newcomer), on no screen yet.</summary>
    public Pilot LoggedIn(bool newcomerPlanet = false)
    {
        var p = Pilot.OnServer(server);
        try
        {
            // The password is fixed here, so it has to be the one NewAccount registers its
            // accounts with.
            p.LoggedInAs(newcomerPlanet ? newcomer : seasoned, "campaign-pw1");
            p.Do(() =>
            {
                // The planet choice is skipped, so the planet type it would have left in the
                // settings is written by hand.
                Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
                // Puts ability n in slot n, from BarKey followed by 1 up to the last slot. The
                // slots count from 1, hence the inclusive bound.
                for (var s = 1; s <= OnlineScriptsDef.abilities_local.Abilities.Slots; s++) Prefs.SetInt(OnlineScriptsDef.abilities_local.Abilities.BarKey + s, s);
            });
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Screens that lie on the same path share a case: the steps run in order and the nearer screen
    /// breaks out early. A name added to Screens needs a case here, or the default throws.
    /// </summary>
    private static void Walk(Pilot p, string screen)
    {
        switch (screen)
        {
            case "home":
                p.Do(() =>
                {
                    Qel.Game.Tests.Home.HomeGame.SignedIn();
                    // A score and a number of games high enough for the home to offer the campaign
                    // button.
                    Prefs.SetInt("Highscore_LV1_INFINITE", 40);
                    Prefs.SetInt("TotalGames_INFINITE", 9);
                });
                p.Start(CampaignScenes.InfiniteHome, 3f);
                // The logout reminder is the Infinite home's own; the Campaign button is what this screen shows.
                if (p.Game.Find(Qel.Game.Scenes.StartingScene.LogoutReminderName) != null) p.Tap(p.Find(Qel.Game.Scenes.StartingScene.LogoutReminderName, "OK Button"));
                p.Run(1f);
                break;
            case "login": p.Start(CampaignScenes.Login, 2f); break;
            case "register":
                p.Start(CampaignScenes.Login, 2f);
                p.Tap("Register Entry");
                p.Run(1f);
                break;
            case "planet choice" or "planet stats":
                p.Start(CampaignScenes.PlanetChoice, 1.5f);
                p.Tap(p.Find("EYE OF GROLL"));
                p.Run(0.6f);
                // Both screens need the planet selected; the stats go one tap further.
                if (screen == "planet choice") break;
                p.Tap(PlanetChoiceScene.StatsButtonName);
                p.Run(0.6f);
                break;
            case "name": p.Start(CampaignScenes.Name, 1.5f); break;
            case "tutorial": p.Start(CampaignScenes.Tutorial, 6f); break;
            case "spaceport welcome":
                p.Start(CampaignScenes.Hub, 3f);
                // Switches the panel on directly, so it shows whether or not the game would still
                // welcome this planet.
                p.Do(() => GameObject.FindObjectOfType<SpaceportInfo>()!.info_spaceport!.SetActive(true));
                p.Run(2f);
                break;
            case "spaceport" or "vaza":
                p.Start(CampaignScenes.Hub, 3f);
                // The welcome doesn't appear on every visit, so it is closed only when it is
                // there.
                if (p.Game.Find(SpaceportScene.WelcomeName) != null) p.Tap(p.Find(SpaceportScene.WelcomeName, "Close Button"));
                p.Run(1f);
                if (screen == "spaceport") break;
                p.Tap("Vaza Portrait");
                p.Run(0.6f);
                break;
            case "first city": p.Start(CampaignScenes.FirstCity, 2f); break;
            case "abilities" or "upgrades" or "upgrade preview":
                p.Start(CampaignScenes.InfoAbility, 3f);
                // The introduction would lie over the screen and is closed if it shows, before any
                // other tap.
                if (p.Game.Find(InfoAbilityScene.IntroCloseName) != null) p.Tap(InfoAbilityScene.IntroCloseName);
                p.Run(0.5f);
                if (screen == "abilities") break;
                p.Tap(InfoAbilityScene.UpgradesButtonName);
                p.Run(0.8f);
                if (screen == "upgrades") break;
                p.Tap(InfoAbilityScene.UpButtonName(1));
                p.Run(0.8f);
                break;
            case "stats": p.Start(CampaignScenes.InfoPlanet, 3f); break;
            case "talents" or "talents scrolled" or "talent info":
                p.Start(CampaignScenes.Talents, 3f);
                // The names of the tab and the node come from the game's data for this planet
                // type, so a renamed tree needs no change here. NodeFields counts from 0, which
                // makes index 1 the second node.
                var tree = Qel.CampaignData.TalentTrees.ForType(CampaignPlanets.EyeOfGroll)[0];
                p.Tap(tree.TabButton);
                p.Run(1f);
                // Moves the list itself to a fixed height instead of dragging it, so the view is
                // the same each time.
                if (screen == "talents scrolled") p.Do(() => GameObject.Find("Swipe")!.Transform.LocalPosition = new System.Numerics.Vector3(0, 190, 0));
                if (screen == "talent info") p.Tap(tree.NodeFields[1]);
                p.Run(0.8f);
                break;
            case "equip": p.Start(CampaignScenes.Equip, 3f); break;
            case "level 1": p.Start(CampaignScenes.Level(1), 34f); break;
            case "level 2": p.Start(CampaignScenes.Level(2), 34f); break;
            case "prize" or "level end":
                p.Start(CampaignScenes.Level(1), 26f);
                var ticker = p.Component<ScoreManagerLV1>();
                // Skips most of the level by setting the score and placing the time 0.1 short of
                // WarmUp; from there the level runs to its prize by itself, which the next line
                // awaits.
                p.Do(() => { ticker.Score = 186; ticker.time = ScoreManagerLV1.WarmUp - 0.1f; });
                Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.PrizeName), 40f), "the prize did not show");
                p.Tap(LevelEndKit.PictureName);
                p.Run(0.5f);
                if (screen == "prize") break;
                // The prize screen ends before this tap, since tapping the token is what leads on
                // to the reward panel.
                p.Tap(LevelEndKit.TokenName);
                Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.RewardPanelName), 40f), "the reward panel did not show");
                p.Run(4f);
                break;
            case "loot":
                p.Start(CampaignScenes.Level(4), 20f);
                // Level 4's table drawn so its first item and its rare one both drop: the panel with two items, one opened.
                var loot = p.Component<LV4_loot>();
                p.Do(() =>
                {
                    // Replaces the random draw with one that returns its lower bound, so the table
                    // gives the same drops each time. It has to be set before Loot_Table runs, as
                    // that is where the drawing happens.
                    loot.draws = (low, _) => low;
                    loot.Loot_Table();
                });
                // The pattern is false while Ok is still null as well as while it can't be
                // pressed, so it can be polled from the start.
                Assert.True(p.RunUntil(() => loot.Ok is { interactable: true }, 20f), "the loot's OK did not open");
                // The drops take taps once they have been in view a while.
                p.Run(LootPanel.ButtonsAfter + 0.5f);
                p.Tap(p.Find(LootKit.PanelName, "essence of life"));
                p.Run(0.6f);
                break;
            // The bosses are simply left to run for 70 seconds, with no input from the player.
            case "voral": p.Start(CampaignScenes.Voral, 70f); break;
            case "mogron": p.Start(CampaignScenes.Mogron, 70f); break;
            case "maeritios": p.Start(CampaignScenes.Maeritios, 70f); break;
            case "naesal": p.Start(CampaignScenes.Naesal, 70f); break;
            // Reach catches this, disposes of the device and passes the exception on, so a
            // misspelt name fails with the name in its message.
            default: throw new ArgumentException($"no campaign screen \"{screen}\"", nameof(screen));
        }
    }
}
