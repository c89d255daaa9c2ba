/*
 * Checks the talent tables and the prerequisite pass without starting the game. The nested Tree
 * stores one tree in plain arrays and implements ITalentRuleTarget, so TalentRules.Run reads ranks
 * and the spent counter from it and answers through SetUnlocked and Refund. A test shapes a tree
 * with the constructor, Full or Set, calls Pass once, and then reads Ranks, Free, Spent and
 * Unlocked. The remaining tests compare TalentTrees and TalentScreenTables with fixed names,
 * counts and orders. Slots count from 0 here, while node labels mostly count from 1.
 */
using Qel.CampaignData;

namespace Qel.Game.Tests.Campaign;

/// <summary>The talent tables and the prerequisite rules of the nine trees, on a plain model of one tree.</summary>
public sealed class TalentRuleTests
{
    /// <summary>One tree as the screen holds it: ranks, uncommitted points, the spent counter and the free points.</summary>
    public sealed class Tree : ITalentRuleTarget
    {
        public readonly TalentTree Table;
        /// <summary>
        /// Both arrays are indexed by slot. Uncommitted may fall below zero, because a refund takes
        /// the whole rank from it, committed points included.
        /// </summary>
        public readonly int[] Ranks, Uncommitted;
        /// <summary>
        /// Holds an entry only for slots the pass has reported on, so a missing slot means no
        /// verdict, not a locked node.
        /// </summary>
        public readonly Dictionary<int, bool> Unlocked = new();
        /// <summary>
        /// Starts at 0 and grows only in Refund, so after a pass it equals the number of points
        /// given back.
        /// </summary>
        public int Free;

        /// <summary>
        /// Ranks are taken as given, with no check against the maximum, which lets a case start
        /// with rank 3 in a slot that holds 2. Each starting point counts as uncommitted, and Spent
        /// is summed last so that it agrees with the array.
        /// </summary>
        public Tree(TalentTreeId id, params (int Slot, int Rank)[] ranks)
        {
            Table = TalentTrees.Get(id);
            Ranks = new int[Table.Slots];
            Uncommitted = new int[Table.Slots];
            foreach (var (slot, rank) in ranks) Ranks[slot] = Uncommitted[slot] = rank;
            Spent = Ranks.Sum();
        }

        public int Rank(int slot) => Ranks[slot];
        public int MaxRank(int slot) => Table.MaxRank(slot);
        /// <summary>
        /// Equals the sum of Ranks as long as changes go through Set and Refund; rules that ask for
        /// points spent in the tree depend on that.
        /// </summary>
        public int Spent { get; private set; }
        public void SetUnlocked(int slot, bool unlocked) => Unlocked[slot] = unlocked;

        /// <summary>
        /// Gives back the entire rank, not just the uncommitted part: rank 3 with 1 uncommitted
        /// adds 3 to Free, takes 3 from Spent and leaves Uncommitted at -2.
        /// </summary>
        public void Refund(int slot)
        {
            // The rank is read first because three totals need it before the slot is zeroed.
            var r = Ranks[slot];
            Free += r;
            Spent -= r;
            Uncommitted[slot] -= r;
            Ranks[slot] = 0;
        }

        /// <summary>
        /// Runs the rules exactly once, so a test that chains it also proves that a single pass is
        /// enough.
        /// </summary>
        public Tree Pass()
        {
            TalentRules.Run(Table.Id, this);
            return this;
        }

        /// <summary>
        /// Goes through Set, so slots that already hold points are topped up and Spent rises only
        /// by the difference.
        /// </summary>
        public Tree Full(params int[] slots)
        {
            foreach (var s in slots) Set(s, Table.MaxRank(s));
            return this;
        }

        /// <summary>
        /// Does not draw on Free: points placed here come from nowhere, which is why the point
        /// count is compared only across a pass.
        /// </summary>
        public Tree Set(int slot, int rank)
        {
            // Must come before the rank is overwritten, since it adds the difference: going from 1
            // to 3 adds 2, and going from 3 to 0 takes 3 off.
            Spent += rank - Ranks[slot];
            Ranks[slot] = Uncommitted[slot] = rank;
            return this;
        }
    }

    [Fact]
    public void The_tables_hold_one_entry_per_slot_and_each_tree_fills_with_its_points()
    {
        // The order is that of TalentTrees.All. These nine counts add up to 186, the number of
        // nodes the later checks expect.
        Assert.Equal(new[] { 20, 18, 17, 23, 22, 23, 21, 20, 22 }, TalentTrees.All.Select(t => t.Slots));
        Assert.Equal(new[] { 40, 44, 40, 44, 43, 44, 40, 43, 44 }, TalentTrees.All.Select(t => t.FillPoints));
        Assert.Equal(20, TalentTrees.StartingMaxRanks.Length);
        Assert.Equal(186, TalentTrees.All.Sum(t => t.RankTexts.Distinct().Count()));
        foreach (var tree in TalentTrees.All)
        {
            // A slot has a lock image exactly when a rule names it.
            var named = tree.Rules.SelectMany(r => r.Unlocks.Select(u => u.Slot).Concat(r.LockRange is { } g ? Enumerable.Range(g.First, g.Last - g.First + 1) : [])).ToHashSet();
            // The set drops slots named by several rules, and both sides are ascending, so the
            // comparison fails on a missing image as well as on a surplus one.
            Assert.Equal(named.OrderBy(s => s), Enumerable.Range(0, tree.Slots).Where(s => tree.LockImages[s] != null));
            // Suffixes complete the names of a node's raise and lower buttons, so two equal ones
            // in a tree would make those names ambiguous.
            Assert.Equal(tree.Slots, tree.Suffixes.Distinct().Count());
            // Every slot has exactly one pair of operations.
            Assert.All(Enumerable.Range(0, tree.Slots), s => Assert.Equal(s, TalentTrees.SlotOf(tree, TalentTrees.OperationOf(tree, s))));
        }
        Assert.Equal("TALENT_POINTS", TalentEndpoints.TalentPointsField);
        Assert.Equal("/talents.php?f=Update_Talents_Danni_P", TalentTrees.Get(TalentTreeId.DANNI_P).StorePath);
        // The field number is the zero-based slot: 22 is the last of ELUSIONE's 23 slots.
        Assert.Equal("Elusione_SP22", TalentTrees.Get(TalentTreeId.ELUSIONE).Field(22));
    }

    /// <summary>
    /// One operation name can lead to different slots, or to none, depending on the tree: Talent15
    /// is slot 19 in TANK, while DPS1 has no such node and gives -1.
    /// </summary>
    [Theory]
    [InlineData(TalentTreeId.TANK, "Talent15", 19)]
    [InlineData(TalentTreeId.TANK, "TalentSCUDO", 14)]
    [InlineData(TalentTreeId.DPS1, "Talent13_5", 17)]
    [InlineData(TalentTreeId.DPS1, "TalentINT_SHOUT", 15)]
    [InlineData(TalentTreeId.DPS1, "Talent15", -1)]
    [InlineData(TalentTreeId.DPS2, "Talent14", 13)]
    [InlineData(TalentTreeId.BUFF, "Talent23", -1)]
    [InlineData(TalentTreeId.DESTROYER, "Talent23", 22)]
    public void Each_operation_serves_its_slot_of_each_tree(TalentTreeId tree, string operation, int slot) =>
        Assert.Equal(slot, TalentTrees.SlotOf(TalentTrees.Get(tree), operation));

    [Fact]
    public void Every_tree_filled_to_its_maximum_keeps_every_point_and_unlocks_every_node()
    {
        foreach (var table in TalentTrees.All)
        {
            var tree = new Tree(table.Id).Full(Enumerable.Range(0, table.Slots).ToArray()).Pass();
            Assert.Equal(0, tree.Free);
            Assert.All(tree.Unlocked, u => Assert.True(u.Value, $"{table.Panel} slot {u.Key}"));
            // WouldRefund judges a bare array of ranks, so it must agree with the pass above,
            // which gave nothing back.
            Assert.False(TalentRules.WouldRefund(table, table.MaxRanks));
        }
    }

    [Fact]
    public void Losing_a_prerequisite_collapses_the_chain_below_it_in_one_pass()
    {
        // Slot 0 holds 1 of 2, so slot 1 loses its point. Slot 1 was full when the pass began;
        // slot 2 falls only because the pass sees it already emptied. That gives 1 + 2 = 3 free
        // points and leaves 1 spent.
        var tank = new Tree(TalentTreeId.TANK, (0, 1), (1, 1), (2, 2)).Pass();
        Assert.Equal(3, tank.Free);
        Assert.Equal(1, tank.Spent);
        Assert.Equal(new[] { 1, 0, 0 }, tank.Ranks.Take(3));
        Assert.False(tank.Unlocked[1]);
        Assert.False(tank.Unlocked[2]);
    }

    [Fact]
    public void A_partly_committed_node_is_refunded_whole()
    {
        // Slot 0 is empty, so both nodes fall and 1 + 3 = 4 points come back. Slot 2 had 1
        // uncommitted point of 3, which leaves 1 - 3 = -2.
        var tank = new Tree(TalentTreeId.TANK, (1, 1), (2, 3));
        tank.Uncommitted[2] = 1;
        tank.Pass();
        Assert.Equal(4, tank.Free);
        Assert.Equal(0, tank.Ranks[2]);
        Assert.Equal(-2, tank.Uncommitted[2]);
    }

    /// <summary>
    /// Each tree sits behind a function because a pass changes it, so every run builds its own. The
    /// arrays hold zero-based slots, though some case names count nodes from 1: TANK node 5 is slot
    /// 4. Full means exactly the maximum: with rank 3 in TANK slot 0, which holds 2, slot 1 is
    /// refunded while slot 0 keeps its 3.
    /// </summary>
    public static TheoryData<string, Func<Tree>, int[], int[]> Cases => new()
    {
        // name, tree before the pass, slots refunded (rank 0 after), slots that keep their ranks
        { "a point in a locked node", () => new Tree(TalentTreeId.DPS1, (1, 1)), new[] { 1 }, Array.Empty<int>() },
        { "a rank above the maximum is not full", () => new Tree(TalentTreeId.TANK, (0, 3), (1, 1)), new[] { 1 }, new[] { 0 } },
        { "ELUSIONE rule 8 locks nodes 12 and 13", () => new Tree(TalentTreeId.ELUSIONE).Full(0, 1, 2, 3).Set(11, 1).Set(12, 1).Set(13, 1), new[] { 12, 13 }, new[] { 11 } },
        { "BLASTER 18 stays with 17 full", () => new Tree(TalentTreeId.BLASTER).Full(0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 16, 17).Set(18, 1), Array.Empty<int>(), new[] { 18 } },
        { "BLASTER 18 stays with 19 full", () => new Tree(TalentTreeId.BLASTER).Full(0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 14, 19).Set(18, 1), Array.Empty<int>(), new[] { 18, 19 } },
        { "DPS2 node 4 goes by rule 2 even with slot 6 full", () => new Tree(TalentTreeId.DPS2, (0, 1), (4, 1), (6, 4)), new[] { 4, 6 }, Array.Empty<int>() },
        { "DANNI_P range: slot 2 not full empties 3 to 19", () => new Tree(TalentTreeId.DANNI_P).Full(0, 1, 3, 4, 5, 7, 10, 16, 18).Set(2, 0), new[] { 3, 4, 5, 7, 10, 16, 18 }, new[] { 0, 1 } },
        { "HEAL range: slot 4 not full empties 5 to 21", () => new Tree(TalentTreeId.HEAL).Full(0, 1, 5, 6, 15, 21).Set(4, 0), new[] { 5, 6, 15, 21 }, new[] { 0, 1 } },
        { "BUFF keeps 8 while 9 and 10 are full", () => new Tree(TalentTreeId.BUFF).Full(0, 2, 3, 9, 10).Set(8, 1).Set(7, 1), Array.Empty<int>(), new[] { 7, 8, 9, 10 } },
        { "BUFF drops 8 when 9 is not full and 3 neither", () => new Tree(TalentTreeId.BUFF).Full(0, 2, 10).Set(3, 1).Set(8, 1), new[] { 8 }, new[] { 3, 10 } },
        { "DPS2 keeps 5 while 6 to 9 are full", () => new Tree(TalentTreeId.DPS2).Full(0, 1, 2, 6, 7, 8, 9, 13).Set(5, 1), Array.Empty<int>(), new[] { 5, 6, 7, 8, 9 } },
        { "TANK spent above 22 opens 13", () => new Tree(TalentTreeId.TANK).Full(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11).Set(13, 1), Array.Empty<int>(), new[] { 13 } },
        { "TANK spent at 22 keeps 13 shut", () => new Tree(TalentTreeId.TANK).Full(0, 1, 2, 3, 4, 5, 6, 7, 8).Set(13, 1), new[] { 13 }, new[] { 8 } },
        // Nodes 4 and 5 of the tank tree are roots beside node 1: they need nothing, and together they open node 6.
        { "TANK node 5 keeps its rank with node 1 empty", () => new Tree(TalentTreeId.TANK, (4, 1)), Array.Empty<int>(), new[] { 4 } },
        { "TANK node 6 needs nodes 4 and 5, not node 1", () => new Tree(TalentTreeId.TANK).Full(3, 4).Set(5, 1), Array.Empty<int>(), new[] { 3, 4, 5 } },
    };

    [Theory]
    // tree, its root slots: the only ones no rule names
    [InlineData(TalentTreeId.TANK, new[] { 0, 3, 4 })]
    [InlineData(TalentTreeId.DPS1, new[] { 0, 2, 3 })]
    [InlineData(TalentTreeId.DPS2, new[] { 0, 1 })]
    [InlineData(TalentTreeId.ELUSIONE, new[] { 0, 1 })]
    [InlineData(TalentTreeId.BLASTER, new[] { 0, 2, 5 })]
    [InlineData(TalentTreeId.DESTROYER, new[] { 0, 2 })]
    [InlineData(TalentTreeId.BUFF, new[] { 0, 1 })]
    [InlineData(TalentTreeId.DANNI_P, new[] { 0 })]
    [InlineData(TalentTreeId.HEAL, new[] { 0 })]
    public void Each_tree_has_exactly_its_roots(TalentTreeId tree, int[] roots) =>
        Assert.Equal(roots, Enumerable.Range(0, TalentTrees.Get(tree).Slots).Where(k => !TalentRules.HasPrerequisite(tree, k)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pass_refunds_exactly_the_nodes_whose_prerequisite_fails(string name, Func<Tree> before, int[] refunded, int[] kept)
    {
        var tree = before();
        // A copy is needed, because Refund writes into the same array during the pass.
        var ranks = tree.Ranks.ToArray();
        tree.Pass();
        Assert.All(refunded, s => Assert.True(tree.Ranks[s] == 0, $"{name}: slot {s} kept {tree.Ranks[s]}"));
        Assert.All(kept, s => Assert.True(tree.Ranks[s] == ranks[s], $"{name}: slot {s} went from {ranks[s]} to {tree.Ranks[s]}"));
        // No point may vanish or appear: what the tree held before equals what came back plus what
        // stayed.
        Assert.Equal(ranks.Sum(), tree.Free + tree.Ranks.Sum());
        Assert.Equal(tree.Ranks.Sum(), tree.Spent);
    }

    [Theory]
    [InlineData(TalentTreeId.TANK, 13, 2, "30", "15")]
    [InlineData(TalentTreeId.BLASTER, 4, 2, "0.02", "0.01")]
    [InlineData(TalentTreeId.ELUSIONE, 15, 2, "3", "1.5")]
    [InlineData(TalentTreeId.DPS1, 11, 3, "1.2", "0.4")]
    [InlineData(TalentTreeId.DPS1, 8, 0, "0", "7")]
    public void A_tooltip_shows_rank_times_step_then_the_step(TalentTreeId tree, int slot, int rank, string value, string step)
    {
        // Single also fails when a node has two tooltips or none.
        var tip = TalentScreenTables.Tooltips.Single(t => t.Tree == tree && t.Slot == slot);
        // The value is rank times step, printed without rounding noise: 3 times 0.4 reads 1.2. At
        // rank 0 the value is 0, but the step is still shown.
        Assert.Equal(tip.Prefix + value + "</color>.\r\n\r\nThis value is increased each time by " + step + ".", tip.Text(rank));
        Assert.EndsWith("<color=#FF0000FF>", tip.Prefix);
    }

    [Fact]
    public void The_node_tables_name_186_nodes_with_their_handlers_panels_and_places()
    {
        Assert.Equal(124, TalentScreenTables.Tooltips.Count);
        Assert.Equal(186, TalentScreenTables.InterleavedNodes.Count);
        // Distinct names mean that a handler name alone identifies one node across the nine trees.
        Assert.Equal(186, TalentScreenTables.InterleavedNodes.Select(n => TalentScreenTables.GrowUpHandler(n.Tree, n.Slot)).Distinct().Count());
        var tank = TalentTrees.Get(TalentTreeId.TANK);
        var dps1 = TalentTrees.Get(TalentTreeId.DPS1);
        var heal = TalentTrees.Get(TalentTreeId.HEAL);
        var elu = TalentTrees.Get(TalentTreeId.ELUSIONE);
        // Names follow the node's label and not its slot, so TANK slot 19 is number 15. Some trees
        // also add their own ending, as the DPS1 and ELUSIONE names below do.
        Assert.Equal("Talent15_GrowUp", TalentScreenTables.GrowUpHandler(tank, 19));
        Assert.Equal("Talent_INT_SHOUT_GrowUp", TalentScreenTables.GrowUpHandler(dps1, 15));
        Assert.Equal("Talent13_5_GrowUp_DPS1", TalentScreenTables.GrowUpHandler(dps1, 17));
        Assert.Equal("Info15_num", TalentScreenTables.InfoNumber(tank, 19));
        Assert.Equal("Info13_5_num_dps1", TalentScreenTables.InfoNumber(dps1, 17));
        Assert.Equal("Info3_num_elu", TalentScreenTables.InfoNumber(elu, 2));
        Assert.Equal("Global_InfoSHIELDBLOCK", TalentScreenTables.InfoPanel(tank, 6));
        Assert.Equal("Global_InfoBS", TalentScreenTables.InfoPanel(dps1, 7));
        Assert.Equal("Global_Info4_dps2", TalentScreenTables.InfoPanel(TalentTrees.Get(TalentTreeId.DPS2), 3));
        Assert.Equal("Global_InfoSCUDO", TalentScreenTables.InfoPanel(tank, 14));
        Assert.Equal("Global_Info13_5_dps1", TalentScreenTables.InfoPanel(dps1, 17));
        Assert.Equal((17, 17), TalentScreenTables.OpenOffsets(tank, 0));
        Assert.Equal((17, 16), TalentScreenTables.OpenOffsets(tank, 1));
        Assert.Equal((237, 237), TalentScreenTables.OpenOffsets(elu, 22));
        Assert.Equal(13, TalentScreenTables.RestingOffset(tank, 19));
        Assert.Equal(1, TalentScreenTables.RestingOffset(heal, 3));
        Assert.Equal(2, TalentScreenTables.RestingOffset(elu, 1));
        // In group 13, DPS1's node 13_5 comes first.
        var thirteen = TalentScreenTables.InterleavedNodes.Select((n, i) => (n, i)).First(p => TalentScreenTables.NodeLabel(p.n.Tree, p.n.Slot) == "13_5").i;
        // Reads the neighbours of DPS1's 13_5: HEAL's 12 closes the group before it and TANK's 13
        // follows, which pins the interleaved order at a group boundary.
        var (before, after) = (TalentScreenTables.InterleavedNodes[thirteen - 1], TalentScreenTables.InterleavedNodes[thirteen + 1]);
        Assert.Equal((TalentTreeId.HEAL, "12"), (before.Tree.Id, TalentScreenTables.NodeLabel(before.Tree, before.Slot)));
        Assert.Equal((TalentTreeId.TANK, "13"), (after.Tree.Id, TalentScreenTables.NodeLabel(after.Tree, after.Slot)));
    }
}
