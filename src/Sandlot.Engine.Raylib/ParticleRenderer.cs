/*
 * Turns each visible particle into one quad spanned by the camera's right and up vectors, written
 * straight into raylib's render batch. Draw brackets the loop with render state changes and
 * records how many quads it emitted.
 */
using System.Numerics;
using Raylib_cs;

namespace Sandlot.Engine.Raylib;

/// <summary>Particles as small camera-facing quads, batched, depth-tested but not depth-writing.</summary>
internal sealed class ParticleRenderer
{
    public int DrawnLastFrame { get; private set; }

    public void Draw(World world, in RenderView view)
    {
        int drawn = 0;
        var right = RenderSpace.Dir(view.Right);
        var up = RenderSpace.Dir(view.Up);
        // State changes apply when a batch is flushed, not when vertices are queued, so earlier
        // geometry must go out first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var burst in world.FindComponents<ParticleBurst>())
        {
            float half = burst.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            foreach (var p in burst.Particles)
            {
                // A quad's corner lies about 1.414 * half from its centre, so 1.5 encloses it.
                if (!view.SphereVisible(p.Position, half * 1.5f, float.MaxValue)) continue;
                var c = RenderSpace.ToRl(burst.ColorAt(p));
                if (c.A == 0) continue;
                var centre = RenderSpace.Point(p.Position);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(centre - r - u);
                Vertex(centre + r - u);
                Vertex(centre + r + u);
                Vertex(centre - r + u);
                Rlgl.End();
                drawn++;
            }
        }
        // Flush the particles before restoring state, or they would draw with culling and depth
        // writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawnLastFrame = drawn;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
