/*
 * Turns the laid-out nodes into one flat list of draw commands. BuildDraw walks the nodes in the
 * order layout stored them, puts each node's alpha and scale on the shared context, then adds
 * image, strokes, widget and text, so that later ones cover earlier ones. The open drop-down list
 * goes last, over everything. A layout pass must have run first, since the rectangles are taken
 * from the nodes as they stand.
 */
namespace Sandlot.Engine;

public sealed partial class UiSystem
{
    private void BuildDraw(World world)
    {
        draw.Commands.Clear();
        draw.Measurer = world.TextMeasurer;
        draw.CaretVisible = CaretVisible(world);
        for (int i = 0; i < nodeCount; i++)
        {
            ref var n = ref nodes[i];
            draw.Alpha = n.Alpha;
            draw.Scale = n.Scale;
            if (n.Image != null) DrawImage(n.Image, n.Widget as UiButton, n.Rect, n.Scale);
            n.Strokes?.Draw(draw, n.Rect, n.Scale);
            n.Widget?.Draw(draw, n.Rect);
            if (n.Text != null) DrawText(world, n.Text, n.Rect, n.Scale);
        }
        DrawDropdownList();
    }

    private void DrawImage(UiImage image, UiButton? button, UiRectangle rect, float scale)
    {
        // A button's tint replaces the image's colour but keeps its transparency: tint alpha 0.8
        // with image alpha 0.5 gives 0.4.
        var color = button != null ? button.Tint.WithAlpha(button.Tint.A * image.Color.A) : image.Color;
        // A sprite takes the place of the shape's fill, while the outline further down still
        // follows Shape.
        if (image.Sprite.Length > 0) draw.Add(UiDrawKind.Icon, rect, color, text: image.Sprite);
        else switch (image.Shape)
        {
            case ImageShape.Rounded:
                // Half the shorter side is the cap: a radius of 20 on a box of 100 by 30 pixels
                // becomes 15.
                float r = MathF.Min(image.CornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2);
                draw.Add(UiDrawKind.RoundedRect, rect, color, radius: r);
                break;
            case ImageShape.Circle:
                draw.Add(UiDrawKind.Circle, rect, color, radius: MathF.Min(rect.Width, rect.Height) / 2);
                break;
            default:
                draw.Add(UiDrawKind.Rect, rect, color);
                break;
        }
        if (image.OutlineWidth > 0)
        {
            float radius = image.Shape switch
            {
                ImageShape.Rounded => MathF.Min(image.CornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2),
                ImageShape.Circle => MathF.Min(rect.Width, rect.Height) / 2,
                _ => 0f,
            };
            draw.Add(UiDrawKind.Outline, rect, image.OutlineColor, radius: radius, thickness: image.OutlineWidth * scale);
        }
    }

    private void DrawText(World world, UiText text, UiRectangle rect, float scale)
    {
        if (text.Text.Length == 0) return;
        float fontPx = text.FontSize * scale;
        var layout = TextLayoutFor(world, text, rect.Width, scale);
        float height = layout.Height;
        float top = text.VerticalCenter ? rect.Y + (rect.Height - height) / 2 : rect.Y;

        bool wide = false;
        // Spill of up to half a pixel does not count, so tiny measuring differences do not switch
        // clipping on.
        foreach (var w in layout.LineWidths) wide |= w > rect.Width + 0.5f;
        UiRectangle? clip = null;
        // Wrapped text that is too tall is cut at all four edges of its box.
        if (text.Wrap && height > rect.Height + 0.5f) clip = rect;
        else if (wide)
        {
            // Only sideways spill is clipped, so a font a little taller than its box still shows whole.
            float y0 = MathF.Min(rect.Y, top), y1 = MathF.Max(rect.Bottom, top + height);
            // Centred text 24 high in a box 20 high at y 100 starts at 98, so the clip runs from
            // 98 to 122.
            clip = new UiRectangle(rect.X, y0, rect.Width, y1 - y0);
        }

        var baseColor = text.Color;
        foreach (var run in layout.Runs)
        {
            if (run.Text.Length == 0) continue;
            float lineW = layout.LineWidths[run.Line];
            float x = text.Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - lineW) / 2,
                TextAlign.Right => rect.Right - lineW,
                _ => rect.X,
            };
            // A run with its own colour still fades with the alpha of the whole text.
            var color = run.Color is { } c ? c.WithAlpha(c.A * baseColor.A) : baseColor;
            // The run's X counts from the start of its line, so alignment moves all runs of a line
            // together.
            var box = new UiRectangle(x + run.X, top + run.Line * layout.LineHeight, run.Width, fontPx);
            draw.Add(UiDrawKind.Text, box, color, text: run.Text, fontSize: fontPx, clip: clip, bold: text.Bold);
        }
    }
}
