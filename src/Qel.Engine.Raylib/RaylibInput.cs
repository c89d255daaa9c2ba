using System.Numerics;
using Qel.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>The window's mouse, touches, keys and typing, with positions mapped onto the canvas.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Editing keys; the ones that held down keep acting repeat with the system's key repeat.</summary>
    private static readonly (Key Key, KeyboardKey Raylib, bool Repeats)[] Keys =
    {
        (Key.Backspace, KeyboardKey.Backspace, true),
        (Key.Delete, KeyboardKey.Delete, true),
        (Key.Enter, KeyboardKey.Enter, false),
        (Key.Escape, KeyboardKey.Escape, false),
        (Key.Left, KeyboardKey.Left, true),
        (Key.Right, KeyboardKey.Right, true),
        (Key.Home, KeyboardKey.Home, false),
        (Key.End, KeyboardKey.End, false),
        (Key.Tab, KeyboardKey.Tab, false),
    };

    private readonly RaylibWindow window;

    internal RaylibInput(RaylibWindow window) => this.window = window;

    public void Poll(InputFrame frame)
    {
        window.CheckThread();
        var box = window.Letterbox;
        frame.Pointer = box.WindowToCanvas(GetMousePosition());
        frame.PointerPresent = IsCursorOnScreen();
        frame.Buttons[0] = IsMouseButtonDown(MouseButton.Left);
        frame.Buttons[1] = IsMouseButtonDown(MouseButton.Right);
        frame.Buttons[2] = IsMouseButtonDown(MouseButton.Middle);

        var touches = GetTouchPointCount();
        for (var i = 0; i < touches; i++)
            frame.Touches.Add((GetTouchPointId(i), box.WindowToCanvas(GetTouchPosition(i))));

        for (var cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
        {
            if (cp <= 0xFFFF) frame.Typed.Add((char)cp);
            else if (cp <= 0x10FFFF) frame.Typed.AddRange(char.ConvertFromUtf32(cp));
        }

        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        Drain(() => (KeyboardKey)GetKeyPressed(), k => IsKeyPressedRepeat(k), shift, frame.KeysPressed);

        foreach (var (key, raylibKey) in Held)
            if (IsKeyDown(raylibKey)) frame.KeysHeld.Add(key);

        frame.Scroll = GetMouseWheelMove();
    }

    /// <summary>Keys whose held state a frame reports.</summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Held =
    {
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
    };

    /// <summary>
    /// Every press since the last frame, in order, from the window's key queue: a key pressed and let go between
    /// two frames still counts (comparing key states frame to frame would lose it). Held keys add their repeats.
    /// Tab with Shift held is <see cref="Key.BackTab"/>.
    /// </summary>
    internal static void Drain(Func<KeyboardKey> next, Func<KeyboardKey, bool> repeated, bool shift, List<Key> into)
    {
        for (var k = next(); k != KeyboardKey.Null; k = next())
            if (Map(k) is { } key) into.Add(key == Key.Tab && shift ? Key.BackTab : key);
        foreach (var (key, raylibKey, repeats) in Keys)
            if (repeats && repeated(raylibKey)) into.Add(key);
    }

    private static Key? Map(KeyboardKey k)
    {
        foreach (var (key, raylibKey, _) in Keys)
            if (raylibKey == k) return key;
        return k == KeyboardKey.KpEnter ? Key.Enter : null;
    }

    /// <summary>Puts the pointer at a window pixel, as if the mouse had moved there (tests drive input with it).</summary>
    internal void MovePointer(Vector2 windowPixel)
    {
        window.CheckThread();
        SetMousePosition((int)windowPixel.X, (int)windowPixel.Y);
    }
}
