/*
 * Checks the wire format without a network: messages are encoded to bytes, decoded again, and
 * compared or deliberately damaged in between. One table of sample messages feeds the round-trip,
 * truncation and trailing-byte theories and also supplies the raw material for the mutation test.
 * A second table holds hand-built bad input for the server-bound decoder. The remaining tests go
 * below whole messages, to the value codec and to the lossy packing of vectors and rotations in
 * state entries. Random input comes from fixed seeds, so a failure repeats on the next run.
 */
using System.Numerics;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Tests.Wire;

public class ProtocolCodecTests
{
    private static PropertyTable Props(params (string Key, object? Value)[] entries)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }

    /// <summary>
    /// Serves both as the arguments of an Instantiate sample and as the list for the value codec
    /// test, so a value added here is covered by both. It includes the lowest int and a string
    /// whose UTF-8 form is longer than its character count.
    /// </summary>
    private static readonly object?[] allValues =
        [null, true, false, -7, int.MinValue, 3.25f, "héllo", "", new Vector3(1, -2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), (byte)200, new byte[] { 1, 2, 3 }];

    // Distinct values in every field, so a decoder that swaps two fields re-encodes differently.
    public static TheoryData<Message, bool> Messages => new()
    {
        { new ToServer.Hello("1.0.3", "alice"), true },
        { new ToServer.SetNickName("bob"), true },
        { new ToServer.CreateRoom("Room 7", 8, true, false, Props(("Map", "Sand"), ("GameMode", 2), ("pos", Vector3.One)), ["Map"], "secret"), true },
        { new ToServer.CreateRoom("open", 10, false, true, [], [], null), true },
        { new ToServer.JoinRoom("Room 7", "secret"), true },
        { new ToServer.JoinRoom("Room 8", null), true },
        { new ToServer.LeaveRoom(), true },
        { new ToServer.SetPlayerProperties(Props(("Kills", 3), ("Deaths", 4), ("gone", null))), true },
        { new ToServer.SetRoomProperties(Props(("Map", "Mars"), ("f", 1.5f), ("q", Quaternion.Identity), ("b", true))), true },
        { new ToServer.Instantiate("MyPlayer", [new(100001, OwnershipOption.Fixed), new(100002, OwnershipOption.Takeover)], new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f), 3, false, allValues), true },
        { new ToServer.Instantiate("Bonus", [new(200001, OwnershipOption.Request)], Vector3.Zero, Quaternion.Identity, 0, true, []), true },
        { new ToServer.Destroy(123456), true },
        { new ToServer.TransferOwnership(42, 5, OwnershipOption.Takeover), true },
        { new ToServer.TransferOwnership(43, -1, OwnershipOption.Request), true },
        { new ToServer.RequestOwnership(300001, OwnershipOption.Takeover), true },
        { new ToServer.RemoteCall(100001, "TakeDamage", RpcTarget.All, [25, "alice"]), true },
        { new ToServer.RemoteCall(7, "SpawnObjectMaster", RpcTarget.MasterClient, ["Crate", new Vector3(4, 5, 6)]), true },
        { new ToServer.State([new StateEntry(100001, [true, 1.5f, 9]), new StateEntry(3, [])]), true },
        { new ToServer.Ping(123456789), true },
        { new ToServer.PlacedViews([new(1, OwnershipOption.Fixed), new(42, OwnershipOption.Takeover)]), true },
        { new ToClient.Welcome(17, 4000), false },
        { new ToClient.Refused(RefuseReason.VersionMismatch, "server runs 1.0, client 2.0"), false },
        { new ToClient.JoinedLobby(), false },
        { new ToClient.RoomList(true, false, [new RoomInfo { Name = "A", PlayerCount = 3, MaxPlayers = 10, IsOpen = false, IsVisible = true, HasPassword = true, CustomProperties = Props(("Map", "Green")) }]), false },
        { new ToClient.Joined("A", 10, true, false, Props(("Map", "Green")), 4, 2, [new PlayerEntry(2, "ann", Props(("Kills", 1))), new PlayerEntry(4, "bo", [])]), false },
        { new ToClient.OperationFailed(RoomOperation.Join, RoomError.WrongPassword, "wrong password"), false },
        { new ToClient.LeftRoom(), false },
        { new ToClient.PlayerJoined(new PlayerEntry(9, "cy", Props(("curVehicleViewId", -1)))), false },
        { new ToClient.PlayerLeft(9), false },
        { new ToClient.PlayerNickName(9, "cyril"), false },
        { new ToClient.MasterChanged(11), false },
        { new ToClient.PlayerProperties(12, Props(("Kills", 13))), false },
        { new ToClient.RoomProperties(Props(("GameMode", 14))), false },
        { new ToClient.Instantiated(3, "Car", [new(300001, OwnershipOption.Takeover, 5), new(300002, OwnershipOption.Fixed, 0)], new Vector3(7, 8, 9), new Quaternion(0.6f, 0, 0, 0.8f), 2, true, [1, "x"]), false },
        { new ToClient.Destroyed(300001), false },
        { new ToClient.OwnerChanged(300001, 6), false },
        { new ToClient.OwnershipRequested(300002, 7), false },
        { new ToClient.RemoteCallFrom(3, 900, 100001, "PostMassage", RpcTarget.Others, ["hi", 2.5f]), false },
        { new ToClient.StateFrom(901, [new StateEntry(100001, [new Vector3(1, 2, 3), false])]), false },
        { new ToClient.Pong(5, 6), false },
        { new ToClient.OperationFailed(RoomOperation.Join, RoomError.TooManyAttempts, "too many attempts, wait 7 s", 7), false },
        { new ToClient.Chunk(false, [1, 2, 3]), false },
        { new ToClient.RoomListDelta([new RoomInfo { Name = "B", PlayerCount = 1, MaxPlayers = 4, CustomProperties = Props(("Map", "Sand")) }], ["Gone"]), false },
    };

    /// <summary>
    /// Each direction has its own decoder; the flag stored beside each sample message picks the one
    /// that accepts it.
    /// </summary>
    private static DecodeError Decode(ReadOnlySpan<byte> bytes, bool toServer, out Message? message) =>
        toServer ? ToServer.Decode(bytes, out message) : ToClient.Decode(bytes, out message);

    /// <summary>
    /// Compares the second encoding with the first instead of comparing message objects, so nested
    /// lists and property tables need no deep equality. The type is checked separately, which makes
    /// a wrong message class show up as such.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_RoundTrips_ToTheSameBytesAndType(Message message, bool toServer)
    {
        byte[] bytes = message.ToBytes();
        Assert.Equal(DecodeError.None, Decode(bytes, toServer, out var decoded));
        Assert.NotNull(decoded);
        Assert.Equal(message.GetType(), decoded.GetType());
        Assert.Equal(bytes, decoded.ToBytes());
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_EveryTruncation_FailsCleanly(Message message, bool toServer)
    {
        byte[] bytes = message.ToBytes();
        // Runs over each proper prefix, from no bytes at all to one byte short. The decoder must
        // report an error and also hand back null, so a caller never sees a half-filled message.
        for (int length = 0; length < bytes.Length; length++)
        {
            var error = Decode(bytes.AsSpan(0, length), toServer, out var decoded);
            Assert.NotEqual(DecodeError.None, error);
            Assert.Null(decoded);
        }
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_WithTrailingByte_IsRefused(Message message, bool toServer)
    {
        // The message in front of the extra zero is complete and valid, so only a check for
        // leftover input after the last field can give this error.
        byte[] bytes = [.. message.ToBytes(), 0];
        Assert.Equal(DecodeError.TrailingBytes, Decode(bytes, toServer, out _));
    }

    [Fact]
    public void Values_RoundTrip_WithTheirTypes()
    {
        var w = new WireWriter();
        ValueCodec.WriteList(w, allValues);
        var r = new WireReader(w.WrittenSpan);
        var back = ValueCodec.ReadList(ref r, Limits.MaxArgs);
        // Shows that the reader used up exactly what the writer produced; a value read too short
        // would leave bytes behind.
        Assert.True(r.End());
        Assert.Equal(allValues.Length, back.Length);
        for (int i = 0; i < allValues.Length; i++)
        {
            if (allValues[i] is byte[] bytes) Assert.Equal(bytes, Assert.IsType<byte[]>(back[i]));
            else Assert.Equal(allValues[i], back[i]);
        }
    }

    /// <summary>
    /// NaN is legal as a plain float argument but not inside a vector. The encoder writes both
    /// without complaint, so the refusal comes from the decoder, as BadValue.
    /// </summary>
    [Fact]
    public void NaNFloatArgument_PassesThroughExactly_ButNaNVectorIsRefused()
    {
        var ok = new ToServer.RemoteCall(1, "m", RpcTarget.All, [float.NaN]).ToBytes();
        Assert.Equal(DecodeError.None, ToServer.Decode(ok, out var m));
        Assert.True(float.IsNaN((float)((ToServer.RemoteCall)m!).Args[0]!));

        var bad = new ToServer.RemoteCall(1, "m", RpcTarget.All, [new Vector3(float.NaN, 0, 0)]).ToBytes();
        Assert.Equal(DecodeError.BadValue, ToServer.Decode(bad, out _));
    }

    /// <summary>
    /// Each row starts with a message type byte and breaks one rule. Where a count or length is too
    /// high, enough bytes often follow to satisfy it: the 33 arguments have 33 bytes behind them,
    /// so the bound has to refuse them and not the end of the input. The runs of 28 zero bytes fill
    /// the position and rotation, seven floats of four bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "unknown type", [200] },
        { "server type sent to server", [(byte)MessageType.Welcome, 0, 0, 0, 0, 0] },
        { "string longer than its bound", [(byte)MessageType.SetNickName, 0xC2, 0x01, .. new byte[200]] },
        { "string length past the end", [(byte)MessageType.SetNickName, 20, (byte)'a'] },
        { "varint of six bytes", [(byte)MessageType.Destroy, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "view id zero", [(byte)MessageType.Destroy, 0] },
        { "argument count above the bound", [(byte)MessageType.RemoteCall, 1, 2, (byte)'m', 0, 33, .. Enumerable.Repeat((byte)0, 33)] },
        { "unknown value tag", [(byte)MessageType.RemoteCall, 1, 2, (byte)'m', 0, 1, 99] },
        { "unknown rpc target", [(byte)MessageType.RemoteCall, 1, 2, (byte)'m', 7, 0] },
        { "unknown ownership option", [(byte)MessageType.RequestOwnership, 1, 9] },
        { "bool neither 0 nor 1", [(byte)MessageType.Instantiate, 2, (byte)'t', 1, 1, 0, .. new byte[28], 0, 2, 0] },
        { "instantiate without views", [(byte)MessageType.Instantiate, 2, (byte)'t', 0, .. new byte[28], 0, 0, 0] },
        { "byte array as property", [(byte)MessageType.SetRoomProperties, 1, 2, (byte)'k', ValueCodec.Bytes, 1, 5] },
        { "huge count claimed", [(byte)MessageType.State, 0xFF, 0xFF, 0x03] },
    };

    /// <summary>
    /// Any error code will do, since the rows fix only that the input is refused. An exception
    /// would fail the theory by itself, and the row's description is the message when a decode
    /// wrongly succeeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileInput_IsRefused_WithoutThrowing(string what, byte[] bytes)
    {
        var error = ToServer.Decode(bytes, out var message);
        Assert.True(error != DecodeError.None, what);
        Assert.Null(message);
    }

    [Fact]
    public void OversizedMessage_IsRefusedBeforeDecoding()
    {
        // The five strings hold 17,000 ASCII characters, so the encoding is at least that many
        // bytes. The length assertion below fails first if the limit is ever raised beyond this
        // message, instead of leaving a puzzling decode result.
        byte[] bytes = new ToServer.RemoteCall(1, "m", RpcTarget.All, [new string('x', 4000), new string('y', 4000), new string('z', 4000), new string('w', 4000), new string('v', 1000)]).ToBytes();
        Assert.True(bytes.Length > Limits.MaxMessageBytes);
        Assert.Equal(DecodeError.TooLong, ToServer.Decode(bytes, out _));
    }

    /// <summary>
    /// Passes when nothing throws. The decode results are ignored because a mutated message can
    /// still be valid, and every input goes to both decoders whatever direction it was made for.
    /// </summary>
    [Fact]
    public void RandomAndMutatedBytes_NeverThrow()
    {
        var random = new Random(12345);
        var samples = Messages.Select(row => ((Message)row[0]).ToBytes()).ToArray();
        for (int i = 0; i < 20_000; i++)
        {
            byte[] bytes;
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
            }
            else
            {
                // The copy keeps the samples intact; without it, damage would pile up over the
                // 20,000 rounds. One to three bytes are then overwritten, which reaches deeper
                // into the decoders than pure noise, as most of the message stays well formed.
                bytes = (byte[])samples[random.Next(samples.Length)].Clone();
                for (int k = random.Next(1, 4); k > 0 && bytes.Length > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            _ = ToServer.Decode(bytes, out _);
            _ = ToClient.Decode(bytes, out _);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(123.456f, -0.004f, 32000f)]
    [InlineData(-32766.9f, 1f, -0.5f)]
    public void QuantisedVector_IsWithinHalfAStep(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        var back = RoundTripQuantised(v);
        Assert.IsType<Vector3>(back);
        // Rounding moves each axis by at most half a step, so the distance can reach half a step
        // times the square root of three, about 1.73. The factor 1.8 leaves a little room for
        // float error.
        Assert.InRange(Vector3.Distance(v, (Vector3)back!), 0, 0.5f / StateQuantisation.PositionScale * 1.8f);
    }

    /// <summary>
    /// Only x is out of range, yet the whole vector must come back exactly. 40000.25 has an exact
    /// float form, so strict equality is fair.
    /// </summary>
    [Fact]
    public void VectorOutsideTheQuantisedRange_TravelsAtFullPrecision()
    {
        var v = new Vector3(40000.25f, 0, 1);
        Assert.Equal(v, RoundTripQuantised(v));
    }

    [Fact]
    public void QuantisedRotations_AreWithinAFifthOfADegree()
    {
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var back = (Quaternion)RoundTripQuantised(q)!;
            // A quaternion and its negation are the same rotation, hence the absolute value.
            // Capping at 1 keeps a rounding excess from turning the arc cosine into NaN.
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, back)));
            float degrees = 2 * MathF.Acos(dot) * 180 / MathF.PI;
            Assert.True(degrees < 0.2f, $"{q} came back as {back}, {degrees} degrees off");
        }
    }

    [Fact]
    public void DecodedRotations_RepackToTheSameBits()
    {
        var random = new Random(11);
        for (int i = 0; i < 200_000; i++)
        {
            // An arbitrary 32-bit pattern need not be one the packer would produce, so this first
            // pass only turns it into one that is. From there, unpacking and packing must change
            // no bit, or a rotation decoded and sent on could drift. NextInt64 is used to cover
            // the full uint range.
            uint packed = StateQuantisation.PackQuaternion(StateQuantisation.UnpackQuaternion((uint)random.NextInt64(1L << 32)));
            uint again = StateQuantisation.PackQuaternion(StateQuantisation.UnpackQuaternion(packed));
            Assert.True(packed == again, $"{packed:X8} re-packed as {again:X8}");
        }
    }

    /// <summary>
    /// Goes through the state codec, as that is where values are quantised; the view id 1 is just a
    /// valid filler. Also asserts that one value went in, one came out and no bytes were left.
    /// </summary>
    private static object? RoundTripQuantised(object value)
    {
        var w = new WireWriter();
        StateCodec.WriteEntry(w, 1, [value]);
        var r = new WireReader(w.WrittenSpan);
        var back = StateCodec.ReadEntry(ref r);
        Assert.True(r.End());
        return Assert.Single(back.Values);
    }
}
