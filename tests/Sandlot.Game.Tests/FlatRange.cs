using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;

namespace Sandlot.Game.Tests;

/// <summary>
/// The flat test ground the room fixtures play on: a square slab with its top at height 0, eight
/// spawn points 40 units apart along one side, and an overview camera.
/// </summary>
internal static class FlatRange
{
    public static MapLayout Build(World w, float size = 400f)
    {
        var ground = w.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        var points = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var p = w.Create("Spawn" + i);
            p.Transform.Position = new Vector3(-140f + i * 40f, 0f, -150f);
            points.Add(p.Transform);
        }
        var overview = w.Create("Overview");
        overview.Tag = Camera.MainTag;
        overview.AddComponent<Camera>();
        return new MapLayout
        {
            SpawnPoints = points,
            OverviewCamera = overview,
            PlayArea = new Bounds(Vector3.Zero, new Vector3(size, 50, size)),
            GroundHeight = (_, _) => 0f,
        };
    }
}
