/*
 * Checks that the car radio is heard only on the driver's client and that presses of the Music
 * button walk it through its stations and then off. Presses go in through CombatRoom.Tap, a short
 * room step lets them take effect, and the result is read from each client's own CarMusic.
 */
using Sandlot.Game.Tests.Combat;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class RadioTests
{
    private static CarMusic Radio(Engine.World w) => VehicleRoom.Car(w)!.GetComponentInChildren<CarMusic>()!;

    [Fact]
    public void Only_the_driver_hears_the_radio_music_steps_through_three_stations_and_then_switches_it_off_for_good()
    {
        using var room = new VehicleRoom();
        room.Step(0.5f);
        Assert.All(room.All, w => Assert.Equal(0f, Radio(w).myMusic!.Volume));
        room.Seat(room.Ben);
        room.Step(0.2f);
        var radio = Radio(room.Ben);
        Assert.True(radio.myMusic!.IsPlaying);
        Assert.True(radio.myMusic.Volume > 0f);
        Assert.All(new[] { room.Ann, room.Cat }, w => Assert.Equal(0f, Radio(w).myMusic!.Volume));

        // A press on a client that drives nothing changes nothing.
        CombatRoom.Tap(room.Cat, "Music");
        room.Step(0.1f);
        Assert.Equal(0, Radio(room.Cat).station);

        var heard = new List<string>();
        // Two presses sit between three readings: the clip name is noted before each press and
        // once after the loop, so three distinct names mean three stations.
        for (int press = 0; press < 2; press++)
        {
            heard.Add(radio.myMusic.Clip!.Name);
            CombatRoom.Tap(room.Ben, "Music");
            room.Step(0.1f);
        }
        heard.Add(radio.myMusic.Clip!.Name);
        Assert.Equal(3, heard.Distinct().Count());
        Assert.False(radio.IsOff);

        CombatRoom.Tap(room.Ben, "Music");
        room.Step(0.1f);
        Assert.True(radio.IsOff);
        Assert.False(radio.myMusic.IsPlaying);
        // One more press must leave the radio off, not wrap round to the first station.
        CombatRoom.Tap(room.Ben, "Music");
        room.Step(0.1f);
        Assert.True(radio.IsOff);
    }
}
