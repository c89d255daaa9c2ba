using Qel.Engine;

namespace Qel.Game;

/// <summary>The quest artifact: it switches itself off once it has fallen out of the field.</summary>
public sealed class artifactPool : Component
{
    public const float ResetY = -400f;

    protected override void Update()
    {
        if (transform.LocalPosition.Y < ResetY) gameObject.SetActive(false);
    }
}
