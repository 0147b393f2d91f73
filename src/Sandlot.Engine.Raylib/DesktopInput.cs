using System.Numerics;
using static Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Sandlot.Engine.Raylib;

/// <summary>Copies the window's keyboard and mouse into a world's raw input once per frame.</summary>
internal sealed class DesktopInput
{
    private static readonly (RlMouse Desktop, MouseButton Engine)[] buttons =
        [(RlMouse.Left, MouseButton.Left), (RlMouse.Right, MouseButton.Right), (RlMouse.Middle, MouseButton.Middle)];

    // Held editing keys repeat as the desktop's key repeat says, as fresh presses.
    private static readonly (RlKey Desktop, Key Engine)[] repeating =
        [(RlKey.Backspace, Key.Backspace), (RlKey.Delete, Key.Delete), (RlKey.Left, Key.Left), (RlKey.Right, Key.Right)];

    // Several desktop keys can feed one engine key (keypad digits), so states are merged first.
    private readonly Dictionary<Key, (bool Down, bool Tapped)> merged = [];

    // Edges found since the last frame, held or not: a press and its release between two looks at
    // the window leave no trace in the states, so a quick tap at a low frame rate is found only here.
    private HashSet<RlKey> pressedThisFrame = [];
    private HashSet<RlKey> pressedLastPoll = [];
    private readonly HashSet<RlKey> repeatedThisFrame = [];
    private readonly bool[] clickedThisFrame = new bool[buttons.Length];
    private readonly List<int> typedThisFrame = [];
    private Vector2 deltaThisFrame;
    private float wheelThisFrame;

    // The first delta after start, and after every capture change, is a jump to or from the centre.
    private bool ignoreNextDelta = true;

    /// <summary>
    /// Looks at the window once more within a frame. Raylib keeps no queue of mouse buttons, only
    /// their state at each look, so a click pressed and released between two looks is lost; more
    /// looks in a slow frame narrow that gap. Call only where a resize may reset the viewport (outside
    /// drawing, or where the screen's own 2D drawing follows).
    /// </summary>
    public void Sample()
    {
        PollInputEvents();
        Collect();
    }

    // Reads what one look at the window found; each look is read exactly once, since raylib resets
    // the key queue, the typed characters, the delta and the wheel at the next.
    private void Collect()
    {
        int pressed;
        while ((pressed = GetKeyPressed()) != 0) pressedThisFrame.Add((RlKey)pressed);
        foreach (var (desktop, _) in repeating)
        {
            if (IsKeyPressedRepeat(desktop)) repeatedThisFrame.Add(desktop);
        }
        for (int i = 0; i < buttons.Length; i++) clickedThisFrame[i] |= IsMouseButtonPressed(buttons[i].Desktop);
        deltaThisFrame += GetMouseDelta();
        wheelThisFrame += GetMouseWheelMove();
        int cp;
        while ((cp = GetCharPressed()) != 0) typedThisFrame.Add(cp);
    }

    /// <summary>A key pressed in the frame the last <see cref="Poll"/> read (for the host's own keys).</summary>
    public bool WasPressed(RlKey key) => pressedLastPoll.Contains(key);

    public void Poll(RawInput raw)
    {
        Collect();
        raw.NewFrame();

        merged.Clear();
        foreach (var (desktop, engine) in KeyMap.Table)
        {
            bool down = IsKeyDown(desktop);
            bool tapped = (IsKeyPressed(desktop) || pressedThisFrame.Contains(desktop)) && !down;
            merged.TryGetValue(engine, out var s);
            merged[engine] = (s.Down || down, s.Tapped || tapped);
        }
        foreach (var (key, s) in merged) ApplyKey(raw, key, s.Down, s.Tapped);
        foreach (var (desktop, engine) in repeating)
        {
            if (repeatedThisFrame.Contains(desktop)) ApplyRepeat(raw, engine);
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = IsMouseButtonDown(buttons[i].Desktop);
            ApplyButton(raw, buttons[i].Engine, down, clickedThisFrame[i] && !down);
        }

        Vector2 delta = deltaThisFrame;
        if (ignoreNextDelta)
        {
            delta = Vector2.Zero;
            ignoreNextDelta = false;
        }
        // A captured cursor has no meaningful position; keep it at the centre for anything that asks.
        Vector2 position = raw.CursorCaptured
            ? new Vector2(GetScreenWidth() / 2f, GetScreenHeight() / 2f)
            : GetMousePosition();
        raw.MoveMouse(position, delta);
        raw.AddWheel(wheelThisFrame);

        foreach (int cp in typedThisFrame)
        {
            if (cp < 32 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            raw.Type(char.ConvertFromUtf32(cp));
        }

        (pressedLastPoll, pressedThisFrame) = (pressedThisFrame, pressedLastPoll);
        pressedThisFrame.Clear();
        repeatedThisFrame.Clear();
        Array.Clear(clickedThisFrame);
        typedThisFrame.Clear();
        deltaThisFrame = Vector2.Zero;
        wheelThisFrame = 0f;
    }

    /// <summary>Writes one key's state; a tap (pressed and released within one frame) reports both edges.</summary>
    internal static void ApplyKey(RawInput raw, Key key, bool down, bool tapped)
    {
        if (tapped && !down && !raw.KeyHeld(key))
        {
            raw.SetKey(key, true);
            raw.SetKey(key, false);
        }
        else
        {
            raw.SetKey(key, down);
        }
    }

    internal static void ApplyButton(RawInput raw, MouseButton button, bool down, bool tapped)
    {
        if (tapped && !down && !raw.MouseHeld(button))
        {
            raw.SetMouseButton(button, true);
            raw.SetMouseButton(button, false);
        }
        else
        {
            raw.SetMouseButton(button, down);
        }
    }

    /// <summary>A key-repeat of a held key reads as a fresh press (with a release edge before it).</summary>
    internal static void ApplyRepeat(RawInput raw, Key key)
    {
        if (!raw.KeyHeld(key) || raw.KeyPressed(key)) return;
        raw.SetKey(key, false);
        raw.SetKey(key, true);
    }

    /// <summary>Captures or releases the real cursor to follow what the game asks for.</summary>
    public void SyncCursor(RawInput raw)
    {
        if (raw.WantCursorCaptured == raw.CursorCaptured) return;
        if (raw.WantCursorCaptured) DisableCursor();
        else EnableCursor();
        raw.CursorCaptured = raw.WantCursorCaptured;
        ignoreNextDelta = true;
    }
}
