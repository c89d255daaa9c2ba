/*
 * Clones an object tree in two passes that share one map from each source part to its copy.
 * CopyTree builds the new objects and shallow component copies and fills the map; Remap then
 * rewrites each copied component's fields, asking Translate what every reference should become.
 * The map must be complete before the second pass, because a field may point at a sibling or child
 * that is copied later. Waking is held back through the registry's DeferWake flag until both
 * passes are done.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Qel.Engine;

/// <summary>
/// Copies an object and everything under it. Component fields that point into the template's own
/// subtree are pointed at the matching parts of the copy; fields pointing elsewhere are shared.
/// Lists and arrays are copied so the copy can change them on its own.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Filled by FieldsOf under the component's runtime type, so reflection runs once per type
    /// rather than once per clone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? position = null)
    {
        // Keys compare by identity, so a component that overrides Equals cannot be mistaken for
        // another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var world = template.World;
        var objects = world.Objects;
        // When a clone starts inside another deferral, the flag was already on: it stays on, and
        // the waking is left to the outer caller.
        var wasDeferring = objects.DeferWake;
        objects.DeferWake = true; // everything copied first, woken together
        GameObject copy;
        try
        {
            copy = CopyTree(template, parent, map, isRoot: true);
            foreach (var pair in map)
                if (pair.Key is Component src) Remap(src, (Component)pair.Value, map);
            // Replaces the position that CopyFrom took from the template.
            if (position is { } p) copy.Transform.Position = p; // placed before it wakes
        }
        finally
        {
            // Restored even when copying throws, or later objects would stay deferred too.
            objects.DeferWake = wasDeferring;
        }
        if (!wasDeferring) objects.WakeDeferred();
        return copy;
    }

    /// <summary>
    /// Only the root gets the suffix: "Enemy" with a child "Gun" becomes "Enemy(Clone)" with a
    /// child "Gun".
    /// </summary>
    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var dst = new GameObject(isRoot ? src.Name + "(Clone)" : src.Name, parent);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.CopyFrom(src.Transform);
        // A new object starts active, so it is switched off before its components are added.
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, dst.Transform, map, isRoot: false);
        return dst;
    }

    /// <summary>
    /// Value-type fields fall out at the identity test, since each GetValue boxes a new object; the
    /// shallow copy already holds their values.
    /// </summary>
    private static void Remap(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            if (value == null) continue;
            // OnCloned already gave the copy its own value here.
            if (!ReferenceEquals(f.GetValue(dst), value)) continue;
            f.SetValue(dst, Translate(value, map));
        }
    }

    private static object? Translate(object value, Dictionary<object, object> map)
    {
        // A hit means the value is part of the cloned tree. This goes first, so later cases see
        // only outside values and containers.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case string: return value;
            // Elements are translated one by one: [child, null, outsider] becomes [copy of child,
            // null, outsider]. Nested arrays and lists are copied by the same recursion.
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(Translate(e, map), i);
                }
                return copy;
            }
            case Array arr: return arr.Clone();
            // Matches exactly List<T>; a subclass or another collection type falls to the default
            // and stays shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e == null ? null : Translate(e, map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>
    /// Walks up the base types because reflection on a derived type leaves out private base fields.
    /// It stops before Component, whose attachment and registry state CloneShallow has reset.
    /// Delegate fields are left out, so they keep what the shallow copy gave them.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType))); // readonly lists are state too
        return list.ToArray();
    });
}
