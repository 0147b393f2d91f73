/*
 * Gathers the game's content into one ContentRegistry. Create makes a fresh registry and passes it
 * to Register, which can also fill one the caller already has. Parts common to the match scenes
 * are collected in a MatchSceneParts object, which is handed to the maps, while templates go
 * straight into the registry.
 */
using Sandlot.Engine;

namespace Sandlot.Game.Content;

/// <summary>Registers every scene and template of the game.</summary>
public static class GameContent
{
    public static ContentRegistry Create()
    {
        var registry = new ContentRegistry();
        Register(registry);
        return registry;
    }

    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);

        // What every match scene carries besides its map; subsystems add their parts here.
        var match = new MatchSceneParts();
        match.OnScene(Interactables.MapInteractables.Add);
        match.OnGameManager(Pickups.BonusPoints.AddManager);
        Props.SandboxContent.AddToMatch(match);
        match.OnScene(Vehicles.VehiclePlacement.Add);

        MainMenuScene.Register(registry);
        MapScenes.Register(registry, match);
        // Adds to the match object that MapScenes has already received, so these parts reach the
        // maps only if that object is read after this call.
        SocialContent.Register(match);
        HudTemplate.Register(registry);
        PlayerTemplate.Register(registry);
        Weapons.ProjectileTemplates.Register(registry);
        Pickups.BonusTemplate.Register(registry);
        Appearance.SkinCatalog.Register(registry);
        Props.SandboxContent.Register(registry);
        Vehicles.CarTemplates.Register(registry);
        Vehicles.CrashEffect.Register(registry);
        Vehicles.HeliTemplate.Register(registry);
        Vehicles.PlaneTemplate.Register(registry);
        Vehicles.PlaneControlsTemplate.Register(registry);
    }
}
