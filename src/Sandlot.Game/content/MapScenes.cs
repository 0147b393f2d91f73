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
        registry.RegisterScene(SceneNames.Sand, w => BuildMatch(w, SandMap.Build(w), parts));
        registry.RegisterScene(SceneNames.Green, w => BuildMatch(w, GreenMap.Build(w), parts));
        registry.RegisterScene(SceneNames.Mars, w => BuildMatch(w, MarsMap.Build(w), parts));
        registry.RegisterScene(SceneNames.Construct, w => BuildMatch(w, ConstructMap.Build(w), parts));
    }

    /// <summary>Adds the match objects to a scene whose geometry <paramref name="layout"/> describes.</summary>
    public static SceneObject BuildMatch(World world, MapLayout layout, MatchSceneParts parts)
    {
        var go = world.Create("GameManager");
        var view = go.AddComponent<NetworkView>();
        view.ViewID = SceneViewIds.GameManager;
        var gm = go.AddComponent<GameManager>();
        gm.spawn_points = [.. layout.SpawnPoints];
        gm.FallLimit = layout.PlayArea.Min.Y - GameManager.FallMargin;
        gm.scene_camera = layout.OverviewCamera;
        gm.reklama = go.AddComponent<Reklama>();
        go.AddComponent<Sandlot.Game.Hud.MinimapArea>().area = layout.PlayArea;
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
