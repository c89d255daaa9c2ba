using System.Collections;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The Naesal level, a fight in three phases that the boss's health switches: alone at first; between 2500 and
/// 1700 the boss withdraws behind a vortex while one of four enemy mixes falls for 83 s; at 900 or less it jumps
/// from vortex to vortex for 90 s. Its defeat starts the loot, and the win is kept on the device; nothing is sent.
/// The pools of the mixes are checked when the scene loads, and a mix that cannot be bound still ends its phase.
/// </summary>
public sealed class GM_NAESAL : BossFrame
{
    public const float Phase2High = 2500, Phase2Low = 1700, Phase3At = 900, Releases = 83f;
    public const int Vortices = 10;

    /// <summary>Each mix's pools 1 to 3: the scene object whose first children are bound, and how many; null keeps the pool.</summary>
    public static readonly (string Name, int Count)?[][] Mixes =
    {
        new (string, int)?[] { ("Asteroids1_pool", 40), ("Asteroids2_pool", 20), ("Asteroids3_pool", 10) },
        new (string, int)?[] { ("MO1_pool", 12), ("MO2_pool", 40), null },
        new (string, int)?[] { ("Fuoco1_pool", 20), null, null },
        new (string, int)?[] { ("Catena1_pool", 10), ("Explosive_Quellan_Planets_pool", 6), null },
    };

    /// <summary>Mix 2's rows by roll, in placing order.</summary>
    public static readonly Dictionary<int, float[]> Rows = new()
    {
        [17] = new float[] { 142, 105, 66, 23, -15 },
        [18] = new float[] { 20, -20, -66, -102, -136 },
        [19] = new float[] { 20, -20, -66, -102, -136, 63, 106, 152 },
    };

    public int NumeroRandom;
    public int NumeroRandom_PHASE2;
    public GameObject? NAESAL;
    public GameObject? Boss_talk1, Boss_talk2, Boss_talk3_inter, Boss_talk4_inter;
    public GameObject? Boss_talk_p2, Boss_talk1_p2, Boss_talk_p3, Boss_talk1_p3;
    public bool wave1_start, wave2_start;
    public bool select_wave = true;
    public GameObject? vortex_p2;
    public int num_ast4;
    public GameObject[] vortici4 = Array.Empty<GameObject>();
    public ObjectPool arrayAsteroid5 = new();
    /// <summary>The boss's parent outside phase 3.</summary>
    public GameObject? NAESAL_objs;

    public override BossRow Row => BossRows.Naesal;
    public override GameObject? BossObject => NAESAL;

    private NAESAL_SKILL? Skill => NAESAL?.GetComponent<NAESAL_SKILL>();
    private NAESAL_P3? P3 => NAESAL?.GetComponent<NAESAL_P3>();
    private float Hp => NAESAL?.GetComponent<AI_stats>()?.HP ?? 0;
    private bool BossIn => NAESAL is { ActiveInHierarchy: true };

    protected override void Awake()
    {
        base.Awake();
        for (var mix = 0; mix < Mixes.Length; mix++)
            foreach (var pool in Mixes[mix])
                if (pool is var (name, count) && (GameObject.Find(name)?.Transform.ChildCount ?? 0) < count)
                    World.Current.Log.Error($"Naesal: mix {mix} wants {count} objects under \"{name}\", the scene has {GameObject.Find(name)?.Transform.ChildCount ?? 0}");
        if (vortici4.Length != Vortices || vortici4.Any(v => v == null))
            World.Current.Log.Error($"Naesal: {vortici4.Length} vortices where {Vortices} are expected");
        NAESAL_objs ??= NAESAL?.Transform.Parent?.GameObject;
    }

    private IEnumerator BounceBoss()
    {
        Music();
        Skill?.NAESAL_Down();
        yield return Talk(3f, Boss_talk1, null);
        yield return Talk(2f, Boss_talk2, Boss_talk1);
        yield return Talk(2f, Boss_talk3_inter, Boss_talk2);
        yield return Talk(2f, Boss_talk4_inter, Boss_talk3_inter);
        yield return Talk(5f, null, Boss_talk4_inter);
        if (!Fighting || !BossIn || Skill is not { } skill) yield break;
        yield return Engage(skill);
    }

    /// <summary>An entry's end: the boss back at its resting height with its timers, open to hits and patrolling a side.</summary>
    private IEnumerator Engage(NAESAL_SKILL skill)
    {
        Chain(skill, "NAESAL_Up_Fast");
        Chain(skill, "Speed_timer_GO");
        Chain(skill, "Speed_Boss");
        yield return new WaitForSeconds(0.3f);
        if (!Fighting) yield break;
        BossMotion.Collider(NAESAL, true);
        skill.start = true;
        yield return new WaitForSeconds(1f);
        if (Fighting) (skill.Right_real, skill.Left_real) = BossMotion.Side();
    }

    protected override void Update()
    {
        base.Update();
        // A fallen boss ends every phase for good.
        if (defeated && !ended) StopWaves();
        if (!Fighting) Hush(Boss_talk1, Boss_talk2, Boss_talk3_inter, Boss_talk4_inter, Boss_talk_p2, Boss_talk1_p2, Boss_talk_p3, Boss_talk1_p3);
        if (!Fighting || !BossIn) return;
        var hp = Hp;
        if (hp <= 0) return;
        if (hp <= Phase2High && hp >= Phase2Low && !wave1_start)
        {
            BossMotion.Collider(NAESAL, false);
            Chain(nameof(WaveSpeed));
            Chain("SpeedMobs");
            Chain(nameof(PHASE2));
            wave1_start = true;
            HP_image?.SetActive(false);
            HP_image_back?.SetActive(false);
        }
        if (hp <= Phase3At && !wave2_start)
        {
            BossMotion.Collider(NAESAL, false);
            if (!wave1_start)
            {
                Chain(nameof(WaveSpeed));
                Chain("SpeedMobs");
            }
            Chain(nameof(PHASE3));
            wave2_start = true;
            HP_image?.SetActive(true);
            HP_image_back?.SetActive(true);
        }
    }

    /// <summary>The start of a phase: the boss stops patrolling and, a second later, comes down.</summary>
    private IEnumerator Withdraw(NAESAL_SKILL skill)
    {
        skill.lose = true;
        skill.start = false;
        yield return new WaitForSeconds(1f);
        if (Fighting) skill.NAESAL_Down();
    }

    private IEnumerator PHASE2()
    {
        if (Skill is not { } skill) yield break;
        yield return Withdraw(skill);
        yield return Talk(2f, Boss_talk_p2, null);
        yield return Talk(3f, Boss_talk1_p2, Boss_talk_p2);
        yield return Talk(3f, null, Boss_talk1_p2);
        if (!Fighting) yield break;
        skill.lose = false;
        Chain(skill, "NAESAL_Up_Inter");
        vortex_p2?.SetActive(true);
        wave1 = true;
        NumeroRandom_PHASE2 = Rand.Range(0, 3);
        Bind(NumeroRandom_PHASE2);
        Chain(nameof(Time_Count));
    }

    /// <summary>Binds a mix's pools to the first children of its scene objects; what is missing binds what there is.</summary>
    public void Bind(int mix)
    {
        var pools = new[] { arrayAsteroid, arrayAsteroid2, arrayAsteroid3 };
        for (var i = 0; i < 3; i++)
        {
            if (Mixes[mix][i] is not var (name, count)) continue;
            var holder = GameObject.Find(name)?.Transform;
            var n = Math.Min(count, holder?.ChildCount ?? 0);
            var items = new GameObject[n];
            for (var k = 0; k < n; k++) items[k] = holder!.GetChild(k).GameObject;
            pools[i].Items = items;
            pools[i].Cursor = 0;
        }
    }

    private IEnumerator Time_Count()
    {
        yield return new WaitForSeconds(Releases);
        wave1 = false;
        yield return new WaitForSeconds(4f);
        if (!Fighting) yield break;
        if (Skill is { } skill) skill.lose = false;
        HP_image?.SetActive(true);
        HP_image_back?.SetActive(true);
        Chain(nameof(BounceBoss2));
        yield return new WaitForSeconds(4f);
        if (!Fighting) yield break;
        BossMotion.Collider(NAESAL, true);
        vortex_p2?.SetActive(false);
    }

    private IEnumerator PHASE3()
    {
        if (Skill is not { } skill) yield break;
        yield return Withdraw(skill);
        yield return Talk(2.5f, Boss_talk_p3, null);
        yield return Talk(3f, Boss_talk1_p3, Boss_talk_p3);
        if (Fighting) vortex_p2?.SetActive(true);
        yield return Talk(3f, null, Boss_talk1_p3);
        if (!Fighting) yield break;
        skill.lose = false;
        Chain(skill, "NAESAL_Up_Inter");
        yield return new WaitForSeconds(4f);
        if (!Fighting) yield break;
        if (P3 is { } p3) p3.phase3 = true;
        BossMotion.Collider(NAESAL, true);
        yield return new WaitForSeconds(2f);
        if (!Fighting) yield break;
        vortex_p2?.SetActive(false);
        wave2 = true;
        Speed = 5;
        Chain(nameof(Time_Count2));
        if (P3 is { } p) p.speed_increase = true;
    }

    private IEnumerator Time_Count2()
    {
        yield return new WaitForSeconds(5f);
        if (Skill is { } skill) skill.Down = false;
        yield return new WaitForSeconds(85f);
        wave2 = false;
        yield return new WaitForSeconds(2f);
        if (!Fighting) yield break;
        if (P3 is { } p3) p3.phase3 = false;
        Home();
        Chain(nameof(BounceBoss2));
        if (Skill is { } s) s.speed_boss = 0.03f;
    }

    /// <summary>The boss back under its home parent, at its home position.</summary>
    private void Home()
    {
        if (NAESAL == null || Skill is not { } skill) return;
        if (NAESAL_objs != null) NAESAL.Transform.SetParent(NAESAL_objs.Transform, worldPositionStays: true);
        NAESAL.Transform.LocalPosition = skill.pool;
    }

    private IEnumerator BounceBoss2()
    {
        yield return new WaitForSeconds(1f);
        if (!Fighting || Skill is not { } skill) yield break;
        Music();
        skill.NAESAL_Down();
        yield return new WaitForSeconds(3f);
        if (!Fighting) yield break;
        yield return Engage(skill);
        yield return new WaitForSeconds(3f);
        if (!Fighting) yield break;
        Chain(skill, "NAESAL_ATTACK");
        yield return new WaitForSeconds(1f);
        if (Fighting) skill.lose = false;
    }

    // ---- the wave tick ----

    private float Grav(float offset) => GravityScale + offset;

    protected override IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (!Fighting) yield break;
        if (wave1) ReleaseMix();
        if (wave2) Jump();
        if (wave1 && select_wave)
        {
            select_wave = false;
            GravityScale = 0;
            Speed = BossWaves.NaesalMixSpeed(NumeroRandom_PHASE2);
        }
        Speed = Paced(wave1 ? NumeroRandom_PHASE2 : null, wave2, Speed);
        StartCoroutine(nameof(WaveSpeed));
    }

    private void ReleaseMix()
    {
        switch (NumeroRandom_PHASE2)
        {
            case 0:
                NumeroRandom = Rand.Range(0, 10);
                if (NumeroRandom <= 7) Release(arrayAsteroid, Column(), null, Grav(Asteroid1Grav));
                else if (NumeroRandom <= 9) Release(arrayAsteroid2, Column(), null, Grav(Asteroid2Grav));
                else Release(arrayAsteroid3, Column(), null, Grav(Asteroid3Grav));
                break;
            case 1:
                NumeroRandom = Rand.Range(0, 15);
                if (NumeroRandom <= 4) Chain(nameof(StartSearch_MO1));
                else Release(arrayAsteroid2, Column(), null, Grav(Asteroid2Grav));
                break;
            case 2:
                NumeroRandom = Rand.Range(0, 19);
                if (Rows.TryGetValue(NumeroRandom, out var row))
                    foreach (var x in row) Release(arrayAsteroid, x, null, Grav(Asteroid1Grav));
                else Release(arrayAsteroid, Column(), null, Grav(Asteroid1Grav));
                break;
            default:
                Group(arrayAsteroid, Rand.Range(-130, 129));
                NumeroRandom = Rand.Range(0, 3);
                if (NumeroRandom == 0 && GameManagerLevel1.Take(arrayAsteroid2) is { } planet)
                    planet.Transform.LocalPosition = planet.Transform.LocalPosition with { X = Rand.Range(-150, 149) };
                break;
        }
    }

    private static float Column() => Rand.Range(-150f, 150f);

    /// <summary>A group whose first member is home: its first three members come out at <paramref name="x"/>; none free, none.</summary>
    public static GameObject? Group(ObjectPool pool, float x)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool.Cursor >= pool.Count) pool.Cursor = 0;
            var g = pool.Items[pool.Cursor];
            pool.Cursor = (pool.Cursor + 1) % pool.Count;
            if (g.Transform.ChildCount == 0 || g.Transform.GetChild(0).GameObject.ActiveInHierarchy) continue;
            g.Transform.LocalPosition = g.Transform.LocalPosition with { X = x };
            for (var k = 0; k < Math.Min(3, g.Transform.ChildCount); k++)
            {
                var member = g.Transform.GetChild(k);
                member.GameObject.SetActive(true);
                member.LocalRotation = 0;
            }
            return g;
        }
        return null;
    }

    /// <summary>Mix 1's side release: one object at a time, each only after the one before it has gone.</summary>
    private IEnumerator StartSearch_MO1()
    {
        var pool = arrayAsteroid;
        while (Fighting && wave1 && pool.Count > 0)
        {
            if (pool.Cursor >= pool.Count) pool.Cursor = 0;
            var o = pool.Items[pool.Cursor];
            if (o.ActiveSelf) pool.Cursor++;
            else if (pool.Cursor < 1 || !pool.Items[pool.Cursor - 1].ActiveSelf)
            {
                // The side is the current tick's roll.
                float? x = NumeroRandom switch { <= 1 => -161, <= 4 => 141, _ => null };
                if (x is { } side)
                {
                    o.SetActive(true);
                    o.Transform.LocalPosition = o.Transform.LocalPosition with { X = side };
                    if (o.GetComponent<Qel.Engine.Physics.Rigidbody2D>() is { } body) body.gravityScale = Grav(Asteroid3Grav);
                }
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Phase 3's tick: a closed vortex opens and the boss jumps to its centre; now and then a pool-5 object falls.</summary>
    private void Jump()
    {
        if (OpenVortex() is { } vortex && NAESAL != null)
        {
            NAESAL.Transform.SetParent(vortex.Transform, worldPositionStays: true);
            NAESAL.Transform.LocalPosition = Vector3.Zero;
        }
        NumeroRandom = Rand.Range(0, 19);
        if (NumeroRandom == 0 && GameManagerLevel1.Take(arrayAsteroid5) is { } o)
            o.Transform.LocalPosition = o.Transform.LocalPosition with { X = Rand.Range(-150, 149) };
    }

    /// <summary>A closed vortex drawn at random and opened; all open, none.</summary>
    private GameObject? OpenVortex()
    {
        var closed = Enumerable.Range(0, vortici4.Length).Where(i => vortici4[i] is { ActiveSelf: false }).ToList();
        if (closed.Count == 0) return null;
        num_ast4 = closed[Rand.Range(0, closed.Count - 1)];
        var v = vortici4[num_ast4];
        v.SetActive(true);
        return v;
    }

    /// <summary>The tick's period after a tick: the mix's row while its releases run, phase 3's row while it runs.</summary>
    public static float Paced(int? mix, bool phase3, float speed) => BossWaves.NaesalPaced(mix, phase3, speed);
}

/// <summary>
/// The boss Naesal: it comes down, patrols the edges of a square, dashes at where the planet was, and runs a speed
/// ramp into a lasting rage. Each routine runs as one chain; at its defeat or after a loss every one of them stops.
/// </summary>
public sealed class NAESAL_SKILL : BossSkill
{
    public const float Edge = 150f, RageAt = 0.066f, SpeedCap = 0.66f, SpeedStep = 0.005f;

    public bool start;
    public bool Down_real, Up_real;
    public bool moving, attack_dir;
    public Vector3 direction;

    public NAESAL_SKILL()
    {
        speed_boss = 0.05f;
        (target_up, target_down) = (new Vector3(0, 354, 270), new Vector3(0, 90, 270));
    }

    private GM_NAESAL? Manager => GameObject.Find(LevelManagers.MainCamera)?.GetComponent<GM_NAESAL>();
    protected override BossFrame? Frame => Manager;

    protected override void Start() => pool = transform.LocalPosition;

    public void NAESAL_Down() => Down = true;

    private float Dash => Enrage ? 4 : 2;

    protected override void FixedUpdate()
    {
        if (defeated) return;
        var t = transform;
        BossMotion.Vertical(gameObject, target_up, target_down, 2, ref Up, ref Down, ref return_position);
        if (attack_meele)
        {
            if (attack_dir)
            {
                if (GameObject.Find(ManagerTolm.LocalName) is { } planet) direction = planet.Transform.LocalPosition;
                moving = true;
                attack_dir = false;
                BossMotion.Bounce(gameObject, false);
            }
            var z = t.LocalPosition.Z;
            if (moving) BossMotion.MoveTo(t, new Vector3(direction.X, direction.Y, z), Dash);
            var p = t.LocalPosition;
            if (!moving || MathF.Abs(p.Y - direction.Y) <= 5 || MathF.Abs(p.X - direction.X) <= 5)
            {
                moving = false;
                BossMotion.Bounce(gameObject, true);
                BossMotion.MoveTo(t, new Vector3(100 * direction.X, 100 * direction.Y, z), Dash);
            }
        }
        if (Right_real) t.Translate(speed_boss, 0);
        if (Left_real) t.Translate(-speed_boss, 0);
        if (Down_real) t.Translate(0, -speed_boss);
        if (Up_real) t.Translate(0, speed_boss);
    }

    protected override void Update()
    {
        if (defeated) return;
        BossMotion.ShowBar(Stats, Nome_Boss, Aura_HP, Cornice_HP, HP_image, HP_txt);
        if (Stats is { HP: <= 0 } s)
        {
            Defeat(s);
            return;
        }
        if (speed_timer == 1)
        {
            BossFrame.Chain(this, nameof(NAESAL_ATTACK));
            speed_timer = 2;
        }
        if (start) Patrol();
        if (GameObject.Find(ManagerTolm.LocalName) == null || Manager is { lose: true }) lose = true;
        if (lose) Up = return_position = Right_real = Left_real = Down_real = Up_real = attack_meele = moving = attack_dir = false;
    }

    /// <summary>Around the square against the clock: beyond an edge, nudged back by 1 and turned.</summary>
    private void Patrol()
    {
        var t = transform;
        void Turn(Vector3 nudge, bool right, bool left, bool down, bool up)
        {
            t.LocalPosition += nudge;
            (Right_real, Left_real, Down_real, Up_real) = (right, left, down, up);
            attack_meele = false;
        }
        if (t.LocalPosition.X < -Edge) Turn(new Vector3(1, 0, 0), false, false, true, false);
        if (t.LocalPosition.Y < -Edge) Turn(new Vector3(0, 1, 0), true, false, false, false);
        if (t.LocalPosition.X > Edge) Turn(new Vector3(-1, 0, 0), false, false, false, true);
        if (t.LocalPosition.Y > Edge) Turn(new Vector3(0, -1, 0), false, true, false, false);
    }

    private void Defeat(AI_stats s)
    {
        defeated = true;
        Manager?.Boss_talk?.SetActive(false);
        BossMotion.Fallen(gameObject, s, HP_image, HP_txt);
        Up = Down = return_position = Right_real = Left_real = Down_real = Up_real = attack_meele = moving = attack_dir = false;
        Angry?.SetActive(false);
        if (GetComponent<NAESAL_P3>() is { } p3) p3.phase3 = false;
        StopAllCoroutines();
        enabled = false;
    }

    private IEnumerator NAESAL_Up_Inter()
    {
        if (defeated) yield break;
        Up = true;
        BossMotion.Bounce(gameObject, false);
        yield return new WaitForSeconds(3f);
        if (defeated) yield break;
        Up = false;
        speed_boss = 0;
        transform.LocalPosition = pool;
    }

    private IEnumerator NAESAL_Up_Fast()
    {
        if (defeated) yield break;
        return_position = true;
        BossMotion.Bounce(gameObject, false);
        yield return new WaitForSeconds(0.5f);
        return_position = false;
    }

    private IEnumerator NAESAL_ATTACK()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(Rand.Range(3, 4));
        if (!Acting) yield break;
        Right_real = Left_real = Down_real = Up_real = false;
        yield return new WaitForSeconds(Rand.Range(0.5f, 1.5f));
        if (!Acting) yield break;
        attack_meele = attack_dir = true;
        yield return new WaitForSeconds(Rand.Range(0.5f, 1.5f));
        if (Acting) StartCoroutine(nameof(NAESAL_ATTACK));
    }

    private IEnumerator Speed_Boss()
    {
        yield return new WaitForSeconds(18f);
        if (defeated) yield break;
        if (speed_boss < SpeedCap) speed_boss += SpeedStep;
        yield return new WaitForSeconds(0.5f);
        if (defeated) yield break;
        if (speed_boss >= RageAt && !Enrage)
        {
            Angry?.SetActive(true);
            yield return new WaitForSeconds(2f);
            if (defeated) yield break;
            Enrage = true;
            if (Stats is { } s) s.DANNO = 500;
            if (Light is { } light)
            {
                light.color = Color.Red;
                light.intensity = 2;
            }
            yield return new WaitForSeconds(1f);
            Angry?.SetActive(false);
        }
        StartCoroutine(nameof(Speed_Boss));
    }
}

/// <summary>
/// Naesal in the vortices of phase 3: after a wait it drifts out of its vortex in the direction the vortex's name
/// gives; far enough out it snaps back to the centre and the vortex closes. Every 5 s the wait shortens and the
/// drift quickens.
/// </summary>
public sealed class NAESAL_P3 : Component
{
    public const string VortexName = "Vortex_p3";

    public float timer;
    public float timer_max = 1;
    public bool phase3;
    public bool speed_increase;
    public float speed = 0.045f;
    public float timer_speed;

    /// <summary>The drift of the vortex of number <paramref name="n"/>: the axis and sign, and the limit of the snap-back.</summary>
    public static (Vector3 Step, Func<Vector3, bool> Out)? Drift(int n) => n switch
    {
        0 or 1 or 2 => (new Vector3(-1, 0, 0), p => p.X < -550),
        3 or 4 => (new Vector3(0, 1, 0), p => p.Y < -650),
        5 or 6 or 7 => (new Vector3(1, 0, 0), p => p.X > 550),
        8 or 9 => (new Vector3(0, -1, 0), p => p.Y > 650),
        _ => null,
    };

    /// <summary>The number in a vortex's name "Vortex_p3 (n)"; none for any other name.</summary>
    public static int? Number(string? name)
    {
        if (name == null || !name.StartsWith(VortexName + " (", StringComparison.Ordinal) || !name.EndsWith(')')) return null;
        return int.TryParse(name.AsSpan(VortexName.Length + 2, name.Length - VortexName.Length - 3), out var n) ? n : null;
    }

    protected override void Update()
    {
        if (!phase3) return;
        var vortex = transform.Parent?.GameObject;
        if (Number(vortex?.Name) is not { } n || Drift(n) is not var (step, outside)) return;
        timer += Time.DeltaTime;
        if (timer >= timer_max)
        {
            transform.LocalPosition += step * speed;
            if (outside(transform.LocalPosition))
            {
                transform.LocalPosition = Vector3.Zero;
                timer = 0;
                vortex!.SetActive(false);
            }
        }
        if (!speed_increase) return;
        timer_speed += Time.DeltaTime;
        if (timer_speed < 5) return;
        if (timer_max > 0.7f) timer_max -= 0.05f;
        if (speed < 0.2f) speed += 0.0065f;
        timer_speed = 0;
    }
}

/// <summary>A phase-3 vortex closes once it has spent more than half a second, in all, without the boss in it.</summary>
public sealed class Vortici_Naesal_Deactivate : Component
{
    public float time;

    protected override void Update()
    {
        if (transform.ChildCount > 0) return;
        time += Time.DeltaTime;
        if (time <= 0.5f) return;
        gameObject.SetActive(false);
        time = 0;
    }
}
