/*
 * Checks how a Rigidbody2D moves under gravity, forces, drag, spin and code that moves its object,
 * with results worked out by hand in canvas units and degrees. Each test makes its own game, adds
 * balls or boxes, changes them inside host.Do and then runs fixed steps, 50 of which make one
 * second. The expected positions follow from the solver's order: velocity is updated first and
 * then moves the body, so even the first step covers ground. The comparer at the end allows a
 * small error on each axis.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;

namespace Qel.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    // Semi-implicit Euler over 50 steps of 0.02 s: v = g·t, y = g·dt²·n(n+1)/2.
    private const float FallOneSecond = 981f * PhysicsKit.Step * PhysicsKit.Step * 50 * 51 / 2;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void ABodyFallsUnderItsShareOfGravityInCanvasUnits(float scale)
    {
        // 50 · 51 / 2 is 1275, and 981 · 0.0004 · 1275 is about 500.3. At scale 1 the ball ends
        // near y 150.7, at 0.5 near 400.8, and at 0 it stays at 651.
        using var host = PhysicsKit.Game();
        var ball = host.Ball("Ball", new Vector2(0, 651), gravity: scale);
        host.Step(50);
        var rb = host.Get<Rigidbody2D>(ball);
        Assert.Equal(-981f * scale, host.Do(() => rb.velocity.Y), 1);
        Assert.Equal(651f - FallOneSecond * scale, host.Pos(ball).Y, 1);
        // Compared without tolerance: after a step the object's position is the body's own.
        Assert.Equal(host.Do(() => rb.position), host.Pos(ball));
    }

    [Fact]
    public void EachWorldHasItsOwnGravity()
    {
        using var moon = PhysicsKit.Game();
        using var earth = PhysicsKit.Game();
        moon.Do(() => Physics2D.gravity = new Vector2(0, -162f));
        var a = moon.Ball("A", Vector2.Zero, gravity: 1f);
        var b = earth.Ball("B", Vector2.Zero, gravity: 1f);
        // The worlds take turns, so a gravity shared between them would show up in one of the
        // speeds.
        for (var i = 0; i < 50; i++) { moon.Step(); earth.Step(); }
        Assert.Equal(-162f, moon.Do(() => a.GetComponent<Rigidbody2D>()!.velocity.Y), 1);
        Assert.Equal(-981f, earth.Do(() => b.GetComponent<Rigidbody2D>()!.velocity.Y), 1);
        Assert.Equal(new Vector2(0, -981f), earth.Do(() => Physics2D.gravity));
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("impulse")]
    public void VelocitiesForcesAndImpulsesAreInCanvasUnits(string how)
    {
        // Each way reaches 100 canvas units/s on a 2 kg body; the force takes the whole second to get there.
        using var host = PhysicsKit.Game();
        var ball = host.Ball("Ball", Vector2.Zero, body: rb => rb.mass = 2f);
        var rb = host.Get<Rigidbody2D>(ball);
        // Velocity is set outright, while an impulse is divided by the mass: 200 / 2 = 100. Both
        // are given once, before the first step.
        if (how == "velocity") host.Do(() => rb.velocity = new Vector2(100, 0));
        if (how == "impulse") host.Do(() => rb.AddForce(new Vector2(200, 0), ForceMode2D.Impulse));
        for (var i = 0; i < 50; i++)
        {
            // A force has to be given again before each step. 200 on 2 kg adds 100 · 0.02 = 2
            // units/s a step, which makes 100 after 50 steps.
            if (how == "force") host.Do(() => rb.AddForce(new Vector2(200, 0)));
            host.Step();
        }
        Assert.Equal(100f, host.Do(() => rb.velocity.X), 1);
        // The force builds speed up gradually, so the distance is 100 · 0.0004 · 1275 = 51 and not
        // 100.
        Assert.Equal(how == "force" ? 51f : 100f, host.Pos(ball).X, 0);
    }

    [Fact]
    public void DragSlowsABodyEachStep()
    {
        using var host = PhysicsKit.Game();
        var ball = host.Ball("Ball", Vector2.Zero, body: rb => { rb.drag = 1f; rb.velocity = new Vector2(300, 0); });
        host.Step(50);
        // The solver damps by (1 - h·drag) each step.
        var expected = 300f * MathF.Pow(1f - PhysicsKit.Step, 50);
        // 300 · 0.98^50 is about 109.2. Smooth exponential decay would give about 110.4, too far
        // off for one decimal, so the formula has to match the solver's.
        Assert.Equal(expected, host.Do(() => ball.GetComponent<Rigidbody2D>()!.velocity.X), 1);
    }

    [Theory]
    [InlineData(false, 90f)]
    [InlineData(true, 0f)]
    public void SpinIsInDegreesAndFreezingRotationStopsIt(bool freeze, float expectedDegrees)
    {
        using var host = PhysicsKit.Game();
        // Angular drag is set to zero so that 90 degrees a second for one second comes to 90
        // degrees.
        var ball = host.Ball("Ball", Vector2.Zero, body: rb => { rb.angularDrag = 0f; rb.freezeRotation = freeze; });
        var rb = host.Get<Rigidbody2D>(ball);
        host.Do(() => rb.angularVelocity = 90f);
        host.Step(50);
        Assert.Equal(expectedDegrees, host.Do(() => ball.Transform.Rotation), 1);
        // Torque turns a free body the way its mass spread says: α = τ / I.
        var inertia = host.Do(() => rb.inertia);
        // The spin left from above is cleared first. Torque of ten times the inertia gives 10
        // rad/s², so one step adds 0.2 rad/s, or about 11.46 degrees a second.
        host.Do(() => { rb.angularVelocity = 0f; rb.AddTorque(inertia * 10f); });
        host.Step();
        Assert.Equal(freeze ? 0f : 10f * PhysicsKit.Step * PhysicsUnits.DegreesPerRadian, host.Do(() => rb.angularVelocity), 2);
    }

    [Fact]
    public void MassSpreadFollowsTheColliderAndScalesWithTheMassGiven()
    {
        // A solid disc: I = m r² / 2 (r = 20 canvas units).
        using var host = PhysicsKit.Game();
        var ball = host.Ball("Ball", Vector2.Zero, body: rb => rb.mass = 3f);
        host.Step();
        // 3 · 400 / 2 = 600.
        Assert.Equal(3f * 20f * 20f / 2f, host.Do(() => ball.GetComponent<Rigidbody2D>()!.inertia), 0);
        // Doubling the mass must double the inertia to 1200 straight away, with no step before it
        // is read.
        host.Do(() => ball.GetComponent<Rigidbody2D>()!.mass = 6f);
        Assert.Equal(6f * 20f * 20f / 2f, host.Do(() => ball.GetComponent<Rigidbody2D>()!.inertia), 0);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic, 100f)]
    [InlineData(RigidbodyType2D.Static, 0f)]
    public void KinematicBodiesMoveOnlyByVelocityAndStaticOnesNotAtAll(RigidbodyType2D type, float expectedX)
    {
        using var host = PhysicsKit.Game();
        var box = host.Ball("Box", Vector2.Zero, gravity: 1f, body: rb => rb.bodyType = type);
        var rb = host.Get<Rigidbody2D>(box);
        host.Do(() => rb.velocity = new Vector2(100, 0));
        for (var i = 0; i < 50; i++)
        {
            // Neither type may answer to this push or to the gravity scale of 1, so y has to stay
            // at 0 while only the kinematic body's velocity carries it along x.
            host.Do(() => rb.AddForce(new Vector2(0, 5000)));
            host.Step();
        }
        Assert.Equal(new Vector2(expectedX, 0), host.Pos(box), new Vector2Comparer(0.5f));
    }

    [Fact]
    public void MovePositionArrivesInOneStepAndLeavesTheBodyAtRest()
    {
        using var host = PhysicsKit.Game();
        var mover = host.Ball("Mover", Vector2.Zero, body: rb => rb.bodyType = RigidbodyType2D.Kinematic);
        var rb = host.Get<Rigidbody2D>(mover);
        // Both moves are requests that the next step carries out; the object is checked only after
        // that step.
        host.Do(() => { rb.MovePosition(new Vector2(120, 40)); rb.MoveRotation(30f); });
        host.Step();
        Assert.Equal(new Vector2(120, 40), host.Pos(mover), new Vector2Comparer(0.01f));
        Assert.Equal(30f, host.Do(() => mover.Transform.Rotation), 2);
        Assert.Equal(Vector2.Zero, host.Do(() => rb.velocity));
        // Further steps show that the move was used up and the body does not coast on past its
        // target.
        host.Step(3);
        Assert.Equal(new Vector2(120, 40), host.Pos(mover), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void MovingTheObjectFromCodeTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var host = PhysicsKit.Game();
        var ball = host.Ball("Ball", new Vector2(0, 600), gravity: 1f);
        host.Step(25);
        // After 25 steps this is about -490.5.
        var falling = host.Do(() => ball.GetComponent<Rigidbody2D>()!.velocity.Y);
        host.Do(() => { ball.Transform.Position = new Vector3(-150, 300, 5); ball.Transform.Rotation = 45f; });
        host.Step();
        var p = host.Pos(ball);
        Assert.Equal(-150f, p.X, 2);
        // At the kept speed the next step runs at about -510.1 and covers 10.2 units, which puts
        // the ball near 289.8. The lower bound leaves 0.1 for rounding.
        Assert.InRange(p.Y, 300f + (falling - 981f * PhysicsKit.Step) * PhysicsKit.Step - 0.1f, 300f);
        // The depth is not the body's business: a step must leave z as code set it.
        Assert.Equal(5f, host.Do(() => ball.Transform.Position.Z));
        Assert.Equal(45f, host.Do(() => ball.Transform.Rotation), 2);
    }

    [Fact]
    public void AHiddenBodyStandsStillAndComesBackAtRestWhereItWasPut()
    {
        // The pool's cycle: fall, hide, move to the pool position, show again.
        using var host = PhysicsKit.Game();
        var rock = host.Ball("Rock", new Vector2(0, 651), gravity: 1f);
        host.Step(30);
        host.Do(() => rock.SetActive(false));
        var hiddenAt = host.Pos(rock);
        host.Step(30);
        // Exact equality: 30 steps must not move a hidden body at all.
        Assert.Equal(hiddenAt, host.Pos(rock));
        host.Do(() => { rock.Transform.Position = new Vector3(100, 651, 0); rock.SetActive(true); });
        Assert.Equal(Vector2.Zero, host.Do(() => rock.GetComponent<Rigidbody2D>()!.velocity));
        host.Step();
        // One step from rest falls only 0.39. Had the speed from before the hiding survived, the
        // step would have covered about 12 units.
        Assert.Equal(new Vector2(100, 651 - 981f * PhysicsKit.Step * PhysicsKit.Step), host.Pos(rock), new Vector2Comparer(0.01f));
        // A velocity given while hidden is the one it comes back with.
        host.Do(() => { rock.SetActive(false); rock.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, 200); rock.SetActive(true); });
        Assert.Equal(new Vector2(0, 200), host.Do(() => rock.GetComponent<Rigidbody2D>()!.velocity));
    }

    [Fact]
    public void ACopiedObjectGetsABodyOfItsOwn()
    {
        using var host = PhysicsKit.Game();
        var template = host.Ball("Rock", new Vector2(0, 300), gravity: 1f);
        host.Step(10);
        // The template is already falling at this point, but the copy has to start at rest.
        var copy = host.Do(() => GameObject.Instantiate(template, new Vector3(200, 300, 0)));
        Assert.Equal(Vector2.Zero, host.Do(() => copy.GetComponent<Rigidbody2D>()!.velocity));
        // The copy must go on falling after its template is gone, which it could not do with a
        // shared body.
        host.Do(() => GameObject.DestroyImmediate(template));
        host.Step(10);
        // 55 is 10 · 11 / 2, for ten steps from rest: a fall of about 21.6.
        Assert.Equal(new Vector2(200, 300 - 981f * PhysicsKit.Step * PhysicsKit.Step * 55), host.Pos(copy), new Vector2Comparer(0.05f));
        // The copy has its own collider too, found at the place it fell to.
        Assert.NotNull(host.Do(() => Physics2D.OverlapPoint(Rigidbody2D.Flat(copy.Transform.Position))));
    }

    [Fact]
    public void IdenticalRunsGiveIdenticalResults()
    {
        // Being static, this can capture nothing from the test, so each run builds its world from
        // the same constants.
        static List<(Vector2, float)> Run()
        {
            using var host = PhysicsKit.Game();
            host.Ground(-300);
            var pile = new List<GameObject>();
            for (var i = 0; i < 12; i++)
            {
                // Four columns, 37 apart from x -60 to 51, each piece 45 higher than the one
                // before. Even numbers are balls and odd ones tilted boxes, so the pieces collide
                // off centre.
                var at = new Vector2(-60 + i % 4 * 37, -200 + i * 45);
                pile.Add(i % 2 == 0
                    ? host.Ball("B" + i, at, 15 + i, gravity: 1f)
                    : host.Do(() =>
                    {
                        var go = new GameObject("P" + i);
                        go.Transform.Position = new Vector3(at, 0);
                        go.Transform.Rotation = i * 17;
                        go.AddComponent<Rigidbody2D>();
                        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(30 + i, 20));
                        return go;
                    }));
            }
            host.Step(150);
            return host.Do(() => pile.Select(g => (Rigidbody2D.Flat(g.Transform.Position), g.Transform.Rotation)).ToList());
        }

        var first = Run();
        var second = Run();
        // No tolerance here: positions and rotations must match exactly after 150 steps.
        Assert.Equal(first, second);
        Assert.Contains(first, r => r.Item2 != 0f); // the pile did tumble
    }
}

internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// The tolerance is per axis and includes its limit. A NaN compares as false, so it equals
    /// nothing.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Equality within a tolerance does not carry over: at 0.01, 0 matches 0.008 and that matches
    /// 0.016, but 0 does not match 0.016. One hash for all values is what keeps equal vectors from
    /// hashing apart.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
