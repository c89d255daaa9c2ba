using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Marks the next galaxy still to be found: a second after the selection opens it moves onto the first galaxy after
/// the last one shown, and hides itself once every galaxy is shown.
/// </summary>
public sealed class SelectLevelUnknownVortex : Component
{
    public GameObject?[] Galaxies = Array.Empty<GameObject?>();

    protected override void Start() => StartCoroutine(PlaceOnNextGalaxy());

    private IEnumerator PlaceOnNextGalaxy()
    {
        yield return new WaitForSeconds(1f);
        var last = -1;
        for (var i = 0; i < Galaxies.Length; i++)
            if (Galaxies[i] is { ActiveInHierarchy: true }) last = i;
        if (last < 0) yield break;
        if (last == Galaxies.Length - 1)
        {
            gameObject.SetActive(false);
            yield break;
        }
        if (Galaxies[last + 1] is { } next) transform.Position = next.Transform.Position;
    }
}
