using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The plane's seat, engine switch and air-brake toggle. Seated, the plane is light, loud and
/// free to fly, with its own touch overlay; parked, it is heavy, silent and held by a fixed drag.
/// The engine switch belongs to the plane, not the pilot: it stays as the last pilot left it.
/// </summary>
public sealed class GetInAndOutPlane : VehicleSeat
{
    public const string Overlay = "MobileAircraftControls";
    public const string OverlayClone = Overlay + "(Clone)";
    public const string OverlayTag = "PlaneControls";
    public const string BreakingOnText = "Air Breaks Enabled";
    public const float PilotedMass = 1f;
    public const float ParkedMass = 2000f;

    public Player? playerInPlane;
    public bool breakingoff = true;
    public bool on;

    public AircraftFlightModel? FlightModel;
    public AircraftSound? Sound;
    public AudioSource? Audio;

    public override VehicleHud Hud => VehicleHud.Plane;

    public bool planeOccupied => Occupied;

    protected override string ClaimCall => "planeClaim";
    protected override string TakenCall => nameof(planeTaken);
    protected override string FreeCall => nameof(planeFree);

    [RemoteCall]
    public void planeClaim(MessageInfo info) => OnClaim(info);

    [RemoteCall]
    public void planeTaken(int driver, MessageInfo info) => OnTaken(driver, info);

    [RemoteCall]
    public void planeFree(MessageInfo info) => OnFree(info);

    protected override void OnStart()
    {
        FlightModel ??= GetComponent<AircraftFlightModel>();
        Sound ??= GetComponent<AircraftSound>();
    }

    /// <summary>The "On/Off" button: the first press starts the engine, the next winds the throttle down.</summary>
    public void EngineOnAndOff()
    {
        if (FlightModel == null) return;
        if (on) FlightModel.Immobilise();
        else FlightModel.Release();
        on = !on;
    }

    /// <summary>The "Break" button: the air brake on with its label, or off with the label cleared.</summary>
    public void AirBreaks()
    {
        if (breakingoff) FlightModel?.Breaking();
        else FlightModel?.NotBreaking();
        breakingoff = !breakingoff;
        var text = FindObject.Find<UiText>(World.FindWithTag(OverlayTag), "BreakingText");
        text?.Text = breakingoff ? "" : BreakingOnText;
    }

    protected override void SwitchKind(bool seated)
    {
        playerInPlane = seated ? Network.LocalPlayer : null;
        var body = GetComponent<Rigidbody>();
        body?.Mass = seated ? PilotedMass : ParkedMass;
        Sound?.sound = seated;
        FindObject.Find(SceneObject, "Particles")?.SetActive(seated);
        FindObject.Find(SceneObject, "Trails")?.SetActive(seated);
        FindObject.Find(SceneObject, "Plane Camera")?.SetActive(seated);
        Audio?.Volume = seated ? 1f : 0f;
        if (seated)
        {
            World.Instantiate(Overlay);
            var overlay = World.FindWithTag(OverlayTag);
            FindObject.Find<UiButton>(overlay, "On/Off")?.OnClick.AddListener(EngineOnAndOff);
            FindObject.Find<UiButton>(overlay, "Break")?.OnClick.AddListener(AirBreaks);
            FlightModel?.parked = false;
            return;
        }
        // A crash may have taken the overlay already.
        if (World.FindByName(OverlayClone) is { } clone) World.Destroy(clone);
        FlightModel?.NotBreaking();
        breakingoff = true;
        FlightModel?.parked = true;
    }
}
