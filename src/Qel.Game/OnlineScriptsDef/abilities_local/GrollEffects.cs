using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>Moves an object a fixed step a frame along its own y axis (not scaled by the frame time).</summary>
internal static class OwnAxis
{
    public static void StepY(Transform t, float step)
    {
        var a = t.LocalRotation * MathF.PI / 180f;
        t.LocalPosition += new Vector3(-MathF.Sin(a) * step, MathF.Cos(a) * step, 0f);
    }

    /// <summary>Shows a floating text: the amount, and its fade.</summary>
    public static void Float(Text? text, string shown)
    {
        if (text == null) return;
        text.text = shown;
        text.GetComponent<Animator>()?.SetTrigger("FadeOUT");
    }
}

/// <summary>Avatar's heal: half the planet's maximum health, to its health and damage mark, on the local player only.</summary>
public sealed class Avatar : Component
{
    public Text? Heal_ME;
    public GameObject? player;
    /// <summary>Whether this component heals (alone); over the network the host's cast heals and this only shows it.</summary>
    public bool heals = true;

    private IEnumerator Heal_Me_Avatar()
    {
        if (player == null || player.Name != ManagerNames.Local || AbilityStats.Of(player) is not { } p) yield break;
        var heal = p.HP_MAX * 0.5f;
        if (heals)
        {
            p.HP += heal;
            p.old_HP += heal;
        }
        OwnAxis.Float(Heal_ME, Numbers.Text(heal));
        yield return new WaitForSeconds(0.4f);
        if (Heal_ME != null) Heal_ME.text = "";
    }
}

/// <summary>Regrowth: a tenth of maximum health to health and the damage mark on the host, shown on the own planet.</summary>
public sealed class Cura : Component
{
    public Text? Heal_ME;
    public GameObject? Player;
    /// <summary>Whether this component heals (alone); over the network the host's cast heals and this only shows it.</summary>
    public bool heals = true;

    private IEnumerator Heal_Me_Cura()
    {
        if (Player != null && Player.Name == ManagerNames.Local && AbilityStats.Of(Player) is { } p)
        {
            var heal = p.HP_MAX / 10f;
            if (heals && AbilityObjects.OnHost(Player))
            {
                p.HP += heal;
                p.old_HP += heal;
            }
            OwnAxis.Float(Heal_ME, Numbers.Text(heal));
            yield return new WaitForSeconds(0.4f);
            if (Heal_ME != null) Heal_ME.text = "";
            yield return new WaitForSeconds(1f);
        }
        else yield return new WaitForSeconds(1.4f);
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Deflect's absorb phase: every enemy entering adds its health, up to the stored limit; at the limit or at the
/// duration it switches to the attack, which strikes back with what it absorbed. Each start enables the collider again
/// and counts its time from 0.
/// </summary>
public sealed class Deflect : Component, IAbsorbs
{
    public float absorbed_damage { get; set; }
    public bool absorb_phase;
    public float time;
    public GameObject? player;
    public Text? absorb_txt;
    public GameObject? Deflect_absorb;
    public GameObject? Deflect_attack;

    protected override void Awake() => player = transform.Parent?.Parent?.Parent?.GameObject;

    /// <summary>How many absorb phases have begun; a timeline acts only on its own.</summary>
    public int casts;

    private Deflect_attack? Attack => Deflect_attack != null && Deflect_attack.Transform.ChildCount > 0
        ? Deflect_attack.Transform.GetChild(0).GameObject.GetComponent<Deflect_attack>() : null;

    /// <summary>A new absorb phase; the last cast's strike back, if it still runs, ends here.</summary>
    public void Begin()
    {
        casts++;
        Attack?.StopCoroutine("Reset_Deflect");
        absorbed_damage = 0;
        time = 0;
        if (GetComponent<BoxCollider2D>() is { } box) box.enabled = true;
        Deflect_absorb?.SetActive(true);
        Deflect_attack?.SetActive(false);
        absorb_phase = true;
    }

    private string Suffix => player?.Name == ManagerNames.Partner ? "_P2" : "";

    protected override void OnTriggerEnter2D(Collider2D other) => Absorb(other.gameObject);

    /// <summary>A body entering while the phase runs adds its health; a planet adds nothing.</summary>
    public void Absorb(GameObject body)
    {
        if (!absorb_phase || body.Tag == AbilityHit.PlayerTag) return;
        if (AbilityObjects.Target(body) is { } t) absorbed_damage += t.HP;
    }

    protected override void Update()
    {
        if (!absorb_phase || player == null || player.Name is not (ManagerNames.Local or ManagerNames.Partner)) return;
        var own = player.Name == ManagerNames.Local;
        var limit = Prefs.GetFloat("DEFLECT_ABSORB" + Suffix);
        time += Time.DeltaTime;
        if (own && absorb_txt != null) absorb_txt.text = Numbers.Text(absorbed_damage) + "/" + Numbers.Text(limit);
        if (absorbed_damage > limit) absorbed_damage = limit;
        else if (time < Prefs.GetFloat("DEFLECT_DURATA" + Suffix)) return;
        Switch(own);
    }

    /// <summary>The strike back: the attack shows for the duration, then the whole effect hides.</summary>
    public void Switch(bool own)
    {
        absorb_phase = false;
        Deflect_absorb?.SetActive(false);
        Deflect_attack?.SetActive(true);
        Attack?.StartCoroutine("Reset_Deflect");
        if (own && GetComponent<BoxCollider2D>() is { } box) box.enabled = false;
        time = 0;
        if (own && absorb_txt != null) absorb_txt.text = "";
    }
}

/// <summary>The end of Deflect's attack: after the duration the absorb object comes back and the effect hides.</summary>
public sealed class Deflect_attack : Component
{
    public GameObject? Deflect, Deflect_absorb, Deflect_att, Player;

    private IEnumerator Reset_Deflect()
    {
        var wait = Player?.Name switch { ManagerNames.Local => Prefs.GetFloat("DEFLECT_DURATA"), ManagerNames.Partner => Prefs.GetFloat("DEFLECT_DURATA_P2"), _ => 0f };
        if (wait > 0) yield return new WaitForSeconds(wait);
        Deflect_absorb?.SetActive(true);
        Deflect_att?.SetActive(false);
        Deflect?.SetActive(false);
    }
}

/// <summary>Moves the planet 0.1 a frame along its own y while Charge runs.</summary>
public sealed class Charge : Component
{
    public const float Step = 0.1f;

    protected override void Update() => OwnAxis.StepY(transform, Step);
}

/// <summary>The demo shout: moves 0.05 a frame while <see cref="move"/> is set, and snaps back to its start when not.</summary>
public sealed class IS : Component
{
    public const float Step = 0.05f;
    public bool move;
    public Vector3 start_pos;
    private bool started;

    protected override void Update()
    {
        if (!started)
        {
            start_pos = transform.LocalPosition;
            started = true;
        }
        var particles = GetComponent<ParticleSystem>();
        if (!move)
        {
            transform.LocalPosition = start_pos;
            if (particles != null) particles.enabled = false;
            return;
        }
        if (particles != null) particles.enabled = true;
        OwnAxis.StepY(transform, Step);
    }
}

/// <summary>The thrown axe: from the planet, 0.1 a frame along its own y, back and hidden above y 638 or after 3 s.</summary>
public sealed class Lancio_Ascia : Component
{
    public const float Step = 0.1f, Top = 638f, MaxFlight = 3f;
    public GameObject? Player;
    public Vector3 start_pos;
    public bool start_pos_bool;
    public float flown;

    private bool Below(GameObject planet)
    {
        for (var t = transform.Parent; t != null; t = t.Parent) if (t.GameObject == planet) return true;
        return false;
    }

    protected override void Update()
    {
        if (start_pos_bool)
        {
            // Thrown from the planet: its own place, or the group's origin when the axe rides below it.
            start_pos = Player == null ? transform.LocalPosition : Below(Player) ? Vector3.Zero : Player.Transform.LocalPosition;
            transform.LocalPosition = start_pos;
            if (GetComponent<AbilityHit>() is { } hit) hit.start_pos = start_pos;
            start_pos_bool = false;
            flown = 0;
        }
        OwnAxis.StepY(transform, Step);
        flown += Time.DeltaTime;
        // A throw that never climbs past the top would fly on for good; it ends after a few seconds instead.
        if (transform.LocalPosition.Y <= Top && flown < MaxFlight) return;
        transform.LocalPosition = start_pos;
        gameObject.SetActive(false);
    }
}

/// <summary>War Stomp's ring: its circle grows 260 a second while shown, until it reaches 310.</summary>
public sealed class War_Stomp : Component
{
    public const float Growth = 260f, Radius = 310f;

    protected override void Update()
    {
        if (GetComponent<CircleCollider2D>() is { } ring && ring.radius < Radius) ring.radius += Time.DeltaTime * Growth;
    }
}
