/*
 * Builds the scenery behind the home screen and two extras in front of it. BuildBackgrounds makes
 * one full-screen node low in the canvas and passes its transform to the builder methods, which
 * add nodes, configure components on them and hand the finished objects to a manager component
 * that runs them later. Much of the scenery starts inactive, disabled or not playing, and stays
 * unseen until its manager turns it on. The story pages and the planet easter egg go on the canvas
 * itself, and the egg needs the home planet to exist already. No fields hold state here; the
 * builders share the materials that Assets loads, which SpaceMaterial changes in place.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string HomeSpaceName = "Home Space";
    public const string MainLayerName = "Main Layer";
    public const string OverlayName = "Overlay";
    public const string SecondOverlayName = "Second Overlay";
    public const string ArtBackgroundName = "Art Background";
    public const string StarFieldName = "Star Field";
    public const string FallingBonusesName = "Falling Bonuses";
    public const string SpaceWavesName = "Space Waves";
    public const string LevelPlanetName = "Level Planet";
    /// <summary>
    /// Both story names are taken from the panel class, so a lookup through the scene and one
    /// through the panel cannot drift apart.
    /// </summary>
    public const string StoriesButtonName = StoryPagesPanel.ButtonName;
    public const string StoryPagesName = StoryPagesPanel.PanelName;

    // Named as the quality swap knows them, so quality Low gives the home its low-resolution space.
    public const string HomeMainMaterial = "MaterialsInfinite/BG1_mat";
    public const string HomeMainHighMaterial = "MaterialsInfinite/BG3_mat";
    public const string HomeOverlayMaterial = "MaterialsInfinite/BG1_mat transparent";
    /// <summary>The high-level second overlay; the overlay director drives only this one.</summary>
    public const string Level3Mat2 = "level3 mat2";

    // The sky pictures are dark already: the tints only cool them a little, so their clouds and stars still show.
    private static readonly Color SpaceTint = new(0.62f, 0.6f, 0.8f, 1f), HighSpaceTint = new(0.7f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// Behind the title and panels (right after "Background"): the space layers picked by the player level, the
    /// rare art background, the occasional star field, the falling pick-ups, the particle waves and the level
    /// planet. In front: the story pages and their button, and the tap easter egg on the home planet.
    /// </summary>
    partial void BuildBackgrounds(Transform canvas, ScreenFaderGeneral fader)
    {
        var space = UiBuilder.FullScreen(HomeSpaceName, canvas);
        // The new node joins at the end of the canvas, which would draw it over the title and
        // panels. Index 1 puts it behind all but the first child, so that first child must exist
        // by now.
        space.Transform.SetSiblingIndex(1);
        var s = space.Transform;

        // Siblings draw in the order they are added, so this sequence is also the depth order
        // inside the node: the space layers at the back, the level planet at the front. Swapping
        // two calls swaps what covers what.
        BuildSpaceLayers(s);
        BuildArtAndStars(s);
        BuildFallingBonuses(s);
        BuildSpaceWaves(s);
        BuildLevelPlanet(s);
        BuildStoryPages(canvas, fader);
        BuildPlanetEgg(canvas);
    }

    /// <summary>
    /// Loads a material and prepares it in place. A texture it already has is kept and the named
    /// one only fills a gap, while the tint is overwritten on every call. Two callers that load the
    /// same path with different tints would therefore leave the later tint if Assets gives them one
    /// shared material.
    /// </summary>
    internal static Material SpaceMaterial(string path, string texture, Color tint)
    {
        var m = Assets.LoadMaterial(path);
        m.MainTexture ??= Assets.LoadSprite(texture);
        m.color = tint;
        return m;
    }

    /// <summary>
    /// Makes a centred node with a bare SpriteRenderer. No material is set here: the caller assigns
    /// one, or hands the renderer to a component that does.
    /// </summary>
    internal static SpriteRenderer Layer(string name, Transform parent, Vector2 size)
    {
        var go = UiBuilder.Node(name, parent, Vector2.Zero, size);
        return go.AddComponent<SpriteRenderer>();
    }

    /// <summary>
    /// Sets up the main sky and two transparent overlays above it, then gives BGMgrHome the
    /// materials to choose from and the renderers to put them on.
    /// </summary>
    private static void BuildSpaceLayers(Transform s)
    {
        var main = Layer(MainLayerName, s, new Vector2(540, 960));
        // At 1100 by 1100 the overlay reaches past the 540 by 960 main layer by 280 at the sides
        // and 70 at the top and bottom, which leaves room for movement without showing an edge.
        var overlay = Layer(OverlayName, s, new Vector2(1100, 1100));
        overlay.gameObject.AddComponent<bgQuadSolo>(q => { q.intensityMul = 0.3f; q.minIntensity = 0.6f; q.maxIntensity = 1.2f; });
        var second = Layer(SecondOverlayName, s, new Vector2(1100, 1100));
        second.sharedMaterial = SpaceMaterial("MaterialsInfinite/Home/home transp2", "Textures/Backgrounds/nebula2", new Color(0.5f, 0.3f, 0.9f, 0.25f));
        // The component is kept in a variable because bgTransp2HomeOryn, added next to the same
        // object, needs a reference to it.
        var secondLayer = second.gameObject.AddComponent<bgQuadSolo>(q => { q.intensityMul = 0.25f; q.minIntensity = 0.4f; q.maxIntensity = 1f; });
        second.gameObject.AddComponent<bgTransp2HomeOryn>(o => o.myBG = secondLayer);
        // The second overlay starts hidden. BGMgrHome holds it as bgTransp2, and it sits on
        // another object, so it still runs while this one is inactive.
        second.gameObject.SetActive(false);

        overlay.gameObject.AddComponent<BGMgrHome>(m =>
        {
            // Index 0 is the ordinary look and index 1 the high-level one, in this array and in
            // bgTransp below. Keep the two in step, or a high-level sky would be paired with the
            // ordinary nebula.
            m.bgMain = new[]
            {
                SpaceMaterial(HomeMainMaterial, "Textures/Backgrounds/home main", SpaceTint),
                SpaceMaterial(HomeMainHighMaterial, "Textures/Backgrounds/home main level3", HighSpaceTint),
            };
            m.bgTransp = new[]
            {
                SpaceMaterial(HomeOverlayMaterial, "Textures/Backgrounds/nebula", new Color(0.4f, 0.35f, 1f, 0.18f)),
                SpaceMaterial(Level3Mat2, "Textures/Backgrounds/nebula3", new Color(1f, 0.35f, 0.8f, 0.22f)),
            };
            m.mainBG = main;
            m.bgTransp2 = second;
        });
        // The low-resolution copies the quality swap puts in at quality Low.
        SpaceMaterial(qualityBG.LowMaterials["BG1_mat (Instance)"], "Textures/Backgrounds/home main low", SpaceTint);
        // The key is the material name with " (Instance)" added, the name a renderer's own copy of
        // a material carries. The returned material is dropped, so these calls matter for the
        // texture and tint they leave on the loaded one. Each tint equals that of the
        // full-resolution version, so a swap changes sharpness and not colour.
        SpaceMaterial(qualityBG.LowMaterials["BG3_mat (Instance)"], "Textures/Backgrounds/home main level3 low", HighSpaceTint);
        SpaceMaterial(qualityBG.LowMaterials["BG1_mat transparent (Instance)"], "Textures/Backgrounds/nebula low", new Color(0.4f, 0.35f, 1f, 0.18f));
        // The quality swap goes on the main layer and the first overlay, the two whose
        // low-resolution materials were prepared just above.
        main.gameObject.AddComponent<qualityBG>();
        overlay.gameObject.AddComponent<qualityBG>();
    }

    private static void BuildArtAndStars(Transform s)
    {
        // The picture is hidden twice, by zero alpha here and by being disabled below. Whoever
        // shows it has to enable it and raise the alpha as well. It also ignores taps, so it
        // cannot catch one while visible.
        var art = UiBuilder.Picture(ArtBackgroundName, s, "Textures/Backgrounds/home art", Vector2.Zero, new Vector2(540, 960), new Color(1, 1, 1, 0));
        art.raycastTarget = false;
        art.enabled = false;
        art.gameObject.AddComponent<BGArtMgr>(a => a.bg = art);

        // At 40 stars a second living 2 to 5 seconds, about 140 are alive on average (40 times
        // 3.5), which stays under the cap of 160. Raise the cap along with the rate, or the cap
        // will hold the number down.
        AddStarField(s, StarFieldName, maxSize: 6f, maxParticles: 160, rate: 40f);
    }

    /// <summary>A hidden field of twinkling stars over the whole screen, shown now and then by <see cref="EnableBGStars"/>.</summary>
    internal static GameObject AddStarField(Transform s, string name, float maxSize, int maxParticles, float rate)
    {
        var stars = UiBuilder.Node(name, s, Vector2.Zero, new Vector2(540, 960));
        stars.AddComponent<ParticleSystem>(p =>
        {
            p.main.startLifetime = new MinMax(2f, 5f);
            p.main.startSpeed = new MinMax(0f, 4f);
            p.main.startSize = new MinMax(2f, maxSize);
            p.main.maxParticles = maxParticles;
            p.main.startColor = new MinMaxColor(new Color(0.8f, 0.85f, 1f, 0.9f), new Color(1f, 0.95f, 0.7f, 0.6f));
            p.emission.rateOverTime = rate;
            p.shape.shapeType = ParticleShape.Circle;
            // The sky is 960 high and 540 wide, so a radius of 520 reaches past the top and bottom
            // edges at 480 and well past the sides at 270.
            p.shape.radius = 520f;
            p.colorOverLifetime.enabled = true;
            p.sprite = Assets.LoadSprite("Textures/Effects/star");
        });
        stars.SetActive(false);
        // The switch sits on the parent, not on the stars, because the stars object is inactive
        // and could not wake itself. A second call with the same parent adds a second switch with
        // its own field.
        s.GameObject.AddComponent<EnableBGStars>(e => e.Stars = stars);
        return stars;
    }

    /// <summary>
    /// Builds every pick-up in advance as an inactive object and gives them to BonusesOnBG in
    /// pools: 3 healths, 4 yellow, 3 orange, 2 crates and 1 artifact, 13 in all, plus the
    /// health-plus template.
    /// </summary>
    private static void BuildFallingBonuses(Transform s)
    {
        var root = UiBuilder.FullScreen(FallingBonusesName, s).Transform;
        // Builds one inactive pick-up under the shared root: a picture that ignores taps, a
        // light-gravity body and a glow behind it. The runPrefab flag decides which behaviour it
        // carries, the run's own pooled one or the background one.
        GameObject Copy(string name, string sprite, Color glow, bool runPrefab = false)
        {
            var picture = UiBuilder.Picture(name, root, sprite, new Vector2(0, BonusesOnBG.SpawnY), new Vector2(34, 34));
            picture.raycastTarget = false;
            var go = picture.gameObject;
            go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0.03f);
            var trail = UiBuilder.Node("Glow", go.Transform, Vector2.Zero, new Vector2(34, 34));
            trail.AddComponent<ParticleSystem>(p =>
            {
                p.main.startLifetime = 0.8f;
                p.main.startSpeed = 8f;
                p.main.startSize = new MinMax(14f, 22f);
                p.main.startColor = glow;
                // World space leaves the emitted particles where they were born while the pick-up
                // falls on, and that turns the glow into a trail. In local space they would travel
                // along with it.
                p.main.simulationSpace = ParticleSimulationSpace.World;
                p.emission.rateOverTime = 14f;
                p.colorOverLifetime.enabled = true;
            });
            if (runPrefab) go.AddComponent<Bonus_Oggetti_POOL>();
            else go.AddComponent<BonusesOnBGBehaviour>();
            // Switched off last, once it is complete, so no pick-up falls before BonusesOnBG calls
            // for it.
            go.SetActive(false);
            return go;
        }
        // Numbers the copies from 1, as in "Health 1" to "Health 3". ToArray matters because
        // Select is lazy: without it, each pass over the sequence would build new objects.
        GameObject[] Pool(string name, string sprite, Color glow, int count) =>
            Enumerable.Range(1, count).Select(i => Copy($"{name} {i}", sprite, glow)).ToArray();

        // The one copy made with the run's component. It is passed on as health2Prefab and belongs
        // to no pool.
        var health2 = Copy("Health Plus Template", "Textures/Bonuses/health2", new Color(0.3f, 1f, 0.5f, 0.8f), runPrefab: true);
        var bonuses = root.GameObject.AddComponent<BonusesOnBG>(b =>
        {
            b.healths = Pool("Health", "Textures/Bonuses/health", new Color(0.3f, 1f, 0.4f, 0.7f), 3);
            b.yellEss = Pool("Yellow Essence", "Textures/Bonuses/yellow essence", new Color(1f, 0.9f, 0.2f, 0.7f), 4);
            b.redEss = Pool("Orange Essence", "Textures/Bonuses/orange essence", new Color(1f, 0.45f, 0.1f, 0.7f), 3);
            b.cassa = Pool("Crate", "Textures/Bonuses/crate", new Color(0.8f, 0.6f, 0.4f, 0.6f), 2);
            b.artifact = Copy("Artifact", "Textures/Bonuses/artifact", new Color(0.7f, 0.3f, 1f, 0.8f));
            b.health2Prefab = health2;
            b.bonusesResizerMin = 0.7f;
            b.bonusesResizerMax = 1.3f;
            b.minGravityScale = 0.7f;
            b.maxGravityScale = 1.4f;
        });
    }

    /// <summary>
    /// Makes a particle emitter that stays silent until something starts it, then emits for 6
    /// seconds without looping. The angle is in degrees, and speeds spread 30 percent either way,
    /// so 40 gives 28 to 52. The node's name also matters: the quality component looks up the
    /// full-resolution picture by it, so a renamed wave keeps its low-resolution one.
    /// </summary>
    internal static ParticleSystem Emitter(string name, Transform parent, Vector2 position, float towards, string sprite, MinMax size, float speed)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(40, 40));
        go.Transform.LocalRotation = towards;
        var system = go.AddComponent<ParticleSystem>(p =>
        {
            p.main.playOnAwake = false;
            p.main.loop = false;
            p.main.duration = 6f;
            // The long life lets a slow particle cross the view: at speeds of 28 to 52, 20 seconds
            // carry it 560 to 1040 units.
            p.main.startLifetime = 20f;
            p.main.startSpeed = new MinMax(speed * 0.7f, speed * 1.3f);
            p.main.startSize = size;
            p.main.startRotation = new MinMax(0f, 360f);
            p.main.startColor = new Color(1f, 1f, 1f, 0.55f);
            p.shape.shapeType = ParticleShape.Circle;
            p.shape.radius = 280f;
            p.rotationOverLifetime.angularVelocity = new MinMax(-40f, 40f);
            p.textureSheetAnimation.enabled = true;
            // The picture goes in through the sheet animation's sprite list and not through the
            // system's sprite property, so code that swaps the picture has to change that list.
            p.textureSheetAnimation.AddSprite(Assets.LoadSprite(sprite));
        });
        // At quality High a wave whose name the table knows draws its full-resolution picture.
        go.AddComponent<qualityAstWavesPart>();
        return system;
    }

    private static void BuildSpaceWaves(Transform s)
    {
        var root = UiBuilder.FullScreen(SpaceWavesName, s).Transform;
        // Asteroids drift in from the left, planets from the right; the circle emitters sit off screen.
        const float fromLeft = -90f, fromRight = 90f;
        // With the emitter radius of 280, a centre at 560 puts the circle's near edge at 280, just
        // outside the screen edge at 270. Moving it closer or widening the circle would make rocks
        // appear in plain view.
        var left = new Vector2(-560, 0);
        var right = new Vector2(560, 60);
        // Low-resolution rocks unless the quality is High, when each wave's name picks its full picture.
        var ast1 = Emitter("PSystem 1 Small Asteroids", root, left, fromLeft, "Textures/Enemies/Asteroids/small 1_low", new MinMax(8, 14), 40);
        // Across the three asteroid waves size goes up as speed goes down, from 8 to 14 at 40 to
        // 22 to 34 at 22, so the bigger rocks look heavier.
        var ast2 = Emitter("PSystem 2 Medium Asteroids", root, left, fromLeft, "Textures/Enemies/Asteroids/med 1_low", new MinMax(14, 22), 30);
        var ast3 = Emitter("PSystem 3 Big Asteroids", root, left, fromLeft, "Textures/Enemies/Asteroids/bigge 1_low", new MinMax(22, 34), 22);
        var dark = Emitter("DarkMatter", root, left, fromLeft, "Textures/Enemies/Materia Oscura/materia oscura piccola_low", new MinMax(16, 26), 26);
        var groll = Emitter("Groll Planets", root, right, fromRight, BgParticles.GrollSprite, new MinMax(18, 30), 18);
        var empty = Emitter("Empty Void Planets", root, right, fromRight, BgParticles.EmptySprite, new MinMax(18, 30), 18);
        var earth = Emitter("Corrupted Earth Planets", root, right, fromRight, BgParticles.EarthSprite, new MinMax(18, 30), 18);
        // Added after the seven emitters because it holds references to them. They do not play by
        // themselves, so without this component no wave would start.
        root.GameObject.AddComponent<SpawnAsteroidsOnBG>(w =>
        {
            w.pSyStemAst1 = ast1; w.pSyStemAst2 = ast2; w.pSyStemAst3 = ast3; w.pSDarkMatter = dark;
            w.pSystemGroll = groll; w.pSystemEmpty = empty; w.pSystemEarth = earth;
            w.otherPlanetsSprites = new[] { Assets.LoadSprite("Player/shop planets/wasty"), Assets.LoadSprite(ChangePlanetSkinInfinite.LastOfTheGrollsPicture) };
            w.minParticles = 2; w.maxParticles = 5;
            w.minPlanets = 1; w.maxPlanets = 3;
            w.uncertainParticlesBoost = 3;
            w.minEmissionRate = 1; w.maxEmissionRate = 3;
        });
    }

    /// <summary>
    /// Places the small planet that stands for the player level: a ring picture with a spinning
    /// sphere and four hidden effects as its children, all handed to RingsPlanetLevelInfinite.
    /// </summary>
    private static void BuildLevelPlanet(Transform s)
    {
        var ring = UiBuilder.Picture(LevelPlanetName, s, "Textures/Rings/firstRing", new Vector2(-200, 140), new Vector2(110, 110), new Color(1, 1, 1, 0.85f));
        ring.raycastTarget = false;
        var sphereGo = UiBuilder.Node("Sphere", ring.transform, Vector2.Zero, new Vector2(62, 62));
        // Before the ring in drawing order, so the ring passes in front of the sphere.
        sphereGo.Transform.SetAsFirstSibling();
        var sphere = sphereGo.AddComponent<SpriteRenderer>(r => r.sharedMaterial = RingsPlanetLevelInfinite.SurfaceMaterial("MaterialsInfinite/LevelPlanet/rock1"));
        sphereGo.AddComponent<Rotate>(r => r.RotationAxis = new Vector3(0, 20, 0));
        sphereGo.AddComponent<SphereSpin>();
        // The order of the names is the order of PlanetLevelFXS, so a reordering changes which
        // effect an index turns on. ToArray builds the objects at once and just one time.
        var fx = new[] { "Level Glow", "Lava Sparks", "Cobble Dust", "Vuz Aura" }.Select((name, i) =>
        {
            var go = UiBuilder.Node(name, ring.transform, Vector2.Zero, new Vector2(80, 80));
            go.AddComponent<ParticleSystem>(p =>
            {
                p.main.startLifetime = 1.6f;
                p.main.startSpeed = 12f;
                p.main.startSize = new MinMax(3f, 7f);
                // The colour is picked by the effect's index: index 1, "Lava Sparks", gets the
                // orange. A fifth name needs a fifth colour, or the lookup runs past the end of
                // the array.
                p.main.startColor = new[] { new Color(0.7f, 0.6f, 1f, 0.8f), new Color(1f, 0.5f, 0.1f, 0.9f), new Color(0.8f, 0.8f, 0.7f, 0.7f), new Color(0.6f, 1f, 0.9f, 0.9f) }[i];
                p.emission.rateOverTime = 10f;
                p.shape.shapeType = ParticleShape.Circle;
                // The sphere is 62 wide, so its own radius is 31. Emitting from the edge at 32
                // starts the particles right at its rim.
                p.shape.radius = 32f;
                p.shape.emitFromEdge = true;
                p.colorOverLifetime.enabled = true;
            });
            go.SetActive(false);
            return go;
        }).ToArray();
        ring.gameObject.AddComponent<RingsPlanetLevelInfinite>(p => { p.PlanetLevelFXS = fx; p.PlanetLevelSphere = sphere; });
    }

    // The home has no ranked lists: its pages count the galaxies the selection opens at the player level.
    private static void BuildStoryPages(Transform canvas, ScreenFaderGeneral fader) =>
        StoryPagesPanel.Build(canvas, fader, new Vector2(-215, -445));

    /// <summary>
    /// Adds the tap explosion to the planet picture. The two explosions and the hit label are
    /// children of the planet, so they move with it.
    /// </summary>
    private static void BuildPlanetEgg(Transform canvas)
    {
        // If the canvas has no "Home Planet", or it carries no Image, the method leaves quietly
        // and the home has no easter egg. The planet therefore has to be built before this runs.
        if (canvas.Find("Home Planet")?.GameObject.GetComponent<Image>() is not { } planet) return;
        var p = planet.transform;
        var small = UiBuilder.Picture("Explosion", p, "Textures/Effects/planet explosion", Vector2.Zero, new Vector2(300, 300), new Color(1f, 0.6f, 0.2f, 0.9f));
        var big = UiBuilder.Picture("Big Explosion", p, "Textures/Effects/planet explosion big", Vector2.Zero, new Vector2(420, 420), new Color(1f, 0.4f, 0.9f, 0.9f));
        var hit = UiBuilder.Label("Hit Label", p, "", new Vector2(0, 185), new Vector2(420, 60), 40);
        // The children lie over the planet, so they must let taps through. Otherwise a visible
        // explosion would swallow the taps that the planet is counting.
        foreach (var g in new Graphic[] { small, big, hit }) g.raycastTarget = false;
        small.gameObject.SetActive(false);
        big.gameObject.SetActive(false);
        hit.gameObject.SetActive(false);
        planet.gameObject.AddComponent<eggScoppioAlTocco>(e =>
        {
            // The big explosion is index 0 and the small one index 1. Keep this order when adding
            // another, since the component sees nothing but positions.
            e.explosions = new GameObject?[] { big.gameObject, small.gameObject };
            e.playerImage = planet;
            e.dannoSubito = hit;
            e.minTouchesToExplode = 4;
            e.maxTouchesToExplode = 7;
            e.maxTimeAllowed = 0.45f;
        });
    }
}
