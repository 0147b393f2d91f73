using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

// Jump, fall and landing, read from the copy's own height over the ground: the animator's
// parameters say nothing of them, and the transform moves alike on every copy.
public sealed partial class CharacterPoser
{
    /// <summary>Ground nearer than this under the feet counts as standing on it, units.</summary>
    private const float GroundReach = 0.15f;

    /// <summary>Flights shorter than this (a small step down) neither tuck the legs nor end in a dip, seconds.</summary>
    private const float ShortestFlight = 0.12f;

    /// <summary>Time from touching down to standing tall again, seconds.</summary>
    private const float LandingTime = 0.4f;

    private float airBlend;
    private float fallBlend;
    private float airTime;
    private float fastestFall;
    private float landingDepth;
    private float sinceLanding = LandingTime;

    /// <summary>How far the hips sink this frame from a landing, units.</summary>
    public float LandingDip => landingDepth * MathF.Sin(MathF.PI * Mathx.Clamp01(sinceLanding / LandingTime));

    private void UpdateAirState(float dt, bool dead)
    {
        bool grounded = OnGround();
        if (grounded)
        {
            if (airTime > ShortestFlight && !dead)
            {
                // Harder landings sink deeper: a one-unit jump lands at about 4.4 units per second.
                landingDepth = Math.Clamp(0.04f + 0.028f * -fastestFall, 0f, 0.25f);
                sinceLanding = 0f;
            }
            airTime = 0f;
            fastestFall = 0f;
        }
        else
        {
            airTime += dt;
            fastestFall = MathF.Min(fastestFall, verticalSpeed);
        }
        sinceLanding = MathF.Min(sinceLanding + dt, LandingTime);

        bool flying = !grounded && airTime > ShortestFlight && !dead;
        airBlend = Mathx.MoveTowards(airBlend, flying ? 1f : 0f, (flying ? 7f : 14f) * dt);
        fallBlend = Mathx.MoveTowards(fallBlend, verticalSpeed < -0.5f ? 1f : 0f, 4f * dt);
    }

    private bool OnGround() => GroundBelow(Transform.Position, 0.3f, GroundReach) != null;

    /// <summary>
    /// Height over <paramref name="point"/> of the walkable ground found from <paramref name="above"/>
    /// over it to <paramref name="below"/> under it (negative when the ground is lower), or none.
    /// </summary>
    private float? GroundBelow(Vector3 point, float above, float below)
    {
        float? nearest = null;
        foreach (var hit in Physics.RaycastAll(point + Vector3.UnitY * above, -Vector3.UnitY, above + below, LayerMask.Everything, TriggerInteraction.Ignore))
        {
            if (hit.Normal.Y <= 0.3f || hit.Transform.IsChildOf(Transform)) continue;
            if (nearest is not { } n || hit.Distance < n) nearest = hit.Distance;
        }
        return above - nearest;
    }

    // Ankle targets in the model's space, left then right: legs tucked on the way up, reaching down on the way down.
    private static readonly Vector3[] tuckedFeet = [new(-0.11f, 0.36f, 0.16f), new(0.11f, 0.24f, -0.14f)];
    private static readonly Vector3[] reachingFeet = [new(-0.12f, 0.11f, 0.08f), new(0.12f, 0.15f, -0.07f)];

    private Vector3 AirFoot(int side) => Vector3.Lerp(tuckedFeet[side], reachingFeet[side], fallBlend);

    /// <summary>Forward lean of the upper body in the air and in a landing, degrees.</summary>
    private float AirLean => airBlend * Mathx.Lerp(-6f, 8f, fallBlend) + LandingDip * 60f;
}
