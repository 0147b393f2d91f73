using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Vehicles;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class ParkedTests
{
    private static readonly string[] cars = [CarTemplates.Hatchback, CarTemplates.Pickup];

    private static CarControlCS Car(World w, string name) => VehicleRoom.Car(w, name);

    /// <summary>
    /// The path each client's copy of each car travels: a car that rolls to and fro, or whose owner
    /// keeps streaming a settling pose, adds up here even when it ends where it started.
    /// </summary>
    private static float[,] PathLengths(VehicleRoom room, float seconds)
    {
        var worlds = room.All;
        var last = new Vector3[worlds.Length, cars.Length];
        var path = new float[worlds.Length, cars.Length];
        for (int w = 0; w < worlds.Length; w++)
            for (int c = 0; c < cars.Length; c++) last[w, c] = Car(worlds[w], cars[c]).Transform.Position;
        for (float t = 0f; t < seconds; t += 0.25f)
        {
            room.Step(0.25f);
            for (int w = 0; w < worlds.Length; w++)
            {
                for (int c = 0; c < cars.Length; c++)
                {
                    var now = Car(worlds[w], cars[c]).Transform.Position;
                    path[w, c] += Vector3.Distance(now, last[w, c]);
                    last[w, c] = now;
                }
            }
        }
        return path;
    }

    [Theory]
    [InlineData(SceneNames.Green)]
    [InlineData(SceneNames.Sand)]
    [InlineData(SceneNames.Mars)]
    [InlineData(SceneNames.Construct)]
    public void A_parked_car_stands_still_on_the_map_for_every_client(string map)
    {
        using var room = new VehicleRoom(scene: map);
        room.Step(5f);
        var path = PathLengths(room, 30f);
        for (int w = 0; w < room.All.Length; w++)
        {
            for (int c = 0; c < cars.Length; c++)
            {
                Assert.True(path[w, c] < 0.05f, $"{map}: {room.All[w].Name}'s {cars[c]} travelled {path[w, c]} units in 30 s parked");
            }
        }
    }
}

public class ParkedPushTests
{
    /// <summary>
    /// The parked hatchback in the yard gets a push on its simulating copy (Ann, the master): a shove
    /// at walking pace is held by the brakes, a blast-sized one throws it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, false)]
    [InlineData(0f, 1.5f, false)]
    [InlineData(12f, 0f, true)]
    [InlineData(0f, 12f, true)]
    public void A_parked_car_shrugs_off_a_shove_but_not_a_blast(float sideways, float forward, bool moves)
    {
        using var room = new VehicleRoom();
        room.Step(2f);
        var car = VehicleRoom.Car(room.Ann)!;
        var before = car.Transform.Position;
        VehicleRoom.In(room.Ann, () => VehicleRoom.Body(room.Ann).Velocity = car.Transform.TransformDirection(new Vector3(sideways, 0f, forward)));
        room.Step(3f);
        float moved = Vector3.Distance(before, car.Transform.Position);
        if (moves) Assert.True(moved > 1f, $"a hard push moved the car only {moved} units");
        else Assert.True(moved < 0.3f, $"a shove moved the parked car {moved} units");
    }
}
