/*
 * Drives a four-wheeled test car to check suspension, traction, steering and brakes. BuildCar
 * assembles a body with four child wheels, and Car.Drive sets the controls, which stay in force
 * over the following Run calls until Drive is called again. The tests let the car settle on its
 * springs before they measure, because it starts above its resting height. Forward is +Z, so
 * progress is read from Position.Z.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class WheelTests
{
    private sealed class Car
    {
        public required Rigidbody Body { get; init; }
        public required WheelCollider[] Wheels { get; init; } // front left, front right, rear left, rear right

        public void Drive(float motor, float steer, float brake)
        {
            foreach (var wheel in Wheels)
            {
                wheel.BrakeTorque = brake;
                wheel.MotorTorque = 0f;
            }
            // The rear pair drives and the front pair steers, so this relies on the order of
            // Wheels. Each rear wheel gets the full motor value; it is not split between them.
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = motor;
            Wheels[0].SteerAngle = Wheels[1].SteerAngle = steer;
        }

        public float Speed => Body.Velocity.Length();
        /// <summary>
        /// Degrees from +Z towards +X: facing +X gives 90.
        /// </summary>
        public float Heading => MathF.Atan2(Body.Transform.Forward.X, Body.Transform.Forward.Z) * 180f / MathF.PI;
    }

    private static Car BuildCar(World w, Quaternion? tilt = null)
    {
        var o = w.Create("car");
        o.Transform.Position = new Vector3(0, 0.9f, 0);
        o.Transform.Rotation = tilt ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        var wheels = new List<WheelCollider>();
        // The order must match the one Drive expects: front left, front right, rear left, rear
        // right.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var wo = w.Create("wheel", o.Transform);
            // The wheel mounts sit 0.2 below the body's origin. With a reach of 0.65 less 0.084 of
            // compression, the origin should rest at about 0.2 + 0.566 = 0.77.
            wo.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = wo.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wheels.Add(wc);
        }
        return new Car { Body = rb, Wheels = [.. wheels] };
    }

    [Fact]
    public void CarAtRest_SettlesOnItsSprings_WithoutJitter()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var car = BuildCar(w);
        // The drop onto the springs dies out here, so the extremes gathered below describe rest
        // only.
        w.Run(2f);
        float maxSpeed = 0f, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            w.Step(0.02f);
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
            minY = MathF.Min(minY, car.Body.Position.Y);
            maxY = MathF.Max(maxY, car.Body.Position.Y);
        }
        Assert.All(car.Wheels, wc => Assert.True(wc.IsGrounded));
        Assert.True(maxSpeed < 0.02f, $"speed {maxSpeed}");
        Assert.True(maxY - minY < 0.005f, $"bobbing {minY}..{maxY}");
        // Load of 2943 N per wheel on 35000 N/m: about 0.084 compression of the 0.65 reach.
        Assert.InRange(car.Body.Position.Y, 0.75f, 0.85f);
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Car_Accelerates_Turns_AndBrakesToAStop()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var car = BuildCar(w);
        w.Run(1f);

        // Two wheels at 500 over a radius of 0.35 push with about 2860 N, or 2.4 m/s² on 1200 kg.
        // That gives at most some 9.5 m/s and 19 m in 4 s, so the limits below leave room for
        // losses.
        car.Drive(motor: 500f, steer: 0f, brake: 0f);
        w.Run(4f);
        Assert.True(car.Speed > 5f, $"speed {car.Speed}");
        Assert.True(car.Body.Position.Z > 10f, $"at {car.Body.Position}");
        Assert.InRange(car.Heading, -3f, 3f);
        Assert.True(car.Wheels[2].Rpm > 100f, $"rpm {car.Wheels[2].Rpm}");

        car.Drive(motor: 200f, steer: 20f, brake: 0f);
        w.Run(2f);
        Assert.True(car.Heading > 25f, $"heading {car.Heading}");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.95f);

        car.Drive(motor: 0f, steer: 0f, brake: 3000f);
        w.Run(3f);
        Assert.True(car.Speed < 0.1f, $"speed {car.Speed}");
        car.Wheels[0].GetWorldPose(out var pos, out _);
        // A wheel on the ground has its centre one radius, 0.35, above it.
        Assert.InRange(pos.Y, 0.3f, 0.4f);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(10f, false)]
    [InlineData(20f, false)]
    [InlineData(10f, true)]
    public void BrakedCar_ParkedOnASlope_StaysPut_AndRollsAwayOnceReleased(float degrees, bool across)
    {
        using var w = TestWorld.Create();
        // Nose downhill, or parked across the slope (the tyres' sideways grip holds it then).
        var tilt = Quaternion.CreateFromAxisAngle(across ? Vector3.UnitZ : Vector3.UnitX, -degrees * MathF.PI / 180f);
        var slope = w.Create("slope");
        // The box turns about its centre, half a unit down, so its top passes near the origin at
        // each angle (0.03 above it at 20 degrees) and the car's start height still fits.
        slope.Transform.Position = new Vector3(0, -0.5f, 0);
        slope.Transform.Rotation = tilt;
        slope.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 200);
        var car = BuildCar(w, tilt);
        car.Drive(motor: 0f, steer: 0f, brake: 3000f);
        w.Run(2f);
        var parked = car.Body.Position;

        w.Run(10f);
        Assert.True(Vector3.Distance(parked, car.Body.Position) < 0.01f, $"crept {Vector3.Distance(parked, car.Body.Position)} in 10 s");

        // Across the slope the wheels do not roll downhill, so releasing the brakes proves nothing
        // there.
        if (across) return;
        car.Drive(motor: 0f, steer: 0f, brake: 0f);
        w.Run(2f);
        // A negative turn about X raises the +Z end, so the car rolls towards -Z. At 5 degrees the
        // pull is 0.86 m/s², up to 1.7 m in 2 s.
        Assert.True(car.Body.Position.Z < parked.Z - 1f, $"at {car.Body.Position}");
    }
}
