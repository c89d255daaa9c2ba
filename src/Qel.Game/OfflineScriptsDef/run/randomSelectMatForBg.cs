using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Gives its layer one of its materials at random; the second one also gets a brighter, faster pulse.</summary>
public class randomSelectMatForBg : Component
{
    public Material[] materials = Array.Empty<Material>();

    protected override void Awake()
    {
        if (materials.Length == 0 || GetComponent<SpriteRenderer>() is not { } own) return;
        var pick = Rand.Range(0, materials.Length - 1);
        own.sharedMaterial = materials[pick];
        if (pick != 1 || GetComponent<bgQuad>() is not { } layer) return;
        layer.intensityMul = 0.2f;
        layer.minIntensity = 1.2f;
        layer.maxIntensity = 2f;
        layer.currIntensity = 1.22f;
        layer.intensityDirection = true;
    }
}
