using System.Numerics;
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Color = Qel.Engine.Color;

namespace Qel.Game;

/// <summary>
/// The home's level planet: its ring (the own picture), the ring's tint, the sphere's surface, its effects and
/// its spin grow with the player level, read once when the component starts.
/// </summary>
public class RingsPlanetLevelInfinite : Component
{
    public const string SecondRing = "Textures/Rings/secondRing";
    public const string BlueRing = "Textures/Rings/blueRing";
    public const string LotrRing = "Textures/Rings/lotrRing";
    public const string Lava = "MaterialsInfinite/LevelPlanet/lava1";
    public const string Dirt = "MaterialsInfinite/LevelPlanet/PBR/GRASS/dirt2/dirt2";
    public const string Cobblestone = "MaterialsInfinite/LevelPlanet/PBR/ROCKS/cobblestone/cobblestone";
    public const string Vuz = "Premio/Materials/vuz Infinite";

    private static readonly Color Yellow = new(1, 1, 0, 1);
    private static readonly Color PaleYellow = new(1, 1, 0.25f, 1);

    public GameObject[] PlanetLevelFXS = Array.Empty<GameObject>();
    /// <summary>Renderer of the sphere; its object carries a <see cref="Rotate"/>.</summary>
    public SpriteRenderer? PlanetLevelSphere;

    protected override void Start()
    {
        var level = Prefs.GetInt("PlayerLevel_INFINITE");
        var ring = GetComponent<Image>();
        var spin = PlanetLevelSphere?.GetComponent<Rotate>();
        switch (level)
        {
            case <= 1:
                SetSpin(spin, false);
                break;
            case 2:
                ShowEffect(0);
                SetSpin(spin, false);
                break;
            case 3:
                Tint(ring, Yellow);
                ShowEffect(0);
                SetSpin(spin, false);
                break;
            case 4:
                Ring(ring, SecondRing);
                Surface(Lava);
                if (spin != null) spin.RotationAxis = new Vector3(0, Rand.Range(-60, 59), 0);
                break;
            case 5:
                Ring(ring, SecondRing);
                Tint(ring, PaleYellow);
                Surface(Lava);
                ShowEffect(1);
                if (spin != null)
                {
                    // The y-only axis is drawn first and then replaced, as the draw order is part of the replay.
                    spin.RotationAxis = new Vector3(0, Rand.Range(-60, 59), 0);
                    spin.RotationAxis = new Vector3(Rand.Range(-60, 59), Rand.Range(-60, 59), Rand.Range(-60, 59));
                }
                break;
            case 6:
                Ring(ring, BlueRing);
                Surface(Dirt);
                SetSpin(spin, false);
                break;
            case 7:
                Ring(ring, BlueRing);
                Surface(Dirt);
                RandomSpin(spin);
                break;
            case 8:
                Ring(ring, LotrRing);
                Tint(ring, PaleYellow);
                Surface(Cobblestone);
                SetSpin(spin, false);
                break;
            case 9:
                Ring(ring, LotrRing);
                Tint(ring, PaleYellow);
                Surface(Cobblestone);
                ShowEffect(2);
                RandomSpin(spin);
                break;
            case 10:
                Surface(Vuz);
                ShowEffect(3);
                SetSpin(spin, false);
                break;
        }
    }

    /// <summary>The surface material at a resource path, drawn as a lit, turning sphere.</summary>
    public static Material SurfaceMaterial(string path)
    {
        var m = Assets.LoadMaterial(path, SphereSpin.Shader);
        // The cache keeps the shader of the first load; a surface is always drawn as a sphere.
        m.Shader = SphereSpin.Shader;
        m.MainTexture ??= Assets.LoadSprite(path);
        return m;
    }

    private void Surface(string path)
    {
        if (PlanetLevelSphere != null) PlanetLevelSphere.sharedMaterial = SurfaceMaterial(path);
    }

    private static void Ring(Image? ring, string path)
    {
        if (ring != null) ring.sprite = Assets.LoadSprite(path);
    }

    private static void Tint(Image? ring, Color color)
    {
        if (ring != null) ring.color = color;
    }

    private void ShowEffect(int index)
    {
        if (index < PlanetLevelFXS.Length) PlanetLevelFXS[index]?.SetActive(true);
    }

    private static void SetSpin(Rotate? spin, bool on)
    {
        if (spin != null) spin.IsRotationg = on;
    }

    private static void RandomSpin(Rotate? spin)
    {
        if (spin == null) return;
        spin.RotationAxis = new Vector3(Rand.Range(-50, 49), Rand.Range(-50, 49), Rand.Range(-50, 49));
        spin.IsRotationg = true;
    }
}

/// <summary>
/// Hands its object's x and y turn to the sphere shader, which turns the surface inside the disc; the z turn
/// already turns the picture itself.
/// </summary>
public class SphereSpin : Component
{
    /// <summary>The backend's shader that draws a picture as a lit sphere.</summary>
    public const string Shader = "Sphere";

    protected override void LateUpdate()
    {
        if (GetComponent<SpriteRenderer>() is not { } r || r.sharedMaterial == null) return;
        var angles = transform.LocalEulerAngles;
        var m = r.material;
        m.SetFloat("_SpinX", angles.X);
        m.SetFloat("_SpinY", angles.Y);
    }
}
