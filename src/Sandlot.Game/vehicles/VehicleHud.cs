using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The HUD names one vehicle kind uses, and the switches between the on-foot controls and the
/// kind's own, looked up by name under the HUD root at the moment of use.
/// </summary>
public sealed record VehicleHud(string EnterButton, string LeaveButton, string Panel, string[] HideAtGetIn, bool EnterShownAfterGetOut)
{
    public const string Locked = "Car Locked";

    /// <summary>The on-foot set, switched in this order.</summary>
    public static readonly string[] OnFoot = ["Aim", "Sit", "Fire", "Reload", "Jump", "NextWeapon", "Remove", "SpawnMenuButton"];

    public static readonly VehicleHud Car = new("CarKeys", "Leave Car", "CarControlls",
        ["JoyStick", "CarKeys", "SniperPanel", "SniperAim", "PlaneKeys", "HeliKeys"], EnterShownAfterGetOut: false);

    public static readonly VehicleHud Heli = new("HeliKeys", "Leave Heli", "Heli Controls",
        ["SniperPanel", "SniperAim", "PlaneKeys", "HeliKeys", "CarKeys", "JoyStick"], EnterShownAfterGetOut: true);

    /// <summary>The plane's panel is its own overlay, made at get in: no HUD child answers to that name.</summary>
    public static readonly VehicleHud Plane = new("PlaneKeys", "Leave Plane", GetInAndOutPlane.Overlay,
        ["JoyStick", "SniperPanel", "SniperAim", "PlaneKeys", "HeliKeys", "CarKeys"], EnterShownAfterGetOut: true);

    /// <summary>The kind's controls on, the on-foot controls off.</summary>
    public void ToVehicle(World world)
    {
        var hud = FindObject.Hud(world);
        foreach (var name in HideAtGetIn) Set(hud, name, false);
        Set(hud, Panel, true);
        Set(hud, LeaveButton, true);
        Set(hud, Locked, false);
        foreach (var name in OnFoot) Set(hud, name, false);
    }

    /// <summary>Back on foot: the kind's controls off, the stick and the on-foot set on; the scope stays hidden.</summary>
    public void ToFoot(World world)
    {
        var hud = FindObject.Hud(world);
        Set(hud, Panel, false);
        Set(hud, LeaveButton, false);
        Set(hud, "JoyStick", true);
        Set(hud, EnterButton, EnterShownAfterGetOut);
        foreach (var name in OnFoot) Set(hud, name, true);
    }

    public static void Set(SceneObject? hud, string name, bool active) => FindObject.Find(hud, name)?.SetActive(active);
}
