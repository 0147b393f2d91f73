using System.Numerics;

namespace Sandlot.Game.Hud;

/// <summary>
/// Ground points (x, z) to minimap pixels: <paramref name="center"/> in the middle, the view
/// direction <paramref name="forward"/> (unit, on the ground) pointing up, <paramref name="range"/>
/// world units to the edge of a map <paramref name="size"/> pixels large.
/// </summary>
public readonly record struct MinimapProjection(Vector2 Center, Vector2 Forward, float Range, Vector2 Size)
{
    /// <summary>Pixels per world unit.</summary>
    public float Scale => MathF.Min(Size.X, Size.Y) / 2f / Range;

    // With +X right and +Z forward, the right of a forward (x, z) is (z, -x).
    private Vector2 Right => new(Forward.Y, -Forward.X);

    public Vector2 ToMap(Vector2 ground) => Size / 2f + Turn(ground - Center) * Scale;

    /// <summary>A ground direction as a direction on the map (screen y grows downwards).</summary>
    public Vector2 Turn(Vector2 direction) => new(Vector2.Dot(direction, Right), -Vector2.Dot(direction, Forward));

    /// <summary>
    /// The point on the map, or, when it lies beyond the edge less <paramref name="margin"/>, the
    /// point on that inner edge in its direction, so someone far away still shows which way to go.
    /// </summary>
    public Vector2 ToMapAtRim(Vector2 ground, float margin, out bool beyond)
    {
        var half = Size / 2f;
        var d = ToMap(ground) - half;
        float limitX = half.X - margin, limitY = half.Y - margin;
        float over = MathF.Max(MathF.Abs(d.X) / limitX, MathF.Abs(d.Y) / limitY);
        beyond = over > 1f;
        return half + (beyond ? d / over : d);
    }
}
