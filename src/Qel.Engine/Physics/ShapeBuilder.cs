using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Qel.Engine.Physics;

/// <summary>One convex piece of a collider in its body's frame, in metres.</summary>
internal readonly record struct ShapePart(bool IsCircle, AVec Center, float Radius, Vertices? Vertices);

/// <summary>
/// Turns a collider's local outline into convex pieces in its body's frame: local canvas units are scaled by the
/// collider's scale, turned and moved by its place under the body, and converted to metres.
/// </summary>
internal sealed class ShapeBuilder
{
    // Below these the solver's mass and normal computations break down.
    private const float MinRadius = 0.0005f;
    private const float MinArea = 1e-6f;
    private const float WeldDistance = 0.005f;

    private Vector2 origin, axisX, axisY;
    private float scaleX, scaleY;

    public List<ShapePart> Shapes { get; } = new();
    public string? Problem { get; private set; }

    /// <summary>The collider's scale along its own x and y axes.</summary>
    public Vector2 ScaleFactors => new(scaleX, scaleY);

    public void Reset(in Matrix3x2 pose)
    {
        Shapes.Clear();
        Problem = null;
        origin = pose.Translation;
        var cx = new Vector2(pose.M11, pose.M12);
        var cy = new Vector2(pose.M21, pose.M22);
        scaleX = cx.Length();
        scaleY = cy.Length();
        axisX = scaleX > 0 ? cx / scaleX : Vector2.UnitX;
        axisY = scaleY > 0 ? cy / scaleY : Vector2.UnitY;
    }

    private AVec Map(Vector2 scaled) => PhysicsUnits.ToMetres(origin + axisX * scaled.X + axisY * scaled.Y);

    public void Circle(Vector2 localCentre, float localRadius) =>
        CircleScaled(new Vector2(localCentre.X * scaleX, localCentre.Y * scaleY), localRadius * Math.Max(scaleX, scaleY));

    public void CircleScaled(Vector2 centre, float radius)
    {
        var r = PhysicsUnits.ToMetres(radius);
        if (r < MinRadius) return;
        Shapes.Add(new ShapePart(true, Map(centre), r, null));
    }

    public void Polygon(ReadOnlySpan<Vector2> localPoints)
    {
        Span<Vector2> scaled = localPoints.Length <= 64 ? stackalloc Vector2[localPoints.Length] : new Vector2[localPoints.Length];
        for (var i = 0; i < localPoints.Length; i++) scaled[i] = new Vector2(localPoints[i].X * scaleX, localPoints[i].Y * scaleY);
        PolygonScaled(scaled);
    }

    public void PolygonScaled(ReadOnlySpan<Vector2> points)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points)
        {
            var m = Map(p);
            if (v.Count > 0 && (v[^1] - m).LengthSquared() < WeldDistance * WeldDistance) continue;
            v.Add(m);
        }
        while (v.Count > 1 && (v[0] - v[^1]).LengthSquared() < WeldDistance * WeldDistance) v.RemoveAt(v.Count - 1);
        if (v.Count < 3 || Math.Abs(v.GetSignedArea()) < MinArea) return;
        // A mirrored object turns its outline clockwise; the solver wants it counter-clockwise.
        v.ForceCounterClockWise();
        if (v.Count <= AetherSettings.MaxPolygonVertices && v.IsConvex())
        {
            Shapes.Add(new ShapePart(false, default, 0f, v));
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e)
        {
            Problem = "the outline could not be split into convex pieces (" + e.Message + ")";
            return;
        }
        foreach (var part in parts)
        {
            if (part.Count < 3 || Math.Abs(part.GetSignedArea()) < MinArea) continue;
            part.ForceCounterClockWise();
            Shapes.Add(new ShapePart(false, default, 0f, part));
        }
        if (Shapes.Count == 0) Problem = "the outline has no area";
    }
}
