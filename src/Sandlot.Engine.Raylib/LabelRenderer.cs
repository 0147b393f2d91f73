/*
 * Filters the world's labels by text, depth, distance and projected size, then draws each survivor
 * twice through the shared FontSet: the shadow first, the text over it.
 */
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>World labels as screen text at their projected point, sized by distance, with a dark shadow.</summary>
internal sealed class LabelRenderer(FontSet fonts)
{
    private const float MinPixels = 6f;
    private const float MaxPixels = 72f;

    public void Draw(World world, in RenderView view, int screenHeight)
    {
        foreach (var label in world.FindComponents<WorldLabel>())
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            var p = label.Transform.Position;
            float depth = view.Depth(p);
            // Projection also yields a screen position for a point behind the camera, so such
            // labels must be dropped before GetWorldToScreen.
            if (depth <= view.Near) continue;
            if (Vector3.Distance(p, view.Position) > label.MaxDistance) continue;
            float px = label.Size * view.PixelsPerUnit(depth, screenHeight);
            // Tiny labels are skipped while huge ones are capped: 4 pixels draws nothing, 100
            // pixels draws at 72.
            if (px < MinPixels) continue;
            px = MathF.Min(px, MaxPixels);
            var screen = GetWorldToScreen(RenderSpace.Point(p), view.Camera);
            var size = fonts.Measure(label.Text, px, bold: true);
            var at = new Vector2(MathF.Round(screen.X - size.X / 2), MathF.Round(screen.Y - size.Y / 2));
            var shadow = new Color(0, 0, 0, 0.6f * label.Color.A);
            fonts.Draw(label.Text, at + new Vector2(1, 1), px, bold: true, RenderSpace.ToRl(shadow));
            fonts.Draw(label.Text, at, px, bold: true, RenderSpace.ToRl(label.Color));
        }
    }
}
