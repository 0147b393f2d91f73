using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// Hands the pilot's controls to the flight model each physics step: roll "Horizontal", pitch
/// "Vertical", yaw and throttle from their own keys or the overlay's "PlaneYaw" and
/// "PlaneThrottle" axes, the air-brake button "Fire1". The desktop's engine and air-brake keys
/// press the same switches as the overlay's buttons.
/// </summary>
public sealed class AircraftInput : Component
{
    public const string YawAxis = "PlaneYaw";
    public const string ThrottleAxis = "PlaneThrottle";
    public const string YawLeftButton = "PlaneYawLeft";
    public const string YawRightButton = "PlaneYawRight";
    public const string ThrottleUpButton = "PlaneThrottleUp";
    public const string ThrottleDownButton = "PlaneThrottleDown";
    public const string EngineButton = "PlaneEngine";
    public const string AirBrakeButton = "PlaneAirBrake";

    public AircraftFlightModel? FlightModel;
    public GetInAndOutPlane? Seat;

    protected override void OnStart()
    {
        FlightModel ??= GetComponent<AircraftFlightModel>();
        Seat ??= GetComponent<GetInAndOutPlane>();
    }

    protected override void OnFrame()
    {
        if (Seat is not { canDrive: true }) return;
        if (World.Input.GetButtonDown(EngineButton)) Seat.EngineOnAndOff();
        if (World.Input.GetButtonDown(AirBrakeButton)) Seat.AirBreaks();
    }

    protected override void OnFixedStep()
    {
        if (FlightModel == null || Seat is not { canDrive: true }) return;
        var input = World.Input;
        FlightModel.RollInput = input.GetAxis("Horizontal");
        FlightModel.PitchInput = input.GetAxis("Vertical");
        FlightModel.YawInput = Math.Clamp(input.GetAxis(YawAxis) + Held(YawRightButton) - Held(YawLeftButton), -1f, 1f);
        FlightModel.ThrottleInput = Math.Clamp(input.GetAxis(ThrottleAxis) + Held(ThrottleUpButton) - Held(ThrottleDownButton), -1f, 1f);
        FlightModel.AirBrakeInput = input.GetButton("Fire1");
    }

    private float Held(string button) => World.Input.GetButton(button) ? 1f : 0f;
}
