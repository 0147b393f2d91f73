/*
 * Exercises a cluster of room servers through its clients, from the shared room listing to the
 * loss of a node. Each test starts its own ClusterRig, brings clients in through Connect and
 * Create, and drives them with StepUntil, which advances virtual time until a condition holds or a
 * timeout passes. Nodes learn of each other's rooms when RefreshAsync runs, so tests call it where
 * a listing must have spread and leave it out where the race is the point. Results are read from
 * the clients, their Moments, and the nodes' status and logs.
 */
using Sandlot.Net;
using Sandlot.Net.Protocol;

namespace Sandlot.Cluster.Tests;

/// <summary>Several nodes behind one lobby: listing, placement, redirected joins and a node's death.</summary>
public sealed class ClusterLobbyTests
{
    /// <summary>
    /// Moments is added before the client connects, so that whatever happens while connecting is
    /// recorded too. Returns only once the client is in the lobby, so callers can send requests
    /// straight away.
    /// </summary>
    private static (NetworkClient Client, Moments Moments) Connect(ClusterRig rig, string name, int node)
    {
        var (world, client) = rig.AddClient(name, node);
        var moments = Moments.AddTo(world);
        client.Connect(ClusterRig.Version);
        Assert.True(rig.StepUntil(() => client.InLobby), $"{name} reaches the lobby of node {node}");
        return (client, moments);
    }

    /// <summary>
    /// Waits for the client to be in the room, which may be on another node than the one it
    /// connected to. The limit of 8 players is checked later through the listing.
    /// </summary>
    private static void Create(ClusterRig rig, NetworkClient client, string room, string? password = null)
    {
        client.CreateRoom(room, new RoomOptions { MaxPlayers = 8, Password = password });
        Assert.True(rig.StepUntil(() => client.InRoom), $"{client.NickName} in \"{room}\"");
    }

    /// <summary>A host on node 1 in <paramref name="room"/>, and a guest in node 0's lobby that lists it.</summary>
    private static async Task<(NetworkClient Guest, Moments Moments)> GuestSeesRoomOnNode1(ClusterRig rig, string room)
    {
        // The order matters: the room must exist before the refresh that spreads it, or the wait
        // for node 0's listing would run out.
        var (host, _) = Connect(rig, "host", 1);
        Create(rig, host, room);
        await rig.RefreshAsync();
        var (guest, moments) = Connect(rig, "guest", 0);
        Assert.True(rig.StepUntil(() => guest.RoomList.Any(r => r.Name == room)), $"node 0 lists \"{room}\"");
        return (guest, moments);
    }

    /// <summary>
    /// Finds the node by its log, as clients do not say where they are. The room count rules out a
    /// node that logged the creation but has no rooms left. Gives -1 when no node matches.
    /// </summary>
    private static int HostOf(ClusterRig rig, string room) =>
        rig.Nodes.FindIndex(n => n.Server.Status.Rooms > 0 && n.Log.Any(l => l.Contains($"room \"{room}\" created", StringComparison.Ordinal)));

    /// <summary>
    /// Rooms are placed by load, and the refresh after each one makes the new load known before the
    /// next. With two players on node 0, "second" goes to node 1; with one player there, "third"
    /// goes to node 2, the only empty node.
    /// </summary>
    [Fact]
    public async Task Every_node_lists_the_rooms_of_all_nodes_and_creates_go_to_the_least_loaded()
    {
        await using var rig = await ClusterRig.StartAsync(3);
        var (a, _) = Connect(rig, "ann", 0);
        var (b, _) = Connect(rig, "bob", 0);
        Create(rig, a, "first", password: "pw");
        b.JoinRoom("first", "pw");
        Assert.True(rig.StepUntil(() => b.InRoom));
        await rig.RefreshAsync();

        // Node 0 holds two players: the next room made through it goes to an empty node.
        var (c, cMoments) = Connect(rig, "cid", 0);
        Create(rig, c, "second");
        // Nodes 1 and 2 are equally empty at this point, and the test expects the tie to go to the
        // lower index.
        Assert.Equal(1, HostOf(rig, "second"));
        Assert.Equal("second", c.CurrentRoom!.Name);
        Assert.Empty(cMoments.Failures);
        await rig.RefreshAsync();

        var (d, _) = Connect(rig, "dee", 0);
        Create(rig, d, "third");
        Assert.Equal(2, HostOf(rig, "third"));
        await rig.RefreshAsync();

        var (watcher, _) = Connect(rig, "eve", 2);
        // The watcher sits on node 2, so two of the three rooms can reach its list only from other
        // nodes.
        Assert.True(rig.StepUntil(() => watcher.RoomList.Count == 3), "the lobby of node 2 lists all three rooms");
        var first = watcher.RoomList.Single(r => r.Name == "first");
        // Two players are ann and bob, 8 is the limit set in Create, and true stands for the
        // password "pw".
        Assert.Equal((2, 8, true), (first.PlayerCount, first.MaxPlayers, first.HasPassword));
        Assert.Equal(1, watcher.RoomList.Single(r => r.Name == "second").PlayerCount);

        // A name is the cluster's: a room of that name on another node is taken.
        watcher.CreateRoom("first", new RoomOptions());
        // Connect's Moments was discarded above, so it is fetched from the watcher's world
        // instead.
        var watcherMoments = watcher.World.FindComponents<Moments>().Single();
        Assert.True(rig.StepUntil(() => watcherMoments.Failures.Count > 0));
        Assert.Equal(RoomError.NameTaken, watcherMoments.Failures[0].Error);
    }

    /// <summary>
    /// Two creates of one name go through the same node with no refresh between them, so the
    /// listing cannot settle which came first. Just one may succeed, and a join made straight
    /// afterwards must reach that room.
    /// </summary>
    [Fact]
    public async Task Creates_and_joins_of_one_name_before_the_next_refresh_meet_on_one_node()
    {
        await using var rig = await ClusterRig.StartAsync(3);
        var (a, _) = Connect(rig, "ann", 0);
        // One room with a player is made and reported first, so the nodes are not equally loaded
        // when "twin" is placed.
        Create(rig, a, "busy");
        await rig.RefreshAsync();

        // Both ask node 0 for "twin" in the same frame; neither can see the other's room listed yet.
        var (b, bMoments) = Connect(rig, "bob", 0);
        var (c, cMoments) = Connect(rig, "cid", 0);
        var (d, _) = Connect(rig, "dee", 0);
        b.CreateRoom("twin", new RoomOptions());
        c.CreateRoom("twin", new RoomOptions());
        // Waits for both answers, one success and one failure. Stopping at the first success could
        // look for the loser's error before it had arrived.
        Assert.True(rig.StepUntil(() => (b.InRoom || c.InRoom) && bMoments.Failures.Count + cMoments.Failures.Count == 1));
        var (made, lost) = b.InRoom ? (b, cMoments) : (c, bMoments);
        Assert.Equal(RoomError.NameTaken, lost.Failures[0].Error);
        // The two rooms are "busy" and the single "twin".
        Assert.Equal(2, rig.Nodes.Sum(n => n.Server.Status.Rooms));

        // No refresh has run since "twin" was made, so node 0 cannot be finding it through a
        // refreshed listing.
        d.JoinRoom("twin");
        Assert.True(rig.StepUntil(() => d.InRoom), "a join of the room just placed finds it before the directory lists it");
        Assert.True(rig.StepUntil(() => made.PlayerList.Count == 2));
    }

    /// <summary>
    /// The same race as within one node, but through nodes 1 and 2, so neither handles both
    /// requests. The claim on the name has to decide it, and the name must become usable again
    /// after the room has closed and the claim has lapsed.
    /// </summary>
    [Fact]
    public async Task Two_creates_of_one_name_through_two_nodes_at_once_make_one_room()
    {
        await using var rig = await ClusterRig.StartAsync(3);
        var (b, bMoments) = Connect(rig, "bob", 1);
        var (c, cMoments) = Connect(rig, "cid", 2);
        // Neither node has heard of the other's room: only the directory can tell them apart.
        b.CreateRoom("twin", new RoomOptions());
        c.CreateRoom("twin", new RoomOptions());
        Assert.True(rig.StepUntil(() => (b.InRoom || c.InRoom) && bMoments.Failures.Count + cMoments.Failures.Count == 1));
        var lost = b.InRoom ? cMoments : bMoments;
        Assert.Equal(RoomError.NameTaken, lost.Failures[0].Error);
        // A total of one shows that the refused create left no second room behind on any node.
        Assert.Equal(1, rig.Nodes.Sum(n => n.Server.Status.Rooms));

        // Once the room closes and the claim has run out, the name is free again for any node.
        (b.InRoom ? b : c).LeaveRoom();
        // The room must be gone from its server before the refresh, or the refresh would report it
        // as still open.
        Assert.True(rig.StepUntil(() => rig.Nodes.Sum(n => n.Server.Status.Rooms) == 0));
        await rig.RefreshAsync();
        // This waits in real time, because stepping frames moves only the networks' virtual clock
        // and the directory's entries lapse on the wall clock.
        await Task.Delay(Directory.RoomDirectory.ClaimFor);
        var loser = b.InRoom ? c : b;
        Assert.True(rig.StepUntil(() => b.InLobby && c.InLobby));
        loser.CreateRoom("twin", new RoomOptions());
        Assert.True(rig.StepUntil(() => loser.InRoom), "the name is free once its room closed");
    }

    /// <summary>
    /// The guest connects to node 0 while the room is on node 1. A wrong password must leave the
    /// guest in a lobby from which it can try again, and the right one must move its connection to
    /// node 1.
    /// </summary>
    [Fact]
    public async Task A_join_is_redirected_to_the_hosting_node_which_checks_the_password()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (host, hostMoments) = Connect(rig, "host", 1);
        Create(rig, host, "locked", password: "secret");
        await rig.RefreshAsync();

        var (guest, moments) = Connect(rig, "guest", 0);
        Assert.True(rig.StepUntil(() => guest.RoomList.Any(r => r.Name == "locked" && r.HasPassword)));

        guest.JoinRoom("locked", "wrong");
        Assert.True(rig.StepUntil(() => moments.Failures.Count == 1));
        Assert.Equal(RoomError.WrongPassword, moments.Failures[0].Error);
        Assert.True(guest.InLobby);

        guest.JoinRoom("locked", "secret");
        Assert.True(rig.StepUntil(() => guest.InRoom), "the guest joins on node 1");
        Assert.True(rig.StepUntil(() => host.PlayerList.Count == 2), "the host sees the guest");
        // Both players count on node 1 and none on node 0, so the guest's connection has really
        // moved and is not relayed through its first node.
        Assert.Equal(2, rig.Nodes[1].Server.Status.Players);
        Assert.Equal(0, rig.Nodes[0].Server.Status.Players);
        // Following a redirect must not show up to the player as a disconnect.
        Assert.Empty(moments.Disconnects);
        Assert.Empty(hostMoments.Failures);
    }

    [Fact]
    public async Task A_redirect_the_client_cannot_follow_leaves_it_in_the_lobby_with_a_message()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (guest, moments) = await GuestSeesRoomOnNode1(rig, "far");

        // No refresh follows, so node 0 goes on listing the room, while the rig's address lookup
        // skips nodes that are not alive and finds nothing for node 1.
        rig.Nodes[1].Alive = false;  // still listed, but its address leads nowhere
        guest.JoinRoom("far");
        Assert.True(rig.StepUntil(() => moments.Failures.Count == 1));
        // The message has to name the address that could not be followed, which the rig builds as
        // "node-1:1" for node 1.
        Assert.Contains("node-1:1", moments.Failures[0].Message, StringComparison.Ordinal);
        Assert.True(guest.InLobby);
        Assert.Empty(moments.Disconnects);
    }

    [Fact]
    public async Task A_target_that_never_answers_sends_the_client_back_to_its_first_node()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (guest, moments) = await GuestSeesRoomOnNode1(rig, "far");

        // Unlike a node that is not alive, a hung one is still found by its address, but its
        // server is not stepped. The client has to give up by itself, hence the longer timeout
        // below.
        rig.Nodes[1].Hung = true;
        guest.JoinRoom("far");
        Assert.True(rig.StepUntil(() => moments.Failures.Count == 1, timeout: 15));
        Assert.Contains("could not be reached", moments.Failures[0].Message, StringComparison.Ordinal);
        Assert.True(rig.StepUntil(() => rig.Nodes[0].Server.Status.Connections == 1), "the guest is back on node 0");
        Assert.True(guest.InLobby);
        Assert.Empty(moments.Disconnects);

        // The first node serves it as before.
        rig.Nodes[1].Hung = false;
        // Node 1 is stepped again before this request, so either node can answer if it is given
        // the room.
        guest.CreateRoom("near", new RoomOptions());
        Assert.True(rig.StepUntil(() => guest.InRoom));
    }

    /// <summary>What is wrong with the seat, and the words of the refusal.</summary>
    public static TheoryData<string, string> BadSeats => new()
    {
        { "expired", "expired" },
        { "forged", "not valid" },
        { "another player", "not valid" },
        { "another room", "not valid" },
        { "another node", "not valid" },
        { "used twice", "used already" },
    };

    /// <summary>
    /// Runs once per row of BadSeats. Every fault must end in the same operation and error code, so
    /// only the text and the node's log tell the reasons apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSeats))]
    public async Task The_hosting_node_refuses_a_bad_seat(string fault, string reason)
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (host, _) = Connect(rig, "host", 1);
        Create(rig, host, "room");
        // Gives the "another room" case a room that exists, so that its seat is refused for naming
        // the wrong room and not an unknown one.
        Create(rig, Connect(rig, "other", 1).Client, "elsewhere");

        // The last arm is the seat that lets mallory join "room" on node 1, and the others spoil
        // it. The expired one is issued one second further back than the lifetime allows; the
        // forged one is signed with a different secret.
        string token = fault switch
        {
            "expired" => rig.IssueSeat("mallory", "room", RoomOperation.Join, node: 1, age: SeatTokens.Lifetime + TimeSpan.FromSeconds(1)),
            "forged" => new SeatTokens("not the cluster's secret at all").Issue("mallory", ClusterRig.Version, "room", RoomOperation.Join, ClusterRig.Address(1)),
            "another player" => rig.IssueSeat("someone", "room", RoomOperation.Join, node: 1),
            "another room" => rig.IssueSeat("mallory", "elsewhere", RoomOperation.Join, node: 1),
            "another node" => rig.IssueSeat("mallory", "room", RoomOperation.Join, node: 0),
            _ => rig.IssueSeat("mallory", "room", RoomOperation.Join, node: 1),
        };
        // The first use must succeed. That proves the seat itself is good, so the refusal below
        // can only come from using it again.
        if (fault == "used twice")
        {
            var first = SeatedJoin(rig, token);
            Assert.Contains(first.Received, m => m is ToClient.Joined);
        }
        var raw = SeatedJoin(rig, token);
        var failed = Assert.Single(raw.Received.OfType<ToClient.OperationFailed>());
        Assert.Equal((RoomOperation.Join, RoomError.InvalidRequest), (failed.Operation, failed.Error));
        Assert.Contains(reason, failed.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(raw.Received, m => m is ToClient.Joined);
        Assert.Contains(rig.Nodes[1].Log, l => l.Contains("seat for \"room\" refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart to the refusals: it shows that SeatedJoin does get in with a good seat, so
    /// those cases do not fail merely because of how the raw client talks.
    /// </summary>
    [Fact]
    public async Task A_good_seat_seats_its_player()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (host, _) = Connect(rig, "host", 1);
        Create(rig, host, "room");
        var raw = SeatedJoin(rig, rig.IssueSeat("mallory", "room", RoomOperation.Join, node: 1));
        Assert.Contains(raw.Received, m => m is ToClient.Joined { RoomName: "room" });
        Assert.True(rig.StepUntil(() => host.PlayerList.Count == 2));
    }

    /// <summary>A hand-made client of node 1 that presents a seat for "room" and joins it.</summary>
    private static RawClient SeatedJoin(ClusterRig rig, string token)
    {
        // Messages are sent by hand so that a test can choose the token. The name in Hello must be
        // the one the good seats are issued to, and the seat goes ahead of the join it is meant
        // for.
        var raw = new RawClient(rig.Nodes[1].Network.CreateClient());
        raw.Connect();
        // The rig steps only the worlds it made, so the raw client must be polled inside each
        // condition or it would receive nothing.
        Assert.True(rig.StepUntil(() => { raw.Poll(); return raw.Connected; }));
        raw.Send(new ToServer.Hello(ClusterRig.Version, "mallory"));
        Assert.True(rig.StepUntil(() => { raw.Poll(); return raw.Received.Any(m => m is ToClient.JoinedLobby); }));
        raw.Send(new ToServer.SeatToken(RoomOperation.Join, "room", token));
        raw.Send(new ToServer.JoinRoom("room", null));
        // Either answer ends the wait, which lets the same helper serve accepted and refused
        // seats.
        Assert.True(rig.StepUntil(() => { raw.Poll(); return raw.Received.Any(m => m is ToClient.Joined or ToClient.OperationFailed); }));
        return raw;
    }

    /// <summary>
    /// One room is on the node that dies and one on a node that lives. The first must drop out of
    /// the listing, and the players of the second must notice nothing.
    /// </summary>
    [Fact]
    public async Task A_dead_node_leaves_the_listing_and_the_other_rooms_carry_on()
    {
        await using var rig = await ClusterRig.StartAsync(3);
        var (a, aMoments) = Connect(rig, "ann", 1);
        Create(rig, a, "stays");
        var (b, bMoments) = Connect(rig, "bob", 1);
        b.JoinRoom("stays");
        Assert.True(rig.StepUntil(() => b.InRoom));
        var (c, _) = Connect(rig, "cid", 2);
        Create(rig, c, "goes");
        await rig.RefreshAsync();
        var (watcher, _) = Connect(rig, "eve", 0);
        // Both rooms must be listed before the kill; otherwise the absence of "goes" later would
        // prove nothing.
        Assert.True(rig.StepUntil(() => watcher.RoomList.Count == 2));

        await rig.KillAsync(2);
        // How fast is bench/cluster.sh's to check, with real processes; here only that it goes.
        Assert.True(await rig.RefreshUntilAsync(() => watcher.RoomList.All(r => r.Name != "goes")));
        Assert.Contains(watcher.RoomList, r => r.Name == "stays" && r.PlayerCount == 2);
        Assert.True(a.InRoom && b.InRoom);
        // Neither player saw the other leave or lost the connection, so the death did not disturb
        // their room even for a moment.
        Assert.Equal((0, 0), (aMoments.PlayersLeft + bMoments.PlayersLeft, aMoments.Disconnects.Count + bMoments.Disconnects.Count));
    }

    /// <summary>
    /// Covers two ways of knowing where to go when a node dies: ann can have learned of the other
    /// nodes only from the cluster, while bob came through node 0 before being redirected. Sue, on
    /// a node that lives, must be left alone.
    /// </summary>
    [Fact]
    public async Task The_players_of_a_dead_node_move_to_the_lobby_of_another_by_themselves()
    {
        await using var rig = await ClusterRig.StartAsync(3);
        // Ann was given node 2 alone; Bob came through node 0 and was sent to node 2 for the room.
        var (a, aMoments) = Connect(rig, "ann", 2);
        a.UseServers([ClusterRig.Address(2)]);
        Create(rig, a, "goes");
        await rig.RefreshAsync();
        var (b, bMoments) = Connect(rig, "bob", 0);
        b.JoinRoom("goes");
        Assert.True(rig.StepUntil(() => b.InRoom));
        var (s, sMoments) = Connect(rig, "sue", 1);
        Create(rig, s, "stays");
        await rig.RefreshAsync();
        // The kill has to wait for this, as ann was given only node 2's address and would
        // otherwise have nowhere to move.
        Assert.True(rig.StepUntil(() => a.KnownServers.Count == 3), "the cluster told ann of every node");

        await rig.KillAsync(2);
        // The longer timeout leaves room for the clients to notice the dead link and then connect
        // elsewhere.
        Assert.True(rig.StepUntil(() => a.InLobby && b.InLobby && aMoments.Moves.Count == 1 && bMoments.Moves.Count == 1, timeout: 20));
        // Bob returns to the node he first came through. Ann may land on either living node, so
        // for her only the dead one is ruled out.
        Assert.Equal(ClusterRig.Address(0), bMoments.Moves[0]);
        Assert.NotEqual(ClusterRig.Address(2), aMoments.Moves[0]);
        Assert.Equal((1, 1), (aMoments.RoomsLeft, bMoments.RoomsLeft));
        Assert.Empty(aMoments.Disconnects.Concat(bMoments.Disconnects));

        // Once the cluster has dropped node 2, nobody is told of it any more.
        string[] live = [ClusterRig.Address(0), ClusterRig.Address(1)];
        // Sorted before comparing, since the order of the known servers is not part of what is
        // checked; live is already written in sorted order.
        Assert.True(await rig.RefreshUntilAsync(() => b.KnownServers.Order().SequenceEqual(live)), string.Join(", ", b.KnownServers));

        // Where they landed they play on: a new room, joined by the other.
        Create(rig, a, "again");
        await rig.RefreshAsync();
        b.JoinRoom("again");
        Assert.True(rig.StepUntil(() => b.InRoom && a.PlayerList.Count == 2));
        Assert.True(s.InRoom);
        Assert.Empty(sMoments.Moves);
        Assert.Empty(sMoments.Disconnects);
    }

    /// <summary>
    /// AddClient is used directly because the server list must be set before connecting. The client
    /// is created on node 0's network, which is already down, so only the list can lead it to node
    /// 1.
    /// </summary>
    [Fact]
    public async Task A_client_given_a_list_connects_past_a_server_that_is_down()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        rig.Nodes[0].Alive = false;
        var (world, client) = rig.AddClient("ann", 0);
        var moments = Moments.AddTo(world);
        client.UseServers([ClusterRig.Address(0), ClusterRig.Address(1)]);
        client.Connect(ClusterRig.Version);
        Assert.True(rig.StepUntil(() => client.InLobby, timeout: 20), "the second server of the list takes the client");
        // Reaching the second server on a first connection counts as neither a move nor a
        // disconnect, as the client had no server to lose.
        Assert.Empty(moments.Moves);
        Assert.Empty(moments.Disconnects);
        Assert.Equal(1, rig.Nodes[1].Server.Status.Connections);
    }

    [Fact]
    public async Task A_create_made_in_the_lobby_while_the_client_moves_is_served_where_it_lands()
    {
        await using var rig = await ClusterRig.StartAsync(2);
        var (a, moments) = Connect(rig, "ann", 1);
        a.UseServers([ClusterRig.Address(1), ClusterRig.Address(0)]);
        // A connection takes a while to open, as across a real network: sends go out before it has.
        ((Sandlot.Net.Transport.InMemoryClientTransport)a.Transport).Conditions = new Sandlot.Net.Transport.LinkConditions { Delay = 0.15 };

        await rig.KillAsync(1);
        // The client stays in its lobby while the link looks for another server; the player asks for a room then.
        Assert.True(rig.StepUntil(() => a.World.Log.Lines.Any(l => l.StartsWith("lost the server", StringComparison.Ordinal)), timeout: 20));
        Assert.True(a.InLobby);
        // The request must be accepted although there is no open connection, and then carried out
        // on the server the client lands on.
        Assert.True(a.CreateRoom("meanwhile", new RoomOptions()));
        // Also stops on a failure, so a refused create shows up in the next assertion instead of
        // running out the timeout.
        Assert.True(rig.StepUntil(() => a.InRoom || moments.Failures.Count > 0, timeout: 20));
        Assert.Empty(moments.Failures);
        Assert.Equal([ClusterRig.Address(0)], moments.Moves);
        Assert.Equal(1, rig.Nodes[0].Server.Status.Rooms);
    }
}
