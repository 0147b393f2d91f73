using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// Free lines and dots drawn inside the object's rectangle, for pictures that rotate or move every
/// frame (a map, a gauge). Points are in reference pixels from the rectangle's top-left corner and
/// scale with the canvas; nothing is drawn outside the rectangle. A line's thickness makes it a
/// rotated bar, so filled blocks are lines too.
/// </summary>
public sealed class UiStrokes : Component
{
    public readonly record struct Stroke(Vector2 From, Vector2 To, float Thickness, Color Color);

    public readonly record struct Dot(Vector2 Center, float Radius, Color Color);

    private readonly List<Stroke> strokes = [];
    private readonly List<Dot> dots = [];

    public IReadOnlyList<Stroke> Strokes => strokes;
    public IReadOnlyList<Dot> Dots => dots;

    public void Clear()
    {
        strokes.Clear();
        dots.Clear();
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => strokes.Add(new(from, to, thickness, color));

    public void Circle(Vector2 center, float radius, Color color) => dots.Add(new(center, radius, color));

    internal void Draw(UiDrawContext ctx, UiRectangle rect, float scale)
    {
        var origin = new Vector2(rect.X, rect.Y);
        foreach (var s in strokes)
        {
            var a = origin + s.From * scale;
            var d = (s.To - s.From) * scale;
            ctx.Add(UiDrawKind.Line, new UiRectangle(a.X, a.Y, d.X, d.Y), s.Color, thickness: s.Thickness * scale, clip: rect);
        }
        foreach (var dot in dots)
        {
            float r = dot.Radius * scale;
            var c = origin + dot.Center * scale;
            ctx.Add(UiDrawKind.Circle, new UiRectangle(c.X - r, c.Y - r, 2 * r, 2 * r), dot.Color, radius: r, clip: rect);
        }
    }
}
