/*
 * Checks that a vehicle seat has at most one driver and that the clients agree on who it is. Each
 * client in a VehicleRoom is a world with its own copy of the car, so a test acts on one client,
 * lets the room step while messages travel, and then compares the copies. carOccupied, driverActor
 * and the view's owner should match everywhere, while canDrive is true only on the driver's own
 * client. A character has to stand at the vehicle before its enter button shows, so tests place it
 * first and wait with Require before clicking.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Tests.Combat;
using Sandlot.Game.Vehicles;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Vehicles;

public class SeatTests
{
    private static void AssertFreeEverywhere(VehicleRoom room)
    {
        // Goes through InRoom and not All, so a client that has left the room is not asked about
        // its stale copy.
        foreach (var w in room.InRoom)
        {
            Assert.False(VehicleRoom.Car(w)!.carOccupied, $"free on {w.Name}");
            Assert.False(VehicleRoom.Car(w)!.canDrive, $"nobody drives on {w.Name}");
        }
    }

    [Fact]
    public void A_claim_seats_the_driver_for_everyone_and_leaving_puts_a_new_character_at_the_exit_and_frees_the_seat()
    {
        using var room = new VehicleRoom();
        // The published vehicle id is 0 before anyone has sat down, the car's view id while
        // seated, and -1 after getting out, as the later asserts show.
        Assert.Equal(0, room.VehicleIdOf(room.Cat, room.Ben));
        room.ToCar(room.Ben);
        room.Require(() => VehicleRoom.Shown(room.Ben, "CarKeys"), "the enter button");
        Assert.False(VehicleRoom.Shown(room.Ben, "Car Locked"));
        // Noted before the click because taking the seat removes this character; the id is then
        // looked up on each client to prove it is gone there too.
        var oldCharacter = VehicleRoom.Own(room.Ben)!.GetComponent<NetworkView>()!.ViewID;

        VehicleRoom.Click(room.Ben, "CarKeys");
        room.Require(() => room.InRoom.All(w => VehicleRoom.Car(w)!.carOccupied), "taken everywhere");
        room.Step(0.5f);
        var car = VehicleRoom.Car(room.Ben)!;
        Assert.True(car.canDrive);
        Assert.Equal(room.Harness.Client(room.Ben).LocalPlayer, car.playerInCar);
        foreach (var w in room.All)
        {
            Assert.Equal(room.Actor(room.Ben), VehicleRoom.Car(w)!.View!.OwnerActorNr);
            Assert.Equal(VehicleRoom.CarId, room.VehicleIdOf(w, room.Ben));
            Assert.Null(room.Harness.Client(w).FindView(oldCharacter));
            // Compares two booleans: canDrive must be true on Ben's client and false on the
            // others.
            Assert.Equal(w != room.Ben, !VehicleRoom.Car(w)!.canDrive);
        }
        Assert.True(VehicleRoom.Shown(room.Ben, "CarControlls"));
        Assert.True(VehicleRoom.Shown(room.Ben, "Leave Car"));
        Assert.False(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.False(VehicleRoom.Shown(room.Ben, "Fire"));
        Assert.Same(car.vehicleCamera!.GetComponent<Camera>(), Camera.MainOf(room.Ben));
        // While driving, the camera is detached from the car; after leaving it must be inactive
        // and a child of the car again.
        Assert.Null(car.vehicleCamera.Transform.Parent);

        // Cat at the taken car: the notice, no enter button, and a get in that does nothing.
        room.ToCar(room.Cat, along: 1f);
        room.Require(() => VehicleRoom.Shown(room.Cat, "Car Locked"), "the locked notice");
        Assert.False(VehicleRoom.Shown(room.Cat, "CarKeys"));
        // Calls GetIn directly, since the hidden button gives no way to reach it, to show that the
        // seat itself turns her down.
        VehicleRoom.In(room.Cat, () => { VehicleRoom.Car(room.Cat)!.GetIn(); });
        room.Step(0.5f);
        Assert.False(VehicleRoom.Car(room.Cat)!.canDrive);
        Assert.NotNull(VehicleRoom.Own(room.Cat));
        room.ToCar(room.Cat, along: 40f);

        var carPose = VehicleRoom.Car(room.Ben)!.Transform.Position;
        VehicleRoom.Click(room.Ben, "Leave Car");
        room.Require(() => room.InRoom.All(w => !VehicleRoom.Car(w)!.carOccupied), "free everywhere");
        room.Step(0.5f);
        AssertFreeEverywhere(room);
        Assert.Equal(-1, room.VehicleIdOf(room.Ann, room.Ben));
        var character = VehicleRoom.Own(room.Ben)!;
        Assert.Equal(VehicleSeat.CharacterTemplate, character.Name);
        // The exit point is 2.4 to the car's left. Subtracting from world X works because this car
        // has not been driven and still faces +Z: from the origin, Ben should appear near (-2.4,
        // 0). Height is left out of the comparison.
        Assert.True(Vector2.Distance(new(character.Transform.Position.X, character.Transform.Position.Z), new(carPose.X - 2.4f, carPose.Z)) < 1f,
            $"character at the exit point, was {character.Transform.Position}");
        Assert.Equal(VehicleSeat.ParkedOwner, VehicleRoom.Car(room.Ann)!.View!.OwnerActorNr);
        Assert.False(VehicleRoom.Shown(room.Ben, "CarControlls"));
        Assert.False(VehicleRoom.Shown(room.Ben, "Leave Car"));
        Assert.True(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.True(VehicleRoom.Shown(room.Ben, "Fire"));
        Assert.False(car.vehicleCamera.SceneObject.ActiveSelf);
        Assert.Same(car.Transform, car.vehicleCamera.Transform.Parent);
        room.Require(() => room.All.All(w => CombatRoom.Characters(w).Count == 3), "Ben's new character on every client");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_players_pressing_enter_in_the_same_moment_end_with_one_driver_on_every_client(bool masterClaims)
    {
        using var room = new VehicleRoom();
        var first = masterClaims ? room.Ann : room.Ben;
        var second = room.Cat;
        room.ToCar(first);
        room.ToCar(second, along: 1.2f);
        room.Require(() => VehicleRoom.Shown(first, "CarKeys") && VehicleRoom.Shown(second, "CarKeys"), "both enter buttons");

        // No step runs between the clicks, so both players press while their own copy of the car
        // still shows a free seat.
        VehicleRoom.Click(second, "CarKeys");
        VehicleRoom.Click(first, "CarKeys");
        room.Require(() => room.All.All(w => VehicleRoom.Car(w)!.carOccupied), "taken everywhere");
        room.Step(1f);

        // Does not assume who wins: Ann's answer is taken as the reference and the other clients
        // must match it.
        int driver = VehicleRoom.Car(room.Ann)!.driverActor;
        Assert.All(room.All, w => Assert.Equal(driver, VehicleRoom.Car(w)!.driverActor));
        Assert.Single(room.All, w => VehicleRoom.Car(w)!.canDrive);
        var winner = room.All.Single(w => room.Actor(w) == driver);
        var loser = winner == first ? second : first;
        Assert.True(VehicleRoom.Car(winner)!.canDrive);
        // The winner's character is replaced by the seat, while the loser must keep theirs, have
        // no claim left open and still publish vehicle id 0.
        Assert.Null(VehicleRoom.Own(winner));
        Assert.NotNull(VehicleRoom.Own(loser));
        Assert.False(VehicleRoom.Car(loser)!.ClaimPending);
        Assert.True(VehicleRoom.Shown(loser, "Car Locked"));
        Assert.False(VehicleRoom.Shown(loser, "CarControlls"));
        Assert.Equal(0, room.VehicleIdOf(room.Ann, loser));
        Assert.All(room.All, w => Assert.Equal(driver, VehicleRoom.Car(w)!.View!.OwnerActorNr));
    }

    [Fact]
    public void A_driver_who_leaves_the_room_frees_the_seat_for_everyone_and_the_car_stays_where_it_stood()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        room.Axis(room.Ben, "Vertical", 1f);
        room.Step(2f);
        room.Axis(room.Ben, "Vertical", 0f);
        VehicleRoom.Click(room.Ben, "CarKeys"); // no effect while seated: the button is hidden and the seat is taken
        // Gives the car time to roll to rest with the throttle released, so that the position read
        // next is one it can be expected to keep.
        room.Step(3f);
        var stood = VehicleRoom.Car(room.Ben)!.Transform.Position;
        Assert.True(stood.Z > 3f, $"the car moved, at {stood}");

        room.Harness.Client(room.Ben).LeaveRoom();
        // The count of 2 confirms that Ben has really gone before the remaining copies are judged.
        room.Require(() => room.InRoom.Count() == 2 && room.InRoom.All(w => !VehicleRoom.Car(w)!.carOccupied), "the seat freed");
        room.Step(2f);
        AssertFreeEverywhere(room);
        foreach (var w in room.InRoom)
        {
            Assert.True(Vector3.Distance(stood, VehicleRoom.Car(w)!.Transform.Position) < 0.6f, $"where it stood on {w.Name}");
            Assert.Contains("on dc called from car", w.Log.Lines);
        }
        // Free at once: Cat takes it.
        room.Seat(room.Cat);
    }

    [Fact]
    public void A_late_joiner_sees_the_seat_taken_and_the_car_where_the_driver_took_it()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        // Drives forward in a curve, reverses, then rests without input. Dan's scene builds the
        // car at the origin, so finding it within 0.3 of Ben's copy shows that the driven position
        // reached him.
        room.Axis(room.Ben, "Vertical", 1f);
        room.Axis(room.Ben, "Horizontal", 0.5f);
        room.Step(3f);
        room.Axis(room.Ben, "Vertical", -1f);
        room.Step(2f);
        room.Axis(room.Ben, "Vertical", 0f);
        room.Axis(room.Ben, "Horizontal", 0f);
        room.Step(4f);

        room.JoinDan();
        var dan = room.Dan!;
        room.Require(() => VehicleRoom.Car(dan)!.carOccupied, "Dan sees the car taken");
        room.Step(1f);
        Assert.Equal(room.Actor(room.Ben), VehicleRoom.Car(dan)!.driverActor);
        Assert.Equal(VehicleRoom.CarId, room.VehicleIdOf(dan, room.Ben));
        Assert.True(Vector3.Distance(VehicleRoom.Car(room.Ben)!.Transform.Position, VehicleRoom.Car(dan)!.Transform.Position) < 0.3f);
        // Read from Cat's log, because a client already in the room has to react to the newcomer.
        Assert.Contains("on connected called from car", room.Cat.Log.Lines);

        room.ToCar(dan, along: 1f);
        room.Require(() => VehicleRoom.Shown(dan, "Car Locked"), "the locked notice on Dan");
        Assert.False(VehicleRoom.Shown(dan, "CarKeys"));
    }

    [Fact]
    public void Taken_and_free_calls_from_anyone_but_the_master_and_the_driver_are_dropped()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        // Cat forges a free and a taken for herself: nothing changes anywhere.
        VehicleRoom.In(room.Cat, () =>
        {
            var view = VehicleRoom.Car(room.Cat)!.View!;
            // Sent to all clients, Cat's own included, so each must reject the call for itself;
            // the check below covers her copy as well.
            view.RPC("carFree", RpcTarget.All);
            view.RPC("carTaken", RpcTarget.All, room.Actor(room.Cat));
        });
        room.Step(1f);
        Assert.All(room.All, w => Assert.Equal(room.Actor(room.Ben), VehicleRoom.Car(w)!.driverActor));
        // A removal asked by someone who does not drive is refused by the master.
        VehicleRoom.In(room.Cat, () =>
        {
            VehicleRoom.Car(room.Cat)!.View!.RPC(nameof(VehicleSeat.RemoveVehicle), RpcTarget.MasterClient);
        });
        room.Step(1f);
        Assert.All(room.All, w => Assert.NotNull(VehicleRoom.Car(w)));
    }

    [Theory]
    [InlineData("CarKeys")]
    [InlineData("HeliKeys")]
    [InlineData("PlaneKeys")]
    public void The_enter_prompt_goes_when_the_character_standing_at_the_vehicle_is_removed(string button)
    {
        using var room = new VehicleRoom();
        // The three vehicles share the VehicleSeat base, so one test body serves them; any name
        // other than the first two selects the plane.
        VehicleSeat seat = button switch
        {
            "CarKeys" => VehicleRoom.Car(room.Ben)!,
            "HeliKeys" => VehicleRoom.Heli(room.Ben)!,
            _ => VehicleRoom.Plane(room.Ben)!,
        };
        // The plane needs the character 1.5 units further back than the others, the same offset
        // SeatPlane uses.
        room.ToVehicle(room.Ben, seat, along: button == "PlaneKeys" ? -1.5f : 0f);
        room.Require(() => VehicleRoom.Shown(room.Ben, button), "the enter prompt");

        // Respawned elsewhere without walking out of the volume: no exit event comes.
        VehicleRoom.In(room.Ben, () => Network.Destroy(VehicleRoom.Own(room.Ben)!));
        room.Step(0.5f);
        Assert.False(VehicleRoom.Shown(room.Ben, button), "the prompt outlived the character");
        // Hiding the button is not enough: the seat must also let go of the character that was
        // destroyed.
        Assert.Null(seat.curPlayer);
    }
}
