/*
 * Checks which contact callbacks the 2D physics delivers, to whom, in what order and how often.
 * Scenes come from PhysicsKit, whose frame equals one fixed step, so Step(n) runs n physics steps.
 * A ContactLog added through Listen turns callbacks into strings such as "TriggerEnter:Ball". The
 * logs are never emptied, so a later assertion lists the whole history and thereby also shows that
 * nothing extra or repeated arrived.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;

namespace Qel.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void ATriggerReportsEnterAndExitToBothSides()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(200, 100), trigger: true);
        var ball = host.Ball("Ball", new Vector2(0, 200), body: rb => rb.velocity = new Vector2(0, -300));
        var zoneLog = host.Listen(zone);
        var ballLog = host.Listen(ball);
        // The ball's edge reaches the zone's top (y 50) after 130 canvas units, 0.43 s.
        host.Step(21);
        // 21 steps must fall short of 0.433 s and 23 must reach it, which holds for a step of
        // about 0.02 s. Another step length needs other counts.
        Assert.Empty(zoneLog.Log);
        host.Step(2);
        Assert.Equal(["TriggerEnter:Ball"], zoneLog.Log);
        Assert.Equal(["TriggerEnter:Zone"], ballLog.Log);
        // The ball leaves after 270 units (200 + 50 + 20), or 0.9 s. That is about 45 steps from
        // the start, and 73 have run by now.
        host.Step(50);
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball"], zoneLog.Log);
        Assert.Equal(["TriggerEnter:Zone", "TriggerExit:Zone"], ballLog.Log);
        // A trigger pushes nothing.
        Assert.Equal(-300f, host.Do(() => ball.GetComponent<Rigidbody2D>()!.velocity.Y), 3);
    }

    [Fact]
    public void ACollisionTellsEachSideTheOtherObjectWhereAndHowFast()
    {
        using var host = PhysicsKit.Game();
        var ground = host.Ground(top: 0);
        var ball = host.Ball("Ball", new Vector2(30, 100), radius: 20, gravity: 1f);
        var groundLog = host.Listen(ground);
        var ballLog = host.Listen(ball);
        // The 80 unit fall takes about 0.4 s, some 20 steps; the others let the ball settle, and
        // the single entry shows that it does not bounce off and land again.
        host.Step(100);

        Assert.Equal(["CollisionEnter:Ground"], ballLog.Log);
        Assert.Equal(["CollisionEnter:Ball"], groundLog.Log);
        var hit = ballLog.Collisions[0];
        // The kit gives an object its name as tag too, which is why the tag can be compared here.
        Assert.Equal("Ground", hit.collider.tag);
        // Seen from the ball, collider is the other side and otherCollider is its own.
        Assert.Same(ball, hit.otherCollider.gameObject);
        // Ground is a collider without a body, so there is no rigidbody to report.
        Assert.Null(hit.rigidbody);
        Assert.True(hit.contactCount > 0);
        var contact = hit.GetContact(0);
        Assert.Equal(30f, contact.point.X, 0);
        Assert.InRange(contact.point.Y, -2f, 2f);
        // The normal points from the other object towards the listener: up for the ball, down for
        // the ground further below.
        Assert.Equal(new Vector2(0, 1), contact.normal, new Vector2Comparer(0.001f));
        // From v² = 2 * g * 80, a speed of 396 means a gravity of about 980 units per second
        // squared. The wide range leaves room for stepping.
        Assert.InRange(hit.relativeVelocity.Y, -400f, -300f); // fell about 80 canvas units: ≈ -396

        var seen = groundLog.Collisions[0];
        Assert.Same(ball, seen.gameObject);
        Assert.Equal(new Vector2(0, -1), seen.GetContact(0).normal, new Vector2Comparer(0.001f));
        // Both sides describe the same hit, so the ground's relative velocity is the ball's with
        // its sign turned.
        Assert.Equal(-hit.relativeVelocity, seen.relativeVelocity);
        // It came to rest on top, still touching.
        Assert.InRange(host.Pos(ball).Y, 19f, 20.5f);
        Assert.True(host.Do(() => ball.GetComponent<Collider2D>()!.IsTouching(ground.GetComponent<Collider2D>()!)));
    }

    [Fact]
    public void AChildColliderReportsToItsBodyObjectToo()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", new Vector2(0, -100), new Vector2(400, 40), trigger: true);
        var (planet, shell) = host.Do(() =>
        {
            var p = new GameObject("Planet");
            p.AddComponent<Rigidbody2D>(rb => { rb.gravityScale = 0; rb.velocity = new Vector2(0, -200); });
            var s = new GameObject("Shell", p.Transform);
            // The collider sits beside the body's origin. A contact or position taken from the
            // parent alone would therefore be off by 50.
            s.Transform.LocalPosition = new Vector3(50, 0, 0);
            s.AddComponent<CircleCollider2D>(c => c.radius = 10);
            return (p, s);
        });
        var planetLog = host.Listen(planet);
        var shellLog = host.Listen(shell);
        var zoneLog = host.Listen(zone);
        // The shell's lower edge starts at -10 and meets the zone's top at -80 after 70 units,
        // 0.35 s. At 25 steps it has moved about 100 and is still inside, so there is no exit yet.
        host.Step(25);
        Assert.Equal(["TriggerEnter:Zone"], planetLog.Log);
        Assert.Equal(["TriggerEnter:Zone"], shellLog.Log);
        // The zone hears the name of the object that holds the collider, not that of the body's
        // object, and hears it once.
        Assert.Equal(["TriggerEnter:Shell"], zoneLog.Log);
        // The child moved with its body and kept its place under it.
        Assert.Equal(host.Pos(planet) + new Vector2(50, 0), host.Pos(shell), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void OnlyActiveAndEnabledComponentsHearContacts()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = host.Ball("Ball", new Vector2(0, 100), body: rb => rb.velocity = new Vector2(0, -300));
        var on = host.Listen(ball);
        // A second log on the same object: the two differ only in being enabled, so the object
        // itself cannot explain a missing callback.
        var off = host.Listen(ball);
        host.Do(() => off.enabled = false);
        // The gap of 30 units closes in 0.1 s; after 20 steps the ball is near y -20, still
        // inside, so an enter is the only event.
        host.Step(20);
        Assert.Equal(["TriggerEnter:Zone"], on.Log);
        Assert.Empty(off.Log);
        _ = zone;
    }

    /// <summary>
    /// In the first four cases the ball's object stays active and its log hears the exit. In the
    /// last three the log is hidden or destroyed along with the object, so its list ends with the
    /// enter.
    /// </summary>
    public static TheoryData<string, bool> WaysToTurnOff => new()
    {
        // how the ball leaves, and whether the ball itself is still there to hear it
        { "disable collider", true },
        { "destroy collider", true },
        { "stop simulating", true },
        { "disable body", true },
        { "hide object", false },
        { "destroy object now", false },
        { "destroy object at frame end", false },
    };

    [Theory]
    [MemberData(nameof(WaysToTurnOff))]
    public void TurningSomethingOffEndsItsContactsOnce(string how, bool ballHears)
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = host.Ball("Ball", Vector2.Zero);
        var zoneLog = host.Listen(zone);
        var ballLog = host.Listen(ball);
        host.Step(2);
        Assert.Equal(["TriggerEnter:Ball"], zoneLog.Log);

        host.Do(() =>
        {
            switch (how)
            {
                case "disable collider": ball.GetComponent<Collider2D>()!.enabled = false; break;
                case "destroy collider": GameObject.Destroy(ball.GetComponent<Collider2D>()); break;
                case "stop simulating": ball.GetComponent<Rigidbody2D>()!.simulated = false; break;
                case "disable body": ball.GetComponent<Rigidbody2D>()!.enabled = false; break;
                case "hide object": ball.SetActive(false); break;
                case "destroy object now": GameObject.DestroyImmediate(ball); break;
                case "destroy object at frame end": GameObject.Destroy(ball); break;
            }
        });
        // The other cases get no step here, so their exit must already have been delivered during
        // the change itself.
        if (how.Contains("destroy") && !how.Contains("now")) host.Step(); // destroys happen at the frame's end
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball"], zoneLog.Log);
        // The list is a plain object held by the test, so it can still be read after the component
        // is destroyed.
        Assert.Equal(ballHears ? ["TriggerEnter:Zone", "TriggerExit:Zone"] : ["TriggerEnter:Zone"], ballLog.Log);
        // Further steps must not report the same exit again, and the point query must no longer
        // find the ball.
        host.Step(5);
        Assert.Equal(2, zoneLog.Log.Count);
        Assert.DoesNotContain(host.Do(() => Physics2D.OverlapPointAll(Vector2.Zero)), c => c.gameObject == ball);
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("simulated")]
    public void SwitchingBackOnTouchesAgainFromTheNextStep(string what)
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = host.Ball("Ball", Vector2.Zero);
        var zoneLog = host.Listen(zone);
        host.Step(2);
        // Any value other than "collider" and "object" falls through to the simulated flag.
        void Set(bool on)
        {
            if (what == "collider") ball.GetComponent<Collider2D>()!.enabled = on;
            else if (what == "object") ball.SetActive(on);
            else ball.GetComponent<Rigidbody2D>()!.simulated = on;
        }
        host.Do(() => Set(false));
        host.Step(3);
        host.Do(() => Set(true));
        // Checked before the next step: switching on reports nothing by itself, and the enter
        // waits for physics to run.
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball"], zoneLog.Log);
        host.Step(2);
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball", "TriggerEnter:Ball"], zoneLog.Log);
    }

    [Fact]
    public void CallbacksMayHideAndDestroyObjectsWhileTheyAreDelivered()
    {
        // A planet that returns rocks to their pool and blows up bombs as they touch it, all in one step.
        using var host = PhysicsKit.Game();
        // Kinematic, so the hits do not push the planet. Radius 60 plus 10 leaves a gap of 5 to
        // centres at 75, which 300 units per second closes in 0.017 s, within the first step for
        // all four.
        var planet = host.Ball("Planet", Vector2.Zero, radius: 60, body: rb => rb.bodyType = RigidbodyType2D.Kinematic);
        var planetLog = host.Listen(planet);
        var others = new List<GameObject>();
        var names = new[] { "Rock1", "Bomb", "Rock2", "Rock3" };
        for (var i = 0; i < names.Length; i++)
        {
            // Quarter turns place the four on the axes, with the bomb (index 1) at the top. Their
            // velocity points back at the centre.
            var angle = i * MathF.PI / 2;
            others.Add(host.Ball(names[i], new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 75, radius: 10,
                body: rb => rb.velocity = -new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 300));
        }
        var rockLogs = others.Select(o => host.Listen(o)).ToList();
        // The first contact delivered clears the lot: the bomb goes at once, the rocks back to their pool.
        planetLog.Hook = (_, kind, _) =>
        {
            // The destroyed bomb doubles as the mark that the clearing has been done. Exits raised
            // by the clearing come back into this hook and leave here, as do later enters.
            if (kind != "CollisionEnter" || others[1].IsDestroyed) return;
            GameObject.DestroyImmediate(others[1]);
            foreach (var o in others) if (!o.IsDestroyed) o.SetActive(false);
        };
        host.Step(5);

        Assert.False(host.LoggedErrors());
        foreach (var name in names)
        {
            // Entries are filtered by name because the order between the four is left open; what
            // counts is one enter followed by one exit for each.
            var mine = planetLog.Log.Where(l => l.EndsWith(":" + name, StringComparison.Ordinal)).ToList();
            Assert.Equal(["CollisionEnter:" + name, "CollisionExit:" + name], mine);
        }
        // The planet still hears every contact of the step, but a rock hidden before its turn hears nothing.
        Assert.All(rockLogs, l => Assert.Empty(l.Log));
        Assert.DoesNotContain(host.Do(() => Physics2D.OverlapCircleAll(Vector2.Zero, 200)), c => c.gameObject != planet);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IgnoredLayersPassThroughEachOther(bool ignore)
    {
        using var host = PhysicsKit.Game();
        var ground = host.Ground(top: 0);
        var ball = host.Ball("Ball", new Vector2(0, 100), gravity: 1f);
        host.Do(() =>
        {
            ball.Layer = 8;
            // The kit leaves the ground on layer 0. The pair is set as (8, 0) and read back as (0,
            // 8), so the rule must hold in both directions.
            Physics2D.IgnoreLayerCollision(8, 0, ignore);
        });
        var log = host.Listen(ball);
        host.Step(60);
        Assert.Equal(ignore, host.Do(() => Physics2D.GetIgnoreLayerCollision(0, 8)));
        if (ignore)
        {
            // 60 steps are about 1.2 s of fall, far more than is needed to pass the 50 unit thick
            // floor.
            Assert.True(host.Pos(ball).Y < -100);
            Assert.Empty(log.Log);
        }
        else
        {
            Assert.InRange(host.Pos(ball).Y, 19f, 20.5f);
            Assert.Equal(["CollisionEnter:Ground"], log.Log);
        }
        _ = ground;
    }

    [Fact]
    public void ChangingLayersWhileTouchingEndsTheContact()
    {
        using var host = PhysicsKit.Game();
        var ground = host.Ground(top: 0);
        // Radius 20 at height 20 puts the ball exactly on the floor's top, so it touches from the
        // start.
        var ball = host.Ball("Ball", new Vector2(0, 20), gravity: 1f);
        var log = host.Listen(ground);
        host.Step(20);
        Assert.Equal(["CollisionEnter:Ball"], log.Log);
        // This has no effect on the ball yet, since it is still on layer 0. The contact ends
        // through the layer change that follows.
        host.Do(() => Physics2D.IgnoreLayerCollision(0, 9));
        host.Do(() => ball.Layer = 9);
        host.Step(20);
        Assert.Equal(["CollisionEnter:Ball", "CollisionExit:Ball"], log.Log);
        Assert.True(host.Pos(ball).Y < 0);
    }

    [Fact]
    public void StayComesEveryStepAfterTheEnter()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = host.Ball("Ball", Vector2.Zero);
        // ContactLog drops stay callbacks unless asked for them.
        var log = host.Listen(zone, stays: true);
        host.Step(4);
        // Four steps give one enter and three stays: the step that reports the enter does not
        // report a stay too.
        Assert.Equal(["TriggerEnter:Ball", "TriggerStay:Ball", "TriggerStay:Ball", "TriggerStay:Ball"], log.Log);
        _ = ball;
    }

    [Fact]
    public void ResizingATriggerKeepsTheContactsThatStillOverlap()
    {
        // The mass field: a trigger circle around the planet that grows and slowly drains.
        using var host = PhysicsKit.Game();
        var field = host.Do(() =>
        {
            var go = new GameObject("Field");
            go.AddComponent<CircleCollider2D>(c => { c.radius = 75; c.isTrigger = true; });
            return go;
        });
        // The rock's near edge lies at 140, so the field's radius of 75 misses it and 160 reaches
        // it.
        var rock = host.Ball("Rock", new Vector2(150, 0), radius: 10);
        var log = host.Listen(field);
        var circle = host.Get<CircleCollider2D>(field);
        host.Step(2);
        Assert.Empty(log.Log);

        host.Do(() => circle.radius = 160);
        host.Step(2);
        Assert.Equal(["TriggerEnter:Rock"], log.Log);
        // 40 cuts of 0.31 take the radius from 160 to 147.6, still beyond 140. No shrink may
        // restart the contact, so the log must keep its single enter.
        for (var i = 0; i < 40; i++)
        {
            host.Do(() => circle.radius -= 0.31f);
            host.Step();
        }
        // Scale works on the radius too: 147.6 * 0.97 is about 143.2 and still overlaps, while 0.5
        // further down gives 73.8 and lets go.
        host.Do(() => field.Transform.LocalScale = new Vector3(0.97f, 0.97f, 1));
        host.Step(2);
        Assert.Equal(["TriggerEnter:Rock"], log.Log);
        Assert.True(host.Do(() => circle.IsTouching(rock.GetComponent<Collider2D>()!)));

        host.Do(() => field.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1));
        host.Step(2);
        Assert.Equal(["TriggerEnter:Rock", "TriggerExit:Rock"], log.Log);
    }

    [Fact]
    public void ReshapingAnOutlineIntoMorePiecesKeepsTheContact()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Do(() =>
        {
            var go = new GameObject("Zone");
            go.AddComponent<PolygonCollider2D>(p => p.isTrigger = true);
            return go;
        });
        // The ball's centre lies on the line from (0, 0) to (50, 50), a slanted edge of the
        // outline set later, so it overlaps that shape as well.
        var ball = host.Ball("Ball", new Vector2(30, 30), radius: 5);
        var log = host.Listen(zone);
        host.Step(2);
        Assert.Equal(["TriggerEnter:Ball"], log.Log);
        // A concave outline: two convex pieces, one still over the ball.
        host.Do(() => zone.GetComponent<PolygonCollider2D>()!.points =
            [new(-50, -50), new(50, -50), new(50, 50), new(0, 0), new(-50, 50)]);
        host.Step(3);
        Assert.Equal(["TriggerEnter:Ball"], log.Log);
        // At (0, 40) the nearest slanted edge is about 28 units away, more than the radius of 5. A
        // hull drawn around the outline would still cover the ball, so the exit shows that the
        // notch is real.
        host.Do(() => ball.Transform.Position = new Vector3(0, 40, 0)); // into the notch
        host.Step(2);
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball"], log.Log);
    }

    [Fact]
    public void ABodyAddedUnderAStaticColliderTakesItOverWithoutBreakingItsContacts()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = host.Ball("Ball", Vector2.Zero);
        var log = host.Listen(zone);
        host.Step(2);
        host.Do(() => zone.AddComponent<Rigidbody2D>(rb => { rb.bodyType = RigidbodyType2D.Kinematic; rb.velocity = new Vector2(500, 0); }));
        host.Step(2);
        // Handing the collider to the new body must show up neither as an exit nor as a second
        // enter.
        Assert.Equal(["TriggerEnter:Ball"], log.Log);
        Assert.True(host.Pos(zone).X > 10f);
        // The zone needs 70 units (50 + 20) to clear the ball and has moved about 220 after 22
        // steps.
        host.Step(20);
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball"], log.Log);
        _ = ball;
    }

    [Fact]
    public void ATriggerThatTurnsSolidEndsOneKindOfContactAndStartsTheOther()
    {
        using var host = PhysicsKit.Game();
        var zone = host.Box("Zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        // The ball's lower edge at 40 is already 10 below the zone's top at 50, so there is an
        // overlap to turn into a collision.
        var ball = host.Ball("Ball", new Vector2(0, 60));
        var log = host.Listen(zone);
        host.Step(2);
        host.Do(() => zone.GetComponent<Collider2D>()!.isTrigger = false);
        host.Step(2);
        // The order matters: the trigger contact is closed before the collision is opened.
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball", "CollisionEnter:Ball"], log.Log);
        _ = ball;
    }
}
