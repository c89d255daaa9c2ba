using System.Numerics;
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>The space behind a galaxy run: a main layer, the breathing, turning overlay on top, shooting stars and star fields.</summary>
public abstract partial class InfiniteGalaxyScene
{
    public const string MainLayerName = "BG Main";
    public const string ShootingStarsName = "Shooting Stars", StarFieldsName = "Star Fields";
    /// <summary>Both layers are squares wider than the screen's diagonal, so no turn shows their edges.</summary>
    public const float LayerSide = 1200f;
    public const float OverlayRest = 270f;

    /// <summary>How one galaxy's sky looks beyond its background picture: overlay tint, scroll rows, the overlay's turning bounds and star tint.</summary>
    public sealed record GalaxySky(Color OverlayTint, float OverlayRow, float MainRow, float MinRot, float MaxRot, Color StarTint);

    /// <summary>Galaxy 0 is the instant-play galaxy; 1 … 6 each have their own sky.</summary>
    public static readonly IReadOnlyList<GalaxySky> Skies = new GalaxySky[]
    {
        new(new Color(0.45f, 0.35f, 1f, 0.14f), 0.00f, 0.00f, 255f, 285f, new Color(0.85f, 0.9f, 1f)),
        new(new Color(0.40f, 0.30f, 1f, 0.15f), 0.10f, 0.00f, 255f, 285f, new Color(0.85f, 0.9f, 1f)),
        new(new Color(0.10f, 0.70f, 1f, 0.14f), 0.30f, 0.20f, 250f, 290f, new Color(0.7f, 0.95f, 1f)),
        new(new Color(1f, 0.30f, 0.70f, 0.14f), 0.55f, 0.40f, 255f, 285f, new Color(1f, 0.8f, 0.95f)),
        new(new Color(0.30f, 1f, 0.50f, 0.12f), 0.20f, 0.65f, 260f, 280f, new Color(0.8f, 1f, 0.85f)),
        new(new Color(1f, 0.60f, 0.15f, 0.13f), 0.75f, 0.15f, 250f, 290f, new Color(1f, 0.92f, 0.75f)),
        new(new Color(1f, 0.10f, 0.20f, 0.15f), 0.45f, 0.85f, 245f, 295f, new Color(1f, 0.75f, 0.75f)),
    };

    public static GalaxySky SkyOf(int galaxy) => Skies[Math.Clamp(galaxy, 0, Skies.Count - 1)];

    partial void BuildSpace(GalaxySceneParts parts)
    {
        var sky = SkyOf(parts.Galaxy);
        var overlay = parts.Background;
        var canvas = parts.Canvas;

        // The galaxy's own picture and tint become the main layer; the overlay breathes over it.
        var main = UiBuilder.Picture(MainLayerName, canvas, parts.Look.Background, Vector2.Zero, new Vector2(LayerSide, LayerSide));
        main.raycastTarget = false;
        main.material = SpaceMaterial($"MaterialsInfinite/Galaxy {parts.Galaxy}/main", main.sprite, parts.Look.BackgroundTint);
        main.transform.LocalRotation = OverlayRest + 180f;
        main.transform.SetSiblingIndex(overlay.transform.GetSiblingIndex());

        overlay.sprite = Assets.LoadSprite($"Textures/Backgrounds/galaxy {parts.Galaxy} nebula");
        overlay.color = Color.White;
        overlay.material = SpaceMaterial($"MaterialsInfinite/Galaxy {parts.Galaxy}/overlay", overlay.sprite, sky.OverlayTint);
        overlay.transform.SizeDelta = new Vector2(LayerSide, LayerSide);
        overlay.transform.LocalRotation = OverlayRest;

        var bg = parts.Bg;
        bg.mainBGMat = main.transform;
        bg.Score = parts.Score;
        bg.scrollSpeedVector = new Vector2(0f, sky.OverlayRow);
        bg.scrollSpeedVectorMain = new Vector2(0f, sky.MainRow);
        bg.minRot = sky.MinRot;
        bg.maxRot = sky.MaxRot;

        // The overlays that brighten over the run go right above this one, with their director.
        if (parts.ManagerHost.GetComponent<changeBGafterTime>() == null)
            GalaxySkyDirectors.Attach(parts.Galaxy, canvas, overlay, bg, parts.ManagerHost);

        // Sky events sit between the space and the run.
        var events = parts.Run.GetSiblingIndex();
        var shooting = UiBuilder.FullScreen(ShootingStarsName, canvas).Transform;
        shooting.SetSiblingIndex(events);
        bg.ShootingStars = new[]
        {
            ShootingStar(shooting, 0, new Vector2(260, 520), 37f, 7f, sky.StarTint),
            ShootingStar(shooting, 1, new Vector2(-60, 560), 52f, 9f, sky.StarTint),
            ShootingStar(shooting, 2, new Vector2(300, 300), 24f, 11f, sky.StarTint),
        };
        var fields = UiBuilder.FullScreen(StarFieldsName, canvas).Transform;
        fields.SetSiblingIndex(events + 1);
        bg.Stars = Enumerable.Range(0, 4).Select(i => StarField(fields, parts.Galaxy, i, sky.StarTint)).ToArray();
    }

    private static Material SpaceMaterial(string path, Sprite? texture, Color tint)
    {
        // Each galaxy scene takes its own copy: the layers write offset and tint into it.
        var m = new Material(Assets.LoadMaterial(path)) { MainTexture = texture };
        m.color = tint;
        return m;
    }

    private static GameObject ShootingStar(Transform parent, int index, Vector2 start, float angle, float speed, Color tint)
    {
        var star = UiBuilder.Picture($"Shooting Star {index}", parent, "Textures/Backgrounds/shooting star", start, new Vector2(140, 6), tint with { a = 0.9f });
        star.raycastTarget = false;
        star.transform.LocalRotation = angle;
        star.gameObject.AddComponent<BG>(b => b.scrollSpeed = speed);
        star.gameObject.SetActive(false);
        return star.gameObject;
    }

    private static GameObject StarField(Transform parent, int galaxy, int index, Color tint)
    {
        var field = UiBuilder.Picture($"Stars {index}", parent, $"Textures/Backgrounds/stars {index + 1}", Vector2.Zero, new Vector2(540, 960), tint with { a = 0.5f + index * 0.1f });
        field.raycastTarget = false;
        field.material = new Material(Assets.LoadMaterial($"MaterialsInfinite/Galaxy {galaxy}/stars {index + 1}")) { MainTexture = field.sprite };
        field.gameObject.AddComponent<bgQuadNormal>(q => { q.scrollSpeed = 0.02f + index * 0.01f; q.scrollSpeedVector = new Vector2(0f, 0.25f * index); });
        field.gameObject.SetActive(false);
        return field.gameObject;
    }
}
