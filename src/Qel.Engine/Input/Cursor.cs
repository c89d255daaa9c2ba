namespace Qel.Engine.Input;

/// <summary>The system pointer of the current world's window (the desktop backend shows or hides it).</summary>
public static class Cursor
{
    public static bool visible
    {
        get => World.Current.Platform.CursorVisible;
        set => World.Current.Platform.CursorVisible = value;
    }
}
