/*
 * Flies the tutorial twice in one real window: once through to the hub phrase, and once to a
 * forced defeat. Both flights start the same scene and page through the same opening with Pages,
 * after which the test waits on the planet's state. The first is left to run its course, while the
 * second sets the planet's values so that one asteroid ends it.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A new eye of groll planet flies the tutorial in a real window against our server: a page over the frozen level,
/// the practice, the caption, "Frase Spazioporto", and a second flight lost to its end panel.
/// </summary>
[Collection("Game window")]
public sealed class TutorialWindowTests
{
    [GameWindowFact]
    public async Task The_tutorial_draws_its_pages_practice_caption_phrase_and_end_panel()
    {
        await using var server = await TempServer.StartAsync("qel-tutorial-window-");
        using var window = CampaignServerWindow.Open(server, "tutorial@qel.test", 5, "3", "name=First Rock");
        var w = window.W;
        window.Do(() => Prefs.SetString("TipoPianeta", "eye of groll"));
        // Turns five pages and then presses the button that starts the flight. A frame runs after
        // each press so that the game handles it before the next. The picture is of the last page,
        // and null skips it.
        void Pages(string? shot)
        {
            for (var i = 0; i < 5; i++)
            {
                window.Press(TutorialScene.TouchName);
                window.Frame();
            }
            if (shot != null) window.Shot(shot);
            window.Press(TutorialScene.LetsGoName);
        }
        w.Game.Start(CampaignScenes.Tutorial);
        window.Run(6f);
        window.Shot("tutorial-page");
        Pages("tutorial-last-page");
        // Looks the planet up on each call, because the second flight starts the scene again and a
        // kept reference would point at the first flight's planet.
        ManagerTolm Planet() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!;
        Assert.True(window.RunUntil(() => Planet().isAlive, 25f), "the planet did not start");
        window.Do(() => Planet().transform.LocalPosition = new Vector3(240, -250, 0));
        window.Run(8f);
        window.Shot("tutorial-practice");
        Assert.True(window.RunUntil(() => GameObject.Find(TutorialScene.CaptionName) != null, 100f), "no caption");
        window.Shot("tutorial-caption");
        Assert.True(window.RunUntil(() => w.World.Scenes.ActiveSceneName == CampaignScenes.HubPhrase, 12f));
        window.Run(2f);
        window.Shot("tutorial-phrase");

        w.Game.Start(CampaignScenes.Tutorial);
        window.Run(6f);
        Pages(null);
        Assert.True(window.RunUntil(() => Planet().online, 30f));
        window.Do(() =>
        {
            var p = Planet();
            // With 1 HP and no dodge, a single touch of the first asteroid is enough to lose.
            p.NetworkHP = 1;
            p.Networkold_HP = 1;
            p.NetworkDODGE = 0;
            p.Touch(GameObject.FindObjectOfType<GameManagerTutorial>()!.arrayAsteroid.Items[0]);
        });
        // The end panel gets time to appear before the defeat is checked and shot.
        window.Run(1.5f);
        Assert.True(window.In(() => GameObject.FindObjectOfType<GameManagerTutorial>()!.lose));
        window.Shot("tutorial-lost");
    }
}
