/*
 * Builds one small scene holding every prize and halo under test, then drives it by the clock or
 * single frames and reads the components' state. The halos are compared with their expected
 * intensity at set times; the prizes are tapped through their own methods and followed as they
 * fade, hand over or disappear. Each test makes its own bench, so no state passes between them.
 * Objects are found by name, and the scene sets up the links that the components need, such as the
 * next object, the aura and the boss.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Tests.Campaign;

/// <summary>The prize halos' rhythms, the level-1 prize's dissolve and hand-over, the boss prize, the dropping prize and the boss loot prize, on the test clock.</summary>
public sealed class PrizeAndHaloTests
{
    private const string SceneName = "Prize Bench";

    private sealed class BenchScene : SceneDefinition
    {
        public override string Name => SceneName;

        public override void Build()
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            // Starts each light dark with a range of 3, the base from which the flare test works
            // out its range. The names "Halo" and "HALO" differ only in case and carry different
            // components.
            GameObject Light(string name, float intensity) =>
                UiBuilder.Picture(name, canvas, null, Vector2.Zero, new Vector2(10, 10)).gameObject.Also(o => o.AddComponent<PrizeLight>(l => { l.intensity = intensity; l.range = 3; }));
            Light("Halo", 0).AddComponent<HALO>();
            Light("HALO", 0).AddComponent<HALOColor>();
            Light("White", 0).AddComponent<HALOColor_White>();
            var next = UiBuilder.Node("Next", canvas);
            // Hidden at first, so that its appearance shows that the prize has handed over.
            next.SetActive(false);
            var aura = UiBuilder.Node("aura", canvas);
            aura.AddComponent<ParticleSystem>();
            var premio = UiBuilder.Node("Premio1", canvas);
            UiBuilder.Picture("Picture", premio.Transform, null, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<PrizeDissolveLook>();
            premio.AddComponent<LightPremio_LV1>(l => { l.Premio = next; l.aura = aura; });
            var token = UiBuilder.Node("Some Token", canvas);
            // An active object with this tag holds back the level-1 prize's hand-over, so it
            // starts inactive and only one test turns it on.
            token.Tag = PrizeParts.TokenTag;
            token.SetActive(false);
            var boss = UiBuilder.Node("VORAL", canvas);
            // The boss starts alive; its prize lights only when these hit points reach 0.
            boss.AddComponent<AI_stats>(s => s.HP = 10);
            UiBuilder.Picture("Voral Prize", canvas, null, Vector2.Zero, new Vector2(10, 10)).gameObject
                .AddComponent<LightPremio_VORAL>(v => { v.VORAL = boss; v.aura = aura; });
            // The point (30, 100) is about 104.4 units from the origin, which at a unit a frame
            // takes 105 frames. The bobbing is off until the prize has arrived.
            var drop = UiBuilder.Node("Drop", canvas, new Vector2(30, 100));
            drop.AddComponent<BounceObject>().enabled = false;
            drop.AddComponent<VerticalPremio>();
            var loot = UiBuilder.Node("Loot", canvas);
            // Two loot tables share one object, one disabled and one enabled, so a tap on the
            // prize must tell them apart.
            loot.AddComponent<Maeritios_loot>().enabled = false;
            loot.AddComponent<Naesal_loot>();
            UiBuilder.Node("Loot Prize", canvas).AddComponent<Premio1>(p => p.premio_parent = loot);
        }
    }

    private static Pilot Bench()
    {
        var p = Pilot.Scripted(null, new BenchScene());
        p.Start(SceneName, 0f);
        return p;
    }

    private static PrizeLight LightOf(Pilot p, string name) => p.Do(() => GameObject.Find(name)!.GetComponent<PrizeLight>()!);

    /// <summary>
    /// HALO climbs to 1.4 in 5 s and is dark again at 10 s, a rate of 0.28 a second, so 2.5 s into
    /// the next cycle it stands at 0.7. White runs at half that rate and has fallen from 0.7 to
    /// 0.35 by 7.5 s. Halo is much faster and is already in its dark half at 1.3 s.
    /// </summary>
    [Theory]
    // light, seconds from the start, intensity then (within 0.03)
    [InlineData("HALO", 5f, 1.4f)]
    [InlineData("HALO", 10f, 0f)]
    [InlineData("HALO", 12.5f, 0.7f)]
    [InlineData("White", 5f, 0.7f)]
    [InlineData("White", 7.5f, 0.35f)]
    [InlineData("Halo", 0.85f, 1.17f)]
    [InlineData("Halo", 1.3f, 0f)]
    public void The_halos_pulse_at_their_rates(string light, float seconds, float intensity)
    {
        using var p = Bench();
        p.Run(seconds);
        Assert.Equal(intensity, p.Do(() => LightOf(p, light).intensity), 0.03f);
    }

    [Fact]
    public void The_plain_light_rises_for_0_9_s_and_stays_dark_about_as_long_in_a_1_8_s_cycle()
    {
        using var p = Bench();
        var light = LightOf(p, "Halo");
        var dark = new List<bool>();
        // Steps 240 frames, 4 s at 60 a second, which covers two full cycles. The first dark frame
        // is expected near 54, or 0.9 s, and the dark stretch that follows is nearly as long. The
        // light must reach exactly 0 to count as dark.
        for (var i = 0; i < 60 * 4; i++)
        {
            p.Step();
            dark.Add(p.Do(() => light.intensity) == 0);
        }
        var firstDark = dark.IndexOf(true);
        Assert.InRange(firstDark, 53, 56);
        Assert.InRange(dark.Skip(firstDark).TakeWhile(d => d).Count(), 50, 56);
        Assert.InRange(p.Do(() => light.intensity), 0f, 1.3f);
    }

    [Fact]
    public void The_white_flare_widens_the_light_for_5_s_then_takes_the_level_1_prize_away()
    {
        using var p = Bench();
        var white = p.Do(() => GameObject.Find("White")!.GetComponent<HALOColor_White>()!);
        var prize = p.Do(() => GameObject.Find("Premio1")!.GetComponent<LightPremio_LV1>()!);
        // Setting this flag starts the flare. At 4.9 s the prize is still enabled; at 5.1 s it is
        // disabled and the flag has cleared itself.
        p.Do(() => white.expand = true);
        p.Run(4.9f);
        Assert.True(p.Do(() => prize.enabled));
        // The flare adds 6 a second; the pulse swings the range by up to 1.4 with it.
        Assert.InRange(p.Do(() => LightOf(p, "White").range), 3 + 4.9f * 6 - 1.4f, 3 + 4.9f * 6 + 1.4f);
        p.Run(0.2f);
        Assert.False(p.Do(() => prize.enabled));
        Assert.False(p.Do(() => white.expand));
        // Calls the tap handler directly, which a disabled component can still receive, so the
        // handler itself has to refuse.
        p.Do(() => prize.Mouse_UP());
        Assert.False(p.Do(() => prize.token), "a disabled prize took a tap");
    }

    [Fact]
    public void The_level_1_prize_shows_its_next_object_at_once_dissolves_for_2_s_and_shrinks_its_aura_for_2_s()
    {
        using var p = Bench();
        var prize = p.Do(() => GameObject.Find("Premio1")!.GetComponent<LightPremio_LV1>()!);
        p.Do(() => prize.Mouse_UP());
        p.Step();
        Assert.True(p.Shown("Next"));
        // Two seconds after the tap the fade ends and the aura starts to shrink. The prize's alfa
        // stops at 0.2 while the picture's own alpha is already about 0, so the two are not the
        // same scale.
        p.Run(2f);
        Assert.True(p.Do(() => prize.aura_down));
        Assert.Equal(0.2f, p.Do(() => prize.alfa), 0.01f);
        Assert.Equal(0f, p.Do(() => GameObject.Find("Picture")!.GetComponent<Image>()!.color.a), 0.05f);
        p.Run(2.1f);
        Assert.False(p.Do(() => prize.aura_down || prize.transparent));
        // Once the aura is down, the particle system must be left with start sizes from 2 to 3 and
        // a size multiplier of 0.
        Assert.Equal(new MinMax(2, 3), p.Do(() => prize.ps!.main.startSize));
        Assert.Equal(0f, p.Do(() => prize.ps!.sizeOverLifetime.startMultiplier));
    }

    [Fact]
    public void A_prize_tapped_while_a_token_is_active_shows_its_next_object_once_none_is()
    {
        using var p = Bench();
        // The token is inactive here, so it is reached as a child of the canvas.
        var token = p.Do(() => p.Find("Canvas").Transform.Find("Some Token")!.GameObject);
        p.Do(() => token.SetActive(true));
        // The tap is not lost while the token is active: the prize remembers it, and shows the
        // next object in the first frame after the token goes.
        p.Do(() => GameObject.Find("Premio1")!.GetComponent<LightPremio_LV1>()!.Mouse_UP());
        p.Run(1f);
        Assert.False(p.Shown("Next"));
        p.Do(() => token.SetActive(false));
        p.Step();
        Assert.True(p.Shown("Next"));
    }

    [Fact]
    public void A_boss_prize_lights_once_when_its_boss_is_dead()
    {
        using var p = Bench();
        var prize = p.Do(() => GameObject.Find("Voral Prize")!.GetComponent<LightPremio_VORAL>()!);
        p.Run(1f);
        Assert.False(p.Do(() => prize.transparent));
        p.Do(() => GameObject.Find("VORAL")!.GetComponent<AI_stats>()!.HP = 0);
        p.Step();
        Assert.True(p.Do(() => prize.transparent));
        p.Run(4.1f);
        Assert.False(p.Do(() => prize.transparent));
        // The boss stays at 0 hit points, so an unchanged alfa over 2 s more shows that the prize
        // does not light a second time.
        var alfa = p.Do(() => prize.alfa);
        p.Run(2f);
        Assert.Equal(alfa, p.Do(() => prize.alfa));
    }

    [Fact]
    public void A_dropping_prize_moves_a_unit_a_frame_to_its_place_then_bobs()
    {
        using var p = Bench();
        var drop = p.Do(() => GameObject.Find("Drop")!);
        var frames = 0;
        // The prize disables itself on arrival, which ends the loop. The limit of 200 frames makes
        // one that never arrives fail the range check instead of hanging the test.
        while (p.Do(() => drop.GetComponent<VerticalPremio>()!.enabled) && frames < 200)
        {
            p.Step();
            frames++;
        }
        Assert.InRange(frames, 104, 106);
        Assert.True(p.Do(() => drop.GetComponent<BounceObject>()!.enabled));
    }

    [Fact]
    public void The_boss_loot_prize_starts_only_an_enabled_table_and_goes()
    {
        using var p = Bench();
        // No frame is stepped after the tap, so the table must start and the prize must go within
        // the call itself.
        p.Do(() => GameObject.Find("Loot Prize")!.GetComponent<Premio1>()!.Tap());
        Assert.False(p.Do(() => GameObject.Find("Loot")!.GetComponent<Maeritios_loot>()!.loot));
        Assert.True(p.Do(() => GameObject.Find("Loot")!.GetComponent<Naesal_loot>()!.loot));
        Assert.False(p.Shown("Loot Prize"));
    }
}

internal static class Chain
{
    /// <summary>
    /// Runs an action on a value and hands the value back, so an object can be set up in the middle
    /// of an expression. For a struct the action gets a copy, and its changes would be lost.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
