/*
 * Builds a small scene with a canvas and one planet, adds a single hazard to it per test and lets
 * frames run to measure the effect. Bench starts the scene and makes the planet the local, online
 * one; Hazard then places an object on the same canvas, so its local coordinates compare directly
 * with the planet's. Expected values follow from speed, time and distance, with small tolerances
 * where movement adds up over frames. Contact tests also need colliders and a body on the hazard,
 * which Body supplies.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.Tests.Campaign;

/// <summary>The level hazards on a bench with a planet named "Player": movers, clouds, spawners, pullers, burners.</summary>
public sealed class HazardTests
{
    private const string SceneName = "Hazard Bench";

    private sealed class BenchScene : SceneDefinition
    {
        public override string Name => SceneName;

        public override void Build()
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            var planet = UiBuilder.Node("Planet", canvas, new Vector2(0, -250), new Vector2(100, 100));
            planet.Tag = "Player";
            // Kinematic and without gravity, the planet stays at (0, -250) unless a hazard or the
            // test moves it, so a change of position can be measured from there.
            planet.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Kinematic; b.gravityScale = 0; });
            planet.AddComponent<CircleCollider2D>(c => c.radius = 40);
            var message = UiBuilder.Label("Heal_ME", planet.Transform, "", Vector2.Zero, new Vector2(200, 40), 20);
            planet.AddComponent<ManagerTolm>(m => { m.HP = m.HP_MAX = 500; m.Heal_ME = message; });
        }
    }

    /// <summary>
    /// Returns the pilot inside a tuple, which a using declaration cannot take apart, so each test
    /// takes it over with "using var _p = p" to have it disposed.
    /// </summary>
    private static (Pilot P, ManagerTolm Planet) Bench()
    {
        var p = Pilot.Scripted(null, new BenchScene());
        p.Start(SceneName, 0f);
        // The scene builds the object as "Planet", but once started it is found as "Player2". It
        // is then given the local name and set online, and hazards are added only afterwards.
        var planet = p.Do(() => GameObject.Find("Player2")!.GetComponent<ManagerTolm>()!);
        // The bench planet plays the local one, in play.
        p.Do(() => (planet.name, planet.online) = (ManagerTolm.LocalName, true));
        return (p, planet);
    }

    /// <summary>
    /// The build callback runs in the same call that creates the object, so its components are
    /// configured before the test runs the next frame.
    /// </summary>
    private static GameObject Hazard(Pilot p, string name, Vector2 at, Action<GameObject> build) => p.Do(() =>
    {
        var o = UiBuilder.Node(name, GameObject.Find("Canvas")!.Transform, at, new Vector2(60, 60));
        build(o);
        return o;
    });

    /// <summary>A body that does not fall, so the planet's kinematic body meets it.</summary>
    private static void Body(GameObject g) => g.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0; b.freezeRotation = true; });

    [Theory]
    // mover, half period, speed
    [InlineData(1, 1f, 0.31f)]
    [InlineData(2, 3f, 0.28f)]
    [InlineData(3, 2f, 0.2f)]
    public void A_sideways_mover_swings_left_for_its_half_period_then_right_as_long(int kind, float half, float range)
    {
        // The parameter called range is a speed in units per second. For the second mover, 3 s at
        // 0.28 gives -0.84, another 3 s brings it back to 0, and 1.5 s more gives -0.42, which
        // shows that the cycle repeats.
        var (p, _) = Bench();
        using var _p = p;
        var o = Hazard(p, "Mover", new Vector2(0, 200), g =>
        {
            if (kind == 1) g.AddComponent<HM_Asteroid1>();
            else if (kind == 2) g.AddComponent<HM_Asteroid2>();
            else g.AddComponent<HM_Asteroid3>();
        });
        p.Run(half);
        Assert.Equal(-range * half, p.Do(() => o.Transform.LocalPosition.X), 0.02f);
        p.Run(half);
        Assert.Equal(0f, p.Do(() => o.Transform.LocalPosition.X), 0.02f);
        p.Run(half / 2);
        Assert.Equal(-range * half / 2, p.Do(() => o.Transform.LocalPosition.X), 0.02f);
    }

    [Fact]
    public void A_cloud_counts_contact_time_over_separate_visits_and_then_takes_31_without_defence()
    {
        var (p, planet) = Bench();
        using var _p = p;
        var cloud = Hazard(p, "Cloud", new Vector2(0, -250), g =>
        {
            Body(g);
            g.AddComponent<CircleCollider2D>(c => { c.radius = 50; c.isTrigger = true; });
            g.AddComponent<Gas_Effect1>();
        });
        // A high defence that must make no difference: the hit still takes the full 31, from 500
        // to 469.
        p.Do(() => planet.DEF = 100);
        // Stops just short of the contact time that triggers a hit, so HP is still full.
        p.Run(0.95f);
        Assert.Equal(500f, p.Do(() => planet.HP));
        // Moves the planet far outside the cloud's radius of 50. The 2 s spent there must neither
        // count as contact nor reset the 0.95 s gathered.
        p.Do(() => planet.transform.LocalPosition = new Vector3(300, 300, 0));
        p.Run(2f);
        Assert.Equal(500f, p.Do(() => planet.HP));
        p.Do(() => planet.transform.LocalPosition = new Vector3(0, -250, 0));
        // Brings the contact to about 1.15 s in total. On its own 0.2 s would be too short, so a
        // hit here proves that the visits add up.
        p.Run(0.2f);
        Assert.Equal(469f, p.Do(() => planet.HP));
        Assert.Equal(GasCloud.Damage, p.Do(() => cloud.GetComponent<Gas_Effect1>()!.DANNO));
    }

    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 32f)]
    public void A_cloud_goes_out_when_its_lifetime_is_up(bool longLived, float lifetime)
    {
        var (p, _) = Bench();
        using var _p = p;
        // Gas_Effect lasts 6 s and Gas_Effect1 32 s. The checks at 0.1 s before and after the end
        // pin each lifetime down.
        var cloud = Hazard(p, "Cloud", new Vector2(200, 200), g => { if (longLived) g.AddComponent<Gas_Effect1>(); else g.AddComponent<Gas_Effect>(); });
        p.Run(lifetime - 0.1f);
        Assert.True(p.Do(() => cloud.ActiveSelf));
        p.Run(0.2f);
        Assert.False(p.Do(() => cloud.ActiveSelf));
    }

    [Fact]
    public void A_shot_down_spawner_lets_out_the_first_free_cloud_and_heals_and_with_every_cloud_out_lets_out_none()
    {
        var (p, _) = Bench();
        using var _p = p;
        // The clouds start inactive, which is what marks them as free, and far from the spawner,
        // so the later position check shows that one was moved.
        var clouds = p.Do(() => Enumerable.Range(0, GasSpawner.Clouds).Select(i =>
        {
            var c = UiBuilder.Node("Gas " + i, GameObject.Find("Canvas")!.Transform, new Vector2(0, 500), new Vector2(40, 40));
            c.AddComponent<Gas_Effect1>();
            c.SetActive(false);
            return c;
        }).ToArray());
        var spawner = Hazard(p, "Spawner", new Vector2(80, 120), g =>
        {
            g.AddComponent<AI_stats>(s => { s.HP = s.old_HP = s.HP_MAX = 30; });
            g.AddComponent<Gas_Spawn>(s => s.gas = clouds);
        });
        var stats = p.Do(() => spawner.GetComponent<AI_stats>()!);
        // With cloud 0 already out, the first free one is cloud 1. It must appear at the spawner's
        // place while cloud 2 stays inactive.
        p.Do(() => clouds[0].SetActive(true));
        p.Do(() => stats.HP = 0);
        p.Step();
        Assert.Equal(new[] { true, true }, p.Do(() => clouds.Take(2).Select(c => c.ActiveSelf).ToArray()));
        Assert.False(p.Do(() => clouds[2].ActiveSelf));
        Assert.Equal(new Vector2(80, 120), p.Do(() => new Vector2(clouds[1].Transform.LocalPosition.X, clouds[1].Transform.LocalPosition.Y)));
        // The heal goes back to the full 30, so the spawner can be shot down again.
        Assert.Equal(30f, p.Do(() => stats.HP));
        p.Do(() => { foreach (var c in clouds) c.SetActive(true); stats.HP = 0; });
        p.Step();
        // None free: no cloud, and no heal either.
        Assert.Equal(0f, p.Do(() => stats.HP));
    }

    [Theory]
    // radius, distance from the planet, pulled
    [InlineData(200f, 150f, true)]
    [InlineData(100f, 150f, false)]
    [InlineData(0f, 150f, false)]
    public void A_puller_draws_the_planet_toward_itself_only_within_its_reach(float radius, float distance, bool pulled)
    {
        var (p, planet) = Bench();
        using var _p = p;
        var pull = Hazard(p, "Puller", new Vector2(0, -250 + distance), g => g.AddComponent<PULL>(c => c.gravityRadius = radius)).GetComponent<PULL>()!;
        // The test reads the force from the component because it may lie anywhere from 1 to 1.35.
        // Over one second the planet should move by that many units, so a force of 1.2 lifts it
        // from -250 to about -248.8.
        p.Run(1f);
        var force = p.Do(() => pull.pullforce);
        Assert.InRange(force, 1f, 1.35f);
        var moved = p.Do(() => planet.transform.LocalPosition.Y) + 250;
        if (pulled) Assert.Equal(force, moved, 0.05f);
        else Assert.Equal(0f, moved);
        // Out of reach, or with a radius of 0, the puller has no target at all, not just a weak
        // pull.
        Assert.Equal(pulled, p.Do(() => pull.attractedTo != null));
    }

    [Fact]
    public void The_fire_puller_covers_a_share_of_the_gap_every_frame_at_any_distance()
    {
        var (p, planet) = Bench();
        using var _p = p;
        Hazard(p, "Fire", new Vector2(0, 750), g => g.AddComponent<PULL_Fuoco>());
        // Exactly one frame: the gap is 750 + 250 = 1000 and 1.5 % of it is 15, so the planet goes
        // from -250 to -235. A second frame would take its share of the smaller gap.
        p.Step();
        Assert.Equal(-250 + 1000 * 0.015f, p.Do(() => planet.transform.LocalPosition.Y), 0.01f);
    }

    [Fact]
    public void A_vortex_stuns_the_planet_it_touches_and_goes_home_and_one_fallen_out_of_the_screen_goes_home_too()
    {
        var (p, planet) = Bench();
        using var _p = p;
        var vortex = Hazard(p, "Vortex", new Vector2(0, 100), g =>
        {
            Body(g);
            g.AddComponent<CircleCollider2D>(c => { c.radius = 30; c.isTrigger = true; });
            g.AddComponent<PULL_Vortici>();
        });
        // The vortex gets a frame at (0, 100) before it is moved, as that is the place it must
        // later return to.
        p.Step();
        p.Do(() => vortex.Transform.LocalPosition = planet.transform.LocalPosition);
        p.Run(0.1f);
        Assert.False(p.Do(() => vortex.ActiveSelf));
        Assert.Equal(new Vector2(0, 100), p.Do(() => new Vector2(vortex.Transform.LocalPosition.X, vortex.Transform.LocalPosition.Y)));
        Assert.Equal("STUNNED", p.Do(() => planet.Heal_ME!.text));
        // Switched on again by hand, since going home turned it off. At (300, -340) it is well
        // clear of the planet, so its height, not a touch, sends it home.
        p.Do(() => { vortex.SetActive(true); vortex.Transform.LocalPosition = new Vector3(300, -340, 0); });
        p.Step();
        Assert.False(p.Do(() => vortex.ActiveSelf));
        Assert.Equal(100f, p.Do(() => vortex.Transform.LocalPosition.Y));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burner_restarts_the_planets_burn_of_its_kind_on_each_contact(bool second)
    {
        var (p, planet) = Bench();
        using var _p = p;
        // Starting from 2 tells a restart from an addition: a restart gives 6, while adding 6
        // would give 8.
        p.Do(() => { if (second) planet.dot_cooldown2 = 2; else planet.dot_cooldown = 2; });
        Hazard(p, "Burner", new Vector2(0, -250), g =>
        {
            Body(g);
            g.AddComponent<CircleCollider2D>(c => { c.radius = 30; c.isTrigger = true; });
            if (second) g.AddComponent<DoT_Burn2>(); else g.AddComponent<DoT_Burn>();
        });
        p.Run(0.2f);
        Assert.Equal(6f, p.Do(() => second ? planet.dot_cooldown2 : planet.dot_cooldown));
        // The burner does no damage itself; the burn's first hit comes 2 s in.
        Assert.Equal(500f, p.Do(() => planet.HP));
        // About 2.4 s have now passed since the contact began, enough for the first hit at 2 s.
        p.Run(2.2f);
        Assert.True(p.Do(() => planet.HP) < 500f, "the burn did not run");
    }
}
