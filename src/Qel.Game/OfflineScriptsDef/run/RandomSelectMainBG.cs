using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Gives its layer one of its materials at random when the object is created.</summary>
public class RandomSelectMainBG : Component
{
    public Material[] materials = Array.Empty<Material>();

    protected override void Awake()
    {
        if (materials.Length == 0 || GetComponent<SpriteRenderer>() is not { } own) return;
        own.sharedMaterial = materials[Rand.Range(0, materials.Length - 1)];
    }
}
