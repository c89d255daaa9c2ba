using Qel.Engine;

namespace Qel.Game;

/// <summary>The same as <see cref="set_new_txt_1"/>, under the name other scenes use.</summary>
public sealed class testo_NEW : Component
{
    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        NewMarkerFlags.Raise();
    }
}
