using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The music and effects volume sliders of the settings panel. Both volumes live in the settings store and
/// reach the sound manager's sources when the component is first enabled and whenever a slider moves.
/// </summary>
public sealed class audioSettings : Component
{
    public const string MusicKey = "MusicVolume";
    public const string SfxKey = "SFXVolume";
    public const float SampleGateSeconds = 2f;

    /// <summary>Value-changed events are wired to <see cref="SetNewMusicVolume"/> and <see cref="SetNewSFXVolume"/> by the scene.</summary>
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Text? musicTextSlider;
    public Text? sfxTextSlider;
    /// <summary>An effects-volume change may play a sample sound.</summary>
    public bool sfxSampleReady;

    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        // Closed before the sliders are set, so loading the stored value sounds nothing.
        sfxSampleReady = false;
        StartCoroutine("EnableSFXSample");

        var music = Prefs.GetFloat(MusicKey);
        if (musicSlider != null) musicSlider.value = music;
        if (musicTextSlider != null) musicTextSlider.text = VolumeText(music);
        if (audioMgr.musicSource != null) audioMgr.musicSource.volume = music;

        var sfx = Prefs.GetFloat(SfxKey);
        if (sfxSlider != null) sfxSlider.value = sfx;
        if (sfxTextSlider != null) sfxTextSlider.text = VolumeText(sfx);
        SetEffectVolumes(sfx);
    }

    public void SetNewMusicVolume()
    {
        if (musicSlider == null) return;
        Prefs.SetFloat(MusicKey, musicSlider.value);
        var music = Prefs.GetFloat(MusicKey);
        if (musicTextSlider != null) musicTextSlider.text = VolumeText(music);
        if (audioMgr.musicSource != null) audioMgr.musicSource.volume = music;
    }

    public void SetNewSFXVolume()
    {
        if (sfxSlider == null) return;
        Prefs.SetFloat(SfxKey, sfxSlider.value);
        var sfx = Prefs.GetFloat(SfxKey);
        if (sfxTextSlider != null) sfxTextSlider.text = VolumeText(sfx);
        SetEffectVolumes(sfx);
        if (!sfxSampleReady) return;
        audioMgr.ExplosionPlay(1f, Rand.Range(1, 3));
        sfxSampleReady = false;
        StartCoroutine("EnableSFXSample");
    }

    private IEnumerator EnableSFXSample()
    {
        yield return new WaitForSeconds(SampleGateSeconds);
        sfxSampleReady = true;
    }

    private static void SetEffectVolumes(float sfx)
    {
        if (audioMgr.asteroidsSFX1 != null) audioMgr.asteroidsSFX1.volume = sfx;
        if (audioMgr.asteroidsSFX2 != null) audioMgr.asteroidsSFX2.volume = sfx;
        if (audioMgr.bonusesSFX1 != null) audioMgr.bonusesSFX1.volume = sfx;
        if (audioMgr.bonusesSFX2 != null) audioMgr.bonusesSFX2.volume = sfx;
    }

    /// <summary>A slider value from 0 to 1 as a whole percentage, halves to the even neighbour: 0.125 is "12%".</summary>
    public static string VolumeText(float value) =>
        Math.Round((double)(value * 100f), MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
}
