/*
 * Tests the LiteNetLib transports over real loopback sockets: joining, calls and state, refusals,
 * IPv6, acknowledgements, the embedded server and the size limits. LoopbackFixture supplies the
 * server and its clients in most tests, and its Until keeps both running while a condition is
 * awaited. The IPv6 and embedded tests build a client by hand, so they must send Hello themselves
 * once the transport is connected. Two tests use a bare LiteNetLib peer, to count datagrams or to
 * send what the project's own client would hold back.
 */
using System.Net;
using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

public class LiteNetWireTests
{
    /// <summary>Both ways of running LiteNetLib carry the same traffic; the manual one really runs without its threads.</summary>
    [Theory]
    [InlineData(LiteNetServerMode.Manual)]
    [InlineData(LiteNetServerMode.Threaded)]
    public void TwoClients_JoinARoom_AndACallAndStateCrossTheWire(LiteNetServerMode mode)
    {
        using var f = new LoopbackFixture(mode: mode);
        Assert.Equal(mode, f.Transport.Mode);
        var a = f.Connect("alice");
        a.Send(new ToServer.CreateRoom("R", 10, true, true, new PropertyTable { ["Map"] = "Sand" }, ["Map"], null));
        Assert.True(f.Until(() => a.Got<ToClient.Joined>()));
        var b = f.Connect("bob");
        // Read without a wait, so it relies on Connect having already received the room list.
        Assert.Equal("Sand", b.Rooms.Single().CustomProperties["Map"]);
        b.Send(new ToServer.JoinRoom("R", null));
        Assert.True(f.Until(() => a.Got<ToClient.PlayerJoined>()));

        b.Send(new ToServer.RemoteCall(1, "PostMassage", RpcTarget.Others, ["hello", 7]));
        b.Send(new ToServer.State([new StateEntry(5, [new Vector3(1, 2, 3)])]), reliable: false);
        Assert.True(f.Until(() => a.Got<ToClient.RemoteCallFrom>()));
        var call = a.Last<ToClient.RemoteCallFrom>();
        // b joined second, so the call arrives marked with actor number 2.
        Assert.Equal((2, "PostMassage", "hello"), (call.Sender, call.Method, (string)call.Args[0]!));

        // b does not own scene view 5 (the room does): its state is dropped; a's is relayed.
        a.Send(new ToServer.State([new StateEntry(5, [new Vector3(4, 5, 6)])]), reliable: false);
        Assert.True(f.Until(() => b.Got<ToClient.StateFrom>()));
        Assert.Equal(4f, ((Vector3)b.Last<ToClient.StateFrom>().Entries[0].Values[0]!).X, 0.01f);
        Assert.Equal(1, f.Server.Dropped(DropReason.NotAllowed));
    }

    [Fact]
    public void ClientOfAnotherVersion_IsRefusedAtConnect_WithTheReason()
    {
        using var f = new LoopbackFixture(new ServerOptions { AppVersion = "1.0" });
        var c = f.Connect("old", version: "0.9");
        Assert.True(f.Until(() => c.Disconnected));
        // Read after the disconnect: the reason has to get through before the connection closes,
        // or there would be no Refused message to find.
        var refused = c.Last<ToClient.Refused>();
        Assert.Equal(RefuseReason.VersionMismatch, refused.Reason);
        Assert.Contains("0.9", refused.Text);
    }

    [Fact]
    public void SecondServerOnATakenPort_IsNull()
    {
        // Port 0 picks a free port, and the using keeps it taken while the second start is tried.
        // A taken port is reported as null, not as an exception.
        using var first = LiteNetServerTransport.TryStart(IPAddress.Loopback, 0)!;
        Assert.Null(LiteNetServerTransport.TryStart(IPAddress.Loopback, first.LocalPort));
    }

    /// <summary>An operator may bind the server to an IPv6 address (--address ::1 or ::); clients reach it there.</summary>
    [Theory]
    [InlineData("::1", "::1")]
    [InlineData("::", "::1")]
    public void ServerOnAnIPv6Address_ListensAndWelcomesClients(string bind, string connectTo)
    {
        // "::" means every local address and is only good for binding, so that case connects to
        // the loopback address ::1.
        using var transport = LiteNetServerTransport.TryStart(IPAddress.Parse(bind), 0);
        Assert.NotNull(transport);
        var server = new RoomServer(transport);
        var client = new Server.FakeClient(new LiteNetClientTransport(connectTo, transport.LocalPort, Server.ServerFixture.Version));
        client.Transport.Connect();
        bool helloSent = false;
        // Stops on a disconnect too, so a refused client fails at the assert below without using
        // up the whole time budget.
        RealTime.Until(() => client.Got<ToClient.RoomList>() || client.Disconnected, () =>
        {
            server.Poll();
            client.Poll();
            // Hello can go out only once the transport is connected, which takes some passes; the
            // flag keeps later passes from sending it again.
            if (!helloSent && ((LiteNetClientTransport)client.Transport).IsConnected)
            {
                client.Send(new ToServer.Hello(Server.ServerFixture.Version, "six"));
                helloSent = true;
            }
        });
        // Comes before the assert so that the client is closed even when the test fails.
        client.Transport.Disconnect();
        Assert.True(client.Got<ToClient.RoomList>(), "the client was not welcomed over IPv6");
    }

    /// <summary>
    /// a created the room and so is its master. When it goes, b, actor 2, takes over, and that
    /// message is how b learns of it.
    /// </summary>
    [Fact]
    public void LeavingPlayer_IsSeenByTheOthers_WhenItsClientDisconnects()
    {
        using var f = new LoopbackFixture();
        var a = f.CreateRoom("a");
        var b = f.JoinRoom("b");
        a.Transport.Disconnect();
        Assert.True(f.Until(() => b.Got<ToClient.MasterChanged>()));
        Assert.Equal(2, b.Last<ToClient.MasterChanged>().ActorNumber);
    }

    /// <summary>
    /// The server walks its peers only when it must; a reliable message still has to be
    /// acknowledged before the sender's resend timer (25 ms plus twice the round trip) runs out,
    /// or every reliable message of a busy room would cross the wire twice.
    /// </summary>
    [Fact]
    public void ReliableMessages_AreAcknowledgedBeforeTheSenderResends()
    {
        using var f = new LoopbackFixture();
        // A bare manager gives access to the datagram count, which LiteNetLib keeps only with
        // EnableStatistics on.
        var raw = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { ChannelsCount = 2, UpdateTime = 1, EnableStatistics = true };
        raw.Start();
        try
        {
            var peer = f.ConnectRaw(raw);
            var hello = new ToServer.Hello(Tests.Server.ServerFixture.Version, "acked").ToBytes();
            const int Messages = 30;
            for (int i = 0; i < Messages; i++)
            {
                peer.Send(hello, 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
                raw.TriggerUpdate();
                // Runs both ends for 30 ms, a little over the resend timer when the round trip is
                // short: 25 ms plus twice 1 ms is 27 ms. A late acknowledgement therefore shows up
                // as an extra datagram.
                f.Until(() => { raw.PollEvents(); return false; }, 0.03);
            }
            // An empty reliable queue on channel 0 means that every message is acknowledged, so
            // the count read next is complete.
            Assert.True(f.Until(() => { raw.PollEvents(); return peer.GetPacketsCountInReliableQueue(0, true) == 0; }));
            // Each message once, plus the connection's own few (request, a ping or two); acknowledged
            // only at the server's housekeeping, about half of them went twice.
            long sent = raw.Statistics.PacketsSent;
            // The limit is 38 datagrams. If half of the 30 messages went twice there would be 45,
            // so the margin of 8 does not hide that.
            Assert.True(sent <= Messages + 8, $"{sent} datagrams for {Messages} messages: the server acknowledged too late");
        }
        finally
        {
            // Stops the manager's socket and threads even when an assert throws.
            raw.Stop();
        }
    }
}

/// <summary>
/// The embedded server runs on a thread of its own, so the loops here poll only the client and
/// never the server.
/// </summary>
public class EmbeddedServerTests
{
    [Fact]
    public void EmbeddedServer_ServesOnItsThread_RefusesATakenPort_AndStops()
    {
        using var host = EmbeddedServer.TryStart(IPAddress.Loopback, 0);
        Assert.NotNull(host);
        Assert.Null(EmbeddedServer.TryStart(IPAddress.Loopback, host.Port));

        var client = new Tests.Server.FakeClient(new LiteNetClientTransport("127.0.0.1", host.Port, "1.0"));
        client.Transport.Connect();
        bool helloSent = false;
        RealTime.Until(() => client.Got<ToClient.RoomList>(), () =>
        {
            client.Poll();
            if (!helloSent && ((LiteNetClientTransport)client.Transport).IsConnected)
            {
                client.Send(new ToServer.Hello("1.0", "x"));
                helloSent = true;
            }
        });
        Assert.True(client.Got<ToClient.Welcome>());
        // The status is written by the server's side in its own time, so it is awaited with an
        // empty step and then checked for the exact value.
        RealTime.Until(() => host.Status.Connections == 1, () => { });
        Assert.Equal(1, host.Status.Connections);
        client.Transport.Disconnect();
    }
}

public class OversizedSendTests
{
    [Fact]
    public void OversizedMessage_IsNotSent_SoTheReliableChannelKeepsFlowing()
    {
        using var f = new LoopbackFixture();
        var a = f.CreateRoom("a");
        var b = f.JoinRoom("b");

        // Five strings make 17,000 characters, over the 16 KiB (16,384 byte) message bound, though
        // no single string passes the 4 KiB bound for one value.
        a.Send(new ToServer.RemoteCall(1, "Big", RpcTarget.Others, [new string('x', 4000), new string('x', 4000), new string('x', 4000), new string('x', 4000), new string('x', 1000)]));
        a.Send(new ToServer.RemoteCall(1, "Small", RpcTarget.Others, [1]));
        Assert.True(f.Until(() => b.Got<ToClient.RemoteCallFrom>()));
        // The channel is ordered, so if Big had been sent it would have arrived before Small.
        // Finding Small alone shows that Big was dropped, and the client's own counter shows that
        // it was dropped before sending.
        Assert.Equal("Small", Assert.Single(b.All<ToClient.RemoteCallFrom>()).Method);
        Assert.Equal(1, ((LiteNetClientTransport)a.Transport).OversizedDropped);
    }
}

public class ReassemblyBoundTests
{
    [Fact]
    public void MessageOverTheBound_FromARawPeer_IsNeverReassembled()
    {
        using var f = new LoopbackFixture();
        var raw = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { ChannelsCount = 2, UpdateTime = 1 };
        raw.Start();
        try
        {
            var peer = f.ConnectRaw(raw);
            long dropped = f.Server.Dropped(DropReason.Transport);
            // A bare peer has no size check of its own, so all 40,000 bytes go out, split into
            // fragments by the library. The server's side has to turn them down.
            peer.Send(new byte[40_000], 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
            Assert.True(f.Until(() => { raw.PollEvents(); return f.Server.Dropped(DropReason.Transport) > dropped; }));
            // Goes on for 0.3 s after the first drop, so that the remaining fragments can arrive.
            // BytesIn must still be 0, as this peer has sent nothing else.
            f.Until(() => { raw.PollEvents(); return false; }, 0.3);
            Assert.Equal(0, f.Server.BytesIn);
        }
        finally
        {
            raw.Stop();
        }
    }
}
