using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The scrolling background of a galaxy run. For now it holds the scroll speed the run manager resets; the
/// scrolling, turning and breathing are added with the backgrounds.
/// </summary>
public sealed class BG_INFINITE : Component
{
    public const float DefaultScrollSpeed = 0.014f;

    /// <summary>Texture units per second.</summary>
    public float scrollSpeed = DefaultScrollSpeed;

    /// <summary>Pulse rate per second; raised over the run by the intensity ramp.</summary>
    public float intensityMul = 0.4f;
    /// <summary>Upper pulse bound; raised over the run by the intensity ramp.</summary>
    public float maxIntensity = 2.8f;

    public void ResetBGSpeed() => scrollSpeed = DefaultScrollSpeed;
}
