using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Sandlot.Engine;

/// <summary>Holds this object's body rigidly to <see cref="ConnectedBody"/> at the pose they had when it was connected.</summary>
public sealed class FixedJoint : Component
{
    private Rigidbody? connectedBody;
    private Rigidbody? ownBody;
    private WeldJoint? weld;

    /// <summary>Setting it connects the joint at the current relative pose; null disconnects.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            Disconnect();
            connectedBody = value;
            Reconnect();
        }
    }

    /// <summary>
    /// Where the weld is pinned, as a point of the connected body in its local space (zero: its origin).
    /// The weld holds the whole relative pose either way; the pin only matters for stiffness, so keep it
    /// near the bodies. Read when the joint connects.
    /// </summary>
    public Vector3 ConnectedAnchor { get; set; }

    public bool Connected => ConnectedBody != null;

    /// <summary>Whether the weld is active in the simulation now.</summary>
    public bool IsWelded => weld != null;

    protected override void OnEnable() => Reconnect();

    protected override void OnDisable() => Disconnect();

    internal void Reconnect()
    {
        if (weld != null || !IsEnabledNow || connectedBody == null) return;
        ownBody ??= GetComponent<Rigidbody>();
        if (ownBody == null)
        {
            World.Log.Write($"fixed joint on \"{Name}\" has no rigid body on its object");
            return;
        }
        if (!ownBody.Joints.Contains(this)) ownBody.Joints.Add(this);
        if (!connectedBody.Joints.Contains(this)) connectedBody.Joints.Add(this);
        if (ownBody.Link == null || connectedBody.Link == null || ownBody == connectedBody) return;
        World.Physics.SyncIfDirty();
        var anchor = connectedBody.Transform.Position + Vector3.Transform(ConnectedAnchor, connectedBody.Transform.Rotation);
        weld = new WeldJoint(World.Physics.Native, connectedBody.Link.Body, ownBody.Link.Body, anchor);
    }

    /// <summary>One of the two bodies leaves the simulation: the weld goes with it and comes back when both are there again.</summary>
    internal void BodyRemoved()
    {
        weld?.Remove();
        weld = null;
    }

    private void Disconnect()
    {
        weld?.Remove();
        weld = null;
        ownBody?.Joints.Remove(this);
        connectedBody?.Joints.Remove(this);
    }
}
