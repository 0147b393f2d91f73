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
        if (root.GetComponent<PlayerManager>() is { } remover)
        {
            remover.propLayer = SandboxLayers.PropMask;
            remover.build_prefabsLayer = SandboxLayers.BuildPieceMask;
        }
    }

    public static void AddToMatch(MatchSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
    }
}
