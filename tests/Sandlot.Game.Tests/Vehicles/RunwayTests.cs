/*
 * Checks the sand map's runway as ground, by probing it for slopes and obstacles, and as a place
 * to fly from, by taking the parked plane round a circuit and back to a stop. The Runway is
 * measured in a separate short-lived world and then compared with objects in the world or room
 * that loaded the same scene. The flight is a phase machine: each 0.05 s pass reads the position,
 * gives PlanePilot its orders for the current phase, and then steps the room. Figures gathered
 * along the way are asserted once the loop ends.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Content.Pickups;
using Sandlot.Game.Tests.Lobby;
using Sandlot.Game.Tests.Match;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class RunwayTests
{
    /// <summary>
    /// The world is disposed as this method returns, so callers use the result for its measurements
    /// and not to reach objects in that world.
    /// </summary>
    private static Runway SandRunway()
    {
        using var world = new World("runway", new WorldOptions { EchoLog = false, Seed = 5 });
        return MapGeometryTests.BuildMap(world, SceneNames.Sand).Runway!;
    }

    [Fact]
    public void The_sand_runway_is_long_level_and_clear_of_spawns_bonus_points_and_everything_solid()
    {
        using var world = MatchWorld.Create();
        using var _ = world.Enter();
        world.LoadScene(SceneNames.Sand);
        world.Step(1f / 60f);
        var runway = SandRunway();
        Assert.True(runway.Length >= 180f, $"runway {runway.Length} long");

        var spawns = world.GetSingleton<Sandlot.Game.Lobby.GameManager>()!.spawn_points;
        Assert.DoesNotContain(spawns, s => runway.Covers(s.Position));
        // Bonus points are flat map coordinates, so their Y becomes the world's Z.
        Assert.DoesNotContain(BonusPoints.ByMap[SceneNames.Sand], p => runway.Covers(new Vector3(p.X, 0, p.Y)));

        // Along the whole strip: level ground under the wheels, nothing standing on it but the plane.
        var plane = VehicleRoomPlane(world);
        var side = Vector3.Cross(Vector3.UnitY, runway.Direction);
        for (float along = 0f; along <= runway.Length; along += 4f)
        {
            foreach (float off in new[] { -runway.Width / 2f + 1f, 0f, runway.Width / 2f - 1f })
            {
                var at = runway.Start + runway.Direction * along + side * off;
                // The ray starts 20 above the strip and is 40 long, so it also finds ground that
                // has sunk by up to 20. Mask 1 keeps it to the default layer, where the ground is.
                Assert.True(Physics.Raycast(at + Vector3.UnitY * 20f, -Vector3.UnitY, out var ground, 40f, 1, TriggerInteraction.Ignore));
                Assert.Equal(runway.Start.Y, ground.Point.Y, 0.05f);
                Assert.True(ground.Normal.Y > 0.999f, $"a slope at {at}");
                // A sphere of radius 2 centred 2.2 up has its lowest point 0.2 above the strip, so
                // level ground is not reported as an obstacle.
                var solid = Physics.OverlapSphere(at + Vector3.UnitY * 2.2f, 2f, LayerMask.Everything, TriggerInteraction.Ignore)
                    .Where(c => c.SceneObject.GetComponentInParent<GetInAndOutPlane>() != plane).Select(c => c.Name).ToList();
                Assert.True(solid.Count == 0, $"{string.Join(", ", solid)} on the runway at {at}");
            }
        }

        // The plane waits at the start, nose down the strip, resting level or a little nose-up.
        var (startAlong, startOff) = runway.Measure(plane.Transform.Position);
        Assert.InRange(startAlong, 0f, 12f);
        Assert.InRange(MathF.Abs(startOff), 0f, 0.5f);
        Assert.True(Vector3.Dot(plane.Transform.Forward, runway.Direction) > 0.99f);
    }

    /// <summary>
    /// Single makes the test fail if the map holds no plane or more than one.
    /// </summary>
    private static GetInAndOutPlane VehicleRoomPlane(World w) => w.FindComponents<GetInAndOutPlane>().Single(p => p.Exists);

    [Fact]
    public void A_pilot_takes_off_from_the_runway_flies_a_circuit_and_lands_back_on_it_with_the_gear_down()
    {
        using var room = new VehicleRoom(scene: SceneNames.Sand);
        var runway = SandRunway();
        var parked = VehicleRoom.Plane(room.Ann)!;
        room.Step(2f);
        // Forward is a unit vector, so its Y is the sine of the pitch: 0.05 gives about 2.9
        // degrees nose-up.
        float restingPitch = MathF.Asin(parked.Transform.Forward.Y) * Mathx.Rad2Deg;
        Assert.InRange(restingPitch, -0.2f, 4f);

        room.SeatPlane(room.Ben);
        var plane = VehicleRoom.Plane(room.Ben)!;
        var f = plane.FlightModel!;
        var gear = plane.GetComponent<LandingGear>()!;
        var pilot = new PlanePilot(room, room.Ben, f);
        VehicleRoom.In(room.Ben, plane.EngineOnAndOff);

        // Proportional throttle around 0.45. Asking for 36 at speed 30 gives 0.45 + 6 * 0.08 =
        // 0.93; about 7 units too slow gives full power and about 6 too fast gives none.
        float Speed(float v) => Math.Clamp(0.45f + (v - f.ForwardSpeed) * 0.08f, 0f, 1f);
        static float Bearing(Vector3 p, float x, float z)
        {
            // X comes first in Atan2, so 0 is +Z, 90 is +X and -X comes out as -90, which the next
            // line turns into 270.
            float h = MathF.Atan2(x - p.X, z - p.Z) * Mathx.Rad2Deg;
            return h < 0 ? h + 360 : h;
        }
        // The runway runs along +X at z = line; the circuit turns left twice, the downwind leg inland.
        float line = runway.Start.Z;
        var phase = Phase.Roll;
        float liftOffSpeed = 0f, liftOffAlong = 0f, turned = 0f, lastHeading = pilot.Heading, topAltitude = 0f;
        bool gearWentUp = false;
        Vector3 touchdown = default;
        // The 60 s limit stops a plane that never satisfies its phase from looping forever; the
        // assert after the loop then names the phase it was stuck in.
        for (float t = 0f; t < 60f && phase != Phase.Stopped; t += 0.05f)
        {
            var p = plane.Transform.Position;
            switch (phase)
            {
                case Phase.Roll:
                    // Rotate at 30 units/s: the stick comes back and the plane lifts off.
                    pilot.Fly(90f, f.ForwardSpeed > 30f ? 10f : 0f, 1f);
                    // Both conditions are needed so that a wheel leaving the ground for a moment
                    // is not recorded as lift-off.
                    if (!f.Grounded && f.Altitude > 0.3f)
                    {
                        liftOffSpeed = f.ForwardSpeed;
                        liftOffAlong = runway.Measure(p).Along;
                        phase = Phase.Climb;
                    }
                    break;
                case Phase.Climb:
                    pilot.Fly(90f, 12f, 1f);
                    if (runway.Measure(p).Along > 96f) phase = Phase.Crosswind;
                    break;
                case Phase.Crosswind:
                    pilot.MaxBank = 50f;
                    // The target is reset to 90 degrees left of the present heading on each pass,
                    // so the turn does not ease off. It runs from 90 down through 0 and ends near
                    // 305, within 35 of the downwind heading.
                    pilot.Fly(pilot.Heading - 90f, 12f, Speed(36f));
                    if (MathF.Abs(pilot.HeadingError(270f)) < 35f) phase = Phase.Downwind;
                    break;
                case Phase.Downwind:
                    pilot.MaxBank = 30f;
                    gearWentUp |= !gear.isLanding;
                    pilot.Fly(Bearing(p, p.X - 70f, line + 60f), Math.Clamp(((gearWentUp ? 15f : 46f) - f.Altitude) * 0.5f, -15f, 10f), Speed(34f));
                    if (p.X < -35f) phase = Phase.Base;
                    break;
                case Phase.Base:
                    pilot.MaxBank = 50f;
                    // The aim point lies on the centre line, 70 further along +X. From 60 inland
                    // its bearing is about 131, so from heading 270 the shorter way round is left;
                    // the bearing nears 90 as the plane reaches the line.
                    pilot.Fly(Bearing(p, p.X + 70f, line), Math.Clamp((12f - f.Altitude) * 0.5f, -14f, 6f), Speed(30f));
                    // Heading and offset must both fit, since the plane can cross the line at a
                    // steep angle or fly parallel to it too far out.
                    if (MathF.Abs(pilot.HeadingError(90f)) < 20f && MathF.Abs(p.Z - line) < 8f)
                    {
                        VehicleRoom.In(room.Ben, plane.AirBreaks);
                        phase = Phase.Final;
                    }
                    break;
                case Phase.Final:
                    pilot.MaxBank = 25f;
                    // The wanted height falls by 0.2 for each unit flown and reaches zero at x =
                    // -20; at x = -70 it is 10.
                    float glide = MathF.Max(0f, (-20f - p.X) * 0.2f);
                    // At x = -70 and altitude 12 the order is (10 - 12) * 0.6 - 3 = -4.2. Power is
                    // cut at 5 units up, and from 1.5 down the fixed +2 softens the touchdown.
                    if (f.Altitude > 1.5f) pilot.Fly(Bearing(p, p.X + 70f, line), Math.Clamp((glide - f.Altitude) * 0.6f - 3f, -18f, 4f), f.Altitude > 5f ? Speed(30f) : 0f);
                    else pilot.Fly(Bearing(p, p.X + 70f, line), 2f, 0f);
                    if (f.Grounded)
                    {
                        touchdown = p;
                        Assert.True(gear.isLanding, "the gear is down at touchdown");
                        phase = Phase.Rollout;
                    }
                    break;
                case Phase.Rollout:
                    pilot.Fly(90f, 0f, 0f);
                    if (f.ForwardSpeed < 0.3f) phase = Phase.Stopped;
                    break;
            }
            room.Step(0.05f);
            Assert.True(plane.Exists, $"the plane survives the {phase}");
            // Adds up the size of each heading change, because start and finish headings are
            // nearly equal and their difference would hide the whole circuit.
            turned += MathF.Abs(pilot.HeadingError(lastHeading));
            lastHeading = pilot.Heading;
            topAltitude = MathF.Max(topAltitude, f.Altitude);
        }

        Assert.True(phase == Phase.Stopped, $"ended in {phase} at {plane.Transform.Position}, speed {f.ForwardSpeed}, altitude {f.Altitude}, top {topAltitude}");
        Assert.InRange(liftOffSpeed, 27f, 38f);
        Assert.InRange(liftOffAlong, 0f, runway.Length / 2f);
        Assert.True(gearWentUp && topAltitude > 40f, $"climbed to {topAltitude} with the gear up: {gearWentUp}");
        Assert.True(turned > 330f, $"turned {turned} degrees");
        Assert.True(runway.Covers(touchdown), $"touched down at {touchdown}");
        var stop = plane.Transform.Position;
        Assert.True(runway.Covers(stop), $"stopped at {stop}, the runway ends at {runway.End}");
        Assert.True(f.myBreaks && gear.isLanding);
        // The watchers saw it come home too.
        room.Step(1f);
        Assert.True(Vector3.Distance(VehicleRoom.Plane(room.Cat)!.Transform.Position, stop) < 1.5f);
    }

    private enum Phase { Roll, Climb, Crosswind, Downwind, Base, Final, Rollout, Stopped }
}
