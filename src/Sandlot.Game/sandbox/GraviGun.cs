using System.Collections;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// The gravity gun of slot 0: grabs the prop under the crosshair by taking its ownership, carries
/// it on a joint to an anchor steered in front of the camera, turns it, freezes it in the air,
/// drops it or throws it. Only the copy on the character's own client does anything.
/// </summary>
public sealed partial class GraviGun : Component, IGravityGunHold, IGravityGunRotation
{
    /// <summary>Seconds a grab waits for the prop's ownership.</summary>
    public const float OwnershipWait = 1f;

    /// <summary>Units per second per unit of distance from the target at which the anchor closes in.</summary>
    public const float Follow = 3f;

    /// <summary>Units per second given to a thrown prop along the view.</summary>
    public const float ThrowSpeed = 14f;

    public bool take;
    public Transform? camera;
    public float max_distance = 12f;
    public float distance;
    public Transform? point;
    public Rigidbody? held;
    public Prop? current_prop;
    public FixedJoint? point_joint;
    public Rigidbody? point_rig;
    public bool take_process;
    public int propLayer = SandboxLayers.PropMask;

    public bool rotation { get; set; }

    /// <summary>Whether the last hold ended in a throw rather than a drop or a freeze.</summary>
    public bool thrown;

    bool IGravityGunHold.take => take;

    private NetworkView? characterView;

    // The anchor's turns this frame add up here: its body takes a new rotation only at the next step.
    private Quaternion anchorRotation = Quaternion.Identity;

    private bool IsOwner => characterView == null || characterView.IsMine;

    public void SetRotation(bool active) => rotation = active;

    protected override void OnStart()
    {
        characterView = Transform.Root.SceneObject.GetComponent<NetworkView>();
        if (!IsOwner) return;
        var controller = Transform.Root.SceneObject.GetComponent<PlayerMyController>();
        if (controller != null) controller.gravi_gun = this;
        MakeAnchor();
    }

    private void MakeAnchor()
    {
        if (point != null) return;
        var anchor = World.Create("GraviGunPoint");
        anchor.Layer = Tags.IgnoreRaycastLayer;
        var body = anchor.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.Interpolate = true;
        // A body needs a shape to simulate; a small trigger touches nothing.
        var shape = anchor.AddComponent<SphereCollider>();
        shape.Radius = 0.05f;
        shape.IsTrigger = true;
        point = anchor.Transform;
        point_rig = body;
        point_joint = anchor.AddComponent<FixedJoint>();
    }

    protected override void OnDestroy()
    {
        if (point != null && point.SceneObject.Exists) World.Destroy(point.SceneObject);
    }

    protected override void OnDisable()
    {
        if (take) DropObject();
    }

    protected override void OnFrame()
    {
        if (!IsOwner) return;
        ReturnLateGrant();
        if (Input.GetButtonDown("Rotate")) rotation = !rotation;
        if (Input.GetButtonDown("Freeze")) FreezeObject();
        if (Input.GetButtonDown("Fire"))
        {
            if (take) DropObject();
            else GetObject();
        }
        else if (take && Input.GetButtonDown("Aim")) ThrowObject();
        var look = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        if (rotation) RotaionObject(look);
        if (Input.GetButton("Plus")) DistancePlus(0.1f);
        else if (Input.GetButton("Minus")) DistancePlus(-0.1f);
        MoveObject();
    }

    public void DistancePlus(float d) => distance = Math.Clamp(distance + d, 0f, max_distance);

    private Transform? Eye => camera ??= Transform.Root.SceneObject.GetComponent<PlayerManager>()?.look_camera ?? Camera.MainOf(World)?.Transform;

    private static bool Owns(Prop? prop) => prop != null && prop.Exists && (prop.GetComponent<NetworkView>()?.IsMine ?? true);

    public void GetObject()
    {
        var eye = Eye;
        if (eye == null || !Physics.Raycast(eye.Position, eye.Forward, out var hit, max_distance, propLayer)) return;
        var obj = PlayerManager.HitObject(hit);
        if (obj.Tag != Tags.Prop) return;
        var prop = obj.GetComponent<Prop>() ?? obj.Transform.Root.SceneObject.GetComponent<Prop>();
        if (prop == null) return;
        current_prop = prop;
        if (!prop.CanGet() && !take_process) return;
        StartRoutine(Grab(hit, obj));
    }

    private IEnumerator Grab(RaycastHit hit, SceneObject target)
    {
        take_process = true;
        var prop = current_prop!;
        int ownerBefore = prop.GetComponent<NetworkView>()?.OwnerActorNr ?? 0;
        prop.ChangeOwner();
        float timer = 0f;
        while (!Owns(current_prop) && timer <= OwnershipWait)
        {
            yield return Wait.NextFrame;
            timer += Time.Delta;
        }
        if (Owns(current_prop) && target.Exists && !take) Hold(hit, target);
        else if (current_prop != null && current_prop.Exists && !Owns(current_prop)) Abandon(current_prop, ownerBefore);
        take_process = false;
    }

    private void Hold(RaycastHit hit, SceneObject target)
    {
        var prop = current_prop!;
        GuiManager.Instance?.ActiveGravityGunButtons(true);
        take = true;
        thrown = false;
        prop.local_take = true;
        prop.SetKinematic(false);
        distance = hit.Distance;
        MakeAnchor();
        held = target.GetComponent<Rigidbody>() ?? prop.rigidbody;
        point_rig!.Velocity = Vector3.Zero;
        point_rig.MovePosition(hit.Point);
        anchorRotation = Transform.Rotation;
        point_rig.MoveRotation(anchorRotation);
        point!.SetPositionAndRotation(hit.Point, Transform.Rotation);
        if (held == null) return;
        point_rig.Mass = held.Mass;
        point_joint!.ConnectedAnchor = held.Transform.InverseTransformPoint(hit.Point);
        point_joint.ConnectedBody = held;
    }

    public void MoveObject()
    {
        if (!take) return;
        if (held == null || !held.Exists || current_prop == null || !current_prop.Exists)
        {
            ExtraDrop();
            return;
        }
        // Another gun's grab won the race for ownership: this one lets go and leaves the prop to it.
        if (!Owns(current_prop))
        {
            current_prop.local_take = false;
            ExtraDrop();
            return;
        }
        var eye = Eye;
        if (eye == null || point == null || point_rig == null) return;
        var target = eye.Position + eye.Forward * distance;
        point_rig.Velocity = (target - point.Position) * Follow;
        if (!rotation) Turn(Vector3.UnitY, 2f * Input.GetAxis("Mouse X"));
    }

    public void RotaionObject(Vector2 rot)
    {
        if (!take) return;
        var eye = Eye;
        if (eye == null) return;
        rot *= 5f;
        Turn(eye.Right, rot.Y);
        Turn(eye.Up, -rot.X);
    }

    private void Turn(Vector3 axis, float degrees)
    {
        if (point_rig == null || point == null || degrees == 0f) return;
        anchorRotation = Quaternion.Normalize(Quaternion.Concatenate(anchorRotation, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad)));
        point_rig.MoveRotation(anchorRotation);
    }

    public void DropObject()
    {
        if (!take) return;
        GuiManager.Instance?.ActiveGravityGunButtons(false);
        rotation = false;
        take = false;
        Release();
        if (current_prop != null && current_prop.Exists)
        {
            current_prop.SetKinematic(false);
            current_prop.local_take = false;
        }
    }

    /// <summary>Lets go with a push along the view: the prop flies off from where it was held.</summary>
    public void ThrowObject()
    {
        if (!take) return;
        var body = held;
        var eye = Eye;
        DropObject();
        thrown = true;
        if (body != null && body.Exists && eye != null) body.AddForce(eye.Forward * ThrowSpeed, ForceMode.VelocityChange);
    }

    public void FreezeObject()
    {
        if (!take) return;
        rotation = false;
        take = false;
        if (current_prop != null && current_prop.Exists)
        {
            current_prop.local_take = false;
            current_prop.SetKinematic(true);
        }
        Release();
        GuiManager.Instance?.ActiveGravityGunButtons(false);
    }

    public void ExtraDrop()
    {
        GuiManager.Instance?.ActiveGravityGunButtons(false);
        rotation = false;
        take = false;
        Release();
    }

    private void Release()
    {
        if (point_joint != null) point_joint.ConnectedBody = null;
        if (point_rig != null) point_rig.Velocity = Vector3.Zero;
        held = null;
    }
}
