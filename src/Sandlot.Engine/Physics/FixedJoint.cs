using System.Numerics;

namespace Sandlot.Engine;

/// <summary>Holds this object's body rigidly to <see cref="ConnectedBody"/> (or to the world when null and <see cref="Connected"/>).</summary>
public sealed class FixedJoint : Component
{
    /// <summary>Setting it connects the joint at the current relative pose; null disconnects.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Anchor on the connected body, in its local space.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    public bool Connected => ConnectedBody != null;
}
