/*
 * Dresses effects in two ways. DressGroups finds the named children that already stand under the
 * planet's effect root and puts pictures, hits, colliders and scripts on them, while SceneEffects
 * builds its own hidden objects under the play canvas and AddSceneEffects hands them to the
 * Abilities controller. Both go through the same helpers: a look first, then Hit for a kinematic
 * body and its rule row, then the collider, then the effect's script. RaptureMark stands apart and
 * prepares an enemy. Nothing checks for earlier dressing, so a second run over the same objects
 * adds everything again.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// The looks, colliders and components of the corrupted earth and empty void effects: the planet's effect groups 1
/// and 2, and the effects that fly or stay on their own beside the planet in the level's play canvas.
/// </summary>
public static class EarthVoidEffects
{
    /// <summary>
    /// These double as child indexes under the effect root, so the order of the groups there must
    /// match.
    /// </summary>
    public const int EarthGroup = 1, VoidGroup = 2;

    private static readonly Color Earth = new(0.95f, 0.45f, 0.2f, 0.85f), Blood = new(0.9f, 0.15f, 0.2f, 0.9f),
        Green = new(0.4f, 1f, 0.45f, 0.8f), Gold = new(1f, 0.85f, 0.3f, 0.85f), Sky = new(0.5f, 0.85f, 1f, 0.8f),
        Violet = new(0.6f, 0.3f, 1f, 0.85f), Night = new(0.35f, 0.15f, 0.6f, 0.9f), Cyan = new(0.2f, 1f, 1f, 0.8f);

    /// <summary>Dresses the planet's corrupted earth and empty void groups (children 1 and 2 of its effect root).</summary>
    public static void DressGroups(Transform root)
    {
        // A root with too few children skips the missing group quietly: with two children, earth
        // is dressed and void is not. A field missing inside a group throws instead, from Child.
        if (root.ChildCount > EarthGroup) DressEarth(root.GetChild(EarthGroup));
        if (root.ChildCount > VoidGroup) DressVoid(root.GetChild(VoidGroup));
    }

    /// <summary>
    /// Effects that only show get a Look; those that touch enemies also get Hit and a collider
    /// sized from the picture. A collider that starts disabled touches nothing until something else
    /// enables it.
    /// </summary>
    private static void DressEarth(Transform g)
    {
        Look(g, "vendetta", "Effects/vendetta glow", 170, Blood).AddComponent<Vendetta>();
        // The offset lifts the strike off the planet: 200 tall and centred at 110, its box reaches
        // from 10 to 210 above the group's centre.
        Hit(Look(g, "deadly_gash", "Effects/deadly gash shooting star", new Vector2(70, 200), Blood, new Vector2(0, 110)), "Deadly_Gash").AddComponent<BoxCollider2D>(b => { b.size = new Vector2(70, 200); b.enabled = false; });
        Look(g, "resizing", "Effects/resizing ring", 190, Green);
        Look(g, "translation", "Effects/translation glow", 190, Sky);
        Look(g, "speed", "Effects/speed comet", 160, Gold);
        var implosion = Hit(Look(g, "implosion", "Effects/implosion vortex", 360, Violet), "Implosion");
        // Radius 180 is half of the 360 picture, so the pull reaches exactly to the picture's
        // edge. Change both together.
        implosion.AddComponent<CircleCollider2D>(c => { c.radius = 180; c.isTrigger = true; });
        implosion.AddComponent<Implosion>();
        Ring<Explosion>(g, "explosion", "Effects/earth explosion", 3f, Earth);
        Look(g, "combined_strategy", "Effects/strategy glow", 180, Gold);
        Hit(Look(g, "smartness", "Effects/smartness shooting star", new Vector2(80, 240), Gold, new Vector2(0, 130)), "Smartness").AddComponent<BoxCollider2D>(b => b.size = new Vector2(80, 240));
        Ring<Gour>(g, "gour", "Effects/gour ring", 2.5f, Green);
        Hit(Look(g, "blast", "Effects/blast explosion", 220, Earth), "Blast").AddComponent<CircleCollider2D>(c => c.radius = 110);
        Look(g, "evasion", "Effects/evasion ring", 180, Sky);
        Hit(Look(g, "eviscerate", "Effects/eviscerate shooting star", new Vector2(90, 220), Blood, new Vector2(0, 120)), "Eviscerate").AddComponent<BoxCollider2D>(b => { b.size = new Vector2(90, 220); b.enabled = false; });
        var rapture = Look(g, "rapture", "Effects/rapture vortex", 320, Night);
        // Body instead of Hit: unlike the other colliders in this group, this one carries no
        // AbilityHit and so no rule row. The delayed hit sits on the enemy, put there by
        // RaptureMark.
        Body(rapture).AddComponent<CircleCollider2D>(c => { c.radius = 160; c.isTrigger = true; c.enabled = false; });
        rapture.AddComponent<Rapture>();
        Hit(Look(g, "garrote", "Effects/garrote ring", 200, Blood), "Garrote").AddComponent<CircleCollider2D>(c => c.radius = 100);
        // These two have no picture or collider, only particles and a number.
        Ticks(g, "regeneration", Green);
        Ticks(g, "sprint", Gold);
    }

    private static void DressVoid(Transform g)
    {
        Look(g, "soulstorm", "Effects/soulstorm vortex", 200, Violet);
        Look(g, "dark_reg", "Effects/dark glow", 180, Night);
        Look(g, "dark_intent", "Effects/intent glow", 180, Blood);
        Look(g, "hidden_r", "Effects/hidden r glow", 180, Violet);
        Look(g, "hidden_p", "Effects/hidden p glow", 180, Night);
        Look(g, "dark_cond", "Effects/dark ring", 200, Night);
        Hit(Look(g, "gask", "Effects/gask explosion", 260, Violet), "Gask").AddComponent<CircleCollider2D>(c => { c.radius = 130; c.enabled = false; });
        var rosgul = Hit(Look(g, "rosgul", "Effects/rosgul shooting star", new Vector2(60, 300), Violet, new Vector2(0, 150)), "Rosgul");
        // The starting shape comes from Rosgul's own constants, so the collider and the script
        // that works with it agree from the start.
        rosgul.AddComponent<CapsuleCollider2D>(c => { c.size = Rosgul.StartSize; c.offset = Rosgul.StartOffset; c.enabled = false; });
        rosgul.AddComponent<Rosgul>();
        // Centred at 240 with a height of 420, the ray covers 30 to 450 above the group's centre,
        // leaving a gap around the planet.
        var ray = Hit(Look(g, "obscure_ray", "Effects/obscure ray shooting star", new Vector2(50, 420), Night, new Vector2(0, 240)), "Obscure_ray");
        ray.AddComponent<CapsuleCollider2D>(c => { c.size = new Vector2(50, 420); c.enabled = false; });
        // A star that bobs along the ray while it shows.
        var star = UiBuilder.Picture("Ray Star", ray.Transform, "Effects/ray star", new Vector2(0, obscure_r_star.Low), new Vector2(40, 40), Cyan);
        star.raycastTarget = false;
        // The star is placed at Low, so it has to start with up set to move into its range.
        star.gameObject.AddComponent<obscure_r_star>(r => r.up = true);
        Look(g, "quantum_regen", "Effects/quantum glow", 180, Cyan);
        Look(g, "teleportal", "Effects/teleport wormhole", 200, Cyan);
        Look(g, "main_void", "Effects/main void ring", 210, Cyan);
        Hit(Look(g, "mosgh", "Effects/mosgh vortex", 280, Night), "Mosgh").AddComponent<CircleCollider2D>(c => c.radius = 140);
        // The picture is 176 across, while the collider starts at the script's Bottom radius
        // rather than at half the picture.
        var chains = Hit(Look(g, "o_chains", "Effects/obscure chains ring", 2.2f * 80, Violet), "Obscure_chains");
        chains.AddComponent<CircleCollider2D>(c => c.radius = Obscure_chains.Bottom);
        chains.AddComponent<Obscure_chains>();
    }

    /// <summary>
    /// The effects that leave the planet: shots, bomb, wave, portal, copy, ball, arigoth and the time collapse veil,
    /// under the canvas the planet plays in so their positions copy its own. The controller binds them at its set-up.
    /// </summary>
    public static void AddSceneEffects(Transform play, Abilities controller)
    {
        // The keys must match those SceneEffects fills in: a missing one throws here, before any
        // field of that statement is assigned.
        var fx = SceneEffects(play);
        (controller.explosive_shot, controller.multi_s, controller.time_c, controller.bomb, controller.obscure_wave) =
            (fx["explosive_shot"], fx["multi_s"], fx["time_c"], fx["bomb"], fx["obscure_wave"]);
        (controller.open_portal, controller.dark_shots, controller.darken_copy, controller.arigoth, controller.ball_evil) =
            (fx["open_portal"], fx["dark_shots"], fx["darken_copy"], fx["arigoth"], fx["ball_evil"]);
    }

    /// <summary>The scene effects, built under <paramref name="play"/>, by the controller's field names.</summary>
    public static IReadOnlyDictionary<string, GameObject> SceneEffects(Transform play)
    {
        // Despite its name this is the result dictionary, not the Abilities controller. Keys are
        // compared ordinally, so their case matters.
        var controller = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // Makes an object at the canvas centre and switches it off before any hit, collider or
        // script is added. Look, by contrast, leaves a child's active state as it finds it.
        GameObject Free(string name, string sprite, Vector2 size, Color tint)
        {
            var go = UiBuilder.Picture(name, play, sprite, Vector2.Zero, size, tint).gameObject;
            go.GetComponent<Image>()!.raycastTarget = false;
            go.SetActive(false);
            return go;
        }

        var shot = Free("Explosive Shot", "Effects/explosive comet", new Vector2(50, 90), Earth);
        Hit(shot, "Explosive_Shot").AddComponent<CircleCollider2D>(c => c.radius = 28);
        shot.AddComponent<Explosive_Shot>();
        controller["explosive_shot"] = shot;

        var multi = Free("Multi Shot", "Effects/multi shot comet", new Vector2(120, 80), Gold);
        Hit(multi, "Multi_shot").AddComponent<BoxCollider2D>(b => b.size = new Vector2(120, 60));
        multi.AddComponent<Multi_shot>();
        controller["multi_s"] = multi;

        // Only a tint over the screen, as large as the default campaign sky: no body, hit or
        // collider, so it touches nothing.
        var veil = Free("Time Collapse", "Effects/time collapse vortex", new Vector2(540, 960), new Color(0.4f, 0.7f, 1f, 0.18f));
        controller["time_c"] = veil;

        var bomb = Free("Bomb", "Effects/bomb glow", new Vector2(60, 60), Blood);
        // Radius 0 and disabled: both have to change before the bomb can touch anything.
        Hit(bomb, "Bomb").AddComponent<CircleCollider2D>(c => { c.radius = 0; c.enabled = false; });
        // Armed is added before Blast, which fixes their order as children of the bomb; keep it if
        // a script reads them by index.
        HiddenPart(UiBuilder.Picture("Armed", bomb.Transform, "Effects/armed bomb glow", Vector2.Zero, new Vector2(70, 70), Gold));
        HiddenPart(UiBuilder.Picture("Blast", bomb.Transform, "Effects/bomb explosion", Vector2.Zero, new Vector2(220, 220), Earth));
        bomb.AddComponent<Bomb>();
        controller["bomb"] = bomb;

        var wave = Free("Obscure Wave", "Effects/obscure wave shooting star", new Vector2(520, 60), Night);
        // Turned over, so its own downward step carries it up the screen.
        wave.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        Hit(wave, "Obscure_Wave").AddComponent<BoxCollider2D>(b => b.size = new Vector2(520, 60));
        // Ten slots 56 apart, centred on the wave: part 0 sits at -252 and part 9 at 252. The half
        // turn above mirrors them, so part 0 shows on the right.
        for (var i = 0; i < 10; i++)
        {
            var part = UiBuilder.Node("Part " + i, wave.Transform, new Vector2((i - 4.5f) * 56f, 0), new Vector2(50, 50));
            // Parts below FirstPart stay empty nodes, which keeps each part's child index equal to
            // its number.
            if (i >= Obscure_Wave.FirstPart)
                part.AddComponent<ParticleSystem>(p => { p.main.startColor = Violet; p.main.startSize = 20f; p.main.startSpeed = 30f; p.emission.rateOverTime = 20f; });
            part.SetActive(false);
        }
        // Added last, once all ten parts exist under the wave.
        wave.AddComponent<Obscure_Wave>();
        controller["obscure_wave"] = wave;

        var portal = Free("Open Portal", "Effects/open portal wormhole", new Vector2(170, 170), Violet);
        Hit(portal, "Open_Portal").AddComponent<CircleCollider2D>(c => c.radius = 80);
        controller["open_portal"] = portal;

        var shots = Free("Dark Shots", "Effects/dark shots comet", new Vector2(50, 90), Night);
        Hit(shots, "Dark_shots").AddComponent<CircleCollider2D>(c => c.radius = 28);
        shots.AddComponent<Dark_shots>();
        controller["dark_shots"] = shots;

        var copy = Free("Darken Copy", "Player/empty void", new Vector2(120, 120), Abilities.CopyStart);
        HiddenPart(UiBuilder.Picture("Copy Glow", copy.Transform, "Effects/darken copy glow", Vector2.Zero, new Vector2(170, 170), Green));
        Hit(copy, "Darken_copy").AddComponent<CircleCollider2D>(c => c.radius = 60);
        copy.AddComponent<Darken_copy>();
        controller["darken_copy"] = copy;

        // The tint's alpha is 0, so activating the object alone shows nothing of this picture; its
        // alpha has to be raised, and the core and the collider switched on separately.
        var arigoth = Free("Arigoth", "Effects/arigoth vortex", new Vector2(420, 420), new Color(0.05f, 0f, 0.1f, 0f));
        HiddenPart(UiBuilder.Picture("Arigoth Core", arigoth.Transform, "Effects/arigoth explosion", Vector2.Zero, new Vector2(300, 300), Violet));
        Hit(arigoth, "Arigoth").AddComponent<BoxCollider2D>(b => { b.size = new Vector2(400, 400); b.isTrigger = true; b.enabled = false; });
        controller["arigoth"] = arigoth;

        var ball = Free("Ball Of The Evil", "Effects/evil ball glow", new Vector2(110, 110), Violet);
        Hit(ball, "Ball_of_the_evil").AddComponent<CircleCollider2D>(c => c.radius = 55);
        ball.AddComponent<Ball_of_the_evil>();
        controller["ball_evil"] = ball;
        // Every object returned is still inactive; whoever uses an effect must activate it.
        return controller;
    }

    /// <summary>A part of an effect shown by its timeline; taps and drags go through it.</summary>
    private static void HiddenPart(Image part)
    {
        // Takes the part out of raycasts as well as hiding it, because it would otherwise catch
        // touches once shown.
        part.raycastTarget = false;
        part.gameObject.SetActive(false);
    }

    /// <summary>An enemy's Rapture mark (its child 2) and the delayed hit it carries.</summary>
    public static void RaptureMark(GameObject enemy, float size)
    {
        while (enemy.Transform.ChildCount < Rapture_effect.MarkChild) UiBuilder.Node("Child " + enemy.Transform.ChildCount, enemy.Transform);
        // The loop above pads the enemy with empty nodes so that the mark's index exists. An enemy
        // that already has more children gets the mark inserted, which moves its later children up
        // by one, so call this before anything relies on their indexes. The mark is 1.4 times the
        // enemy's size: 100 gives 140.
        var mark = UiBuilder.Picture("Rapture Mark", enemy.Transform, "Effects/rapture mark ring", Vector2.Zero, new Vector2(size * 1.4f, size * 1.4f), Night);
        mark.raycastTarget = false;
        mark.transform.SetSiblingIndex(Rapture_effect.MarkChild);
        mark.gameObject.SetActive(false);
        enemy.AddComponent<Rapture_effect>();
    }

    /// <summary>
    /// Square form for effects centred on the planet.
    /// </summary>
    private static GameObject Look(Transform group, string field, string sprite, float size, Color tint) => Look(group, field, sprite, new Vector2(size, size), tint, Vector2.Zero);

    private static GameObject Look(Transform group, string field, string sprite, Vector2 size, Color tint, Vector2? at = null)
    {
        // The child must already exist and is reused, so its name, place among its siblings and
        // active state stay as they were.
        var go = Child(group, field);
        go.Transform.SizeDelta = size;
        go.Transform.AnchoredPosition = at ?? Vector2.Zero;
        go.AddComponent<Image>(i => { i.sprite = Assets.LoadSprite(sprite); i.color = tint; i.raycastTarget = false; });
        return go;
    }

    /// <summary>
    /// Searches direct children only, by exact name, and returns the first match. Throwing on a
    /// miss makes a renamed child fail while the scene is built instead of leaving an effect
    /// undressed.
    /// </summary>
    private static GameObject Child(Transform group, string field)
    {
        for (var i = 0; i < group.ChildCount; i++)
            if (group.GetChild(i).GameObject.Name == field) return group.GetChild(i).GameObject;
        throw new InvalidOperationException($"the effect group has no '{field}'");
    }

    /// <summary>A body of its own, so an effect's touches reach its hit and never count as the planet's contact.</summary>
    private static GameObject Body(GameObject go)
    {
        // Kinematic without gravity, so physics does not push the effect away from where its
        // parent or script puts it.
        go.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Kinematic; b.gravityScale = 0; b.freezeRotation = true; });
        return go;
    }

    /// <summary>
    /// The row is a HitRules name, not the child's name: "o_chains" uses "Obscure_chains". Returns
    /// the same object so that the collider can be chained on.
    /// </summary>
    private static GameObject Hit(GameObject go, string row)
    {
        Body(go).AddComponent<AbilityHit>(h => h.Row = HitRules.Row(row));
        return go;
    }

    /// <summary>A ring whose collider grows from 0; the object is scaled so the collider's radii read as the ring's.</summary>
    private static void Ring<T>(Transform g, string field, string sprite, float scale, Color tint) where T : Component, new()
    {
        // The rule is found by the script's class name, so T needs a row whose Component equals
        // it; First throws if there is none, and renaming the class means renaming the row. The
        // base picture is 60 across: at scale 3 it shows as 180, and a collider radius of 30
        // reaches its edge at 90.
        var go = Hit(Look(g, field, sprite, 60, tint), HitRules.All.First(r => r.Component == typeof(T).Name).Component);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent<CircleCollider2D>(c => c.radius = 0);
        go.AddComponent<T>();
    }

    /// <summary>A particle aura with its floating "+N" on child 0.</summary>
    private static void Ticks(Transform g, string field, Color tint)
    {
        // The label lands on child 0 only while this node has no children of its own. It starts
        // empty, and its alpha is raised to 1 so that the number reads clearly where the particles
        // keep the softer tint.
        var go = Child(g, field);
        go.Transform.SizeDelta = new Vector2(160, 160);
        go.AddComponent<ParticleSystem>(p => { p.main.startColor = tint; p.main.startSpeed = 40f; p.emission.rateOverTime = 30f; p.shape.shapeType = ParticleShape.Circle; p.shape.radius = 60f; });
        UiBuilder.Label("Tick", go.Transform, "", new Vector2(70, 60), new Vector2(120, 40), 28, color: tint with { a = 1f });
    }
}
