/*
 * Plays the planet choice against scripted server replies and follows what "TWO PLAYERS" does with
 * each. The tests log a pilot in, select a planet, tap the button and look at the outcome: the
 * lobby, the Name scene or a connection message. A second test goes through the lobby, loads the
 * scene again and checks that the lobby manager of the first visit is still the one in use. The
 * planet has to be tapped first, because the button is not interactable until one is selected.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Online;

/// <summary>"TWO PLAYERS" on the planet choice: it posts the choice and opens the lobby for a named planet.</summary>
public sealed class TwoPlayersEntryTests
{
    /// <summary>
    /// Builds a logged-in pilot standing on the planet choice, with the reply to the planet post
    /// supplied by the caller. The replies are scripted before the scene starts, so its requests
    /// already find their answers. The caller owns the pilot and disposes it.
    /// </summary>
    private static Pilot AtChoice(Action<ScriptedHttpTransport> planetChosen)
    {
        var p = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
            planetChosen(f);
        }, new EmptyScene(CampaignScenes.Hub), new EmptyScene(CampaignScenes.Name));
        p.LoggedInAs("pilot@qel.test", "secret-pw");
        p.Start(CampaignScenes.PlanetChoice, 1.2f);
        return p;
    }

    /// <summary>
    /// Pairs a server reply with the road it should lead to. "lobby" and "message" are handled by
    /// name in the test's switch; another value is taken as the name of the scene to wait for, as
    /// with the empty reply and CampaignScenes.Name.
    /// </summary>
    public static IEnumerable<object[]> Replies => new[]
    {
        new object[] { (Action<ScriptedHttpTransport>)(f => f.Answer(CampaignEndpoints.PlanetChosen, "Test Rock")), "lobby" },
        new object[] { (Action<ScriptedHttpTransport>)(f => f.Answer(CampaignEndpoints.PlanetChosen, "")), CampaignScenes.Name },
        new object[] { (Action<ScriptedHttpTransport>)(f => f.FailNetwork(CampaignEndpoints.PlanetChosen)), "message" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_named_planet_opens_the_lobby_an_unnamed_one_goes_to_Name_and_a_failure_says_so(Action<ScriptedHttpTransport> reply, string road)
    {
        using var p = AtChoice(reply);
        Assert.False(p.Do(() => p.Find(PlanetChoiceScene.TwoPlayersName).GetComponent<Qel.Engine.UI.Button>()!.interactable), "usable with no planet selected");
        p.Tap("EYE OF GROLL");
        p.Run(0.5f);
        p.Tap(PlanetChoiceScene.TwoPlayersName);
        p.Run(0.5f);
        // Single fails on no post as well as on two, so this also proves that one tap posts the
        // choice once.
        Assert.Equal("3", p.Fake!.To(CampaignEndpoints.PlanetChosen).Single()[CampaignFields.PlanetChosen]);
        switch (road)
        {
            case "lobby":
                Assert.True(p.Shown(PlanetChoiceScene.HostName));
                Assert.Equal("Offline", p.Do(() => LobbyManager.s_Singleton!.statusInfo!.text));
                // Its close control is the way back to the choice.
                p.Tap(PlanetChoiceScene.CloseLobbyName);
                Assert.False(p.Shown(PlanetChoiceScene.HostName));
                Assert.True(p.Shown(PlanetChoiceScene.TwoPlayersName));
                break;
            case "message":
                Assert.True(p.Game.ShowsText(info_pianeta.ConnectionMessage));
                Assert.False(p.Shown(PlanetChoiceScene.HostName));
                break;
            default:
                p.WaitForScene(road);
                break;
        }
    }

    [Fact]
    public void The_lobby_scene_loaded_again_keeps_the_running_manager()
    {
        using var p = AtChoice(f => f.Answer(CampaignEndpoints.PlanetChosen, "Test Rock"));
        p.Tap("EYE OF GROLL");
        p.Run(0.5f);
        p.Tap(PlanetChoiceScene.TwoPlayersName);
        p.Run(0.5f);
        var first = p.Do(() => LobbyManager.s_Singleton!);
        p.Tap(PlanetChoiceScene.CloseLobbyName);
        // The lobby is only closed, not shut down, so its manager is still there when the scene is
        // built a second time.
        p.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(CampaignScenes.PlanetChoice));
        p.Run(1.5f);
        p.Tap("EYE OF GROLL");
        p.Run(0.5f);
        p.Tap(PlanetChoiceScene.TwoPlayersName);
        p.Run(0.5f);
        Assert.True(p.Shown(PlanetChoiceScene.HostName), "the lobby did not open again");
        Assert.Same(first, p.Do(() => LobbyManager.s_Singleton));
        // Being the same object is not enough: a second manager from the reloaded scene could live
        // beside the first, so the count is checked too.
        Assert.Single(p.Do(() => GameObject.FindObjectsOfType<LobbyManager>()));
    }
}
