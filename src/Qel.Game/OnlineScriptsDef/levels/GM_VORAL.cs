using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The Voral level: random asteroids first, then, once the boss has come down to stay, barrages thrown from it,
/// paced by a barrage counter; the boss's defeat is reported to our server 5 s later, then the level ends.
/// </summary>
public sealed class GM_VORAL : BossFrame
{
    public const int Pool1 = 12, Pool2 = 40, Pool3 = 10;

    public int NumeroRandom;
    public int Numero_Spawn_VORAL;
    public GameObject? VORAL;
    public GameObject? Boss_talk1, Boss_talk2, Boss_talk3_inter, Boss_talk4_inter;

    public override BossRow Row => BossRows.Voral;
    public override GameObject? BossObject => VORAL;

    protected override (ObjectPool, int, string)[] Pools =>
        new[] { (arrayAsteroid, Pool1, "arrayAsteroid"), (arrayAsteroid2, Pool2, "arrayAsteroid2"), (arrayAsteroid3, Pool3, "arrayAsteroid3") };

    private VORAL_SKILL? Skill => VORAL?.GetComponent<VORAL_SKILL>();

    /// <summary>Shows a speech bubble for 4 s.</summary>
    private IEnumerator Talk(GameObject? bubble)
    {
        bubble?.SetActive(true);
        yield return new WaitForSeconds(4f);
        bubble?.SetActive(false);
    }

    private IEnumerator BounceBoss()
    {
        Music();
        Skill?.VORAL_Down();
        Chain(Skill, "VORAL_Up");
        yield return new WaitForSeconds(7f);
        yield return Talk(Boss_talk1);
        yield return Talk(Boss_talk2);
    }

    private IEnumerator BounceBoss2()
    {
        Music();
        Skill?.VORAL_Down();
        yield return new WaitForSeconds(7f);
        yield return Talk(Boss_talk3_inter);
        yield return Talk(Boss_talk4_inter);
        yield return new WaitForSeconds(2f);
        if (!Fighting || Skill is not { } skill) yield break;
        (skill.Right_real, skill.Left_real) = Rand.Range(0, 1) == 1 ? (true, false) : (false, true);
        Chain(skill, "VORAL_ATTACK_MEELE");
        Chain(skill, "INSATIABILITY");
        Chain(skill, "Speed_timer_GO");
        yield return new WaitForSeconds(0.3f);
        if (VORAL?.GetComponent<CircleCollider2D>() is { } c && Fighting) c.enabled = true;
    }

    protected override IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (!Fighting) yield break;
        if (wave1) Wave1();
        if (wave2 && Skill is { attack_meele: false, return_position: false })
        {
            yield return Barrages();
            if (!Fighting) yield break;
        }
        if (TryScore(out var s))
        {
            if (Reached(s, 12)) GravityScale = 0.4f;
            if (Reached(s, 44))
            {
                wave1 = false;
                Speed = 2;
            }
            if (Reached(s, 55))
            {
                wave1 = false;
                yield return new WaitForSeconds(1f);
                if (!Fighting) yield break;
                wave2 = true;
                Speed = 3;
                GravityScale = 0;
                yield return new WaitForSeconds(1f);
                if (!Fighting) yield break;
                Chain(nameof(NUM_RANDOM_UP));
                Chain(nameof(GRAVITY_SCALE));
            }
            Speed = Tuned(s, Speed);
            if (Reached(s, 46)) Chain(nameof(BounceBoss2));
        }
        if (Fighting) StartCoroutine(nameof(WaveSpeed));
    }

    /// <summary>Two pool-2 asteroids side by side on 19 rolls in 21, one pool-1 asteroid on the left otherwise.</summary>
    private void Wave1()
    {
        NumeroRandom = Rand.Range(0, 20);
        if (NumeroRandom <= 18)
        {
            var first = Release(arrayAsteroid2, Rand.Range(-150f, 150f), null, GravityScale + Asteroid2Grav);
            Release(arrayAsteroid2, Rand.Range(-150f, 150f), first?.Transform.LocalPosition.Y, GravityScale + Asteroid2Grav);
        }
        else Release(arrayAsteroid, Rand.Range(-160, NumeroRandom == 19 ? -56 : 54), null, GravityScale + Asteroid3Grav);
    }

    private IEnumerator Barrages()
    {
        // A counter that rises during a barrage adds the next one at once.
        for (var v = 1; v <= 6; v++)
        {
            if (Numero_Spawn_VORAL != v) continue;
            var (first, throws, gap) = BossWaves.VoralBarrage[v];
            yield return new WaitForSeconds(first);
            for (var i = 0; i < throws && Fighting; i++)
            {
                if (i > 0) yield return new WaitForSeconds(gap);
                Throw(arrayAsteroid2, Asteroid2Grav);
            }
        }
        if (Skill is not { Enrage: true } || !Fighting) yield break;
        for (var i = 0; i < BossWaves.VoralRageThrows && Fighting; i++)
        {
            yield return new WaitForSeconds(BossWaves.VoralRageGap);
            Throw(arrayAsteroid3, Asteroid3Grav);
        }
    }

    private void Throw(ObjectPool pool, float offset)
    {
        if (!Fighting || Skill is not { } skill) return;
        Release(pool, skill.X_pos_VORAL.X, skill.X_pos_VORAL.Y, GravityScale + offset);
    }

    /// <summary>The tick's period after the speed bands of the Voral level.</summary>
    public static float Tuned(int s, float speed) => BossWaves.VoralTuned(s, speed);

    /// <summary>The barrage counter: 1 to 5 for 25 s each, 6 for 10 s, then 0 for 25 s and the boss dives again.</summary>
    private IEnumerator NUM_RANDOM_UP()
    {
        if (!Fighting) yield break;
        var was = Numero_Spawn_VORAL++;
        if (was == 5)
        {
            yield return new WaitForSeconds(10f);
            if (!Fighting) yield break;
            Numero_Spawn_VORAL = 0;
            Chain(Skill, "VORAL_ATTACK_MEELE");
        }
        yield return new WaitForSeconds(25f);
        if (Fighting) StartCoroutine(nameof(NUM_RANDOM_UP));
    }

    /// <summary>"WIN": 5 s after the defeat the report, and the level end once it has an answer or is kept.</summary>
    protected override void Won()
    {
        StopWaves();
        StartCoroutine(nameof(WIN));
    }

    private IEnumerator WIN()
    {
        // The prize lights by itself over the fallen boss.
        if (Premio != null && VORAL != null)
        {
            Premio.Transform.Position = VORAL.Transform.Position;
            Premio.SetActive(true);
        }
        yield return new WaitForSeconds(BossFightModel.ReportAfter);
        yield return WINNE();
        EndWon();
    }
}
