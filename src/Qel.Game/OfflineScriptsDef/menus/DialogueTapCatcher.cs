using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// A clear layer under a character's screen: a tap anywhere that no button takes moves the dialogue on, as a tap on
/// the bubble shown would.
/// </summary>
public sealed class DialogueTapCatcher : Component
{
    public Button[] bubbles = Array.Empty<Button>();

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Forward);

    public void Forward()
    {
        foreach (var b in bubbles)
            if (b != null && b.isActiveAndEnabled && b.IsInteractable())
            {
                b.Click();
                return;
            }
    }

    /// <summary>Lays the catcher over the screen's own background, under everything on it.</summary>
    public static DialogueTapCatcher Add(Transform screen, params Button[] bubbles)
    {
        var layer = UiBuilder.Picture("Dialogue Tap Area", screen, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        layer.transform.Stretch();
        layer.transform.SetAsFirstSibling();
        layer.gameObject.AddComponent<Button>(b => b.targetGraphic = layer);
        return layer.gameObject.AddComponent<DialogueTapCatcher>(c => c.bubbles = bubbles);
    }
}
