/*
 * Draws named icons from filled raylib shapes, without textures. Draw wraps the target rectangle
 * in a Grid, which turns design units into pixels, then switches on the name to the method that
 * lays out the shapes. Filled triangles go through Triangle, which settles the vertex order, so
 * icon methods can list corners in either direction, even after a rotation. The only state kept
 * between calls is the set of unknown names already logged.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// The built-in interface icons, drawn from shapes on a 16×16 grid centred in the target rectangle.
/// "arrow" points right; "arrow-left", "arrow-up" and "arrow-down" turn it.
/// Unknown names draw a dot and are logged once.
/// </summary>
internal sealed class Icons(EngineLog log)
{
    private readonly HashSet<string> reported = [];

    /// <summary>
    /// Matches the cases in Draw by hand; a new icon has to be added in both places.
    /// </summary>
    public static readonly string[] Names =
        ["lock", "play", "close", "refresh", "gear", "chat", "user", "arrow", "arrow-left", "arrow-up", "arrow-down",
         "exit", "check", "plus", "minus", "map", "pause", "menu"];

    public void Draw(string name, UiRectangle rect, RlColor color)
    {
        var g = new Grid(rect);
        switch (name)
        {
            case "lock": Lock(g, color); break;
            case "play": Play(g, color); break;
            case "close": Close(g, color); break;
            case "refresh": Refresh(g, color); break;
            case "gear": Gear(g, color); break;
            case "chat": Chat(g, color); break;
            case "user": User(g, color); break;
            case "arrow": Arrow(g, 0, color); break;
            case "arrow-down": Arrow(g, 90, color); break;
            case "arrow-left": Arrow(g, 180, color); break;
            case "arrow-up": Arrow(g, 270, color); break;
            case "exit": Exit(g, color); break;
            case "check": Check(g, color); break;
            case "plus": Plus(g, color, vertical: true); break;
            case "minus": Plus(g, color, vertical: false); break;
            case "map": Map(g, color); break;
            case "pause": Pause(g, color); break;
            case "menu": Menu(g, color); break;
            default:
                // Add returns true only the first time, so an unknown icon drawn every frame logs
                // a single line.
                if (reported.Add(name)) log.Write($"unknown icon \"{name}\"");
                DrawCircleV(g.P(0, 0), g.L(3), color);
                break;
        }
    }

    /// <summary>
    /// Maps a 16×16 design grid (origin in the middle, y down) onto the rectangle, inset a little so
    /// thick strokes stay inside it.
    /// </summary>
    private readonly struct Grid(UiRectangle r)
    {
        private const float Inset = 0.9f;
        private readonly Vector2 centre = r.Center;
        /// <summary>
        /// The shorter side sets the scale, so icons keep their proportions: a 32 by 48 rectangle
        /// gives 1.8 pixels per unit, and x = 8 lands 14.4 pixels from the centre, inside the 16
        /// available.
        /// </summary>
        private readonly float unit = MathF.Min(r.Width, r.Height) * Inset / 16f;

        public Vector2 P(float x, float y) => centre + new Vector2(x, y) * unit;
        public float L(float length) => length * unit;
        /// <summary>
        /// Here x and y are the top left corner relative to the centre, so R(-6, -0.5, 12, 8) spans
        /// x from -6 to 6.
        /// </summary>
        public Rectangle R(float x, float y, float w, float h) => new(centre.X + x * unit, centre.Y + y * unit, w * unit, h * unit);
    }

    private static void Lock(Grid g, RlColor c)
    {
        // With y down, 180 to 360 degrees is the upper half of the ring. The two rectangles are as
        // wide as its stroke (4.3 - 2.6 = 1.7) and carry it down into the body.
        DrawRing(g.P(0, -1.5f), g.L(2.6f), g.L(4.3f), 180, 360, 16, c);
        DrawRectangleRec(g.R(-4.3f, -1.6f, 1.7f, 1.6f), c);
        DrawRectangleRec(g.R(2.6f, -1.6f, 1.7f, 1.6f), c);
        DrawRectangleRounded(g.R(-6, -0.5f, 12, 8), 0.25f, 4, c);
    }

    private static void Play(Grid g, RlColor c) => Triangle(g.P(-4.5f, -6), g.P(-4.5f, 6), g.P(6, 0), c);

    private static void Close(Grid g, RlColor c)
    {
        DrawLineEx(g.P(-5, -5), g.P(5, 5), g.L(2.4f), c);
        DrawLineEx(g.P(5, -5), g.P(-5, 5), g.L(2.4f), c);
    }

    private static void Refresh(Grid g, RlColor c)
    {
        // An open ring, gap at the top, with an arrow head carrying it on across the gap.
        const float end = -50f;
        // Sweeping from -50 to 240 degrees leaves a 70-degree gap centred on 275, close to
        // straight up at 270.
        DrawRing(g.P(0, 0), g.L(3.8f), g.L(5.8f), end, 240, 24, c);
        var (s, co) = MathF.SinCos(end * MathF.PI / 180f);
        var radial = new Vector2(co, s);
        // The tangent in the direction of falling angle, which points from the ring's -50 degree
        // end into the gap.
        var along = new Vector2(s, -co);
        // Radius 4.8 is the middle of the stroke, between 3.8 and 5.8.
        var at = g.P(0, 0) + radial * g.L(4.8f);
        Triangle(at + radial * g.L(2.8f), at - radial * g.L(2.8f), at + along * g.L(3.2f), c);
    }

    private static void Gear(Grid g, RlColor c)
    {
        var centre = g.P(0, 0);
        for (int i = 0; i < 6; i++)
        {
            // Each tooth spans radius 4 to 7.4 only, so the hole stays open.
            var tooth = new Rectangle(centre.X, centre.Y, g.L(3.2f), g.L(3.4f));
            // The second argument is the pivot inside the tooth: half its width across and 7.4
            // units below its top edge. That point sits on the gear's centre, so each 60-degree
            // step swings the tooth round the ring.
            DrawRectanglePro(tooth, new Vector2(g.L(1.6f), g.L(7.4f)), i * 60f, c);
        }
        DrawRing(centre, g.L(2.2f), g.L(5.2f), 0, 360, 24, c);
    }

    private static void Chat(Grid g, RlColor c)
    {
        DrawRectangleRounded(g.R(-7, -6, 14, 9.5f), 0.45f, 6, c);
        Triangle(g.P(-4, 2), g.P(-5, 7), g.P(1, 2), c);
    }

    private static void User(Grid g, RlColor c)
    {
        DrawCircleV(g.P(0, -3), g.L(3.4f), c);
        // The upper half of a circle forms the shoulders; its top at y = 0.7 leaves a thin gap
        // under the head, which ends at 0.4.
        DrawCircleSector(g.P(0, 7.5f), g.L(6.8f), 180, 360, 20, c);
    }

    private static void Arrow(Grid g, float degrees, RlColor c)
    {
        var (s, co) = MathF.SinCos(degrees * MathF.PI / 180f);
        // Rotates in design units before mapping to pixels. With y down, positive angles turn
        // clockwise: at 90 degrees the tip (7, 0) becomes (0, 7), pointing down.
        Vector2 T(float x, float y) => g.P(x * co - y * s, x * s + y * co);
        // The shaft runs to x = 2, past the head's base at 1, so no seam shows between them.
        DrawLineEx(T(-6, 0), T(2, 0), g.L(2.6f), c);
        Triangle(T(1, -5), T(1, 5), T(7, 0), c);
    }

    private static void Exit(Grid g, RlColor c)
    {
        // A door frame open on the right, with an arrow leaving through it.
        DrawRectangleRec(g.R(-7, -7, 2, 14), c);
        DrawRectangleRec(g.R(-7, -7, 8, 2), c);
        DrawRectangleRec(g.R(-7, 5, 8, 2), c);
        DrawLineEx(g.P(-2.5f, 0), g.P(3.5f, 0), g.L(2.4f), c);
        Triangle(g.P(2.5f, -4f), g.P(2.5f, 4f), g.P(7.5f, 0), c);
    }

    private static void Check(Grid g, RlColor c)
    {
        DrawLineEx(g.P(-6, 0.5f), g.P(-2, 4.5f), g.L(2.6f), c);
        DrawLineEx(g.P(-2.8f, 4.5f), g.P(6.5f, -5), g.L(2.6f), c);
        // Line ends are cut square; a disc of half the stroke width fills the notch where the two
        // strokes meet.
        DrawCircleV(g.P(-2.2f, 4.3f), g.L(1.3f), c);
    }

    private static void Plus(Grid g, RlColor c, bool vertical)
    {
        DrawRectangleRec(g.R(-6.5f, -1.25f, 13, 2.5f), c);
        if (vertical) DrawRectangleRec(g.R(-1.25f, -6.5f, 2.5f, 13), c);
    }

    private static void Map(Grid g, RlColor c)
    {
        // Three folded panels, the middle one set lower.
        var a = new RlColor(c.R, c.G, c.B, (byte)(c.A * 0.75f));
        // Each panel is a slanted quad split into two triangles along a diagonal, with 0.3 units
        // left open between panels.
        Triangle(g.P(-7, -5), g.P(-7, 7), g.P(-2.4f, 5), c);
        Triangle(g.P(-7, -5), g.P(-2.4f, 5), g.P(-2.4f, -7), c);
        Triangle(g.P(-2.1f, -7), g.P(-2.1f, 5), g.P(2.1f, 7), a);
        Triangle(g.P(-2.1f, -7), g.P(2.1f, 7), g.P(2.1f, -5), a);
        Triangle(g.P(2.4f, -5), g.P(2.4f, 7), g.P(7, 5), c);
        Triangle(g.P(2.4f, -5), g.P(7, 5), g.P(7, -7), c);
    }

    private static void Pause(Grid g, RlColor c)
    {
        DrawRectangleRec(g.R(-5, -6, 3.5f, 12), c);
        DrawRectangleRec(g.R(1.5f, -6, 3.5f, 12), c);
    }

    private static void Menu(Grid g, RlColor c)
    {
        // Bars centred at -4.5, 0 and 4.5 are 2.4 high, leaving gaps of 2.1.
        for (int i = -1; i <= 1; i++) DrawRectangleRounded(g.R(-6.5f, i * 4.5f - 1.2f, 13, 2.4f), 1f, 4, c);
    }

    /// <summary>raylib fills only counter-clockwise triangles (as seen on screen); accept either order.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With y down, a positive cross product means clockwise on screen, so b and c are swapped.
        // Play's corners give 0 * 6 - 12 * 10.5 = -126 and keep their order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) DrawTriangle(a, c, b, color);
        else DrawTriangle(a, b, c, color);
    }
}
