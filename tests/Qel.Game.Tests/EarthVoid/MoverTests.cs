/*
 * Checks the moving parts of cast effects: flying shots, growing and pulsing colliders, pulled
 * enemies, and objects that rise, travel or bob. A test opens a game for one planet type through
 * EarthVoidStage, in most cases casts an ability by its id, then moves time on with Step, Advance,
 * To or RunUntil and reads the state between frames through Do. The game is built inside the test
 * and disposed at its end, so tests share no state. Durations that an ability takes from Prefs are
 * written in the callback given to Game, before the cast.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>The per-frame movers of both types, frame by frame on the test clock.</summary>
public sealed class MoverTests
{
    private const string E = PlanetTypes.CorruptedEarth, V = PlanetTypes.EmptyVoid;

    /// <summary>A shot's passes: field, cast id, passes, height limit, world step per frame.</summary>
    public static TheoryData<string, int, string, int, float, float> Shots => new()
    {
        { E, 3, "explosive_shot", 1, 640, 0.08f },
        { E, 19, "multi_s", 3, 640, 0.055f },
        { V, 3, "dark_shots", 4, 600, 0.055f },
    };

    /// <summary>
    /// The expected length of a pass is the climb divided by the climb per frame, rounded up. A
    /// step of 0.08 covers 0.08 × 96 = 7.68 units a frame and a step of 0.055 covers 5.28. The
    /// player stands 30 units further along x for each later pass, so three passes must start at 0,
    /// 30 and 60; a shot that kept its first start would give 0, 0, 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_flies_its_passes_each_from_where_the_planet_is_when_the_last_ended(string type, int id, string field, int passes, float limit, float step)
    {
        using var g = EarthVoidStage.Game(type);
        var shot = g.Effect(field);
        var player = g.Find("Player")!;
        g.Cast(id);
        g.Advance(0.05f);
        Assert.False(g.Do(() => shot.ActiveSelf), "a shot shows 0.1 s after the cast");
        // 0.05 + 0.07 = 0.12 s, just past the moment the shot shows, so the first pass is already
        // under way when counting starts.
        g.Advance(0.07f);
        var framesPerPass = (int)MathF.Ceiling((limit - EarthVoidStage.PlanetAt.Y) / (step * 96f));
        var starts = new List<float>();
        for (var pass = 0; pass < passes; pass++)
        {
            var at = pass * 30f;
            g.Do(() => player.Transform.LocalPosition = new Vector3(at, EarthVoidStage.PlanetAt.Y, 0));
            var frames = 0;
            // The margin of 5 frames ends the loop when a pass never finishes, and the range check
            // below then fails instead of the test hanging.
            while (g.Do(() => shot.ActiveSelf) && frames < framesPerPass + 5)
            {
                g.Step();
                frames++;
                // Read after one frame, when the new pass has taken its start from the player's
                // position.
                if (frames == 1) starts.Add(g.Do(() => shot.Transform.LocalPosition.X));
                // A shot back within a unit of the planet's height has ended its pass. The first
                // two frames are exempt because a pass also begins at that height.
                if (g.Do(() => shot.Transform.LocalPosition.Y) < EarthVoidStage.PlanetAt.Y + 1 && frames > 2) break;
            }
            // The first pass began a frame or two before the count.
            Assert.InRange(frames, framesPerPass - (pass == 0 ? 3 : 1), framesPerPass + 1);
        }
        Assert.False(g.Do(() => shot.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, passes).Select(p => p * 30f), starts);
    }

    /// <summary>
    /// Turned 90 degrees about z, the shot flies sideways and gains no height, so the height limit
    /// cannot end its pass and the cap of MaxPassFrames has to. Counting starts shortly after the
    /// shot shows, hence the 3 frames of slack below the cap.
    /// </summary>
    [Fact]
    public void A_shot_turned_away_from_its_limit_still_ends_its_pass_after_the_slowest_crossing()
    {
        using var g = EarthVoidStage.Game(E);
        var shot = g.Effect("explosive_shot");
        g.Do(() => shot.Transform.LocalEulerAngles = new Vector3(0, 0, 90));
        g.Cast(3);
        g.Advance(0.12f);
        var frames = 0;
        while (g.Do(() => shot.ActiveSelf) && frames < EffectFlight.MaxPassFrames + 10)
        {
            g.Step();
            frames++;
        }
        Assert.InRange(frames, EffectFlight.MaxPassFrames - 3, EffectFlight.MaxPassFrames);
        Assert.Equal(EarthVoidStage.PlanetAt, g.Do(() => shot.Transform.LocalPosition));
    }

    /// <summary>
    /// The radius grows by a fixed amount per step: 71 / 142 = 0.5 for the explosion and 82.2 / 137
    /// = 0.6 for gour. One step short of the full count the collider must still be on; three steps
    /// later the radius rests at its limit and the collider is off.
    /// </summary>
    [Theory]
    [InlineData(6, "explosion", 71f, 142)]
    [InlineData(14, "gour", 82.2f, 137)]
    public void A_ring_grows_from_zero_to_its_limit_then_stops_hitting(int id, string field, float limit, int steps)
    {
        using var g = EarthVoidStage.Game(E);
        var ring = g.Do(() => g.Effect(field).GetComponent<CircleCollider2D>()!);
        // A leftover radius of 50 proves that the cast itself sets the ring back to zero, before
        // the effect shows.
        g.Do(() => ring.radius = 50);
        g.Cast(id);
        Assert.Equal((0f, true), g.Do(() => (ring.radius, ring.enabled)));
        g.RunUntil(() => g.Effect(field).ActiveSelf, 1);
        g.Step(steps - 1);
        Assert.True(g.Do(() => ring.enabled));
        g.Step(3);
        Assert.Equal(limit, g.Do(() => ring.radius), 2);
        Assert.False(g.Do(() => ring.enabled));
    }

    [Fact]
    public void Implosion_pulls_each_enemy_it_holds_once_and_leaves_those_back_in_their_pool()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetInt("IMPLOSION_DURATA", 3));
        g.Cast(5);
        var hit = g.Do(() => g.Effect("implosion").GetComponent<AbilityHit>()!);
        var centre = g.Do(() => g.Effect("implosion").Transform.Position);
        var (held, pooled) = (g.Enemy(1), g.Enemy(2));
        g.Do(() =>
        {
            held.Transform.Position = centre + new Vector3(200, 100, 0);
            pooled.Transform.Position = centre + new Vector3(-200, 0, 0);
            // One enemy is struck twice on purpose: three strikes must leave two entries, one per
            // enemy.
            foreach (var e in new[] { held, pooled, held })
                hit.Strike(e, AbilityObjects.Target(e)!);
            // Deactivated after the strike, so it is still on the list when the next frame pulls,
            // yet it must keep its place.
            pooled.SetActive(false);
        });
        Assert.Equal(2, hit.attractedTo.Count(o => o != null));
        g.Step();
        // One frame takes 1.7% off the distance to the centre: 200 becomes 196.6 and 100 becomes
        // 98.3, compared as whole numbers.
        var d = g.Do(() => held.Transform.Position - centre);
        Assert.Equal(200f * (1 - 0.017f), d.X, 0);
        Assert.Equal(100f * (1 - 0.017f), d.Y, 0);
        Assert.Equal(centre + new Vector3(-200, 0, 0), g.Do(() => pooled.Transform.Position));
        g.Advance(3.1f);
        Assert.False(hit.attracted);
    }

    /// <summary>
    /// Both casts happen at time zero, and clock counts the seconds since then. Child 0 of the bomb
    /// shows while it is armed and child 1 once it blasts; the collider's radius tells the stages
    /// apart: 28 armed, 0 between, 106 at full blast.
    /// </summary>
    [Fact]
    public void The_bomb_rises_arms_for_its_delay_blasts_and_hides_without_cutting_a_garrote()
    {
        using var g = EarthVoidStage.Game(E, () => Prefs.SetInt("BOMB_RITARDO", 3));
        var bomb = g.Effect("bomb");
        var ring = g.Do(() => bomb.GetComponent<CircleCollider2D>()!);
        var clock = 0f;
        g.Cast(20);
        g.Cast(21);
        g.To(ref clock, 0.15f);
        Assert.Equal((true, 28f, true), g.Do(() => (ring.enabled, ring.radius, bomb.Transform.GetChild(0).GameObject.ActiveSelf)));
        Assert.True(g.Do(() => bomb.Transform.LocalPosition.Y) > EarthVoidStage.PlanetAt.Y);
        // The garrote's own run ends between 1.4 and 1.6 s, so if it is missing at 1.45 s
        // something else has hidden it.
        g.To(ref clock, 1.45f);
        Assert.True(g.Do(() => g.Effect("garrote").ActiveSelf), "the bomb's run hid the garrote");
        // The 3 s of BOMB_RITARDO run out between this look and the next, where the radius drops
        // from 28 to 0.
        g.To(ref clock, 3.05f);
        Assert.Equal(28f, g.Do(() => ring.radius));
        g.To(ref clock, 3.15f);
        Assert.Equal(0f, g.Do(() => ring.radius));
        g.To(ref clock, 3.3f);
        Assert.True(g.Do(() => bomb.Transform.GetChild(1).GameObject.ActiveSelf));
        g.To(ref clock, 4.5f);
        Assert.Equal(106f, g.Do(() => ring.radius));
        // The collider goes off while the effect still shows, so the tail of the blast no longer
        // hits.
        g.To(ref clock, 5.3f);
        Assert.False(g.Do(() => ring.enabled));
        Assert.True(g.Do(() => bomb.ActiveSelf));
        g.To(ref clock, 6.3f);
        Assert.False(g.Do(() => bomb.ActiveSelf));
    }

    [Fact]
    public void The_wave_shows_its_parts_one_by_one_then_travels_and_resets_past_its_height()
    {
        using var g = EarthVoidStage.Game(E);
        var wave = g.Effect("obscure_wave");
        var parts = g.Do(() => wave.GetComponent<Obscure_Wave>()!.Parts().ToList());
        var clock = 0f;
        g.Cast(25);
        var shownAt = new List<int>();
        // The first look comes just before 3 s and the others 0.1 s after each half-second beat
        // from 3 to 6.5 s, so a part that shows early, late or together with another breaks the
        // count.
        foreach (var at in new[] { 2.9f, 3.1f, 3.6f, 4.1f, 4.6f, 5.1f, 5.6f, 6.1f, 6.6f })
        {
            g.To(ref clock, at);
            shownAt.Add(g.Do(() => parts.Count(p => p.ActiveSelf)));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, shownAt);
        // This height must hold until the wave sets off, between 7.45 and 7.6 s.
        var y = g.Do(() => wave.Transform.LocalPosition.Y);
        g.To(ref clock, 7.45f);
        Assert.Equal(y, g.Do(() => wave.Transform.LocalPosition.Y));
        g.To(ref clock, 7.6f);
        Assert.True(g.Do(() => wave.Transform.LocalPosition.Y) > y);
        Assert.True(g.Do(() => parts[0].GetComponent<ParticleSystem>()!.main.gravity.Y) > 0);
        // Hiding must undo what the run changed, namely place, shown parts and particle gravity,
        // so that another cast starts from the same state.
        Assert.True(g.RunUntil(() => !wave.ActiveSelf, 15));
        Assert.Equal(EarthVoidStage.PlanetAt, g.Do(() => wave.Transform.LocalPosition));
        Assert.All(parts, p => Assert.False(g.Do(() => p.ActiveSelf)));
        Assert.Equal(0f, g.Do(() => parts[0].GetComponent<ParticleSystem>()!.main.gravity.Y));
    }

    [Fact]
    public void Rosgul_stretches_its_capsule_for_thirty_frames_and_starts_each_cast_from_the_flat_shape()
    {
        using var g = EarthVoidStage.Game(V);
        var capsule = g.Do(() => g.Effect("rosgul").GetComponent<CapsuleCollider2D>()!);
        g.Cast(10);
        Assert.Equal((Rosgul.StartSize, Rosgul.StartOffset), g.Do(() => (capsule.size, capsule.offset)));
        // Thirty frames reach the full shape, and the five further frames below must not stretch
        // it beyond that.
        g.Step(30);
        Assert.Equal(270f, g.Do(() => capsule.size.Y), 3);
        Assert.Equal(74f, g.Do(() => capsule.offset.Y), 3);
        Assert.Equal(19.7f, g.Do(() => capsule.size.X), 3);
        g.Step(5);
        Assert.Equal(270f, g.Do(() => capsule.size.Y), 3);
        // Two seconds let the effect run out, so the second cast finds a stretched capsule and has
        // to flatten it again.
        g.Advance(2);
        g.Cast(10);
        Assert.Equal(Rosgul.StartSize, g.Do(() => capsule.size));
    }

    [Fact]
    public void The_copy_and_the_ball_wait_in_place_then_rise_and_hide_themselves()
    {
        using var g = EarthVoidStage.Game(V);
        var (copy, ball) = (g.Effect("darken_copy"), g.Effect("ball_evil"));
        g.Cast(13);
        g.Cast(15);
        var clock = 0f;
        g.To(ref clock, 0.15f);
        Assert.Equal(EarthVoidStage.PlanetAt, g.Do(() => copy.Transform.LocalPosition));
        Assert.Equal(EarthVoidStage.PlanetAt + new Vector3(0, 62, 0), g.Do(() => ball.Transform.LocalPosition));
        // The copy sets off between 3.85 and 4.0 s, while the ball is still waiting 62 units above
        // the planet at 5.05 s.
        g.To(ref clock, 3.85f);
        Assert.Equal(EarthVoidStage.PlanetAt, g.Do(() => copy.Transform.LocalPosition));
        g.To(ref clock, 4.0f);
        Assert.True(g.Do(() => copy.Transform.LocalPosition.Y) > EarthVoidStage.PlanetAt.Y);
        g.To(ref clock, 5.05f);
        Assert.Equal(EarthVoidStage.PlanetAt.Y + 62, g.Do(() => ball.Transform.LocalPosition.Y));
        Assert.True(g.RunUntil(() => !copy.ActiveSelf && !ball.ActiveSelf, 25));
        // The copy goes back to the local origin rather than to the planet, with its first child
        // switched off.
        Assert.Equal(Vector3.Zero, g.Do(() => copy.Transform.LocalPosition));
        Assert.False(g.Do(() => copy.Transform.GetChild(0).GameObject.ActiveSelf));
    }

    /// <summary>
    /// The duration of 10 s keeps the chains running for the 600 frames. The margins of 0.2 require
    /// the radius to come close to both ends without passing either.
    /// </summary>
    [Fact]
    public void The_chains_pulse_between_40_and_80_a_step_per_physics_step()
    {
        using var g = EarthVoidStage.Game(V, () => Prefs.SetFloat("OBSCURE_CHAINS_DURATA", 10f));
        var chains = g.Do(() => g.Effect("o_chains").GetComponent<CircleCollider2D>()!);
        g.Cast(19);
        var seen = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            g.Step();
            seen.Add(g.Do(() => chains.radius));
        }
        Assert.InRange(seen.Min(), 40f, 40.2f);
        Assert.InRange(seen.Max(), 79.8f, 80f);
    }

    [Fact]
    public void The_star_bobs_between_its_two_heights()
    {
        using var g = EarthVoidStage.Game(V);
        var star = g.Do(() =>
        {
            var s = Qel.Engine.UI.UiBuilder.Node("Star", g.Find("1.UI Player")!.Transform, new Vector2(0, 100));
            // The direction is set while the component is being added, so the first move from
            // height 100 goes up.
            s.AddComponent<obscure_r_star>(r => r.up = true);
            return s;
        });
        var heights = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            g.Step();
            heights.Add(g.Do(() => star.Transform.LocalPosition.Y));
        }
        Assert.InRange(heights.Max(), 180f, 186f);
        Assert.InRange(heights.Min(), -4f, 100f);
        Assert.True(heights[^1] < heights.Max(), "the star never turned back down");
    }
}
