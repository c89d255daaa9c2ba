using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Fires its animator's "FontSize" trigger the first time it is enabled.</summary>
public sealed class FontSize : Component
{
    public Animator? anim;
    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        anim = GetComponent<Animator>();
        anim?.SetTrigger("FontSize");
    }
}

/// <summary>
/// Warms up the damage-number font: every "Enemy1" object shows "-999" in its first child for 2 s and
/// has its second child shown, so the first real hit does not stall on drawing new glyphs.
/// </summary>
public sealed class Precache_font : Component
{
    public const string Tag = "Enemy1";

    public GameObject[] preload = Array.Empty<GameObject>();

    protected override void Awake()
    {
        preload = GameObject.FindGameObjectsWithTag(Tag);
        foreach (var o in preload)
        {
            SetFirstChildText(o, "-999");
            if (o.Transform.ChildCount > 1) o.Transform.GetChild(1).GameObject.SetActive(true);
        }
        StartCoroutine("Slow");
    }

    private IEnumerator Slow()
    {
        yield return new WaitForSeconds(2f);
        foreach (var o in preload)
            if (!o.IsDestroyed) SetFirstChildText(o, "");
    }

    private static void SetFirstChildText(GameObject o, string text)
    {
        if (o.Transform.ChildCount == 0) return;
        var label = o.Transform.GetChild(0).GameObject.GetComponent<Text>();
        if (label != null) label.text = text;
    }
}

/// <summary>A click with the primary button on its picture shows the description panel with the unlock condition.</summary>
public sealed class GetImageInfo : Component, IPointerClickHandler
{
    public GameObject? canvasDescription;
    public Text? textDescription;
    public string conditionToUnlock = "Coming soon";

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0) return;
        var group = canvasDescription?.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = 1f;
            group.interactable = true;
            group.blocksRaycasts = true;
        }
        if (textDescription != null) textDescription.text = conditionToUnlock;
    }
}

/// <summary>Hides its own description panel (fully transparent, no touches), wired to a control.</summary>
public sealed class CloseDescription : Component
{
    public void CloseMe()
    {
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
    }
}
