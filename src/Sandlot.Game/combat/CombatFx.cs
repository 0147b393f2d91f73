using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Combat;

/// <summary>
/// What the weapons ask of the effects and sounds. Combat code only says what happened and where;
/// how it looks and sounds is the implementation's. Every call is local to the world that makes it
/// (each client shows its own effects) and may be made on any copy of a character.
/// </summary>
public interface ICombatFx
{
    /// <summary>A ray weapon fired from <paramref name="muzzle"/> along <paramref name="direction"/>.</summary>
    void MuzzleFlash(SceneObject weapon, Vector3 muzzle, Vector3 direction);

    /// <summary>A short streak along one ray, from the muzzle to what it hit or to its reach.</summary>
    void Tracer(Vector3 from, Vector3 to);

    /// <summary>A ray struck a surface that is not a character.</summary>
    void HitSpark(Vector3 position, Vector3 normal);

    /// <summary>A ray struck a character.</summary>
    void Blood(Vector3 position, Vector3 normal);

    /// <summary>The flamethrower's flame object was shown (it fires) or hidden (it stopped).</summary>
    void FlameOn(SceneObject flame);

    void FlameOff(SceneObject flame);

    /// <summary>A rocket or grenade copy was launched; the trail follows the object until it goes.</summary>
    void ProjectileTrail(SceneObject projectile);

    /// <summary>A projectile or prop blew up; <paramref name="radius"/> is its blast radius in units.</summary>
    void Explosion(Vector3 position, float radius);

    /// <summary>A named sound (see <see cref="CombatSounds"/>) at a point in the world.</summary>
    void PlaySound(string name, Vector3 position);

    /// <summary>A shake of the local view from a blast at <paramref name="origin"/>; the implementation lets it fall off with distance.</summary>
    void CameraShake(Vector3 origin, float strength);
}

/// <summary>Names of the sounds combat asks for. A weapon's fire sound is named by its <c>fire_sound</c>.</summary>
public static class CombatSounds
{
    public const string Reload = "reload";
    public const string EmptyClick = "empty";
    public const string Explosion = "explosion";
    public const string Death = "death";
    public const string HitMarker = "hitmarker";
}

/// <summary>The world's effects: whatever was installed, or a silent stand-in.</summary>
public static class CombatFx
{
    public static ICombatFx Of(World world) => world.GetSingleton<ICombatFx>() ?? NoCombatFx.Instance;

    public static void Install(World world, ICombatFx fx) => world.SetSingleton(fx);
}

/// <summary>Shows and plays nothing: headless servers, bots and worlds without effects.</summary>
public sealed class NoCombatFx : ICombatFx
{
    public static readonly NoCombatFx Instance = new();

    public void MuzzleFlash(SceneObject weapon, Vector3 muzzle, Vector3 direction) { }
    public void Tracer(Vector3 from, Vector3 to) { }
    public void HitSpark(Vector3 position, Vector3 normal) { }
    public void Blood(Vector3 position, Vector3 normal) { }
    public void FlameOn(SceneObject flame) { }
    public void FlameOff(SceneObject flame) { }
    public void ProjectileTrail(SceneObject projectile) { }
    public void Explosion(Vector3 position, float radius) { }
    public void PlaySound(string name, Vector3 position) { }
    public void CameraShake(Vector3 origin, float strength) { }
}
