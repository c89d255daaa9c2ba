using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// A rare art background: one launch of the application in 25 keeps it, the others remove it. The kept picture
/// eases toward a new random transparency every second.
/// </summary>
public class BGArtMgr : Component
{
    private sealed class Decision
    {
        public bool checkToDestroy, destroyUS;
    }

    private static readonly PerWorld<Decision> decision = new();

    /// <summary>The draw below has been made in this run of the application.</summary>
    public static bool checkToDestroy { get => decision.Value.checkToDestroy; set => decision.Value.checkToDestroy = value; }
    /// <summary>The art background is removed wherever it appears in this run of the application.</summary>
    public static bool destroyUS { get => decision.Value.destroyUS; set => decision.Value.destroyUS = value; }

    public Image? bg;
    public float currTimePassed;
    public float randomAlpha;
    public Color colorToReach;

    protected override void Awake()
    {
        if (checkToDestroy) return;
        checkToDestroy = true;
        destroyUS = Rand.Range(0, 24) < 24;
    }

    protected override void Start()
    {
        if (destroyUS)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        if (bg != null) bg.enabled = true;
        colorToReach = Color.White;
    }

    protected override void Update()
    {
        currTimePassed += Time.DeltaTime;
        if (currTimePassed >= 1f)
        {
            currTimePassed = 0f;
            randomAlpha = Rand.Range(0f, 1f);
            colorToReach = colorToReach with { a = randomAlpha };
        }
        if (bg != null) bg.color = Color.Lerp(bg.color, colorToReach, Time.DeltaTime);
    }

    public float RandomAlphaColor() => Rand.Range(0f, 1f);
}
