using Qel.Engine;

namespace Qel.Game;

/// <summary>Raises the "new" flags of the hub and the ability screen when first enabled.</summary>
public sealed class set_new_txt_1 : Component
{
    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        NewMarkerFlags.Raise();
    }
}

/// <summary>The flags that make the hub and the ability screen show their "new" markers, in the order they are set.</summary>
public static class NewMarkerFlags
{
    public static readonly IReadOnlyList<string> Keys = Array.AsReadOnly(new[] { "new_fc", "new_lv2", "new_vaza_ab", "FIRST_TIME_AB" });

    public static void Raise()
    {
        foreach (var key in Keys) Prefs.SetInt(key, 1);
    }
}
