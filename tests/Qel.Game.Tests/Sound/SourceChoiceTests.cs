/*
 * Checks which of the four effect sources a sound takes when some are already busy, and whether it
 * starts at once or after a delay. A test fills chosen sources with a long clip through MakeBusy,
 * runs one operation by name, then looks at the source that should have been taken and at those
 * that should have been left alone. Pick-ups stay on the two bonus sources, while the status and
 * bleeding sounds go on to the asteroid sources. With all four busy, the status sounds take over
 * the last one and bleeding stays silent.
 */
using Qel.Game;

namespace Qel.Game.Tests.Sound;

public class SourceChoiceTests
{
    /// <summary>
    /// Splitting an empty string would give one empty name, which SourceNamed could not find, so
    /// "nothing busy" has to become an empty array.
    /// </summary>
    private static string[] Split(string busy) => busy.Length == 0 ? Array.Empty<string>() : busy.Split(',');

    /// <summary>The busy sources still sound their own long clip, from where they were.</summary>
    private static void AssertUndisturbed(SoundTestGame t, IEnumerable<string> busy, string except, float elapsed)
    {
        // The excepted source is the one the operation was expected to take; it can be in the busy
        // list when all four were busy. Passing "" excepts none.
        foreach (var f in busy.Where(f => f != except))
        {
            var s = t.Source(f);
            Assert.Equal(SoundTestGame.BusyClipPath, s.clip!.Path);
            Assert.True(s.isPlaying, $"{f} was cut off");
            // A source that was restarted would show a time near zero: after 0.45 s, an
            // undisturbed one must read between 0.40 and 0.50.
            Assert.InRange(s.time, elapsed - 0.05f, elapsed + 0.05f);
        }
    }

    [Fact]
    public void Pick_ups_take_the_first_bonus_source_then_the_second_and_a_third_restarts_the_second()
    {
        using var t = new SoundTestGame();
        var first = t.Source("bonusesSFX1");
        var second = t.Source("bonusesSFX2");
        var (yellow, red, health) = t.Do(() => (audioMgr.yellowCoin!, audioMgr.redCoin!, audioMgr.healthUp!));

        t.Run("CoinPlay");
        t.Advance(0.05f);
        t.Run("CoinPlay");
        Assert.Same(yellow, first.clip);
        Assert.Same(yellow, second.clip);
        Assert.True(first.isPlaying && second.isPlaying);

        t.Advance(0.05f);
        t.Run("Coin2Play");
        Assert.Same(red, second.clip);
        Assert.InRange(second.time, 0f, 0.01f);
        Assert.Same(yellow, first.clip);
        // The first source has played through two steps of 0.05 s, about 0.1 s, so the third
        // pick-up did not touch it. The second reads about 0 because that pick-up restarted it.
        Assert.InRange(first.time, 0.08f, 0.12f);

        // Once the first has finished it is the first choice again.
        t.Advance(first.clip!.Length);
        Assert.False(first.isPlaying);
        t.Run("HealthUpPlay");
        Assert.Same(health, first.clip);
        Assert.True(first.isPlaying);
    }

    [Theory]
    [InlineData("GetBleedPlay", "", "bonusesSFX1")]
    [InlineData("GetBleedPlay", "bonusesSFX1", "bonusesSFX2")]
    [InlineData("GetBleedPlay", "bonusesSFX1,bonusesSFX2", "asteroidsSFX1")]
    [InlineData("GetBleedPlay", "bonusesSFX1,bonusesSFX2,asteroidsSFX1", "asteroidsSFX2")]
    [InlineData("GetBleedPlay", "bonusesSFX1,bonusesSFX2,asteroidsSFX1,asteroidsSFX2", "asteroidsSFX2")]
    [InlineData("GetBleedPlay", "asteroidsSFX2", "bonusesSFX1")]
    [InlineData("GetBleedPlay", "bonusesSFX2,asteroidsSFX1", "bonusesSFX1")]
    [InlineData("StunPlay", "", "bonusesSFX1")]
    [InlineData("StunPlay", "bonusesSFX1", "bonusesSFX2")]
    [InlineData("StunPlay", "bonusesSFX1,bonusesSFX2", "asteroidsSFX1")]
    [InlineData("StunPlay", "bonusesSFX1,bonusesSFX2,asteroidsSFX1", "asteroidsSFX2")]
    [InlineData("StunPlay", "bonusesSFX1,bonusesSFX2,asteroidsSFX1,asteroidsSFX2", "asteroidsSFX2")]
    [InlineData("StunPlay", "bonusesSFX1,asteroidsSFX1", "bonusesSFX2")]
    public void Status_sounds_take_the_first_quiet_source_of_the_chain_after_0_4_s(string operation, string busyList, string expected)
    {
        using var t = new SoundTestGame();
        var busy = Split(busyList);
        t.MakeBusy(busy);
        var clip = t.Do(() => SoundTestGame.ClipNamed(operation == "StunPlay" ? "stun" : "getBleed"));
        var chosen = t.Source(expected);

        t.Run(operation);
        // The clip is assigned at once but sounds only after the delay: silent at 0.35 s, playing
        // at 0.45 s. When all four were busy, the chosen asteroidsSFX2 loses its long tone
        // straight away, which is why it too must be silent at 0.35 s.
        Assert.Same(clip, chosen.clip);
        t.Advance(0.35f);
        Assert.False(chosen.isPlaying);
        t.Advance(0.1f);
        Assert.True(chosen.isPlaying);
        Assert.Same(clip, chosen.clip);
        Assert.InRange(chosen.pitch, 0.98f, 1.02f);
        AssertUndisturbed(t, busy, expected, 0.45f);
        foreach (var f in SoundTestGame.EffectSources.Where(f => f != expected && !busy.Contains(f)))
            Assert.False(t.Source(f).isPlaying);
    }

    [Theory]
    [InlineData("", "bonusesSFX1", 0f)]
    [InlineData("bonusesSFX1", "bonusesSFX2", 0f)]
    [InlineData("bonusesSFX1,bonusesSFX2", "asteroidsSFX1", 0.4f)]
    [InlineData("bonusesSFX1,bonusesSFX2,asteroidsSFX1", "asteroidsSFX2", 0.4f)]
    [InlineData("asteroidsSFX1,asteroidsSFX2", "bonusesSFX1", 0f)]
    [InlineData("bonusesSFX1,asteroidsSFX1", "bonusesSFX2", 0f)]
    [InlineData("bonusesSFX1,bonusesSFX2,asteroidsSFX2", "asteroidsSFX1", 0.4f)]
    public void Bleeding_takes_the_first_quiet_source_at_once_on_bonus_sources_later_on_asteroid_sources(string busyList, string expected, float delay)
    {
        using var t = new SoundTestGame();
        var busy = Split(busyList);
        t.MakeBusy(busy);
        var bleeding = t.Do(() => audioMgr.bleeding!);
        var chosen = t.Source(expected);

        t.Run("BleedingPlay");
        Assert.Same(bleeding, chosen.clip);
        // No time has passed since the call, so a source that is playing here was started without
        // a delay.
        Assert.Equal(delay == 0, chosen.isPlaying);
        if (delay > 0)
        {
            t.Advance(0.35f);
            Assert.False(chosen.isPlaying);
            t.Advance(0.1f);
            Assert.True(chosen.isPlaying);
        }
        AssertUndisturbed(t, busy, expected, delay > 0 ? 0.45f : 0f);
        // A null clip is a stricter check than silence: it shows that the operation did not even
        // prepare a source it had no need of.
        foreach (var f in SoundTestGame.EffectSources.Where(f => f != expected && !busy.Contains(f)))
            Assert.Null(t.Source(f).clip);
    }

    [Theory]
    [InlineData("BleedingPlay")]
    [InlineData("BleedingPlayNotStatic")]
    public void Bleeding_with_all_four_sources_busy_plays_nothing(string operation)
    {
        using var t = new SoundTestGame();
        t.MakeBusy(SoundTestGame.EffectSources);
        t.Run(operation);
        // MakeBusy set each pitch to exactly 1, so an unchanged pitch shows that no source was
        // prepared for the sound. The check after 0.5 s then rules out a start delayed by 0.4 s.
        foreach (var f in SoundTestGame.EffectSources) Assert.Equal(1f, t.Source(f).pitch);
        t.Advance(0.5f);
        AssertUndisturbed(t, SoundTestGame.EffectSources, "", 0.5f);
    }
}
