/*
 * Crashes vehicles into obstacles in a multi-client VehicleRoom and follows what comes after: one
 * explosion on each client, a delay, the vehicle's removal, and the driver back on foot near a
 * spawn point. The driver's client moves the vehicle, while the results are checked on the others
 * as well. The tests wait for the explosion first and the removal second, then count explosions
 * again to catch a repeat. A parked car pushed into the same barrier is the counter-case and must
 * survive.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Tests.Combat;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class CrashTests
{
    /// <summary>
    /// Blasts present in a client's world right now. The Fx count used beside it is checked again
    /// later, to catch a second one.
    /// </summary>
    private static List<SceneObject> Explosions(World w) => [.. w.Objects.Where(o => o.Exists && o.Name == IfHitExplode.Effect)];

    [Fact]
    public void A_car_driven_into_the_barrier_explodes_once_for_everyone_and_its_driver_walks_again_from_a_spawn_point()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        room.Axis(room.Ben, "Vertical", 1f);
        room.Require(() => room.All.All(w => Explosions(w).Count == 1), "the explosion on every client", 20f);
        room.Axis(room.Ben, "Vertical", 0f);
        foreach (var w in room.All)
        {
            var blast = Explosions(w)[0];
            // A valid rotation is a unit quaternion. One left at its all-zero default would have
            // length 0.
            Assert.Equal(1f, blast.Transform.Rotation.Length(), 0.001f);
            // The expected point lies half a unit on the near side of the barrier's centre, with
            // one unit of tolerance either way.
            Assert.True(MathF.Abs(blast.Transform.Position.Z - (VehicleRoom.BarrierAt.Z - 0.5f)) < 1f, $"at the barrier, was {blast.Transform.Position}");
            Assert.Equal(1, CombatRoom.Fx(w).Count("Explosion"));
        }
        // Still seated while the delay runs.
        Assert.True(VehicleRoom.Car(room.Ben)!.canDrive);

        room.Require(() => room.All.All(w => VehicleRoom.Car(w) == null), "the car removed everywhere", 5f);
        room.Step(0.5f);
        var character = VehicleRoom.Own(room.Ben)!;
        Assert.Equal(VehicleSeat.CharacterTemplate, character.Name);
        var spawns = room.Ben.GetSingleton<Sandlot.Game.Lobby.GameManager>()!.spawn_points;
        // The tolerance of 1.5 leaves room for the character to be placed beside the point or to
        // settle after it appears.
        Assert.Contains(spawns, s => Vector3.Distance(s.Position, character.Transform.Position) < 1.5f);
        // An id of -1 means that the player sits in no vehicle. The other clients must agree, not
        // just Ben's.
        Assert.All(room.All, w => Assert.Equal(-1, room.VehicleIdOf(w, room.Ben)));
        Assert.False(VehicleRoom.Shown(room.Ben, "CarControlls"));
        Assert.False(VehicleRoom.Shown(room.Ben, "Leave Car"));
        Assert.True(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.True(VehicleRoom.Shown(room.Ben, "Fire"));
        Assert.Same(character, CombatRoom.Own(room.Ben));
        room.Require(() => room.All.All(w => CombatRoom.Characters(w).Count == 3), "Ben's character on every client");
        // Still one after removal and respawn, so neither step set off another blast.
        Assert.All(room.All, w => Assert.Equal(1, CombatRoom.Fx(w).Count("Explosion")));

        // Dan joins after the crash and must be given the room as it is now, without the destroyed
        // car.
        room.JoinDan();
        Assert.Null(VehicleRoom.Car(room.Dan!));
    }

    [Fact]
    public void A_parked_car_pushed_into_the_barrier_does_not_explode()
    {
        using var room = new VehicleRoom();
        // Ann's client simulates the parked car; nobody drives it.
        VehicleRoom.Body(room.Ann).Velocity = new Vector3(0, 0, 25f);
        room.Step(4f);
        // Without this the test could pass with a car that stopped short and touched nothing.
        Assert.True(VehicleRoom.Car(room.Ann)!.Transform.Position.Z > VehicleRoom.BarrierAt.Z - 4f, "the car reached the barrier");
        Assert.All(room.All, w => Assert.Empty(Explosions(w)));
        Assert.All(room.All, w => Assert.NotNull(VehicleRoom.Car(w)));
    }

    [Theory]
    [InlineData("Heli")]
    [InlineData("Plane")]
    public void An_aircraft_flown_into_a_blast_wall_explodes_once_and_its_pilot_stands_at_a_spawn_point_on_foot(string kind)
    {
        using var room = new VehicleRoom();
        VehicleSeat Seat(World w) => kind == "Heli" ? VehicleRoom.Heli(w)! : VehicleRoom.Plane(w)!;
        if (kind == "Heli") room.SeatHeli(room.Ben);
        else room.SeatPlane(room.Ben);
        // Kept from before the crash, as the seat it comes from is about to be destroyed. Later it
        // tells this aircraft's seat from those of other vehicles and names the controls to check.
        var hud = Seat(room.Ben).Hud;
        Assert.True(VehicleRoom.Shown(room.Ben, hud.LeaveButton));

        // The pilot's client flies it: low and fast at the wall.
        VehicleRoom.In(room.Ben, () =>
        {
            var body = Seat(room.Ben).GetComponent<Rigidbody>()!;
            // Ten units in front of the wall at 20 units a second gives about half a second of
            // flight, well within the five-second wait.
            body.Transform.SetPositionAndRotation(VehicleRoom.WallAt + new Vector3(0f, 1f, -10f), Quaternion.Identity);
            body.Velocity = new Vector3(0f, 0f, 20f);
        });
        room.Require(() => room.All.All(w => Explosions(w).Count == 1), "the explosion on every client", 5f);
        Assert.All(room.All, w => Assert.True(MathF.Abs(Explosions(w)[0].Transform.Position.Z - VehicleRoom.WallAt.Z) < 2f));

        // Searches the seats by HUD, so the same check works for either aircraft and is met once
        // no live seat with that HUD is left.
        room.Require(() => room.All.All(w => !w.FindComponents<VehicleSeat>().Any(s => s.Exists && s.Hud == hud)), $"the {kind} removed everywhere", 5f);
        room.Step(0.5f);
        Assert.All(room.All, w => Assert.Equal(1, CombatRoom.Fx(w).Count("Explosion")));
        var character = VehicleRoom.Own(room.Ben)!;
        var spawns = room.Ben.GetSingleton<Sandlot.Game.Lobby.GameManager>()!.spawn_points;
        Assert.Contains(spawns, s => Vector3.Distance(s.Position, character.Transform.Position) < 1.5f);
        Assert.All(room.All, w => Assert.Equal(-1, room.VehicleIdOf(w, room.Ben)));
        Assert.False(VehicleRoom.Shown(room.Ben, hud.Panel));
        Assert.False(VehicleRoom.Shown(room.Ben, hud.LeaveButton));
        // Looked up by name and by tag, so an overlay left behind under either one is found.
        Assert.Null(room.Ben.FindByName(GetInAndOutPlane.OverlayClone));
        Assert.Null(room.Ben.FindWithTag(GetInAndOutPlane.OverlayTag));
        Assert.True(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.All(VehicleHud.OnFoot, name => Assert.True(VehicleRoom.Shown(room.Ben, name), $"{name} back on the HUD"));
        // Having no main camera also passes. What is ruled out is a view still tied to one of the
        // aircraft.
        Assert.DoesNotContain(Camera.MainOf(room.Ben)?.SceneObject.Name, new[] { "Plane Camera", "Heli Camera" });

        room.JoinDan();
        Assert.DoesNotContain(room.Dan!.FindComponents<VehicleSeat>(), s => s.Exists && s.Hud == hud);
    }
}
