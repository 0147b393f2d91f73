using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// A straight, level landing strip: the ground between <see cref="Start"/> and <see cref="End"/>
/// is flat to <see cref="Width"/>/2 either side of the centre line. Aircraft park at the start and
/// take off towards the end.
/// </summary>
public sealed record Runway(Vector3 Start, Vector3 End, float Width)
{
    public float Length => Vector3.Distance(Start, End);

    /// <summary>Level unit vector from the start towards the end.</summary>
    public Vector3 Direction => Vector3.Normalize(End - Start);

    /// <summary>How far along the strip a point lies (0 at the start), and how far off its centre line.</summary>
    public (float Along, float Off) Measure(Vector3 p)
    {
        var d = p - Start;
        float along = Vector3.Dot(d, Direction);
        var side = Vector3.Cross(Vector3.UnitY, Direction);
        return (along, Vector3.Dot(d, side));
    }

    /// <summary>Whether a point's footprint lies on the strip.</summary>
    public bool Covers(Vector3 p)
    {
        var (along, off) = Measure(p);
        return along >= 0f && along <= Length && MathF.Abs(off) <= Width / 2f;
    }
}

/// <summary>Lays a runway into a map: levels the ground, keeps the strip free of scatter, paints the surface and its markings.</summary>
internal static class RunwayKit
{
    private static readonly Color surface = Color.Hex(0x55524C);
    private static readonly Color marking = Color.Hex(0xECE8DC);

    /// <summary>
    /// Levels a strip from <paramref name="from"/> to <paramref name="to"/> (ground points) at
    /// <paramref name="height"/>. Call before anything is placed so the scatter keeps off it.
    /// </summary>
    public static Runway Level(MapSite site, Vector2 from, Vector2 to, float width, float height)
    {
        // The levelled band is wider than the strip: the terrain's cells along its edges tilt.
        site.Strip(from, to, width / 2f + site.Size / site.Cells * 1.5f, 12f, height);
        return new Runway(new Vector3(from.X, height, from.Y), new Vector3(to.X, height, to.Y), width);
    }

    /// <summary>The strip's surface, threshold bars and centre-line dashes: looks only, the level ground carries the wheels.</summary>
    public static void Paint(MapSite site, Runway runway)
    {
        var mid = (runway.Start + runway.End) / 2f;
        float yaw = MathF.Atan2(runway.Direction.X, runway.Direction.Z) * Mathx.Rad2Deg;
        var g = site.Group("Runway", mid, yaw);
        float length = runway.Length, w = runway.Width;
        MapKit.Shape(g, "Surface", MeshShape.Cube, new Vector3(0, 0.02f, 0), new Vector3(w, 0.04f, length + 6f), surface);
        for (float z = -length / 2f + 16f; z < length / 2f - 14f; z += 12f)
            MapKit.Shape(g, "CentreLine", MeshShape.Cube, new Vector3(0, 0.05f, z), new Vector3(0.35f, 0.02f, 5f), marking);
        foreach (float end in new[] { -1f, 1f })
        {
            for (int i = 0; i < 4; i++)
            {
                float x = (i - 1.5f) * w / 5f;
                MapKit.Shape(g, "Threshold", MeshShape.Cube, new Vector3(x, 0.05f, end * (length / 2f - 4f)), new Vector3(w / 8f, 0.02f, 6f), marking);
            }
        }
    }
}
