/*
 * Drives a car from Ben's client by setting input axes and buttons, stepping the room, and reading
 * wheel torque, steering, braking and speed back from the car. Ben must be seated before input has
 * an effect on the car. The other clients hold copies of it, whose motor torque must stay at zero.
 * The engine sound's gear bands are tested apart from the room, by calling the step function on a
 * table of cases.
 */
using Sandlot.Engine;
using Sandlot.Game.Vehicles;
using DriveType = Sandlot.Game.Vehicles.DriveType;

namespace Sandlot.Game.Tests.Vehicles;

public class DriveTests
{
    /// <summary>
    /// The order is front left, front right, rear left, rear right, and the share arrays in the
    /// test data below follow it.
    /// </summary>
    private static float[] Torques(CarControlCS car) =>
        [car.wheels.wheelFL!.MotorTorque, car.wheels.wheelFR!.MotorTorque, car.wheels.wheelRL!.MotorTorque, car.wheels.wheelRR!.MotorTorque];

    [Theory]
    [InlineData(DriveType.RWD, new[] { 0f, 0f, 1f, 1f })]
    [InlineData(DriveType.FWD, new[] { 1f, 1f, 0f, 0f })]
    [InlineData(DriveType.AWD, new[] { 1f, 1f, 1f, 1f })]
    public void Full_throttle_drives_the_wheels_of_the_drive_train_and_only_the_driver_sets_torque(DriveType train, float[] share)
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        var car = VehicleRoom.Car(room.Ben)!;
        // Clears torque set under the previous drive train. A wheel that the new one does not
        // drive could otherwise keep its old value.
        foreach (var w in car.wheels.All) w.MotorTorque = 0f;
        car.DriveTrain = train;
        room.Axis(room.Ben, "Vertical", 1f);
        room.Step(1f);
        // Compared without tolerance: at full throttle a driven wheel gets maxTorque itself, not a
        // part of it divided among the driven wheels.
        Assert.Equal(share.Select(s => s * car.maxTorque), Torques(car));
        Assert.True(car.currentSpeed > 1f, $"the car gathers speed, {car.currentSpeed} mph");
        foreach (var other in new[] { room.Ann, room.Cat })
        {
            Assert.All(Torques(VehicleRoom.Car(other)!), t => Assert.Equal(0f, t));
        }
    }

    [Fact]
    public void The_speed_limit_cuts_torque_above_it_and_reversing_switches_to_the_reverse_limit()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        var car = VehicleRoom.Car(room.Ben)!;
        car.maxSpeed = 20f;
        car.maxReverseSpeed = 8f;
        room.Axis(room.Ben, "Vertical", 1f);
        float top = 0f;
        room.Require(() => car.currentSpeed >= 20f, "the forward limit", 20f);
        // 120 steps of 1/60 s hold full throttle for two more seconds after the limit is reached,
        // long enough for a car without a limit to run well past it.
        for (int i = 0; i < 120; i++)
        {
            room.Step(1f / 60f);
            top = MathF.Max(top, car.currentSpeed);
        }
        // The limit works by cutting torque, not by clamping speed, so a small overshoot of up to
        // 1.5 is accepted.
        Assert.InRange(top, 20f, 21.5f);
        Assert.False(car.reversing);

        // Full reverse input first has to slow the car from about 20 before it can roll backwards,
        // hence the long wait for the flag.
        room.Axis(room.Ben, "Vertical", -1f);
        room.Require(() => car.reversing, "reversing", 20f);
        Assert.True(car.localCurrentSpeed.Z < -0.1f);
        top = 0f;
        for (int i = 0; i < 300; i++)
        {
            room.Step(1f / 60f);
            top = MathF.Max(top, car.currentSpeed);
        }
        // The peak lies around the reverse limit of 8 and far below the forward 20, which shows
        // that the limit in force has changed. The lower bound shows that the car does get up to
        // it.
        Assert.InRange(top, 7f, 9.5f);
        Assert.True(car.reversing);
    }

    [Theory]
    [InlineData(1f, 25f)]
    [InlineData(-1f, -25f)]
    [InlineData(0.5f, 12.5f)]
    public void Steering_turns_the_front_wheels_only_and_the_car_turns(float h, float angle)
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        var car = VehicleRoom.Car(room.Ben)!;
        // Wheels turned on a standing car would not change its heading, so some throttle is needed
        // for the yaw check.
        room.Axis(room.Ben, "Vertical", 0.6f);
        room.Axis(room.Ben, "Horizontal", h);
        room.Step(2f);
        // The angle is proportional to the input: 0.5 of the full 25 degrees gives 12.5.
        Assert.Equal(angle, car.wheels.wheelFL!.SteerAngle);
        Assert.Equal(angle, car.wheels.wheelFR!.SteerAngle);
        Assert.Equal(0f, car.wheels.wheelRL!.SteerAngle);
        Assert.Equal(0f, car.wheels.wheelRR!.SteerAngle);
        // Brings the heading into a signed range, so a left turn read as 340 degrees becomes -20
        // and its sign can be compared with the input's.
        float yaw = Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Y);
        Assert.True(MathF.Sign(yaw) == MathF.Sign(h) && MathF.Abs(yaw) > 5f, $"turned {yaw} degrees");
        // The tyres show the steer: their axle is turned from the car's by the steering angle.
        Assert.Equal(angle, Mathx.DeltaAngle(AxleYaw(car.Transform.Rotation), AxleYaw(car.tires.wheelFL!.Transform.Rotation)), 1f);
        Assert.Equal(0f, Mathx.DeltaAngle(AxleYaw(car.Transform.Rotation), AxleYaw(car.tires.wheelRL!.Transform.Rotation)), 1f);
    }

    /// <summary>
    /// Heading of the local X axis in degrees. Turning by 25 degrees about Y takes X to (cos 25, 0,
    /// -sin 25), and negating Z gives back +25. A tyre spins about this same axis, so its rolling
    /// does not alter the result.
    /// </summary>
    private static float AxleYaw(System.Numerics.Quaternion q)
    {
        var axle = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, q);
        return MathF.Atan2(-axle.Z, axle.X) * Mathx.Rad2Deg;
    }

    [Fact]
    public void The_handbrake_brakes_all_four_wheels_while_held_and_stops_the_car()
    {
        using var room = new VehicleRoom();
        room.Seat(room.Ben);
        var car = VehicleRoom.Car(room.Ben)!;
        room.Axis(room.Ben, "Vertical", 1f);
        room.Step(3f);
        room.Axis(room.Ben, "Vertical", 0f);
        // The button stays down until Released is called, so the brake is held through the wait
        // for the car to stop.
        room.Ben.Input.GetOrRegisterButton("Jump").Pressed();
        room.Step(0.1f);
        Assert.All(car.wheels.All, w => Assert.Equal(car.handBrakeTorque, w.BrakeTorque));
        room.Require(() => car.currentSpeed < 0.5f, "the car stopped", 15f);
        room.Ben.Input.GetOrRegisterButton("Jump").Released();
        room.Step(0.1f);
        Assert.All(car.wheels.All, w => Assert.Equal(0f, w.BrakeTorque));
    }

    /// <summary>
    /// In the table 0, 20, 40, 60 a speed of 30 is halfway through band 1 and gives 0.8, while 50
    /// is halfway through band 2 and gives 1.1, rising to 1.6 at the band's end. The last two rows
    /// have tables too short to use, and there pitch and gear come back unchanged.
    /// </summary>
    public static TheoryData<float[], float, int, float, float, int> Bands => new()
    {
        // table, speed, gear before, pitch before => pitch, gear
        { [0f, 20f, 40f, 60f], 30f, 1, 0f, 0.8f, 1 },
        { [0f, 20f, 40f, 60f], 10f, 0, 0f, 0.8f, 0 },
        { [0f, 20f, 40f, 60f], 50f, 2, 0f, 1.1f, 2 },
        // Straight from band 3 back to band 0: the old gear's base once.
        { [0f, 20f, 40f, 60f], 5f, 3, 0f, 1.45f, 0 },
        // Past the last entry the top band holds at its upper end.
        { [0f, 20f, 40f, 60f], 75f, 2, 0f, 1.6f, 2 },
        { [], 30f, 1, 0.7f, 0.7f, 1 },
        { [10f, 20f], 5f, 0, 0.7f, 0.7f, 0 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_engine_pitch_follows_the_gear_bands(float[] table, float speed, int gear, float pitch, float expectedPitch, int expectedGear)
    {
        // Step takes the pitch before the gear, the other way round from the columns of the data.
        var (p, g) = CarEngineSound.Step(table, speed, pitch, gear);
        Assert.Equal(expectedPitch, p, 0.001f);
        Assert.Equal(expectedGear, g);
    }
}
