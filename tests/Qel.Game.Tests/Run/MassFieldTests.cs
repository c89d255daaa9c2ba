/*
 * Checks the planet's mass field in a running galaxy: its starting strength and radius, the
 * defence and speed traded as the bar moves, and which bodies it pulls. Quiet builds the run, with
 * stored settings where a test needs them, and Field finds the MassAttraction component under the
 * player. The tests then call its methods directly or let the game run, and compare the field with
 * the planet held in GameManagerInfinite.Player. Bar, strength, radius, planet scale, defence and
 * speed change together, so several tests take a snapshot first and compare against it.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>The planet's mass field: its base from the mass points, what it catches, and the bar's defence and speed bands.</summary>
public class MassFieldTests
{
    /// <summary>
    /// The settings go in with the constructor, because the field works out its base from the
    /// stored points as the run is built. ReturnAll then clears the field of objects already out.
    /// </summary>
    private static RunGame Quiet(Action<SettingsSeed>? settings = null)
    {
        var run = new RunGame(settings: settings);
        run.Quiet();
        run.ReturnAll();
        return run;
    }

    /// <summary>
    /// The field is a child of the player object, so the lookup goes through Player. A missing
    /// child or component ends the test with a null reference.
    /// </summary>
    private static MassAttraction Field(RunGame run) =>
        run.Do(() => GameObject.Find("Player")!.Transform.Find(InfiniteGalaxyScene.MassFieldName)!.GameObject.GetComponent<MassAttraction>()!);

    /// <summary>
    /// In these rows each point of the planet's own kind widens the radius by 5 from a base of 75:
    /// 4 points give 95, 10 give 125 and 20 give 175. Stored values below 0 or above 20 give the
    /// same results as 0 and 20.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", "Groll_Mass_INFINITE", 0, 0.5f, 75f)]
    [InlineData("Eye of Groll", "Groll_Mass_INFINITE", 4, 0.9f, 95f)]
    [InlineData("Eye of Groll", "Groll_Mass_INFINITE", 20, 2.1f, 175f)]
    [InlineData("The last of the Grolls", "LastGroll_Mass_INFINITE", 20, 2.4f, 175f)]
    [InlineData("Empty Void", "Empty_Mass_INFINITE", 0, 0.2f, 75f)]
    [InlineData("Corrupted Earth", "CorrEarth_Mass_INFINITE", 10, 1.3f, 125f)]
    // Another kind's points count for nothing; the scene's own strength (none) stays.
    [InlineData("Wasty", "Groll_Mass_INFINITE", 9, 0f, 75f)]
    // A corrupt stored value reads as the nearest number of points a kind can hold.
    [InlineData("Eye of Groll", "Groll_Mass_INFINITE", -7, 0.5f, 75f)]
    [InlineData("Eye of Groll", "Groll_Mass_INFINITE", 1_000_000, 2.1f, 175f)]
    [InlineData("Eye of Groll", "Groll_Mass_INFINITE", int.MaxValue, 2.1f, 175f)]
    public void The_field_starts_from_the_mass_points_of_the_planet_kind(string kind, string key, int points, float small, float radius)
    {
        using var run = Quiet(s => { s.String(ManagerTolmOffline.PlanetTypeKey, kind); s.Int(key, points); });
        var field = Field(run);
        run.Do(() =>
        {
            Assert.Equal(small, field.Mass_power_attraction_small, 4);
            // The big strength follows from the small one: 0.5 gives 1.8 and 2.1 gives 5.
            Assert.Equal(2 * small + 0.8f, field.Mass_power_attraction_big, 4);
            Assert.Equal(small, field.min_mass_power_attraction_small, 4);
            Assert.Equal(radius, field.coll2D!.radius, 3);
            Assert.Equal(radius, field.default_mass_radius, 3);
        });
    }

    // Fill before, change (+ raises, − lowers), defence gained (negative: given back), bands crossed.
    [Theory]
    [InlineData(0f, 0.2f, 1, 1)]
    [InlineData(0f, 0.19f, 0, 0)]
    [InlineData(0.39f, 0.02f, 1, 1)]
    [InlineData(0.1f, 0.4f, 2, 2)]
    [InlineData(0.55f, 0.3f, 3, 2)]
    [InlineData(0.95f, 0.2f, 3, 1)]
    [InlineData(0f, 1f, 8, 5)]
    [InlineData(1f, -0.01f, -3, 1)]
    [InlineData(0.81f, -0.02f, -2, 1)]
    [InlineData(0.5f, -0.4f, -2, 2)]
    [InlineData(0.2f, -0.0001f, -1, 1)]
    [InlineData(0.19f, -0.1f, 0, 0)]
    [InlineData(1f, -1f, -8, 5)]
    public void Every_band_the_bar_crosses_trades_speed_for_defence_both_ways(float fill, float change, int defence, int bands)
    {
        // The rows put the bands at 0.2, 0.4, 0.6, 0.8 and 1, the limit itself included. The first
        // three are worth 1 defence each, the fourth 2 and the full bar 3, which makes 8. From
        // 0.55 up by 0.3 the bar passes 0.6 and 0.8: 3 defence over two bands.
        using var run = Quiet();
        var field = Field(run);
        run.Do(() =>
        {
            var planet = GameManagerInfinite.Player!;
            field.MassImage!.fillAmount = fill;
            var (def, speed) = (planet.DEF, planet.Speed);
            // RemoveDefence takes the amount as a positive number, hence the sign change.
            if (change > 0) field.AddDefence(change);
            else field.RemoveDefence(-change);
            Assert.Equal(def + defence, planet.DEF);
            // Speed moves by the same amount for each band, whatever defence the band is worth.
            // Sign makes it a loss when the bar rises and a gain when it falls.
            Assert.Equal(speed - Math.Sign(change) * bands * MassAttraction.SpeedPerBand, planet.Speed, 5);
            // The bar stops at its ends, so 0.95 raised by 0.2 reads 1.
            Assert.Equal(Math.Clamp(fill + change, 0f, 1f), field.MassImage.fillAmount, 5);
        });
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void A_bar_filled_by_mass_and_drained_to_empty_gives_back_exactly_what_it_lent(float massPerAddition)
    {
        using var run = Quiet();
        var field = Field(run);
        // Taken before any mass is added; the drained field and planet must come back to these
        // values.
        var start = run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            return (p.DEF, p.Speed, field.Mass_power_attraction_small, field.coll2D!.radius, field.Player!.LocalScale.X);
        });
        // Fills the bar in steps of a different size per row. The gain must be 8 each time, so
        // neither several bands crossed in one addition nor an overshoot past full may change what
        // is lent.
        run.Do(() =>
        {
            while (field.MassImage!.fillAmount < 1f) field.AddMass(massPerAddition);
            Assert.Equal(start.DEF + 8, GameManagerInfinite.Player!.DEF);
            Assert.Equal(1.1f, field.Player!.LocalScale.X, 4);
        });
        // 0.007 of the bar a second: empty within 143 s.
        run.Advance(150f);
        run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            // The bar and the defence must match exactly, while the values built up from many
            // float steps are compared to 3 or 4 decimals.
            Assert.Equal(0f, field.MassImage!.fillAmount);
            Assert.Equal(start.DEF, p.DEF);
            Assert.Equal(start.Speed, p.Speed, 4);
            Assert.Equal(start.Mass_power_attraction_small, field.Mass_power_attraction_small, 4);
            Assert.Equal(2 * start.Mass_power_attraction_small + 0.8f, field.Mass_power_attraction_big, 4);
            Assert.Equal(start.radius, field.coll2D!.radius, 3);
            Assert.Equal(start.X, field.Player!.LocalScale.X, 4);
        });
    }

    [Fact]
    public void A_full_bar_takes_no_more_mass()
    {
        using var run = Quiet();
        var field = Field(run);
        run.Do(() =>
        {
            field.MassImage!.fillAmount = 1f;
            var (small, radius, def) = (field.Mass_power_attraction_small, field.coll2D!.radius, GameManagerInfinite.Player!.DEF);
            // Strength, radius and defence must all stay put: if a full bar still added strength
            // or radius, draining it would no longer return the field to its base.
            field.AddMass(0.5f);
            Assert.Equal((small, radius, def), (field.Mass_power_attraction_small, field.coll2D.radius, GameManagerInfinite.Player.DEF));
        });
    }

    [Fact]
    public void The_field_pulls_in_what_is_lighter_than_its_strength_and_not_what_weighs_as_much()
    {
        using var run = Quiet();
        var field = Field(run);
        // Makes a body without gravity of its own, so any velocity it gains comes from the field.
        // The offset is counted from the planet's centre; the four bodies sit 68 away on separate
        // sides, against a starting radius of 75.
        Rigidbody2D Body(string name, string tag, float mass, Vector2 offset) => run.Do(() =>
        {
            var run1 = GameObject.Find(InfiniteGalaxyScene.RunCanvasName)!.Transform;
            var go = new GameObject(name, run1) { Tag = tag };
            go.Transform.SizeDelta = new Vector2(8, 8);
            var body = go.AddComponent<Rigidbody2D>(b => { b.mass = mass; b.gravityScale = 0f; });
            go.AddComponent<CircleCollider2D>(c => c.radius = 4f);
            var centre = GameObject.Find("Player")!.Transform.Position;
            go.Transform.Position = centre + new Vector3(offset, 0);
            return body;
        });
        // Eye of Groll with no mass points: small strength 0.5, big 1.8.
        var light = Body("Light", "Coins", 0.4f, new Vector2(68, 0));
        // Weighs exactly the small strength, as Heavy weighs exactly the big one. Both must be
        // left alone, so the limit is strict: 0.4 is pulled at 0.5, while 0.5 is not.
        var even = Body("Even", "Coins", 0.5f, new Vector2(-68, 0));
        var big = Body("Big", "Enemy3", 1.7f, new Vector2(0, 68));
        var heavy = Body("Heavy", "Enemy3", 1.8f, new Vector2(0, -68));
        run.Advance(0.2f);
        run.Do(() =>
        {
            Assert.Equal(new[] { light }, field.objAttracted_BonusSmallMedium);
            Assert.Equal(new[] { big }, field.objAttracted_Big);
            // Drawn toward the planet: the light one from the right, the big one from above.
            Assert.True(light.velocity.X < 0, $"light body moves {light.velocity}");
            Assert.True(big.velocity.Y < 0, $"big body moves {big.velocity}");
            Assert.Equal(Vector2.Zero, even.velocity);
            Assert.Equal(Vector2.Zero, heavy.velocity);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_asteroid_inside_the_field_but_off_the_planet_is_held_by_a_live_planets_field_and_hit_by_neither(bool alive)
    {
        // A strong field: it pulls a small asteroid.
        using var run = Quiet(s => s.Int("Groll_Mass_INFINITE", 20));
        var (asteroid, planet) = run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            // Keeps the planet's own routines from running during the check.
            p.StopAllCoroutines();
            // The planet's own collider off: only the field can touch the asteroid.
            p.GetComponent<CircleCollider2D>()!.enabled = false;
            p.isAlive = alive;
            // The spawn leaves its asteroid in tmpGO, which must be read before another spawn
            // replaces it.
            run.Manager.SpawnAsteroid1();
            var a = run.Manager.tmpGO!;
            a.Transform.Position = p.transform.Position + new Vector3(0, 60, 0);
            return (a, p);
        });
        var (hp, exp) = run.Do(() => (planet.HP, run.Manager.Score!.Exp));
        // Pins the asteroid 60 above the planet before each frame and takes away its gravity.
        // Otherwise the field's pull or its own fall would move it, and the test would no longer
        // be about an asteroid held at a distance.
        for (var i = 0; i < 30; i++)
        {
            run.Do(() =>
            {
                var body = asteroid.GetComponent<Rigidbody2D>()!;
                body.gravityScale = 0;
                asteroid.Transform.Position = planet.transform.Position + new Vector3(0, 60, 0);
            });
            run.Game.Step();
        }
        run.Do(() =>
        {
            Assert.Equal(0, planet.asteroidsDestroyed);
            Assert.Equal(hp, planet.HP);
            Assert.Equal(exp, run.Manager.Score!.Exp);
            Assert.True(asteroid.ActiveSelf);
            // A live planet's field holds it among what it pulls; a dead one's holds nothing.
            Assert.Equal(alive, Field(run).objAttracted_BonusSmallMedium.Contains(asteroid.GetComponent<Rigidbody2D>()!));
        });
    }
}
