using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// One avatar tile of the hub's picture chooser, on the tile's first child (the picture it offers). A primary-button
/// click on an unlocked tile makes its sprite the chosen picture.
/// </summary>
public sealed class ChangePlayerImage : Component, IPointerClickHandler
{
    public static readonly Color LockedTint = new(1f, 1f, 1f, 0.5f);

    public bool locked;
    public Image? playerImage;
    public PlayerMngController? playerMngController;
    public Transform? canvasDescription;

    protected override void Start()
    {
        if (GetComponent<Image>() is { } picture) picture.color = locked ? LockedTint : Color.White;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0 || locked) return;
        if (playerImage != null) playerImage.sprite = GetComponent<Image>()?.sprite;
        playerMngController?.CheckTheSelectedImage();
        if (canvasDescription?.GameObject.GetComponent<CanvasGroup>() is { interactable: true }) PlayerMngController.Hide(canvasDescription);
    }
}
