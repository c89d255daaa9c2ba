using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

internal static class RandomColor
{
    /// <summary>Red, green and blue each uniform from 0 to 1, fully opaque.</summary>
    public static Color Draw() => new(Rand.Range(0f, 1f), Rand.Range(0f, 1f), Rand.Range(0f, 1f), 1f);
}

/// <summary>Gives its text a new random colour every frame.</summary>
public sealed class TextColor : Component
{
    public Text? theText;

    protected override void Update()
    {
        if (theText != null) theText.color = RandomColor.Draw();
    }
}

/// <summary>Gives its text a new random colour every 5 s while its object stays shown.</summary>
public sealed class TextColorSlow : Component
{
    public const float Period = 5f;

    public Text? theText;

    protected override void Start() => StartCoroutine("GoColor");

    private IEnumerator GoColor()
    {
        yield return new WaitForSeconds(Period);
        if (theText != null) theText.color = RandomColor.Draw();
        StartCoroutine("GoColor");
    }
}
