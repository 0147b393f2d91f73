namespace Sandlot.Engine;

/// <summary>
/// A filled shape, or, when <see cref="Sprite"/> names a built-in icon, that icon alone in
/// <see cref="Color"/> (as a tinted picture would be). The outline is drawn either way.
/// </summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>In reference pixels.</summary>
    public float CornerRadius { get; set; } = 8f;
    public string Sprite { get; set; } = "";
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>In reference pixels; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Receives pointer events (blocks widgets beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
