/*
 * Checks the small motions that only decorate: spinning models and icons, a model turned by
 * dragging, and a bobbing pickup. Each test builds a bare world through Scene, steps it by fixed
 * frame times and reads the transform afterwards. The rotations are compared as signed angles
 * about one axis, which Turned works out.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Appearance;

public class DecorativeMotionTests
{
    private static (World World, SceneObject Obj) Scene()
    {
        var world = new World("motion", new WorldOptions { EchoLog = false });
        return (world, world.Create("model"));
    }

    /// <summary>
    /// For a turn about the axis alone, the vector part is sin(half) along it and W is cos(half),
    /// so twice the arctangent gives the angle: 0.707 and 0.707 give 90°. DeltaAngle folds the
    /// result to the half turn either way, so a test must stay below 180°.
    /// </summary>
    private static float Turned(SceneObject o, Vector3 axis)
    {
        // The angle about the axis, from the local rotation.
        var q = o.Transform.LocalRotation;
        float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis), q.W) * Mathx.Rad2Deg;
        return Mathx.DeltaAngle(0f, angle);
    }

    /// <summary>
    /// At 0.5 degrees a frame, 60 frames make 30 and 30 frames make 15, which is 15 times the share
    /// in each row.
    /// </summary>
    [Theory]
    [InlineData(60, 2f)]  // degrees per frame: twice the frames, twice the turn
    [InlineData(30, 1f)]
    public void Rotate_turns_per_frame_and_the_others_per_second(int fps, float rotateShare)
    {
        var (world, obj) = Scene();
        obj.AddComponent<Rotate>().speed = new Vector3(0, 0.5f, 0);
        var (_, visualObj) = (world, world.Create("visual"));
        visualObj.AddComponent<RotateVisual>().speed = 40f;
        var slow = world.Create("slow");
        slow.AddComponent<Rotate1>();
        var icon = world.Create("icon");
        icon.AddComponent<RotateIcon>();

        // One second in total at either rate, so the motions measured per second end at their
        // plain speed.
        for (int i = 0; i < fps; i++) world.Step(1f / fps);

        Assert.Equal(15f * rotateShare, Turned(obj, Vector3.UnitY), 2);
        Assert.Equal(40f, Turned(visualObj, Vector3.UnitY), 1);
        Assert.Equal(3f, Turned(slow, Vector3.UnitY), 1);
        Assert.Equal(-50f, Turned(icon, Vector3.UnitZ), 1); // 50 about the backward axis
    }

    [Fact]
    public void A_model_turns_under_a_drag_that_starts_over_its_area_and_not_under_one_that_slides_onto_it()
    {
        var (world, obj) = Scene();
        var turn = obj.AddComponent<RotateObjectOnTouch>();
        // Plays one frame of mouse input. The position is 500 + dx each time and does not add up;
        // the movement is handed over as the second vector.
        void Frame(bool press, bool hold, float dx)
        {
            world.RawInput.NewFrame();
            world.RawInput.SetMouseButton(MouseButton.Left, hold || press);
            world.RawInput.MoveMouse(new Vector2(500 + dx, 300), new Vector2(dx, 0));
            world.Step(1f / 60f);
        }

        // Pressed off the area, then dragged onto it: the model stays.
        Frame(press: true, hold: true, 0f);
        // The pointer enters the area only now, with the button already down.
        turn.TouchArea();
        Frame(false, true, 10f);
        Frame(false, true, 10f);
        Assert.Equal(0f, Turned(obj, Vector3.UnitY), 3);

        // Released, pressed on the area and dragged 10 pixels twice: −15 per unit of 0.1 per pixel.
        Frame(false, false, 0f);
        // TouchArea is not called again: the pointer still counts as over the area, so this press
        // starts there.
        Frame(true, true, 0f);
        Frame(false, true, 10f);
        Frame(false, true, 10f);
        Assert.Equal(-30f, Turned(obj, Vector3.UnitY), 2);

        // Leaving the area mid-drag stops the turn.
        turn.NotTouchArea();
        Frame(false, true, 10f);
        Assert.Equal(-30f, Turned(obj, Vector3.UnitY), 2);
    }

    [Fact]
    public void A_bobbing_pickup_rises_and_falls_about_where_it_was_placed()
    {
        var (world, obj) = Scene();
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var bob = obj.AddComponent<Bob>();
        float min = float.MaxValue, max = float.MinValue;
        // Two seconds of frames, enough for the extremes to show both the top and the bottom of
        // the swing.
        for (int i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
            min = MathF.Min(min, obj.Transform.LocalPosition.Y);
            max = MathF.Max(max, obj.Transform.LocalPosition.Y);
        }
        Assert.Equal(2f + bob.amplitude, max, 2);
        Assert.Equal(2f - bob.amplitude, min, 2);
        Assert.Equal(1f, obj.Transform.LocalPosition.X);
    }
}
