/*
 * Plays clips through a RaylibAudio and checks the handles and voice counts it reports, whether or
 * not the machine has a sound device. IsAvailable picks the expected count, so one test covers
 * both cases. Each test makes its own audio object and disposes it in a finally block, so a failed
 * assertion does not leave the device open for the next test.
 */
using Qel.Engine.Raylib;
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Window;

/// <summary>In the window collection because raylib's sound device is one per process too.</summary>
[Collection("Window")]
public sealed class RaylibAudioTests
{
    [Fact]
    public void PlaysWhenThereIsADeviceAndIsSilentlyHarmlessWhenThereIsNot()
    {
        var resources = new ResourceCache(null, new Log(null));
        var blip = resources.LoadClip("Sounds/blip");
        var music = resources.LoadClip("Audio/Music/theme");
        var audio = new RaylibAudio();
        try
        {
            var a = audio.Play(blip, 1f, 1f, false, 0f);
            var b = audio.Play(blip, 0.5f, 1.2f, false, 0f); // overlaps the first on the same clip
            var c = audio.Play(music, 0.3f, 1f, true, 2f);
            Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
            audio.SetVolume(a, 0.2f);
            audio.SetPitch(b, 0.8f);
            audio.SetLoop(c, false);
            audio.Update();
            if (audio.IsAvailable)
            {
                Assert.Equal(3, audio.ActiveVoices);
                audio.Stop(a);
                Assert.Equal(2, audio.ActiveVoices);
            }
            else Assert.Equal(0, audio.ActiveVoices);
            // With a device this voice is already stopped, and 12345 is just a made-up handle:
            // neither call may throw.
            audio.Stop(a);
            audio.Stop(12345);
            audio.SetVolume(12345, 1f);
        }
        finally
        {
            audio.Dispose();
        }
        // A second Dispose after the one in the finally block must do no harm.
        audio.Dispose();
        Assert.False(audio.IsAvailable);
        Assert.True(audio.Play(blip, 1f, 1f, false, 0f) > 0, "a closed device still hands out handles");
    }

    [Fact]
    public void AVoiceOfAClipStillBeingMadeStartsOnceItIsReadyAndKeepsWhatWasSetMeanwhile()
    {
        var resources = new ResourceCache(null, new Log(null), paintAhead: true);
        var music = resources.LoadClip("Audio/Music/waiting theme");
        var blip = resources.LoadClip("Sounds/waiting blip");
        var audio = new RaylibAudio();
        try
        {
            // Both voices are asked for before their clips' samples have been waited for, so the
            // settings below may reach voices that have not started.
            var a = audio.Play(music, 0.3f, 1f, true, 0f);
            var b = audio.Play(blip, 1f, 1f, false, 0f);
            audio.SetVolume(a, 0.1f);
            audio.SetPitch(a, 0.9f);
            audio.SetLoop(a, false);
            audio.Stop(b); // stopped before it could start: it never sounds
            Assert.NotNull(music.Samples); // waits for it
            Assert.NotNull(blip.Samples);
            // Update comes after both clips are ready, so a waiting voice can start here. Only the
            // first is left to count, as the second was stopped.
            audio.Update();
            Assert.Equal(audio.IsAvailable ? 1 : 0, audio.ActiveVoices);
            audio.Stop(a);
            Assert.Equal(0, audio.ActiveVoices);
        }
        finally
        {
            audio.Dispose();
        }
    }
}
