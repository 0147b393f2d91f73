/*
 * Builds the touch overlay for flying as a separate canvas sorted one step above the HUD. Each pad
 * is an ordinary button with a TouchAxisButton that carries an axis name and a signed value, and
 * opposing pads share an axis with opposite signs. The engine and air brake buttons and the label
 * are only created here.
 */
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>
/// The pilot's overlay, its own canvas over the HUD: stick pads for roll and pitch, rudder and
/// throttle pads, the engine switch, the air brake and its label. The seat binds the two buttons.
/// </summary>
public static class PlaneControlsTemplate
{
    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(GetInAndOutPlane.Overlay, Build);

    public static SceneObject Build(World world)
    {
        // The template is registered under Overlay, but the object carries the OverlayClone name
        // and its own tag, so a search of the scene must use one of those.
        var canvas = UiKit.Canvas(world, GetInAndOutPlane.OverlayClone, HudTemplate.SortOrder + 1);
        var root = canvas.SceneObject;
        root.Tag = GetInAndOutPlane.OverlayTag;
        var t = root.Transform;
        // Pads are 76 wide and stand 80 apart, which leaves a gap of 4. On the left they form a
        // cross around (110, -110), where a more negative y is higher on the screen.
        Pad(t, "RollLeft", "<", UiPlacement.BottomLeft, 30f, -110f, "Horizontal", -1f);
        Pad(t, "RollRight", ">", UiPlacement.BottomLeft, 190f, -110f, "Horizontal", 1f);
        // Works like a stick: the upper pad pushes forward to dive with +1, the lower one pulls
        // back to climb with -1.
        Pad(t, "NoseDown", "DIVE", UiPlacement.BottomLeft, 110f, -190f, "Vertical", 1f);
        Pad(t, "NoseUp", "CLIMB", UiPlacement.BottomLeft, 110f, -30f, "Vertical", -1f);
        Pad(t, "ThrottleUp", "THR+", UiPlacement.BottomRight, -30f, -190f, AircraftInput.ThrottleAxis, 1f);
        Pad(t, "ThrottleDown", "THR-", UiPlacement.BottomRight, -30f, -30f, AircraftInput.ThrottleAxis, -1f);
        Pad(t, "YawLeft", "RUD<", UiPlacement.BottomRight, -190f, -30f, AircraftInput.YawAxis, -1f);
        Pad(t, "YawRight", "RUD>", UiPlacement.BottomRight, -110f, -110f, AircraftInput.YawAxis, 1f);
        UiKit.Button(t, "On/Off", "Engine", UiPlacement.At(UiPlacement.Right, 150f, 44f, -24f, -60f), null, UiIcons.Play, ButtonStyle.Primary);
        UiKit.Button(t, "Break", "Air brake", UiPlacement.At(UiPlacement.Right, 150f, 44f, -24f, 0f));
        // Starts empty, so no text shows until something fills it in.
        UiKit.Label(t, "BreakingText", "", UiPlacement.At(UiPlacement.Top, 320f, 32f, 0f, 70f), UiTheme.BodySize, UiTheme.Text, TextAlign.Center);
        return root;
    }

    private static void Pad(Transform parent, string name, string text, System.Numerics.Vector2 corner, float x, float y, string axis, float value)
    {
        // The button supplies the look and the touch area; the axis component goes on the same
        // object.
        var pad = UiKit.Button(parent, name, text, UiPlacement.At(corner, 76f, 76f, x, y), null, "", ButtonStyle.Secondary, 14f)
            .SceneObject.AddComponent<TouchAxisButton>();
        pad.axisName = axis;
        pad.value = value;
    }
}
