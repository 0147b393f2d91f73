/*
 * Each frame maps throttle to engine pitch and volume, and body speed to wind pitch and volume.
 * Either source may be missing, and the other still plays.
 */
using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>The engine note rising with the throttle and a wind hiss with speed; silent while <see cref="sound"/> is off.</summary>
public sealed class AircraftSound : Component
{
    public bool sound;
    public AudioSource? Engine;
    public AudioSource? Wind;
    public AircraftFlightModel? FlightModel;
    public float TopSpeed = 65f;

    protected override void OnFrame()
    {
        if (!sound || FlightModel == null)
        {
            if (Engine != null) Engine.Volume = 0f;
            if (Wind != null) Wind.Volume = 0f;
            return;
        }
        float throttle = FlightModel.Throttle;
        // Fraction of TopSpeed, held at 1 beyond it and 0 without a body: 32.5 units/s gives 0.5,
        // so wind pitch 1.1 and volume 0.25.
        float speed = Math.Clamp((FlightModel.Body?.Velocity.Length() ?? 0f) / TopSpeed, 0f, 1f);
        if (Engine != null)
        {
            Engine.Pitch = 0.6f + throttle * 0.8f;
            Engine.Volume = 0.2f + throttle * 0.6f;
        }
        if (Wind != null)
        {
            Wind.Pitch = 0.8f + speed * 0.6f;
            Wind.Volume = speed * 0.5f;
        }
    }
}
