using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

// What the HUD shows of the player's modes: lit toggle buttons and a readable frame counter.
public static partial class HudTemplate
{
    private static void LightToggles(Transform panel)
    {
        Lamp(panel, "Run", c => c.run);
        Lamp(panel, "Sit", c => c.crouching);
        Lamp(panel, "Aim", c => c.IS_AIMING);
    }

    private static void Lamp(Transform panel, string button, Func<PlayerMyController, bool> mode)
    {
        var obj = panel.Find(button)!.SceneObject;
        var lamp = obj.AddComponent<ToggleLamp>();
        lamp.ring = obj.GetComponent<UiImage>();
        lamp.caption = obj.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        lamp.isOn = () => LocalController() is { } c && mode(c);
    }

    /// <summary>
    /// The stick and round buttons, the vehicles' included, fade out for keyboard play; a strip of
    /// the main keys shows instead, the driving or flying keys while the player is in a vehicle.
    /// </summary>
    private static TouchControls BuildTouchControls(SceneObject root, GuiManager gui)
    {
        var touch = root.AddComponent<TouchControls>();
        var t = root.Transform;
        var panels = new[] { gui.mobile_panel!.Transform, t.Find(Game.Vehicles.VehicleHud.Car.Panel)!, t.Find(Game.Vehicles.VehicleHud.Heli.Panel)! };
        foreach (var c in panels.SelectMany(p => p.Children))
        {
            var o = c.SceneObject;
            if (o.GetComponent<TouchButton>() != null || o.GetComponent<TouchAxisButton>() != null || o.GetComponent<Joystick>() != null) touch.controls.Add(o);
        }
        var seats = new[] { Game.Vehicles.VehicleHud.Car, Game.Vehicles.VehicleHud.Heli, Game.Vehicles.VehicleHud.Plane }
            .Select(v => t.Find(v.LeaveButton)!.SceneObject).ToArray();
        touch.key_strip = BuildKeyStrip(t, () => Array.FindIndex(seats, s => s.ActiveSelf) switch
        {
            0 => KeyStripSeat.Car,
            1 => KeyStripSeat.Heli,
            2 => KeyStripSeat.Plane,
            _ => KeyStripSeat.OnFoot,
        });
        return touch;
    }

    internal enum KeyStripSeat { OnFoot, Car, Heli, Plane }

    public const float KeyStripWidth = 540f, KeyStripFont = 13f;

    // The modes the round buttons light up show here too, their word lit while on.
    private static readonly (string Keys, string Action, Func<PlayerMyController, bool>? IsOn)[] stripKeys =
    [
        ("WASD", "move", null), ("Space", "jump", null), ("Shift", "run", c => c.run), ("C", "crouch", c => c.crouching),
        ("RMB", "aim", c => c.IS_AIMING), ("P", "menu", null), ("F1", "help", null),
    ];

    private static readonly (string Keys, string Action, Func<PlayerMyController, bool>? IsOn)[] carKeys =
    [
        ("W/S", "gas/reverse", null), ("A/D", "steer", null), ("Space", "brake", null), ("M", "radio", null),
        ("V", "get out", null), ("F1", "help", null),
    ];

    private static readonly (string Keys, string Action, Func<PlayerMyController, bool>? IsOn)[] heliKeys =
    [
        ("W/S", "forward/nose up", null), ("A/D", "turn", null), ("Shift/Ctrl", "climb/sink", null), ("V", "get out", null),
        ("F1", "help", null),
    ];

    // The rudder (Q/E) is left to the help card: the line has room for the main keys only.
    private static readonly (string Keys, string Action, Func<PlayerMyController, bool>? IsOn)[] planeKeys =
    [
        ("W/S", "pitch", null), ("A/D", "roll", null), ("Shift/Ctrl", "thrust", null),
        ("I", "engine", null), ("Space", "brake", null), ("F1", "help", null),
    ];

    private static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    /// <summary>The strip's line for the local character's modes now, or for the vehicle it sits in.</summary>
    internal static string KeyStripLine(PlayerMyController? controller, KeyStripSeat seat = KeyStripSeat.OnFoot) =>
        string.Join("  ", (seat switch { KeyStripSeat.Car => carKeys, KeyStripSeat.Heli => heliKeys, KeyStripSeat.Plane => planeKeys, _ => stripKeys }).Select(k =>
        {
            var word = controller != null && k.IsOn?.Invoke(controller) == true ? $"<color={Hex(UiTheme.Good)}>{k.Action}</color>" : k.Action;
            return $"<color={Hex(UiTheme.Accent)}>{k.Keys}</color> {word}";
        }));

    private static SceneObject BuildKeyStrip(Transform root, Func<KeyStripSeat> seat)
    {
        // Bottom right, where the thumb cluster stands when it shows; clear of the weapons button.
        var strip = UiKit.Panel(root, "KeyHints", UiPlacement.At(UiPlacement.BottomRight, KeyStripWidth, 34f, -16f, -20f));
        strip.Color = UiTheme.Panel.WithAlpha(0.72f);
        strip.RaycastTarget = false;
        var text = UiKit.Label(strip.Transform, "Text", KeyStripLine(null), UiPlacement.Fill(), KeyStripFont, UiTheme.TextFaint, TextAlign.Center);
        text.SceneObject.AddComponent<UiLiveText>().Source = () => KeyStripLine(LocalController(), seat());
        strip.SceneObject.SetActive(false);
        return strip.SceneObject;
    }

    private static readonly string[] touchModeNames = ["Auto", "On", "Off"];

    /// <summary>The pause menu's row for the touch controls, under the look sensitivity.</summary>
    private static void BuildTouchModeChoice(Transform card, TouchControls touch, float top)
    {
        UiKit.Caption(card, "TouchCaption", "Touch controls", UiPlacement.TopStrip(top, 20f, 32f));
        UiKit.Choices(card, "TouchChoices", UiPlacement.At(UiPlacement.TopLeft, 376f, 38f, 32f, top + 24f), touchModeNames,
            i => touch.SetMode((TouchControlsMode)i), i => (int)touch.Mode == i);
    }

    private static PlayerMyController? LocalController() =>
        GameManager.Instance?.player is { Exists: true } p ? p.GetComponent<PlayerMyController>() : null;

    /// <summary>The frame counter on its own dark plate: plain text vanished against a bright sky.</summary>
    private static void BuildFpsCounter(Transform root)
    {
        var plate = UiKit.Panel(root, "FpsPlate", UiPlacement.At(UiPlacement.TopRight, 176f, 26f, -16f, 66f));
        plate.Color = new Color(0.03f, 0.04f, 0.06f, 0.78f);
        plate.CornerRadius = 6f;
        plate.RaycastTarget = false;
        var fps = UiKit.Label(plate.Transform, "FpsCounter", "", new UiPlacement(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, UiPlacement.Middle, new System.Numerics.Vector2(-16f, 0f), System.Numerics.Vector2.Zero), UiTheme.SmallSize * 0.85f, UiTheme.Text, TextAlign.Right, bold: true);
        fps.SceneObject.AddComponent<FpsDisplay>().interval = 0.5f;
    }
}
