/*
 * Forwards static calls to the NetworkClient of whichever world is current at the moment of the
 * call; nothing is cached, so a world change takes effect on the next access. The state queries
 * and Destroy tolerate a missing world or client, answering false or null or doing nothing, while
 * both instantiate calls go through Client and throw.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net;

/// <summary>The running world's network client, for game code that reads like the rest of the facades.</summary>
public static class Network
{
    public static NetworkClient? ClientOrNull => World.CurrentOrNull?.GetSystem<NetworkClient>();
    /// <summary>
    /// Throws InvalidOperationException both without a current world and with a world lacking the
    /// client.
    /// </summary>
    public static NetworkClient Client => ClientOrNull ?? throw new InvalidOperationException("this world has no network client");

    public static bool InRoom => ClientOrNull?.InRoom ?? false;
    public static bool InLobby => ClientOrNull?.InLobby ?? false;
    public static bool IsMasterClient => ClientOrNull?.IsMasterClient ?? false;
    public static Player? LocalPlayer => ClientOrNull?.LocalPlayer;
    public static Room? CurrentRoom => ClientOrNull?.CurrentRoom;

    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.Instantiate(template, position, rotation, group, data);

    public static SceneObject? InstantiateSceneObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.InstantiateSceneObject(template, position, rotation, group, data);

    public static void Destroy(SceneObject obj) => ClientOrNull?.Destroy(obj);
}
