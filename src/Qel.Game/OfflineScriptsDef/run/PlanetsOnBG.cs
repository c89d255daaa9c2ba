/*
 * Runs an endless cycle of planet waves on the three linked particle systems. Awake stops them,
 * draws a lifetime and starts SpawnAsteroids, which may hand PlayPSPlanets to
 * BgParticles.PlanetEvent, waits until nothing emits, resets the systems and starts itself again.
 * PlayPSPlanets records a swapped sprite in planetsSpritesChanged, which tells the reset whether
 * there is anything to restore.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Game;

/// <summary>Sends only planets across a background, in waves like <see cref="SpawnAsteroidsOnBG"/>.</summary>
public class PlanetsOnBG : Component
{
    public ParticleSystem? pSystemGroll, pSystemEmpty, pSystemEarth;
    public Sprite[] otherPlanetsSprites = Array.Empty<Sprite>();
    // Upper bounds are excluded from their draws.
    public int maxPlanets, minPlanets;
    public int uncertainParticlesBoost;
    public int maxEmissionRate, minEmissionRate;
    public float lifeTime;
    public int rng;
    public bool planetsSpritesChanged;

    private ParticleSystem?[] All => new[] { pSystemGroll, pSystemEmpty, pSystemEarth };

    protected override void Awake()
    {
        StopAllPSystems();
        lifeTime = BgParticles.DrawLifeTime(pSystemGroll);
        StartCoroutine(SpawnAsteroids());
    }

    private IEnumerator SpawnAsteroids()
    {
        // A draw other than 0 leaves this round without planets, but the wait below still runs,
        // which puts a gap between waves.
        if (Rand.Range(0, 3) == 0) BgParticles.PlanetEvent(All, PlayPSPlanets);
        yield return new WaitForSeconds(lifeTime);
        while (CheckIfSystemsAreEmitting()) yield return new WaitForSeconds(lifeTime);
        lifeTime = BgParticles.DrawLifeTime(pSystemGroll);
        // The systems are stopped before their sprites go back, so the restored pictures first
        // show in a later wave.
        StopAllPSystems();
        if (planetsSpritesChanged)
        {
            BgParticles.RestorePlanetSprites(pSystemGroll, pSystemEmpty, pSystemEarth);
            planetsSpritesChanged = false;
        }
        StartCoroutine(SpawnAsteroids());
    }

    // Unlike the asteroid spawner, a boosted cap leaves the emission rate alone.
    public void PlayPSPlanets(ParticleSystem? ps)
    {
        if (ps == null) return;
        var rate = BgParticles.Excluded(minEmissionRate, maxEmissionRate);
        if (Rand.Range(0, 10) == 0 && otherPlanetsSprites.Length > 0)
        {
            BgParticles.SetSprite(ps, otherPlanetsSprites[Rand.Range(0, otherPlanetsSprites.Length - 1)]);
            planetsSpritesChanged = true;
        }
        var cap = BgParticles.Excluded(minPlanets, maxPlanets);
        // The factor multiplies the cap already drawn: a cap of 4 and a factor of 3 give 12.
        if (Rand.Range(0, 3) == 0) cap *= BgParticles.Excluded(1, uncertainParticlesBoost);
        BgParticles.Play(ps, rate, cap);
    }

    public bool CheckIfSystemsAreEmitting() => BgParticles.AnyEmitting(All);

    public void StopAllPSystems() => BgParticles.StopAll(All);
}
