/*
 * Keeps each scene object's pose as local position, rotation and scale in a tree, and works out
 * world values by walking up the parents on each read. World setters convert through the parent
 * and end in the local setters, which refuse bad values and otherwise raise Moved for the
 * transform and its whole subtree. SetParent changes both ends of a link, the child's Parent and
 * the parent's child list, and by default recomputes the local values to hold the world pose.
 */
using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. World values are derived on demand;
/// hierarchies here are shallow, so no caching is needed.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Raised whenever this transform's local pose changes (physics uses it to teleport bodies).</summary>
    internal event Action? Moved;

    // A non-finite pose would reach the physics body through the move event and stay there for
    // good; it is refused with a log line, and the transform keeps its last good value.
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!Accepts(value, "position")) return;
            localPosition = value;
            NotifyMovedRecursive();
        }
    }

    /// <summary>Normalised on the way in; one that does not normalise (zero, non-finite, overflowing) is refused.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            // The length test catches overflow: with X = 1e30 the squared length is infinite, so
            // normalising gives all zeros, which are finite but have length 0.
            if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) || MathF.Abs(q.LengthSquared() - 1f) > 1e-3f)
            {
                Refused("rotation", $"{value}");
                return;
            }
            localRotation = q;
            NotifyMovedRecursive();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!Accepts(value, "scale")) return;
            localScale = value;
            NotifyMovedRecursive();
        }
    }

    /// <summary>
    /// Shared by position, rotation and scale, so a bad value set every frame writes one line
    /// instead of flooding the log.
    /// </summary>
    private bool refusalLogged;

    private bool Accepts(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Refused(what, $"{v}");
        return false;
    }

    private void Refused(string what, string value)
    {
        if (refusalLogged) return;
        refusalLogged = true;
        SceneObject.World.Log.Write($"\"{Name}\": refused a non-finite {what} {value} (further refusals for it are not logged)");
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Row vectors meet the leftmost matrix first. Unrotated, with scale 2 and position (5, 0, 0),
    /// the point (1, 0, 0) maps to (7, 0, 0); translating first would give 12.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Row-vector convention: a point p maps to p * WorldMatrix.</summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order above.
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out, so it can differ from the scale in
    /// WorldMatrix when a child is rotated under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// A zero scale on any axis leaves no inverse; the fallback is the plain offset from Position,
    /// without rotation or scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world - Position;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(dir, up);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Mathx.Euler(eulerDegrees);

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose is unchanged.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // A cycle would make the walks up the parents, such as Root and WorldMatrix, run without
        // end. Checking before any change means a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        }
        // Read before the links change, since these getters go through Parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            // World scale 2 under a parent of scale 4 becomes local 0.5. On an axis where the
            // parent's scale is almost zero, the world scale is kept as the local one.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        else
        {
            // The local values are unchanged, so no setter has raised Moved, yet the world pose
            // may be new.
            NotifyMovedRecursive();
        }
        // Comes last, when links and pose are settled; the earlier activation is passed because a
        // new parent can change ActiveInHierarchy.
        SceneObject.World.OnParentChanged(SceneObject, wasActive);
    }

    /// <summary>
    /// Leaves the child's own Parent set, so its world pose can still be read.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    /// <summary>Direct child by exact name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
        }
        return null;
    }

    /// <summary>
    /// Descendants are told too, as their world pose follows this one though their local values
    /// stay. A handler run for a child must not change the list that child sits in, or the loop
    /// over it throws.
    /// </summary>
    internal void NotifyMovedRecursive()
    {
        Moved?.Invoke();
        foreach (var c in children) c.NotifyMovedRecursive();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
