using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Tests.Vehicles;

public class ParkedLongThenDrivenTests
{
    /// <summary>A pose's tick wraps every 204.8 s: past half of that, a fresh pose read against the last one looked old.</summary>
    [Theory]
    [InlineData(95f)]
    [InlineData(110f)]
    [InlineData(250f)]
    public void A_car_parked_a_while_then_driven_by_the_master_moves_for_everyone(float parked)
    {
        using var room = new VehicleRoom();
        room.Harness.Step(parked, frameDelta: 0.5f);
        room.Seat(room.Ann);
        room.Axis(room.Ann, "Vertical", -1f);
        room.Step(3f);
        room.Axis(room.Ann, "Vertical", 0f);
        room.Step(6f);
        var driven = VehicleRoom.Car(room.Ann)!.Transform.Position;
        foreach (var w in room.All)
        {
            var seen = VehicleRoom.Car(w)!.Transform.Position;
            // Still rolling at about 7 units/s: a copy plays it back a little behind; a stuck one stays 40 units back.
            Assert.True(Vector3.Distance(driven, seen) < 1.5f, $"{w.Name} sees the car at {seen}, the driver has it at {driven}");
        }
    }
}
