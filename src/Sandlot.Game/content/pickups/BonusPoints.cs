using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Lobby;
using Sandlot.Game.Pickups;

namespace Sandlot.Game.Content.Pickups;

/// <summary>The bonus spawner of every match and the map's bonus spawn points: open ground, spread from the centre out, away from the player spawns.</summary>
public static class BonusPoints
{
    /// <summary>Bonuses kept on the map; fewer than the points, so a taken one reappears somewhere else.</summary>
    public const int MaxBonusCount = 6;

    public static readonly IReadOnlyDictionary<string, Vector2[]> ByMap = new Dictionary<string, Vector2[]>
    {
        [SceneNames.Sand] = [new(2, 12), new(-12, 2), new(29, 8), new(-15, -26), new(-26, 15), new(36, 32), new(32, -36), new(-48, 3), new(3, 48), new(-18, -59)],
        [SceneNames.Green] = [new(2, 12), new(-12, 2), new(29, 8), new(-15, -26), new(-26, 15), new(36, 32), new(59, -18), new(-48, 3), new(3, 48), new(-18, -59)],
        [SceneNames.Mars] = [new(2, 12), new(-10, -7), new(29, 8), new(-15, -26), new(-26, 15), new(36, 32), new(32, -36), new(-48, 3), new(3, 48), new(-18, -59)],
        [SceneNames.Construct] = [new(10, 7), new(-12, 2), new(29, 8), new(-15, -26), new(-26, 15), new(36, 32), new(32, -36), new(-48, 3), new(3, 48), new(-18, -59)],
    };

    /// <summary>Adds the spawner to the "GameManager" object, with this map's points.</summary>
    public static void AddManager(SceneObject gameManager, MapLayout layout)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        ArgumentNullException.ThrowIfNull(layout);
        var world = gameManager.World;
        var points = ByMap.GetValueOrDefault(world.ActiveScene, []);
        var root = world.Create("BonusSpawnPoints");
        var transforms = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = world.Create("BonusPoint" + i, root.Transform);
            p.Transform.Position = new Vector3(points[i].X, layout.GroundHeight(points[i].X, points[i].Y) + 0.05f, points[i].Y);
            transforms[i] = p.Transform;
        }
        var manager = gameManager.AddComponent<BonusManager>();
        manager.spawn_points = transforms;
        manager.max_bonus_count = Math.Min(MaxBonusCount, points.Length);
    }
}
