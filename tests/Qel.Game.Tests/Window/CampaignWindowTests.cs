/*
 * Walks through the campaign's entry scenes in a real window, with a scripted transport answering
 * the requests. Preferences are written first, since the scenes start from them, and the same
 * world is then carried from scene to scene. The local Shoot does the repeated work: it applies an
 * optional action, advances the game, captures the picture and fails if it is blank. The last
 * scene runs with the network reported as unreachable.
 */
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.Raylib;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// The campaign's entry screens drawn in a real window, on a scripted server. With QEL_SHOT_DIR set, each frame is
/// also saved there as a picture.
/// </summary>
[Collection("Game window")]
public sealed class CampaignWindowTests
{
    [GameWindowFact]
    public void The_login_planet_choice_name_and_spaceport_draw_in_a_real_window()
    {
        using var w = new WindowGame(seed: 4, new ScriptedInput());
        var (world, game) = (w.World, w.Game);
        // Replies are keyed by endpoint, and the planet type given here is the same one stored in
        // the preferences below, so server and local state agree.
        var fake = new ScriptedHttpTransport()
            .Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done)
            .Answer(CampaignEndpoints.GetBossCompleted, "1,1,0")
            .Answer(CampaignEndpoints.GetTipoPianeta, CampaignPlanets.EyeOfGroll)
            .Answer(CampaignEndpoints.GetLevelGroll, "16");
        GameHttp.Of(world).Transport = fake;
        GameHttp.Of(world).BaseAddress = "http://127.0.0.1:5080";
        var shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");

        void Shoot(string name, float seconds, Action? act = null)
        {
            // The action runs before the frames, so its effect has the given time to show: 0.5
            // seconds is 30 frames.
            if (act != null) using (world.Enter()) act();
            for (var i = 0; i < (int)(seconds * 60); i++) game.Frame(1f / 60f);
            var frame = w.Capture();
            if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, name + ".png"));
            Assert.True(frame.DistinctColors(4096) > 8, $"the {name} frame is blank");
        }

        // These values are in place before the first scene starts; the world must be entered for
        // the preferences to belong to it.
        using (world.Enter())
        {
            Prefs.SetString("PlanetNameInfinite", "Pilot");
            Prefs.SetInt("Highscore_LV1_INFINITE", 40);
            Prefs.SetInt("TotalGames_INFINITE", 3);
            Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
            Prefs.SetString("PlayerName", "Oryn Mortus");
        }
        game.Start(StartingScene.SceneName);
        Shoot("starting-scene", 3f);
        // A missing button gives null, which fails the assertion just as an inactive one does.
        Assert.True(Find(world, StartingScene.CampaignButtonName)?.ActiveInHierarchy);

        game.Start(CampaignScenes.Login);
        Shoot("home", 2f);
        Shoot("home-register", 0.5f, () =>
        {
            // Each action looks its component up again, because it belongs to the scene started
            // just before.
            var login = GameObject.FindObjectOfType<Login>()!;
            login.Register_popup();
            login.Register_email_field!.GetComponent<InputField>()!.text = "pilot@qel.test";
            login.Register_pass_field!.GetComponent<InputField>()!.text = "secret-password";
        });

        game.Start(CampaignScenes.PlanetChoice);
        Shoot("networklobby-1", 2f, null);
        Shoot("networklobby-1-groll", 1f, () => GameObject.FindObjectOfType<info_pianeta>()!.info_groll());
        Shoot("networklobby-1-stats", 0.5f, () =>
        {
            var info = GameObject.FindObjectOfType<info_pianeta>()!;
            info.STATS_GROLL();
            info.PopUp_Dodge();
        });

        game.Start(CampaignScenes.Name);
        Shoot("name", 2f, () => { });
        Shoot("name-typed", 0.5f, () => GameObject.Find(Scenes.Campaign.NameScene.FieldName)!.GetComponent<InputField>()!.text = "Oryn Mortus");

        game.Start(CampaignScenes.Pregame);
        Shoot("pregame", 2f);

        using (world.Enter()) Prefs.SetInt("FIRST_TIME", 1);
        game.Start(CampaignScenes.Hub);
        Shoot("spazioporto-welcome", 2f);
        // The welcome panel is hidden first, so the picture shows the spaceport beneath it; the
        // six seconds also let the places open, which the next assertion checks.
        Shoot("spazioporto", 6f, () => GameObject.Find(Scenes.Campaign.SpaceportScene.WelcomeName)!.SetActive(false));
        using (world.Enter()) Assert.True(GameObject.FindObjectOfType<SpaceportScript>()!.PlacesOpened);

        // The override is set before the scene starts, so its connection check meets an
        // unreachable network from the first frame.
        using (world.Enter()) NetworkReachability.Override = false;
        game.Start(CampaignScenes.FirstCity);
        Shoot("check-connection", 14f);
    }

    private static GameObject? Find(World world, string name)
    {
        using (world.Enter()) return GameObject.Find(name);
    }
}
