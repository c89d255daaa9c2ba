/*
 * Start launches SetUp, which takes the materials, waits two seconds, then starts the BGSpeed1
 * loop and makes the first turning draw. From then on two paths run side by side: Update moves the
 * layers each frame from the speed, bounds and colour fields, while the coroutines and
 * RandomRotationBGTransp only change those fields or toggle star objects. The score is read afresh
 * at each draw, so a change of score shows at the next draw, not at once.
 */
using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run background of a galaxy: an overlay quad over a main layer, both sliding, the overlay breathing and
/// turning. Over the run it speeds up, its overlay colour follows the score, and now and then it shows shooting
/// stars or a star field chosen by the score.
/// </summary>
public sealed class BG_INFINITE : SpaceLayer
{
    public const float DefaultScrollSpeed = 0.014f;
    public const float MaxScrollSpeed = 0.3f;
    /// <summary>
    /// Both shows last less than the 20 seconds that BGSpeed1 waits at least, so one round's show
    /// is hidden before the next round can start another.
    /// </summary>
    public const float ShootingStarsSeconds = 13f, StarsSeconds = 15f;

    public ScoreManagerInfinite? Score;
    public GameObject[] ShootingStars = Array.Empty<GameObject>();
    /// <summary>Star fields; four are used.</summary>
    public GameObject[] Stars = Array.Empty<GameObject>();
    /// <summary>The routines' last draw.</summary>
    public int Random;
    public Color firstBGColor = new(1.99f, 1.18f, 0f, 1f);
    public Color secondBGColor = new(2f, 0f, 0.705f, 1f);
    public Color thirdBGColor = new(2f, 0f, 0.1f, 1f);
    public Color startingSpaceMatColor = Color.White;

    public BG_INFINITE()
    {
        scrollSpeed = DefaultScrollSpeed;
        maxIntensity = 2.8f;
        minIntensity = 1.8f;
        intensityMul = 0.4f;
    }

    /// <summary>
    /// Without a score manager the score counts as 0, which selects the lowest row of every score
    /// choice.
    /// </summary>
    private int CurrentScore => Score?.Score ?? 0;
    private static bool RunLost => GameManagerInfinite.instance is { lose: true };

    public void ResetBGSpeed() => scrollSpeed = DefaultScrollSpeed;

    public void ChangeRotAfter() => changeRotAfter = Rand.Range(11, 21);

    protected override void Start() => StartCoroutine(SetUp());

    private IEnumerator SetUp()
    {
        TakeMaterials();
        // Saved before the draws below can overwrite currColorBg, because they use it as the
        // fallback colour.
        startingSpaceMatColor = currColorBg;
        yield return new WaitForSeconds(2f);
        StartCoroutine("BGSpeed1");
        ChangeRotAfter();
        RandomRotationBGTransp();
        // Set after the draw, so the first turn runs between the plain bounds whatever widening
        // was drawn.
        currMinRot = minRot;
        currMaxRot = maxRot;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Scroll(dt);
        Breathe(dt);
        // A lost run stops the turning, while scrolling and breathing go on.
        if (!RunLost) Turn(dt);
    }

    protected override void NextPhase() => ChangeRotAfter();

    /// <summary>One row of the score table: turning speed draw, colour odds out of 11 and bound widening.</summary>
    private readonly record struct TurnBand(int MaxScore, int MinDegrees, int MaxDegrees, int Widen);

    /// <summary>
    /// Rows must stay in rising MaxScore order, as the first match wins: 55 takes the first row, 56
    /// the second. The int.MaxValue row guarantees a match.
    /// </summary>
    private static readonly TurnBand[] TurnBands =
    {
        new(55, 1, 2, 0),
        new(150, 2, 3, 5),
        new(328, 2, 4, 10),
        new(750, 2, 6, 15),
        new(int.MaxValue, 2, 6, 15),
    };

    public override void RandomRotationBGTransp()
    {
        var s = CurrentScore;
        rotationDirection = Rand.Range(0, 1) == 1;
        var band = TurnBands.First(b => s <= b.MaxScore);
        rotationDegrees = Rand.Range(band.MinDegrees, band.MaxDegrees);
        if (s > 150)
        {
            // Range includes both ends, so 11 values are possible; at score 400, 0 to 4 gives the
            // second colour, 5 to 8 the first, and 9 or 10 the starting one.
            var c = Rand.Range(0, 10);
            currColorBg = s switch
            {
                <= 328 => c <= 5 ? firstBGColor : startingSpaceMatColor,
                <= 750 => c <= 4 ? secondBGColor : c <= 8 ? firstBGColor : startingSpaceMatColor,
                _ => c <= 4 ? thirdBGColor : c <= 8 ? secondBGColor : startingSpaceMatColor,
            };
        }
        if (band.Widen > 0)
        {
            // Widens from minRot and maxRot, not the current bounds, so repeated draws don't add
            // up; at score 200 each side gains 10 to 14.
            currMinRot = minRot - Rand.Range(band.Widen, band.Widen + 4);
            currMaxRot = maxRot + Rand.Range(band.Widen, band.Widen + 4);
        }
    }

    /// <summary>Speeds the run up and now and then lights the sky; restarts itself until the run is lost.</summary>
    public IEnumerator BGSpeed1()
    {
        yield return new WaitForSeconds(Rand.Range(20, 39));
        Random = Rand.Range(0, 9);
        if (Random >= 5) StartCoroutine("EnableShootingStars");
        else
        {
            Random = Rand.Range(0, 9);
            // Reached in half the rounds and true for one value in ten, so about one round in
            // twenty shows a star field.
            if (Random == 9) StartCoroutine("EnableStars1");
        }
        if (RunLost) yield break;
        if (scrollSpeed < MaxScrollSpeed) scrollSpeed += Rand.Range(0.06f, 0.12f);
        // From the default speed the cap is reached in three to five rounds.
        scrollSpeed = Math.Min(scrollSpeed, MaxScrollSpeed);
        StartCoroutine("BGSpeed1");
    }

    /// <summary>Shooting stars are a sight of galaxies 1 to 3 only.</summary>
    public IEnumerator EnableShootingStars()
    {
        var scene = ScoreManagerInfinite.scene?.Name;
        if (scene is not ("Level1_Infinite" or "Level2_Infinite" or "Level3_Infinite") || ShootingStars.Length == 0) yield break;
        var s = CurrentScore;
        GameObject?[] shown;
        if (s < 168) shown = new[] { ShootingStars[0] };
        else if (s <= 498)
        {
            Random = Rand.Range(0, 4);
            // With two or more objects the second is picked four times in five.
            var pick = Random == 0 || ShootingStars.Length < 2 ? 0 : 1;
            ShootingStars[pick]?.SetActive(true);
            shown = ShootingStars.Take(2).ToArray();
            yield return new WaitForSeconds(ShootingStarsSeconds);
            foreach (var g in shown) g?.SetActive(false);
            yield break;
        }
        else
        {
            Random = Rand.Range(0, ShootingStars.Length - 1);
            shown = new[] { ShootingStars[Random] };
        }
        foreach (var g in shown) g?.SetActive(true);
        yield return new WaitForSeconds(ShootingStarsSeconds);
        foreach (var g in shown) g?.SetActive(false);
    }

    public IEnumerator EnableStars1()
    {
        var s = CurrentScore;
        int? field = null;
        if (s < 165) field = 0;
        else if (s <= 339)
        {
            Random = Rand.Range(0, 2);
            field = Random == 0 ? 0 : 1;
        }
        else if (s <= 498) field = 2;
        else if (s >= 725) field = 3;
        // Scores from 499 to 724 leave field null, so no star field is shown.
        if (field is { } f && f < Stars.Length) Stars[f]?.SetActive(true);
        yield return new WaitForSeconds(StarsSeconds);
        foreach (var g in Stars.Take(4)) g?.SetActive(false);
    }
}
