using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// A pick-up placed in a level: a planet that touches it, or the local planet's barrier, runs the pick-up's
/// routine on that planet, and the pick-up hides. A barrier touch with no local planet found at the first frame
/// credits no one, so the pick-up stays.
/// </summary>
public abstract class BonusPickUp : Component
{
    /// <summary>The local planet ("Player"), looked up at the first frame.</summary>
    public GameObject? player;

    /// <summary>The routine started by name on the planet.</summary>
    protected abstract string Routine { get; }

    protected override void Start() => player = GameObject.Find(ManagerTolm.LocalName);

    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other.gameObject);

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.gameObject);

    public void Contact(GameObject other)
    {
        var planet = other.Tag switch
        {
            "Player" => other.GetComponent<ManagerTolm>(),
            "Space Barrier" when player != null && !player.IsDestroyed => player.GetComponent<ManagerTolm>(),
            _ => null,
        };
        if (planet == null) return;
        planet.StartCoroutine(Routine);
        gameObject.SetActive(false);
    }
}

/// <summary>Heals 110 (health and the previous-health value).</summary>
public sealed class Bonus_Albero_QP : BonusPickUp
{
    protected override string Routine => "Bonus_Albero";
}

/// <summary>11 experience to the level's ticker (the boss ticker in "Maeritios"), on the local planet only.</summary>
public sealed class Bonus_Exp_QP : BonusPickUp
{
    protected override string Routine => "Bonus_Exp";
}

/// <summary>80 energy.</summary>
public sealed class Bonus_Mana_QP : BonusPickUp
{
    protected override string Routine => "Bonus_Mana";
}
