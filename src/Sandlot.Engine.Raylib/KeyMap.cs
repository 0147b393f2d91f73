/*
 * Pairs raylib key codes with the engine's own keys in one static array, so code that reads the
 * keyboard can walk the rows instead of spelling out each pair. It holds data only: no lookup is
 * built from it, and a key without a row, such as the right Alt key, has no engine counterpart
 * here.
 */
using RlKey = Raylib_cs.KeyboardKey;

namespace Sandlot.Engine.Raylib;

/// <summary>The one table from desktop keys to engine keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each desktop key has one row, but an engine key can have two: digits, Enter and Minus are
    /// reached from the main block and from the keypad. RlKey.One and RlKey.Kp1 both give Key.Num1,
    /// so a reader that keeps one state per engine key must combine the rows; letting a later row
    /// overwrite an earlier one would lose a held key.
    /// </summary>
    public static readonly (RlKey Desktop, Key Engine)[] Table =
    [
        (RlKey.A, Key.A), (RlKey.B, Key.B), (RlKey.C, Key.C), (RlKey.D, Key.D), (RlKey.E, Key.E),
        (RlKey.F, Key.F), (RlKey.G, Key.G), (RlKey.H, Key.H), (RlKey.I, Key.I), (RlKey.J, Key.J),
        (RlKey.K, Key.K), (RlKey.L, Key.L), (RlKey.M, Key.M), (RlKey.N, Key.N), (RlKey.O, Key.O),
        (RlKey.P, Key.P), (RlKey.Q, Key.Q), (RlKey.R, Key.R), (RlKey.S, Key.S), (RlKey.T, Key.T),
        (RlKey.U, Key.U), (RlKey.V, Key.V), (RlKey.W, Key.W), (RlKey.X, Key.X), (RlKey.Y, Key.Y),
        (RlKey.Z, Key.Z),
        (RlKey.Zero, Key.Num0), (RlKey.One, Key.Num1), (RlKey.Two, Key.Num2), (RlKey.Three, Key.Num3),
        (RlKey.Four, Key.Num4), (RlKey.Five, Key.Num5), (RlKey.Six, Key.Num6), (RlKey.Seven, Key.Num7),
        (RlKey.Eight, Key.Num8), (RlKey.Nine, Key.Num9),
        (RlKey.Kp0, Key.Num0), (RlKey.Kp1, Key.Num1), (RlKey.Kp2, Key.Num2), (RlKey.Kp3, Key.Num3),
        (RlKey.Kp4, Key.Num4), (RlKey.Kp5, Key.Num5), (RlKey.Kp6, Key.Num6), (RlKey.Kp7, Key.Num7),
        (RlKey.Kp8, Key.Num8), (RlKey.Kp9, Key.Num9),
        (RlKey.Space, Key.Space), (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter),
        (RlKey.Escape, Key.Escape), (RlKey.Backspace, Key.Backspace), (RlKey.Delete, Key.Delete),
        (RlKey.Tab, Key.Tab),
        (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift),
        (RlKey.LeftControl, Key.LeftControl), (RlKey.RightControl, Key.RightControl),
        (RlKey.LeftAlt, Key.LeftAlt),
        (RlKey.Left, Key.Left), (RlKey.Right, Key.Right), (RlKey.Up, Key.Up), (RlKey.Down, Key.Down),
        (RlKey.Home, Key.Home), (RlKey.End, Key.End), (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown),
        (RlKey.F1, Key.F1), (RlKey.F2, Key.F2), (RlKey.F3, Key.F3), (RlKey.F4, Key.F4),
        (RlKey.F5, Key.F5), (RlKey.F6, Key.F6), (RlKey.F7, Key.F7), (RlKey.F8, Key.F8),
        (RlKey.F9, Key.F9), (RlKey.F10, Key.F10), (RlKey.F11, Key.F11), (RlKey.F12, Key.F12),
        (RlKey.Minus, Key.Minus), (RlKey.KpSubtract, Key.Minus), (RlKey.Equal, Key.Equal),
        (RlKey.Comma, Key.Comma), (RlKey.Period, Key.Period), (RlKey.Slash, Key.Slash),
    ];
}
