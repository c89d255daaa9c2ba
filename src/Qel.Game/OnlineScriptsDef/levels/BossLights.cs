using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// A light that pulses: every frame its intensity moves toward the high bound while rising, toward the low one
/// while falling, turning at each bound. The members differ in their bounds and rate.
/// </summary>
public abstract class PulsingLight : Component
{
    public bool intensity_up;

    protected abstract (float Low, float High, float Rate) Bounds { get; }

    protected Light2D? Light => GetComponent<Light2D>();

    protected override void Update()
    {
        if (Light is not { } light) return;
        var (low, high, rate) = Bounds;
        if (light.intensity <= low) intensity_up = true;
        if (light.intensity >= high) intensity_up = false;
        light.intensity += (intensity_up ? rate : -rate) * Time.DeltaTime;
    }
}

public sealed class Light_Intensity1 : PulsingLight
{
    protected override (float, float, float) Bounds => (0.8f, 1.12f, 0.1f);
}

public sealed class Light_Intensity_MAE : PulsingLight
{
    protected override (float, float, float) Bounds => (0f, 0.37f, 0.1f);
}

public sealed class Light_Intensity : PulsingLight
{
    protected override (float, float, float) Bounds => (1f, 12f, 4f);
}

/// <summary>Voral's light: it keeps the colour it started with, which a hit's red flash returns to.</summary>
public sealed class Light_Intensity_VORAL : PulsingLight
{
    public Color color_light = Color.White;

    protected override (float, float, float) Bounds => (20f, 200f, 40f);

    protected override void Start()
    {
        if (Light is { } light) color_light = light.color;
    }
}

/// <summary>A boss that may enrage: the lights round it read it.</summary>
public interface IEnragedBoss
{
    bool Enrage { get; }
}

/// <summary>Naesal's light: calm bounds, or higher ones while its parent boss is enraged.</summary>
public sealed class Light_Intensity_NAESAL : PulsingLight
{
    protected override (float, float, float) Bounds =>
        transform.Parent?.GameObject.GetComponent<IEnragedBoss>() is { Enrage: true } ? (1.4f, 2.2f, 0.1f) : (0f, 0.37f, 0.1f);
}

/// <summary>
/// The boss experience banner: 2 s after the boss's health reaches 0 (once in its life) it shows and plays, and
/// 2 s later it hides. On "MAERITIOS" it comes only from <see cref="MAE_DEAD"/>.
/// </summary>
public sealed class Exp_Boss_Anim : Component
{
    public GameObject? exp_BOSS;
    public bool dead;

    protected override void Update()
    {
        if (name == "MAERITIOS" || dead || GetComponent<AI_stats>() is not { HP: <= 0 }) return;
        dead = true;
        StartCoroutine(nameof(Start_exp_BOSS));
    }

    public void MAE_DEAD() => StartCoroutine(nameof(Start_exp_BOSS));

    private IEnumerator Start_exp_BOSS()
    {
        yield return new WaitForSeconds(2f);
        exp_BOSS?.SetActive(true);
        exp_BOSS?.GetComponent<Animator>()?.SetTrigger("exp_BOSS");
        StartCoroutine(nameof(Leave_exp_BOSS));
    }

    private IEnumerator Leave_exp_BOSS()
    {
        yield return new WaitForSeconds(2f);
        exp_BOSS?.SetActive(false);
    }
}
