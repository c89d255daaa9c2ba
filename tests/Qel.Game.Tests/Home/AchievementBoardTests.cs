/*
 * Checks the achievement board component on a small interface built for it, without the rest of a
 * galaxy scene. A test writes counters to the preference store in the prepare callback; the room
 * then starts its scene and runs one frame, in which the board turns the stored values into
 * reached slots. Extension methods on the game read the outcome back: the reached slots, the count
 * text and the run interface. Much of the interface is addressed by child index, so the order in
 * which the room creates its objects is part of what the tests rely on.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Home;

/// <summary>
/// A galaxy-run-like interface around one board: "UI" child 1 holds counters 0 to 4, the essence counters at 5,
/// more counters to 9, the achievements button at 10 (its child 0 the new marker), the board at 11 and the
/// planet level at 12. The board component sits on a planet object of its own.
/// </summary>
internal static class BoardRoom
{
    /// <summary>
    /// The scene is defined, started and reloaded under this name, so a test can load the room
    /// again over the same store and get a new board.
    /// </summary>
    public const string Name = "Board Room";

    /// <summary>
    /// With wired false the board gets its golden lines but no reference to the interface, and has
    /// to find those objects itself. The planet name matters in an online run: on "Player2" the
    /// board is expected to remove itself.
    /// </summary>
    public static SceneDefinition Scene(bool wired = true, string planet = "Planet") => new EmptyScene(Name, () =>
    {
        audioMgr.CreateSoundManagerObject();
        var ui = new GameObject("UI");
        // Takes child 0 of "UI", so that the run interface becomes child 1, where Hud looks for
        // it.
        new GameObject("Top", ui.Transform);
        var hud = new GameObject("HUD", ui.Transform).Transform;
        // Creation order sets the child index. These ten take 0 to 9, so the button, the board and
        // the level made after them land on 10, 11 and 12; an object added in between would shift
        // them.
        for (var i = 0; i < 10; i++) new GameObject(i == 5 ? "Coins Panel" : "Counter " + i, hud);
        var button = UiBuilder.Picture("Achievements Button", hud, null, default, new System.Numerics.Vector2(80, 80));
        new GameObject("New Marker", button.transform).SetActive(false);
        var board = StartingScene.BuildAchievementsBoard(hud, out var pagesText);
        var level = new GameObject("Planet Level", hud);
        var line1 = new GameObject("Line 1");
        var line2 = new GameObject("Line 2");
        // The two lines are inactive templates outside the interface, while the lines later found
        // under a slot must be active.
        line1.SetActive(false);
        line2.SetActive(false);
        new GameObject(planet).AddComponent<Achievements>(a =>
        {
            a.GoldenLinePrefab1 = line1;
            a.GoldenLinePrefab2 = line2;
            if (!wired) return;
            a.CoinsPanel = hud.GetChild(5).GameObject;
            a.Achievement_FirstImage = button.gameObject;
            a.Achievement_Panel = board;
            a.PlanetLevel = level;
            a.Pages_txt = pagesText;
        });
    });

    /// <summary>Opens the room with the store prepared first; the board sets itself up on the first frame.</summary>
    public static HeadlessGame Open(Action? prepare = null, bool wired = true, string planet = "Planet", bool online = false)
    {
        var game = GameFixture.NewGame(extra: Scene(wired, planet));
        game.Do(() =>
        {
            GameManagerInfinite.isPlayingOnline = online;
            prepare?.Invoke();
        });
        game.Start(Name);
        game.Step();
        return game;
    }

    public static Achievements Board(this HeadlessGame game) => game.Component<Achievements>();

    public static bool Reached(this HeadlessGame game, int slot) => game.Do(() => game.Board().IsReached(slot));

    /// <summary>
    /// Walks the slot numbers upwards, so the result is sorted and can be compared whole: a slot
    /// too many fails a test just as a missing one does.
    /// </summary>
    public static int[] ReachedSlots(this HeadlessGame game) =>
        Enumerable.Range(0, Achievements.SlotCount).Where(game.Reached).ToArray();

    public static string CountText(this HeadlessGame game) =>
        game.Do(() => game.Board().Achievement_Panel!.Transform.GetChild(Achievements.CountTextChild).GameObject.GetComponent<Text>()!.text);

    public static Transform Hud(this HeadlessGame game) => game.Do(() => GameObject.Find("UI")!.Transform.GetChild(1));
}

public sealed class AchievementBoardTests
{
    private static readonly string[] Evolutions =
        { "EyeOfGrollEvolution_INFINITE", "LastOfTheGrollsEvolution_INFINITE", "EmptyVoidEvolution_INFINITE", "CorruptedEarthEvolution_INFINITE" };

    /// <summary>
    /// One counter is stored and the rest stay unset, so the expected list is complete. Some rows
    /// sit on both sides of a threshold: 130 destroyed reaches nothing and 131 reaches slot 0; 3900
    /// stops at slot 3 and 3901 adds slot 4. The event flags differ in kind: LaunchEvent counts at
    /// 1 but not at 2, while a MultiplayerOnlineEvent of 3 still reaches slot 45.
    /// </summary>
    [Theory]
    [InlineData("AstDestroyed", 130, new int[0])]
    [InlineData("AstDestroyed", 131, new[] { 0 })]
    [InlineData("AstDestroyed", 3900, new[] { 0, 1, 2, 3 })]
    [InlineData("AstDestroyed", 3901, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("AstDodged", 880, new[] { 5, 6, 7, 8 })]
    [InlineData("AstDodged", 881, new[] { 5, 6, 7, 8, 9 })]
    [InlineData("Highscore_LV6_INFINITE", 88, new int[0])]
    [InlineData("Highscore_LV6_INFINITE", 267, new[] { 10, 11, 12 })]
    [InlineData("PlayerLevel_INFINITE", 7, new[] { 16, 17, 18 })]
    [InlineData("TotalGames_INFINITE", 799, new[] { 21, 22, 23, 24 })]
    [InlineData("MaxYellowEssencesReached_INFINITE", 1500, new[] { 26, 27, 28, 29, 30 })]
    [InlineData("MaxOrangeEssencesReached_INFINITE", 64, new[] { 31 })]
    [InlineData("VazaQuestline_Infinite", 7, new int[0])]
    [InlineData("VazaQuestline_Infinite", 8, new[] { 38 })]
    [InlineData("LaunchEvent", 1, new[] { 39 })]
    [InlineData("LaunchEvent", 2, new int[0])]
    [InlineData("LaunchEventGotGame", 1, new[] { 44 })]
    [InlineData("MultiplayerOnlineEvent", 3, new[] { 45 })]
    [InlineData("10'000DownloadsEvent", 1, new[] { 46 })]
    public void Each_counter_reaches_exactly_the_slots_whose_threshold_it_meets(string key, int value, int[] slots)
    {
        using var game = BoardRoom.Open(() => Prefs.SetInt(key, value));
        Assert.Equal(slots, game.ReachedSlots());
        Assert.Equal($"Achievements: <size=36>{slots.Length}/50</size>", game.CountText());
    }

    /// <summary>
    /// What counts is how many keys are set, not the sum of their values. One kind stored as 3
    /// reaches slot 36 alone, whereas three kinds, stored as 3, 1 and 3, reach 37 as well.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 36 })]
    [InlineData(2, new[] { 36 })]
    [InlineData(3, new[] { 36, 37 })]
    [InlineData(4, new[] { 36, 37 })]
    public void Evolutions_count_by_planet_kind(int kindsEvolved, int[] slots)
    {
        using var game = BoardRoom.Open(() =>
        {
            for (var i = 0; i < kindsEvolved; i++) Prefs.SetInt(Evolutions[i], i == 1 ? 1 : 3);
        });
        Assert.Equal(slots, game.ReachedSlots());
    }

    /// <summary>
    /// Slots 40 to 43 each have an end, and an account created before it gets the slot, so an early
    /// date reaches several. Slot 40 ends at the midnight after 14 April 2020: one second earlier
    /// it is reached, at 00:00:00 it is not. By 27 August slots 41 and 42 are out of reach, and by
    /// 30 September slot 43 is too. The last four rows are not a valid date and time and reach
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("2020-01-01 00:00:00", new[] { 40, 41, 42, 43 })]
    [InlineData("2020-04-14 23:59:59", new[] { 40, 41, 42, 43 })]
    [InlineData("2020-04-15 00:00:00", new[] { 41, 42, 43 })]
    [InlineData("2020-05-29 12:00:00", new[] { 41, 42, 43 })]
    [InlineData("2020-08-27 12:00:00", new[] { 43 })]
    [InlineData("2020-09-29 12:00:00", new[] { 43 })]
    [InlineData("2020-09-30 12:00:00", new int[0])]
    [InlineData("2021-01-01 00:00:00", new int[0])]
    [InlineData("2020-01-01 00", new int[0])] // 13 characters: too short to be a date and time
    [InlineData("2020-Jan-01 10:00:00", new int[0])]
    [InlineData("2020-13-01 10:00:00", new int[0])]
    [InlineData("2020-04", new int[0])]
    public void The_creation_date_reaches_the_test_phases_the_account_took_part_in(string date, int[] slots)
    {
        using var game = BoardRoom.Open(() => Prefs.SetString("AccountCreationDate", date));
        Assert.Equal(slots, game.ReachedSlots());
    }

    /// <summary>
    /// An account created on 1 May 2020 is too late for slot 40 and in time for slot 41, so one
    /// board shows both states. The slot's child 0 is its body, whose child 0 is the title.
    /// </summary>
    [Fact]
    public void A_special_slot_is_hidden_until_reached_and_then_shows_its_description_in_the_reached_colours()
    {
        using var game = BoardRoom.Open(() => Prefs.SetString("AccountCreationDate", "2020-05-01 09:30:00"));
        game.Do(() =>
        {
            var board = game.Board();
            Assert.False(board.achievementsObj[40]!.ActiveSelf);
            var slot = board.achievementsObj[41]!;
            Assert.True(slot.ActiveSelf);
            var body = slot.Transform.GetChild(0);
            var title = body.GetChild(0).GameObject.GetComponent<Text>()!;
            Assert.Equal("You participated to\nthe Alpha", title.text);
            Assert.Equal(Color.FromBytes(253, 200, 28, 255), title.color);
            Assert.Equal(1f, body.GameObject.GetComponent<Image>()!.color.a);
        });
    }

    [Fact]
    public void A_reward_slot_colours_its_second_text_and_an_ordinary_slot_keeps_its_own_title()
    {
        // A best score of 345 on one level is enough for slot 13, which comes with an experience
        // bonus.
        using var game = BoardRoom.Open(() => Prefs.SetInt("Highscore_LV2_INFINITE", 345));
        game.Do(() =>
        {
            var body = game.Board().achievementsObj[13]!.Transform.GetChild(0);
            Assert.Equal(Color.FromBytes(191, 0, 255, 255), body.GetChild(1).GameObject.GetComponent<Text>()!.color);
            Assert.StartsWith("<b>High Flyer IV</b>", body.GetChild(0).GameObject.GetComponent<Text>()!.text);
        });
    }

    /// <summary>
    /// The amount paid is the sum over the thresholds passed: 200 at 345, 410 more at 550 and 998
    /// more at 1009, which gives 200, 610 and 1608. The account starts with 10, so a best of 1009
    /// must still stand at 1618 after a second evaluation and a second scene.
    /// </summary>
    [Theory]
    [InlineData(344, 0f, 0, 0, 0)]
    [InlineData(345, 200f, 1, 0, 0)]
    [InlineData(549, 200f, 1, 0, 0)]
    [InlineData(550, 610f, 1, 1, 0)]
    [InlineData(1009, 1608f, 1, 1, 1)]
    public void The_high_score_bonuses_are_paid_once_whatever_the_level(int best, float paid, int flag345, int flag550, int flag1009)
    {
        void Prepare()
        {
            Prefs.SetInt("Highscore_LV3_INFINITE", best);
            Prefs.SetFloat("TOTEXP_INFINITE", 10f);
            Prefs.SetInt("PlayerLevel_INFINITE", 7);
        }
        using (var first = BoardRoom.Open(Prepare))
        {
            first.Do(() => first.Board().CheckNewAchiesReached()); // the run's end evaluates again: nothing more is paid
            first.Do(() =>
            {
                Assert.Equal(10f + paid, Prefs.GetFloat("TOTEXP_INFINITE"));
                Assert.Equal(new[] { flag345, flag550, flag1009 },
                    new[] { Prefs.GetInt("Highscore_INFINITE_345"), Prefs.GetInt("Highscore_INFINITE_550"), Prefs.GetInt("Highscore_INFINITE_1009") });
            });
            // A later board (the next scene) reaches the slots again without paying.
            first.Do(() => SceneManager.LoadScene(BoardRoom.Name));
            // Two frames for the load and the new board's first evaluation. Reached looks the
            // component up again, so it asks the new board and not the old one.
            first.Step(2);
            Assert.Equal(best >= 345, first.Reached(13));
            first.Do(() => Assert.Equal(10f + paid, Prefs.GetFloat("TOTEXP_INFINITE")));
        }
    }

    /// <summary>
    /// Reaching a slot depends on the score, paying on the flags. With a score of 2000 slots 10 to
    /// 15 are reached, yet the experience stays at 3 because the three flags were already 1.
    /// </summary>
    [Fact]
    public void Flags_already_set_by_a_save_pull_pay_nothing()
    {
        using var game = BoardRoom.Open(() =>
        {
            Prefs.SetInt("Highscore_LV1_INFINITE", 2000);
            foreach (var k in new[] { "Highscore_INFINITE_345", "Highscore_INFINITE_550", "Highscore_INFINITE_1009" }) Prefs.SetInt(k, 1);
            Prefs.SetFloat("TOTEXP_INFINITE", 3f);
        });
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 15 }, game.ReachedSlots());
        game.Do(() => Assert.Equal(3f, Prefs.GetFloat("TOTEXP_INFINITE")));
    }

    /// <summary>
    /// Counters far beyond their thresholds, the event flags and an early creation date together
    /// reach slots 0 to 46. Slots 47 to 49 stay out, so the count ends at 47 although the text says
    /// 50.
    /// </summary>
    [Fact]
    public void Everything_that_can_be_reached_counts_47_of_50()
    {
        using var game = BoardRoom.Open(() =>
        {
            foreach (var (k, v) in new (string, int)[]
            {
                ("AstDestroyed", 9999), ("AstDodged", 9999), ("Highscore_LV1_INFINITE", 5000), ("PlayerLevel_INFINITE", 15),
                ("TotalGames_INFINITE", 9999), ("MaxYellowEssencesReached_INFINITE", 9999), ("MaxOrangeEssencesReached_INFINITE", 9999),
                ("VazaQuestline_Infinite", 8), ("LaunchEvent", 1), ("LaunchEventGotGame", 1), ("MultiplayerOnlineEvent", 1), ("10'000DownloadsEvent", 1),
            }) Prefs.SetInt(k, v);
            foreach (var k in Evolutions) Prefs.SetInt(k, 1);
            Prefs.SetString("AccountCreationDate", "2020-02-02 02:02:02");
        });
        Assert.Equal(Enumerable.Range(0, 47), game.ReachedSlots());
        Assert.Equal("Achievements: <size=36>47/50</size>", game.CountText());
    }

    /// <summary>
    /// In achiesReached a 2 marks a slot already reached when the board was set up, a 1 one reached
    /// since then, and a 0 one not reached. Golden lines, marker and sound belong to the 1s.
    /// </summary>
    [Fact]
    public void Only_slots_reached_during_the_scene_get_golden_lines_the_sound_and_the_marker()
    {
        using var game = BoardRoom.Open(() => Prefs.SetInt("AstDestroyed", 131));
        // Both helpers read the live objects at each call and are used inside Do. A slot's child 0
        // is its body, so the golden lines are the rest of its children.
        GameObject Marker() => game.Board().Achievement_FirstImage!.Transform.GetChild(0).GameObject;
        int Lines(int slot) => game.Board().achievementsObj[slot]!.Transform.ChildCount - 1;

        // A run that reaches nothing new: no marker, no sound, no lines on the old slot.
        game.Do(() => game.Board().CheckNewAchiesReached());
        // Longer than the 0.4 s delay of the sound, so one scheduled by mistake would have started
        // by now.
        game.Advance(0.5f);
        game.Do(() =>
        {
            Assert.False(game.Board().someAchiUnlocked);
            Assert.False(Marker().ActiveSelf);
            Assert.False(audioMgr.bonusesSFX2!.isPlaying);
            Assert.Equal(0, Lines(0));
            Assert.Equal(2, game.Board().achiesReached[0]);
        });

        game.Do(() =>
        {
            // 340 is enough for slot 1 and not for slot 2, which gives 2, 1, 0 for the first three
            // slots.
            Prefs.SetInt("AstDestroyed", 340);
            game.Board().CheckNewAchiesReached();
            Assert.Equal(new byte[] { 2, 1, 0 }, game.Board().achiesReached[..3]);
            Assert.Equal(0, Lines(0));
            Assert.Equal(2, Lines(1));
            Assert.All(game.Board().achievementsObj[1]!.Transform.Children.Skip(1), l => Assert.True(l.GameObject.ActiveSelf));
            Assert.True(Marker().ActiveSelf);
            Assert.False(audioMgr.bonusesSFX2!.isPlaying); // it sounds 0.4 s later
        });
        game.Advance(0.45f);
        game.Do(() =>
        {
            Assert.True(audioMgr.bonusesSFX2!.isPlaying);
            Assert.Same(audioMgr.levelUp, audioMgr.bonusesSFX2.clip);
        });
        Assert.Equal("Achievements: <size=36>2/50</size>", game.CountText());

        // A second pass finds nothing new: no more lines, and the count does not double.
        game.Do(() => game.Board().CheckNewAchiesReached());
        game.Do(() =>
        {
            Assert.False(game.Board().someAchiUnlocked);
            Assert.Equal(2, Lines(1));
        });
        Assert.Equal("Achievements: <size=36>2/50</size>", game.CountText());
    }

    [Fact]
    public void Opening_hides_the_run_interface_and_shows_page_one_and_closing_brings_it_back()
    {
        using var game = BoardRoom.Open(() => Prefs.SetInt("AstDestroyed", 131));
        game.Do(() =>
        {
            Prefs.SetInt("AstDestroyed", 340);
            // A slot reached during the scene turns the marker on. Without that, the check below
            // that opening turns it off would prove nothing, as the marker starts inactive.
            game.Board().CheckNewAchiesReached();
            game.Board().Show_Achi();
        });
        var hud = game.Hud();
        game.Do(() =>
        {
            var board = game.Board();
            // Indices 0 to 10 cover the counters, the essence panel and the achievements button;
            // the board itself at 11 must stay visible.
            Assert.All(Enumerable.Range(0, 11), i => Assert.False(hud.GetChild(i).GameObject.ActiveSelf));
            Assert.True(board.Achievement_Panel!.ActiveSelf);
            Assert.False(board.PlanetLevel!.ActiveSelf);
            Assert.False(board.Achievement_FirstImage!.Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal("page 1 of 10", board.Pages_txt!.text);
            Assert.Equal(0, board.CurrentPage());
            Assert.Single(board.Pages, p => p!.ActiveSelf);

            board.Leave_Achi();
            Assert.False(board.Achievement_Panel!.ActiveSelf);
            Assert.True(board.PlanetLevel!.ActiveSelf);
            Assert.All(Enumerable.Range(0, 11), i => Assert.True(hud.GetChild(i).GameObject.ActiveSelf));
        });
    }

    /// <summary>
    /// The page is the number of steps forward less the steps back, modulo 10, starting from 0. For
    /// "&gt;&lt;&lt;" that is 1, then 0, then back from 0 to 9; ten steps forward end at 0 again.
    /// </summary>
    [Theory]
    [InlineData("<", 9)]
    [InlineData(">", 1)]
    [InlineData("<<", 8)]
    [InlineData(">>>>>>>>>", 9)]
    [InlineData(">>>>>>>>>>", 0)]
    [InlineData("><<", 9)]
    public void Paging_wraps_round_and_the_indicator_names_the_page_shown(string presses, int page)
    {
        using var game = BoardRoom.Open();
        game.Do(() => game.Board().Show_Achi());
        foreach (var press in presses)
        {
            game.Do(() => { if (press == '<') game.Board().Back_Page(); else game.Board().Next_Page(); });
            game.Step();
        }
        game.Do(() =>
        {
            Assert.Equal(page, game.Board().CurrentPage());
            Assert.Single(game.Board().Pages, p => p!.ActiveSelf);
            Assert.Equal($"page {page + 1} of 10", game.Board().Pages_txt!.text);
        });
    }

    /// <summary>
    /// Paging starts from the active page. With the pages switched off there is none to start from,
    /// and a press must neither fail nor switch one on.
    /// </summary>
    [Fact]
    public void Page_buttons_do_nothing_while_no_page_is_shown()
    {
        using var game = BoardRoom.Open();
        game.Do(() =>
        {
            var board = game.Board();
            foreach (var p in board.Pages) p!.SetActive(false);
            board.Next_Page();
            board.Back_Page();
            Assert.All(board.Pages, p => Assert.False(p!.ActiveSelf));
        });
    }

    /// <summary>
    /// Neither room is wired. On "Player2" the board must remove itself; on "Player" it must find
    /// the interface and still evaluate the store, as slot 0 at 131 destroyed shows.
    /// </summary>
    [Fact]
    public void In_a_two_player_run_the_partners_board_removes_itself_and_the_own_board_finds_the_run_interface()
    {
        using (var partner = BoardRoom.Open(() => Prefs.SetInt("AstDestroyed", 131), wired: false, planet: "Player2", online: true))
        {
            // Open has run one frame; a second one lets the removal take effect before the
            // component is looked for.
            partner.Step();
            Assert.Null(partner.Do(() => GameObject.Find("Player2")!.GetComponent<Achievements>()));
        }

        using var own = BoardRoom.Open(() => Prefs.SetInt("AstDestroyed", 131), wired: false, planet: "Player", online: true);
        var hud = own.Hud();
        own.Do(() =>
        {
            var board = own.Board();
            Assert.Same(hud.GetChild(5).GameObject, board.CoinsPanel);
            Assert.Same(hud.GetChild(10).GameObject, board.Achievement_FirstImage);
            Assert.Same(hud.GetChild(11).GameObject, board.Achievement_Panel);
            Assert.Same(hud.GetChild(12).GameObject, board.PlanetLevel);
            Assert.Same(hud.GetChild(11).GetChild(4).GameObject.GetComponent<Text>(), board.Pages_txt);
            Assert.True(board.IsReached(0));
        });
        Assert.Equal("Achievements: <size=36>1/50</size>", own.CountText());
    }
}
