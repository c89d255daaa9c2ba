using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Leaves the campaign's tutorial: to the hub once the flag "TUTORIAL" is 1, else (0, never set) to the planet
/// choice; any other value stays.
/// </summary>
public sealed class Call_Tutorial : Component
{
    public const string FlagKey = "TUTORIAL";

    /// <summary>The scene's fader, carrying a <see cref="ScreenFaderToSpazio"/> and a <see cref="ScreenFaderToSceltaPianeta"/>.</summary>
    public GameObject? screen_fader;

    public void TUTORIAL_DONE()
    {
        if (screen_fader == null) return;
        switch (Prefs.GetInt(FlagKey))
        {
            case 1: screen_fader.GetComponent<ScreenFaderToSpazio>()?.FadeToBlack(); break;
            case 0: screen_fader.GetComponent<ScreenFaderToSceltaPianeta>()?.FadeToBlack(); break;
        }
    }
}
