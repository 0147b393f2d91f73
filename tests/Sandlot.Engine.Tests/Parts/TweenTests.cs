/*
 * Checks easing curves and the local rotation tweens driven by them. The curve tests evaluate keys
 * directly, with no world. The tween tests call Scene for a world, an owner component and a
 * separate leaf to turn, start a tween, advance time with Run and read the angle back through Yaw.
 * Time moves in steps of an eighth of a second, so tested moments are multiples of that.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Parts;

public class TweenTests
{
    public static TheoryData<string, float, float> CurvePoints => new()
    {
        { "Linear", 0.25f, 0.25f },
        { "InOut", 0.25f, 0.15625f },   // 3(1/16) − 2(1/64)
        { "InOut", 0.5f, 0.5f },
        { "InOut", 0.9f, 0.972f },      // 3(0.81) − 2(0.729)
        { "Out", 0.25f, 0.4375f },      // 1 − 0.75²
        { "Out", 0.5f, 0.75f },
        { "InOut", -1f, 0f },           // held at the first key
        { "Out", 3f, 1f },              // held at the last key
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void The_preset_curves_give_their_hand_computed_values(string curve, float time, float expected)
    {
        // Names other than the first two fall through to Out, so a row for another curve needs its
        // own arm.
        var c = curve switch { "Linear" => EaseCurve.Linear, "InOut" => EaseCurve.InOut, _ => EaseCurve.Out };
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Key_tangents_are_slopes_per_unit_time_whatever_the_segment_length()
    {
        // Slope 1 at both ends of a two-second segment from 0 to 2 is a straight line: unscaled
        // tangents would bow it to 0.40625 at a quarter of the way.
        var straight = new EaseCurve(new EaseKey(2, 2, 1, 1), new EaseKey(0, 0, 1, 1));
        // The keys were given latest first, so these values also depend on the curve ordering them
        // by time.
        Assert.Equal(0.5f, straight.Evaluate(0.5f), 5);
        Assert.Equal(1.5f, straight.Evaluate(1.5f), 5);

        var hill = new EaseCurve(new EaseKey(0, 0), new EaseKey(0.5f, 1), new EaseKey(1, 0));
        // Keys without tangents are flat, so the rise is a smoothstep; halfway up it gives 3(1/4)
        // − 2(1/8) = 0.5.
        Assert.Equal(0.5f, hill.Evaluate(0.25f), 5);
        Assert.Equal(1f, hill.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, hill.Evaluate(0.875f), 5); // 1 − (3(3/4)² − 2(3/4)³) = 1 − 0.84375
    }

    [Fact]
    public void A_local_rotation_tween_follows_its_curve_and_ends_exactly_on_the_target()
    {
        var (world, owner, leaf) = Scene();
        var tween = Tween.LocalRotate(owner, leaf, new Vector3(0, 90, 0), 1f, EaseCurve.InOut);
        Assert.True(tween.IsPlaying);

        Run(world, 0.25f);
        // This is 14.06 degrees; a linear turn would already be at 22.5.
        Assert.Equal(90f * 0.15625f, Yaw(leaf), 2);
        Run(world, 0.25f);
        Assert.Equal(45f, Yaw(leaf), 2);
        Assert.True(tween.IsPlaying);
        Run(world, 0.5f);
        Assert.Equal(90f, Yaw(leaf), 3);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, tween.Progress);
    }

    [Theory]
    [InlineData(350f, 10f, 0f)]   // across north, not the long way round through 180
    [InlineData(10f, 350f, 0f)]
    [InlineData(170f, -170f, 180f)]
    public void A_rotation_tween_turns_the_short_way(float from, float to, float halfway)
    {
        var (world, owner, leaf) = Scene();
        leaf.LocalRotation = Mathx.Euler(0, from, 0);
        Tween.LocalRotate(owner, leaf, new Vector3(0, to, 0), 1f);

        Run(world, 0.5f);

        // The difference is taken around the circle, so a half turn read as −180 still matches
        // 180.
        Assert.Equal(0f, Mathx.DeltaAngle(halfway, Yaw(leaf)), 2);
    }

    [Fact]
    public void Kill_stops_where_the_tween_is_and_kill_with_complete_jumps_to_the_end()
    {
        var (world, owner, leaf) = Scene();
        var tween = Tween.LocalRotate(owner, leaf, new Vector3(0, 80, 0), 1f);
        Run(world, 0.5f);
        tween.Kill();
        Run(world, 0.5f);
        Assert.Equal(40f, Yaw(leaf), 2);
        Assert.False(tween.IsPlaying);

        // Starts from the 40 degrees the killed tween left behind. A quarter of the way through,
        // the leaf is still short of 0, so the completing kill has to bring it there.
        var second = Tween.LocalRotate(owner, leaf, new Vector3(0, 0, 0), 1f);
        Run(world, 0.25f);
        second.Kill(complete: true);
        Assert.Equal(0f, Yaw(leaf), 3);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void A_tween_of_no_duration_sets_the_rotation_at_once_and_one_dies_with_its_owner()
    {
        var (world, owner, leaf) = Scene();
        var instant = Tween.LocalRotate(owner, leaf, new Vector3(0, 30, 0), 0f);
        // Read before any step, so the call itself must have set the rotation.
        Assert.Equal(30f, Yaw(leaf), 3);
        Assert.False(instant.IsPlaying);

        var orphan = Tween.LocalRotate(owner, leaf, new Vector3(0, 90, 0), 1f);
        world.Destroy(owner.SceneObject);
        Run(world, 0.125f); // destruction waits for the end of the frame
        float left = Yaw(leaf);
        Run(world, 1f);
        Assert.False(orphan.IsPlaying);
        Assert.Equal(left, Yaw(leaf), 3);
        // An eighth of a linear turn from 30 to 90 is 37.5, so staying under 45 shows the tween
        // was cut off early.
        Assert.True(left < 45f);
    }

    /// <summary>
    /// Owner and leaf are separate objects, so the leaf can still be read after the owner is
    /// destroyed.
    /// </summary>
    private static (World World, Component Owner, Transform Leaf) Scene()
    {
        var world = TestWorld.Create();
        var owner = world.Create("door").AddComponent<Probe>();
        var leaf = world.Create("leaf").Transform;
        return (world, owner, leaf);
    }

    // Frames are capped at a third of a second; an eighth keeps the sums exact.
    private static void Run(World world, float seconds)
    {
        // The small margin stops rounding from adding a step. Other lengths round up: 0.3 would
        // run three steps, 0.375 in all.
        for (float t = 0; t < seconds - 1e-6f; t += 0.125f) world.Step(0.125f);
    }

    /// <summary>
    /// Gives a signed angle around zero, so a yaw of 350 reads as −10.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.DeltaAngle(0f, Mathx.ToEuler(t.LocalRotation).Y);

    private sealed class Probe : Component;
}
