namespace Qel.CampaignData;

/// <summary>A condition on one tree's ranks, maximum ranks and spent counter.</summary>
public abstract record TalentCondition
{
    public abstract bool Holds(ITalentRuleTarget t);

    public static TalentCondition operator &(TalentCondition a, TalentCondition b) => new AllOf(new[] { a, b });
    public static TalentCondition operator |(TalentCondition a, TalentCondition b) => new AnyOf(new[] { a, b });

    /// <summary>Every slot at exactly its maximum; a rank above the maximum is not full.</summary>
    public sealed record Full(int[] Slots) : TalentCondition
    {
        public override bool Holds(ITalentRuleTarget t) => Slots.All(k => t.Rank(k) == t.MaxRank(k));
    }

    public sealed record SumAbove(int Threshold, int[] Slots) : TalentCondition
    {
        public override bool Holds(ITalentRuleTarget t) => Slots.Sum(t.Rank) > Threshold;
    }

    /// <summary>The tree's spent counter itself, not the sum of its ranks.</summary>
    public sealed record SpentAbove(int Threshold) : TalentCondition
    {
        public override bool Holds(ITalentRuleTarget t) => t.Spent > Threshold;
    }

    public sealed record AllOf(TalentCondition[] Parts) : TalentCondition
    {
        public override bool Holds(ITalentRuleTarget t) => Parts.All(p => p.Holds(t));
    }

    public sealed record AnyOf(TalentCondition[] Parts) : TalentCondition
    {
        public override bool Holds(ITalentRuleTarget t) => Parts.Any(p => p.Holds(t));
    }
}

/// <summary>What a failed prerequisite does to one node: lock it, lock it unless the keep condition holds, or leave it.</summary>
public sealed record TalentTarget(int Slot, TalentCondition? KeepUnless = null, bool Untouched = false);

/// <summary>
/// A prerequisite and the nodes it unlocks, in order. A range rule locks every slot of <see cref="LockRange"/>
/// when it fails, in place of its own list.
/// </summary>
public sealed record TalentRule(TalentCondition Prerequisite, TalentTarget[] Unlocks, (int First, int Last)? LockRange = null);

/// <summary>The tree a pass of the rules runs on: its numbers, and where a lock, unlock or refund lands.</summary>
public interface ITalentRuleTarget
{
    int Rank(int slot);
    int MaxRank(int slot);
    int Spent { get; }
    void SetUnlocked(int slot, bool unlocked);
    /// <summary>Gives the slot's whole rank back: free points up, spent and uncommitted down, rank to 0.</summary>
    void Refund(int slot);
}

/// <summary>The prerequisite rules of the nine trees, in table order.</summary>
public static class TalentRules
{
    private static TalentCondition F(params int[] slots) => new TalentCondition.Full(slots);
    private static TalentCondition Sum(int above, params int[] slots) => new TalentCondition.SumAbove(above, slots);
    private static TalentCondition Spent(int above) => new TalentCondition.SpentAbove(above);
    private static int[] R(int first, int last) => Enumerable.Range(first, last - first + 1).ToArray();
    private static int[] Cat(params int[][] parts) => parts.SelectMany(p => p).ToArray();
    private static TalentTarget L(int slot) => new(slot);
    private static TalentTarget Keep(int slot, TalentCondition keep) => new(slot, keep);
    private static TalentTarget Leave(int slot) => new(slot, Untouched: true);
    private static TalentRule Rule(TalentCondition c, params int[] slots) => new(c, slots.Select(L).ToArray());
    private static TalentRule Rule(TalentCondition c, params TalentTarget[] targets) => new(c, targets);

    private static readonly TalentRule[] Tank =
    {
        Rule(F(0), 1), Rule(F(1), 2), Rule(F(3, 4), 5), Rule(Sum(9, Cat(R(0, 5), [14])), 6, 7), Rule(F(7), 8), Rule(F(8), 9, 10),
        Rule(Sum(14, Cat(R(0, 11), [14, 16])), 11), Rule(F(11), 12), Rule(Spent(22), 13), Rule(F(13), 19), Rule(F(2), 14), Rule(F(10), 15),
        Rule(Sum(11, Cat(R(0, 11), [14, 15])), 16), Rule(F(12), 17), Rule(F(19), 18),
    };

    private static readonly TalentRule[] Dps1 =
    {
        Rule(F(0), 1), Rule(F(2, 3), 4), Rule(Sum(6, R(0, 4)), 5), Rule(F(5), 6), Rule(Sum(6, R(0, 6)), 7), Rule(F(7), 8), Rule(F(8), 9, 11),
        Rule(F(9), 10), Rule(F(11), 17), Rule(F(17), 12), Rule(Sum(24, Cat(R(0, 12), [14, 15])), 13), Rule(F(6), 14), Rule(F(6), 15), Rule(F(13), 16),
    };

    private static readonly TalentRule[] Dps2 =
    {
        Rule(F(0, 1), 2),
        Rule(Sum(5, Cat(R(0, 2), [13])), 3, 4, 7),
        Rule(F(4), Keep(5, F(6, 7, 8, 9))),
        Rule(F(6), Leave(4), Keep(9, F(7, 8))),
        Rule(F(5), Keep(6, F(7, 8, 9))),
        Rule(F(9), Keep(6, F(4, 5)), Keep(8, F(7))),
        Rule(F(7), Keep(8, F(4, 5, 6, 9))),
        Rule(F(8), Keep(9, F(4, 5, 6))),
        Rule(Spent(19), 10), Rule(F(10), 11), Rule(Sum(20, Cat(R(0, 11), [13, 14])), 12), Rule(Sum(3, R(0, 9)), 13), Rule(F(11), 14), Rule(F(12), 15, 16),
    };

    private static readonly TalentRule[] Elusione =
    {
        Rule(F(0, 1), 2), Rule(Sum(3, R(0, 2)), 3), Rule(F(3), 4, 11), Rule(F(4), 5, 6, 8), Rule(F(6), 7), Rule(F(8), 9), Rule(F(9), 10),
        Rule(F(11), 12, 13), Rule(Sum(16, R(0, 13)), 14), Rule(F(14), 15, 16, 17), Rule(Sum(2, R(15, 17)), 18), Rule(F(18), 19, 20, 21), Rule(Sum(5, R(19, 21)), 22),
    };

    private static readonly TalentRule[] Blaster =
    {
        Rule(F(0), 1), Rule(F(2), 3), Rule(F(3), 4), Rule(F(5), 6), Rule(Sum(8, R(0, 6)), 7, 8, 9), Rule(Sum(2, R(7, 9)), 10), Rule(F(10), 11, 12, 14, 15),
        Rule(F(12), 13), Rule(F(15), 16), Rule(F(16), 17), Rule(F(17) | F(19), 18), Rule(F(14), 19), Rule(F(18), 20), Rule(Spent(29), 21),
    };

    private static readonly TalentRule[] Destroyer =
    {
        Rule(F(0), 1), Rule(F(2), 3), Rule(Sum(2, R(0, 3)), 4), Rule(F(4), 5), Rule(F(5), 6, 8), Rule(F(6), 7), Rule(F(8), 9), Rule(F(9), 10),
        Rule(F(10), 11), Rule(F(11), 12), Rule(Sum(14, R(0, 12)), 13), Rule(F(13), 14), Rule(F(14), 15), Rule(F(15), 16, 18), Rule(F(16), 17),
        Rule(F(18), 19), Rule(Sum(26, R(0, 19)), 20), Rule(F(20), 21), Rule(F(21), 22),
    };

    private static readonly TalentRule[] Buff =
    {
        Rule(F(0) | F(1), 2),
        Rule(F(2), 3, 10),
        Rule(F(3), L(4), L(6), Keep(7, F(8, 9, 10))),
        Rule(F(4), 5),
        Rule(F(7), Keep(8, F(9, 10))),
        Rule(F(9), Keep(8, F(3, 7))),
        Rule(F(8), Keep(7, F(3)), Keep(9, F(10))),
        Rule(F(10) | F(8), 9),
        Rule(F(2) | F(9), 10),
        Rule(F(10), 11, 12), Rule(F(12), 13), Rule(F(13), 14, 15), Rule(F(9), 16), Rule(F(7), 17), Rule(F(20), 18, 19), Rule(F(16) | F(17), 20),
    };

    private static readonly TalentCondition DanniA = F(16, 18) | F(11, 12, 14, 15);
    private static readonly TalentCondition DanniB = F(16, 18) | F(3, 4, 5, 7);
    private static readonly TalentCondition DanniEither = F(11, 12, 14, 15) | F(3, 4, 5, 7);

    private static readonly TalentRule[] DanniP =
    {
        Rule(F(0), 1),
        Rule(F(1), 2),
        new(F(2), new[] { L(3), L(15), L(16) }, (3, 19)),
        Rule(F(3), Keep(4, F(5, 7, 10) & DanniA)),
        Rule(F(4), Keep(5, F(7, 10) & DanniA), Keep(3, F(2))),
        Rule(F(5), Keep(4, F(3)), L(6), Keep(7, F(10) & DanniA)),
        Rule(F(7), Keep(5, F(3, 4)), L(8), Keep(10, DanniA)),
        Rule(F(8), 9),
        Rule(F(10), Keep(7, F(3, 4, 5)), Keep(11, F(12, 14, 15)), Keep(18, F(16))),
        Rule(F(18), Keep(10, DanniEither), L(19), Keep(16, F(2))),
        Rule(F(16), Keep(18, F(10) & DanniEither), L(17)),
        Rule(F(11), Keep(10, DanniB), Keep(12, F(14, 15))),
        Rule(F(12), Keep(11, F(10) & DanniB), L(13), Keep(14, F(15))),
        Rule(F(14), Keep(12, F(10, 11) & DanniB), Keep(15, F(2))),
        Rule(F(15), Keep(14, F(10, 11, 12) & DanniB)),
    };

    private static readonly TalentRule[] Heal =
    {
        Rule(F(0), 1, 2, 3),
        Rule(F(1) | F(2) | F(3), 4),
        new(F(4), new[] { L(5), L(21) }, (5, 21)),
        Rule(F(5), 6), Rule(F(6), 7), Rule(F(7), 8), Rule(F(8), 9),
        Rule(F(9), Keep(10, F(15, 16, 17, 18, 19, 21))),
        Rule(F(10), L(11), Keep(15, F(16, 17, 18, 19, 21))),
        Rule(F(11), 12), Rule(F(12), 13), Rule(F(13), 14),
        Rule(F(15), Keep(10, F(5, 6, 7, 8, 9)), Keep(16, F(17, 18, 19, 21))),
        Rule(F(16), Keep(15, F(5, 6, 7, 8, 9, 10))),
        Rule(F(17), Keep(16, F(5, 6, 7, 8, 9, 10, 15))),
        Rule(F(18), 17), Rule(F(19), 18, 20), Rule(F(21), 19),
    };

    private static readonly TalentRule[][] ByTree = { Tank, Dps1, Dps2, Elusione, Blaster, Destroyer, Buff, DanniP, Heal };

    public static IReadOnlyList<TalentRule> For(TalentTreeId tree) => Array.AsReadOnly(ByTree[(int)tree]);

    /// <summary>
    /// One pass of a tree's rules, in table order: each prerequisite is read as the earlier rules left the tree, a
    /// holding one unlocks its nodes, a failing one locks and refunds them (or its whole range).
    /// </summary>
    public static void Run(TalentTreeId tree, ITalentRuleTarget target)
    {
        foreach (var rule in ByTree[(int)tree])
        {
            if (rule.Prerequisite.Holds(target))
            {
                foreach (var node in rule.Unlocks) target.SetUnlocked(node.Slot, true);
                continue;
            }
            if (rule.LockRange is { } range)
            {
                for (var k = range.First; k <= range.Last; k++) Lock(target, k);
                continue;
            }
            foreach (var node in rule.Unlocks)
            {
                if (node.Untouched || (node.KeepUnless?.Holds(target) ?? false)) continue;
                Lock(target, node.Slot);
            }
        }
    }

    private static void Lock(ITalentRuleTarget target, int slot)
    {
        target.SetUnlocked(slot, false);
        target.Refund(slot);
    }

    /// <summary>Whether a slot has a prerequisite: some rule unlocks it (the roots have none).</summary>
    public static bool HasPrerequisite(TalentTreeId tree, int slot) => ByTree[(int)tree].Any(r => Names(r, slot));

    /// <summary>Whether the slot may take a point now: a root, or a node one of whose rules holds.</summary>
    public static bool Open(TalentTreeId tree, int slot, ITalentRuleTarget target)
    {
        var rules = ByTree[(int)tree].Where(r => Names(r, slot)).ToList();
        return rules.Count == 0 || rules.Any(r => r.Prerequisite.Holds(target));
    }

    /// <summary>What opens the slot, in words, nodes named by <paramref name="label"/> ("node 1 full").</summary>
    public static string Why(TalentTreeId tree, int slot, Func<int, string> label) =>
        string.Join(", or ", ByTree[(int)tree].Where(r => Names(r, slot)).Select(r => Words(r.Prerequisite, label)));

    private static bool Names(TalentRule r, int slot) =>
        r.Unlocks.Any(u => u.Slot == slot) || (r.LockRange is { } range && slot >= range.First && slot <= range.Last);

    private static string Words(TalentCondition c, Func<int, string> label) => c switch
    {
        TalentCondition.Full f => (f.Slots.Length == 1 ? "node " : "nodes ") + string.Join(" and ", f.Slots.Select(label)) + " full",
        TalentCondition.SumAbove s => "more than " + s.Threshold.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points in nodes " + string.Join(", ", s.Slots.Select(label)),
        TalentCondition.SpentAbove s => "more than " + s.Threshold.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points spent in this tree",
        TalentCondition.AllOf a => string.Join(" and ", a.Parts.Select(p => Words(p, label))),
        TalentCondition.AnyOf a => string.Join(" or ", a.Parts.Select(p => Words(p, label))),
        _ => "another node first",
    };

    /// <summary>Whether a pass over these ranks would refund any point (the server's check of a commit).</summary>
    public static bool WouldRefund(TalentTree tree, IReadOnlyList<int> ranks)
    {
        var probe = new Probe(tree, ranks.ToArray());
        Run(tree.Id, probe);
        return probe.Refunded;
    }

    private sealed class Probe(TalentTree tree, int[] ranks) : ITalentRuleTarget
    {
        public bool Refunded { get; private set; }
        public int Rank(int slot) => ranks[slot];
        public int MaxRank(int slot) => tree.MaxRank(slot);
        public int Spent { get; private set; } = ranks.Sum();
        public void SetUnlocked(int slot, bool unlocked) { }

        public void Refund(int slot)
        {
            if (ranks[slot] == 0) return;
            Refunded = true;
            Spent -= ranks[slot];
            ranks[slot] = 0;
        }
    }
}
