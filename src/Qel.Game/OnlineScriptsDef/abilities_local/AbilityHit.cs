using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>A controller that asks the host for its caster's stat changes.</summary>
public interface INetworkedCaster
{
    /// <summary>A Bladestorm hit on this client earned its caster this heal.</summary>
    void SendBladestormHeal(float heal);
    /// <summary>On the host: a damage command of this caster was accepted.</summary>
    void DamageAccepted();
}

/// <summary>The damage a deflect has soaked up, which its counter-attack deals.</summary>
public interface IAbsorbs
{
    float absorbed_damage { get; }
}

/// <summary>
/// A hit component on an effect object: its row names the member (Heroic_Strike, Blast, …), its key and rule. It
/// rolls each hit once, on the device whose planet is "Player", and applies it through the planet's damage message.
/// </summary>
public sealed class AbilityHit : Component
{
    public const string BossTag = "BOSS", BonusPlanet = "Bonus_Planet", PlayerTag = "Player";
    public const float StompGravity = 0.05f, AxeGravity = 0.02f;
    public const int AttractSlots = 50;

    public HitRow Row = HitRules.All[0];
    public GameObject? Player;
    public int RNG;
    public float damageTaken;

    /// <summary>Deflect_attack: the deflect effect object.</summary>
    public GameObject? Deflect;
    /// <summary>Rapture_effect: the object whose combo points the roll reads.</summary>
    public GameObject? c_p;
    /// <summary>Rapture_effect: the count its mark carried from the cast, read in place of the live one.</summary>
    public int? carried_c_p;
    /// <summary>Bladestorm: the heal text and the multiplier of the last hit.</summary>
    public Text? BS_heal;
    public float rngMultiplier = 1f;
    /// <summary>Implosion: the bodies it pulls.</summary>
    public GameObject?[] attractedTo = new GameObject?[AttractSlots];
    public bool attracted;
    /// <summary>Lancio_Ascia: the axe's local start.</summary>
    public Vector3 start_pos;

    /// <summary>The random draws; the world's seeded source unless a test gives its own.</summary>
    public Func<int, int, int>? Draw;

    public float absorbed_damage => Deflect?.GetComponent<IAbsorbs>()?.absorbed_damage ?? 0f;

    public int ComboPoints() => carried_c_p ?? (Row.Handlers == HitHandlers.None ? c_p : Player)?.GetComponent<combo_points>()?.c_p ?? 0;

    private bool CountsHere => Player != null && Player.Name == ManagerNames.Local;

    protected override void OnCollisionEnter2D(Collision2D collision) =>
        Touch(collision.rigidbody?.gameObject ?? collision.collider.gameObject, trigger: false);

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other.gameObject, trigger: true);

    /// <summary>
    /// A touch: a contact counts for any non-boss enemy, a trigger entry for a boss (or for any enemy on a trigger-only
    /// member), and only where the planet is "Player". The axe and the stomp act on every device first.
    /// </summary>
    public bool Touch(GameObject enemy, bool trigger)
    {
        if (trigger && Row.Component == "Lancio_Ascia") return Axe(enemy);
        if (trigger && Row.Component == "War_Stomp") Stomp(enemy);
        var allowed = Row.Handlers switch
        {
            HitHandlers.Both => trigger ? enemy.Tag == BossTag : enemy.Tag != BossTag,
            HitHandlers.Trigger => trigger,
            _ => false,
        };
        if (!allowed || !CountsHere || AbilityObjects.Target(enemy) is not { } target) return false;
        Strike(enemy, target);
        return true;
    }

    /// <summary>Rolls and applies one hit on an enemy.</summary>
    public void Strike(GameObject enemy, IAbilityTarget target)
    {
        Roll(target);
        if (Row.Component == "Bladestorm")
        {
            Apply(enemy, target);
            Heal();
            return;
        }
        Apply(enemy, target);
        if (Row.Component == "Implosion" && enemy.Tag != BossTag) Attract(enemy);
    }

    /// <summary>The roll alone: sets <see cref="RNG"/>, <see cref="damageTaken"/> and <see cref="rngMultiplier"/>.</summary>
    public float Roll(IAbilityTarget target)
    {
        var planet = AbilityObjects.Planet(Player);
        var input = new HitInput(planet?.Strength ?? 0, target, this);
        var draw = Draw ?? World.Current.Random.Range;
        var (rng, damage, m) = HitRules.Roll(planet?.Crit ?? 0f, () => Row.Damage(input), draw);
        (RNG, damageTaken, rngMultiplier) = (rng, damage, m);
        return damage;
    }

    /// <summary>Rapture's delayed hit: the roll only.</summary>
    public void StartRapture(IAbilityTarget target) => Roll(target);

    /// <summary>On the host the remote call lowers every copy, this one included, once it comes back; elsewhere the command, then this copy.</summary>
    public void Apply(GameObject enemy, IAbilityTarget target)
    {
        if (Player?.GetComponent<SendDamage>() is not { } sender) return;
        if (AbilityObjects.OnHost(Player))
        {
            sender.CallRpc_SendDamageTaken(damageTaken, enemy.Name);
            return;
        }
        sender.CallCmd_SendDamageTaken(damageTaken, enemy.Name);
        target.HP -= damageTaken;
        target.Update_Slow();
    }

    /// <summary>Bladestorm heals its caster by its heal percent of the hit; on the host, never past the maximum.</summary>
    private void Heal()
    {
        var planet = AbilityObjects.Planet(Player);
        if (planet == null) return;
        var heal = HitRules.Round(rngMultiplier * (Prefs.GetFloat("BS_HEAL") * ((Prefs.GetFloat("BS_DMG") + planet.Strength) / 100f)));
        if (BS_heal != null) BS_heal.text = Numbers.Text(heal);
        var controller = (Component?)Player!.GetComponent<Abilities>() ?? Player.GetComponent<IAbilityCaster>() as Component;
        controller?.StartCoroutine("wait");
        if (!AbilityObjects.OnHost(Player))
        {
            // A client's heal is the host's to make, after the damage command it earned it with.
            (controller as INetworkedCaster)?.SendBladestormHeal(heal);
            return;
        }
        if (heal <= 0) return;
        var room = MathF.Max(0f, planet.HealthMax - planet.Health);
        var given = MathF.Min(heal, room);
        planet.OldHealth += given;
        planet.Health += given;
    }

    private void Attract(GameObject enemy)
    {
        // An enemy hit again while held is already pulled.
        if (Array.IndexOf(attractedTo, enemy) >= 0) return;
        for (var i = 0; i < attractedTo.Length; i++)
        {
            if (attractedTo[i] != null && !attractedTo[i]!.IsDestroyed) continue;
            attractedTo[i] = enemy;
            attracted = true;
            return;
        }
    }

    /// <summary>The stomp slows an enemy (a bonus planet through its parent) for its stun time, then gives the gravity back.</summary>
    private void Stomp(GameObject enemy)
    {
        if (AbilityObjects.Target(enemy) == null) return;
        var parent = enemy.Transform.Parent?.GameObject;
        var body = (parent != null && parent.Tag == BonusPlanet ? parent : enemy).GetComponent<Rigidbody2D>();
        if (body == null) return;
        var before = body.gravityScale;
        body.gravityScale = StompGravity;
        body.StartCoroutine(RestoreGravity(body, before, Prefs.GetFloat(CountsHere ? "WS_STUN" : "WS_STUN_P2")));
    }

    private static IEnumerator RestoreGravity(Rigidbody2D body, float gravity, float after)
    {
        yield return new WaitForSeconds(after);
        body.gravityScale = gravity;
    }

    /// <summary>The axe strikes the first enemy it meets (on the caster's device), stuns it on every device unless a boss, and returns.</summary>
    private bool Axe(GameObject enemy)
    {
        if (AbilityObjects.Target(enemy) is not { } target) return false;
        var hit = CountsHere && enemy.Tag != PlayerTag;
        if (hit)
        {
            Roll(target);
            Apply(enemy, target);
        }
        var slowed = target.Category == BonusPlanet ? enemy.Transform.Parent?.GameObject : enemy.Tag != BossTag ? enemy : null;
        if (slowed?.GetComponent<Rigidbody2D>() is { } body)
        {
            body.gravityScale = AxeGravity;
            target.StartLancioAscia(CountsHere ? 1 : 2);
        }
        transform.LocalPosition = start_pos;
        gameObject.SetActive(false);
        return hit;
    }
}
