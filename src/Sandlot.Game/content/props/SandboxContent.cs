using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Content.Props;

/// <summary>What the sandbox tools add to every match scene and to the game's templates.</summary>
public static class SandboxContent
{
    public static void Register(ContentRegistry registry)
    {
        PropTemplates.Register(registry);
        PropBlast.Register(registry);
        Build.BuildPieceTemplates.Register(registry);
    }

    /// <summary>Puts the gravity gun on the character's first weapon and aims its removal tool at props and pieces.</summary>
    public static void ArmCharacter(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var manager = root.GetComponent<WeaponManager>();
        if (manager == null || manager.weapons.Length == 0) return;
        var gun = manager.weapons[WeaponManager.GravityGunSlot].SceneObject;
        gun.AddComponent<GraviGun>();
        GravityGunLooks.Add(gun);
        if (manager.weapons.Length > ConstructionSlot)
        {
            // Build mode opens on the piece that stands on bare ground; the rest snap to it.
            manager.weapons[ConstructionSlot].SceneObject.AddComponent<ConstructionGun>().floorBuildPrefab =
                Lobby.GameManager.BuildPrefabPrefix + Build.BuildPieces.All[0].Name;
            manager.weapons[ConstructionSlot].aimsWhileFiring = false;
        }
        if (root.GetComponent<PlayerManager>() is { } remover)
        {
            remover.propLayer = SandboxLayers.PropMask;
            remover.build_prefabsLayer = SandboxLayers.BuildPieceMask;
        }
    }

    /// <summary>The weapon slot of the construction tool.</summary>
    public const int ConstructionSlot = 7;

    public static void AddToMatch(MatchSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.OnGameManager((go, _) =>
        {
            var builder = go.AddComponent<BuildSystem>();
            // Axes never pass 1, so any full push of the stick or a movement key frees a piece
            // held on a socket; above 1 a foundation once on a socket could never reach open ground.
            builder.stickTolerance = 1f;
            go.AddComponent<BuildManagerR>().buildSystem = builder;
            go.AddComponent<ConstructionTools>();
        });
    }
}
