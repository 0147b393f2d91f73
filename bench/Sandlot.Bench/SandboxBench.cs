using System.Diagnostics;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Game.Sandbox;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Bench;

/// <summary>
/// A busy sandbox room: twelve client worlds of the game and the room server in one process over
/// the in-memory transport, which carries the real bytes. The master client makes 300 props (200
/// frozen crates standing in stacks, 100 balls it keeps rolling with a kick now and then, so that
/// 100 bodies are awake and streaming) and 100 build pieces (foundations with walls). The
/// characters stand idle. Measures the simulation time of one client world's frame (the master,
/// which simulates every prop, and the others, which follow the streams) and the bytes each client
/// receives per second.
/// </summary>
internal static class SandboxBench
{
    private const int Clients = 12;
    private const float Frame = 1f / 60f;
    private const double WarmUp = 4, Measure = 15;

    /// <summary>The goal for one client world's frame: a quarter of a 60 Hz frame, in milliseconds.</summary>
    private const double GoalMs = 4.2;

    public static void Run()
    {
        Console.WriteLine($"SandboxBench: {Clients} clients, 300 props (100 awake), 100 build pieces");
        using var harness = new RoomHarness();
        var pilots = new List<BotPilot>();
        for (int i = 0; i < Clients; i++)
        {
            var name = $"Builder{i + 1}";
            var world = harness.AddClient(name, w => GameContent.Register(w.Content));
            using (world.Enter()) pilots.Add(BotPilot.Create(world, name, "SandboxBench", SceneNames.Construct));
            pilots[^1].version = RoomHarness.DefaultVersion;
        }
        if (!harness.StepUntil(() => pilots.All(p => p.Spawned), 60f)) throw new InvalidOperationException("the bench's bots did not all spawn");
        // Idle characters: the room's load is its objects, not its players.
        foreach (var p in pilots) p.SceneObject.SetActive(false);
        var worlds = pilots.Select(p => p.World).ToList();
        var master = worlds.First(w => harness.Client(w).IsMasterClient);
        var balls = Populate(master);
        if (!harness.StepUntil(() => worlds.All(w => w.Roots.Count(o => o.GetComponent<Prop>() != null) == 300), 60f))
            throw new InvalidOperationException("the props did not reach every client");

        var random = new Random(7);
        var ticks = new long[Clients];
        long frames = 0;
        var bytesStart = new long[Clients];
        int total = (int)((WarmUp + Measure) / Frame);
        var clock = new Stopwatch();
        for (int f = 0; f < total; f++)
        {
            bool measuring = f >= WarmUp / Frame;
            if (f == (int)(WarmUp / Frame))
            {
                for (int i = 0; i < Clients; i++) bytesStart[i] = harness.Transport(worlds[i]).BytesReceived;
            }
            // Every half second a tenth of the balls get a kick: a hundred bodies always moving.
            if (f % 30 == 0)
            {
                using (master.Enter())
                {
                    foreach (var b in balls.Where((_, n) => n % 10 == f / 30 % 10))
                        b.AddForce(new Vector3(random.NextSingle() * 6f - 3f, 2f, random.NextSingle() * 6f - 3f), ForceMode.VelocityChange);
                }
            }
            harness.Network.Advance(Frame);
            harness.Server.Step(harness.Network.Now);
            for (int i = 0; i < Clients; i++)
            {
                clock.Restart();
                worlds[i].Step(Frame);
                if (measuring) ticks[i] += clock.ElapsedTicks;
            }
            if (measuring) frames++;
        }
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency / frames;
        int m = worlds.IndexOf(master);
        double masterMs = Ms(ticks[m]);
        double othersMs = Enumerable.Range(0, Clients).Where(i => i != m).Average(i => Ms(ticks[i]));
        double inPerClient = Enumerable.Range(0, Clients).Average(i => (harness.Transport(worlds[i]).BytesReceived - bytesStart[i]) / Measure);
        int awake = balls.Count(b => !b.IsSleeping);
        Console.WriteLine($"  master client {masterMs:0.000} ms per frame, the others {othersMs:0.000} ms; {inPerClient / 1024:0.0} KiB/s received per client; {awake} balls awake at the end");
        Console.WriteLine($"BENCH sandbox_master_client_ms_per_frame {masterMs:0.000} ms");
        Console.WriteLine($"BENCH sandbox_client_ms_per_frame {othersMs:0.000} ms");
        Console.WriteLine($"BENCH sandbox_client_frame_vs_goal {Math.Max(masterMs, othersMs) / GoalMs:0.00} ratio");
        Console.WriteLine($"BENCH sandbox_bytes_in_per_client {inPerClient:0} B/s");
    }

    /// <summary>The master's objects, away from the spawn points; returns the balls' bodies.</summary>
    private static List<Rigidbody> Populate(World master)
    {
        var balls = new List<Rigidbody>();
        using var _ = master.Enter();
        var origin = new Vector3(-40f, 0f, -40f);
        float Ground(float x, float z) => Physics.Raycast(new Vector3(x, 100f, z), -Vector3.UnitY, out var hit, 200f) ? hit.Point.Y : 0f;
        // 200 crates in stacks of five, frozen in place.
        for (int i = 0; i < 200; i++)
        {
            float x = origin.X + i / 5 % 10 * 1.2f, z = origin.Z + i / 50 * 1.2f;
            var crate = Network.InstantiateSceneObject("Crate_Small", new Vector3(x, Ground(x, z) + 0.4f + i % 5 * 0.8f, z), Quaternion.Identity)!;
            crate.GetComponent<Prop>()!.SetKinematic(true);
        }
        // 100 balls in a loose grid.
        for (int i = 0; i < 100; i++)
        {
            float x = origin.X + 20f + i % 10 * 1.5f, z = origin.Z + i / 10 * 1.5f;
            balls.Add(Network.InstantiateSceneObject("Ball", new Vector3(x, Ground(x, z) + 1f, z), Quaternion.Identity)!.GetComponent<Rigidbody>()!);
        }
        // 100 pieces: 50 foundations, each with a wall.
        for (int i = 0; i < 50; i++)
        {
            float x = origin.X + i % 10 * 3f, z = origin.Z + 20f + i / 10 * 3f;
            float y = Ground(x, z);
            Network.InstantiateSceneObject("BuildPrefabs/Foundation_Stone", new Vector3(x, y, z), Quaternion.Identity);
            Network.InstantiateSceneObject("BuildPrefabs/Wall_Plaster", new Vector3(x, y + 0.6f, z + 1.5f), Quaternion.Identity);
        }
        return balls;
    }
}
