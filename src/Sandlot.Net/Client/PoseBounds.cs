using System.Numerics;

namespace Sandlot.Net;

/// <summary>
/// What a receiver takes as a pose from another client's stream. A finite number is not enough:
/// a zero or huge quaternion normalises to garbage, and a position near the float range overflows
/// in the first physics step, turning the copy's body to NaN for good.
/// </summary>
public static class PoseBounds
{
    /// <summary>Units from the origin in any axis; far past every map, well inside the range where physics stays exact enough.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>How far a rotation's squared length may stray from 1 (quantisation stays far below it).</summary>
    public const float UnitTolerance = 0.01f;

    public static bool IsPosition(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    public static bool IsRotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) &&
        MathF.Abs(q.LengthSquared() - 1f) <= UnitTolerance;
}
