using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// Turns a model about its vertical axis under a horizontal drag that starts over its touch area.
/// The area's pointer enter and leave call <see cref="TouchArea"/> and <see cref="NotTouchArea"/>.
/// </summary>
public sealed class RotateObjectOnTouch : Component
{
    /// <summary>Degrees per unit of the "Mouse X" axis; negative so the model follows the finger.</summary>
    public const float DegreesPerUnit = -15f;

    /// <summary>"Mouse X" per pixel where no look control writes the axis (the menu): the match's mouse scale.</summary>
    public const float PixelScale = 0.1f;

    public bool InTouchArea;

    // A drag that begins off the area and slides onto it would otherwise grab the model midway.
    private bool dragging;

    public void TouchArea() => InTouchArea = true;

    public void NotTouchArea() => InTouchArea = false;

    protected override void OnFrame()
    {
        var raw = World.RawInput;
        if (raw.MousePressed(MouseButton.Left)) dragging = InTouchArea;
        if (!raw.MouseHeld(MouseButton.Left)) dragging = false;
        if (!dragging || !InTouchArea) return;
        float axis = World.Input.AxisExists("Mouse X") ? Input.GetAxis("Mouse X") : raw.MouseDelta.X * PixelScale;
        DecorativeTurn.Spin(Transform, 0f, DegreesPerUnit * axis, 0f);
    }
}
