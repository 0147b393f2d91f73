using Sandlot.Engine;
using Sandlot.Net.Transport;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    /// <summary>
    /// A client of <paramref name="world"/> that reaches the room server at <paramref name="address"/>
    /// over UDP. The application version also travels in the connection request, so pass the same
    /// one to <see cref="Connect"/>. Nothing is sent until <see cref="Connect"/>.
    /// </summary>
    public static NetworkClient ForServer(World world, ServerAddress address, string appVersion, NetworkSettings? settings = null) =>
        new(world, new LiteNetClientTransport(address.Host, address.Port, appVersion), settings);
}
