using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Where a widget sits in its parent: anchors, pivot, size and offset in reference pixels ((0, 0) top left).</summary>
public readonly record struct UiPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Position)
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A fixed size pinned to one anchor point; the pivot is the same point, so offsets push inwards.</summary>
    public static UiPlacement At(Vector2 anchor, float width, float height, float x = 0f, float y = 0f) =>
        new(anchor, anchor, anchor, new Vector2(width, height), new Vector2(x, y));

    public static UiPlacement Center(float width, float height, float x = 0f, float y = 0f) => At(Middle, width, height, x, y);

    /// <summary>The whole parent, shrunk by <paramref name="inset"/> on every side.</summary>
    public static UiPlacement Fill(float inset = 0f) =>
        new(Vector2.Zero, Vector2.One, Middle, new Vector2(-2f * inset, -2f * inset), Vector2.Zero);

    /// <summary>A strip across the parent's width at a distance from its top.</summary>
    public static UiPlacement TopStrip(float top, float height, float sideInset = 0f) =>
        new(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-2f * sideInset, height), new Vector2(0f, top));

    /// <summary>A strip across the parent's width at a distance from its bottom.</summary>
    public static UiPlacement BottomStrip(float bottom, float height, float sideInset = 0f) =>
        new(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-2f * sideInset, height), new Vector2(0f, -bottom));

    /// <summary>A child of a vertical list: the list sets the width, this the height.</summary>
    public static UiPlacement ListItem(float height) => TopStrip(0f, height);

    public void ApplyTo(UiRect rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.Size = Size;
        rect.Position = Position;
    }
}
