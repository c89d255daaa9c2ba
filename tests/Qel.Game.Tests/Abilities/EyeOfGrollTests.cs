/*
 * Casts abilities by id in a lone-host level and checks what each shows or changes at given
 * moments of simulated time. Stage stores the planet type and the ability's settings and runs the
 * level for 5.2 s; Cast then starts an ability, and Advance or Step moves the clock between
 * checks. The table-driven tests read state as text through Probe or a switch, so one row can
 * describe a flag, a number or an effect's visibility. The remaining tests cover overlapping
 * casts, the deflect's two phases, the timed buffs and the bladestorm heal.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Tests.Support;
using Deflect = Qel.Game.OnlineScriptsDef.abilities_local.Deflect;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.Abilities;

/// <summary>The nineteen eye of groll abilities on "Player" in a lone-host level, on the test clock.</summary>
public sealed class EyeOfGrollTests
{
    /// <summary>
    /// Takes settings as "KEY=number,KEY=number". An empty argument yields no pairs, because empty
    /// pieces are dropped before the split at the equals sign.
    /// </summary>
    private static HeadlessGame Stage(string keys = "")
    {
        var game = AbilityStage.Game(before: () =>
        {
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
            foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                // Parsing with the invariant culture keeps "12.7" the same number on a machine
                // that writes decimals with a comma.
                Prefs.SetFloat(kv[0], float.Parse(kv[1], CultureInfo.InvariantCulture));
            }
        });
        game.Advance(5.2f);
        return game;
    }

    /// <summary>Casts ability <paramref name="id"/> as the dispatch does, after the gate.</summary>
    private static void Cast(HeadlessGame game, int id) => game.Do(() =>
    {
        var c = game.Controller();
        Controller.Cast(c.Dispatch.Find(PlanetTypes.EyeOfGroll, id)!, new AbilityCast(c, c.Player!, game.Planet(), c.Effects, ""));
    });

    private static GameObject Fx(HeadlessGame game, string field) => game.Do(() => game.Controller().Effects[field]!);

    /// <summary>
    /// Turns one piece of state into text for comparison with a table row. Names are
    /// case-sensitive: "avatar" reads the planet's flag, while "Avatar" falls through to the last
    /// arm and reads whether that effect object is active, as any other unlisted name does.
    /// </summary>
    private static string Probe(HeadlessGame game, string probe)
    {
        var p = game.Planet();
        return game.Do(() => probe switch
        {
            "DEF" => Numbers.Text(p.DEF),
            "HP" => Numbers.Text(p.HP) + "/" + Numbers.Text(p.old_HP),
            "avatar" => p.Has(PlanetFlag.avatar_bool) ? "on" : "off",
            "charge" => p.Has(PlanetFlag.charge_bool) ? "on" : "off",
            "shield" => p.Has(PlanetFlag.shield_block) ? "on" : "off",
            "text" => game.Controller().Shield_block_txt!.text,
            "box:HS" => Fx(game, "HS").GetComponent<BoxCollider2D>()!.enabled ? "on" : "off",
            _ => Fx(game, probe).ActiveSelf ? "shown" : "hidden",
        });
    }

    /// <summary>
    /// Samples sit just before and just after a change, so 4.9 and 5.1 bracket a duration of 5. A
    /// shield of 12.7 raises DEF from 10 to 22, using the whole part, while its text shows 12.7.
    /// Deflect with a duration of 2 stays shown until about 4, since its strike back follows the
    /// absorb phase.
    /// </summary>
    public static TheoryData<int, string, string, string> TimelineCases => new()
    {
        // id, stored keys, probe, "time=value" samples after the cast
        { 1, "", "HS", "0.05=shown 0.55=shown 0.65=hidden" },
        { 1, "", "box:HS", "0.05=on 0.15=off" },
        { 2, "", "Cleave", "0.55=shown 0.65=hidden" },
        { 3, "", "HP", "0.1=150/150" },
        { 3, "", "avatar", "2.9=on 3.1=off" },
        { 3, "", "Avatar", "2.9=shown 3.1=hidden" },
        { 4, "SHIELD_BLOCK_DEF=12.7,SHIELD_BLOCK_DURATA=5", "DEF", "0.1=22 4.9=22 5.1=10" },
        { 4, "SHIELD_BLOCK_DEF=12.7,SHIELD_BLOCK_DURATA=5", "text", "0.1=DEF+12.7 0.5=" },
        { 4, "SHIELD_BLOCK_DEF=12,SHIELD_BLOCK_DURATA=5", "shield", "4.9=on 5.1=off" },
        { 5, "DEFLECT_DURATA=2,DEFLECT_ABSORB=100", "Deflect_obj", "1.9=shown 3.9=shown 4.1=hidden" },
        { 6, "WS_STUN=2", "War_stomp", "1.9=shown 2.1=hidden" },
        { 7, "SCUDO_DURATA=1.5", "scudo", "1.4=shown 1.6=hidden" },
        { 10, "BS_DURATA=4", "BS", "3.9=shown 4.1=hidden" },
        { 11, "IS_DURATA=1", "IntShout", "1.05=shown 1.15=hidden" },
        { 12, "", "OpenRoad", "0.45=shown 0.55=hidden" },
        { 13, "", "Spa", "0.45=shown 0.55=hidden" },
        { 14, "", "Exe", "0.45=shown 0.55=hidden" },
        { 16, "CHARGE_DURATA=2", "charge", "1.9=on 2.1=off" },
        { 17, "", "DS", "0.45=shown 0.55=hidden" },
        { 18, "", "HP", "0.1=110/110" },
        { 18, "", "cura", "1.3=shown 1.5=hidden" },
    };

    [Theory]
    [MemberData(nameof(TimelineCases))]
    public void Each_timeline_shows_its_effect_and_changes_its_stats_for_its_time(int id, string keys, string probe, string samples)
    {
        using var game = Stage(keys);
        // DEF is fixed before the cast, because the shield rows expect 10 plus the bonus and then
        // 10 again.
        game.Do(() => game.Planet().DEF = 10);
        Cast(game, id);
        // Sample times count from the cast, but Advance takes a step, so t keeps the time already
        // run. "2.9=on 3.1=off" advances 2.9 and then 0.2; the samples must therefore be in rising
        // order.
        var t = 0f;
        foreach (var sample in samples.Split(' '))
        {
            var (at, expected) = (float.Parse(sample.Split('=')[0], CultureInfo.InvariantCulture), sample.Split('=')[1]);
            game.Advance(at - t);
            t = at;
            Assert.True(expected == Probe(game, probe), $"{probe} at {at} s: {Probe(game, probe)}, expected {expected}");
        }
    }

    [Fact]
    public void A_second_shield_block_restarts_the_first_and_each_end_takes_back_its_own_amount()
    {
        using var game = Stage("SHIELD_BLOCK_DEF=12,SHIELD_BLOCK_DURATA=5");
        var p = game.Planet();
        game.Do(() => p.DEF = 10);
        Cast(game, 4);
        game.Advance(2f);
        // The amount changes between the casts, so that taking back the current setting instead of
        // the first shield's own 12 would show: 10 + 12 - 20 + 20 is 22, not 30.
        game.Do(() => Prefs.SetFloat("SHIELD_BLOCK_DEF", 20));
        Cast(game, 4);
        // The first 12 is gone before the 20 is added: 30, where stacking would give 42.
        Assert.Equal(30, p.DEF);
        // This is 6.9 s after the first cast and 4.9 s after the second. The first shield's end at
        // 5 s has passed and must have changed nothing.
        game.Advance(4.9f);
        Assert.Equal(30, p.DEF);
        Assert.True(game.Do(() => Fx(game, "Shield_block").ActiveSelf), "the first end hid the second shield");
        // Now 5.2 s after the second cast, its own end has taken back 20 and DEF is 10 again.
        game.Advance(0.3f);
        Assert.Equal(10, p.DEF);
        Assert.False(p.Has(PlanetFlag.shield_block));
    }

    [Fact]
    public void Deflect_absorbs_up_to_its_limit_strikes_back_with_it_and_absorbs_again_on_the_next_cast()
    {
        using var game = Stage("DEFLECT_DURATA=2,DEFLECT_ABSORB=100");
        var deflect = game.Do(() => Fx(game, "Deflect_obj").GetComponent<Deflect>()!);
        // The second round uses the same component, so anything left over from the first cast
        // would break the same checks.
        for (var cast = 0; cast < 2; cast++)
        {
            Cast(game, 5);
            game.Do(() =>
            {
                // Two enemies of 60 offer 120 together, more than the limit of 100, so the total
                // must be cut to 100.
                game.Enemy(1).HP = 60;
                game.Enemy(2).HP = 60;
                deflect.Absorb(game.Enemy(1).gameObject);
                deflect.Absorb(game.Enemy(2).gameObject);
            });
            // One step is enough for the switch to the strike back: reaching the limit ends the
            // absorb phase without waiting for the 2 s.
            game.Step();
            Assert.Equal(100f, deflect.absorbed_damage);
            Assert.False(deflect.absorb_phase);
            Assert.False(game.Do(() => deflect.GetComponent<BoxCollider2D>()!.enabled));
            // The component that deals the strike sits on the first child of Deflect_attack, not
            // on that object itself.
            var strike = game.Do(() => deflect.Deflect_attack!.Transform.GetChild(0).GameObject.GetComponent<AbilityHit>()!);
            Assert.True(game.Do(() => deflect.Deflect_attack!.ActiveSelf));
            // The strike back deals what was absorbed plus strength.
            game.Do(() => game.Planet().STR = 5);
            Assert.Equal(105f, game.Do(() => strike.Roll(game.Enemy(3))), 0);
            game.Advance(2.2f);
            Assert.False(game.Do(() => deflect.gameObject.ActiveSelf));
            // The extra wait lets the whole first deflect run out, so the next cast starts from
            // rest and not in the middle of another.
            game.Advance(5f);
        }
    }

    [Fact]
    public void A_deflect_below_its_limit_switches_at_its_duration_and_counts_each_cast_from_zero()
    {
        using var game = Stage("DEFLECT_DURATA=2,DEFLECT_ABSORB=100");
        var deflect = game.Do(() => Fx(game, "Deflect_obj").GetComponent<Deflect>()!);
        Cast(game, 5);
        game.Advance(1.5f);
        Assert.True(deflect.absorb_phase);
        // The text shows the absorbed amount over the limit; nothing has touched the deflect yet.
        Assert.Equal("0/100", game.Do(() => deflect.absorb_txt!.text));
        // 2.1 s after the cast the duration of 2 ends the phase, although nothing was absorbed.
        game.Advance(0.6f);
        Assert.False(deflect.absorb_phase);
        game.Advance(3f);
        Cast(game, 5);
        // Read before any step, so the cast itself must reset the time. Had the old time of over 2
        // s stayed, the phase would end almost at once.
        Assert.Equal(0f, deflect.time);
        Assert.True(game.Do(() => deflect.GetComponent<BoxCollider2D>()!.enabled));
        game.Advance(1.5f);
        Assert.True(deflect.absorb_phase, "a later deflect kept the last one's time");
    }

    [Fact]
    public void A_deflect_cast_during_the_last_ones_strike_back_runs_its_own_full_absorb()
    {
        using var game = Stage("DEFLECT_DURATA=2,DEFLECT_ABSORB=100");
        var deflect = game.Do(() => Fx(game, "Deflect_obj").GetComponent<Deflect>()!);
        Cast(game, 5);
        // At 2.1 s the first deflect has just begun to strike back, so the next cast overlaps it.
        game.Advance(2.1f);
        Assert.True(game.Do(() => deflect.Deflect_attack!.ActiveSelf));
        Cast(game, 5);
        // Past the first strike's end and the first timeline's later steps: the second still absorbs.
        game.Advance(1.8f);
        Assert.True(deflect.absorb_phase);
        Assert.True(game.Do(() => deflect.gameObject.ActiveSelf && deflect.Deflect_absorb!.ActiveSelf));
        // 1.8 + 0.3 is 2.1 s since the second cast, just past its own duration.
        game.Advance(0.3f);
        Assert.False(deflect.absorb_phase);
    }

    /// <summary>
    /// The charge moves 12 in 120 frames, 0.1 a frame. The shout is measured from its start
    /// position, so the first frame counts too: 30 frames at 0.05 give 1.5.
    /// </summary>
    public static TheoryData<string, int, string> MoverCases => new()
    {
        // mover, frames at 60 a second after its first, what it shows then
        { "charge", 120, "12" },
        { "IS", 29, "1.5" },
        { "IS back", 70, "0" },
        { "axe", 185, "hidden at 0" },
        { "ring", 30, "130" },
        { "ring", 120, "310" },
    };

    [Theory]
    [MemberData(nameof(MoverCases))]
    public void The_movers_step_per_frame_or_grow_by_frame_time(string mover, int frames, string expected)
    {
        // The charge and stomp durations of 5 s outlast their longest samples of 2 s, so neither
        // ends before it is measured.
        using var game = Stage("CHARGE_DURATA=5,IS_DURATA=1,WS_STUN=5");
        var planet = game.Do(() => game.Controller().Player!);
        var shout = Fx(game, "IntShout");
        Cast(game, mover switch { "charge" => 16, "axe" => 15, "ring" => 6, _ => 11 });
        // The first frame is run before the charge's starting height is read, so its row measures
        // the frames after that one.
        game.Step();
        var y0 = game.Do(() => planet.Transform.LocalPosition.Y);
        var sy0 = game.Do(() => shout.GetComponent<IS>()!.start_pos.Y);
        game.Step(frames);
        // Rounding to two decimals hides the float error of many small steps. The ring grows by
        // frame time, so its radius is rounded to tens and capped at 310 for the comparison.
        var shown = mover switch
        {
            "charge" => Numbers.Text(MathF.Round(game.Do(() => planet.Transform.LocalPosition.Y) - y0, 2)),
            "IS" or "IS back" => Numbers.Text(MathF.Round(game.Do(() => shout.Transform.LocalPosition.Y) - sy0, 2)),
            "axe" => (game.Do(() => Fx(game, "LA").ActiveSelf) ? "shown" : "hidden") + " at " + Numbers.Text(game.Do(() => Fx(game, "LA").Transform.LocalPosition.Y)),
            _ => Numbers.Text(MathF.Min(310f, MathF.Round(game.Do(() => Fx(game, "War_stomp").GetComponent<CircleCollider2D>()!.radius) / 10f) * 10f)),
        };
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_single_player_shouts_raise_health_by_the_racial_rule_and_count_down_on_their_icon()
    {
        using var game = Stage("BUFFHP_HP=40,BUFFHP_DURATA=3,BUFFDMG_DMG=7.9,BUFFDMG_DURATA=3");
        var p = game.Planet();
        // Known values replace the level's own, with HP well below the maximum so that the gain is
        // not cut off.
        game.Do(() => (p.HP_no_race, p.race_HP, p.HP_MAX, p.HP, p.STR) = (500, 40, 540, 200, 4));
        Cast(game, 8);
        Cast(game, 9);
        // 500 + 40 is 540; the racial part goes from 40 to 43, as 8 percent of 540 is 43.2; the
        // maximum is 540 + 43 = 583. Strength gains 7 from 7.9, the whole part.
        Assert.Equal((540f, 43f, 583f, 240f, 11), (p.HP_no_race, p.race_HP, p.HP_MAX, p.HP, p.STR));
        var icon = game.Do(() => game.Controller().Timers["Buff_HP_CD"]);
        Assert.True(game.Do(() => icon.Icon!.ActiveSelf));
        game.Advance(1.05f);
        Assert.Equal("2", game.Do(() => icon.Text!.text));
        game.Advance(2.2f);
        // At 3.25 s both buffs of 3 s are over and each has taken back what it added. Current HP
        // is not part of this check.
        Assert.Equal((500f, 40f, 540f, 4), (p.HP_no_race, p.race_HP, p.HP_MAX, p.STR));
        Assert.False(p.buff_hp || p.buff_dmg);
        Assert.False(game.Do(() => icon.Icon!.ActiveSelf));
    }

    [Fact]
    public void A_bladestorm_hit_heals_the_caster_and_its_text_clears_after_a_moment()
    {
        using var game = Stage("BS_DMG=20,BS_HEAL=10,BS_DURATA=4");
        var p = game.Planet();
        game.Do(() => (p.HP, p.old_HP, p.HP_MAX) = (50, 50, 100));
        Cast(game, 10);
        var hit = game.Do(() => Fx(game, "BS").GetComponent<AbilityHit>()!);
        game.Do(() =>
        {
            // Drawing the highest number avoids a critical, which needs a low first draw, so the
            // hit stays at 20 and 10 percent of it heals 2.
            hit.Draw = (lo, hi) => hi;
            hit.Touch(game.Enemy(1).gameObject, trigger: false);
        });
        game.Step(2);
        Assert.Equal(52f, p.HP);
        Assert.Equal("2", game.Do(() => hit.BS_heal!.text));
        game.Advance(0.5f);
        Assert.Equal("", game.Do(() => hit.BS_heal!.text));
    }
}
