using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>
/// A keyboard binding of a virtual button: held while any of its keys is held. <paramref name="ComingSoon"/>
/// marks a binding whose feature is not in the game yet: it is bound already (the feature plugs into
/// it), but the help shows it apart, dimmed, so the game promises nothing it does not do.
/// </summary>
public readonly record struct KeyBinding(string Button, Key[] Keys, string KeysLabel, string Action, bool ComingSoon = false);

/// <summary>A mouse binding of a virtual button: held while the button is held and the cursor is captured.</summary>
public readonly record struct MouseBinding(string Button, MouseButton Mouse, string KeysLabel, string Action, bool ComingSoon = false);

/// <summary>One line of the help overlay: keys, then what they do.</summary>
public readonly record struct HelpRow(string Keys, string Action, bool ComingSoon = false);

/// <summary>
/// The one table of desktop controls. The build system reads R (turn the piece) and G (cancel)
/// directly, so nothing here uses those two keys: Reload sits on X. Clear a row's ComingSoon when
/// its feature lands. E uses what the crosshair rests on (doors, buttons), so Remove sits on Z.
/// </summary>
public static class DesktopBindingTable
{
    private const bool Soon = true;
    private const string PlaneButtonPrefix = "Plane";

    public static readonly KeyBinding[] Buttons =
    [
        new("Jump", [Key.Space], "Space", "Jump"),
        new("Run", [Key.LeftShift, Key.RightShift], "Shift", "Run on/off"),
        new("Sit", [Key.C], "C", "Crouch on/off"),
        new("Reload", [Key.X], "X", "Reload"),
        new("NextWeapon", [Key.Q], "Q", "Next weapon"),
        new("Use", [Key.E], "E", "Use the door or button you look at"),
        new("Remove", [Key.Z], "Z", "Remove what you look at"),
        new("Score", [Key.Tab], "Tab", "Scoreboard"),
        new("Pause", [Key.P], "P", "Pause menu"),
        new("Freeze", [Key.F], "F", "Gravity gun: freeze in the air"),
        new("Rotate", [Key.T], "T", "Gravity gun: turn mode on/off"),
        new("Plus", [Key.Equal], "= / wheel up", "Gravity gun: push away"),
        new("Minus", [Key.Minus], "- / wheel down", "Gravity gun: pull closer"),
        new("Music", [Key.M], "M", "Car radio: next station, then off"),
        new(Vehicles.HelicopterController.UpButton, [Key.LeftShift, Key.RightShift], "Heli: Shift", "Engine up (climb)"),
        new(Vehicles.HelicopterController.DownButton, [Key.LeftControl, Key.RightControl], "Heli: Ctrl", "Engine down (sink)"),
        new(Vehicles.AircraftInput.ThrottleUpButton, [Key.LeftShift, Key.RightShift], "Plane: Shift", "Throttle up"),
        new(Vehicles.AircraftInput.ThrottleDownButton, [Key.LeftControl, Key.RightControl], "Plane: Ctrl", "Throttle down"),
        new(Vehicles.AircraftInput.YawLeftButton, [Key.Q], "Plane: Q", "Rudder left"),
        new(Vehicles.AircraftInput.YawRightButton, [Key.E], "Plane: E", "Rudder right"),
        new(Vehicles.AircraftInput.EngineButton, [Key.I], "Plane: I", "Engine on/off"),
        new(Vehicles.AircraftInput.AirBrakeButton, [Key.Space], "Plane: Space", "Air brake on/off"),
    ];

    public static readonly MouseBinding[] Mouse =
    [
        new("Fire", MouseButton.Left, "Left button", "Fire"),
        new("Aim", MouseButton.Right, "Right button", "Aim on/off (with the sniper: scope on/off)"),
        new("Zoom", MouseButton.Middle, "Middle button", "Scope: next zoom step"),
    ];

    /// <summary>Every row of the help overlay and the README, in reading order.</summary>
    public static IEnumerable<HelpRow> Rows()
    {
        yield return new("W A S D / arrows", "Move");
        yield return new("Mouse", "Look (click the world to capture)");
        foreach (var m in Mouse) yield return new(m.KeysLabel, m.Action, m.ComingSoon);
        foreach (var b in Buttons)
            if (!b.Button.StartsWith(PlaneButtonPrefix, StringComparison.Ordinal)) yield return new(b.KeysLabel, b.Action, b.ComingSoon);
        yield return new("0 - 8", "Weapon slot (0 is the gravity gun)");
        yield return new("B", "Spawn menu");
        yield return new("N", "Build menu (with the construction tool)");
        yield return new("R / G", "Build: turn the piece / cancel");
        yield return new("V", "Enter or leave the vehicle at hand");
        // Vehicle keys are labelled by the vehicle first, short enough for the card's key column.
        yield return new("Car: W / S", "Throttle / reverse");
        yield return new("Car: A / D", "Steer");
        yield return new("Car: Space", "Handbrake");
        yield return new("Heli: W S A D", "Forward / nose up / turn (in the air only)");
        yield return new("Plane: W / S", "Nose down / up (S lifts off at 30)");
        yield return new("Plane: A / D", "Roll: the bank turns the plane");
        yield return new("Plane: Q E", "Rudder left / right");
        yield return new("Plane: Shift Ctrl", "Throttle up / down");
        yield return new("Plane: I / Space", "Engine on/off / air brake on/off");
        yield return new("Esc", "Free the cursor, close the menu");
        yield return new("K", "Minimap on/off");
        yield return new("F1", "This help");
    }
}
