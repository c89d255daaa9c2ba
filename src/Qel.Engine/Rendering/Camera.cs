using System.Numerics;

namespace Qel.Engine.Rendering;

/// <summary>
/// An orthographic camera, for turning pointer positions into world positions and back. "Screen" points are
/// canvas units (origin at the canvas centre, y up), the way the pointer and touches report them; viewport points
/// run from (0, 0) at the lower-left to (1, 1) at the upper-right corner. With the default size (half the canvas
/// height) at the origin, world and canvas units are the same. Drawing does not go through the camera: the run's
/// objects live in the canvas.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float? size;

    /// <summary>Half the height of what the camera shows, in world units; by default half the canvas height.</summary>
    public float orthographicSize
    {
        get => size ?? CanvasSize.Y / 2;
        set => size = value;
    }

    public bool orthographic => true;

    /// <summary>The camera tagged "MainCamera" in the current world, or null.</summary>
    public static Camera? main =>
        World.Current.Objects.FindTaggedComponent<Camera>(MainCameraTag);

    private Vector2 CanvasSize => gameObject.World.Scenes.CanvasSize;

    /// <summary>Canvas width over height.</summary>
    public float aspect => CanvasSize.X / Math.Max(1f, CanvasSize.Y);

    private float UnitsPerCanvasUnit => orthographicSize / (CanvasSize.Y / 2);
    private Vector2 Center => new(transform.Position.X, transform.Position.Y);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Center + new Vector2(screen.X, screen.Y) * UnitsPerCanvasUnit;
        return new Vector3(p, screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = (new Vector2(world.X, world.Y) - Center) / UnitsPerCanvasUnit;
        return new Vector3(p, world.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var c = CanvasSize;
        return new Vector3(screen.X / c.X + 0.5f, screen.Y / c.Y + 0.5f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var c = CanvasSize;
        return new Vector3((viewport.X - 0.5f) * c.X, (viewport.Y - 0.5f) * c.Y, viewport.Z);
    }
}
