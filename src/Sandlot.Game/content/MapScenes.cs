using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Content;

/// <summary>
/// The match scenes: a map's geometry, then the "GameManager" object wired to its spawn points and
/// overview camera, then whatever the other subsystems add to every match.
/// </summary>
public static class MapScenes
{
    public static void Register(ContentRegistry registry, MatchSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(parts);
        registry.RegisterScene(SceneNames.Sand, w => BuildMatch(w, PlaceholderMap.Build(w, Color.Hex(0xD8C08A)), parts));
        registry.RegisterScene(SceneNames.Green, w => BuildMatch(w, PlaceholderMap.Build(w, Color.Hex(0x6FA65A)), parts));
        registry.RegisterScene(SceneNames.Mars, w => BuildMatch(w, PlaceholderMap.Build(w, Color.Hex(0xB5583A)), parts));
        registry.RegisterScene(SceneNames.Construct, w => BuildMatch(w, PlaceholderMap.Build(w, Color.Hex(0x9AA3AD)), parts));
    }

    /// <summary>Adds the match objects to a scene whose geometry <paramref name="layout"/> describes.</summary>
    public static SceneObject BuildMatch(World world, MapLayout layout, MatchSceneParts parts)
    {
        var go = world.Create("GameManager");
        var view = go.AddComponent<NetworkView>();
        view.ViewID = SceneViewIds.GameManager;
        var gm = go.AddComponent<GameManager>();
        gm.spawn_points = [.. layout.SpawnPoints];
        gm.scene_camera = layout.OverviewCamera;
        gm.reklama = go.AddComponent<Reklama>();
        foreach (var add in parts.GameManagerParts) add(go, layout);
        foreach (var add in parts.SceneParts) add(world, layout);
        return go;
    }
}

/// <summary>
/// What other subsystems add to every match scene: components of the "GameManager" object (build
/// system, chat, bonus spawner) and objects of their own (the scoreboard). Read when a scene is built.
/// </summary>
public sealed class MatchSceneParts
{
    public List<Action<SceneObject, MapLayout>> GameManagerParts { get; } = [];

    public List<Action<World, MapLayout>> SceneParts { get; } = [];

    public MatchSceneParts OnGameManager(Action<SceneObject, MapLayout> add)
    {
        GameManagerParts.Add(add);
        return this;
    }

    public MatchSceneParts OnScene(Action<World, MapLayout> add)
    {
        SceneParts.Add(add);
        return this;
    }
}

/// <summary>A flat walled field, standing in for a map whose geometry is not built yet.</summary>
internal static class PlaceholderMap
{
    private const float Half = 60f;

    public static MapLayout Build(World world, Color ground)
    {
        world.Environment = new SceneEnvironment();
        var root = world.Create("Map");

        var floor = world.Create("Ground", root.Transform);
        floor.Transform.LocalScale = new Vector3(Half * 2, 1, Half * 2);
        floor.AddComponent<MeshRenderer>().Shape = MeshShape.Plane;
        floor.GetComponent<MeshRenderer>()!.Color = ground;
        var floorBox = world.Create("GroundCollider", root.Transform);
        floorBox.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floorBox.AddComponent<BoxCollider>().Size = new Vector3(Half * 2, 1, Half * 2);

        for (int i = 0; i < 4; i++)
        {
            var wall = world.Create("Wall" + i, root.Transform);
            bool alongX = i % 2 == 0;
            float sign = i < 2 ? 1 : -1;
            wall.Transform.LocalPosition = alongX ? new Vector3(0, 5, sign * Half) : new Vector3(sign * Half, 5, 0);
            wall.AddComponent<BoxCollider>().Size = alongX ? new Vector3(Half * 2, 10, 1) : new Vector3(1, 10, Half * 2);
        }

        // A few crates so the field has cover and scale.
        var rng = new Random(5);
        for (int i = 0; i < 12; i++)
        {
            var crate = world.Create("Crate" + i, root.Transform);
            float s = 1.5f + (float)rng.NextDouble() * 2.5f;
            crate.Transform.LocalPosition = new Vector3(((float)rng.NextDouble() - 0.5f) * 90f, s / 2, ((float)rng.NextDouble() - 0.5f) * 90f);
            crate.Transform.LocalScale = new Vector3(s);
            var r = crate.AddComponent<MeshRenderer>();
            r.Color = Color.Lerp(ground, Color.Hex(0x6B5B45), 0.6f);
            crate.AddComponent<BoxCollider>();
        }

        var spawns = new List<Transform>();
        var spawnRoot = world.Create("SpawnPoints", root.Transform);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            var p = world.Create("SpawnPoint" + i, spawnRoot.Transform);
            p.Transform.Position = new Vector3(MathF.Sin(a) * 25f, 0.1f, MathF.Cos(a) * 25f);
            p.Transform.LookAt(new Vector3(0, 0.1f, 0));
            spawns.Add(p.Transform);
        }

        var cam = world.Create("SceneCamera");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 35, -55);
        cam.Transform.LookAt(Vector3.Zero);

        return new MapLayout
        {
            SpawnPoints = spawns,
            OverviewCamera = cam,
            PlayArea = new Bounds(new Vector3(0, 10, 0), new Vector3(Half * 2, 20, Half * 2)),
            GroundHeight = static (_, _) => 0f,
        };
    }
}
