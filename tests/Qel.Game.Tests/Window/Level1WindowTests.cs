/*
 * Plays Level 1 from the hub to its end panel, with one test that moves the game on frame by
 * frame. An account is registered and seeded first, then a window is opened on it, and the level
 * is entered through the hub's own button. From there the test polls the planet's flags in a fixed
 * order: alive, online, then no longer alive. Each wait has a frame limit and an assertion after
 * it, so a stalled game fails with its own message instead of hanging.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// From the spaceport into Level 1 in a real window against our server: the planet appears, comes online with its
/// bars, takes hits with floating numbers and, steered into the enemies, dies to the end panel. Frames are saved in
/// QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class Level1WindowTests
{
    [GameWindowFact]
    public async Task The_spaceport_opens_Level_1_where_the_planet_plays_until_its_end_panel()
    {
        await using var server = await TempServer.StartAsync("qel-level1-window-");
        const string email = "level1@qel.test", password = "campaign-pw1";
        await CampaignServerWindow.RegisterAsync(server, email, password);
        AdminSeed.Run(server.Server, email, "3", "name=Window Rock");

        using var window = new CampaignServerWindow(server, email, password, seed: 9);
        var w = window.W;
        void Shot(string name) => window.Shot(name);
        T In<T>(Func<T> f) => window.In(f);
        void Frame() => window.Frame();
        void Run(float seconds) => window.Run(seconds);

        w.Game.Start(CampaignScenes.Hub);
        Run(3f);
        // GameObject.Find takes no world argument, so the lookups and the click run inside the
        // world's Enter scope. The welcome panel may be absent, the Level 1 button may not.
        using (w.World.Enter())
        {
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Level 1")!.GetComponent<Button>()!.onClick.Invoke();
        }
        Run(3.5f);
        Assert.Equal(CampaignScenes.Level(1), In(() => w.World.Scenes.ActiveSceneName));
        var planet = In(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        // At most 1800 frames, thirty seconds at sixty a second; the loop also ends when they run
        // out, so the assertion after it tells the two apart.
        for (var i = 0; i < 60 * 30 && !planet.isAlive; i++) Frame();
        Assert.True(planet.isAlive, "the planet did not come alive");
        Run(0.5f);
        Shot("level1-planet-placed");
        for (var i = 0; i < 60 * 15 && !planet.online; i++) Frame();
        Assert.True(planet.online, "the planet did not go online");
        Run(1f);
        Shot("level1-online");

        var manager = In(() => GameObject.FindObjectOfType<GameManagerLevel1>()!);
        var shotHit = false;
        for (var i = 0; i < 60 * 90 && planet.isAlive; i++)
        {
            using (w.World.Enter())
            {
                // Picks the lowest active object of the three arrays among those under Y 300. With
                // none there the result is null and the planet stays where it is for that frame.
                var target = manager.arrayAsteroid.Items.Concat(manager.arrayAsteroid2.Items).Concat(manager.arrayAsteroid3.Items)
                    .Where(o => o.ActiveSelf && o.Transform.Position.Y < 300).OrderBy(o => o.Transform.Position.Y).FirstOrDefault();
                // Moves the planet onto the target in X and Y but keeps its own Z.
                if (target != null) planet.transform.Position = target.Transform.Position with { Z = planet.transform.Position.Z };
            }
            Frame();
            // The damage text starts with a minus once a hit is shown. The flag is tested first,
            // so only the first hit is captured.
            if (!shotHit && In(() => planet.danno_sub_txt!.text.StartsWith('-')))
            {
                Shot("level1-hit");
                shotHit = true;
            }
        }
        Assert.False(planet.isAlive, "the planet survived");
        Run(5f);
        Assert.True(In(() => GameObject.Find(Level1Scene.EndPanelName) != null), "no end panel");
        Shot("level1-end-panel");
    }
}
