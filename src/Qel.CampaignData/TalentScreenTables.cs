/*
 * Supplies the talent screen's fixed tooltip texts and scroll groups, and works out the widget
 * names, handler names and position offsets of a talent node from its tree and zero-based slot.
 * NodeLabel is the hinge: it turns the slot into the number or name the screen uses, and the
 * handler, info and offset methods branch on that label and on the tree's id. Node fields and
 * suffixes come from the TalentTree tables, so a changed entry there changes the names built here.
 * The tables are built once, when the class is initialised, and InterleavedNodes walks
 * TalentTrees.All to fix the close order.
 */
using System.Globalization;

namespace Qel.CampaignData;

/// <summary>A stat node's tooltip: its prefix (ending in the red colour tag) and the gain of one rank, as written.</summary>
public sealed record TalentTooltip(TalentTreeId Tree, int Slot, string Prefix, string StepText)
{
    /// <summary>
    /// Closes the colour tag that the prefix leaves open, so only the number between them is red.
    /// Text appends StepText and a full stop after it, which is why it ends in a space.
    /// </summary>
    public const string SuffixStart = "</color>.\r\n\r\nThis value is increased each time by ";

    /// <summary>
    /// Parsed anew on each read, with the invariant culture so that "0.1" means one tenth on a
    /// machine whose decimal separator is a comma. Text that is not a number throws a
    /// FormatException here, not when the table is built.
    /// </summary>
    public decimal Step => decimal.Parse(StepText, CultureInfo.InvariantCulture);

    /// <summary>Prefix, rank × step (decimal point, no trailing zeros), then the step sentence.</summary>
    public string Text(int rank) => Prefix + Format(rank * Step) + SuffixStart + StepText + ".";

    /// <summary>
    /// The cast to float drops the scale a decimal carries: 2 × 1.5 is the decimal 3.0, which would
    /// print as "3.0", but comes out as "3". Seven significant digits then hide the float's binary
    /// error, so 3 × 0.1 prints "0.3".
    /// </summary>
    public static string Format(decimal value) => ((float)value).ToString("G7", CultureInfo.InvariantCulture);
}

/// <summary>A group of an "eye of groll" tree hidden while the scroll content stands above its threshold.</summary>
public sealed record TalentCullGroup(TalentTreeId Tree, float Threshold, string[] Objects);

/// <summary>The talent screen's presentation tables: tooltips, scroll culling, node positions and names.</summary>
public static class TalentScreenTables
{
    /// <summary>
    /// Entries run in tree order and then by rising slot, and no tree and slot pair occurs twice.
    /// Slots count from zero and are not node numbers: TANK slot 19 is the node labelled "15". Not
    /// every slot has an entry (TANK lacks 6 and 14 to 18), so a lookup must cope with finding
    /// none. The step stays text because it is both multiplied by the rank and printed unchanged:
    /// TANK slot 1 at rank 2 shows 0.2 and then "each time by 0.1."
    /// </summary>
    public static IReadOnlyList<TalentTooltip> Tooltips { get; } = Array.AsReadOnly(new TalentTooltip[]
    {
        new(TalentTreeId.TANK, 0, "Increases your Regeneration Health by <color=#FF0000FF>", "1"),
        new(TalentTreeId.TANK, 1, "Increases your Speed by <color=#FF0000FF>", "0.1"),
        new(TalentTreeId.TANK, 2, "Increases your Total Health by <color=#FF0000FF>", "10"),
        new(TalentTreeId.TANK, 3, "Increases your DEF by <color=#FF0000FF>", "2"),
        new(TalentTreeId.TANK, 4, "Increases your Speed by <color=#FF0000FF>", "0.1"),
        new(TalentTreeId.TANK, 5, "Increases your Total Health by <color=#FF0000FF>", "10"),
        new(TalentTreeId.TANK, 7, "Increases your Experience gained by <color=#FF0000FF>", "5"),
        new(TalentTreeId.TANK, 8, "Increases your Energy by <color=#FF0000FF>", "15"),
        new(TalentTreeId.TANK, 9, "Increases your Celerity by <color=#FF0000FF>", "1.5"),
        new(TalentTreeId.TANK, 10, "Increases your Dodge by <color=#FF0000FF>", "2"),
        new(TalentTreeId.TANK, 11, "Increases your Speed by <color=#FF0000FF>", "0.2"),
        new(TalentTreeId.TANK, 12, "Increases your DEF by <color=#FF0000FF>", "3"),
        new(TalentTreeId.TANK, 13, "Increases your Total Health by <color=#FF0000FF>", "15"),
        new(TalentTreeId.TANK, 19, "Increases your Regeneration Health by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS1, 0, "Increases your Speed by <color=#FF0000FF>", "0.2"),
        new(TalentTreeId.DPS1, 1, "Increases the damage of your Cleave ability by <color=#FF0000FF>", "5"),
        new(TalentTreeId.DPS1, 2, "Increases your Regeneration Health by <color=#FF0000FF>", "0.5"),
        new(TalentTreeId.DPS1, 3, "Increases your STR by <color=#FF0000FF>", "5"),
        new(TalentTreeId.DPS1, 4, "Increases your total damage of your HS ability by <color=#FF0000FF>", "3"),
        new(TalentTreeId.DPS1, 5, "Increase your Energy by <color=#FF0000FF>", "8"),
        new(TalentTreeId.DPS1, 6, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS1, 8, "Increases the damage of Cleave by <color=#FF0000FF>", "7"),
        new(TalentTreeId.DPS1, 9, "Increases your STR by <color=#FF0000FF>", "7"),
        new(TalentTreeId.DPS1, 11, "Increases your Celerity by <color=#FF0000FF>", "0.4"),
        new(TalentTreeId.DPS1, 12, "Increase your DEF by <color=#FF0000FF>", "4"),
        new(TalentTreeId.DPS1, 13, "Increases your STR by <color=#FF0000FF>", "11"),
        new(TalentTreeId.DPS1, 17, "Increase your CRIT by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS2, 0, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS2, 1, "Increases your DEF by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS2, 2, "Increases your CRIT by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS2, 4, "Increases your Celerity by <color=#FF0000FF>", "0.6"),
        new(TalentTreeId.DPS2, 5, "Increases your DEF by <color=#FF0000FF>", "3"),
        new(TalentTreeId.DPS2, 7, "Increases your STR by <color=#FF0000FF>", "11"),
        new(TalentTreeId.DPS2, 8, "Increases your Speed by <color=#FF0000FF>", "0.1"),
        new(TalentTreeId.DPS2, 9, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DPS2, 10, "Increases your Cleave ability by <color=#FF0000FF>", "12"),
        new(TalentTreeId.DPS2, 11, "Increases your DODGE by <color=#FF0000FF>", "5"),
        new(TalentTreeId.DPS2, 12, "Increases your STR by <color=#FF0000FF>", "13"),
        new(TalentTreeId.ELUSIONE, 0, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.ELUSIONE, 1, "Increases your DEF by <color=#FF0000FF>", "3"),
        new(TalentTreeId.ELUSIONE, 2, "Increases your Dodge by <color=#FF0000FF>", "1"),
        new(TalentTreeId.ELUSIONE, 4, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.ELUSIONE, 6, "Increases your Energy by <color=#FF0000FF>", "10"),
        new(TalentTreeId.ELUSIONE, 8, "Increases your Dodge by <color=#FF0000FF>", "0.5"),
        new(TalentTreeId.ELUSIONE, 10, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.ELUSIONE, 11, "Increases your DEF by <color=#FF0000FF>", "3"),
        new(TalentTreeId.ELUSIONE, 13, "Increases your STR by <color=#FF0000FF>", "6"),
        new(TalentTreeId.ELUSIONE, 14, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.ELUSIONE, 15, "Increases your Dodge by <color=#FF0000FF>", "1.5"),
        new(TalentTreeId.ELUSIONE, 16, "Increases your STR by <color=#FF0000FF>", "10"),
        new(TalentTreeId.ELUSIONE, 18, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.ELUSIONE, 19, "Increases your DEF by <color=#FF0000FF>", "4"),
        new(TalentTreeId.ELUSIONE, 22, "Increases your Dodge by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BLASTER, 0, "Increases your STR by <color=#FF0000FF>", "3"),
        new(TalentTreeId.BLASTER, 2, "Increases your Celerity by <color=#FF0000FF>", "0.5"),
        new(TalentTreeId.BLASTER, 3, "Increases your Crit by <color=#FF0000FF>", "0.4"),
        new(TalentTreeId.BLASTER, 4, "Increases your Speed by <color=#FF0000FF>", "0.01"),
        new(TalentTreeId.BLASTER, 5, "Increases your Crit by <color=#FF0000FF>", "0.5"),
        new(TalentTreeId.BLASTER, 7, "Increases your STR by <color=#FF0000FF>", "6"),
        new(TalentTreeId.BLASTER, 8, "Increases your Energy by <color=#FF0000FF>", "10"),
        new(TalentTreeId.BLASTER, 9, "Increases your DEF by <color=#FF0000FF>", "4"),
        new(TalentTreeId.BLASTER, 10, "Increases your Speed by <color=#FF0000FF>", "0.03"),
        new(TalentTreeId.BLASTER, 12, "Increases your Crit by <color=#FF0000FF>", "0.8"),
        new(TalentTreeId.BLASTER, 14, "Increases your DEF by <color=#FF0000FF>", "2"),
        new(TalentTreeId.BLASTER, 15, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BLASTER, 17, "Increases your Crit by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BLASTER, 18, "Increases your Energy by <color=#FF0000FF>", "15"),
        new(TalentTreeId.BLASTER, 19, "Increases your STR by <color=#FF0000FF>", "7"),
        new(TalentTreeId.DESTROYER, 0, "Increases your Crit by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DESTROYER, 1, "Increases your DEF by <color=#FF0000FF>", "5"),
        new(TalentTreeId.DESTROYER, 2, "Increases your STR by <color=#FF0000FF>", "4"),
        new(TalentTreeId.DESTROYER, 4, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DESTROYER, 5, "Increases your STR by <color=#FF0000FF>", "6"),
        new(TalentTreeId.DESTROYER, 7, "Increases your Crit by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DESTROYER, 8, "Increases your Speed by <color=#FF0000FF>", "0.03"),
        new(TalentTreeId.DESTROYER, 9, "Increases your Crit by <color=#FF0000FF>", "0.5"),
        new(TalentTreeId.DESTROYER, 12, "Increases your Energy by <color=#FF0000FF>", "20"),
        new(TalentTreeId.DESTROYER, 13, "Increases your Crit by <color=#FF0000FF>", "1.5"),
        new(TalentTreeId.DESTROYER, 15, "Increases your STR by <color=#FF0000FF>", "8"),
        new(TalentTreeId.DESTROYER, 16, "Increases your Celerity by <color=#FF0000FF>", "1.5"),
        new(TalentTreeId.DESTROYER, 17, "Increases your Crit by <color=#FF0000FF>", "0.7"),
        new(TalentTreeId.DESTROYER, 19, "Increases your STR by <color=#FF0000FF>", "8"),
        new(TalentTreeId.DESTROYER, 20, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.DESTROYER, 21, "Increases your STR by <color=#FF0000FF>", "6"),
        new(TalentTreeId.BUFF, 0, "Increases your Crit by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BUFF, 1, "Increases your DEF by <color=#FF0000FF>", "3"),
        new(TalentTreeId.BUFF, 3, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.BUFF, 4, "Increases your Crit by <color=#FF0000FF>", "2"),
        new(TalentTreeId.BUFF, 6, "Increases your STR by <color=#FF0000FF>", "6"),
        new(TalentTreeId.BUFF, 7, "Increases your MANA by <color=#FF0000FF>", "15"),
        new(TalentTreeId.BUFF, 9, "Increases your STR by <color=#FF0000FF>", "5"),
        new(TalentTreeId.BUFF, 10, "Increases your Reg Mana by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BUFF, 14, "Increases your Crit by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BUFF, 15, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.BUFF, 18, "Increases your Celerity by <color=#FF0000FF>", "2"),
        new(TalentTreeId.BUFF, 19, "Increases your DEF by <color=#FF0000FF>", "7"),
        new(TalentTreeId.DANNI_P, 0, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DANNI_P, 1, "Increases your STR by <color=#FF0000FF>", "3"),
        new(TalentTreeId.DANNI_P, 3, "Increases your DEF by <color=#FF0000FF>", "9"),
        new(TalentTreeId.DANNI_P, 5, "Increases your Dodge by <color=#FF0000FF>", "2"),
        new(TalentTreeId.DANNI_P, 7, "Increases your MANA by <color=#FF0000FF>", "5"),
        new(TalentTreeId.DANNI_P, 8, "Increases your STR by <color=#FF0000FF>", "3"),
        new(TalentTreeId.DANNI_P, 10, "Increases your STR by <color=#FF0000FF>", "6"),
        new(TalentTreeId.DANNI_P, 11, "Increases your MANA by <color=#FF0000FF>", "25"),
        new(TalentTreeId.DANNI_P, 12, "Increases your Celerity by <color=#FF0000FF>", "2"),
        new(TalentTreeId.DANNI_P, 14, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.DANNI_P, 15, "Increases your Crit by <color=#FF0000FF>", "1"),
        new(TalentTreeId.DANNI_P, 16, "Increases your Speed by <color=#FF0000FF>", "0.02"),
        new(TalentTreeId.DANNI_P, 18, "Increases your STR by <color=#FF0000FF>", "8"),
        new(TalentTreeId.HEAL, 0, "Increases your HP by <color=#FF0000FF>", "10"),
        new(TalentTreeId.HEAL, 1, "Increases your MANA by <color=#FF0000FF>", "5"),
        new(TalentTreeId.HEAL, 2, "Increases your Speed by <color=#FF0000FF>", "0.03"),
        new(TalentTreeId.HEAL, 3, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.HEAL, 5, "Increases your HP by <color=#FF0000FF>", "10"),
        new(TalentTreeId.HEAL, 6, "Increases your Reg MANA by <color=#FF0000FF>", "1"),
        new(TalentTreeId.HEAL, 8, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.HEAL, 10, "Increases your HP by <color=#FF0000FF>", "20"),
        new(TalentTreeId.HEAL, 12, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.HEAL, 13, "Increases your Reg MANA by <color=#FF0000FF>", "1"),
        new(TalentTreeId.HEAL, 16, "Increases your Crit by <color=#FF0000FF>", "2"),
        new(TalentTreeId.HEAL, 17, "Increases your MANA by <color=#FF0000FF>", "10"),
        new(TalentTreeId.HEAL, 19, "Increases your Celerity by <color=#FF0000FF>", "1"),
        new(TalentTreeId.HEAL, 20, "Increases your DEF by <color=#FF0000FF>", "9"),
        new(TalentTreeId.HEAL, 21, "Increases your Speed by <color=#FF0000FF>", "0.02"),
    });

    /// <summary>
    /// Splits at each single space and keeps empty pieces, so a doubled or trailing space in a list
    /// would add an empty object name.
    /// </summary>
    private static string[] W(string s) => s.Split(' ');

    /// <summary>
    /// Thresholds rise within each tree, so the groups pass one after another: a TANK position of
    /// 120 is beyond 48 and 112 but not 172 or 260. Names starting with "talent" are entries of
    /// that tree's NodeFields, and each connector that Lines returns stands in exactly one group of
    /// its tree, so a renamed object has to be changed in both places.
    /// </summary>
    public static IReadOnlyList<TalentCullGroup> CullGroups { get; } = Array.AsReadOnly(new TalentCullGroup[]
    {
        new(TalentTreeId.TANK, 48, W("talent1 talent4 talent5 linea1 linea2 linea4")),
        new(TalentTreeId.TANK, 112, W("talent2 talent6 linea3")),
        new(TalentTreeId.TANK, 172, W("talent3 talent8 talent12 talentSHIELDBLOCK")),
        new(TalentTreeId.TANK, 260, W("talentSCUDO talent9 talent10 talent13 linea3_1 linea8 linea9 linea10 linea12")),
        new(TalentTreeId.DPS1, 48, W("talent1_dps1 talent3_dps1 talent4_dps1 linea1_dps1 linea2_dps1 linea4_dps1")),
        new(TalentTreeId.DPS1, 140, W("talent2_dps1 talent5_dps1")),
        new(TalentTreeId.DPS1, 230, W("talent6_dps1 talent7_dps1 talentINTSHOUT linea6_dps1 linea8_1_dps1 linea8_2_dps1")),
        new(TalentTreeId.DPS1, 310, W("talentBS talentBUFFDMG linea10_dps1")),
        new(TalentTreeId.DPS2, 48, W("talent1_dps2 talent2_dps2 linea2_dps2 linea4_dps2")),
        new(TalentTreeId.DPS2, 135, W("talent3_dps2 talentLA")),
        new(TalentTreeId.DPS2, 215, W("talentCHARGE_dps2 talent5_dps2 talent8_dps2 linea1_dps2 linea5_dps2")),
        new(TalentTreeId.DPS2, 310, W("talent6_dps2 talent9_dps2")),
    });

    /// <summary>The connector lines of each "eye of groll" tree.</summary>
    public static IReadOnlyList<string> Lines(TalentTreeId tree) => tree switch
    {
        TalentTreeId.TANK => W("linea1 linea2 linea3 linea3_1 linea4 linea8 linea9 linea10 linea12"),
        TalentTreeId.DPS1 => W("linea1_dps1 linea2_dps1 linea4_dps1 linea6_dps1 linea8_1_dps1 linea8_2_dps1 linea10_dps1"),
        TalentTreeId.DPS2 => W("linea2_dps2 linea4_dps2 linea1_dps2 linea5_dps2"),
        _ => Array.Empty<string>(),
    };

    /// <summary>The node's number as the trees' node tables count it: "1" … "23", "13_5", or the name of a named node.</summary>
    public static string NodeLabel(TalentTree tree, int slot) => tree.Id switch
    {
        TalentTreeId.TANK => slot switch { < 14 => (slot + 1).ToString(CultureInfo.InvariantCulture), 19 => "15", _ => tree.Suffixes[slot] },
        TalentTreeId.DPS1 => slot switch { < 14 => (slot + 1).ToString(CultureInfo.InvariantCulture), 17 => "13_5", 15 => "INT_SHOUT", _ => tree.Suffixes[slot] },
        TalentTreeId.DPS2 => slot < 13 ? (slot + 1).ToString(CultureInfo.InvariantCulture) : tree.Suffixes[slot],
        _ => (slot + 1).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A node is named when its label is not a number. Removing "_5" first makes "13_5" read as 13,
    /// so that DPS1 node counts as numbered, while "SCUDO" or "INT_SHOUT" fails to parse and counts
    /// as named. Outside the three "eye of groll" trees the label is just slot + 1, so the answer
    /// there is false.
    /// </summary>
    private static bool IsNamed(TalentTree tree, int slot) => !int.TryParse(NodeLabel(tree, slot).Replace("_5", ""), out _);

    /// <summary>The handler that opens a node ("Talent1_GrowUp", "Talent_SCUDO_GrowUp", "Talent3_HEAL_GrowUp" …).</summary>
    public static string GrowUpHandler(TalentTree tree, int slot)
    {
        var label = NodeLabel(tree, slot);
        // Named nodes carry no tree tag, so this must come before the switch; otherwise "LA" in
        // DPS2 would become "TalentLA_GrowUp_DPS2" instead of "Talent_LA_GrowUp". DPS1 slot 15
        // gives "Talent_INT_SHOUT_GrowUp", with the label's underscore that its suffix lacks.
        if (IsNamed(tree, slot)) return $"Talent_{label}_GrowUp";
        // The place of the tree tag varies: none for TANK, after "GrowUp" for DPS1 and DPS2,
        // before it for the rest. DANNI_P needs its own arm because its tag is "DANNI", not the
        // panel name. DPS1 slot 17 gives "Talent13_5_GrowUp_DPS1".
        return tree.Id switch
        {
            TalentTreeId.TANK => $"Talent{label}_GrowUp",
            TalentTreeId.DPS1 => $"Talent{label}_GrowUp_DPS1",
            TalentTreeId.DPS2 => $"Talent{label}_GrowUp_DPS2",
            TalentTreeId.DANNI_P => $"Talent{label}_DANNI_GrowUp",
            _ => $"Talent{label}_{tree.Panel}_GrowUp",
        };
    }

    /// <summary>The node's info panel and value text names.</summary>
    public static string InfoPanel(TalentTree tree, int slot) =>
        "Global_Info" + (tree.Id is TalentTreeId.TANK or TalentTreeId.DPS1 && !IsNamed(tree, slot) && !tree.NodeFields[slot].StartsWith("talent" + NodeLabel(tree, slot), StringComparison.Ordinal)
            ? tree.NodeFields[slot]["talent".Length..]
            : NodeTail(tree, slot));

    /// <summary>
    /// Builds the value text's name by putting "_num" between the node part of the tail and its
    /// tree tag. It always works from NodeTail, whereas InfoPanel takes the node field's own name
    /// when a numbered TANK or DPS1 node's field does not start with its label. TANK slot 6
    /// therefore pairs the panel "Global_InfoSHIELDBLOCK" with the number "Info7_num".
    /// </summary>
    public static string InfoNumber(TalentTree tree, int slot)
    {
        var tail = NodeTail(tree, slot);
        // The first underscore marks where the tree tag starts, so "3_danni_p" is cut after the 3
        // and gives "Info3_num_danni_p". In "13_5_dps1" the first underscore belongs to the node
        // number, so the search starts at index 4 and the result is "Info13_5_num_dps1".
        var cut = tail.IndexOf('_', tail.StartsWith("13_5", StringComparison.Ordinal) ? 4 : 0);
        // A tail with no underscore, such as TANK's "7" or "SCUDO", has no tag to move and just
        // gets "_num" at its end.
        return cut < 0 ? $"Info{tail}_num" : $"Info{tail[..cut]}_num{tail[cut..]}";
    }

    /// <summary>
    /// Gives the node's part of the info names. The named case has to stand first, since a later
    /// arm would add a tree tag: DPS2 slot 13 must give "LA", not "LA_dps2". It reads the node
    /// field rather than the label, so DPS1 slot 15 yields "INTSHOUT" without the underscore.
    /// ELUSIONE shortens its tag to "elu"; the last arm uses the lower-cased panel name.
    /// </summary>
    private static string NodeTail(TalentTree tree, int slot) => tree.Id switch
    {
        TalentTreeId.TANK or TalentTreeId.DPS1 or TalentTreeId.DPS2 when IsNamed(tree, slot) => tree.NodeFields[slot]["talent".Length..],
        TalentTreeId.TANK => NodeLabel(tree, slot),
        TalentTreeId.DPS1 => NodeLabel(tree, slot) + "_dps1",
        TalentTreeId.DPS2 => NodeLabel(tree, slot) + "_dps2",
        TalentTreeId.ELUSIONE => NodeLabel(tree, slot) + "_elu",
        _ => NodeLabel(tree, slot) + "_" + tree.Panel.ToLowerInvariant(),
    };

    /// <summary>Where an opening moves the overlay (A) and the node (B), counted from the overlay's place.</summary>
    public static (int Overlay, int Node) OpenOffsets(TalentTree tree, int slot)
    {
        var label = NodeLabel(tree, slot);
        switch (tree.Id)
        {
            // On TANK only the first node moves as far as the overlay; the others, numbered or
            // named, stop one place lower, at 16.
            case TalentTreeId.TANK: return (17, label == "1" ? 17 : 16);
            case TalentTreeId.DPS1:
            // Here the split is between named and numbered nodes, and "13_5" counts as numbered,
            // so it gets 17 for both.
            case TalentTreeId.DPS2: return (17, IsNamed(tree, slot) ? 16 : 17);
            case TalentTreeId.ELUSIONE:
            case TalentTreeId.BLASTER:
            // The offset grows by ten a slot: slot 0 gives 17 and slot 3 gives 10 × 4 + 7 = 47,
            // for overlay and node alike.
            case TalentTreeId.DESTROYER: return (10 * (slot + 1) + 7, 10 * (slot + 1) + 7);
            default: return slot == 0 ? (17, 17) : (27, 27);
        }
    }

    /// <summary>The node's resting place after a close, counted from the screen's base index.</summary>
    public static int RestingOffset(TalentTree tree, int slot)
    {
        var label = NodeLabel(tree, slot);
        // Only a plain integer label gives a number. "13_5" and the names become 0, which lies
        // outside the ranges tested below and so reaches the fallback or the explicit label test.
        var n = int.TryParse(label, out var v) ? v : 0;
        // Nodes can share a resting place. On TANK, node 14, node 15 and the named nodes all rest
        // at 13; on DPS1, "13" and "13_5" share 12, while 14 and the named nodes share 13. In the
        // last arm node 1 rests at 0 and node n at n, leaving place 1 empty; on HEAL node 4 takes
        // that place instead of 4.
        return tree.Id switch
        {
            TalentTreeId.TANK => n is >= 1 and <= 14 ? n - 1 : 13,
            TalentTreeId.DPS1 => n is >= 1 and <= 12 ? n - 1 : label is "13_5" or "13" ? 12 : 13,
            TalentTreeId.DPS2 => n is >= 1 and <= 13 ? n - 1 : 13,
            TalentTreeId.HEAL => n switch { 1 => 0, 4 => 1, _ => n },
            _ => n == 1 ? 0 : n,
        };
    }

    /// <summary>
    /// The close order: for N = 1 … 23 node N of each tree in tree order (DPS1's 13_5 first in group 13), then the
    /// twelve named nodes.
    /// </summary>
    public static IReadOnlyList<(TalentTree Tree, int Slot)> InterleavedNodes { get; } = BuildInterleaved();

    /// <summary>
    /// Collects every slot of the nine trees exactly once: 173 nodes with a plain number, then
    /// "13_5" and the twelve named nodes, 186 in all. A node whose label matches neither loop would
    /// be left out without an error, so a new kind of label needs a step of its own here.
    /// </summary>
    private static IReadOnlyList<(TalentTree, int)> BuildInterleaved()
    {
        var list = new List<(TalentTree, int)>();
        // The bound is the slot count of the largest trees, ELUSIONE and DESTROYER; a tree with
        // more slots would need a higher one.
        for (var n = 1; n <= 23; n++)
        {
            // The label "13_5" equals no whole number and is not in the name list, so neither loop
            // would find it. Adding it before the tree loop puts it ahead of TANK's node 13.
            if (n == 13) list.Add((TalentTrees.Get(TalentTreeId.DPS1), 17));
            foreach (var tree in TalentTrees.All)
            {
                // Compares labels instead of using n − 1 as the slot, because the two can differ:
                // for n = 15 the TANK match is slot 19, while slot 14 is "SCUDO".
                for (var s = 0; s < tree.Slots; s++)
                    if (NodeLabel(tree, s) == n.ToString(CultureInfo.InvariantCulture)) list.Add((tree, s));
            }
        }
        // These are labels, not button suffixes: "INT_SHOUT" needs its underscore to match
        // NodeLabel. The array's order is the close order, with TANK's five first, then DPS1's
        // three and DPS2's four.
        foreach (var named in new[] { "SCUDO", "DEFLECT", "WARSTOMP", "AVATAR", "BUFFHP", "BUFFDMG", "INT_SHOUT", "OPENROAD", "LA", "DS", "BER", "CURA" })
            foreach (var tree in TalentTrees.All)
                for (var s = 0; s < tree.Slots; s++)
                    if (NodeLabel(tree, s) == named) list.Add((tree, s));
        return list.AsReadOnly();
    }
}
