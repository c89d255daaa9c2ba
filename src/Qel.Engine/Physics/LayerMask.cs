namespace Qel.Engine.Physics;

/// <summary>
/// A set of object layers (bit n: layer n), as the physics queries take it. Layer names live in a small table
/// of the current world: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5 unless renamed,
/// and whatever the game names with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var names = LayerNames.Of(World.Current);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = names.IndexOf(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName) => LayerNames.Of(World.Current).IndexOf(layerName);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => LayerNames.Of(World.Current).NameOf(layer);

    /// <summary>Names (or with null or "" unnames) a layer of the current world.</summary>
    public static void SetLayerName(int layer, string? layerName) => LayerNames.Of(World.Current).Set(layer, layerName);

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>The per-world table of layer names.</summary>
internal sealed class LayerNames
{
    public const int Count = 32;
    private static readonly object Key = new();
    private readonly string?[] names = new string?[Count];

    private LayerNames()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public static LayerNames Of(World world)
    {
        if (!world.PerWorldValues.TryGetValue(Key, out var v))
        {
            v = new LayerNames();
            world.PerWorldValues[Key] = v;
        }
        return (LayerNames)v;
    }

    public int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    public string NameOf(int layer) => layer is >= 0 and < Count ? names[layer] ?? "" : "";

    public void Set(int layer, string? name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        if (!string.IsNullOrEmpty(name))
        {
            var existing = IndexOf(name);
            if (existing >= 0 && existing != layer) throw new ArgumentException($"Layer {existing} is already named '{name}'.", nameof(name));
        }
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }
}
