using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// A car: the shared seat, and on the driver's client the drive on the wheel colliders (throttle
/// torque under a speed limit in miles per hour, front-wheel steering, a handbrake on all four).
/// Tyres and the engine note follow on every client.
/// </summary>
public sealed class CarControlCS : VehicleSeat
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MphPerUnit = 2.2369363f;

    public WC wheels = new();
    public WT tires = new();
    public WheelCollider[] extraWheels = [];
    public SceneObject[] extraWheelObjects = [];
    public DriveType DriveTrain = DriveType.RWD;
    public Vector3 centerOfGravity;
    public float maxTorque = 1000f;
    public float maxReverseSpeed = 50f;
    public float handBrakeTorque = 500f;
    public float maxSteer = 25f;

    /// <summary>
    /// Brake torque held on every wheel while nobody drives: far above what a slope or a walking
    /// character can pass through the tyres, while an explosion or a car's hit still overcomes the grip.
    /// </summary>
    public float parkingBrakeTorque = 100000f;
    public bool mobileInput;

    /// <summary>Ascending speeds (mph) at which each gear begins.</summary>
    public float[] GearRatio = [0f, 20f, 40f, 60f, 90f, 130f];
    public bool reversing;
    public float currentSpeed;
    public float maxSpeed = 150f;
    public int gear;
    public Vector3 localCurrentSpeed;
    public AudioSource? audioSource;
    public VehicleCameraControl? vehicleCamera;

    /// <summary>The player seated here, recorded at get in.</summary>
    public Player? playerInCar;

    public override VehicleHud Hud => VehicleHud.Car;

    /// <summary>This client's occupied flag.</summary>
    public bool carOccupied => Occupied;

    protected override string ClaimCall => "carClaim";
    protected override string TakenCall => nameof(carTaken);
    protected override string FreeCall => nameof(carFree);

    private Rigidbody? body;

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        vehicleCamera = GetComponentInChildren<VehicleCameraControl>();
    }

    protected override void OnStart()
    {
        canDrive = false;
        body = GetComponent<Rigidbody>();
        audioSource ??= GetComponent<AudioSource>();
        vehicleCamera ??= GetComponentInChildren<VehicleCameraControl>();
    }

    [RemoteCall]
    public void carClaim(MessageInfo info) => OnClaim(info);

    [RemoteCall]
    public void carTaken(int driver, MessageInfo info) => OnTaken(driver, info);

    [RemoteCall]
    public void carFree(MessageInfo info) => OnFree(info);

    protected override void SwitchKind(bool seated)
    {
        playerInCar = seated ? Network.LocalPlayer : null;
        if (audioSource != null) audioSource.Volume = seated ? 1f : 0f;
        if (vehicleCamera == null) return;
        var cam = vehicleCamera.SceneObject;
        if (seated)
        {
            cam.SetActive(true);
            cam.Transform.SetParent(null, keepWorldPose: true);
        }
        else
        {
            cam.SetActive(false);
            cam.Transform.SetParent(Transform, keepWorldPose: true);
        }
    }

    protected override void OnFixedStep()
    {
        EngineAudio();
        if (canDrive && body != null)
        {
            if (body.CenterOfMass != centerOfGravity) body.CenterOfMass = centerOfGravity;
            DriveMobile();
            Drive();
            currentSpeed = body.Velocity.Length() * MphPerUnit;
            localCurrentSpeed = Transform.InverseTransformDirection(body.Velocity);
        }
        else if (!Occupied) Park();
        AllignWheels();
    }

    public void DriveMobile()
    {
        if (mobileInput) DriveWith(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), Input.GetButton("Jump"));
    }

    public void Drive()
    {
        // The desktop host writes the same virtual names from the keyboard.
        if (!mobileInput) DriveWith(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), Input.GetButton("Jump"));
    }

    private void DriveWith(float h, float v, bool handbrake)
    {
        float limit = reversing ? maxReverseSpeed : maxSpeed;
        float torque = (currentSpeed < limit ? 1f : 0f) * v * maxTorque;
        bool backwards = localCurrentSpeed.Z < -0.1f;
        switch (DriveTrain)
        {
            case DriveType.RWD:
                SetMotor(torque, wheels.wheelRL, wheels.wheelRR);
                reversing = backwards && Rpm(wheels.wheelRL) < 10f;
                break;
            case DriveType.FWD:
                SetMotor(torque, wheels.wheelFL, wheels.wheelFR);
                reversing = backwards && Rpm(wheels.wheelFL) < 10f;
                break;
            case DriveType.AWD:
                SetMotor(torque, wheels.wheelFL, wheels.wheelFR, wheels.wheelRL, wheels.wheelRR);
                reversing = backwards && Rpm(wheels.wheelRL) < 10f;
                break;
        }
        if (wheels.wheelFL != null) wheels.wheelFL.SteerAngle = h * maxSteer;
        if (wheels.wheelFR != null) wheels.wheelFR.SteerAngle = h * maxSteer;
        float brake = handbrake ? handBrakeTorque : 0f;
        foreach (var w in wheels.All) w.BrakeTorque = brake;
    }

    /// <summary>Engine off, wheels straight, brakes on: a car left alone stays where it was left.</summary>
    private void Park()
    {
        // Only the copy that simulates the car holds it; the others follow its stream.
        if (View is not { IsMine: true }) return;
        foreach (var w in wheels.All)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = parkingBrakeTorque;
        }
        if (wheels.wheelFL != null) wheels.wheelFL.SteerAngle = 0f;
        if (wheels.wheelFR != null) wheels.wheelFR.SteerAngle = 0f;
        // Tyre grip only approximates static friction, so a braked car on a steep slope would still
        // creep: once it has all but stopped it is held at the pose where it came to rest. A shove, a
        // blast or a car's hit moves it faster than that and lets it go.
        if (body is not { IsKinematic: false } b) return;
        bool resting = b.Velocity.LengthSquared() < RestSpeed * RestSpeed && b.AngularVelocity.LengthSquared() < RestSpeed * RestSpeed;
        if (!resting)
        {
            restPose = null;
            return;
        }
        if (restPose is not { } pose || Vector3.Distance(pose.At, b.Position) > HoldDistance)
        {
            restPose = (b.Position, b.Rotation);
            return;
        }
        // Only a real creep is put back: a move wakes the body, and a car that has come to rest should sleep.
        if (Vector3.Distance(pose.At, b.Position) < CreepDistance) return;
        b.MovePosition(pose.At);
        b.MoveRotation(pose.Facing);
    }

    /// <summary>Below this speed (units/s, radians/s) a parked car is held still.</summary>
    private const float RestSpeed = 0.05f;

    /// <summary>A parked car pulled further than this from its rest pose settles at a new one.</summary>
    private const float HoldDistance = 0.25f;

    private const float CreepDistance = 1e-4f;

    private (Vector3 At, Quaternion Facing)? restPose;

    private static float Rpm(WheelCollider? w) => w?.Rpm ?? 0f;

    private static void SetMotor(float torque, params WheelCollider?[] driven)
    {
        foreach (var w in driven)
        {
            if (w != null) w.MotorTorque = torque;
        }
    }

    public void AllignWheels()
    {
        Align(wheels.wheelFL, tires.wheelFL);
        Align(wheels.wheelFR, tires.wheelFR);
        Align(wheels.wheelRL, tires.wheelRL);
        Align(wheels.wheelRR, tires.wheelRR);
        for (int k = 0; k < extraWheels.Length && k < extraWheelObjects.Length; k++)
        {
            extraWheels[k].GetWorldPose(out var p, out var q);
            extraWheelObjects[k].Transform.SetPositionAndRotation(p, q);
        }
    }

    private static void Align(WheelCollider? wheel, SceneObject? tire)
    {
        if (wheel == null || tire == null) return;
        wheel.GetWorldPose(out _, out var q);
        tire.Transform.Rotation = q;
    }

    public void EngineAudio()
    {
        if (audioSource == null) return;
        (audioSource.Pitch, gear) = CarEngineSound.Step(GearRatio, currentSpeed, audioSource.Pitch, gear);
    }
}
