using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Sandlot.Net.Transport;

/// <summary>
/// The UDP sockets of a manager started in manual mode. LiteNetLib reads them only when asked
/// and offers no way to wait until one is readable, so the server waits on them itself; they
/// are private fields of the pinned LiteNetLib version, found by name. Empty when this build
/// has no such fields, and the caller runs LiteNetLib's own threads instead.
/// </summary>
internal static class LiteNetSockets
{
    private static readonly FieldInfo?[] fields =
    [
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance),
        typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.NonPublic | BindingFlags.Instance),
    ];

    public static Socket[] Of(LiteNetManager manager) =>
        [.. fields.Select(f => f?.GetValue(manager) as Socket).OfType<Socket>().Where(s => s.IsBound)];
}
