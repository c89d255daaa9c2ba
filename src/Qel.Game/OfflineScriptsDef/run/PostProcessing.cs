using Qel.Engine;
using Qel.Engine.Rendering;

namespace Qel.Game;

/// <summary>The screen's post-processing volume: while it and the layer beside it are on, the frame is blurred.</summary>
public sealed class PostProcessVolume : Component, IDrawable
{
    public const string BlurEffect = "Blur";

    public int SortingOrder => 0;

    public void Emit(DrawList list, float alpha)
    {
        var layer = GetComponent<PostProcessLayer>();
        if (layer != null && layer.enabled) list.PostEffects.Add(BlurEffect);
    }
}

/// <summary>The post-processing layer that lets the volume reach the screen.</summary>
public sealed class PostProcessLayer : Component
{
}
