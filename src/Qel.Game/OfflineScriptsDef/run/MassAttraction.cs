/*
 * Turns a bar's fill level into the strength and reach of a pull on nearby rigidbodies. Awake
 * derives the resting strength, radius and size, which the drain later uses as floors. Trigger
 * callbacks start coroutines that file bodies into one of two lists, and FixedUpdate adds velocity
 * to the listed bodies. AddMass raises bar and field together, while Update lowers them frame by
 * frame until an empty bar puts the resting values back. The image's fillAmount is the only record
 * of the bar level, so defence, speed, colour and size change when a new fill value crosses a
 * band.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Color = Qel.Engine.Color;
using Z = Qel.Game.ZidivurIvuvoZevivizu;

namespace Qel.Game;

/// <summary>
/// The gravity field around the player's planet: a trigger circle that pulls pick-ups and smaller asteroids in
/// (big ones too once the field is strong). The mass bar raises strength, radius and planet size for a while and,
/// band by band as it fills, trades speed for defence; it drains over time and each band is given back as it drops.
/// </summary>
public sealed class MassAttraction : Component
{
    /// <summary>Bar levels that each grant defence while the bar is at or above them, with the defence they grant.</summary>
    public static readonly IReadOnlyList<(float Level, int Def)> Bands = new[] { (0.2f, 1), (0.4f, 1), (0.6f, 1), (0.8f, 2), (1.0f, 3) };
    /// <summary>
    /// Speed taken per band gained and returned per band lost; all five bands together cost 0.03.
    /// </summary>
    public const float SpeedPerBand = 0.006f;
    public static readonly Color FullBarColour = new(0f, 0.8235294f, 1f, 1f);

    /// <summary>Mass points key, base and maximum strength per planet kind.</summary>
    public static readonly IReadOnlyDictionary<string, (string Key, float Base, float Max)> KindMass = new Dictionary<string, (string, float, float)>
    {
        ["Eye of Groll"] = ("Groll_Mass_INFINITE", Z.DefaultMassGroll, Z.MaxGrollMass),
        ["The last of the Grolls"] = ("LastGroll_Mass_INFINITE", Z.DefaultMassLastGroll, Z.MaxLastGrollMass),
        ["Empty Void"] = ("Empty_Mass_INFINITE", Z.DefaultMassEmpty, Z.MaxEmptyMass),
        ["Corrupted Earth"] = ("CorrEarth_Mass_INFINITE", Z.DefaultMassCorrEarth, Z.MaxCorrEarthMass),
    };

    public Transform? Player;
    public ManagerTolmOffline? playerMgr;
    public Image? MassImage;
    public float Mass_power_attraction_small;
    public float Mass_power_attraction_big;
    /// <summary>
    /// Resting strength: the drain stops here and an empty bar returns to it.
    /// </summary>
    public float min_mass_power_attraction_small;
    public float power_consumption_delta;
    public float default_mass_radius;
    public float default_player_size = 1f;
    public List<Rigidbody2D> objAttracted_BonusSmallMedium = new();
    public List<Rigidbody2D> objAttracted_Big = new();
    public Animator? iconMassAnim;
    public CircleCollider2D? coll2D;
    public Vector2 directionToMe;
    /// <summary>
    /// True while the two lists may change; Pull holds it false during its loop, and Catch and
    /// Release wait for it.
    /// </summary>
    public bool add_remove_ToList;
    public int index;
    public float default_defence;
    public Color myColor = Color.White;

    protected override void Awake()
    {
        objAttracted_BonusSmallMedium.Clear();
        objAttracted_Big.Clear();
        add_remove_ToList = true;

        // Stays 0 for a planet kind missing from the table, which leaves the strength field as it
        // was set and gives the smallest radius.
        var points = 0;
        if (KindMass.TryGetValue(Prefs.GetString(ManagerTolmOffline.PlanetTypeKey), out var kind))
        {
            // Held to the points a kind can buy: a corrupt value would otherwise make the field cover the screen.
            points = Math.Clamp(Prefs.GetInt(kind.Key), 0, Z.maxPlanetsMassPoints);
            Mass_power_attraction_small = Math.Clamp(kind.Base + Z.massUpgrade_constant * points, 0f, kind.Max);
        }
        // The big-body limit follows the small one: a strength of 1.8 gives 2 * 1.8 + 0.8 = 4.4.
        Mass_power_attraction_big = 2f * Mass_power_attraction_small + 0.8f;
        min_mass_power_attraction_small = Mass_power_attraction_small;

        coll2D = GetComponent<CircleCollider2D>();
        // 0 points give a radius of 75, 4 points give 95.
        default_mass_radius = points * 5 + 75;
        if (coll2D != null) coll2D.radius = default_mass_radius;

        iconMassAnim = MassImage?.transform.Parent?.GameObject.GetComponent<Animator>();
        if (MassImage != null) myColor = MassImage.color;
        if (Player != null)
        {
            // Only X is read, and resets write it to all three axes, so the player's scale is
            // taken to be uniform.
            default_player_size = Player.LocalScale.X;
            playerMgr = Player.GameObject.GetComponent<ManagerTolmOffline>();
        }
    }

    protected override void Start() => Invoke(nameof(NoteDefence), 1f);

    private void NoteDefence() => default_defence = playerMgr?.DEF ?? 0;

    /// <summary>
    /// A missing image reads as an empty bar, which also keeps Update from draining.
    /// </summary>
    private float Fill => MassImage?.fillAmount ?? 0f;

    // ---- catching ----

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Dead) return;
        if (other.attachedRigidbody is { } body) StartCoroutine(Catch(body));
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.attachedRigidbody is { } body) StartCoroutine(Release(body));
    }

    /// <summary>
    /// Mass is compared with the strength only here, on entry; a body refused now is considered
    /// again only when it next enters the trigger. The Contains checks keep a body from being
    /// listed, and so pulled, twice.
    /// </summary>
    private IEnumerator Catch(Rigidbody2D body)
    {
        while (!add_remove_ToList) yield return new WaitForSeconds(0.1f);
        if (body.gameObject.Tag != "Enemy3")
        {
            if (body.mass < Mass_power_attraction_small && !objAttracted_BonusSmallMedium.Contains(body)) objAttracted_BonusSmallMedium.Add(body);
        }
        else if (body.mass < Mass_power_attraction_big && !objAttracted_Big.Contains(body)) objAttracted_Big.Add(body);
    }

    private IEnumerator Release(Rigidbody2D body)
    {
        while (!add_remove_ToList) yield return new WaitForSeconds(0.1f);
        // Remove returns false when the body is not in the first list, and only then is the second
        // one tried.
        if (!objAttracted_BonusSmallMedium.Remove(body)) objAttracted_Big.Remove(body);
    }

    // ---- pull ----

    /// <summary>A dead planet's field pulls nothing.</summary>
    private bool Dead => playerMgr is { isAlive: false };

    protected override void FixedUpdate()
    {
        if (Dead)
        {
            objAttracted_BonusSmallMedium.Clear();
            objAttracted_Big.Clear();
            return;
        }
        Pull(objAttracted_BonusSmallMedium, Mass_power_attraction_small);
        Pull(objAttracted_Big, Mass_power_attraction_big);
    }

    private void Pull(List<Rigidbody2D> bodies, float strength)
    {
        if (bodies.Count == 0) return;
        add_remove_ToList = false;
        var centre = transform.Position;
        for (index = 0; index < bodies.Count; index++)
        {
            var body = bodies[index];
            // Destroyed or inactive bodies are skipped, not removed, so the list keeps its length
            // during the loop.
            if (body == null || body.IsDestroyed || !body.gameObject.ActiveInHierarchy) continue;
            var p = body.transform.Position;
            directionToMe = new Vector2(centre.X - p.X, centre.Y - p.Y);
            // Normalizing a zero vector would give NaN and spoil the body's velocity.
            if (directionToMe == Vector2.Zero) continue;
            // Acceleration is strength minus mass: strength 1.5 on mass 1 adds 0.5 units per
            // second each second. It shrinks to nothing as the two meet and changes sign if the
            // strength drains below the mass of a body already caught.
            body.velocity += Vector2.Normalize(directionToMe) * Time.DeltaTime * (strength - body.mass);
        }
        add_remove_ToList = true;
    }

    // ---- drain ----

    protected override void Update()
    {
        if (MassImage == null || Fill <= 0f) return;
        var dt = Time.DeltaTime;
        // The bar loses 0.007 a second, so a full one lasts about 143 seconds; strength falls 2.4
        // times as fast, 0.0168 a second.
        power_consumption_delta = dt * 0.007f;
        RemoveDefence(power_consumption_delta);
        if (Mass_power_attraction_small > min_mass_power_attraction_small)
        {
            Mass_power_attraction_small -= power_consumption_delta * 2.4f;
            Mass_power_attraction_big -= power_consumption_delta * 2.4f;
        }
        if (coll2D != null && coll2D.radius > default_mass_radius) coll2D.radius -= dt * 0.31f;
        if (Player != null && Player.LocalScale.X > default_player_size)
        {
            Player.LocalScale -= new Vector3(power_consumption_delta * 0.01f);
            if (Player.LocalScale.X <= default_player_size) Player.LocalScale = new Vector3(default_player_size);
        }
        // Fill is read again after the drain above, so this runs on the frame that empties the
        // bar. It removes whatever the separate drain rates left over; later frames leave at the
        // first check.
        if (Fill <= 0f)
        {
            Mass_power_attraction_small = min_mass_power_attraction_small;
            Mass_power_attraction_big = 2f * min_mass_power_attraction_small + 0.8f;
            if (coll2D != null) coll2D.radius = default_mass_radius;
            if (Player != null) Player.LocalScale = new Vector3(default_player_size);
        }
    }

    /// <summary>
    /// Lowers the bar by <paramref name="amount"/>, giving back every band it drops below (a big drop gives back
    /// each band it passes, so the defence a full bar lent always returns in full).
    /// </summary>
    public void RemoveDefence(float amount)
    {
        var before = Fill;
        var after = before - amount;
        // Highest band first, because the colour set last must win. A drop from 0.85 to 0.55 loses
        // bands 0.8 and 0.6: defence falls by 3, speed rises by 0.012, and the colour ends as
        // myColor.
        for (var i = Bands.Count - 1; i >= 0; i--)
        {
            var (level, def) = Bands[i];
            if (before >= level && after < level) LoseBand(level, def);
        }
        if (MassImage != null) MassImage.fillAmount = after;
    }

    private void LoseBand(float level, int def)
    {
        if (playerMgr != null)
        {
            playerMgr.DEF -= def;
            playerMgr.Speed += SpeedPerBand;
        }
        // Exact float comparison works because level comes straight from Bands with the same
        // literal; changing a level there means changing it here and in GainBand. Losing the 1.0
        // band alters no colour, so red stays until this one goes.
        if (level == 0.8f)
        {
            if (MassImage != null) MassImage.color = FullBarColour;
            Mass_power_attraction_small = Math.Clamp(Mass_power_attraction_small, 0f, 1.8f);
            Mass_power_attraction_big = 2f * Mass_power_attraction_small + 0.8f;
            if (coll2D != null) coll2D.radius = 110f;
            if (Player != null) Player.LocalScale = Vector3.One;
        }
        else if (level == 0.6f && MassImage != null) MassImage.color = myColor;
    }

    /// <summary>Raises the bar by <paramref name="amount"/>, granting every band it reaches.</summary>
    public void AddDefence(float amount)
    {
        var before = Fill;
        var after = before + amount;
        // Lowest band first, so a jump from 0.5 to 1.0 ends red at scale 1.1. The test mirrors the
        // one in RemoveDefence, so a band is granted once per upward crossing.
        foreach (var (level, def) in Bands)
            if (before < level && after >= level) GainBand(level, def);
        if (MassImage != null) MassImage.fillAmount = after;
    }

    private void GainBand(float level, int def)
    {
        if (playerMgr != null)
        {
            playerMgr.DEF += def;
            playerMgr.Speed -= SpeedPerBand;
        }
        if (level == 0.6f && MassImage != null) MassImage.color = FullBarColour;
        else if (level == 0.8f && Player != null) Player.LocalScale = Vector3.One;
        else if (level == 1.0f)
        {
            if (MassImage != null) MassImage.color = new Color(1f, 0f, 0f, 1f);
            if (Player != null) Player.LocalScale = new Vector3(1.1f);
        }
    }

    /// <summary>Raises the bar and the field; a full bar takes nothing.</summary>
    public void AddMass(float mass_amount)
    {
        if (Fill >= 1f) return;
        iconMassAnim?.SetTrigger("Pop");
        audioMgr.ErrorPlay();
        // The bar gains half of what the strength gains: an amount of 0.1 adds 0.05 to the bar and
        // 0.1 to the strength. This comes before the growth step below, since a band reached here
        // may set the player's scale outright.
        AddDefence(mass_amount * 0.5f);
        Mass_power_attraction_small += mass_amount;
        Mass_power_attraction_big = 2f * Mass_power_attraction_small + 0.8f;
        if (coll2D != null) coll2D.radius += 2.5f;
        if (Player != null && Player.LocalScale.X < 1.1f)
        {
            Player.LocalScale += new Vector3(0.005f);
            if (Player.LocalScale.X >= 1.1f) Player.LocalScale = new Vector3(1.1f);
        }
    }
}
