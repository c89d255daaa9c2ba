using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// On a panel: hides <see cref="target"/> while the panel is shown and shows it again once the panel is gone. The
/// lobby's own entry button sits in the row the lobby's panel covers the edge of, and does nothing while it is open.
/// </summary>
public sealed class HiddenWhileShown : Component
{
    public GameObject? target;

    protected override void OnEnable() => target?.SetActive(false);

    // Showing it again lets its own rule (the unlock) decide.
    protected override void OnDisable()
    {
        if (target != null && !target.IsDestroyed) target.SetActive(true);
    }
}
