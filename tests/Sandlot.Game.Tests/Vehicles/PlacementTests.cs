/*
 * Checks on each map that the parked cars and the crash barrier are placed so that a player can
 * drive away unharmed. One test does it by play: Ann walks to a car, enters it and drives straight
 * ahead. The other does it by measurement, comparing the barrier's position with the spawn points
 * and vehicles in Ann's world, with heights left out.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Vehicles;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class PlacementTests
{
    private static CarControlCS Car(World w, string name) => VehicleRoom.Car(w, name);

    /// <summary>
    /// Drops the height, so the result's Y holds the world's Z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>A player who takes a map's parked car and drives off the way it faces gets a drive, not a blast.</summary>
    [Theory]
    [InlineData(SceneNames.Green, CarTemplates.Hatchback)]
    [InlineData(SceneNames.Green, CarTemplates.Pickup)]
    [InlineData(SceneNames.Sand, CarTemplates.Hatchback)]
    [InlineData(SceneNames.Sand, CarTemplates.Pickup)]
    [InlineData(SceneNames.Mars, CarTemplates.Hatchback)]
    [InlineData(SceneNames.Mars, CarTemplates.Pickup)]
    [InlineData(SceneNames.Construct, CarTemplates.Hatchback)]
    [InlineData(SceneNames.Construct, CarTemplates.Pickup)]
    public void A_parked_car_taken_and_driven_straight_off_does_not_blow_up(string map, string carName)
    {
        using var room = new VehicleRoom(scene: map);
        var car = Car(room.Ann, carName);
        room.ToVehicle(room.Ann, car);
        room.Require(() => VehicleRoom.Shown(room.Ann, "CarKeys"), "the enter button");
        VehicleRoom.Click(room.Ann, "CarKeys");
        room.Require(() => car.canDrive, "Ann in the car");
        room.Step(1f);
        room.Axis(room.Ann, "Vertical", 1f);
        room.Step(5f);
        room.Axis(room.Ann, "Vertical", 0f);
        room.Step(3f);
        // No client may show the explosion, and Ann must still be in control: either sign alone
        // could miss a crash whose effect has already gone.
        Assert.All(room.All, w => Assert.DoesNotContain(w.Objects, o => o.Exists && o.Name == IfHitExplode.Effect));
        Assert.True(car.Exists && car.canDrive, $"{map}: Ann was put out of the {carName}");
    }

    /// <summary>
    /// The barrier keeps clear of where players appear and vehicles stand, and of the first stretch
    /// of road straight ahead of each parked car.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Green)]
    [InlineData(SceneNames.Sand)]
    [InlineData(SceneNames.Mars)]
    [InlineData(SceneNames.Construct)]
    public void The_crash_barrier_stands_clear_of_spawn_points_vehicles_and_the_cars_way_out(string map)
    {
        // Clearance is the least distance to a spawn point or vehicle; lane and ahead bound the
        // strip in front of a car, 4 units to either side and 40 long.
        const float clearance = 15f, lane = 4f, ahead = 40f;
        using var room = new VehicleRoom(scene: map);
        var w = room.Ann;
        var barrier = Flat(w.Objects.Single(o => o.Exists && o.Name == "CrashBarrier").Transform.Position);
        var spawns = w.GetSingleton<Sandlot.Game.Lobby.GameManager>()!.spawn_points;
        foreach (var s in spawns)
        {
            float d = Vector2.Distance(barrier, Flat(s.Position));
            Assert.True(d > clearance, $"{map}: the barrier is {d} units from a spawn point at {s.Position}");
        }
        foreach (var v in w.Objects.Where(o => o.Exists && o.GetComponent<VehicleSeat>() != null))
        {
            float d = Vector2.Distance(barrier, Flat(v.Transform.Position));
            Assert.True(d > clearance, $"{map}: the barrier is {d} units from {v.Name}");
            // Other vehicles need only the clearance; the strip ahead is checked for cars alone.
            if (v.GetComponent<CarControlCS>() == null) continue;
            var forward = Vector2.Normalize(Flat(v.Transform.Forward));
            var rel = barrier - Flat(v.Transform.Position);
            // The dot product gives the distance ahead and the cross product the distance to the
            // side. For a car at the origin facing +Z and a barrier at X 3, Z 20, along is 20 and
            // across is 3: clear by distance, yet in the way, so the check fails.
            float along = Vector2.Dot(rel, forward), across = MathF.Abs(forward.X * rel.Y - forward.Y * rel.X);
            Assert.False(along > 0f && along < ahead && across < lane, $"{map}: the barrier stands {along} units straight ahead of {v.Name}");
        }
    }
}
