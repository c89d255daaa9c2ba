/*
 * Checks the way from talent ranks to planet stats: a table ties each rank key to a bonus key, a
 * factor and a stored kind, Control_STATS writes rank times factor, and the planet and two mirrors
 * read the results back. The kind matters throughout, because a value stored as a whole number and
 * read as a float, or the reverse, gives 0. The first tests compare the table with its readers
 * without opening a scene. The rest open the first dev level with seeded Prefs and inspect the
 * store, the mirrors or the planet.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.Scenes.Dev;

namespace Qel.Game.Tests.Dev;

/// <summary>The stored talent bonuses: their table, the rank-to-bonus writer, the mirrors and the default base stats.</summary>
public sealed class StoredTalentStatsTests
{
    [Fact]
    public void The_older_planet_reads_eighty_stored_bonus_keys_and_exactly_ten_as_the_other_kind()
    {
        Assert.Equal(84, StoredTalentBonuses.All.Select(b => b.Key).Distinct().Count());
        Assert.Equal(84, StoredTalentBonuses.All.Select(b => b.RankKey).Distinct().Count());
        // The reads of both planet types are joined into one list, in which a key may occur more
        // than once; the counts of 80 and 84 are therefore taken on distinct keys.
        var reads = StoredTalentBonuses.GrollReads.Values.Concat(StoredTalentBonuses.EarthReads.Values).SelectMany(r => r).ToList();
        Assert.Equal(80, reads.Select(r => r.Key).Distinct().Count());
        // Every key read has a writer; only the four ability bonuses are written and not read here.
        Assert.All(reads, r => StoredTalentBonuses.Of(r.Key));
        Assert.Equal(new[] { "Up_Cleave", "Up_Cleave1", "Up_Cleave_dps2", "Up_HS" },
            StoredTalentBonuses.All.Select(b => b.Key).Except(reads.Select(r => r.Key)).Order(StringComparer.Ordinal));
        // Ordinal order keeps the comparison the same under any culture. The list isn't made
        // distinct, so a mismatched key that was read twice would appear twice and fail.
        var otherKind = reads.Where(r => r.AsInt != StoredTalentBonuses.Of(r.Key).IsInt).Select(r => r.Key).Order(StringComparer.Ordinal);
        Assert.Equal(new[]
        {
            "Up_CELE1_destroyer", "Up_CELE2_blaster", "Up_CELE2_elu", "Up_CRIT1_blaster", "Up_CRIT2_blaster", "Up_CRIT3_blaster",
            "Up_CRIT3_destroyer", "Up_CRIT4_destroyer", "Up_CRIT5_destroyer", "Up_DODGE4_elu",
        }, otherKind);
    }

    [Fact]
    public void The_ability_bonuses_the_live_planet_writes_come_from_the_same_rows()
    {
        // Order counts here: the pairs must come in the sequence of AbilityBonusKeys.
        Assert.Equal(
            new[] { ("Dps1_SP4", 3f), ("Dps1_SP1", 5f), ("Dps1_SP8", 7f), ("Dps2_SP10", 12f) },
            OnlineScriptsDef.planet.ManagerTolm.AbilityBonusKeys.Select(k => (StoredTalentBonuses.Of(k).RankKey, StoredTalentBonuses.Of(k).Factor)));
    }

    private static DevGame Level(string type, Action? seed = null) =>
        new(DevOldLevel1Scene.SceneName, () => { Prefs.SetString("TipoPianeta", type); seed?.Invoke(); });

    /// <summary>
    /// The factor differs by row: rank 3 of Tank_SP2 gives 3 x 10 = 30 as a whole number, and rank
    /// 3 of Tank_SP1 gives 3 x 0.01 = 0.03 as a float.
    /// </summary>
    [Theory]
    [InlineData("Tank_SP2", 3, "Up_HP", true, 30f)]
    [InlineData("Tank_SP1", 3, "Up_Speed", false, 0.03f)]
    [InlineData("Dps2_SP11", 2, "Up_Dodge_dps2", false, 10f)]
    [InlineData("Tank_SP19", 4, "Up_Reg_HP1", true, 4f)]
    public void Apply_talents_stores_rank_times_factor_with_the_rows_kind(string rankKey, int rank, string key, bool asInt, float value)
    {
        using var g = Level(PlanetTypes.EyeOfGroll, () => Prefs.SetInt(rankKey, rank));
        g.Do(() => g.Component<Control_STATS>().Apply_Talents_onSTATS());
        // The key is read as both kinds, and the kind it wasn't stored with must give 0, so the
        // pair checks value and kind together.
        Assert.Equal(asInt ? (value, 0f) : (0f, value), g.Do(() => ((float)Prefs.GetInt(key), Prefs.GetFloat(key))), new Near());
    }

    [Fact]
    public void Apply_talents_writes_nothing_for_empty_void()
    {
        using var g = Level(PlanetTypes.EmptyVoid, () => { Prefs.SetInt("Tank_SP2", 3); Prefs.SetInt("Up_DEF", 9); });
        g.Do(() => g.Component<Control_STATS>().Apply_Talents_onSTATS());
        // Up_DEF keeps its seeded 9, so the call doesn't even reset old bonuses to 0 for this
        // type.
        Assert.Equal((false, 9), g.Do(() => (Prefs.HasKey("Up_HP"), Prefs.GetInt("Up_DEF"))));
    }

    [Fact]
    public void The_mirrors_read_each_key_with_their_own_kind()
    {
        using var g = Level(PlanetTypes.EyeOfGroll, () => { Prefs.SetInt("Up_HP", 30); Prefs.SetInt("Up_Reg_HP1", 4); Prefs.SetInt("Up_CRIT_dps2", 2); });
        g.Step();
        var control = g.Component<Control_STATS>();
        // Up_Reg_HP1 was stored as the whole number 4, but both mirrors read it as a float and so
        // show 0.
        var apply = g.Component<ApplyOnLevel_STATS>();
        // The defaults the level wrote first: HP 70, CELERITA' 1.
        Assert.Equal((30, 0f, 2, 70, 1f), g.Do(() => (control.Up_HP, control.Up_Reg_HP1, control.Up_Crit2, control.HP, control.Cele)));
        Assert.Equal((30, 0f, 70), g.Do(() => (apply.Up_HP, apply.Up_Reg_HP1, apply.HP)));
        // The per-frame mirror follows the store; the one made with the level does not.
        g.Do(() => Prefs.SetInt("Up_HP", 45));
        g.Step();
        Assert.Equal((45, 30), g.Do(() => (control.Up_HP, apply.Up_HP)));
    }

    [Fact]
    public void Player_stats_writes_a_new_planets_base_stats_by_type()
    {
        // Energy is deleted first, so its absence afterwards shows that the level writes none for
        // empty void.
        using var g = Level(PlanetTypes.EmptyVoid, () => Prefs.DeleteKey("Energy"));
        Assert.Equal((45, 135, false, 17), g.Do(() => (Prefs.GetInt("HP"), Prefs.GetInt("Mana"), Prefs.HasKey("Energy"), Prefs.GetInt("STRENGHT"))));
        g.Do(() =>
        {
            PlayerSTATS.Write(PlanetTypes.EyeOfGroll);
            Assert.Equal(new object[] { 70, 0.8f, 100, 13, 10, 1f, 4.5f, 1f, 1 }, new object[]
            {
                Prefs.GetInt("HP"), Prefs.GetFloat("Speed"), Prefs.GetInt("Energy"), Prefs.GetInt("DEF"), Prefs.GetInt("STRENGHT"),
                Prefs.GetFloat("CELERITA'"), Prefs.GetFloat("DODGE"), Prefs.GetFloat("CRIT"), Prefs.GetInt("STATS_REG_MANA"),
            });
            Prefs.SetInt("HP", 5);
            // A type without base stats writes nothing, so the 5 set just before must remain.
            PlayerSTATS.Write("sun");
            Assert.Equal(5, Prefs.GetInt("HP"));
        });
    }

    [Fact]
    public void Ranks_typed_on_the_panel_become_the_planet_the_level_builds()
    {
        using var g = Level(PlanetTypes.EyeOfGroll);
        // The three strings are the ranks of three trees, in order from index 0; an empty one is
        // accepted. The steps after the call let the level open again, so the planet and both
        // mirrors are read from the new one.
        g.Do(() => g.Component<DevLevelPanel>().ApplyTalents(new[] { "2,1,3", "", "" }));
        g.Step(3);
        Assert.Equal((2, 1, 3), g.Do(() => (Prefs.GetInt("Tank_SP0"), Prefs.GetInt("Tank_SP1"), Prefs.GetInt("Tank_SP2"))));
        // 70 + 30 from the talent, then 8 %; dodge 4.5 × 10; the mirrors show the bonus.
        Assert.Equal((108f, 45f), g.Do(() => (g.Planet.HP_MAX, g.Planet.DODGE)));
        Assert.Equal(30, g.Do(() => g.Component<Control_STATS>().Up_HP));
        Assert.Equal(30, g.Do(() => g.Component<ApplyOnLevel_STATS>().Up_HP));
    }

    [Theory]
    [InlineData("2,x,3")]
    [InlineData("1,-2")]
    [InlineData("1;2")]
    public void Ranks_that_are_no_list_write_nothing_and_say_so(string typed)
    {
        using var g = Level(PlanetTypes.EyeOfGroll);
        var panel = g.Component<DevLevelPanel>();
        // The first tree's "4" is valid, yet it must not be stored either: one bad tree stops the
        // whole call before the first write, and the note names that tree.
        g.Do(() => panel.ApplyTalents(new[] { "4", typed, "" }));
        g.Step();
        Assert.False(g.Do(() => Prefs.HasKey("Tank_SP0") || Prefs.HasKey("Up_HP")));
        Assert.Contains("Tree 2", g.Do(() => panel.note));
        Assert.Equal(DevOldLevel1Scene.SceneName, g.Game.ActiveScene);
    }

    /// <summary>
    /// Compares pairs with a small tolerance, since a product such as 3 x 0.01 needn't equal the
    /// float literal 0.03 exactly.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 1e-5 && Math.Abs(a.Item2 - b.Item2) < 1e-5;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and values within a tolerance could
        /// hash differently, so one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
