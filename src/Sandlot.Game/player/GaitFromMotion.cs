using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// Gives a remote copy of a character the animator's stick ("h", "v") and body speed ("bSpeed")
/// from the motion it is shown, rather than from the stream: the copy moves the way the owner's
/// stick drove it, so the values follow from its velocity. The stick is the direction of travel in
/// the body's frame (what an aiming character strafes along; otherwise the body faces its way and
/// only the body speed counts), the body speed rest, walk or run by how fast it goes; both damped as
/// the owner's controller damps them.
/// </summary>
public sealed class GaitFromMotion : Component
{
    /// <summary>Units per second below which the copy counts as standing.</summary>
    private const float StandSpeed = 0.3f;

    /// <summary>Units per second between a walk and a run.</summary>
    private const float RunFrom = (PlayerMyController.WalkSpeed + PlayerMyController.RunSpeed) / 2f;

    /// <summary>Seconds over which the measured velocity settles: the shown path is smooth, its frame steps are not.</summary>
    private const float VelocitySmoothing = 0.08f;

    public Animator? animator;

    private TransformSync? sync;
    private Vector3 lastPosition;
    private bool hasLast;
    private bool running = true;

    /// <summary>The copy's ground velocity as measured (units per second, world frame).</summary>
    public Vector3 Velocity { get; private set; }

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        sync = GetComponent<TransformSync>();
    }

    protected override void OnAfterFrame()
    {
        if (animator == null || sync is not { IsRemote: true })
        {
            hasLast = false;
            return;
        }
        float dt = Time.Delta;
        var position = Transform.Position;
        if (hasLast && dt > 0f)
        {
            var step = (position - lastPosition) / dt;
            var ground = step with { Y = 0f };
            // A step longer than a teleport is one: it carries no speed.
            if (ground.Length() * dt < sync.teleportDistance)
                Velocity = Vector3.Lerp(Velocity, ground, 1f - MathF.Exp(-dt / VelocitySmoothing));
        }
        lastPosition = position;
        hasLast = true;

        var (stick, bodySpeed) = Targets(Velocity, Transform.Rotation, animator.GetBool("crouching"), animator.GetBool("aiming"), ref running);
        animator.SetFloat("h", stick.X, PlayerMyController.StickDamping, dt);
        animator.SetFloat("v", stick.Y, PlayerMyController.StickDamping, dt);
        animator.SetFloat("bSpeed", bodySpeed, PlayerMyController.BodySpeedDamping, dt);
    }

    /// <summary>
    /// The stick (body frame, unit length or zero) and body speed the owner held for this ground
    /// velocity. Crouched or aiming the controller goes one speed whatever its run toggle, which
    /// still sets the body speed: <paramref name="running"/> is the toggle as last seen upright, on
    /// at first as the controller's is.
    /// </summary>
    public static (Vector2 Stick, float BodySpeed) Targets(Vector3 velocity, Quaternion rotation, bool crouched, bool aimed, ref bool running)
    {
        float speed = new Vector2(velocity.X, velocity.Z).Length();
        if (speed < StandSpeed) return (Vector2.Zero, 0f);
        var local = Vector3.Transform(velocity with { Y = 0f }, Quaternion.Inverse(rotation));
        var stick = Vector2.Normalize(new Vector2(local.X, local.Z));
        if (!crouched && !aimed) running = speed > RunFrom;
        return (stick, running ? 1f : 0.5f);
    }
}
