/*
 * Checks abilities that exchange health and energy, heal in ticks, move the player or fade an
 * image. The table-driven test sets the caster to known values, casts once, and collects the texts
 * shown over seven seconds before it compares the totals. The other tests look at chosen times, at
 * refused or unpaid costs, and at colours. Amounts come from integer settings in Prefs, so
 * rounding is part of what is checked, and those settings must be stored before the cast.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>The health and energy trades and the ticking heals: what each gives, when, and the "+N" it shows.</summary>
public sealed class TradeTimelineTests
{
    private const string E = PlanetTypes.CorruptedEarth, V = PlanetTypes.EmptyVoid;

    /// <summary>A trade: its keys, the planet's energy maximum, and after it has run: energy, health, the shown value's health and the last "+N" seen.</summary>
    public static TheoryData<string, string, int, string, int, int, float, float, string> Trades => new()
    {
        // case, type, id, keys, energy max, energy after (from 50), health after (from 60), old health after, text
        { "sprint gives a fifth five times", E, 22, "SPRINT_ENERGY_REG=40", 100, 90, 60, 60, "+8" },
        { "sprint of 12 gives 2 a tick", E, 22, "SPRINT_ENERGY_REG=12", 100, 60, 60, 60, "+2" },
        { "sprint never stored gives 0", E, 22, "", 100, 50, 60, 60, "+0" },
        { "a negative regeneration truncates toward zero", E, 22, "SPRINT_ENERGY_REG=-7", 100, 45, 60, 60, "+-1" },
        { "regeneration heals a third three times", E, 24, "REGENERATION_HEAL=50", 100, 50, 108, 108, "+16" },
        { "regeneration of 100 heals 99", E, 24, "REGENERATION_HEAL=100", 100, 50, 159, 159, "+33" },
        { "quantum regen gives four quarters", V, 12, "QUANTUM_R_REG_MANA=40", 100, 90, 60, 60, "+10" },
        { "quantum regen of a small pool gives 0", V, 12, "QUANTUM_R_REG_MANA=10", 30, 50, 60, 60, "+0" },
        { "dark reg heals a share of the maximum and empties energy", V, 4, "DARK_REG_HP=25", 100, 0, 85, 60, "+25" },
    };

    /// <summary>
    /// The per-tick amount is a whole number, cut toward zero, and the rest is lost. Sprint of 12
    /// gives 12 / 5 = 2, five times, so 50 becomes 60; sprint of -7 gives -1 a tick and ends at 45.
    /// Regeneration of 50 gives 16 three times, so 60 becomes 108. Quantum regen takes a percentage
    /// of the energy maximum first: 40% of 100 is 40, or 10 a tick, while 10% of 30 is 3, and a
    /// quarter of that is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trades))]
    public void A_trade_gives_what_its_keys_say_and_shows_it(string name, string type, int id, string keys, int energyMax, int energy, float health, float oldHealth, string text)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var g = EarthVoidStage.Game(type, () =>
        {
            // An empty keys string yields no pairs, so the setting stays unstored and the "never
            // stored" case really tests that.
            foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Prefs.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        });
        var s = g.Caster();
        // Energy starts at 50 and health at 60, so that a gain and a loss both show in the totals.
        g.Do(() => (s.ENERGY, s.ENERGY_MAX, s.HP, s.old_HP, s.HP_no_race) = (50, energyMax, 60, 60, 60));
        // A set keeps one copy of a text that repeats at every tick, so the comparison below also
        // fails if two different amounts were shown.
        var texts = new HashSet<string>();
        g.Cast(id);
        // Seven seconds at 60 frames a second, looked at frame by frame so that a text shown only
        // briefly is still caught.
        for (var t = 0; t < 7 * 60; t++)
        {
            g.Step();
            g.Do(() =>
            {
                // The abilities write to different labels, so all four are read and the empty ones
                // skipped.
                foreach (var shown in new[] { s.manaUP!.text, s.Heal_ME!.text, TickText(g, "sprint"), TickText(g, "regeneration") })
                    if (shown.Length > 0) texts.Add(shown);
            });
        }
        Assert.Equal((energy, health, oldHealth), (s.ENERGY, s.HP, s.old_HP));
        Assert.Equal(new[] { text }, texts);
        // The regeneration case must raise this second health value as well, or the two would
        // drift apart.
        if (id == 24) Assert.Equal(health, s.HP_no_race);
    }

    /// <summary>
    /// The tick text sits on the first child of the effect, so the order of the children matters
    /// here.
    /// </summary>
    private static string TickText(Qel.Engine.Hosting.HeadlessGame g, string field) => g.Effect(field).Transform.GetChild(0).GameObject.GetComponent<Text>()!.text;

    [Fact]
    public void Ticks_come_at_their_times_and_the_particles_grow_with_them()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetInt("SPRINT_ENERGY_REG", 40));
        var s = g.Caster();
        var particles = g.Do(() => g.Effect("sprint").GetComponent<Qel.Engine.Rendering.ParticleSystem>()!);
        var clock = 0f;
        g.Cast(22);
        var seen = new List<(float, int, float)>();
        // Five looks come 0.05 s after a tick and find 40 / 5 = 8 more energy each, from 100 up to
        // 140. The last three find no further gain and the particles back at size 0.5; between 6.5
        // s and 6.6 s the test only confirms that this lasts until the effect is hidden.
        foreach (var at in new[] { 0.05f, 1.05f, 2.05f, 3.05f, 4.05f, 4.6f, 6.5f, 6.6f })
        {
            g.To(ref clock, at);
            seen.Add((at, s.ENERGY, g.Do(() => particles.main.startSize.Max / EffectFlight.ParticleSizeUnit)));
        }
        Assert.Equal(new[] { 108, 116, 124, 132, 140, 140, 140, 140 }, seen.Select(x => x.Item2));
        Assert.Equal(new[] { 0.9f, 1.3f, 1.7f, 1.9f, 2.1f, 0.5f, 0.5f, 0.5f }, seen.Select(x => MathF.Round(x.Item3, 2)));
        Assert.True(g.Do(() => g.Effect("sprint").ActiveSelf) == false);
    }

    [Fact]
    public void Soulstorm_pays_a_whole_share_of_health_that_it_does_not_give_back()
    {
        using var g = EarthVoidStage.Game(V, () =>
        {
            Prefs.SetInt("SOULSTORM_HP", 10);
            Prefs.SetFloat("SOULSTORM_DURATA", 1f);
        });
        var s = g.Caster();
        // 10% of 9.5 is 0.95, which is 0 as a whole number, so this cast costs nothing.
        g.Do(() => s.HP = 9.5f);
        g.Cast(1);
        Assert.Equal(9.5f, s.HP);
        g.Advance(1.2f);
        // 10% of 100 is 10. The look comes after the 1 s duration, so health still at 90 shows
        // that the end of the ability does not refund it.
        g.Do(() => s.HP = 100);
        g.Cast(1);
        g.Advance(1.2f);
        Assert.Equal((90f, 100f), (s.HP, s.old_HP));
    }

    [Fact]
    public void Teleportal_is_refused_before_payment_without_an_open_portal_and_jumps_to_it_when_there_is_one()
    {
        using var g = EarthVoidStage.Game(V, () =>
        {
            Prefs.SetInt("OPEN_P_DURATA", 5);
            Prefs.SetFloat("TELEPORTAL_DURATA", 1.5f);
            Prefs.SetInt("ABILITY_BAR1", 16);
            Prefs.SetInt("TELEPORTAL_ENERGY", 30);
            Prefs.SetInt("TELEPORTAL_CD", 2);
        });
        g.Advance(10.2f);
        var c = g.Controller();
        var s = g.Caster();
        // The refusal must come before any cost: energy stays at 100 and the slot stays ready.
        Assert.False(g.Do(() => c.CD_Start(1)));
        Assert.Equal((100, true), g.Do(() => (s.ENERGY, c.IsReady(0))));
        g.Cast(2);
        var player = g.Find("Player")!;
        var portalAt = g.Do(() => player.Transform.LocalPosition);
        // The player steps away from the portal, so that the jump back can be seen in the
        // position.
        g.Do(() => player.Transform.LocalPosition += new System.Numerics.Vector3(150, 40, 0));
        Assert.True(g.Do(() => c.CD_Start(1)));
        // 100 - 30 = 70: payment and jump happen within the call, while the immunity flag follows
        // a moment later and lasts for TELEPORTAL_DURATA.
        Assert.Equal(70, s.ENERGY);
        Assert.Equal(portalAt, g.Do(() => player.Transform.LocalPosition));
        Assert.False(s[PlanetFlag.immune_open_portal]);
        g.Advance(0.15f);
        Assert.True(s[PlanetFlag.immune_open_portal]);
        g.Advance(1.5f);
        Assert.False(s[PlanetFlag.immune_open_portal]);
        Assert.False(g.Do(() => g.Effect("teleportal").ActiveSelf));
    }

    [Fact]
    public void The_fades_step_a_sixteenth_of_alpha_from_where_they_are_unclamped()
    {
        using var g = EarthVoidStage.Game(V);
        var copy = g.Do(() => g.Effect("darken_copy").GetComponent<Image>()!);
        var arigoth = g.Do(() => g.Effect("arigoth").GetComponent<Image>()!);
        g.Cast(13);
        g.Advance(2.55f);
        // At 2.55 s the fade has not begun, so the colour is still the starting one.
        Assert.Equal(Qel.Game.OnlineScriptsDef.abilities_local.Abilities.CopyStart, g.Do(() => copy.color));
        g.Advance(1.8f);
        // 256 / 255 is sixteen steps of 16 / 255, slightly more than 1; a clamped alpha would fail
        // here.
        Assert.Equal(256f / 255f, g.Do(() => copy.color.a), 4);
        Assert.Equal((0f, 1f, 0f), g.Do(() => (copy.color.r, copy.color.g, copy.color.b)));
        g.Cast(14);
        g.Advance(1.8f);
        Assert.Equal(256f / 255f, g.Do(() => arigoth.color.a), 4);
        g.Advance(4.5f);
        // The fade out overshoots below 0, and the next fade in starts from there.
        Assert.InRange(g.Do(() => arigoth.color.a), -17f / 255f, -15f / 255f);
    }
}
