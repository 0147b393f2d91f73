using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Net;
using Sandlot.Net.Protocol;

namespace Sandlot.Game.Bots;

/// <summary>
/// A headless player for load tests: connects, joins its room (creating it when missing), lets the
/// map's game manager spawn its character, then fights whoever it sees (<see cref="BotFighter"/>)
/// and wanders with the virtual stick, jumping now and then, while it sees nobody.
/// Lives on a persistent object so it survives the level load into the map.
/// </summary>
public sealed class BotPilot : Component, INetworkCallbacks
{
    public string room = "Bots";
    public string map = SceneNames.Sand;
    public string nickname = "Bot";

    /// <summary>Application version it connects with; rooms of other versions are out of its sight.</summary>
    public string version = GameInfo.Version;

    /// <summary>Password of the room it joins; null for an open room.</summary>
    public string? password;

    /// <summary>Weapon slots the bot fights with; null for the usual mix.</summary>
    public int[]? weaponChoices;

    /// <summary>Make the room when it is missing (load tests); a bot added to a match only joins.</summary>
    public bool createsRoom = true;

    /// <summary>Seconds between changes of heading.</summary>
    public float turnEvery = 2.5f;

    /// <summary>Real seconds between connection attempts once the connection is lost or refused.</summary>
    public float reconnectEvery = 2f;

    private float nextTurn;
    private Vector2 heading;
    private bool createTried;
    private bool turnedAway;
    private double reconnectAt = double.PositiveInfinity;
    private double rejoinAt = double.PositiveInfinity;
    private int rejoinsLeft = 5;
    private BotFighter? fighter;
    private bool retired;

    // Read by the runner between steps, when no world is current: ask the bot's own world.
    public bool Connected => World.GetSystem<NetworkClient>()?.IsConnected ?? false;
    public bool InRoom => World.GetSystem<NetworkClient>()?.InRoom ?? false;
    public bool Spawned => World.GetSingleton<GameManager>()?.player is { Exists: true };

    /// <summary>The bot's own "Kills" and "Deaths" in its room; 0 outside one.</summary>
    public int Kills => World.GetSystem<NetworkClient>()?.LocalPlayer is { } me && InRoom ? PlayerProperties.GetKills(me) : 0;

    public int Deaths => World.GetSystem<NetworkClient>()?.LocalPlayer is { } me && InRoom ? PlayerProperties.GetDeaths(me) : 0;

    /// <summary>Times its server died and the client moved to another's lobby by itself.</summary>
    public int Moves { get; private set; }

    /// <summary>Times the connection was lost for good and the bot connected anew.</summary>
    public int Reconnects { get; private set; }

    /// <summary>The bot's fighting; null until its first character.</summary>
    public BotFighter? Fighter => fighter;

    /// <summary>Creates the bot's persistent object in a world whose network client is set up.</summary>
    public static BotPilot Create(World world, string nickname, string room, string map)
    {
        var obj = world.Create("Bot " + nickname);
        obj.KeepOnLoad = true;
        var pilot = obj.AddComponent<BotPilot>();
        pilot.nickname = nickname;
        pilot.room = room;
        pilot.map = map;
        return pilot;
    }

    protected override void OnStart()
    {
        var client = Network.Client;
        client.NickName = nickname;
        client.Connect(version);
    }

    void INetworkCallbacks.OnJoinedLobby()
    {
        if (!turnedAway) Network.Client.JoinRoom(room, password);
    }

    // A load test outlives a server restart: the bot tries again, and the room it finds missing
    // then is made anew (the server dropped it with its players).
    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (retired) return;
        createTried = false;
        turnedAway = false;
        reconnectAt = World.Clock.RealTime + reconnectEvery;
    }

    // Its server died and the client moved to another one's lobby: the room is gone with it, so
    // the bot makes it again there (or joins whoever made it first).
    void INetworkCallbacks.OnMovedToServer(string address)
    {
        Moves++;
        createTried = false;
    }

    void INetworkCallbacks.OnJoinRoomFailed(RoomError error, string message)
    {
        if (error == RoomError.NotFound && !createTried && createsRoom)
        {
            createTried = true;
            Network.Client.CreateRoom(room, ServerList.RoomRecord(map, 0, 100, password: null));
            return;
        }
        // A room still listed for a server that just died leaves the listing within seconds; one
        // another bot just made on another server of a cluster (its create won the name) enters
        // this server's listing within a second. Either way, ask again in a moment.
        bool settling = error == RoomError.Unreachable || (error == RoomError.NotFound && createsRoom);
        if (settling && rejoinsLeft > 0)
        {
            rejoinsLeft--;
            createTried = false;
            rejoinAt = World.Clock.RealTime + reconnectEvery;
            return;
        }
        // The runner prints error lines only: an operator must see why a bot never reached the map.
        World.Log.Error($"bot {nickname}: cannot join \"{room}\": {error} {LogText.Printable(message)}");
    }

    // Another bot may create the room first; then join theirs.
    void INetworkCallbacks.OnCreateRoomFailed(RoomError error, string message)
    {
        if (error == RoomError.Unreachable && rejoinsLeft > 0)
        {
            // Placed on a server that just died: ask again once the cluster has noticed.
            rejoinsLeft--;
            createTried = false;
            rejoinAt = World.Clock.RealTime + reconnectEvery;
            return;
        }
        Network.Client.JoinRoom(room, password);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        rejoinsLeft = 5;
        var scene = Network.CurrentRoom?.CustomProperties.GetValueOrDefault(PropiertiesKeys.MapKey) as string;
        if (string.IsNullOrEmpty(scene)) scene = map;
        if (!ServerList.IsMap(World, scene))
        {
            // Out again, and not back until the server is new: joining would only fail the same way.
            turnedAway = true;
            World.Log.Error($"bot {nickname}: room \"{room}\" names no map of this build (\"{LogText.Printable(scene)}\"); leaving it");
            Network.Client.LeaveRoom();
            return;
        }
        Network.Client.LoadLevel(scene);
    }

    /// <summary>Stops for good: lets go of every control and tries no reconnect.</summary>
    public void Retire()
    {
        retired = true;
        reconnectAt = double.PositiveInfinity;
        fighter?.Stop();
    }

    protected override void OnFrame()
    {
        if (retired) return;
        if (World.Clock.RealTime >= reconnectAt)
        {
            reconnectAt = double.PositiveInfinity;
            Reconnects++;
            Network.Client.Connect(version);
        }
        if (World.Clock.RealTime >= rejoinAt)
        {
            rejoinAt = double.PositiveInfinity;
            if (Network.Client.InLobby) Network.Client.JoinRoom(room, password);
        }
        if (World.GetSingleton<GameManager>()?.player is not { Exists: true } character) return;
        // No finger on the look pad: left on, it would zero the look the bot gives each frame.
        if (World.GetSingleton<Hud.GuiManager>()?.touch_pad is { Enabled: true } pad) pad.Enabled = false;
        fighter ??= new BotFighter(World) { weaponChoices = weaponChoices ?? BotFighter.DefaultChoices };
        if (fighter.Think(character)) return;
        float now = (float)World.Clock.Time;
        if (now >= nextTurn)
        {
            float angle = (float)(World.Random.NextDouble() * Math.PI * 2);
            // Now and then stand still, as players do.
            heading = World.Random.NextDouble() < 0.15 ? Vector2.Zero : new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            nextTurn = now + turnEvery * (0.5f + (float)World.Random.NextDouble());
            if (World.Random.NextDouble() < 0.3) World.Input.GetOrRegisterButton("Jump").Tap();
        }
        // The stick re-registers its axes when the HUD is enabled, so look them up by name each frame.
        World.Input.GetOrRegisterAxis("Horizontal").Update(heading.X);
        World.Input.GetOrRegisterAxis("Vertical").Update(heading.Y);
    }
}
