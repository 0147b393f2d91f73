using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// A pose on a placed piece where another piece may attach. Its object's layer names the kind of
/// piece it takes. It has no collider, so no physics ray (shots, the removal tool, the ground
/// checks) ever stops on it; only the preview's socket ray, which walks the sockets, sees it.
/// </summary>
public sealed class BuildSocket : Component
{
    /// <summary>Extent in the socket's own axes that the socket ray must cross, in units.</summary>
    public Vector3 size = new(0.8f, 0.8f, 0.8f);

    /// <summary>Distance along the ray at which it enters this socket's box, or null when it misses.</summary>
    public float? Hit(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var inv = Quaternion.Inverse(Transform.Rotation);
        var o = Vector3.Transform(origin - Transform.Position, inv);
        var d = Vector3.Transform(direction, inv);
        var half = size / 2f;
        float near = 0f, far = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) return null;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
