/*
 * Puts level objects such as enemies, bonuses, falling chains and fire shields back to their
 * starting state and deactivates them for reuse instead of destroying them. A pool component
 * records its home position in Start or Home; a contact, or leaving the play field in Update, then
 * sends it back at once, after a short timer, or through an Explode coroutine that hides the body
 * and shows child 1. PoolKit holds the stateless helpers these paths share, with Credit paying for
 * a kill before the return begins. MyStartPool and ObjectPooler instead make the copies, while
 * Speed_bonus and IgnoreColl apply lasting effects on contact.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>What every pooled member shares: the kill credit, the refill, the white reset and the contact test.</summary>
public static class PoolKit
{
    /// <summary>
    /// Exact tag match that gates Credit: an object with another tag can go through the same
    /// contact code and return home without paying any experience.
    /// </summary>
    public static bool IsEnemy(GameObject o) => o.Tag is "Enemy1" or "Enemy2" or "Enemy3";

    /// <summary>The object's experience to the level's ticker on "Score", and the kill text to the local planet.</summary>
    public static void Credit(GameObject enemy, GameObject? player = null, GameObject? score = null)
    {
        if (!IsEnemy(enemy) || enemy.GetComponent<AI_stats>() is not { } stats) return;
        // Callers may pass cached objects to save the lookup; a null one is searched for by name
        // here. The two payments are independent, so a missing ticker does not keep the planet
        // from getting its text.
        score ??= GameObject.Find(AI_stats.ScoreName);
        if (score?.GetComponent<IExpTicker>() is { } ticker) ticker.Exp += stats.exp;
        var planet = (player ?? GameObject.Find(ManagerTolm.LocalName))?.GetComponent<ManagerTolm>();
        if (planet == null) return;
        // Set before the coroutine is started, so that the amount is already on the planet when
        // Enemy_EXP begins.
        planet.exp_from_AI = stats.exp;
        planet.StartCoroutine("Enemy_EXP");
    }

    /// <summary>The barrier belongs to the local planet when its parent's parent's parent is "Player".</summary>
    public static bool BarrierOfLocal(GameObject barrier) =>
        barrier.Transform.Parent?.Parent?.Parent?.GameObject.Name == ManagerTolm.LocalName
        || barrier.Transform.Parent?.GameObject.Name == ManagerTolm.LocalName;

    /// <summary>
    /// Sets HP and old_HP together to HP_MAX, so the two agree at the next release. An object
    /// without AI_stats is left alone.
    /// </summary>
    public static void Refill(GameObject o)
    {
        if (o.GetComponent<AI_stats>() is { } s) s.HP = s.old_HP = s.HP_MAX;
    }

    /// <summary>
    /// Tints the sprite, or the UI image when there is no sprite; unlike ShowBody, it does not
    /// touch the image of an object that has both.
    /// </summary>
    public static void White(GameObject o)
    {
        if (o.GetComponent<SpriteRenderer>() is { } sr) sr.color = Color.White;
        else if (o.GetComponent<Image>() is { } img) img.color = Color.White;
    }

    /// <summary>
    /// Looks at the first child alone; with no children, or no Text on that child, nothing happens.
    /// </summary>
    public static void ClearText(GameObject o)
    {
        if (o.Transform.ChildCount > 0 && o.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } t) t.text = "";
    }

    /// <summary>
    /// Switches the renderers and the collider but leaves the object active, so the explosion child
    /// under it can show while the body neither draws nor collides. Each call with false needs a
    /// later one with true, or the next release would be invisible and untouchable.
    /// </summary>
    public static void ShowBody(GameObject o, bool shown)
    {
        if (o.GetComponent<SpriteRenderer>() is { } sr) sr.enabled = shown;
        if (o.GetComponent<Image>() is { } img) img.enabled = shown;
        if (o.GetComponent<Collider2D>() is { } c) c.enabled = shown;
    }

    /// <summary>
    /// Null instead of an error when there are too few children: Child(o, 1) needs at least two,
    /// since index 0 is the slot ClearText reads. The index must not be negative.
    /// </summary>
    public static GameObject? Child(GameObject o, int i) => o.Transform.ChildCount > i ? o.Transform.GetChild(i).GameObject : null;

    /// <summary>
    /// Tells the boss which shield came back by the name of the shield's parent, so it has to run
    /// while the object still hangs under that parent. Without a boss in the scene the call does
    /// nothing.
    /// </summary>
    public static void LivingShield(GameObject o)
    {
        if (o.GetComponent<AI_stats>() is not { Category: "Living Shield" }) return;
        GameObject.Find("MAERITIOS")?.GetComponent<ILivingShieldBoss>()?.ShieldReturned(o.Transform.Parent?.GameObject.Name);
    }
}

/// <summary>The model pooled enemy: it falls, and on a contact or its death it explodes and goes home, inactive.</summary>
public class MyPool : Component
{
    public GameObject? Player;
    public GameObject? score;
    public Vector3 pool;
    public float shorttime = 0.4f;
    public float time_expl;
    /// <summary>
    /// Set by Start or Home, whichever comes first; it keeps a later Start from overwriting the
    /// home position.
    /// </summary>
    private bool started;
    /// <summary>True from a return until the object is home again: a second contact in between does nothing.</summary>
    public bool returning;

    protected override void Start()
    {
        // After Home, the current position may be that of a release, so it must not be read as
        // home. Player and score then stay null, which is harmless to the credit: Credit looks up
        // whatever it is not given.
        if (started) return;
        started = true;
        Player = GameObject.Find(ManagerTolm.LocalName);
        score = GameObject.Find(AI_stats.ScoreName);
        time_expl = Rand.Range(0.1f, 0.2f);
        pool = transform.LocalPosition;
    }

    /// <summary>The home position, taken before the first release moves the object.</summary>
    public void Home(Vector3 at)
    {
        pool = at;
        started = true;
        time_expl = Rand.Range(0.1f, 0.2f);
    }

    protected override void Update()
    {
        // Falling out skips the explosion, the credit and the shield report. The returning test
        // leaves an object that is already exploding to its coroutine, which ends in the same
        // reset.
        if (transform.LocalPosition.Y < -360 && !returning) ResetTextAndDisableObject();
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.gameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other.gameObject);

    public virtual void Contact(GameObject other)
    {
        // Tested before the credit, so that touching a planet and its barrier in quick succession
        // pays once.
        if (returning) return;
        if (other.Tag == "Player")
        {
            // Any "Player" object sends the enemy home, but the kill is paid when it was the local
            // planet; another player's planet earns nothing here.
            if (other.Name == ManagerTolm.LocalName) PoolKit.Credit(gameObject, Player ??= GameObject.Find(ManagerTolm.LocalName), score);
            Return_Pool();
        }
        else if (other.Tag == "Space Barrier")
        {
            if (PoolKit.BarrierOfLocal(other)) PoolKit.Credit(gameObject, Player, score);
            Return_Pool();
        }
    }

    public virtual void Return_Pool()
    {
        // Repeated from Contact because this method is public and can be called directly; a second
        // call would otherwise start a second Explode.
        if (returning) return;
        returning = true;
        PoolKit.LivingShield(gameObject);
        StartCoroutine(nameof(Explode));
    }

    /// <summary>
    /// Hides the body for time_expl, shows child 1 for shorttime, then restores and resets. With
    /// the default 0.4 s and a delay of 0.1 to 0.2 s, the object is home about 0.5 to 0.6 s after
    /// the hit.
    /// </summary>
    private IEnumerator Explode()
    {
        PoolKit.ShowBody(gameObject, false);
        yield return new WaitForSeconds(time_expl);
        var fx = PoolKit.Child(gameObject, 1);
        fx?.SetActive(true);
        yield return new WaitForSeconds(shorttime);
        // A "Quellan Planet" keeps its effect child active through the return; for other
        // categories it is switched off, ready to be shown again.
        if (GetComponent<AI_stats>()?.Category != "Quellan Planet") fx?.SetActive(false);
        PoolKit.ShowBody(gameObject, true);
        PoolKit.White(gameObject);
        ResetTextAndDisableObject();
    }

    public virtual void ResetTextAndDisableObject()
    {
        transform.LocalPosition = pool;
        // Without this the next release would start with the speed of the last fall.
        if (GetComponent<Rigidbody2D>() is { } body) body.velocity = Vector2.Zero;
        PoolKit.ClearText(gameObject);
        // Cleared on the way out, or the next release would ignore its contacts and never return
        // by falling.
        returning = false;
        gameObject.SetActive(false);
    }
}

/// <summary>Back at once, refilled; the barrier stops only enemies.</summary>
public class MyPool2 : Component
{
    public Vector3 pool;
    private bool started;

    protected override void Start()
    {
        if (started) return;
        started = true;
        pool = transform.LocalPosition;
    }

    /// <summary>
    /// Marks the component as started too, so that a Start running after the release keeps this
    /// position.
    /// </summary>
    public void Home(Vector3 at) => (pool, started) = (at, true);

    /// <summary>
    /// Local height below which Update sends the object back; a subclass can move the limit without
    /// repeating the check.
    /// </summary>
    protected virtual float Bottom => -338;

    protected override void Update()
    {
        if (transform.LocalPosition.Y < Bottom) Back();
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.gameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other.gameObject);

    protected virtual void Contact(GameObject other)
    {
        if (other.Tag == "Player")
        {
            if (other.Name == ManagerTolm.LocalName) PoolKit.Credit(gameObject);
            Back();
        }
        else if (other.Tag == "Space Barrier" && PoolKit.IsEnemy(gameObject))
        {
            // The owner of the barrier is not tested here, unlike in MyPool, so an enemy stopped
            // by any "Space Barrier" is credited.
            PoolKit.Credit(gameObject);
            Back();
        }
    }

    /// <summary>
    /// Does the whole reset in one call, with no effect and no wait. Everything is restored before
    /// the object goes inactive, so a release needs to do no more than place and activate it.
    /// </summary>
    public void Back()
    {
        PoolKit.ClearText(gameObject);
        transform.LocalPosition = pool;
        if (GetComponent<Rigidbody2D>() is { } body) body.velocity = Vector2.Zero;
        PoolKit.White(gameObject);
        PoolKit.Refill(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>As <see cref="MyPool2"/> for big planets: the barrier stops them whatever their tag.</summary>
public sealed class MyPool_Big_Planets : MyPool2
{
    protected override void Contact(GameObject other)
    {
        // Credit still checks the tag of this object, so a big planet that is not tagged as an
        // enemy is stopped by the barrier without paying.
        if (other.Tag is not ("Player" or "Space Barrier")) return;
        if (other.Tag == "Player" ? other.Name == ManagerTolm.LocalName : PoolKit.BarrierOfLocal(other)) PoolKit.Credit(gameObject);
        Back();
    }
}

/// <summary>Returns 0.03 s after its contact; the collider stays, but the kill credits once.</summary>
public class MyPool3 : Component
{
    public Vector3 pool;
    public float timer;
    /// <summary>
    /// Both the running countdown and the guard: while it is true, Contact ignores further touches
    /// and Update does not ask for another return.
    /// </summary>
    public bool start_timer;
    /// <summary>
    /// Read at the end of the countdown; false leaves the object at its last position while the
    /// rest of the reset still runs.
    /// </summary>
    protected virtual bool GoesHome => true;
    private bool started;

    protected override void Start()
    {
        if (started) return;
        started = true;
        pool = transform.LocalPosition;
    }

    protected override void Update()
    {
        if (transform.LocalPosition.Y < -338 && !start_timer) Return_Pool();
        if (!start_timer) return;
        // Counts in whole frames: at 0.016 s a frame the sum is 0.016, then 0.032, so the object
        // goes on the second one. A single frame of 0.03 s or more ends the wait at once.
        timer += Time.DeltaTime;
        if (timer < 0.03f) return;
        timer = 0;
        start_timer = false;
        if (GoesHome) transform.LocalPosition = pool;
        PoolKit.ClearText(gameObject);
        PoolKit.White(gameObject);
        PoolKit.Refill(gameObject);
        gameObject.SetActive(false);
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.gameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other.gameObject);

    private void Contact(GameObject other)
    {
        if (start_timer || other.Tag is not ("Player" or "Space Barrier")) return;
        if (other.Tag == "Player" ? other.Name == ManagerTolm.LocalName : PoolKit.BarrierOfLocal(other)) PoolKit.Credit(gameObject);
        Return_Pool();
    }

    /// <summary>
    /// Merely arms the countdown; the reset itself happens in Update, so the object must stay
    /// active until then.
    /// </summary>
    public void Return_Pool() => start_timer = true;
}

/// <summary>As <see cref="MyPool3"/>, without a home: it goes out where it is.</summary>
public sealed class MyPool_Bonus : MyPool3
{
    /// <summary>
    /// Whoever releases it again has to place it first: left below -338, it would go straight back
    /// out on its next Update.
    /// </summary>
    protected override bool GoesHome => false;
}

/// <summary>A pick-up parent that goes home and wakes its two children for its next release.</summary>
public sealed class MyPool_Bonus_Parent : Component
{
    public float timer;
    public bool start_timer;
    public Vector2 pool;

    protected override void Start() => pool = new Vector2(transform.LocalPosition.X, transform.LocalPosition.Y);

    protected override void Update()
    {
        if (transform.LocalPosition.Y >= -338) return;
        transform.LocalPosition = new Vector3(pool.X, pool.Y, 0);
        // Activating a parent does not wake a child that was switched off by itself, so both are
        // woken here, before the parent goes inactive.
        PoolKit.Child(gameObject, 0)?.SetActive(true);
        PoolKit.Child(gameObject, 1)?.SetActive(true);
        PoolKit.White(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>Crosses sideways; a little faster while the score is between 141 and 159, and after.</summary>
public sealed class MyPool_Horizzontal : Component
{
    public Vector2 pool;
    public float speed = 0.02f;
    public bool left, right;

    protected override void Start() => pool = new Vector2(transform.LocalPosition.X, transform.LocalPosition.Y);

    protected override void Update()
    {
        var s = GameObject.Find(AI_stats.ScoreName)?.GetComponent<progress.ScoreManagerLV1>()?.Score ?? 0;
        // The faster speed is kept once set, as nothing here lowers it again. A score of 145 seen
        // in one frame gives 0.03, and at 170 it is still 0.03. A missing score object counts as
        // 0.
        if (s is >= 141 and <= 159) speed = 0.03f;
        // The step is applied once per Update, in the units of Translate; with both flags set the
        // two moves cancel out, and with neither the object stays put.
        if (left) transform.Translate(-speed, 0);
        if (right) transform.Translate(speed, 0);
        var p = transform.LocalPosition;
        if (p.X < -420 || p.X > 420 || p.Y < -800 || p.Y > 800) Return_Pool();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var o = collision.gameObject;
        if (o.Tag is not ("Player" or "Space Barrier")) return;
        if (o.Tag == "Player" ? o.Name == ManagerTolm.LocalName : PoolKit.BarrierOfLocal(o)) PoolKit.Credit(gameObject);
        Return_Pool();
    }

    public void Return_Pool()
    {
        PoolKit.LivingShield(gameObject);
        PoolKit.ClearText(gameObject);
        StartCoroutine(nameof(Explode));
    }

    private IEnumerator Explode()
    {
        // Read before the wait, since it decides both the length of the explosion, 0.1 s against
        // 0.37 s, and whether the effect stays on.
        var quellan = GetComponent<AI_stats>()?.Category == "Quellan Planet";
        var fx = PoolKit.Child(gameObject, 1);
        fx?.SetActive(true);
        PoolKit.ShowBody(gameObject, false);
        yield return new WaitForSeconds(quellan ? 0.1f : 0.37f);
        if (!quellan) fx?.SetActive(false);
        transform.LocalPosition = new Vector3(pool.X, pool.Y, 0);
        PoolKit.ShowBody(gameObject, true);
        PoolKit.White(gameObject);
        PoolKit.Refill(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>The tutorial's pooled enemy: credits the tutorial's ticker; the barrier stops only enemies.</summary>
public sealed class MyPool_Tutorial : Component
{
    public Vector3 pool;

    protected override void Start() => pool = transform.LocalPosition;

    protected override void Update()
    {
        // Falling out takes the same path as a hit, explosion and shield report included, but
        // without credit.
        if (transform.LocalPosition.Y < -360) Return_Pool();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var o = collision.gameObject;
        if (o.Tag == "Player")
        {
            if (o.Name == ManagerTolm.LocalName) PoolKit.Credit(gameObject);
            Return_Pool();
        }
        else if (o.Tag == "Space Barrier" && PoolKit.IsEnemy(gameObject))
        {
            PoolKit.Credit(gameObject);
            Return_Pool();
        }
    }

    public void Return_Pool()
    {
        PoolKit.LivingShield(gameObject);
        StartCoroutine(nameof(Explode));
    }

    private IEnumerator Explode()
    {
        var fx = PoolKit.Child(gameObject, 1);
        fx?.SetActive(true);
        PoolKit.ShowBody(gameObject, false);
        yield return new WaitForSeconds(0.37f);
        // As in MyPool, the "Quellan Planet" category leaves its effect child on; the rest of the
        // reset is the same for every category.
        if (GetComponent<AI_stats>()?.Category != "Quellan Planet") fx?.SetActive(false);
        transform.LocalPosition = pool;
        PoolKit.ShowBody(gameObject, true);
        PoolKit.White(gameObject);
        PoolKit.Refill(gameObject);
        PoolKit.ClearText(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>A fire-shield member: explodes under its effect object, then goes home with its rotation.</summary>
public sealed class FireShield_Pool : Component
{
    public Vector2 pool;
    public float rotation;
    public GameObject? FSE;
    public GameObject? player;
    public GameObject? score;
    /// <summary>
    /// The parent at Start, to which pool and rotation are relative; Explode moves the object away
    /// from it for a while.
    /// </summary>
    private Transform? home;

    protected override void Start()
    {
        pool = new Vector2(transform.LocalPosition.X, transform.LocalPosition.Y);
        rotation = transform.LocalRotation;
        home = transform.Parent;
        player = GameObject.Find(ManagerTolm.LocalName);
        score = GameObject.Find(AI_stats.ScoreName);
    }

    protected override void Update()
    {
        if (transform.LocalPosition.Y < -510) Return_Pool();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var o = collision.gameObject;
        if (o.Tag is not ("Player" or "Space Barrier")) return;
        if (o.Tag == "Player" ? o.Name == ManagerTolm.LocalName : PoolKit.BarrierOfLocal(o)) PoolKit.Credit(gameObject, player, score);
        Return_Pool();
    }

    public void Return_Pool()
    {
        PoolKit.ClearText(gameObject);
        StartCoroutine(nameof(Explode));
    }

    private IEnumerator Explode()
    {
        // Keeps the world position, so the explosion shows where the hit happened although the
        // parent changes. Without an FSE the object explodes under its current parent.
        if (FSE != null) transform.SetParent(FSE.Transform, worldPositionStays: true);
        var fx = PoolKit.Child(gameObject, 1);
        fx?.SetActive(true);
        PoolKit.ShowBody(gameObject, false);
        yield return new WaitForSeconds(0.37f);
        // The old parent must be back before the local position and rotation are written, as those
        // values were recorded under it.
        if (home != null) transform.SetParent(home, false);
        transform.LocalPosition = new Vector3(pool.X, pool.Y, 0);
        transform.LocalRotation = rotation;
        fx?.SetActive(false);
        PoolKit.ShowBody(gameObject, true);
        PoolKit.White(gameObject);
        PoolKit.Refill(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>Ten asteroids made from a resource into empty slots, with a stepping search like the level manager's.</summary>
public sealed class MyStartPool : Component
{
    public const string Resource = "Enemies/Asteroids/Asteroidprova";
    public GameObject?[] arrayAsteroid = new GameObject?[10];
    /// <summary>The asteroid made into empty slots, drawn with the picture <see cref="Resource"/> (scene data).</summary>
    public GameObject? template;
    public int isc;
    public bool search_obj;

    protected override void Update()
    {
        // Runs each frame, so a slot whose asteroid was destroyed is filled again as well as one
        // never filled. Without a template the pass stops at the first empty slot.
        for (var i = 0; i < arrayAsteroid.Length; i++)
        {
            if (arrayAsteroid[i] is { IsDestroyed: false }) continue;
            if (template == null) return;
            var copy = GameObject.Instantiate(template, GameObject.Find("Asteroids1")?.Transform);
            copy.Transform.LocalPosition = new Vector3(0, 287, 240);
            // Copies wait inactive, which is how StartSearch recognises a free slot.
            copy.SetActive(false);
            arrayAsteroid[i] = copy;
        }
    }

    /// <summary>
    /// Tries one slot per run and restarts itself after 0.1 s until search_obj is false. An active
    /// slot moves isc on: with slot 9 in use isc becomes 10, and the next run wraps it to 0 before
    /// indexing. A free slot is activated and ends the search, leaving isc where it is.
    /// </summary>
    private IEnumerator StartSearch()
    {
        if (!search_obj) yield break;
        if (isc > 9) isc = 0;
        if (arrayAsteroid[isc] is { ActiveSelf: true }) isc++;
        else
        {
            arrayAsteroid[isc]?.SetActive(true);
            search_obj = false;
        }
        yield return new WaitForSeconds(0.1f);
        StartCoroutine(nameof(StartSearch));
    }
}

/// <summary>A growing pool: a free copy, or one more made when every copy is out.</summary>
public sealed class ObjectPooler : Component
{
    public GameObject? pooledObject;
    public int pooledAmount;
    public List<GameObject> pooledObjects = new();

    protected override void Start()
    {
        if (pooledObject == null) return;
        for (var i = 0; i < pooledAmount; i++) pooledObjects.Add(Inactive());
    }

    private GameObject Inactive()
    {
        var copy = GameObject.Instantiate(pooledObject!);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>
    /// The copy is returned inactive and counts as free until the caller activates it, so two calls
    /// in a row without that give the same object. With two copies both active, a third is made and
    /// kept, and the list never shrinks. Null means that no copy is free and there is no template.
    /// </summary>
    public GameObject? GetPooledObject()
    {
        foreach (var o in pooledObjects)
            if (!o.IsDestroyed && !o.ActiveSelf) return o;
        if (pooledObject == null) return null;
        var more = Inactive();
        pooledObjects.Add(more);
        return more;
    }
}

/// <summary>A falling chain of 3, 8, 21 or 39 links; it goes back when its last link is gone or far below.</summary>
public sealed class Catena1 : Component
{
    public Vector2[] child = Array.Empty<Vector2>();
    public float timer_3, timer_8, timer_21;

    protected override void Start()
    {
        // An array already sized to a known chain length is kept, otherwise it is sized to the
        // children present. The loop then stops at the shorter of the two, so neither side is read
        // past its end.
        if (child.Length is not (3 or 8 or 21 or 39)) child = new Vector2[transform.ChildCount];
        for (var i = 0; i < Math.Min(child.Length, transform.ChildCount); i++)
        {
            var p = transform.GetChild(i).LocalPosition;
            child[i] = new Vector2(p.X, p.Y);
        }
    }

    protected override void Update()
    {
        if (child.Length is not (3 or 8 or 21 or 39) || transform.ChildCount < child.Length) return;
        var last = transform.GetChild(child.Length - 1);
        // Each condition adds the frame time on its own: a last link that is either off or below
        // -680 gives a return after 5 s, and one that is both after 2.5 s. The other links are not
        // looked at.
        var add = (last.LocalPosition.Y < -680 ? Time.DeltaTime : 0) + (!last.GameObject.ActiveSelf ? Time.DeltaTime : 0);
        // A reference, so the addition and the reset below write to the chosen field. Chains of 21
        // and 39 share timer_21. Time already counted is kept while neither condition holds.
        ref var timer = ref child.Length == 3 ? ref timer_3 : ref child.Length == 8 ? ref timer_8 : ref timer_21;
        timer += add;
        if (timer < 5) return;
        timer = 0;
        Return_Pool();
    }

    /// <summary>
    /// Puts the links back where Start saw them and wakes those that Coll_obj_catena switched off.
    /// A direct caller must make sure there are at least as many children as saved positions, which
    /// Update checks for itself.
    /// </summary>
    public void Return_Pool()
    {
        for (var i = 0; i < child.Length; i++)
        {
            var link = transform.GetChild(i);
            link.LocalPosition = new Vector3(child[i].X, child[i].Y, 0);
            link.GameObject.SetActive(true);
        }
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Switches a chain link off on contact with a planet or barrier, without credit; Catena1 counts
/// time while its last link is off, and wakes the links on return.
/// </summary>
public sealed class Coll_obj_catena : Component
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.Tag is "Player" or "Space Barrier") gameObject.SetActive(false);
    }
}

/// <summary>The speed pick-up: the local planet's bonus runs 11 s.</summary>
public sealed class Speed_bonus : Component
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.Tag != "Player") return;
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is not { } planet) return;
        // Assigned rather than added, so a second pick-up during the bonus starts the 11 s again
        // instead of stacking. It is set before the flag, so the bonus never switches on with an
        // old cooldown.
        planet.speed_bonus_cooldown = 11;
        planet.speed_bonus = true;
    }
}

/// <summary>
/// Once an "Enemy1" touches it, layer 0 stops colliding with itself for the rest of its scene: the setting is the
/// world's, so it is put back when the scene ends rather than lasting for the whole game.
/// </summary>
public sealed class IgnoreColl : Component
{
    private bool changed;
    private bool before;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // A second touch must not get past this point: it would read the setting made here as the
        // earlier one, and OnDestroy would then leave the collisions ignored.
        if (changed || collision.gameObject.Tag != "Enemy1") return;
        before = Physics2D.GetIgnoreLayerCollision(0, 0);
        Physics2D.IgnoreLayerCollision(0, 0, true);
        changed = true;
    }

    protected override void OnDestroy()
    {
        // Without a touch, before holds no reading of the world, so nothing is written back.
        if (changed) Physics2D.IgnoreLayerCollision(0, 0, before);
    }
}
