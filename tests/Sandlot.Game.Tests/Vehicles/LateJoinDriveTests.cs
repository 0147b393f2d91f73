using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Tests.Vehicles;

public class LateJoinDriveTests
{
    /// <summary>
    /// A player who joins while someone drives sees the car go on moving, whether the driver is the
    /// master client or another player.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("Ben")]
    public void A_late_joiner_sees_the_car_driven_on_after_it_joined(string driverName)
    {
        using var room = new VehicleRoom();
        var driver = driverName == "Ann" ? room.Ann : room.Ben;
        room.Seat(driver);
        // Backwards, away from the barrier ahead of the yard's car.
        room.Axis(driver, "Vertical", -1f);
        room.Step(1.5f);
        room.Axis(driver, "Vertical", 0f);
        room.Step(3f);

        room.JoinDan();
        var dan = room.Dan!;
        var before = VehicleRoom.Car(dan)!.Transform.Position;
        room.Axis(driver, "Horizontal", 1f);
        room.Axis(driver, "Vertical", -1f);
        room.Step(2.5f);
        room.Axis(driver, "Vertical", 0f);
        room.Axis(driver, "Horizontal", 0f);
        room.Step(3f);

        var driven = VehicleRoom.Car(driver)!.Transform.Position;
        Assert.True(Vector3.Distance(before, driven) > 5f, $"the driver's car moved only to {driven}");
        foreach (var w in room.All)
        {
            var seen = VehicleRoom.Car(w)!.Transform.Position;
            Assert.True(Vector3.Distance(driven, seen) < 0.5f, $"{w.Name} sees the car at {seen}, the driver has it at {driven}");
        }
    }
}
