using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>
/// An on-screen control that holds a virtual button while the pointer is down on it, and tells
/// listeners of the press and the release (flight controls bind these).
/// </summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The virtual button to hold; empty for a control that only raises its events.</summary>
    public string buttonName = "";

    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent e) => Press();

    public void OnPointerUp(PointerEvent e) => Release();

    public void Press()
    {
        if (IsHeld || !Interactable()) return;
        IsHeld = true;
        if (buttonName.Length > 0) World.Input.GetOrRegisterButton(buttonName).Pressed();
        OnPress.Invoke();
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        if (buttonName.Length > 0) World.Input.GetOrRegisterButton(buttonName).Released();
        OnRelease.Invoke();
    }

    // A control hidden under the finger (entering a vehicle, dying) must not leave its button held.
    protected override void OnDisable() => Release();

    private bool Interactable() => GetComponent<UiButton>() is not { Interactable: false };
}
