/*
 * Defines the nine talent trees and the lookups that link a tree's slots to ranks, server form
 * fields, screen widgets and spend operations. TalentTrees.All builds each TalentTree once from
 * space-separated tables, and the constructor rejects tables of unequal length. The zero-based
 * slot is the common key: entry k of every per-slot table describes the same node, even where the
 * names differ. Get finds a tree by using its enum value as an index into All, so enum and list
 * must keep the same order. SlotOf and OperationOf translate between slots and operation names
 * through Pairs.
 */
namespace Qel.CampaignData;

/// <summary>The nine talent trees, in their fixed order; the three of a planet type stand together.</summary>
public enum TalentTreeId
{
    /// <summary>
    /// The value counts from zero and is the tree's index in TalentTrees.All, so a member may be
    /// added or moved only together with its entry there. The member names matter at run time as
    /// well: Panel returns them as text, and tab and handler names are built from that.
    /// </summary>
    TANK,
    DPS1,
    DPS2,
    ELUSIONE,
    BLASTER,
    DESTROYER,
    BUFF,
    DANNI_P,
    HEAL,
}

/// <summary>
/// One talent tree: its planet type and place (1–3), the maximum rank of each slot, how the server names its form
/// fields and store, and what the talent screen calls each slot's widgets.
/// </summary>
public sealed class TalentTree
{
    /// <summary>
    /// TalentTrees.All calls this while its class is being initialised, so an exception here
    /// reaches the first user of TalentTrees as a TypeInitializationException with the cause
    /// inside.
    /// </summary>
    internal TalentTree(TalentTreeId id, string planetType, int position, int[] maxRanks, string formPrefix, string storeFunction,
        string[] rankTexts, string?[] lockImages, string[] suffixes, string[] nodeFields, string tabOperation, string spentField)
    {
        // The tables are read by slot without further checks, so a missing word would shift every
        // later node onto its neighbour's widgets. Lock images count too: a root slot needs a null
        // entry, not a shorter array.
        if (rankTexts.Length != maxRanks.Length || lockImages.Length != maxRanks.Length || suffixes.Length != maxRanks.Length || nodeFields.Length != maxRanks.Length)
            throw new ArgumentException($"tree {id}: every per-slot table needs {maxRanks.Length} entries");
        Id = id;
        PlanetType = planetType;
        Position = position;
        // The array is kept without copying; Ranks makes a new one for each tree, and MaxRanks
        // hands out only clones.
        maxRank = maxRanks;
        FormPrefix = formPrefix;
        StoreFunction = storeFunction;
        RankTexts = Array.AsReadOnly(rankTexts);
        LockImages = Array.AsReadOnly(lockImages);
        Suffixes = Array.AsReadOnly(suffixes);
        NodeFields = Array.AsReadOnly(nodeFields);
        TabOperation = tabOperation;
        SpentField = spentField;
    }

    /// <summary>
    /// One maximum per slot. Its length defines the number of slots in the tree.
    /// </summary>
    private readonly int[] maxRank;

    public TalentTreeId Id { get; }
    /// <summary>
    /// The enum member's name, used as text in widget and handler names; renaming a member would
    /// rename those too.
    /// </summary>
    public string Panel => Id.ToString();
    public string TabText => Panel + "_txt";
    public string TabButton => "button_" + Id switch { TalentTreeId.DANNI_P => "danni_p", _ => Panel.ToLowerInvariant() };
    public string TabOperation { get; }
    public string SpentField { get; }
    public string PlanetType { get; }
    /// <summary>1, 2 or 3: which of the server's three lists holds the tree.</summary>
    public int Position { get; }
    /// <summary>
    /// Slots run from 0 to this number minus 1; SlotOf and the screen tables loop up to it.
    /// </summary>
    public int Slots => maxRank.Length;
    /// <summary>A fresh copy each time, so no caller can change the table.</summary>
    public int[] MaxRanks => (int[])maxRank.Clone();
    /// <summary>
    /// Reads one entry without the copy that MaxRanks makes. A slot outside the tree throws an
    /// IndexOutOfRangeException.
    /// </summary>
    public int MaxRank(int slot) => maxRank[slot];
    /// <summary>
    /// The points needed to bring every slot to its maximum; for TANK the twenty ranks add up to
    /// 40.
    /// </summary>
    public int FillPoints => maxRank.Sum();
    /// <summary>"TANK_SP" …: a slot's form field is this followed by the slot number.</summary>
    public string FormPrefix { get; }
    public string StoreFunction { get; }
    /// <summary>
    /// Joins the script path and the tree's function, for TANK
    /// "/talents.php?f=Update_Talents_Tank".
    /// </summary>
    public string StorePath => TalentEndpoints.Script + StoreFunction;
    /// <summary>
    /// Uses the zero-based slot, not the node number: TANK's first node is "TANK_SP0" and its node
    /// "15" is "TANK_SP19".
    /// </summary>
    public string Field(int slot) => FormPrefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The rank text of each slot ("Talent1", "TalentSHIELDBLOCK" …).</summary>
    public IReadOnlyList<string> RankTexts { get; }
    /// <summary>The lock image of each slot, null for a root slot.</summary>
    public IReadOnlyList<string?> LockImages { get; }
    /// <summary>The button suffix of each slot: "UpTalent" / "DownTalent" followed by it.</summary>
    public IReadOnlyList<string> Suffixes { get; }
    /// <summary>The node object of each slot ("talent1", "talentSHIELDBLOCK" …).</summary>
    public IReadOnlyList<string> NodeFields { get; }
    public IReadOnlyList<TalentRule> Rules => TalentRules.For(Id);
    public bool IsEyeOfGroll => PlanetType == PlanetTypes.EyeOfGroll;

    /// <summary>The slot a button suffix serves in this tree, or −1.</summary>
    public int SlotOf(string suffix)
    {
        // The comparison is exact and case-sensitive, and it goes by suffix, not by the label
        // NodeLabel gives: on DPS1 "INTSHOUT" finds slot 15, while "INT_SHOUT" finds nothing.
        for (var i = 0; i < Slots; i++) if (Suffixes[i] == suffix) return i;
        return -1;
    }
}

/// <summary>The talent functions of the server's script.</summary>
public static class TalentEndpoints
{
    /// <summary>
    /// Ends in the query key, so a function name can be appended directly to form a request path.
    /// </summary>
    public const string Script = "/talents.php?f=";
    public const string GetTalents = Script + "Get_Talents";
    public const string UpdateTalents = Script + "Update_Talents";
    public const string TalentPointsField = "TALENT_POINTS";
    /// <summary>The reads of a type's first, second and third tree.</summary>
    public static readonly IReadOnlyList<string> Lists = Array.AsReadOnly(new[] { Script + "Get_Talents_Tank", Script + "Get_Talents_Dps1", Script + "Get_Talents_Dps2" });
}

/// <summary>The nine trees and the per-slot tables of the talent screen.</summary>
public static class TalentTrees
{
    /// <summary>
    /// Drops empty pieces, so an extra space between words does not shift the slots after it.
    /// </summary>
    private static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    /// <summary>
    /// Returns a new array on each call, so StartingMaxRanks also gives each reader its own. A word
    /// that is not an integer throws a FormatException.
    /// </summary>
    private static int[] Ranks(string s) => Words(s).Select(int.Parse).ToArray();
    /// <summary>
    /// Numbers from 1, so slot k gets k + 1: with "talent", "_elu" and 23, slot 0 is "talent1_elu"
    /// and slot 22 "talent23_elu".
    /// </summary>
    private static string[] Numbered(string prefix, string suffix, int count) => Enumerable.Range(1, count).Select(n => prefix + n + suffix).ToArray();

    /// <summary>
    /// Starts with null in every slot and fills in the listed ones, so leaving a slot out is what
    /// marks it as a root; on TANK these are slots 0, 3 and 4. A slot number beyond the count
    /// throws.
    /// </summary>
    private static string?[] Locks(int slots, params (int Slot, string Name)[] images)
    {
        var locks = new string?[slots];
        foreach (var (slot, name) in images) locks[slot] = name;
        return locks;
    }

    /// <summary>The image arrays of the "empty void" trees, one entry per slot; entry k is named after the array and k.</summary>
    private static string?[] ArrayLocks(string array, int slots, int first, int last) =>
        Enumerable.Range(0, slots).Select(k => k >= first && k <= last ? $"{array}_{k}" : null).ToArray();

    /// <summary>
    /// Slot k has the suffix k + 1, unlike ArrayLocks, whose names carry k itself: BUFF slot 2 has
    /// the suffix "3" and the lock image "Talents_unlock_buff_2".
    /// </summary>
    private static string[] NumberedSuffixes(int count) => Enumerable.Range(1, count).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Stems of the lock image names that ArrayLocks completes with an underscore and the slot.
    /// BUFF's images start at slot 2, so it has two root slots; DANNI_P and HEAL start at 1 and
    /// have one each.
    /// </summary>
    public const string BuffUnlocks = "Talents_unlock_buff", DanniUnlocks = "Talents_unlock_danni_p", HealUnlocks = "Talents_unlock_heal";

    /// <summary>
    /// The order must match TalentTreeId, because Get indexes this list with the enum value. Within
    /// an entry, ranks, rank texts, lock images, suffixes and node fields line up by slot only, and
    /// their names may disagree: DPS1 slot 7 has the rank text "TalentBS_dps1", the suffix "8" and
    /// the node field "talentBS". A new node therefore needs an entry at the same place in all
    /// five, and in Pairs if its suffix is new.
    /// </summary>
    public static IReadOnlyList<TalentTree> All { get; } = Array.AsReadOnly(new[]
    {
        new TalentTree(TalentTreeId.TANK, PlanetTypes.EyeOfGroll, 1, Ranks("2 1 3 3 2 2 2 2 3 2 2 1 2 3 1 1 1 2 3 2"), "TANK_SP", "Update_Talents_Tank",
            Words("Talent1 Talent2 Talent3 Talent4 Talent5 Talent6 TalentSHIELDBLOCK Talent8 Talent9 Talent10 Talent11 Talent12 Talent13 Talent14 TalentSCUDO TalentDEFLECT TalentWARSTOMP TalentAVATAR TalentBUFFHP Talent15"),
            Locks(20, (1, "Talent2_unlock"), (2, "Talent3_unlock"), (5, "Talent6_unlock"), (6, "Talent7_unlock"), (7, "Talent8_unlock"), (8, "Talent9_unlock"),
                (9, "Talent10_unlock"), (10, "Talent11_unlock"), (11, "Talent12_unlock"), (12, "Talent13_unlock"), (13, "Talent14_unlock"), (14, "TalentSCUDO_unlock"),
                (15, "TalentDEFLECT_unlock"), (16, "TalentWARSTOMP_unlock"), (17, "TalentAVATAR_unlock"), (18, "TalentBUFFHP_unlock"), (19, "Talent15_unlock")),
            Words("1 2 3 4 5 6 7 8 9 10 11 12 13 14 SCUDO DEFLECT WARSTOMP AVATAR BUFFHP 15"),
            Words("talent1 talent2 talent3 talent4 talent5 talent6 talentSHIELDBLOCK talent8 talent9 talent10 talent11 talent12 talent13 talent14 talentSCUDO talentDEFLECT talentWARSTOMP talentAVATAR talentBUFFHP talent15"),
            "Show_Talents_TANK", "SpentPoints_tank"),
        new TalentTree(TalentTreeId.DPS1, PlanetTypes.EyeOfGroll, 2, Ranks("2 2 2 3 2 3 2 2 3 2 3 3 2 3 2 1 4 3"), "DPS1_SP", "Update_Talents_Dps1",
            Words("Talent1_dps1 Talent2_dps1 Talent3_dps1 Talent4_dps1 Talent5_dps1 Talent6_dps1 Talent7_dps1 TalentBS_dps1 Talent9_dps1 Talent10_dps1 TalentSPAZZATA_dps1 Talent12_dps1 Talent13_dps1 Talent14_dps1 TalentBUFFDMG TalentINTSHOUT TalentOPENROAD Talent13_5_dps1"),
            Locks(18, (1, "Talent2_unlock_dps1"), (4, "Talent5_unlock_dps1"), (5, "Talent6_unlock_dps1"), (6, "Talent7_unlock_dps1"), (7, "TalentBS_unlock_dps1"),
                (8, "Talent9_unlock_dps1"), (9, "Talent10_unlock_dps1"), (10, "TalentSPAZZATA_unlock_dps1"), (11, "Talent12_unlock_dps1"), (12, "Talent13_unlock_dps1"),
                (13, "Talent14_unlock_dps1"), (14, "TalentBUFFDMG_unlock"), (15, "TalentINTSHOUT_unlock"), (16, "TalentOPENROAD_unlock"), (17, "Talent13_5_unlock_dps1")),
            Words("1 2 3 4 5 6 7 8 9 10 11 12 13 14 BUFFDMG INTSHOUT OPENROAD 13_5"),
            Words("talent1_dps1 talent2_dps1 talent3_dps1 talent4_dps1 talent5_dps1 talent6_dps1 talent7_dps1 talentBS talent9_dps1 talent10_dps1 talentSPAZZATA talent12_dps1 talent13_dps1 talent14_dps1 talentBUFFDMG talentINTSHOUT talentOPENROAD talent13_5_dps1"),
            "Show_Talents_DPS1", "SpentPoints_dps1"),
        new TalentTree(TalentTreeId.DPS2, PlanetTypes.EyeOfGroll, 3, Ranks("2 2 2 1 2 2 4 4 3 2 2 2 3 2 2 3 2"), "DPS2_SP", "Update_Talents_Dps2",
            Words("Talent1_dps2 Talent2_dps2 Talent3_dps2 TalentCHARGE_dps2 Talent5_dps2 Talent6_dps2 TalentEXECUTE_dps2 Talent8_dps2 Talent9_dps2 Talent10_dps2 Talent11_dps2 Talent12_dps2 Talent13_dps2 TalentLA TalentDS TalentBER TalentCURA"),
            Locks(17, (2, "Talent3_unlock_dps2"), (3, "TalentCHARGE_unlock_dps2"), (4, "Talent5_unlock_dps2"), (5, "Talent6_unlock_dps2"), (6, "TalentEXECUTE_unlock_dps2"),
                (7, "Talent8_unlock_dps2"), (8, "Talent9_unlock_dps2"), (9, "Talent10_unlock_dps2"), (10, "Talent11_unlock_dps2"), (11, "Talent12_unlock_dps2"),
                (12, "Talent13_unlock_dps2"), (13, "TalentLA_unlock_dps2"), (14, "TalentDS_unlock_dps2"), (15, "TalentBER_unlock_dps2"), (16, "TalentCURA_unlock_dps2")),
            Words("1 2 3 4 5 6 7 8 9 10 11 12 13 LA DS BER CURA"),
            Words("talent1_dps2 talent2_dps2 talent3_dps2 talentCHARGE_dps2 talent5_dps2 talent6_dps2 talentEXECUTE_dps2 talent8_dps2 talent9_dps2 talent10_dps2 talent11_dps2 talent12_dps2 talent13_dps2 talentLA talentDS talentBER talentCURA"),
            "Show_Talents_DPS2", "SpentPoints_dps2"),
        new TalentTree(TalentTreeId.ELUSIONE, PlanetTypes.CorruptedEarth, 1, Ranks("1 2 2 2 2 1 2 1 2 2 2 3 1 2 1 2 2 2 2 2 3 3 2"), "Elusione_SP", "Update_Talents_Elu",
            Words("Talent1_elu Talent2_elu Talent3_elu Talent_TRANSLATION Talent5_elu Talent_IMPLOSION Talent7_elu Talent_EXPLOSION Talent9_elu Talent10_elu Talent11_elu Talent12_elu Talent_SPEED Talent14_elu Talent15_elu Talent16_elu Talent17_elu Talent_COMB_STRAT Talent19_elu Talent20_elu Talent_TIME_COLL Talent_INTANGIBLE Talent23_elu"),
            Locks(23, (2, "Talent3_unlock_elu"), (3, "Talent_TRANSLATION_unlock"), (4, "Talent5_unlock_elu"), (5, "Talent_IMPLOSION_unlock"), (6, "Talent7_unlock_elu"),
                (7, "Talent_EXPLOSION_unlock"), (8, "Talent9_unlock_elu"), (9, "Talent10_unlock_elu"), (10, "Talent11_unlock_elu"), (11, "Talent12_unlock_elu"),
                (12, "Talent_SPEED_unlock"), (13, "Talent14_unlock_elu"), (14, "Talent15_unlock_elu"), (15, "Talent16_unlock_elu"), (16, "Talent17_unlock_elu"),
                (17, "Talent_COMB_STRAT_unlock"), (18, "Talent19_unlock_elu"), (19, "Talent20_unlock_elu"), (20, "Talent_TIME_COLL_unlock"), (21, "Talent_INTANGIBLE_unlock"),
                (22, "Talent23_unlock_elu")),
            NumberedSuffixes(23), Numbered("talent", "_elu", 23), "Show_Talents_Elusione", "SpentPoints_elusione"),
        new TalentTree(TalentTreeId.BLASTER, PlanetTypes.CorruptedEarth, 2, Ranks("2 1 2 3 2 2 2 2 2 2 1 1 2 1 2 2 2 2 2 2 3 3"), "Blaster_SP", "Update_Talents_Blast",
            Words("Talent1_blaster Talent_SMARTNESS Talent3_blaster Talent4_blaster Talent5_blaster Talent6_blaster Talent_EVISCERATE Talent8_blaster Talent9_blaster Talent10_blaster Talent11_blaster Talent_GOUR Talent13_blaster Talent_BLAST Talent15_blaster Talent16_blaster Talent_EVASION Talent18_blaster Talent19_blaster Talent20_blaster Talent_CRIT_BUFF Talent_RAPTURE"),
            Locks(22, (1, "Talent_SMARTNESS_unlock"), (3, "Talent4_blaster_unlock"), (4, "Talent5_blaster_unlock"), (6, "Talent_EVISCERATE_unlock"), (7, "Talent8_blaster_unlock"),
                (8, "Talent9_blaster_unlock"), (9, "Talent10_blaster_unlock"), (10, "Talent11_blaster_unlock"), (11, "Talent_GOUR_unlock"), (12, "Talent13_blaster_unlock"),
                (13, "Talent_BLAST_unlock"), (14, "Talent15_blaster_unlock"), (15, "Talent16_blaster_unlock"), (16, "Talent_EVASION_unlock"), (17, "Talent18_blaster_unlock"),
                (18, "Talent19_blaster_unlock"), (19, "Talent20_blaster_unlock"), (20, "Talent_CRIT_BUFF_unlock"), (21, "Talent_RAPTURE_unlock")),
            NumberedSuffixes(22), Numbered("talent", "_blaster", 22), "Show_Talents_Blaster", "SpentPoints_blaster"),
        new TalentTree(TalentTreeId.DESTROYER, PlanetTypes.CorruptedEarth, 3, Ranks("2 2 2 1 2 3 1 2 2 2 1 2 2 2 3 2 2 2 2 1 1 2 3"), "Destroyer_SP", "Update_Talents_Destroyer",
            Words("Talent1_destroyer Talent2_destroyer Talent3_destroyer Talent_MULTI_SHOT Talent5_destroyer Talent6_destroyer Talent_GARROTE Talent8_destroyer Talent9_destroyer Talent10_destroyer Talent_BOMB Talent_SPRINT Talent13_destroyer Talent14_destroyer Talent_BUFF_ENERGY Talent16_destroyer Talent17_destroyer Talent18_destroyer Talent_REGEN Talent20_destroyer Talent21_destroyer Talent22_destroyer Talent_OBSC_WAVE"),
            Locks(23, (1, "Talent2_destroyer_unlock"), (3, "Talent_MULTI_SHOT_unlock"), (4, "Talent5_destroyer_unlock"), (5, "Talent6_destroyer_unlock"), (6, "Talent_GARROTE_unlock"),
                (7, "Talent8_destroyer_unlock"), (8, "Talent9_destroyer_unlock"), (9, "Talent10_destroyer_unlock"), (10, "Talent_BOMB_unlock"), (11, "Talent_SPRINT_unlock"),
                (12, "Talent13_destroyer_unlock"), (13, "Talent14_destroyer_unlock"), (14, "Talent_BUFF_ENERGY_unlock"), (15, "Talent16_destroyer_unlock"), (16, "Talent17_destroyer_unlock"),
                (17, "Talent18_destroyer_unlock"), (18, "Talent_REGEN_unlock"), (19, "Talent20_destroyer_unlock"), (20, "Talent21_destroyer_unlock"), (21, "Talent22_destroyer_unlock"),
                (22, "Talent_OBSC_WAVE_unlock")),
            NumberedSuffixes(23), Numbered("talent", "_destroyer", 23), "Show_Talents_Destroyer", "SpentPoints_destroyer"),
        new TalentTree(TalentTreeId.BUFF, PlanetTypes.EmptyVoid, 1, Ranks("2 2 1 3 2 2 2 3 2 2 2 1 1 2 2 2 1 2 2 1 3"), "Buff_SP", "Update_Talents_Buff",
            Numbered("Talent", "_buff", 21), ArrayLocks(BuffUnlocks, 21, 2, 20), NumberedSuffixes(21), Numbered("talent", "_buff", 21), "Show_Talents_Buff", "SpentPoints_buff"),
        new TalentTree(TalentTreeId.DANNI_P, PlanetTypes.EmptyVoid, 2, Ranks("2 2 1 2 2 2 3 4 5 4 1 2 2 1 1 2 2 2 1 2"), "Danni_SP", "Update_Talents_Danni_P",
            Numbered("Talent", "_danni_p", 20), ArrayLocks(DanniUnlocks, 20, 1, 19), NumberedSuffixes(20), Numbered("talent", "_danni_p", 20), "Show_Talents_Danni_Pesanti", "SpentPoints_danni_pesanti"),
        new TalentTree(TalentTreeId.HEAL, PlanetTypes.EmptyVoid, 3, Ranks("2 3 1 2 1 2 2 2 1 3 2 2 2 3 3 2 2 2 2 2 1 2"), "Heal_SP", "Update_Talents_Heal",
            Numbered("Talent", "_heal", 22), ArrayLocks(HealUnlocks, 22, 1, 21), NumberedSuffixes(22), Numbered("talent", "_heal", 22), "Show_Talents_HEAL", "SpentPoints_heal"),
    });

    /// <summary>The maximum ranks the screen compares with before it has seen an open tree.</summary>
    public static int[] StartingMaxRanks => Ranks("4 2 3 3 2 3 3 3 3 2 2 2 2 2 1 1 1 2 2 1");

    /// <summary>
    /// Relies on All following the enum's order: DPS2 has the value 2 and is the third entry. A
    /// value outside the enum's nine throws.
    /// </summary>
    public static TalentTree Get(TalentTreeId id) => All[(int)id];

    /// <summary>The type's three trees in place order; none for any other text.</summary>
    public static IReadOnlyList<TalentTree> ForType(string? planetType) => All.Where(t => t.PlanetType == planetType).ToArray();

    /// <summary>
    /// The 35 spend/take-back pairs: the operation's name stem ("Talent1", "TalentSCUDO", "TalentINT_SHOUT") and its
    /// button suffix; "LA" (slot 13 of DPS2) is served by "Talent14".
    /// </summary>
    public static IReadOnlyList<(string Operation, string Suffix)> Pairs { get; } = Array.AsReadOnly(
        Enumerable.Range(1, 13).Select(n => ("Talent" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Append(("Talent13_5", "13_5"))
            .Concat(Enumerable.Range(14, 10).Select(n => ("Talent" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .Concat(new[] { ("TalentSCUDO", "SCUDO"), ("TalentDEFLECT", "DEFLECT"), ("TalentWARSTOMP", "WARSTOMP"), ("TalentAVATAR", "AVATAR"), ("TalentBUFFHP", "BUFFHP"),
                ("TalentBUFFDMG", "BUFFDMG"), ("TalentINT_SHOUT", "INTSHOUT"), ("TalentOPENROAD", "OPENROAD"), ("TalentDS", "DS"), ("TalentBER", "BER"), ("TalentCURA", "CURA") })
            .ToArray());

    /// <summary>The slot an operation acts on in a tree, or −1: the pair's suffix, and for "Talent14" in DPS2 the "LA" node.</summary>
    public static int SlotOf(TalentTree tree, string operation)
    {
        // An operation name missing from Pairs makes First throw an InvalidOperationException. The
        // −1 is for a known operation whose node this tree lacks, such as "TalentSCUDO" on DPS1.
        // On TANK "Talent15" has the suffix "15" and leads to slot 19.
        var suffix = Pairs.First(p => p.Operation == operation).Suffix;
        // DPS2 has no suffix "14", as its numbered nodes end at 13, so without this swap
        // "Talent14" would return −1 there. In the other trees "14" is an ordinary node at slot 13
        // and stays as it is.
        if (tree.Id == TalentTreeId.DPS2 && suffix == "14") suffix = "LA";
        return tree.SlotOf(suffix);
    }

    /// <summary>The operation a slot's buttons call.</summary>
    public static string OperationOf(TalentTree tree, int slot)
    {
        // Reverses SlotOf: passing the result back with the same tree returns the same slot, for
        // each slot in the tables. A slot outside the tree throws.
        var suffix = tree.Suffixes[slot];
        // Pairs has no "LA" entry, so without the swap First would throw. No tree check is needed,
        // because only DPS2 has that suffix.
        if (suffix == "LA") suffix = "14";
        // The operation stem can differ from the suffix: DPS1 slot 15 has the suffix "INTSHOUT"
        // and gives "TalentINT_SHOUT".
        return Pairs.First(p => p.Suffix == suffix).Operation;
    }
}
