/*
 * Checks the scalar, angle, vector and rotation helpers of Mathx against values worked out by
 * hand. Angles in the Euler and DeltaAngle cases are degrees, while RotateTowards takes radians.
 * Vector results go through Near, which allows a small distance, and scalar results are compared
 * to a set number of decimals. The SmoothDamp tests cover both a long run and single steps,
 * because its velocity is state that the caller carries from call to call.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Math;

public class MathxTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A step longer than the gap lands on the target (30 towards 10 gives 10), and the step is a
    /// size without sign, so 5 towards -5 by 2 goes down to 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    [InlineData(1f, 1f, 0f, 1f)]
    public void MoveTowards_scalar(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, step), 5);

    /// <summary>
    /// The raw difference is wrapped by whole turns: 350 to 10 is -340, which becomes 20, and 0 to
    /// 540 becomes 180. An exact half turn comes out positive in these cases.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 4);

    /// <summary>
    /// The result is not wrapped back: 350 plus half of the 20 degree turn is 360, not 0. A factor
    /// of 2 is held at 1, so the last case stops at 90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_goes_the_short_way(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 4);

    [Fact]
    public void MoveTowards_vector_stops_at_the_target()
    {
        Near(new Vector3(3, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3));
        // The target is 5 away and the step is 6, so the result is the target itself.
        Near(new Vector3(3, 4, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 6));
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_angle_and_changes_length_by_at_most_the_delta()
    {
        // From +Z towards +X by 30 degrees, length 1 -> 3 limited to +1.
        var r = Mathx.RotateTowards(Vector3.UnitZ, new Vector3(3, 0, 0), 30f * Mathx.Deg2Rad, 1f);
        Near(new Vector3(MathF.Sin(MathF.PI / 6) * 2, 0, MathF.Cos(MathF.PI / 6) * 2), r);

        // Close enough: lands on the target direction.
        var done = Mathx.RotateTowards(Vector3.UnitZ, Vector3.UnitX, MathF.PI, 1000f);
        Near(Vector3.UnitX, done);

        // From zero length it moves by the magnitude step towards the target.
        Near(new Vector3(0.5f, 0, 0), Mathx.RotateTowards(Vector3.Zero, new Vector3(2, 0, 0), 1f, 0.5f));
    }

    [Fact]
    public void Slerp_follows_the_arc_and_interpolates_length()
    {
        // Halfway between lengths 1 and 3 is 2, and halfway along the 90 degree arc is 45 degrees,
        // hence s = sin 45 = cos 45 on both axes.
        var half = Mathx.Slerp(Vector3.UnitZ, Vector3.UnitX * 3, 0.5f);
        float s = MathF.Sqrt(0.5f);
        Near(new Vector3(s, 0, s) * 2, half);
        Near(Vector3.UnitZ, Mathx.Slerp(Vector3.UnitZ, Vector3.UnitX, 0f));
        Near(Vector3.UnitX, Mathx.Slerp(Vector3.UnitZ, Vector3.UnitX, 1f));
        // Opposite vectors have no single arc between them, so only the length is checked; a
        // straight blend would pass through zero here.
        Assert.Equal(1f, Mathx.Slerp(Vector3.UnitZ, -Vector3.UnitZ, 0.5f).Length(), 4);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        float v = 0, x = 0;
        var trace = new List<float>();
        // The 120 steps of 1/60 s make 2 s, so index 17, the eighteenth step, lies at 0.3 s.
        for (int i = 0; i < 120; i++)
        {
            x = Mathx.SmoothDamp(x, 1f, ref v, 0.3f, 1f / 60f);
            trace.Add(x);
        }
        Assert.All(trace, value => Assert.InRange(value, 0f, 1f));
        // Pairs each value with its successor, so a single backward step anywhere fails.
        Assert.True(trace.Zip(trace.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(1f, trace[^1], 2);
        // Critically damped with smoothTime 0.3 s: about 60% of the way after 0.3 s.
        Assert.InRange(trace[17], 0.5f, 0.75f);
    }

    // Hand-worked single steps of the spring (omega = 2 / smoothTime, decay 1 / (1 + x + 0.48x^2 + 0.235x^3)):
    // a step the length of the smooth time, a 60 Hz step, and one that would overshoot and lands on the target.
    [Theory]
    [InlineData(0f, 1f, 0f, 0.3f, 0.3f, 0.5588f, 1.9608f)]
    [InlineData(0f, 1f, 0f, 0.3f, 1f / 60f, 0.0056f, 0.6629f)]
    [InlineData(0.9f, 1f, 10f, 0.3f, 0.3f, 1f, 0f)]
    [InlineData(2f, -2f, 0f, 0.5f, 0.5f, -0.2353f, -4.7059f)]
    public void SmoothDamp_single_steps_match_hand_computed_values(float current, float target, float velocity, float smoothTime, float dt, float expected, float expectedVelocity)
    {
        // The spring's velocity is written back into the parameter. With x = 2 a share of 3 / 6.8
        // = 0.4412 of the gap remains, so 0 to 1 gives 0.5588 and 2 to -2 gives -0.2353. In the
        // third case the raw step would reach about 1.4, so the target and zero velocity are
        // expected.
        float result = Mathx.SmoothDamp(current, target, ref velocity, smoothTime, dt);
        Assert.Equal(expected, result, 3);
        Assert.Equal(expectedVelocity, velocity, 3);
    }

    /// <summary>
    /// In the last case pitch 45 first tips forward down to (0, -0.707, 0.707), then yaw 90 carries
    /// the Z part over to X. Positive pitch therefore looks down.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerCases => new()
    {
        // Euler (x, y, z) applied z, x, y -> where local +Z (forward) ends up.
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, -90, 0), new Vector3(-1, 0, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1) },
        { new Vector3(45, 90, 0), new Vector3(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_turns_forward_as_hand_computed(Vector3 euler, Vector3 forward) =>
        Near(forward, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(euler)));

    /// <summary>
    /// Turning in the reverse order, y then x then z, would send +X to -X, so this vector tells the
    /// two orders apart.
    /// </summary>
    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Roll 90 about Z sends +X to +Y; then pitch 90 about X sends +Y to +Z; then yaw 90 about Y sends +Z to +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Mathx.Euler(90, 90, 90)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(60f, 0f, 0f)]
    [InlineData(0f, 0f, 270f)]
    public void ToEuler_inverts_Euler(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        var q1 = Mathx.Euler(x, y, z);
        var q2 = Mathx.Euler(e);
        // Rotations are compared, not angles, since different Euler triples can describe the same
        // rotation.
        Assert.True(Mathx.Angle(q1, q2) < 0.01f, $"{e} differs from ({x}, {y}, {z})");
        Assert.InRange(e.X, 0f, 360f);
    }

    [Fact]
    public void LookRotation_puts_forward_along_the_vector_and_keeps_up()
    {
        var q = Mathx.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(45f, Mathx.ToEuler(q).Y, 3);

        // Looking straight down makes forward parallel to the up hint, which then cannot fix the
        // roll, so only the forward direction is checked.
        var down = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
    }
}
