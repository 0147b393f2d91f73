using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Lobby;

// Two characters created on one point stand inside each other, and the physics pushed one of them
// through the ground: a point with a character on it is only taken when every point has one.
public sealed partial class GameManager
{
    /// <summary>A character closer than this to a spawn point stands on it.</summary>
    internal const float OccupiedRadius = 1.5f;

    private Transform PickSpawnPoint()
    {
        var points = spawn_points.Select(p => p.Position).ToArray();
        var occupants = World.FindAllWithTag(Tags.Player)
            .Where(c => c != player && c.Exists && c.Transform.Parent == null)
            .Select(c => c.Transform.Position)
            .ToArray();
        return spawn_points[PickSpawnIndex(points, occupants, World.Random)];
    }

    /// <summary>
    /// A uniform choice among the points nobody stands on; when all are taken, among the least
    /// crowded ones.
    /// </summary>
    internal static int PickSpawnIndex(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> occupants, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfZero(points.Count);
        var crowd = new int[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            foreach (var o in occupants)
            {
                if (Vector3.DistanceSquared(points[i], o) < OccupiedRadius * OccupiedRadius) crowd[i]++;
            }
        }
        int least = crowd.Min();
        var candidates = Enumerable.Range(0, points.Count).Where(i => crowd[i] == least).ToArray();
        return candidates[random.Next(candidates.Length)];
    }
}
