using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>Implosion pulls each enemy its hit holds toward its centre, a share of the distance per frame.</summary>
public sealed class Implosion : Component
{
    public float pullforce = 0.017f;

    protected override void Update()
    {
        if (GetComponent<AbilityHit>() is not { attracted: true, attractedTo: { } held }) return;
        for (var i = 0; i < held.Length; i++)
        {
            var enemy = held[i];
            // An enemy back in its pool is not pulled, and one held twice is pulled once.
            if (enemy == null || !enemy.ActiveInHierarchy || Array.IndexOf(held, enemy, 0, i) >= 0) continue;
            EffectFlight.Pull(enemy.Transform, transform.Position, pullforce);
        }
    }
}

/// <summary>A ring that grows its circle collider per frame up to a radius, then stops hitting; its picture grows with it.</summary>
public abstract class GrowingRing : Component
{
    protected abstract float Limit { get; }
    protected abstract float Growth { get; }

    protected override void Update()
    {
        if (GetComponent<CircleCollider2D>() is not { } ring) return;
        if (ring.radius < Limit) ring.radius += Growth;
        else ring.enabled = false;
        transform.SizeDelta = new Vector2(ring.radius * 2f, ring.radius * 2f);
    }
}

public sealed class Explosion : GrowingRing
{
    protected override float Limit => 71f;
    protected override float Growth => 0.5f;
}

public sealed class Gour : GrowingRing
{
    protected override float Limit => 82f;
    protected override float Growth => 0.6f;
}

/// <summary>A shot that flies from the planet's position up its own axis, pass after pass, until its passes are done.</summary>
public abstract class PlanetShot : Component
{
    public GameObject? Player;
    public Vector3 start_pos;
    public bool start_pos_bool;
    public int arrows;
    private int frames;

    protected abstract float StepSize { get; }
    protected abstract float Limit { get; }
    protected abstract int Passes { get; }

    protected override void Update()
    {
        if (EffectFlight.Place(transform, Player, ref start_pos, ref start_pos_bool)) frames = 0;
        EffectFlight.Step(transform, StepSize);
        if (transform.LocalPosition.Y <= Limit && ++frames < EffectFlight.MaxPassFrames) return;
        frames = 0;
        EndPass();
    }

    private void EndPass()
    {
        arrows++;
        transform.LocalPosition = start_pos;
        if (Passes > 1) start_pos_bool = true;
        if (arrows >= Passes) gameObject.SetActive(false);
    }
}

public sealed class Explosive_Shot : PlanetShot
{
    protected override float StepSize => 0.08f;
    protected override float Limit => 640f;
    protected override int Passes => 1;
}

public sealed class Multi_shot : PlanetShot
{
    protected override float StepSize => 0.055f;
    protected override float Limit => 640f;
    protected override int Passes => 3;
}

/// <summary>Vendetta's effect only shows while the buff lasts.</summary>
public sealed class Vendetta : Component
{
}

/// <summary>
/// Rapture's circle marks each enemy that enters it for a delayed hit; every mark carries the combo count the cast
/// found, so the finisher's own spend at its end does not empty the hits.
/// </summary>
public sealed class Rapture : Component
{
    public GameObject? Player;
    /// <summary>The caster's combo count when the current cast began.</summary>
    public int c_p_at_cast;
    /// <summary>Whether this device's copy marks: hits count on the caster's device only.</summary>
    public bool marks = true;

    protected override void OnTriggerEnter2D(Collider2D other) => Mark(other.attachedRigidbody?.gameObject ?? other.gameObject);

    public bool Mark(GameObject enemy)
    {
        if (!marks || AbilityObjects.Target(enemy) == null || enemy.GetComponent<Rapture_effect>() is not { } effect || Player == null) return false;
        effect.Marked(Player, c_p_at_cast);
        return true;
    }
}

/// <summary>On each enemy and boss: a mark (child 2) and its hit 6 s later, scaled by the count the mark carries.</summary>
public sealed class Rapture_effect : Component
{
    public const int MarkChild = 2;
    public const float Wait = 3f;

    public GameObject? Player;
    public GameObject? c_p;
    public int RNG;
    public bool rapture_started;
    public float damageTaken;

    protected override void OnEnable()
    {
        rapture_started = false;
        ShowMark(false);
    }

    public void Marked(GameObject player, int comboPoints)
    {
        Player = c_p = player;
        ShowMark(true);
        rapture_started = true;
        StartCoroutine(Rapture_start(comboPoints));
    }

    private IEnumerator Rapture_start(int comboPoints)
    {
        if (!rapture_started) yield break;
        yield return new WaitForSeconds(Wait);
        yield return new WaitForSeconds(Wait);
        if (AbilityObjects.Target(gameObject) is { } target)
        {
            var hit = GetComponent<AbilityHit>() ?? gameObject.AddComponent<AbilityHit>(h => h.Row = HitRules.Row(nameof(Rapture_effect)));
            hit.Player = Player;
            hit.c_p = c_p;
            hit.carried_c_p = comboPoints;
            hit.StartRapture(target);
            (RNG, damageTaken) = (hit.RNG, hit.damageTaken);
            hit.Apply(gameObject, target);
        }
        rapture_started = false;
        ShowMark(false);
    }

    private void ShowMark(bool on)
    {
        if (transform.ChildCount > MarkChild) transform.GetChild(MarkChild).GameObject.SetActive(on);
    }
}

/// <summary>
/// The bomb rises from the planet, arms, and after its delay blasts with a growing circle. It hides itself at the end
/// of its run, past its height, or after the longest pass.
/// </summary>
public sealed class Bomb : Component
{
    public const float Limit = 640f, StepSize = 0.01f, ArmedRadius = 28f, BlastRadius = 106f, Growth = 2f;

    public GameObject? Player;
    public Vector3 start_pos;
    public bool start_pos_bool;
    public bool start_explosion;
    private int frames;

    protected override void Update()
    {
        if (EffectFlight.Place(transform, Player, ref start_pos, ref start_pos_bool)) frames = 0;
        EffectFlight.Step(transform, StepSize);
        if (transform.LocalPosition.Y > Limit || ++frames >= EffectFlight.MaxPassFrames)
        {
            transform.LocalPosition = start_pos;
            gameObject.SetActive(false);
            return;
        }
        if (start_explosion && GetComponent<CircleCollider2D>() is { } ring && ring.radius < BlastRadius) ring.radius += Growth;
    }

    /// <summary>The delay key: the partner's copy for a bomb that is not the local planet's.</summary>
    public float Delay() => Prefs.GetInt(Player != null && Player.Name == ManagerNames.Local ? "BOMB_RITARDO" : "BOMB_RITARDO_P2");

    private IEnumerator Explode()
    {
        var ring = GetComponent<CircleCollider2D>();
        yield return new WaitForSeconds(0.1f);
        if (ring != null)
        {
            ring.enabled = true;
            ring.radius = ArmedRadius;
        }
        Child(0, true);
        yield return new WaitForSeconds(Delay());
        if (ring != null) ring.radius = 0f;
        yield return new WaitForSeconds(0.1f);
        start_explosion = true;
        Child(1, true);
        yield return new WaitForSeconds(1f);
        Child(0, false);
        yield return new WaitForSeconds(1f);
        if (ring != null) ring.enabled = false;
        yield return new WaitForSeconds(1f);
        Child(1, false);
        start_explosion = false;
        gameObject.SetActive(false);
    }

    private void Child(int i, bool on)
    {
        if (transform.ChildCount > i) transform.GetChild(i).GameObject.SetActive(on);
    }
}

/// <summary>The obscure wave stands at the planet until engaged, then travels along its own axis and resets past its height.</summary>
public sealed class Obscure_Wave : Component
{
    public const float Limit = 645f, StepSize = -0.018f;
    public const int FirstPart = 2, LastPart = 9;

    public GameObject? Player;
    public Vector3 start_pos;
    public bool start_pos_bool;
    public bool engage;
    private int frames;

    protected override void Update()
    {
        if (EffectFlight.Place(transform, Player, ref start_pos, ref start_pos_bool)) frames = 0;
        if (engage) EffectFlight.Step(transform, StepSize);
        var tooLong = engage && ++frames >= EffectFlight.MaxPassFrames;
        if (transform.LocalPosition.Y > Limit || tooLong) Reset();
    }

    private void Reset()
    {
        transform.LocalPosition = start_pos;
        engage = false;
        frames = 0;
        foreach (var part in Parts())
        {
            EffectFlight.GravityModifier(part.GetComponent<ParticleSystem>(), 0f);
            part.SetActive(false);
        }
        gameObject.SetActive(false);
    }

    /// <summary>Children 2 to 9, the wave's eight parts.</summary>
    public IEnumerable<GameObject> Parts()
    {
        for (var i = FirstPart; i <= LastPart && i < transform.ChildCount; i++) yield return transform.GetChild(i).GameObject;
    }
}
