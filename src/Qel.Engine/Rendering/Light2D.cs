using System.Numerics;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Engine.Rendering;

/// <summary>
/// A 2D point light: a colour and an intensity, drawn as a soft glow round its object. The glow's opacity follows
/// the intensity up to <see cref="FullAt"/>; its radius grows from 60 % of the range at 0 to the whole range at
/// <see cref="SizeAt"/>, with the logarithm of the intensity, as a bright light's halo does.
/// </summary>
public sealed class Light2D : Component, IDrawable
{
    public const string GlowPath = "Effects/light glow";

    private float level = 1f;
    private Sprite? glow;

    public Color color { get; set; } = Color.White;

    /// <summary>Never below 0.</summary>
    public float intensity { get => level; set => level = MathF.Max(0f, value); }

    /// <summary>The glow's radius in canvas units at intensity <see cref="SizeAt"/>.</summary>
    public float range { get; set; } = 60f;

    /// <summary>The intensity that draws fully opaque.</summary>
    public float FullAt { get; set; } = 1f;

    /// <summary>The intensity at which the glow reaches its range.</summary>
    public float SizeAt { get; set; } = 1f;

    public int sortingOrder { get; set; }
    public int SortingOrder => sortingOrder;

    /// <summary>The glow's side this frame.</summary>
    public float Side => 2f * range * (0.6f + 0.4f * Math.Clamp(MathF.Log(1f + level) / MathF.Log(1f + MathF.Max(SizeAt, 1e-3f)), 0f, 1f));

    /// <summary>The glow's opacity this frame.</summary>
    public float Opacity => Math.Clamp(level / MathF.Max(FullAt, 1e-3f), 0f, 1f);

    public void Emit(DrawList list, float alpha)
    {
        if (Opacity <= 0f) return;
        glow ??= Assets.LoadSprite(GlowPath);
        var t = transform;
        var side = Side * t.LossyScale.X;
        list.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Source = gameObject, Center = Vector2.Transform(Vector2.Zero, t.LocalToWorld), Size = new Vector2(side, side),
            Color = color with { a = color.a * Opacity * alpha }, Sprite = glow, SortKey = sortingOrder,
        });
    }
}
