using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// Places a widget inside its parent's rectangle by anchors, pivot, size and offset. Anchors that
/// span (min != max on an axis) stretch the rectangle with the parent; <see cref="Size"/> is then
/// added to the span. Units are reference pixels, scaled by the canvas.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Anchors as fractions of the parent rectangle, (0, 0) top left.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that sits at the anchored position, as fractions.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span, in reference pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 Position { get; set; }

    private UiRectangle screenRect;
    private bool laidOut;

    /// <summary>
    /// The rectangle in screen pixels after the last layout pass (every frame, before and after
    /// the frame's moments). A rectangle never laid out yet asks for a layout pass at once.
    /// </summary>
    public UiRectangle ScreenRect
    {
        get
        {
            if (!laidOut && SceneObjectOrNull is { } o) o.World.Ui.LayoutOnDemand(o.World);
            return screenRect;
        }
        internal set
        {
            screenRect = value;
            laidOut = true;
        }
    }

    /// <summary>The parent's rectangle and the canvas scale of the last layout pass.</summary>
    internal UiRectangle ParentRect { get; set; }
    internal float Scale { get; set; } = 1f;

    /// <summary>
    /// The pivot's point on the screen, in pixels. Setting it moves the widget there by changing
    /// <see cref="Position"/> against the parent's last layout; it shows from the next pass on.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var r = ScreenRect;
            return r.Min + Pivot * r.Size;
        }
        set
        {
            var (parent, scale) = ParentPlacement();
            Position = (value - AnchorReference(parent)) / scale;
        }
    }

    /// <summary>Anchors all four edges to the parent's (stretch), with optional margins in reference pixels.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Pins to one point of the parent (anchor and pivot both there) with a size and offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        Size = size;
        Position = offset;
        return this;
    }

    internal UiRectangle Compute(UiRectangle parent, float scale)
    {
        ParentRect = parent;
        Scale = scale;
        var pMin = parent.Min;
        var pSize = parent.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + Size * scale;
        var pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + Position * scale;
        var min = pivotPoint - Pivot * size;
        return new UiRectangle(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The parent's screen rectangle and scale, also for a rectangle that was hidden until now.</summary>
    private (UiRectangle Rect, float Scale) ParentPlacement()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                var screen = World.ScreenSize;
                return (new UiRectangle(0, 0, screen.X, screen.Y), Canvas.ScaleFor(screen, canvas.ReferenceResolution));
            }
            if (o.GetComponent<UiRect>() is { IsActiveAndEnabled: true } r)
            {
                var rect = r.ScreenRect;
                return (rect, r.Scale);
            }
        }
        return (ParentRect, Scale);
    }

    private Vector2 AnchorReference(UiRectangle parent)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        return Vector2.Lerp(aMin, aMax, Pivot);
    }
}
