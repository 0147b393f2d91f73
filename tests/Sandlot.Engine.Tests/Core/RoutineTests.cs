/*
 * Checks how the engine runs iterator routines that belong to a component: their timing, nesting,
 * ending and failure. The private Host component supplies iterators that write to its Log as they
 * advance; tests start them on a Host, move time with Run or Step, and compare the log with
 * expected text. StartRoutine runs a routine up to its first yield before it returns, so entries
 * can appear before time moves. Expected strings hold times and frame numbers, so a changed step
 * size changes them too.
 */
using System.Collections;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = [];

        public IEnumerator Timed()
        {
            Log.Add($"begin {World.Clock.Time:0.00}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"after wait {World.Clock.Time:0.00}");
            yield return null;
            Log.Add($"next frame {World.Clock.FrameCount}");
        }

        /// <summary>
        /// Read through the lambda in UntilFlag whenever the condition is polled, so a test can
        /// release the waiting routine by setting it between steps.
        /// </summary>
        public bool Flag;

        public IEnumerator UntilFlag()
        {
            yield return Wait.Until(() => Flag);
            Log.Add("flag seen");
        }

        /// <summary>
        /// Counts completed after-frame callbacks, which shows that a frame ran on to its end
        /// although a routine threw in it.
        /// </summary>
        public int AfterFrames;
        protected override void OnAfterFrame() => AfterFrames++;

        /// <summary>
        /// The argument picks where the exception arises: inside StartRoutine, on a resumed step,
        /// in a condition the engine polls outside the iterator body, or in a child routine. "went
        /// on" is logged only if the routine survives its chosen failure.
        /// </summary>
        public IEnumerator Failing(string where)
        {
            if (where == "first step") throw new InvalidOperationException("boom");
            yield return null;
            if (where == "later step") throw new InvalidOperationException("boom");
            if (where == "wait condition") yield return Wait.Until(() => throw new InvalidOperationException("boom"));
            if (where == "nested routine") yield return FailingNested();
            Log.Add("went on");
        }

        private static IEnumerator FailingNested()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        public IEnumerator Outer()
        {
            yield return Middle();
            Log.Add($"outer done {World.Clock.Time:0.0}");
        }

        private IEnumerator Middle()
        {
            yield return Inner();
            Log.Add($"middle done {World.Clock.Time:0.0}");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner begins");
            yield return Wait.Seconds(0.5f);
            Log.Add($"inner done {World.Clock.Time:0.0}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void Waits_of_seconds_frames_and_conditions()
    {
        using var world = TestWorld.Create();
        var host = world.Create("h").AddComponent<Host>();
        host.StartRoutine(host.Timed());
        host.StartRoutine(host.UntilFlag());
        Assert.Equal(["begin 0.00"], host.Log);

        // Four steps reach 0.4 s, short of the 0.5 s wait, so only the first entry exists. The
        // fifth step ends the wait, and the yield of null then costs one more step, which makes
        // the frame count 6.
        world.Run(0.4f, 0.1f);
        Assert.Single(host.Log);
        world.Run(0.1f, 0.1f);
        Assert.Equal("after wait 0.50", host.Log[1]);
        world.Step(0.1f);
        Assert.Equal("next frame 6", host.Log[2]);

        // Ten more steps with Flag still false show that the condition wait has no time limit of
        // that length.
        world.Run(1f, 0.1f);
        Assert.DoesNotContain("flag seen", host.Log);
        host.Flag = true;
        world.Step(0.1f);
        Assert.Contains("flag seen", host.Log);
    }

    [Fact]
    public void Nested_routines_run_to_the_end_at_any_depth_before_their_parent_goes_on()
    {
        using var world = TestWorld.Create();
        var host = world.Create("h").AddComponent<Host>();
        host.StartRoutine(host.Outer());
        world.Run(1f, 0.1f);
        // All three levels finish at 0.6, so returning through a parent costs no extra frame. The
        // time is one 0.1 step later than Timed reaches with the same 0.5 s wait started directly.
        Assert.Equal(["inner begins", "inner done 0.6", "middle done 0.6", "outer done 0.6"], host.Log);
    }

    private static System.Collections.IEnumerator Instant()
    {
        // A lone yield break still makes this an iterator, but one whose first MoveNext returns
        // false.
        yield break;
    }

    [Fact]
    public void A_routine_that_ends_on_its_first_step_is_no_longer_running()
    {
        using var world = TestWorld.Create();
        var host = world.Create("h").AddComponent<Host>();
        // The routine has already ended when StartRoutine returns, so the handle must report that
        // and the world must hold no entry, without any step in between.
        var routine = host.StartRoutine(Instant());
        Assert.False(routine.Running);
        Assert.Equal(0, world.Routines.Count);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("hide and show")]
    [InlineData("hide and show parent")]
    [InlineData("stop")]
    public void Routines_end_with_their_component(string how)
    {
        using var world = TestWorld.Create();
        var parent = world.Create("panel");
        // The host sits under a panel so that the parent cases can switch it off without touching
        // its own active state.
        var host = world.Create("h", parent.Transform).AddComponent<Host>();
        var routine = host.StartRoutine(host.Forever());
        world.Run(0.05f, 0.01f);
        int ticks = host.Log.Count;

        switch (how)
        {
            case "destroy": world.Destroy(host.SceneObject); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            // Showing the object again must not revive the routine, which is why the pair of calls
            // runs with no step in between.
            case "hide and show": host.SceneObject.SetActive(false); host.SceneObject.SetActive(true); break;
            case "hide and show parent": parent.SetActive(false); parent.SetActive(true); break;
            case "stop": host.StopRoutine(routine); break;
        }
        world.Run(0.05f, 0.01f);

        Assert.False(routine.Running);
        // One more tick is allowed, for an ending that takes effect only during the next frame; a
        // routine still running would add about five.
        Assert.InRange(host.Log.Count, ticks, ticks + 1);
        Assert.Equal(0, world.Routines.Count);
    }

    [Theory]
    [InlineData("first step")]
    [InlineData("later step")]
    [InlineData("wait condition")]
    [InlineData("nested routine")]
    public void A_routine_that_throws_is_logged_and_ends_while_the_frame_and_other_routines_go_on(string where)
    {
        using var world = TestWorld.Create();
        var host = world.Create("h").AddComponent<Host>();
        var failing = host.StartRoutine(host.Failing(where));
        host.StartRoutine(host.Forever());
        var doomed = world.Create("doomed");
        world.Destroy(doomed);

        // Three steps leave room for the nested case, where the parent resumes, the child starts
        // and yields, and only then the child throws.
        for (int i = 0; i < 3; i++) world.Step(0.1f);

        Assert.False(failing.Running);
        Assert.DoesNotContain("went on", host.Log);
        Assert.Equal(1, world.Log.ErrorCount);
        Assert.Equal(3, host.AfterFrames);
        // Four ticks are one from StartRoutine plus one for each of the three steps, so the
        // healthy routine missed no frame.
        Assert.Equal(4, host.Log.Count(l => l == "tick"));
        Assert.False(doomed.Exists);
    }
}
