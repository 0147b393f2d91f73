/*
 * Runs the server's lobby and room membership rules through fake clients on a simulated network. A
 * typical test connects clients with ServerFixture, sends ToServer messages, calls Step so the
 * server handles them and the replies arrive, and then checks the messages received, the drop
 * counters or the room count. Sends have no visible effect until a Step, and room list changes may
 * need a further RoomListRoomInterval. Actor numbers follow the order of joining, so the order of
 * the CreateRoom and Join calls decides the numbers expected later.
 */
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class LobbyTests
{
    [Fact]
    public void Hello_IsAnsweredWithWelcomeLobbyAndRoomList()
    {
        var f = new ServerFixture();
        var c = f.Connect("alice");
        // The order matters as well as the content: welcome first, then the lobby, then a list
        // that is sent even when it is empty.
        Assert.IsType<ToClient.Welcome>(c.Received[0]);
        Assert.IsType<ToClient.JoinedLobby>(c.Received[1]);
        Assert.Empty(Assert.IsType<ToClient.RoomList>(c.Received[2]).Rooms);
    }

    [Fact]
    public void ClientsOfAnotherVersion_NeverSeeOrJoinEachOthersRooms()
    {
        var f = new ServerFixture();
        f.CreateRoom("alice", "A");
        var other = f.Connect("bob", version: "2.0");
        var same = f.Connect("carl");
        Assert.Empty(other.Rooms);
        Assert.Single(same.Rooms);

        other.Send(new ToServer.JoinRoom("A", null));
        other.Send(new ToServer.CreateRoom("A", 10, true, true, [], [], null));
        f.Step();
        // First, because the join is the earlier of the two requests and its refusal is the one
        // under test; the create that follows must succeed.
        var refused = other.All<ToClient.OperationFailed>().First();
        Assert.Equal(RoomError.NotFound, refused.Error);
        Assert.Contains("another version", refused.Text);
        Assert.True(other.Got<ToClient.Joined>(), "a room of the same name in another version's lobby is a different room");
    }

    [Fact]
    public void LobbiesOfVersionsNobodyUses_AreForgotten()
    {
        var f = new ServerFixture();
        var host = f.CreateRoom("host", "R");
        for (int i = 0; i < 50; i++)
        {
            var passer = f.Connect($"p{i}", version: $"v{i}");
            // Half of the passers only look at their lobby and the other half open and close a
            // room in it, so both ways of leaving a lobby unused are covered.
            if (i % 2 == 0)
            {
                passer.Send(new ToServer.CreateRoom("Own", 4, true, true, [], [], null));
                f.Step();
                passer.Send(new ToServer.LeaveRoom());
                f.Step();
            }
            passer.Transport.Disconnect();
            f.Step();
        }
        // Only the lobby of the host's version is left, kept by the host and its room.
        Assert.Equal(1, f.Server.LobbyCount);

        // The last room of a lobby closing while its player goes back to browsing it.
        host.Send(new ToServer.LeaveRoom());
        f.Step();
        // The host is back in the lobby as a browser, with its own closed room gone from the list.
        Assert.Empty(host.Rooms);
        var again = f.Connect("again");
        again.Send(new ToServer.CreateRoom("R2", 4, true, true, [], [], null));
        f.Step();
        // The host must still be attached to the lobby that the newcomer uses. If the lobby had
        // been dropped when its last room closed, R2 would be listed in a new one and the host
        // would not hear of it.
        Assert.Equal("R2", Assert.Single(host.Rooms).Name);
    }

    /// <summary>
    /// A server version of null accepts any client version; otherwise the two must match.
    /// </summary>
    [Theory]
    [InlineData("1.0", null, RefuseReason.None)]
    [InlineData("1.0", "1.0", RefuseReason.None)]
    [InlineData("0.9", "1.0", RefuseReason.VersionMismatch)]
    public void PinnedServer_RefusesOtherVersions_WithAClearReason(string clientVersion, string? serverVersion, RefuseReason expected)
    {
        var f = new ServerFixture(new ServerOptions { AppVersion = serverVersion });
        var c = f.Connect("x", clientVersion);
        if (expected == RefuseReason.None)
        {
            Assert.True(c.Got<ToClient.Welcome>());
            return;
        }
        var refused = Assert.Single(c.All<ToClient.Refused>());
        Assert.Equal(expected, refused.Reason);
        // The text has to name the client's own version, so that a player can tell which side is
        // out of date.
        Assert.Contains("0.9", refused.Text);
        Assert.True(c.Disconnected);
    }

    [Fact]
    public void OtherProtocolRevision_IsRefused()
    {
        var f = new ServerFixture();
        // The client is built and connected by hand, because the test needs to send a Hello of its
        // own with another protocol number.
        var c = new FakeClient(f.Network.CreateClient());
        f.Clients.Add(c);
        c.Transport.Connect();
        f.Step();
        c.Send(new ToServer.Hello("1.0", "old", Protocol: 99));
        f.Step();
        Assert.Equal(RefuseReason.ProtocolMismatch, c.Last<ToClient.Refused>().Reason);
    }

    [Fact]
    public void MessagesBeforeHello_AreDroppedAndCounted()
    {
        var f = new ServerFixture();
        var c = new FakeClient(f.Network.CreateClient());
        f.Clients.Add(c);
        c.Transport.Connect();
        f.Step();
        c.Send(new ToServer.CreateRoom("A", 10, true, true, [], [], null));
        f.Step();
        // The client gets no answer at all, not even a failure; the drop can be seen only in the
        // server's counter.
        Assert.Empty(c.Received);
        Assert.Equal(1, f.Server.Dropped(DropReason.NotWelcomed));
    }

    /// <summary>
    /// Situations prepared before the request under test. The join theory uses None, Full, Closed
    /// and Password; the create theory uses None, InRoom, MaxRooms and BigProperties.
    /// </summary>
    public enum Setup { None, Full, Closed, Password, InRoom, MaxRooms, BigProperties }

    /// <summary>
    /// A protected room refuses both a missing and a wrong password, while a password offered to a
    /// room without one is ignored. The name "Missing" is the one case where no such room exists.
    /// </summary>
    [Theory]
    [InlineData(Setup.None, "Missing", null, RoomError.NotFound)]
    [InlineData(Setup.Full, "R", null, RoomError.Full)]
    [InlineData(Setup.Closed, "R", null, RoomError.Closed)]
    [InlineData(Setup.Password, "R", null, RoomError.WrongPassword)]
    [InlineData(Setup.Password, "R", "guess", RoomError.WrongPassword)]
    [InlineData(Setup.Password, "R", "hunter2", RoomError.None)]
    [InlineData(Setup.None, "R", "anything", RoomError.None)]
    public void Join_IsRefusedForEachReason(Setup setup, string name, string? password, RoomError expected)
    {
        var f = new ServerFixture();
        var owner = f.Connect("owner");
        // For Full the limit is 1, which the owner already fills; for Closed the room is created
        // with its open flag off.
        owner.Send(new ToServer.CreateRoom("R", setup == Setup.Full ? (byte)1 : (byte)4, setup != Setup.Closed, true, [], [],
            setup == Setup.Password ? "hunter2" : null));
        f.Step();
        var c = f.Connect("joiner");
        c.Send(new ToServer.JoinRoom(name, password));
        f.Step();
        if (expected == RoomError.None)
        {
            Assert.True(c.Got<ToClient.Joined>());
            return;
        }
        // Single also proves that a refused join yields one failure and not several.
        var failed = Assert.Single(c.All<ToClient.OperationFailed>());
        Assert.Equal((RoomOperation.Join, expected), (failed.Operation, failed.Error));
        Assert.False(c.Got<ToClient.Joined>());
    }

    [Theory]
    [InlineData(Setup.None, "", RoomError.InvalidRequest)]
    [InlineData(Setup.None, "Taken", RoomError.NameTaken)]
    [InlineData(Setup.InRoom, "Other", RoomError.NotInLobby)]
    [InlineData(Setup.MaxRooms, "Other", RoomError.TooManyRooms)]
    [InlineData(Setup.BigProperties, "Other", RoomError.ServerLimit)]
    [InlineData(Setup.None, "Other", RoomError.None)]
    public void Create_IsRefusedForEachReason(Setup setup, string name, RoomError expected)
    {
        // With MaxRooms at 1 the room "Taken" uses up the whole allowance, so the next create
        // fails on the count and not on its name.
        var f = new ServerFixture(new ServerOptions { MaxRooms = setup == Setup.MaxRooms ? 1 : 10 });
        var first = f.CreateRoom("first", "Taken");
        // For InRoom the same client asks again from inside its room, which is what makes the
        // request illegal.
        var c = setup == Setup.InRoom ? first : f.Connect("second");
        // The first client already holds a Joined message and perhaps other traffic from its own
        // room, which would confuse the checks below.
        c.Clear();
        // Together the three values hold 12,000 characters, so the table is refused as a whole
        // before a room is made.
        var props = setup == Setup.BigProperties
            ? new PropertyTable { ["a"] = new string('a', 4000), ["b"] = new string('b', 4000), ["c"] = new string('c', 4000) }
            : [];
        c.Send(new ToServer.CreateRoom(name, 10, true, true, props, [], null));
        f.Step();
        if (expected == RoomError.None)
        {
            Assert.True(c.Got<ToClient.Joined>());
            return;
        }
        var failed = Assert.Single(c.All<ToClient.OperationFailed>());
        Assert.Equal((RoomOperation.Create, expected), (failed.Operation, failed.Error));
        // Only "Taken" exists, so the refused request left no half-made room behind.
        Assert.Equal(1, f.Server.RoomCount);
    }

    [Fact]
    public void PlayerLimit_IsEnforced_AndTheServerCapApplies()
    {
        var f = new ServerFixture(new ServerOptions { MaxPlayersPerRoom = 2 });
        // The request for 200 places is not refused but cut down to the server's cap of 2, which a
        // and b then fill.
        f.CreateRoom("a", "R", maxPlayers: 200);
        f.Join("b", "R");
        var c = f.Connect("c");
        c.Send(new ToServer.JoinRoom("R", null));
        f.Step();
        Assert.Equal(RoomError.Full, c.Last<ToClient.OperationFailed>().Error);
        // The refused client is still in the lobby, and the list shows it the limit in force and
        // not the 200 asked for.
        Assert.Equal(2, c.Rooms[0].MaxPlayers);
    }

    [Fact]
    public void RoomList_IsPushedToLobbyClients_WhenRoomsChange()
    {
        var f = new ServerFixture();
        var browser = f.Connect("browser");
        // Only Map is named as a lobby key. GameMode stays inside the room, which the listing
        // check and the last step of the test rely on.
        var props = new PropertyTable { ["Map"] = "Sand", ["GameMode"] = 0 };
        var a = f.CreateRoom("a", "R", props: props, lobbyKeys: ["Map"]);
        var listed = Assert.Single(browser.Rooms);
        Assert.Equal(("R", 1, 10, true), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal(new PropertyTable { ["Map"] = "Sand" }, listed.CustomProperties);

        f.Join("b", "R");
        // The room was listed a moment ago and its entry goes out at most once per interval, so an
        // ordinary step might be too short to see the new count.
        f.Step(f.Server.Options.RoomListRoomInterval);
        Assert.Equal(2, browser.Rooms[0].PlayerCount);

        a.Send(new ToServer.SetRoomProperties(new PropertyTable { ["Map"] = "Mars" }));
        f.Step(f.Server.Options.RoomListRoomInterval);
        Assert.Equal("Mars", browser.Rooms[0].CustomProperties["Map"]);

        int lists = browser.RoomListUpdates;
        a.Send(new ToServer.SetRoomProperties(new PropertyTable { ["GameMode"] = 3 }));
        f.Step(f.Server.Options.RoomListRoomInterval);
        // GameMode is not listed, so changing it must cost the browsers nothing, even after a full
        // interval.
        Assert.Equal(lists, browser.RoomListUpdates);
    }

    /// <summary>
    /// Players pouring into rooms change the list on nearly every step; each browser gets the
    /// room's entry at most once per room interval, and the newest state still reaches it within one.
    /// </summary>
    [Fact]
    public void RoomList_UnderChurn_IsPushedAtMostOncePerInterval_AndEndsCurrent()
    {
        var f = new ServerFixture();
        var browsers = Enumerable.Range(0, 5).Select(i => f.Connect($"browser{i}")).ToList();
        var players = Enumerable.Range(0, 40).Select(i => f.Connect($"p{i}")).ToList();
        // A limit of 0 does not close the room to others: all 40 players get in below.
        players[0].Send(new ToServer.CreateRoom("R", 0, true, true, [], [], null));
        f.Step(0.01);
        foreach (var b in browsers) b.Clear();
        double start = f.Network.Now;
        foreach (var p in players.Skip(1))
        {
            p.Send(new ToServer.JoinRoom("R", null));
            f.Step(0.01);
        }
        double churn = f.Network.Now - start;
        // Gives the last join time to reach the browsers, since it may fall inside an interval
        // that has already had its push.
        f.Step(f.Server.Options.RoomListRoomInterval);

        foreach (var b in browsers)
        {
            int lists = b.RoomListUpdates;
            // The bound is one push per interval begun, plus one for the final wait. The 39 joins
            // take about 0.39 s, so with an interval of 0.5 s, for example, Ceiling gives 1 and at
            // most 2 updates are allowed. At least 1 is needed for the list to change at all.
            Assert.InRange(lists, 1, (int)Math.Ceiling(churn / f.Server.Options.RoomListRoomInterval) + 1);
            // Limiting the pushes must not lose anything: the creator and all 39 joiners are
            // counted.
            Assert.Equal(40, Assert.Single(b.Rooms).PlayerCount);
        }
    }

    [Fact]
    public void LongRoomList_ComesInParts_ThatTogetherListEveryRoom()
    {
        var f = new ServerFixture();
        // Each room lists 7,000 characters of properties, 140,000 for the 20 rooms. That cannot
        // fit in two messages of 64 KiB (131,072 bytes), so the list has to be split.
        for (int i = 0; i < 20; i++)
            f.CreateRoom($"h{i}", $"Room {i}", props: new PropertyTable { ["Map"] = new string('m', 3500), ["Note"] = new string('n', 3500) }, lobbyKeys: ["Map", "Note"]);
        var browser = f.Connect("browser");
        var parts = browser.All<ToClient.RoomList>().ToList();
        Assert.True(parts.Count > 1, "expected the list in parts");
        // First tells a client to begin a new list and Last that it is complete. The checks below
        // make sure that no part in between carries either flag, or a client could take a fragment
        // for the whole list.
        Assert.True(parts[0].First && parts[^1].Last);
        Assert.All(parts.Skip(1), p => Assert.False(p.First));
        Assert.All(parts.SkipLast(1), p => Assert.False(p.Last));
        // The sum shows that no room is lost or sent twice where the list is cut.
        Assert.Equal(20, parts.Sum(p => p.Rooms.Length));
        Assert.All(browser.RawReceived, bytes => Assert.True(bytes.Length <= 64 * 1024));
    }

    [Fact]
    public void InvisibleRooms_AreNotListed_ButCanBeJoinedByName()
    {
        var f = new ServerFixture();
        var a = f.Connect("a");
        // The fourth value is the visible flag; the room is open, which is why the join by name
        // succeeds.
        a.Send(new ToServer.CreateRoom("Hidden", 10, true, false, [], [], null));
        f.Step();
        var b = f.Connect("b");
        Assert.Empty(b.Rooms);
        b.Send(new ToServer.JoinRoom("Hidden", null));
        f.Step();
        Assert.True(b.Got<ToClient.Joined>());
    }

    [Fact]
    public void Leave_ReturnsToTheLobby_AndAnEmptyRoomCloses()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        a.Clear();
        a.Send(new ToServer.LeaveRoom());
        f.Step();
        // Compares the whole sequence, so an extra message or a different order fails too. The
        // list comes last and is already without the room that just closed.
        Assert.Equal([typeof(ToClient.LeftRoom), typeof(ToClient.JoinedLobby), typeof(ToClient.RoomList)], a.Received.Select(m => m.GetType()));
        Assert.Empty(a.Rooms);
        Assert.Equal(0, f.Server.RoomCount);
    }

    [Fact]
    public void ActorNumbers_StartAtOne_AndAreNeverReusedInARoom()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        b.Send(new ToServer.LeaveRoom());
        f.Step();
        var c = f.Join("c", "R");
        // b comes back as a new player: its old number 2 is not given to c, who gets 3, nor
        // returned to b, who gets 4.
        b.Send(new ToServer.JoinRoom("R", null));
        f.Step();
        Assert.Equal((1, 3), (a.Actor, c.Actor));
        Assert.Equal(4, b.Actor);
        var joined = b.Last<ToClient.Joined>();
        // Players are listed in the order of their numbers, with a gap where 2 used to be.
        Assert.Equal(new[] { 1, 3, 4 }, joined.Players.Select(p => p.ActorNumber));
        Assert.Equal(1, joined.MasterActor);
    }

    [Fact]
    public void Properties_Merge_AndReachEveryone_WithJoinedCarryingThem()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R", props: new PropertyTable { ["Map"] = "Sand" });
        var b = f.Join("b", "R");
        a.Send(new ToServer.SetPlayerProperties(new PropertyTable { ["Kills"] = 1, ["Deaths"] = 0 }));
        // A null value removes its key, so of the two tables sent only Kills = 2 remains for the
        // late joiner checked below.
        a.Send(new ToServer.SetPlayerProperties(new PropertyTable { ["Kills"] = 2, ["Deaths"] = null }));
        a.Send(new ToServer.SetRoomProperties(new PropertyTable { ["GameMode"] = 1 }));
        // A hand-made client that is not the master client cannot point the room at a map nobody has.
        b.Send(new ToServer.SetRoomProperties(new PropertyTable { ["Map"] = "Nowhere" }));
        f.Step();
        // b's change of Map is the one drop. Player properties are each player's own, but room
        // properties belong to the master client.
        Assert.Equal(1, f.Server.Dropped(DropReason.NotAllowed));
        Assert.Contains(f.Log, l => l.Contains("not the master client", StringComparison.Ordinal));
        Assert.Equal(2, b.All<ToClient.PlayerProperties>().Count());
        // The sender gets its own changes back, so a counts the same two messages as b.
        Assert.Equal(2, a.All<ToClient.PlayerProperties>().Count());
        Assert.True(a.Got<ToClient.RoomProperties>(m => (int)m.Changed["GameMode"]! == 1));

        var c = f.Join("c", "R");
        var joined = c.Last<ToClient.Joined>();
        // Map still has its first value although GameMode was added later, which shows both the
        // merge and that b's change left no trace.
        Assert.Equal(new PropertyTable { ["Map"] = "Sand", ["GameMode"] = 1 }, joined.RoomProperties);
        Assert.Equal(new PropertyTable { ["Kills"] = 2 }, joined.Players.Single(p => p.ActorNumber == 1).Properties);
    }

    [Fact]
    public void PropertyTables_AreBounded()
    {
        var f = new ServerFixture(new ServerOptions { MaxPropertiesPerTable = 3 });
        var a = f.CreateRoom("a", "R");
        a.Clear();
        // Four keys against a limit of three: the whole table is refused, not trimmed to fit.
        a.Send(new ToServer.SetPlayerProperties(new PropertyTable { ["1"] = 1, ["2"] = 2, ["3"] = 3, ["4"] = 4 }));
        // A single key is within the count, so this one is refused for the size of its value.
        a.Send(new ToServer.SetPlayerProperties(new PropertyTable { ["k"] = new string('x', 2000) }));
        f.Step();
        Assert.False(a.Got<ToClient.PlayerProperties>());
        Assert.Equal(2, f.Server.Dropped(DropReason.LimitReached));
    }

    [Fact]
    public void NickNameChange_ReachesTheRoom()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        b.Send(new ToServer.SetNickName("bee"));
        f.Step();
        Assert.Equal(new ToClient.PlayerNickName(2, "bee"), a.Last<ToClient.PlayerNickName>());
        // Someone who joins after the change must see the new name as well, so it has to be stored
        // with the player and not just relayed.
        Assert.Equal("bee", f.Join("c", "R").Last<ToClient.Joined>().Players.Single(p => p.ActorNumber == 2).NickName);
    }
}
