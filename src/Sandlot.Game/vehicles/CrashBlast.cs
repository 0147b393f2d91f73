/*
 * Plays its explosion effect, sound and camera shake from OnStart, all at the object's position,
 * so spawning the object is the whole trigger.
 */
using Sandlot.Engine;
using Sandlot.Game.Combat;

namespace Sandlot.Game.Vehicles;

/// <summary>Shows the blast once where its object appears.</summary>
public sealed class CrashBlast : Component
{
    /// <summary>Units.</summary>
    public const float Radius = 6f;

    protected override void OnStart()
    {
        var fx = CombatFx.Of(World);
        var at = Transform.Position;
        fx.Explosion(at, Radius);
        fx.PlaySound(CombatSounds.Explosion, at);
        fx.CameraShake(at, 1f);
    }
}
