using Qel.Engine;

namespace Qel.Game.Tests.Run;

/// <summary>The opening of a run, the wave and safe-zone cycle and the pick-up rolls, on the scene's clock.</summary>
public class RunCycleTests
{
    [Theory]
    [InlineData("Level1_Infinite", "Highscore_LV1_INFINITE", 0, 2f)]
    [InlineData("Level1_Infinite", "Highscore_LV1_INFINITE", 1, 0.4f)]
    [InlineData("Level3_Infinite", "Highscore_LV3_INFINITE", 0, 2f)]
    [InlineData("Level4_Infinite", "Highscore_LV4_INFINITE", 0, 0.4f)]
    public void The_waves_begin_after_the_galaxys_first_delay(string scene, string highScoreKey, int highScore, float delay)
    {
        using var run = new RunGame(scene: scene, settings: s => s.Int(highScoreKey, highScore));
        run.AdvanceTo(delay - 0.05f);
        Assert.False(run.Do(() => run.Manager.isInSafeZone));
        run.AdvanceTo(delay + 0.05f);
        // The first period of the cycle opens the run's short safe phase.
        Assert.True(run.Do(() => run.Manager.isInSafeZone));
    }

    [Theory]
    [InlineData(0, 7f)]
    [InlineData(1, 5.4f)]
    public void Pick_up_rolls_come_every_2_s_from_5_s_after_the_waves(int highScore, float firstRoll)
    {
        using var run = new RunGame(settings: s => s.Int("Highscore_LV1_INFINITE", highScore));
        run.AdvanceTo(firstRoll + 20.05f);
        var rolls = run.Recording.TopRolls.ToArray();
        Assert.Equal(11, rolls.Length);
        Assert.InRange(rolls[0], firstRoll, firstRoll + 0.05f);
        for (var i = 1; i < rolls.Length; i++) Assert.InRange(rolls[i] - rolls[i - 1], 1.98f, 2.04f);
    }

    [Fact]
    public void The_first_wave_comes_without_a_safe_zone_and_later_safe_zones_are_counted_and_rewarded()
    {
        // A seed whose planet lives through the first wave: galaxy 1's own pick-up rolls draw from the same source.
        using var run = new RunGame(seed: 12);
        var m = run.Manager;
        // Opening: 2 s delay, 2 s safe phase and 1 to 2 s more with an empty field.
        Assert.True(run.RunUntil(() => m.defaultWaveWaitTime != 0, 7f));
        var firstWave = run.SceneTime;
        Assert.InRange(firstWave, 5f, 6.1f);
        Assert.False(run.Do(() => m.isInSafeZone));
        Assert.Equal(-1, run.Do(() => m.changeAstColor!.curr_safe_zone));
        Assert.InRange(run.Do(() => m.defaultWaveWaitTime), 79, 95);

        // The wave's counted time runs out: a safe phase, then the zone is announced.
        Assert.True(run.RunUntil(() => m.isInSafeZone, 200f));
        var safeStart = run.SceneTime;
        Assert.InRange(safeStart - firstWave, 79f, 150f);
        Assert.True(run.RunUntil(() => m.changeAstColor!.curr_safe_zone == 0, 20f));
        var waveBefore = run.Do(() => m.defaultWaveWaitTime);
        Assert.True(run.RunUntil(() => !m.isInSafeZone, 20f));
        // Announced zones hold the next wave back 8 s more.
        Assert.InRange(run.SceneTime - safeStart, 2f + 1f + 8f - 0.1f, 2f + 12f + 8f + 0.1f);
        Assert.Equal(0, run.Do(() => m.currentWaveTime));
        Assert.True(waveBefore is >= 79 and <= 95);
    }

    [Fact]
    public void A_reached_safe_zone_spawns_its_rewards_after_the_zone_routine_and_the_roll()
    {
        using var run = new RunGame(seed: 5, manager: ManagerKind.Base);
        run.Quiet();
        run.Do(() =>
        {
            var m = run.Manager;
            // Always a yellow batch (b = 76), always one essence; no health, no orange.
            m.MaxEssenceYellowSpawnRate = 40;
            m.MaxHealthSpawnRate = 40;
            m.MaxEssenceRedSpawnRate = -1;
            m.changeAstColor!.StartCoroutine("SafeZoneAndCongratsReached");
        });
        var queued = run.Do(() => run.Manager.coinsYellow.Count);
        run.Advance(1.25f + 0.3f);
        Assert.Equal(queued, run.Do(() => run.Manager.coinsYellow.Count));
        run.Advance(0.3f);
        Assert.Equal(queued - 1, run.Do(() => run.Manager.coinsYellow.Count));
        Assert.Equal(0, run.Do(() => run.Manager.changeAstColor!.curr_safe_zone));
    }

    [Fact]
    public void After_the_death_nothing_spawns_and_no_wave_comes_back()
    {
        using var run = new RunGame(seed: 9);
        var m = run.Manager;
        Assert.True(run.RunUntil(() => m.defaultWaveWaitTime != 0, 7f));
        run.Advance(12f);
        run.Do(() =>
        {
            m.wave4 = true;
            m.UpdatePlayerDeath();
        });
        var rolls = run.Recording.TopRolls.Count;
        var (gravity, speed, waveTime) = run.Do(() => (m.GravityScale, m.Speed, m.currentWaveTime));
        run.Advance(240f);
        run.Do(() =>
        {
            Assert.True(m.lose);
            Assert.False(m.wave1 || m.wave2 || m.wave3 || m.wave4 || m.wave5);
            Assert.Equal(gravity, m.GravityScale);
            Assert.Equal(speed, m.Speed);
            Assert.Equal(waveTime, m.currentWaveTime);
        });
        Assert.Equal(rolls, run.Recording.TopRolls.Count);
    }

    [Fact]
    public void Gravity_rises_in_steps_during_a_wave_and_spawning_waits_for_each_step()
    {
        // A seed whose planet lives through the first gravity step.
        using var run = new RunGame(seed: 2);
        var m = run.Manager;
        Assert.True(run.RunUntil(() => m.defaultWaveWaitTime != 0, 7f));
        var start = run.Do(() => m.GravityScale);
        Assert.InRange(start, 0.004f, 0.12f);
        // The next period opens with a pending gravity step.
        Assert.True(run.RunUntil(() => m.waitIncreaseGravity, 31f));
        Assert.True(run.RunUntil(() => !m.waitIncreaseGravity, 11f));
        Assert.InRange(run.Do(() => m.GravityScale) - start, 0.14f - 1e-4f, 0.18f + 1e-4f);
    }
}
