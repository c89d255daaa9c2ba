using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Moves a level's background along its own −y axis while the planet lives; its second tile wraps back to the
/// top, and the climb pauses to the base speed at the scores 87 and 190.
/// </summary>
public class BG_LV1 : Component
{
    public const float BaseSpeed = 0.014f, MaxSpeed = 0.3f;

    public GameObject? Player;
    /// <summary>Units a frame (not scaled by frame time).</summary>
    public float scrollSpeed;
    /// <summary>The second tile that wraps.</summary>
    public GameObject? tolm;
    /// <summary>The level's score text.</summary>
    public Text? Score;

    protected override void Start() => StartCoroutine(SetUp());

    private IEnumerator SetUp()
    {
        yield return new WaitForSeconds(2f);
        StartCoroutine("BGSpeed1");
        Player = GameObject.Find("Player");
    }

    protected override void Update()
    {
        if (Player == null || Player.IsDestroyed) return;
        var t = transform;
        var a = t.LocalRotation * MathF.PI / 180f;
        t.LocalPosition -= new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * scrollSpeed;
        if (tolm != null && tolm.Transform.LocalPosition.Y < -960f) tolm.Transform.LocalPosition = new Vector3(0f, 0f, 300f);
        // Text that is not a number leaves the speed alone.
        if (Score != null && Numbers.TryParseInt(Score.text, out var s) && (s == 87 || s == 190)) scrollSpeed = BaseSpeed;
    }

    public IEnumerator BGSpeed1()
    {
        yield return new WaitForSeconds(30f);
        if (Player != null) yield break;
        if (scrollSpeed < MaxSpeed) scrollSpeed += 0.05f;
        scrollSpeed = Math.Min(scrollSpeed, MaxSpeed);
        StartCoroutine("BGSpeed1");
    }
}
