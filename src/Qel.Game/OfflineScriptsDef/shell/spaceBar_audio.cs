using Qel.Engine;
using Qel.Engine.Audio;

namespace Qel.Game;

/// <summary>The hum of the space barrier: at the effects volume, starting 1.4 s after its object is shown.</summary>
public sealed class spaceBar_audio : Component
{
    public const float StartDelay = 1.4f;

    public AudioSource? source;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (source != null) source.volume = Prefs.GetFloat(audioSettings.SfxKey);
    }

    protected override void OnEnable() => source?.PlayDelayed(StartDelay);

    // Stopping also drops a start still pending, so a barrier hidden early stays silent.
    protected override void OnDisable() => source?.Stop();
}
