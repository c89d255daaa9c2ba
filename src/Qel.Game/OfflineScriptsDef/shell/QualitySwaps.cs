using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>At quality Low, swaps a background's material for its low-resolution copy, once, on creation.</summary>
public sealed class qualityBG : Component
{
    public static readonly IReadOnlyDictionary<string, string> LowMaterials = new Dictionary<string, string>
    {
        ["BG1_mat (Instance)"] = "MaterialsInfinite/BG1_mat_LOW",
        ["BG1_mat transparent (Instance)"] = "MaterialsInfinite/BG1_mat transparent_LOW",
        ["BG3_mat (Instance)"] = "MaterialsInfinite/BG3_mat_LOW",
    };

    protected override void Awake()
    {
        if (QualitySettings.GetQualityLevel() != 0) return;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        // Materials are named by their resource path; the asset's own name is the last part.
        var name = renderer.material.Name;
        name = name[(name.LastIndexOf('/') + 1)..];
        if (LowMaterials.TryGetValue(name, out var path)) renderer.sharedMaterial = Assets.LoadMaterial(path);
    }
}

/// <summary>At quality Low or Good, swaps an asteroid's or dark matter's sprite for its low-resolution picture, once, on creation.</summary>
public sealed class qualityPrefab : Component
{
    private const string Asteroids = "Textures/Enemies/Asteroids/";
    private const string DarkMatter = "Textures/Enemies/Materia Oscura/";

    /// <summary>Tested in order; the first match only.</summary>
    public static readonly IReadOnlyList<(string contains, string path)> AsteroidSprites = new[]
    {
        ("Asteroid1", Asteroids + "asteroid1_low"),
        ("Asteroid2", Asteroids + "asteroid2_low"),
        ("Asteroid3", Asteroids + "asteroid3_low"),
        ("bigge 1", Asteroids + "bigge 1_low"),
        ("bigge 2", Asteroids + "bigge 2_low"),
        ("med 1", Asteroids + "med 1_low"),
        ("med 2", Asteroids + "med 2_low"),
        ("small 1", Asteroids + "small 1_low"),
        ("small 2", Asteroids + "small 2_low"),
    };

    protected override void Awake()
    {
        if (QualitySettings.GetQualityLevel() > 1) return;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        var path = LowSpritePath(gameObject.Name);
        if (path != null) renderer.sprite = Assets.LoadSprite(path);
    }

    /// <summary>The low-resolution picture for an object's name, or null; the dark-matter steps override the asteroid rows, the last match winning.</summary>
    public static string? LowSpritePath(string name)
    {
        string? path = null;
        foreach (var (contains, p) in AsteroidSprites)
            if (name.Contains(contains, StringComparison.Ordinal)) { path = p; break; }
        if (Has(name, "MO1")) path = DarkMatter + "materia oscura piccola_low";
        if (Has(name, "MO1_1")) path = DarkMatter + "materia oscura 2_low";
        else if (Has(name, "MO2")) path = DarkMatter + "materia oscura piccola_low";
        if (Has(name, "MO3")) path = DarkMatter + "massa materia oscura_new_low";
        if (Has(name, "MO3_3")) path = DarkMatter + "materia oscura 2 grande_low";
        else if (Has(name, "MO4")) path = DarkMatter + "materia oscura 2 arrabbiata_low";
        return path;
    }

    private static bool Has(string name, string part) => name.Contains(part, StringComparison.Ordinal);
}

/// <summary>At quality High, gives an asteroid-wave particle system its full-resolution first sprite, once, on creation.</summary>
public sealed class qualityAstWavesPart : Component
{
    /// <summary>Tested in order; the first match only.</summary>
    public static readonly IReadOnlyList<(string contains, string path)> HighSprites = new[]
    {
        ("PSystem 1", "Textures/Enemies/Asteroids/Asteroid1"),
        ("PSystem 2", "Textures/Enemies/Asteroids/Asteroid2"),
        ("PSystem 3", "Textures/Enemies/Asteroids/Asteroid3"),
        ("DarkMatter", "Textures/Enemies/Materia Oscura/materia oscura piccola"),
        ("Groll", "Player/eye of groll 256"),
        ("Empty", "Player/empty void 256"),
        ("Earth", "Player/corrupted earth 256"),
    };

    protected override void Awake()
    {
        if (QualitySettings.GetQualityLevel() != 2) return;
        var particles = GetComponent<ParticleSystem>();
        if (particles == null) return;
        var path = HighSpritePath(gameObject.Name);
        if (path == null) return;
        var sheet = particles.textureSheetAnimation;
        var sprite = Assets.LoadSprite(path);
        if (sheet.spriteCount > 0) sheet.SetSprite(0, sprite); else sheet.AddSprite(sprite);
    }

    public static string? HighSpritePath(string name)
    {
        foreach (var (contains, path) in HighSprites)
            if (name.Contains(contains, StringComparison.Ordinal)) return path;
        return null;
    }
}
