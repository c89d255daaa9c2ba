using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// "Tutorial" on "Main Camera": the practice level. Enemies from one pool of 30 at a period that shrinks while the
/// score is low, none once it passes 37, the hub caption at 40 and the way out through "Frase Spazioporto" at 43.
/// A lost planet shows the end panel with its restart; the pause button freezes the level.
/// </summary>
public sealed class GameManagerTutorial : Component, ILevelManager
{
    public const string SceneName = "Tutorial";
    public const int PoolSize = 30, QuietAfter = 37, CaptionAt = 40, LeaveAt = 43;

    public GameObject? screenfader;
    public Text? spaceport;
    public Text? Score;
    public float Speed = 5;
    public float GravityScale = 0.05f;
    public GameObject? EO;
    public GameObject? Player;
    public bool wave1 = true;
    public bool lose { get; set; }
    /// <summary>The tutorial has no win; the family's contract reads it.</summary>
    public bool win { get; set; }
    public int num_ast;
    public ObjectPool arrayAsteroid = new();
    public bool search_obj;

    private readonly PlanetWatch watch = new();
    private bool leaving;

    protected override void Awake()
    {
        if (arrayAsteroid.Count != PoolSize || arrayAsteroid.Items.Any(o => o == null))
            World.Current.Log.Error($"{SceneName}: the pool holds {arrayAsteroid.Count} objects where {PoolSize} are expected");
    }

    protected override void Start()
    {
        // A level opens running: a tutorial left while its pages froze it must not stay frozen.
        Time.TimeScale = 1f;
        if (Score != null) Score.enabled = true;
        EO?.SetActive(false);
        if (wave1) StartCoroutine(nameof(WaveSpeed));
    }

    /// <summary>The score text as a whole number; a text that is none reads as no score and changes nothing.</summary>
    public bool TryScore(out int score)
    {
        score = 0;
        return Score != null && int.TryParse(Score.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out score);
    }

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (!TryScore(out var score))
        {
            StartCoroutine(nameof(WaveSpeed));
            yield break;
        }
        if (score > QuietAfter) yield break;
        if (GameManagerLevel1.Take(arrayAsteroid) is { } o)
        {
            num_ast = arrayAsteroid.Cursor;
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(Rand.Range(-150f, 150f), p.Y, p.Z);
        }
        Speed = Tuned(score, Speed);
        StartCoroutine(nameof(WaveSpeed));
    }

    /// <summary>The period after a tick: 0.3 s less while the score is at most 13, then 0.01 s less between 0.4 and 1.4 s.</summary>
    public static float Tuned(int score, float speed)
    {
        if (score <= 13) return speed - 0.3f;
        if (score <= CaptionAt && speed >= 0.4f && speed <= 1.4f) speed -= 0.01f;
        return MathF.Max(speed, 0.4f);
    }

    protected override void Update()
    {
        Player = watch.Find();
        if (TryScore(out var score))
        {
            if (score >= CaptionAt && spaceport != null) spaceport.gameObject.SetActive(true);
            // One call is enough: the scene changes 2 s after the first.
            if (score >= LeaveAt && !leaving)
            {
                leaving = true;
                screenfader?.GetComponent<ScreenFaderToFraseSpazioporto>()?.FadeToBlack();
            }
        }
        if (watch.Down()) lose = true;
        if (lose)
        {
            if (Score != null) Score.enabled = false;
            if (EO != null && !EO.ActiveSelf) EO.SetActive(true);
        }
    }

    /// <summary>The end panel's restart: the tutorial again, at once.</summary>
    public void Restart()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>Freezes the level, or lets it run again.</summary>
    public void PAUSE() => Time.TimeScale = Time.TimeScale == 1f ? 0f : 1f;
}
