using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>
/// A straight strip along +Z toward one side of the map, clear of the spawn points, level with the highest ground under it, with
/// the plane parked at its south end facing down the strip.
/// </summary>
public static class Runway
{
    public const float Width = 16f;
    public const float Length = 190f;

    public static void Add(Transform parent, MapLayout layout, int viewId)
    {
        var area = layout.PlayArea;
        float z0 = area.Center.Z - Length / 2f, z1 = z0 + Length;
        // A strip over a spawn point would lift whoever appears there onto its edge.
        bool Clear(float x) => !layout.SpawnPoints.Any(p =>
            MathF.Abs(p.Position.X - x) < Width / 2f + 4f && p.Position.Z > z0 - 6f && p.Position.Z < z1 + 6f);
        float[] sides = [-0.3f, 0.3f, -0.38f, 0.38f, -0.2f, 0.2f];
        var free = sides.Select(f => area.Center.X + area.Size.X * f).Where(Clear).ToArray();
        if (free.Length == 0)
        {
            parent.SceneObject.World.Log.Write("runway: no strip clear of the spawn points; no plane on this map");
            return;
        }
        float x = free[0];
        float top = float.MinValue, bottom = float.MaxValue;
        for (float z = z0; z <= z1; z += 5f)
            foreach (float dx in new[] { -Width / 2f, 0f, Width / 2f })
            {
                float h = layout.GroundHeight(x + dx, z);
                top = MathF.Max(top, h);
                bottom = MathF.Min(bottom, h);
            }
        top += 0.05f;
        float depth = top - bottom + 1f;
        MapKit.Block(parent, "Runway", x, top - depth, (z0 + z1) / 2f, new Vector3(Width, depth, Length), Color.Hex(0x4A4A4E));
        for (float z = z0 + 10f; z < z1 - 10f; z += 20f)
            MapKit.Shape(parent, "RunwayMark", MeshShape.Cube, new Vector3(x, top + 0.01f, z), new Vector3(0.6f, 0.02f, 8f), Color.Hex(0xEDEDED));
        var plane = PlaneTemplate.Build(parent.SceneObject.World, viewId);
        plane.Transform.SetPositionAndRotation(new Vector3(x, top + 0.1f, z0 + 8f), Quaternion.Identity);
        plane.Transform.SetParent(parent, keepWorldPose: true);
    }
}
