/*
 * Checks the answers Physics2D gives to rays, points and circles, and how layers, triggers and
 * collider shapes change them. Each test builds its own headless game, places boxes and balls,
 * then runs every query through host.Do and compares the result with positions worked out by hand.
 * Most tests never step the game, so the colliders have to be found where code put them. A miss is
 * a hit that converts to false with a null collider for rays, and null for overlaps.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;

namespace Qel.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>Two 20-wide posts on the x axis: Near (x 100, layer 8) and Far (x 200, layer 0).</summary>
    private static HeadlessGame Posts()
    {
        // The caller owns the returned game and has to dispose it. Near covers x 90 to 110 and Far
        // x 190 to 210, both y -50 to 50; the expected distances below come from these faces.
        var host = PhysicsKit.Game();
        host.Box("Near", new Vector2(100, 0), new Vector2(20, 100), layer: 8);
        host.Box("Far", new Vector2(200, 0), new Vector2(20, 100));
        return host;
    }

    [Theory]
    [InlineData(float.PositiveInfinity, "Near")]
    [InlineData(95f, "Near")]
    [InlineData(85f, "")]
    public void ARayReportsTheNearestColliderWithinItsLength(float distance, string expected)
    {
        using var host = Posts();
        // The direction is 3 long, yet the hit must lie 90 away and not 30: distance is measured
        // in canvas units, whatever the length of the direction. A ray of 85 ends 5 short of the
        // face at x 90.
        var hit = host.Do(() => Physics2D.Raycast(new Vector2(0, 10), new Vector2(3, 0), distance));
        Assert.Equal(expected != "", (bool)hit);
        // On a miss the collider is null, so the checks below hold only for a hit.
        if (!hit) return;
        Assert.Equal(expected, hit.collider!.name);
        Assert.Equal(new Vector2(90, 10), hit.point, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(-1, 0), hit.normal, new Vector2Comparer(0.001f));
        Assert.Equal(90f, hit.distance, 2);
        // An endless ray is cut to MaxRayLength, and the fraction is measured against that; for a
        // ray of 95 it is 90 / 95, about 0.947.
        var length = float.IsPositiveInfinity(distance) ? PhysicsSystem.MaxRayLength : distance;
        Assert.Equal(90f / length, hit.fraction, 5);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirst()
    {
        using var host = Posts();
        // Looking left from x 300, the ray meets Far's right face at 210 after 90 units and Near's
        // at 110 after 190, so the order is the reverse of the order of creation.
        var hits = host.Do(() => Physics2D.RaycastAll(new Vector2(300, 0), new Vector2(-1, 0)));
        Assert.Equal(["Far", "Near"], hits.Select(h => h.collider!.name));
        Assert.Equal([90f, 190f], hits.Select(h => MathF.Round(h.distance, 2)));
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. The mask 257 lets both posts through and the nearer
    /// one wins, while bit 3 matches neither post and gives a miss.
    /// </summary>
    [Theory]
    [InlineData(1 << 0, "Far")]
    [InlineData(1 << 8, "Near")]
    [InlineData((1 << 8) | 1, "Near")]
    [InlineData(1 << 3, "")]
    public void ALayerMaskSkipsCollidersOnOtherLayers(int mask, string expected)
    {
        using var host = Posts();
        var hit = host.Do(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1000, mask));
        Assert.Equal(expected, hit.collider?.name ?? "");
    }

    [Fact]
    public void TheDefaultLayersLeaveOutIgnoreRaycast()
    {
        using var host = Posts();
        // Near stays in the ray's way and only its layer changes, so the default mask has to look
        // past it to Far. AllLayers brings it back.
        host.Do(() => host.Find("Near")!.Layer = LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("Far", host.Do(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider?.name));
        Assert.Equal("Near", host.Do(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1000, Physics2D.AllLayers).collider?.name));
    }

    [Theory]
    [InlineData(0f, 0f, 8, true)]     // on the planet
    [InlineData(0f, 38f, 8, true)]    // near its edge
    [InlineData(0f, 45f, 8, false)]   // just off it
    [InlineData(0f, 0f, 0, false)]    // on it, but the planet is not on the grab layer
    public void AZeroLengthRayFindsTheColliderUnderThePoint(float x, float y, int planetLayer, bool grabbed)
    {
        // The planet's grab test: a ray with no direction, length 60, mask 256 (layer 8).
        using var host = PhysicsKit.Game();
        // The planet reaches to y 40 and the rock covers y 35 to 55, so the probe at y 38 lies
        // inside both. The mask has to settle it in the planet's favour.
        var planet = host.Ball("Player", new Vector2(0, 0), radius: 40);
        host.Ball("Rock", new Vector2(0, 45), radius: 10);
        host.Do(() => planet.Layer = planetLayer);
        var hit = host.Do(() => Physics2D.Raycast(new Vector2(x, y), Vector2.Zero, 60, 256));
        // A miss leaves the collider null, which compares as not the planet, so this line serves
        // hits and misses alike.
        Assert.Equal(grabbed, hit.collider?.gameObject == planet);
        if (grabbed)
        {
            // With no direction the ray goes nowhere, whatever length it was given, so the hit is
            // at the start itself.
            Assert.Equal(0f, hit.distance);
            Assert.Equal(new Vector2(x, y), hit.point);
        }
    }

    [Fact]
    public void ARayThatStartsInsideAColliderReportsItFirst()
    {
        using var host = Posts();
        // The ray starts at Near's centre. Near counts as hit at distance 0, ahead of Far, whose
        // face is 90 away.
        var hits = host.Do(() => Physics2D.RaycastAll(new Vector2(100, 0), Vector2.UnitX, 1000));
        Assert.Equal(["Near", "Far"], hits.Select(h => h.collider!.name));
        Assert.Equal(0f, hits[0].distance);
        // With the setting off, a collider that holds the start point is dropped from the list,
        // and the ray goes on to Far.
        host.Do(() => Physics2D.queriesStartInColliders = false);
        Assert.Equal(["Far"], host.Do(() => Physics2D.RaycastAll(new Vector2(100, 0), Vector2.UnitX, 1000)).Select(h => h.collider!.name));
    }

    [Fact]
    public void OverlapQueriesFollowTheShapesAndCanSkipTriggers()
    {
        using var host = PhysicsKit.Game();
        host.Do(() =>
        {
            // The outline dips to (0, 0) between two horns at y 50. A convex hull would fill that
            // dip, so the empty answer at (0, 40) shows that the hollow is kept.
            var v = new GameObject("Vee");
            v.AddComponent<PolygonCollider2D>(p => p.points = [new(-50, -50), new(50, -50), new(50, 50), new(0, 0), new(-50, 50)]);
        });
        host.Box("Zone", new Vector2(200, 0), new Vector2(40, 40), trigger: true);
        // Asks afresh on each call, so the same probe can be repeated after a setting changes.
        string? At(Vector2 p) => host.Do(() => Physics2D.OverlapPoint(p)?.name);
        // This point lies exactly on the slanted edge from (0, 0) to (-50, 50), and an edge counts
        // as inside.
        Assert.Equal("Vee", At(new Vector2(-40, 40)));
        Assert.Null(At(new Vector2(0, 40)));   // in the notch
        Assert.Equal("Vee", At(new Vector2(0, -40)));
        Assert.Equal("Zone", At(new Vector2(200, 0)));
        // A circle that reaches into the zone's edge from outside.
        Assert.Equal("Zone", host.Do(() => Physics2D.OverlapCircle(new Vector2(235, 0), 16)?.name));
        // The zone ends at x 220, 15 from the circle's centre. Radius 16 reaches it; radius 12
        // stops 3 short, more than the skin makes up for.
        Assert.Null(host.Do(() => Physics2D.OverlapCircle(new Vector2(235, 0), 12)?.name)); // boxes carry a 1-unit skin
        host.Do(() => Physics2D.queriesHitTriggers = false);
        Assert.Null(At(new Vector2(200, 0)));
        Assert.Null(host.Do(() => Physics2D.OverlapCircle(new Vector2(235, 0), 16)));
    }

    [Fact]
    public void QueriesSeeObjectsWhereCodeJustPutThem()
    {
        using var host = PhysicsKit.Game();
        var post = host.Box("Post", new Vector2(100, 0), new Vector2(20, 20));
        var rock = host.Ball("Rock", new Vector2(-100, 0));
        // No step in between: a collider made or moved in this frame is already where it was put.
        Assert.Equal("Post", host.Do(() => Physics2D.OverlapPoint(new Vector2(100, 0))?.name));
        // Both objects move within one call and are then queried without a step, so the old place
        // must be empty and the new ones filled at once.
        host.Do(() => { post.Transform.Position = new Vector3(0, 300, 0); rock.Transform.Position = new Vector3(0, -300, 0); });
        Assert.Null(host.Do(() => Physics2D.OverlapPoint(new Vector2(100, 0))));
        Assert.Equal("Post", host.Do(() => Physics2D.OverlapPoint(new Vector2(0, 300))?.name));
        Assert.Equal("Rock", host.Do(() => Physics2D.OverlapPoint(new Vector2(0, -300))?.name));
        // Two ways out of the queries: switching off the collider alone, or the whole object. Both
        // must work without a step.
        host.Do(() => { post.GetComponent<Collider2D>()!.enabled = false; rock.SetActive(false); });
        Assert.Null(host.Do(() => Physics2D.OverlapPoint(new Vector2(0, 300))));
        Assert.Null(host.Do(() => Physics2D.OverlapPoint(new Vector2(0, -300))));
    }

    /// <summary>
    /// Worked rows: the box turned by 90 covers x -20 to 20 and y -50 to 50, so (15, 45) is in and
    /// (45, 15) is out. The capsule's upper cap is centred at (0, 30) with radius 20, and (19, 49)
    /// is about 26.9 from it. The triangle holds points with x + y up to 50, or 150 at scale 3, so
    /// (40, 40) changes sides.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, bool> Shapes => new()
    {
        // collider, scale x, scale y, rotation, probe x, probe y → inside
        { "circle r50", 1, 1, 0, 60, 0, false },
        { "circle r50", 2, 1, 0, 0, 90, true },    // a circle takes the larger scale
        { "box 100x40", 1, 1, 0, 45, 15, true },
        { "box 100x40", 1, 1, 90, 45, 15, false },
        { "box 100x40", 1, 1, 90, 15, 45, true },
        { "box 100x40", 0.5f, 1, 0, 45, 15, false },
        { "box 100x40", -1, 1, 0, -45, 15, true }, // mirrored
        { "capsule 40x100", 1, 1, 0, 0, 45, true },
        { "capsule 40x100", 1, 1, 0, 19, 49, false }, // past the rounded end
        { "capsule 40x100", 2, 1, 0, 38, 0, true },
        { "capsule 100x40 horizontal", 1, 1, 0, 45, 0, true },
        { "capsule 100x40 horizontal", 1, 1, 0, 0, 25, false },
        { "capsule 40x100 horizontal", 1, 1, 0, 48, 0, true }, // no longer than wide: a circle 100 across
        { "polygon triangle", 1, 1, 0, 10, 10, true },
        { "polygon triangle", 1, 1, 0, 40, 40, false },
        { "polygon triangle", 3, 3, 0, 40, 40, true },
        { "polygon ell", 1, 1, 0, 50, 10, true },
        { "polygon ell", 1, 1, 0, 50, 50, false },  // in the crook of the L
        { "polygon ell", -1, 1, 0, -50, 10, true }, // mirrored: a clockwise outline split into pieces
        { "polygon ell", -1, 1, 0, -10, 50, true },
        { "polygon ell", -1, 1, 0, -50, 50, false },
        { "polygon ell", -1, 1, 0, 50, 10, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesFollowTheirObjectsScaleAndRotation(string kind, float sx, float sy, float rotation, float px, float py, bool inside)
    {
        using var host = PhysicsKit.Game();
        var go = host.Do(() =>
        {
            var o = new GameObject("Shape");
            o.Transform.LocalScale = new Vector3(sx, sy, 1);
            o.Transform.Rotation = rotation;
            // The text is the key from the Shapes table. A new kind there needs a case here, or
            // the object ends up without a collider to ask.
            switch (kind)
            {
                case "circle r50": o.AddComponent<CircleCollider2D>(c => c.radius = 50); break;
                case "box 100x40": o.AddComponent<BoxCollider2D>(c => c.size = new Vector2(100, 40)); break;
                case "capsule 40x100": o.AddComponent<CapsuleCollider2D>(c => c.size = new Vector2(40, 100)); break;
                case "capsule 100x40 horizontal":
                    o.AddComponent<CapsuleCollider2D>(c => { c.size = new Vector2(100, 40); c.direction = CapsuleDirection2D.Horizontal; });
                    break;
                case "capsule 40x100 horizontal":
                    o.AddComponent<CapsuleCollider2D>(c => { c.size = new Vector2(40, 100); c.direction = CapsuleDirection2D.Horizontal; });
                    break;
                case "polygon triangle": o.AddComponent<PolygonCollider2D>(c => c.points = [new(0, 0), new(50, 0), new(0, 50)]); break;
                case "polygon ell":
                    o.AddComponent<PolygonCollider2D>(c => c.points = [new(0, 0), new(60, 0), new(60, 20), new(20, 20), new(20, 60), new(0, 60)]);
                    break;
            }
            return o;
        });
        // The collider's own test and the world's query must agree on each row.
        Assert.Equal(inside, host.Do(() => go.GetComponent<Collider2D>()!.OverlapPoint(new Vector2(px, py))));
        Assert.Equal(inside, host.Do(() => Physics2D.OverlapPoint(new Vector2(px, py)) != null));
    }

    [Fact]
    public void AColliderResizedAtRunTimeIsFoundAtItsNewSize()
    {
        using var host = PhysicsKit.Game();
        var go = host.Do(() =>
        {
            var o = new GameObject("Planet");
            // Without gravity the body stays at the origin through the step, so the probes on the
            // x axis keep their meaning.
            o.AddComponent<Rigidbody2D>(rb => rb.gravityScale = 0);
            o.AddComponent<CircleCollider2D>(c => { c.radius = 40; c.offset = new Vector2(10, 0); });
            return o;
        });
        host.Step();
        bool Hits(float x) => host.Do(() => Physics2D.OverlapPoint(new Vector2(x, 0)) != null);
        // The right edge is offset plus radius, 10 + 40 = 50, between the two probes.
        Assert.True(Hits(45));
        Assert.False(Hits(55));
        // The edge moves to 10 + 60 = 70 with no step after the change.
        host.Do(() => go.GetComponent<CircleCollider2D>()!.radius = 60);
        Assert.True(Hits(65));
        host.Do(() => go.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1));
        // Scale stretches offset and radius alike: 11 + 66 = 77, so 76 is in and 80 is out.
        Assert.True(Hits(76));
        Assert.False(Hits(80));
    }

    [Fact]
    public void LayerNamesHaveTheUsualDefaultsAndMoreCanBeNamedPerWorld()
    {
        using var host = PhysicsKit.Game();
        using var other = PhysicsKit.Game();
        host.Do(() =>
        {
            // Default is layer 0 and UI is layer 5, so the mask is 1 + 32 = 33.
            Assert.Equal(1 | 1 << 5, LayerMask.GetMask("Default", "UI"));
            Assert.Equal(1 << 2 | 1 << 4 | 1 << 1, LayerMask.GetMask("Ignore Raycast", "Water", "TransparentFX"));
            // An unknown name adds no bit to a mask, while NameToLayer answers -1 for it and
            // LayerToName gives an empty string for an unnamed layer.
            Assert.Equal(0, LayerMask.GetMask("Nope"));
            Assert.Equal(-1, LayerMask.NameToLayer("Planet"));
            LayerMask.SetLayerName(8, "Planet");
            Assert.Equal(256, LayerMask.GetMask("Planet"));
            Assert.Equal("Planet", LayerMask.LayerToName(8));
            Assert.Equal("", LayerMask.LayerToName(3));
            // Layer 8 already holds this name, and one name may not stand for two layers.
            Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(9, "Planet"));
        });
        Assert.Equal(0, other.Do(() => LayerMask.GetMask("Planet")));
    }
}
