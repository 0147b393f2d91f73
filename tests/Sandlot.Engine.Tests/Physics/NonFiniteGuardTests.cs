/*
 * Feeds bad numbers to a resting body through its transform, velocity, force and move calls, and
 * checks that it stays undisturbed. Writes lists the cases by name and Write turns a name into one
 * call. The theory makes that call between two runs of half a second, compares the pose before and
 * after, then makes a good write to show that the body still responds.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

/// <summary>A NaN or infinity, or a rotation that cannot be normalised, never gets into a transform or a body.</summary>
public class NonFiniteGuardTests
{
    /// <summary>
    /// Each name needs its own arm in Write, except the last, which the default handles. A misspelt
    /// name would quietly test that zero rotation instead.
    /// </summary>
    public static TheoryData<string> Writes => new()
    {
        "position NaN", "position infinite", "rotation zero", "rotation huge", "rotation NaN", "scale NaN",
        "velocity NaN", "angular velocity infinite", "force NaN", "torque NaN", "move position NaN", "move rotation zero",
    };

    private static void Write(Rigidbody rb, string what)
    {
        var t = rb.Transform;
        switch (what)
        {
            case "position NaN": t.Position = new Vector3(float.NaN, 1, 0); break;
            case "position infinite": t.Position = new Vector3(0, float.PositiveInfinity, 0); break;
            // All four parts are zero, so the length is zero and dividing by it gives no rotation.
            case "rotation zero": t.Rotation = default; break;
            // The parts are finite but their squares are not: 1e60 is past the float limit of
            // about 3.4e38, so the length overflows.
            case "rotation huge": t.Rotation = new Quaternion(1e30f, 1e30f, 0, 1e30f); break;
            case "rotation NaN": t.Rotation = new Quaternion(float.NaN, 0, 0, 1); break;
            case "scale NaN": t.LocalScale = new Vector3(float.NaN); break;
            case "velocity NaN": rb.Velocity = new Vector3(float.NaN); break;
            case "angular velocity infinite": rb.AngularVelocity = new Vector3(float.NegativeInfinity, 0, 0); break;
            case "force NaN": rb.AddForce(new Vector3(0, float.NaN, 0), ForceMode.Impulse); break;
            case "torque NaN": rb.AddTorque(new Vector3(float.NaN, 0, 0), ForceMode.Impulse); break;
            case "move position NaN": rb.MovePosition(new Vector3(float.NaN)); break;
            default: rb.MoveRotation(default); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void ABadWrite_IsRefusedAndLogged_AndTheBodyGoesOnAsBefore(string what)
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(0.5f);
        var before = (rb.Transform.Position, rb.Transform.Rotation);

        // Written twice so that the count of one below shows a repeated refusal does not log
        // again.
        Write(rb, what);
        Write(rb, what);
        w.Run(0.5f);

        Assert.True(Finite(rb.Transform.Position) && Finite(rb.Velocity) && Finite(rb.AngularVelocity), $"{rb.Transform.Position} {rb.Velocity}");
        Assert.InRange(Vector3.Distance(before.Position, rb.Transform.Position), 0f, 0.01f);
        Assert.InRange(Quaternion.Dot(before.Rotation, rb.Transform.Rotation), 0.9999f, 1.0001f);
        Assert.Equal(1, w.Log.Lines.Count(l => l.Contains("refused a non-finite", StringComparison.Ordinal)));

        rb.Transform.Position = new Vector3(3, 0.5f, 0);
        w.Run(0.2f);
        Assert.InRange(rb.Transform.Position.X, 2.95f, 3.05f);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
