/*
 * Lets bots fight in a real room on a simulated network and checks that the whole round of aiming,
 * firing, dying, respawning and scoring works. Bots joins the pilots to one room and returns once
 * they have spawned; the fight is then stepped and watched from outside, through each world's
 * input, GameManager and log. The second test checks the aiming arithmetic alone.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Bots;

public class BotFightTests
{
    /// <summary>
    /// Each bot has its own client world with the game content registered, and its pilot is created
    /// while that world is entered. All name the same room, which is how they meet.
    /// </summary>
    private static List<BotPilot> Bots(RoomHarness harness, string map, params string[] names)
    {
        var pilots = new List<BotPilot>();
        foreach (var name in names)
        {
            var world = harness.AddClient(name, w => GameContent.Register(w.Content));
            using (world.Enter()) pilots.Add(BotPilot.Create(world, name, "Fight", map));
        }
        Assert.True(harness.StepUntil(() => pilots.All(p => p.Spawned), 20f), "every bot spawned");
        return pilots;
    }

    [Fact]
    public void Bots_find_each_other_shoot_die_respawn_and_keep_score_without_errors()
    {
        using var harness = new RoomHarness();
        var pilots = Bots(harness, SceneNames.Green, "Bot1", "Bot2", "Bot3");
        var fired = new HashSet<string>();
        var respawned = new HashSet<string>();
        // Kept to tell a respawn: a later character that exists and is not this one must be a new
        // life.
        var firstCharacter = pilots.ToDictionary(p => p.nickname, p => p.World.GetSingleton<GameManager>()!.player);
        // At most 360 steps of a quarter second, 90 seconds of game time; the loop ends early once
        // there is enough to judge.
        for (int i = 0; i < 90 * 4; i++)
        {
            harness.Step(0.25f);
            foreach (var p in pilots)
            {
                // The button is sampled once per step, so a short burst between samples goes
                // unseen; that is why the test asks for two of the three bots.
                if (p.World.Input.GetButton("Fire")) fired.Add(p.nickname);
                var now = p.World.GetSingleton<GameManager>()!.player;
                if (now != null && now != firstCharacter[p.nickname] && now.Exists) respawned.Add(p.nickname);
            }
            if (pilots.Sum(p => p.Deaths) >= 3 && respawned.Count > 0) break;
        }

        harness.Step(0.5f); // the last kill's announcement is on its way to the killer
        Assert.True(fired.Count >= 2, $"bots that fired: {string.Join(", ", fired)}");
        int kills = pilots.Sum(p => p.Kills), deaths = pilots.Sum(p => p.Deaths);
        Assert.True(deaths >= 3, $"deaths {deaths}, kills {kills}");
        Assert.True(kills >= 1, $"kills {kills}");
        Assert.NotEmpty(respawned);
        Assert.All(pilots, p => Assert.Equal(0, p.World.Log.ErrorCount));
    }

    [Theory]
    // eye looking along +Z; point; expected yaw (right positive) and pitch (up positive)
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(10f, 0f, 10f, 45f, 0f)]
    [InlineData(-10f, 0f, 10f, -45f, 0f)]
    [InlineData(0f, 10f, 10f, 0f, 45f)]
    [InlineData(0f, 0f, -10f, 180f, 0f)]
    public void The_aim_error_is_the_turn_and_tilt_that_face_the_point(float x, float y, float z, float yaw, float pitch)
    {
        using var world = new World("aim", new WorldOptions { EchoLog = false });
        var eye = world.Create("Eye").Transform;
        var (dy, dp) = BotFighter.Errors(eye, new Vector3(x, y, z));
        // A point straight behind may be reached by 180° or -180°, the same turn, so only there is
        // the sign dropped.
        Assert.Equal(yaw, MathF.Abs(yaw) == 180f ? MathF.Abs(dy) : dy, 2);
        Assert.Equal(pitch, dp, 2);
    }
}
