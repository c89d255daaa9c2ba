using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Shows and hides a campaign level's pause menu and its confirmation warning, each operation wired to a
/// button. It only switches objects; the time scale and the actions behind the buttons are elsewhere.
/// </summary>
public sealed class ScriptPAUSE : Component
{
    public GameObject? pausemenu;
    public GameObject? pausebutton;
    public GameObject? Warning;
    public GameObject? Yes;
    public GameObject? Yes_HOME;
    public GameObject? No;

    public void PAUSE_TEXT()
    {
        pausemenu?.SetActive(true);
        pausebutton?.SetActive(false);
    }

    public void LEAVE_PAUSE_TEXT()
    {
        pausebutton?.SetActive(true);
        pausemenu?.SetActive(false);
    }

    public void warning_appear()
    {
        Warning?.SetActive(true);
        Yes?.SetActive(true);
        No?.SetActive(true);
        pausemenu?.SetActive(false);
    }

    public void warning_appear_HOME()
    {
        Warning?.SetActive(true);
        Yes_HOME?.SetActive(true);
        No?.SetActive(true);
        pausemenu?.SetActive(false);
        Yes?.SetActive(false);
    }

    public void warning_DISappear()
    {
        pausemenu?.SetActive(true);
        Warning?.SetActive(false);
        Yes?.SetActive(false);
        Yes_HOME?.SetActive(false);
        No?.SetActive(false);
    }
}
