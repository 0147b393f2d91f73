using LiteNetLib;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Transport;

/// <summary>Settings shared by both LiteNetLib ends.</summary>
internal static class LiteNetSettings
{
    public const string Key = "Sandlot";
    public const byte ReliableChannel = 0;
    public const byte SequencedChannel = 1;

    /// <summary>Seconds without a packet before a connection counts as lost.</summary>
    public const int DisconnectTimeoutMs = 5000;

    /// <summary>LiteNetLib's datagram size (its header included).</summary>
    public const int Mtu = 1232;

    /// <summary>
    /// The connection request payload: <c>key:string protocol:u16 appVersion:string</c> in our own
    /// encoding, so a client of another build is turned away before it costs a peer.
    /// </summary>
    public static byte[] ConnectPayload(string appVersion)
    {
        var w = new WireWriter(64);
        w.WriteString(Key);
        w.WriteUInt16(ToServer.ProtocolVersion);
        w.WriteString(appVersion);
        return w.ToArray();
    }

    public static bool TryReadConnectPayload(ReadOnlySpan<byte> data, out ushort protocol, out string appVersion)
    {
        var r = new WireReader(data);
        string? key = r.ReadString(Limits.MaxNameBytes);
        protocol = r.ReadUInt16();
        appVersion = r.ReadRequiredString(Limits.MaxVersionBytes);
        return r.End() && key == Key;
    }

    /// <summary>
    /// Fragments a message of <paramref name="maxBytes"/> needs at the smallest MTU; LiteNetLib's
    /// default would reassemble tens of megabytes from one peer.
    /// </summary>
    public static int FragmentsFor(int maxBytes)
    {
        int payload = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        return (maxBytes + payload - 1) / payload + 1;
    }

    public static void Configure(NetManager manager, int maxMessageBytes)
    {
        LiteNetDiagnostics.Install();
        manager.ChannelsCount = 2;
        manager.DisconnectTimeout = DisconnectTimeoutMs;
        // The default 15 ms logic tick adds about 17 ms to every loopback round trip; 1 ms makes it about 2 ms.
        manager.UpdateTime = 1;
        manager.AutoRecycle = true;
        manager.MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, FragmentsFor(maxMessageBytes));
        // Datagrams of up to 1,232 bytes pass every path that carries IPv6 (1,280 with the headers):
        // a state batch fills one instead of stopping at LiteNetLib's first guess of about 1,000.
        manager.MtuOverride = Mtu;
    }

    public static DeliveryMethod Method(bool reliable) => reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public static byte Channel(bool reliable) => reliable ? ReliableChannel : SequencedChannel;
}
