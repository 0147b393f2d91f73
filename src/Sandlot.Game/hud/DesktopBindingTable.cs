using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>A keyboard binding of a virtual button: held while any of its keys is held.</summary>
public readonly record struct KeyBinding(string Button, Key[] Keys, string KeysLabel, string Action);

/// <summary>A mouse binding of a virtual button: held while the button is held and the cursor is captured.</summary>
public readonly record struct MouseBinding(string Button, MouseButton Mouse, string KeysLabel, string Action);

/// <summary>
/// The one table of desktop controls. The build system reads R (turn the piece) and G (cancel)
/// directly, so nothing here uses those two keys: Reload sits on X.
/// </summary>
public static class DesktopBindingTable
{
    public static readonly KeyBinding[] Buttons =
    [
        new("Jump", [Key.Space], "Space", "Jump"),
        new("Run", [Key.LeftShift, Key.RightShift], "Shift", "Run on/off"),
        new("Sit", [Key.C], "C", "Crouch on/off"),
        new("Reload", [Key.X], "X", "Reload"),
        new("NextWeapon", [Key.Q], "Q", "Next weapon"),
        new("Remove", [Key.E], "E", "Remove what you look at"),
        new("Score", [Key.Tab], "Tab", "Scoreboard"),
        new("Pause", [Key.P], "P", "Pause menu"),
        new("Freeze", [Key.F], "F", "Gravity gun: freeze"),
        new("Rotate", [Key.T], "T", "Gravity gun: turn on/off"),
        new("Plus", [Key.Equal], "= / wheel up", "Gravity gun: push away"),
        new("Minus", [Key.Minus], "- / wheel down", "Gravity gun: pull closer"),
        new("Music", [Key.M], "M", "Car radio off"),
    ];

    public static readonly MouseBinding[] Mouse =
    [
        new("Fire", MouseButton.Left, "Left button", "Fire"),
        new("Aim", MouseButton.Right, "Right button", "Aim on/off"),
    ];

    /// <summary>Every row of the help overlay and the README, in reading order: keys, then what they do.</summary>
    public static IEnumerable<(string Keys, string Action)> Rows()
    {
        yield return ("W A S D / arrows", "Move");
        yield return ("Mouse", "Look (click the world to capture)");
        foreach (var m in Mouse) yield return (m.KeysLabel, m.Action);
        foreach (var b in Buttons) yield return (b.KeysLabel, b.Action);
        yield return ("0 - 8", "Weapon slot (0 is the gravity gun)");
        yield return ("B", "Spawn menu");
        yield return ("N", "Build menu (with the construction tool)");
        yield return ("R / G", "Build: turn the piece / cancel");
        yield return ("V", "Enter or leave the vehicle at hand");
        yield return ("Esc", "Free the cursor, close the menu");
        yield return ("F1", "This help");
    }
}
