/*
 * Checks how mouse and touch input reaches colliders as pointer callbacks. Planet builds a game
 * with one round collider and a MouseLog, and tests then press, move and release through the host
 * and compare the recorded call names in order. The object is chosen at the press and keeps
 * receiving calls until the release. Widgets, triggers, depth and parent bodies decide which
 * object that is.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Physics;

public sealed class PointerTests
{
    /// <summary>
    /// About 360 units from the origin, well outside the planet's radius of 40 and the 200 by 200
    /// panel.
    /// </summary>
    private static readonly Vector2 Off = new(200, -300);

    /// <summary>A planet (circle of 40 at the origin) that logs the pointer callbacks it gets.</summary>
    private static (HeadlessGame host, GameObject planet, MouseLog log) Planet()
    {
        var host = TestGame.Empty();
        var planet = host.Ball("Player", Vector2.Zero, radius: 40);
        var log = host.Do(() => planet.AddComponent<MouseLog>());
        host.Step();
        return (host, planet, log);
    }

    [Theory]
    [InlineData(true, "Down Drag Drag Drag Up UpAsButton")]
    [InlineData(false, "Down Drag Drag Drag Up")]
    public void APressOnTheColliderIsFollowedToItsRelease(bool releaseOver, string expected)
    {
        var (host, _, log) = Planet();
        using var game = host;
        host.PressAt(new Vector2(10, 10));
        // Three held frames give three Drags; the frame of the release gives Up and no further
        // Drag.
        host.Step(3);
        // (-20, 0) is inside the radius of 40. Up arrives in both cases, UpAsButton only when the
        // release is over the collider.
        host.Input.MoveTo(releaseOver ? new Vector2(-20, 0) : Off);
        host.Input.Release();
        host.Step();
        // Idle frames after the release must add no calls.
        host.Step(3);
        Assert.Equal(expected, string.Join(' ', log.Calls));
    }

    [Fact]
    public void APressBesideTheColliderReachesNothingEvenWhenItEndsOnIt()
    {
        var (host, _, log) = Planet();
        using var game = host;
        host.PressAt(Off);
        host.Step(2);
        // Ending on the planet is not enough: it was not chosen at the press, so it does not even
        // get an Up.
        host.ReleaseAt(Vector2.Zero);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void TouchesWorkLikeTheMouseWithTheFirstFingerLeading()
    {
        var (host, _, log) = Planet();
        using var game = host;
        // Finger 3 comes first and leads. The frames give Down, Drag, Drag and Up, and finger 4
        // going down and up in between neither adds a Down nor ends the press.
        host.Input.TouchDown(3, Vector2.Zero);
        host.Step();
        host.Input.TouchDown(4, Off); // a second finger elsewhere changes nothing
        host.Step();
        host.Input.TouchUp(4);
        host.Step();
        host.Input.TouchUp(3);
        host.Step();
        Assert.Equal("Down Drag Drag Up UpAsButton", string.Join(' ', log.Calls));
    }

    [Theory]
    [InlineData("other widget", true, false)]
    [InlineData("other widget", false, true)]   // it takes no touches
    [InlineData("own picture", true, true)]
    public void AWidgetOverTheColliderBlocksItUnlessItIsTheObjectsOwn(string where, bool raycastTarget, bool reached)
    {
        var (host, planet, log) = Planet();
        using var game = host;
        host.Do(() =>
        {
            // With the planet as parent the picture counts as its own and lets the press through
            // although it takes touches; without a parent it is a foreign widget.
            var parent = where == "own picture" ? planet.Transform : null;
            var picture = UiBuilder.Picture("Panel", parent, null, Vector2.Zero, new Vector2(200, 200));
            picture.raycastTarget = raycastTarget;
        });
        host.Step();
        host.PressAt(Vector2.Zero);
        host.Input.Release();
        host.Step();
        // Press and release come without a held frame between them, so no Drag is expected.
        Assert.Equal(reached ? "Down Up UpAsButton" : "", string.Join(' ', log.Calls));
    }

    /// <summary>
    /// Unlike contact callbacks, which reach both the child and the body's object, pointer
    /// callbacks go to the body's object alone.
    /// </summary>
    [Fact]
    public void TheCallbacksGoToTheBodyObjectOfAChildCollider()
    {
        using var host = TestGame.Empty();
        var (ship, hull) = host.Do(() =>
        {
            var s = new GameObject("Ship");
            s.AddComponent<Rigidbody2D>(rb => rb.gravityScale = 0);
            var h = new GameObject("Hull", s.Transform);
            h.AddComponent<BoxCollider2D>();
            return (s, h);
        });
        var shipLog = host.Do(() => ship.AddComponent<MouseLog>());
        var hullLog = host.Do(() => hull.AddComponent<MouseLog>());
        host.TapAt(Vector2.Zero);
        Assert.Equal("Down Up UpAsButton", string.Join(' ', shipLog.Calls));
        Assert.Empty(hullLog.Calls);
    }

    [Fact]
    public void TheNearestSolidColliderTakesThePress()
    {
        // The planet inside its wide trigger field, and a rock drawn in front of both.
        var (host, _, planetLog) = Planet();
        using var game = host;
        var field = host.Do(() =>
        {
            var f = new GameObject("Field");
            f.AddComponent<CircleCollider2D>(c => { c.radius = 110; c.isTrigger = true; });
            return f;
        });
        var fieldLog = host.Do(() => field.AddComponent<MouseLog>());
        // The point lies inside both circles. The field is a trigger and is passed over, so the
        // planet gets the tap.
        host.TapAt(new Vector2(0, 20));
        Assert.Equal("Down Up UpAsButton", string.Join(' ', planetLog.Calls));
        Assert.Empty(fieldLog.Calls);

        var rock = host.Box("Rock", new Vector2(0, 20), new Vector2(20, 20), layer: 3);
        var rockLog = host.Do(() =>
        {
            // No step runs between creating the rock and setting this rule, so physics never gets
            // to push the planet out of the overlap.
            Physics2D.IgnoreLayerCollision(0, 3); // it lies over the planet without pushing it
            // The lower Z puts the rock in front of the planet, which stays at 0.
            rock.Transform.Z = -1;
            return rock.AddComponent<MouseLog>();
        });
        host.TapAt(new Vector2(0, 20));
        Assert.Equal("Down Up UpAsButton", string.Join(' ', rockLog.Calls));
        // The three calls are those of the first tap, so the second one did not reach the planet
        // through the rock.
        Assert.Equal(3, planetLog.Calls.Count);
    }

    [Fact]
    public void DraggingThePlanetMovesItAndItsBody()
    {
        var (host, planet, _) = Planet();
        using var game = host;
        host.Do(() => planet.AddComponent<FollowPointer>());
        host.Drag(Vector2.Zero, new Vector2(120, 200), steps: 8);
        Assert.Equal(new Vector2(120, 200), host.Pos(planet), new Vector2Comparer(0.5f));
        // The point queries ask physics rather than the transform: the collider must be found at
        // the new place and no longer at the old one.
        Assert.Equal("Player", host.Do(() => Physics2D.OverlapPoint(new Vector2(120, 200))?.name));
        Assert.Null(host.Do(() => Physics2D.OverlapPoint(Vector2.Zero)));
    }
}

/// <summary>
/// Records the bare names of the pointer callbacks in the order they arrive, so a test can join
/// them into one string and compare whole sequences.
/// </summary>
internal sealed class MouseLog : Component
{
    public readonly List<string> Calls = new();
    protected internal override void OnMouseDown() => Calls.Add("Down");
    protected internal override void OnMouseDrag() => Calls.Add("Drag");
    protected internal override void OnMouseUp() => Calls.Add("Up");
    protected internal override void OnMouseUpAsButton() => Calls.Add("UpAsButton");
}

/// <summary>The planet's drag: while held, the object goes where the pointer is.</summary>
internal sealed class FollowPointer : Component
{
    /// <summary>
    /// The pointer has only X and Y; keeping the old Z leaves the object's depth, and so its place
    /// in front of or behind others, unchanged.
    /// </summary>
    protected internal override void OnMouseDrag() => transform.Position = new Vector3(InputQuery.mousePosition, transform.Position.Z);
}
