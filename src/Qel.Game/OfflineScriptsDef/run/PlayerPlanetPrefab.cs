/*
 * Assembles the player planet and its HUD in code and returns the planet's object. Create lays the
 * health bars first, then the planet with its effects and texts, then the overlays, and adds
 * ManagerTolmOffline and PlayerMovementOffline last because they are handed references to what was
 * built before. Small helpers make the repeated kinds of child (rings, bursts, labels, floating
 * texts), and the controller methods at the end supply their animations. Sibling order matters
 * twice: it decides what is drawn on top, and it fixes the positions by which the planet's first
 * children are addressed. Effects that wait for an event are built inactive.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Builds the player planet of a galaxy scene: the "Player" object with its picture, body, collider, animator, planet
/// and movement components, the children the planet addresses by position, and the HUD elements it finds by name
/// ("HP", "Image HP", "Image HP back 2", "LowHealthEye", "Minor UI canvas"), laid beside it under the same parent.
/// </summary>
public static class PlayerPlanetPrefab
{
    /// <summary>
    /// Also a lookup key: OrynMortusBreathTimer finds the planet with GameObject.Find("Player")
    /// when its scene links none, so a new name here must be matched there.
    /// </summary>
    public const string Name = "Player";
    /// <summary>
    /// Tied to the grab ray in PlayerMovementOffline, whose layer mask is 256, that is 1 &lt;&lt;
    /// 8. On another layer the planet could no longer be grabbed unless the mask changed with it.
    /// </summary>
    public const int PlanetLayer = 8;
    public const float PlanetSize = 120f;
    /// <summary>
    /// Half the picture is 60 units, so the collider ends 4 units inside its edge. The same circle
    /// is what a finger must hit to grab the planet.
    /// </summary>
    public const float PlanetRadius = 56f;
    public static readonly Vector2 StartPosition = new(0, -250);
    public const string DefaultSprite = "Player/groll 256";
    /// <summary>The sound of the barrier going up.</summary>
    public const string SpaceBarrierHum = "Sounds Infinite/Levels/SFX_SpaceBarrier";

    /// <summary>Children of "Player", by position.</summary>
    public const int GrollFxChild = 0, LastOfTheGrollsChild = 1, EmptyFxChild = 2, EarthFxChild = 3;

    public static GameObject Create(Transform parent)
    {
        // Built before the planet, so the bars are earlier siblings and the planet is drawn over
        // them where they meet.
        BuildHealthBars(parent);

        var player = UiBuilder.Node(Name, parent, StartPosition, new Vector2(PlanetSize, PlanetSize));
        player.Tag = "Player";
        player.Layer = PlanetLayer;
        var t = player.Transform;
        player.AddComponent<Image>(i => i.sprite = Assets.LoadSprite(DefaultSprite));
        // The movement component writes the transform itself, so the body is kinematic and without
        // gravity; a simulated body would compete with the flight, the bobbing and the clamp to
        // the screen.
        player.AddComponent<Rigidbody2D>(b =>
        {
            b.bodyType = RigidbodyType2D.Kinematic;
            b.gravityScale = 0f;
            b.freezeRotation = true;
        });
        player.AddComponent<CircleCollider2D>(c => c.radius = PlanetRadius);
        var planetAnimator = player.AddComponent<Animator>(a => a.controller = PlanetController());
        // Starts disabled, so its clips leave the planet's colour and scale alone until it is
        // enabled; a trigger needs that first to have a visible effect.
        planetAnimator.enabled = false;

        // The next four children of the planet must be created in this order, before any other
        // child: Groll FX 0, Last of the Grolls 1, Empty FX 2, Earth FX 3. These are the positions
        // in the child constants above, and a child inserted earlier would shift them all.
        var grollFx = EffectPair("Groll FX", t, new Color(0.3f, 0.8f, 1f, 0.6f));
        var lotg = UiBuilder.Node("Last of the Grolls", t, Vector2.Zero, new Vector2(PlanetSize, PlanetSize));
        // Just the aura is hidden; its holder stays active, so switching the aura on is enough to
        // show it.
        Hidden(Ring("LotG Aura", lotg.Transform, 150f, new Color(1f, 0.55f, 0.1f, 0.5f)));
        var emptyFx = EffectPair("Empty FX", t, new Color(0.6f, 0.4f, 1f, 0.6f));
        var earthFx = EffectPair("Earth FX", t, new Color(0.4f, 1f, 0.4f, 0.6f));

        // The ring is 170 across and its collider has a radius of 85, so the barrier reaches to
        // its visible edge, 29 units beyond the planet's own collider. It gets no body of its own,
        // unlike the resurrection shield below.
        var barrier = Ring("Space Barrier", t, 170f, new Color(0.4f, 0.85f, 1f, 0.55f));
        barrier.Tag = "Space Barrier";
        barrier.AddComponent<CircleCollider2D>(c => c.radius = 85f);
        // Its sound follows the effects volume and plays a little after the barrier shows.
        barrier.AddComponent<Qel.Engine.Audio.AudioSource>(a => { a.clip = Assets.LoadClip(SpaceBarrierHum); a.playOnAwake = false; });
        barrier.AddComponent<spaceBar_audio>();
        Hidden(barrier);

        // Its own body: what touches the resurrection shield does not touch the planet.
        var ress = Ring("Ress Effect", t, 190f, new Color(0.75f, 0.6f, 1f, 0.6f));
        ress.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Kinematic; b.gravityScale = 0f; });
        // Half of the ring's 190, so collider and picture end together; change both sizes at once.
        ress.AddComponent<CircleCollider2D>(c => c.radius = 95f);
        Hidden(ress);

        var deaths = UiBuilder.Node("Death Effects", t, Vector2.Zero, new Vector2(PlanetSize, PlanetSize));
        var deadGroll = Hidden(Burst("Dead Groll", deaths.Transform, new Color(1f, 0.5f, 0.2f)));
        Hidden(Burst("Dead Empty", deaths.Transform, new Color(0.7f, 0.5f, 1f)));
        Hidden(Burst("Dead Earth", deaths.Transform, new Color(0.5f, 1f, 0.4f)));
        var lostYellow = Hidden(Burst("Yellow Essences Lost", t, new Color(1f, 0.9f, 0f)));
        var lostOrange = Hidden(Burst("Orange Essences Lost", t, new Color(1f, 0.3f, 0f)));

        // With a rate of 0 the loop runs but emits nothing: showing the object is not enough, the
        // emission rate must be raised as well.
        var bleedEffect = Hidden(Burst("Bleed Effect", t, new Color(0.7f, 0f, 0f), rate: 0f, loop: true));
        var stunEffect = Hidden(UiBuilder.Node("Stun Effect", t, new Vector2(0, 60), new Vector2(60, 30)));
        var bleedLabel = Hidden(Label("Bleed", t, new Vector2(0, 95)));
        var stunLabel = Hidden(Label("Stun", t, new Vector2(0, 125)));

        // The last argument names both the trigger and the state it starts, so it must equal the
        // string that is set on the text's animator. Texts may share a trigger name because each
        // has its own controller.
        var heal = Floating("Heal_ME", t, new Vector2(50, 40), new Color(0.3f, 1f, 0.3f), "FadeOUT");
        var damage = Floating("danno_sub_txt", t, new Vector2(-50, 40), new Color(1f, 0.25f, 0.25f), "FadeOUT");
        var dodge = Floating("dodge_txt", t, new Vector2(0, 70), Color.White, "Dodge");
        var essence = Floating("expUP", t, new Vector2(50, -40), Color.White, "FadeOUT");
        var barrierText = Floating("space_barrier", t, new Vector2(0, 100), new Color(0.4f, 0.85f, 1f), "Space_Barrier");
        Floating("exp_AI", t, new Vector2(-50, -40), new Color(0.8f, 0.8f, 1f), "exp_AI");

        // Drawn over the planet.
        var (youDied, lowHealth) = BuildOverlays(parent);

        // Added after the children and overlays because the callback stores references to them. An
        // effect built later would have to be linked separately.
        var planet = player.AddComponent<ManagerTolmOffline>(m =>
        {
            m.Player = player;
            m.myImage = player.GetComponent<Image>();
            m.space_barrier_oggetto = barrier;
            m.space_barrier = barrierText;
            m.expUP = essence;
            m.Heal_ME = heal;
            m.danno_sub_txt = damage;
            m.dodge_txt = dodge;
            m.bleedTxt = bleedLabel;
            m.stunTxt = stunLabel;
            m.bleed_effect = bleedEffect;
            m.stun_effect = stunEffect;
            m.animDead = deadGroll;
            m.animDeadYellowEssences = lostYellow;
            // The orange burst fills the slot named for the red essences.
            m.animDeadRedEssences = lostOrange;
            m.YouDiedObj = youDied;
            m.LowHealthEffect = lowHealth;
            m.RessEffect = ress;
            m.grollFX = grollFx;
            m.emptyFX = emptyFx;
            m.corrEarthFX = earthFx;
        });
        // Planet and movement refer to each other, so the planet is made first, passed in here,
        // and given its movement afterwards. The movement's Start uses ??=, so these links are
        // kept and its GetComponent lookups are skipped.
        var movement = player.AddComponent<PlayerMovementOffline>(mv =>
        {
            mv.Player = planet;
            mv.thisColl = player.GetComponent<CircleCollider2D>();
        });
        planet.dragMovements = movement;
        player.AddComponent<EnemyBand>();
        return player;
    }

    // ---- the HUD the planet finds by name ----

    private static void BuildHealthBars(Transform parent)
    {
        var bar = UiBuilder.Node("HP Bar", parent, new Vector2(-120, 440), new Vector2(240, 26));
        Picture("Image HP back", bar.Transform, null, new Color(0.15f, 0.05f, 0.05f, 0.8f)).transform.Stretch();
        // Lies between the back and the number as a sibling, so it covers the first and stays
        // under the second. The Filled type lets the bar shorten by its fill amount without
        // resizing the object.
        var fill = Picture("Image HP", bar.Transform, null, new Color(0.85f, 0.1f, 0.15f));
        fill.transform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        UiBuilder.Label("HP", bar.Transform, "", Vector2.Zero, new Vector2(240, 26), 20).transform.Stretch();

        // The partner's bar of a two-player run, under the score and experience on the right (beside the own bar it
        // lay on the score); single play removes it.
        var bar2 = Picture("Image HP back 2", parent, null, new Color(0.05f, 0.05f, 0.15f, 0.8f));
        // Picture sets no size or position, so they are given here. The fill and label are
        // children of this back, so removing it takes the whole partner bar away.
        bar2.transform.SizeDelta = new Vector2(240, 26);
        bar2.transform.AnchoredPosition = new Vector2(140, 370);
        var fill2 = Picture("Image HP 2", bar2.transform, null, new Color(0.2f, 0.4f, 0.9f));
        fill2.transform.Stretch();
        fill2.type = ImageType.Filled;
        UiBuilder.Label("HP 2", bar2.transform, "", Vector2.Zero, new Vector2(240, 26), 20).transform.Stretch();
    }

    private static (GameObject youDied, GameObject lowHealth) BuildOverlays(Transform parent)
    {
        var lowHealth = UiBuilder.FullScreen("LowHealthEye", parent);
        // Three variants share one picture and differ in name; each is hidden by itself while the
        // holder stays active, so one can be shown without the others.
        foreach (var shape in new[] { "LowHealth Medium", "LowHealth Narrow", "LowHealth Wide" })
        {
            var overlay = Picture(shape, lowHealth.Transform, "Effects/low health", new Color(1f, 0f, 0f, 0.35f));
            overlay.transform.Stretch();
            // Each overlay gets its own controller: alpha climbs from 0 to 0.35 in 0.6 s, then
            // pulses between 0.35 and 0.6 until "EndAnim" starts a 2 s fade to 0. The fade begins
            // at 0.35, so an end at the pulse's peak drops there at once.
            overlay.gameObject.AddComponent<Animator>(a => a.controller = LowHealthController());
            // On a canvas 960 units tall, 420 below the centre is 60 above the bottom edge, so the
            // sparks start low on the screen.
            var sparks = UiBuilder.Node("Particles", overlay.transform, new Vector2(0, -420), new Vector2(10, 10));
            sparks.AddComponent<ParticleSystem>(p =>
            {
                p.emission.rateOverTime = 6f;
                p.main.startSize = 18f;
                p.main.startColor = new Color(1f, 0.1f, 0.1f, 0.6f);
                p.main.startSpeed = 60f;
            });
            overlay.gameObject.SetActive(false);
        }

        var minor = UiBuilder.FullScreen("Minor UI canvas", parent);
        var youDied = UiBuilder.Node("You Died", minor.Transform, new Vector2(0, 120), new Vector2(420, 160));
        // Not a raycast target, so the dark panel does not catch presses meant for what lies
        // beneath it.
        youDied.AddComponent<Image>(i => { i.color = new Color(0f, 0f, 0f, 0.6f); i.raycastTarget = false; });
        youDied.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        UiBuilder.Label("Title", youDied.Transform, "You died", new Vector2(0, 30), new Vector2(400, 60), 44);
        UiBuilder.Label("Safe", youDied.Transform, "", new Vector2(0, -35), new Vector2(400, 50), 26);
        youDied.SetActive(false);
        return (youDied, lowHealth);
    }

    // ---- building blocks ----

    private static GameObject Hidden(GameObject go)
    {
        // Hands the same object back, so a build call can be wrapped and its result still stored.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes a bare object without layout: the caller must stretch it or set its size and position.
    /// A null sprite leaves a plain area in the given colour, as the health bars use it.
    /// </summary>
    private static Image Picture(string name, Transform parent, string? sprite, Color color)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = sprite == null ? null : Assets.LoadSprite(sprite);
            i.color = color;
            i.raycastTarget = false;
        });
    }

    private static GameObject Ring(string name, Transform parent, float size, Color color)
    {
        var go = UiBuilder.Node(name, parent, Vector2.Zero, new Vector2(size, size));
        go.AddComponent<Image>(i =>
        {
            // The name doubles as the asset path: "Space Barrier" loads "Effects/space barrier".
            // Renaming a ring therefore changes the picture it looks for.
            i.sprite = Assets.LoadSprite("Effects/" + name.ToLowerInvariant());
            i.color = color;
            i.raycastTarget = false;
        });
        return go;
    }

    private static Transform EffectPair(string name, Transform parent, Color color)
    {
        var holder = UiBuilder.Node(name, parent, Vector2.Zero, new Vector2(PlanetSize, PlanetSize));
        Hidden(Ring(name + " 0", holder.Transform, 140f, color));
        // The outer ring is fainter: an alpha of 0.6 becomes 0.42.
        Hidden(Ring(name + " 1", holder.Transform, 160f, color with { a = color.a * 0.7f }));
        return holder.Transform;
    }

    /// <summary>
    /// With the defaults a burst emits for 1.5 s at 40 a second, about 60 particles. Each lives 1.2
    /// s and flies 90 × 1.2 = 108 units, so the last fade about 2.7 s after the start. A looping
    /// burst goes on until it is stopped or hidden.
    /// </summary>
    private static GameObject Burst(string name, Transform parent, Color color, float rate = 40f, bool loop = false)
    {
        var go = UiBuilder.Node(name, parent, Vector2.Zero, new Vector2(10, 10));
        go.AddComponent<ParticleSystem>(p =>
        {
            p.main.loop = loop;
            p.main.duration = 1.5f;
            p.main.startColor = color;
            p.main.startSize = 14f;
            p.main.startSpeed = 90f;
            p.main.startLifetime = 1.2f;
            p.emission.rateOverTime = rate;
            p.shape.shapeType = ParticleShape.Circle;
            p.shape.radius = 30f;
        });
        return go;
    }

    private static GameObject Label(string name, Transform parent, Vector2 position)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(200, 36));
        go.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        UiBuilder.Label("Text", go.Transform, "", Vector2.Zero, new Vector2(200, 36), 26).transform.Stretch();
        return go;
    }

    private static Text Floating(string name, Transform parent, Vector2 position, Color color, string trigger)
    {
        var text = UiBuilder.Label(name, parent, "", position, new Vector2(200, 40), 28, color: color);
        // The rest position goes to the controller too, because the rise clip sets absolute
        // coordinates; without it the text would jump away from its place when triggered.
        text.gameObject.AddComponent<Animator>(a => a.controller = FloatingController(trigger, position));
        return text;
    }

    // ---- animations ----

    /// <summary>A floating text: resting, then on its trigger it rises and fades over the text's time on screen.</summary>
    private static AnimatorController FloatingController(string trigger, Vector2 rest)
    {
        // Taken from the planet's constant so that the animation lasts as long as the text is
        // shown. A text resting at y 40 rises to 70, stays opaque for the first 60% of the time
        // and fades over the rest.
        const float s = ManagerTolmOffline.FloatingTextSeconds;
        var rise = new ClipBuilder(trigger, s)
            .Position(Curve.Constant(rest.X), Curve.Linear((0, rest.Y), (s, rest.Y + 30)))
            .Alpha(Curve.Linear((0, 1), (s * 0.6f, 1), (s, 0)))
            .Build();
        // After the rise NextState leads back to Idle, so the text can be triggered again.
        return new AnimatorController { DefaultState = "Idle" }
            .AddState(new AnimatorState("Idle", StandardClips.Idle()))
            .AddState(new AnimatorState(trigger, rise, NextState: "Idle"))
            .OnTrigger(trigger, trigger);
    }

    /// <summary>The planet's own animator: the awakening of "The last of the Grolls" and the wormhole's shrink.</summary>
    private static AnimatorController PlanetController() =>
        new AnimatorController { DefaultState = "Idle" }
            .AddState(new AnimatorState("Idle", StandardClips.Idle()))
            .AddState(new AnimatorState("LastOfGrollsUP", new ClipBuilder("LastOfGrollsUP", 1f, loop: true)
                .Color(new ColorCurve((0, Color.White), (0.5f, new Color(1f, 0.8f, 0.6f)), (1f, Color.White))).Build()))
            .AddState(new AnimatorState("Shrink", new ClipBuilder("Shrink", 1f).Scale(Curve.Smooth((0, 1), (1, 0))).Build()))
            .OnTrigger("LastOfGrollsUP", "LastOfGrollsUP")
            .OnTrigger("Shrink", "Shrink");

    /// <summary>The low-health overlay: it fades in, pulses, and on "EndAnim" fades away.</summary>
    private static AnimatorController LowHealthController() =>
        new AnimatorController { DefaultState = "Start" }
            .AddState(new AnimatorState("Start", new ClipBuilder("Start", 0.6f).Alpha(Curve.Linear((0, 0), (0.6f, 0.35f))).Build(), NextState: "Pulse"))
            .AddState(new AnimatorState("Pulse", new ClipBuilder("Pulse", 1.2f, loop: true)
                .Alpha(Curve.Smooth((0, 0.35f), (0.6f, 0.6f), (1.2f, 0.35f))).Build()))
            .AddState(new AnimatorState("End", new ClipBuilder("End", 2f).Alpha(Curve.Linear((0, 0.35f), (2f, 0))).Build()))
            .OnTrigger("SwitchToLowHealth", "Pulse")
            .OnTrigger("EndAnim", "End");
}
