using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>
/// The galaxies' story pages as a pop-up with its opening button: the home and the galaxy selection both carry one.
/// The panel is hidden by its canvas group rather than by its object, so the pages read the open galaxies from the start.
/// </summary>
internal static class StoryPagesPanel
{
    public const string ButtonName = "Stories Button";
    public const string PanelName = "Story Pages";

    /// <summary>Builds the button and the panel under <paramref name="canvas"/>; <paramref name="ranked"/> null finds the scene's own.</summary>
    public static CinematicMgrInfinite Build(Transform canvas, ScreenFaderGeneral fader, Vector2 buttonPosition, OnlineScoreMgr? ranked = null)
    {
        var open = UiBuilder.Button(ButtonName, canvas, "Stories", buttonPosition, new Vector2(100, 46), fontSize: 22);

        var panel = UiBuilder.Picture(PanelName, canvas, null, Vector2.Zero, new Vector2(480, 760), new Color(0.09f, 0.06f, 0.2f, 0.97f));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var text = UiBuilder.Label("Page", panel.transform, "", new Vector2(0, 50), new Vector2(430, 600), 20);
        var pages = panel.gameObject.AddComponent<CinematicMgrInfinite>(c => { c.onlineScoreMgr = ranked; c.text = text; });
        var back = UiBuilder.Button("Back Button", panel.transform, "<", new Vector2(-150, -320), new Vector2(90, 60), fontSize: 32);
        var next = UiBuilder.Button("Next Button", panel.transform, ">", new Vector2(150, -320), new Vector2(90, 60), fontSize: 32);
        var close = UiBuilder.Button("Close Button", panel.transform, "Close", new Vector2(0, -320), new Vector2(150, 56), "Textures/Buttons/buttonRed", 24);
        back.onClick.AddListener(pages.Back);
        next.onClick.AddListener(pages.Next);

        void Show(bool on)
        {
            group.alpha = on ? 1f : 0f;
            group.interactable = on;
            group.blocksRaycasts = on;
            if (!on) return;
            // Above everything else in the scene, but still under the fader.
            var t = panel.transform;
            var target = fader.transform.GetSiblingIndex();
            if (t.GetSiblingIndex() < target) target--;
            t.SetSiblingIndex(target);
        }
        Show(false);
        open.onClick.AddListener(() => Show(true));
        close.onClick.AddListener(() => Show(false));
        return pages;
    }
}
