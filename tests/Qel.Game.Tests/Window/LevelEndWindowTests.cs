/*
 * Takes a planet seeded close to its first level through the whole end of Level 1 and back to the
 * hub. The seeded experience is what lets this single win bring a level, which the reward panel
 * and the hub's first city then depend on. The test sets the ticker near the end score, then
 * follows the end sequence step by step, polling where an object's arrival varies and running a
 * fixed time where a picture needs an animation partway. The local functions only forward to the
 * window helper.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// Level 1's end in a real window against our server, with a planet seeded just below level 1 and the ticker
/// started near the end score: the prize in its halo, the token, its panel, the win with the bar, the reward
/// panel's level 1 and the hub's first city. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class LevelEndWindowTests
{
    [GameWindowFact]
    public async Task Level_1_ends_with_its_prize_token_bar_and_reward_panel()
    {
        const string email = "levelend@qel.test", password = "campaign-pw1";
        await using var server = await TempServer.StartAsync("qel-levelend-window-");
        await CampaignServerWindow.RegisterAsync(server, email, password);
        // The exp value puts the planet just short of level 1; with too little of it no level
        // would be announced after the win.
        AdminSeed.Run(server.Server, email, "3", "name=Window Rock", "hp=400", "def=60", "exp=258");
        using var c = new CampaignServerWindow(server, email, password, seed: 9);
        var w = c.W;
        T In<T>(Func<T> f) => c.In(f);
        void Do(Action a) => c.Do(a);
        bool RunUntil(Func<bool> done, float seconds) => c.RunUntil(done, seconds);
        void Run(float seconds) => c.Run(seconds);
        void Press(string name) => c.Press(name);
        void Shot(string name) => c.Shot(name);

        w.Game.Start(CampaignScenes.Level(1));
        Run(1f);
        var planet = In(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        Assert.True(RunUntil(() => planet.online, 45f), "the planet did not go online");
        var ticker = In(() => GameObject.FindObjectOfType<ScoreManagerLV1>()!);
        Do(() =>
        {
            // Four points remain to 190, the score awaited next, and the ticker counts them
            // itself.
            ticker.Score = 186;
            ticker.time = ScoreManagerLV1.WarmUp - 0.1f;
        });
        Assert.True(RunUntil(() => ticker.Score >= 190, 20f));
        Assert.True(RunUntil(() => GameObject.Find(LevelEndKit.PrizeName) != null, 12f), "the prize did not show");
        Run(4f);
        Shot("levelend-prize");
        Press(LevelEndKit.PictureName);
        // A short run catches the prize while it dissolves; with the 4.5 seconds after the
        // picture, 5.7 seconds pass before the token is pressed.
        Run(1.2f);
        Shot("levelend-prize-dissolving");
        Run(4.5f);
        Press(LevelEndKit.TokenName);
        Run(2.6f);
        Shot("levelend-token-panel");
        Assert.True(RunUntil(() => GameObject.Find(Level1Scene.WinName) != null, 11f), "the level was not won");
        Run(3f);
        Shot("levelend-win-bar");
        // This object shows that a level was gained, so its absence points at the experience award
        // and not at the win.
        Assert.True(RunUntil(() => GameObject.Find("reached_level") != null, 15f), "no level was announced");
        Run(2.5f);
        Shot("levelend-reward-panel");
        // The restart button becoming interactable is the sign that the end sequence has finished;
        // only then is the reward panel closed.
        Assert.True(RunUntil(() => GameObject.Find(Level1Scene.RestartName)!.GetComponent<Button>()!.interactable, 10f));
        Press(LevelEndKit.RewardOkName);
        Run(3f);
        Shot("levelend-buttons");
        Press(Level1Scene.ExitName);
        Assert.True(RunUntil(() => w.World.Scenes.ActiveSceneName == CampaignScenes.Hub, 6f), "the hub did not open");
        Run(3f);
        // The welcome panel is hidden if present, so that it doesn't cover the hub in the picture.
        Do(() => GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false));
        Run(0.5f);
        Shot("levelend-hub");
        // The city's object being active is the lasting result of the level gained, read after the
        // hub has had time to open its places.
        Assert.True(In(() => GameObject.FindObjectOfType<SpaceportScript>()!.Place("First_City")!.ActiveSelf), "the hub did not open the first city");
    }
}
