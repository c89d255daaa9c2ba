using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>The wave and safe-zone cycle, the random wave changes, the pick-up rolls and the safe-zone rewards.</summary>
public partial class GameManagerInfinite
{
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

    /// <summary>One period of the wave and safe-zone cycle, by the galaxy's cycle table; each period starts the next by name.</summary>
    public virtual IEnumerator SpeedMobs()
    {
        var c = Rules.Cycle;
        var allowance = 0;
        if (currentWaveTime < defaultWaveWaitTime)
        {
            waitIncreaseGravity = true;
            if (c.CoinForCoupleDirection && !wave2 && wave5) DrawCoupleDirection();
            yield return new WaitForSeconds(wave2 ? c.GravityWaitWave2.Draw() : c.GravityWaitOther.Draw());
            GravityScale += ScoreBand.Draw(c.GravityStep, CurrentScore);
            waitIncreaseGravity = false;
        }
        else
        {
            ClearWaves();
            isInSafeZone = true;
            yield return new WaitForSeconds(2f);
            if (CheckIfAstAreActive())
            {
                yield return new WaitForSeconds(c.SafeActiveWait.Draw());
                if (CheckIfAstAreActive()) yield return new WaitForSeconds(c.SafeStillActiveWait);
            }
            else
            {
                yield return new WaitForSeconds(c.SafeEmptyWait.Draw());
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
                Speed = c.Wave3Speed.Draw();
                randomSpeedMinus = c.Wave3Minus.Draw();
                GravityScale = ScoreBand.Draw(c.Wave3Gravity, score);
            }
            else
            {
                Speed = c.OtherSpeed.Draw();
                randomSpeedMinus = c.DrawMinus(ActiveWave, score);
                GravityScale = ScoreBand.Draw(c.OtherGravity, score);
                if (c.CoinForCoupleDirection && wave5) DrawCoupleDirection();
            }
            if (c.ExpWhenPlayerAlive ? Player != null && Player.isAlive : RunStillOn) Score?.IncrementExpAndEssencesSpawn();
            currentWaveTime = 0;
            defaultWaveWaitTime = Rand.Range(c.WaveLengthMin, c.WaveLengthMax);
        }
        if (c.ExtraWait is Between extra) yield return new WaitForSeconds(extra.Draw());
        var d = Rand.Range(c.PeriodMin, c.PeriodMax) - allowance;
        time = d;
        yield return new WaitForSeconds(d);
        currentWaveTime += time;
        StartCoroutine("SpeedMobs");
    }

    /// <summary>Galaxy 2's coin for the direction of its wave-5 couples; nothing elsewhere.</summary>
    protected virtual void DrawCoupleDirection() { }

    /// <summary>The spawning of the active wave, by the galaxy's wave table (Waves); the base class spawns nothing.</summary>
    public virtual IEnumerator WaveSpeed() => Waves is { } table ? (table.Chain ? WaveChain(table) : WaveLoop(table)) : WaitAndEnd();

    private static IEnumerator WaitAndEnd()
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

    /// <summary>The pick-up roll at the top of the field (every 2 s), by the galaxy's table or the base roll.</summary>
    public virtual void SpawnPowerUpAtTheTop()
    {
        if (Rules.TopRoll is { } roll)
        {
            RunRoll(roll, null);
            if (Rules.ArtifactQuest) TryToSpawnArtifact();
            return;
        }
        var n = NumeroRandom = Rand.Range(0, 99);
        if (n <= 3) SpawnHealth();
        else if (n <= 12) SpawnCoin1();
        else if (n == 13) SpawnCassa();
        else if (n <= 24 && CurrentScore >= 203) SpawnCoin2();
    }

    /// <summary>A large asteroid broke at (x, y).</summary>
    public virtual void SpawnAllPowerUpsThere(float x, float y)
    {
        if (Rules.LargeRoll is { } roll)
        {
            RunRoll(roll, (x, y));
            if (Rules.ArtifactQuest) TryToSpawnArtifact();
        }
        else BrokenAsteroidRoll(x, y, withCrate: true);
    }

    /// <summary>A medium asteroid broke at (x, y).</summary>
    public virtual void SpawnHealthCoinThere(float x, float y)
    {
        if (Rules.MediumRoll is { } roll)
        {
            RunRoll(roll, (x, y));
            if (Rules.ArtifactQuest) TryToSpawnArtifact();
        }
        else BrokenAsteroidRoll(x, y, withCrate: false);
    }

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
        if (Rules.SmallRoll is { } roll)
        {
            RunRoll(roll, (x, y));
            return;
        }
        var n = NumeroRandom = Rand.Range(0, 89);
        if (n <= 14) SpawnCoin1WithPosXY(x, y + 22);
    }

    /// <summary>The quest artifact's chance after a pick-up roll; only the galaxies with the quest have one.</summary>
    protected virtual void TryToSpawnArtifact() { }

    /// <summary>The value of a roll's bound with the thresholds as they are now.</summary>
    protected int ValueOf(RollBound b) => b.Offset + b.Field switch
    {
        RollField.H => MaxHealthSpawnRate,
        RollField.HA => MaxHealthSpawnRateFromAst,
        RollField.Y => MaxEssenceYellowSpawnRate,
        RollField.YA => MaxEssenceYellowFromAst,
        RollField.R => MaxEssenceRedSpawnRate,
        RollField.RA => MaxEssenceRedFromAst,
        RollField.MinCoin2 => minScoreToSpawnCoin2,
        _ => 0,
    };

    /// <summary>One pick-up roll from a galaxy's table: at the top of the field (no place) or 22 above a broken asteroid.</summary>
    private void RunRoll(PickUpRoll roll, (float X, float Y)? place)
    {
        var n = NumeroRandom = Rand.Range(0, roll.Top);
        foreach (var rule in roll.Rules)
        {
            if (n < ValueOf(rule.From) || n > ValueOf(rule.To)) continue;
            var allowed = (rule.ScoreAbove is not RollBound limit || CurrentScore > ValueOf(limit))
                && (rule.ChanceTop is not int top || Rand.Range(0, top) <= rule.ChanceAtMost);
            if (allowed) SpawnPickUp(rule.Kind, place is { } p ? (p.X + rule.Dx, p.Y + 22) : null);
            if (!roll.Independent) return;
        }
    }

    private void SpawnPickUp(PickUpKind kind, (float X, float Y)? at)
    {
        if (at is not { } p)
        {
            switch (kind)
            {
                case PickUpKind.Health: SpawnHealth(); break;
                case PickUpKind.Yellow: SpawnCoin1(); break;
                case PickUpKind.Orange: SpawnCoin2(); break;
                default: SpawnCassa(); break;
            }
            return;
        }
        switch (kind)
        {
            case PickUpKind.Health: SpawnHealthWithPosXY(p.X, p.Y); break;
            case PickUpKind.Yellow: SpawnCoin1WithPosXY(p.X, p.Y); break;
            case PickUpKind.Orange: SpawnCoin2WithPosXY(p.X, p.Y); break;
            default: SpawnCassaWithPosXY(p.X, p.Y); break;
        }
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
