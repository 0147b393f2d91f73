namespace Sandlot.Engine;

/// <summary>Text drawn in the world at the object's position, facing the camera (name tags).</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of the text in world units.</summary>
    public float Size { get; set; } = 0.25f;

    /// <summary>Labels further than this are not drawn.</summary>
    public float MaxDistance { get; set; } = 60f;
}
