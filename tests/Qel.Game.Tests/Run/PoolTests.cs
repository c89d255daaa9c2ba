/*
 * Follows pooled asteroids and pick-ups through a headless run: out of a manager queue by a spawn
 * call, into the field, and back to the queue at their rest place. Each scene test builds its own
 * RunGame, and those that spawn call Quiet first, so that the wave cycle adds nothing of its own.
 * Engine state is read and changed inside run.Do, while Advance and RunUntil let scene time pass
 * in between. A spawn call leaves its object in the manager's tmpGO, so a test must pick it up
 * before the next spawn.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>The object queues, the spawn family, and the objects' way back to their queue.</summary>
public class PoolTests
{
    /// <summary>
    /// Any name without an arm of its own gives casse, so a theory row for a new queue needs an arm
    /// here first, or it would check the wrong queue.
    /// </summary>
    private static Queue<GameObject> QueueOf(GameManagerInfinite m, string queue) => queue switch
    {
        "asteroids1" => m.asteroids1,
        "asteroids2" => m.asteroids2,
        "asteroids3" => m.asteroids3,
        "healths" => m.healths,
        "coinsYellow" => m.coinsYellow,
        "coinsOrange" => m.coinsOrange,
        _ => m.casse,
    };

    private static void Spawn(GameManagerInfinite m, string op)
    {
        switch (op)
        {
            case "SpawnAsteroid1": m.SpawnAsteroid1(); break;
            case "SpawnAsteroid2": m.SpawnAsteroid2(); break;
            case "SpawnAsteroid3": m.SpawnAsteroid3(); break;
            case "SpawnHealth": m.SpawnHealth(); break;
            case "SpawnCoin1": m.SpawnCoin1(); break;
            case "SpawnCoin2": m.SpawnCoin2(); break;
            default: m.SpawnCassa(); break;
        }
    }

    [Fact]
    public void The_queues_hold_every_pool_child_by_its_name()
    {
        using var run = new RunGame();
        run.Do(() =>
        {
            var m = run.Manager;
            Assert.Equal(Level1Infinite.SmallAsteroids, m.asteroids1.Count);
            Assert.Equal(Level1Infinite.MediumAsteroids, m.asteroids2.Count);
            Assert.Equal(Level1Infinite.LargeAsteroids, m.asteroids3.Count);
            Assert.All(m.coinsYellow, g => Assert.StartsWith("Yellow", g.Name));
            Assert.All(m.coinsOrange, g => Assert.StartsWith("Orange", g.Name));
            Assert.All(m.healths, g => Assert.Contains("Vita", g.Name));
            Assert.All(m.casse, g => Assert.Contains("Cassa", g.Name));
            // Assert.All passes on an empty queue, so the name checks above would not notice
            // missing children. This total does, though only for the four pick-up queues together.
            Assert.Equal(Level1Infinite.YellowEssences + Level1Infinite.OrangeEssences + Level1Infinite.Healths + Level1Infinite.Crates,
                m.coinsYellow.Count + m.coinsOrange.Count + m.healths.Count + m.casse.Count);
            Assert.All(m.asteroids1.Concat(m.coinsYellow), g => Assert.False(g.ActiveSelf));
        });
    }

    [Theory]
    [InlineData("SpawnAsteroid1", "asteroids1")]
    [InlineData("SpawnAsteroid2", "asteroids2")]
    [InlineData("SpawnAsteroid3", "asteroids3")]
    [InlineData("SpawnHealth", "healths")]
    [InlineData("SpawnCoin1", "coinsYellow")]
    [InlineData("SpawnCoin2", "coinsOrange")]
    [InlineData("SpawnCassa", "casse")]
    public void An_object_that_falls_out_of_the_field_goes_back_to_its_own_queue_at_its_rest_place(string op, string queue)
    {
        using var run = new RunGame();
        run.Quiet();
        var (obj, rest, count) = run.Do(() =>
        {
            var m = run.Manager;
            var q = QueueOf(m, queue);
            var head = q.Peek();
            // Read before the spawn, while the head is still queued, because spawning may move it
            // and the return must restore this exact position.
            var restPos = head.Transform.LocalPosition;
            Spawn(m, op);
            // The count is taken after the spawn: a queue of n gives n - 1 here, and the return
            // must bring it back to n, the count + 1 below.
            return (m.tmpGO!, restPos, q.Count);
        });
        Assert.Same(obj, run.Do(() => obj));
        run.Do(() => Assert.True(obj.ActiveSelf));
        run.Advance(0.1f);
        // Asteroids are counted while they are out.
        var isAsteroid = queue.StartsWith("asteroids");
        Assert.Equal(isAsteroid ? 1 : 0, run.Do(() => run.Manager.activeAst));
        // The object is put outside the field by hand rather than left to fall, with its Z kept.
        // It has to go home by itself within the next 0.05 s.
        run.Do(() => obj.Transform.LocalPosition = obj.Transform.LocalPosition with { X = 200, Y = -400 });
        run.Advance(0.05f);
        run.Do(() =>
        {
            var q = QueueOf(run.Manager, queue);
            Assert.False(obj.ActiveSelf);
            Assert.Equal(count + 1, q.Count);
            Assert.Same(obj, q.Last());
            Assert.Equal(rest, obj.Transform.LocalPosition);
            Assert.Equal(0, run.Manager.activeAst);
        });
    }

    [Fact]
    public void Spawns_place_objects_where_their_variant_says_and_an_empty_queue_spawns_nothing()
    {
        using var run = new RunGame();
        run.Quiet();
        run.Do(() =>
        {
            var m = run.Manager;
            // Each asteroid spawn below takes a different object, so comparing with this one's Y
            // and Z holds only while those taken share its rest height and depth.
            var rest = m.asteroids1.Peek().Transform.LocalPosition;
            m.SpawnAsteroid1WithPosXY(12, 300);
            Assert.Equal(new Vector3(12, 300, rest.Z), m.tmpGO!.Transform.LocalPosition);
            m.SpawnAsteroid1WithPosX(-40);
            Assert.Equal(new Vector3(-40, rest.Y, rest.Z), m.tmpGO!.Transform.LocalPosition);
            // AddY counts from the rest height, whereas PosXY above sets Y outright: 46 gives
            // rest.Y + 46, but 300 gives 300.
            m.SpawnAsteroid1WithPosXAddY(30, 46);
            Assert.Equal(new Vector3(30, rest.Y + 46, rest.Z), m.tmpGO!.Transform.LocalPosition);
            m.SpawnAsteroid1();
            var p = m.tmpGO!.Transform.LocalPosition;
            Assert.InRange(p.X, -150, 150);
            Assert.Equal(rest.Y, p.Y);
            m.SpawnCoin1();
            p = m.tmpGO!.Transform.LocalPosition;
            Assert.InRange(p.X, -140, 140);
            Assert.Equal(GameManagerInfinite.PickUpTopY, p.Y);

            while (m.casse.Count > 0) m.SpawnCassa();
            var last = m.tmpGO;
            // With the queue drained, both calls must return without an exception and leave tmpGO
            // on the last object taken, which is how the test sees that nothing came out.
            m.SpawnCassa();
            m.SpawnCassaWithPosXY(0, 0);
            Assert.Same(last, m.tmpGO);
        });
    }

    [Fact]
    public void An_asteroid_gets_the_runs_gravity_on_top_of_its_own_shortly_after_it_appears()
    {
        using var run = new RunGame();
        run.Quiet();
        var (body, stats) = run.Do(() =>
        {
            var m = run.Manager;
            m.GravityScale = 0.5f;
            m.SpawnAsteroid2();
            return (m.tmpGO!.GetComponent<Rigidbody2D>()!, m.tmpGO!.GetComponent<AI_statsOffline>()!);
        });
        // Right after the spawn the body has only its own gravity. The run's share comes on top
        // within the next 0.25 s: with GravityScale at 0.5, a start_gravity of 0.3 would end at
        // 0.8.
        run.Do(() => Assert.Equal(stats.start_gravity, body.gravityScale));
        run.Advance(0.25f);
        run.Do(() => Assert.Equal(stats.start_gravity + 0.5f, body.gravityScale, 5));
    }

    [Fact]
    public void An_asteroid_that_hits_the_planet_hurts_it_credits_it_and_returns_after_its_explosion()
    {
        using var run = new RunGame(seed: 4);
        run.Quiet();
        var (asteroid, planet) = run.Do(() =>
        {
            var m = run.Manager;
            var p = GameManagerInfinite.Player!;
            p.DODGE = 0;
            p.StopAllCoroutines();
            m.SpawnAsteroid3();
            var a = m.tmpGO!;
            // World positions are used because planet and asteroid need not share a parent. The
            // asteroid starts 95 above the planet, so the hit comes from its own movement and not
            // from a direct call.
            a.Transform.Position = p.transform.Position + new Vector3(0, 95, 0);
            return (a, p);
        });
        var hp = run.Do(() => planet.HP);
        Assert.True(run.RunUntil(() => planet.asteroidsDestroyed == 1, 2f));
        run.Do(() =>
        {
            var exp = asteroid.GetComponent<AI_statsOffline>()!.exp;
            Assert.True(exp > 0);
            Assert.True(planet.HP < hp);
            Assert.Equal(Numbers.Round(exp, 2), run.Manager.Score!.Exp);
            Assert.Equal("Exp: " + Numbers.Text(Numbers.Round(exp, 2)), run.Manager.Score.Exp_Livello!.text);
            // On the hit only the picture goes; the object stays active until its explosion ends,
            // and is back in the queue after that. The renderer must be on again by then, or the
            // next spawn of it would be invisible.
            Assert.False(asteroid.GetComponent<SpriteRenderer>()!.enabled);
        });
        Assert.True(run.RunUntil(() => !asteroid.ActiveSelf, 0.7f));
        run.Do(() =>
        {
            Assert.Contains(asteroid, run.Manager.asteroids3);
            Assert.True(asteroid.GetComponent<SpriteRenderer>()!.enabled);
        });
    }

    [Fact]
    public void The_space_barrier_takes_the_hit_but_the_planet_still_gets_the_kill()
    {
        using var run = new RunGame(seed: 4);
        run.Quiet();
        var planet = run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            p.space_barrier_bool = true;
            run.Manager.SpawnAsteroid2();
            run.Manager.tmpGO!.Transform.Position = p.transform.Position + new Vector3(0, 90, 0);
            return p;
        });
        var hp = run.Do(() => planet.HP);
        // The kill count proves that the asteroid arrived, so the unchanged HP below means the
        // barrier held and not that nothing hit.
        Assert.True(run.RunUntil(() => planet.asteroidsDestroyed == 1, 2f));
        Assert.Equal(hp, run.Do(() => planet.HP));
        Assert.True(run.Do(() => run.Manager.Score!.Exp) > 0);
    }

    [Fact]
    public void A_smaller_asteroid_hurts_one_less_and_gives_a_tenth_less_exp()
    {
        // The seed has to yield both shrunk and full-size asteroids, as the two Contains checks
        // need at least one of each.
        using var run = new RunGame(seed: 8);
        run.Quiet();
        // Draining the queue brings every queued small asteroid out. They are then found through
        // the pool's children, since the queue is empty.
        run.Do(() => { while (run.Manager.asteroids1.Count > 0) run.Manager.SpawnAsteroid1(); });
        run.Advance(0.05f);
        run.Do(() =>
        {
            var small = GameObject.Find(GameManagerInfinite.SmallPoolName)!.Transform.Children.Select(c => c.GameObject).ToList();
            Assert.Contains(small, g => g.Transform.LocalScale.X < 1f);
            Assert.Contains(small, g => g.Transform.LocalScale.X >= 1f);
            foreach (var g in small)
            {
                var s = g.GetComponent<AI_statsOffline>()!;
                var shrunk = g.Transform.LocalScale.X < 1f;
                // Template 16 and 0.5; "Eye of Groll" takes 4 off every small asteroid.
                Assert.Equal(16 - 4 - (shrunk ? 1 : 0), s.DANNO);
                // A tenth off 0.5 is 0.45. Damage follows the same test of scale: 12 at full size,
                // 11 when shrunk.
                Assert.Equal(shrunk ? 0.45f : 0.5f, s.exp, 5);
                Assert.InRange(g.Transform.LocalScale.X, 0.88f, 1.1f);
            }
        });
    }

    /// <summary>
    /// Tag, planet and object name together pick the change: on Empty Void an Enemy3 gets 13 as
    /// Asteroid3 but -31 as MO3, and MO1_1 gets 12 or 16 depending on the planet. The lookup needs
    /// no running game.
    /// </summary>
    [Theory]
    [InlineData("Enemy3", "Empty Void", "Asteroid3", 13)]
    [InlineData("Enemy3", "Empty Void", "MO3", -31)]
    [InlineData("Enemy3", "Empty Void", "bigge 1", 0)]
    [InlineData("Enemy1", "Eye of Groll", "MO1_1", 12)]
    [InlineData("Enemy1", "The last of the Grolls", "MO1_1", 16)]
    [InlineData("Enemy1", "Corrupted Earth", "small 1", 0)]
    [InlineData("Enemy2", "Wasty", "Asteroid2", 0)]
    public void The_planet_kind_changes_asteroid_damage_by_the_first_matching_row(string tag, string planet, string objectName, int change) =>
        Assert.Equal(change, AsteroidDamageByPlanet.Change(tag, planet, objectName));

    [Fact]
    public void The_active_count_never_goes_below_zero()
    {
        using var run = new RunGame();
        run.Quiet();
        run.Do(() =>
        {
            // Nothing is out, so the count is already 0 and a plain decrement would leave -2 after
            // the two calls.
            run.Manager.AstDisabled();
            run.Manager.AstDisabled();
            Assert.Equal(0, run.Manager.activeAst);
        });
    }

    [Fact]
    public void Dark_matter_is_counted_while_out_and_never_enters_a_queue()
    {
        using var run = new RunGame();
        run.Quiet();
        var mo = run.Do(() =>
        {
            // The node becomes a sibling of the medium pool, not its child, so it stays apart from
            // the objects that belong to asteroids2.
            var parent = GameObject.Find(GameManagerInfinite.MediumPoolName)!.Transform.Parent!;
            var go = UiBuilder.Node("MO", parent, Level1Infinite.PoolOffset + new Vector2(0, 660), new Vector2(70, 70));
            go.Tag = "Enemy2";
            // Inactive while it is put together, so that the components and their values are in
            // place when the object comes alive.
            go.SetActive(false);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
            go.AddComponent<PolygonCollider2D>();
            go.AddComponent<AI_statsOffline>(s => s.DANNO = 20);
            go.AddComponent<MyPoolOffline_MO1>();
            go.SetActive(true);
            return go;
        });
        var rest = run.Do(() => mo.Transform.LocalPosition);
        run.Advance(0.1f);
        Assert.Equal(1, run.Do(() => run.Manager.activeAst));
        var queued = run.Do(() => run.Manager.asteroids2.Count);
        run.Do(() => mo.Transform.LocalPosition = mo.Transform.LocalPosition with { Y = -395 });
        run.Advance(0.05f);
        run.Do(() =>
        {
            Assert.False(mo.ActiveSelf);
            Assert.Equal(0, run.Manager.activeAst);
            // It goes home as a pooled asteroid does, switched off and back at its rest place, but
            // the medium queue must not grow by it.
            Assert.Equal(queued, run.Manager.asteroids2.Count);
            Assert.Equal(rest, mo.Transform.LocalPosition);
        });
    }
}
