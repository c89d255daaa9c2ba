/*
 * Plays Vaza's riddles through taps and typed text, then checks the stored solved count, the
 * panel, the fill of the stone and the line Vaza says. A usual test runs OpenAt, Enter, OpenPanel
 * and AnswerWith in that order, since the panel opens only once Vaza's line has had its time. The
 * solved count doubles as the index of the riddle on show: a stored 6 puts up the seventh riddle,
 * and a right answer stores 7. At 10 there is no riddle left, and the panel shows the master's
 * text instead.
 */
using System.Globalization;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Vaza;

public sealed class VazaRiddleTests
{
    private const string Solved = VazaIndovinelli.SolvedKey;

    /// <summary>
    /// The defaults put the player past the first dialogue and at 60 games, above the 50 that must
    /// be exceeded before the riddles button appears. Tests about those two limits pass their own
    /// values.
    /// </summary>
    private static VazaPlace OpenAt(int solved, int games = 60, string name = "Nova Prime") => VazaPlace.Open(() =>
    {
        VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 3), (Solved, solved), (VazaIndovinelli.GamesKey, games));
        Prefs.SetString("PlanetNameInfinite", name);
    });

    /// <summary>Taps the riddles button and waits out Vaza's line before the panel.</summary>
    private static void OpenPanel(VazaPlace v)
    {
        v.Tap(StartingScene.VazaRiddlesButtonName);
        v.Advance(0.3f);
        Assert.NotNull(v.Line);
        // Together with the 0.3 s above, the wait from the tap is PanelAfterLine plus 0.3 s, so
        // the panel is due by the check below.
        v.Advance(VazaIndovinelli.PanelAfterLine);
        Assert.True(v.Shown(StartingScene.VazaRiddlesPanelName), "the riddle panel did not open");
        v.Advance(0.3f); // it pops up
    }

    private static void AnswerWith(VazaPlace v, string typed)
    {
        var field = v.Get<InputField>(StartingScene.VazaAnswerInputName);
        // A wrong answer leaves its text in the field, so the field is emptied first to make the
        // typed string the whole answer.
        v.Do(() => field.text = "");
        v.Home.Game.TypeInto(field, typed);
        v.Tap(StartingScene.VazaAnswerButtonName);
        v.Home.Step();
    }

    /// <summary>
    /// The match ignores case and nothing else. A space before or after, a doubled space, a missing
    /// space after a comma or another order of the three names makes the answer wrong. With 1
    /// stored, "Stars" lowers to "stars", the count becomes 2 and the stone fills to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, "core", true)]
    [InlineData(0, "Core", true)]
    [InlineData(0, "CORE", true)]
    [InlineData(0, " core", false)]
    [InlineData(0, "core ", false)]
    [InlineData(0, "cores", false)]
    [InlineData(6, "groll, empty void, corrupted earth", true)]
    [InlineData(6, "Groll, Empty Void, Corrupted Earth", true)]
    [InlineData(6, "empty void, groll, corrupted earth", false)]
    [InlineData(6, "groll,  empty void, corrupted earth", false)]
    [InlineData(6, "groll,empty void,corrupted earth", false)]
    [InlineData(1, "Stars", true)]
    [InlineData(3, "LIGHT", true)]
    public void A_typed_answer_is_right_only_when_it_lowers_to_the_accepted_one(int solved, string typed, bool right)
    {
        using var v = OpenAt(solved);
        v.Enter();
        OpenPanel(v);
        Assert.Equal(VazaRiddles.All[solved].Title, v.TextOf("Riddle Title"));
        Assert.Equal(VazaRiddles.All[solved].Text, v.TextOf("Riddle Body"));
        // Opening the panel may already have played a clip on this source. Emptying it means that
        // the clip read after the answer was set by the answer.
        v.Do(() => { audioMgr.asteroidsSFX1?.Stop(); if (audioMgr.asteroidsSFX1 != null) audioMgr.asteroidsSFX1.clip = null; });
        AnswerWith(v, typed);
        Assert.Equal(right ? solved + 1 : solved, v.Int(Solved));
        var (played, expected) = v.Do(() => (audioMgr.asteroidsSFX1?.clip, right ? audioMgr.buttonInfiniteRun : audioMgr.failed));
        Assert.Same(expected, played);
        // A wrong answer shows on the button too, for a machine without sound.
        Assert.Equal(!right, v.Do(() => v.ButtonOf(StartingScene.VazaAnswerButtonName).IsShowingFailure));
        // Each solved riddle is worth a tenth of the stone: from 6, a right answer gives 0.7 and a
        // wrong one leaves 0.6.
        Assert.Equal((right ? solved + 1 : solved) / 10f, v.Do(() => v.Get<Image>(StartingScene.VazaStoneName).fillAmount));
        v.Advance(0.3f);
        // A wrong answer keeps the panel and what was typed; a right one closes it with a line from Vaza.
        Assert.Equal(!right, v.Shown(StartingScene.VazaRiddlesPanelName));
        Assert.Equal(right ? "" : typed, v.Do(() => v.Get<InputField>(StartingScene.VazaAnswerInputName).text));
        // Any line of the success list passes, so the test doesn't depend on which one is picked.
        if (right) Assert.Contains(v.Line!.Value.Text, v.Do(() => v.Riddles.indovinelliMessagesSuccess));
    }

    /// <summary>
    /// Each of these answers contains an I, which Turkish rules lower to a dotless letter, so
    /// "LIGHT" would not become "light". The answers pass only if the game lowers them without
    /// using the current culture.
    /// </summary>
    [Theory]
    [InlineData(3, "LIGHT")]
    [InlineData(5, "TIME")]
    [InlineData(7, "GRAVITY")]
    public void Answers_are_lowered_the_same_way_on_a_Turkish_device(int solved, string typed)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Set before the place opens, so that opening, typing and checking all come after the
            // change. The place is disposed at the end of the try block, before the finally block
            // puts the old culture back for later tests.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.NotEqual(VazaRiddles.All[solved].Answer, typed.ToLower()); // the device's own lowering would fail
            using var v = OpenAt(solved);
            v.Enter();
            OpenPanel(v);
            AnswerWith(v, typed);
            Assert.Equal(solved + 1, v.Int(Solved));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Every_riddle_accepts_its_own_answer()
    {
        Assert.Equal(VazaRiddles.Count, VazaRiddles.All.Count);
        // The upper-case form differs from the stored answer, so this passes only if IsRight
        // lowers what it is given.
        foreach (var r in VazaRiddles.All) Assert.True(VazaIndovinelli.IsRight(r.Answer.ToUpperInvariant(), r.Answer), r.Title);
        // The order matters as much as the words: the saved count is an index into this list, so
        // moving a riddle would change which one a returning player sees.
        Assert.Equal(new[] { "core", "stars", "darkness", "light", "atoms", "time", "groll, empty void, corrupted earth", "gravity", "space barrier", "consciousness" },
            VazaRiddles.All.Select(r => r.Answer));
        // The loading scene's tip is one of Vaza's riddles in four short lines.
        Assert.Contains(VazaRiddles.LoadingTipRiddle, VazaRiddles.All.Select(r => r.Text));
        Assert.Equal(4, VazaRiddles.LoadingTipRiddle.Split('\n').Length);
        Assert.Contains(VazaRiddles.LoadingTipRiddle, LoadingSceneInfinite.DefaultTips);
        Assert.Equal(7, VazaRiddles.All[9].Text.Split('\n').Length);
    }

    [Fact]
    public void The_ninth_answer_gets_the_big_line_and_the_tenth_makes_a_master()
    {
        // With 8 solved, the next right answer is the ninth. The tags in the name serve the check
        // near the end that they are shown as text.
        using var v = OpenAt(8, name: "<b>Zed</b>");
        v.Enter();
        OpenPanel(v);
        AnswerWith(v, "space barrier");
        var q = v.Quest;
        var (bubble, text) = v.Line!.Value;
        Assert.Equal(v.Do(() => v.Riddles.successPreLastIndovinelloMessage), text);
        // The bubble is resized for the ninth answer's line. The same check after the tenth
        // expects the normal height, so the big size must not stick.
        Assert.Equal(v.Do(() => q.bigMessageHeight), v.Do(() => q.Bubble(bubble)!.transform.SizeDelta.Y));

        // Closing the panel keeps the buttons off for 0.3 s, so a sooner tap on the riddles button
        // would do nothing.
        v.Advance(0.4f);
        OpenPanel(v);
        Assert.Equal("Riddle X", v.TextOf("Riddle Title"));
        AnswerWith(v, "Consciousness");
        Assert.Equal(10, v.Int(Solved));
        (bubble, text) = v.Line!.Value;
        Assert.Equal(v.Do(() => v.Riddles.successLastIndovinelloMessage), text);
        Assert.Equal(v.Do(() => q.normalMessageHeight), v.Do(() => q.Bubble(bubble)!.transform.SizeDelta.Y));
        Assert.Equal(1f, v.Do(() => v.Get<Image>(StartingScene.VazaStoneName).fillAmount));

        v.Advance(0.4f);
        // OpenPanel isn't used here, because Vaza's line has to be read before the wait for the
        // panel.
        v.Tap(StartingScene.VazaRiddlesButtonName);
        v.Advance(0.3f);
        Assert.Contains(v.Line!.Value.Text, v.Do(() => v.Riddles.indovinelliMessagesCOMPLETEDALLRIDDLES));
        // The player's name is shown as typed, never as tags.
        Assert.Contains("<noparse><b>Zed</b></noparse>", v.Do(() => v.Riddles.indovinelliMessagesCOMPLETEDALLRIDDLES[0]));
        v.Advance(VazaIndovinelli.PanelAfterLine);
        Assert.Equal((VazaIndovinelli.MasterTitle, VazaIndovinelli.SolvedBody), (v.TextOf("Riddle Title"), v.TextOf("Riddle Body")));
        Assert.False(v.Shown(StartingScene.VazaAnswerButtonName));
        Assert.False(v.Shown(StartingScene.VazaAnswerInputName));
    }

    /// <summary>
    /// The limit is strict: 50 games hide the button and 51 show it. A stored -2 reads as 0, with
    /// an empty stone and the first title; 14 reads as 10, with a full stone and the title for all
    /// solved.
    /// </summary>
    [Theory]
    [InlineData(50, 1, false)]
    [InlineData(51, 1, true)]
    [InlineData(51, -2, true)]
    [InlineData(0, 14, false)]
    public void The_riddles_are_offered_after_50_games_and_a_corrupt_count_reads_as_its_nearest_end(int games, int stored, bool offered)
    {
        using var v = OpenAt(stored, games);
        v.Enter();
        Assert.Equal(offered, v.Shown(StartingScene.VazaRiddlesButtonName));
        Assert.Equal(Math.Clamp(stored, 0, 10) / 10f, v.Do(() => v.Get<Image>(StartingScene.VazaStoneName).fillAmount));
        // Called directly because two of the rows have no button to tap.
        v.Do(() => v.Riddles.SetIndovinelliPanel());
        Assert.Equal(VazaIndovinelli.TitleFor(Math.Clamp(stored, 0, 10)), v.TextOf("Riddle Title"));
        Assert.Equal(stored, v.Int(Solved)); // nothing stored is rewritten by reading it
    }

    [Fact]
    public void The_riddles_wait_for_the_end_of_the_first_dialogue()
    {
        // The first-time key is left unset here, so entering starts the first dialogue, while 80
        // games are enough to show the riddles button.
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaIndovinelli.GamesKey, 80)));
        v.Enter();
        Assert.True(v.Shown(StartingScene.VazaRiddlesButtonName));
        v.Do(() => v.Riddles.EnableIndovinelliPanel());
        // Half a second beyond the panel's delay, so a panel that was merely late would be caught.
        // Vaza must still be on the first message of the dialogue.
        v.Advance(VazaIndovinelli.PanelAfterLine + 0.5f);
        Assert.False(v.Shown(StartingScene.VazaRiddlesPanelName));
        Assert.Equal(v.Do(() => v.Quest.firstQuestMessages[0]), v.Line!.Value.Text);
    }

    [Fact]
    public void Closing_the_panel_gives_the_buttons_back_after_0_3_s()
    {
        using var v = OpenAt(2);
        v.Enter();
        OpenPanel(v);
        Assert.False(v.Interactable(StartingScene.VazaQuestButtonName));
        v.Tap(StartingScene.VazaRiddlesCloseName);
        // The two waits stand on either side of the 0.3 s limit: at 0.2 s the buttons still rest,
        // at 0.35 s they are back.
        v.Advance(0.2f);
        Assert.False(v.Interactable(StartingScene.VazaQuestButtonName));
        v.Advance(0.15f);
        Assert.False(v.Shown(StartingScene.VazaRiddlesPanelName));
        Assert.True(v.Interactable(StartingScene.VazaQuestButtonName));
        Assert.True(v.Interactable(StartingScene.VazaRiddlesButtonName));
    }
}
