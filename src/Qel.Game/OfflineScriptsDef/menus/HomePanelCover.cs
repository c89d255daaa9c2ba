using Qel.Engine;
using Qel.Engine.Rendering;

namespace Qel.Game;

/// <summary>
/// While one of the home's windows is open, the essence effects that otherwise sparkle in front of the home are
/// drawn behind it; when the last one closes they get back the order they had. Windows with their own rule for the
/// effects (the account pop-up) keep it while none of these is open.
/// </summary>
public sealed class HomePanelCover : Component
{
    public GameObject[] panels = Array.Empty<GameObject>();
    public ParticleSystem[] effects = Array.Empty<ParticleSystem>();
    private int[]? before;

    protected override void LateUpdate()
    {
        var open = panels.Any(p => p != null && !p.IsDestroyed && p.ActiveInHierarchy);
        if (open == (before != null)) return;
        if (open)
        {
            before = effects.Select(e => e.sortingOrder).ToArray();
            foreach (var e in effects) e.sortingOrder = infoAccount.BehindOrder;
        }
        else
        {
            // Back to the order they had, whoever set it.
            for (var i = 0; i < effects.Length; i++) effects[i].sortingOrder = before![i];
            before = null;
        }
    }
}
