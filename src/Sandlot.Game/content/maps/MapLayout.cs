using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>What a map's geometry gives the match: where players appear and how the map looks before they do.</summary>
public sealed class MapLayout
{
    /// <summary>At least eight spawn points, on walkable ground, facing into the map.</summary>
    public required List<Transform> SpawnPoints { get; init; }

    /// <summary>The camera that shows the map until the local character exists (tagged "MainCamera").</summary>
    public required SceneObject OverviewCamera { get; init; }

    /// <summary>Walkable area; invisible walls keep players inside it.</summary>
    public required Bounds PlayArea { get; init; }

    /// <summary>Height of the ground at a point (for placing things).</summary>
    public required Func<float, float, float> GroundHeight { get; init; }

    /// <summary>The map's landing strip, where it has one; the plane parks at its start.</summary>
    public Runway? Runway { get; init; }

    public Vector3 Center => PlayArea.Center;
}
