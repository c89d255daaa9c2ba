using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Keeps the planet across no further than the columns the enemies fall in (local x within ±<see cref="reach"/>), so
/// no edge of the screen is out of every enemy's way.
/// </summary>
public sealed class EnemyBand : Component
{
    /// <summary>The widest enemy column of the campaign's levels and the Infinite galaxies.</summary>
    public const float Columns = 150f;

    public float reach = Columns;

    protected override void LateUpdate()
    {
        var p = transform.LocalPosition;
        var x = Math.Clamp(p.X, -reach, reach);
        if (x != p.X) transform.LocalPosition = p with { X = x };
    }
}
