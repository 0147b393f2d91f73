using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Tests.Combat;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class CrashTests
{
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
            Assert.Equal(1f, blast.Transform.Rotation.Length(), 0.001f);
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
        Assert.Contains(spawns, s => Vector3.Distance(s.Position, character.Transform.Position) < 1.5f);
        Assert.All(room.All, w => Assert.Equal(-1, room.VehicleIdOf(w, room.Ben)));
        Assert.False(VehicleRoom.Shown(room.Ben, "CarControlls"));
        Assert.False(VehicleRoom.Shown(room.Ben, "Leave Car"));
        Assert.True(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.True(VehicleRoom.Shown(room.Ben, "Fire"));
        Assert.Same(character, CombatRoom.Own(room.Ben));
        room.Require(() => room.All.All(w => CombatRoom.Characters(w).Count == 3), "Ben's character on every client");
        Assert.All(room.All, w => Assert.Equal(1, CombatRoom.Fx(w).Count("Explosion")));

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
        Assert.True(VehicleRoom.Car(room.Ann)!.Transform.Position.Z > VehicleRoom.BarrierAt.Z - 4f, "the car reached the barrier");
        Assert.All(room.All, w => Assert.Empty(Explosions(w)));
        Assert.All(room.All, w => Assert.NotNull(VehicleRoom.Car(w)));
    }
}
