/*
 * Lets components run iterator methods spread over many frames. Start runs a body at once up to
 * its first yield; after that each Step polls the wait stored on the routine and, once it is done,
 * moves the body on to its next yield. A yielded wait goes through Begin before it is polled, as a
 * timed wait has no deadline until then. Stopping only clears Running, and the end of a Step drops
 * such routines from the list.
 */
using System.Collections;

namespace Sandlot.Engine;

/// <summary>Things a timed routine may yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal abstract Wait Begin(World world);
    internal abstract bool Done(World world);

    private sealed class FrameWait : Wait
    {
        internal override Wait Begin(World world) => this;
        /// <summary>
        /// The delay comes from being polled once per Step, so code that polls in a loop has to
        /// break off at this wait itself.
        /// </summary>
        internal override bool Done(World world) => true;
    }

    private sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        private double until;

        internal override Wait Begin(World world)
        {
            // A new object holds the deadline, so one Seconds wait can be kept and yielded again,
            // counting afresh each time. Begun at time 10, Seconds(0.5f) ends at 10.5.
            var started = new SecondsWait(seconds, scaled);
            started.until = (scaled ? world.Clock.Time : world.Clock.RealTime) + seconds;
            return started;
        }

        /// <summary>
        /// The tolerance lets a sum of frame deltas that lands just short of the deadline still
        /// count.
        /// </summary>
        internal override bool Done(World world) => (scaled ? world.Clock.Time : world.Clock.RealTime) >= until - 1e-9;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override Wait Begin(World world) => this;
        internal override bool Done(World world) => condition();
    }
}

/// <summary>A running timed routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal Wait? Waiting { get; set; }
    public bool Running { get; internal set; } = true;

    public void Stop() => Running = false;
}

/// <summary>Steps every timed routine once per frame, after the frame moment.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = [];
    private readonly List<Routine> added = [];

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count + added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Like the rest of the frame, a routine runs its first step at once, up to its first wait.
        try
        {
            if (Advance(routine)) added.Add(routine);
            else routine.Running = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(routine, e);
        }
        return routine;
    }

    /// <summary>A routine that throws (in its body or its wait condition) is logged and ends; the frame goes on.</summary>
    private void Fail(Routine r, Exception e)
    {
        r.Running = false;
        world.Log.Error($"{r.Owner.GetType().Name} on \"{r.Owner.SceneObjectOrNull?.Name}\": routine: {e}");
    }

    internal void StopAll(Component owner)
    {
        // Only marks them, because a routine may call this while Step is walking the list.
        foreach (var r in routines) if (r.Owner == owner) r.Running = false;
        foreach (var r in added) if (r.Owner == owner) r.Running = false;
    }

    internal void Step()
    {
        // Routines started during this Step land in added and are first polled in the next one.
        routines.AddRange(added);
        added.Clear();
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!Alive(r)) { r.Running = false; continue; }
            try
            {
                if (r.Waiting != null && !r.Waiting.Done(world)) continue;
                r.Waiting = null;
                if (!Advance(r)) r.Running = false;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(r, e);
            }
        }
        routines.RemoveAll(r => !r.Running);
    }

    /// <summary>
    /// A routine whose owner is inactive in the hierarchy when checked ends rather than pauses; the
    /// owner's Enabled is not looked at. Exists comes first because SceneObject throws on an
    /// unattached component.
    /// </summary>
    private static bool Alive(Routine r) => r.Running && r.Owner.Exists && r.Owner.SceneObject.ActiveInHierarchy;

    private bool Advance(Routine r)
    {
        if (!Alive(r)) return false;
        if (!r.Body.MoveNext()) return false;
        // A nested iterator does not run here: its first step comes when the new wait is first
        // polled.
        r.Waiting = r.Body.Current switch
        {
            null => Wait.NextFrame,
            Wait w => w.Begin(world),
            IEnumerator nested => Wait.Until(NestedDone(nested)),
            _ => Wait.NextFrame,
        };
        return true;
    }

    /// <summary>A yielded iterator runs as a sub-routine stepped by its parent's waits.</summary>
    private Func<bool> NestedDone(IEnumerator nested)
    {
        Wait? current = null;
        bool finished = false;
        return () =>
        {
            // Waits that are already over are passed within one poll, so the parent resumes in the
            // same Step that finishes the nested body.
            while (!finished)
            {
                if (current != null && !current.Done(world)) return false;
                if (!nested.MoveNext()) { finished = true; break; }
                current = nested.Current switch
                {
                    Wait w => w.Begin(world),
                    IEnumerator inner => Wait.Until(NestedDone(inner)),
                    _ => Wait.NextFrame,
                };
                // FrameWait reports done at once, so without this return the loop would run
                // through successive yielded nulls in one poll.
                if (current == Wait.NextFrame) return false;
            }
            return true;
        };
    }
}
