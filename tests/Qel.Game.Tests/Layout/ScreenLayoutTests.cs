/*
 * Opens screens by name and hands their last drawn frame to TextLayoutProbe, whose faults become
 * the failure message. Open sets up an Infinite screen directly with a small test game, while Walk
 * takes a newly registered player through the campaign and stops at the wanted screen.
 * CampaignStage supplies the campaign's later screens. The names in the theory data are the keys
 * these helpers branch on, so a name and its branch must change together.
 */
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Scenes;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Run;
using Qel.Game.Tests.SelectLevel;

namespace Qel.Game.Tests.Layout;

/// <summary>
/// The main screens and panels of the Infinite mode: no two visible texts overlap, no text leaves its box or runs
/// into another's button, no two buttons lie on each other, and every text reads at 4.5:1 or better on what is under it.
/// </summary>
public sealed class ScreenLayoutTests : IClassFixture<Qel.Game.Tests.Account.LocalServer>
{
    private readonly Qel.Game.Tests.Account.LocalServer local;

    public ScreenLayoutTests(Qel.Game.Tests.Account.LocalServer local) => this.local = local;

    /// <summary>
    /// Open tells these names apart by prefix or exact match. A new name without a branch of its
    /// own ends up being parsed as a galaxy number.
    /// </summary>
    public static TheoryData<string> Screens => new()
    {
        "home", "home: Settings", "home: Achievements", "home: More", "home: Links", "home: Info", "home: Planet Info", "home: Vaza", "home: Mogar",
        "account: choice", "account: create", "account: log in",
        "galaxy selection", "lobby", "lobby: room", "lobby: create room",
        "galaxy 1", "galaxy 1 two-player", "galaxy 2", "galaxy 3", "galaxy 4", "galaxy 5", "galaxy 6", "instant play", "recap",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Texts_neither_overlap_nor_leave_their_boxes_and_read_clearly(string screen)
    {
        // The screens belong to games of different types, so Open hands back the frame with the
        // action that disposes its owner. That action runs only after the faults have been
        // gathered.
        var (frame, dispose) = Open(screen);
        try
        {
            var faults = TextLayoutProbe.Faults(frame);
            Assert.True(faults.Count == 0, $"{screen}:\n  " + string.Join("\n  ", faults));
        }
        finally
        {
            dispose();
        }
    }

    [Fact]
    public void Once_the_campaign_opens_its_button_has_a_place_of_its_own_and_Mogar_still_opens()
    {
        using var home = HomeGame.Open(() =>
        {
            // The scores are written after signing in and before the home is built, so that the
            // home finds them when it decides on the campaign button.
            HomeGame.SignedIn();
            Qel.Engine.Prefs.SetInt("Highscore_LV1_INFINITE", 40);
            Qel.Engine.Prefs.SetInt("TotalGames_INFINITE", 9);
        });
        home.Advance(2.5f);
        Assert.NotNull(home.Game.Find(StartingScene.CampaignButtonName));
        var faults = TextLayoutProbe.Faults(home.Game.Renderer.Last!);
        Assert.True(faults.Count == 0, "home with the campaign open:\n  " + string.Join("\n  ", faults));
        // With the campaign's button added, a tap on Mogar's must still reach Mogar.
        home.Game.Tap(home.Game.Find(StartingScene.MogarButtonName)!);
        home.Advance(2.5f);
        Assert.NotNull(home.Game.Find(StartingScene.MogarScreenName));
    }

    /// <summary>
    /// The Infinite home has its own cases above; a grown talent stands over its dimmed tree by design, and the
    /// talent tests keep it on screen.
    /// </summary>
    public static TheoryData<string> CampaignPlayScreens => new(CampaignStage.Screens.Except(new[] { "home", "talent info" }));

    /// <summary>The campaign's screens of a planet well on its way: its lists, trees, levels, level end and bosses.</summary>
    [Theory]
    [MemberData(nameof(CampaignPlayScreens))]
    public void Campaign_play_screens_neither_overlap_nor_show_through_and_read_clearly(string screen)
    {
        using var p = new CampaignStage(local.Server).Reach(screen);
        var frame = p.Game.Renderer.Last!;
        // Campaign frames go through a second probe for panels besides the one for texts.
        var faults = TextLayoutProbe.Faults(frame).Concat(TextLayoutProbe.PanelFaults(frame)).ToList();
        Assert.True(faults.Count == 0, $"{screen}:\n  " + string.Join("\n  ", faults));
    }

    /// <summary>
    /// Taken from the scene's own rows, so a newly added stat is tested without a change here.
    /// </summary>
    public static TheoryData<string> StatRows => new(Qel.Game.Scenes.Campaign.InfoPlanetScene.Rows.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(StatRows))]
    public void A_stat_help_opens_next_to_its_row_on_screen_and_leaves_the_row_in_view(string row)
    {
        using var p = new CampaignStage(local.Server).Reach("stats");
        p.Tap(Qel.Game.Scenes.Campaign.InfoPlanetScene.PopupButtonName(row));
        p.Run(0.5f);
        var frame = p.Game.Renderer.Last!.Commands;
        // Takes the last matching sprite, the one drawn on top if several share the name, and
        // throws if there is none.
        Qel.Engine.RectF Rect(string name)
        {
            var c = frame.Last(c => c.Kind == Qel.Engine.Rendering.DrawKind.Sprite && c.Source?.Name == name && c.Source.ActiveInHierarchy);
            return new(c.Center.X - c.Size.X / 2, c.Center.Y - c.Size.Y / 2, c.Size.X, c.Size.Y);
        }
        // The help's sprite bears the bare row name, and the line it explains has "Row " before
        // it.
        var (help, line) = (Rect(row), Rect("Row " + row));
        // The screen is 540 by 960 with its origin in the middle, hence the limits of 270 and 480.
        Assert.True(help.Y >= -480 && help.YMax <= 480 && help.X >= -270 && help.XMax <= 270, $"the help leaves the screen: {help}");
        // Only heights are compared: a help beside its row at the same height also counts as
        // covering it.
        Assert.False(help.Y < line.YMax && help.YMax > line.Y, $"the help {help} covers its row {line}");
        // The help may open above or below, and the smaller distance is the real gap. For a row at
        // 100..140 and a help at 150..250 the two are 10 and 150, so the gap is 10 and passes.
        var gap = MathF.Min(MathF.Abs(help.Y - line.YMax), MathF.Abs(line.Y - help.YMax));
        Assert.True(gap < 16, $"the help opens {gap} away from its row");
    }

    /// <summary>The campaign's screens, reached as a new player reaches them against our server.</summary>
    public static TheoryData<string> CampaignScreens => new()
    {
        "login", "login: log in", "login: register", "login: reset",
        "planet choice", "planet choice: warning", "two players", "two players: games", "name", "pregame", "tutorial", "frase spazioporto",
        "hub: welcome", "hub", "hub: Levels Info Button", "hub: Question Button", "hub: home warning", "talents", "stats",
    };

    [Theory]
    [MemberData(nameof(CampaignScreens))]
    public void Campaign_texts_neither_overlap_nor_leave_their_boxes_and_read_clearly(string screen)
    {
        using var phone = Qel.Game.Tests.Journeys.Player.On(local.Server);
        var frame = Walk(phone, screen);
        var faults = TextLayoutProbe.Faults(frame).Concat(TextLayoutProbe.PanelFaults(frame)).ToList();
        Assert.True(faults.Count == 0, $"{screen}:\n  " + string.Join("\n  ", faults));
    }

    /// <summary>
    /// One path with many exits: each screen returns as soon as it is reached, and the code after
    /// it relies on the steps before. Moving a check earlier or later changes what the frame shows.
    /// </summary>
    private Qel.Engine.Rendering.DrawList Walk(Qel.Game.Tests.Journeys.Player phone, string screen)
    {
        // Lets the screen settle before taking its frame, so that opening animations do not end up
        // in the measurement.
        Qel.Engine.Rendering.DrawList Shot(float settle = 1.5f)
        {
            phone.Run(settle);
            return phone.Game.Renderer.Last!;
        }
        const string password = "campaign-pw1";
        // The cases share one server, so each registers under an address of its own.
        var email = "layout" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        phone.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(2f);
        if (screen == "login") return Shot();
        if (screen.StartsWith("login: ", StringComparison.Ordinal))
        {
            phone.Tap(screen switch { "login: log in" => "Login Entry", "login: register" => "Register Entry", _ => "Reset Entry" });
            return Shot();
        }
        // The account must exist before the seeding below, which finds it by email, and the log-in
        // comes after so that it meets the seeded planet.
        CampaignJourneyTests.Register(phone, email, password);
        if (screen is "talents" or "stats")
        {
            var error = new StringWriter();
            // Seeds a level 20 planet through the server's admin command, straight into the
            // database. A result other than 0 fails the test with the command's own error text.
            Assert.True(Qel.Server.ServerAdmin.Run(new List<string> { "--db", local.Server.DatabasePath, "campaign-seed", email, "3", "level=20", "name=Big Rock", "stat_points=3" },
                _ => null, TextWriter.Null, error) == 0, error.ToString());
        }
        CampaignJourneyTests.LogIn(phone, email, password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        phone.Run(1.2f);
        phone.Tap(phone.Find("EYE OF GROLL"));
        if (screen == "planet choice") return Shot();
        if (screen.StartsWith("two players", StringComparison.Ordinal))
        {
            // Opens the lobby by a direct call, not a tap, using the object the scene's
            // info_pianeta holds.
            phone.Do(() => Qel.Game.OnlineScriptsDef.hostlobby.LobbyManager.Open(GameObject.FindObjectOfType<Qel.Game.OnlineScriptsDef.entry.info_pianeta>()!.lobby));
            phone.Run(0.5f);
            if (screen == "two players") return Shot();
            phone.Tap(Qel.Game.Scenes.Campaign.PlanetChoiceScene.ServerListName);
            return Shot(1f);
        }
        phone.Run(0.5f);
        phone.Tap(Qel.Game.Scenes.Campaign.PlanetChoiceScene.ContinueButtonName);
        if (screen == "planet choice: warning") return Shot();
        phone.Tap(Qel.Game.Scenes.Campaign.PlanetChoiceScene.YesName);
        // The seeded planet already has its name, so "stats" and "talents" go from here to the hub
        // without the name, pregame and tutorial scenes.
        if (screen == "stats")
        {
            CampaignJourneyTests.ArriveAtHub(phone);
            // The entry may appear a while after the hub does, so it is awaited before the tap.
            Assert.True(phone.RunUntil(() => phone.Game.Find("Vaza Stats") != null, 3f), "no Vaza Stats");
            phone.Tap("Vaza Stats");
            phone.WaitForScene(CampaignScenes.InfoPlanet, 6f);
            return Shot(3f);
        }
        if (screen == "talents")
        {
            CampaignJourneyTests.ArriveAtHub(phone);
            Assert.True(phone.RunUntil(() => phone.Game.Find("Vaza Talents") != null, 3f), "no Vaza Talents");
            phone.Tap("Vaza Talents");
            phone.WaitForScene(CampaignScenes.Talents, 6f);
            return Shot(3f);
        }
        // From here on the planet is a new one and passes through the first-time scenes in order.
        phone.WaitForScene(CampaignScenes.Name, 4f);
        phone.Run(1.2f);
        phone.Game.TypeInto(phone.Do(() => phone.Find(Qel.Game.Scenes.Campaign.NameScene.FieldName).GetComponent<Qel.Engine.UI.InputField>()!), "Oryn Mortus");
        if (screen == "name") return Shot();
        phone.Run(0.1f);
        phone.Tap(Qel.Game.Scenes.Campaign.NameScene.ContinueName);
        phone.WaitForScene(CampaignScenes.Pregame, 4f);
        if (screen == "pregame") return Shot();
        phone.Run(1.2f);
        phone.Tap(Qel.Game.Scenes.Campaign.PregameScene.ContinueName);
        if (screen == "tutorial")
        {
            phone.WaitForScene(CampaignScenes.Tutorial, 4f);
            // Gives the tutorial 6 seconds, longer than the default wait, before its frame is
            // taken.
            return Shot(6f);
        }
        CampaignJourneyTests.PlayTutorial(phone, practice: false);
        if (screen == "frase spazioporto") return Shot();
        phone.Tap(Qel.Game.Scenes.Campaign.FraseSpazioportoScene.ContinueName);
        CampaignJourneyTests.ArriveAtHub(phone);
        if (screen == "hub: welcome") return Shot();
        // The welcome panel has to be closed first for the plain hub and the panels opened from
        // it.
        phone.Tap(phone.Find(Qel.Game.Scenes.Campaign.SpaceportScene.WelcomeName, "Close Button"));
        if (screen == "hub") return Shot();
        if (screen == "hub: home warning")
        {
            phone.Tap(Qel.Game.Scenes.Campaign.SpaceportScene.HomeButtonName);
            return Shot();
        }
        // The rest of the name is the button itself: "hub: Question Button" taps "Question
        // Button".
        phone.Tap(screen["hub: ".Length..]);
        return Shot();
    }

    /// <summary>
    /// Returns the frame together with the action that disposes its game; the caller must run it.
    /// The tests of the name go from particular to general, and the last one expects a number.
    /// </summary>
    private static (Qel.Engine.Rendering.DrawList, Action) Open(string screen)
    {
        if (screen.StartsWith("home", StringComparison.Ordinal))
        {
            var home = HomeGame.Open(() => HomeGame.SignedIn());
            home.Advance(2.5f);
            // Plain "home" splits into one piece and skips this; "home: Vaza" splits into two and
            // taps "Vaza Button".
            if (screen.Split(": ") is [_, var panel])
            {
                home.Game.Tap(home.Game.Find(panel + " Button") ?? throw new Xunit.Sdk.XunitException($"no \"{panel} Button\""));
                home.Advance(2.5f);
                if (panel == "Vaza") Assert.NotNull(home.Game.Find(StartingScene.VazaScreenName));
                if (panel == "Mogar") Assert.NotNull(home.Game.Find(StartingScene.MogarScreenName));
            }
            return (home.Game.Renderer.Last!, home.Dispose);
        }
        if (screen == "recap")
        {
            var end = new RunGame(galaxy: 2);
            end.Game.Advance(3f);
            // Damage this large is meant to end the run at once; the recap then follows after its
            // own delay, which the wait below allows for.
            end.Do(() => GameManagerInfinite.Player!.DealDamageToMe(10_000_000, 0, 0, 0, 0, 0));
            Assert.True(end.Game.RunUntil(() => GameObject.Find(InfiniteGalaxyScene.EndPanelName) != null, GameManagerInfinite.RecapDelay + 3f), "no recap");
            end.Game.Advance(4f);
            return (end.Game.Renderer.Last!, end.Dispose);
        }
        if (screen.StartsWith("account", StringComparison.Ordinal))
        {
            // Opened without the sign-in step the home cases use, so that the account panel is
            // offered.
            var home = HomeGame.Open();
            home.Advance(2.5f);
            // Here -1 means the first choice is wanted, and no button is tapped.
            var sub = screen switch { "account: create" => Parts.Create, "account: log in" => Parts.LogIn, _ => -1 };
            if (sub >= 0)
            {
                var button = sub == Parts.Create ? "Create Account Button" : "Log In Button";
                home.Game.Tap(home.Find(button));
                home.Advance(1f);
            }
            return (home.Game.Renderer.Last!, home.Dispose);
        }
        if (screen == "galaxy selection")
        {
            var selection = SelectionGame.Open();
            selection.Advance(2.5f);
            return (selection.Game.Renderer.Last!, selection.Dispose);
        }
        if (screen.StartsWith("lobby", StringComparison.Ordinal))
        {
            var selection = SelectionGame.Open();
            selection.Advance(2.5f);
            var lobby = selection.Game.Find(SelectLevelInfinite.LobbyManagerName)!.GetComponent<LobbyMgr>()!;
            // The lobby is opened through its own method, not from a galaxy button, and needs time
            // before a room panel is asked for.
            selection.Game.Do(lobby.EnableLobbyGUI_ForReal);
            selection.Advance(1.5f);
            if (screen == "lobby: create room") selection.Game.Do(lobby.CreateNewRoom);
            if (screen == "lobby: room") selection.Game.Do(lobby.lobbyGUI!.EnableChatRoomPanel);
            selection.Advance(1f);
            // Makes sure the frame shows the lobby and not the selection behind it, which could
            // pass the layout check by itself.
            Assert.True(selection.Game.Find(SelectLevelInfinite.LobbyPanelName)!.ActiveInHierarchy, "the lobby did not open");
            return (selection.Game.Renderer.Last!, selection.Dispose);
        }
        if (screen == "galaxy 1 two-player")
        {
            // The online flag is set through the run's settings callback; no second player is
            // connected, so the values below are filled in by hand.
            var duo = new RunGame(settings: _ => GameManagerInfinite.isPlayingOnline = true);
            duo.Game.Advance(6f);
            // Both bars as the two planets' stats fill them, and a ping.
            duo.Do(() =>
            {
                foreach (var (name, text) in new[] { ("HP", "1520"), ("HP 2", "1840"), (InfiniteGalaxyScene.PingTextName, "1200 ms") })
                    GameObject.Find(name)!.GetComponent<Qel.Engine.UI.Text>()!.text = text;
            });
            // The texts were changed after the last frame, so one more step is needed to draw
            // them.
            duo.Game.Step();
            return (duo.Game.Renderer.Last!, duo.Dispose);
        }
        // "instant play" runs as galaxy 0 and "galaxy 3" as 3. "galaxy selection" and "galaxy 1
        // two-player" must be handled above, since their endings would make the parse throw.
        var galaxy = screen == "instant play" ? 0 : int.Parse(screen["galaxy ".Length..]);
        var run = new RunGame(galaxy: galaxy);
        run.Game.Advance(6f);
        return (run.Game.Renderer.Last!, run.Dispose);
    }
}
