/*
 * Draws a translucent disc on the surface below each rigid body that passes the filters in Draw: a
 * shadow-casting renderer, distance and visibility. Ground finds the nearest surface under the
 * body, and Disc builds a triangle fan there from rim points given by Edge. Depth writes and
 * culling are off only while the discs are queued and flushed. If the physics scene turns out to
 * have no ray queries, the pass stays off for this instance.
 */
using System.Numerics;
using Raylib_cs;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Soft dark discs on the ground under nearby rigid bodies: a cheap stand-in for real shadows
/// that still shows where a thrown prop or a jumping player will land.
/// </summary>
internal sealed class BlobShadows(EngineLog log)
{
    private const float MaxViewDistance = 40f;
    private const float MaxHeight = 8f;
    private const int Segments = 14;
    private bool unavailable;

    public void Draw(World world, in RenderView view)
    {
        if (unavailable) return;
        // Queued vertices take the state in force when they are flushed, so earlier geometry must
        // go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        using var scope = world.Enter();
        try
        {
            foreach (var body in world.FindComponents<Rigidbody>())
            {
                var renderer = body.GetComponentInChildren<MeshRenderer>();
                if (renderer is not { IsActiveAndEnabled: true, CastsShadow: true }) continue;
                var origin = body.Transform.Position;
                if (Vector3.Distance(origin, view.Position) > MaxViewDistance) continue;
                var scale = renderer.Transform.LossyScale;
                // A scale of (2, 1, 1) gives 1.1; Abs lets mirrored scales count by size.
                float radius = 0.55f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                // The sphere spans the whole 8-unit drop, since the disc can be on screen while
                // the body is not.
                if (!view.SphereVisible(origin - new Vector3(0, MaxHeight / 2, 0), MaxHeight / 2 + radius, MaxViewDistance)) continue;
                if (!Ground(world, body, origin, out var hit)) continue;
                float height = hit.Distance;
                // Fades linearly: 0.45 at contact, 0.225 at 4 units, and skipped from about 7.64
                // units up.
                float alpha = 0.45f * (1f - height / MaxHeight);
                if (alpha <= 0.02f) continue;
                // The lift along the normal keeps the disc from flickering against the surface; at
                // 4 units up the radius is 1.6 times larger.
                Disc(hit.Point + hit.Normal * 0.03f, hit.Normal, radius * (1f + height * 0.15f), alpha);
            }
        }
        catch (NotImplementedException)
        {
            // Physics without queries (early builds, some tests): no ground to put shadows on.
            unavailable = true;
            log.Write("blob shadows off: the physics scene has no ray queries");
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static bool Ground(World world, Rigidbody body, Vector3 origin, out RaycastHit nearest)
    {
        nearest = default;
        bool found = false;
        foreach (var hit in world.Physics.RaycastAll(origin, -Vector3.UnitY, MaxHeight, LayerMask.DefaultRaycastLayers, TriggerInteraction.Ignore))
        {
            // The ray starts inside the body, whose own colliders must not count as ground.
            if (hit.Rigidbody == body) continue;
            if (!found || hit.Distance < nearest.Distance)
            {
                nearest = hit;
                found = true;
            }
        }
        return found;
    }

    private static void Disc(Vector3 centre, Vector3 normal, float radius, float alpha)
    {
        if (normal.LengthSquared() < 1e-6f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        // Crossing with an axis almost parallel to the normal would give a near-zero vector, so
        // steep X normals use Z instead.
        var tangent = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        var bitangent = Vector3.Cross(normal, tangent);
        byte a = (byte)(alpha * 255f);
        var c = RenderSpace.Point(centre);
        Rlgl.CheckRenderBatchLimit(Segments * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            var p = RenderSpace.Point(centre + Edge(tangent, bitangent, radius, i));
            var q = RenderSpace.Point(centre + Edge(tangent, bitangent, radius, i + 1));
            Rlgl.Color4ub(0, 0, 0, a);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            // The rim fades out, which makes the disc look soft.
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
        Rlgl.End();
    }

    private static Vector3 Edge(Vector3 t, Vector3 b, float r, int i)
    {
        // Index Segments is a full turn, which closes the fan where it began.
        var (s, c) = MathF.SinCos(i * MathF.Tau / Segments);
        return (t * c + b * s) * r;
    }
}
