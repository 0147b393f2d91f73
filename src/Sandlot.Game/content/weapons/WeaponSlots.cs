using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Content.Weapons;

/// <summary>One weapon of the character template: its object's name, model and numbers.</summary>
public sealed record WeaponSpec(
    string Name, Action<Transform> Model, WeaponType Type, int Clip, int StartClip, int Reserve,
    float AttackRate, float ReloadRate, float Damage, float Spread, string FireSound,
    float MoveAiming, float MoveBase, float Attack, float Reload);

/// <summary>
/// The character's weapon slots and their numbers. The numbers are chosen so that a rifle kills in a
/// handful of hits, the scoped rifle in two, the shotgun only up close and the launchers need a
/// blast close by; the README's weapon table states them with the time to kill they give.
/// </summary>
public static class WeaponSlots
{
    /// <summary>A value outside the attack kinds: the construction tool's slot resolves no attack.</summary>
    public const WeaponType ToolType = (WeaponType)7;

    public static readonly WeaponSpec[] Slots =
    [
        new("GravityGun", WeaponModels.GravityGun, WeaponType.Rifle, 0, 0, 0, 0.35f, 1f, 0f, 0f, "", 0f, 0f, 0f, 0f),
        new("M4A1", WeaponModels.M4A1, WeaponType.Rifle, 30, 30, 90, 0.11f, 1.8f, 22f, 0.012f, "fire_M4A1", 1f, 0f, 0f, 0f),
        new("AK47", WeaponModels.AK47, WeaponType.Rifle, 30, 30, 60, 0.14f, 2.1f, 28f, 0.018f, "fire_AK47", 1f, 0f, 0f, 0f),
        new("Shotgun", WeaponModels.Shotgun, WeaponType.Shootgun, 6, 6, 18, 0.8f, 2.4f, 18f, 0.05f, "fire_Shotgun", 1f, 0f, 1f, 1f),
        new("RPG", WeaponModels.RPG, WeaponType.RPG, 1, 1, 3, 1.2f, 2.5f, 0f, 0f, "fire_RPG", 2f, 2f, 2f, 2f),
        new("GrenadeLauncher", WeaponModels.GrenadeLauncher, WeaponType.GrenadeLauncher, 4, 4, 4, 0.9f, 2.8f, 0f, 0f, "fire_GrenadeLauncher", 2f, 2f, 2f, 2f),
        new(Weapon.SniperName, WeaponModels.Sniper, WeaponType.Rifle, 5, 5, 10, 1.3f, 2.6f, 80f, 0.03f, "fire_Sniper", 1f, 0f, 0f, 0f),
        new("ConstructionTool", WeaponModels.ConstructionTool, ToolType, 0, 0, 0, 0.35f, 1f, 0f, 0f, "", 0f, 0f, 0f, 0f),
        new("FlameThrower", WeaponModels.FlameThrower, WeaponType.FlameThrower, 100, 100, 100, 0.15f, 2.5f, 5f, 0.03f, "fire_FlameThrower", 1f, 0f, 1f, 1f),
    ];

    /// <summary>
    /// Gives the character its weapons in the hands, the health component and the weapon manager.
    /// <paramref name="seat"/> is the model's weapon seat on the hand's mount, where a receiver sits; the model's own rifle makes way.
    /// </summary>
    public static WeaponManager Attach(World world, SceneObject root, Transform seat, PlayerMyController controller)
    {
        foreach (var child in seat.Children.ToList()) world.DestroyImmediate(child.SceneObject);

        var weapons = new Weapon[Slots.Length];
        for (int i = 0; i < Slots.Length; i++) weapons[i] = BuildWeapon(world, seat, Slots[i], active: i == WeaponManager.GravityGunSlot);

        var manager = root.AddComponent<WeaponManager>();
        manager.weapons = weapons;
        Game.Appearance.ApplyCamoInGame.AttachTo(manager);
        manager.FlameThrower = weapons[WeaponManager.FlameThrowerSlot];
        manager.FlameThrowerFlame = WeaponModels.Flame(world, manager.FlameThrower.Transform);
        manager.rpg_point = LaunchPoint(world, root, "RpgPoint");
        manager.grenadelauncher_point = LaunchPoint(world, root, "GrenadeLauncherPoint");

        var health = root.AddComponent<PlayerManager>();
        health.weapon_manager = manager;
        manager.player_manager = health;
        manager.player_controller = controller;
        controller.weapon_manager = manager;
        controller.player_manager = health;
        return manager;
    }

    /// <summary>Puts the weapon manager into the character's stream, after what is there.</summary>
    public static void Observe(NetworkView view, SceneObject root)
    {
        var manager = root.GetComponent<WeaponManager>();
        if (manager == null) return;
        view.ObservedComponents.Add(manager);
        foreach (var w in manager.weapons) w.network_view = view;
    }

    private static Weapon BuildWeapon(World world, Transform grip, WeaponSpec spec, bool active)
    {
        var obj = world.Create(spec.Name, grip);
        spec.Model(obj.Transform);
        var w = obj.AddComponent<Weapon>();
        w.type = spec.Type;
        w.CLIP_SIZE = spec.Clip;
        w.AMMO_IN_CLIP = spec.StartClip;
        w.HAS_AMMO = spec.Reserve;
        w.ATTACK_RATE = spec.AttackRate;
        w.RELOAD_RATE = spec.ReloadRate;
        w.damage = spec.Damage;
        w.random = spec.Spread;
        w.fire_sound = spec.FireSound;
        w.MOTION_TYPE_MOVEMENT_DIRECTIONAL = spec.MoveAiming;
        w.MOTION_TYPE_MOVEMENT_BASE = spec.MoveBase;
        w.MOTION_TYPE_ATTACK = spec.Attack;
        w.MOTION_TYPE_RELOAD = spec.Reload;
        obj.SetActive(active);
        return w;
    }

    /// <summary>Ahead of the chest, clear of the character's own capsule so a launch does not touch it.</summary>
    private static Transform LaunchPoint(World world, SceneObject root, string name)
    {
        var point = world.Create(name, root.Transform);
        point.Transform.LocalPosition = new Vector3(0.25f, 1.45f, 0.9f);
        return point.Transform;
    }
}
