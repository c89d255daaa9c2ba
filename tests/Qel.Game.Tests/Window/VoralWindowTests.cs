/*
 * Plays the whole Voral level in a real window, from the hub's button to the win and back, and
 * checks that the hub then opens Level 3 and Mogron. The server runs on a manual clock that the
 * local Until moves along with the game's time, so waits in this test go through Until. The
 * components found after the level opens supply the flags that mark each stage, and each stage
 * must be reached within its own time limit before its screenshot is taken.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// From the spaceport into Voral in a real window against our server, on a server clock that follows the game's:
/// the boss's first coming, the waves, its second coming and barrages, its rage, its defeat with the banner and the
/// win, and the hub with Level 3 and Mogron open. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class VoralWindowTests
{
    /// <summary>
    /// A fixed start for the server clock keeps server time independent of the day on which the
    /// test runs.
    /// </summary>
    private static readonly DateTimeOffset Epoch = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    [GameWindowFact]
    public async Task A_level_10_planet_fights_Voral_to_its_defeat_and_the_hub_opens_Level_3_and_Mogron()
    {
        var clock = new ManualClock(Epoch);
        await using var server = await TempServer.StartAsync("qel-voral-window-", clock);
        // The experience is the sum of the first ten steps of the level curve, which keeps it in
        // line with the seeded level 10.
        using var window = CampaignServerWindow.Open(server, "voral-window@qel.test", 7, "3", "name=Window Rock", "level=10",
            "exp=" + LevelCurve.Steps.Take(10).Sum(), "hp=600", "def=90");
        var w = window.W;
        T In<T>(Func<T> f) => window.In(f);
        // Checks the condition, draws a frame and sets the server clock to Epoch plus the game's
        // time, for at most seconds * 60 frames. A limit of 3 gives 180 frames. The last check
        // catches a condition met on the final frame. With a condition that is always false, it is
        // a plain wait that keeps both clocks together.
        bool Until(Func<bool> done, float seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                if (In(done)) return true;
                window.Frame();
                clock.Now = Epoch + TimeSpan.FromSeconds(In(() => (double)Time.Now));
            }
            return In(done);
        }

        using (w.World.Enter()) Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
        w.Game.Start(CampaignScenes.Hub);
        Until(() => false, 3f);
        using (w.World.Enter())
        {
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Voral")!.GetComponent<Button>()!.onClick.Invoke();
        }
        Assert.True(Until(() => w.World.Scenes.ActiveSceneName == CampaignScenes.Voral, 5f), "Voral did not open");
        var m = In(() => GameObject.FindObjectOfType<GM_VORAL>()!);
        var skill = In(() => GameObject.FindObjectOfType<VORAL_SKILL>()!);
        var ticker = In(() => GameObject.FindObjectOfType<ScoreManagerVORAL>()!);
        Assert.True(Until(() => m.Boss_talk1!.ActiveSelf, 10f));
        window.Shot("voral-first-coming");
        Assert.True(Until(() => m.wave1 && ticker.Score >= 8, 40f));
        window.Shot("voral-wave1");
        Assert.True(Until(() => m.Boss_talk3_inter!.ActiveSelf, 110f), "the second coming did not come");
        window.Shot("voral-second-coming");
        Assert.True(Until(() => m.wave2 && m.Numero_Spawn_VORAL >= 1 && skill.HP_image!.enabled, 40f), "the barrages did not start");
        // Puts the boss's speed straight at the rage threshold, so the rage need not be reached
        // through play.
        using (w.World.Enter()) skill.speed_boss = VORAL_SKILL.RageAt;
        Assert.True(Until(() => ticker.Score >= 60, 20f));
        window.Shot("voral-barrage");
        Assert.True(Until(() => skill.Enrage, 60f), "the boss did not enrage");
        Until(() => false, 1.5f);
        window.Shot("voral-rage");

        var sender = In(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<SendDamage>()!);
        // Sends 40 damage to the boss once per frame until it falls. The bound of 60 * 30 rounds
        // is 30 seconds at 60 frames a second, so a boss that does not fall ends in the assertion
        // below and not in an endless loop.
        for (var i = 0; i < 60 * 30 && !skill.defeated; i++)
        {
            using (w.World.Enter()) sender.CallRpc_SendDamageTaken(40, VoralScene.BossName);
            Until(() => false, 1f / 60f);
        }
        Assert.True(skill.defeated, "the boss did not fall");
        Assert.True(Until(() => In(() => GameObject.Find(VoralScene.BannerName) != null), 3f), "the banner did not show");
        window.Shot("voral-banner");
        Assert.True(Until(() => In(() => GameObject.Find(Level1Scene.WinName) != null), 15f), "the win did not show");
        Until(() => false, 2f);
        window.Shot("voral-win");
        // The exit button has to exist and be interactable before it is pressed; the pattern is
        // false while either is missing.
        Assert.True(Until(() => In(() => GameObject.Find(Level1Scene.ExitName)?.GetComponent<Button>() is { interactable: true }), 12f));
        window.Press(Level1Scene.ExitName);
        Assert.True(Until(() => w.World.Scenes.ActiveSceneName == CampaignScenes.Hub, 6f));
        var hub = In(() => GameObject.FindObjectOfType<SpaceportScript>()!);
        // The hub opens its places some time after the scene has started, so Mogron and Level 3
        // are checked only after this flag.
        Assert.True(Until(() => hub.PlacesOpened, 5f));
        Until(() => false, 2f);
        using (w.World.Enter()) GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
        Until(() => false, 0.5f);
        window.Shot("voral-hub-after");
        Assert.True(In(() => hub.Mogron!.ActiveSelf && hub.level3!.ActiveSelf), "the hub did not open Level 3 and Mogron");
    }
}
