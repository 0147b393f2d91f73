/*
 * Records what a world's network callbacks report, so that a test can step the world and check the
 * outcome afterwards. AddTo attaches the recorder to an object of its own; nothing here resets the
 * lists or counters, so they add up over the world's life.
 */
using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Cluster.Tests;

/// <summary>Keeps the room failures and disconnections a client world is told of.</summary>
internal sealed class Moments : Component, INetworkCallbacks
{
    public List<RoomFailure> Failures { get; } = [];
    public List<DisconnectCause> Disconnects { get; } = [];
    public int PlayersLeft { get; private set; }
    public int RoomsLeft { get; private set; }
    public List<string> Moves { get; } = [];

    /// <summary>
    /// Failed creates and failed joins share one list, told apart only by their RoomFailure.
    /// </summary>
    public void OnCreateRoomFailed(RoomFailure failure) => Failures.Add(failure);
    public void OnJoinRoomFailed(RoomFailure failure) => Failures.Add(failure);
    public void OnDisconnected(DisconnectCause cause) => Disconnects.Add(cause);
    public void OnPlayerLeftRoom(Player player) => PlayersLeft++;
    public void OnLeftRoom() => RoomsLeft++;
    public void OnMovedToServer(string address) => Moves.Add(address);

    public static Moments AddTo(World world) => world.Create("moments").AddComponent<Moments>();
}
