using System.Numerics;

namespace Sandlot.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Backspace, Delete, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// Keyboard and pointer state for this frame, written by the host (or a test) before each step.
/// Positions are in window pixels with y growing downwards.
/// </summary>
public sealed class RawInput
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly List<char> typed = [];

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }

    /// <summary>The cursor is captured for looking: pointer events go nowhere, deltas drive the look.</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>Asked by the game; the host captures or releases the real cursor accordingly.</summary>
    public bool WantCursorCaptured { get; set; }

    public IReadOnlyList<char> TypedText => typed;

    public bool KeyHeld(Key key) => held.Contains(key);
    public bool KeyPressed(Key key) => pressed.Contains(key);
    public bool KeyReleased(Key key) => released.Contains(key);
    public bool MouseHeld(MouseButton b) => mouseHeld[(int)b];
    public bool MousePressed(MouseButton b) => mousePressed[(int)b];
    public bool MouseReleased(MouseButton b) => mouseReleased[(int)b];

    /// <summary>Clears the one-frame flags; call before writing the next frame's events.</summary>
    public void NewFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        typed.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && held.Add(key)) pressed.Add(key);
        else if (!down && held.Remove(key)) released.Add(key);
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !mouseHeld[i]) mousePressed[i] = true;
        if (!down && mouseHeld[i]) mouseReleased[i] = true;
        mouseHeld[i] = down;
    }

    public void MoveMouse(Vector2 position, Vector2? delta = null)
    {
        MouseDelta += delta ?? position - MousePosition;
        MousePosition = position;
    }

    public void AddWheel(float amount) => Wheel += amount;

    public void Type(char c) => typed.Add(c);

    public void Type(string text)
    {
        foreach (var c in text) typed.Add(c);
    }
}
