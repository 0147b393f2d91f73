using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Bots;

public class BotPilotTests
{
    [Fact]
    public void Bots_meet_in_one_room_the_first_creates_and_all_spawn_and_wander()
    {
        var harness = new RoomHarness();
        var pilots = new List<BotPilot>();
        foreach (var name in new[] { "Bot1", "Bot2", "Bot3" })
        {
            var world = harness.AddClient(name, w => GameContent.Register(w.Content));
            using (world.Enter()) pilots.Add(BotPilot.Create(world, name, "Load", SceneNames.Green));
        }

        Assert.True(harness.StepUntil(() => pilots.All(p => p.Spawned), 20f), "every bot spawned");
        var server = harness.Server;
        Assert.Equal(1, server.RoomCount);
        Assert.All(pilots, p => Assert.Equal(SceneNames.Green, p.World.ActiveScene));
        Assert.True(harness.StepUntil(() => pilots.All(p => Characters(p.World) == 3), 5f), "every bot sees all three characters");

        var start = pilots.Select(p => p.World.GetSingleton<GameManager>()!.player!.Transform.Position).ToList();
        harness.Step(6f);
        var moved = pilots.Select((p, i) => Vector3.Distance(start[i], p.World.GetSingleton<GameManager>()!.player!.Transform.Position)).ToList();
        Assert.All(moved, d => Assert.True(d > 1f, $"a bot moved only {d:0.00} units in 6 s"));
        Assert.All(pilots, p => Assert.Equal(0, p.World.Log.ErrorCount));
    }

    private static int Characters(World w) => w.Objects.Count(o => o.Exists && o.Tag == Tags.Player && o.Transform.Parent == null);
}
