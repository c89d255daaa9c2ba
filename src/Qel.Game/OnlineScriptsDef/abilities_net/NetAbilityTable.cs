using Qel.CampaignData;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// The networked abilities in dispatch order: for each planet type and id the ability's name, which names its
/// command ("Cmd_" + name) and remote call ("Rpc_" + name). Ids 20–25 are shared by corrupted earth and empty void;
/// eye of groll's 19 (Berserker) runs on the caster's device alone and has no message.
/// </summary>
public static class NetAbilityTable
{
    /// <summary>One networked ability. <see cref="Type"/> is null for the shared ids 20–25.</summary>
    public sealed record Entry(string? Type, int Id, string Name)
    {
        /// <summary>The party shouts carry who cast them.</summary>
        public bool TakesHostClient => Name is "Buff_HP" or "Buff_DMG";
        public string Command => "Cmd_" + Name;
        public string RemoteCall => "Rpc_" + Name;
        /// <summary>Whether a planet of <paramref name="type"/> casts this entry.</summary>
        public bool CastBy(string type) => Type == null ? type is PlanetTypes.CorruptedEarth or PlanetTypes.EmptyVoid : Type == type;
    }

    public const int BerserkerId = 19;
    public const int FirstShared = 20;

    private static readonly string[] EyeOfGroll =
    {
        "Heroic_Strike", "Cleave_attack", "Avatar_effect", "Shield_Block", "Deflect", "War_Stomp", "Crea_Scudo", "Buff_HP", "Buff_DMG",
        "Bladestorm", "IS", "OR", "Spazzata", "Execute", "Lancio_Ascia", "Charge", "DoubleSmash", "Cura",
    };

    private static readonly string[] CorruptedEarth =
    {
        "Vendetta", "Deadly_Gash", "Explosive_Shot", "Translation", "Implosion", "Explosion", "Resizing", "Speed", "Combined_Strategy",
        "Time_Collapse", "Intangible", "Smartness", "Eviscerate", "Gour", "Blast", "Evasion", "CRIT_BUFF", "Rapture", "Multi_Shot",
    };

    private static readonly string[] EmptyVoid =
    {
        "Soulstorm", "Open_Portal", "Dark_Shots", "Dark_Reg", "Dark_Intent", "Hidden_R", "Hidden_P", "Dark_Cond", "Gask", "Rosgul",
        "Obscure_Ray", "Quantum_regen", "Darken_Copy", "Arigoth", "Ball_Evil", "Teleportal", "MAIN_VOID", "Mosgh", "Obscure_Chains",
    };

    private static readonly string[] Shared = { "Garrote", "Bomb", "Sprint", "Buff_Energy", "Regeneration", "Obscure_Wave" };

    public static readonly IReadOnlyList<Entry> All = Build();

    private static Entry[] Build()
    {
        var all = new List<Entry>();
        void Add(string? type, int first, string[] names)
        {
            for (var i = 0; i < names.Length; i++) all.Add(new Entry(type, first + i, names[i]));
        }
        Add(PlanetTypes.EyeOfGroll, 1, EyeOfGroll);
        Add(PlanetTypes.CorruptedEarth, 1, CorruptedEarth);
        Add(PlanetTypes.EmptyVoid, 1, EmptyVoid);
        Add(null, FirstShared, Shared);
        return all.ToArray();
    }

    /// <summary>The entry a planet of <paramref name="type"/> casts for <paramref name="id"/>; none for an unmatched pair or Berserker.</summary>
    public static Entry? Find(string? type, int id)
    {
        if (type == null) return null;
        foreach (var e in All)
            if (e.Id == id && e.CastBy(type) && (e.Type != null || type != PlanetTypes.EyeOfGroll)) return e;
        return null;
    }

    /// <summary>The (type, id) whose body a remote call runs; the shared ones run the type's own, which are one body.</summary>
    public static string BodyType(Entry e, string casterType) => e.Type ?? casterType;

    /// <summary>
    /// The two-player bar from the test setting: five ids separated by commas, 0 an empty slot. Anything else is the
    /// default bar, ids 13 to 17.
    /// </summary>
    public static int[] ParseBar(string? setting)
    {
        var parts = (setting ?? "").Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 0 || parts.Length > 5) return DefaultBar();
        var bar = new int[5];
        for (var s = 0; s < parts.Length; s++)
        {
            if (!int.TryParse(parts[s], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || id > 25)
                return DefaultBar();
            bar[s] = id;
        }
        return bar;
    }

    public const string BarSetting = "twoPlayerBar";
    public static int[] DefaultBar() => new[] { 13, 14, 15, 16, 17 };
}
