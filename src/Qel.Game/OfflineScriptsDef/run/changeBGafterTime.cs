using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Brightens a galaxy run's sky as time passes: raises the pulse of the run background and of up to two
/// overlay layers in timed steps until each reaches its bound. Draws nothing itself.
/// </summary>
public class changeBGafterTime : Component
{
    public BG_INFINITE? bg;
    public bgQuadSolo? bg2, bg3;
    public float minWaitTimeIntensity, maxWaitTimeIntensity;
    public float minWaitTimeIntensityBg2, maxWaitTimeIntensityBg2;
    public float minWaitTimeIntensityBg3, maxWaitTimeIntensityBg3;
    public float bg2MaxIntensityToReach, bg3MaxIntensityToReach;

    protected override void Start()
    {
        StartMainRamp();
        if (bg2 != null) StartCoroutine(ChangeBG2Intensity());
        StartThirdLayer();
    }

    /// <summary>A zero minimum wait switches the main ramp off.</summary>
    protected void StartMainRamp()
    {
        if (bg != null && minWaitTimeIntensity > 0f) StartCoroutine(ChangeBGIntensity());
    }

    protected void StartThirdLayer()
    {
        if (bg3 != null) StartCoroutine(EnableBG3());
    }

    private static bool RunLost => GameManagerInfinite.instance is { lose: true };

    // Ignores the end of the run on purpose: the run sky keeps brightening behind the end panel.
    private IEnumerator ChangeBGIntensity()
    {
        while (true)
        {
            yield return new WaitForSeconds(Rand.Range(minWaitTimeIntensity, maxWaitTimeIntensity));
            if (bg!.intensityMul >= 0.4f)
            {
                bg.intensityMul = 0.4f;
                yield break;
            }
            bg.intensityMul += 0.05f;
            bg.maxIntensity += 0.06f;
        }
    }

    protected IEnumerator ChangeBG2Intensity()
    {
        while (true)
        {
            yield return new WaitForSeconds(Rand.Range(minWaitTimeIntensityBg2, maxWaitTimeIntensityBg2));
            if (RunLost || bg2!.maxIntensity >= bg2MaxIntensityToReach) yield break;
            bg2.intensityMul += 0.025f;
            bg2.minIntensity += 0.06f;
            bg2.maxIntensity += 0.15f;
        }
    }

    private IEnumerator ChangeBG3Intensity()
    {
        while (true)
        {
            yield return new WaitForSeconds(Rand.Range(minWaitTimeIntensityBg3, maxWaitTimeIntensityBg3));
            if (RunLost || bg3!.maxIntensity >= bg3MaxIntensityToReach) yield break;
            bg3.intensityMul += 0.04f;
            bg3.minIntensity += 0.05f;
            bg3.maxIntensity += 0.15f;
        }
    }

    private IEnumerator EnableBG3()
    {
        yield return new WaitForSeconds(1f);
        bg3!.gameObject.SetActive(false);
        yield return new WaitForSeconds(Rand.Range(minWaitTimeIntensityBg3, maxWaitTimeIntensityBg3));
        bg3.gameObject.SetActive(true);
        StartCoroutine(ChangeBG3Intensity());
    }
}
