using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The panel switcher of the home's player hub: the game hub canvas or the selection canvas with its tabs
/// (picture chooser, achievements, settings). It carries the chosen picture between the chooser and the hub and
/// marks the chosen tile. Nothing is stored: the choice lasts as long as the scene.
/// </summary>
public sealed class PlayerMngController : Component
{
    /// <summary>The engine's standard yellow, which marks the chosen tile.</summary>
    public static readonly Color ChosenTint = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>0 the game hub canvas, 1 the selection canvas.</summary>
    public List<Transform> mainPanels = new();
    /// <summary>The tabs: 0 picture chooser, 1 achievements, 2 settings.</summary>
    public List<Transform> panels = new();
    public Image? playerHubImage, changePlayerImage;
    /// <summary>Each child is a tile: its own picture is the frame, its first child's picture the sprite it offers.</summary>
    public Transform? container;
    public Transform? descriptionCanvas;

    public static void Show(Transform? panel)
    {
        if (panel?.GameObject.GetComponent<CanvasGroup>() is not { } g) return;
        g.alpha = 1f;
        g.interactable = true;
        g.blocksRaycasts = true;
    }

    public static void Hide(Transform? panel)
    {
        if (panel?.GameObject.GetComponent<CanvasGroup>() is not { } g) return;
        g.alpha = 0f;
        g.interactable = false;
        g.blocksRaycasts = false;
    }

    private Transform? Main(int i) => i < mainPanels.Count ? mainPanels[i] : null;

    protected override void Start()
    {
        Show(Main(0));
        Hide(Main(1));
    }

    public void GoInPanelsSelection()
    {
        Hide(Main(0));
        Show(Main(1));
        GoInSelectedPanel(0);
        CloseDescriptionPanel();
        if (playerHubImage != null && changePlayerImage != null) changePlayerImage.sprite = playerHubImage.sprite;
    }

    public void GoInPanelImage() { GoInSelectedPanel(0); CloseDescriptionPanel(); }
    public void GoInPanelAchievements() { GoInSelectedPanel(1); CloseDescriptionPanel(); }
    public void GoInPanelSettings() { GoInSelectedPanel(2); CloseDescriptionPanel(); }

    public void GoInGameHubCanvas()
    {
        Hide(Main(1));
        Show(Main(0));
        if (playerHubImage != null && changePlayerImage != null) playerHubImage.sprite = changePlayerImage.sprite;
        CloseDescriptionPanel();
    }

    public void GoInSelectedPanel(int n)
    {
        foreach (var p in panels) Hide(p);
        if (n >= 0 && n < panels.Count) Show(panels[n]);
    }

    /// <summary>Hides the description pop-up only while it is interactive.</summary>
    public void CloseDescriptionPanel()
    {
        if (descriptionCanvas?.GameObject.GetComponent<CanvasGroup>() is { interactable: true }) Hide(descriptionCanvas);
    }

    /// <summary>Marks the first tile offering the chooser's sprite; the rest go white.</summary>
    public void CheckTheSelectedImage()
    {
        if (container == null) return;
        foreach (var tile in container.Children)
            if (tile.GameObject.GetComponent<Image>() is { } frame) frame.color = Color.White;
        var chosen = changePlayerImage?.sprite;
        foreach (var tile in container.Children)
        {
            if (tile.ChildCount == 0) continue;
            var offered = tile.GetChild(0).GameObject.GetComponent<Image>()?.sprite;
            if (offered != null && ReferenceEquals(offered, chosen))
            {
                if (tile.GameObject.GetComponent<Image>() is { } frame) frame.color = ChosenTint;
                break;
            }
        }
    }
}
