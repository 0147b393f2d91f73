/*
 * Covers a client's way from connecting through the lobby into a room and out again, including
 * refusals, timeouts and lost links. RoomFixture supplies the clients and their server, and its
 * Until steps them until a condition holds. Results are read in two places: the client's own
 * state, and the lines a MomentRecorder writes for the callbacks it receives. A test that expects
 * something not to happen steps on for a while first, so that a wrong message would have had time
 * to arrive.
 */
using System.Text;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

public class LobbyTests
{
    [Fact]
    public void Connect_JoinsTheDefaultLobbyByItself_AndDeliversMomentsInOrder()
    {
        using var f = new RoomFixture();
        var a = f.Add("a");

        Assert.True(f.Client(a).Connect("v1"));
        // A second connect while the first is under way is refused and must not disturb it, as the
        // single set of moments below shows.
        Assert.False(f.Client(a).Connect("v1"));
        f.Until(() => f.Client(a).InLobby, "lobby");

        // The whole list is compared, so a repeated or extra moment fails as well as a wrong
        // order.
        Assert.Equal(["connected", "lobby", "rooms 0"], f.Moments(a).Lines);
        Assert.Same(a, f.Moments(a).CurrentDuringMoment);
    }

    /// <summary>
    /// Gives a body to one callback only; the interface's default implementations cover the others.
    /// </summary>
    private sealed class Thrower : Sandlot.Engine.Component, INetworkCallbacks
    {
        public void OnJoinedLobby() => throw new InvalidOperationException("menu bug");
    }

    [Fact]
    public void Moments_AThrowingReceiverIsLogged_AndTheOthersStillGetTheMoment()
    {
        using var f = new RoomFixture();
        var a = f.Add("a");
        a.Create("menu").AddComponent<Thrower>();
        var disabled = MomentRecorder.AddTo(a);
        // A disabled component must be passed over, while the fixture's own recorder on the same
        // client still hears everything.
        disabled.Enabled = false;

        f.Harness.ConnectAll();

        Assert.Contains("lobby", f.Moments(a).Lines);
        Assert.Empty(disabled.Lines);
        // The log has to name the component and its object as well as the error, so that the
        // faulty receiver can be found.
        Assert.Contains(a.Log.Lines, l => l.StartsWith("ERROR Thrower on \"menu\"", StringComparison.Ordinal) && l.Contains("menu bug", StringComparison.Ordinal));
    }

    [Fact]
    public void RoomList_ListsOnlyRoomsOfTheSameVersion_WithLobbyKeysOnly_AndRefreshesOnChange()
    {
        using var f = new RoomFixture();
        var host = f.Add("host");
        var watcher = f.Add("watcher");
        var stranger = f.Add("stranger");
        f.Client(host).Connect("v1");
        f.Client(watcher).Connect("v1");
        // Same server, different version: the stranger is connected and in a lobby, yet must not
        // see the others' room.
        f.Client(stranger).Connect("v2");
        f.Until(() => f.Client(host).InLobby && f.Client(watcher).InLobby && f.Client(stranger).InLobby, "lobby");

        f.Client(host).CreateRoom("Sandy", new RoomOptions
        {
            MaxPlayers = 8,
            CustomRoomProperties = new PropertyTable { ["Map"] = "Sand", ["GameMode"] = 2 },
            CustomRoomPropertiesForLobby = ["Map"],
        });
        f.Until(() => f.Client(watcher).RoomList.Count == 1, "the room listed");

        var room = f.Client(watcher).RoomList[0];
        Assert.Equal("Sandy", room.Name);
        Assert.Equal(1, room.PlayerCount);
        Assert.Equal(8, room.MaxPlayers);
        Assert.False(room.HasPassword);
        Assert.Equal(new PropertyTable { ["Map"] = "Sand" }, room.CustomProperties);
        // The callback hands over the very list the client exposes, not an equal one.
        Assert.Same(f.Client(watcher).RoomList, f.Moments(watcher).LastRoomList);
        // An empty list proves nothing right away; a second gives a wrongly sent room time to show
        // up.
        f.Step(1f);
        Assert.Empty(f.Client(stranger).RoomList);

        // A second player fills the count; the host leaving empties the room and the list.
        var joiner = f.Add("joiner");
        f.Client(joiner).Connect("v1");
        f.Until(() => f.Client(joiner).InLobby, "joiner in lobby");
        f.Client(joiner).JoinRoom("Sandy");
        // The list pattern asks for exactly one room with two players, so a duplicate entry would
        // not pass.
        f.Until(() => f.Client(watcher).RoomList is [{ PlayerCount: 2 }], "count refreshed");
        f.Client(host).LeaveRoom();
        f.Client(joiner).LeaveRoom();
        f.Until(() => f.Client(watcher).RoomList.Count == 0, "room gone from the list");
        f.Until(() => f.Client(host).InLobby && f.Client(joiner).InLobby, "back in the lobby by themselves");
    }

    /// <summary>
    /// Each situation names one refusal; the test below sets up the host's room for it and picks
    /// the guest's request.
    /// </summary>
    public static TheoryData<string, RoomError> Refusals => new()
    {
        { "name taken", RoomError.NameTaken },
        { "missing", RoomError.NotFound },
        { "full", RoomError.Full },
        { "closed", RoomError.Closed },
        { "wrong password", RoomError.WrongPassword },
        { "no password given", RoomError.WrongPassword },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void CreateOrJoin_Refused_ReportsTheErrorAndStaysInTheLobby(string situation, RoomError expected)
    {
        using var f = new RoomFixture();
        var host = f.Add("host");
        var guest = f.Add("guest");
        var third = f.Add("third");
        f.Harness.ConnectAll();
        // With two places, the host and the third client fill the room in the "full" case;
        // elsewhere one place stays free, so fullness cannot be the reason.
        var options = new RoomOptions { MaxPlayers = 2, IsOpen = situation != "closed" };
        // Matches both password situations, the wrong one and the missing one.
        if (situation.Contains("password")) options.Password = "open sesame";
        f.Client(host).CreateRoom("R", options);
        f.Until(() => f.Client(host).InRoom, "host in room");
        if (situation == "full")
        {
            f.Client(third).JoinRoom("R");
            f.Until(() => f.Client(third).InRoom, "third in room");
        }

        switch (situation)
        {
            case "name taken": f.Client(guest).CreateRoom("R", new RoomOptions()); break;
            case "missing": f.Client(guest).JoinRoom("nowhere"); break;
            // The trailing space is the only difference from the right password, so it must be
            // compared without trimming.
            case "wrong password": f.Client(guest).JoinRoom("R", "open sesame "); break;
            // Full, closed and no password given share this plain join; only the room's setup
            // tells them apart.
            default: f.Client(guest).JoinRoom("R"); break;
        }
        // Meaningful because the request takes the client out of the InLobby state until it is
        // answered.
        f.Until(() => f.Client(guest).State == ClientState.InLobby, "the answer");

        string verb = situation == "name taken" ? "create" : "join";
        Assert.Contains($"{verb} failed {expected}", f.Moments(guest).Lines);
        Assert.Null(f.Client(guest).CurrentRoom);
        // A refusal must not be preceded by a short stay in the room.
        Assert.DoesNotContain("joined", f.Moments(guest).Lines);
    }

    [Fact]
    public void Operations_OutsideTheirPlace_AreRefusedOnTheClient()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];
        // Never connected, so it is neither in a lobby nor in a room.
        var lobbyless = f.Add("b");

        // The client in a room may not create or join another before leaving. The return value
        // alone reports this, with no step for a server's answer.
        Assert.False(f.Client(a).CreateRoom("other", new RoomOptions()));
        Assert.False(f.Client(a).JoinRoom("other"));
        Assert.False(f.Client(lobbyless).JoinRoom("R"));
        Assert.False(f.Client(lobbyless).LeaveRoom());
        // Instantiate has an object to return rather than a bool, so a refusal shows as null and
        // the reason goes to the log.
        Assert.Null(f.Client(lobbyless).Instantiate(TestContent.Thing, default, System.Numerics.Quaternion.Identity));
        Assert.Contains(f.Client(lobbyless).World.Log.Lines, l => l.StartsWith("Instantiate refused: not in a room", StringComparison.Ordinal));
    }

    [Fact]
    public void Password_RightOneJoins_AndThePasswordNeverReachesAnyClient()
    {
        const string secret = "hunter2-Qx9";
        // Keeps the messages, so that their raw bytes can be searched at the end.
        using var f = new RoomFixture(new RoomHarnessOptions { RecordTraffic = true });
        var host = f.Add("host");
        var guest = f.Add("guest");
        var watcher = f.Add("watcher");
        f.Harness.ConnectAll();

        f.Client(host).CreateRoom("Locked", new RoomOptions { Password = secret, CustomRoomPropertiesForLobby = ["Map"] });
        f.Until(() => f.Client(watcher).RoomList.Count == 1, "room listed");
        Assert.True(f.Client(watcher).RoomList[0].HasPassword);

        // The failed attempt comes first so that the refusal message is among the traffic searched
        // too.
        f.Client(guest).JoinRoom("Locked", "wrong");
        f.Until(() => f.Moments(guest).Lines.Contains("join failed WrongPassword"), "refusal");
        f.Client(guest).JoinRoom("Locked", secret);
        f.Until(() => f.Client(guest).InRoom, "guest in room");
        f.Step(1f);

        byte[] needle = Encoding.UTF8.GetBytes(secret);
        // The host knows the password and has sent it, but it must not get it back either: only
        // received messages are searched.
        foreach (var w in new[] { host, guest, watcher })
        {
            var received = f.Harness.Traffic(w).Received;
            // Without this, a recorder that kept nothing would let the search below pass.
            Assert.NotEmpty(received);
            Assert.DoesNotContain(received, m => m.AsSpan().IndexOf(needle) >= 0);
            Assert.DoesNotContain(f.Client(w).World.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        // The server handles the password for both joins, so its log is searched as well.
        Assert.DoesNotContain(f.Harness.ServerLog, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Connect_ToAServerPinnedToAnotherVersion_DisconnectsWithVersionMismatch()
    {
        using var f = new RoomFixture(new RoomHarnessOptions { Server = new Sandlot.Net.Server.ServerOptions { AppVersion = "v9" } });
        var a = f.Add("a");

        f.Client(a).Connect("v1");
        f.Until(() => f.Client(a).State == ClientState.Disconnected, "refusal");

        // The only moment: the client must not report being connected before it is turned away.
        Assert.Equal(["disconnected VersionMismatch"], f.Moments(a).Lines);
    }

    [Fact]
    public void Disconnect_DeliversTheCause_AndClearsTheRoom()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;

        // Cutting the link sends no goodbye, so b and the server each find out through silence,
        // hence the long timeouts.
        f.Harness.Transport(b).Cut();
        f.Until(() => f.Client(b).State == ClientState.Disconnected, "timeout", timeout: 20f);
        f.Until(() => f.Client(a).PlayerList.Count == 1, "server drops b", timeout: 20f);

        Assert.Contains("disconnected Timeout", f.Moments(b).Lines);
        Assert.Null(f.Client(b).CurrentRoom);
        // The player list goes together with the room, so a menu cannot show people from a room
        // already lost.
        Assert.Empty(f.Client(b).PlayerList);
        Assert.Contains("player left b", f.Moments(a).Lines);

        f.Client(a).Disconnect();
        // No step is needed: a disconnect asked for by the client reports its cause within the
        // call.
        Assert.Contains("disconnected ClientRequest", f.Moments(a).Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    // A menu that reconnects as soon as it hears of the disconnect, before the next poll.
    public void Disconnect_ThenConnectAtOnce_ReachesTheLobbyAgain(bool inRoom)
    {
        using var f = new RoomFixture();
        // The same sequence from two starting points, as leaving a room has more to clear than
        // leaving the lobby.
        var a = inRoom ? f.InRoom("a")[0] : f.Add("a");
        if (!inRoom) f.Harness.ConnectAll();

        f.Client(a).Disconnect();
        // Returns true only if the disconnect has fully taken effect, since a client already
        // connected is refused.
        Assert.True(f.Client(a).Connect(Testing.RoomHarness.DefaultVersion));
        f.Until(() => f.Client(a).InLobby, "the lobby after reconnecting");
        // Gives anything left over from the old connection time to arrive and wrongly end the new
        // one.
        f.Step(1f);

        Assert.True(f.Client(a).InLobby);
        // One disconnect was asked for, so its moment must not be delivered again by the next
        // poll.
        Assert.Equal(1, f.Moments(a).Lines.Count(l => l.StartsWith("disconnected")));
    }

    [Fact]
    // Over a link slow enough that a join times out, the player tries another room; the late
    // answer to the first join must not put the client into the room it gave up on.
    public void JoinRoom_AnAnswerThatCameAfterGivingUp_IsNotTakenForTheNextRequestsAnswer()
    {
        using var f = new RoomFixture();
        var host = f.Add("host");
        var slow = f.Add("slow");
        f.Harness.ConnectAll();
        // Set after connecting, so that only the room requests suffer from the delay of 6 seconds.
        f.Harness.Transport(slow).Conditions = new Transport.LinkConditions { Delay = 6 };
        f.Client(host).CreateRoom("first", new RoomOptions());
        f.Until(() => f.Client(host).InRoom, "host in room");

        f.Client(slow).JoinRoom("first");
        f.Until(() => f.Client(slow).InLobby, "the join to time out", timeout: 15f);
        // No such room exists, so the right outcome is the lobby. Being in any room would mean the
        // first answer was mistaken for this one.
        f.Client(slow).JoinRoom("second");
        // Long enough for both answers to cross the slow link.
        f.Step(30f);

        Assert.NotEqual("first", f.Client(slow).CurrentRoom?.Name);
        Assert.True(f.Client(slow).InLobby);
        Assert.DoesNotContain("joined", f.Moments(slow).Lines);
        // The server must not keep the client in the first room either, or the host would see a
        // player who is not there.
        Assert.Single(f.Client(host).PlayerList);
    }

    [Fact]
    // The same slow link, but the first join fails late: its failure must not be taken for the
    // answer to the join tried meanwhile, which the link (faster by then) brings right behind it.
    public void JoinRoom_ALateFailureOfARequestGivenUp_IsNotTakenForTheNextRequestsAnswer()
    {
        using var f = new RoomFixture();
        var host = f.Add("host");
        var slow = f.Add("slow");
        f.Harness.ConnectAll();
        f.Client(host).CreateRoom("open", new RoomOptions());
        f.Until(() => f.Client(host).InRoom, "host in room");
        // Slowed only once the room exists, so that the wait for the host is not affected.
        f.Harness.Transport(slow).Conditions = new Transport.LinkConditions { Delay = 6 };

        f.Client(slow).JoinRoom("nowhere");
        f.Until(() => f.Client(slow).InLobby, "the join to time out", timeout: 15f);
        // The second request goes out on a link of half a second, so its answer follows closely
        // behind the late refusal of the first.
        f.Harness.Transport(slow).Conditions = new Transport.LinkConditions { Delay = 0.5 };
        f.Client(slow).JoinRoom("open");
        f.Step(10f);

        Assert.Equal("open", f.Client(slow).CurrentRoom?.Name);
        // Exactly one failure for two joins: the request given up is reported once, and its late
        // refusal adds no second line.
        Assert.Single(f.Moments(slow).Lines, l => l.StartsWith("join failed", StringComparison.Ordinal));
        // Client and server must agree that the second join succeeded.
        Assert.Equal(2, f.Client(host).PlayerList.Count);
    }
}
