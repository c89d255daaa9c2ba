using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Stand-alone dark matter: it never enters a run-manager queue and has no two-player side of its own. It drops
/// by the "MO" roll and goes back to its rest position when done.
/// </summary>
public sealed class MyPoolOffline_MO1 : MyPoolOffline
{
    public override void Return_Pool()
    {
        var p = transform.LocalPosition;
        GameManagerInfinite.instance?.Score?.SpawnPowerUp("MO", p.X, p.Y);
        StartCoroutine(ExplodeNextFrame());
    }

    private IEnumerator ExplodeNextFrame()
    {
        yield return null;
        Explode();
    }

    public override void ResetAndDisableObject()
    {
        if (!gameObject.ActiveSelf) return;
        transform.LocalPosition = pool;
        gameObject.SetActive(false);
        ShowAgain();
        // Counted when it came on screen, so counted off here: the safe zone must not wait for it forever.
        GameManagerInfinite.instance?.AstDisabled();
    }
}
