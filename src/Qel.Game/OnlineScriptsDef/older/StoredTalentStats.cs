using System.Reflection;
using Qel.CampaignData;
using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.older;

/// <summary>A field that mirrors no stored key.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UnmirroredAttribute : Attribute { }

/// <summary>
/// Holds one public field per stored key, named like the key; each field is read with its own type, so a key stored
/// as the other kind reads 0.
/// </summary>
public abstract class StoredStatMirror : Component
{
    private static readonly IReadOnlyDictionary<string, string> KeyOfField = new Dictionary<string, string>
    {
        ["Cele"] = "CELERITA'",
        ["Up_Crit1"] = "Up_CRIT1",
        ["Up_Crit2"] = "Up_CRIT_dps2",
    };

    /// <summary>The stored key a field mirrors.</summary>
    public static string KeyOf(FieldInfo f) => KeyOfField.TryGetValue(f.Name, out var k) ? k : f.Name;

    /// <summary>The mirrored fields in declaration order.</summary>
    public IEnumerable<FieldInfo> Mirrored() => Numbers().Where(f => f.GetCustomAttribute<UnmirroredAttribute>() == null);

    private IEnumerable<FieldInfo> Numbers() => GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.DeclaringType != typeof(Component) && (f.FieldType == typeof(int) || f.FieldType == typeof(float)));

    protected void ReadAll()
    {
        foreach (var f in Mirrored())
        {
            var key = KeyOf(f);
            if (f.FieldType == typeof(int)) f.SetValue(this, Prefs.GetInt(key));
            else f.SetValue(this, Prefs.GetFloat(key));
        }
    }

    /// <summary>"name value" lines of every field, for a developer's readout.</summary>
    public IEnumerable<string> Lines() => Numbers().Select(f => f.Name + " " + Convert.ToString(f.GetValue(this), System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>The keys both mirrors hold: eye of groll's bonus keys but the two critical ones, and a few base keys.</summary>
public abstract class GrollBonusMirror : StoredStatMirror
{
    public int Up_HP, Up_HP1, Up_HP2;
    public float Up_Reg_HP, Up_Reg_HP1, Up_Reg_HP_dps1;
    public int Up_DEF, Up_DEF2, Up_DEF_dps1, Up_DEF_dps2, Up_DEF1_dps2;
    public float Up_BonusExp;
    public int Up_Energy, Up_Energy_dps1;
    public float Up_Speed, Up_Speed1, Up_Speed2, Up_Speed_dps1, Up_Speed1_dps2;
    public int Up_STR, Up_STR1, Up_STR2, Up_STR_dps2, Up_STR1_dps2;
    public float Up_Cele, Up_Cele_dps1, Up_Cele1_dps1, Up_Cele_dps2, Up_Cele1_dps2, Up_Cele2_dps2;
    public float Up_Dodge, Up_Dodge_dps2;
    public int Up_Cleave, Up_Cleave1, Up_Cleave_dps2, Up_HS;
    public int HP;
    public float Reg_HP;
    public int DEF;
    public float BonusExp;
    public int Energy;
    public float Speed, Cele, DODGE;
}

/// <summary>
/// Turns the stored talent ranks into the stored bonus keys on request, and mirrors eye of groll's bonus keys and a
/// few base keys every frame. A test aid: dev scenes only.
/// </summary>
public sealed class Control_STATS : GrollBonusMirror
{
    public int Up_Crit1, Up_Crit2;

    // Kept for corrupted earth; nothing fills them.
    [Unmirrored] public float Up_Speed1_elu, Up_Speed2_elu, Up_Speed3_elu, Up_CELE1_elu, Up_DODGE2_elu, Up_DODGE3_elu;
    [Unmirrored] public int Up_DEF1_elu, Up_DEF2_elu, Up_DEF3_elu, Up_DODGE1_elu, Up_ENERGY1_elu, Up_STR1_elu, Up_STR2_elu, Up_CELE2_elu, Up_DODGE4_elu;

    protected override void Update() => ReadAll();

    /// <summary>Writes the bonus keys of the stored planet type from its rank keys; another type writes nothing.</summary>
    public void Apply_Talents_onSTATS() => WriteBonuses(Prefs.GetString("TipoPianeta"));

    public static void WriteBonuses(string type)
    {
        foreach (var row in StoredTalentBonuses.For(type))
        {
            var rank = Prefs.GetInt(row.RankKey);
            if (row.IsInt) Prefs.SetInt(row.Key, StoredTalentBonuses.IntValue(row, rank));
            else Prefs.SetFloat(row.Key, StoredTalentBonuses.FloatValue(row, rank));
        }
    }
}

/// <summary>Copies the same keys as <see cref="Control_STATS"/>, but the two critical ones, once when its object is made. Dev scenes only.</summary>
public sealed class ApplyOnLevel_STATS : GrollBonusMirror
{
    protected override void Awake() => ReadAll();
}

/// <summary>
/// Writes a new planet's base stats for the stored planet type when its object is made. It overwrites the planet's
/// stored stats: dev scenes only.
/// </summary>
public sealed class PlayerSTATS : Component
{
    protected override void Awake() => Write(Prefs.GetString("TipoPianeta"));

    public static void Write(string type)
    {
        if (StoredTalentBonuses.DefaultsOf(type) is not { } d) return;
        Prefs.SetInt("HP", d.Hp);
        Prefs.SetFloat("Speed", d.Speed);
        Prefs.SetInt(d.EnergyKey(type), d.EnergyOrMana);
        Prefs.SetInt("DEF", d.Def);
        Prefs.SetInt("STRENGHT", d.Str);
        Prefs.SetFloat("CELERITA'", d.Cele);
        Prefs.SetFloat("DODGE", d.Dodge);
        Prefs.SetFloat("CRIT", d.Crit);
        Prefs.SetInt("STATS_REG_MANA", d.RegMana);
    }
}
