using System.Numerics;

namespace Qel.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>Keys the interface acts on; <see cref="BackTab"/> is Tab with Shift held.</summary>
public enum Key { None, Backspace, Delete, Enter, Escape, Left, Right, Home, End, Tab, BackTab, Up, Down }

/// <summary>What an input source reports for one frame: pointer, buttons, touches, typed text.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer in canvas units (origin at the centre, y up).</summary>
    public Vector2 Pointer;
    public bool[] Buttons = new bool[3];
    public List<(int fingerId, Vector2 position)> Touches = new();
    public List<char> Typed = new();
    public List<Key> KeysPressed = new();
    /// <summary>Keys down this frame (the arrows that move a planet); the source fills it whole each frame.</summary>
    public HashSet<Key> KeysHeld = new();
    public float Scroll;
    public bool PointerPresent = true;

    public void Reset()
    {
        Typed.Clear();
        KeysPressed.Clear();
        KeysHeld.Clear();
        Touches.Clear();
        Scroll = 0;
    }
}

/// <summary>Where input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// The world's input for the current frame, with edges (pressed, released) derived from the previous frame.
/// With no touch screen the primary mouse button is finger 0.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly bool[] previousButtons = new bool[3];
    private readonly bool[] down = new bool[3], up = new bool[3];
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastTouch = new();
    private readonly Dictionary<int, Vector2> currentTouches = new();
    private Vector2 previousPointer;

    public IInputSource? Source { get; set; }
    public Vector2 PointerPosition => frame.Pointer;
    public Vector2 PointerDelta => frame.Pointer - previousPointer;
    public IReadOnlyList<Touch> Touches => touches;
    public IReadOnlyList<char> Typed => frame.Typed;
    public IReadOnlyList<Key> KeysPressed => frame.KeysPressed;
    public float Scroll => frame.Scroll;
    /// <summary>True while the key is held down.</summary>
    public bool GetKey(Key key) => frame.KeysHeld.Contains(key);
    /// <summary>Fingers the source reported this frame (the mouse's stand-in finger not counted).</summary>
    internal int ScreenTouchCount => frame.Touches.Count;

    public bool GetButton(int b) => frame.Buttons[b];
    public bool GetButtonDown(int b) => down[b];
    public bool GetButtonUp(int b) => up[b];

    /// <summary>The player did something this frame: moved the pointer, held or let go a button, touched, typed, scrolled.</summary>
    internal bool Stirred { get; private set; }

    internal void Poll()
    {
        previousPointer = frame.Pointer;
        var wasPresent = frame.PointerPresent;
        Array.Copy(frame.Buttons, previousButtons, 3);
        frame.Reset();
        Source?.Poll(frame);
        var buttons = false;
        for (var i = 0; i < 3; i++)
        {
            down[i] = frame.Buttons[i] && !previousButtons[i];
            up[i] = !frame.Buttons[i] && previousButtons[i];
            buttons |= frame.Buttons[i] || up[i];
        }
        BuildTouches();
        Stirred = buttons || frame.Pointer != previousPointer || frame.PointerPresent != wasPresent || touches.Count > 0
                  || frame.Typed.Count > 0 || frame.KeysPressed.Count > 0 || frame.KeysHeld.Count > 0 || frame.Scroll != 0;
    }

    private void BuildTouches()
    {
        touches.Clear();
        var current = currentTouches;
        current.Clear();
        foreach (var (id, pos) in frame.Touches) current[id] = pos;
        // The mouse stands in for finger 0 when no real touches come in.
        if (frame.Touches.Count == 0 && (frame.Buttons[0] || up[0])) current[0] = frame.Pointer;
        foreach (var (id, pos) in current)
        {
            var released = frame.Touches.Count == 0 && id == 0 && up[0];
            TouchPhase phase;
            Vector2 delta = default;
            if (!lastTouch.TryGetValue(id, out var last)) phase = released ? TouchPhase.Ended : TouchPhase.Began;
            else
            {
                delta = pos - last;
                phase = released ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            touches.Add(new Touch(id, pos, phase, delta));
        }
        foreach (var (id, last) in lastTouch)
            if (!current.ContainsKey(id)) touches.Add(new Touch(id, last, TouchPhase.Ended, default));
        lastTouch.Clear();
        foreach (var t in touches) if (t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) lastTouch[t.FingerId] = t.Position;
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class InputQuery
{
    private static InputState S => World.Current.Input;
    public static Vector2 mousePosition => S.PointerPosition;
    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int i) => S.Touches[i];
    public static bool GetMouseButton(int b) => S.GetButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetButtonUp(b);
    public static bool GetKey(Key key) => S.GetKey(key);
}

/// <summary>Input written by a test: pointer moves, presses, releases and typing, frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 pointer;
    private readonly bool[] buttons = new bool[3];
    private readonly Queue<Action<InputFrame>> once = new();
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly HashSet<Key> held = new();

    public void MoveTo(Vector2 p) => pointer = p;
    public void Press(int button = 0) => buttons[button] = true;
    public void Release(int button = 0) => buttons[button] = false;
    public void Type(string text) => once.Enqueue(f => f.Typed.AddRange(text));
    public void PressKey(Key key) => once.Enqueue(f => f.KeysPressed.Add(key));
    /// <summary>Holds a key down from the next frame until <see cref="LetGo"/>.</summary>
    public void Hold(Key key) => held.Add(key);
    public void LetGo(Key key) => held.Remove(key);
    /// <summary>Turns the wheel for the next frame: positive scrolls up (content moves down), in notches.</summary>
    public void ScrollWheel(float notches) => once.Enqueue(f => f.Scroll += notches);
    public void TouchDown(int finger, Vector2 p) => touches[finger] = p;
    public void TouchUp(int finger) => touches.Remove(finger);

    public void Poll(InputFrame frame)
    {
        frame.Pointer = pointer;
        Array.Copy(buttons, frame.Buttons, 3);
        foreach (var (id, p) in touches) frame.Touches.Add((id, p));
        frame.KeysHeld.UnionWith(held);
        while (once.Count > 0) once.Dequeue()(frame);
    }
}
