using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>Returns a fallen pick-up copy to rest once it has dropped out of the view.</summary>
public class BonusesOnBGBehaviour : Component
{
    /// <summary>Below this local y the copy is out of the view.</summary>
    public const float ResetY = -360f;

    /// <summary>Its rest position: where it was the first time it ran.</summary>
    public Vector3 pool;

    protected override void Start() => pool = transform.LocalPosition;

    protected override void Update()
    {
        if (transform.LocalPosition.Y < ResetY) Return_Pool();
    }

    public void Return_Pool()
    {
        transform.LocalPosition = pool;
        gameObject.SetActive(false);
    }
}
