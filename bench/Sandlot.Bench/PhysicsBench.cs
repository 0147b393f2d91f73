/*
 * Times one physics step for 500 and 2000 boxes, awake and asleep, and prints the facade's time
 * beside Jitter2's with their ratio. Run calls Facade and Raw for each case; both place their
 * boxes from StackPositions and hand a step delegate to Measure, which does the timing. Each call
 * builds and disposes its own world, so no case inherits bodies from another. A setting changed in
 * one builder has to be matched in the other, or the ratio compares different work.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Sandlot.Engine;
using JWorld = Jitter2.World;

namespace Sandlot.Bench;

/// <summary>
/// One physics step of boxes standing in 4-high stacks on a static ground, through the facade
/// (a World stepped one fixed step per frame, boxes as components) and through Jitter2 directly
/// with the same settings. Awake: sleeping disabled, so the solver works every step; asleep: the
/// stacks have settled and sleep, which leaves only the per-step overhead.
/// </summary>
internal static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Warmup = 150;
    private const int Samples = 300;

    public static void Run()
    {
        Console.WriteLine("PhysicsBench: ms per physics step (median of 300), single-threaded, 2 substeps");
        Console.WriteLine($"{"boxes",6} {"state",7} {"facade",9} {"jitter2",9} {"ratio",7}");
        foreach (int n in (int[])[500, 2000])
        {
            foreach (bool sleeping in (bool[])[false, true])
            {
                double facade = Facade(n, sleeping);
                double raw = Raw(n, sleeping);
                Console.WriteLine($"{n,6} {(sleeping ? "asleep" : "awake"),7} {facade,9:F3} {raw,9:F3} {facade / raw,6:F2}x");
            }
        }
        Console.WriteLine("target: facade within 1.15x of Jitter2 for awake stacks");
    }

    private static IEnumerable<Vector3> StackPositions(int n)
    {
        // Whole columns only, so a count not divisible by 4 is rounded down. 500 boxes make 125
        // columns on a grid of side 12.
        int columns = n / 4;
        int side = (int)MathF.Ceiling(MathF.Sqrt(columns));
        for (int i = 0; i < columns; i++)
        {
            // Columns stand 1.5 apart; with a side of 12, x runs from -9 to 7.5. The lowest box
            // centre is at 0.5 because the ground's top is at y = 0.
            float x = (i % side - side / 2f) * 1.5f, z = (i / side - side / 2f) * 1.5f;
            for (int k = 0; k < 4; k++) yield return new Vector3(x, 0.5f + k, z);
        }
    }

    private static double Facade(int n, bool sleeping)
    {
        using var world = new World("bench", new WorldOptions { EchoLog = false, Seed = 1 });
        world.Physics.AllowSleeping = sleeping;
        var ground = world.Create("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        foreach (var p in StackPositions(n))
        {
            var o = world.Create("box");
            o.Transform.Position = p;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().Mass = 10f;
        }
        return Measure(() => world.Step(Dt));
    }

    private static double Raw(int n, bool sleeping)
    {
        using var world = new JWorld();
        world.SubstepCount = 2;
        world.AllowDeactivation = sleeping;
        world.Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        foreach (var p in StackPositions(n))
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = p;
            // Comes after AddShape, which by default recomputes the mass from the shape.
            b.SetMassInertia(10f);
            b.Friction = 0.5f;
            // Turns a rate of 0.05 per second into the fraction lost in one step: 1 - e^(-0.001),
            // about 0.001.
            b.Damping = (0f, 1f - MathF.Exp(-0.05f * Dt));
        }
        return Measure(() => world.Step(Dt, multiThread: false));
    }

    private static double Measure(Action step)
    {
        // 150 untimed steps are 3 simulated seconds, time for the stacks to settle and, where
        // allowed, fall asleep.
        for (int i = 0; i < Warmup; i++) step();
        var times = new double[Samples];
        var sw = new Stopwatch();
        for (int i = 0; i < Samples; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // The upper of the two middle times; a few slow steps hardly move it.
        return times[Samples / 2];
    }
}
