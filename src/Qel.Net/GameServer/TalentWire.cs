namespace Qel.Net.GameServer;

/// <summary>The talent tree reads: the ranks of the planet's first, second and third tree as "r0,r1,…" by slot.</summary>
public static class TalentEndpoints
{
    public const string GetTalentsTank = "/talents.php?f=Get_Talents_Tank";
    public const string GetTalentsDps1 = "/talents.php?f=Get_Talents_Dps1";
    public const string GetTalentsDps2 = "/talents.php?f=Get_Talents_Dps2";

    /// <summary>The three reads, first tree first.</summary>
    public static IReadOnlyList<string> TreeReads { get; } = Array.AsReadOnly(new[] { GetTalentsTank, GetTalentsDps1, GetTalentsDps2 });

    /// <summary>The highest rank any slot of any tree takes.</summary>
    public const int MaxRank = 5;
}
