/*
 * Keeps a scene object's links, active state and component list consistent, and tells the world's
 * object registry (World.Objects) about changes to them. The constructor links the object to a
 * parent or to a scene's roots and then registers it. SetActive and reparenting both end in
 * RefreshActive, which carries the effective active state down the tree. For a reparent,
 * DetachForReparent has to run while the old parent is still set and AttachAfterReparent once the
 * new one is. DestroyNow takes the tree down from the children up and unregisters each object
 * last.
 */
using System.Numerics;
using Qel.Engine.Scenes;

namespace Qel.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a place in the hierarchy and its components.
/// It belongs to the world that was current when it was made and to that world's scene being built
/// (or the active scene).
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Order matters: GetComponent returns the first match, and Instantiate of a component finds
    /// its counterpart by index.
    /// </summary>
    private readonly List<Component> components = new();
    /// <summary>
    /// Null means out of date; whatever changes the component list must reset it, and the next read
    /// builds it again.
    /// </summary>
    private Rendering.RenderParts? renderParts;
    // Places in the registry's object list and destroy queue (-1: not in it).
    internal int registrySlot = -1, destroySlot = -1;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's cached state, so reading it needs no climb up
    /// the tree. RefreshActive keeps it current.
    /// </summary>
    private bool activeInHierarchy;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// Registration comes last, so the registry receives an object whose parent, scene and active
    /// state are already set.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = World.Current;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            parent.children.Add(Transform);
            SetParentInternal(parent);
        }
        else
        {
            Scene = World.Scenes.SceneForNewObjects;
            Scene.RootTransforms.Add(Transform);
        }
        // A root has no parent to hide it, so a missing parent counts as active.
        activeInHierarchy = activeSelf && (parent?.GameObject.ActiveInHierarchy ?? true);
        World.Objects.Register(this);
    }

    /// <summary>
    /// Covers the child's side of the link only; the constructor has already added the transform to
    /// the parent's child list.
    /// </summary>
    private void SetParentInternal(Transform parent)
    {
        Transform.parent = parent;
        Scene = parent.GameObject.Scene;
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Reads false once destroyed, whatever the cached flag holds.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The components the scene walk draws with; made again after the components change.</summary>
    internal Rendering.RenderParts RenderParts => renderParts ??= Rendering.RenderParts.Of(components);

    /// <summary>The canvas rectangle that root objects lay out in.</summary>
    internal RectF CanvasRect
    {
        get
        {
            // Centred on the origin: a 1920 by 1080 canvas gives a rectangle starting at (-960,
            // -540).
            var size = World.Scenes.CanvasSize;
            return new RectF(-size.X / 2, -size.Y / 2, size.X, size.Y);
        }
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        // Setting the same value again does nothing, so components are told only of real changes.
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Works out the effective state from the own flag and the parent's cached one, so a parent
    /// must be updated before its children.
    /// </summary>
    private void RefreshActive()
    {
        var should = activeSelf && (Transform.Parent?.GameObject.activeInHierarchy ?? true);
        // With no change here, nothing changes for the children either, so the whole branch is
        // skipped. A child with its own flag off stops the walk this way when its parent is shown.
        if (should == activeInHierarchy) return;
        activeInHierarchy = should;
        // Each component's routines end here when it goes dark; children follow their parent either way.
        using (var own = new PooledCopy<Component>(components))
        {
            for (var i = 0; i < own.Count; i++)
                if (should) World.Objects.OnObjectActivated(own[i]);
                else World.Objects.OnObjectDeactivated(own[i]);
        }
        // Children come after the object's own components, and each one reads the flag just stored
        // above.
        using var children = new PooledCopy<Transform>(Transform.children);
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    /// <summary>
    /// Only a root is listed in its scene; for a child there is nothing to remove here.
    /// </summary>
    internal void DetachForReparent()
    {
        if (Transform.Parent == null) Scene?.RootTransforms.Remove(Transform);
    }

    /// <summary>
    /// A new root keeps the scene it was in, while a new child takes its parent's scene along with
    /// its whole subtree. The active state is refreshed at the end because the new ancestors may be
    /// hidden or shown differently from the old ones.
    /// </summary>
    internal void AttachAfterReparent()
    {
        if (Transform.Parent == null)
        {
            Scene ??= World.Scenes.SceneForNewObjects;
            Scene.RootTransforms.Add(Transform);
        }
        else
        {
            SetSceneRecursive(Transform.Parent.GameObject.Scene);
        }
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.children) c.GameObject.SetSceneRecursive(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Takes an unattached component only. The owner and list entry are set before the registry is
    /// told, so a callback run from there can already use gameObject and GetComponent.
    /// </summary>
    public Component AddComponent(Component component)
    {
        if (component.gameObjectField != null) throw new InvalidOperationException("A component belongs to one object.");
        component.gameObjectField = this;
        components.Add(component);
        renderParts = null;
        World.Objects.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and sets its fields before it wakes, like scene data does.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        // The owner is set first so that setup can use gameObject and transform. The component
        // joins the list only afterwards, so GetComponent does not find it during setup.
        var c = new T { gameObjectField = this };
        setup(c);
        components.Add(c);
        renderParts = null;
        World.Objects.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order added, skipping destroyed ones. T may be an interface,
    /// since it only has to be a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// On false the out value is null despite its non-nullable type, so check the result first.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Counts first and fills second, which allocates one array of the exact size, or none when
    /// nothing matches.
    /// </summary>
    public T[] GetComponents<T>() where T : class
    {
        var count = 0;
        foreach (var c in components) if (c is T && !c.IsDestroyed) count++;
        if (count == 0) return Array.Empty<T>();
        var found = new T[count];
        count = 0;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) found[count++] = t;
        return found;
    }

    /// <summary>
    /// Searches depth first, starting with this object, so a match deep under the first child wins
    /// over one directly on the second. Unless inactive objects are included, a hidden object ends
    /// the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Adds parents before their children, all into the one list passed down the recursion.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and climbs to the root, without looking at active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        renderParts = null;
    }

    // ---- lookup ----

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => World.Current.Objects.FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.Objects.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.Objects.FindAllByTag(tag);

    public static T? FindObjectOfType<T>() where T : Component => World.Current.Objects.FindComponent<T>();

    public static T[] FindObjectsOfType<T>() where T : Component => World.Current.Objects.FindComponents<T>();

    public bool CompareTag(string tag) => Tag == tag;

    // ---- life and death ----

    /// <summary>Destroys the object at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        // Null or already destroyed targets are ignored, so callers need no check of their own.
        if (obj == null || obj.IsDestroyed) return;
        obj.World.Objects.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        component.gameObject.World.Objects.QueueDestroy(component, delay);
    }

    /// <summary>
    /// Bypasses the destroy queue: the object and its subtree are gone when this returns.
    /// </summary>
    public static void DestroyImmediate(GameObject obj) => obj.DestroyNow();

    /// <summary>
    /// Children go first, and the loop runs over a PooledCopy because each child removes itself
    /// from the live list. Next come the own components, then the link to the parent or scene, then
    /// the registry entry.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        using (var children = new PooledCopy<Transform>(Transform.children))
            for (var i = 0; i < children.Count; i++) children[i].GameObject.DestroyNow();
        // Saved before the flag is cleared, so DestroyComponent still learns whether the object
        // was active.
        var wasActive = activeInHierarchy;
        activeInHierarchy = false;
        using (var own = new PooledCopy<Component>(components))
            for (var i = 0; i < own.Count; i++) World.Objects.DestroyComponent(own[i], wasActive);
        IsDestroyed = true;
        if (Transform.Parent != null) Transform.Parent.children.Remove(Transform);
        else Scene?.RootTransforms.Remove(Transform);
        World.Objects.Unregister(this);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Climbs to the top, so passing a child keeps its whole tree.
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.World.Scenes.MoveToPersistent(root);
    }

    /// <summary>Copies a template (and everything under it) under a parent; the copy wakes at once when active.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) => Cloner.Clone(template, parent);

    public static GameObject Instantiate(GameObject template, Vector3 position, Transform? parent = null) =>
        Cloner.Clone(template, parent, position);

    /// <summary>
    /// Copies the component's entire object with its subtree, then returns the component at the
    /// same list index in the copy.
    /// </summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(component.gameObject, parent);
        var index = component.gameObject.components.IndexOf(component);
        return (T)copy.components[index];
    }

    internal void AddClonedComponent(Component c)
    {
        c.gameObjectField = this;
        components.Add(c);
        renderParts = null;
    }

    public override string ToString() => $"GameObject '{Name}'";
}
