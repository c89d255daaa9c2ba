using System.Collections;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Gives the planet's death effect the colours of its kind, read from the planet picture's name once, 3 s into the run.</summary>
public sealed class changeDyingFX : Component
{
    public Image? playerSprite;
    public ParticleSystem[] psRenderers = Array.Empty<ParticleSystem>();
    public Material? emptyDying, earthDying, lastGrollDying;

    protected override void Start() => StartCoroutine(Swap());

    private IEnumerator Swap()
    {
        yield return new WaitForSeconds(3f);
        var material = MaterialFor(playerSprite?.sprite?.Path);
        if (material == null) yield break;
        foreach (var ps in psRenderers)
            if (ps != null) ps.sharedMaterial = material;
    }

    /// <summary>The death material for a planet picture, first match winning; null keeps the scene's effect.</summary>
    public Material? MaterialFor(string? spritePath)
    {
        var name = System.IO.Path.GetFileName(spritePath ?? "");
        if (name.Contains("empty")) return emptyDying;
        if (name.Contains("earth")) return earthDying;
        if (name.Contains("last")) return lastGrollDying;
        return null;
    }
}
