using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Net.GameServer;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// A server outage in the hub, the away panel's Reconnect, the way back to the login and a new planet chosen: the
/// choice's Yes still ends in the planet's next screen.
/// </summary>
public sealed class OutageAndRechoiceTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public OutageAndRechoiceTests(LocalServer local) => this.local = local;

    [Theory]
    [InlineData(true, false)]  // the server is back before Reconnect
    [InlineData(false, false)] // Reconnect while it is still away, and off to the login before the next away panel
    [InlineData(true, true)]   // the clock stopped again as Yes goes out (the choice's own away panel)
    public void After_an_outage_and_Reconnect_a_new_void_planet_is_chosen_and_named(bool backBeforeReconnect, bool clockStoppedAtYes)
    {
        var email = "pilot" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using var phone = Player.On(local.Server);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(2f);
        CampaignJourneyTests.Register(phone, email, Password);
        CampaignJourneyTests.LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        CampaignJourneyTests.Choose(phone, "EYE OF GROLL");
        phone.WaitForScene(CampaignScenes.Name, 4f);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Hub));
        CampaignJourneyTests.ArriveAtHub(phone);

        // The outage: nothing answers at the server's address.
        var address = phone.Do(() => GameHttp.Current.BaseAddress);
        phone.Do(() => GameHttp.Current.BaseAddress = "http://127.0.0.1:9");
        Assert.True(phone.RunUntil(() => phone.Game.Find(CampaignSceneKit.AwayPanelName) != null, 20f), "no away panel");
        phone.Run(2.5f);
        Assert.Equal(0f, phone.Do(() => Time.TimeScale));

        if (backBeforeReconnect) phone.Do(() => GameHttp.Current.BaseAddress = address);
        phone.Tap(phone.Find(CampaignSceneKit.AwayPanelName, "Window/Reconnect Button"));
        phone.Run(1f);
        phone.Tap(SpaceportScene.HomeButtonName);
        phone.Tap(SpaceportScene.YesName);
        phone.WaitForScene(CampaignScenes.Login, 6f);
        phone.Do(() => GameHttp.Current.BaseAddress = address);
        Assert.Equal(1f, phone.Do(() => Time.TimeScale));
        phone.Run(2f);
        CampaignJourneyTests.LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);

        // Yes goes out some seconds into the screen, as a player reads the planets first.
        phone.Run(3.6f);
        phone.Tap(phone.Find("EMPTY VOID"));
        phone.Run(0.5f);
        phone.Tap(PlanetChoiceScene.ContinueButtonName);
        if (clockStoppedAtYes) phone.Do(() => Time.TimeScale = 0f);
        phone.Tap(PlanetChoiceScene.YesName);
        phone.WaitForScene(CampaignScenes.Name, 6f);
        Assert.Equal(CampaignPlanets.EmptyVoid, phone.Do(() => Prefs.GetString("TipoPianeta")));
    }
}
