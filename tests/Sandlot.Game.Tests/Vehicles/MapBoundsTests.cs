/*
 * Checks that Sand's walls and lid hold an aircraft in, by throwing Ann's helicopter at them with
 * a set position and velocity instead of flying it there. The wall test then compares every
 * client's copy with the bounds, the lid test only Ann's.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Tests.Vehicles;

public class MapBoundsTests
{
    /// <summary>Half the width of Sand's walled area: the walls stand just outside it.</summary>
    private const float Inside = 116f;

    [Theory]
    [InlineData(120f, 40f, 0f)]
    [InlineData(300f, 0f, -40f)]
    [InlineData(380f, -40f, 0f)]
    public void An_aircraft_thrown_at_the_walls_far_above_the_ground_stays_inside_the_map(float height, float vx, float vz)
    {
        using var room = new VehicleRoom(scene: SceneNames.Sand);
        var body = VehicleRoom.Heli(room.Ann)!.GetComponent<Rigidbody>()!;
        var dir = Vector3.Normalize(new Vector3(vx, 0f, vz));
        VehicleRoom.In(room.Ann, () =>
        {
            // It starts 86 units out, 30 short of the walls. At 40 units/s for 4 s it could cover
            // about 160 units, so only a wall can keep it within 117.
            body.MovePosition(dir * (Inside - 30f) + Vector3.UnitY * height);
            body.Velocity = new Vector3(vx, 10f, vz);
        });
        room.Step(4f);
        foreach (var w in room.All)
        {
            var at = VehicleRoom.Heli(w)!.Transform.Position;
            Assert.True(MathF.Abs(at.X) < Inside + 1f && MathF.Abs(at.Z) < Inside + 1f, $"{w.Name}: the helicopter got out to {at}");
        }
    }

    [Fact]
    public void An_aircraft_climbing_without_end_meets_the_lid_over_the_map()
    {
        using var room = new VehicleRoom(scene: SceneNames.Sand);
        var body = VehicleRoom.Heli(room.Ann)!.GetComponent<Rigidbody>()!;
        VehicleRoom.In(room.Ann, () =>
        {
            // Without gravity, 80 units/s for 3 s would lift it from 350 to about 590; staying
            // under 410 needs the lid.
            body.MovePosition(new Vector3(0f, 350f, 0f));
            body.UseGravity = false;
            body.Velocity = new Vector3(0f, 80f, 0f);
        });
        room.Step(3f);
        Assert.True(VehicleRoom.Heli(room.Ann)!.Transform.Position.Y < 410f, $"the helicopter rose to {VehicleRoom.Heli(room.Ann)!.Transform.Position.Y}");
    }
}
