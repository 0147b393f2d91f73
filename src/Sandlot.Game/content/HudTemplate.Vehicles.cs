using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Content;

// Vehicle prompts and controls, and the scope toggle: all hidden until a vehicle or weapon shows them.
// Their click and press handlers are bound by the vehicles themselves.
public static partial class HudTemplate
{
    private static void BuildVehicleControls(Transform root)
    {
        // Wide enough for the longest prompt beside its icon.
        var prompt = UiPlacement.At(UiPlacement.Bottom, 240f, 52f, 0f, -150f);
        foreach (var (name, text) in new[] { ("CarKeys", "Drive"), ("HeliKeys", "Fly helicopter"), ("PlaneKeys", "Fly plane") })
        {
            Hidden(UiKit.Button(root, name, text, prompt, null, UiIcons.Play, ButtonStyle.Primary).SceneObject);
        }
        var locked = UiKit.Panel(root, "Car Locked", prompt);
        UiKit.Icon(locked.Transform, "LockIcon", UiIcons.Lock, UiPlacement.At(UiPlacement.Left, 22f, 22f, 16f), UiTheme.TextDim);
        UiKit.Label(locked.Transform, "LockText", "Occupied", UiPlacement.Fill(), UiTheme.BodySize, UiTheme.TextDim, TextAlign.Center);
        Hidden(locked.SceneObject);

        // The three leave buttons stand apart from the control panels: the seat protocol shows and
        // hides them on its own, the driving models their panels.
        var leave = UiPlacement.At(UiPlacement.TopRight, 130f, 44f, -436f, 16f);
        Hidden(UiKit.Button(root, "Leave Car", "Get out", leave, null, "", ButtonStyle.Danger).SceneObject);
        Hidden(UiKit.Button(root, "Leave Heli", "Get out", leave, null, "", ButtonStyle.Danger).SceneObject);
        Hidden(UiKit.Button(root, "Leave Plane", "Get out", leave, null, "", ButtonStyle.Danger).SceneObject);

        BuildCarControls(root);
        BuildHeliControls(root);

        // The plane's own overlay carries the working engine switch and air brake; these mirror its names.
        Hidden(UiKit.Button(root, "On/Off", "Engine", UiPlacement.At(UiPlacement.Right, 120f, 44f, -24f, -60f)).SceneObject);
        Hidden(UiKit.Button(root, "Break", "Air brake", UiPlacement.At(UiPlacement.Right, 120f, 44f, -24f, 0f)).SceneObject);

        var sniper = UiKit.Button(root, "SniperAim", "Scope", UiPlacement.At(UiPlacement.BottomRight, 100f, 44f, -170f, -330f));
        Tint(sniper);
        Hidden(sniper.SceneObject);
    }

    private static void BuildCarControls(Transform root)
    {
        var car = UiKit.Node(root, "CarControlls", UiPlacement.Fill());
        var t = car.Transform;
        AxisPad(t, "SteerLeft", "<", UiPlacement.BottomLeft, 40f, -48f, "Horizontal", -1f);
        AxisPad(t, "SteerRight", ">", UiPlacement.BottomLeft, 170f, -48f, "Horizontal", 1f);
        AxisPad(t, "Gas", "GAS", UiPlacement.BottomRight, -48f, -48f, "Vertical", 1f);
        AxisPad(t, "Reverse", "REV", UiPlacement.BottomRight, -178f, -48f, "Vertical", -1f);
        RoundAction(t, "Handbrake", "BRAKE", UiPlacement.BottomRight, 90f, -60f, -190f, "Jump");
        RoundAction(t, "RadioButton", "RADIO", UiPlacement.BottomRight, 72f, -180f, -200f, "Music");
        Hidden(car);
    }

    private static void BuildHeliControls(Transform root)
    {
        var heli = UiKit.Node(root, "Heli Controls", UiPlacement.Fill());
        var t = heli.Transform;
        FlightButton(t, "Up", "UP", UiPlacement.BottomLeft, 60f, -170f);
        FlightButton(t, "Down", "DOWN", UiPlacement.BottomLeft, 60f, -48f);
        FlightButton(t, "Forward", "FWD", UiPlacement.BottomRight, -150f, -170f);
        FlightButton(t, "Back", "BACK", UiPlacement.BottomRight, -150f, -48f);
        FlightButton(t, "Left", "LEFT", UiPlacement.BottomRight, -272f, -109f);
        FlightButton(t, "Right", "RIGHT", UiPlacement.BottomRight, -28f, -109f);
        Hidden(heli);
    }

    private static void AxisPad(Transform parent, string name, string text, Vector2 corner, float x, float y, string axis, float value)
    {
        var pad = RoundButton(parent, name, text, corner, 110f, x, y).SceneObject.AddComponent<TouchAxisButton>();
        pad.axisName = axis;
        pad.value = value;
    }

    /// <summary>A press-and-release control with no virtual button: the helicopter binds its events.</summary>
    private static void FlightButton(Transform parent, string name, string text, Vector2 corner, float x, float y) =>
        RoundButton(parent, name, text, corner, 100f, x, y).SceneObject.AddComponent<TouchButton>();

    private static void Hidden(SceneObject obj) => obj.SetActive(false);

    /// <summary>The spawn menu's helicopter and plane entries: the room's master creates one in front of the player.</summary>
    private static void AddVehicleMenuEntries(SceneObject spawnMenu, GuiManager gui)
    {
        var content = FindObject.Find(FindObject.Find(spawnMenu, "HeliMenu"), "Content");
        if (content == null) return;
        UiKit.Button(content.Transform, Vehicles.HeliTemplate.Name, "Scout helicopter", UiPlacement.TopStrip(0f, 40f),
            () => gui.SpawnOject(Vehicles.HeliTemplate.Name), UiIcons.Play);
        if (FindObject.Find(FindObject.Find(spawnMenu, "PlaneMenu"), "Content") is { } planes)
            UiKit.Button(planes.Transform, Vehicles.PlaneTemplate.Name, "Trainer plane", UiPlacement.TopStrip(0f, 40f),
                () => gui.SpawnOject(Vehicles.PlaneTemplate.Name), UiIcons.Play);
    }
}
