using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// Raises the gear when the plane climbs through the raise altitude and lowers it when it sinks
/// through the lower altitude, telling the model's animator through its "Landing Gear" flag.
/// Level flight at the boundary changes nothing.
/// </summary>
public sealed class LandingGear : Component
{
    public const string AnimatorFlag = "Landing Gear";

    public float RaiseAltitude = 40f;
    public float LowerAltitude = 40f;
    public bool isLanding = true;
    public SceneObject? PlaneModel;
    public AircraftFlightModel? FlightModel;

    protected override void OnStart()
    {
        FlightModel ??= GetComponent<AircraftFlightModel>();
        PlaneModel?.GetComponent<Animator>()?.SetBool(AnimatorFlag, isLanding);
    }

    protected override void OnFrame()
    {
        if (FlightModel?.Body is not { } body) return;
        bool next = Next(isLanding, FlightModel.Altitude, body.Velocity.Y);
        if (next != isLanding) Set(next);
    }

    /// <summary>Whether the gear is down after this frame, from where it is, the altitude and the vertical speed.</summary>
    public bool Next(bool down, float altitude, float climb)
    {
        if (down && altitude > RaiseAltitude && climb > 0f) return false;
        if (!down && altitude < LowerAltitude && climb < 0f) return true;
        return down;
    }

    private void Set(bool down)
    {
        isLanding = down;
        PlaneModel?.GetComponent<Animator>()?.SetBool(AnimatorFlag, down);
    }
}
