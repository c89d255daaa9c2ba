using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Keeps the planet across no further than an enemy in the outermost column still touches it (local x within
/// ±<see cref="reach"/>: the columns plus the planet's own radius), so no edge of the screen is out of every enemy's way.
/// </summary>
public sealed class EnemyBand : Component
{
    /// <summary>The widest enemy column of the campaign's levels and the Infinite galaxies.</summary>
    public const float Columns = 150f;

    /// <summary>How far across the planet's centre may go; by default the columns plus its collider's radius.</summary>
    public float reach = float.NaN;

    protected override void Start()
    {
        if (float.IsNaN(reach)) reach = Columns + (GetComponent<Qel.Engine.Physics.CircleCollider2D>()?.radius ?? 0f);
    }

    protected override void LateUpdate()
    {
        var p = transform.LocalPosition;
        var x = Math.Clamp(p.X, -reach, reach);
        if (x != p.X) transform.LocalPosition = p with { X = x };
    }
}
