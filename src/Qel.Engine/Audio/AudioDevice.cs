using Qel.Engine.Resources;

namespace Qel.Engine.Audio;

/// <summary>
/// The sound output. The engine keeps every source's state (playing, position, pending start) itself,
/// so the game behaves the same with or without a device; the device only makes it audible.
/// </summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice of <paramref name="clip"/> from <paramref name="offsetSeconds"/>; returns its handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    /// <summary>Called once per frame (music streams need feeding).</summary>
    void Update();
}

/// <summary>No sound: headless runs and machines without an audio device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int next;
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds) => ++next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void Update() { }
    public void Dispose() { }
}
