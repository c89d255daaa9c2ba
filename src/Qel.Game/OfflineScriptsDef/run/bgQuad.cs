using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// A two-layer scrolling space layer of the home. Only the fields the background directors write live here
/// for now; the scrolling, turning and breathing come with the layers themselves.
/// </summary>
public class bgQuad : Component
{
    // Pulse bounds and rate: scene data.
    public float intensityMul, minIntensity, maxIntensity, currIntensity;
    /// <summary>True while the pulse rises.</summary>
    public bool intensityDirection;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotationDegrees = 3f;
    /// <summary>Base turning bounds, degrees.</summary>
    public float minRot = 255f, maxRot = 285f;
}
