using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Keeps the whole target area in view: the main camera's size grows when the screen is narrower than the target.</summary>
public sealed class ScalableCamera : Component
{
    public float TARGET_WIDTH = 320f;
    public float TARGET_HEIGHT = 480f;
    public int PIXELS_TO_UNIT = 30;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        cam.orthographicSize = OrthographicSize((float)Screen.Width / Screen.Height);
    }

    public float OrthographicSize(float screenRatio)
    {
        var baseSize = TARGET_HEIGHT * 0.25f / PIXELS_TO_UNIT;
        var targetRatio = TARGET_WIDTH / TARGET_HEIGHT;
        return targetRatio <= screenRatio ? baseSize : baseSize * targetRatio / screenRatio;
    }
}

/// <summary>Stretches its object to the screen's shape once, when first enabled (the art was made for 2:3).</summary>
public sealed class ScaleCamera : Component
{
    public float x, y, xx, yy, width, height;
    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        width = Screen.Width;
        height = Screen.Height;
        var s = transform.LocalScale;
        x = s.X * (width / height) / 0.666f;
        y = s.X - x;
        xx = s.Y * (width / height) / 0.666f;
        yy = s.Y - xx;
        transform.LocalScale = new Vector3(s.X + y, s.Y + yy, 30f);
    }
}

/// <summary>Grows its object by 0.2 a frame up to a scale of 48.</summary>
public sealed class ScaleUpDown : Component
{
    public const float MaxScale = 48f;

    protected override void Update()
    {
        var s = transform.LocalScale;
        if (s.X <= MaxScale) s += new Vector3(0.2f);
        if (s.X > MaxScale) s = new Vector3(MaxScale);
        transform.LocalScale = s;
    }
}

/// <summary>Two styled boxes in the top-left and bottom-right corners, scaled to the screen's width against 1920 pixels.</summary>
public sealed class GUIScaleExample : Component
{
    public const float BoxWidth = 258f, BoxHeight = 89f, Margin = 20f;

    public GuiSkin? guiSkin;
    public float guiRatio;
    public float sWidth;
    public Vector3 GUIsF;

    protected override void Awake()
    {
        sWidth = Screen.Width;
        guiRatio = sWidth / 1920f;
        GUIsF = new Vector3(guiRatio, guiRatio, 1f);
    }

    protected override void OnGUI()
    {
        if (guiSkin == null || guiSkin.customStyles.Length == 0) return;
        var style = guiSkin.customStyles[0];
        var scale = Matrix3x2.CreateScale(GUIsF.X, GUIsF.Y);
        Gui.Matrix = scale;
        Gui.Label(new RectF(Margin, Margin, BoxWidth, BoxHeight), "", style);
        Gui.Matrix = scale * Matrix3x2.CreateTranslation(Screen.Width - GUIsF.X * BoxWidth, Screen.Height - GUIsF.Y * BoxHeight);
        Gui.Label(new RectF(-Margin, -Margin, BoxWidth, BoxHeight), "", style);
    }
}

/// <summary>Moves the achievement lists up or down once, on creation, by how far the screen's shape is from 1:2.</summary>
public sealed class ResizeAchi : Component
{
    public VerticalLayoutGroup?[] verticalLayouts = Array.Empty<VerticalLayoutGroup?>();

    protected override void Awake()
    {
        var shift = (int)(((float)Screen.Width / Screen.Height - 0.5f) * 230f);
        foreach (var group in verticalLayouts)
            if (group != null) group.padding.top -= shift;
    }
}
