/*
 * Checks how bots get into a room and what they do when that goes wrong: a lost server, a cluster
 * still settling, a full room and a room with an unusable map. The tests create pilots in harness
 * clients and only step time; connecting, creating or joining, retrying and leaving are the
 * pilots' own work. Results are read from their state, the server's room count and the log. The
 * error count matters throughout: passing troubles must not raise it, while a final refusal must
 * do so once.
 */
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
        using var harness = new RoomHarness();
        var pilots = new List<BotPilot>();
        foreach (var name in new[] { "Bot1", "Bot2", "Bot3" })
        {
            var world = harness.AddClient(name, w => GameContent.Register(w.Content));
            // Each pilot gets the same room name, so the first to arrive creates it and the others
            // join; the single room counted below proves it.
            using (world.Enter()) pilots.Add(BotPilot.Create(world, name, "Load", SceneNames.Green));
        }

        Assert.True(harness.StepUntil(() => pilots.All(p => p.Spawned), 20f), "every bot spawned");
        var server = harness.Server;
        Assert.Equal(1, server.RoomCount);
        Assert.All(pilots, p => Assert.Equal(SceneNames.Green, p.World.ActiveScene));
        // Spawned speaks of a bot's own character; the copies of the others come over the network
        // and may take a little longer.
        Assert.True(harness.StepUntil(() => pilots.All(p => Characters(p.World) == 3), 5f), "every bot sees all three characters");

        // Measured as the straight distance between start and end, so a bot that walks a circle
        // back to its start would count as still.
        var start = pilots.Select(p => p.World.GetSingleton<GameManager>()!.player!.Transform.Position).ToList();
        harness.Step(6f);
        var moved = pilots.Select((p, i) => Vector3.Distance(start[i], p.World.GetSingleton<GameManager>()!.player!.Transform.Position)).ToList();
        Assert.All(moved, d => Assert.True(d > 1f, $"a bot moved only {d:0.00} units in 6 s"));
        Assert.All(pilots, p => Assert.Equal(0, p.World.Log.ErrorCount));
    }

    [Fact]
    public void When_the_server_goes_away_and_comes_back_the_bots_reconnect_remake_their_room_and_spawn_again()
    {
        using var harness = new RoomHarness();
        var pilots = new List<BotPilot>();
        foreach (var name in new[] { "Bot1", "Bot2" })
        {
            var world = harness.AddClient(name, w => GameContent.Register(w.Content));
            using (world.Enter()) pilots.Add(BotPilot.Create(world, name, "Load", SceneNames.Sand));
        }
        Assert.True(harness.StepUntil(() => pilots.All(p => p.Spawned), 20f), "every bot spawned");

        // Both links break at once, as when the server stops: the server drops the room with its players.
        foreach (var p in pilots) harness.Transport(p.World).Cut();
        // The loss must be seen first, or the wait for Spawned further down could be met by the
        // old characters.
        Assert.True(harness.StepUntil(() => pilots.All(p => !p.Connected), 10f), "every bot lost the connection");
        Assert.Equal(0, harness.Server.RoomCount);

        // A cut link opens again on the next connect: the server is back.
        Assert.True(harness.StepUntil(() => pilots.All(p => p.Spawned), 30f), "every bot spawned again");
        Assert.Equal(1, harness.Server.RoomCount);
        Assert.True(harness.StepUntil(() => pilots.All(p => Characters(p.World) == 2), 5f), "each bot sees both characters");
        Assert.All(pilots, p => Assert.Equal(0, p.World.Log.ErrorCount));
    }

    /// <summary>
    /// A cluster as one node sees it: the first joins are sent to a node that has just died, and the
    /// first creates lose the room's name to another node whose room is not listed here yet.
    /// </summary>
    private sealed class SettlingPlacement(int deadRedirects, int namesLost) : Sandlot.Net.Server.IRoomPlacement
    {
        /// <summary>
        /// Stays empty, so the room that took the name never shows up in the list.
        /// </summary>
        private static readonly Dictionary<string, Sandlot.Net.RoomInfo> none = [];
        /// <summary>
        /// Counts down as the server asks, so one placement serves one test run.
        /// </summary>
        private int redirects = deadRedirects;
        private int lost = namesLost;

        public void Publish(IReadOnlyList<Sandlot.Net.Server.HostedRoom> rooms, int players) { }
        public IReadOnlyDictionary<string, Sandlot.Net.RoomInfo> RemoteRooms(string appVersion) => none;
        public string? PlaceCreate(string appVersion, string room) => null;
        /// <summary>
        /// The count is compared before it drops: starting at 2, the first two joins are sent to an
        /// address where no node answers, and the third gets null and stays on this server.
        /// </summary>
        public string? FindHost(string appVersion, string room) => redirects-- > 0 ? "gone:1" : null;
        /// <summary>
        /// Counts like the redirects: with 2, two claims are refused and the third is granted.
        /// </summary>
        public Sandlot.Net.Server.NameClaim ClaimName(string appVersion, string room) =>
            lost-- > 0 ? Sandlot.Net.Server.NameClaim.Taken : Sandlot.Net.Server.NameClaim.Granted;
        public string IssueSeat(string nickName, string appVersion, string room, Sandlot.Net.Protocol.RoomOperation operation, string address) => "seat";
        public string? CheckSeat(string token, string nickName, string appVersion, string room, Sandlot.Net.Protocol.RoomOperation operation) => null;
    }

    /// <summary>
    /// Each row causes one kind of failure, twice, and expects its log line exactly twice: one line
    /// for each failed try and none after.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "cannot follow the redirect")]   // its room's node just died
    [InlineData(0, 2, "create failed: NameTaken")]     // another node's bot just made the room
    public void A_bot_of_a_cluster_that_is_still_settling_asks_again_and_gets_its_room(int deadRedirects, int namesLost, string line)
    {
        using var harness = new RoomHarness();
        harness.Server.Placement = new SettlingPlacement(deadRedirects, namesLost);
        var world = harness.AddClient("Bot1", w => GameContent.Register(w.Content));
        BotPilot pilot;
        using (world.Enter())
        {
            pilot = BotPilot.Create(world, "Bot1", "Load", SceneNames.Sand);
            // Set inside the scope, so it applies to this bot's client, and before the first step,
            // so no line of the early tries is missed.
            Sandlot.Net.Network.Client.FullLog = true;
        }

        // Longer than the other waits, as the failed tries come first.
        Assert.True(harness.StepUntil(() => pilot.Spawned, 40f), "the bot spawned once the cluster had settled");
        Assert.Equal(2, world.Log.Lines.Count(l => l.StartsWith(line, StringComparison.Ordinal)));
        // Failures that a retry cures are logged as plain lines, not as errors.
        Assert.Equal(0, world.Log.ErrorCount);
    }

    [Fact]
    public void A_bot_the_server_turns_away_says_why_as_an_error_line_the_runner_prints()
    {
        // Room for two, so one of the three bots has to be refused.
        using var harness = new RoomHarness(new RoomHarnessOptions { Server = new Sandlot.Net.Server.ServerOptions { MaxPlayersPerRoom = 2 } });
        var pilots = new List<BotPilot>();
        foreach (var name in new[] { "Bot1", "Bot2", "Bot3" })
        {
            var world = harness.AddClient(name, w => GameContent.Register(w.Content));
            using (world.Enter()) pilots.Add(BotPilot.Create(world, name, "Load", SceneNames.Sand));
        }

        // Waits for both outcomes together, and does not assume which of the bots is left out.
        Assert.True(harness.StepUntil(() => pilots.Count(p => p.Spawned) == 2 && pilots.Sum(p => p.World.Log.ErrorCount) == 1, 20f),
            "two bots spawned and the third reported the full room");
        var turnedAway = Assert.Single(pilots, p => !p.InRoom);
        // The line must name the reason, as a bare error would not tell the reader that the room
        // was full.
        Assert.Contains(turnedAway.World.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("Full", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both a name that is no scene and a scene that is no map must be refused.
    /// </summary>
    [Theory]
    [InlineData("Moon")]
    [InlineData("MainMenu")] // a scene, but no map
    public void A_bot_whose_room_names_no_map_leaves_it_with_an_error_line_and_stays_out(string roomMap)
    {
        using var harness = new RoomHarness();
        // A plain client without game content or pilot; it only keeps the room open with the bad
        // map in its record.
        var maker = harness.AddClient("maker");
        harness.Client(maker).Connect(GameInfo.Version); // the bots' version, or the room is out of their sight
        harness.JoinRoom("Load", ServerList.RoomRecord(roomMap, 0, 8, password: null), maker);
        var world = harness.AddClient("Bot1", w => GameContent.Register(w.Content));
        BotPilot pilot;
        using (world.Enter()) pilot = BotPilot.Create(world, "Bot1", "Load", SceneNames.Sand);

        Assert.True(harness.StepUntil(() => world.Log.ErrorCount > 0, 10f), "the bot's error line");
        // Time for a bot that tries again to betray itself with a second error line.
        harness.Step(3f);
        Assert.Equal(1, world.Log.ErrorCount); // no join and leave over and over
        // Out of the room but still connected; the maker's player list below shows the same from
        // the room's side.
        Assert.True(harness.Client(world).InLobby);
        Assert.NotEqual(SceneNames.MainMenu, world.ActiveScene);
        Assert.Single(harness.Client(maker).PlayerList);
    }

    /// <summary>
    /// Counts only tagged objects without a parent, so a tagged part inside a character does not
    /// count as another player, and destroyed ones are left out.
    /// </summary>
    private static int Characters(World w) => w.Objects.Count(o => o.Exists && o.Tag == Tags.Player && o.Transform.Parent == null);
}
