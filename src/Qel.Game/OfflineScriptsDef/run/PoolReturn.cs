using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>The way a pooled run object (asteroid or pick-up) goes back to rest, shared by the pooled kinds.</summary>
internal static class PoolReturn
{
    /// <summary>
    /// A host-migrated object is hidden at <paramref name="pool"/> and destroyed; in a two-player run
    /// <paramref name="twoPlayer"/> decides; otherwise an active object is given to its queue by
    /// <paramref name="enqueue"/>, then hidden at <paramref name="pool"/>. <paramref name="beforeHide"/> runs just
    /// before it is hidden, in both the migrated and the queued case.
    /// </summary>
    public static void Return(GameObject gameObject, Vector3 pool, ref bool isHostMigrated, Action twoPlayer, Action enqueue,
        Action? beforeHide = null)
    {
        if (isHostMigrated)
        {
            isHostMigrated = false;
            beforeHide?.Invoke();
            Hide(gameObject, pool);
            GameObject.Destroy(gameObject);
            return;
        }
        if (GameManagerInfinite.isPlayingOnline)
        {
            twoPlayer();
            return;
        }
        // A second return in the same step would queue the object twice.
        if (!gameObject.ActiveSelf) return;
        enqueue();
        beforeHide?.Invoke();
        Hide(gameObject, pool);
    }

    private static void Hide(GameObject gameObject, Vector3 pool)
    {
        gameObject.SetActive(false);
        gameObject.Transform.LocalPosition = pool;
    }
}
