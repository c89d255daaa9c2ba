using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The planet picture's easter egg: enough quick taps make the planet take a hit (a damage number, a dodge or
/// a remark in its voice), and all but a dodge blow it up for 3 s.
/// </summary>
public class eggScoppioAlTocco : Component, IPointerClickHandler
{
    public const string DodgeText = "<b><color=#963300>DODGE</color></b>";
    public const float HitSeconds = 3f;

    public GameObject?[] explosions = Array.Empty<GameObject?>();
    /// <summary>The planet picture; its sprite's name tells the planet kind.</summary>
    public Image? playerImage;
    /// <summary>The label that shows the hit.</summary>
    public Text? dannoSubito;
    public int minTouchesToExplode = 5, maxTouchesToExplode = 5;
    /// <summary>Taps needed, drawn once when the object is created.</summary>
    public int currMaxTouchesToExplode;
    public int touchCounter;
    public float timePassed;
    /// <summary>Longest pause between two counted taps, seconds.</summary>
    public float maxTimeAllowed = 0.5f;
    /// <summary>An explosion routine is running.</summary>
    public bool disablingEgg;
    public int rng;

    public string[] ouchMessagesGroll = { "OUCH!", "DHO", "ARGH", "AAAAH", ":(", "!@#?", "mokholok!!!" };
    public string[] ouchMessagesEmptyVoid = { "uuuff..!", "Raaar!", "I cannot die, so...", "Are you enjoying this?", "ZzzZzzZzzz", "Rimnar a'kar celar" };
    public string[] ouchMessagesEarth = { "Mhè... i felt worse", "Zazaaaam", "Lucky", "I'm bored!", "Stop plz" };

    protected override void Awake() => currMaxTouchesToExplode = Rand.Range(minTouchesToExplode, maxTouchesToExplode);

    protected override void Update()
    {
        timePassed += Time.DeltaTime;
        if (timePassed <= maxTimeAllowed) return;
        touchCounter = 0;
        timePassed = 0f;
    }

    public void OnPointerClick(PointerEvent e)
    {
        touchCounter++;
        timePassed = 0f;
        if (touchCounter < currMaxTouchesToExplode) return;
        // A series completed during a hit is counted and dropped.
        if (!disablingEgg) StartCoroutine(StartExplosion());
        touchCounter = 0;
        timePassed = 0f;
    }

    public void ResetAll()
    {
        dannoSubito?.gameObject.SetActive(false);
        disablingEgg = false;
        foreach (var e in explosions) e?.SetActive(false);
        if (playerImage != null) playerImage.enabled = true;
    }

    public IEnumerator StartExplosion()
    {
        disablingEgg = true;
        rng = Rand.Range(0, 10);
        var label = rng switch
        {
            0 => Remark(),
            1 => DodgeText,
            _ => Damage(Rand.Range(1, 252)),
        };
        if (dannoSubito != null)
        {
            dannoSubito.text = label;
            dannoSubito.gameObject.SetActive(true);
        }
        if (rng == 1)
        {
            audioMgr.FailedPlayStatic(0f);
            yield return new WaitForSeconds(HitSeconds);
            dannoSubito?.gameObject.SetActive(false);
            disablingEgg = false;
            yield break;
        }
        audioMgr.PlanetExplosionPlay();
        rng = Rand.Range(0, 9) == 0 ? 0 : 1;
        Explosion(rng)?.SetActive(true);
        if (playerImage != null) playerImage.enabled = false;
        yield return new WaitForSeconds(HitSeconds);
        Explosion(rng)?.SetActive(false);
        if (playerImage != null) playerImage.enabled = true;
        dannoSubito?.gameObject.SetActive(false);
        disablingEgg = false;
    }

    private GameObject? Explosion(int index) => index < explosions.Length ? explosions[index] : null;

    /// <summary>The label of a hit of <paramref name="d"/>: plain up to 115, then violet, yellow, "WOW" and "PERFECT".</summary>
    public static string Damage(int d) => d switch
    {
        >= 252 => "<color=#FFE400>-" + d + " PERFECT</color>",
        >= 240 => "<color=#FFE400>-" + d + " WOW</color>",
        >= 200 => "<color=#FFE400>-" + d + "</color>",
        >= 116 => "<color=#6900FF>-" + d + "</color>",
        _ => "-" + d,
    };

    // Groll first, so a name with both "Groll" and "Void" speaks as Groll. The game's sprite names are lower case.
    private string Remark()
    {
        var path = playerImage?.sprite?.Path ?? "";
        var kind = path[(path.LastIndexOf('/') + 1)..];
        var list = kind.Contains("Groll", StringComparison.OrdinalIgnoreCase) ? ouchMessagesGroll
            : kind.Contains("Void", StringComparison.OrdinalIgnoreCase) ? ouchMessagesEmptyVoid
            : ouchMessagesEarth;
        return list[Rand.Range(0, list.Length - 1)];
    }
}
