/*
 * Checks how RingsPlanetLevelInfinite dresses the level planet for the stored player level, and
 * how SphereSpin passes the sphere's turn to its shader. Open builds a ring, a sphere and four
 * hidden effects with starting values that are easy to recognise, then lets the scene start at the
 * given level. A test can thus tell what the component changed from what it left alone. The theory
 * holds one row for each level from 0 to 11, the last being beyond the levels that change
 * anything.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Color = Qel.Engine.Color;

namespace Qel.Game.Tests.Backgrounds;

public sealed class LevelPlanetTests
{
    private const string SceneRing = "Textures/Rings/firstRing";
    private const string SceneSurface = "MaterialsInfinite/LevelPlanet/rock1";
    /// <summary>
    /// Three different values, none of them zero, so an untouched axis cannot be mistaken for one
    /// turned about y only, where X and Z are 0.
    /// </summary>
    private static readonly Vector3 SceneAxis = new(3, 4, 5);

    /// <summary>
    /// Filled while the scene is built; the fields are null until BackgroundRoom.Open has run the
    /// build action.
    /// </summary>
    private sealed class Planet
    {
        public Image Ring = null!;
        public SpriteRenderer Sphere = null!;
        public Rotate Spin = null!;
        public GameObject[] Effects = null!;
    }

    /// <summary>
    /// The level is stored before the scene starts, because the planet is dressed at its start. The
    /// caller disposes the room.
    /// </summary>
    private static (BackgroundRoom room, Planet planet) Open(int level)
    {
        var planet = new Planet();
        var room = BackgroundRoom.Open(() =>
        {
            // The grey tint marks a ring whose colour was not touched: the rows without a tint
            // expect exactly this colour.
            var ring = UiBuilder.Picture("Level Planet", null, SceneRing, Vector2.Zero, new Vector2(100, 100), new Color(0.5f, 0.5f, 0.5f, 1f));
            var sphereGo = UiBuilder.Node("Sphere", ring.transform);
            planet.Ring = ring;
            planet.Sphere = sphereGo.AddComponent<SpriteRenderer>(r => r.sharedMaterial = RingsPlanetLevelInfinite.SurfaceMaterial(SceneSurface));
            planet.Spin = sphereGo.AddComponent<Rotate>(r => r.RotationAxis = SceneAxis);
            sphereGo.AddComponent<SphereSpin>();
            // All four start hidden, so an active effect was switched on by the component.
            planet.Effects = Enumerable.Range(0, 4).Select(i => { var fx = new GameObject("FX " + i, ring.transform); fx.SetActive(false); return fx; }).ToArray();
            // Added last, when the effects and the sphere that it is given already exist.
            ring.gameObject.AddComponent<RingsPlanetLevelInfinite>(p => { p.PlanetLevelFXS = planet.Effects; p.PlanetLevelSphere = planet.Sphere; });
        }, level);
        return (room, planet);
    }

    // Rotation: "off", "on" (left as the scene had it, on), "y60" (y only, -60..59, left on), "xyz60", "xyz50" (on).
    [Theory]
    [InlineData(0, SceneRing, false, SceneSurface, -1, "off")]
    [InlineData(1, SceneRing, false, SceneSurface, -1, "off")]
    [InlineData(2, SceneRing, false, SceneSurface, 0, "off")]
    [InlineData(3, SceneRing, true, SceneSurface, 0, "off")]
    [InlineData(4, RingsPlanetLevelInfinite.SecondRing, false, RingsPlanetLevelInfinite.Lava, -1, "y60")]
    [InlineData(5, RingsPlanetLevelInfinite.SecondRing, true, RingsPlanetLevelInfinite.Lava, 1, "xyz60")]
    [InlineData(6, RingsPlanetLevelInfinite.BlueRing, false, RingsPlanetLevelInfinite.Dirt, -1, "off")]
    [InlineData(7, RingsPlanetLevelInfinite.BlueRing, false, RingsPlanetLevelInfinite.Dirt, -1, "xyz50")]
    [InlineData(8, RingsPlanetLevelInfinite.LotrRing, true, RingsPlanetLevelInfinite.Cobblestone, -1, "off")]
    [InlineData(9, RingsPlanetLevelInfinite.LotrRing, true, RingsPlanetLevelInfinite.Cobblestone, 2, "xyz50")]
    [InlineData(10, SceneRing, false, RingsPlanetLevelInfinite.Vuz, 3, "off")]
    [InlineData(11, SceneRing, false, SceneSurface, -1, "on")]
    public void The_level_planet_grows_with_the_player_level(int level, string ring, bool tinted, string surface, int effect, string rotation)
    {
        var (room, planet) = Open(level);
        using var _ = room;
        room.Do(() =>
        {
            Assert.Equal(ring, planet.Ring.sprite!.Path);
            // Level 3 gets a full yellow with blue at 0; the other tinted levels, 5, 8 and 9, get
            // blue at 0.25.
            var expectedTint = !tinted ? new Color(0.5f, 0.5f, 0.5f, 1f) : level == 3 ? new Color(1, 1, 0, 1) : new Color(1, 1, 0.25f, 1);
            Assert.Equal(expectedTint, planet.Ring.color);
            Assert.StartsWith(surface, planet.Sphere.sharedMaterial!.Name);
            // The surface may have been replaced, but it must still use the sphere shader, or the
            // spin values would have no effect on it.
            Assert.Equal(SphereSpin.Shader, planet.Sphere.sharedMaterial.Shader);
            // An effect of -1 matches no index from 0 to 3, so all four must be hidden.
            for (var i = 0; i < 4; i++) Assert.Equal(i == effect, planet.Effects[i].ActiveSelf);

            var axis = planet.Spin.RotationAxis;
            switch (rotation)
            {
                // Only the flag counts here; the axis of a planet that stands still is not
                // compared.
                case "off":
                    Assert.False(planet.Spin.IsRotationg);
                    break;
                // Level 11 comes this way: the spin keeps running about the axis the scene gave
                // it.
                case "on":
                    Assert.True(planet.Spin.IsRotationg);
                    Assert.Equal(SceneAxis, axis);
                    break;
                case "y60":
                    Assert.True(planet.Spin.IsRotationg);
                    Assert.Equal(0, axis.X);
                    Assert.Equal(0, axis.Z);
                    Assert.InRange(axis.Y, -60, 59);
                    break;
                // Covers "xyz60" and "xyz50". The upper end of the draw is exclusive, so a bound
                // of 60 allows -60 to 59 and a bound of 50 allows -50 to 49.
                default:
                    var bound = rotation == "xyz60" ? 60 : 50;
                    Assert.True(planet.Spin.IsRotationg);
                    // The scene's axis lies inside the allowed range, so the range check alone
                    // would not show that a new axis was drawn. Open keeps the room's default
                    // seed, which makes the draw repeatable.
                    Assert.NotEqual(SceneAxis, axis);
                    foreach (var c in new[] { axis.X, axis.Y, axis.Z }) Assert.InRange(c, -bound, bound - 1);
                    break;
            }
        });
    }

    [Fact]
    public void The_sphere_hands_its_turn_to_the_sphere_shader_as_it_rotates()
    {
        // Level 7 is one of the levels at which the sphere turns.
        var (room, planet) = Open(7);
        using var _ = room;
        room.Advance(0.5f);
        room.Do(() =>
        {
            var angles = planet.Sphere.transform.LocalEulerAngles;
            // Without this check a sphere that never turned would pass, with zero equal to zero on
            // both axes.
            Assert.NotEqual(Vector3.Zero, angles);
            Assert.Equal(angles.X, planet.Sphere.material.GetFloat("_SpinX"));
            Assert.Equal(angles.Y, planet.Sphere.material.GetFloat("_SpinY"));
        });
    }
}
