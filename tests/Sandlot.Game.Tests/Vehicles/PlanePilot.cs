using Sandlot.Engine;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

/// <summary>
/// A scripted pilot for room tests: each call sets the seated client's stick and throttle so the
/// plane holds a heading (degrees, 0 along +Z, 90 along +X) with at most a given bank, a pitch
/// angle, and a throttle setting, the way a player would work the keys.
/// </summary>
internal sealed class PlanePilot(VehicleRoom room, World pilot, AircraftFlightModel flight)
{
    public float MaxBank = 60f;

    private Transform T => flight.Transform;

    /// <summary>Compass heading of the nose, degrees in [0, 360).</summary>
    public float Heading
    {
        get
        {
            var f = T.Forward;
            float h = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
            return h < 0f ? h + 360f : h;
        }
    }

    /// <summary>Nose above the horizon, degrees.</summary>
    public float Pitch => MathF.Asin(Math.Clamp(T.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    /// <summary>Right wing above the horizon, degrees: a left bank is positive.</summary>
    public float Bank => MathF.Asin(Math.Clamp(T.Right.Y, -1f, 1f)) * Mathx.Rad2Deg;

    /// <summary>The signed turn from the heading to <paramref name="target"/>, degrees in (-180, 180]: negative turns left.</summary>
    public float HeadingError(float target)
    {
        float e = (target - Heading) % 360f;
        if (e > 180f) e -= 360f;
        if (e <= -180f) e += 360f;
        return e;
    }

    private float lastBank, lastPitch, lastHeading;

    /// <summary>One control step of <paramref name="dt"/> seconds (the room is stepped that long after it).</summary>
    public void Fly(float heading, float pitch, float throttle, float dt = 0.05f)
    {
        float bank = Bank, nose = Pitch;
        float bankRate = (bank - lastBank) / dt, pitchRate = (nose - lastPitch) / dt;
        float turnRate = HeadingError(lastHeading) / -dt;
        lastBank = bank;
        lastPitch = nose;
        lastHeading = Heading;
        // Roll out ahead of the heading, as far as the turn would carry on while the wings level.
        float wanted = Math.Clamp(-(HeadingError(heading) - turnRate * 0.6f) * 1.2f, -MaxBank, MaxBank);
        // A positive "Horizontal" rolls right (the bank falls); a positive "Vertical" lowers the nose.
        room.Axis(pilot, "Horizontal", Math.Clamp((bank - wanted + bankRate * 0.25f) * 0.04f, -1f, 1f));
        room.Axis(pilot, "Vertical", Math.Clamp((nose - pitch + pitchRate * 0.3f) * 0.1f, -1f, 1f));
        room.Axis(pilot, AircraftInput.ThrottleAxis, Math.Clamp((throttle - flight.Throttle) * 5f, -1f, 1f));
    }
}
