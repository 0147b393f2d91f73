/*
 * Flies a helicopter from the fixed step while canDrive is set. Each step reads the ground sensor,
 * sets the rotor speeds, turns buttons and keys into engine force and the hMove stick state, then
 * applies lift, thrust and turn, and tilt, in that order. hMove persists between steps and feeds
 * all but the lift, while EngineForce drives lift, rotor speed and sound pitch. SwitchKind
 * prepares the sound, rotors, camera and body constraints when the seat is taken or left.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Sandbox;
using Sandlot.Net;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// A helicopter: the shared seat, and on the pilot's client an engine force raised and lowered by
/// the up and down controls, lift that fades out with height, a yaw torque for turning, forward
/// thrust, and a nose tilt that follows the forward input. On the ground the direction controls
/// hold it down.
/// </summary>
public sealed class HelicopterController : VehicleSeat
{
    /// <summary>Virtual buttons of the desktop's lift keys.</summary>
    public const string UpButton = "HeliUp";
    public const string DownButton = "HeliDown";

    public AudioSource? HelicopterSound;
    public Rigidbody? HelicopterModel;
    public HeliRotorController? MainRotorController;
    public HeliRotorController? SubRotorController;
    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;
    public SceneObject? GroundCheck;
    public Player? playerInHeli;
    private float engineForce;
    public Vector2 hMove;
    public Vector2 hTilt;
    public float hTurn;
    public bool IsOnGround = true;

    public override VehicleHud Hud => VehicleHud.Heli;

    public bool heliOccupied => Occupied;

    /// <summary>
    /// A literal, unlike the two names below, so renaming heliClaim means changing this string too.
    /// </summary>
    protected override string ClaimCall => "heliClaim";
    protected override string TakenCall => nameof(heliTaken);
    protected override string FreeCall => nameof(heliFree);

    /// <summary>Setting it also sets the engine sound's pitch (force / 40, at most 1.2).</summary>
    public float EngineForce
    {
        get => engineForce;
        set
        {
            // Only the pitch is capped, reached at force 48; the stored force has no upper limit
            // here.
            if (HelicopterSound != null) HelicopterSound.Pitch = Math.Clamp(value / 40f, 0f, 1.2f);
            engineForce = value;
        }
    }

    [RemoteCall]
    public void heliClaim(MessageInfo info) => OnClaim(info);

    [RemoteCall]
    public void heliTaken(int driver, MessageInfo info) => OnTaken(driver, info);

    [RemoteCall]
    public void heliFree(MessageInfo info) => OnFree(info);

    protected override void OnStart()
    {
        GroundCheck = FindObject.Find(SceneObject, "GroundCheck");
        HelicopterModel ??= GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Seating frees all body rotation and binds the touch buttons; leaving silences the engine,
    /// zeroes its force and locks pitch and roll, so the parked body can still fall or yaw but not
    /// tip over.
    /// </summary>
    protected override void SwitchKind(bool seated)
    {
        playerInHeli = seated ? Network.LocalPlayer : null;
        FindObject.Find(SceneObject, "Heli Camera")?.SetActive(seated);
        if (MainRotorController != null) MainRotorController.canDrive = seated;
        if (SubRotorController != null) SubRotorController.canDrive = seated;
        if (seated)
        {
            BindControls();
            if (HelicopterSound != null) HelicopterSound.Volume = 0.7f;
            if (HelicopterModel != null) HelicopterModel.Constraints = RigidbodyConstraints.None;
            return;
        }
        if (HelicopterSound != null) HelicopterSound.Volume = 0f;
        if (MainRotorController != null) MainRotorController.RotarSpeed = 0f;
        if (SubRotorController != null) SubRotorController.RotarSpeed = 0f;
        // Goes through the property, so the sound's pitch drops to 0 with the force.
        EngineForce = 0f;
        if (HelicopterModel != null)
        {
            HelicopterModel.AddForce(Vector3.UnitY * -1f);
            HelicopterModel.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
    }

    private void BindControls()
    {
        var panel = ControlPanel.Of(World);
        var hud = FindObject.Hud(World);
        Bind(hud, "Up", panel.UpTrue, panel.UpFalse);
        Bind(hud, "Down", panel.DownTrue, panel.DownFalse);
        Bind(hud, "Forward", panel.ForwardTrue, panel.ForwardFalse);
        Bind(hud, "Back", panel.BackTrue, panel.BackFalse);
        Bind(hud, "Left", panel.LeftTrue, panel.LeftFalse);
        Bind(hud, "Right", panel.RightTrue, panel.RightFalse);
    }

    /// <summary>
    /// Points one touch button at the shared panel flags. Old listeners are cleared first, so
    /// boarding repeatedly does not stack them. Without the button nothing is bound, and the
    /// desktop keys still work.
    /// </summary>
    private static void Bind(SceneObject? hud, string name, Action press, Action release)
    {
        if (FindObject.Find<TouchButton>(FindObject.Find(hud, "Heli Controls"), name) is not { } b) return;
        b.OnPress.RemoveAllListeners();
        b.OnPress.AddListener(press);
        b.OnRelease.RemoveAllListeners();
        b.OnRelease.AddListener(release);
    }

    protected override void OnFixedStep()
    {
        if (!canDrive || HelicopterModel == null) return;
        // Either kind of sensor on the GroundCheck object is enough to count as grounded.
        IsOnGround = GroundCheck?.GetComponent<GroundContact>() is { InsideObject: true } || GroundCheck?.GetComponent<IsInsideObject>() is { InsideObject: true };
        // The rotor's setter caps the speed at 3000, which the main rotor reaches at force 37.5
        // and the slower sub rotor at 75.
        MainRotorController?.RotarSpeed = EngineForce * 80f;
        SubRotorController?.RotarSpeed = EngineForce * 40f;

        float step = World.Clock.FixedDelta;
        // By default the stick drifts back toward centre by one step's time; forward or back below
        // replaces this drift for Y.
        float dy = hMove.Y > 0 ? -step : hMove.Y < 0 ? step : 0f;
        float dx = hMove.X > 0 ? -step : hMove.X < 0 ? step : 0f;
        // The on-screen buttons, or the desktop keys through the same virtual names as the car's.
        var panel = ControlPanel.Of(World);
        float v = Input.GetAxis("Vertical"), h = Input.GetAxis("Horizontal");
        bool up = panel.up || Input.GetButton(UpButton), down = panel.down || Input.GetButton(DownButton);
        bool forward = panel.forward || v > 0.5f, back = panel.back || v < -0.5f;
        bool right = panel.right || h > 0.5f, left = panel.left || h < -0.5f;
        float mass = HelicopterModel.Mass;

        // A fixed amount per physics step, not scaled by time: 100 steps of holding up add 10.
        if (up) EngineForce += 0.1f;
        if (down)
        {
            EngineForce -= 0.12f;
            if (EngineForce < 0f) EngineForce = 0f;
        }
        if (forward)
        {
            // Leaves the whole step, so lift, thrust and tilt are skipped too and holding a
            // direction prevents take-off. The engine force changed above is kept.
            if (IsOnGround) return;
            dy = step;
        }
        // Checked after forward, so back wins when both are held.
        if (back)
        {
            if (IsOnGround) return;
            dy = -step;
        }
        if (right)
        {
            if (IsOnGround) return;
            // Turning weakens as the stick moves from centre: 1.3 per unit of mass at hover, 0.3
            // at full forward. Left mirrors this, so holding both cancels out.
            HelicopterModel.AddRelativeTorque(new Vector3(0f, (turnForcePercent - MathF.Abs(hMove.Y)) * mass, 0f));
        }
        if (left)
        {
            if (IsOnGround) return;
            HelicopterModel.AddRelativeTorque(new Vector3(0f, -(turnForcePercent - MathF.Abs(hMove.Y)) * mass, 0f));
        }
        hMove.X = Math.Clamp(hMove.X + dx, -1f, 1f);
        hMove.Y = Math.Clamp(hMove.Y + dy, -1f, 1f);
        LiftProcess();
        MoveProcess();
        TiltProcess();
    }

    /// <summary>Lift in units of mass: the engine force at the ground, fading to nothing at <see cref="EffectiveHeight"/>.</summary>
    public float Lift(float height) => Mathx.Lerp(0f, EngineForce, 1f - Math.Clamp(height / EffectiveHeight, 0f, 1f));

    public void LiftProcess()
    {
        var body = HelicopterModel!;
        // Scaling by mass makes the climb the same for any mass. The force follows the body's own
        // up axis, so tilting also pushes the helicopter sideways, and the height used is world Y,
        // not clearance above the terrain.
        body.AddRelativeForce(new Vector3(0f, Lift(body.Transform.Position.Y) * body.Mass, 0f));
    }

    public void MoveProcess()
    {
        var body = HelicopterModel!;
        float step = World.Clock.FixedDelta;
        // Forward flight softens the turn: with hMove.X at 1 the target is 3 at hover and 1.5 at
        // full forward. Backward stick leaves it at 3, as the blend weight stops at 0.
        float turn = TurnForce * Mathx.Lerp(hMove.X, hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.Y)), MathF.Max(0f, hMove.Y));
        hTurn = Mathx.Lerp(hTurn, turn, step * TurnForce);
        body.AddRelativeTorque(new Vector3(0f, hTurn * body.Mass, 0f));
        // Negative stick gives no reverse thrust; flying backwards comes from the tilted lift.
        body.AddRelativeForce(new Vector3(0f, 0f, MathF.Max(0f, ForwardForce * hMove.Y * body.Mass)));
    }

    public void TiltProcess()
    {
        var t = HelicopterModel!.Transform;
        float step = World.Clock.FixedDelta;
        hTilt.X = Mathx.Lerp(hTilt.X, hMove.X * TurnTiltForce, step);
        hTilt.Y = Mathx.Lerp(hTilt.Y, hMove.Y * ForwardTiltForce, step);
        // Pitch and roll are overwritten from the smoothed tilt each step, so physics cannot build
        // them up; only yaw is carried over from the body.
        t.LocalRotation = Mathx.Euler(hTilt.Y, t.LocalEulerAngles.Y, -hTilt.X);
    }
}
