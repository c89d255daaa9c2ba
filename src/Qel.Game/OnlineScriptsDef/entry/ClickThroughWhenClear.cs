using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// A fader stays up for seconds after its fade-in has cleared the screen; while it is clear it lets touches through
/// to the scene, and it blocks them again as it darkens.
/// </summary>
public sealed class ClickThroughWhenClear : Component
{
    public const float BlockingAlpha = 0.05f;

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is { } image) image.raycastTarget = image.color.a > BlockingAlpha;
    }
}
