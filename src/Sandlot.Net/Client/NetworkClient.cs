using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net;

/// <summary>
/// The room service client of one world, stepped by it: receives before the frame's moments,
/// sends after them. All calls are made on the world's thread and never block; results arrive as
/// <see cref="INetworkCallbacks"/> moments.
/// </summary>
public sealed partial class NetworkClient : IWorldSystem
{
    public NetworkClient(World world, IClientTransport transport, NetworkSettings? settings = null)
    {
        World = world;
        Transport = transport;
        Settings = settings ?? new NetworkSettings();
        world.AddSystem(this);
    }

    public World World { get; }
    public IClientTransport Transport { get; }
    public NetworkSettings Settings { get; }

    public ClientState State { get; private set; }
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    public bool InLobby => State == ClientState.InLobby;
    public bool InRoom => State == ClientState.InRoom;
    public bool OfflineMode { get; private set; }

    /// <summary>The nickname published to the room; set before or after connecting.</summary>
    public string NickName { get; set; } = "";

    public Player? LocalPlayer { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public Player? MasterClient { get; private set; }
    public bool IsMasterClient => MasterClient != null && MasterClient == LocalPlayer;
    public IReadOnlyList<Player> PlayerList => throw new NotImplementedException();
    public IEnumerable<Player> PlayerListOthers => PlayerList.Where(p => !p.IsLocal);

    /// <summary>The lobby's rooms as last pushed by the server.</summary>
    public IReadOnlyList<RoomInfo> RoomList => throw new NotImplementedException();

    /// <summary>Log verbosity; "full" logs every operation.</summary>
    public bool FullLog { get; set; }

    /// <summary>True from the start of a level load until the new scene runs: incoming messages wait.</summary>
    public bool IsMessageQueueHeld { get; private set; }

    public Player? GetPlayer(int actorNumber) => throw new NotImplementedException();

    public bool Connect(string appVersion) => throw new NotImplementedException();

    /// <summary>A local room with this client as master and no server; same API.</summary>
    public void StartOffline(string appVersion) => throw new NotImplementedException();

    public void Disconnect() => throw new NotImplementedException();

    public bool CreateRoom(string name, RoomOptions options) => throw new NotImplementedException();

    public bool JoinRoom(string name, string? password = null) => throw new NotImplementedException();

    public bool LeaveRoom() => throw new NotImplementedException();

    /// <summary>Loads a scene, holding back incoming messages until it runs.</summary>
    public void LoadLevel(string sceneName) => throw new NotImplementedException();

    /// <summary>Creates a template owned by this client on every client of the room.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        throw new NotImplementedException();

    /// <summary>Creates a room-owned object; only the master client may.</summary>
    public SceneObject? InstantiateSceneObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        throw new NotImplementedException();

    /// <summary>Destroys a networked object on every client (its owner or the master client may).</summary>
    public void Destroy(SceneObject obj) => throw new NotImplementedException();

    public NetworkView? FindView(int viewId) => throw new NotImplementedException();

    internal bool IsMine(NetworkView view) => throw new NotImplementedException();
    internal void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args) => throw new NotImplementedException();
    internal void TransferOwnership(NetworkView view, int actorNumber) => throw new NotImplementedException();
    internal void RequestOwnership(NetworkView view) => throw new NotImplementedException();
    internal bool SetPlayerProperties(Player player, PropertyTable changes) => throw new NotImplementedException();
    internal bool SetRoomProperties(PropertyTable changes) => throw new NotImplementedException();

    void IWorldSystem.BeforeFrame(World world) { }

    void IWorldSystem.AfterFrame(World world) { }
}

public sealed class NetworkSettings
{
    /// <summary>Outgoing packets per second.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>State-stream updates per second.</summary>
    public int SerializationRate { get; set; } = 20;
}

/// <summary>The client end of a connection to the room server.</summary>
public interface IClientTransport
{
    void Connect();
    void Send(ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Collects what arrived since the last poll.</summary>
    void Poll(List<TransportEvent> into);
    void Disconnect();
}

public enum TransportEventKind { Connected, Message, Disconnected }

public readonly record struct TransportEvent(TransportEventKind Kind, byte[]? Data = null, DisconnectCause Cause = DisconnectCause.None);
