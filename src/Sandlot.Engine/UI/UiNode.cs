namespace Sandlot.Engine;

/// <summary>One laid-out object that draws or takes the pointer, in draw order.</summary>
internal struct UiNode
{
    public SceneObject Object;
    public UiRectangle Rect;
    public float Alpha;
    public float Scale;

    /// <summary>Takes pointer hits: a raycast image or a handler, not shielded by a canvas group.</summary>
    public bool Hittable;
    public UiImage? Image;
    public UiText? Text;
    public UiSelectable? Widget;
    public UiStrokes? Strokes;
}
