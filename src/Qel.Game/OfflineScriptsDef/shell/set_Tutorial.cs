using Qel.Engine;

namespace Qel.Game;

/// <summary>Marks the campaign's tutorial as seen ("TUTORIAL" = 1) when first enabled; the flag never goes back.</summary>
public sealed class set_Tutorial : Component
{
    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        Prefs.SetInt(Call_Tutorial.FlagKey, 1);
    }
}
