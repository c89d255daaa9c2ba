using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// What the flying effects share: a step per frame along the effect's own y axis in world units (its rotation
/// applies, its scale does not), the height tests in the parent's canvas units, and the pass limit in frames.
/// </summary>
public static class EffectFlight
{
    public const float PlayAreaHeight = 960f;
    /// <summary>The slowest step of a flying effect (the ball of the evil), world units per frame.</summary>
    public const float SlowestStep = 0.007f;

    /// <summary>
    /// A pass also ends after this many frames, the slowest effect's crossing of the play area: a shot turned so it
    /// never reaches its height limit still comes back.
    /// </summary>
    public static readonly int MaxPassFrames = (int)MathF.Ceiling(PlayAreaHeight / (SlowestStep * GalaxyUnits.CanvasPerWorldUnit));

    /// <summary>When asked, takes the planet's position as the start of a new pass and stands there; true when it did.</summary>
    public static bool Place(Transform t, GameObject? player, ref Vector3 start, ref bool ask)
    {
        if (!ask || player == null) return false;
        start = player.Transform.LocalPosition;
        t.LocalPosition = start;
        ask = false;
        return true;
    }

    /// <summary>One frame's step along the object's own y axis.</summary>
    public static void Step(Transform t, float worldUnits) => ScreenPixels.MoveAlongOwnAxis(t, Vector2.UnitY, worldUnits * GalaxyUnits.CanvasPerWorldUnit);

    /// <summary>Moves an object toward a point by a share of the remaining distance.</summary>
    public static void Pull(Transform t, Vector3 toward, float share)
    {
        var d = t.Position - toward;
        t.Position += new Vector3(-d.X * share, -d.Y * share, 0);
    }

    /// <summary>Shows "+N" on a floating text and fades it out where it has an animator.</summary>
    public static void Float(Text? text, string value)
    {
        if (text == null) return;
        text.text = value;
        text.gameObject.GetComponent<Animator>()?.SetTrigger("FadeOUT");
    }

    /// <summary>Particle sizes of the ability effects are given in these canvas units.</summary>
    public const float ParticleSizeUnit = 24f;

    public static void StartSize(ParticleSystem? particles, float min, float max)
    {
        if (particles != null) particles.main.startSize = new MinMax(min * ParticleSizeUnit, max * ParticleSizeUnit);
    }

    /// <summary>A gravity modifier as the particles' acceleration: a negative one lifts them.</summary>
    public const float ParticleGravity = 981f;

    public static void GravityModifier(ParticleSystem? particles, float modifier)
    {
        if (particles != null) particles.main.gravity = new Vector2(0, -modifier * ParticleGravity);
    }
}
