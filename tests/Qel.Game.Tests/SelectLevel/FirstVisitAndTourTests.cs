/*
 * Opens the selection scene with chosen flags and follows the greeting and the tour by moving the
 * clock and tapping. A first-login flag of 0 brings the greeting and holds the tour back;
 * otherwise a tour flag of 0 together with at least three games brings the tour. The tour tests
 * find OELselectleveltutorial in the scene and tap whichever of its two bubble panels is taking
 * taps. Game state is read inside s.Do. Many waits are chosen to land just before or just after an
 * event and add up from one to the next, so changing one shifts the checks after it.
 */
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>The first-visit greeting, when the league tour is made, and the tour itself: its lock, bubbles and end.</summary>
public sealed class FirstVisitAndTourTests
{
    [Fact]
    public void A_first_visit_greets_the_player_by_name_hides_the_ranked_list_entry_and_fades_the_greeting_away()
    {
        using var s = SelectionGame.Open(() =>
        {
            // Nine games would be enough for the tour, so the missing tour below shows that the
            // greeting goes first.
            Prefs.SetInt(SelectLevelInfiniteMgr.FirstLoginKey, 0);
            Prefs.SetInt(SelectLevelInfiniteMgr.TourKey, 0);
            Prefs.SetInt("TotalGames_INFINITE", 9);
            Prefs.SetString("PlanetNameInfinite", "Nova <b>Prime");
        });
        var panel = s.Find(SelectLevelInfinite.GreetingName);
        var text = s.Do(() => panel.Transform.GetChild(0).GameObject.GetComponent<Text>()!);
        // The greeting is used up as soon as the scene opens, while the tour flag stays at 0,
        // which leaves the tour for a later visit.
        Assert.Equal(1, s.Do(() => Prefs.GetInt(SelectLevelInfiniteMgr.FirstLoginKey)));
        Assert.Equal(0, s.Do(() => Prefs.GetInt(SelectLevelInfiniteMgr.TourKey)));
        // The name is the player's own text: shown as typed, never read as markup.
        Assert.Contains("<i><noparse>Nova <b>Prime</noparse></i>.", s.Do(() => text.text));
        // In the text as drawn the noparse tags are gone and the player's own tag is still there,
        // letter for letter.
        Assert.Contains("Nova <b>Prime.", s.Plain(text));
        Assert.StartsWith("Your journey\nstarts here\n\n", s.Plain(text));
        Assert.Null(s.Game.Find(SelectLevelInfinite.RankedListButtonName));
        Assert.Null(s.Do(() => s.Mgr.tour));

        // Three points on the fade: opaque at 9.5 s, partly faded at 11 s, gone at 13 s.
        s.Advance(9.5f);
        Assert.Equal(1f, s.Do(() => text.color.a));
        s.Advance(1.5f);
        Assert.InRange(s.Do(() => text.color.a), 0.01f, 0.99f);
        s.Advance(2f);
        Assert.Equal(0f, s.Do(() => text.color.a));
        // The text goes first and the panel's image after it; only then is the panel destroyed.
        Assert.True(s.Do(() => s.Mgr.imageFadeOut));
        Assert.True(s.Game.RunUntil(() => s.Do(() => panel.IsDestroyed), 3f));
        Assert.False(s.Do(() => s.Mgr.firstLoginEnable));
    }

    /// <summary>
    /// Row 1 has plenty of games, but the greeting is still due. Rows 2 and 3 sit on either side of
    /// the limit of three games. In row 4 the tour was already made, so the entry shows even with
    /// no games played.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, int> Visits => new()
    {
        // first login flag, tour flag, games → tour made, ranked-list entry shown once all settles, tour flag after
        { 0, 0, 20, false, false, 0 },
        { 1, 0, 3, true, true, 1 },
        { 1, 0, 2, false, false, 0 },
        { 1, 1, 0, false, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void The_tour_is_made_once_after_enough_games_and_the_ranked_list_entry_waits_for_it(int firstLogin, int tourFlag, int games, bool tour, bool entry, int flagAfter)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt(SelectLevelInfiniteMgr.FirstLoginKey, firstLogin);
            Prefs.SetInt(SelectLevelInfiniteMgr.TourKey, tourFlag);
            Prefs.SetInt("TotalGames_INFINITE", games);
        });
        Assert.Equal(tour, s.Do(() => GameObject.FindObjectOfType<OELselectleveltutorial>() != null));
        // The flag is set when the tour is made, not when it ends, so it already reads 1 here with
        // no bubble tapped.
        Assert.Equal(flagAfter, s.Do(() => Prefs.GetInt(SelectLevelInfiniteMgr.TourKey)));
        // The ranked-list entry stays away while the tour runs, so the tour has to be played out
        // before the entry is looked for.
        if (tour) RunTour(s);
        Assert.Equal(entry, s.Game.Find(SelectLevelInfinite.RankedListButtonName) != null);
        // A greeting that was not wanted is gone a second later.
        if (firstLogin != 0)
        {
            s.Advance(1.1f);
            Assert.True(s.Do(() => s.Mgr.firstLoginPanel == null));
        }
    }

    /// <summary>Waits for each bubble to take taps and taps it, then lets Vaza leave.</summary>
    private static void RunTour(SelectionGame s)
    {
        var tour = s.Do(() => GameObject.FindObjectOfType<OELselectleveltutorial>()!);
        for (var tap = 0; tap < 8; tap++)
        {
            // A bubble is on screen a little before it takes taps, so being shown is not enough.
            // The limit of 9 s leaves room for the late first bubble.
            Assert.True(s.Game.RunUntil(() => s.Do(() => Bubbles(tour).Any(b => b.isActiveAndEnabled && b.interactable)), 9f), $"bubble {tap} never took taps");
            s.Game.Tap(s.Do(() => Bubbles(tour).First(b => b.isActiveAndEnabled && b.interactable).gameObject));
        }
        // Covers the 3 s until the screen is given back and the 3.5 s until the tour is gone.
        s.Advance(7f);
    }

    /// <summary>
    /// Asked afresh for every check, because a panel can be missing or destroyed as the tour goes
    /// on; with both gone the result is empty and nothing is tapped.
    /// </summary>
    private static Button[] Bubbles(OELselectleveltutorial tour) =>
        new[] { tour.mex1Panel, tour.mex2Panel }.Where(p => p != null && !p.IsDestroyed).Select(p => p!.GetComponent<Button>()!).ToArray();

    [Fact]
    public void While_the_tour_talks_the_planets_and_the_top_buttons_are_locked_and_afterwards_everything_comes_back()
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt(SelectLevelInfiniteMgr.TourKey, 0);
            Prefs.SetInt("TotalGames_INFINITE", 5);
            Prefs.SetInt("PlayerLevel_INFINITE", 3);
            Prefs.SetInt("Highscore_LV1_INFINITE", 120);
        });
        var tour = s.Do(() => GameObject.FindObjectOfType<OELselectleveltutorial>()!);
        // Kept from the start, so that its destruction can still be asked about when the tour is
        // over.
        var root = s.Do(() => tour.gameObject);
        Button Named(string n) => s.Do(() => GameObject.Find(n)!.GetComponent<Button>()!);
        var back = Named(SelectLevelInfinite.BackButtonName);
        var info = Named(SelectLevelInfinite.ScoresButtonName);
        var help = Named(SelectLevelInfinite.HelpButtonName);
        // The lobby's entry too: the lobby opened over the tour would cover its bubbles.
        var online = Named(SelectLevelInfinite.OnlineButtonName);
        s.Advance(2.5f);
        Assert.Null(s.Game.Find(SelectLevelInfinite.RankedListButtonName));
        s.Do(() =>
        {
            Assert.All(new[] { back, info, help, online }, b => Assert.False(b.interactable));
            // Child 1 of a galaxy's group is its planet, and its collider is what receives
            // touches.
            for (var g = 1; g <= 6; g++) Assert.False(s.Child(g, 1).GetComponent<CircleCollider2D>()!.enabled);
        });
        // A touch on a planet does nothing now.
        s.TapPlanet(1);
        // Child 2 is the start button, which a touch on the planet would have brought up.
        Assert.False(s.Shown(s.Child(1, 2)));

        // The first bubble comes by itself 6.5 s in; the tap lock keeps early taps out.
        Assert.True(s.Game.RunUntil(() => s.Do(() => Bubbles(tour).Any(b => b.gameObject.ActiveSelf)), 5f));
        // The bubble is visible now but still locked. The clicks go straight to the buttons, and
        // 0.6 s later the message index must not have moved.
        s.Advance(0.3f);
        var index = s.Do(() => tour.messagesIndex);
        s.Do(() => { foreach (var b in Bubbles(tour)) b.Click(); });
        s.Advance(0.6f);
        Assert.Equal(index, s.Do(() => tour.messagesIndex));

        RunTourTaps(s, tour, 8);
        // Three seconds after the last tap the screen is given back; 3.5 s later the tour is gone.
        s.Advance(2.8f);
        // At 2.8 s after the last tap the entry is still missing and at 3.2 s it is there, which
        // pins the hand-over to about 3 s.
        Assert.Null(s.Game.Find(SelectLevelInfinite.RankedListButtonName));
        s.Advance(0.4f);
        Assert.NotNull(s.Game.Find(SelectLevelInfinite.RankedListButtonName));
        s.Do(() =>
        {
            Assert.All(new[] { back, info, help, online }, b => Assert.True(b.interactable));
            for (var g = 1; g <= 6; g++) Assert.True(s.Child(g, 1).GetComponent<CircleCollider2D>()!.enabled);
            // Vaza starts to leave at the same moment as the controls come back, so the player
            // need not wait for him.
            Assert.True(tour.vaza_oel!.start_go_out);
        });
        // The touch that did nothing during the tour now has to open the galaxy.
        s.TapPlanet(1);
        Assert.True(s.Shown(s.Child(1, 2)));
        // Makes 6.8 s since the last tap, just over the 3 + 3.5 s the tour needs to disappear.
        s.Advance(3.6f);
        Assert.True(s.Do(() => root.IsDestroyed));
    }

    /// <summary>
    /// Unlike RunTour, this stops right at the last tap, so the caller can time what follows. Its
    /// waits are shorter because the first bubble is already up.
    /// </summary>
    private static void RunTourTaps(SelectionGame s, OELselectleveltutorial tour, int taps)
    {
        for (var tap = 0; tap < taps; tap++)
        {
            Assert.True(s.Game.RunUntil(() => s.Do(() => Bubbles(tour).Any(b => b.isActiveAndEnabled && b.interactable)), 3f), $"bubble {tap} never took taps");
            s.Game.Tap(s.Do(() => Bubbles(tour).First(b => b.isActiveAndEnabled && b.interactable).gameObject));
        }
    }

    /// <summary>
    /// The three heights are amounts added to the panel's own height. The narrow 540 by 960 screen
    /// (0.5625) has its own set, in which little even shrinks the panel by 5; 0.6 and 0.75 share
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 17, -5, 61)]
    [InlineData(600, 1000, 33, 23, 73)]
    [InlineData(768, 1024, 33, 23, 73)]
    public void Bubble_heights_follow_the_screen_shape_and_the_message_length(int width, int height, float normal, float little, float big)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt(SelectLevelInfiniteMgr.TourKey, 0);
            Prefs.SetInt("TotalGames_INFINITE", 5);
            // The screen size goes in with the preferences, ahead of the heights that are worked
            // out from it.
            World.Current.Platform.ScreenWidth = width;
            World.Current.Platform.ScreenHeight = height;
        });
        var tour = s.Do(() => GameObject.FindObjectOfType<OELselectleveltutorial>()!);
        s.Step();
        s.Do(() =>
        {
            var h = tour.mex1Panel!.Transform.SizeDelta.Y;
            // The panel's height is read before any bubble shows, while it still has the size that
            // the three amounts are added to.
            Assert.Equal((h + normal, h + little, h + big), (tour.normalMessageHeight, tour.littleMessageHeight, tour.bigMessageHeight));
            Assert.Equal(tour.normalMessageHeight, tour.HeightFor(tour.firstQuestMessages[0]));
            Assert.All(tour.firstQuestMessages.Skip(1), m => Assert.Equal(tour.bigMessageHeight, tour.HeightFor(m)));
            // Any short text gets the little height; of the tour's own messages the first gets the
            // normal one and the rest the big one.
            Assert.Equal(tour.littleMessageHeight, tour.HeightFor("Short and sweet."));
        });
        // The first bubble gets the normal height and the first message.
        s.Advance(7.5f);
        s.Do(() =>
        {
            // Either panel may come first, so each is paired with its own text. Single also fails
            // if both or neither are showing.
            var shown = new[] { (tour.mex1Panel!, tour.message1!), (tour.mex2Panel!, tour.message2!) }.Single(p => p.Item1.ActiveSelf);
            Assert.Equal(tour.normalMessageHeight, shown.Item1.Transform.SizeDelta.Y);
            Assert.Equal(tour.firstQuestMessages[0], shown.Item2.text);
        });
    }

    [Fact]
    public void Vaza_lands_on_his_point_grows_his_bob_and_leaves_when_told()
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt(SelectLevelInfiniteMgr.TourKey, 0);
            Prefs.SetInt("TotalGames_INFINITE", 5);
        });
        var vaza = s.Do(() => GameObject.FindObjectOfType<Vaza_OEL>()!);
        Assert.True(s.Game.RunUntil(() => s.Do(() => vaza.stop_go_in), 6f));
        s.Step(); // the bob takes its rest position when it first runs
        s.Do(() =>
        {
            // The bob must rest at the landing point itself, otherwise Vaza would swing around
            // some other place.
            Assert.Equal(vaza.PointToReach!.Position, vaza.bounce!.startPosition);
            Assert.True(vaza.bounce.enabled);
        });
        s.Advance(1.2f);
        Assert.Equal(1.001f, s.Do(() => vaza.bounce!.MoveVector.Y));
        // Remembered before he is told to go. Half a second later he only has to be nearer the
        // exit than this, not to have reached it.
        var at = s.Do(() => vaza.transform.Position);
        s.Do(vaza.EnableGoOut);
        s.Advance(0.5f);
        s.Do(() =>
        {
            Assert.False(vaza.bounce!.enabled);
            var exit = vaza.PointToGoOut!.Position;
            Assert.True((vaza.transform.Position - exit).Length() < (at - exit).Length());
        });
    }
}

/// <summary>
/// Gives these tests a step of one frame next to the waits in seconds, for state that settles on
/// the next update.
/// </summary>
internal static class SelectionGameSteps
{
    public static void Step(this SelectionGame s) => s.Game.Step();
}
