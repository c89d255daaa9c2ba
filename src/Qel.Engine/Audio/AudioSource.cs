using Qel.Engine.Resources;

namespace Qel.Engine.Audio;

/// <summary>
/// A sound source on a scene object: clip, volume, pitch, loop, play now or after a delay, stop.
/// Its state is kept in game time by the engine, so tests see the same playback as a player hears.
/// Stop also cancels a delayed start that has not begun.
/// </summary>
public sealed class AudioSource : Component
{
    private float vol = 1f, pit = 1f;
    private bool looping;
    internal int voice;           // device handle while sounding
    internal double startAt = -1; // pending delayed start (real seconds of the audio clock)
    internal double startedAt;    // when the current playback began
    internal bool playing;
    internal float offset;        // position at which the playback began
    internal float seekTo = -1;   // where the next Play begins, when set before it

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }

    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(value, 0f, 1f); if (playing) Device.SetVolume(voice, EffectiveVolume); }
    }

    public float pitch
    {
        get => pit;
        set
        {
            // Position is computed from the pitch: rebase it so a change mid-play does not move it backwards or forwards.
            if (playing) System.Rebase(this);
            pit = value;
            if (playing) Device.SetPitch(voice, value);
        }
    }

    public bool loop
    {
        get => looping;
        set
        {
            // Turning looping off mid-play lets the current pass finish instead of ending at once.
            if (playing) System.Rebase(this);
            looping = value;
            if (playing) Device.SetLoop(voice, value);
        }
    }

    private AudioSystem System => gameObject.World.Audio;
    private IAudioDevice Device => System.Device;
    internal float EffectiveVolume => mute ? 0f : vol;

    /// <summary>Sounding now (a pending delayed start does not count).</summary>
    public bool isPlaying => playing && System.IsSounding(this);

    /// <summary>
    /// Playback position in seconds. Set while sounding, the playback jumps there; set before <see cref="Play"/>,
    /// the next playback begins there. Clamped to the clip.
    /// </summary>
    public float time
    {
        get => playing ? System.Position(this) : Math.Max(0f, seekTo);
        set => System.Seek(this, value);
    }

    protected internal override void Awake()
    {
        System.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        System.Unregister(this);
    }

    public void Play()
    {
        System.Register(this);
        System.StartNow(this);
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0) { Play(); return; }
        System.Register(this);
        System.StopVoice(this);
        startAt = System.Now + delay;
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => System.PlayOneShot(this, oneShot, volumeScale);

    public void Stop()
    {
        startAt = -1;
        System.StopVoice(this);
    }

    /// <summary>Called by the audio system when it rebinds the clip while the source sounds.</summary>
    internal void ClearPlayback() { playing = false; voice = 0; }
}

/// <summary>The world's sound: every source's timing, in game time, and the device that makes it heard.</summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<AudioSource> sources = new();
    private readonly List<(int voice, double end)> oneShots = new();

    internal AudioSystem(World world, IAudioDevice device)
    {
        this.world = world;
        Device = device;
    }

    public IAudioDevice Device { get; }
    /// <summary>Sound runs on real time, like a sound card: a zero time scale does not freeze music.</summary>
    internal double Now => world.Clock.RealTime;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void StartNow(AudioSource s)
    {
        StopVoice(s);
        s.startAt = -1;
        if (s.clip == null) return;
        var from = Math.Max(0f, s.seekTo);
        s.seekTo = -1;
        s.playing = true;
        s.offset = from;
        s.startedAt = Now;
        s.voice = Device.Play(s.clip, s.EffectiveVolume, s.pitch, s.loop, from);
    }

    /// <summary>Moves the playback to <paramref name="seconds"/> (within the clip), or keeps it for the next start.</summary>
    internal void Seek(AudioSource s, float seconds)
    {
        var at = Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        if (s.clip != null && s.clip.Length > 0) at = Math.Min(at, s.clip.Length);
        if (!s.playing || s.clip == null)
        {
            s.seekTo = at;
            return;
        }
        Device.Stop(s.voice);
        s.offset = at;
        s.startedAt = Now;
        s.voice = Device.Play(s.clip, s.EffectiveVolume, s.pitch, s.loop, at);
    }

    internal void StopVoice(AudioSource s)
    {
        if (s.playing) Device.Stop(s.voice);
        s.ClearPlayback();
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        var v = Device.Play(clip, s.EffectiveVolume * scale, s.pitch, false, 0);
        oneShots.Add((v, Now + clip.Length / Math.Max(0.01f, Math.Abs(s.pitch))));
    }

    internal float Position(AudioSource s)
    {
        if (s.clip == null) return 0;
        var p = s.offset + (float)(Now - s.startedAt) * Math.Abs(s.pitch);
        if (s.loop && s.clip.Length > 0) p %= s.clip.Length;
        return Math.Min(p, s.clip.Length);
    }

    /// <summary>Restarts the position count from now, at the position reached.</summary>
    internal void Rebase(AudioSource s)
    {
        s.offset = Position(s);
        s.startedAt = Now;
    }

    internal bool IsSounding(AudioSource s) =>
        s.playing && s.clip != null && (s.loop || s.offset + (Now - s.startedAt) * Math.Abs(s.pitch) < s.clip.Length);

    /// <summary>Starts delayed sources that fall due and retires finished ones. Called once per frame.</summary>
    internal void Tick()
    {
        // Starting or retiring a voice never adds or removes sources, so no snapshot is needed.
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsDestroyed) continue;
            if (s.startAt >= 0 && Now >= s.startAt)
            {
                var late = (float)(Now - s.startAt);
                s.startAt = -1;
                StartNow(s);
                // The delayed start counts from when it was due, not from this frame.
                s.startedAt -= late;
            }
            else if (s.playing && !IsSounding(s))
            {
                Device.Stop(s.voice);
                s.ClearPlayback();
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (Now >= oneShots[i].end) { Device.Stop(oneShots[i].voice); oneShots.RemoveAt(i); }
        Device.Update();
    }

    /// <summary>Sources in this world (for tests and the sound settings).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;
}
