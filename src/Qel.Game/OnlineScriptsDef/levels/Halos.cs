using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// A soft light drawn as a glow picture: its intensity (never below 0) is the glow's opacity and its range the glow's
/// size, in scene units times <see cref="UnitsPerRange"/>.
/// </summary>
public sealed class PrizeLight : Component
{
    public float intensity = 1f;
    public float range = 3f;
    public Color color = Color.White;
    public float UnitsPerRange = 60f;
    /// <summary>The intensity that draws fully opaque.</summary>
    public float FullAt = 1.4f;
    /// <summary>The glow's largest side: a flared halo's range keeps its growth, its picture stops at this.</summary>
    public float MaxSide = float.MaxValue;

    public float Intensity
    {
        get => intensity;
        set => intensity = MathF.Max(0f, value);
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is not { } glow) return;
        glow.color = color with { a = Math.Clamp(intensity / FullAt, 0f, 1f) };
        var side = MathF.Min(MathF.Max(0f, range) * UnitsPerRange, MaxSide);
        transform.SizeDelta = new Vector2(side, side);
    }
}

/// <summary>A light that rises at 1.38 a second for 0.9 s, then stays dark about as long.</summary>
public sealed class HALO : Component
{
    public bool halo;

    private PrizeLight? Light => GetComponent<PrizeLight>();

    protected override void Update()
    {
        if (Light is not { } l) return;
        if (!halo)
        {
            l.Intensity += Time.DeltaTime * 1.38f;
            StartCoroutine(nameof(HALOz));
        }
        else
        {
            l.Intensity = 0;
            halo = false;
        }
    }

    private IEnumerator HALOz()
    {
        yield return new WaitForSeconds(0.9f);
        halo = true;
    }
}

/// <summary>What the two prize halos share: a pulse between 0 and a peak, and a flare that widens the light for 5 s and then ends the prize's tap.</summary>
public abstract class PulsingHalo : Component
{
    public bool halo;
    public bool expand;

    protected PrizeLight? Light => GetComponent<PrizeLight>();
    protected abstract float Peak { get; }
    protected abstract float RangePerSecond { get; }

    protected override void Update()
    {
        if (Light is not { } l) return;
        var dt = Time.DeltaTime;
        var sign = halo ? -1f : 1f;
        l.Intensity += sign * dt * Peak / 5f;
        l.range += sign * dt * RangePerSecond;
        if (l.intensity == 0) halo = false;
        if (l.intensity >= Peak) halo = true;
        if (!expand) return;
        l.range += dt * 6f;
        l.Intensity += dt * 0.28f;
        StartCoroutine(nameof(endexpand));
    }

    private IEnumerator endexpand()
    {
        yield return new WaitForSeconds(5f);
        EndPrize(GameObject.Find("Premio1"));
        expand = false;
    }

    /// <summary>The prize on "Premio1" whose tap the flare's end takes away.</summary>
    protected abstract void EndPrize(GameObject? prize);
}

/// <summary>The plain prize's halo: pulses 0 to 1.4 at 0.28 a second, takes a random colour every 10 s and flares when the prize is tapped.</summary>
public sealed class HALOColor : PulsingHalo
{
    protected override float Peak => 1.4f;
    protected override float RangePerSecond => 0f;

    protected override void Awake() => StartCoroutine(nameof(GoColor));

    private IEnumerator GoColor()
    {
        yield return new WaitForSeconds(10f);
        if (Light is { } l) l.color = Random_Color.RandomColor();
        StartCoroutine(nameof(GoColor));
    }

    protected override void EndPrize(GameObject? prize)
    {
        if (gameObject.Scene?.Name == "Mogron") return;
        if (prize?.GetComponent<LightPremio>() is { } p) p.enabled = false;
    }
}

/// <summary>Level 1's white halo: pulses 0 to 0.7 at 0.14 a second, its range swinging with it, and flares when the prize is taken.</summary>
public sealed class HALOColor_White : PulsingHalo
{
    protected override float Peak => 0.7f;
    protected override float RangePerSecond => 0.28f;

    protected override void EndPrize(GameObject? prize)
    {
        if (prize?.GetComponent<LightPremio_LV1>() is { } p) p.enabled = false;
    }
}

/// <summary>A loot object's halo: its range swings between 2.45 and 3.4, its light rises to 1 and falls, and its particles show once it has dimmed.</summary>
public sealed class HALOColor_Loot : Component
{
    public bool expand;
    public bool halo;
    public GameObject? particle;

    protected override void Update()
    {
        if (GetComponent<PrizeLight>() is not { } l) return;
        var dt = Time.DeltaTime;
        l.Intensity += (halo ? 1 : -1) * dt * 0.1f;
        if (l.intensity <= 0.15f) particle?.SetActive(true);
        if (l.intensity >= 1) halo = false;
        l.range += (expand ? 1 : -1) * dt * 0.4f;
        if (l.range <= 2.45f) expand = true;
        if (l.range >= 3.4f) expand = false;
    }
}
