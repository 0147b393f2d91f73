using Sandlot.Engine;

namespace Sandlot.Net;

/// <summary>
/// The network identity of a networked object: view id, owner, remote calls by method name to the
/// components on its object, and the state stream of its observed components.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>Unique in the room; 0 until the view is registered.</summary>
    public int ViewID { get; set; }

    /// <summary>Actor number of the owner; may name no current player (a vehicle parked on number 5). 0 means the room (master client).</summary>
    public int OwnerActorNr { get; internal set; }

    public OwnershipOption OwnershipTransfer { get; set; } = OwnershipOption.Fixed;

    /// <summary>Created by the master client for the room, as opposed to a player's own object.</summary>
    public bool IsSceneView { get; internal set; }

    public object?[]? InstantiationData { get; internal set; }

    /// <summary>Components written to and read from the state stream, in this order.</summary>
    public List<IStreamObserver> ObservedComponents { get; } = [];

    /// <summary>The owner's player, or null when the owner number names nobody in the room.</summary>
    public Player? Owner => Client?.GetPlayer(OwnerActorNr == 0 ? Client.MasterClient?.ActorNumber ?? 0 : OwnerActorNr);

    /// <summary>This client decides for the object.</summary>
    public bool IsMine => Client != null && Client.IsMine(this);

    public NetworkClient? Client => World.GetSystem<NetworkClient>();

    public void RPC(string methodName, RpcTarget target, params object?[] args) => Client?.SendRpc(this, methodName, target, args);

    public void TransferOwnership(int actorNumber) => Client?.TransferOwnership(this, actorNumber);

    public void TransferOwnership(Player player) => TransferOwnership(player.ActorNumber);

    public void RequestOwnership() => Client?.RequestOwnership(this);
}
