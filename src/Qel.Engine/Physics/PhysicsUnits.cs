using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Qel.Engine.Physics;

/// <summary>
/// The one place where canvas units meet the solver's metres: 100 canvas units are 1 metre. Game objects of
/// 20 to 200 canvas units become the 0.2 to 2 m bodies the solver is tuned for. Everything the engine's physics
/// types take or report is in canvas units: positions and lengths, velocities (canvas units/s), accelerations
/// and gravity (canvas units/s²), forces (kg·canvas units/s²) and impulses (kg·canvas units/s); torques and
/// moments of inertia use canvas units squared. Angles are degrees, counter-clockwise; masses are kilograms.
/// </summary>
internal static class PhysicsUnits
{
    public const float CanvasPerMetre = 100f;

    public static AVec ToMetres(Vector2 canvas) => new(canvas.X / CanvasPerMetre, canvas.Y / CanvasPerMetre);
    public static float ToMetres(float canvas) => canvas / CanvasPerMetre;
    public static Vector2 ToCanvas(AVec metres) => new(metres.X * CanvasPerMetre, metres.Y * CanvasPerMetre);
    public static float ToCanvas(float metres) => metres * CanvasPerMetre;

    /// <summary>Torque and moment of inertia scale with length squared.</summary>
    public const float CanvasSquaredPerMetreSquared = CanvasPerMetre * CanvasPerMetre;

    public const float DegreesPerRadian = 180f / MathF.PI;
}
