namespace Sandlot.Engine;

/// <summary>
/// Stacks the active children that have a UiRect top to bottom inside this rectangle, each as
/// tall as its Size.Y (or its fitted text); their anchors and positions are ignored.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; } = 4f;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Stretch children to the full width; otherwise they keep their Size.X, left aligned.</summary>
    public bool ExpandWidth { get; set; } = true;

    /// <summary>Stack from the bottom edge upwards, the last child lowest (chat lines).</summary>
    public bool FromBottom { get; set; }
}
