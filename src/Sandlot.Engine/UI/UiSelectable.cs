namespace Sandlot.Engine;

/// <summary>
/// Common ground of the widgets the pointer works: interactability (own flag and enclosing
/// canvas groups) and hover/press state. They receive pointer events like any handler.
/// </summary>
public abstract class UiSelectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; private set; }

    /// <summary>True while the pointer, pressed on this widget, is held and over it.</summary>
    public bool IsPressed => IsHovered && held;

    /// <summary>Own flag, enclosing canvas groups and activation together.</summary>
    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    /// <summary>All enclosing canvas groups are interactable (as of the last layout pass).</summary>
    internal bool GroupInteractable { get; set; } = true;

    private bool held;

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e) => IsHovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEvent e) => IsHovered = false;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        held = true;
        if (IsInteractable) PointerDown(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => held = false;

    protected virtual void PointerDown(PointerEvent e) { }

    /// <summary>Appends this widget's own drawing (over its image, under its children).</summary>
    internal virtual void Draw(UiDrawContext ctx, UiRectangle rect) { }

    protected override void OnDisable()
    {
        IsHovered = false;
        held = false;
    }
}
