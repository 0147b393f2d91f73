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

    // Keys pressed since the last poll, held or not: a press and its release within one frame
    // leave no trace in the key states, so a quick tap at a low frame rate is found only here.
    private readonly HashSet<RlKey> pressedThisFrame = [];

    // The first delta after start, and after every capture change, is a jump to or from the centre.
    private bool ignoreNextDelta = true;

    public void Poll(RawInput raw)
    {
        raw.NewFrame();

        merged.Clear();
        pressedThisFrame.Clear();
        int pressed;
        while ((pressed = GetKeyPressed()) != 0) pressedThisFrame.Add((RlKey)pressed);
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
            if (IsKeyPressedRepeat(desktop)) ApplyRepeat(raw, engine);
        }
        foreach (var (desktop, engine) in buttons)
        {
            bool down = IsMouseButtonDown(desktop);
            ApplyButton(raw, engine, down, IsMouseButtonPressed(desktop) && !down);
        }

        Vector2 delta = GetMouseDelta();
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
        raw.AddWheel(GetMouseWheelMove());

        int cp;
        while ((cp = GetCharPressed()) != 0)
        {
            if (cp < 32 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            raw.Type(char.ConvertFromUtf32(cp));
        }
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
