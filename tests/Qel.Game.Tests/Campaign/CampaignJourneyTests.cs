/*
 * Exercises the campaign from the outside: a Player device talks to a LocalServer, and the tests
 * check which scene, text and stored setting each step leads to. The small helpers stand for one
 * user action each and have to run in order: Register, LogIn, Choose, then ArriveAtHub. Seeding
 * belongs between Register and LogIn, so that the planet is in the database before the device asks
 * for it. The fixture's server and database are shared by the tests here, and a new e-mail per
 * test keeps their accounts apart. SeededAtHub bundles the whole sequence for callers that only
 * need a device standing in the hub.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;
using Qel.Game.Tests.Support;
using Qel.Server;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The campaign's front door against our server: from the Infinite home through the e-mail account, the planet
/// choice and its name into the spaceport, back again, and out to every place a seeded planet has opened.
/// </summary>
public sealed class CampaignJourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public CampaignJourneyTests(LocalServer local) => this.local = local;

    private static string NewEmail() => "pilot" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";

    /// <summary>
    /// Runs the server's admin command inside the test process, on the database file the running
    /// server uses. A result other than 0 fails the test with whatever the command wrote to its
    /// error writer; its normal output is dropped.
    /// </summary>
    private void Seed(params string[] args)
    {
        var error = new StringWriter();
        Assert.True(ServerAdmin.Run(new[] { "--db", local.Server.DatabasePath }.Concat(args).ToList(), _ => null, TextWriter.Null, error) == 0, error.ToString());
    }

    [Fact]
    public void A_seasoned_Infinite_player_registers_logs_in_chooses_eye_of_groll_names_it_and_lands_in_the_spaceport()
    {
        var email = NewEmail();
        using var phone = Player.On(local.Server);
        phone.StartAtHome();
        phone.CreateAccount("Pilot" + Guid.NewGuid().ToString("N")[..6], "password1");
        // The button has to be missing for a new player; only then does tapping it further down
        // prove that the score and the games played brought it up.
        Assert.Null(phone.Game.Find(StartingScene.CampaignButtonName));

        // Three games and a galaxy-1 score later, the home offers the campaign.
        phone.Do(() =>
        {
            // Both settings are written before the scene is loaded, so the home starts with them
            // already in place.
            Prefs.SetInt("Highscore_LV1_INFINITE", 40);
            Prefs.SetInt("TotalGames_INFINITE", 3);
            SceneManager.LoadScene(StartingScene.SceneName);
        });
        phone.Run(2.5f);
        phone.Tap(StartingScene.CampaignButtonName);
        phone.WaitForScene(CampaignScenes.Login, 4f);
        phone.Run(2f);

        Register(phone, email, Password);
        LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        // The device must hold the campaign account by the time the planet choice is up, and not
        // the Infinite account's password that was used above.
        Assert.Equal((email, Password), phone.Do(() => (CampaignAccount.Id, CampaignAccount.Password)));

        Choose(phone, "EYE OF GROLL");
        phone.WaitForScene(CampaignScenes.Name, 4f);
        phone.Run(1.2f);
        Assert.Null(phone.Game.Find(NameScene.ContinueName)); // nothing typed yet
        phone.Game.TypeInto(phone.Do(() => phone.Find(NameScene.FieldName).GetComponent<InputField>()!), "Oryn Mortus");
        phone.Run(0.1f);
        phone.Tap(NameScene.ContinueName);
        phone.WaitForScene(CampaignScenes.Pregame, 4f);
        // The typed name has to be in the settings before the next scene is checked for showing
        // it.
        Assert.Equal("Oryn Mortus", phone.Do(() => Prefs.GetString("PlayerName")));
        phone.Run(1.2f);
        Assert.Equal("Oryn Mortus", phone.TextOf("Planet Name"));
        phone.Tap(PregameScene.ContinueName);
        ThroughTutorial(phone, practice: true);

        // A new planet: the mystery place and level 1, the welcome once, and Vaza keeps his screens for later.
        ArriveAtHub(phone);
        Assert.Equal(CampaignPlanets.EyeOfGroll, phone.Do(() => Prefs.GetString("TipoPianeta")));
        Assert.Equal(0f, phone.Float("PlayerLevel"));
        Assert.Equal(new[] { "Level 1", "Sconosciuto" }, OpenPlaces(phone));
        Assert.NotNull(phone.Game.Find(SpaceportScene.WelcomeName));
        // Once the hub has welcomed the player this setting reads 0, which goes with the welcome
        // being absent on the second visit below.
        Assert.Equal(0, phone.Int("FIRST_TIME"));
        Assert.Null(phone.Game.Find("Vaza Ability"));

        // Home, then a second login with the same choice goes straight to the hub.
        phone.Tap(phone.Find(SpaceportScene.WelcomeName, "Close Button"));
        phone.Tap(SpaceportScene.HomeButtonName);
        phone.Tap(SpaceportScene.YesName);
        phone.WaitForScene(CampaignScenes.Login, 4f);
        // Going home ends at the campaign login, where the stored account is gone, so the player
        // has to log in again.
        Assert.Equal("", phone.Do(() => CampaignAccount.Id));
        phone.Run(2f);
        LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        Choose(phone, "EYE OF GROLL");
        // The hub is awaited directly after the choice. If the name screen or the tutorial came up
        // again for a planet that already has a name, this wait would fail.
        ArriveAtHub(phone);
        Assert.Null(phone.Game.Find(SpaceportScene.WelcomeName));
    }

    [Fact]
    public void With_a_seeded_planet_every_open_place_and_every_Vaza_screen_is_reached_and_left_for_the_hub()
    {
        var email = NewEmail();
        using var phone = Player.On(local.Server);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(2f);
        Register(phone, email, Password);
        // Run after registering and before logging in, so the login and the choice find the
        // finished planet. The 3 is the number the game posts for eye of groll, the planet chosen
        // below.
        Seed("campaign-seed", email, "3", "level=20", "voral=1", "mogron=1", "maeritios=1", "name=Big Rock");
        LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        Choose(phone, "EYE OF GROLL");
        ArriveAtHub(phone);
        // OpenPlaces sorts by ordinal comparison, so this list must stay in that order: "First
        // City" before the levels, "Naesal" after "Mogron".
        Assert.Equal(new[] { "First City", "Level 1", "Level 2", "Level 3", "Level 4", "Level 5", "Maeritios", "Mogron", "Naesal", "Voral" }, OpenPlaces(phone));
        Assert.Equal("20", phone.TextOf(phone.Find("Level Badge")));

        // Goes by the game's own list of places. A place added there also needs an entry in
        // Scenes, or the lookup throws before anything is compared.
        foreach (var place in SpaceportScene.Places)
        {
            phone.Tap(place.Label);
            var scene = Scenes[place.Field];
            phone.WaitForScene(scene, 4f);
            BackToHub(phone, scene);
        }
        foreach (var (button, scene) in new[] { ("Vaza Ability", "InfoAbility"), ("Vaza Talents", "Talents"), ("Vaza Stats", "InfoPlanet"), ("Vaza Equip", "Equip") })
        {
            // The hub is loaded anew after each screen, so the button is awaited on every round
            // instead of being expected at once.
            Assert.True(phone.RunUntil(() => phone.Game.Find(button) != null, 2f), $"{button} did not show");
            phone.Tap(button);
            phone.WaitForScene(scene, 6f);
            BackToHub(phone, scene);
        }
    }

    /// <summary>
    /// Maps a place's Field to the scene its label opens. The spelling differs for some, such as
    /// "level1" for "Level1" and "First_City" for "FirstCity", so the field can't be used as the
    /// scene name.
    /// </summary>
    private static readonly Dictionary<string, string> Scenes = new()
    {
        ["First_City"] = "FirstCity", ["level1"] = "Level1", ["level2"] = "Level2", ["level3"] = "Level3", ["level4"] = "Level4",
        ["level5"] = "Level5", ["Voral"] = "Voral", ["Mogron"] = "Mogron", ["Maeritios"] = "Maeritios", ["Naesal"] = "Naesal",
    };

    /// <summary>
    /// Checks that the scene really came up and returns to the hub. Levels and bosses have no back
    /// button to tap here and are left by loading the hub; the other screens are left through their
    /// back button.
    /// </summary>
    private static void BackToHub(Player phone, string scene)
    {
        phone.Run(1.2f);
        if (scene is "Level1" or "Level2" or "Level3" or "Level4" or "Level5" or "Voral" or "Mogron" or "Maeritios" or "Naesal")
        {
            // The real levels: they are left from their end panels, which their own journeys reach.
            Assert.NotNull(phone.Do(() => Qel.Game.OnlineScriptsDef.levels.LevelManagers.On(GameObject.Find(Qel.Game.OnlineScriptsDef.levels.LevelManagers.MainCamera))));
            phone.Do(() => SceneManager.LoadScene(CampaignScenes.Hub));
            ArriveAtHub(phone);
            return;
        }
        // Three screens have titles of their own, while the rest, such as FirstCity and Talents,
        // take theirs from TitleOf. The title is checked before leaving, so a scene with the right
        // name but the wrong content fails.
        Assert.Equal(scene switch { CampaignScenes.InfoAbility => "ABILITIES", CampaignScenes.Equip => "EQUIPMENT", CampaignScenes.InfoPlanet => "PLANET STATS", _ => CampaignPlaceholderScene.TitleOf(scene) }, phone.TextOf("Title"));
        phone.Tap(CampaignPlaceholderScene.BackButtonName);
        ArriveAtHub(phone);
    }

    /// <summary>A phone that registers <paramref name="email"/>, has its eye of groll planet seeded, logs in and reaches the hub.</summary>
    internal static Player SeededAtHub(Qel.Server.QelServer server, string email, string password, params string[] seed)
    {
        // The device is handed to the caller, who has to dispose of it; that is why there is no
        // using here.
        var phone = Player.On(server);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(2f);
        Register(phone, email, password);
        // Seeds the account just registered, before the login reads it. The seed values follow the
        // e-mail and the planet number, for instance "level=20".
        AdminSeed.Run(server, new[] { email, "3" }.Concat(seed).ToArray());
        LogIn(phone, email, password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        Choose(phone, "EYE OF GROLL");
        ArriveAtHub(phone);
        return phone;
    }

    /// <summary>
    /// From "Pregame" through the tutorial: its pages one per tap, then the practice played to its end with the
    /// planet kept out of the enemies' columns (or, without <paramref name="practice"/>, the ticker moved on to the
    /// end), "Frase Spazioporto" and the hub.
    /// </summary>
    internal static void ThroughTutorial(Player phone, bool practice)
    {
        // PlayTutorial stops on the phrase screen, so callers who want to look at that screen use
        // it directly; this method only adds the tap that leads on.
        PlayTutorial(phone, practice);
        phone.Tap(FraseSpazioportoScene.ContinueName);
    }

    /// <summary>As <see cref="ThroughTutorial"/>, to "Frase Spazioporto".</summary>
    internal static void PlayTutorial(Player phone, bool practice)
    {
        phone.WaitForScene(CampaignScenes.Tutorial, 4f);
        phone.Run(6f);
        // Five pages need five taps, with a short run after each so that the tap is handled before
        // the next one. The start button is tapped only after the last page.
        for (var page = 0; page < 5; page++)
        {
            phone.Tap(TutorialScene.TouchName);
            phone.Run(0.05f);
        }
        phone.Tap(TutorialScene.LetsGoName);
        var ticker = phone.Game.Component<Qel.Game.OnlineScriptsDef.progress.ScoreManagerTutorial>();
        if (practice)
        {
            // The planet counts as started once "Player" exists and its ManagerTolm is alive. The
            // pattern is simply false while either is missing, so polling can begin before the
            // object is there.
            Assert.True(phone.RunUntil(() => phone.Game.Find("Player")?.GetComponent<Qel.Game.OnlineScriptsDef.planet.ManagerTolm>() is { isAlive: true }, 25f), "the planet did not start");
            // Sets the position directly instead of steering, which keeps the planet out of the
            // enemies' columns so that it lives until the caption shows.
            phone.Do(() => phone.Find("Player").Transform.LocalPosition = new System.Numerics.Vector3(240, -250, 0));
            Assert.True(phone.RunUntil(() => phone.Game.Find(TutorialScene.CaptionName) != null, 100f), "the caption did not show");
        }
        else phone.Do(() => ticker.Score = 43);
        // Both branches meet here: the played practice and the ticker moved to 43 must each lead
        // to the phrase screen by themselves within 12 seconds.
        phone.WaitForScene(CampaignScenes.HubPhrase, 12f);
        phone.Run(2f);
    }

    /// <summary>
    /// Creates the account through the form and leaves the device on the login screen with its
    /// entries showing. It doesn't log in; callers do that next, with a seed in between if they
    /// want one.
    /// </summary>
    internal static void Register(Player phone, string email, string password)
    {
        phone.Tap("Register Entry");
        Type(phone, "Register Email Field", email);
        Type(phone, "Register Password Field", password);
        phone.Tap("Accept Register");
        // The request goes to a real server, so the confirmation is polled for up to 2 seconds.
        // The pattern first makes sure that the response panel exists before reading its text.
        Assert.True(phone.RunUntil(() => phone.Game.Find("Register Response") is { } r && r.GetComponentInChildren<Text>()!.text == Login.RegistrationSuccess, 2f),
            "the registration was not confirmed");
        // The login form is open with the new e-mail; back to the entries for the login that follows.
        Assert.Equal(email, phone.Do(() => phone.Game.Find("Login Email Field")!.GetComponent<InputField>()!.text));
        // LogIn starts by tapping the login entry, which is hidden while a form is open, so the
        // form has to be closed first.
        phone.Tap("Back Login");
        phone.Run(0.1f);
    }

    /// <summary>
    /// Returns right after the press without waiting for the reply. The caller waits for the planet
    /// choice, which is what shows that the login worked.
    /// </summary>
    internal static void LogIn(Player phone, string email, string password)
    {
        phone.Tap("Login Entry");
        Type(phone, "Login Email Field", email);
        Type(phone, "Login Password Field", password);
        phone.Tap("Accept Login");
    }

    /// <summary>
    /// Selects the planet, continues and confirms. It waits for no scene, because the next one
    /// depends on the planet: the name screen for a new one, the hub for one that is already named.
    /// </summary>
    internal static void Choose(Player phone, string planet)
    {
        phone.Run(1.2f);
        phone.Tap(phone.Find(planet));
        phone.Run(0.5f);
        phone.Tap(PlanetChoiceScene.ContinueButtonName);
        phone.Tap(PlanetChoiceScene.YesName);
    }

    /// <summary>
    /// The hub scene being loaded is not enough, since its places open a little later. Waiting for
    /// PlacesOpened keeps OpenPlaces and the taps that follow from meeting a half-filled map.
    /// </summary>
    internal static void ArriveAtHub(Player phone)
    {
        phone.WaitForScene(CampaignScenes.Hub, 6f);
        Assert.True(phone.RunUntil(() => phone.Game.Component<SpaceportScript>().PlacesOpened, 2f), "the hub opened no places");
        phone.Run(1.2f);
    }

    private static void Type(Player phone, string field, string text) =>
        phone.Game.TypeInto(phone.Do(() => phone.Find(field).GetComponent<InputField>()!), text);

    /// <summary>The places shown on the map, by their labels, in order (the locked windows over guarded levels are no places).</summary>
    private static string[] OpenPlaces(Player phone) => phone.Do(() =>
        phone.Find(SpaceportScene.MapName).Transform.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<Image>() != null
            && !c.GameObject.Name.StartsWith("Question Level", StringComparison.Ordinal))
            .Select(c => c.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray());
}
