using System.Collections;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Game;

/// <summary>
/// Sends waves of particle asteroids, dark matter and planets across a background; denser and with other
/// asteroid pictures from player level 2 and 3, read once when the object is created. A new wave starts only
/// once every system of the last one has stopped emitting.
/// </summary>
public class SpawnAsteroidsOnBG : Component
{
    public ParticleSystem? pSyStemAst1, pSyStemAst2, pSyStemAst3;
    public ParticleSystem? pSDarkMatter;
    public ParticleSystem? pSystemGroll, pSystemEmpty, pSystemEarth;
    public Sprite[] otherPlanetsSprites = Array.Empty<Sprite>();
    // Upper bounds (max…, uncertainParticlesBoost) are excluded from their draws.
    public int maxParticles, minParticles;
    public int maxPlanets, minPlanets;
    public int uncertainParticlesBoost;
    public int maxEmissionRate, minEmissionRate;
    public int currMaxPart, currMinPart;
    /// <summary>The wave period, seconds.</summary>
    public float lifeTime;
    public bool spawnDarkMatter;
    public int rng, mixedWaves;
    /// <summary>A planet system shows a borrowed picture.</summary>
    public bool planetsSpritesChanged;

    private ParticleSystem?[] All => new[] { pSyStemAst1, pSyStemAst2, pSyStemAst3, pSDarkMatter, pSystemGroll, pSystemEmpty, pSystemEarth };
    private ParticleSystem?[] Planets => new[] { pSystemGroll, pSystemEmpty, pSystemEarth };

    protected override void Awake()
    {
        StopAllPSystems();
        lifeTime = BgParticles.DrawLifeTime(pSyStemAst1);
        var level = Prefs.GetInt("PlayerLevel_INFINITE");
        var factor = level <= 1 ? 1 : level == 2 ? 2 : 3;
        currMinPart = minParticles * factor;
        currMaxPart = maxParticles * factor;
        if (level >= 3) spawnDarkMatter = true;
        LoadCorrectAsteroids(level);
        StartCoroutine(SpawnAsteroids());
    }

    private void LoadCorrectAsteroids(int level)
    {
        if (level == 2)
        {
            if (Rand.Range(0, 1) == 0) LoadLVL2Ast();
        }
        else if (level >= 3 && Rand.Range(0, 1) == 1)
        {
            if (Rand.Range(0, 3) < 3) LoadLVL3Ast();
            else LoadLVL2Ast();
        }
    }

    public void LoadLVL2Ast()
    {
        BgParticles.SetSprite(pSyStemAst1, "Textures/Enemies/Asteroids/small 1_low");
        BgParticles.SetSprite(pSyStemAst2, "Textures/Enemies/Asteroids/med 1_low");
        BgParticles.SetSprite(pSyStemAst3, "Textures/Enemies/Asteroids/bigge 2_low");
    }

    public void LoadLVL3Ast()
    {
        BgParticles.SetSprite(pSyStemAst1, "Textures/Enemies/Asteroids/small 2_low");
        BgParticles.SetSprite(pSyStemAst2, "Textures/Enemies/Asteroids/med 2_low");
        BgParticles.SetSprite(pSyStemAst3, "Textures/Enemies/Asteroids/bigge 1_low");
    }

    private IEnumerator SpawnAsteroids()
    {
        var wave = Rand.Range(0, 3);
        if (wave > 0)
        {
            PlayAsteroids(wave);
            mixedWaves = 0;
            MixWaves();
        }
        if (spawnDarkMatter && Rand.Range(0, 8) == 0) PlayPSDarkMatter();
        if (Rand.Range(0, 3) == 0) BgParticles.PlanetEvent(Planets, PlayPSPlanets);

        yield return new WaitForSeconds(lifeTime);
        while (CheckIfSystemsAreEmitting()) yield return new WaitForSeconds(lifeTime);
        lifeTime = BgParticles.DrawLifeTime(pSyStemAst1);
        StopAllPSystems();
        if (planetsSpritesChanged)
        {
            BgParticles.RestorePlanetSprites(pSystemGroll, pSystemEmpty, pSystemEarth);
            planetsSpritesChanged = false;
        }
        StartCoroutine(SpawnAsteroids());
    }

    private void PlayAsteroids(int which)
    {
        if (which == 1) PlayPSAst1();
        else if (which == 2) PlayPSAst2();
        else PlayPSAst3();
    }

    /// <summary>Adds a second asteroid system with chance 1/5 and a third with 1/25, never more.</summary>
    private void MixWaves()
    {
        while (Rand.Range(0, 4) == 0)
        {
            PlayAsteroids(Rand.Range(1, 3));
            mixedWaves++;
            if (mixedWaves > 1)
            {
                mixedWaves = 0;
                return;
            }
        }
    }

    public void PlayPSAst1() => PlayAsteroidSystem(pSyStemAst1);
    public void PlayPSAst2() => PlayAsteroidSystem(pSyStemAst2);
    public void PlayPSAst3() => PlayAsteroidSystem(pSyStemAst3);

    private void PlayAsteroidSystem(ParticleSystem? ps)
    {
        if (ps == null) return;
        var rate = BgParticles.Excluded(minEmissionRate, maxEmissionRate);
        var cap = BgParticles.Excluded(currMinPart, currMaxPart);
        if (Rand.Range(0, 3) == 0)
        {
            cap *= BgParticles.Excluded(1, uncertainParticlesBoost);
            if (rate > 1) rate--;
        }
        BgParticles.Play(ps, rate, cap);
    }

    public void PlayPSDarkMatter()
    {
        if (pSDarkMatter == null) return;
        BgParticles.Play(pSDarkMatter, BgParticles.Excluded(minEmissionRate, maxEmissionRate), Rand.Range(1, 4));
    }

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
        if (Rand.Range(0, 3) == 0)
        {
            cap *= BgParticles.Excluded(1, uncertainParticlesBoost);
            if (rate > 1) rate--;
        }
        BgParticles.Play(ps, rate, cap);
    }

    public bool CheckIfSystemsAreEmitting() => BgParticles.AnyEmitting(All);

    public void StopAllPSystems() => BgParticles.StopAll(All);
}

/// <summary>The particle steps both background spawners share.</summary>
internal static class BgParticles
{
    public const string GrollSprite = "Player/eye of groll 256";
    public const string EmptySprite = "Player/empty void 256";
    public const string EarthSprite = "Player/corrupted earth 256";

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="maxExcluded"/> − 1; an empty range gives <paramref name="min"/>.</summary>
    public static int Excluded(int min, int maxExcluded) => maxExcluded > min ? Rand.Range(min, maxExcluded - 1) : min;

    /// <summary>Half to all of the system's start lifetime.</summary>
    public static float DrawLifeTime(ParticleSystem? ps)
    {
        var life = ps?.main.startLifetime.Max ?? 0f;
        return Rand.Range(life / 2f, life);
    }

    public static void SetSprite(ParticleSystem? ps, string path)
    {
        if (ps != null) SetSprite(ps, Assets.LoadSprite(path));
    }

    /// <summary>Sprite 0 of the texture sheet.</summary>
    public static void SetSprite(ParticleSystem ps, Sprite sprite)
    {
        var sheet = ps.textureSheetAnimation;
        sheet.enabled = true;
        if (sheet.spriteCount == 0) sheet.AddSprite(sprite);
        else sheet.SetSprite(0, sprite);
    }

    public static void RestorePlanetSprites(ParticleSystem? groll, ParticleSystem? empty, ParticleSystem? earth)
    {
        SetSprite(groll, GrollSprite);
        SetSprite(empty, EmptySprite);
        SetSprite(earth, EarthSprite);
    }

    public static void Play(ParticleSystem ps, int rate, int cap)
    {
        ps.emission.rateOverTime = rate;
        ps.main.maxParticles = cap;
        ps.Play();
        // Rotation over lifetime one time in five.
        ps.rotationOverLifetime.enabled = Rand.Range(0, 4) == 0;
    }

    /// <summary>
    /// Plays planet system 1, 2 or 3 (Groll, Empty Void, Corrupted Earth); a draw of 0 to 3 that names one of
    /// the other two plays it as well, and then a last draw may add the remaining one.
    /// </summary>
    public static void PlanetEvent(ParticleSystem?[] planets, Action<ParticleSystem?> play)
    {
        var first = Rand.Range(1, 3);
        play(planets[first - 1]);
        var second = Rand.Range(0, 3);
        if (second == 0 || second == first) return;
        play(planets[second - 1]);
        var third = 6 - first - second;
        if (Rand.Range(0, 3) == third) play(planets[third - 1]);
    }

    public static bool AnyEmitting(ParticleSystem?[] systems) => systems.Any(s => s != null && s.isEmitting);

    public static void StopAll(ParticleSystem?[] systems)
    {
        foreach (var s in systems) s?.Stop();
    }
}
