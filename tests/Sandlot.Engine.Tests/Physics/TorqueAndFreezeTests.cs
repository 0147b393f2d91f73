using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Physics;

public class TorqueAndFreezeTests
{
    private static Rigidbody FloatingBox(World w, float mass, float yaw = 0f)
    {
        var rb = PhysicsFixture.DynamicBox(w, "box", new Vector3(0, 5, 0), mass);
        rb.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        return rb;
    }

    // A unit cube of mass m has inertia m/6 about each axis; continuous modes act for one 0.02 s step.
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.06f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.02f)]
    [InlineData(ForceMode.Impulse, 2f, 3f)]
    [InlineData(ForceMode.VelocityChange, 2f, 1f)]
    public void AddTorque_ChangesSpinAtOnce_ByMode(ForceMode mode, float mass, float expectedSpin)
    {
        using var w = TestWorld.Create();
        var rb = FloatingBox(w, mass);
        rb.AddTorque(new Vector3(0, 0, 1f), mode);
        Assert.Equal(expectedSpin, rb.AngularVelocity.Z, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 5);
    }

    [Fact]
    public void RelativeForceAndTorque_ActAlongTheBodysOwnAxes()
    {
        using var w = TestWorld.Create();
        // Yawed 90 degrees: local +X points along world -Z.
        var rb = FloatingBox(w, 1f, yaw: 90f);
        rb.AddRelativeForce(Vector3.UnitX, ForceMode.VelocityChange);
        rb.AddRelativeTorque(Vector3.UnitX, ForceMode.VelocityChange);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), rb.Velocity) < 1e-4f, $"{rb.Velocity}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), rb.AngularVelocity) < 1e-4f, $"{rb.AngularVelocity}");
    }

    [Fact]
    public void FrozenAxes_HoldThroughGravityAndPushes_WhileTheOthersMove()
    {
        using var w = TestWorld.Create();
        var rb = PhysicsFixture.DynamicBox(w, "box", new Vector3(0, 5, 0));
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationY;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;

        rb.AddForce(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        for (int i = 0; i < 50; i++) w.Step(0.02f);

        // One second under gravity: the frozen height and yaw stay, the free axes moved.
        Assert.Equal(5f, rb.Position.Y, 3);
        Assert.Equal(1f, rb.Position.X, 1);
        Assert.Equal(0f, rb.AngularVelocity.Y, 4);
        Assert.True(MathF.Abs(rb.AngularVelocity.X) > 0.5f, $"{rb.AngularVelocity}");
    }

    // The first physics step, and any step of a new length, used to put back the last velocity set
    // through the property, dropping pushes given since (a body thrown right after it was made).
    [Theory]
    [InlineData("before the first step")]
    [InlineData("before a step of a new length")]
    public void PushesSurviveTheStepThatFollowsThem(string when)
    {
        using var w = TestWorld.Create();
        var rb = FloatingBox(w, 2f);
        if (when == "before a step of a new length")
        {
            w.Step(0.02f);
            w.Clock.FixedDelta = 0.01f;
        }

        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        w.Step(0.02f);

        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(1f, rb.AngularVelocity.Y, 3);
    }
}
