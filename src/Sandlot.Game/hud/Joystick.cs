using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>
/// The movement stick. It reports only a direction: any drag off the centre puts the axes on the
/// unit circle, whatever the distance. Screen points are pixels with y down; the vertical axis is
/// reported with up positive.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Floating stick: the base appears where the finger first touches.</summary>
    public bool auto;

    /// <summary>Greatest distance of the knob from the base centre, in reference pixels (scaled with the HUD).</summary>
    public float radius = 70f;

    public SceneObject? joy_model;
    public SceneObject? joy_sphere;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    /// <summary>Current direction: x horizontal, z vertical, y 0; unit length while dragged off centre.</summary>
    public Vector3 joydelta;

    public Vector2 currpos;
    public bool touch;

    /// <summary>Base centre in screen pixels.</summary>
    public Vector3 startpos;

    public bool returnJoystick;

    private VirtualAxis? horizontalAxis;
    private VirtualAxis? verticalAxis;

    protected override void OnStart() => startpos = OwnPosition();

    protected override void OnEnable()
    {
        // A fresh pair of axes each time, so a stale value from a hidden stick never lingers.
        World.Input.UnregisterAxis(horizontalAxisName);
        World.Input.UnregisterAxis(verticalAxisName);
        horizontalAxis = new VirtualAxis(horizontalAxisName);
        verticalAxis = new VirtualAxis(verticalAxisName);
        World.Input.Register(horizontalAxis);
        World.Input.Register(verticalAxis);
    }

    // Hidden under the finger (entering a vehicle, death) the stick gets no pointer up: let go here,
    // so the knob comes back and the stick answers a fresh touch when it is shown again.
    protected override void OnDisable()
    {
        if (touch) OnPointerUp(new PointerEvent());
    }

    protected override void OnDestroy()
    {
        World.Input.UnregisterAxis(horizontalAxisName);
        World.Input.UnregisterAxis(verticalAxisName);
    }

    public void OnPointerDown(PointerEvent e)
    {
        var p = e.Position;
        joy_model?.SetActive(true);
        if (auto)
        {
            joy_sphere?.SetActive(true);
            startpos = new Vector3(p.X, p.Y, 0f);
            UiPosition.MoveTo(joy_sphere, p);
        }
        UiPosition.MoveTo(joy_model, p);
        currpos = Vector2.Zero;
        returnJoystick = false;
        touch = true;
    }

    public void OnDrag(PointerEvent e)
    {
        var centre = new Vector2(startpos.X, startpos.Y);
        var d = e.Position - centre;
        float limit = radius * UiPosition.ScaleOf(SceneObject);
        if (d.Length() > limit) d = Vector2.Normalize(d) * limit;
        var knob = centre + d;
        currpos = knob;
        var dir = new Vector3(knob.X - centre.X, 0f, -(knob.Y - centre.Y));
        joydelta = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        UiPosition.MoveTo(joy_model, knob);
        horizontalAxis?.Update(joydelta.X);
        verticalAxis?.Update(joydelta.Z);
    }

    public void OnPointerUp(PointerEvent e)
    {
        returnJoystick = true;
        joydelta = Vector3.Zero;
        currpos = Vector2.Zero;
        touch = false;
        horizontalAxis?.Update(0f);
        verticalAxis?.Update(0f);
    }

    protected override void OnFrame()
    {
        // A fixed base follows its own place on screen (the window may have been resized).
        if (!auto && !touch && !returnJoystick && UiPosition.HasLayout(SceneObject)) startpos = OwnPosition();
        if (!returnJoystick) return;
        if (auto)
        {
            joy_model?.SetActive(false);
            joy_sphere?.SetActive(false);
        }
        else
        {
            UiPosition.MoveTo(joy_model, new Vector2(startpos.X, startpos.Y));
        }
        returnJoystick = false;
    }

    private Vector3 OwnPosition()
    {
        var c = UiPosition.CenterOf(SceneObject);
        return new Vector3(c.X, c.Y, 0f);
    }
}
