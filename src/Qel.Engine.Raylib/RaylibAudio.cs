using Qel.Engine.Audio;
using Qel.Engine.Resources;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>
/// Sound through raylib. Without a sound device (<see cref="IsAvailable"/> false) every call is a no-op
/// that still hands out voice handles, so the game runs the same. Each clip becomes one Sound, loaded once;
/// voices that overlap on a clip get aliases of it, so a second play does not cut the first off.
/// Long file clips stream as music. Call from one thread only (the window opens it on a worker, then hands it over).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>File clips at least this long, or under a "Music" folder, stream instead of loading whole.</summary>
    public const float StreamSeconds = 10f;

    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly Dictionary<int, Waiting> waiting = new();
    private readonly List<int> finished = new();
    private readonly bool ready;
    private int nextVoice;
    private bool disposed;

    public RaylibAudio(Action<string>? log = null)
    {
        AlsaQuiet.Install();
        // raylib's own warning about the missing device is the line below, said once.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        ready = IsAudioDeviceReady();
        if (!ready) (log ?? (line => Console.Error.WriteLine("Qel: " + line)))(NoDeviceLine);
    }

    public const string NoDeviceLine = "no sound device: running silently";

    public bool IsAvailable => ready && !disposed;

    /// <summary>Voices sounding or waiting to loop; finished ones are dropped in <see cref="Update"/>.</summary>
    public int ActiveVoices => voices.Count + waiting.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
    {
        var id = ++nextVoice;
        if (!IsAvailable) return id;
        // A generated clip still being made starts when it is ready (Update), not after a wait here.
        if (!clip.SamplesReady && !clips.ContainsKey(clip))
        {
            waiting[id] = new Waiting(clip, volume, pitch, loop, offsetSeconds);
            return id;
        }
        Start(id, clip, volume, pitch, loop, offsetSeconds);
        return id;
    }

    private void Start(int id, AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
    {
        var sounds = SoundsOf(clip);
        if (sounds == null) return;

        Voice voice;
        if (sounds.Streams)
        {
            var music = LoadMusicStream(clip.FilePath!);
            if (!IsMusicValid(music)) return;
            music.Looping = loop;
            voice = new Voice(sounds, default, music, false);
            PlayMusicStream(music);
            if (offsetSeconds > 0) SeekMusicStream(music, offsetSeconds);
        }
        else
        {
            // The clip's own sound while it is free, else a spare alias sharing its samples.
            Sound sound;
            var alias = sounds.MainBusy;
            if (!alias) { sound = sounds.Main; sounds.MainBusy = true; }
            else sound = sounds.SpareAliases.Count > 0 ? sounds.SpareAliases.Pop() : LoadSoundAlias(sounds.Main);
            voice = new Voice(sounds, sound, default, alias);
            // raylib sounds start at the beginning; the offset is dropped.
        }
        voice.Loop = loop;
        voices[id] = voice;
        Apply(voice, volume, pitch);
        if (!sounds.Streams) PlaySound(voice.Sound);
    }

    public void Stop(int voice)
    {
        if (waiting.Remove(voice)) return;
        if (!IsAvailable || !voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (waiting.TryGetValue(voice, out var w)) { waiting[voice] = w with { Volume = volume }; return; }
        if (!IsAvailable || !voices.TryGetValue(voice, out var v)) return;
        if (v.Owner.Streams) SetMusicVolume(v.Music, volume); else SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (waiting.TryGetValue(voice, out var w)) { waiting[voice] = w with { Pitch = pitch }; return; }
        if (!IsAvailable || !voices.TryGetValue(voice, out var v)) return;
        if (v.Owner.Streams) SetMusicPitch(v.Music, pitch); else SetSoundPitch(v.Sound, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (waiting.TryGetValue(voice, out var w)) { waiting[voice] = w with { Loop = loop }; return; }
        if (!IsAvailable || !voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        if (v.Owner.Streams)
        {
            var m = v.Music;
            m.Looping = loop;
            v.Music = m;
        }
    }

    /// <summary>Feeds music streams, restarts looping sounds that reached their end, and frees finished voices.</summary>
    public void Update()
    {
        if (!IsAvailable) return;
        StartReady();
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Owner.Streams)
            {
                UpdateMusicStream(v.Music);
                if (!IsMusicStreamPlaying(v.Music)) finished.Add(id);
            }
            else if (!IsSoundPlaying(v.Sound))
            {
                // raylib sounds do not loop by themselves.
                if (v.Loop) PlaySound(v.Sound); else finished.Add(id);
            }
        }
        foreach (var id in finished)
            if (voices.Remove(id, out var v)) Release(v);
    }

    private void StartReady()
    {
        if (waiting.Count == 0) return;
        finished.Clear();
        foreach (var (id, w) in waiting)
            if (w.Clip.SamplesReady) finished.Add(id);
        foreach (var id in finished)
            if (waiting.Remove(id, out var w)) Start(id, w.Clip, w.Volume, w.Pitch, w.Loop, w.Offset);
    }

    private static void Apply(Voice v, float volume, float pitch)
    {
        if (v.Owner.Streams)
        {
            SetMusicVolume(v.Music, volume);
            SetMusicPitch(v.Music, pitch);
        }
        else
        {
            SetSoundVolume(v.Sound, volume);
            SetSoundPitch(v.Sound, pitch);
        }
    }

    private void Release(Voice v)
    {
        if (v.Owner.Streams)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
            return;
        }
        StopSound(v.Sound);
        if (v.IsAlias) v.Owner.SpareAliases.Push(v.Sound);
        else v.Owner.MainBusy = false;
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var s)) return s.Failed ? null : s;
        s = new ClipSounds();
        clips[clip] = s;
        if (clip.FilePath != null && (clip.Length >= StreamSeconds || clip.Path.Contains("Music", StringComparison.OrdinalIgnoreCase)))
        {
            s.Streams = File.Exists(clip.FilePath);
            s.Failed = !s.Streams;
            return s.Failed ? null : s;
        }
        if (clip.FilePath != null) s.Main = LoadSound(clip.FilePath);
        else if (clip.Samples is { Length: > 0 } samples && clip.SampleRate > 0)
        {
            fixed (short* data = samples)
            {
                // LoadSoundFromWave copies the samples, so pinning them for the call is enough.
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                s.Main = LoadSoundFromWave(wave);
            }
        }
        s.Failed = !IsSoundValid(s.Main);
        return s.Failed ? null : s;
    }

    public void Dispose()
    {
        if (disposed) return;
        if (ready)
        {
            foreach (var v in voices.Values) Release(v);
            voices.Clear();
            waiting.Clear();
            foreach (var s in clips.Values)
            {
                if (s.Failed || s.Streams) continue;
                foreach (var alias in s.SpareAliases) UnloadSoundAlias(alias);
                UnloadSound(s.Main);
            }
            clips.Clear();
            CloseAudioDevice();
        }
        disposed = true;
    }

    /// <summary>A voice asked for before its clip's samples were made.</summary>
    private readonly record struct Waiting(AudioClip Clip, float Volume, float Pitch, bool Loop, float Offset);

    private sealed class ClipSounds
    {
        public Sound Main;
        public bool MainBusy;
        public bool Streams;
        public bool Failed;
        public readonly Stack<Sound> SpareAliases = new();
    }

    private sealed class Voice
    {
        public Voice(ClipSounds owner, Sound sound, Music music, bool isAlias)
        {
            Owner = owner; Sound = sound; Music = music; IsAlias = isAlias;
        }

        public ClipSounds Owner { get; }
        public Sound Sound { get; }
        public Music Music { get; set; }
        public bool IsAlias { get; }
        public bool Loop { get; set; }
    }
}
