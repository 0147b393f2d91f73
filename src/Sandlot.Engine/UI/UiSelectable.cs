namespace Sandlot.Engine;

/// <summary>
/// Common ground of the widgets the pointer works: interactability (own flag and enclosing
/// canvas groups) and hover/press state. They receive pointer events like any handler.
/// </summary>
public abstract class UiSelectable : Component, IPointerDownHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over this widget or over one of its children.</summary>
    public bool IsHovered => IsActiveAndEnabled && World.Ui.IsHovered(SceneObject);

    /// <summary>True while the pointer, pressed on this widget, is held and over it.</summary>
    public bool IsPressed => IsHovered && World.Ui.PressTarget == SceneObject;

    /// <summary>Own flag, enclosing canvas groups and activation together.</summary>
    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    /// <summary>All enclosing canvas groups are interactable (as of the last layout pass).</summary>
    internal bool GroupInteractable { get; set; } = true;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (IsInteractable) PointerDown(e);
    }

    protected virtual void PointerDown(PointerEvent e) { }

    /// <summary>Appends this widget's own drawing (over its image, under its children).</summary>
    internal virtual void Draw(UiDrawContext ctx, UiRectangle rect) { }
}
