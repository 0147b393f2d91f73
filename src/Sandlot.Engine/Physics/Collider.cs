using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sandlot.Engine;

/// <summary>A collision shape on a scene object. Without a body in its parents it is static.</summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; ShapeChanged(); } }
    }

    /// <summary>The body this collider belongs to: on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box; a point at the object's position while the collider is not in the simulation.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (SceneObjectOrNull == null) return default;
            World.Physics.SyncIfDirty();
            if (Host == null || Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            var result = Bounds.FromMinMax(box.Min, box.Max);
            for (int i = 1; i < Shapes.Count; i++)
            {
                box = Shapes[i].WorldBoundingBox;
                result = result.Encapsulate(Bounds.FromMinMax(box.Min, box.Max));
            }
            return result;
        }
    }

    /// <summary>The simulated body carrying this collider's shapes, or null while it is out of the simulation.</summary>
    internal BodyLink? Host { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>Pose of the collider's object relative to its host body when the shapes were built (dirty checks).</summary>
    internal Vector3 BuiltRelativePosition { get; set; }
    internal Quaternion BuiltRelativeRotation { get; set; } = Quaternion.Identity;
    internal Vector3 BuiltScale { get; set; }

    /// <summary>Whether a component on this object or on its body's object listens for collision moments.</summary>
    internal bool ListensForCollisions { get; set; }

    internal int Id { get; set; }

    /// <summary>The trigger flag the current shapes were registered with.</summary>
    internal bool AttachedAsTrigger { get; set; }

    internal Action? MovedHandler { get; set; }

    /// <summary>
    /// Builds the shape(s) in the body's local frame. <paramref name="offset"/> and <paramref name="rotation"/>
    /// place the collider's object in the body; <paramref name="scale"/> is the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    protected override void OnEnable() => World.Physics.AddCollider(this);

    protected override void OnDisable() => World.Physics.RemoveCollider(this);

    /// <summary>A size or flag changed: rebuild the shapes if the collider is simulated.</summary>
    protected void ShapeChanged()
    {
        if (Host != null) World.Physics.RebuildCollider(this);
    }

    internal static bool IsNearZero(Vector3 offset, Quaternion rotation) =>
        offset.LengthSquared() < 1e-10f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;

    /// <summary>Wraps <paramref name="inner"/> when the collider does not sit at the body origin.</summary>
    internal RigidBodyShape Place(Func<RigidBodyShape> tagged, Func<RigidBodyShape> plain, Vector3 offset, Quaternion rotation) =>
        IsNearZero(offset, rotation)
            ? tagged()
            : new ColliderTransformed(this, plain(), offset, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation));
}
