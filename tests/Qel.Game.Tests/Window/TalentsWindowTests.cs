/*
 * Opens the talent screen from the hub in a real window, raises talents in the tank tree and
 * checks the stored levels, then opens and closes a node and scrolls the tree. The talent methods
 * are called directly on the scene's components, and only the way in from the hub uses a button's
 * click event. The steps build on one another: the levels expected after the raises include the
 * seeded ones.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.talents;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A level-4 eye of groll planet with talent points opens "Talents" from Vaza in a real window against our server:
/// a tree, spent points, a grown node with its panel, and a scrolled tree. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class TalentsWindowTests
{
    [GameWindowFact]
    public async Task The_talent_screen_draws_its_trees_nodes_and_panels_from_our_server()
    {
        await using var server = await TempServer.StartAsync("qel-talents-window-");
        const string email = "talents@qel.test";
        await CampaignServerWindow.RegisterAsync(server, email, "campaign-pw1");
        using var window = new CampaignServerWindow(server, email, "campaign-pw1");
        AdminSeed.Run(server.Server, email, "3", "name=Window Rock", "level=4", "talent_points=8", "talents1=2,1");
        var w = window.W;
        void Run(float seconds) => window.Run(seconds);
        void Shoot(string name) => window.Shot(name);
        T In<T>(Func<T> f) => window.In(f);
        void Do(Action a) => window.Do(a);

        w.Game.Start(CampaignScenes.Hub);
        Run(3f);
        Do(() =>
        {
            GameObject.Find(Qel.Game.Scenes.Campaign.SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Vaza Talents")!.GetComponent<Button>()!.onClick.Invoke();
        });
        Run(5f);
        Assert.Equal(CampaignScenes.Talents, In(() => w.World.Scenes.ActiveSceneName));
        Run(2f);
        var talents = In(() => GameObject.FindObjectOfType<Talents>()!);
        // The screen must be online before any talent is raised, since the test is about the
        // server's data.
        Assert.True(In(() => talents.online));
        Shoot("talents-tabs");

        Do(talents.Show_Talents_TANK);
        Run(0.5f);
        Do(() => { talents.Talent4_UP(); talents.Talent4_UP(); talents.Talent3_UP(); });
        Run(0.7f);
        // The first two levels, 2 and 1, come from the seed "talents1=2,1". One raise of the third
        // talent and two of the fourth add 1 and 2.
        Assert.Equal(new[] { 2, 1, 1, 2 }, In(() => talents.tank_talents_sp.Take(4).ToArray()));
        Shoot("talents-tank");

        var anim = In(() => GameObject.FindObjectOfType<AnimationTalents>()!);
        Do(anim.Talent3_GrowUp);
        Run(1.2f);
        Shoot("talents-node-open");
        Do(anim.Reset_Anim);
        // The closing animation must have ended before the tree is moved, which the flag on the
        // next line confirms.
        Run(2.2f);
        Assert.False(In(() => anim.animation_Inexe));

        // Sets the scroll position directly in place of a drag. Moved by 130, the tree must have
        // taken "talent1" out of what GameObject.Find returns.
        Do(() => talents.Swipe!.Transform.LocalPosition = new Vector3(0, 130, 0));
        Run(0.3f);
        Assert.False(In(() => GameObject.Find("talent1") != null));
        Shoot("talents-tank-scrolled");

        Do(talents.Show_Talents_DPS1);
        Run(0.5f);
        Shoot("talents-dps1");
    }
}
