using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Match;

/// <summary>
/// A long, busy match: three players with random stick, look and button input, respawns, spawn
/// requests, and one player leaving and coming back. Whatever happens, every client must end with
/// the same characters, one HUD and one camera, sane positions, and no error lines.
/// </summary>
public class SoakTests
{
    private const string Crate = "SoakCrate";
    private static readonly string[] buttons = ["Jump", "Run", "Sit", "Aim"];

    [Fact]
    public void A_busy_match_stays_consistent_and_logs_no_errors()
    {
        using var harness = new RoomHarness(new RoomHarnessOptions { Seed = 5 });
        var worlds = new[] { "A", "B", "C" }.Select(n => harness.AddClient(n, Configure)).ToList();
        var options = new RoomOptions { CustomRoomProperties = new PropertyTable { [PropiertiesKeys.MapKey] = SceneNames.Sand } };
        harness.JoinRoom("soak", options, [.. worlds]);
        foreach (var w in worlds) harness.Client(w).LoadLevel(SceneNames.Sand);
        Assert.True(harness.StepUntil(() => worlds.All(w => Gm(w)?.player != null), 10f), "every character spawned");

        var rng = new Random(11);
        for (int second = 0; second < 40; second++)
        {
            foreach (var w in worlds) Fiddle(w, rng);
            if (second % 8 == 7) In(worlds[second / 8 % 3], () => Gm(worlds[second / 8 % 3])?.Respawn(0f)); // no game manager while in the menu
            if (second % 3 == 0) In(worlds[1], () => Gm(worlds[1])!.SpawnOjectGui(Crate));
            // C leaves through the HUD and comes back through the room browser, as a player does.
            if (second == 20) In(worlds[2], () => worlds[2].GetSingleton<GuiManager>()!.ExitLobby());
            if (second == 23) In(worlds[2], () => worlds[2].FindComponent<ServerList>()!.ConnectRoom("soak"));
            harness.Step(1f);
        }
        foreach (var w in worlds) Release(w);
        harness.Step(2f);


        foreach (var w in worlds)
        {
            Assert.True(w.Log.ErrorCount == 0 && Characters(w).Count == 3, Describe(harness, worlds));
            Assert.Equal(0, w.Log.ErrorCount);
            Assert.Equal(SceneNames.Sand, w.ActiveScene);
            Assert.Equal(3, Characters(w).Count);
            Assert.Single(Characters(w), c => c.GetComponent<NetworkView>()!.IsMine);
            Assert.Single(w.Objects, o => o.Exists && o.Tag == Tags.PlayerCanvas);
            Assert.Single(w.FindComponents<Camera>(), c => c.SceneObject.Tag == Camera.MainTag);
            Assert.All(Characters(w), c =>
            {
                var p = c.Transform.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{c.Name} at {p}");
                Assert.InRange(p.Y, -5f, 60f);
                Assert.InRange(MathF.Abs(p.X), 0f, 130f);
                Assert.InRange(MathF.Abs(p.Z), 0f, 130f);
            });
        }
        // Every client sees the same crates: the master created them for the room.
        var crates = worlds.Select(w => w.Objects.Count(o => o.Exists && o.Name.StartsWith(Crate, StringComparison.Ordinal))).ToList();
        Assert.True(crates[0] > 0, "no crate was created");
        Assert.All(crates, n => Assert.Equal(crates[0], n));
        
    }

    private static void Configure(World w)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterTemplate(Crate, world =>
        {
            var root = world.Create(Crate);
            root.Tag = Tags.Prop;
            root.AddComponent<NetworkView>();
            return root;
        });
    }

    /// <summary>Where each client stands, and the last lines of each log, for a failure message.</summary>
    private static string Describe(RoomHarness harness, IEnumerable<World> worlds) => string.Join("\n", worlds.Select(w =>
        $"{w.Name}: scene {w.ActiveScene}, in room {harness.Client(w).InRoom}, characters " +
        $"{string.Join(",", Characters(w).Select(c => c.GetComponent<NetworkView>()!.ViewID))}\n  " +
        string.Join("\n  ", w.Log.Lines.TakeLast(10))));

    private static GameManager? Gm(World w) => w.GetSingleton<GameManager>();

    private static List<SceneObject> Characters(World w) =>
        [.. w.Objects.Where(o => o.Exists && o.Tag == Tags.Player && o.Transform.Parent == null)];

    private static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    private static void Fiddle(World w, Random rng)
    {
        float R() => (float)(rng.NextDouble() * 2 - 1);
        w.Input.GetOrRegisterAxis("Horizontal").Update(R());
        w.Input.GetOrRegisterAxis("Vertical").Update(R());
        w.Input.GetOrRegisterAxis("Mouse X").Update(R() * 0.5f);
        w.Input.GetOrRegisterAxis("Mouse Y").Update(R() * 0.2f);
        foreach (var b in buttons)
        {
            if (rng.NextDouble() < 0.3) w.Input.GetOrRegisterButton(b).Tap();
        }
    }

    private static void Release(World w)
    {
        foreach (var axis in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y" }) w.Input.GetOrRegisterAxis(axis).Update(0);
    }
}
