namespace Qel.Engine.Resources.Art;

/// <summary>What a resource path shows, read from its folders and name.</summary>
public enum ArtKind
{
    Tile, Planet, Surface, Asteroid, DarkMatter, Crystal, PickUp, Space, Nebula, Stars, Streak, Galaxy, Vortex,
    Ring, Portrait, Icon, Frame, Glow, Sparkle, Burst, Vignette, Comet, Emblem,
    Badge, Item, Place, Boss, Effect,
}

/// <summary>
/// Draws the picture for a resource path that has no file: planets, rocks, crystals, space, portraits, glyphs and
/// frames, each in the palette its name calls for. The same path gives the same picture on every machine, and
/// quality variants of one picture ("… low", "… 256") give the same picture. Nothing here writes text.
/// </summary>
public static class ArtGenerator
{
    /// <summary>Raised when a painter changes what it draws, so cached pictures from an older build are not used.</summary>
    public const int Version = 4;

    public static ArtKind KindOf(string path)
    {
        var p = path.ToLowerInvariant().Replace('_', ' ');
        var slash = p.LastIndexOf('/');
        var folder = slash < 0 ? "" : p[..slash];
        var name = Key(path);
        bool In(string f) => folder.Contains(f, StringComparison.Ordinal);
        bool Is(string n) => name.Contains(n, StringComparison.Ordinal);

        if (In("levelplanet")) return ArtKind.Surface;
        // The campaign's own folders come first: their names ("crystal of power", "voral planet") would read as other kinds.
        if (In("icone/abilit") || In("icons/buffs") || In("icons/talents")) return ArtKind.Badge;
        if (In("items") && In("loot")) return ArtKind.Item;
        if (In("places")) return ArtKind.Place;
        if (folder == "boss" || folder.EndsWith("/boss", StringComparison.Ordinal)) return ArtKind.Boss;
        if (Is("essence") || Is("crystal")) return ArtKind.Crystal;
        if (Is("dark matter") || Is("materia oscura")) return ArtKind.DarkMatter;
        if (Is("explosion")) return ArtKind.Burst;
        if (Is("low health")) return ArtKind.Vignette;
        if (Is("shooting star")) return ArtKind.Streak;
        if (Is("comet")) return ArtKind.Comet;
        if (Is("wormhole") || Is("vortex")) return ArtKind.Vortex;
        if (name == "glow" || name.EndsWith(" glow", StringComparison.Ordinal)) return ArtKind.Glow;
        if (Is("sparkle") || (In("effects") && Is("star"))) return ArtKind.Sparkle;
        if (In("asteroid")) return ArtKind.Asteroid;
        if (In("rings") || Is("ring") || name.StartsWith("mass", StringComparison.Ordinal)) return ArtKind.Ring;
        if (In("backgrounds"))
            return Is("nebula") ? ArtKind.Nebula : Is("stars") ? ArtKind.Stars : ArtKind.Space;
        if (In("galaxies") || (In("icons") && Is("galaxy"))) return ArtKind.Galaxy;
        if (In("player") || Is("planet")) return ArtKind.Planet;
        if (In("characters") || (In("avatars") && !Is("frame"))) return ArtKind.Portrait;
        if (In("bonus") || In("items") || In("rewards")) return ArtKind.PickUp;
        if (In("logo")) return ArtKind.Emblem;
        if (In("panels")) return ArtKind.Frame;
        if (In("infos")) return ArtKind.Icon;
        // An effect's name may hold a glyph's word ("shield block"); it is still an effect.
        if (In("effects")) return ArtKind.Effect;
        if (Glyphs.Knows(name)) return ArtKind.Icon;
        if (In("button") || In("panels") || In("achievements") || In("avatars") || Is("slot")) return ArtKind.Frame;
        if (In("loading")) return ArtKind.Space;
        return ArtKind.Tile;
    }

    /// <summary>Edge of the square picture a kind is painted at: big for what fills the screen, small for glyphs.</summary>
    public static int SizeOf(ArtKind kind) => kind switch
    {
        ArtKind.Space or ArtKind.Stars => 512,
        ArtKind.Planet or ArtKind.Surface or ArtKind.Galaxy or ArtKind.Portrait or ArtKind.Nebula or ArtKind.Vortex
            or ArtKind.Vignette or ArtKind.Burst or ArtKind.Emblem or ArtKind.Ring or ArtKind.Boss => 256,
        _ => 128,
    };

    /// <summary>
    /// The name the picture is drawn from: lower case, without the quality and size marks that only pick a
    /// file, so "Player/groll low" and "Player/groll 256" look the same.
    /// </summary>
    public static string Key(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant().Replace('_', ' ').Trim();
        foreach (var mark in new[] { " low", " high", " 512", " 256", " 128", " 64" })
            if (name.EndsWith(mark, StringComparison.Ordinal)) name = name[..^mark.Length].TrimEnd();
        return name;
    }

    /// <summary>Whether the path names the low-quality copy of a picture ("… low", "…_low").</summary>
    public static bool IsLow(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..].TrimEnd();
        return name.EndsWith(" low", StringComparison.OrdinalIgnoreCase) || name.EndsWith("_low", StringComparison.OrdinalIgnoreCase);
    }

    public static Picture Paint(string path) => Paint(path, ResourceCache.LookOf(path));

    internal static Picture Paint(string path, Placeholder generic)
    {
        var kind = KindOf(path);
        // A low-quality picture is the same picture at half the resolution.
        var canvas = new Canvas(IsLow(path) ? Math.Max(64, SizeOf(kind) / 2) : SizeOf(kind));
        var key = Key(path);
        var folder = path.Contains('/') ? path[..path.LastIndexOf('/')].ToLowerInvariant() : "";
        // Rocks and tiles differ per path; everything else looks the same wherever its name is asked for.
        var seed = ResourceCache.Hash(kind switch
        {
            ArtKind.Tile or ArtKind.Portrait => key + "|" + folder,
            ArtKind.Planet => Planets.Canonical(key),
            _ => key,
        });
        var noise = new Noise(seed);
        switch (kind)
        {
            case ArtKind.Planet: Planets.Paint(canvas, key, noise); break;
            case ArtKind.Surface: Planets.SurfaceMap(canvas, key, noise); break;
            case ArtKind.Asteroid: Rocks.Asteroid(canvas, noise); break;
            case ArtKind.DarkMatter: Rocks.DarkMatter(canvas, noise); break;
            case ArtKind.Crystal: Objects.Crystal(canvas, key, noise); break;
            case ArtKind.PickUp: Objects.PickUp(canvas, key, noise); break;
            case ArtKind.Space: Space.Field(canvas, key, folder, noise); break;
            case ArtKind.Nebula: Space.Nebula(canvas, key, noise); break;
            case ArtKind.Stars: Space.Stars(canvas, noise, 1f); break;
            case ArtKind.Streak: Space.Streak(canvas); break;
            case ArtKind.Galaxy: Space.Galaxy(canvas, key, noise); break;
            case ArtKind.Vortex: Space.Vortex(canvas, key, noise); break;
            case ArtKind.Comet: Space.Comet(canvas, noise); break;
            case ArtKind.Ring: Effects.Ring(canvas, key); break;
            case ArtKind.Glow: Effects.Glow(canvas, key); break;
            case ArtKind.Sparkle: Effects.Sparkle(canvas); break;
            case ArtKind.Burst: Effects.Burst(canvas, noise); break;
            case ArtKind.Vignette: Effects.Vignette(canvas); break;
            case ArtKind.Portrait: Figures.Portrait(canvas, key, noise); break;
            case ArtKind.Emblem: Figures.Emblem(canvas, key, noise); break;
            case ArtKind.Icon: Glyphs.Paint(canvas, key); break;
            case ArtKind.Frame: Frames.Paint(canvas, key, folder); break;
            case ArtKind.Badge: Campaign.Badge(canvas, key, folder.Replace('_', ' ')); break;
            case ArtKind.Item: Campaign.Item(canvas, key, folder, noise); break;
            case ArtKind.Place: Campaign.Place(canvas, key, noise); break;
            case ArtKind.Boss: Campaign.Boss(canvas, key, noise); break;
            case ArtKind.Effect: Campaign.Effect(canvas, key, noise); break;
            default: Frames.Tile(canvas, generic); break;
        }
        return canvas.ToPicture();
    }
}
