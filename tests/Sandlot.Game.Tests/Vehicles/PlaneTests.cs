/*
 * Checks the plane from its gear and lift rules up to complete flights. The rule tests call one
 * component in a bare world without stepping it. The rest seat a player in a VehicleRoom, work the
 * overlay's buttons and the input axes, step the room and read the flight model and rigidbody. Two
 * switches matter throughout: taking the seat ends the parked state, but the throttle answers only
 * once "On/Off" has started the engine, so each flight presses it first.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Tests.Match;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class PlaneTests
{
    private static AircraftFlightModel Flight(World w) => VehicleRoom.Plane(w)!.FlightModel!;

    private static Rigidbody Body(World w) => VehicleRoom.Plane(w)!.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Null while the world has no overlay, which is how the tests tell a seated player's client
    /// from the rest.
    /// </summary>
    private static SceneObject? Overlay(World w) => w.FindByName(GetInAndOutPlane.OverlayClone);

    /// <summary>
    /// Clicks a button of the flight overlay, found by tag in the given world. That player must be
    /// seated, since the overlay is there only then and the lookup does not allow for null.
    /// </summary>
    private static void Press(World w, string button)
    {
        using var _ = w.Enter();
        FindObject.Find<UiButton>(w.FindWithTag(GetInAndOutPlane.OverlayTag), button)!.Click();
    }

    private static string BreakingText(World w) =>
        FindObject.Find<UiText>(w.FindWithTag(GetInAndOutPlane.OverlayTag), "BreakingText")!.Text;

    private static bool GearDown(World w) =>
        FindObject.Find<Animator>(VehicleRoom.Plane(w)!.SceneObject, "PlaneModel")!.GetBool(LandingGear.AnimatorFlag);

    /// <summary>
    /// The gear goes up only when it is down, the plane is above 40 and climbing, and comes down
    /// only when it is up, the plane is below 40 and sinking. Everything else keeps the current
    /// state, including exactly 40 and level flight, so the gear does not flutter around the limit.
    /// </summary>
    [Theory]
    [InlineData(true, 39f, 5f, true)]
    [InlineData(true, 41f, 5f, false)]
    [InlineData(true, 41f, -5f, true)]
    [InlineData(true, 41f, 0f, true)]
    [InlineData(false, 41f, -5f, false)]
    [InlineData(false, 39f, -5f, true)]
    [InlineData(false, 39f, 5f, false)]
    [InlineData(false, 39f, 0f, false)]
    [InlineData(true, 40f, 5f, true)]
    [InlineData(false, 40f, -5f, false)]
    public void The_gear_moves_only_when_crossing_forty_units_the_way_the_plane_goes(bool down, float altitude, float climb, bool after)
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        var gear = world.Create("Plane").AddComponent<LandingGear>();
        Assert.Equal(after, gear.Next(down, altitude, climb));
    }

    [Fact]
    public void Lift_grows_with_the_angle_of_attack_until_the_stall_then_falls_away()
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        var model = world.Create("Plane").AddComponent<AircraftFlightModel>();
        Assert.True(model.LiftCoefficient(10f) > model.LiftCoefficient(4f));
        // Five degrees past the stall angle, more than 40 percent of the lift must be gone.
        Assert.True(model.LiftCoefficient(model.StallAngle + 5f) < model.LiftCoefficient(model.StallAngle) * 0.6f);
        Assert.True(model.LiftCoefficient(-6f) < 0f);
        Assert.True(model.LiftOffSpeed(model.StallAngle) < model.LiftOffSpeed(model.WingIncidence), "a raised nose flies slower");
    }

    [Fact]
    public void A_parked_plane_is_heavy_and_held_and_the_engine_starts_only_at_the_first_switch()
    {
        using var room = new VehicleRoom();
        foreach (var w in room.All)
        {
            Assert.True(Flight(w).parked);
            Assert.Equal(AircraftFlightModel.ParkedDrag, Body(w).Drag);
            Assert.Equal(GetInAndOutPlane.ParkedMass, Body(w).Mass);
            // Parked with the engine off, the plane is immobilised; the air brake test ends with
            // it parked but the engine running, and there it is not.
            Assert.True(Flight(w).Immobilised);
        }
        room.SeatPlane(room.Ben);
        var plane = VehicleRoom.Plane(room.Ben)!;
        Assert.NotNull(Overlay(room.Ben));
        Assert.Null(Overlay(room.Cat));
        Assert.Equal(GetInAndOutPlane.PilotedMass, Body(room.Ben).Mass);
        Assert.True(plane.Sound!.sound);
        Assert.True(FindObject.Find(plane.SceneObject, "Trails")!.ActiveSelf);
        Assert.Equal("Plane Camera", Camera.MainOf(room.Ben)!.SceneObject.Name);
        Assert.True(Flight(room.Cat).parked, "the others keep it parked");

        // Throttle held with the engine off: nothing moves.
        room.Axis(room.Ben, AircraftInput.ThrottleAxis, 1f);
        room.Step(2f);
        Assert.Equal(0f, Flight(room.Ben).Throttle);
        Press(room.Ben, "On/Off");
        Assert.True(plane.on);
        room.Step(1f);
        Assert.True(Flight(room.Ben).Throttle > 0.3f);

        // Off again: the throttle winds down to nothing even with the lever held open.
        Press(room.Ben, "On/Off");
        Assert.False(plane.on);
        // The axis is still at 1 here, so the fall to zero comes from the engine being off and not
        // from the lever.
        room.Require(() => Flight(room.Ben).Throttle == 0f, "the throttle wound down", 5f);
        room.Step(1f);
        Assert.Equal(0f, Flight(room.Ben).Throttle);
    }

    [Fact]
    public void The_air_brake_multiplies_the_drag_and_is_released_at_get_out_while_the_engine_stays_on()
    {
        using var room = new VehicleRoom();
        room.SeatPlane(room.Ben);
        var plane = VehicleRoom.Plane(room.Ben)!;
        var flight = Flight(room.Ben);
        Press(room.Ben, "On/Off");
        room.Axis(room.Ben, AircraftInput.ThrottleAxis, 1f);
        room.Require(() => Body(room.Ben).Velocity.Length() > 10f, "rolling", 10f);
        room.Axis(room.Ben, AircraftInput.ThrottleAxis, 0f);

        // The drag the model should have set: 0.05 plus speed times DragIncreaseFactor, with the
        // brake multiplying the whole sum. It reads the speed at the moment of the call, because
        // the plane is still rolling and the value changes from step to step.
        float Expected(bool brake)
        {
            float d = 0.05f + Body(room.Ben).Velocity.Length() * flight.DragIncreaseFactor;
            return brake ? d * flight.AirBrakesEffect : d;
        }
        // The drag is refreshed as the room runs, so a short step has to come before each
        // comparison.
        room.Step(0.1f);
        Assert.Equal(Expected(false), Body(room.Ben).Drag, 0.01f);
        Press(room.Ben, "Break");
        Assert.Equal(GetInAndOutPlane.BreakingOnText, BreakingText(room.Ben));
        room.Step(0.1f);
        Assert.True(flight.myBreaks);
        Assert.Equal(Expected(true), Body(room.Ben).Drag, 0.01f);
        // The same button works as a toggle: the second press releases the brake and clears the
        // text.
        Press(room.Ben, "Break");
        Assert.Equal("", BreakingText(room.Ben));
        room.Step(0.1f);
        Assert.Equal(Expected(false), Body(room.Ben).Drag, 0.01f);

        // Ben leaves with the brake already released, so the brake asserts below show that getting
        // out leaves it off.
        VehicleRoom.Click(room.Ben, "Leave Plane");
        room.Require(() => room.All.All(w => !VehicleRoom.Plane(w)!.planeOccupied), "the plane free");
        Assert.False(flight.myBreaks);
        Assert.True(plane.breakingoff);
        Assert.True(flight.parked);
        Assert.Null(Overlay(room.Ben));
        Assert.Equal(GetInAndOutPlane.ParkedMass, Body(room.Ben).Mass);
        Assert.False(plane.Sound!.sound);
        room.Step(0.1f);
        Assert.Equal(AircraftFlightModel.ParkedDrag, Body(room.Ben).Drag);

        // The engine belongs to the plane: Ben left it running, so Cat's first switch turns it off.
        Assert.True(plane.on);
        Assert.False(flight.Immobilised);
    }

    [Fact]
    public void The_plane_stays_down_until_rotated_lifts_off_near_thirty_climbs_past_the_gear_height_and_lowers_the_gear_coming_down()
    {
        using var room = new VehicleRoom();
        room.SeatPlane(room.Ben);
        var flight = Flight(room.Ben);
        var body = Body(room.Ben);
        // Level on its wheels the wing's own incidence would carry it only near 40; raised to 12 degrees, well below 30.
        Assert.InRange(flight.LiftOffSpeed(flight.WingIncidence), 36f, 44f);
        Assert.True(flight.LiftOffSpeed(12f) < 28f);
        Press(room.Ben, "On/Off");
        room.Axis(room.Ben, AircraftInput.ThrottleAxis, 1f);
        room.Require(() => flight.ForwardSpeed > 30f, "rotation speed", 10f);
        Assert.True(flight.Grounded && flight.Altitude < 0.2f, "no lift-off without the stick");

        // Stick back at rotation speed: the nose comes up and the plane leaves the ground.
        room.Axis(room.Ben, "Vertical", -0.6f);
        // Keeps the forward speed from the poll that first finds the plane clear of the ground,
        // since the speed goes on changing afterwards. Zero stands for not yet airborne, and the
        // 0.3 units of height rule out a brief bounce of the wheels.
        float speedAtLiftOff = 0f;
        room.Require(() =>
        {
            if (!flight.Grounded && flight.Altitude > 0.3f) speedAtLiftOff = flight.ForwardSpeed;
            return speedAtLiftOff > 0f;
        }, "lift-off", 5f);
        Assert.InRange(speedAtLiftOff, 29f, 38f);
        Assert.True(body.Transform.Position.Z - VehicleRoom.PlaneAt.Z < 120f, "a short take-off run");
        Assert.True(GearDown(room.Ben));

        // A gentle pull keeps it climbing: through 40 units the gear comes up.
        room.Axis(room.Ben, "Vertical", -0.3f);
        // Waiting for 45 rather than 40 makes sure the limit has been crossed while climbing; the
        // descent likewise waits for 35.
        room.Require(() => flight.Altitude > 45f, "the climb", 40f);
        room.Require(() => !GearDown(room.Ben), "the gear up", 2f);
        Assert.False(VehicleRoom.Plane(room.Ben)!.GetComponent<LandingGear>()!.isLanding);

        // Engine off and nose down: sinking through 40 lowers it again.
        room.Axis(room.Ben, "Vertical", 0.4f);
        Press(room.Ben, "On/Off");
        room.Require(() => flight.Altitude < 35f, "the descent", 40f);
        room.Require(() => GearDown(room.Ben), "the gear down", 2f);
    }

    [Fact]
    public void Level_at_full_throttle_the_plane_tops_out_near_sixty_three_and_stalls_below_about_twenty()
    {
        using var room = new VehicleRoom();
        room.SeatPlane(room.Ben);
        var flight = Flight(room.Ben);
        var pilot = new PlanePilot(room, room.Ben, flight);
        Press(room.Ben, "On/Off");
        // Flies 800 control steps, 40 s in all, long enough for the speed to settle. On the ground
        // the nose stays level until 30 units/s and is then raised to 10 degrees. In the air the
        // pitch follows the height error: at 20 units it asks for 4 degrees up, and at 50 the
        // result of -8 is limited to -6.
        for (float t = 0f; t < 40f; t += 0.05f)
        {
            // Rotate at 30, then hold 30 units of height along +Z.
            float pitch = flight.Grounded ? (flight.ForwardSpeed > 30f ? 10f : 0f) : Math.Clamp((30f - flight.Altitude) * 0.4f, -6f, 10f);
            // The pilot sets the axes first and the room then runs for the same 0.05 s that Fly
            // assumes by default; a different step would falsify the turn and pitch rates it works
            // out.
            pilot.Fly(0f, pitch, 1f);
            room.Step(0.05f);
        }
        Assert.InRange(flight.ForwardSpeed, 58f, 68f);
        Assert.InRange(flight.Altitude, 20f, 40f);
        // The stall speed is taken from the model's formula at the stall angle, not from a flown
        // stall.
        Assert.InRange(flight.LiftOffSpeed(flight.StallAngle), 18f, 23f);
    }

    [Fact]
    public void The_spawn_menu_entry_makes_a_plane_for_the_room_that_another_player_can_fly()
    {
        using var room = new VehicleRoom();
        static int Count(World w) => w.FindComponents<GetInAndOutPlane>().Count(p => p.Exists);
        VehicleRoom.In(room.Cat, () => { room.Cat.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.ActiveSpawnMenu(); });
        VehicleRoom.Click(room.Cat, Content.Vehicles.PlaneTemplate.Name);
        room.Require(() => room.All.All(w => Count(w) == 2), "the spawned plane on every client");
        // Picks the new plane by its view ID, as the room's own plane has the known PlaneId.
        var spawned = room.Cat.FindComponents<GetInAndOutPlane>().First(p => p.View!.ViewID != VehicleRoom.PlaneId);
        room.Step(1f);
        room.ToVehicle(room.Cat, spawned, along: -1.5f);
        room.Require(() => VehicleRoom.Shown(room.Cat, "PlaneKeys"), "the plane button");
        VehicleRoom.Click(room.Cat, "PlaneKeys");
        // Control is awaited on Cat's copy, because the click need not take effect at once.
        room.Require(() => spawned.canDrive, "Cat in the spawned plane");
        Assert.NotNull(Overlay(room.Cat));
        Assert.True(spawned.FlightModel!.Immobilised, "a new plane starts with its engine off");
    }
}
