using Sandlot.Engine;

namespace Sandlot.Net;

/// <summary>
/// The network identity of a networked object: view id, owner, remote calls by method name to the
/// components on its object, and the state stream of its observed components.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>
    /// Unique in the room; 0 until the view is registered. A view placed in a scene with an id
    /// already set (below <see cref="NetworkClient.ViewIdsPerActor"/>) is a room view of that scene.
    /// </summary>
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

    /// <summary>Actor number of the client that created the object over the network; 0 for views placed in a scene.</summary>
    public int CreatorActorNr { get; internal set; }

    /// <summary>Interest group given at instantiation.</summary>
    public byte Group { get; internal set; }

    /// <summary>Id of the first view of the networked instantiation this view belongs to; 0 for scene-placed views.</summary>
    internal int InstantiationId { get; set; }

    internal bool IsRegistered { get; set; }

    public void RPC(string methodName, RpcTarget target, params object?[] args) => Client?.SendRpc(this, methodName, target, args);

    public void TransferOwnership(int actorNumber) => Client?.TransferOwnership(this, actorNumber);

    public void TransferOwnership(Player player) => TransferOwnership(player.ActorNumber);

    public void RequestOwnership() => Client?.RequestOwnership(this);

    protected override void OnCreate()
    {
        if (!IsRegistered && ViewID != 0) Client?.RegisterSceneView(this);
    }

    protected override void OnDestroy() => Client?.Unregister(this);
}
