/*
 * Registers two projectile templates that share one Build method and differ only in their numbers
 * and looks. The root holds the physics body, trigger, audio source and Rocket component, while
 * the drawn parts sit under a separate child that Rocket is given. Build makes that child, lets
 * the passed-in method fill it, then copies the flight and blast values onto Rocket.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;

namespace Sandlot.Game.Content.Weapons;

/// <summary>The launchers' projectiles "Rocket" and "GrenadeLauncherAmmo": a trigger body that flies, a visible body, a blast.</summary>
public static class ProjectileTemplates
{
    public static void Register(ContentRegistry registry)
    {
        // The template's name serves as both the registry key and the name of the built object.
        registry.RegisterTemplate(WeaponManager.RocketTemplate, w => Build(w, WeaponManager.RocketTemplate, RocketBody, speed: 30f, damage: 150f, radius: 7f, life: 10f));
        registry.RegisterTemplate(WeaponManager.GrenadeTemplate, w => Build(w, WeaponManager.GrenadeTemplate, GrenadeBody, speed: 20f, damage: 120f, radius: 6f, life: 4f));
    }

    private static SceneObject Build(World world, string name, Action<Transform> looks, float speed, float damage, float radius, float life)
    {
        var root = world.Create(name);
        // Off the weapons' rays, so a shot does not stop on a rocket in flight.
        root.Layer = LayerMask.IgnoreRaycastLayer;
        var body = root.AddComponent<Rigidbody>();
        // Without gravity the body does not drop on its own, and this holds for the grenade as
        // well as the rocket.
        body.UseGravity = false;
        body.Mass = 1f;
        var trigger = root.AddComponent<SphereCollider>();
        // Wider than either visible body, so contact registers a little before the drawn shape
        // touches. As a trigger it reports overlaps without pushing what it meets.
        trigger.Radius = 0.25f;
        trigger.IsTrigger = true;
        root.AddComponent<AudioSource>();
        // A child of its own lets the visible body be handled apart from the root, which keeps the
        // audio source and the Rocket component.
        var visible = world.Create("Body", root.Transform);
        looks(visible.Transform);
        var rocket = root.AddComponent<Rocket>();
        rocket.rocket = visible;
        rocket.speed = speed;
        rocket.damage = damage;
        rocket.radius = radius;
        rocket.life_time = life;
        return root;
    }

    private static void RocketBody(Transform t)
    {
        // Cylinders stand along Y, so the 90 degree pitch lays this one along the flight axis. It
        // spans z -0.35 to 0.15, and the nose sphere begins at 0.09, inside it.
        Part(t, MeshShape.Cylinder, new(0, 0, -0.1f), new(0.09f, 0.5f, 0.09f), Color.Hex(0x8C8F7A), 90f);
        Part(t, MeshShape.Sphere, new(0, 0, 0.17f), new(0.1f, 0.1f, 0.16f), Color.Hex(0x3E5C32), 0f);
        // Two thin plates at the same spot, one wide and one tall, make four crossed tail fins.
        Part(t, MeshShape.Cube, new(0, 0, -0.33f), new(0.2f, 0.02f, 0.08f), Color.Hex(0x3E5C32), 0f);
        Part(t, MeshShape.Cube, new(0, 0, -0.33f), new(0.02f, 0.2f, 0.08f), Color.Hex(0x3E5C32), 0f);
    }

    private static void GrenadeBody(Transform t)
    {
        Part(t, MeshShape.Sphere, Vector3.Zero, new(0.12f, 0.12f, 0.16f), Color.Hex(0x4B5A2E), 0f);
        // A flat disc that shows 0.01 behind the rear of the sphere.
        Part(t, MeshShape.Cylinder, new(0, 0, -0.07f), new(0.1f, 0.04f, 0.1f), Color.Hex(0xC9A227), 90f);
    }

    private static void Part(Transform parent, MeshShape shape, Vector3 position, Vector3 size, Color color, float pitch)
    {
        var part = parent.SceneObject.World.Create("Part", parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        // A pitch of zero keeps the default rotation. Parts carry only a renderer, so the root's
        // trigger remains the projectile's only collider.
        if (pitch != 0f) part.Transform.LocalRotation = Mathx.AngleAxis(pitch, Vector3.UnitX);
        var mesh = part.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
    }
}
