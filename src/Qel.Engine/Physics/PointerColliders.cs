using System.Numerics;
using Qel.Engine.Input;
using Qel.Engine.Rendering;

namespace Qel.Engine.Physics;

/// <summary>
/// Sends OnMouseDown, OnMouseDrag, OnMouseUp and OnMouseUpAsButton to objects whose colliders lie under the
/// primary pointer (the mouse's left button, or the first finger down). Runs every frame after the widgets have
/// had the pointer, before Start and the fixed steps.
/// <list type="bullet">
/// <item>Down: the pointer went down over a collider (the camera's world point; queries' default layers,
/// triggers included); the nearest by Z wins, then solid over trigger, then the first registered. The callbacks
/// go to the collider's body object if it has a body, else to its own object.</item>
/// <item>A widget that takes touches under the pointer blocks the press, unless it sits on the hit object's own
/// branch of the hierarchy (its picture, or a panel it lies on).</item>
/// <item>Drag: every later frame while the press is held; Up: when it ends, wherever the pointer is then;
/// UpAsButton: after Up, when it ends over the same object.</item>
/// </list>
/// </summary>
internal sealed class PointerColliders(World world, PhysicsSystem system)
{
    private int? finger;
    private Vector2 lastPosition;
    private GameObject? pressed;

    public void Tick()
    {
        var touches = world.Input.Touches;
        // Indexed: a foreach over the list's interface would allocate every frame.
        if (finger == null)
            for (var i = 0; i < touches.Count; i++)
                if (touches[i].Phase == TouchPhase.Began) { finger = touches[i].FingerId; break; }
        if (finger is not { } id) return;
        Touch? current = null;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == id) { current = touches[i]; break; }
        var began = current is { Phase: TouchPhase.Began };
        var ended = current is not { } c || c.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        var screen = current?.Position ?? lastPosition;
        lastPosition = screen;
        if (pressed is { IsDestroyed: true }) pressed = null;

        if (began)
        {
            pressed = TargetAt(screen);
            if (pressed != null) Send(pressed, PhysicsSystem.Callbacks.MouseDown);
        }
        else if (!ended && pressed != null) Send(pressed, PhysicsSystem.Callbacks.MouseDrag);

        if (!ended) return;
        finger = null;
        if (pressed == null) return;
        var released = pressed;
        pressed = null;
        Send(released, PhysicsSystem.Callbacks.MouseUp);
        if (!released.IsDestroyed && TargetAt(screen) == released) Send(released, PhysicsSystem.Callbacks.MouseUpAsButton);
    }

    private GameObject? TargetAt(Vector2 screen)
    {
        var camera = Camera.main;
        var point = camera != null ? Rigidbody2D.Flat(camera.ScreenToWorldPoint(screen)) : screen;
        Collider2D? best = null;
        foreach (var c in system.OverlapPointInto(point, Physics2D.DefaultRaycastLayers))
            if (best == null || Nearer(c, best)) best = c;
        if (best == null) return null;
        var target = best.attachedRigidbody?.gameObject ?? best.gameObject;
        var widget = world.Events.RaycastTop(screen);
        if (widget != null && !SameBranch(widget.gameObject, best.gameObject) && !SameBranch(widget.gameObject, target)) return null;
        return target;
    }

    private static bool Nearer(Collider2D c, Collider2D than)
    {
        var zc = c.transform.Position.Z;
        var zt = than.transform.Position.Z;
        if (zc != zt) return zc < zt;
        return !c.isTrigger && than.isTrigger; // otherwise the earlier registered, already held, stays
    }

    private static bool SameBranch(GameObject a, GameObject b) => IsAtOrBelow(a, b) || IsAtOrBelow(b, a);

    private static bool IsAtOrBelow(GameObject node, GameObject top)
    {
        for (var t = node.Transform; t != null; t = t.Parent)
            if (t.GameObject == top) return true;
        return false;
    }

    private void Send(GameObject go, PhysicsSystem.Callbacks bit)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!c.isActiveAndEnabled || (system.MaskOf(c.GetType()) & bit) == 0) continue;
            try
            {
                switch (bit)
                {
                    case PhysicsSystem.Callbacks.MouseDown: c.OnMouseDown(); break;
                    case PhysicsSystem.Callbacks.MouseDrag: c.OnMouseDrag(); break;
                    case PhysicsSystem.Callbacks.MouseUp: c.OnMouseUp(); break;
                    case PhysicsSystem.Callbacks.MouseUpAsButton: c.OnMouseUpAsButton(); break;
                }
            }
            catch (Exception ex) when (ex is not FrameAbortException) { world.Objects.LogFailure(c, ex); }
        }
    }
}
