using System.Diagnostics;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Combat;
using Sandlot.Game.Combat.Fx;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Net.Testing;

namespace Sandlot.Bench;

/// <summary>
/// A rifle fight of twelve: twelve client worlds of the game (its real characters, weapons,
/// physics, HUD, chat and scoreboard) and the room server in one process over the in-memory
/// transport, which carries the real bytes. Each client is a bot that holds an M4A1 and fights
/// through the player's virtual inputs: aims, fires, reloads, takes hits. Reserve and health are
/// topped up every frame so that everyone keeps firing (the hits still travel and count, nobody
/// dies). Measures the simulation time of one client world's frame and the
/// messages each client sends and receives per second, once with the effects a window client
/// makes (minus drawing) and once headless.
/// </summary>
internal static class CombatBench
{
    private const int Clients = 12;
    private const float Frame = 1f / 60f;
    private const double WarmUp = 4, Measure = 20;

    /// <summary>The goal for one client world's frame, in milliseconds.</summary>
    private const double GoalMs = 2.0;

    public static void Run()
    {
        Console.WriteLine($"CombatBench: {Clients} clients and a server in one process, every character firing a rifle at the others");
        Report("fx", Play(withEffects: true));
        Report("headless", Play(withEffects: false));
    }

    private sealed record Result(double ClientMs, double ClientMsWorst, double ServerMs, double InPerClient, double OutPerClient, double FiringShare,
        int Kills, int Deaths, int Errors);

    private static void Report(string name, Result r)
    {
        Console.WriteLine($"  {name}: a client world's frame {r.ClientMs:0.000} ms on average (the slowest world {r.ClientMsWorst:0.000} ms), the server {r.ServerMs:0.000} ms per frame; " +
                          $"per client {r.InPerClient:0} messages/s in, {r.OutPerClient:0} out; fire held {r.FiringShare:P0} of the frames; " +
                          $"{r.Kills} kills, {r.Deaths} deaths, {r.Errors} error lines");
        Console.WriteLine($"BENCH combat_{name}_client_ms_per_frame {r.ClientMs:0.000} ms");
        Console.WriteLine($"BENCH combat_{name}_client_frame_vs_goal {r.ClientMs / GoalMs:0.00} ratio");
        Console.WriteLine($"BENCH combat_{name}_server_ms_per_frame {r.ServerMs:0.000} ms");
        Console.WriteLine($"BENCH combat_{name}_messages_in_per_client {r.InPerClient:0} msg/s");
        Console.WriteLine($"BENCH combat_{name}_messages_out_per_client {r.OutPerClient:0} msg/s");
        Console.WriteLine($"BENCH combat_{name}_fire_held_share {r.FiringShare:0.00} ratio");
    }

    private static Result Play(bool withEffects)
    {
        using var harness = new RoomHarness();
        var pilots = new List<BotPilot>();
        for (int i = 0; i < Clients; i++)
        {
            var name = $"Rifle{i + 1}";
            var world = harness.AddClient(name, w =>
            {
                GameContent.Register(w.Content);
                if (withEffects) GameCombatFx.Install(w);
            });
            using (world.Enter())
            {
                var pilot = BotPilot.Create(world, name, "Bench", SceneNames.Sand);
                pilot.weaponChoices = [1];
                pilot.version = RoomHarness.DefaultVersion;
                pilots.Add(pilot);
            }
        }
        if (!harness.StepUntil(() => pilots.All(p => p.Spawned), 60f)) throw new InvalidOperationException("the bench's bots did not all spawn");
        // A ring of twelve round the first spawn point, facing inwards, so everyone has someone to shoot at once.
        var centre = pilots[0].World.GetSingleton<GameManager>()!.spawn_points[0].Position;
        var placed = new SceneObject?[Clients];
        void Ring()
        {
            // A character made anew after a death goes back to its place in the ring.
            for (int i = 0; i < Clients; i++)
            {
                var character = pilots[i].World.GetSingleton<GameManager>()?.player;
                if (character == null || character == placed[i]) continue;
                placed[i] = character;
                float a = MathF.Tau * i / Clients;
                Place(character, centre, centre + new Vector3(MathF.Cos(a) * 9f, 0.5f, MathF.Sin(a) * 9f));
            }
        }
        Ring();

        var worlds = pilots.Select(p => p.World).ToList();
        var clientTicks = new long[Clients];
        long serverTicks = 0, frames = 0, firing = 0;
        long inStart = 0, outStart = 0;
        int killsStart = 0, deathsStart = 0;
        int total = (int)((WarmUp + Measure) / Frame);
        var clock = new Stopwatch();
        for (int f = 0; f < total; f++)
        {
            bool measuring = f >= WarmUp / Frame;
            if (f == (int)(WarmUp / Frame))
            {
                inStart = worlds.Sum(w => harness.Transport(w).MessagesReceived);
                outStart = worlds.Sum(w => harness.Transport(w).MessagesSent);
                killsStart = pilots.Sum(p => p.Kills);
                deathsStart = pilots.Sum(p => p.Deaths);
            }
            foreach (var p in pilots) TopUp(p);
            Ring();
            harness.Network.Advance(Frame);
            clock.Restart();
            harness.Server.Step(harness.Network.Now);
            if (measuring) serverTicks += clock.ElapsedTicks;
            for (int i = 0; i < Clients; i++)
            {
                clock.Restart();
                worlds[i].Step(Frame);
                if (measuring) clientTicks[i] += clock.ElapsedTicks;
                if (measuring && worlds[i].Input.GetButton("Fire")) firing++;

            }
            if (measuring) frames++;
        }
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        return new Result(
            ClientMs: ms(clientTicks.Sum()) / Clients,
            ClientMsWorst: clientTicks.Max(t => ms(t)),
            ServerMs: ms(serverTicks),
            InPerClient: (worlds.Sum(w => harness.Transport(w).MessagesReceived) - inStart) / Measure / Clients,
            OutPerClient: (worlds.Sum(w => harness.Transport(w).MessagesSent) - outStart) / Measure / Clients,
            FiringShare: firing / (double)(frames * Clients),
            Kills: pilots.Sum(p => p.Kills) - killsStart,
            Deaths: pilots.Sum(p => p.Deaths) - deathsStart,
            Errors: worlds.Sum(w => w.Log.ErrorCount));
    }

    private static void TopUp(BotPilot pilot)
    {
        var character = pilot.World.GetSingleton<GameManager>()?.player;
        if (character?.GetComponent<Sandlot.Game.PlayerCharacter.PlayerManager>() is { } health) health.current_hp = Sandlot.Game.PlayerCharacter.PlayerManager.MaxHp;
        if (character?.GetComponent<WeaponManager>() is not { } weapons) return;
        foreach (var w in weapons.weapons)
        {
            if (w.CLIP_SIZE > 0 && w.HAS_AMMO < w.CLIP_SIZE) w.HAS_AMMO = 3 * w.CLIP_SIZE;
        }
    }

    private static void Place(SceneObject c, Vector3 centre, Vector3 position)
    {
        var facing = Mathx.LookRotation(Vector3.Normalize((centre - position) with { Y = 0f }));
        c.Transform.SetPositionAndRotation(position, facing);
        if (c.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
    }
}
