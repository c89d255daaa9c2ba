/*
 * Checks how a planet and a pooled asteroid settle a collision, once with the barrier down and
 * once with it up. PooledAsteroid builds an enemy right on the planet's position, so a few steps
 * of the room are enough for them to meet. The theory then compares HP, the destroyed count and
 * the experience gained.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game.Tests.Planet;

/// <summary>The planet met by the run's own pooled asteroids, as in a galaxy.</summary>
public sealed class PlanetWithPoolsTests
{
    private static MyPoolOffline PooledAsteroid(PlanetRoom room, int danno, float exp) => room.Do(() =>
    {
        var go = new GameObject("Asteroid3", room.Root.Transform) { Tag = "Enemy3" };
        go.Transform.Position = new Vector3(room.PlanetPosition, 0);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
        go.AddComponent<PolygonCollider2D>(c => c.points = new[] { new Vector2(-20, -20), new Vector2(20, -20), new Vector2(20, 20), new Vector2(-20, 20) });
        // Stats go on before the pool component, which is added last and handed back.
        go.AddComponent<AI_statsOffline>(s => { s.DANNO = danno; s.exp = exp; });
        return go.AddComponent<MyPoolOffline>();
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_asteroid_hurts_the_planet_unless_its_barrier_is_up_and_counts_for_it_either_way(bool barrier)
    {
        // "Wasty" changes no asteroid's damage; its defence is 1.
        using var room = PlanetRoom.Open(o => { o.Kind = "Wasty"; o.WithRunManager = true; });
        room.Step();
        // With DODGE at 0 the expected HP has no chance in it.
        room.Do(() => room.Planet.DODGE = 0);
        if (barrier) room.Do(() => room.Planet.StartCoroutine("EnableSpaceBarrier"));
        var asteroid = PooledAsteroid(room, danno: 30, exp: 2.5f);
        room.Step(3);
        room.Do(() =>
        {
            var p = room.Planet;
            var damage = asteroid.stats!.DANNO - p.DEF; // the asteroid's own look may take one off
            // DANNO 30 against DEF 1 costs 29, so 50 HP becomes 21.
            Assert.Equal(barrier ? 50 : 50 - damage, p.HP);
            Assert.Equal(1, p.asteroidsDestroyed);
            Assert.Equal(asteroid.stats.exp, p.exp_from_AI);
            Assert.StartsWith("+", p.AI_EXP_txt!.text);
        });
    }
}
