using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// Root of a widget tree: covers the window and scales its reference resolution to it by the
/// smaller of the two axis ratios, so a layout made for the reference size always fits; the
/// longer axis gets more room, which stretching anchors fill.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Higher canvases draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference pixel after the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Order of enabling, the tie-break between equal sort orders.</summary>
    internal long Sequence { get; set; }

    internal static float ScaleFor(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    protected override void OnEnable() => World.Ui.Register(this);

    protected override void OnDisable() => World.Ui.Unregister(this);
}
