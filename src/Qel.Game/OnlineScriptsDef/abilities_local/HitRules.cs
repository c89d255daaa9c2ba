using Qel.CampaignData;
using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>Which touches a hit component takes.</summary>
public enum HitHandlers
{
    /// <summary>Contact with any non-boss enemy, and a boss entering the trigger.</summary>
    Both,
    /// <summary>Any enemy entering the trigger, bosses included.</summary>
    Trigger,
    /// <summary>No handler: the hit is rolled by its own routine (Rapture).</summary>
    None,
}

/// <summary>What a damage rule reads at the moment of a hit.</summary>
public sealed record HitInput(int Strength, IAbilityTarget Enemy, AbilityHit Hit)
{
    public float Float(string key) => Prefs.GetFloat(key);
    public int Int(string key) => Prefs.GetInt(key);
}

/// <summary>A normal hit's damage and the base a critical hit multiplies and rounds.</summary>
public delegate (float Normal, float CriticalBase) HitRule(HitInput input);

/// <summary>One hit component: its planet type and id, handlers, damage key, and its rule where it is not the template.</summary>
public sealed record HitRow(string Component, string PlanetType, int Id, HitHandlers Handlers, string Key, KeyType KeyType, HitRule? Rule = null)
{
    public HitRule Damage => Rule ?? (KeyType == KeyType.Int ? HitRules.IntTemplate(Key) : HitRules.FloatTemplate(Key));
}

/// <summary>The critical roll and the 34 hit components' damage rules.</summary>
public static class HitRules
{
    public const float M1 = 1.2f, M2 = 1.3f, M3 = 1.4f;
    /// <summary>What the talent bonuses of Heroic Strike and Cleave may add to a key, for the host's bound.</summary>
    public const float TalentBonusBound = DamageModel.TalentBonusBound;

    /// <summary>The critical multiplier of a 1–100 draw.</summary>
    public static float Multiplier(int draw) => draw <= 69 ? M1 : draw <= 89 ? M2 : M3;

    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Draws 1–1000 against <paramref name="crit"/> × 10; a critical hit draws 1–100 for its multiplier and rounds.
    /// Returns the last draw, the damage and the multiplier (1 for a normal hit).
    /// </summary>
    public static (int Draw, float Damage, float Multiplier) Roll(float crit, Func<(float Normal, float CriticalBase)> rule, Func<int, int, int> draw)
    {
        var first = draw(1, 1000);
        if (crit * 10f < first) return (first, rule().Normal, 1f);
        var second = draw(1, 100);
        var m = Multiplier(second);
        return (second, Round(rule().CriticalBase * m), m);
    }

    public static HitRule IntTemplate(string key) => i => (i.Int(key) + i.Strength, i.Int(key) + i.Strength);

    public static HitRule FloatTemplate(string key) => i => (i.Float(key) + i.Strength, i.Float(key) + i.Strength);

    private static readonly HitRule HeroicStrike = i => (i.Float("HS_DMG") + i.Strength, i.Float("HS_DMG") + i.Int("Up_HS") + i.Strength);

    private static readonly HitRule Cleave = i =>
    {
        var s = i.Float("CLEAVE_DMG") + i.Int("Up_Cleave") + i.Int("Up_Cleave1") + i.Int("Up_Cleave_dps2") + i.Strength;
        return (s, s);
    };

    private static readonly HitRule Charge = i => (i.Float("CHARGE_DMG") * 3f + i.Strength, i.Float("CHARGE_DMG") * 3f + i.Strength);

    private static readonly HitRule DoubleSmash = i =>
    {
        var b = (i.Float("DS_DMG") + i.Strength) * 1.2f;
        return (Round(b), b);
    };

    private static readonly HitRule Execute = i =>
    {
        var threshold = i.Enemy.HP_MAX / 100f * i.Float("EXECUTE_VITA_RICHIESTA");
        var d = i.Enemy.HP <= threshold ? i.Float("EXECUTE_DMG") * 3f : i.Float("EXECUTE_DMG");
        return (d + i.Strength, d + i.Strength);
    };

    private static readonly HitRule Eviscerate = i =>
    {
        var b = i.Hit.ComboPoints() * (i.Int("EVISCERATE_DMG") + i.Strength) * 0.5f;
        return (Round(b), b);
    };

    /// <summary>A quarter of the combo product, exact on a normal hit and cut to a whole number before a critical multiplier.</summary>
    private static readonly HitRule Rapture = i =>
    {
        var p = i.Hit.ComboPoints() * (i.Int("RAPTURE_DMG") + i.Strength);
        return (p * 0.25f, p / 4);
    };

    private static readonly HitRule Deflect = i => (i.Hit.absorbed_damage + i.Strength, i.Hit.absorbed_damage + i.Strength);

    private const string G = PlanetTypes.EyeOfGroll, E = PlanetTypes.CorruptedEarth, V = PlanetTypes.EmptyVoid;
    private const HitHandlers B = HitHandlers.Both, T = HitHandlers.Trigger;
    private const KeyType F = KeyType.Float, I = KeyType.Int;

    public static IReadOnlyList<HitRow> All { get; } = Array.AsReadOnly(new HitRow[]
    {
        new("Heroic_Strike", G, 1, B, "HS_DMG", F, HeroicStrike),
        new("Cleave", G, 2, B, "CLEAVE_DMG", F, Cleave),
        new("Deflect_attack", G, 5, T, "", F, Deflect),
        new("War_Stomp", G, 6, T, "WS_DMG", F),
        new("Bladestorm", G, 10, B, "BS_DMG", F),
        new("Open_Road", G, 12, B, "OR_DMG", F),
        new("Spazzata", G, 13, T, "SPA_DMG", F),
        new("Execute", G, 14, B, "EXECUTE_DMG", F, Execute),
        new("Lancio_Ascia", G, 15, T, "LA_DMG", F),
        new("Charge_DMG", G, 16, B, "CHARGE_DMG", F, Charge),
        new("DoubleSmash", G, 17, B, "DS_DMG", F, DoubleSmash),
        new("Deadly_Gash", E, 2, B, "DG_DMG", I),
        new("Explosive_Shot", E, 3, B, "ES_DMG", I),
        new("Implosion", E, 5, T, "IMPLOSION_DMG", I),
        new("Explosion", E, 6, B, "EXPLOSION_DMG", I),
        new("Smartness", E, 12, B, "SMARTNESS_DMG", I),
        new("Eviscerate", E, 13, B, "EVISCERATE_DMG", I, Eviscerate),
        new("Gour", E, 14, B, "GOUR_DMG", I),
        new("Blast", E, 15, B, "BLAST_DMG", I),
        new("Rapture_effect", E, 18, HitHandlers.None, "RAPTURE_DMG", I, Rapture),
        new("Multi_shot", E, 19, B, "MULTI_S_DMG", I),
        new("Garrote", E, 20, B, "GARROTE_DMG", I),
        new("Bomb", E, 21, B, "BOMB_DMG", I),
        new("Obscure_Wave", E, 25, B, "OBSCURE_W_DMG", I),
        new("Open_Portal", V, 2, B, "OPEN_P_DMG", I),
        new("Dark_shots", V, 3, B, "DARK_S_DMG", I),
        new("Gask", V, 9, B, "GASK_DMG", I),
        new("Rosgul", V, 10, B, "ROSGUL_DMG", I),
        new("Obscure_ray", V, 11, B, "OBSCURE_R_DMG", I),
        new("Darken_copy", V, 13, B, "DARKEN_C_DMG", I),
        new("Arigoth", V, 14, T, "ARIGOTH_DMG", I),
        new("Ball_of_the_evil", V, 15, B, "BALL_EVIL_DMG", I),
        new("Mosgh", V, 18, B, "MOSGH_DMG", I),
        new("Obscure_chains", V, 19, B, "OBSCURE_CHAINS_DMG", I),
    });

    public static HitRow Row(string component) => All.Single(r => r.Component == component);
}
