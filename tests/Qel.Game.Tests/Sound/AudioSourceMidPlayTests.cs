using Qel.Engine.Resources;

namespace Qel.Game.Tests.Sound;

/// <summary>Changes to a sounding source must not make its position or its end jump.</summary>
public class AudioSourceMidPlayTests
{
    [Theory]
    [InlineData(1f, 2f, 1f + 2f * 1f)]
    [InlineData(1f, 0.5f, 1f + 0.5f * 1f)]
    [InlineData(2f, 1f, 2f * 1f + 1f)]
    public void A_pitch_change_mid_play_keeps_the_position_reached(float firstPitch, float secondPitch, float expected)
    {
        using var t = new SoundTestGame(SoundTestGame.Empty);
        var source = t.Source("asteroidsSFX1");
        t.Do(() =>
        {
            source.clip = Assets.LoadClip(SoundTestGame.BusyClipPath);
            source.pitch = firstPitch;
            source.Play();
        });
        t.Advance(1f);
        t.Do(() => source.pitch = secondPitch);
        Assert.InRange(source.time, firstPitch - 0.02f, firstPitch + 0.02f);
        t.Advance(1f);
        Assert.InRange(source.time, expected - 0.05f, expected + 0.05f);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Looping_switched_off_mid_play_lets_the_current_pass_finish()
    {
        using var t = new SoundTestGame(SoundTestGame.Empty);
        var source = t.Source("asteroidsSFX1");
        var length = t.Do(() => SoundTestGame.ClipNamed("planetsComet").Length);
        t.Run("CometAroudPlanetPlay");
        t.Do(() => source.pitch = 1f);
        // Three and a half passes in, then the loop is switched off.
        t.Advance(length * 3.5f);
        t.Do(() => source.loop = false);
        Assert.True(source.isPlaying);
        t.Advance(length * 0.3f);
        Assert.True(source.isPlaying);
        t.Advance(length * 0.3f);
        Assert.False(source.isPlaying);
    }
}
