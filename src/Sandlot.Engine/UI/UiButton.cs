namespace Sandlot.Engine;

/// <summary>
/// A clickable widget. The UiImage on its object is drawn in the colour of the button's state in
/// place of its own colour, times the image's own alpha (so a clear hit area stays clear); the
/// image's outline keeps its colour.
/// </summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The colour of the current state (disabled, pressed, hovered or normal).</summary>
    public Color Tint => !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>Clicks it as the pointer would (tests, key shortcuts).</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();
}
