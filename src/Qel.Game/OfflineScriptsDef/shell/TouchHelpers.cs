using System.Numerics;
using Qel.Engine;
using Qel.Engine.Input;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Something the pointer drags: pressed on the object's collider (the engine's mouse-drag callback) or on its
/// widget, then every frame until it is let go <see cref="WhileDragged"/> runs, whether the pointer moved or not.
/// </summary>
public abstract class PointerDragged : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool held;
    private long lastDragFrame = -1;

    /// <summary>Whether the pointer went down on this object's widget and is still held.</summary>
    public bool IsDragged => held;

    public void OnPointerDown(PointerEvent e) { if (e.Button == 0) held = true; }
    public void OnPointerUp(PointerEvent e) => held = false;

    protected override void OnMouseDrag()
    {
        lastDragFrame = Time.FrameCount;
        WhileDragged();
    }

    protected override void OnDisable() => held = false;

    protected override void Update()
    {
        // An object with both a collider and a widget moves once a frame.
        if (held && lastDragFrame != Time.FrameCount) WhileDragged();
    }

    protected abstract void WhileDragged();

    /// <summary>The pointer's position in screen pixels.</summary>
    protected static Vector2 PointerPixels => ScreenPixels.FromCanvas(World.Current.Events.PointerPosition);
}

internal static class CameraView
{
    /// <summary>Keeps x and y inside the world rectangle between two viewport corners of the main camera; no camera, no limit.</summary>
    public static void Clamp(Transform t, Vector2 viewportMin, Vector2 viewportMax)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var min = cam.ViewportToWorldPoint(new Vector3(viewportMin, 0));
        var max = cam.ViewportToWorldPoint(new Vector3(viewportMax, 0));
        var p = t.Position;
        t.Position = new Vector3(Math.Clamp(p.X, min.X, max.X), Math.Clamp(p.Y, min.Y, max.Y), p.Z);
    }

    /// <summary>Screen pixels to world coordinates through the main camera (canvas units without one), z 0.</summary>
    public static Vector3 PixelsToWorld(Vector2 pixels)
    {
        var canvas = ScreenPixels.ToCanvas(pixels);
        var cam = Camera.main;
        var w = cam?.ScreenToWorldPoint(canvas) ?? new Vector3(canvas, 0);
        return new Vector3(w.X, w.Y, 0);
    }
}

/// <summary>Moves the planet sideways by every finger's horizontal movement, inside the camera's view.</summary>
public sealed class TouchMove : Component
{
    public GameObject? Planet;
    public float speed = 0.5f;

    protected override void Update()
    {
        if (Planet == null) return;
        for (var i = 0; i < InputQuery.touchCount; i++)
        {
            var dx = ScreenPixels.DeltaFromCanvas(InputQuery.GetTouch(i).DeltaPosition).X;
            ScreenPixels.MoveAlongOwnAxis(Planet.Transform, Vector2.UnitX, dx * speed);
            CameraView.Clamp(Planet.Transform, Vector2.Zero, Vector2.One);
        }
    }
}

/// <summary>Moves the planet up by every finger's vertical movement; it never rests below its local origin.</summary>
public sealed class TouchSwipe : Component
{
    public GameObject? Planet;
    public float speed = 0.5f;

    protected override void Update()
    {
        if (Planet == null) return;
        var t = Planet.Transform;
        for (var i = 0; i < InputQuery.touchCount; i++)
        {
            var dy = ScreenPixels.DeltaFromCanvas(InputQuery.GetTouch(i).DeltaPosition).Y;
            ScreenPixels.MoveAlongOwnAxis(t, Vector2.UnitY, dy * speed);
            CameraView.Clamp(t, Vector2.Zero, new Vector2(1f, 1.1f));
        }
        if (t.LocalPosition.Y <= 0) t.LocalPosition = Vector3.Zero;
    }
}

/// <summary>While dragged, places <see cref="Swipe"/> by the pointer's height, as long as it sits between 0 and 162.</summary>
public sealed class SwipeMouse : PointerDragged
{
    public GameObject? Swipe;
    public Vector2 currentSwipe;

    protected override void WhileDragged()
    {
        currentSwipe = new Vector2(0, PointerPixels.Y);
        if (Swipe == null) return;
        var y = Swipe.Transform.LocalPosition.Y;
        if (y > 0 && y < 162) Swipe.Transform.LocalPosition = new Vector3(currentSwipe * Time.DeltaTime, 0);
    }
}

/// <summary>Tells the first finger's swipes apart and writes their direction to the log.</summary>
public sealed class SwipeTouch : Component
{
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;

    protected override void Update()
    {
        if (InputQuery.touchCount < 1) return;
        var t = InputQuery.GetTouch(0);
        if (t.Phase == TouchPhase.Began) firstPressPos = ScreenPixels.FromCanvas(t.Position);
        if (t.Phase != TouchPhase.Ended) return;
        secondPressPos = ScreenPixels.FromCanvas(t.Position);
        var d = secondPressPos - firstPressPos;
        currentSwipe = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        var direction = Classify(currentSwipe);
        if (direction != null) Debug.Log(direction);
    }

    /// <summary>"up swipe", "down swipe", "left swipe", "right swipe", or null for a diagonal or no movement.</summary>
    public static string? Classify(Vector2 s)
    {
        if (s.X > -0.5f && s.X < 0.5f && s.Y > 0) return "up swipe";
        if (s.X > -0.5f && s.X < 0.5f && s.Y < 0) return "down swipe";
        if (s.Y > -0.5f && s.Y < 0.5f && s.X < 0) return "left swipe";
        if (s.Y > -0.5f && s.Y < 0.5f && s.X > 0) return "right swipe";
        return null;
    }
}

/// <summary>While dragged, the object sits under the pointer.</summary>
public sealed class DragTouch : PointerDragged
{
    protected override void WhileDragged() => transform.Position = CameraView.PixelsToWorld(PointerPixels);
}

/// <summary>While dragged, the object follows the pointer sideways at a fixed height of the screen.</summary>
public sealed class DragTouchX : PointerDragged
{
    public const float ScreenY = 58.25f;

    protected override void WhileDragged() => transform.Position = CameraView.PixelsToWorld(new Vector2(PointerPixels.X, ScreenY));
}
