using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Vehicles;
using Sandlot.Net;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>The networked "Explosion1": a blast shown and heard on every client, removed for the room after a while.</summary>
public static class CrashEffect
{
    public const float Lifetime = 3f;

    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(IfHitExplode.Effect, Build);

    private static SceneObject Build(World world)
    {
        var root = world.Create(IfHitExplode.Effect);
        root.AddComponent<NetworkView>();
        root.AddComponent<CrashBlast>();
        var timer = root.AddComponent<DestroyTime>();
        timer.time = Lifetime;
        timer.NetworkDestroy = true;
        return root;
    }
}
