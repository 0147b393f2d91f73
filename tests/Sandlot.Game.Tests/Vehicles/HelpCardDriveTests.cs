using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Tests.Vehicles;

public class HelpCardDriveTests
{
    private static void Keys(VehicleRoom room, World w, Action<RawInput> set)
    {
        VehicleRoom.In(w, () =>
        {
            w.RawInput.NewFrame();
            set(w.RawInput);
        });
        room.Step(1f / 60f);
        VehicleRoom.In(w, () => w.RawInput.NewFrame());
    }

    /// <summary>The help card over the screen is only a card: the keys still drive the car under it.</summary>
    [Fact]
    public void The_keyboard_drives_the_car_while_the_help_card_shows()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ann);
        Keys(room, room.Ann, r => r.SetKey(Key.F1, true));
        Keys(room, room.Ann, r => r.SetKey(Key.F1, false));
        if (!VehicleRoom.Shown(room.Ann, "HelpOverlay"))
        {
            // The card was still up from the start: F1 put it away; bring it back.
            Keys(room, room.Ann, r => r.SetKey(Key.F1, true));
            Keys(room, room.Ann, r => r.SetKey(Key.F1, false));
        }
        Assert.True(VehicleRoom.Shown(room.Ann, "HelpOverlay"));

        var car = VehicleRoom.Car(room.Ann)!;
        var before = car.Transform.Position;
        Keys(room, room.Ann, r => r.SetKey(Key.S, true));
        room.Step(2f);
        Keys(room, room.Ann, r => r.SetKey(Key.S, false));
        room.Step(1f);
        Assert.True(VehicleRoom.Shown(room.Ann, "HelpOverlay"));
        // Backwards, away from the barrier ahead of the yard's car.
        float moved = Vector3.Dot(car.Transform.Position - before, -car.Transform.Forward);
        Assert.True(moved > 3f, $"S under the help card moved the car {moved} units back");
    }
}
