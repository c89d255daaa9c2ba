using Qel.Engine;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.OnlineScriptsDef.older;

/// <summary>An enemy copied afresh for one release: where a pooled one would go home, this one is destroyed.</summary>
public sealed class ReleasedEnemy : MyPool
{
    // A fallen copy is the manager's to remove, one per tag and frame; it never goes home by itself.
    protected override void Update() { }

    public override void ResetTextAndDisableObject() => GameObject.Destroy(gameObject);
}

/// <summary>A pick-up copied afresh for one release: taken, it is destroyed; a fallen one is left to the manager's clean-up.</summary>
public sealed class ReleasedPickUp : MyPool2
{
    protected override float Bottom => float.NegativeInfinity;

    protected override void Contact(GameObject other)
    {
        if (other.Tag == "Player") GameObject.Destroy(gameObject);
    }
}
