/*
 * Holds the value types, enums and layer masks that callers exchange with the physics simulation,
 * plus the static Physics class they call. Physics keeps no state: it passes each call to the
 * PhysicsScene of the current world, which does the work and applies the mask and trigger choice.
 * Hits and collisions carry a Collider, and their body, object and transform are read through it
 * on access rather than captured at the time of contact.
 */
using System.Numerics;

namespace Sandlot.Engine;

// The physics facade's public surface. Bodies and colliders are components; the physics scene
// of the world owns the Jitter2 world behind them.

public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step and the mass.</summary>
    Force,
    /// <summary>Instant impulse (mass-dependent).</summary>
    Impulse,
    /// <summary>Instant velocity change (mass-independent).</summary>
    VelocityChange,
    /// <summary>Continuous acceleration (mass-independent).</summary>
    Acceleration,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    /// <summary>
    /// Combined values are plain unions of the axis bits: position is 2+4+8 = 14, rotation 16+32+64
    /// = 112, and all of them 126.
    /// </summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum TriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsScene.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    /// <summary>
    /// Skips triggers for this query, whatever the scene's setting.
    /// </summary>
    Ignore,
    /// <summary>
    /// Reports triggers for this query, whatever the scene's setting.
    /// </summary>
    Collide,
}

/// <summary>
/// An axis-aligned box kept as centre and full size. Size should not be negative, or Min would
/// exceed Max and Contains could accept no point.
/// </summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Expects min to be no greater than max on each axis: (0,0,0) and (2,4,6) give centre (1,2,3)
    /// and size (2,4,6).
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    /// <summary>
    /// The boxes must overlap on all three axes; the comparisons are inclusive, so boxes that only
    /// share a face intersect.
    /// </summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// A default Bounds is a point at the origin, so growing a box from one also takes in the
    /// origin; start from the first real box instead.
    /// </summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}

/// <summary>One hit of a ray or sphere cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// In a delivered Collision, Normal points from OtherCollider towards ThisCollider, and Separation
/// is negative while the shapes overlap: a penetration of 0.02 is stored as -0.02.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>What a collision moment receives: the other side and the contact points.</summary>
public sealed class Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
{
    public Collider Collider { get; } = collider;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts { get; } = contacts;
    /// <summary>
    /// The other side's velocity minus the receiver's, so the two receivers of one contact see
    /// opposite signs.
    /// </summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    /// <summary>
    /// Sum of the normal impulses acting on the receiver; zero when the touch was found by a shape
    /// test rather than from solver contacts.
    /// </summary>
    public Vector3 Impulse { get; } = impulse;
}

/// <summary>Layer masks: bit n set means layer n is included.</summary>
public static class LayerMask
{
    public const int IgnoreRaycastLayer = 2;
    public const int Everything = ~0;

    /// <summary>Every layer but the ignore-raycast layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// Of(0, 3) gives 1 | 8 = 9, and no layers give 0, which matches nothing. Layers must be 0 to
    /// 31, because the shift uses only the low five bits and 32 would wrap to layer 0.
    /// </summary>
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}

/// <summary>Queries and settings of the running world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// Read afresh on each call, so a change of current world takes effect at once.
    /// </summary>
    private static PhysicsScene S => World.Current.Physics;

    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }

    /// <summary>
    /// The direction need not be unit length, as the scene normalises it; on a miss the hit is left
    /// at its default.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Returns at most one hit per collider, nearest first.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The default mask here includes the ignore-raycast layer, unlike the casts and CheckSphere.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.OverlapSphere(center, radius, layerMask, triggers);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => S.IgnoreCollision(a, b, ignore);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        S.CheckSphere(center, radius, layerMask, triggers);
}
