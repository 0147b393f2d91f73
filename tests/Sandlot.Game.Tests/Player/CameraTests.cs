/*
 * Checks the camera that follows the local character: turning by look input, the pivot when
 * crouching, the distance when aiming or blocked, and steadiness at uneven frame rates. Each test
 * creates its own offline world through CharacterFixture, with the character settled at the origin
 * facing +Z, scripts axes and button taps, steps the world and reads the rig. An axis keeps its
 * value until it is set again, so tests set it to 0 to stop a movement. Frames last 0.02 s except
 * where a frame pattern is supplied.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;

namespace Sandlot.Game.Tests.Player;

public class CameraTests
{
    [Fact]
    public void The_owner_rig_leaves_the_character_and_its_camera_is_the_main_camera()
    {
        using var f = CharacterFixture.Create();

        // A rig without a parent does not inherit the character's turns; it follows through its
        // target instead.
        Assert.Null(f.Rig.Transform.Parent);
        Assert.Same(f.Character.Transform, f.Rig.target);
        Assert.Same(f.Rig.cam!.SceneObject, Camera.MainOf(f.World)!.SceneObject);
        Assert.False(f.Character.Transform.Find(PlayerTemplate.NameTagName)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Crouching_lowers_the_pivot_smoothly_and_standing_raises_it_again()
    {
        using var f = CharacterFixture.Create();
        f.Run(1f);
        Assert.Equal(1.75f, f.Pivot.LocalPosition.Y, 2);

        f.Tap("Sit");
        f.Step();
        f.Step();
        // After two frames, 0.04 s, the pivot must still be near the top of its way from 1.75 to
        // 1.1; a jump straight to the crouching height fails here.
        Assert.True(f.Pivot.LocalPosition.Y > 1.5f, $"the pivot dropped at once to {f.Pivot.LocalPosition.Y}");
        f.Run(1f);
        Assert.Equal(1.1f, f.Pivot.LocalPosition.Y, 2);

        // The same button toggles, so a second tap stands the character up.
        f.Tap("Sit");
        f.Run(1f);
        Assert.Equal(1.75f, f.Pivot.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData(1f, 0f, 10, 75f)] // 5 × 1.5 degrees per frame, no lag
    [InlineData(0f, 0f, 10, 0f)]
    [InlineData(0f, 0.1f, 10, 0f)]
    public void Yaw_follows_the_look_pad_scaled_by_the_sensitivity(float sensitivity, float smoothing, int frames, float expectedYaw)
    {
        using var f = CharacterFixture.Create();
        f.AddHud(sensitivity);
        // The last row leaves smoothing on with sensitivity 0, to show that smoothing adds no turn
        // of its own.
        f.Rig.turnSmoothing = smoothing;
        f.Axis("Mouse X", 5f);
        f.Axis("Mouse Y", -1f);
        for (int i = 0; i < frames; i++) f.Step();

        Assert.Equal(expectedYaw, f.Rig.lookAngle, 3);
        var yaw = Mathx.AngleAxis(expectedYaw, Vector3.UnitY);
        // lookAngle is only a number; this checks that the rig itself has turned that far about
        // the up axis.
        Assert.True(Mathx.Angle(yaw, f.Rig.Transform.Rotation) < 0.1f);
        // The pitch works whatever the sensitivity: 10 frames × 5 degrees down.
        Assert.Equal(50f, f.Controller.V_LookAngle, 3);
    }

    [Fact]
    public void Smoothed_yaw_lags_behind_the_look_pad()
    {
        using var f = CharacterFixture.Create();
        f.Axis("Mouse X", 5f);
        f.Step();
        // Without lag one frame would turn 5 × 1.5 = 7.5 degrees, so a value strictly between
        // shows that the yaw has started but not caught up.
        Assert.InRange(f.Rig.lookAngle, 0.01f, 7.49f);
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_quickly_and_its_removal_lets_it_out_slowly()
    {
        using var f = CharacterFixture.Create();
        float original = f.WallClip.originalDist;
        Assert.Equal(PlayerTemplate.CameraDistance, original, 3);
        Assert.Equal(original, f.WallClip.currentDist, 3);

        var wall = f.AddBox("Wall", new Vector3(0, 1.5f, -1.6f), new Vector3(10, 4, 0.2f));
        f.Run(0.1f);
        Assert.True(f.WallClip.protecting);
        // Five frames in, the camera may still be closing the last few tenths; the tighter range
        // follows after five more.
        Assert.InRange(f.WallClip.currentDist, 1.5f, 1.8f);
        f.Run(0.1f);
        // Stops at the wall's face, 1.5 behind the pivot.
        Assert.InRange(f.WallClip.currentDist, 1.49f, 1.52f);
        // The distance is applied as a negative local z, because the camera sits behind its pivot.
        Assert.Equal(-f.WallClip.currentDist, f.Rig.cam!.LocalPosition.Z, 4);

        f.World.Destroy(wall);
        f.Step();
        f.Run(0.1f);
        Assert.False(f.WallClip.protecting);
        // Some 0.12 s after the wall is gone the camera must still be over 0.5 short of its full
        // distance, while pulling in took no longer than 0.2 s.
        Assert.True(f.WallClip.currentDist < original - 0.5f, $"came back out too fast: {f.WallClip.currentDist}");
        f.Run(2f);
        Assert.Equal(original, f.WallClip.currentDist, 2);
    }

    [Fact]
    public void The_camera_never_comes_nearer_than_the_closest_distance()
    {
        using var f = CharacterFixture.Create();
        // The wall's near face is only 0.4 behind the pivot, so following the wall alone would
        // bring the camera closer than allowed.
        f.AddBox("Wall", new Vector3(0, 1.5f, -0.45f), new Vector3(10, 4, 0.1f));
        f.Run(0.5f);
        Assert.Equal(f.WallClip.closestDistance, f.WallClip.currentDist, 3);
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("Prop", true)]
    public void A_body_behind_pushes_the_camera_in_unless_it_is_a_character(string tag, bool pushes)
    {
        using var f = CharacterFixture.Create();
        var other = f.World.Create("Other");
        other.Tag = tag;
        // Shifted by the pivot's side offset so that the body stands straight behind the pivot, in
        // the camera's way. The two cases differ only in the tag.
        other.Transform.Position = new Vector3(PlayerTemplate.PivotSideOffset, 0, -1.6f);
        other.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = other.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        f.Run(0.5f);

        Assert.Equal(pushes, f.WallClip.protecting);
        if (pushes) Assert.True(f.WallClip.currentDist < 1.5f, $"camera at {f.WallClip.currentDist}");
        else Assert.Equal(f.WallClip.originalDist, f.WallClip.currentDist, 3);
    }

    [Fact]
    public void Aiming_moves_the_camera_closer_by_the_aiming_offset()
    {
        using var f = CharacterFixture.Create();
        var orbit = f.Controller.camera_orbit!;
        f.Tap("Aim");
        f.Run(2f);

        Assert.Equal(orbit.camera_PositionOffset_aiming, orbit.cameraPositionOffset_current, 3);
        // The aiming offset is subtracted from the full distance, so a larger offset brings the
        // camera nearer.
        Assert.Equal(f.WallClip.originalDist - orbit.camera_PositionOffset_aiming, f.WallClip.currentDist, 2);

        f.Tap("Aim");
        f.Run(2f);
        Assert.Equal(orbit.camera_PositionOffset_normal, orbit.cameraPositionOffset_current, 3);
        Assert.Equal(f.WallClip.originalDist, f.WallClip.currentDist, 2);
    }

    [Fact]
    public void The_character_runs_the_way_the_camera_looks()
    {
        using var f = CharacterFixture.Create();
        f.AddHud(1f);
        f.Rig.turnSmoothing = 0f;
        f.Axis("Mouse X", 12f); // 18 degrees per frame
        for (int i = 0; i < 5; i++) f.Step();
        // Stops the turn at 5 × 18 = 90 degrees before the run starts; otherwise the heading would
        // keep changing.
        f.Axis("Mouse X", 0f);
        f.Axis("Vertical", 1f);
        f.Run(1.5f);

        Assert.Equal(90f, f.Rig.lookAngle, 3);
        Assert.InRange(f.Heading, 88f, 92f);
        var velocity = f.Body.Velocity;
        // At a yaw of 90 degrees forward is +X, so nearly all the speed must be along X and almost
        // none along Z.
        Assert.True(velocity.X > 4f && MathF.Abs(velocity.Z) < 0.3f, $"velocity {velocity}");
        // The rig keeps up with the character.
        var gap = f.Rig.Transform.Position - f.Character.Transform.Position;
        Assert.True(new Vector2(gap.X, gap.Z).Length() < 0.6f, $"rig trails by {gap}");
    }

    [Theory]
    [MemberData(nameof(FramePatterns.All), MemberType = typeof(FramePatterns))]
    public void A_running_character_holds_still_in_the_view_whatever_the_frame_rate(string rate, float[] frames)
    {
        using var f = CharacterFixture.Create();
        int next = 0;
        void Frame() => f.Step(frames[next++ % frames.Length]);
        f.Axis("Vertical", 1f);
        // Two seconds of running come first, so that the change of speed at the start is not
        // measured as shake.
        double until = f.World.Clock.Time + 2;
        while (f.World.Clock.Time < until) Frame();

        // Where the camera shows the character, frame by frame: it should not shake back and forth
        // while the camera moves in physics steps and the body between them.
        var offsets = new List<float>();
        until = f.World.Clock.Time + 1;
        while (f.World.Clock.Time < until)
        {
            Frame();
            offsets.Add(f.Character.Transform.Position.Z - f.Rig.cam!.Position.Z);
        }
        float shake = offsets.Max() - offsets.Min();

        Assert.True(shake < 0.01f, $"{rate}: the character shakes by {shake:F3} units in the view ({offsets.Min():F3} to {offsets.Max():F3})");
        // The character runs along +Z ahead of the camera, so the gap is the camera distance plus
        // up to 0.5 for the rig trailing behind.
        Assert.InRange(offsets.Average(), PlayerTemplate.CameraDistance, PlayerTemplate.CameraDistance + 0.5f);
    }

    [Theory]
    [MemberData(nameof(FramePatterns.All), MemberType = typeof(FramePatterns))]
    public void The_same_mouse_sweep_turns_the_view_as_far_whatever_the_frames(string rate, float[] frames)
    {
        using var f = CharacterFixture.Create();
        f.AddHud(1f);
        // A second of the mouse moving at an even speed: "Mouse X" is each frame's share of it.
        const float perSecond = 60f;
        int next = 0;
        double start = f.World.Clock.Time;
        // The small tolerance keeps a rounding remainder from adding one more tiny frame.
        while (f.World.Clock.Time - start < 1 - 1e-6)
        {
            // Cuts the last frame short so that the sweep ends at one second whatever the pattern.
            float frame = MathF.Min(frames[next++ % frames.Length], (float)(start + 1 - f.World.Clock.Time));
            // Each frame gets input for its own length, 1.2 units for 0.02 s. The cap at MaxDelta
            // keeps an overlong frame from adding more input than the world time it may count for.
            f.Axis("Mouse X", perSecond * MathF.Min(frame, f.World.Clock.MaxDelta));
            f.Step(frame);
        }
        f.Axis("Mouse X", 0f);
        // Smoothing is left on in this test, so the yaw needs time without input to catch up
        // before it is read.
        f.Run(1f);

        // 60 units of input at 1.5 degrees each.
        Assert.True(MathF.Abs(f.Rig.lookAngle - 90f) < 2f, $"{rate}: turned {f.Rig.lookAngle:F1} degrees, 90 expected");
    }
}
