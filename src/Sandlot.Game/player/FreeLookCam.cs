using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// The character's camera rig: the root follows the character and turns with the look pad, the
/// pivot rises and sinks with crouching and pitches with the character's look angle. The vertical
/// look input is applied once, by the movement controller; the HUD's sensitivity scales only the yaw.
/// </summary>
public sealed class FreeLookCam : CameraRigBase
{
    private const float StandingPivotHeight = 1.75f;
    private const float CrouchedPivotHeight = 1.1f;

    /// <summary>Rate of the pivot's height change, per second.</summary>
    private const float PivotHeightRate = 10f;

    /// <summary>Follow rate factor, per second.</summary>
    public float moveSpeed = 1f;

    /// <summary>Degrees of yaw per unit of smoothed horizontal look input.</summary>
    public float turnSpeed = 1.5f;

    /// <summary>Seconds; 0 or less means no smoothing.</summary>
    public float turnSmoothing = 0.1f;
    public bool lockCursor;

    /// <summary>Accumulated yaw, degrees.</summary>
    public float lookAngle;
    public float smoothX;
    public float smoothXvelocity;
    public PlayerMyController? z;

    // Following in the physics step, the rig shows itself between its last two steps as the
    // character's body does; standing still in the frames between steps, it made the view shake.
    // Smoothed horizontal look input per second and its smoothing velocity.
    private float smoothRate;
    private float smoothRateVelocity;

    private bool showsBetweenSteps;
    private Vector3 rootFrom, rootTo, shownRoot;
    private Vector3 pivotFrom, pivotTo, shownPivot;

    // Without lockCursor the rig leaves the cursor to the desktop bindings, which capture it on a
    // click in the world: a rig that released it would make the player click again after every
    // re-created character (respawn, leaving a vehicle).
    protected override void OnCreate()
    {
        base.OnCreate();
        if (lockCursor) World.RawInput.WantCursorCaptured = true;
    }

    protected override void OnFrame()
    {
        HandleRotation();
        if (lockCursor && World.RawInput.MouseReleased(MouseButton.Left)) World.RawInput.WantCursorCaptured = true;
    }

    protected override void OnDisable()
    {
        if (lockCursor) World.RawInput.WantCursorCaptured = false;
    }

    protected override void FollowTarget(float dt)
    {
        if (target == null) return;
        bool inStep = World.Clock.InFixedStep;
        if (showsBetweenSteps) ReturnToStepped();
        rootFrom = Transform.Position;
        // In the step the body's simulated pose counts: its transform may show one behind it.
        var goal = inStep && target.SceneObject.GetComponent<Rigidbody>() is { } body ? body.Position : target.Position;
        Transform.Position = Vector3.Lerp(rootFrom, goal, Mathx.Clamp01(dt * moveSpeed));
        rootTo = Transform.Position;
        if (pivot != null)
        {
            var local = pivot.LocalPosition;
            float height = z is { crouching: true } ? CrouchedPivotHeight : StandingPivotHeight;
            pivotFrom = local;
            pivot.LocalPosition = Vector3.Lerp(local, local with { Y = height }, Mathx.Clamp01(dt * PivotHeightRate));
            pivotTo = pivot.LocalPosition;
        }
        showsBetweenSteps = false;
        if (!inStep) return;
        // Until the frame's end shows the blend, the transform holds the stepped pose.
        shownRoot = rootTo;
        shownPivot = pivotTo;
        showsBetweenSteps = true;
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        if (!showsBetweenSteps) return;
        var clock = World.Clock;
        float alpha = (float)Math.Clamp((clock.Time - clock.FixedTime) / clock.FixedDelta, 0.0, 1.0);
        // Something else placed the rig since (a teleport): that place holds.
        if (Transform.Position != shownRoot) rootFrom = rootTo = Transform.Position;
        Transform.Position = shownRoot = Vector3.Lerp(rootFrom, rootTo, alpha);
        if (pivot == null) return;
        if (pivot.LocalPosition != shownPivot) pivotFrom = pivotTo = pivot.LocalPosition;
        pivot.LocalPosition = shownPivot = Vector3.Lerp(pivotFrom, pivotTo, alpha);
    }

    /// <summary>Puts back the pose of the latest step before the next one, unless something else moved the rig.</summary>
    private void ReturnToStepped()
    {
        if (Transform.Position == shownRoot) Transform.Position = rootTo;
        if (pivot != null && pivot.LocalPosition == shownPivot) pivot.LocalPosition = pivotTo;
    }

    private void HandleRotation()
    {
        if (z?.gravi_gun?.rotation ?? false) return;
        // The HUD's sensitivity scales the yaw only; without a HUD it is 1.
        float x = Input.GetAxis("Mouse X") * (World.GetSingleton<GuiManager>()?.sensitivity ?? 1f);
        float dt = Time.Delta;
        if (turnSmoothing > 0f && dt > 0f)
        {
            // The look input is the frame's share of the motion: smoothed as a rate, a long frame's
            // share is not carried on into the short frames after it, nor a short one's lost.
            smoothRate = Mathx.SmoothDamp(smoothRate, x / dt, ref smoothRateVelocity, turnSmoothing, dt);
            smoothX = smoothRate * dt;
            smoothXvelocity = smoothRateVelocity * dt;
        }
        else
        {
            smoothX = x;
        }
        lookAngle += smoothX * turnSpeed;
        Transform.Rotation = Mathx.AngleAxis(lookAngle, Vector3.UnitY);
        // Positive look angles tilt the view down.
        if (pivot != null && z != null) pivot.LocalRotation = Mathx.AngleAxis(z.V_LookAngle, Vector3.UnitX);
    }
}
