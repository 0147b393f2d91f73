/*
 * Runs a NetworkClient against an in-memory transport, so that a test chooses each message from
 * the server and can read each one the client sends. Connected builds the pair and steps once,
 * which hands the client its connected event. A test then queues messages with Deliver, steps the
 * world so that the client polls them, and checks client state, recorded moments, the log or what
 * the transport noted. Where a script needs the lobby or a room, it sends Welcome, JoinedLobby and
 * Joined in that order.
 */
using Sandlot.Engine;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Tests.Client;

/// <summary>The client against a scripted transport: what it sends, and what it makes of hostile input.</summary>
public class ServerLinkTests
{
    private sealed class ScriptedTransport : IClientTransport
    {
        public readonly List<TransportEvent> Pending = [];
        public readonly List<byte[]> Sent = [];
        public readonly List<uint> ServerTimes = [];

        /// <summary>
        /// Success is only queued here; the client learns of it at its next Poll.
        /// </summary>
        public void Connect() => Pending.Add(new TransportEvent(TransportEventKind.Connected));
        /// <summary>
        /// The span is valid only during the call, so its bytes are copied to be inspected later.
        /// </summary>
        public void Send(ReadOnlySpan<byte> message, bool reliable) => Sent.Add(message.ToArray());
        /// <summary>
        /// Cleared after copying, so each event is handed over once.
        /// </summary>
        public void Poll(List<TransportEvent> into) { into.AddRange(Pending); Pending.Clear(); }
        public void Disconnect() { }
        public void NoteServerTime(uint serverTimeMs) => ServerTimes.Add(serverTimeMs);
        public void Deliver(Message m) => Pending.Add(new TransportEvent(TransportEventKind.Message, m.ToBytes()));
        /// <summary>
        /// Passes the bytes on unencoded, which lets a test send what no Message could produce.
        /// </summary>
        public void Deliver(byte[] raw) => Pending.Add(new TransportEvent(TransportEventKind.Message, raw));
    }

    private static (World, NetworkClient, ScriptedTransport, MomentRecorder) Connected()
    {
        var world = new World("c", new WorldOptions { EchoLog = false });
        var transport = new ScriptedTransport();
        var client = new NetworkClient(world, transport) { NickName = "me" };
        var moments = MomentRecorder.AddTo(world);
        client.Connect("v1");
        // Without this step the connected event would still be pending. No Welcome has been sent
        // yet; that is left to each test.
        world.Step(1 / 60f);
        return (world, client, transport, moments);
    }

    [Fact]
    public void TheHelloGoesOutFirst_WithVersionAndNickName()
    {
        var (_, _, transport, _) = Connected();

        // Index 0 matters: no other message may go out before the hello.
        Assert.Equal(DecodeError.None, ToServer.Decode(transport.Sent[0], out var hello));
        Assert.Equal(new ToServer.Hello("v1", "me"), hello);
    }

    /// <summary>
    /// Each entry is delivered as one whole message. In the truncated one, 0x80 announces a further
    /// byte that isn't there; in the room list, the last five bytes are the varint for
    /// 4,294,967,295, far more rooms than the message could hold.
    /// </summary>
    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        new byte[] { 200, 1, 2 },                          // unknown type
        new byte[] { (byte)MessageType.Welcome, 0x80 },    // truncated varint
        new byte[] { (byte)MessageType.JoinedLobby, 9 },   // trailing bytes
        new byte[] { (byte)MessageType.RoomList, 3, 0xff, 0xff, 0xff, 0xff, 0x0f }, // absurd count
        new byte[] { (byte)MessageType.Hello, 1, 0, 1, 1 }, // a client message from the server
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void MalformedServerMessages_AreLoggedAndDropped_AndTheConnectionGoesOn(byte[] garbage)
    {
        var (world, client, transport, moments) = Connected();

        // The bad message is queued ahead of a valid handshake in the same poll, so the test also
        // shows that those behind it are still handled.
        transport.Deliver(garbage);
        transport.Deliver(new ToClient.Welcome(1, 0));
        transport.Deliver(new ToClient.JoinedLobby());
        world.Step(1 / 60f);

        Assert.True(client.InLobby);
        // An exact match, so a disconnect or any extra moment would fail here.
        Assert.Equal(["connected", "lobby"], moments.Lines);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("dropped a malformed message from the server", StringComparison.Ordinal));
    }

    [Fact]
    public void RoomListParts_AreJoinedBeforeTheListIsDelivered()
    {
        var (world, client, transport, moments) = Connected();
        transport.Deliver(new ToClient.Welcome(1, 0));
        transport.Deliver(new ToClient.JoinedLobby());
        RoomInfo Room(string n) => new() { Name = n, MaxPlayers = 4 };

        // The two flags mark the first and the last part: this one opens the list and the next one
        // closes it.
        transport.Deliver(new ToClient.RoomList(true, false, [Room("a"), Room("b")]));
        transport.Deliver(new ToClient.RoomList(false, true, [Room("c")]));
        world.Step(1 / 60f);

        Assert.Equal(["a", "b", "c"], client.RoomList.Select(r => r.Name));
        // A single "rooms 3" and no "rooms 2" shows that the first part was held back.
        Assert.Equal(["connected", "lobby", "rooms 3"], moments.Lines);
    }

    /// <summary>
    /// In the second case the method name holds a line break, which must be logged as "?" so that a
    /// remote name can't start a log line of its own.
    /// </summary>
    [Theory]
    [InlineData("Ping", "RPC \"Ping\" dropped: no view 424242 on this client")]
    [InlineData("Ping\n[error] forged", "RPC \"Ping?[error] forged\" dropped: no view 424242 on this client")]
    public void RemoteCall_OnAViewThisClientDoesNotHave_IsLoggedAndDropped(string method, string logLine)
    {
        var (world, client, transport, _) = Connected();
        transport.Deliver(new ToClient.Welcome(1, 0));
        transport.Deliver(new ToClient.JoinedLobby());
        world.Step(1 / 60f);
        // The request is made first, and the script then plays the server's answer with Joined.
        client.CreateRoom("r", new RoomOptions());
        transport.Deliver(new ToClient.Joined("r", 4, true, true, [], 1, 1, [new PlayerEntry(1, "me", [])]));
        transport.Deliver(new ToClient.RemoteCallFrom(2, 0, 424242, method, RpcTarget.All, []));
        world.Step(1 / 60f);

        Assert.True(client.InRoom);
        Assert.Contains(logLine, world.Log.Lines);
    }

    [Fact]
    public void StateBatchStamps_AreExtendedToTheFullServerTime_AcrossTheirWrap()
    {
        var (world, _, transport, _) = Connected();
        // Gives the client its starting point of 65,000. The time 65,580 travels as 44 (65,580
        // less 65,536) and has to be read as just past the wrap, while the late 65,560 must not be
        // pushed on by another 65,536.
        transport.Deliver(new ToClient.Welcome(1, 65_000));
        // Each stamp travels as its low 16 bits; a late one from before the wrap comes after one past it.
        foreach (uint t in new uint[] { 65_530, 65_580, 65_560, 95_000, 120_000 })
            transport.Deliver(new ToClient.StateFrom(t, []));
        // From 120,000 to 400,000 is more than four wraps, which 16 bits can't show. The pong
        // carries the full time, and the next stamp is extended from there to 399,990.
        transport.Deliver(new ToClient.Pong(7, 400_000));
        transport.Deliver(new ToClient.StateFrom(399_990, []));
        world.Step(1 / 60f);

        // The times are expected in order of arrival, with the late one left in its place.
        Assert.Equal([65_530u, 65_580, 65_560, 95_000, 120_000, 399_990], transport.ServerTimes);
    }
}
