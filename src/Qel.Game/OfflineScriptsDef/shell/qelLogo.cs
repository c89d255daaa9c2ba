/*
 * Runs a repeating two-way cycle driven by Update and delayed Invoke calls. Start prepares the
 * material and schedules StartEffect, which opens the start_effect gate. Update then moves
 * progress until it passes an end, where ResetStartEffect closes the gate and schedules ResetAll
 * to flip loop_frontal and open it again.
 */
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Draws the title logo in and out through its material's "_Progress", with long pauses while it is
/// shown and short ones while it is hidden.
/// </summary>
public sealed class qelLogo : Component
{
    public bool disable_raycast_on_intermissions;
    /// <summary>
    /// Progress per second of unscaled time, so 0.5 takes about 2 s per pass; the same number is
    /// the sound's delay in seconds.
    /// </summary>
    public float speed = 0.5f;
    public float start_delay = 0.5f;
    public float progress;
    public Material? myMat;
    public Image? myImg;
    public bool start_effect;
    public bool loop_frontal;
    public bool soundPlayed;
    public float rng_time;

    protected override void Start()
    {
        loop_frontal = true;
        soundPlayed = false;
        myImg = GetComponent<Image>();
        if (myImg != null)
        {
            // Our own instance, so two logos never share a progress value.
            myMat = myImg.material != null ? new Material(myImg.material) : new Material("qelLogo", "Reveal");
            myImg.material = myMat;
        }
        myMat?.SetFloat("_Progress", 0f);
        Invoke(nameof(StartEffect), start_delay);
    }

    public void StartEffect() => start_effect = true;

    protected override void Update()
    {
        if (!start_effect) return;
        if (!soundPlayed)
        {
            soundPlayed = true;
            Invoke(nameof(PlaySound), speed);
        }
        progress += (loop_frontal ? 1f : -1f) * speed * Time.UnscaledDeltaTime;
        myMat?.SetFloat("_Progress", progress);
        // Progress keeps its small overshoot, say 1.01, so the direction is tested too; otherwise
        // the return pass could end on its first frame.
        if (loop_frontal && progress > 1f)
        {
            myMat?.SetFloat("_Progress", 1f);
            ResetStartEffect();
        }
        else if (!loop_frontal && progress < 0f)
        {
            myMat?.SetFloat("_Progress", 0f);
            ResetStartEffect();
        }
    }

    public void ResetStartEffect()
    {
        soundPlayed = false;
        start_effect = false;
        // Still the direction of the pass just finished, as ResetAll flips it only after the
        // pause: true means the logo is now fully drawn.
        if (loop_frontal)
        {
            rng_time = Rand.Range(66f, 99f);
        }
        else
        {
            rng_time = Rand.Range(3f, 5f);
            if (disable_raycast_on_intermissions && myImg != null) myImg.raycastTarget = false;
        }
        Invoke(nameof(ResetAll), rng_time);
    }

    public void ResetAll()
    {
        if (disable_raycast_on_intermissions && myImg != null) myImg.raycastTarget = true;
        start_effect = true;
        loop_frontal = !loop_frontal;
    }

    public void PlaySound() => audioMgr.SpaceBarrierPlay();
}
