using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.Scenes.Campaign;

/// <summary>What every campaign scene shares: its canvas, the heartbeat and watchdog with their panels, buttons.</summary>
public static class CampaignSceneKit
{
    public const string AwayPanelName = "AFK";
    public const string HeartbeatName = "Last Activity";
    public const string WatchdogName = "Connection Watchdog";

    public static readonly Color PanelTint = new(0.08f, 0.05f, 0.18f, 0.97f);
    public static readonly Color Accent = Color.FromBytes(105, 0, 255);
    public static readonly Color SoftText = new(0.8f, 0.75f, 1f);

    /// <summary>The campaign's sky where a place names none of its own.</summary>
    public const string DefaultSky = "Textures/Backgrounds/campaign space";

    /// <summary>The hue a place's sky takes when it names none.</summary>
    public static readonly Color DefaultHue = new(0.1f, 0.06f, 0.22f);

    /// <summary>The scene's canvas over its place's sky: the picture in the place's hue, its nebula drifting over it.</summary>
    public static Transform Canvas(string background = DefaultSky, Color? hue = null)
    {
        audioMgr.CreateSoundManagerObject();
        FrameRate();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        Sky(canvas, background, hue ?? DefaultHue);
        return canvas;
    }

    /// <summary>
    /// A place's sky: "Background" in <paramref name="hue"/> lifted so the picture's clouds and stars still show, and
    /// a faint nebula of the same hue over it that drifts and breathes, as the Infinite mode's home does.
    /// </summary>
    public static Image Sky(Transform parent, string background, Color hue, float height = 960, bool nebula = true)
    {
        var sky = UiBuilder.Picture("Background", parent, background, Vector2.Zero, new Vector2(540, height), SkyTint(hue));
        sky.raycastTarget = false;
        if (!nebula) return sky;
        var cloud = UiBuilder.Picture("Nebula", parent, "Textures/Backgrounds/nebula2", Vector2.Zero, new Vector2(1100, 1100), SkyTint(hue) with { a = 0.22f });
        cloud.raycastTarget = false;
        cloud.gameObject.AddComponent<DriftingNebula>();
        return sky;
    }

    /// <summary>A sky's tint: the hue at full strength over a grey floor, so a dark hue still leaves the picture's structure.</summary>
    public static Color SkyTint(Color hue)
    {
        var top = MathF.Max(hue.r, MathF.Max(hue.g, hue.b));
        var k = top <= 0.001f ? 0f : 0.95f / top;
        float Lift(float v) => 0.38f + 0.57f * v * k;
        return new Color(Lift(hue.r), Lift(hue.g), Lift(hue.b), 1f);
    }

    /// <summary>Every campaign scene sets the frame rate it plays at.</summary>
    public static void FrameRate() => new GameObject("Target Frame Rate").AddComponent<TARGET_FRAMERATE>();

    /// <summary>A fixed-target fader over the canvas that lets touches through once the screen is clear.</summary>
    public static T Fader<T>(Transform canvas) where T : Component, new()
    {
        var fader = ScreenFaderPrefab.Create<T>(canvas, "Screen Fader");
        fader.gameObject.AddComponent<ClickThroughWhenClear>();
        return fader;
    }

    /// <summary>
    /// The scene's way back: <paramref name="exit"/> fades into the spaceport once. The watchers and then the fader
    /// go last, so they cover the scene.
    /// </summary>
    public static void ExitToSpaceport(Transform canvas, Button exit)
    {
        var fader = Fader<ScreenFaderToSpazio>(canvas);
        Wire(exit, () =>
        {
            exit.interactable = false;
            fader.FadeToBlack();
        });
        Watchers(canvas);
        fader.transform.SetAsLastSibling();
    }

    public static Text Title(Transform parent, string text, float y = 390) =>
        UiBuilder.Label("Title", parent, text, new Vector2(0, y), new Vector2(500, 80), 44);

    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2? size = null, string? sprite = "Textures/Buttons/buttonBlue", int fontSize = 28) =>
        UiBuilder.Button(name, parent, label, position, size ?? new Vector2(280, 70), sprite, fontSize);

    public static Button Wire(Button button, Action onClick)
    {
        button.onClick.AddListener(onClick);
        return button;
    }

    public const string PanelSprite = "Textures/Panels/campaign panel";

    /// <summary>What the campaign's particles show: a soft round light in the particle's colour, not a square.</summary>
    public static Qel.Engine.Resources.Sprite SoftParticle() => Qel.Engine.Resources.Assets.LoadSprite("Effects/particle glow");

    /// <summary>An opaque, nine-sliced panel: its corners and edge keep their size however large it is.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var panel = UiBuilder.Picture(name, parent, PanelSprite, position, size, Color.White);
        panel.type = ImageType.Sliced;
        return panel;
    }

    /// <summary>
    /// A dark veil over the whole screen, shown while any of <paramref name="over"/> is and drawn just before the lowest
    /// shown one among its siblings: what lies under a panel dims, even what was built after the first panel. Taps
    /// still pass, as the screens under them expect.
    /// </summary>
    public static ShownWith DimBehind(IReadOnlyList<GameObject> over, float alpha = 0.75f)
    {
        var first = over.Select(o => o.Transform).MinBy(t => t.GetSiblingIndex())!;
        var veil = UiBuilder.Picture(first.GameObject.Name + " Veil", first.Parent, null, Vector2.Zero, new Vector2(3000, 3000), new Color(0, 0, 0, alpha));
        veil.transform.SetSiblingIndex(first.GetSiblingIndex());
        veil.enabled = false;
        veil.raycastTarget = false;
        return veil.gameObject.AddComponent<ShownWith>(s =>
        {
            s.Targets.AddRange(over);
            s.StaysUnderShown = true;
        });
    }

    /// <summary>A centred window, hidden.</summary>
    public static GameObject Window(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var w = Panel(name, parent, position, size).gameObject;
        w.SetActive(false);
        return w;
    }

    /// <summary>
    /// The heartbeat and the watchdog, with the away panel (Reconnect, Leave) and the "Check Connection" panel: its
    /// child 0 the window (the ring "Image Check", and Retry and Leave once it gives up), child 1 the veil behind it.
    /// Built after everything else, so the panels cover the scene.
    /// </summary>
    public static void Watchers(Transform canvas, float veil = 0.65f)
    {
        // The scene's own windows stand over it: while one is up, the screen under it dims.
        var windows = canvas.Children.Select(c => c.GameObject)
            .Where(g => g.GetComponent<Image>() is { sprite.Path: PanelSprite } && g.Name != "Background").ToList();
        if (windows.Count > 0) DimBehind(windows, veil);
        var away = FullScreenVeil(canvas, AwayPanelName, 0.8f);
        var awayWindow = Panel("Window", away.Transform, Vector2.Zero, new Vector2(460, 380)).transform;
        UiBuilder.Label("Text", awayWindow, "The server does not answer.\nYour game is paused.", new Vector2(0, 90), new Vector2(420, 120), 28);
        var reconnect = Button(awayWindow, "Reconnect Button", "Reconnect", new Vector2(0, -40), sprite: "Textures/Buttons/buttonGreen");
        var leaveAway = Button(awayWindow, "Leave Button", "Leave", new Vector2(0, -130), new Vector2(220, 62), "Textures/Buttons/buttonRed", 24);
        away.SetActive(false);
        var heartbeat = new GameObject(HeartbeatName, canvas).AddComponent<Last_Activity>(l => l.AFK = away);
        Wire(reconnect, heartbeat.Reconnect);
        Wire(leaveAway, heartbeat.Leave);

        var check = new GameObject(CheckConnection.PanelName, canvas);
        check.Transform.Stretch();
        // Child 0: the veil with its window; child 1: a banner at the top, shown and hidden with it.
        var panel = FullScreenVeil(check.Transform, "Panel", 0.6f);
        var window = Panel("Window", panel.Transform, Vector2.Zero, new Vector2(440, 420)).gameObject;
        var banner = UiBuilder.Picture("Banner", check.Transform, null, new Vector2(0, 450), new Vector2(540, 60), new Color(0.6f, 0.05f, 0.15f, 0.9f));
        UiBuilder.Label("Text", banner.transform, "No connection", Vector2.Zero, new Vector2(500, 50), 26);
        UiBuilder.Label("Text", window.Transform, "Check Connection", new Vector2(0, 150), new Vector2(400, 60), 34);
        var ringBack = UiBuilder.Picture("Ring Back", window.Transform, "Textures/UI/ring", new Vector2(0, 40), new Vector2(120, 120), new Color(1, 1, 1, 0.15f));
        ringBack.raycastTarget = false;
        var ring = UiBuilder.Picture(CheckConnection.RingName, window.Transform, "Textures/UI/ring", new Vector2(0, 40), new Vector2(120, 120), Accent);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0f;
        var retry = Button(window.Transform, CheckConnection.RetryName, "Retry", new Vector2(0, -80), new Vector2(220, 62), "Textures/Buttons/buttonGreen", 26);
        var leave = Button(window.Transform, CheckConnection.LeaveName, "Leave", new Vector2(0, -160), new Vector2(220, 62), "Textures/Buttons/buttonRed", 24);
        retry.gameObject.SetActive(false);
        leave.gameObject.SetActive(false);
        panel.SetActive(false);
        banner.gameObject.SetActive(false);
        var watchdog = new GameObject(WatchdogName, canvas).AddComponent<CheckConnection>();
        Wire(retry, watchdog.Retry);
        Wire(leave, watchdog.Leave);
    }

    private static GameObject FullScreenVeil(Transform parent, string name, float alpha)
    {
        var veil = UiBuilder.Picture(name, parent, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, alpha)).gameObject;
        veil.Transform.Stretch();
        return veil;
    }
}

/// <summary>
/// A bar the planet finds by name when the level opens, hides, and shows again once it knows its own: unseen until
/// then, so the HUD does not flash the other resource's bar.
/// </summary>
public sealed class ShownOnceChosen : Component
{
    private bool hidden;

    protected override void Awake() => (GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>()).alpha = 0f;

    protected override void OnDisable() => hidden = true;

    protected override void OnEnable()
    {
        if (hidden && GetComponent<CanvasGroup>() is { } group) group.alpha = 1f;
    }
}

/// <summary>A nebula that turns slowly and breathes, so a still screen's sky is alive.</summary>
public sealed class DriftingNebula : Component
{
    private float t;

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        transform.LocalRotation = t * 0.6f;
        var s = 1f + 0.04f * MathF.Sin(t * 0.25f);
        transform.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>Shows its picture or text while any of its targets is shown (or, <see cref="WhileHidden"/>, while none is).</summary>
public sealed class ShownWith : Component
{
    public readonly List<GameObject> Targets = new();
    public bool WhileHidden;
    /// <summary>Moves just under the lowest shown target among its siblings, so what was built between the windows dims too.</summary>
    public bool StaysUnderShown;

    protected override void LateUpdate()
    {
        if (GetComponent<Graphic>() is not { } graphic) return;
        var shown = false;
        Transform? lowest = null;
        foreach (var t in Targets)
        {
            if (t == null || t.IsDestroyed || !t.ActiveInHierarchy) continue;
            shown = true;
            if (t.Transform.Parent == transform.Parent && (lowest == null || t.Transform.GetSiblingIndex() < lowest.GetSiblingIndex())) lowest = t.Transform;
        }
        graphic.enabled = shown != WhileHidden;
        if (!StaysUnderShown || lowest == null) return;
        var (mine, under) = (transform.GetSiblingIndex(), lowest.GetSiblingIndex());
        if (mine != under - 1) transform.SetSiblingIndex(mine < under ? under - 1 : under);
    }
}
