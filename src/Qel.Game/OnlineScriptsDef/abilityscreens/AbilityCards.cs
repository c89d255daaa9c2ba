using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilityscreens;

/// <summary>Numbers as the ability screens show them: whole numbers plain, floats in at most seven significant digits.</summary>
public static class AbilityNumbers
{
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A stored key with the type it is stored with.</summary>
    public static string Stored(string key, KeyType type) => type == KeyType.Float ? Text(Prefs.GetFloat(key)) : Text(Prefs.GetInt(key));
}

/// <summary>
/// The card texts of one planet type: each frame the stored level ("LV n"), energy cost and cooldown of every ability
/// of the type, whatever the player's type. The energy and cooldown texts are the ones the bar slots copy.
/// </summary>
public abstract class AbilityCardTexts : Component
{
    /// <summary>The texts by field name: "&lt;KEY&gt;_level", "&lt;KEY&gt;_energy", "&lt;KEY&gt;_cd" ("Cleave_…" for cleave).</summary>
    public readonly Dictionary<string, Text?> Fields = new(StringComparer.Ordinal);

    public abstract string PlanetType { get; }

    /// <summary>The field name of an ability's text: its prefix, but cleave's is written "Cleave".</summary>
    public static string Field(Ability ability, string what) => (ability.Prefix == "CLEAVE" ? "Cleave" : ability.Prefix) + "_" + what;

    public static IEnumerable<string> FieldNames(string type) =>
        AbilityCatalogue.For(type).SelectMany(a => new[] { Field(a, "level"), Field(a, "energy"), Field(a, "cd") });

    protected override void Update()
    {
        var numbers = PlanetType == PlanetTypes.EyeOfGroll ? KeyType.Float : KeyType.Int;
        foreach (var a in AbilityCatalogue.For(PlanetType))
        {
            Set(Field(a, "level"), "LV " + AbilityNumbers.Text(Prefs.GetInt(a.LevelKey)));
            Set(Field(a, "energy"), AbilityNumbers.Stored(a.Prefix + "_ENERGY", numbers));
            Set(Field(a, "cd"), AbilityNumbers.Stored(a.Prefix + "_CD", numbers));
        }
    }

    private void Set(string field, string text)
    {
        if (Fields.TryGetValue(field, out var t) && t != null && t.text != text) t.text = text;
    }
}

public sealed class info_ab_groll : AbilityCardTexts
{
    public override string PlanetType => PlanetTypes.EyeOfGroll;
}

public sealed class info_ab_earth : AbilityCardTexts
{
    public override string PlanetType => PlanetTypes.CorruptedEarth;
}

public sealed class info_ab_empty : AbilityCardTexts
{
    public override string PlanetType => PlanetTypes.EmptyVoid;
}
