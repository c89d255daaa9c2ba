/*
 * Checks that a planet at level 0 gets something out of each ability. One test does the arithmetic
 * on the empty void's record and base stats alone; the other stores a type's record as
 * preferences, stages the game and casts id after id, watching for a changed stat or a shown
 * effect. Both read the same tables, so an edit to a record or to the base stats can fail either.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>What a new planet casts with: the level-0 record of its type on its base stats.</summary>
public sealed class LevelZeroTests
{
    /// <summary>
    /// Keys must be unique within a record, as ToDictionary throws on a duplicate, and a type with
    /// no record fails here too.
    /// </summary>
    private static Dictionary<string, float> Record(string type) => AbilityDefaults.LevelZero(type)!.ToDictionary(v => v.Key.Key, v => v.Value);

    [Fact]
    public void The_empty_void_level_zero_record_gives_every_ability_an_effect_on_a_new_planet()
    {
        var r = Record(PlanetTypes.EmptyVoid);
        var b = BaseStatTable.For(PlanetTypes.EmptyVoid)!;
        foreach (var key in new[] { "SOULSTORM_DURATA", "OPEN_P_DURATA", "DARK_INTENT_DURATA", "HIDDEN_R_DURATA", "HIDDEN_P_DURATA", "DARK_COND_DURATA",
                     "OBSCURE_R_DURATA", "TELEPORTAL_DURATA", "MAIN_V_DURATA", "OBSCURE_CHAINS_DURATA" })
            Assert.True(r[key] > 0, key);
        foreach (var key in new[] { "OPEN_P_DMG", "DARK_S_DMG", "GASK_DMG", "ROSGUL_DMG", "OBSCURE_R_DMG", "DARKEN_C_DMG", "ARIGOTH_DMG", "BALL_EVIL_DMG", "MOSGH_DMG", "OBSCURE_CHAINS_DMG" })
            Assert.True(r[key] > 0, key);
        // The whole parts the timelines keep, on the type's base stats.
        Assert.True((int)(b.Hp / 100f * r["SOULSTORM_HP"]) >= 1, "soulstorm costs no health");
        // A small percentage can vanish once the fraction is dropped: 20% of 4 strength is 0.8 and
        // would add nothing, so share and base stat have to be large enough together.
        Assert.True((int)(b.Str / 100f * r["SOULSTORM_STR"]) >= 1, "soulstorm adds no strength");
        Assert.True(b.Hp / 100f * r["DARK_REG_HP"] >= 1, "dark reg heals nothing");
        // One tick gives a quarter of the share, so the full percentage has to come to at least 4
        // energy.
        Assert.True((int)(b.Energy / 100f * r["QUANTUM_R_REG_MANA"] * 0.25f) >= 1, "a quantum regen tick gives nothing");
        Assert.True(r["MAIN_V_HP"] > 1, "main void's factor does not raise health");
        Assert.True(r["MAIN_V_DEF"] > 0);
        Assert.True(b.Crit > 0, "dark intent doubles a critical chance of 0");
    }

    [Theory]
    [InlineData(PlanetTypes.CorruptedEarth, 25)]
    [InlineData(PlanetTypes.EmptyVoid, 19)]
    public void Every_ability_of_a_new_planet_shows_an_effect_or_changes_a_stat(string type, int last)
    {
        var b = BaseStatTable.For(type)!;
        using var g = EarthVoidStage.Game(type, () =>
        {
            foreach (var v in AbilityDefaults.LevelZero(type)!)
                if (v.Key.Type == KeyType.Int) Prefs.SetInt(v.Key.Key, (int)v.Value);
                else Prefs.SetFloat(v.Key.Key, v.Value);
        });
        var s = g.Caster();
        var c = g.Controller();
        var fields = AbilityEffects.Groups.SelectMany(x => x).Concat(new[] { "explosive_shot", "time_c", "multi_s", "bomb", "obscure_wave", "open_portal", "dark_shots", "darken_copy", "arigoth", "ball_evil" }).ToList();
        var planet = g.Find("Player")!;
        // Puts everything a cast may change into one string, colour, trigger and flags included,
        // so a single comparison finds any difference.
        string Stats() => string.Join(",", planet.GetComponent<Qel.Engine.UI.Image>()!.color, planet.GetComponent<Qel.Engine.Physics.CircleCollider2D>()!.isTrigger, s.HP, s.HP_MAX, s.old_HP, s.ENERGY, s.ENERGY_MAX, s.STR, s.DEF, s.Speed, s.DODGE, s.Crit, string.Join("", s.Flags));
        for (var id = 1; id <= last; id++)
        {
            // Stats are reset for each id. Health starts 10 below its maximum and energy at half,
            // so that a heal or a refill has room to show.
            g.Do(() => { (s.HP, s.HP_MAX, s.old_HP, s.HP_no_race, s.ENERGY, s.ENERGY_MAX) = (b.Hp - 10, b.Hp, b.Hp - 10, b.Hp, b.Energy / 2, b.Energy); (s.STR, s.DEF, s.Speed, s.DODGE, s.Crit) = (b.Str, b.Def, b.Speed, b.Dodge, b.Crit); });
            // Ability 16 needs the portal that ability 2 opens, and the snapshot is taken after
            // that extra cast so its stat changes do not count.
            if (type == PlanetTypes.EmptyVoid && id == 16) g.Cast(2);
            var before = Stats();
            var did = false;
            g.Cast(id);
            for (var frame = 0; frame < 120 && !did; frame++)
            {
                // Looks before stepping, so a change made within the cast itself counts, then
                // watches up to 120 frames for a delayed one.
                did = Stats() != before || g.Do(() => fields.Any(f => c.Effects[f] is { ActiveSelf: true }));
                g.Step();
            }
            Assert.True(did, $"{type} {id} did nothing at level 0");
            // Lets the ability run out before the next id is cast, so a lingering effect is not
            // credited to its successor.
            g.Advance(25);
        }
        Assert.DoesNotContain(g.LogLines, l => l.Contains(" failed"));
    }
}
