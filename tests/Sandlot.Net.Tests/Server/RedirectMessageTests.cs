/*
 * Covers the messages that send a client on to another server. Two tests run a server on its own,
 * which must neither accept a seat nor announce nodes; the other two encode and decode messages
 * directly, without a server.
 */
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class RedirectMessageTests
{
    [Fact]
    public void A_seat_sent_to_a_server_on_its_own_is_dropped_and_the_join_after_it_served()
    {
        var f = new ServerFixture();
        f.CreateRoom("host", "R");
        var guest = f.Connect("guest");
        guest.Send(new ToServer.SeatToken(RoomOperation.Join, "R", "whatever"));
        guest.Send(new ToServer.JoinRoom("R", null));
        f.Step();
        // Only the seat is dropped: the connection stays open and the join queued behind it is
        // served in the same Step.
        Assert.Equal(1, f.Server.Dropped(DropReason.Malformed));
        Assert.Single(guest.All<ToClient.Joined>());
    }

    [Fact]
    public void Redirect_and_seat_messages_keep_their_fields_and_refuse_an_unknown_operation()
    {
        var redirect = new ToClient.Redirect(RoomOperation.Create, "Room", "10.0.0.2:27015", "tok.en");
        Assert.Equal(DecodeError.None, ToClient.Decode(redirect.ToBytes(), out var back));
        Assert.Equal(redirect, back);
        var seat = new ToServer.SeatToken(RoomOperation.Join, "Room", "tok.en");
        Assert.Equal(DecodeError.None, ToServer.Decode(seat.ToBytes(), out var seatBack));
        Assert.Equal(seat, seatBack);

        byte[] bad = seat.ToBytes();
        // Byte 0 is the message type and byte 1 the operation, and 7 is not an operation the
        // decoder knows.
        bad[1] = 7;
        Assert.NotEqual(DecodeError.None, ToServer.Decode(bad, out _));
        Assert.DoesNotContain("tok.en", redirect.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_node_list_keeps_its_order_and_a_list_past_its_bound_is_refused()
    {
        var nodes = new ToClient.ClusterNodes(["10.0.0.1:27015", "10.0.0.2:27015", "[::1]:27016"]);
        Assert.Equal(DecodeError.None, ToClient.Decode(nodes.ToBytes(), out var back));
        Assert.Equal(nodes, back);

        // One entry more than allowed. Encoding does not enforce the bound, so the decoder has to
        // refuse the list.
        var tooMany = new ToClient.ClusterNodes([.. Enumerable.Range(0, ToClient.ClusterNodes.MaxNodes + 1).Select(i => $"n{i}:1")]);
        Assert.Equal(DecodeError.TooMany, ToClient.Decode(tooMany.ToBytes(), out _));
    }

    [Fact]
    public void A_server_on_its_own_names_no_nodes()
    {
        var f = new ServerFixture();
        var client = f.Connect("guest");
        f.Step();
        Assert.Empty(client.All<ToClient.ClusterNodes>());
    }
}
