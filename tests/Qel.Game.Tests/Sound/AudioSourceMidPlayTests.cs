/*
 * Checks that a source keeps a consistent position when its pitch, loop flag or time is changed
 * around or during playback. Each test takes one effect source from a fresh SoundTestGame, changes
 * it inside t.Do, advances simulated time and compares position and playing state with small
 * tolerances.
 */
using Qel.Engine.Resources;

namespace Qel.Game.Tests.Sound;

/// <summary>Changes to a sounding source must not make its position or its end jump.</summary>
public class AudioSourceMidPlayTests
{
    /// <summary>
    /// The expected position adds up each second at its own pitch: 1 s at 1 and 1 s at 2 give 3.
    /// Applying the new pitch to the whole elapsed time would give 4.
    /// </summary>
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
        // The comet sound draws a random pitch. At 0.97 the 4.1 passes waited below would cover
        // only 3.98, and the last check would fail.
        t.Do(() => source.pitch = 1f);
        // Three and a half passes in, then the loop is switched off.
        t.Advance(length * 3.5f);
        t.Do(() => source.loop = false);
        Assert.True(source.isPlaying);
        t.Advance(length * 0.3f);
        Assert.True(source.isPlaying);
        // 3.5 + 0.3 passes is still inside the fourth; another 0.3 makes 4.1, past its end.
        t.Advance(length * 0.3f);
        Assert.False(source.isPlaying);
    }

    [Theory]
    // set before the start or while sounding, the position asked for, where it lands, a second later
    [InlineData(false, 3f, 3f, 4f)]
    [InlineData(true, 5f, 5f, 6f)]
    [InlineData(true, 36f, 8f, 0f)]
    [InlineData(false, -2f, 0f, 1f)]
    public void A_set_position_moves_the_playback_there_within_the_clip(bool sounding, float asked, float landed, float later)
    {
        using var t = new SoundTestGame(SoundTestGame.Empty);
        var source = t.Source("asteroidsSFX1");
        t.Do(() => source.clip = Assets.LoadClip(SoundTestGame.BusyClipPath));
        if (sounding) t.Do(() => source.Play());
        // Positions outside the clip are clamped: -2 lands at 0, and 36 lands at the clip's end
        // near 8, where playback runs out and the time reads 0 a second later.
        t.Do(() => source.time = asked);
        if (!sounding) t.Do(() => source.Play());
        Assert.InRange(source.time, landed - 0.02f, landed + 0.02f);
        t.Advance(1f);
        Assert.InRange(source.time, later - 0.05f, later + 0.05f);
    }
}
