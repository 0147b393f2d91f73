/*
 * Turns interface draw commands into raylib 2D calls in list order, so later commands paint over
 * earlier ones. Draw sets each command's clip before its shape, and the clip field remembers which
 * scissor is open so that SetClip calls raylib only on a change. Each Draw starts and ends without
 * a scissor, so several lists can be drawn in one frame.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>Draws the interface's draw list in order, as <see cref="UiDrawKind"/> describes each kind.</summary>
internal sealed class UiRenderer(FontSet fonts, EngineLog log)
{
    private readonly Icons icons = new(log);
    private UiRectangle? clip;

    public void Draw(IReadOnlyList<UiDrawCommand> commands)
    {
        clip = null;
        foreach (var c in commands)
        {
            SetClip(c.Clip);
            if (c.Color.A <= 0.001f) continue;
            var color = RenderSpace.ToRl(c.Color);
            var r = c.Rect;
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRectangleRec(Rec(r), color);
                    break;
                case UiDrawKind.RoundedRect:
                    DrawRectangleRounded(Rec(r), Roundness(r, c.Radius), Segments(c.Radius), color);
                    break;
                case UiDrawKind.Circle:
                    // Without a radius the circle is the largest that fits: a 40 by 24 rect gives
                    // 12.
                    float radius = c.Radius > 0 ? c.Radius : MathF.Min(r.Width, r.Height) / 2f;
                    DrawCircleV(r.Center, radius, color);
                    break;
                case UiDrawKind.Outline:
                    float thick = Width(c);
                    if (c.Radius > 0) DrawRectangleRoundedLinesEx(Rec(r), Roundness(r, c.Radius), Segments(c.Radius), thick, color);
                    else DrawRectangleLinesEx(Rec(r), thick, color);
                    break;
                case UiDrawKind.Text:
                    if (!string.IsNullOrEmpty(c.Text)) DrawText(c, color);
                    break;
                case UiDrawKind.Line:
                    // The rect holds a start point and an offset here, so a negative width or
                    // height runs the line left or up.
                    DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height), Width(c), color);
                    break;
                case UiDrawKind.Icon:
                    icons.Draw(c.Text ?? "", r, color);
                    break;
            }
        }
        SetClip(null);
    }

    private void DrawText(in UiDrawCommand c, Raylib_cs.Color color)
    {
        float size = c.FontSize > 0 ? c.FontSize : 20f;
        // Text snaps to whole pixels: an X of 10.4 draws at 10.
        var at = new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y));
        fonts.Draw(c.Text!, at, size, c.Bold, color);
    }

    private void SetClip(UiRectangle? next)
    {
        if (next == clip) return;
        // raylib keeps a single scissor, not a stack, so the open one ends before the next begins;
        // a null clip leaves drawing unrestricted.
        if (clip != null) EndScissorMode();
        clip = next;
        if (next is { } n)
        {
            // A negative width or height becomes 0, an empty area.
            BeginScissorMode((int)MathF.Floor(n.X), (int)MathF.Floor(n.Y),
                Math.Max(0, (int)MathF.Ceiling(n.Width)), Math.Max(0, (int)MathF.Ceiling(n.Height)));
        }
    }

    /// <summary>Stroke width: Thickness, or FontSize from lists that predate it, else a hairline.</summary>
    private static float Width(in UiDrawCommand c) => c.Thickness > 0 ? c.Thickness : c.FontSize > 0 ? c.FontSize : 1f;

    private static Rectangle Rec(UiRectangle r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>raylib's roundness is the corner radius relative to half the shorter side.</summary>
    private static float Roundness(UiRectangle r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        // Radius 6 on a 40 by 24 rect gives 12 / 24 = 0.5. A radius beyond half the shorter side
        // clamps to 1, and an empty rect returns 0 before the division.
        return shorter <= 0 ? 0 : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    /// <summary>
    /// Larger corners get more segments: radius 10 gives 9, and from radius 24 upwards the count
    /// stays at 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f) + 4, 4, 16);
}
