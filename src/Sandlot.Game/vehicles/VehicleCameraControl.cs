using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The car's chase camera: swings behind the car with damped yaw and height, turns to face the
/// car's front while it reverses, and widens its view with speed.
/// </summary>
public sealed class VehicleCameraControl : Component
{
    public Transform? playerCar;
    public Rigidbody? playerRigid;

    /// <summary>Units behind the car.</summary>
    public float distance = 10f;

    /// <summary>Units above the car the camera settles toward.</summary>
    public float height = 5f;
    public float defaultHeight;

    /// <summary>Rates per second.</summary>
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    /// <summary>Degrees at standstill, and degrees added per unit per second of speed.</summary>
    public float defaultFOV = 60f;
    public float zoomMultiplier = 0.3f;

    protected override void OnStart()
    {
        if (playerCar != null) playerRigid = playerCar.SceneObject.GetComponent<Rigidbody>();
    }

    protected override void OnFrame()
    {
        if (playerRigid == null) return;
        if (playerCar?.SceneObject.GetComponent<Rigidbody>() is { } current && current != playerRigid) playerRigid = current;
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = defaultFOV + playerRigid.Velocity.Length() * zoomMultiplier;
    }

    protected override void OnFixedStep()
    {
        if (playerCar == null || playerRigid == null) return;
        float step = World.Clock.FixedDelta;
        float forwardSpeed = playerCar.InverseTransformDirection(playerRigid.Velocity).Z;
        float wantedYaw = playerCar.EulerAngles.Y;
        if (forwardSpeed * 3f < -5f) wantedYaw += 180f;
        float wantedHeight = playerCar.Position.Y + height;
        float yaw = Mathx.LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * step);
        float h = Mathx.Lerp(Transform.Position.Y, wantedHeight, heightDamping * step);
        var back = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, yaw, 0f)) * distance;
        var position = playerCar.Position - back;
        position.Y = h + defaultHeight;
        Transform.Position = position;
        Transform.LookAt(playerCar.Position);
    }
}
