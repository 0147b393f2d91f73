/*
 * Supplies the components and content through which tests watch the network layer. MomentRecorder
 * turns network callbacks into short text lines and CallTarget does the same for remote calls,
 * while CounterStream carries one int through its view, so a test can compare plain lists and
 * values. TestContent.Register puts templates holding such components into a world's content, and
 * has to run before a test instantiates by name or loads the map. MomentRecorder and LoadMapOnJoin
 * are attached through their own AddTo.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net.Tests.Client;

/// <summary>Records every network moment it receives, as short lines.</summary>
public sealed class MomentRecorder : Component, INetworkCallbacks
{
    /// <summary>
    /// Kept in order of arrival. Tests compare these strings exactly, so changing a line's wording
    /// breaks them.
    /// </summary>
    public readonly List<string> Lines = [];
    public IReadOnlyList<RoomInfo> LastRoomList = [];
    /// <summary>
    /// The world that was current at the latest recorded moment, or null if none was.
    /// </summary>
    public World? CurrentDuringMoment;

    private void Add(string line)
    {
        CurrentDuringMoment = World.CurrentOrNull;
        Lines.Add(line);
    }

    public void OnConnected() => Add("connected");
    public void OnJoinedLobby() => Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { LastRoomList = rooms; Add($"rooms {rooms.Count}"); }
    public void OnJoinedRoom() => Add("joined");
    public void OnLeftRoom() => Add("left");
    /// <summary>
    /// Create and join failures share this list, which keeps the whole failure where the line shows
    /// only its error.
    /// </summary>
    public readonly List<RoomFailure> Failures = [];
    public void OnCreateRoomFailed(RoomFailure failure) { Failures.Add(failure); Add($"create failed {failure.Error}"); }
    public void OnJoinRoomFailed(RoomFailure failure) { Failures.Add(failure); Add($"join failed {failure.Error}"); }
    public void OnPlayerEnteredRoom(Player player) => Add($"entered {player.NickName}");
    public void OnPlayerLeftRoom(Player player)
    {
        // Read during the callback, because a later look could find another master; null if there
        // is no client or no master.
        MasterWhenPlayerLeft = Network.ClientOrNull?.MasterClient?.NickName;
        Add($"player left {player.NickName}");
    }

    /// <summary>Who the client took for the master client while the latest player-left moment ran.</summary>
    public string? MasterWhenPlayerLeft;

    public void OnMasterClientSwitched(Player newMaster) => Add($"master {newMaster.NickName}");
    /// <summary>
    /// Only the keys are noted, not their values, for example "props solo Kills,Deaths".
    /// </summary>
    public void OnPlayerPropertiesUpdate(Player player, PropertyTable changed) => Add($"props {player.NickName} {string.Join(",", changed.Keys)}");
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Add($"room props {string.Join(",", changed.Keys)}");
    public void OnDisconnected(DisconnectCause cause) => Add($"disconnected {cause}");

    public static MomentRecorder AddTo(World world) => world.Create("moments").AddComponent<MomentRecorder>();
}

/// <summary>Remote-call targets that note who called them with what.</summary>
public sealed class CallTarget : Component
{
    public readonly List<string> Calls = [];

    [RemoteCall]
    public void Ping() => Calls.Add("Ping");

    /// <summary>
    /// The caller passes only damage and shooter; info is supplied on delivery. RPC("Hit", target,
    /// 5, "me") from solo notes "Hit 5 me from solo".
    /// </summary>
    [RemoteCall]
    public void Hit(int damage, string? shooter, MessageInfo info) => Calls.Add($"Hit {damage} {shooter ?? "null"} from {info.Sender?.NickName ?? "?"}");

    /// <summary>
    /// Private but marked, while Secret is public but unmarked, so the two separate the effect of
    /// the mark from that of visibility. The rotation is not part of the noted line.
    /// </summary>
    [RemoteCall]
    private void Move(Vector3 to, Quaternion rotation, float speed, bool run) => Calls.Add($"Move {to} {speed} {run}");

    /// <summary>
    /// Throws when run, so a test can see what a failing target does to its caller.
    /// </summary>
    [RemoteCall]
    public void Boom() => throw new InvalidOperationException("boom");

    // Not marked: never reachable by name.
    public void Secret() => Calls.Add("Secret");
}

/// <summary>Streams one int that the test sets on the owner.</summary>
public sealed class CounterStream : Component, IStreamObserver
{
    public int Value;
    /// <summary>
    /// Counts each read, even when the value received is unchanged.
    /// </summary>
    public int Reads;
    public Player? LastSender;

    protected override void OnCreate()
    {
        // The view is looked up once, at creation, so a template must add NetworkView before this
        // component; without one, nothing is streamed. The Contains check keeps the component from
        // being listed, and so serialized, twice.
        var view = GetComponent<NetworkView>();
        if (view != null && !view.ObservedComponents.Contains(this)) view.ObservedComponents.Add(this);
    }

    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        // One method serves both directions, so what is read below must match in type and order
        // what is written here: a single int.
        if (stream.IsWriting)
        {
            stream.SendNext(Value);
            return;
        }
        Value = stream.ReceiveInt();
        Reads++;
        LastSender = info.Sender;
    }
}

/// <summary>Loads the test map when the room is joined, as the room browser does; survives the load itself.</summary>
public sealed class LoadMapOnJoin : Component, INetworkCallbacks
{
    public void OnJoinedRoom() => World.GetSystem<NetworkClient>()!.LoadLevel(TestContent.Map);

    public static void AddTo(World world)
    {
        var o = world.Create("loader");
        // The load starts from this object's own callback, so the object is kept across it.
        o.KeepOnLoad = true;
        o.AddComponent<LoadMapOnJoin>();
    }
}

/// <summary>Templates and scenes the room tests instantiate.</summary>
public static class TestContent
{
    public const string Thing = "Thing";
    public const string Twin = "Twin";
    public const string Crate = "Crate";
    public const string Lever = "Lever";
    public const string Map = "Map";

    public static void Register(World world)
    {
        var content = world.Content;
        content.RegisterTemplate(Thing, w =>
        {
            var o = w.Create(Thing);
            o.AddComponent<NetworkView>();
            o.AddComponent<CallTarget>();
            o.AddComponent<CounterStream>();
            return o;
        });
        // Two views in one template: ids go to both, in hierarchy order.
        content.RegisterTemplate(Twin, w =>
        {
            var o = w.Create(Twin);
            o.AddComponent<NetworkView>();
            var child = w.Create("Turret", o.Transform);
            child.AddComponent<NetworkView>();
            // The call target sits only on the child, so a call reaches it through the second
            // view, not the root's.
            child.AddComponent<CallTarget>();
            return o;
        });
        content.RegisterTemplate(Crate, w =>
        {
            var o = w.Create(Crate);
            // Takeover here and Request on Lever give tests one object for each way of passing
            // ownership.
            o.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Takeover;
            o.AddComponent<TransformSync>();
            return o;
        });
        content.RegisterTemplate(Lever, w =>
        {
            var o = w.Create(Lever);
            o.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Request;
            return o;
        });
        content.RegisterScene(Map, w =>
        {
            var gm = w.Create("GameManager");
            // Each world builds the scene for itself, so the id is fixed here to make the views
            // match between clients.
            gm.AddComponent<NetworkView>().ViewID = 1;
            gm.AddComponent<CallTarget>();
        });
        content.RegisterScene("Menu", w => w.Create("Menu"));
    }
}
