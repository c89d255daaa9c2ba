using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// On a panel: hides <see cref="target"/> while the panel is shown and shows it again once the panel is gone, for a
/// button the panel would leave peeking out at its edge (the lobby's own entry, under the lobby's lower edge).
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
