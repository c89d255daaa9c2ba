using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The instruction pages of the campaign's tutorial level: 5.6 s after the level opens the first page shows over
/// a frozen level (time scale 0), each tap on <see cref="Touch"/> turns a page, and <see cref="LETS_GO"/> on the
/// last page hands the planet to the player. Resuming the time scale is the level's own pause toggle.
/// </summary>
public sealed class TutorialScript : Component
{
    public const float PagesDelaySeconds = 5.6f;

    /// <summary>Page steps taken; negative stops the pages.</summary>
    public int tolm;
    /// <summary>The full-screen tap surface.</summary>
    public GameObject? Touch;
    /// <summary>The player planet, carrying its drag control.</summary>
    public GameObject? Player;
    public GameObject? text, text1, text3, text4, text5, text6;

    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        StartCoroutine("Wait");
    }

    /// <summary>Set by <see cref="LETS_GO"/>: until then the planet, made when the level starts, cannot be dragged.</summary>
    public bool HandedOver { get; private set; }

    protected override void Update()
    {
        if (HandedOver) return;
        var drag = PlayerObject()?.GetComponent<OnlineScriptsDef.player.DragTouchPlayer>();
        if (drag is { enabled: true }) drag.enabled = false;
    }

    // The level's planet may be made after the scene: look it up by its name when the scene gave none.
    private GameObject? PlayerObject() => Player != null && !Player.IsDestroyed ? Player : GameObject.Find("Player");

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(PagesDelaySeconds);
        Touch?.SetActive(true);
        text?.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Tap surface: the next page.</summary>
    public void TextShow()
    {
        if (tolm < 0) return;
        tolm++;
        switch (tolm)
        {
            case 1: Swap(text, text1); break;
            case 2: Swap(text1, text3); break;
            case 3: Swap(text3, text4); break;
            case 4: Swap(text4, text5); break;
            case 5:
                Swap(text5, text6);
                Touch?.SetActive(false);
                break;
            case 6: text6?.SetActive(false); break;
        }
    }

    /// <summary>The last page's control: the player may drag the planet.</summary>
    public void LETS_GO()
    {
        text6?.SetActive(false);
        HandedOver = true;
        var player = PlayerObject();
        var drag = player?.GetComponent<DragTouchPlayer>();
        if (drag != null) drag.enabled = true;
        // The campaign planet carries the campaign's drag control.
        var campaignDrag = player?.GetComponent<OnlineScriptsDef.player.DragTouchPlayer>();
        if (campaignDrag != null) campaignDrag.enabled = true;
    }

    private static void Swap(GameObject? hide, GameObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
