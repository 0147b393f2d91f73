/*
 * Runs doors, a checkpoint course and the menu's ButtonManager in small worlds stepped at 60
 * frames a second. Calls made from outside a step are mostly wrapped in world.Enter(), and steps
 * then let tweens, physics and scene loads take effect. The doorway test borrows LookScene, so the
 * same door meets both a plain ray and the player's look.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Interactables;
using Sandlot.Game.Interactables;

namespace Sandlot.Game.Tests.Interactables;

public class CourseAndDoorTests
{
    /// <summary>
    /// Measured as a signed turn from 0, so an angle of 359.9 counts as -0.1 and can be compared
    /// with a closed door.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.DeltaAngle(0f, Mathx.ToEuler(t.LocalRotation).Y);

    [Fact]
    public void A_second_press_within_the_animation_stops_the_opening_and_closes_from_where_it_was()
    {
        using var world = new World("door", new WorldOptions { EchoLog = false });
        Door door;
        using (world.Enter())
        {
            var building = world.Create("Shed").Transform;
            door = DoorKit.Single(building, "Door", 100, new Doorway(Vector3.Zero, 1.2f, 2.2f, 0.3f));
        }
        world.Step(1f / 60f);
        var hinge = door.doorTransform!;

        using (world.Enter()) door.GetComponent<InteractableButton>()!.OnButtonPress();
        // 15 frames are a quarter of a second. The 10 degree margins below make sure the door is
        // really between its ends when the second press comes.
        for (int i = 0; i < 15; i++) world.Step(1f / 60f);
        float midway = Yaw(hinge);
        Assert.InRange(midway, 10f, DoorKit.SwingDegrees - 10f);
        Assert.True(door.doorTween!.IsPlaying);

        using (world.Enter()) door.GetComponent<InteractableButton>()!.OnButtonPress();
        // The state flips on the press itself; the hinge follows over the next frames.
        Assert.False(door.isOpen);
        world.Step(1f / 60f);
        Assert.True(Yaw(hinge) < midway); // turned back from where it stood, no jump to the open end
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);
        Assert.Equal(0f, Yaw(hinge), 2);
        Assert.False(door.doorTween.IsPlaying);
    }

    [Fact]
    public void Shots_pass_an_open_doorway_while_the_look_still_finds_the_door()
    {
        // The doorway's volume blocked every shot and pulled the camera in while it stood on the default layer.
        var scene = new LookScene();
        Door door;
        using (scene.World.Enter())
        {
            var shed = scene.World.Create("Shed").Transform;
            // The camera looks along +z at height 0. Lowering the shed by 1.1, half of the
            // doorway's 2.2, sends the ray through the middle of the opening.
            shed.Position = new Vector3(0, -1.1f, 4f);
            shed.Rotation = Mathx.Euler(0, 180f, 0); // its front towards the camera
            door = DoorKit.Single(shed, "Door", 100, new Doorway(Vector3.Zero, 1.2f, 2.2f, 0.3f));
        }
        scene.Check();
        Assert.Same(door.GetComponent<InteractableButton>(), scene.Manager.currentButton);

        scene.PressUse();
        // One second lets the leaf swing out of the ray's way; a moving leaf could block the shot
        // by itself.
        for (int i = 0; i < 60; i++) scene.Step();
        using var _ = scene.World.Enter();
        // Uses the default raycast layers, which must leave the doorway's volume out, while the
        // look check below must still find that volume.
        bool blocked = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, LayerMask.DefaultRaycastLayers);
        Assert.False(blocked, blocked ? $"the shot hit {hit.Collider!.SceneObject.Name}" : "");
        scene.Check();
        Assert.True(scene.Shown);
    }

    [Fact]
    public void The_course_shows_only_the_current_checkpoint_turns_the_arrow_to_it_and_ends_hiding_both()
    {
        using var world = new World("course", new WorldOptions { EchoLog = false });
        CheckpointController course;
        Rigidbody runner;
        using (world.Enter())
        {
            course = CheckpointKit.Course(world, "Course", [new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0)]);
            var body = world.Create("Runner");
            // Starts far from every checkpoint, so nothing is triggered before the first Run.
            body.Transform.Position = new Vector3(-20, 1, -20);
            runner = body.AddComponent<Rigidbody>();
            runner.IsKinematic = true;
            body.AddComponent<SphereCollider>().Radius = 0.4f;
        }
        var arrow = course.Arrow!;
        // Without smoothing the arrow faces its target within a step. A dot product above 0.999
        // allows about 2.6 degrees of error.
        arrow.smooth = false;
        world.Step(1f / 60f);
        bool[] Shown() => [.. course.CheckpointsList.Select(c => c.SceneObject.ActiveSelf)];

        Assert.Equal([true, false, false], Shown());
        Assert.Same(course.CheckpointsList[0].Transform, arrow.Target);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(new Vector3(0, 0, 10) - arrow.Transform.Position)) > 0.999f);

        // Running into a hidden later checkpoint does nothing.
        Run(world, runner, new Vector3(10, 1, 10));
        Assert.Equal(0, course.CheckpointId);

        for (int i = 0; i < 3; i++)
        {
            Run(world, runner, course.CheckpointsList[i].Transform.Position + Vector3.UnitY);
            // Leaves the checkpoint before the next is tried, so each visit is a fresh entry.
            Run(world, runner, new Vector3(-20, 1, -20));
            // The third checkpoint has no successor, and reading index 3 would throw.
            if (i == 2) break;
            var next = course.CheckpointsList[i + 1];
            Assert.Same(next.Transform, arrow.Target);
            Assert.True(next.SceneObject.ActiveSelf && !course.CheckpointsList[i].SceneObject.ActiveSelf);
            Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(next.Transform.Position - arrow.Transform.Position)) > 0.999f);
        }

        // The id ends one past the last index, 2, which stands for a finished course.
        Assert.Equal(3, course.CheckpointId);
        Assert.Equal([false, false, false], Shown());
        Assert.False(arrow.SceneObject.ActiveSelf);
        // One log entry for each checkpoint reached; the early visit to a hidden one must add
        // none.
        Assert.Equal(3, world.Log.Count("Activate"));
    }

    /// <summary>
    /// Sets the position outright, so nothing on the way is touched, then steps five frames for
    /// physics to notice the new contact.
    /// </summary>
    private static void Run(World world, Rigidbody runner, Vector3 to)
    {
        runner.Transform.Position = to;
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
    }
}

public class ButtonManagerTests
{
    /// <summary>
    /// Indices 5 and -1 lie just outside the known range of 0 to 4 and must leave the active scene
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, "MainMenu")]
    [InlineData(1, "Sand")]
    [InlineData(4, "Construct")]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void LoadLevel_loads_the_scene_of_a_build_index_and_an_unknown_index_nothing(int index, string? scene)
    {
        using var world = new World("buttons", new WorldOptions { EchoLog = false });
        // "Start" is not the expected target of any index, so finding it still active proves that
        // no load took place.
        foreach (var name in new[] { "MainMenu", "Sand", "Green", "Mars", "Construct", "Start" }) world.Content.RegisterScene(name, _ => { });
        using var _ = world.Enter();
        world.LoadScene("Start");
        var buttons = world.Create("Buttons").AddComponent<ButtonManager>();
        var panel = world.Create("Panel");

        buttons.HidePanel(panel);
        Assert.False(panel.ActiveSelf);
        buttons.ShowPanel(panel);
        Assert.True(panel.ActiveSelf);

        buttons.LoadLevel(index);
        // The active scene is read after a step, which gives the requested load a frame to happen.
        world.Step(1f / 60f);
        Assert.Equal(scene ?? "Start", world.ActiveScene);
        if (scene == null) Assert.True(world.Log.Contains($"ButtonManager: no scene with build index {index}"));
    }
}
