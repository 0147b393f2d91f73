using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>An on-screen control that holds a virtual axis at a value while pressed (car pedals and steering).</summary>
public sealed class TouchAxisButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string axisName = "Horizontal";
    public float value = 1f;

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        World.Input.GetOrRegisterAxis(axisName).Update(value);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        World.Input.GetOrRegisterAxis(axisName).Update(0f);
    }
}
