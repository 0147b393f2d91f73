/*
 * Checks the helicopter from its lift and sound formulas up to whole flights in a shared room. The
 * two formula tests build a bare world with one component and run no simulation steps. The others
 * open a VehicleRoom, where each player has a separate world with its own copy of the helicopter;
 * a player takes the seat, the room is stepped, and results are read from that player's world and,
 * for shared state, from the others too. Changes that must show in every world are awaited with
 * Require before the asserts that follow.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Tests.Combat;
using Sandlot.Game.Tests.Match;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

public class HelicopterTests
{
    private static ControlPanel Panel(World w) => ControlPanel.Of(w);

    /// <summary>
    /// Advances n physics steps with the frame length equal to the fixed step, so that frames and
    /// physics steps go one to one and growth per step can be checked exactly.
    /// </summary>
    private static void Steps(VehicleRoom room, int n)
    {
        room.Harness.Step(n * Clock.DefaultFixedDelta, frameDelta: Clock.DefaultFixedDelta);
    }

    /// <summary>
    /// The rows fit a straight fade, force * (1 - height / 100), held at zero from 100 up: a force
    /// of 20 gives 10 at height 50, and 0 rather than a downward pull at 150.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 20f)]
    [InlineData(20f, 50f, 10f)]
    [InlineData(20f, 100f, 0f)]
    [InlineData(20f, 150f, 0f)]
    public void Lift_fades_with_height(float force, float height, float lift)
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        var heli = world.Create("Heli").AddComponent<HelicopterController>();
        heli.EngineForce = force;
        Assert.Equal(lift, heli.Lift(height), 0.001f);
    }

    /// <summary>
    /// The rows fit force / 40 with a cap of 1.2: 20 gives 0.5, 48 just reaches 1.2, and 60 stays
    /// there.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.5f)]
    [InlineData(48f, 1.2f)]
    [InlineData(60f, 1.2f)]
    public void The_engine_note_follows_the_engine_force_up_to_a_ceiling(float force, float pitch)
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        var obj = world.Create("Heli");
        var heli = obj.AddComponent<HelicopterController>();
        // The sound has to be attached before the force is set: no step runs before the pitch is
        // read, so it is the assignment of the force that updates it.
        heli.HelicopterSound = obj.AddComponent<AudioSource>();
        heli.EngineForce = force;
        Assert.Equal(pitch, heli.HelicopterSound.Pitch, 0.001f);
    }

    [Fact]
    public void The_pilot_lifts_off_flies_forward_turns_and_the_ground_holds_it_while_a_direction_is_held()
    {
        using var room = new VehicleRoom();
        room.SeatHeli(room.Ben);
        var heli = VehicleRoom.Heli(room.Ben)!;
        Assert.True(VehicleRoom.Shown(room.Ben, "Heli Controls"));
        Assert.True(VehicleRoom.Shown(room.Ben, "Leave Heli"));
        Assert.Equal(RigidbodyConstraints.None, heli.HelicopterModel!.Constraints);
        Assert.Equal("Heli Camera", Camera.MainOf(room.Ben)!.SceneObject.Name);

        // Up on the rotor button, with forward held on the ground: the force rises, nothing lifts.
        var up = Sandlot.Game.Common.FindObject.Find<Sandlot.Game.Hud.TouchButton>(Sandlot.Game.Common.FindObject.InHud(room.Ben, "Heli Controls"), "Up")!;
        VehicleRoom.In(room.Ben, () => { up.Press(); });
        Panel(room.Ben).ForwardTrue();
        float y0 = heli.Transform.Position.Y;
        // 100 steps bring the force to 10, so the held button adds 0.1 per step. The next 50 take
        // it to about 15, well above the 9.81 used for hovering below, so a lack of force is not
        // what keeps it down.
        Steps(room, 100);
        Assert.Equal(10f, heli.EngineForce, 0.01f);
        Steps(room, 50);
        Assert.True(heli.IsOnGround);
        Assert.True(heli.Transform.Position.Y < y0 + 0.2f, "held down by the ground rule");
        Panel(room.Ben).ForwardFalse();
        room.Require(() => heli.Transform.Position.Y > 6f, "the climb", 10f);
        VehicleRoom.In(room.Ben, () => { up.Release(); });
        Assert.True(heli.MainRotorController!.RotarSpeed > 0f);
        // Cat's copy is held to 5 rather than the 6 that Ben's has passed, which leaves room for a
        // copy that trails behind.
        room.Step(0.5f);
        Assert.True(VehicleRoom.Heli(room.Cat)!.Transform.Position.Y > 5f, "the others see it climb");

        // Hover: take the force back to gravity, then push forward.
        heli.EngineForce = 9.81f;
        float z0 = heli.Transform.Position.Z;
        Panel(room.Ben).ForwardTrue();
        // One step alone shows the rate: hMove.Y grows by one fixed delta per step while forward
        // is held, and it returns to about zero after the release.
        Steps(room, 1);
        Assert.Equal(Clock.DefaultFixedDelta, heli.hMove.Y, 0.001f);
        Steps(room, 150);
        Assert.True(heli.hMove.Y > 0.9f);
        Assert.True(heli.hTilt.Y > 1f, $"nose down, tilt {heli.hTilt.Y}");
        Assert.True(heli.Transform.Position.Z > z0 + 2f, "flies forward");
        Panel(room.Ben).ForwardFalse();
        Steps(room, 100);
        Assert.Equal(0f, heli.hMove.Y, 0.05f);

        // The turn is measured with DeltaAngle so that passing 360 does not spoil it: from 355 to
        // 10 is a turn of 15, not -345.
        float yaw0 = heli.Transform.EulerAngles.Y;
        Panel(room.Ben).RightTrue();
        room.Step(2f);
        Panel(room.Ben).RightFalse();
        Assert.True(Mathx.DeltaAngle(yaw0, heli.Transform.EulerAngles.Y) > 10f, $"turned right: {yaw0} -> {heli.Transform.EulerAngles.Y}, w {heli.HelicopterModel!.AngularVelocity}, on ground {heli.IsOnGround}, y {heli.Transform.Position.Y}");
    }

    [Fact]
    public void Leaving_stops_the_rotors_and_the_engine_and_freezes_the_roll_and_pitch()
    {
        using var room = new VehicleRoom();
        room.SeatHeli(room.Ben);
        var heli = VehicleRoom.Heli(room.Ben)!;
        heli.EngineForce = 5f;
        room.Step(0.5f);
        CombatRoom.Tap(room.Ben, "Jump"); // a stray on-foot key while flying does nothing
        VehicleRoom.Click(room.Ben, "Leave Heli");
        room.Require(() => room.All.All(w => !VehicleRoom.Heli(w)!.heliOccupied), "the helicopter free");
        Assert.Equal(0f, heli.EngineForce);
        Assert.Equal(0f, heli.MainRotorController!.RotarSpeed);
        Assert.False(heli.MainRotorController.canDrive);
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, heli.HelicopterModel!.Constraints);
        // Read from Cat's world: -1 there means that Ben is recorded in no vehicle.
        Assert.Equal(-1, room.VehicleIdOf(room.Cat, room.Ben));
        Assert.False(VehicleRoom.Shown(room.Ben, "Heli Controls"));
        Assert.False(VehicleRoom.Shown(room.Ben, "Leave Heli"));
        Assert.True(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.False(Sandlot.Game.Common.FindObject.Find(heli.SceneObject, "Heli Camera")!.ActiveSelf);
        Assert.NotNull(VehicleRoom.Own(room.Ben));
    }

    [Fact]
    public void A_helicopter_dropped_onto_the_barrier_explodes_and_its_pilot_gets_the_on_foot_controls_back()
    {
        using var room = new VehicleRoom();
        room.SeatHeli(room.Ben);
        var heli = VehicleRoom.Heli(room.Ben)!;
        // Placed 6 units above the barrier with its speed cleared, the helicopter falls straight
        // down onto it.
        heli.Transform.SetPositionAndRotation(VehicleRoom.BarrierAt + new Vector3(0f, 6f, 0f), Quaternion.Identity);
        heli.HelicopterModel!.Velocity = Vector3.Zero;
        room.Require(() => room.All.All(w => w.Objects.Any(o => o.Exists && o.Name == IfHitExplode.Effect)), "the explosion", 10f);
        room.Require(() => room.All.All(w => VehicleRoom.Heli(w) == null), "the helicopter removed", 5f);
        room.Step(0.5f);
        Assert.NotNull(VehicleRoom.Own(room.Ben));
        Assert.Equal(-1, room.VehicleIdOf(room.Ann, room.Ben));
        Assert.False(VehicleRoom.Shown(room.Ben, "Heli Controls"));
        Assert.False(VehicleRoom.Shown(room.Ben, "Leave Heli"));
        Assert.True(VehicleRoom.Shown(room.Ben, "JoyStick"));
        Assert.True(VehicleRoom.Shown(room.Ben, "Fire"));
        Assert.Equal(0f, heli.EngineForce);
    }

    [Fact]
    public void The_spawn_menu_entry_makes_a_helicopter_for_the_room_that_a_player_can_fly_and_crash()
    {
        using var room = new VehicleRoom();
        // Counts only helicopters that still exist, so 2 means the room's own one plus the spawned
        // one.
        static int Count(World w) => w.FindComponents<HelicopterController>().Count(h => h.Exists);
        VehicleRoom.In(room.Cat, () => { room.Cat.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.ActiveSpawnMenu(); });
        VehicleRoom.Click(room.Cat, Content.Vehicles.HeliTemplate.Name);
        room.Require(() => room.All.All(w => Count(w) == 2), "the spawned helicopter on every client");
        var spawned = room.Cat.FindComponents<HelicopterController>().First(h => h.View!.ViewID != VehicleRoom.HeliId);
        // Taken while the helicopter exists, the ID finds the matching copy in each world, and at
        // the end shows that none is left.
        int id = spawned.View!.ViewID;
        room.Step(1f);
        room.ToVehicle(room.Cat, spawned);
        room.Require(() => VehicleRoom.Shown(room.Cat, "HeliKeys"), "the helicopter button");
        VehicleRoom.Click(room.Cat, "HeliKeys");
        room.Require(() => spawned.canDrive, "Cat in the spawned helicopter");
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(id)!.OwnerActorNr == room.Actor(room.Cat)), "Cat owning it everywhere");
        spawned.Transform.SetPositionAndRotation(VehicleRoom.BarrierAt + new Vector3(0f, 6f, 0f), Quaternion.Identity);
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(id) == null), "the spawned helicopter removed", 10f);
        Assert.NotNull(VehicleRoom.Own(room.Cat));
    }
}
