using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>Changes its image's colour ten times a second.</summary>
public sealed class Random_Color : Component
{
    public Image? image;

    protected override void Start() => StartCoroutine(nameof(New_Color));

    public static Color RandomColor() => new(Rand.Value, Rand.Value, Rand.Value, 1);

    private IEnumerator New_Color()
    {
        yield return new WaitForSeconds(0.1f);
        if (image != null) image.color = RandomColor();
        StartCoroutine(nameof(New_Color));
    }
}

/// <summary>Orbits its parent at 20° a second (the campaign's; the Infinite run has its own).</summary>
public class Rotate : Component
{
    protected virtual float Sense => 1f;

    protected override void Update()
    {
        var degrees = 20f * Time.DeltaTime * Sense;
        var p = transform.LocalPosition;
        var r = degrees * MathF.PI / 180f;
        var (c, s) = (MathF.Cos(r), MathF.Sin(r));
        transform.LocalPosition = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        transform.LocalRotation += degrees;
    }
}

public sealed class Rotate_inv : Rotate
{
    protected override float Sense => -1f;
}

/// <summary>In "Level2", once the score passes 115 the background takes its later look.</summary>
public sealed class MO3_sfondo : Component
{
    public GameObject? bg;
    public Text? Score;

    protected override void Update()
    {
        if (Score == null || !float.TryParse(Score.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return;
        if (s > 115 && gameObject.Scene?.Name == "Level2" && bg?.GetComponent<BG_LV2>() is { } b) b.materia_arr = true;
    }
}

/// <summary>Keeps the camera's aspect at most the one wanted.</summary>
public sealed class Size : Component
{
    public float ratio, desiredRatio = 0.5625f, finalRatio, aspect;

    protected override void Start()
    {
        ratio = (float)Screen.Width / Screen.Height;
        (finalRatio, aspect) = Aspect(ratio, desiredRatio);
        // The engine's camera follows the canvas, which already keeps the wanted shape; the values stay for the scene.
    }

    public static (float Final, float Aspect) Aspect(float ratio, float desired) =>
        desired < ratio ? (ratio - desired, desired + (ratio - desired)) : (desired - ratio, desired - (desired - ratio));
}

/// <summary>Hides its own object 7 s after it starts.</summary>
public sealed class Deactivate_expmanager : Component
{
    protected override void Start() => StartCoroutine(nameof(Hide));

    private IEnumerator Hide()
    {
        yield return new WaitForSeconds(7f);
        gameObject.SetActive(false);
    }
}

/// <summary>A slot's draw order: pressed slots go on top, and come back when let go.</summary>
public sealed class Index : Component
{
    public int index;

    protected override void Start() => index = transform.GetSiblingIndex();

    public void Set_Index()
    {
        index += 16;
        transform.SetSiblingIndex(index);
    }

    public void Leave_Index()
    {
        index -= 16;
        transform.SetSiblingIndex(index);
    }

    protected override void Update()
    {
        if (index > 19) index -= 16;
        else if (index < 0) index += 16;
    }
}
