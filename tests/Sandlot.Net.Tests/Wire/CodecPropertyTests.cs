using FsCheck;
using FsCheck.Fluent;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Tests.Wire;

/// <summary>
/// The decoders face arbitrary bytes: for every message type, decoding never throws, and what
/// decodes re-encodes no larger than it came (so within every bound it passed), to a message the
/// receiving side accepts again unchanged; a server message relayed from a client's fits what
/// clients take.
/// </summary>
public class CodecPropertyTests
{
    private static readonly byte[][] seeds =
        [.. ProtocolCodecTests.Messages.Select(row => ((Message)row[0]).ToBytes())];

    private static readonly byte[] types = [.. Enum.GetValues<MessageType>().Select(t => (byte)t)];

    /// <summary>A known type byte and random bytes, a valid message with a few bytes changed, cut or grown, or pure noise.</summary>
    private static Gen<byte[]> Frames()
    {
        var anyByte = Gen.Choose(0, 255).Select(i => (byte)i);
        var body = Gen.ArrayOf(anyByte);
        var typed = Gen.Elements(types).SelectMany(t => body, (t, b) => (byte[])[t, .. b]);
        var mutated =
            from seed in Gen.Elements(seeds)
            from flips in Gen.ListOf(Gen.Zip(Gen.Choose(0, 4096), anyByte), 4)
            from cut in Gen.Choose(0, 3)
            from tail in Gen.ArrayOf(anyByte, 3)
            select Mutate(seed, flips, cut, tail);
        return Gen.Frequency((2, typed), (5, mutated), (1, body));
    }

    private static byte[] Mutate(byte[] seed, IEnumerable<(int At, byte Value)> flips, int cut, byte[] tail)
    {
        var bytes = (byte[])seed.Clone();
        foreach (var (at, value) in flips)
            if (bytes.Length > 1) bytes[1 + at % (bytes.Length - 1)] = value;
        return cut switch
        {
            1 => bytes[..Math.Max(1, bytes.Length - 1 - tail.Length % 4)],
            2 => [.. bytes, .. tail],
            _ => bytes,
        };
    }

    private static void Check(Func<byte[], bool> property) =>
        Prop.ForAll(Arb.From(Frames()), property).Check(Config.QuickThrowOnFailure.WithMaxTest(4000));

    [Fact]
    public void ClientMessages_NeverThrow_AndReencodeToWhatTheServerAcceptsAgain() => Check(ClientFrameHolds);

    [Fact]
    public void ServerMessages_NeverThrow_AndReencodeToWhatClientsAcceptAgain() => Check(ServerFrameHolds);

    /// <summary>Frames the random search once found breaking the properties above, shrunk by hand (hex).</summary>
    [Theory]
    // State (from the server: StateFrom, at time 0) of one entry, view 1, one value.
    // A quantised position at x = -32767: it decoded, but re-encoded raw, 3 bytes longer.
    [InlineData(true, "0D" + "01" + "0102" + "0A" + "000180" + "000000" + "000000")]
    [InlineData(false, "5200000000" + "01" + "0102" + "0A" + "000180" + "000000" + "000000")]
    // A raw float -0: it re-encoded as 0 steps of the grid, which decodes as +0 and then encodes as a zero.
    [InlineData(true, "0D" + "01" + "0102" + "04" + "00000080")]
    // Quantised vector and rotation tags in call arguments and properties, where nothing writes them:
    // they decoded, then re-encoded at full precision, larger than they came.
    [InlineData(true, "0C" + "01" + "0261" + "00" + "01" + "0A" + "010203040506070809")]
    [InlineData(true, "0C" + "01" + "0261" + "00" + "01" + "0B" + "01020304")]
    [InlineData(true, "06" + "01" + "026B" + "0A" + "010203040506070809")]
    // A packed rotation whose two largest components are a hair apart: each decoded re-packing
    // chose the other one, so a relayed copy flipped between two encodings.
    [InlineData(true, "0D" + "01" + "0102" + "0B" + "CAAFA9FC")]
    [InlineData(false, "5200000000" + "01" + "0102" + "0B" + "5C11EBFD")]
    public void FoundFrames_ReencodeToThemselves(bool toServer, string hex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        Assert.True(toServer ? ClientFrameHolds(bytes) : ServerFrameHolds(bytes));
    }

    private static bool ClientFrameHolds(byte[] bytes)
    {
        if (ToServer.Decode(bytes, out var message) != DecodeError.None) return true;
        byte[] again = message!.ToBytes();
        return again.Length <= bytes.Length
            && ToServer.Decode(again, out var twice) == DecodeError.None
            && twice!.ToBytes().AsSpan().SequenceEqual(again)
            && RelaysDecodeOnClients(message);
    }

    private static bool ServerFrameHolds(byte[] bytes)
    {
        if (ToClient.Decode(bytes, out var message) != DecodeError.None) return true;
        byte[] again = message!.ToBytes();
        return again.Length <= bytes.Length
            && ToClient.Decode(again, out var twice) == DecodeError.None
            && twice!.ToBytes().AsSpan().SequenceEqual(again);
    }

    /// <summary>What the server makes of an accepted client message for the other clients decodes there.</summary>
    private static bool RelaysDecodeOnClients(Message m)
    {
        Message? relayed = m switch
        {
            ToServer.SetNickName n => new ToClient.PlayerNickName(2, n.NickName),
            ToServer.SetPlayerProperties p => new ToClient.PlayerProperties(2, p.Properties),
            ToServer.SetRoomProperties p => new ToClient.RoomProperties(p.Properties),
            ToServer.Instantiate i => new ToClient.Instantiated(2, i.Template, [.. i.Views.Select(v => v with { Owner = 2 })],
                i.Position, i.Rotation, i.Group, i.SceneObject, i.Data),
            ToServer.RemoteCall c => new ToClient.RemoteCallFrom(2, 1000, c.ViewId, c.Method, c.Target, c.Args),
            ToServer.State s => new ToClient.StateFrom(1000, s.Entries),
            ToServer.CreateRoom c => new ToClient.RoomList(true, true,
                [new RoomInfo { Name = c.Name, MaxPlayers = c.MaxPlayers, CustomProperties = c.Properties }]),
            _ => null,
        };
        return relayed == null || ToClient.Decode(relayed.ToBytes(), out _) == DecodeError.None;
    }
}
