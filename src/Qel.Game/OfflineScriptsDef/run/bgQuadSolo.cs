namespace Qel.Game;

/// <summary>A one-layer home overlay: scrolls, breathes and turns on its own.</summary>
public class bgQuadSolo : HomeSpaceLayer
{
    protected override void Start()
    {
        // A single layer: no main quad even if one was wired.
        mainBGMat = null;
        base.Start();
    }
}
