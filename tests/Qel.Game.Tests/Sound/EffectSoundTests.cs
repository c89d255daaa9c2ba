/*
 * Checks the sound manager's effect operations: which clip each one plays, on which of the four
 * effect sources, at what pitch and after what delay. Operations are mostly run by name through
 * t.Run, and the sources are then read directly. Sources are shared, so the result of a call
 * depends on what is already sounding: a busy first source sends some sounds to the second one of
 * its pair. The tests therefore start from a fresh game, and either silence the effects or make a
 * source busy on purpose before the call they check.
 */
using Qel.Engine.Resources;
using Qel.Game;

namespace Qel.Game.Tests.Sound;

public class EffectSoundTests
{
    // With every effect source quiet: which source takes the clip and when it starts.
    [Theory]
    [InlineData("ErrorPlay", "error", "asteroidsSFX2", 0f)]
    [InlineData("ErrorPlayNotStatic", "error", "asteroidsSFX2", 0f)]
    [InlineData("ExpUpPlay", "expBarUp", "bonusesSFX2", 0f)]
    [InlineData("ExpUpPlayNotStatic", "expBarUp", "bonusesSFX2", 0f)]
    [InlineData("LevelUpPlay", "levelUp", "bonusesSFX2", 0f)]
    [InlineData("AchievementReachedPlayDelayed", "levelUp", "bonusesSFX2", 0.4f)]
    [InlineData("SuccessPlay", "success", "asteroidsSFX1", 0f)]
    [InlineData("FailedPlay", "failed", "asteroidsSFX1", 0f)]
    [InlineData("SuccessPlayStatic(1.5)", "success", "asteroidsSFX1", 1.5f)]
    [InlineData("FailedPlayStatic(0)", "failed", "asteroidsSFX1", 0f)]
    [InlineData("FailedPlayStatic(2)", "failed", "asteroidsSFX1", 2f)]
    [InlineData("ButtonAcceptPlay", "buttonAccept", "asteroidsSFX1", 0f)]
    [InlineData("ButtonAcceptPlayStatic", "buttonAccept", "asteroidsSFX1", 0f)]
    [InlineData("ButtonBackPlay", "buttonBack", "asteroidsSFX1", 0f)]
    [InlineData("ButtonInfiniteRunPlay", "buttonInfiniteRun", "asteroidsSFX1", 0f)]
    [InlineData("ButtonInfiniteRunPlayStatic", "buttonInfiniteRun", "asteroidsSFX1", 0f)]
    [InlineData("ButtonArrowsPlay", "buttonArrows", "asteroidsSFX1", 0f)]
    [InlineData("ButtonArrowsPlayStatic", "buttonArrows", "asteroidsSFX1", 0f)]
    [InlineData("CometAroudPlanetPlay", "planetsComet", "asteroidsSFX1", 0f)]
    [InlineData("HealthUpPlay", "healthUp", "bonusesSFX1", 0f)]
    [InlineData("HealthUpPlayNotStatic", "healthUp", "bonusesSFX1", 0f)]
    [InlineData("CoinPlay", "yellowCoin", "bonusesSFX1", 0f)]
    [InlineData("CoinPlayNotStatic", "yellowCoin", "bonusesSFX1", 0f)]
    [InlineData("Coin2Play", "redCoin", "bonusesSFX1", 0f)]
    [InlineData("Coin2PlayNotStatic", "redCoin", "bonusesSFX1", 0f)]
    [InlineData("SpaceBarrierPlay", "getSpaceBarrier", "bonusesSFX1", 0f)]
    [InlineData("SpaceBarrierPlayNotStatic", "getSpaceBarrier", "bonusesSFX1", 0f)]
    [InlineData("GetBleedPlay", "getBleed", "bonusesSFX1", 0.4f)]
    [InlineData("StunPlay", "stun", "bonusesSFX1", 0.4f)]
    [InlineData("BleedingPlay", "bleeding", "bonusesSFX1", 0f)]
    [InlineData("BleedingPlayNotStatic", "bleeding", "bonusesSFX1", 0f)]
    public void Plays_its_clip_on_its_source_at_its_time(string operation, string clipField, string sourceField, float delay)
    {
        using var t = new SoundTestGame();
        var clip = t.Do(() => SoundTestGame.ClipNamed(clipField));
        var source = t.Source(sourceField);

        t.Run(operation);

        // The clip is on the source right after the call, even for a delayed sound; only the start
        // waits.
        Assert.Same(clip, source.clip);
        if (delay > 0)
        {
            Assert.False(source.isPlaying);
            // A 0.4 s delay is checked from both sides: silent at 0.35 s, sounding at 0.45 s with
            // at most 0.1 s played.
            t.Advance(delay - 0.05f);
            Assert.False(source.isPlaying);
            t.Advance(0.1f);
        }
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0f, 0.1f);
        // In a fresh game no effect source has a clip yet, so a null clip proves that the
        // operation did not touch the other sources.
        foreach (var other in SoundTestGame.EffectSources.Where(f => f != sourceField))
        {
            Assert.Null(t.Source(other).clip);
            Assert.False(t.Source(other).isPlaying);
        }
    }

    // Draws many times: every pitch falls in the range, and both ends of it are reached.
    [Theory]
    [InlineData("ErrorPlay", "asteroidsSFX2", 0.99f, 1.01f)]
    [InlineData("ExpUpPlay", "bonusesSFX2", 0.98f, 1.02f)]
    [InlineData("LevelUpPlay", "bonusesSFX2", 0.99f, 1.01f)]
    [InlineData("AchievementReachedPlayDelayed", "bonusesSFX2", 0.94f, 0.96f)]
    [InlineData("SuccessPlay", "asteroidsSFX1", 0.99f, 1.01f)]
    [InlineData("FailedPlayStatic(2)", "asteroidsSFX1", 0.99f, 1.01f)]
    [InlineData("ButtonAcceptPlayStatic", "asteroidsSFX1", 0.99f, 1.01f)]
    [InlineData("ButtonBackPlay", "asteroidsSFX1", 0.99f, 1.01f)]
    [InlineData("ButtonInfiniteRunPlayStatic", "asteroidsSFX1", 0.99f, 1.01f)]
    [InlineData("ButtonArrowsPlayStatic", "asteroidsSFX1", 0.96f, 1.04f)]
    [InlineData("CometAroudPlanetPlay", "asteroidsSFX1", 0.97f, 1.03f)]
    [InlineData("HealthUpPlay", "bonusesSFX1", 0.98f, 1.00f)]
    [InlineData("CoinPlay", "bonusesSFX1", 0.98f, 1.00f)]
    [InlineData("Coin2Play", "bonusesSFX1", 0.98f, 1.00f)]
    [InlineData("SpaceBarrierPlay", "bonusesSFX1", 0.95f, 1.00f)]
    [InlineData("GetBleedPlay", "bonusesSFX1", 0.98f, 1.02f)]
    [InlineData("StunPlay", "bonusesSFX1", 0.98f, 1.02f)]
    [InlineData("BleedingPlay", "bonusesSFX1", 0.96f, 1.04f)]
    [InlineData("PlanetExplosionPlay", "asteroidsSFX2", 0.98f, 1.02f)]
    public void Pitch_is_drawn_over_the_whole_range(string operation, string sourceField, float lo, float hi)
    {
        using var t = new SoundTestGame();
        var pitches = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            // Without this, the sound of the previous round could still occupy the first source
            // and send the next one elsewhere, and the pitch read below would be an old one.
            t.StopEffects();
            t.Run(operation);
            // No time passes in the loop, so a delayed sound must have its pitch set at the call
            // and not when it starts.
            pitches.Add(t.Source(sourceField).pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, lo, hi));
        // The extremes must come within 15% of each end: for 0.99 to 1.01 the margin is 0.003, so
        // the lowest draw must be under 0.993 and the highest over 1.007. With 300 even draws a
        // miss is practically impossible, while a range drawn too narrow fails.
        var margin = (hi - lo) * 0.15f;
        Assert.True(pitches.Min() < lo + margin, $"lowest pitch {pitches.Min()}");
        Assert.True(pitches.Max() > hi - margin, $"highest pitch {pitches.Max()}");
    }

    [Fact]
    public void Planet_explosion_draws_either_clip_about_evenly()
    {
        using var t = new SoundTestGame();
        var counts = new int[2];
        var clips = t.Do(() => audioMgr.planetExplosions!);
        for (var i = 0; i < 400; i++)
        {
            t.Run("PlanetExplosionPlay");
            // IndexOf gives -1 for a clip that is not in the list, and the array access then
            // throws, so an unexpected clip fails the test too. The effects are not stopped
            // between rounds: this sound stays on the second asteroid source even while that is
            // busy.
            counts[Array.IndexOf(clips, t.Source("asteroidsSFX2").clip)]++;
        }
        // An even choice gives about 200 of 400 with a standard deviation of 10, so these bounds
        // lie five deviations out.
        Assert.InRange(counts[0], 150, 250);
        Assert.True(t.Source("asteroidsSFX2").isPlaying);
    }

    [Theory]
    [InlineData(1, "smallExpl")]
    [InlineData(2, "medExpl")]
    [InlineData(3, "bigExpl")]
    public void Explosion_takes_the_first_asteroid_source_then_the_second_at_the_given_pitch(int index, string clipField)
    {
        using var t = new SoundTestGame();
        var clip = t.Do(() => SoundTestGame.ClipNamed(clipField));
        var first = t.Source("asteroidsSFX1");
        var second = t.Source("asteroidsSFX2");

        t.Do(() => audioMgr.ExplosionPlay(1.25f, index));
        Assert.Same(clip, first.clip);
        Assert.Equal(1.25f, first.pitch);
        Assert.True(first.isPlaying);
        // While the first source was free, the second must not have been touched.
        Assert.Null(second.clip);

        t.Do(() => audioMgr.ExplosionPlay(0.8f, index));
        Assert.Same(clip, second.clip);
        Assert.Equal(0.8f, second.pitch);
        Assert.True(second.isPlaying);
        // The first keeps its own explosion.
        Assert.Equal(1.25f, first.pitch);
        Assert.True(first.isPlaying);

        // Both busy: the second is cut off and restarted.
        t.Advance(0.1f);
        t.Do(() => audioMgr.ExplosionPlay(1.1f, index));
        Assert.Equal(1.1f, second.pitch);
        // A position near zero shows the restart; without one it would be about 0.08 s, as 0.1 s
        // passed at pitch 0.8.
        Assert.InRange(second.time, 0f, 0.02f);
        Assert.Equal(1.25f, first.pitch);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Explosion_with_another_index_replays_the_sources_last_clip(int index)
    {
        using var t = new SoundTestGame();
        // This leaves the error clip on the second source. After the half second it has ended, and
        // making the first source busy sends the explosion to the second.
        t.Run("ErrorPlay");
        t.Advance(0.5f);
        t.MakeBusy("asteroidsSFX1");
        var error = t.Do(() => audioMgr.error);
        var second = t.Source("asteroidsSFX2");
        Assert.False(second.isPlaying);

        t.Do(() => audioMgr.ExplosionPlay(1.3f, index));

        // An index outside 1 to 3 selects no clip, so the old one stays, but the pitch is still
        // set and the source is still started.
        Assert.Same(error, second.clip);
        Assert.Equal(1.3f, second.pitch);
        Assert.True(second.isPlaying);
        Assert.Equal(SoundTestGame.BusyClipPath, t.Source("asteroidsSFX1").clip!.Path);
    }

    [Theory]
    [InlineData("ErrorPlay")]
    [InlineData("PlanetExplosionPlay")]
    public void PlayThisSound_keeps_the_pitch_left_on_the_second_asteroid_source(string before)
    {
        using var t = new SoundTestGame();
        t.Run(before);
        var second = t.Source("asteroidsSFX2");
        // Read before the call because the pitch was drawn at random; the check below needs that
        // exact value, not a range.
        var pitch = second.pitch;
        var own = t.Do(() => Assets.LoadClip("Sounds Infinite/UI/SomeControl"));

        t.Do(() => audioMgr.PlayThisSound(own));

        Assert.Same(own, second.clip);
        Assert.Equal(pitch, second.pitch);
        Assert.True(second.isPlaying);
        // The earlier sound may still be running on this source, so the position near zero shows
        // that the new clip starts from its beginning.
        Assert.InRange(second.time, 0f, 0.01f);
    }

    [Theory]
    [InlineData("StopSoundsAndLoop")]
    [InlineData("StopSoundsAndLoopNotStatic")]
    public void Comet_loops_until_stopped_and_the_next_sound_does_not_loop(string stop)
    {
        using var t = new SoundTestGame();
        var first = t.Source("asteroidsSFX1");
        t.Run("CometAroudPlanetPlay");
        Assert.True(first.loop);
        t.Advance(1f); // several times the clip's length
        Assert.True(first.isPlaying);

        t.Run(stop);
        // The loop flag has to be cleared as well as the sound stopped, because the source is
        // reused and the next clip would otherwise repeat forever.
        Assert.False(first.loop);
        Assert.False(first.isPlaying);

        t.Run("ButtonAcceptPlay");
        // The extra 0.1 s leaves room for a pitch drawn slightly below 1, which makes the clip
        // last longer than its length.
        t.Advance(first.clip!.Length + 0.1f);
        Assert.False(first.isPlaying);
    }

    [Fact]
    public void ExpUpStop_ends_the_counter_sound()
    {
        using var t = new SoundTestGame();
        var second = t.Source("bonusesSFX2");
        t.Run("ExpUpPlay");
        Assert.True(second.isPlaying);
        t.Run("ExpUpStop");
        Assert.False(second.isPlaying);
    }

    /// <summary>
    /// The first call takes the free first bonus source and the second call finds it busy and takes
    /// the other. In the third row the level-up sound goes to the second source and replaces the
    /// healing clip there.
    /// </summary>
    [Theory]
    [InlineData(new[] { "CoinPlay", "HealthUpPlay" }, "yellowCoin", "healthUp")]
    [InlineData(new[] { "HealthUpPlay", "CoinPlay" }, "healthUp", "yellowCoin")]
    [InlineData(new[] { "CoinPlay", "HealthUpPlay", "LevelUpPlay" }, "yellowCoin", "levelUp")]
    public void A_sounds_delegate_runs_its_calls_in_the_order_added(string[] calls, string onFirstBonus, string onSecondBonus)
    {
        using var t = new SoundTestGame();
        // Everything runs inside one Do with no time advanced, so the first sound is still playing
        // when the next call looks for a source.
        t.Do(() =>
        {
            // Adding to a null delegate yields just the added call, so no empty starting delegate
            // is needed. The list of calls must not be empty, as the invocation below relies on
            // it.
            audioMgr.sounds_delegate? repeat = null;
            foreach (var c in calls)
                repeat += c switch
                {
                    "CoinPlay" => audioMgr.CoinPlay,
                    "HealthUpPlay" => audioMgr.HealthUpPlay,
                    _ => audioMgr.LevelUpPlay,
                };
            repeat!();
            Assert.Same(SoundTestGame.ClipNamed(onFirstBonus), SoundTestGame.SourceNamed("bonusesSFX1").clip);
            Assert.Same(SoundTestGame.ClipNamed(onSecondBonus), SoundTestGame.SourceNamed("bonusesSFX2").clip);
        });
    }
}
