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
        var drag = Player?.GetComponent<DragTouchPlayer>();
        if (drag != null) drag.enabled = true;
    }

    private static void Swap(GameObject? hide, GameObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
