/*
 * Builds the older planet inside the first dev level and checks how stored values become its stats
 * and how play then changes them. Level writes the planet type and any extra keys to Prefs before
 * the scene opens, because the planet's stats come from the store. Tests then overwrite fields on
 * the live planet to isolate one rule, step or advance the clock, and compare health, bars or
 * flags. The later tests go through the dev panel and the level's manager, which reopen the level,
 * pin the score or react to the planet's end.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.Scenes.Dev;

namespace Qel.Game.Tests.Dev;

/// <summary>The older planet controller in "Dev Old Level1": its stats from the store, contacts, burns and regeneration.</summary>
public sealed class OlderPlanetTests
{
    /// <summary>
    /// The type is stored before the seed runs, so a seed can add to it or replace it.
    /// </summary>
    private static DevGame Level(string type = PlanetTypes.EyeOfGroll, Action? seed = null, float fps = 60) =>
        new(DevOldLevel1Scene.SceneName, () => { Prefs.SetString("TipoPianeta", type); seed?.Invoke(); }, fps: fps);

    /// <summary>
    /// Health lost is the damage less DEF, less RES_FUOCO too when the category is Fuoco1, and not
    /// below zero: 10 - 3 - 4 = 3 for fire, 10 - 3 = 7 without it, and 10 - 6 - 6 counts as 0.
    /// </summary>
    public static TheoryData<float, int, string, int, int, float> Contacts() => new()
    {
        // dodge, damage, category, DEF, RES_FUOCO → health lost per contact
        { 0, 20, "", 5, 0, 15 },
        { 0, 20, "", 20, 0, 0 },
        { 0, 10, "Fuoco1", 6, 6, 0 },
        { 0, 10, "Fuoco1", 3, 4, 3 },
        { 0, 10, "Fuoco1", 10, 0, 0 },
        // Fire resistance only holds back fire.
        { 0, 10, "", 3, 4, 7 },
        { 1000, 50, "", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_rolls_the_dodge_then_takes_damage_past_defence_and_fire_resistance(float dodge, int danno, string category, int def, int res, float lost)
    {
        using var g = Level();
        g.Do(() =>
        {
            // Regeneration is off and the pool is large: the heaviest row takes 20 x 15 = 300 of
            // 1000, so neither healing nor the planet's end can blur the sum.
            var p = g.Planet;
            (p.DODGE, p.DEF, p.RES_FUOCO, p.HP_no_race, p.Reg_HP) = (dodge, def, res, 1000, 0);
            p.HP = p.old_HP = 1000;
        });
        g.Step();
        // The starting health is read after a step, so the comparison begins from what the planet
        // settled on and not from what the test assigned.
        var before = g.Do(() => g.Planet.HP);
        // Twenty contacts are summed so that a single stray dodge at 0, or a single hit at 1000,
        // would upset the exact total.
        for (var i = 0; i < 20; i++) g.Touch("Enemy1", danno, category);
        g.Step();
        Assert.Equal(before - 20 * lost, g.Do(() => g.Planet.HP), 3);
        // Every contact of a full dodge shows "DODGE"; none of a planet without dodge does.
        Assert.Equal(dodge >= 1000 ? "DODGE" : "", g.Do(() => g.Planet.dodge_txt!.text));
    }

    [Fact]
    public void Protections_stop_the_damage_but_never_the_pick_up()
    {
        using var g = Level();
        // With DODGE and DEF at 0, neither can explain unchanged health; that leaves avatar_bool.
        g.Do(() => (g.Planet.DODGE, g.Planet.DEF, g.Planet.avatar_bool) = (0, 0, true));
        var hp = g.Do(() => g.Planet.HP);
        g.Touch("Enemy2", 30);
        g.Touch("Cassa", 0);
        Assert.Equal(hp, g.Do(() => g.Planet.HP));
        Assert.True(g.Do(() => g.Planet.space_barrier_bool));
    }

    [Theory]
    [InlineData(150, 12, 162)]
    [InlineData(1000, 80, 1080)]
    public void Eye_of_groll_adds_its_racial_eight_per_cent(int beforeRace, float race, float max)
    {
        // The level writes a new planet's base health (70) first; a stored talent bonus makes up the rest.
        using var g = Level(seed: () => Prefs.SetInt("Up_HP", beforeRace - 70));
        // For the first row 70 + 80 gives 150, eight per cent of that is 12, and the planet starts
        // full at 162.
        Assert.Equal((race, max, max), g.Do(() => (g.Planet.race_HP, g.Planet.HP_MAX, g.Planet.HP)));
    }

    [Theory]
    [InlineData(156.25f, 12)] // 12.5: halves go to the even neighbour
    [InlineData(168.75f, 14)] // 13.5
    [InlineData(100f, 8)]
    public void The_racial_part_rounds_halves_to_even(float withoutRace, float race) => Assert.Equal(race, DataLoader.RaceHp(withoutRace));

    /// <summary>
    /// Each slot holding the item adds 15 to the base of 70, so two give 100 and one gives 85.
    /// Names must match in case: "Fire's Core" adds nothing, like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("fire's core", "fire's core", 100)]
    [InlineData("fire's core", "", 85)]
    [InlineData("no such thing", "Fire's Core", 70)]
    public void Equipped_items_of_the_catalogue_count_once_per_slot_before_the_racial_part(string slot1, string slot2, int beforeRace)
    {
        using var g = Level(seed: () => { Prefs.SetString("Equip_Slot1", slot1); Prefs.SetString("Equip_Slot5", slot2); });
        Assert.Equal(beforeRace, g.Do(() => g.Planet.HP_no_race));
        Assert.Equal(beforeRace + DataLoader.RaceHp(beforeRace), g.Do(() => g.Planet.HP_MAX));
    }

    [Theory]
    [InlineData(false, 30, 0)]
    [InlineData(false, 60, 0)]
    [InlineData(false, 144, 0)]
    [InlineData(true, 30, 0)]
    [InlineData(true, 144, 5)]
    [InlineData(false, 60, 20)]
    public void A_burn_hits_three_times_at_any_frame_rate_and_never_heals(bool second, float fps, int res)
    {
        // The frame rate is set when the game is made; the same three hits are expected whether a
        // second has 30 frames or 144.
        using var g = Level(fps: fps);
        g.Do(() =>
        {
            var p = g.Planet;
            (p.HP_no_race, p.Reg_HP, p.RES_FUOCO) = (1000, 0, res);
            p.HP = p.old_HP = 1000;
        });
        g.Step();
        var hits = new List<float>();
        var last = g.Do(() => g.Planet.HP);
        g.Do(() => { if (second) g.Planet.dot_burn2 = true; else g.Planet.dot_burn = true; });
        // Seven seconds of frames, 210 at 30 fps and 1008 at 144, must hold the whole burn.
        for (var i = 0; i < (int)(7 * fps); i++)
        {
            g.Step();
            var hp = g.Do(() => g.Planet.HP);
            // The difference keeps its sign, so a heal would enter the list as a negative number
            // and fail the comparison.
            if (hp != last) hits.Add(last - hp);
            last = hp;
        }
        // Resistance comes off each hit, with a floor of zero: 25 - 5 = 20, while 16 - 20 counts
        // as 0. A hit of 0 leaves health unchanged and so adds no entry, which is why an empty
        // list is expected then.
        var perHit = Math.Max(0, (second ? 25 : 16) - res);
        Assert.Equal(perHit == 0 ? Array.Empty<float>() : new float[] { perHit, perHit, perHit }, hits);
        Assert.Equal((false, false, 6f), g.Do(() => (g.Planet.dot_burn, g.Planet.dot_burn2, second ? g.Planet.dot_cooldown2 : g.Planet.dot_cooldown)));
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, true, false)]
    [InlineData(PlanetTypes.CorruptedEarth, true, false)]
    [InlineData(PlanetTypes.EmptyVoid, false, true)]
    public void Each_type_regenerates_the_bar_it_shows(string type, bool energyBar, bool manaBar)
    {
        using var g = Level(type, () => Prefs.SetInt("STATS_REG_MANA", 0));
        // Both bars start empty, so reaching 10 within about three seconds shows regeneration; the
        // bar the type doesn't show must stay below that.
        g.Do(() => (g.Planet.ENERGY, g.Planet.MANA, g.Planet.Reg_MANA) = (0, 0, 5));
        g.Advance(3.05f);
        var (energy, mana) = g.Do(() => (g.Planet.ENERGY, g.Planet.MANA));
        Assert.Equal(energyBar, energy >= 10);
        Assert.Equal(manaBar, mana >= 10);
        Assert.Equal((energyBar, manaBar), g.Do(() => (GameObject.Find("Image ENERGY back") != null, GameObject.Find("Image MANA back") != null)));
    }

    [Fact]
    public void Corrupted_earth_is_built_from_its_own_talents_and_the_talent_keys_read_as_the_other_kind_give_nothing()
    {
        // Up_STR1_elu is the one seeded bonus that may count, 14 + 6 = 20. The other three would
        // raise speed, critical chance or health if they were read with the wrong kind or for the
        // wrong type.
        using var g = Level(PlanetTypes.CorruptedEarth, () =>
        {
            Prefs.SetInt("Up_STR1_elu", 6);
            Prefs.SetInt("Up_CELE2_elu", 3); // read as a float
            Prefs.SetFloat("Up_CRIT1_blaster", 0.4f); // read as a whole number
            Prefs.SetInt("Up_HP", 500); // eye of groll's
        });
        // Base stats of a new corrupted earth: HP 40, STRENGHT 14, CELERITA' 1.4, CRIT 3.
        Assert.Equal((40f, 20, 1.4f, 3f), g.Do(() => (g.Planet.HP_MAX, g.Planet.STR, g.Planet.CELE, g.Planet.Crit)));
    }

    [Fact]
    public void Type_cycles_the_three_planet_types_and_opens_the_level_again_with_the_new_planet()
    {
        using var g = Level(PlanetTypes.EyeOfGroll);
        var seen = new List<(string, float, bool)>();
        for (var i = 0; i < 3; i++)
        {
            g.Do(() => g.Component<DevLevelPanel>().NextType());
            // The steps let the level open again before its new planet is read. Eye of groll comes
            // to 76 because eight per cent of 70 is 5.6, rounded to 6.
            g.Step(3);
            seen.Add(g.Do(() => (Prefs.GetString("TipoPianeta"), g.Planet.HP_MAX, GameObject.Find("Image ENERGY back") != null)));
        }
        // Each planet is built from the base stats the level writes for its type.
        Assert.Equal(new[] { (PlanetTypes.CorruptedEarth, 40f, true), (PlanetTypes.EmptyVoid, 45f, false), (PlanetTypes.EyeOfGroll, 76f, true) }, seen);
    }

    [Theory]
    [InlineData("30", 30f)]
    [InlineData(" 45 ", 45f)]
    public void The_score_field_pins_the_ticker(string typed, float pinned)
    {
        using var g = Level();
        g.Do(() => g.Component<DevLevelPanel>().PinScore(typed));
        // Five seconds is long enough for a free score to move, so an unchanged value shows that
        // the pin holds.
        g.Advance(5);
        Assert.Equal((pinned, pinned.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            g.Do(() => (g.Component<Qel.Game.OnlineScriptsDef.progress.ScoreManager>().Score, GameObject.Find("Score")!.GetComponent<Qel.Engine.UI.Text>()!.text)));
        g.Do(() => g.Component<DevLevelPanel>().PinScore("lots"));
        Assert.Contains("not a whole number", g.Do(() => g.Component<DevLevelPanel>().note));
        // An empty field releases the pin, and the count goes on from the pinned value: 30 becomes
        // 32 after 4.1 s.
        g.Do(() => g.Component<DevLevelPanel>().PinScore(""));
        g.Advance(4.1f);
        Assert.Equal(pinned + 2, g.Do(() => g.Component<Qel.Game.OnlineScriptsDef.progress.ScoreManager>().Score));
    }

    [Fact]
    public void A_planet_at_no_health_is_removed_and_the_level_shows_its_end()
    {
        using var g = Level();
        g.Do(() => g.Planet.HP = 0);
        // Two frames are allowed for the planet to be removed and for the manager to turn to its
        // end state.
        g.Step(2);
        Assert.Null(g.Game.Find("Player"));
        var manager = g.Component<GameManager>();
        Assert.True(g.Do(() => manager.lose && !manager.wave1 && manager.EO!.ActiveSelf && !manager.Score!.enabled));
    }
}
