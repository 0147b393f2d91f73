using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Tests.Match;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Tests.Vehicles;

/// <summary>The chase camera against a body gliding at a set velocity (no gravity, no drag) that faces +Z.</summary>
public class ChaseCameraTests
{
    private sealed class Glide : IDisposable
    {
        public Glide(Vector3 velocity, Vector3 cameraStart)
        {
            World = MatchWorld.CreateBare();
            using var _ = World.Enter();
            var car = World.Create("Car");
            car.Transform.Position = new Vector3(0, 1, 0);
            Body = car.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            Body.Drag = 0f;
            Body.AngularDrag = 0f;
            car.AddComponent<BoxCollider>();
            var cam = World.Create("CarCamera");
            cam.Transform.Position = cameraStart;
            Camera = cam.AddComponent<Camera>();
            Chase = cam.AddComponent<VehicleCameraControl>();
            Chase.playerCar = car.Transform;
            World.Step(1f / 60f);
            Body.Velocity = velocity;
        }

        public World World { get; }
        public Rigidbody Body { get; }
        public Camera Camera { get; }
        public VehicleCameraControl Chase { get; }

        public void Run(float seconds)
        {
            using var _ = World.Enter();
            for (float t = 0; t < seconds; t += 1f / 60f) World.Step(1f / 60f);
        }

        /// <summary>The camera's offset from the car, in the car's frame (the car never turns here).</summary>
        public Vector3 Offset => Chase.Transform.Position - Body.Transform.Position;

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(20f, 66f)]
    [InlineData(30f, 69f)]
    public void The_view_widens_with_speed(float speed, float fov)
    {
        using var glide = new Glide(new Vector3(0, 0, speed), new Vector3(0, 6, -10));
        glide.Run(0.2f);
        Assert.Equal(fov, glide.Camera.FieldOfView, 0.05f);
    }

    [Fact]
    public void Driving_forward_the_camera_settles_ten_behind_and_five_above_looking_at_the_car()
    {
        using var glide = new Glide(new Vector3(0, 0, 12f), new Vector3(8, 12, 4));
        glide.Run(6f);
        var o = glide.Offset;
        Assert.Equal(0f, o.X, 0.05f);
        // The camera places itself before the physics step moves the car: one step's travel behind.
        Assert.Equal(-10f - 12f * Clock.DefaultFixedDelta, o.Z, 0.05f);
        Assert.Equal(5f, o.Y, 0.05f);
        var toCar = Vector3.Normalize(-o);
        Assert.True(Vector3.Dot(toCar, glide.Chase.Transform.Forward) > 0.999f);
    }

    [Theory]
    [InlineData(-3f, 10f)]   // faster than 5/3 backwards: swings round to the car's front
    [InlineData(-1f, -10f)]  // slower: stays behind
    public void Reversing_fast_swings_the_camera_to_face_the_front(float speed, float settledZ)
    {
        using var glide = new Glide(new Vector3(0, 0, speed), new Vector3(0, 6, -10));
        glide.Run(2.5f);
        Assert.Equal(settledZ, glide.Offset.Z, 0.3f);
    }
}
