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
    private readonly ServerLink serverLink;
    private IRoomLink link;
    private string nickName = "";

    public NetworkClient(World world, IClientTransport transport, NetworkSettings? settings = null)
    {
        World = world;
        Transport = transport;
        Settings = settings ?? new NetworkSettings();
        serverLink = new ServerLink(transport, world.Log);
        link = serverLink;
        world.AddSystem(this);
        world.SceneLoaded += OnSceneLoaded;
        RegisterPlacedViews();
    }

    /// <summary>A client with no server behind it, for offline play.</summary>
    public NetworkClient(World world, NetworkSettings? settings = null)
        : this(world, new UnconnectedTransport(), settings)
    {
    }

    public World World { get; }
    public IClientTransport Transport { get; }
    public NetworkSettings Settings { get; }

    public ClientState State { get; private set; }
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    public bool InLobby => State == ClientState.InLobby;
    public bool InRoom => State == ClientState.InRoom;
    public bool OfflineMode { get; private set; }

    /// <summary>The application version this client connected with; rooms of other versions stay invisible.</summary>
    public string AppVersion { get; private set; } = "";

    /// <summary>The nickname published to the room; set before or after connecting.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            nickName = WireCheck.Clip(value ?? "", Protocol.Limits.MaxNameBytes);
            if (nickName.Length != (value ?? "").Length) World.Log.Write($"NickName cut to {Protocol.Limits.MaxNameBytes} bytes");
            if (LocalPlayer != null)
            {
                LocalPlayer.NickName = nickName;
            }
            if (State != ClientState.Disconnected) link.SetNickName(nickName);
        }
    }

    /// <summary>
    /// The nickname the current room knows this client by: <see cref="NickName"/>, or a numbered
    /// variant such as "Name (2)" that the server gave because another player of the room had the
    /// name already. Outside a room it is <see cref="NickName"/>. Show this one in the game.
    /// </summary>
    public string NickNameInRoom => LocalPlayer?.NickName ?? nickName;

    public Player? LocalPlayer { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public Player? MasterClient { get; private set; }
    public bool IsMasterClient => MasterClient != null && MasterClient == LocalPlayer;

    /// <summary>The room's players by actor number, the local player included.</summary>
    public IReadOnlyList<Player> PlayerList => playerList;
    public IEnumerable<Player> PlayerListOthers => PlayerList.Where(p => !p.IsLocal);

    /// <summary>The lobby's rooms as last pushed by the server.</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>Log verbosity; "full" logs every operation.</summary>
    public bool FullLog { get; set; }

    /// <summary>True from the start of a level load until the new scene runs: incoming messages wait.</summary>
    public bool IsMessageQueueHeld { get; private set; }

    /// <summary>
    /// The servers this client may use: the first is the one its transport reaches; should the
    /// server it is on go away, it moves to the lobby of another (these, and those the cluster names).
    /// </summary>
    public void UseServers(IEnumerable<string> addresses) => serverLink.UseServers(addresses);

    /// <summary>The servers the client knows to move to, given and learned from the cluster.</summary>
    public IReadOnlyList<string> KnownServers => serverLink.KnownServers;

    public Player? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

    /// <summary>Starts connecting; false when a connection is already open or under way.</summary>
    public bool Connect(string appVersion)
    {
        if (State != ClientState.Disconnected)
        {
            Trace($"Connect ignored: client is {State}");
            return false;
        }
        if (WireCheck.Text(appVersion, Protocol.Limits.MaxVersionBytes, "the application version") is { } why)
        {
            World.Log.Write($"Connect refused: {why}");
            return false;
        }
        LeaveOfflineMode();
        AppVersion = appVersion ?? "";
        State = ClientState.Connecting;
        answerDeadline = World.Clock.RealTime + ConnectTimeout;
        Trace($"Connect with version \"{AppVersion}\"");
        link.Open(AppVersion, nickName);
        return true;
    }

    /// <summary>A local room with this client as master and no server; same API. The room is joined (and OnJoinedRoom delivered) before this returns.</summary>
    public void StartOffline(string appVersion)
    {
        if (State != ClientState.Disconnected && !OfflineMode)
        {
            World.Log.Write("StartOffline ignored: disconnect first");
            return;
        }
        if (OfflineMode && InRoom) return;
        AppVersion = appVersion ?? "";
        OfflineMode = true;
        link = new OfflineLink();
        State = ClientState.JoiningRoom;
        requestedRoom = "offline room";
        requestedPassword = null;
        link.Open(AppVersion, nickName);
        link.CreateRoom(requestedRoom, new RoomOptions { MaxPlayers = 1, IsVisible = false });
        // No server to wait for: the room exists before this returns, so the caller can instantiate at once.
        ((IWorldSystem)this).BeforeFrame(World);
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        Trace("Disconnect");
        link.Close();
        HandleDisconnected(DisconnectCause.ClientRequest);
    }

    /// <summary>Asks the service for a new room and joins it; false (and a log line) when not in the lobby.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanEnterRoom("CreateRoom")) return false;
        if (string.IsNullOrEmpty(name))
        {
            World.Log.Write("CreateRoom refused: a room needs a name");
            return false;
        }
        string? problem = WireCheck.Text(name, Protocol.Limits.MaxNameBytes, "the room name")
            ?? WireCheck.Text(options.Password, Protocol.Limits.MaxPasswordBytes, "the password")
            ?? WireCheck.Properties(options.CustomRoomProperties)
            ?? (options.CustomRoomPropertiesForLobby.Length > Protocol.Limits.MaxLobbyKeys ? $"more than {Protocol.Limits.MaxLobbyKeys} lobby keys" : null)
            ?? options.CustomRoomPropertiesForLobby.Select(k => WireCheck.Text(k, Protocol.Limits.MaxPropertyKeyBytes, $"lobby key \"{k}\"")).FirstOrDefault(w => w != null);
        if (problem != null)
        {
            World.Log.Write($"CreateRoom refused: {problem}");
            return false;
        }
        Trace($"CreateRoom \"{name}\"");
        State = ClientState.JoiningRoom;
        ExpectAnswer(creating: true, name);
        requestedPassword = string.IsNullOrEmpty(options.Password) ? null : options.Password;
        link.CreateRoom(name, options);
        return true;
    }

    /// <summary>Asks to join a room by name; the password goes to the server only.</summary>
    public bool JoinRoom(string name, string? password = null)
    {
        if (!CanEnterRoom("JoinRoom")) return false;
        if ((WireCheck.Text(name, Protocol.Limits.MaxNameBytes, "the room name") ?? WireCheck.Text(password, Protocol.Limits.MaxPasswordBytes, "the password")) is { } why)
        {
            World.Log.Write($"JoinRoom refused: {why}");
            return false;
        }
        Trace($"JoinRoom \"{name}\"");
        State = ClientState.JoiningRoom;
        ExpectAnswer(creating: false, name ?? "");
        requestedPassword = string.IsNullOrEmpty(password) ? null : password;
        link.JoinRoom(name ?? "", password);
        return true;
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
        {
            Trace($"LeaveRoom ignored: client is {State}");
            return false;
        }
        Trace("LeaveRoom");
        State = ClientState.LeavingRoom;
        link.LeaveRoom();
        return true;
    }

    /// <summary>Loads a scene, holding back incoming messages until it runs.</summary>
    public void LoadLevel(string sceneName)
    {
        if (!World.Content.HasScene(sceneName))
        {
            World.Log.Write($"LoadLevel: scene not found: \"{sceneName}\"");
            return;
        }
        Trace($"LoadLevel \"{sceneName}\"");
        IsMessageQueueHeld = true;
        World.LoadScene(sceneName);
    }

    /// <summary>Creates a template owned by this client on every client of the room.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateNetworked(template, position, rotation, group, data, sceneObject: false);

    /// <summary>Creates a room-owned object; only the master client may.</summary>
    public SceneObject? InstantiateSceneObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (InRoom && !IsMasterClient)
        {
            World.Log.Write($"InstantiateSceneObject refused: only the master client creates scene objects (\"{template}\")");
            return null;
        }
        return InstantiateNetworked(template, position, rotation, group, data, sceneObject: true);
    }

    /// <summary>Destroys a networked object on every client (its owner or the master client may).</summary>
    public void Destroy(SceneObject obj) => DestroyNetworked(obj);

    public NetworkView? FindView(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>Receives moments like a component of the world would; for hosts and tools outside the scene.</summary>
    public void AddCallbackTarget(INetworkCallbacks target) => extraTargets.Add(target);

    public void RemoveCallbackTarget(INetworkCallbacks target) => extraTargets.Remove(target);

    void IWorldSystem.BeforeFrame(World world)
    {
        pollBuffer.Clear();
        var closed = link.Poll(pollBuffer);
        foreach (var message in pollBuffer)
        {
            // Timed as it arrives: a level load holds the inbox back, which is not network time.
            if (message is Protocol.ToClient.Pong pong) TakeRoundTrip(pong.ClientTime, world.Clock.RealTime);
            else inbox.Enqueue(message);
        }
        ProcessInbox();
        // Handled once what came before it is: a lost connection does not wait for a level load.
        if (closed != DisconnectCause.None)
        {
            using var scope = World.Enter();
            HandleDisconnected(closed);
        }
        CheckAnswerTimeout();
    }

    void IWorldSystem.AfterFrame(World world)
    {
        double now = world.Clock.RealTime;
        bool stateWritten = false;
        if (InRoom && link.TryGetStateSlot(out long slot, out double slotIn))
        {
            // Written in the last frame before the slot: fresh when it leaves, and in time for it.
            if (slot != servedSlot && slotIn <= Math.Max(world.Clock.UnscaledDelta, 0.004) * 1.25)
            {
                servedSlot = slot;
                WriteStreams(now, due: true);
                stateWritten = true;
            }
        }
        else if (InRoom)
        {
            WriteStreams(now);
        }
        if (IsConnected && !OfflineMode && now >= nextPingAt)
        {
            nextPingAt = now + PingInterval;
            link.Ping(PingStamp(now));
        }
        DeclarePlacedViews();
        if (now + 1e-9 >= nextSendAt || stateWritten)
        {
            link.Flush();
            flushes++;
            double interval = 1.0 / Math.Max(1, Settings.SendRate);
            nextSendAt = Math.Max(nextSendAt + interval, now + interval * 0.5);
        }
    }

    /// <summary>Seconds between two round-trip pings while connected.</summary>
    public const double PingInterval = 2.0;

    private double nextPingAt;

    /// <summary>Seconds from a ping to its echo, smoothed over the last few; 0 until the first echo and offline.</summary>
    public double RoundTripTime { get; private set; }

    private static uint PingStamp(double now) => (uint)((long)(now * 1000.0) & 0x7FFF_FFFF);

    private void TakeRoundTrip(uint stampMs, double now)
    {
        // The stamp wraps every 24 days; the difference taken in 31 bits survives that.
        double sample = ((PingStamp(now) - stampMs) & 0x7FFF_FFFF) / 1000.0;
        if (sample > 60.0) return; // an echo of a ping from before a reconnect
        RoundTripTime = RoundTripTime <= 0 ? sample : RoundTripTime * 0.7 + sample * 0.3;
    }

    private bool CanEnterRoom(string operation)
    {
        if (State == ClientState.InLobby) return true;
        World.Log.Write($"{operation} refused: client is {State}, not in the lobby");
        return false;
    }

    private void LeaveOfflineMode()
    {
        if (!OfflineMode) return;
        OfflineMode = false;
        link = serverLink;
    }

    private void Trace(string line)
    {
        // Trace lines carry names and texts from the wire.
        if (FullLog) World.Log.Write(Protocol.LogText.Printable(line));
    }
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

    /// <summary>
    /// Sends a state message; a transport that times state to the server's ticks holds it for the
    /// next slot (see <see cref="TryGetStateSlot"/>).
    /// </summary>
    void SendState(ReadOnlySpan<byte> message) => Send(message, reliable: false);

    /// <summary>The server stamped a state batch with its clock (milliseconds) as it sent it.</summary>
    void NoteServerTime(uint serverTimeMs) { }

    /// <summary>
    /// The next moment to hand state over so that it reaches the server just before one of its
    /// ticks: its number and the wall seconds until it. False when the transport does not time state.
    /// </summary>
    bool TryGetStateSlot(out long slot, out double secondsUntil)
    {
        slot = 0;
        secondsUntil = 0;
        return false;
    }

    /// <summary>A new, unconnected transport of the same kind to another server (a redirect within a cluster); null when it cannot reach it.</summary>
    IClientTransport? Toward(string address) => null;

    /// <summary>Collects what arrived since the last poll.</summary>
    void Poll(List<TransportEvent> into);
    void Disconnect();
}

public enum TransportEventKind { Connected, Message, Disconnected }

public readonly record struct TransportEvent(TransportEventKind Kind, byte[]? Data = null, DisconnectCause Cause = DisconnectCause.None);
