using System.Collections.Concurrent;
using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>The synchronised fields of a class, in bit order: how each is read, written, and what runs when it changes.</summary>
public interface ISyncTable
{
    int Count { get; }
    string NameOf(int bit);
    void WriteAll(NetBehaviour b, NetWriter w);
    void WriteMasked(NetBehaviour b, NetWriter w, uint mask);
    void ReadAll(NetBehaviour b, NetReader r);
    /// <summary>Reads the fields of the mask into their fields; runs the hooks of those that changed.</summary>
    void ReadMasked(NetBehaviour b, NetReader r, uint mask);
    void RunHook(NetBehaviour b, int bit);
}

/// <summary>Tables by class, filled by class initialisers.</summary>
public static class SyncTables
{
    private static readonly ConcurrentDictionary<Type, ISyncTable> tables = new();

    internal static void Add(Type t, ISyncTable table)
    {
        if (!tables.TryAdd(t, table)) throw new InvalidOperationException($"{t.Name} declares its synchronised fields twice.");
    }

    /// <summary>The table of the class or its nearest declaring base; none for a class without synchronised fields.</summary>
    public static ISyncTable? For(Type t)
    {
        for (var type = t; type != null && type != typeof(NetBehaviour); type = type.BaseType)
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (tables.TryGetValue(type, out var table)) return table;
        }
        return null;
    }
}

/// <summary>
/// A class's synchronised fields, declared in its static initialiser in bit order, each with its getter and
/// setter (the plain field, not the Network setter) and an optional hook:
/// <code>
/// static readonly SyncFields&lt;ManagerTolm&gt; Sync = SyncFields.For&lt;ManagerTolm&gt;()
///     .Field(nameof(RNG), x => x.RNG, (x, v) => x.RNG = v)
///     .Field(nameof(time_stay), x => x.time_stay, (x, v) => x.time_stay = v)
///     .Register();
/// public int NetworkRNG { get => RNG; set => SetSync(ref RNG, value, 0); }
/// </code>
/// </summary>
public sealed class SyncFields<T> : ISyncTable where T : NetBehaviour
{
    private interface IField
    {
        string Name { get; }
        void Write(T b, NetWriter w);
        /// <summary>Reads into the field; true if the value changed.</summary>
        bool Read(T b, NetReader r);
        void Hook(T b);
        void Skip(NetReader r);
    }

    private sealed class TypedField<V>(string name, Func<T, V> get, Action<T, V> set, Action<T, V>? hook) : IField
    {
        public string Name => name;
        public void Write(T b, NetWriter w) => NetValue<V>.Write(w, get(b));

        public bool Read(T b, NetReader r)
        {
            var v = NetValue<V>.Read(r);
            if (r.Malformed) return false;
            if (EqualityComparer<V>.Default.Equals(get(b), v)) return false;
            set(b, v);
            return true;
        }

        public void Hook(T b) => hook?.Invoke(b, get(b));
        public void Skip(NetReader r) => NetValue<V>.Read(r);
    }

    private readonly List<IField> fields = new();
    private bool registered;

    public int Count => fields.Count;
    public string NameOf(int bit) => fields[bit].Name;

    public SyncFields<T> Field<V>(string name, Func<T, V> get, Action<T, V> set, Action<T, V>? hook = null)
    {
        if (registered) throw new InvalidOperationException($"The synchronised fields of {typeof(T).Name} are already registered.");
        if (fields.Count == 32) throw new InvalidOperationException($"{typeof(T).Name} has more than 32 synchronised fields.");
        _ = NetValue<V>.Write; // an unsupported type fails here, at class initialisation
        fields.Add(new TypedField<V>(name, get, set, hook));
        return this;
    }

    public SyncFields<T> Register()
    {
        registered = true;
        SyncTables.Add(typeof(T), this);
        return this;
    }

    public void WriteAll(NetBehaviour b, NetWriter w)
    {
        foreach (var f in fields) f.Write((T)b, w);
    }

    public void WriteMasked(NetBehaviour b, NetWriter w, uint mask)
    {
        w.WritePacked(mask);
        for (var i = 0; i < fields.Count; i++)
            if ((mask & (1u << i)) != 0) fields[i].Write((T)b, w);
    }

    public void ReadAll(NetBehaviour b, NetReader r)
    {
        if (!Valid(r, uint.MaxValue)) return;
        foreach (var f in fields) f.Read((T)b, r);
    }

    /// <summary>Reads the values once without keeping them, so a malformed message changes no field at all.</summary>
    private bool Valid(NetReader r, uint mask)
    {
        var probe = new NetReader(r.Rest);
        for (var i = 0; i < fields.Count; i++)
            if ((mask & (1u << i)) != 0) fields[i].Skip(probe);
        if (!probe.Malformed) return true;
        r.MarkMalformed(probe.Problem ?? "malformed state");
        return false;
    }

    public void ReadMasked(NetBehaviour b, NetReader r, uint mask)
    {
        if (fields.Count < 32 && mask >> fields.Count != 0)
        {
            r.MarkMalformed($"a state mask {mask:X} with bits past the {fields.Count} fields of {typeof(T).Name}");
            return;
        }
        if (!Valid(r, mask)) return;
        var changed = 0u;
        for (var i = 0; i < fields.Count; i++)
            if ((mask & (1u << i)) != 0 && fields[i].Read((T)b, r)) changed |= 1u << i;
        if (r.Malformed) return;
        for (var i = 0; i < fields.Count; i++)
            if ((changed & (1u << i)) != 0) SafeHook(b, i);
    }

    public void RunHook(NetBehaviour b, int bit) => SafeHook(b, bit);

    private void SafeHook(NetBehaviour b, int bit)
    {
        try { fields[bit].Hook((T)b); }
        catch (Exception e) { b.gameObject.World.Log.Error($"hook of {typeof(T).Name}.{fields[bit].Name} failed: {e.Message}"); }
    }
}

public static class SyncFields
{
    public static SyncFields<T> For<T>() where T : NetBehaviour => new();
}
