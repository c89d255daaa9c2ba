/*
 * Follows single casts through time and checks what is visible, what can hit and what is paid out
 * at chosen moments. A table of timed marks covers the show and hit windows, while separate tests
 * follow combo points, marked enemies and the time scale over several casts. Looks are placed just
 * before and just after an expected change, often 0.1 s to either side, so a change that drifts
 * across one of them fails. Each test builds its own game and stores the durations it relies on in
 * Prefs first.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>
/// The strikes of both types on the test clock: when each effect shows and when its collider lets its hit act,
/// the combo points the builders add and the finishers spend, Rapture's delayed hits and Time Collapse's clock.
/// </summary>
public sealed class StrikeTimelineTests
{
    private const string E = PlanetTypes.CorruptedEarth, V = PlanetTypes.EmptyVoid;

    /// <summary>Times after the cast, each with whether the effect shows and whether its collider is on ("-" for no collider test).</summary>
    public static TheoryData<string, int, string, string> Windows => new()
    {
        { E, 2, "deadly_gash", "0.05 hidden on, 0.2 shown on, 0.5 shown off, 1.3 hidden off" },
        { E, 6, "explosion", "0.05 hidden on, 0.2 shown on, 4.0 shown -, 4.2 hidden -" },
        { E, 14, "gour", "0.05 hidden on, 0.2 shown on, 6.0 shown -, 6.2 hidden -" },
        { E, 12, "smartness", "0.25 shown on, 0.75 shown off, 1.25 shown on, 1.75 shown off, 2.25 shown on, 2.6 hidden on" },
        { E, 13, "eviscerate", "0.5 shown on, 1.3 shown off, 1.7 hidden off" },
        { E, 18, "rapture", "0.5 shown on, 1.0 shown off, 2.1 shown off, 2.3 hidden off" },
        { E, 15, "blast", "2.9 shown -, 3.1 hidden -" },
        { E, 20, "garrote", "1.4 shown -, 1.6 hidden -" },
        { E, 5, "implosion", "2.9 shown -, 3.1 hidden -" },
        { V, 9, "gask", "0.5 shown on, 1.0 shown off, 1.7 hidden off" },
        { V, 10, "rosgul", "0.5 shown on, 1.0 shown off, 1.8 hidden off" },
        { V, 11, "obscure_ray", "0.1 shown off, 0.3 shown on, 1.6 shown on, 1.8 hidden off" },
        { V, 14, "arigoth", "1.0 shown off, 3.0 shown on, 5.0 shown off, 6.1 hidden off" },
        { V, 18, "mosgh", "4.9 shown -, 5.1 hidden -" },
        { V, 19, "o_chains", "2.9 shown -, 3.1 hidden -" },
        { V, 2, "open_portal", "4.9 shown -, 5.1 hidden -" },
    };

    /// <summary>
    /// A mark holds three words: the time, "shown" or "hidden", and "on", "off" or "-". For example
    /// "0.5 shown off" expects a visible effect that can no longer hit. The table depends on the
    /// durations stored below: OBSCURE_R_DURATA = 1.5 is why obscure_ray still shows at 1.6 s and
    /// is gone at 1.8 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_strike_shows_its_effect_and_opens_its_hit_window_at_its_times(string type, int id, string field, string times)
    {
        using var g = EarthVoidStage.Game(type, () =>
        {
            Prefs.SetInt("IMPLOSION_DURATA", 3);
            Prefs.SetFloat("OBSCURE_R_DURATA", 1.5f);
            Prefs.SetFloat("OBSCURE_CHAINS_DURATA", 3f);
            Prefs.SetInt("OPEN_P_DURATA", 5);
        });
        var effect = g.Effect(field);
        // Holds the seconds since the cast; To moves the game on to the given time, so the marks
        // of a row must be in ascending order.
        var clock = 0f;
        g.Cast(id);
        foreach (var mark in times.Split(", "))
        {
            var parts = mark.Split(' ');
            g.To(ref clock, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            // The comparison reads from left to right: the result of parts[1] == "shown" is
            // compared with the active state, so one assertion covers both the shown and the
            // hidden case.
            Assert.True(parts[1] == "shown" == g.Do(() => effect.ActiveSelf), $"{field} at {parts[0]} s: expected {parts[1]}");
            if (parts[2] == "-") continue;
            var collider = g.Do(() => effect.GetComponent<Collider2D>()!);
            Assert.True(parts[2] == "on" == g.Do(() => collider.enabled), $"{field}'s collider at {parts[0]} s: expected {parts[2]}");
        }
    }

    /// <summary>
    /// Six builders are cast one after another from zero points, so the sixth proves the cap: the
    /// count goes 1, 2, 3, 4, 5 and stays at 5.
    /// </summary>
    [Fact]
    public void Builders_add_a_point_at_their_end_up_to_five_shown_and_the_finishers_spend_them_at_theirs()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetFloat("EVASION_DURATA", 1f));
        var combo = g.Component<combo_points>();
        var shown = g.Do(() => combo.combo_points_txt!.Transform.GetChild(0).GameObject.GetComponent<Qel.Engine.UI.Text>()!);
        // Blast ends at 3, Gour at 6.1, Smartness at 2.5, Evasion at its duration.
        foreach (var (id, end) in new[] { (15, 3f), (14, 6.1f), (12, 2.5f), (16, 1f), (15, 3f), (15, 3f) })
        {
            // The count must be unchanged 0.1 s before the builder ends; the second advance then
            // passes the end by 0.1 s, so the next round starts with the point added.
            var before = combo.c_p;
            g.Cast(id);
            g.Advance(end - 0.1f);
            Assert.Equal(before, combo.c_p);
            g.Advance(0.2f);
        }
        Assert.Equal((5, "5"), g.Do(() => (combo.c_p, shown.text)));
        // The finisher keeps the points while it runs and spends them between 1.5 and 1.7 s after
        // its cast.
        g.Cast(13);
        g.Advance(1.5f);
        Assert.Equal(5, combo.c_p);
        g.Advance(0.2f);
        Assert.Equal((0, "0"), g.Do(() => (combo.c_p, shown.text)));
    }

    /// <summary>
    /// The clock runs from the cast: first is marked at 0 s and is due at 6 s, second and third are
    /// marked at 0.5 s and are due at 6.5 s. The looks at 5.9, 6.1 and 6.6 s fall around those
    /// moments.
    /// </summary>
    [Fact]
    public void Rapture_hits_each_marked_enemy_six_seconds_later_with_the_count_of_its_cast()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetInt("RAPTURE_DMG", 3));
        // Without critical hits the damage is exact: 4 × 13 / 4 = 13, which leaves 987 of 1000.
        g.Do(() => g.Caster().Crit = 0);
        var combo = g.Component<combo_points>();
        g.Do(() => { for (var i = 0; i < 4; i++) combo.AddComboPoints(); });
        var (first, second, third) = (g.Enemy(1), g.Enemy(2), g.Enemy(3));
        g.Cast(18);
        var marker = g.Do(() => g.Effect("rapture").GetComponent<Rapture>()!);
        Assert.True(g.Do(() => marker.Mark(first)));
        g.Advance(0.5f);
        Assert.True(g.Do(() => marker.Mark(second) && marker.Mark(third)));
        // Deactivating the enemy after it was marked stands for its return to the pool while a hit
        // is still pending.
        g.Do(() => third.SetActive(false));
        Assert.True(g.Do(() => first.Transform.GetChild(Rapture_effect.MarkChild).GameObject.ActiveSelf));
        g.Advance(2f);
        // The points are already gone 2.5 s in, so the later damage has to come from a count kept
        // since the cast.
        Assert.Equal(0, combo.c_p);
        g.Advance(3.4f);
        Assert.Equal(1000f, g.Do(() => first.GetComponent<MarkedEnemy>()!.HP));
        g.Advance(0.2f);
        // 4 points × (3 + strength 10) / 4, though the cast spent the points 2.2 s in.
        Assert.Equal(987f, g.Do(() => first.GetComponent<MarkedEnemy>()!.HP));
        Assert.False(g.Do(() => first.Transform.GetChild(Rapture_effect.MarkChild).GameObject.ActiveSelf));
        g.Advance(0.5f);
        Assert.Equal(987f, g.Do(() => second.GetComponent<MarkedEnemy>()!.HP));
        // An enemy back in its pool before its hit is unmarked when it comes out, and takes nothing.
        g.Do(() => third.SetActive(true));
        Assert.Equal(1000f, g.Do(() => third.GetComponent<MarkedEnemy>()!.HP));
        Assert.False(g.Do(() => third.Transform.GetChild(Rapture_effect.MarkChild).GameObject.ActiveSelf));
    }

    [Fact]
    public void Rapture_marks_only_enemies_that_carry_the_mark()
    {
        using var g = EarthVoidStage.Game(E);
        g.Cast(18);
        var marker = g.Do(() => g.Effect("rapture").GetComponent<Rapture>()!);
        Assert.False(g.Do(() => marker.Mark(g.Find("Player")!)));
        var plain = g.Do(() =>
        {
            // This object has the enemy component but no children, so being an enemy is not enough
            // to receive a mark.
            var o = new GameObject("Plain");
            o.AddComponent<MarkedEnemy>();
            return o;
        });
        Assert.False(g.Do(() => marker.Mark(plain)));
    }

    /// <summary>
    /// The scale starts at 0.8 so that three outcomes can be told apart: 0.5 during the collapse,
    /// 0.8 when it gives back what it found, and 1 if it merely reset to normal speed.
    /// </summary>
    [Fact]
    public void Time_collapse_halves_time_overlapping_casts_hold_it_together_and_the_last_end_gives_back_the_scale_found()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetInt("TIME_C_DURATA", 3));
        g.Do(() => Time.TimeScale = 0.8f);
        g.Cast(10);
        Assert.Equal(0.5f, g.Do(() => Time.TimeScale));
        var start = g.Do(() => Time.RealtimeSinceStartup);
        g.Advance(1f);
        g.Cast(10);
        // The first cast's 3 s of game time take 6 s of real time; the second, 1 s later, holds on to 7 s.
        g.RunUntil(() => Time.RealtimeSinceStartup - start > 6.2f, 20);
        // At 6.2 s the first cast has run out, but the second still holds the slow time and the
        // shown effect.
        Assert.Equal(0.5f, g.Do(() => Time.TimeScale));
        Assert.True(g.Do(() => g.Effect("time_c").ActiveSelf));
        Assert.True(g.RunUntil(() => Time.TimeScale != 0.5f, 10));
        Assert.InRange(g.Do(() => Time.RealtimeSinceStartup) - start, 6.9f, 7.1f);
        // The second cast began at a scale of 0.5, so the value to restore must be the one found
        // by the first cast.
        Assert.Equal(0.8f, g.Do(() => Time.TimeScale));
        Assert.False(g.Do(() => g.Effect("time_c").ActiveSelf));
    }

    /// <summary>
    /// A duration of 30 s makes sure the collapse is still running when the scene changes, so its
    /// own end cannot be what restores the speed.
    /// </summary>
    [Fact]
    public void A_level_left_during_time_collapse_hands_the_next_scene_its_normal_speed()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetInt("TIME_C_DURATA", 30));
        g.Cast(10);
        Assert.Equal(0.5f, g.Do(() => Time.TimeScale));
        g.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(EarthVoidStage.Scene));
        g.Step(2);
        Assert.Equal(1f, g.Do(() => Time.TimeScale));
    }
}

