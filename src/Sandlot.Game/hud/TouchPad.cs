using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>
/// The look pad: a finger's drag steps feed two virtual axes. A finger that rests on the pad stops
/// the look after two frames; a moving one keeps its latest step until the next drag event.
/// Vertical drag is reported with up positive, as the look consumers expect.
/// </summary>
public sealed class TouchPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxisName = "X Mouse";
    public string verticalAxisName = "Y Mouse";

    /// <summary>Axis units per pixel of drag.</summary>
    public float sens = 0.5f;

    /// <summary>The latest drag step in pixels (x right, y up).</summary>
    public Vector2 input;

    public bool drag;
    public int lastDragFrameNumber;

    private VirtualAxis? horizontalAxis;
    private VirtualAxis? verticalAxis;

    protected override void OnEnable()
    {
        // Shared with whatever else registered these names first; never unregistered.
        horizontalAxis = World.Input.GetOrRegisterAxis(horizontalAxisName);
        verticalAxis = World.Input.GetOrRegisterAxis(verticalAxisName);
    }

    // Hidden under the finger (death, a vehicle, leaving the map), the pad gets no pointer up: let
    // go here, or the look would stay on its last step, or be held at zero, until the next touch.
    protected override void OnDisable()
    {
        if (!drag) return;
        drag = false;
        input = Vector2.Zero;
        Write(Vector2.Zero);
    }

    public void OnPointerDown(PointerEvent e)
    {
        drag = true;
        input = Vector2.Zero;
        Write(Vector2.Zero);
    }

    public void OnDrag(PointerEvent e)
    {
        drag = true;
        lastDragFrameNumber = (int)Time.FrameCount;
        input = new Vector2(e.Delta.X, -e.Delta.Y);
        Write(input * sens);
    }

    public void OnPointerUp(PointerEvent e)
    {
        drag = false;
        Write(Vector2.Zero);
    }

    protected override void OnFrame()
    {
        if (!drag) return;
        if (lastDragFrameNumber < Time.FrameCount - 2) input = Vector2.Zero;
        Write(input * sens);
    }

    /// <summary>The movement stick's axes (not this pad's drag), for callers that resume on stick movement.</summary>
    public Vector2 GetInput() => new(World.Input.GetAxis("Horizontal"), World.Input.GetAxis("Vertical"));

    private void Write(Vector2 value)
    {
        horizontalAxis?.Update(value.X);
        verticalAxis?.Update(value.Y);
    }
}
