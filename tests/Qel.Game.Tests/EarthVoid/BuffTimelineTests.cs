/*
 * Checks timed buffs by casting them on a staged planet and moving the test clock to either side
 * of their end. Each row of the Buffs table names an ability, its preferences and the value its
 * stat must hold, and two theories run every row: once through, and with a recast halfway. Stage
 * stores the preferences, starts the game and reads the starting stat, in that order, and the
 * returned scope owns the game. The facts that follow cover what the table cannot express:
 * overlapping buffs, changes from outside, and looks that must be restored.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>
/// The timed buffs of both types on the test clock: the stat while it runs, the flag and the shown effects, and the
/// stat back where it started at the end; a recast ends the running one first, so nothing stacks or drifts.
/// </summary>
public sealed class BuffTimelineTests
{
    private const string E = PlanetTypes.CorruptedEarth, V = PlanetTypes.EmptyVoid;

    /// <summary>
    /// Seconds has to match the duration stored in Keys, since the tests place their checks by it.
    /// A null Flag or Field skips that check. Prepare changes the caster after the game has started
    /// and before the starting stat is read.
    /// </summary>
    private sealed record Buff(string Type, int Id, float Seconds, Func<TestCaster, float> Stat, float During, PlanetFlag? Flag, string? Field,
        Action<TestCaster>? Prepare = null, (string Key, object Value)[]? Keys = null);

    private static (string, object) K(string key, object value) => (key, value);

    /// <summary>
    /// The expected values build on the caster's defaults: strength 10, defence 5, speed 2, dodge
    /// 5, crit 3, and 100 for health and energy. Vendetta gives 2 + 20% = 2.4, evasion 5 + 5 × 4 =
    /// 25, and crit buff 3 + 3 × 10 = 33. Shares of dodge and strength lose their fraction: 20% of
    /// 4 dodge is 0.8 and adds 0, and 10% of 15 strength is 1.5 and adds 1. Hidden p adds 12
    /// defence and 80 of 80.7 health to 10 strength, giving 102.
    /// </summary>
    private static readonly Dictionary<string, Buff> Buffs = new()
    {
        ["vendetta adds its percent of speed"] = new(E, 1, 7, s => s.Speed, 2.4f, PlanetFlag.vendetta, "vendetta", Keys: new[] { K("VEN_PERCENTUALE", 20), K("VEN_DURATA", 7f) }),
        ["translation adds its percent of speed"] = new(E, 4, 2, s => s.Speed, 3f, PlanetFlag.translation, "translation", Keys: new[] { K("TRANSLATION_SPEED", 50f), K("TRANSLATION_DURATA", 2f) }),
        ["resizing adds a whole share of dodge"] = new(E, 7, 5, s => s.DODGE, 6f, PlanetFlag.resizing, "resizing", Keys: new[] { K("RESIZING_PERCENTUALE", 20), K("RESIZING_DURATA", 5f) }),
        ["resizing of 4 dodge adds nothing"] = new(E, 7, 5, s => s.DODGE, 4f, PlanetFlag.resizing, "resizing", s => s.DODGE = 4, new[] { K("RESIZING_PERCENTUALE", 20), K("RESIZING_DURATA", 5f) }),
        ["speed adds its percent of speed"] = new(E, 8, 4, s => s.Speed, 2.2f, PlanetFlag.speed, "speed", Keys: new[] { K("SPEED_SPEED", 10), K("SPEED_DURATA", 4) }),
        ["combined strategy adds ten times strength to dodge"] = new(E, 9, 3, s => s.DODGE, 105f, PlanetFlag.combined_str, "combined_strategy", Keys: new[] { K("COMBINED_STR_DURATA", 3f) }),
        ["evasion multiplies defence in"] = new(E, 16, 3, s => s.DEF, 25f, PlanetFlag.evasion, "evasion", Keys: new[] { K("EVASION_DEF_MULTI", 4f), K("EVASION_DURATA", 3f) }),
        ["crit buff multiplies with no division by 100"] = new(E, 17, 5, s => s.Crit, 33f, PlanetFlag.crit_buff, "crit_buff", Keys: new[] { K("CRIT_BUFF_PERC", 10), K("CRIT_BUFF_DURATA", 5) }),
        ["buff energy doubles the pool"] = new(E, 23, 3, s => s.ENERGY_MAX, 200f, PlanetFlag.buff_energy, "buff_energy", Keys: new[] { K("BUFF_ENERGY_DURATA", 3) }),
        ["soulstorm adds a whole share of strength"] = new(V, 1, 6, s => s.STR, 12f, PlanetFlag.soulstorm, "soulstorm_icona", Keys: new[] { K("SOULSTORM_STR", 20), K("SOULSTORM_HP", 10), K("SOULSTORM_DURATA", 6f) }),
        ["soulstorm on 15 strength adds 1"] = new(V, 1, 6, s => s.STR, 16f, PlanetFlag.soulstorm, "soulstorm", s => s.STR = 15, new[] { K("SOULSTORM_STR", 10), K("SOULSTORM_DURATA", 6f) }),
        ["dark intent doubles the critical chance"] = new(V, 5, 5, s => s.Crit, 6f, PlanetFlag.dark_intent, "dark_intent_icona", Keys: new[] { K("DARK_INTENT_DURATA", 5) }),
        ["hidden r adds the health missing"] = new(V, 6, 5, s => s.STR, 30f, PlanetFlag.hidden_r, "hidden_r", s => s.HP = 80, new[] { K("HIDDEN_R_DURATA", 5) }),
        ["hidden r at full health adds nothing"] = new(V, 6, 5, s => s.STR, 10f, PlanetFlag.hidden_r, "hidden_r_icona", Keys: new[] { K("HIDDEN_R_DURATA", 5) }),
        ["hidden p adds defence and whole health"] = new(V, 7, 5, s => s.STR, 102f, PlanetFlag.hidden_p, "hidden_p", s => { s.HP = 80.7f; s.DEF = 12; }, new[] { K("HIDDEN_P_DURATA", 5) }),
        ["dark cond guards against contact"] = new(V, 8, 3, s => s[PlanetFlag.dark_cond_bool] ? 1 : 0, 1f, null, "dark_cond", Keys: new[] { K("DARK_COND_DURATA", 3) }),
        ["main void multiplies the maximum"] = new(V, 17, 8, s => s.HP_MAX, 150f, PlanetFlag.main_v, "main_void", Keys: new[] { K("MAIN_V_HP", 1.5f), K("MAIN_V_DEF", 10), K("MAIN_V_DURATA", 8) }),
    };

    /// <summary>
    /// The theories take names, because Buff is private and cannot appear in a public test's
    /// signature; each test looks its row up again.
    /// </summary>
    public static TheoryData<string> Names => new(Buffs.Keys);

    private static HeadlessGameScope Stage(Buff b)
    {
        var g = EarthVoidStage.Game(b.Type, () =>
        {
            foreach (var (key, value) in b.Keys ?? Array.Empty<(string, object)>())
                if (value is int i) Prefs.SetInt(key, i);
                else Prefs.SetFloat(key, (float)value);
        });
        var caster = g.Caster();
        g.Do(() => b.Prepare?.Invoke(caster));
        // The start is read after Prepare, so the stat must return to the prepared value and not
        // to the caster's default.
        return new HeadlessGameScope(g, caster, g.Do(() => b.Stat(caster)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_buff_holds_its_stat_for_its_duration_and_takes_back_exactly_what_it_added(string name)
    {
        var b = Buffs[name];
        using var scope = Stage(b);
        var (g, s, start) = (scope.Game, scope.Caster, scope.Start);
        g.Cast(b.Id);
        g.Step();
        Assert.Equal(b.During, b.Stat(s), 3);
        if (b.Flag is { } flag) Assert.True(s[flag]);
        if (b.Field != null) Assert.True(g.Do(() => g.Effect(b.Field).ActiveSelf));
        // The two checks straddle the end: 0.3 s before it the stat still holds, and about 0.3 s
        // after it everything is back. For vendetta that is 6.7 s and 7.3 s.
        g.Advance(b.Seconds - 0.3f);
        Assert.Equal(b.During, b.Stat(s), 3);
        g.Advance(0.6f);
        Assert.Equal(start, b.Stat(s), 3);
        // No flag at all may remain, which also catches one raised beside the flag named in the
        // row.
        Assert.Empty(s.Flags);
        if (b.Field != null) Assert.False(g.Do(() => g.Effect(b.Field).ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_recast_ends_the_running_buff_first_so_nothing_stacks_and_the_stat_returns_to_its_start(string name)
    {
        var b = Buffs[name];
        using var scope = Stage(b);
        var (g, s, start) = (scope.Game, scope.Caster, scope.Start);
        g.Cast(b.Id);
        g.Advance(b.Seconds / 2);
        g.Cast(b.Id);
        g.Step();
        // A recast that built on the running buff would show here: vendetta would reach 2.4 + 20%
        // = 2.88 instead of 2.4.
        Assert.Equal(b.During, b.Stat(s), 3);
        // Past the first cast's end: the second run still holds its flag and amount.
        g.Advance(b.Seconds * 0.75f);
        Assert.Equal(b.During, b.Stat(s), 3);
        if (b.Flag is { } flag) Assert.True(s[flag], "the first run's end cleared the second's flag");
        if (b.Field != null) Assert.True(g.Do(() => g.Effect(b.Field).ActiveSelf));
        g.Advance(b.Seconds);
        Assert.Equal(start, b.Stat(s), 3);
        Assert.Empty(s.Flags);
    }

    [Fact]
    public void Buffs_on_the_same_stat_overlap_in_any_order_and_leave_it_where_it_started()
    {
        using var g = EarthVoidStage.Game(V, () =>
        {
            Prefs.SetInt("SOULSTORM_STR", 50);
            Prefs.SetFloat("SOULSTORM_DURATA", 4f);
            Prefs.SetInt("HIDDEN_R_DURATA", 2);
            Prefs.SetInt("HIDDEN_P_DURATA", 6);
        });
        var s = g.Caster();
        g.Do(() => s.HP = 90);
        g.Cast(1);
        g.Cast(6);
        g.Advance(1);
        g.Cast(7);
        g.Step();
        // Soulstorm adds 50% of 10, hidden r the 10 health missing, and hidden p the 5 defence
        // plus 90 health, which makes 120.
        Assert.Equal(10 + 5 + 10 + (5 + 90), s.STR);
        // Hidden r ends at 2 s, soulstorm at 4 s and hidden p at 7 s, so they do not end in the
        // order they were cast. Each must take back its own amount and not restore a stat it
        // saved, which could still hold another buff.
        g.Advance(7);
        Assert.Equal(10, s.STR);
    }

    [Fact]
    public void Changes_made_by_others_during_a_buff_survive_its_end()
    {
        using var g = EarthVoidStage.Game(E, () =>
        {
            Prefs.SetFloat("COMBINED_STR_DURATA", 3f);
        });
        var s = g.Caster();
        g.Cast(9);
        g.Step();
        // Strength changes while the buff runs; dodge gives back only the 100 it took.
        g.Do(() => { s.STR = 30; s.DODGE += 1; });
        g.Advance(3.2f);
        // Dodge went from 5 to 105, then to 106 by the outside change, and ends at 6. Working the
        // bonus out again from the new strength would take off 300.
        Assert.Equal(6f, s.DODGE, 3);
    }

    [Fact]
    public void Main_void_divides_damage_by_its_factor_and_restores_the_scale_and_colour_it_found()
    {
        using var g = EarthVoidStage.Game(V, () =>
        {
            Prefs.SetFloat("MAIN_V_HP", 1.5f);
            Prefs.SetInt("MAIN_V_DEF", 10);
            Prefs.SetInt("MAIN_V_DURATA", 8);
        });
        var s = g.Caster();
        var planet = g.Find("Player")!;
        var tint = new Color(0.9f, 0.5f, 0.7f, 0.8f);
        g.Do(() =>
        {
            (s.HP_MAX, s.HP, s.old_HP) = (200, 150, 150);
            planet.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1);
            planet.GetComponent<Qel.Engine.UI.Image>()!.color = tint;
        });
        g.Cast(17);
        g.Step();
        // Everything but defence is multiplied by 1.5: 200 to 300 and 150 to 225. Defence gains a
        // flat 10 on its 5.
        Assert.Equal((300f, 225f, 225f, 15), (s.HP_MAX, s.HP, s.old_HP, s.DEF));
        Assert.Equal(Controller.VoidForm, g.Do(() => planet.GetComponent<Qel.Engine.UI.Image>()!.color));
        Assert.Equal(System.Numerics.Vector3.One, g.Do(() => planet.Transform.LocalScale));
        // Health drops to 200 while old_HP stays at 225. Both must end at 133, so old_HP has to
        // follow health and not be divided by itself, which would give 150.
        g.Do(() => s.HP -= 25);
        g.Advance(4);
        // The recast comes at 4 s of 8. The first form must hand back scale and colour before the
        // second records what it finds, or the second would restore the void form's own look.
        g.Cast(17);
        g.Advance(8.3f);
        // 200 / 1.5 truncates to 133, and a second form in between gave it all back first.
        Assert.Equal((200f, 133f, 133f, 5), (s.HP_MAX, s.HP, s.old_HP, s.DEF));
        Assert.Equal(tint, g.Do(() => planet.GetComponent<Qel.Engine.UI.Image>()!.color));
        Assert.Equal(new System.Numerics.Vector3(0.8f, 0.8f, 1), g.Do(() => planet.Transform.LocalScale));
    }

    [Fact]
    public void Main_void_with_no_stored_factor_leaves_health_alone()
    {
        // The factor's preference is left unset on purpose. Health must be neither multiplied at
        // the start nor divided at the end, while the flag shows that the form still runs its 2 s.
        using var g = EarthVoidStage.Game(V, () => Prefs.SetInt("MAIN_V_DURATA", 2));
        var s = g.Caster();
        g.Cast(17);
        g.Step();
        Assert.Equal((100f, 100f), (s.HP_MAX, s.HP));
        Assert.True(s[PlanetFlag.main_v]);
        g.Advance(2.2f);
        Assert.Equal((100f, 100f, 100f), (s.HP_MAX, s.HP, s.old_HP));
        Assert.False(s[PlanetFlag.main_v]);
    }

    [Fact]
    public void Intangible_lets_enemies_through_and_gives_back_the_colour_and_trigger_it_found_even_when_recast()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetFloat("INTANGIBLE_DURATA", 2f));
        var planet = g.Find("Player")!;
        var image = g.Do(() => planet.GetComponent<Qel.Engine.UI.Image>()!);
        var body = g.Do(() => planet.GetComponent<Qel.Engine.Physics.CircleCollider2D>()!);
        var tint = new Color(0.2f, 0.4f, 0.6f, 0.9f);
        g.Do(() => image.color = tint);
        g.Cast(11);
        g.Step();
        Assert.Equal((Controller.IntangibleTint, true), g.Do(() => (image.color, body.isTrigger)));
        g.Advance(1);
        g.Cast(11);
        // 2.5 s after the first cast and 1.5 s into the second, the first run's end must not have
        // made the body solid again.
        g.Advance(1.5f);
        Assert.Equal((Controller.IntangibleTint, true), g.Do(() => (image.color, body.isTrigger)));
        g.Advance(0.8f);
        // At about 3.3 s the second run is over. The colour must be the planet's own tint, so the
        // recast may not have remembered the intangible one.
        Assert.Equal((tint, false), g.Do(() => (image.color, body.isTrigger)));
    }

    [Fact]
    public void Translation_shields_the_planet_from_contact_while_it_lasts()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetFloat("TRANSLATION_DURATA", 2f));
        var s = g.Caster();
        g.Cast(4);
        // Checked with no step in between: the contact guard has to be up as soon as the cast
        // returns, before a frame can bring a collision.
        Assert.True(s[PlanetFlag.avatar_bool]);
        g.Advance(2.2f);
        Assert.False(s[PlanetFlag.avatar_bool]);
    }
}

/// <summary>A staged game with its caster and the buffed stat before any cast.</summary>
internal sealed record HeadlessGameScope(Qel.Engine.Hosting.HeadlessGame Game, TestCaster Caster, float Start) : IDisposable
{
    /// <summary>
    /// The caster lives in the game's scene, so disposing the game ends both; the tests hold the
    /// scope with using.
    /// </summary>
    public void Dispose() => Game.Dispose();
}
