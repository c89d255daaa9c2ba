using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// A press the game refused (too few essences, a wrong answer, nothing to sell) shows on the button pressed as well
/// as sounding, so it is seen on a machine without sound.
/// </summary>
public static class RefusedPress
{
    public static void Show() => Button.LastClicked?.FlashFailure();
}
