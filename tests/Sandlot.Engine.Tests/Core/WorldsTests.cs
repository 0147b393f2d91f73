/*
 * Checks that static facades such as Time and Physics follow the world being stepped, and that a
 * disposed world lets go of its systems. FacadeReader records what the facades report during a
 * frame, and can step a second world halfway through. The two worlds differ in name, step length,
 * frame count and wall name, so a mixed-up context shows in the recorded text.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Engine.Tests.Physics;

namespace Sandlot.Engine.Tests.Core;

public class WorldsTests
{
    /// <summary>Reads the facades from inside a frame; may step another world in the middle of it.</summary>
    private sealed class FacadeReader : Component
    {
        /// <summary>
        /// Set only on the outer world's reader; the inner reader keeps null, which ends the
        /// nesting at one level.
        /// </summary>
        public World? Inner;
        public readonly List<string> Seen = [];

        protected override void OnFrame()
        {
            Read("before");
            Inner?.Step(0.05f);
            Read("after");
        }

        private void Read(string when)
        {
            // The global prefix is needed because the plain name Physics would bind to the
            // neighbouring test namespace here.
            string hit = global::Sandlot.Engine.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var h) ? h.Collider!.SceneObject.Name : "nothing";
            Seen.Add($"{when}: {World.Current.Name} dt {Time.Delta:0.00} frame {Time.FrameCount} hit {hit}");
        }
    }

    [Fact]
    public void Facades_resolve_to_the_world_that_runs_even_when_one_world_steps_another()
    {
        using var outer = new World("outer", new WorldOptions { EchoLog = false });
        using var inner = new World("inner", new WorldOptions { EchoLog = false });
        PhysicsFixture.StaticBox(outer, "outer wall", Vector3.Zero, Vector3.One);
        PhysicsFixture.StaticBox(inner, "inner wall", Vector3.Zero, Vector3.One);
        var outerReader = outer.Create("reader").AddComponent<FacadeReader>();
        outerReader.Inner = inner;
        var innerReader = inner.Create("reader").AddComponent<FacadeReader>();

        // Stepping the inner world alone first puts it at frame 2 during the nested step, while
        // the outer one is at frame 1.
        inner.Step(0.05f);
        outer.Step(0.1f);

        Assert.Equal(["before: outer dt 0.10 frame 1 hit outer wall", "after: outer dt 0.10 frame 1 hit outer wall"], outerReader.Seen);
        // Each frame adds two entries, so the second from the end is the "before" reading of the
        // nested step.
        Assert.Equal("before: inner dt 0.05 frame 2 hit inner wall", innerReader.Seen[^2]);
        Assert.Null(World.CurrentOrNull);
    }

    private sealed class HeldSystem : IWorldSystem, IDisposable
    {
        /// <summary>
        /// A count, not a flag, so that a second disposal would show.
        /// </summary>
        public int Disposed;
        public void BeforeFrame(World world) { }
        public void AfterFrame(World world) { }
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void A_disposed_world_frees_its_systems_once_and_refuses_to_step()
    {
        var world = new World("ended", new WorldOptions { EchoLog = false });
        // The using declaration disposes the system once more when the method exits, which is
        // after the count of 1 has been asserted.
        using var system = new HeldSystem();
        world.AddSystem(system);
        PhysicsFixture.StaticBox(world, "wall", Vector3.Zero, Vector3.One);
        world.Step(0.02f);

        world.Dispose();
        world.Dispose();

        Assert.True(world.IsDisposed);
        Assert.Equal(1, system.Disposed);
        Assert.Throws<ObjectDisposedException>(() => world.Step(0.02f));
    }
}
