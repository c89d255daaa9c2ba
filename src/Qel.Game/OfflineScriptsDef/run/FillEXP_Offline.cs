using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The EXP bar of the end-of-run panel, on the run manager's object. For now the panel goes straight to its end
/// steps; the bar's movement and the level-ups are added with the player level.
/// </summary>
public sealed class FillEXP_Offline : Component
{
    /// <summary>The player level.</summary>
    public Text? planetLevel;
    /// <summary>The bar's percentage.</summary>
    public Text? percentuale;
    /// <summary>The bar (fill amount 0 … 1).</summary>
    public Image? fillIMAGE;

    /// <summary>Starts the bar for the EXP the run has banked.</summary>
    public void GainExp() => EndSteps();

    private void EndSteps()
    {
        var manager = GetComponent<GameManagerInfinite>() ?? GameManagerInfinite.instance;
        if (manager != null && manager.gameObject.ActiveInHierarchy) manager.StartCoroutine("Restart_Spaceport");
    }
}
