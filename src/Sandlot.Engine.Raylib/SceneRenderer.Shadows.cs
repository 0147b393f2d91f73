using System.Numerics;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

internal sealed partial class SceneRenderer
{
    private readonly InstanceBatches casterInstances = new();
    private readonly List<DrawItem> casters = [];

    /// <summary>
    /// Draws the frame's shadow map where the quality level asks for one. Runs before the scene is
    /// drawn and outside any other render target.
    /// </summary>
    public void DrawShadowMap(World world, in RenderView view)
    {
        shadowFrame = ShadowFrame.None;
        CastersLastFrame = 0;
        var quality = world.Quality.Profile;
        if (quality.Shadows != ShadowKind.Map || quality.ShadowMapSize <= 0) return;
        float range = quality.ShadowRange;
        // Most of the square lies ahead of the viewer, where shadows are seen.
        var centre = view.Position + view.Forward * (range * 0.3f);
        var light = world.Environment.LightDirection;
        light = light.LengthSquared() < 1e-8f ? -Vector3.UnitY : Vector3.Normalize(light);
        CollectCasters(world, centre, light, range);
        if (!shadowMap.Begin(quality.ShadowMapSize, RenderSpace.Point(centre), LitShader.LightDirection(world.Environment), range)) return;
        // Coarse meshes suffice for depth: their faces lie inside the detailed surfaces.
        casterInstances.Draw(coarse, coarse, shadowMap.DepthInstanced, null);
        foreach (var item in casters)
        {
            if (TryMesh(item, out var mesh)) DrawWith(mesh, shadowMap.Depth, item);
        }
        shadowFrame = shadowMap.End(quality.ShadowSoftness, range);
    }

    /// <summary>Opaque, lit renderers that cast shadows, within the light's square (a column along the light).</summary>
    private void CollectCasters(World world, Vector3 centre, Vector3 light, float range)
    {
        casters.Clear();
        casterInstances.Clear();
        float reach = range * 0.7072f;
        int count = 0;
        foreach (var r in world.FindComponents<MeshRenderer>())
        {
            // Emissive things (lamps, flashes, sky objects) cast no shadow.
            if (!r.CastsShadow || r.Unlit || r.Color.A < 0.999f) continue;
            if (!Bounds(r, out var m, out var at, out float radius)) continue;
            var offset = at - centre;
            var across = offset - light * Vector3.Dot(offset, light);
            if (across.Length() > reach + radius) continue;
            count++;
            bool mirrored = m.GetDeterminant() < 0;
            if (!mirrored && InstanceBatches.Accepts(r)) casterInstances.Add(r, m, coarse: true);
            else casters.Add(new DrawItem(r, m, 0, mirrored, Coarse: true));
        }
        CastersLastFrame = count;
    }
}
