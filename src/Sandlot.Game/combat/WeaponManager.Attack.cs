/*
 * Fires the current weapon on the owner's client and shares the result with the room. TryAttack
 * picks a path by weapon type: ray weapons go through CastRay, which sends damage and hit effects
 * as remote calls, while launchers go through Launch, which spawns a local projectile and tells
 * the other clients to spawn theirs. Either way the shot then costs one round and starts the
 * cooldown. The figures at the end describe the same ray weapons to DamageGuard, so they must stay
 * in step with what TryAttack casts.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Combat;

// The attack step: the owner casts the rays and tells everyone what they hit; launchers send their projectile.
public sealed partial class WeaponManager
{
    public const float RayReach = 1000f;
    public const float FlameReach = 7f;
    /// <summary>
    /// Used both to cast the rays and, through RaysOf, to work out the hit rate and burst that
    /// DamageGuard accepts, so changing it moves both together.
    /// </summary>
    public const int RaysPerSpreadShot = 3;

    public const string RocketTemplate = "Rocket";
    public const string GrenadeTemplate = "GrenadeLauncherAmmo";

    /// <summary>Name of the child of a weapon's object where its shots leave the barrel.</summary>
    public const string MuzzleName = "Muzzle";

    private static readonly int rayLayers = LayerMask.DefaultRaycastLayers;

    public void TryAttack()
    {
        var w = CurrentWeapon;
        // A missing player_controller does not block the shot; only one that exists and is not
        // aiming does.
        if (w == null || player_controller is { IS_AIMING: false } || w.AMMO_IN_CLIP < 1
            || Time.FixedNow < w.NEXT_ATTACK_EVENT || current_local_weapon == GravityGunSlot) return;
        attack = true;
        switch (w.type)
        {
            case WeaponType.Rifle:
                // The sniper slot fires through the exact middle of the view; other rifles scatter
                // by the weapon's own spread.
                CastRay(w, current_local_weapon == SniperSlot ? centre : SpreadPoint(w), RayReach, hitsSelf: false, impacts: true);
                break;
            case WeaponType.Shootgun:
                // Each ray picks its own point and sends its own damage call, so one shot can hurt
                // a victim up to three times, or several victims.
                for (int i = 0; i < RaysPerSpreadShot; i++) CastRay(w, SpreadPoint(w), RayReach, hitsSelf: true, impacts: true);
                break;
            case WeaponType.FlameThrower:
                for (int i = 0; i < RaysPerSpreadShot; i++) CastRay(w, SpreadPoint(w), FlameReach, hitsSelf: true, impacts: false);
                break;
            case WeaponType.RPG:
                Launch(rpg_point, nameof(RPGShoot), RPGShoot);
                break;
            case WeaponType.GrenadeLauncher:
                Launch(grenadelauncher_point, nameof(GrenadeLauncherShoot), GrenadeLauncherShoot);
                break;
        }
        w.AMMO_IN_CLIP -= 1;
        PlayFire(w);
        // Counted on the physics-step clock that the check at the top reads: a shot at 10.00 with
        // a rate of 0.35 allows the next at 10.35, while the finish routine is given 0.30.
        w.NEXT_ATTACK_EVENT = Time.FixedNow + w.ATTACK_RATE;
        StartRoutine(Delayed_AttackFinish(w.ATTACK_RATE - 0.05f));
        UpdateBulletText();
        // Needs both counts at zero: an empty clip with reserve left keeps the weapon in hand,
        // since it can still be reloaded.
        if (w.HAS_AMMO == 0 && w.AMMO_IN_CLIP == 0)
        {
            has_weapons[current_local_weapon] = false;
            ChangeWeapon(GravityGunSlot);
        }
    }

    private static readonly Vector3 centre = new(0.5f, 0.5f, 0f);

    /// <summary>
    /// Viewport coordinates run from 0 to 1, so 0.5 is the middle. A spread of 0.02 keeps both axes
    /// within 0.48 to 0.52, and the separate draws fill a square, not a circle.
    /// </summary>
    private static Vector3 SpreadPoint(Weapon w) =>
        new(0.5f + MyUtils.RandomValue(w.random), 0.5f + MyUtils.RandomValue(w.random), 0f);

    /// <summary>
    /// Casts from the camera, not the muzzle, so shots land where the view points; the muzzle only
    /// anchors the tracer. With hitsSelf false, a hit on the shooter's own character shows blood
    /// but deals no damage. With impacts false, misses and surface hits show nothing.
    /// </summary>
    private void CastRay(Weapon w, Vector3 viewport, float reach, bool hitsSelf, bool impacts)
    {
        var camera = Camera.MainOf(World);
        if (camera == null) return;
        var ray = camera.ViewportPointToRay(viewport);
        var fx = CombatFx.Of(World);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, reach, rayLayers))
        {
            // A miss is drawn only on this client, and the streak stops at 150 units even though
            // the ray reaches 1000.
            if (impacts) fx.Tracer(MuzzleOf(w), ray.Origin + ray.Direction * MathF.Min(reach, 150f));
            return;
        }
        var view = GetComponent<NetworkView>();
        var target = PlayerManager.HitObject(hit);
        if (target.Tag == Tags.Player)
        {
            // Goes to this client too, so the shooter's own blood and tracer come from ParticleHit
            // and must not be drawn here as well.
            view?.RPC(nameof(ParticleHit), RpcTarget.All, hit.Point, hit.Normal, 1);
            var victim = target.GetComponent<NetworkView>();
            bool own = victim != null && victim.IsMine;
            if (victim != null && (!own || hitsSelf))
            {
                victim.RPC(nameof(PlayerManager.TakeDamage), RpcTarget.All, w.damage, LocalName);
                if (!own) World.GetSingleton<IHitFeedback>()?.ShowHitMarker();
            }
            return;
        }
        if (target.Tag == Tags.Prop && target.GetComponent<IProp>() is { IsExplosive: true })
        {
            target.GetComponent<NetworkView>()?.RPC("TakeDamageProp", RpcTarget.All);
        }
        if (impacts) view?.RPC(nameof(ParticleHit), RpcTarget.All, hit.Point, hit.Normal, 0);
    }

    private static string LocalName => Network.LocalPlayer?.NickName ?? "";

    /// <summary>
    /// Spawns this client's copy directly and sends the call to Others only; sending it to All
    /// would give the shooter a second projectile. The camera's angles set the flight direction, as
    /// Rocket flies along its own forward axis.
    /// </summary>
    private void Launch(Transform? point, string call, Action<Vector3, Vector3, string> spawn)
    {
        var camera = Camera.MainOf(World);
        var euler = camera?.Transform.EulerAngles ?? Transform.EulerAngles;
        var position = (point ?? Transform).Position;
        spawn(position, euler, LocalName);
        GetComponent<NetworkView>()?.RPC(call, RpcTarget.Others, position, euler, LocalName);
    }

    /// <summary>A hit effect where a ray struck: blood on a character (kind 1), an impact elsewhere (kind 0).</summary>
    [RemoteCall]
    public void ParticleHit(Vector3 position, Vector3 normal, int kind)
    {
        var fx = CombatFx.Of(World);
        var w = CurrentWeapon;
        // Drawn from the muzzle of the weapon this client's copy of the character holds when the
        // call arrives.
        if (w is { type: WeaponType.Rifle or WeaponType.Shootgun }) fx.Tracer(MuzzleOf(w), position);
        if (kind != 0) fx.Blood(position, normal);
        else fx.HitSpark(position, normal);
        var template = kind != 0 ? blood_particle : hit_particle;
        if (template != null && World.Content.HasTemplate(template))
        {
            var facing = Mathx.NormalizeOrZero(normal);
            // A zero normal gives no direction to look along, so the effect faces straight up
            // instead.
            World.Instantiate(template, position, Mathx.LookRotation(facing == Vector3.Zero ? Vector3.UnitY : facing));
        }
    }

    /// <summary>
    /// The overload with MessageInfo serves calls from other clients and settles the shooter's name
    /// first; the three-argument one is what Launch runs locally with its own name.
    /// </summary>
    [RemoteCall]
    public void RPGShoot(Vector3 position, Vector3 rotation, string shooter, MessageInfo info) =>
        RPGShoot(position, rotation, ShooterName(shooter, info, nameof(RPGShoot)));

    public void RPGShoot(Vector3 position, Vector3 rotation, string shooter) => SpawnProjectile(RocketTemplate, position, rotation, shooter);

    [RemoteCall]
    public void GrenadeLauncherShoot(Vector3 position, Vector3 rotation, string shooter, MessageInfo info) =>
        GrenadeLauncherShoot(position, rotation, ShooterName(shooter, info, nameof(GrenadeLauncherShoot)));

    public void GrenadeLauncherShoot(Vector3 position, Vector3 rotation, string shooter) => SpawnProjectile(GrenadeTemplate, position, rotation, shooter);

    /// <summary>The shooter is whoever the server says sent the launch; a different claimed name is logged and replaced.</summary>
    private string ShooterName(string claimed, MessageInfo info, string call)
    {
        // Without a sender in the message the claimed name stands, and nothing is logged because
        // the two are equal.
        var sender = info.Sender?.NickName ?? claimed;
        if (claimed != sender) World.Log.Write($"{call}: player {info.Sender?.ActorNumber} named the shooter \"{Sandlot.Net.Protocol.LogText.Printable(claimed)}\"; credited to \"{Sandlot.Net.Protocol.LogText.Printable(sender)}\"");
        return sender;
    }

    private void SpawnProjectile(string template, Vector3 position, Vector3 euler, string shooter)
    {
        var copy = World.Instantiate(template, position, Mathx.Euler(euler));
        if (copy == null) return;
        var rocket = copy.GetComponent<Rocket>();
        // Rocket reads this name only when it blows up, as the damage source, so setting it just
        // after the spawn is in time.
        if (rocket != null) rocket.from_player_id = shooter;
        CombatFx.Of(World).ProjectileTrail(copy);
    }

    private void PlayFire(Weapon w)
    {
        var fx = CombatFx.Of(World);
        var muzzle = MuzzleOf(w);
        if (!string.IsNullOrEmpty(w.fire_sound)) fx.PlaySound(w.fire_sound, muzzle);
        if (w.type is WeaponType.Rifle or WeaponType.Shootgun) fx.MuzzleFlash(w.SceneObject, muzzle, MuzzleForward(w));
    }

    internal static Vector3 MuzzleOf(Weapon w) => (w.Transform.Find(MuzzleName) ?? w.Transform).Position;

    private static Vector3 MuzzleForward(Weapon w) => (w.Transform.Find(MuzzleName) ?? w.Transform).Forward;

    /// <summary>The most damage one ray of these weapons deals: the bound on a hit from another client.</summary>
    public float LargestRayDamage => weapons.Where(IsRayWeapon).Select(w => w.damage).DefaultIfEmpty(0f).Max();

    /// <summary>Rays per second of the fastest-firing ray weapon.</summary>
    public double FastestHitRate => weapons.Where(IsRayWeapon).Select(w => RaysOf(w) / Math.Max(0.01, w.ATTACK_RATE)).DefaultIfEmpty(0).Max();

    /// <summary>
    /// With no ray weapons this falls back to 1 while LargestRayDamage falls back to 0, so
    /// DamageGuard then refuses any hit above zero damage.
    /// </summary>
    public int MostRaysPerShot => weapons.Where(IsRayWeapon).Select(RaysOf).DefaultIfEmpty(1).Max();

    private static bool IsRayWeapon(Weapon w) => w.type is WeaponType.Rifle or WeaponType.Shootgun or WeaponType.FlameThrower;

    /// <summary>
    /// For a three-ray weapon with an ATTACK_RATE of 0.35, FastestHitRate gets 3 / 0.35, about 8.6
    /// rays a second.
    /// </summary>
    private static int RaysOf(Weapon w) => w.type == WeaponType.Rifle ? 1 : RaysPerSpreadShot;
}
