/*
 * Pins down the normal life of components and objects: the order of moments, activation, deferred
 * and timed destruction, templates, scene loads, and what happens when a component throws.
 * Recorder appends each moment to a list as it runs, and tests compare that list after stepping
 * the world by hand. AddComponent on an active object runs create and enable at once, while start
 * waits for the next step. Tests therefore choose step lengths with care, since the length decides
 * how many fixed steps run in a frame.
 */
using System.Collections;
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = [];
        public Action<Recorder>? OnCreated;
        protected override void OnCreate() { Events.Add("create"); OnCreated?.Invoke(this); }
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnStart() => Events.Add("start");
        protected override void OnFixedStep() => Events.Add("fixed");
        protected override void OnFrame() => Events.Add("frame");
        protected override void OnAfterFrame() => Events.Add("after");
        protected override void OnDisable() => Events.Add("disable");
        protected override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void Moments_run_in_engine_order_and_destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var world = TestWorld.Create();
        var obj = world.Create("a");
        var rec = obj.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], rec.Events);

        world.Step(0.02f);
        Assert.Equal(["create", "enable", "start", "fixed", "frame", "after"], rec.Events);

        rec.Events.Clear();
        world.Destroy(obj);
        // Destroy only marks the object; it still exists until the step below ends.
        Assert.True(obj.Exists);
        // Half a fixed step long, so no fixed step falls due and "fixed" is absent, yet the doomed
        // object still gets its last frame and after before it goes.
        world.Step(0.01f);
        Assert.Equal(["frame", "after", "disable", "destroy"], rec.Events);
        Assert.False(obj.Exists);
        Assert.DoesNotContain(obj, world.Objects);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_start_waits_for_the_first_enable()
    {
        using var world = TestWorld.Create();
        var parent = world.Create("parent");
        // Switched off before the child is made, so the child's component is added in an inactive
        // hierarchy and even its create has to wait.
        parent.SetActive(false);
        var child = world.Create("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        Assert.Empty(rec.Events);
        Assert.False(child.ActiveInHierarchy);

        world.Step(0.02f);
        Assert.Empty(rec.Events);

        parent.SetActive(true);
        world.Step(0.02f);
        Assert.Equal(["create", "enable", "start", "fixed", "frame", "after"], rec.Events);

        rec.Events.Clear();
        parent.SetActive(false);
        Assert.Equal(["disable"], rec.Events);
        world.Step(0.02f);
        Assert.Equal(["disable"], rec.Events);
    }

    [Fact]
    public void Fixed_steps_follow_the_scaled_clock()
    {
        using var world = TestWorld.Create();
        var rec = world.Create("a").AddComponent<Recorder>();
        world.Run(1f, 1f / 60f);
        // One second holds 50 fixed steps of 0.02 s but 60 frames, so some frames run no fixed
        // step at all.
        Assert.Equal(50, rec.Events.Count(e => e == "fixed"));
        Assert.Equal(60, rec.Events.Count(e => e == "frame"));

        rec.Events.Clear();
        // A scale of zero stops the fixed steps, but frames go on, so code in a frame moment still
        // runs while the game is paused.
        world.Clock.Scale = 0f;
        world.Run(1f, 1f / 60f);
        Assert.Equal(0, rec.Events.Count(e => e == "fixed"));
        Assert.Equal(60, rec.Events.Count(e => e == "frame"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_physics_step_that_is_not_a_positive_length_is_refused_and_the_old_one_kept(float length)
    {
        using var world = TestWorld.Create();
        var rec = world.Create("a").AddComponent<Recorder>();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => world.Clock.FixedDelta = length);

        Assert.Contains("positive", e.Message);
        Assert.Equal(Clock.DefaultFixedDelta, world.Clock.FixedDelta);
        // Runs the world with the old length still in force: 0.1 s at 0.02 s a step makes 5 fixed
        // steps, so the refused value left no trace in the timing.
        world.Run(0.1f, 0.02f);
        Assert.Equal(5, rec.Events.Count(x => x == "fixed"));
    }

    [Fact]
    public void A_template_is_built_whole_before_any_creation_moment_runs()
    {
        var content = new ContentRegistry();
        // Starts at -1 so that a hook that never ran cannot be mistaken for one that saw no
        // children.
        int siblingsSeenAtCreate = -1;
        content.RegisterTemplate("Thing", w =>
        {
            var root = w.Create("Thing");
            // The component is added before the two parts, so counting 2 children in its create is
            // possible only if that moment waits for the whole template.
            root.AddComponent<Recorder>().OnCreated = r => siblingsSeenAtCreate = r.Transform.ChildCount;
            w.Create("Part", root.Transform);
            w.Create("Part2", root.Transform);
            return root;
        });
        using var world = TestWorld.Create(content);

        var obj = world.Instantiate("Thing", new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.NotNull(obj);
        Assert.Equal(2, siblingsSeenAtCreate);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        // An unknown name gives null and a log line, not an exception, so callers have to check
        // the result.
        Assert.Null(world.Instantiate("Nope"));
        Assert.Contains("template not found: \"Nope\"", world.Log.Lines);
    }

    [Fact]
    public void Timed_destruction_waits_the_given_seconds()
    {
        using var world = TestWorld.Create();
        var obj = world.Create("fx");
        world.Destroy(obj, 0.5f);
        world.Run(0.45f);
        Assert.True(obj.Exists);
        // Brings the total to 0.55 s, just past the 0.5 s asked for; the check before it was made
        // at 0.45 s.
        world.Run(0.1f);
        Assert.False(obj.Exists);
    }

    [Fact]
    public void Scene_load_replaces_the_scene_but_keeps_persistent_roots()
    {
        var content = new ContentRegistry();
        content.RegisterScene("A", w => w.Create("in A"));
        content.RegisterScene("B", w => w.Create("in B"));
        using var world = TestWorld.Create(content);
        world.LoadScene("A");
        var keeper = world.Create("keeper");
        // Marks the root to survive the load of B, unlike "in A", which goes with its scene.
        keeper.KeepOnLoad = true;
        var loaded = new List<string>();
        world.SceneLoaded += loaded.Add;

        world.Step(0.02f);
        world.LoadScene("B");
        world.Step(0.02f);

        Assert.Equal("B", world.ActiveScene);
        Assert.Null(world.FindByName("in A"));
        Assert.NotNull(world.FindByName("in B"));
        Assert.True(keeper.Exists);
        // The handler was added after A had loaded, so only B is recorded.
        Assert.Equal(["B"], loaded);

        // A failed load is logged and changes nothing: the scene already running stays active.
        world.LoadScene("Missing");
        Assert.Equal("B", world.ActiveScene);
        Assert.Contains("scene not found: \"Missing\"", world.Log.Lines);
    }

    private sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so the number shows how often the moment was entered.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        using var world = TestWorld.Create();
        var thrower = world.Create("bad").AddComponent<Thrower>();
        var rec = world.Create("good").AddComponent<Recorder>();
        world.Step(0.02f);
        world.Step(0.02f);
        // The thrower is called again in the second frame, so one failure does not disable it;
        // each throw adds one error to the log, and the other component misses no frame.
        Assert.Equal(2, thrower.Frames);
        Assert.Equal(2, rec.Events.Count(e => e == "frame"));
        Assert.Equal(2, world.Log.ErrorCount);
    }
}
