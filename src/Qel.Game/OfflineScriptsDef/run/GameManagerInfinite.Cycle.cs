using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>The wave and safe-zone cycle, the random wave changes, the pick-up rolls and the safe-zone rewards.</summary>
public partial class GameManagerInfinite
{
    /// <summary>A uniform draw between two bounds, chosen by the run's score: the first row whose top score is not below it.</summary>
    protected readonly record struct ScoreBand(int UpToScore, float Low, float High);

    protected static float Draw(ReadOnlySpan<ScoreBand> bands, int score)
    {
        foreach (var b in bands)
            if (score <= b.UpToScore) return Rand.Range(b.Low, b.High);
        return Rand.Range(bands[^1].Low, bands[^1].High);
    }

    private static readonly ScoreBand[] GravityStepBands =
        { new(164, 0.14f, 0.18f), new(346, 0.18f, 0.24f), new(494, 0.24f, 0.30f), new(int.MaxValue, 0.30f, 0.36f) };

    // The top of the last band is 0.12 in the galaxy data, not 0.012.
    private static readonly ScoreBand[] Wave3GravityBands =
        { new(164, 0.004f, 0.006f), new(346, 0.006f, 0.008f), new(494, 0.008f, 0.010f), new(int.MaxValue, 0.010f, 0.12f) };

    private static readonly ScoreBand[] WaveGravityBands =
        { new(164, 0.004f, 0.006f), new(346, 0.005f, 0.007f), new(494, 0.007f, 0.008f), new(720, 0.008f, 0.009f), new(int.MaxValue, 0.009f, 0.011f) };

    /// <summary>The run's score, 0 without a score keeper.</summary>
    protected int CurrentScore => Score != null ? Score.Score : 0;

    /// <summary>Unity-style clamp: never throws when the bounds cross (an empty queue gives a top of 0).</summary>
    protected static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    protected void ClearWaves() => wave1 = wave2 = wave3 = wave4 = wave5 = false;

    /// <summary>The run is still on: the local planet lives (two-player: the room has not lost).</summary>
    protected bool RunStillOn => isPlayingOnline ? !lose : Player != null && Player.isAlive;

    // ---- waves ----

    public virtual void RNGWave()
    {
        rngWave = Rand.Range(1, 5);
        switch (rngWave)
        {
            case 1: wave1 = true; break;
            case 2: wave2 = true; break;
            case 3: wave3 = true; break;
            case 4: wave4 = true; break;
            default: wave5 = true; break;
        }
    }

    public virtual bool CheckIfAstAreActive() => activeAst > 0;

    /// <summary>One period of the wave and safe-zone cycle; each period starts the next by name.</summary>
    public virtual IEnumerator SpeedMobs()
    {
        var allowance = 0;
        if (currentWaveTime < defaultWaveWaitTime)
        {
            waitIncreaseGravity = true;
            yield return new WaitForSeconds(wave2 ? Rand.Range(9.4f, 10.5f) : Rand.Range(2f, 3f));
            GravityScale += Draw(GravityStepBands, CurrentScore);
            waitIncreaseGravity = false;
        }
        else
        {
            ClearWaves();
            isInSafeZone = true;
            yield return new WaitForSeconds(2f);
            if (CheckIfAstAreActive())
            {
                yield return new WaitForSeconds(Rand.Range(6f, 8f));
                if (CheckIfAstAreActive()) yield return new WaitForSeconds(4f);
            }
            else
            {
                yield return new WaitForSeconds(Rand.Range(1f, 2f));
            }
            bg?.ResetBGSpeed();
            if (defaultWaveWaitTime != 0)
            {
                changeAstColor?.StartCoroutine("SafeZoneAndCongratsReached");
                allowance = 20;
                yield return new WaitForSeconds(8f);
            }
            RNGWave();
            isInSafeZone = false;
            var score = CurrentScore;
            if (wave3)
            {
                Speed = Rand.Range(12f, 13f);
                randomSpeedMinus = Rand.Range(1f, 1.4f);
                GravityScale = Draw(Wave3GravityBands, score);
            }
            else
            {
                Speed = Rand.Range(2.1f, 4f);
                randomSpeedMinus = wave4 ? (score <= 150 ? Rand.Range(0.4f, 0.6f) : Rand.Range(1.5f, 2f))
                    : wave2 ? Rand.Range(0.6f, 1f)
                    : score <= 150 ? Rand.Range(0.1f, 0.4f) : Rand.Range(0.3f, 0.6f);
                GravityScale = Draw(WaveGravityBands, score);
            }
            if (RunStillOn) Score?.IncrementExpAndEssencesSpawn();
            currentWaveTime = 0;
            defaultWaveWaitTime = Rand.Range(79, 95);
        }
        var d = Rand.Range(25, 29) - allowance;
        time = d;
        yield return new WaitForSeconds(d);
        currentWaveTime += time;
        StartCoroutine("SpeedMobs");
    }

    /// <summary>The spawning of the active wave; each galaxy brings its own.</summary>
    public virtual IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(1f);
    }

    /// <summary>From time to time replaces the wave kind in the middle of a wave.</summary>
    public virtual IEnumerator WaveRandomizer()
    {
        while (true)
        {
            yield return new WaitForSeconds(Rand.Range(35, 84));
            var keep = Rand.Range(0, 2) == 2;
            if (keep || isInSafeZone) continue;
            ClearWaves();
            Speed = 3f;
            RNGWave();
            if (lose)
            {
                ClearWaves();
                yield break;
            }
        }
    }

    /// <summary>A pick-up roll at the top of the field every 2 s until the run is lost.</summary>
    private IEnumerator RNG_Gen()
    {
        if (lose) yield break;
        SpawnPowerUpAtTheTop();
        yield return new WaitForSeconds(2f);
        StartCoroutine("RNG_Gen");
    }

    // ---- pick-up rolls ----

    public virtual void SpawnPowerUpAtTheTop()
    {
        var n = NumeroRandom = Rand.Range(0, 99);
        if (n <= 3) SpawnHealth();
        else if (n <= 12) SpawnCoin1();
        else if (n == 13) SpawnCassa();
        else if (n <= 24 && CurrentScore >= 203) SpawnCoin2();
    }

    /// <summary>A large asteroid broke at (x, y).</summary>
    public virtual void SpawnAllPowerUpsThere(float x, float y) => BrokenAsteroidRoll(x, y, withCrate: true);

    /// <summary>A medium asteroid broke at (x, y).</summary>
    public virtual void SpawnHealthCoinThere(float x, float y) => BrokenAsteroidRoll(x, y, withCrate: false);

    private void BrokenAsteroidRoll(float x, float y, bool withCrate)
    {
        var n = NumeroRandom = Rand.Range(0, 89);
        var py = y + 22;
        if (n <= 3) SpawnHealthWithPosXY(x, py);
        else if (n >= 11 && n <= 24)
        {
            if (ScoreManagerInfinite.scene?.Name == "Level3_Infinite" && Rand.Range(0, 9) > 6) SpawnCoin2WithPosXY(x, py);
            else SpawnCoin1WithPosXY(x, py);
        }
        else if (withCrate && n == 35) SpawnCassaWithPosXY(x, py);
    }

    /// <summary>A small asteroid broke at (x, y).</summary>
    public virtual void SpawnCoinThere(float x, float y)
    {
        var n = NumeroRandom = Rand.Range(0, 89);
        if (n <= 14) SpawnCoin1WithPosXY(x, y + 22);
    }

    /// <summary>Dark matter broke at (x, y).</summary>
    public void SpawnCoinThereMO(float x, float y)
    {
        var n = NumeroRandom = Rand.Range(0, 89);
        if (n > MaxEssenceRedFromAst) return;
        if (n <= 5) SpawnCoin1WithPosXY(x - 10, y + 22);
        else SpawnCoin2WithPosXY(x + 10, y + 22);
    }

    // ---- safe-zone rewards ----

    public void SpawnsForSafeZoneReached() => StartCoroutine(SafeZoneRewards());

    private IEnumerator SafeZoneRewards()
    {
        rng = Rand.Range(0, 99);
        yield return new WaitForSeconds(0.4f);
        var y = MaxEssenceYellowSpawnRate;
        var h = MaxHealthSpawnRate;
        var s = changeAstColor != null ? changeAstColor.curr_safe_zone : 0;
        var b = Clamp(y + 50, 10, 76);
        if (rng >= 0 && rng <= b)
        {
            minVal = Clamp(s, 1, 11);
            maxVal = Clamp(minVal + Rand.Range(0, y - h - 1), minVal + 1, 22);
            totalToSpawn = Clamp(Rand.Range(minVal, maxVal - 1), 1, coinsYellow.Count);
            yield return Batch(totalToSpawn, Reward.Yellow, 0.2f, 0.5f);
            rng = Rand.Range(0, 99);
            if (rng >= 52 && rng <= 61)
            {
                var k = Rand.Range(0, 99) > 89 ? Rand.Range(1, 3) : 1;
                yield return Batch(Clamp(k, 1, healths.Count), Reward.Health, 0.2f, 0.6f);
            }
            rng = Rand.Range(0, 99);
            if (rng >= 51 && rng <= 53) SpawnReward(Reward.Crate);
        }
        else if (rng > b && rng <= b + h)
        {
            var k = Rand.Range(0, 99) > 90 ? Rand.Range(1, 3) : 1;
            yield return Batch(Clamp(k, 0, healths.Count), Reward.Health, 0.2f, 0.6f);
        }
        else if (rng >= 96 && rng <= 99)
        {
            SpawnReward(Reward.Crate);
        }

        rng = Rand.Range(0, 99);
        var e = MaxEssenceRedSpawnRate - y;
        if (CurrentScore < minScoreToSpawnCoin2 || rng > e) yield break;
        var q = (int)(e * 0.25f);
        minVal = Clamp((int)(s * 0.25f) + q, 0, 12);
        maxVal = Clamp(minVal + Rand.Range(1, minVal + q - 1), minVal + 1, 18);
        totalToSpawn = Clamp(Rand.Range(minVal, maxVal - 1), 0, coinsOrange.Count);
        yield return Batch(totalToSpawn, Reward.Orange, 0.2f, 0.5f);
    }

    private enum Reward { Yellow, Health, Crate, Orange }

    private IEnumerator Batch(int count, Reward kind, float minWait, float maxWait)
    {
        for (var i = 0; i < count; i++)
        {
            SpawnReward(kind);
            yield return new WaitForSeconds(Rand.Range(minWait, maxWait));
        }
    }

    private void SpawnReward(Reward kind)
    {
        switch (kind)
        {
            case Reward.Yellow: audioMgr.CoinPlay(); SendSafeZoneRewardEvent("safeZoneCoin1"); SpawnCoin1(); break;
            case Reward.Health: audioMgr.HealthUpPlay(); SendSafeZoneRewardEvent("safeZoneHealth"); SpawnHealth(); break;
            case Reward.Crate: audioMgr.SpaceBarrierPlay(); SendSafeZoneRewardEvent("safeZoneCassa"); SpawnCassa(); break;
            default: audioMgr.Coin2Play(); SendSafeZoneRewardEvent("safeZoneCoin2"); SpawnCoin2(); break;
        }
    }
}
