using System.Collections;

namespace Qel.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Lifecycle, in order:
///  1. Awake — once, when the component first exists on an active object (scene objects: after the
///     whole scene is built; added later: at once; on an inactive object: when it first becomes active).
///  2. OnEnable — right after Awake, and again every time the component or its object turns back on.
///  3. Start — once, before the component's first Update, if it is enabled and active then.
///  4. Each frame: FixedUpdate (zero or more fixed steps, physics after each), Update, then the
///     resumption of timed routines, then the delayed calls that fall due, then LateUpdate, then OnGUI
///     (immediate-mode labels, drawn on top of the frame), then layout groups place their children
///     and the frame is drawn.
///  5. OnDisable — when the component is disabled or its object is hidden (once per real change).
///     Hiding the object also ends every timed routine running on the component; disabling the
///     component alone does not. Delayed calls (Invoke) survive both.
///  6. OnDestroy — once, when the object or component is destroyed (after OnDisable), if it woke.
/// OnApplicationPause and OnApplicationFocus reach every active component when the host reports them.
/// Physics (Qel.Engine.Physics): after each physics step, OnTriggerEnter2D/Stay2D/Exit2D and
/// OnCollisionEnter2D/Stay2D/Exit2D reach the active and enabled components of both objects in a contact
/// (and of each collider's body object); contacts that end because something was turned off reach the
/// other side at once. OnMouseDown/Drag/Up/UpAsButton, for a press on the object's collider that no
/// widget covers, come each frame right after the widgets' pointer events (before Start and FixedUpdate).
/// Objects and components added during a frame are committed to the frame lists at once but take
/// their first Update in the next frame.
/// </summary>
public abstract class Component
{
    internal GameObject? gameObjectField;
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCallbackState; // whether OnEnable has run without a matching OnDisable
    internal int phaseMask;
    // Places in the registry's sets (-1: not in it); see ObjectRegistry.
    internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1, guiSlot = -1, startSlot = -1, wakeSlot = -1, destroySlot = -1;

    public GameObject gameObject => gameObjectField ?? throw new InvalidOperationException("This component is not attached to an object.");
    public Transform transform => gameObject.Transform;
    public string name { get => gameObject.Name; set => gameObject.Name = value; }
    public string tag { get => gameObject.Tag; set => gameObject.Tag = value; }
    public bool IsDestroyed { get; internal set; }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            gameObject.World.Objects.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !IsDestroyed && gameObjectField != null && gameObjectField.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Immediate-mode drawing (<see cref="UI.Gui"/>), once per frame after LateUpdate.</summary>
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The game is closing; work that must finish first holds the exit (<see cref="Application.HoldQuit"/>).</summary>
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Physics.Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Physics.Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Physics.Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Physics.Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Physics.Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Physics.Collision2D collision) { }
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseDrag() { }
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnMouseUpAsButton() { }

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.Tag == t;

    // ---- timed routines ----

    /// <summary>Starts a routine; its first step runs before this call returns. Null when the object is hidden.</summary>
    public Routine? StartCoroutine(IEnumerator routine) => gameObject.World.Objects.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this name (no argument, or one).</summary>
    public Routine? StartCoroutine(string methodName, object? argument = null)
    {
        var enumerator = MethodCache.InvokeRoutine(this, methodName, argument);
        return enumerator == null ? null : gameObject.World.Objects.Routines.Start(this, enumerator, methodName);
    }

    /// <summary>Stops every routine of this component that runs the method of this name.</summary>
    public void StopCoroutine(string methodName) => gameObject.World.Objects.Routines.StopByName(this, methodName);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) gameObject.World.Objects.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => gameObject.World.Objects.Routines.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the method of this name after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => gameObject.World.Objects.Invokes.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float period) =>
        gameObject.World.Objects.Invokes.Schedule(this, methodName, delay, period);

    public void CancelInvoke() => gameObject.World.Objects.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => gameObject.World.Objects.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => gameObject.World.Objects.Invokes.IsPending(this, methodName);
    public bool IsInvoking() => gameObject.World.Objects.Invokes.IsPending(this, null);

    public override string ToString() => $"{GetType().Name} on '{gameObjectField?.Name}'";

    internal bool RawEnabled => enabledFlag;

    /// <summary>A fresh copy of this component's fields, not yet attached or awake.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.gameObjectField = null;
        c.awoken = false;
        c.started = false;
        c.enabledCallbackState = false;
        c.IsDestroyed = false;
        c.fixedSlot = c.updateSlot = c.lateSlot = c.guiSlot = c.startSlot = c.wakeSlot = c.destroySlot = -1;
        OnCloned(c);
        return c;
    }

    /// <summary>Lets an engine component give its copy fresh private state (event lists, caches).</summary>
    protected virtual void OnCloned(Component copy) { }
}
