using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Picks the home's space materials by the player level, read once when the object is created: from level 2
/// a second overlay shows, and from level 3 it and the main layer take their high-level materials.
/// </summary>
public class BGMgrHome : Component
{
    public Material[] bgMain = Array.Empty<Material>();
    public Material[] bgTransp = Array.Empty<Material>();
    /// <summary>Renderer of the main layer.</summary>
    public SpriteRenderer? mainBG;
    /// <summary>Renderer of the second overlay; carries a <see cref="bgQuadSolo"/>.</summary>
    public SpriteRenderer? bgTransp2;

    protected override void Awake()
    {
        var level = Prefs.GetInt("PlayerLevel_INFINITE");
        var high = false;
        if (level == 2 && bgTransp2 != null) bgTransp2.gameObject.SetActive(true);
        else if (level >= 3 && bgTransp2 != null)
        {
            if (bgTransp2.GetComponent<bgQuadSolo>() is { } layer)
            {
                layer.intensityMul = 0.02f;
                layer.maxIntensity = 0.1f;
                layer.minIntensity = 0.02f;
                layer.rotationDegrees = 2f;
                layer.minRot = 50f;
                layer.maxRot = 130f;
            }
            // Shared, so the layer's own instance is made from it (and named after it) when the layer starts.
            if (bgTransp.Length > 1) bgTransp2.sharedMaterial = bgTransp[1];
            bgTransp2.gameObject.SetActive(true);
            high = true;
        }
        // A scene that gives fewer materials keeps what its layers have rather than failing to open.
        if (bgTransp.Length > 0 && GetComponent<SpriteRenderer>() is { } own) own.sharedMaterial = bgTransp[0];
        var main = high ? 1 : 0;
        if (mainBG != null && main < bgMain.Length) mainBG.sharedMaterial = bgMain[main];
    }
}
