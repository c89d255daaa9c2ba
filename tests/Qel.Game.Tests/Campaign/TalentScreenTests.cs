/*
 * Runs the talent screen in a Pilot whose HTTP replies are scripted, so loads, commits, resets and
 * refusals can be staged exactly. Screen prepares the replies, the login and the planet type, then
 * starts the scene; tests act on Talents and AnimationTalents inside Do and let time pass with Run
 * or Step before reading the result. That wait matters, because buttons, texts, tooltips and
 * culling are refreshed as time runs and not by the call itself. Other tests measure what is drawn
 * and where links run, and borrow TalentRuleTests.Tree to compare links with the rules.
 * TalentSceneContentTests counts the objects the scene is built with.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.talents;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The talent screen on a scripted server and the test clock: the load and its retries, the commit and reset forms of
/// each type, refusals, the tick's buttons, the node zoom's timings, the tooltips and the scroll culling.
/// </summary>
public sealed class TalentScreenTests
{
    /// <summary>
    /// Builds a rank list in the form the list endpoints reply with: Zeros(3) gives 0,0,0.
    /// </summary>
    private static string Zeros(int n) => string.Join(",", Enumerable.Repeat("0", n));

    /// <summary>
    /// The free points are passed as reply text. The more callback runs after the default replies
    /// are set, so a test can replace one of them, for example with a network failure. The caller
    /// disposes the returned pilot.
    /// </summary>
    private static Pilot Screen(string type, string free = "6", Action<ScriptedHttpTransport>? more = null)
    {
        var trees = TalentTrees.ForType(type);
        var pilot = Pilot.Scripted(fake =>
        {
            fake.Answer(CampaignEndpoints.GetTipoPianeta, type)
                .Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done)
                .Answer(TalentEndpoints.GetTalents, free)
                .Answer(TalentEndpoints.UpdateTalents, CampaignReplies.Done);
            // Each list reply is as long as its tree has slots; a type without exactly three trees
            // gets twenty zeros per list.
            for (var i = 0; i < 3; i++) fake.Answer(TalentEndpoints.Lists[i], Zeros(trees.Count == 3 ? trees[i].Slots : 20));
            foreach (var tree in TalentTrees.All) fake.Answer(tree.StorePath, CampaignReplies.Done);
            more?.Invoke(fake);
        });
        pilot.LoggedInAs("pilot@qel.test", "campaign-pw1");
        // Has to be stored before the scene starts, because the type decides which trees the
        // screen offers.
        pilot.Do(() => Prefs.SetString(HubKeys.PlanetType, type));
        pilot.Start(CampaignScenes.Talents, 0.5f);
        return pilot;
    }

    private static Talents Model(Pilot p) => p.Component<Talents>();
    private static AnimationTalents Anim(Pilot p) => p.Component<AnimationTalents>();

    /// <summary>
    /// Show_Talents toggles, so calling this for a tree that is already open closes it. The wait
    /// runs past one tick, after which buttons and rank texts match the model.
    /// </summary>
    private static void Open(Pilot p, TalentTreeId tree)
    {
        p.Do(() => Model(p).Show_Talents(tree));
        p.Run(Talents.TickSeconds + 0.05f);
    }

    /// <summary>
    /// Looks at the button's first child: the tick hides that child, while the button object itself
    /// stays active and can still be found.
    /// </summary>
    private static bool Showing(Pilot p, string button) => p.Do(() => p.Find(button).Transform.GetChild(0).GameObject.ActiveSelf);

    [Fact]
    public void After_a_failed_load_the_screen_stays_off_line_refuses_everything_and_tries_again()
    {
        using var p = Screen(PlanetTypes.EyeOfGroll, more: f => f.FailNetwork(TalentEndpoints.GetTalents));
        p.Run(1f);
        var model = Model(p);
        Assert.False(p.Do(() => model.online));
        Assert.False(p.Do(() => model.ApplyButton!.interactable || model.ResetButton!.interactable));
        Open(p, TalentTreeId.TANK);
        // The three calls stand for a raise, an apply and a reset. While the screen is off line
        // they must neither change a rank nor post anything.
        p.Do(() => { model.Talent1_UP(); model.Apply_Talents(); model.Reset_Talents_Points(); });
        p.Run(0.5f);
        Assert.Empty(p.Sent(TalentEndpoints.UpdateTalents));
        Assert.Equal(0, p.Do(() => model.tank_talents_sp[0]));

        p.Fake!.Answer(TalentEndpoints.GetTalents, "6");
        // Nothing asks for the reload here; only the passing of the retry interval brings the
        // screen on line.
        p.Run(Talents.RetrySeconds + 0.5f);
        Assert.True(p.Do(() => model.online));
        Assert.True(p.Do(() => model.ApplyButton!.interactable));
        Assert.Equal(6, p.Do(() => model.TalentsPoints));
        // One request is the failed load and at least one more is the retry.
        Assert.True(p.Sent(TalentEndpoints.GetTalents).Count >= 2);
    }

    [Theory]
    [InlineData("1,2,x")]
    [InlineData("1,-2")]
    public void A_list_that_does_not_read_as_ranks_keeps_the_screen_off_line(string list)
    {
        // One bad element spoils the whole load: x is no number and -2 is negative. Shortness is
        // not the cause, since the reset test loads lists such as 1,1,1.
        using var p = Screen(PlanetTypes.EyeOfGroll, more: f => f.Answer(TalentEndpoints.Lists[1], list));
        p.Run(1f);
        Assert.False(p.Do(() => Model(p).online));
    }

    [Fact]
    public void Elements_past_a_trees_last_slot_are_ignored()
    {
        // The reply has 32 elements for TANK's 20 slots. The array keeps its 20 entries, and the
        // spent counter is 2 + 1 = 3.
        using var p = Screen(PlanetTypes.EyeOfGroll, more: f => f.Answer(TalentEndpoints.Lists[0], "2,1," + Zeros(30)));
        p.Run(1f);
        Assert.True(p.Do(() => Model(p).online));
        Assert.Equal(20, p.Do(() => Model(p).tank_talents_sp.Length));
        Assert.Equal(3, p.Do(() => Model(p).SpentPoints_tank));
    }

    /// <summary>
    /// Each form has two login fields plus ranks. For EyeOfGroll each form holds its own tree: 20,
    /// 18 and 17 slots give 22, 20 and 19. For the other types the fields pile up from form to
    /// form: CorruptedEarth's 23, 22 and 23 slots give 25, then 25 + 22 = 47, then 47 + 23 = 70.
    /// </summary>
    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, new[] { 22, 20, 19 })]
    [InlineData(PlanetTypes.CorruptedEarth, new[] { 25, 47, 70 })]
    [InlineData(PlanetTypes.EmptyVoid, new[] { 23, 43, 65 })]
    public void A_commit_posts_the_free_points_then_each_tree_half_a_second_after_the_last_reply(string type, int[] fieldCounts)
    {
        using var p = Screen(type);
        p.Run(1f);
        var trees = TalentTrees.ForType(type);
        Open(p, trees[0].Id);
        p.Do(() => Model(p).Talent1_UP());
        p.Do(() => Model(p).Apply_Talents());
        // The second call arrives while the first commit is under way and must be ignored; the
        // single post checked below proves it.
        p.Do(() => Model(p).Apply_Talents());
        p.Run(0.3f);
        Assert.Single(p.Sent(TalentEndpoints.UpdateTalents));
        // Six free points less the one just spent.
        Assert.Equal("5", p.Sent(TalentEndpoints.UpdateTalents)[0][TalentEndpoints.TalentPointsField]);
        Assert.Single(p.Sent(trees[0].StorePath));
        // At 0.3 seconds the second tree is still waiting out its half second. It is there by 0.7
        // seconds, and the third by 1.4.
        Assert.Empty(p.Sent(trees[1].StorePath));
        p.Run(0.4f);
        Assert.Single(p.Sent(trees[1].StorePath));
        p.Run(0.7f);
        var forms = trees.Select(t => p.Sent(t.StorePath).Single()).ToArray();
        Assert.Equal(fieldCounts, forms.Select(f => f.Form.Count));
        Assert.All(forms, f => Assert.Equal(new[] { CampaignFields.Id, CampaignFields.Password }, f.FieldNames.Take(2)));
        Assert.Equal("1", forms[0][trees[0].Field(0)]);
        Assert.Equal(trees[2].Field(trees[2].Slots - 1), forms[2].FieldNames[^1]);
        // A commit clears the uncommitted counts but leaves the ranks, so the point can no longer
        // be taken back.
        Assert.Equal(0, p.Do(() => Model(p).Uncommitted(trees[0].Id).Sum()));
        Assert.Equal(1, p.Do(() => Model(p).Ranks(trees[0].Id)[0]));
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll)]
    [InlineData(PlanetTypes.CorruptedEarth)]
    [InlineData(PlanetTypes.EmptyVoid)]
    public void A_reset_posts_the_whole_total_then_each_zero_tree_on_its_own_form_and_empties_the_bar(string type)
    {
        // Five free points, three in the first tree and two in the third make the total of 10 that
        // the reset has to post.
        using var p = Screen(type, "5", f => f.Answer(TalentEndpoints.Lists[0], "1,1,1").Answer(TalentEndpoints.Lists[2], "1,1"));
        p.Run(1f);
        var trees = TalentTrees.ForType(type);
        p.Do(() => { foreach (var k in Talents.AbilityBarKeys) Prefs.SetInt(k, 3); });
        // From here on a load would report the total, in line with what the reset is about to
        // store.
        p.Fake!.Answer(TalentEndpoints.GetTalents, "10");
        p.Do(() => Model(p).Reset_Talents_Points());
        p.Run(1f);
        Assert.Equal("10", p.Sent(TalentEndpoints.UpdateTalents).Single()[TalentEndpoints.TalentPointsField]);
        foreach (var tree in trees)
        {
            var form = p.Sent(tree.StorePath).Single();
            // Unlike a commit, a reset sends each tree's own fields only, whatever the type: two
            // login fields plus one per slot.
            Assert.Equal(2 + tree.Slots, form.Form.Count);
            Assert.All(form.Form.Skip(2), f => Assert.Equal("0", f.Value));
            Assert.Equal(0, p.Do(() => Model(p).Spent(tree.Id)));
        }
        Assert.Equal(10, p.Do(() => Model(p).TalentsPoints));
        // The keys were set to 3 beforehand, so the zeros come from the reset and are not just
        // defaults.
        Assert.All(Talents.AbilityBarKeys, k => Assert.Equal(0, p.Int(k)));
        Assert.True(p.Do(() => Model(p).ResetButton!.interactable));
    }

    [Fact]
    public void A_refused_commit_reloads_the_screen_from_the_server_and_keeps_the_bar()
    {
        using var p = Screen(PlanetTypes.EyeOfGroll);
        p.Run(1f);
        Open(p, TalentTreeId.TANK);
        p.Do(() => { Model(p).Talent1_UP(); Prefs.SetInt("ABILITY_BAR1", 7); });
        // DPS2 is the last of the three trees posted, so the refusal comes after the free points
        // and two trees have been accepted.
        p.Fake!.Answer(TalentTrees.Get(TalentTreeId.DPS2).StorePath, CampaignReplies.Nope);
        var loads = p.Sent(TalentEndpoints.GetTalents).Count;
        p.Do(() => Model(p).Apply_Talents());
        p.Run(2f);
        Assert.True(p.Sent(TalentEndpoints.GetTalents).Count > loads);
        // The scripted replies still report no ranks and 6 free points, so the reload drops the
        // point spent on screen.
        Assert.Equal(0, p.Do(() => Model(p).tank_talents_sp[0]));
        Assert.Equal(6, p.Do(() => Model(p).TalentsPoints));
        p.Do(() => Model(p).Reset_Talents_Points());
        p.Fake!.Answer(TalentEndpoints.UpdateTalents, CampaignReplies.Nope);
        p.Run(2f);
        // The 7 was stored before the refused commit and the refused reset; it survives because
        // the bar is emptied only when a reset succeeds.
        Assert.Equal(7, p.Int("ABILITY_BAR1"));
    }

    [Fact]
    public void The_tick_shows_the_buttons_by_the_points_the_ranks_and_the_open_trees_own_maximum()
    {
        using var p = Screen(PlanetTypes.EyeOfGroll, "2");
        p.Run(1f);
        Open(p, TalentTreeId.DPS2);
        // A shut node offers no "+"; an open root does.
        Assert.False(Showing(p, "UpTalentLA"));
        Assert.True(Showing(p, "UpTalent1"));
        Assert.False(Showing(p, "DownTalentLA"));
        Assert.Equal("0/2", p.TextOf("TalentLA"));
        // Slot 1 needs slot 0 full: right after a tab press its "+" takes no point and says why.
        p.Do(() => { Model(p).Show_Talents(TalentTreeId.TANK); Model(p).Talent2_UP(); Model(p).Talent2_UP(); });
        // No time passes between the tab press and the raises, so the refusal cannot rely on a
        // tick having already refreshed the buttons.
        Assert.Equal((0, 2), p.Do(() => (Model(p).tank_talents_sp[1], Model(p).TalentsPoints)));
        Assert.Equal("Locked: needs node 1 full.", p.Do(() => Model(p).Status!.text));
        p.Run(2 * Talents.TickSeconds);
        Assert.Equal((0, 2), p.Do(() => (Model(p).tank_talents_sp[1], Model(p).TalentsPoints)));
        // The flag works the other way round from what the name suggests: the image is disabled
        // while the node is locked and enabled once slot 0 is full, as the last check of this test
        // shows.
        Assert.False(p.Do(() => Model(p).LockImages[0][1]!.enabled));
        Assert.Equal("0/1", p.TextOf("Talent2"));

        // Slot 0 takes 2 points and only 2 are free, so the third call changes nothing.
        p.Do(() => { Model(p).Talent1_UP(); Model(p).Talent1_UP(); Model(p).Talent1_UP(); });
        p.Run(Talents.TickSeconds + 0.05f);
        Assert.False(Showing(p, "UpTalent1"));
        // Node 5 is a root and has room, so its raise button is hidden only because no free points
        // are left.
        Assert.False(Showing(p, "UpTalent5"));
        Assert.True(Showing(p, "DownTalent1"));
        Assert.Equal("2/2", p.TextOf("Talent1"));
        // A full node's text turns red; node 2, at 0 of 1, stays white.
        Assert.Equal(Color.Red, p.Do(() => p.Find("Talent1").GetComponent<Text>()!.color));
        Assert.Equal(Color.White, p.Do(() => p.Find("Talent2").GetComponent<Text>()!.color));
        Assert.Equal(("0", "2"), p.Do(() => (Model(p).TP!.text, Model(p).SP!.text)));
        Assert.True(p.Do(() => Model(p).LockImages[0][1]!.enabled));
    }

    /// <summary>
    /// Slots count from 0 while the hint counts nodes from 1: slot 5 waits for slots 3 and 4, which
    /// the player reads as nodes 4 and 5.
    /// </summary>
    [Theory]
    // tree, the slot tapped, what the hint names
    [InlineData(TalentTreeId.TANK, 5, "Locked: needs nodes 4 and 5 full.")]
    [InlineData(TalentTreeId.TANK, 13, "Locked: needs more than 22 points spent in this tree.")]
    [InlineData(TalentTreeId.DPS1, 5, "Locked: needs more than 6 points in nodes 1, 2, 3, 4, 5.")]
    public void A_locked_nodes_plus_takes_no_point_shakes_it_and_says_what_opens_it(TalentTreeId tree, int slot, string hint)
    {
        using var p = Screen(PlanetTypes.EyeOfGroll, "6");
        p.Run(1f);
        Open(p, tree);
        var t = TalentTrees.All.Single(x => x.Id == tree);
        // The rank text is a child of its node, so its parent is the object that shakes.
        var node = p.Do(() => Model(p).RankTexts[(int)tree][slot]!.transform.Parent!);
        var home = p.Do(() => node.AnchoredPosition);
        p.Do(() => Model(p).Spend(TalentTrees.OperationOf(t, slot)));
        // A single step is enough for the shake to have moved the node, and the hint is set by
        // then too.
        p.Step();
        Assert.Equal(6, p.Do(() => Model(p).TalentsPoints));
        Assert.Equal(hint, p.Do(() => Model(p).Status!.text));
        Assert.NotEqual(home, p.Do(() => node.AnchoredPosition));
        p.Run(Talents.ShakeSeconds + 0.1f);
        // The node must return to exactly its old position, or repeated taps would make it drift.
        Assert.Equal(home, p.Do(() => node.AnchoredPosition));
        // A root takes its point at once.
        p.Do(() => Model(p).Spend(TalentTrees.OperationOf(t, 0)));
        Assert.Equal(5, p.Do(() => Model(p).TalentsPoints));
        // Apply answers the tap: the hint goes.
        p.Do(() => Model(p).Apply_Talents());
        p.Run(2f);
        Assert.Equal("", p.Do(() => Model(p).Status!.text));
    }

    [Fact]
    public void A_tab_toggles_its_tree_and_puts_the_scroll_back()
    {
        using var p = Screen(PlanetTypes.CorruptedEarth);
        p.Run(1f);
        var model = Model(p);
        // Moves the scroll away first, so that the zero checked below shows that opening a tree
        // puts it back.
        p.Do(() => model.Swipe!.Transform.LocalPosition = new Vector3(0, 120, 0));
        Open(p, TalentTreeId.BLASTER);
        Assert.True(p.Do(() => model.IsOpen(TalentTreeId.BLASTER) && !model.Back!.ActiveSelf && model.ImageSpentPoints!.ActiveSelf));
        Assert.Equal(Vector3.Zero, p.Do(() => model.Swipe!.Transform.LocalPosition));
        Assert.Equal(Color.Red, p.Do(() => model.TabTexts[(int)TalentTreeId.BLASTER]!.color));
        Open(p, TalentTreeId.DESTROYER);
        Assert.True(p.Do(() => model.IsOpen(TalentTreeId.DESTROYER) && !model.IsOpen(TalentTreeId.BLASTER)));
        // A second press on the same tab closes the tree, which brings the back button out again
        // and hides the spent points.
        Open(p, TalentTreeId.DESTROYER);
        Assert.True(p.Do(() => !model.IsOpen(TalentTreeId.DESTROYER) && model.Back!.ActiveSelf && !model.ImageSpentPoints!.ActiveSelf));
        var places = p.Do(() => new[] { TalentTreeId.ELUSIONE, TalentTreeId.BLASTER, TalentTreeId.DESTROYER }.Select(t => model.TabTexts[(int)t]!.transform.GetSiblingIndex()).ToArray());
        // The three tabs sit side by side in this order among their siblings.
        Assert.Equal(new[] { places[0], places[0] + 1, places[0] + 2 }, places);
        Assert.True(p.Shown("frase_centrale"));
    }

    [Fact]
    public void A_tapped_node_grows_with_its_panel_and_the_close_takes_two_seconds()
    {
        using var p = Screen(PlanetTypes.EyeOfGroll);
        p.Run(1f);
        Open(p, TalentTreeId.TANK);
        var anim = Anim(p);
        var node = p.Find("talent2");
        p.Do(() => anim.Talent2_GrowUp());
        // Half a second in, the node is larger than its final grown size, so the growth overshoots
        // before it settles.
        p.Run(0.5f);
        Assert.True(p.Do(() => anim.animation_Inexe && anim.Overlays[0]!.ActiveSelf && anim.InfoPanels[0][1]!.ActiveSelf));
        Assert.True(p.Do(() => node.Transform.LocalScale.X) > AnimationTalents.GrownScale);
        // Taps and tabs wait while a node is open.
        p.Do(() => { anim.Talent3_GrowUp(); Model(p).Show_Talents_DPS1(); });
        Assert.False(p.Do(() => anim.InfoPanels[0][2]!.ActiveSelf));
        Assert.True(p.Do(() => Model(p).IsOpen(TalentTreeId.TANK)));

        p.Do(() => anim.Reset_Anim());
        // The close runs in stages: at 0.9 seconds the overlay is still up, at 1.1 overlay and
        // panel are gone but the screen still counts as busy, and at 2.1 it accepts taps again.
        p.Run(0.9f);
        Assert.True(p.Do(() => anim.Overlays[0]!.ActiveSelf));
        Assert.True(p.Do(() => node.Transform.LocalScale.X) <= AnimationTalents.GrownScale);
        p.Run(0.2f);
        Assert.False(p.Do(() => anim.Overlays[0]!.ActiveSelf || anim.InfoPanels[0][1]!.ActiveSelf));
        Assert.True(p.Do(() => anim.animation_Inexe));
        p.Run(1f);
        Assert.False(p.Do(() => anim.animation_Inexe));
        // The overlay must go back to its place just before the nodes, or the next zoom would
        // start from a wrong drawing order.
        Assert.Equal(TalentsScene.NodeBase - 1, p.Do(() => anim.Overlays[0]!.Transform.GetSiblingIndex()));
    }

    [Fact]
    public void Tooltips_follow_the_ranks_within_a_second()
    {
        // The list puts 29 points into TANK, above the 22 that slot 13 asks for, so its rank of 2
        // is not refunded. The tooltip then reads 2 times 15 = 30.
        using var p = Screen(PlanetTypes.EyeOfGroll, more: f => f.Answer(TalentEndpoints.Lists[0], "2,1,3,3,2,2,2,2,3,2,2,1,2,2"));
        p.Run(1.5f);
        var text = p.Do(() => Anim(p).InfoNumbers[0][13]!.text);
        Assert.Equal(TalentScreenTables.Tooltips.Single(t => t.Tree == TalentTreeId.TANK && t.Slot == 13).Text(2), text);
        Assert.Contains(">30</color>", text);
    }

    [Fact]
    public void The_trees_scroll_by_drag_and_by_wheel()
    {
        using var p = Screen(PlanetTypes.EyeOfGroll);
        p.Run(1f);
        Open(p, TalentTreeId.TANK);
        var swipe = p.Do(() => Model(p).Swipe!);
        p.Game.Drag(new Vector2(0, -200), new Vector2(0, 0));
        p.Run(0.5f);
        var dragged = p.Do(() => swipe.Transform.LocalPosition.Y);
        Assert.True(dragged > 48, $"the drag moved the trees to {dragged}");
        // The first row has left the view by now, so its node has been switched off.
        Assert.False(p.Shown("talent1"));
        Open(p, TalentTreeId.DPS1);
        Assert.Equal(0, p.Do(() => swipe.Transform.LocalPosition.Y));
        p.Game.ScrollAt(new Vector2(0, 0), -3);
        p.Run(0.3f);
        var wheeled = p.Do(() => swipe.Transform.LocalPosition.Y);
        Assert.NotEqual(0, wheeled);
        // A drag that starts on a node moves the trees too.
        var node = p.Game.CenterOf(p.Find("talent9_dps1"));
        // Starts on a node's centre, where a tap would open the node; the movement has to reach
        // the scroll all the same.
        p.Game.Drag(node, node + new Vector2(0, 150));
        p.Run(0.3f);
        Assert.True(p.Do(() => swipe.Transform.LocalPosition.Y) > wheeled);
    }

    [Theory]
    [InlineData(TalentTreeId.TANK, 48.5f)]
    [InlineData(TalentTreeId.TANK, 180f)]
    [InlineData(TalentTreeId.DPS1, 150f)]
    [InlineData(TalentTreeId.DPS2, 250f)]
    public void Scrolling_hides_only_what_has_left_the_view_and_clips_the_rest(TalentTreeId tree, float y)
    {
        using var p = Screen(PlanetTypes.EyeOfGroll);
        p.Run(1f);
        Open(p, tree);
        var t = TalentTrees.Get(tree);
        // The nodes are looked up before the scroll moves, while they are all active and can be
        // found by name.
        var nodes = Enumerable.Range(0, t.Slots).Select(s => p.Find(t.NodeFields[s])).ToList();
        p.Do(() => Model(p).Swipe!.Transform.LocalPosition = new Vector3(0, y, 0));
        p.Step();
        var view = p.Do(() => TalentsDisappear.Bounds(p.Find("Trees View").Transform));
        var shown = 0;
        foreach (var node in nodes)
        {
            var box = p.Do(() => TalentsDisappear.Bounds(node.Transform));
            // Nodes wholly above or below the view are skipped: the test demands that visible
            // nodes stay active and says nothing of the others.
            if (box.Y >= view.YMax || box.YMax <= view.Y) continue;
            shown++;
            Assert.True(p.Do(() => node.ActiveSelf), $"{node.Name} is in the view at {y} but hidden");
        }
        // Without this the loop could skip every node and the test would pass without checking
        // one.
        Assert.True(shown > 0, $"at {y}: no node in view");
        // Whatever is drawn of the tree is clipped to the view, so nothing shows over the tabs or the buttons.
        var drawn = p.Game.Renderer.Last!.Commands.Where(c => c.Source != null && nodes.Any(n => Within(c.Source.Transform, n.Transform))).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, c => Assert.True(c.ClipRect is { } clip && clip.YMax <= view.YMax + 0.5f, $"{c.Source!.Name} is drawn unclipped"));
        // The first call closes the tree and the second opens it again, which resets the scroll;
        // all nodes must then be active once more.
        Open(p, tree);
        Open(p, tree);
        Assert.True(p.Do(() => nodes.All(n => n.ActiveSelf)));
    }

    /// <summary>
    /// Walks up the parents from t. The node itself counts as inside, and running out of parents
    /// gives false.
    /// </summary>
    private static bool Within(Transform? t, Transform node)
    {
        for (; t != null; t = t.Parent) if (t == node) return true;
        return false;
    }

    public static TheoryData<int> SideColumns => new() { 0, TalentsScene.Columns - 1 };

    [Theory]
    [MemberData(nameof(SideColumns))]
    public void A_node_grown_in_a_side_column_stays_on_screen(int column)
    {
        using var p = Screen(PlanetTypes.EyeOfGroll);
        p.Run(1f);
        Open(p, TalentTreeId.TANK);
        var tree = TalentTrees.Get(TalentTreeId.TANK);
        // Columns are centred on 0, so column 0 lies (Columns - 1) / 2 gaps to the left and the
        // last one equally far to the right. First throws if TANK has no node in that corner of
        // the first row.
        var slot = Enumerable.Range(0, tree.Slots).First(s => TalentsScene.NodePlace(tree, s) is var at && at.Y == -TalentsScene.FirstRow
            && MathF.Abs(at.X - (column - (TalentsScene.Columns - 1) / 2f) * TalentsScene.ColumnGap) < 1);
        var node = p.Find(tree.NodeFields[slot]);
        p.Tap(node);
        p.Run(TalentsScene.GrowSeconds + 0.2f);
        var drawn = p.Game.Renderer.Last!.Commands.Single(c => c.Source == node && c.Kind == Qel.Engine.Rendering.DrawKind.Sprite);
        // Guards the checks below: a node still at its resting size would pass them without
        // proving anything.
        Assert.True(MathF.Abs(drawn.Size.X) > TalentsScene.NodeSize * TalentsScene.RestScale * 1.5f, "the node did not grow");
        // Centre minus or plus half the drawn width gives the left and right edges; both have to
        // stay in range, since a side column is where growth could push them out.
        Assert.InRange(drawn.Center.X - MathF.Abs(drawn.Size.X) / 2, -270f, 270f);
        Assert.InRange(drawn.Center.X + MathF.Abs(drawn.Size.X) / 2, -270f, 270f);
        Assert.InRange(drawn.Center.Y + MathF.Abs(drawn.Size.Y) / 2, -480f, 480f);
    }

    public static TheoryData<TalentTreeId> Trees => new(TalentTrees.All.Select(t => t.Id));

    /// <summary>A link runs in straight pieces along the gaps: it meets its own two nodes' edges and no other node.</summary>
    [Theory]
    [MemberData(nameof(Trees))]
    public void Each_link_goes_round_the_nodes_between_its_ends(TalentTreeId id)
    {
        var tree = TalentTrees.Get(id);
        // A node counts as a square with sides of twice half, and a link is given 3.5 units of
        // thickness on each side.
        const float half = TalentsScene.NodeSize * TalentsScene.RestScale / 2, line = 3.5f;
        var nodes = Enumerable.Range(0, tree.Slots).Select(s => (s, TalentsScene.NodePlace(tree, s))).ToList();
        foreach (var (from, to) in TalentsScene.Links(tree))
        {
            var route = TalentsScene.Route(TalentsScene.NodePlace(tree, from), TalentsScene.NodePlace(tree, to));
            Assert.True(route.Count >= 2);
            for (var k = 1; k < route.Count; k++)
            {
                var (a, b) = (route[k - 1], route[k]);
                // A straight piece keeps its X or its Y; the tolerance only absorbs floating-point
                // error.
                Assert.True(MathF.Abs(a.X - b.X) < 0.01f || MathF.Abs(a.Y - b.Y) < 0.01f, $"{id}: the link {from}-{to} runs aslant from {a} to {b}");
                // Widens the piece into a box: a run from (0, 50) to (100, 50) covers X from -3.5
                // to 103.5 and Y from 46.5 to 53.5.
                var (x0, x1, y0, y1) = (MathF.Min(a.X, b.X) - line, MathF.Max(a.X, b.X) + line, MathF.Min(a.Y, b.Y) - line, MathF.Max(a.Y, b.Y) + line);
                foreach (var (slot, c) in nodes)
                {
                    // The link's own two nodes are left out because the route touches them by
                    // design; the end check below covers them.
                    if (slot == from || slot == to) continue;
                    var crosses = x0 < c.X + half && x1 > c.X - half && y0 < c.Y + half && y1 > c.Y - half;
                    Assert.False(crosses, $"{id}: the link {from}-{to} runs over node {slot} from {a} to {b}");
                }
            }
            // It starts and ends on its nodes' edges.
            foreach (var (end, slot) in new[] { (route[0], from), (route[^1], to) })
            {
                var c = TalentsScene.NodePlace(tree, slot);
                // The larger of the two distances from the centre equals half exactly on the
                // square's border. An end at the centre would give 0 and fail, and so would one
                // that stops short of the node.
                Assert.True(MathF.Abs(MathF.Max(MathF.Abs(end.X - c.X), MathF.Abs(end.Y - c.Y)) - half) < 0.01f, $"{id}: the link {from}-{to} ends at {end}, off node {slot}'s edge");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Trees))]
    public void Each_drawn_link_joins_a_node_to_one_it_opens(TalentTreeId id)
    {
        var tree = TalentTrees.Get(id);
        var links = TalentsScene.Links(tree).ToList();
        Assert.NotEmpty(links);
        // A node opened by one rule alone, with no way to keep it open otherwise, shuts when the link's source empties.
        bool Plain(int slot) => TalentRules.For(id).SelectMany(r => r.Unlocks).Where(t => t.Slot == slot).ToList() is [{ KeepUnless: null, Untouched: false }];
        // Makes sure the loop below has at least one link to test.
        Assert.Contains(links, l => Plain(l.To));
        foreach (var (from, to) in links.Where(l => Plain(l.To)))
        {
            // With every node full the target is open; emptying the link's source alone shuts it.
            var all = Enumerable.Range(0, tree.Slots).Select(s => (s, tree.MaxRank(s))).ToArray();
            // A slot the pass gave no verdict on counts as open, hence the default of true.
            Assert.True(new TalentRuleTests.Tree(id, all).Pass().Unlocked.GetValueOrDefault(to, true), $"{id}: {to} shut with every node full");
            // Leaving the source out of the list gives it rank 0 while the others start full, so a
            // locked target can be traced back to that one node.
            var without = new TalentRuleTests.Tree(id, all.Where(a => a.s != from).ToArray()).Pass();
            Assert.False(without.Unlocked.GetValueOrDefault(to, true), $"{id}: the link {from}-{to} is drawn, but {to} opens without {from}");
        }
    }
}

/// <summary>What the talent scene carries, as generated.</summary>
public sealed class TalentSceneContentTests
{
    [Fact]
    public void The_scene_holds_one_screen_object_186_nodes_and_no_stat_defaults()
    {
        using var p = Pilot.Scripted();
        // Stored before the start because it selects the tab group that the last check of this
        // test looks for.
        p.Do(() => Prefs.SetString(HubKeys.PlanetType, PlanetTypes.EmptyVoid));
        p.Start(CampaignScenes.Talents, 0.2f);
        p.Do(() =>
        {
            var screen = GameObject.Find(TalentsScene.ScreenName)!;
            Assert.NotNull(screen.GetComponent<Talents>());
            Assert.NotNull(screen.GetComponent<AnimationTalents>());
            Assert.NotNull(screen.GetComponent<TalentsDisappear>());
            Assert.NotNull(screen.GetComponent<Scelta_Talents>());
            Assert.Empty(GameObject.FindObjectsOfType<STATS_Update_Talents>());
            var anim = screen.GetComponent<AnimationTalents>()!;
            var talents = screen.GetComponent<Talents>()!;
            // Empty places are skipped, so the counts are of real objects and have to reach the
            // 186 slots of the nine trees.
            Assert.Equal(186, anim.Nodes.Sum(n => n.Count(o => o != null)));
            Assert.Equal(186, talents.RankTexts.Sum(n => n.Count(o => o != null)));
            Assert.Equal(186, anim.InfoPanels.Sum(n => n.Count(o => o != null)));
            for (var t = 0; t < 9; t++)
            {
                // Overlay and nodes share a parent, which is what makes the sibling index below a
                // statement about their drawing order.
                Assert.Same(anim.Overlays[t]!.Transform.Parent, anim.Nodes[t][0]!.Transform.Parent);
                Assert.Equal(TalentsScene.NodeBase - 1, anim.Overlays[t]!.Transform.GetSiblingIndex());
                var tree = TalentTrees.All[t];
                for (var k = 0; k < tree.Slots; k++)
                {
                    var node = anim.Nodes[t][k]!.Transform;
                    // The buttons are found by prefix plus suffix and need at least one child,
                    // because the tick shows and hides a button through its first child.
                    Assert.True(node.Find(Talents.UpPrefix + tree.Suffixes[k])!.ChildCount > 0);
                    Assert.True(node.Find(Talents.DownPrefix + tree.Suffixes[k])!.ChildCount > 0);
                    // The scene must have a lock image exactly where the table names one: a root
                    // has none, and a node with a prerequisite must not lack it.
                    Assert.Equal(tree.LockImages[k] != null, talents.LockImages[t][k] != null);
                }
            }
            // A null in a cull group would mean that a listed object was not found in the scene.
            Assert.All(TalentScreenTables.CullGroups.Select((g, i) => (g, i)), c => Assert.All(screen.GetComponent<TalentsDisappear>()!.Groups[c.i], o => Assert.NotNull(o)));
            // Only the tab group of the stored planet type may be present.
            Assert.True(GameObject.Find("Empty_Talents") != null && GameObject.Find("Groll_Talents") == null);
        });
    }

}
