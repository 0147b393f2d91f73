using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// Moves the owner's third-person character: reads the stick and the look pad, turns the character
/// towards the camera-relative input, drives its body with velocity changes, jumps, toggles running,
/// crouching and aiming, and feeds the animator. Other clients see the character through the
/// template's transform and animator synchronisation; only the crouch flag travels in this
/// component's stream, because it resizes the collider on every copy.
/// </summary>
public sealed partial class PlayerMyController : Component, IStreamObserver
{
    public const float StandingHeight = 1.8f;
    public static readonly Vector3 StandingCenter = new(0, 0.92f, 0);
    public const float CrouchedHeight = 1.1f;

    /// <summary>Units per second on foot, standing up and not aiming.</summary>
    public const float WalkSpeed = 2.5f, RunSpeed = 4.4f;

    /// <summary>Seconds over which the animator's stick ("h", "v") and body speed ("bSpeed") follow their targets.</summary>
    public const float StickDamping = 0.15f, BodySpeedDamping = 0.35f;
    public static readonly Vector3 CrouchedCenter = new(0, 0.58f, 0);

    /// <summary>Greatest horizontal velocity change of one force step, per axis, units per second.</summary>
    private const float MaxVelocityChange = 10f;

    /// <summary>Rate of the aim weight, per second.</summary>
    private const float AimWeightRate = 5f;

    /// <summary>Frame length, seconds, for which the aim weight is the share of the facing pulled onto the camera direction.</summary>
    private const float AimBlendFrame = 0.02f;

    public Vector3 rotateDirection_current;

    /// <summary>Desired horizontal velocity, units per second; y is always 0.</summary>
    public Vector3 moveDirection_current;
    public Vector3 rotateDirection_target;
    public Vector3 cameraForward;
    public float mouseXSens = 5f;

    /// <summary>Degrees of look angle per unit of "Mouse Y" per frame.</summary>
    public float mouseYSens = 5f;
    public float V_LookAngleThreshold = 50f;

    /// <summary>Greatest turn rate, degrees per second.</summary>
    public float rotationSpeed = 300f;
    public Transform[] upperBodyChain = [];
    public float aimingWeightControl;
    public bool isGrounded;
    public float h;
    public float v;
    public float mouseX;
    public float mouseY;

    /// <summary>Degrees; positive pitches the view down.</summary>
    public float V_LookAngle;
    public Rigidbody? rig;
    public ICharacterHealth? player_manager;
    public CameraOrbitMy? camera_orbit;
    public Animator? animator;
    public IWeaponMotionTypes? weapon_manager;
    public CapsuleCollider? capsule_collider;
    public IGravityGunRotation? gravi_gun;
    public bool run = true;
    public bool crouching;
    public bool aiming;
    public bool IS_CROUCHING_Network;

    // A press is latched for one frame only, and at high frame rates most frames run no physics
    // step: the press waits for the next step, which takes it once, on the ground or not. That
    // step comes after the movement step of the press's frame, so the take-off already goes the
    // way the stick of that frame points (a stick and a jump pressed together no longer go up).
    private bool jumpPending;

    /// <summary>Contacts flatter than this (|normal.y|) are walls, steeper ones ground or a ledge.</summary>
    private const float MaxWallNormalY = 0.3f;
    private const int MaxWallNormals = 16;

    /// <summary>Units by which two characters' capsules overlap before this one steps out of the other.</summary>
    private const float DeepOverlap = 0.1f;

    // Level normals, away from the walls, of the unyielding contacts since the last force step.
    private readonly List<Vector3> wallNormals = [];

    // Greatest friction under the feet since the last force step; none without a ground contact.
    private float? groundFriction;

    /// <summary>Share of the capsule's radius that the upward and downward probes sweep: slightly thinner, so a wall beside it does not count.</summary>
    private const float ProbeRadiusShare = 0.9f;

    /// <summary>Deepest drop under the feet that walking follows down (a slope, a small step); a deeper one is an edge to fall from.</summary>
    private const float GroundSnapDistance = 0.3f;

    // On the ground since the last jump stopped rising: a step without contact is then the way
    // down, which the body's speed alone would leave in a short flight off every crest.
    private bool keepToGround;
    private bool jumpRising;

    /// <summary>Aiming by the toggle, or through the sniper scope overlay being shown.</summary>
    public bool IS_AIMING => aiming || SniperPanelShown();

    /// <summary>Movement speed in units per second, by the first matching rule.</summary>
    public float VELOCITY_MULTIPLER
    {
        get
        {
            if (h == 0f && v == 0f) return 0f;
            bool aim = IS_AIMING;
            if (crouching && aim) return 0.9f;
            if (crouching) return 1.1f;
            if (aim) return 1.3f;
            return run ? RunSpeed : WalkSpeed;
        }
    }

    private bool IsMine => CharacterOwnership.IsMine(this);

    private bool IsDead => player_manager?.death ?? false;

    private bool ViewFrozen => gravi_gun?.rotation ?? false;

    protected override void OnCreate() => TakeOwnParts();

    // Ownership may be settled only after the template went live (network instantiation), so
    // the own parts are looked for again before the first frame.
    protected override void OnStart() => TakeOwnParts();

    private void TakeOwnParts()
    {
        if (!IsMine) return;
        rig ??= GetComponent<Rigidbody>();
        player_manager ??= GetComponent<ICharacterHealth>();
    }

    protected override void OnFrame()
    {
        if (!IsMine) return;
        ReadInput();
        if (Input.GetButtonDown("Jump")) jumpPending = true;
        if (!ViewFrozen) UpdateLookAngle();
        UpdateAnimator();
        UpdateToggles();
        UpdateCollider(crouching);
    }

    protected override void OnAfterFrame()
    {
        if (!IsMine) return;
        UpdateCameraOffset();
        if (!IsDead) UpdateMovement();
    }

    protected override void OnFixedStep()
    {
        if (!IsMine) return;
        if (IsDead)
        {
            // The template leaves the engine's gravity off because the force step pulls instead;
            // without that pull a body that died in the air would hang there.
            if (rig is { UseGravity: false }) rig.UseGravity = true;
            jumpPending = false;
            return;
        }
        ApplyForces();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        isGrounded = true;
        NoteGroundFriction(collision);
        // Only what does not give way: a loose prop is pushed, not slid along.
        if (collision.Rigidbody is { IsKinematic: false }) return;
        foreach (var contact in collision.Contacts)
        {
            var n = contact.Normal;
            if (MathF.Abs(n.Y) < MaxWallNormalY && wallNormals.Count < MaxWallNormals) wallNormals.Add(Vector3.Normalize(n with { Y = 0f }));
        }
    }

    private void ReadInput()
    {
        h = Input.GetAxis("Horizontal");
        v = Input.GetAxis("Vertical");
    }

    private void UpdateLookAngle()
    {
        mouseX = Input.GetAxis("Mouse X") * mouseXSens;
        mouseY = Input.GetAxis("Mouse Y");
        // Dragging upwards lowers the angle and so raises the view.
        V_LookAngle = MyUtils.ClampAngle(V_LookAngle - mouseY * mouseYSens, -V_LookAngleThreshold, V_LookAngleThreshold);
    }

    private void UpdateAnimator()
    {
        if (animator == null) return;
        float dt = Time.Delta;
        bool aim = IS_AIMING;
        animator.SetFloat("h", h, StickDamping, dt);
        animator.SetFloat("v", v, StickDamping, dt);
        animator.SetBool("aiming", aim);
        animator.SetBool("crouching", crouching);
        float moveType = weapon_manager == null ? 0f
            : aim ? weapon_manager.MOTION_TYPE_MOVEMENT_DIRECTIONAL : weapon_manager.MOTION_TYPE_MOVEMENT_BASE;
        animator.SetFloat("MType_Move", moveType);
        animator.SetFloat("MType_Attack", weapon_manager?.MOTION_TYPE_ATTACK ?? 0f);
        animator.SetFloat("MType_Reload", weapon_manager?.MOTION_TYPE_RELOAD ?? 0f);
        float bodySpeed = h == 0f && v == 0f ? 0f : run ? 1f : 0.5f;
        animator.SetFloat("bSpeed", bodySpeed, BodySpeedDamping, dt);
    }

    private void UpdateToggles()
    {
        if (Input.GetButtonDown("Run")) run = !run;
        // Standing up into a ceiling would press the character into the floor and hold it there.
        if (Input.GetButtonDown("Sit") && (!crouching || RoomToStand())) crouching = !crouching;
        if (Input.GetButtonDown("Aim")) aiming = !aiming;
    }

    /// <summary>Nothing solid but the character itself fills the space the standing capsule adds above the crouched one.</summary>
    private bool RoomToStand()
    {
        if (capsule_collider == null) return true;
        float radius = capsule_collider.Radius * ProbeRadiusShare;
        var up = Transform.Up;
        float crouchedTop = CrouchedCenter.Y + CrouchedHeight / 2f - capsule_collider.Radius;
        float standingTop = StandingCenter.Y + StandingHeight / 2f - capsule_collider.Radius;
        var from = Transform.TransformPoint(new Vector3(0f, crouchedTop, 0f));
        foreach (var hit in Physics.SphereCastAll(from, radius, up, standingTop - crouchedTop, LayerMask.Everything, TriggerInteraction.Ignore))
        {
            if (!hit.Transform.IsChildOf(Transform)) return false;
        }
        return true;
    }

    /// <summary>Applies the standing or crouched capsule.</summary>
    public void UpdateCollider(bool crouched)
    {
        if (capsule_collider == null) return;
        capsule_collider.Height = crouched ? CrouchedHeight : StandingHeight;
        capsule_collider.Center = crouched ? CrouchedCenter : StandingCenter;
    }

    private void UpdateCameraOffset()
    {
        if (camera_orbit == null) return;
        float wanted = IS_AIMING ? camera_orbit.camera_PositionOffset_aiming : camera_orbit.camera_PositionOffset_normal;
        camera_orbit.cameraPositionOffset_current = Mathx.MoveTowards(
            camera_orbit.cameraPositionOffset_current, wanted, camera_orbit.speed_offsetChange * Time.Delta);
    }

    private void UpdateMovement()
    {
        float dt = Time.Delta;
        bool aim = IS_AIMING;
        aimingWeightControl = Mathx.MoveTowards(aimingWeightControl, aim ? 1f : 0f, AimWeightRate * dt);
        if (camera_orbit == null) return;

        var heading = camera_orbit.Transform.Forward;
        // Unit length whatever the camera's pitch: shortened, it would let the character's own
        // forward outweigh a stick pulled back, and the character ran ahead instead.
        cameraForward = Mathx.NormalizeOrZero(new Vector3(heading.X, 0f, heading.Z));
        var right = new Vector3(cameraForward.Z, 0f, -cameraForward.X);
        rotateDirection_target = h * right + v * cameraForward;

        var wanted = rotateDirection_target + Transform.Forward;
        // The stick straight against the facing cancels it: turn through the right towards it
        // rather than towards nothing, which left the character standing.
        if (rotateDirection_target != Vector3.Zero && wanted.LengthSquared() < 1e-4f) wanted = Transform.Right;
        rotateDirection_current = Mathx.RotateTowards(rotateDirection_current, wanted, rotationSpeed * Mathx.Deg2Rad * dt, 1000f);
        rotateDirection_current = Mathx.NormalizeOrZero(Mathx.Slerp(rotateDirection_current, cameraForward, FramePull(aimingWeightControl, dt)));
        if (rotateDirection_current != Vector3.Zero) Transform.Rotation = Mathx.LookRotation(rotateDirection_current, Vector3.UnitY);

        // Aiming strafes relative to the (new) facing; otherwise the character runs the way it faces.
        var localInput = Mathx.NormalizeOrZero(Transform.TransformDirection(new Vector3(h, 0f, v)));
        var move = (aim ? localInput : rotateDirection_current) * VELOCITY_MULTIPLER;
        moveDirection_current = move with { Y = 0f };
    }

    /// <summary>
    /// The share of the way to the camera direction that a frame of <paramref name="dt"/> seconds
    /// takes: the weight is the share of one <see cref="AimBlendFrame"/>, compounded, so that short
    /// frames do not pull harder per second than long ones.
    /// </summary>
    private static float FramePull(float weight, float dt)
    {
        if (weight <= 0f || weight >= 1f) return weight;
        return 1f - MathF.Pow(1f - weight, dt / AimBlendFrame);
    }

    private void ApplyForces()
    {
        if (rig == null) return;
        var gravity = Physics.Gravity;
        bool jump = TakeJumpPress();
        StepOutOfCharacters();
        if (jumpRising && rig.Velocity.Y <= 0f) jumpRising = false;
        if (isGrounded) keepToGround |= !jumpRising;
        else if (keepToGround) isGrounded = keepToGround = SnapToGround();
        if (isGrounded)
        {
            var vel = rig.Velocity;
            var change = AlongWalls(moveDirection_current) - vel;
            change.X = Math.Clamp(change.X, -MaxVelocityChange, MaxVelocityChange);
            change.Z = Math.Clamp(change.Z, -MaxVelocityChange, MaxVelocityChange);
            var ground = new Vector3(vel.X + change.X, 0f, vel.Z + change.Z);
            if (jump)
            {
                // The take-off keeps this step's ground velocity: the one read before the change
                // made a jump from a standstill with the stick held go straight up.
                rig.Velocity = new Vector3(ground.X, JumpSpeed, ground.Z);
                jumpRising = true;
                keepToGround = false;
            }
            else
            {
                rig.AddForce(new Vector3(change.X, 0f, change.Z) + FrictionAllowance(ground), ForceMode.VelocityChange);
            }
        }
        // An extra pull equal to the body's weight keeps the character pressed to the ground.
        rig.AddForce(new Vector3(0f, gravity.Y * rig.Mass, 0f), ForceMode.Force);
        isGrounded = false;
        wallNormals.Clear();
        groundFriction = null;
    }

    private void NoteGroundFriction(Collision collision)
    {
        if (capsule_collider == null) return;
        // The simulated pose: the transform may show one a step behind it.
        float feet = (rig?.Position ?? Transform.Position).Y + capsule_collider.Radius;
        foreach (var contact in collision.Contacts)
        {
            if (MathF.Abs(contact.Normal.Y) < MaxWallNormalY || contact.Point.Y > feet) continue;
            float friction = collision.Rigidbody?.Friction ?? Rigidbody.DefaultFriction;
            groundFriction = MathF.Max(groundFriction ?? 0f, friction);
            return;
        }
    }

    /// <summary>
    /// What the ground's friction takes from a body sliding at <paramref name="ground"/> in one
    /// physics step, added ahead so the step ends at that velocity. The solver slows the sliding
    /// body by the greater of the two friction coefficients times the weight's pull per step
    /// (μ·g·dt, about 0.1 units/s), and every speed of the table fell short by that much.
    /// </summary>
    private Vector3 FrictionAllowance(Vector3 ground)
    {
        float speed = ground.Length();
        if (rig == null || groundFriction is not { } floor || speed < 1e-3f) return Vector3.Zero;
        float friction = MathF.Max(rig.Friction, floor);
        // The engine's gravity (when on) presses as much again as the controller's own pull.
        float pull = -Physics.Gravity.Y * (rig.UseGravity ? 2f : 1f);
        return ground / speed * (friction * MathF.Max(0f, pull) * Time.FixedDelta);
    }

    /// <summary>
    /// Puts the body back onto walkable ground no deeper than <see cref="GroundSnapDistance"/> under
    /// its foot and turns its velocity along that ground; false when there is none, or when the body
    /// was thrown upwards faster than walking up a slope lifts it.
    /// </summary>
    private bool SnapToGround()
    {
        // A kinematic body (seated in a vehicle) is placed by whatever holds it.
        if (rig == null || capsule_collider == null || rig.IsKinematic) return false;
        float maxRise = 0.5f * JumpSpeed;
        if (rig.Velocity.Y > maxRise) return false;
        float radius = capsule_collider.Radius;
        float castRadius = radius * ProbeRadiusShare;
        // The simulated pose: the transform may show one a step behind it.
        var foot = rig.Position + Vector3.Transform(capsule_collider.Center, rig.Rotation) - Vector3.UnitY * (capsule_collider.Height / 2f - radius);
        float nearest = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        foreach (var hit in Physics.SphereCastAll(foot, castRadius, -Vector3.UnitY, GroundSnapDistance + radius, LayerMask.Everything, TriggerInteraction.Ignore))
        {
            if (hit.Transform.IsChildOf(Transform) || hit.Normal.Y < MaxWallNormalY || hit.Distance >= nearest) continue;
            nearest = hit.Distance;
            normal = hit.Normal;
        }
        // The full sphere meets a plane of that slope this much sooner than the thinner one.
        float drop = nearest - (radius - castRadius) / normal.Y;
        if (!(drop <= GroundSnapDistance) || !GroundUnder(foot, radius)) return false;
        if (drop > 0f) rig.MovePosition(rig.Position - Vector3.UnitY * drop);
        var vel = rig.Velocity;
        rig.Velocity = vel - normal * Vector3.Dot(vel, normal);
        return true;
    }

    /// <summary>
    /// Walkable ground within <see cref="GroundSnapDistance"/> of the foot straight under its middle:
    /// past a deeper edge the foot's rim still finds the corner, yet the body is to fall, not to round it.
    /// </summary>
    private bool GroundUnder(Vector3 foot, float radius)
    {
        foreach (var hit in Physics.RaycastAll(foot, -Vector3.UnitY, radius / MaxWallNormalY + GroundSnapDistance, LayerMask.Everything, TriggerInteraction.Ignore))
        {
            if (hit.Transform.IsChildOf(Transform) || hit.Normal.Y < MaxWallNormalY) continue;
            // Resting on a slope, the sphere's lowest point is this far above the ground under its middle.
            if (hit.Distance - radius / hit.Normal.Y <= GroundSnapDistance) return true;
        }
        return false;
    }

    /// <summary>
    /// The wanted velocity without its part into the walls touched: pressed into a wall at full
    /// speed every step, the character was held by the wall's friction instead of sliding along.
    /// </summary>
    private Vector3 AlongWalls(Vector3 wanted)
    {
        foreach (var n in wallNormals)
        {
            float into = Vector3.Dot(wanted, n);
            if (into < 0f) wanted -= n * into;
        }
        return wanted;
    }

    /// <summary>
    /// Another character standing on this one's spot (both at one spawn point) gives the physics
    /// no side to push to, and it pressed this one down through the ground: step aside level instead.
    /// </summary>
    private void StepOutOfCharacters()
    {
        if (capsule_collider == null) return;
        var here = Transform.Position;
        var (bottom, top) = Span(capsule_collider);
        foreach (var c in Physics.OverlapSphere(Transform.TransformPoint(capsule_collider.Center), capsule_collider.Height, LayerMask.Everything, TriggerInteraction.Ignore))
        {
            if (c is not CapsuleCollider other || other.Transform.IsChildOf(Transform)) continue;
            if (other.AttachedRigidbody is not { } body || !body.SceneObject.CompareTag(Tags.Player)) continue;
            var (otherBottom, otherTop) = Span(other);
            // Only a deep overlap: touching, side by side or one on the other's head, is the physics' to settle.
            if (bottom > otherTop - DeepOverlap || otherBottom > top - DeepOverlap) continue;
            var there = other.Transform.Position;
            var apart = new Vector3(here.X - there.X, 0f, here.Z - there.Z);
            float gap = apart.Length();
            float wanted = capsule_collider.Radius + other.Radius;
            if (gap > wanted - DeepOverlap) continue;
            var away = gap > 1e-3f ? apart / gap : Transform.Right;
            Transform.Position = here += away * (wanted - gap);
        }
    }

    private static (float Bottom, float Top) Span(CapsuleCollider capsule)
    {
        float middle = capsule.Transform.TransformPoint(capsule.Center).Y;
        return (middle - capsule.Height / 2f, middle + capsule.Height / 2f);
    }

    /// <summary>The launch speed that rises 1 unit under the world gravity alone.</summary>
    private float JumpSpeed => MathF.Sqrt(MathF.Max(0f, -2f * Physics.Gravity.Y));

    private bool TakeJumpPress()
    {
        bool pressed = jumpPending;
        jumpPending = false;
        return pressed;
    }

    /// <summary>Stream layout: one bool, the crouch flag. Receivers resize their collider at once.</summary>
    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(crouching);
        }
        else
        {
            IS_CROUCHING_Network = stream.ReceiveBool();
            UpdateCollider(IS_CROUCHING_Network);
        }
    }

    private bool SniperPanelShown()
    {
        return FindObject.InHud(World, "SniperPanel") is { ActiveInHierarchy: true };
    }
}
