using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Opens and closes the home's patch-notes panel; it sits on the button that opens the panel.</summary>
public sealed class patchNotesInfinite : Component
{
    public GameObject? panelPatchNotes;

    public void ShowPanelPatchNotes()
    {
        // A switched-off button takes no clicks while the panel is open.
        var button = GetComponent<Button>();
        if (button != null) button.enabled = false;
        panelPatchNotes?.SetActive(true);
    }

    public void DisablePanelPatchNotes()
    {
        var button = GetComponent<Button>();
        if (button != null) button.enabled = true;
        panelPatchNotes?.SetActive(false);
    }
}
