using System.Collections;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// Blows up a vehicle that runs into this object. Only the driver's client reacts, so the crash
/// happens once for the room: an "Explosion1" at the contact for everyone, and 2.5 s later the
/// driver on foot at a spawn point and the vehicle removed for all.
/// </summary>
public sealed class IfHitExplode : Component
{
    public const string Effect = "Explosion1";
    public const float DelaySeconds = 2.5f;

    /// <summary>Ready to react to a vehicle.</summary>
    public bool doOnce = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!doOnce || collision.SceneObject.Tag != Tags.Vehicle) return;
        var seat = collision.SceneObject.GetComponentInParent<VehicleSeat>();
        if (seat is not { canDrive: true }) return;
        var contact = collision.Contacts.Count > 0 ? collision.Contacts[0] : default;
        var at = collision.Contacts.Count > 0 ? contact.Point : seat.Transform.Position;
        Network.Instantiate(Effect, at, EffectRotation(contact.Normal));
        StartRoutine(Delay(seat));
        doOnce = false;
    }

    /// <summary>The effect faces out of the struck surface; upright when the contact has no normal.</summary>
    public static Quaternion EffectRotation(Vector3 normal) =>
        normal.LengthSquared() > 1e-6f && MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Vector3.UnitY)) < 0.999f
            ? Mathx.LookRotation(Vector3.Normalize(normal))
            : Quaternion.Identity;

    private IEnumerator Delay(VehicleSeat seat)
    {
        yield return Wait.Seconds(DelaySeconds);
        Explode(seat);
    }

    private void Explode(VehicleSeat seat)
    {
        doOnce = true;
        if (!seat.Exists) return;
        var points = World.GetSingleton<GameManager>()?.spawn_points ?? [];
        if (points.Length == 0) return;
        var point = points[World.Random.Next(points.Length)];
        seat.Crash(point.Position, point.Rotation);
    }
}
