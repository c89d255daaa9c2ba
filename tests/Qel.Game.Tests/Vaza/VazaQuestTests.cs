/*
 * Checks Vaza's quest screen as a player meets it: the greeting, the idle talk, the quest steps
 * with their goals and rewards, the bubbles, the mass button and the way out. A test first writes
 * the Prefs that decide the opening, through the action given to VazaPlace.Open, then enters the
 * screen, taps, and advances game time past the animations before it looks. The stored step and
 * first-time flag choose between dialogue and idle talk, and the counters decide whether a step
 * can be completed. Theory tables hold the cases for openings, met goals and unmet goals, and the
 * test methods replay them.
 */
using Qel.Engine;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Vaza;

/// <summary>
/// Each test opens its own VazaPlace and disposes it at the end. Values stored for a case must be
/// set inside the Open action, because the store is prepared before the home opens.
/// </summary>
public sealed class VazaQuestTests
{
    /// <summary>
    /// Short names for the store keys, so that the theory tables below stay readable. The same
    /// three asteroid counters serve steps 1, 3 and 4, which is why completing a step has to reset
    /// them.
    /// </summary>
    private const string Little = VazaQuestMgr.LittleKey, Medium = VazaQuestMgr.MediumKey, Big = VazaQuestMgr.BigKey;
    private const string Iuris = VazaQuestMgr.IurisKey, Cores = VazaQuestMgr.NucleusKey, Artifact = VazaQuestMgr.ArtifactKey;
    /// <summary>
    /// The orange key is the one that the quest panel words as "Red Essences", as step 8 shows.
    /// </summary>
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE";

    private static float Exp(VazaPlace v) => v.Do(() => Prefs.GetFloat("TOTEXP_INFINITE"));

    /// <summary>
    /// With nothing stored, entering writes step 1 and the first-time flag straight away, before
    /// any line has been heard. The five lines are then tapped through one at a time, with the
    /// other controls hidden or disabled until the last one closes.
    /// </summary>
    [Fact]
    public void A_new_player_is_greeted_with_the_first_dialogue_and_then_given_the_first_quest()
    {
        using var v = VazaPlace.Open();
        v.Enter();
        Assert.Equal((1, 1), (v.Int(VazaQuestMgr.StepKey), v.Int(VazaQuestMgr.FirstTimeKey)));
        Assert.True(v.Shown("First Time Panel"));
        Assert.False(v.Shown(StartingScene.VazaQuestButtonName));
        Assert.False(v.Shown(StartingScene.VazaBackButtonName));
        Assert.False(v.Interactable(StartingScene.VazaFigureName));
        // Nothing may pop the dialogue's bubbles down while it runs: the mass button rests until it ends.
        Assert.False(v.Shown(StartingScene.VazaMassButtonName));
        // Entering only starts the line; the bubble itself appears after a delay, so there is
        // nothing to read yet.
        Assert.Null(v.Line);
        v.Advance(0.4f); // the bubble shows 0.35 s after the line starts, its text 0.3 s after
        Assert.Equal("Welcome!!!\nIt has been a while since another planet came here...", v.Line!.Value.Text);

        // A bubble ignores taps for its first 2 s on show.
        var first = v.Line!.Value.Bubble == 1 ? StartingScene.VazaBubble1Name : StartingScene.VazaBubble2Name;
        // Tap sends the touch at once, whereas TapLine would first wait until the bubble accepts
        // it. The text must be unchanged half a second later.
        v.Tap(first);
        v.Advance(0.5f);
        Assert.Equal("Welcome!!!\nIt has been a while since another planet came here...", v.Line!.Value.Text);

        var heard = new List<string> { v.Line!.Value.Text };
        // The first line is already in the list, so four more taps make five, and the comparison
        // below fails if the dialogue has a line more or less.
        for (var n = 1; n < 5; n++)
        {
            v.TapLine();
            v.Advance(0.4f);
            heard.Add(v.Line!.Value.Text);
        }
        Assert.Equal(v.Do(() => v.Quest.firstQuestMessages), heard);
        v.TapLine(); // past the last line: the dialogue ends
        v.Advance(0.3f);
        Assert.Null(v.Line);
        foreach (var shown in new[] { StartingScene.VazaQuestButtonName, StartingScene.VazaBackButtonName, StartingScene.VazaRiddlesButtonName, StartingScene.VazaMassButtonName })
            Assert.True(v.Shown(shown), shown + " is not shown after the dialogue");
        Assert.True(v.Interactable(StartingScene.VazaFigureName));

        // Tapping Vaza now is idle talk: a line, then the next tap closes it.
        v.Tap(StartingScene.VazaFigureName);
        v.Advance(0.4f);
        // Either source is accepted because the first idle line is swapped for ForgottenLine once
        // it has been said, and which line comes up is not fixed here.
        Assert.Contains(v.Line!.Value.Text, VazaQuestMgr.IdleLines.Append(VazaQuestMgr.ForgottenLine));
        v.Tap(StartingScene.VazaFigureName);
        v.Advance(0.3f);
        Assert.Null(v.Line);

        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        Assert.Equal("Clearing the surroundings", v.TextOf("Quest Title"));
        Assert.Equal("- Destroy 0/25 little asteroids\n- Destroy 0/13 medium asteroids\n- Destroy 0/8 big asteroids", v.TextOf("Quest Objectives"));
        Assert.Equal("49 experience", v.TextOf("Quest Reward"));
        Assert.False(v.Interactable(StartingScene.VazaCompleteButtonName));
        Assert.Equal("Not Complete", v.TextOf(StartingScene.VazaCompleteButtonName));
    }

    /// <summary>
    /// Quitting while the buttons are still shrinking makes two opposite animations overlap. The
    /// buttons must end at full size and not stay at the scale they had when the panel was closed.
    /// </summary>
    [Fact]
    public void Closing_the_mass_panel_at_once_brings_the_quest_and_mass_buttons_back_whole()
    {
        using var v = VazaPlace.Open();
        v.Enter();
        v.Advance(0.4f);
        // The dialogue ends when Line turns null, after five taps for the first quest. The limit
        // of 8 makes a dialogue that does not end fail at the next assertion instead of looping
        // on.
        for (var n = 0; n < 8 && v.Line != null; n++) { v.TapLine(); v.Advance(0.4f); }
        Assert.True(v.Shown(StartingScene.VazaMassButtonName));
        v.Tap(StartingScene.VazaMassButtonName);
        v.Advance(0.1f); // the two buttons are half way down
        // Called directly so that the close falls 0.1 s after the tap, without waiting for a close
        // button to become usable.
        v.Do(() => GameObject.FindObjectOfType<VazaMassUpgradeMgr>()!.QuitMassPanel());
        v.Advance(0.6f);
        foreach (var name in new[] { StartingScene.VazaQuestButtonName, StartingScene.VazaMassButtonName })
        {
            Assert.True(v.Shown(name), name);
            var scale = v.Do(() => v.Part(name).Transform.LocalScale);
            Assert.True(MathF.Abs(scale.X - 1) < 0.01f && MathF.Abs(scale.Y - 1) < 0.01f, $"{name} is left at {scale}");
        }
    }

    /// <summary>
    /// The points lie away from the bubble, so the dialogue must react to the screen as a whole and
    /// not only to the bubble's own button.
    /// </summary>
    [Theory]
    [InlineData(230f, 150f)] // beside Vaza
    [InlineData(-220f, -330f)] // low on the screen, away from the bubbles
    public void A_tap_anywhere_on_the_screen_moves_the_dialogue_on(float x, float y)
    {
        using var v = VazaPlace.Open();
        v.Enter();
        v.Advance(0.4f);
        var first = v.Line!.Value.Text;
        var bubble = v.Line!.Value.Bubble == 1 ? StartingScene.VazaBubble1Name : StartingScene.VazaBubble2Name;
        // A tap sent earlier would fall into the time in which the bubble ignores taps, and the
        // dialogue would stay on its first line.
        Assert.True(v.Home.Game.RunUntil(() => v.Interactable(bubble), 3f));
        v.Home.Game.TapAt(new System.Numerics.Vector2(x, y));
        v.Advance(0.4f);
        Assert.Equal(v.Do(() => v.Quest.firstQuestMessages[1]), v.Line!.Value.Text);
        Assert.NotEqual(first, v.Line!.Value.Text);
    }

    /// <summary>
    /// The checks sit on both sides of the 13.24 s: at 13.1 s the panel is still shown, at 13.4 s
    /// it is hidden, and at 14.5 s it can no longer be found in the scene.
    /// </summary>
    [Fact]
    public void The_first_time_panel_goes_after_13_24_s_and_later_visits_open_with_idle_talk()
    {
        using var v = VazaPlace.Open();
        v.Enter();
        v.Advance(13.1f);
        Assert.True(v.Shown("First Time Panel"));
        v.Advance(0.3f);
        Assert.False(v.Shown("First Time Panel"));
        v.Advance(1.1f);
        Assert.Null(v.Do(() => v.Home.Game.Find("First Time Panel")));

        // Removing the screen by hand ends the visit in the middle of the dialogue, since no line
        // was tapped. The second visit still opens with idle talk, so the stored flag and step
        // count, not whether the dialogue was heard to its end.
        v.Do(() => GameObject.Destroy(v.Part(StartingScene.VazaScreenName)));
        v.Home.Step(2);
        v.Enter();
        v.Advance(0.4f);
        Assert.Contains(v.Line!.Value.Text, VazaQuestMgr.IdleLines);
        Assert.True(v.Shown(StartingScene.VazaQuestButtonName));
        Assert.Equal(1, v.Int(VazaQuestMgr.StepKey));
    }

    /// <summary>
    /// Either value alone is enough to count as having met Vaza. A flag without a step gets step 1,
    /// and a step without the flag keeps its number and gains the flag.
    /// </summary>
    public static TheoryData<string, int, int, int> Openings => new()
    {
        // why, first-time flag, stored step, step after opening
        { "a restored account met Vaza but has no step", 1, 0, 1 },
        { "a step without the flag", 0, 4, 4 },
        { "an ordinary visit", 1, 6, 6 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_player_who_has_met_Vaza_gets_idle_talk_and_no_dialogue(string why, int flag, int step, int stepAfter)
    {
        // The reason is there to label the case in the test results; the discard marks it as
        // deliberately unused in the body.
        _ = why;
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, flag), (VazaQuestMgr.StepKey, step)));
        v.Enter();
        v.Advance(0.4f);
        Assert.Equal((stepAfter, 1), (v.Int(VazaQuestMgr.StepKey), v.Int(VazaQuestMgr.FirstTimeKey)));
        Assert.Contains(v.Line!.Value.Text, VazaQuestMgr.IdleLines);
        Assert.Null(v.Do(() => v.Home.Game.Find("First Time Panel")));
        Assert.True(v.Interactable(StartingScene.VazaFigureName));
    }

    /// <summary>Each step's panel when its goal is just met, and what completing it does.</summary>
    public static TheoryData<int, (string, int)[], string, string, string, (string, int)[], float> Steps => new()
    {
        { 1, new[] { (Little, 31), (Medium, 13), (Big, 8) }, "Clearing the surroundings",
            "- Destroy 25/25 little asteroids\n- Destroy 13/13 medium asteroids\n- Destroy 8/8 big asteroids", "49 experience",
            new[] { (Little, 0), (Medium, 0), (Big, 0) }, 49 },
        { 2, new[] { (Yellow, 150) }, "A memory awaken", "- Get 98/98 Yellow Essences", "38 experience", new[] { (Yellow, 52) }, 38 },
        { 3, new[] { (Little, 59), (Medium, 65), (Big, 40) }, "Housework",
            "- Destroy 59/59 little asteroids\n- Destroy 65/65 medium asteroids\n- Destroy 38/38 big asteroids", "65 experience",
            new[] { (Little, 0), (Medium, 0), (Big, 0) }, 65 },
        { 4, new[] { (Little, 220), (Medium, 110), (Big, 70) }, "The ancient artifact",
            "- Destroy 220/220 little asteroids\n- Destroy 110/110 medium asteroids\n- Destroy 70/70 big asteroids", "98 experience",
            new[] { (Little, 0), (Medium, 0), (Big, 0) }, 98 },
        { 5, new[] { (Yellow, 191), (Iuris, 70), (Cores, 20), (Little, 5) }, "The well-being of things",
            "- Get 191/191 Yellow Essences\n- Get 65/65 Green Iuris\n- Get 20/20 Electrical Cores", "115 experience",
            new[] { (Yellow, 0), (Iuris, 0), (Cores, 0), (Little, 5) }, 115 },
        // The artifact count is the one shown unclamped.
        { 6, new[] { (Artifact, 2) }, "Seek and listen", "- Get 2/1 Artifact of the Low Entropy", "183 experience", new[] { (Artifact, 0) }, 183 },
        { 7, new[] { (Iuris, 25), (Cores, 30), (Yellow, 10) }, "Well-deserved conscious rest",
            "- Get 25/25 Green Iuris\n- Get 25/25 Electrical Cores", "44 experience, 29 Yellow Essences",
            new[] { (Iuris, 0), (Cores, 0), (Yellow, 39) }, 44 },
        { 8, new[] { (Orange, 52), (Yellow, 7) }, "Some strange materia...", "- Get 52/52 Red Essences", "50 experience",
            new[] { (Orange, 0), (Yellow, 7) }, 50 },
    };

    /// <summary>
    /// Runs each row of Steps from an open panel to the next dialogue. Title, objectives and reward
    /// are compared with literal texts, while the body is compared with the one held by StepOf.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_met_step_can_be_completed_for_its_reward_and_leads_into_the_next_dialogue(int step, (string, int)[] stored, string title,
        string objectives, string reward, (string, int)[] after, float experience)
    {
        using var v = VazaPlace.Open(() =>
        {
            VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, step));
            VazaPlace.Set(stored);
            // Starting from 10.5 and not from zero shows that the reward is added to the
            // experience: step 1 must end at 59.5, not at 49.
            Prefs.SetFloat("TOTEXP_INFINITE", 10.5f);
        });
        v.Enter();
        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        Assert.Equal((title, objectives, reward), (v.TextOf("Quest Title"), v.TextOf("Quest Objectives"), v.TextOf("Quest Reward")));
        Assert.Equal(VazaQuestMgr.StepOf(step)!.Body, v.TextOf("Quest Body"));
        Assert.True(v.Interactable(StartingScene.VazaCompleteButtonName));
        Assert.Equal("Complete", v.TextOf(StartingScene.VazaCompleteButtonName));

        v.Tap(StartingScene.VazaCompleteButtonName);
        v.Home.Step();
        Assert.Equal(step + 1, v.Int(VazaQuestMgr.StepKey));
        // Asteroid counters go back to 0 whatever the surplus, so 31 little ones do not leave 6.
        // Essences are spent instead: step 2 turns 150 yellow into 52 by taking 98. A counter that
        // is no part of the goal stays, like the 5 little asteroids in step 5, and step 7 pays 29
        // yellow on top of 10, giving 39. Pairing the key with the value names the key when a
        // check fails.
        foreach (var (key, value) in after) Assert.Equal((key, value), (key, v.Int(key)));
        Assert.Equal(10.5f + experience, Exp(v));
        // The panel is still closing at this point, and its button must already be disabled, or a
        // second tap could pay out again.
        Assert.Equal("Not Complete", v.TextOf(StartingScene.VazaCompleteButtonName));
        Assert.False(v.Interactable(StartingScene.VazaCompleteButtonName));
        Assert.False(v.Shown(StartingScene.VazaBackButtonName));
        Assert.False(v.Shown(StartingScene.VazaRiddlesButtonName));
        v.Advance(0.4f);
        Assert.False(v.Shown(StartingScene.VazaQuestPanelName));
        // Completing step n opens the dialogue of step n + 1, so the row for step 8 reads the
        // lines of step 9, which has no row of its own.
        Assert.Equal(v.Do(() => v.Quest.DialogueLines(step + 1)[0]), v.Line!.Value.Text);
        // The tap meant for the next line does not complete anything again.
        v.TapLine();
        Assert.Equal(step + 1, v.Int(VazaQuestMgr.StepKey));
    }

    /// <summary>
    /// Rows that miss the goal in one part only, mostly by a single unit: 7 of 8 big asteroids, 97
    /// of 98 yellow, 51 of 52 orange. Step 5 also stores -4 Iuris, which the panel shows as 0, and
    /// 500 yellow, which it shows as 191.
    /// </summary>
    public static TheoryData<int, (string, int)[], string> Unmet => new()
    {
        { 1, new[] { (Little, 40), (Medium, 13), (Big, 7) }, "- Destroy 25/25 little asteroids\n- Destroy 13/13 medium asteroids\n- Destroy 7/8 big asteroids" },
        { 2, new[] { (Yellow, 97) }, "- Get 97/98 Yellow Essences" },
        { 5, new[] { (Yellow, 500), (Iuris, -4), (Cores, 20) }, "- Get 191/191 Yellow Essences\n- Get 0/65 Green Iuris\n- Get 20/20 Electrical Cores" },
        { 6, new[] { (Artifact, 0) }, "- Get 0/1 Artifact of the Low Entropy" },
        { 8, new[] { (Orange, 51) }, "- Get 51/52 Red Essences" },
    };

    /// <summary>
    /// A step needs all its parts met, so a surplus in one does not make up for a shortage in
    /// another: 40 little asteroids do not help when a big one is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unmet))]
    public void A_step_short_of_its_goal_cannot_be_completed(int step, (string, int)[] stored, string objectives)
    {
        using var v = VazaPlace.Open(() => { VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, step)); VazaPlace.Set(stored); });
        v.Enter();
        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        Assert.Equal(objectives, v.TextOf("Quest Objectives"));
        Assert.False(v.Interactable(StartingScene.VazaCompleteButtonName));
        Assert.Equal("Not Complete", v.TextOf(StartingScene.VazaCompleteButtonName));
        // Even a direct call pays nothing while the goal is not met.
        v.Do(() => v.Quest.CompleteQuest());
        Assert.Equal(step, v.Int(VazaQuestMgr.StepKey));
        // The refused call must leave the store untouched. The -4 is still -4 here, so the limits
        // seen in the panel apply to its text and not to the stored value.
        foreach (var (key, value) in stored) Assert.Equal(value, v.Int(key));

        v.Tap(StartingScene.VazaQuestCloseName);
        v.Advance(0.35f);
        Assert.False(v.Shown(StartingScene.VazaQuestPanelName));
        // Closing the panel without completing must give the quest button back, or the player
        // could not open the quest again in this visit.
        Assert.True(v.Interactable(StartingScene.VazaQuestButtonName));
    }

    /// <summary>
    /// The 100 yellow essences meet the 98 that step 2 asks for, so one tap completes it and starts
    /// the dialogue of step 3. The three icons are checked before, during and after, and the back
    /// and riddles buttons join them once the dialogue has begun.
    /// </summary>
    [Fact]
    public void The_icons_rest_during_the_dialogue_after_a_completion_and_come_back_at_its_end()
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 2), (Yellow, 100), (VazaIndovinelli.GamesKey, 60)));
        v.Enter();
        var icons = new[] { StartingScene.VazaQuestButtonName, StartingScene.VazaMassButtonName, StartingScene.VazaShopButtonName };
        Assert.All(icons, i => Assert.True(v.Shown(i), i));
        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        v.Tap(StartingScene.VazaCompleteButtonName);
        v.Advance(0.4f);
        Assert.All(icons.Append(StartingScene.VazaBackButtonName).Append(StartingScene.VazaRiddlesButtonName), i => Assert.False(v.Shown(i), i));
        // The riddles cannot open over the dialogue either.
        v.Do(() => v.Riddles.EnableIndovinelliPanel());
        // The wait runs half a second past the delay after which the riddles panel would open, so
        // a late opening would be caught too.
        v.Advance(VazaIndovinelli.PanelAfterLine + 0.5f);
        Assert.False(v.Shown(StartingScene.VazaRiddlesPanelName));

        // One tap for each line: the first length - 1 taps move on to the next line, and the last
        // one closes the dialogue.
        for (var n = 1; n <= v.Do(() => v.Quest.thirdQuestMessages.Length); n++) { v.TapLine(); v.Advance(0.4f); }
        Assert.Null(v.Line);
        Assert.All(icons.Append(StartingScene.VazaBackButtonName).Append(StartingScene.VazaRiddlesButtonName), i => Assert.True(v.Shown(i), i));
        Assert.Equal(3, v.Int(VazaQuestMgr.StepKey));
    }

    /// <summary>
    /// Step 9 is the end of the chain, so its panel has a goal in words, without counts, and
    /// nothing to complete.
    /// </summary>
    [Fact]
    public void The_last_step_shows_its_goal_without_reward_or_complete_button()
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 9)));
        v.Enter();
        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        Assert.Equal(("Through the wormhole", "Walk through the wormhole to discover\nthe passage..."), (v.TextOf("Quest Title"), v.TextOf("Quest Objectives")));
        Assert.False(v.Shown("Rewards"));
        Assert.False(v.Shown("Quest Reward"));
        Assert.False(v.Shown(StartingScene.VazaCompleteButtonName));
    }

    /// <summary>
    /// The cases sit on the two borders: up to 50 characters is little, 51 to 82 is normal, and 83
    /// or more is big.
    /// </summary>
    [Theory]
    [InlineData(50, "little")]
    [InlineData(51, "normal")]
    [InlineData(82, "normal")]
    [InlineData(83, "big")]
    public void A_line_gets_the_bubble_height_of_its_length_tags_included(int length, string height)
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 2)));
        v.Enter();
        var q = v.Quest;
        // The tags take 3 + 4 = 7 characters, so the whole string has exactly the given length.
        // For 51 that is 44 visible letters, which would count as little if the tags were left
        // out.
        var line = "<b>" + new string('a', length - 7) + "</b>";
        var expected = v.Do(() => height switch { "little" => q.littleMessageHeight, "normal" => q.normalMessageHeight, _ => q.bigMessageHeight });
        Assert.Equal(expected, v.Do(() => q.HeightFor(line)));
    }

    /// <summary>
    /// Width divided by height picks the offsets added to h. Below 0.6 they are -5, +17 and +61, so
    /// 90 gives 85, 107 and 151; from 0.6 upwards they are +23, +33 and +73, giving 113, 123 and
    /// 163. The case at exactly 0.6 belongs to the wider group.
    /// </summary>
    [Theory]
    [InlineData(90f, 540, 960, 85f, 107f, 151f)]    // 0.5625: a phone in portrait
    [InlineData(90f, 600, 1000, 113f, 123f, 163f)]  // exactly 0.6
    [InlineData(90f, 768, 1024, 113f, 123f, 163f)]  // a tablet
    [InlineData(60f, 500, 1000, 55f, 77f, 121f)]
    public void The_bubble_heights_follow_the_screen_shape(float h, int width, int height, float little, float normal, float big) =>
        Assert.Equal((little, normal, big), VazaQuestMgr.Heights(h, width, height));

    /// <summary>
    /// Once the line at index 0 has been said, its place in the list is taken by ForgottenLine, so
    /// a later pick of the same index says something else.
    /// </summary>
    [Fact]
    public void The_first_idle_line_is_said_once_per_visit()
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 3)));
        v.Enter();
        var q = v.Quest;
        var saidFirst = 0;
        v.Do(() =>
        {
            for (var n = 0; n < 2000; n++)
            {
                q.NextMessage(); // shows a line
                // The index still points at the line just shown, while its slot has already been
                // replaced.
                if (q.messagesIndex == 0)
                {
                    saidFirst++;
                    Assert.Equal(VazaQuestMgr.ForgottenLine, q.messages[0]);
                }
                q.NextMessage(); // closes it
            }
        });
        // Without a single hit on index 0 the check inside the loop would not have run, and the
        // test would pass without showing anything.
        Assert.True(saidFirst > 0);
        // A new instance starts with the first idle line again, so the swap is kept per visit and
        // does not reach the shared IdleLines.
        Assert.Equal(VazaQuestMgr.IdleLines[0], v.Do(() => new VazaQuestMgr().messages[0]));
    }

    /// <summary>
    /// The border is step 28: at 27 the rule leaves a hidden button hidden, at 28 it brings it
    /// back.
    /// </summary>
    [Theory]
    [InlineData(27, false)]
    [InlineData(28, true)]
    public void The_mass_rule_only_ever_shows_the_mass_button(int step, bool shown)
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, step)));
        v.Enter();
        Assert.True(v.Shown(StartingScene.VazaMassButtonName)); // the home's screen offers it
        v.Do(() =>
        {
            // The button is visible on entering at both steps, so it has to be hidden first for
            // the rule's own effect to be seen.
            v.Quest.MassButton!.gameObject.SetActive(false);
            v.Quest.CheckToEnable_MassButton();
        });
        Assert.Equal(shown, v.Shown(StartingScene.VazaMassButtonName));
    }

    [Fact]
    public void The_mass_button_opens_the_mass_panel_on_Vaza_screen()
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 3)));
        v.Enter();
        // Gives the idle line time to appear, so that the null check at the end shows a bubble
        // being closed and not one that had yet to open.
        v.Advance(0.5f);
        v.Tap(StartingScene.VazaMassButtonName);
        v.Advance(0.3f);
        Assert.True(v.Shown(StartingScene.MassPanelName));
        Assert.Null(v.Line); // the bubbles make way for it
    }

    /// <summary>
    /// The goodbye line is read while the screen is still up. After VazaLeaveSeconds more the
    /// screen can no longer be found in the scene, and the home's own button to Vaza is visible
    /// again.
    /// </summary>
    [Fact]
    public void Leaving_says_goodbye_and_closes_the_screen()
    {
        using var v = VazaPlace.Open(() => VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, 2)));
        v.Enter();
        v.Advance(0.5f);
        v.Tap(StartingScene.VazaBackButtonName);
        v.Advance(0.4f);
        Assert.Contains(v.Line!.Value.Text, VazaQuestMgr.ByeLines);
        v.Advance(StartingScene.VazaLeaveSeconds);
        Assert.Null(v.Do(() => v.Home.Game.Find(StartingScene.VazaScreenName)));
        Assert.True(v.Home.Shown(v.Part(StartingScene.VazaHomeButtonName)));
    }
}
