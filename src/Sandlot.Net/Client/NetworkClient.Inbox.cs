using Sandlot.Net.Protocol;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    /// <summary>Seconds without a welcome after which a connection attempt is given up.</summary>
    private const double ConnectTimeout = 15;

    /// <summary>Seconds without an answer after which a create or join counts as failed.</summary>
    private const double JoinTimeout = 10;

    private readonly Queue<Message> inbox = new();
    private double answerDeadline;
    private bool creating;

    /// <summary>The room of the latest create or join, to tell its answer from a late one to a request given up.</summary>
    private string requestedRoom = "";
    private string? requestedPassword;
    private readonly List<Message> pollBuffer = [];
    private double nextSendAt;

    /// <summary>Handles what has arrived, in order, stopping while a level load holds messages back.</summary>
    private void ProcessInbox()
    {
        using var scope = World.Enter();
        while (inbox.Count > 0 && !IsMessageQueueHeld)
        {
            Handle(inbox.Dequeue());
        }
    }

    private void OnSceneLoaded(string scene)
    {
        RegisterPlacedViews();
        // The scene asked for another as it started: the held messages belong to the last one.
        if (!IsMessageQueueHeld || World.SceneLoadPending) return;
        IsMessageQueueHeld = false;
        Trace($"level \"{scene}\" runs: {inbox.Count} held messages delivered");
        ProcessInbox();
    }

    private void Handle(Message message)
    {
        switch (message)
        {
            case ToClient.Welcome: HandleConnected(); break;
            case ToClient.JoinedLobby: HandleJoinedLobby(); break;
            case ToClient.RoomList m: HandleRoomList(m.Rooms); break;
            case ToClient.OperationFailed m: HandleEnterFailed(m.ToFailure(), created: m.Operation == Protocol.RoomOperation.Create); break;
            case ToClient.Joined m: HandleJoinedRoom(m); break;
            case ToClient.LeftRoom: HandleLeftRoom(); break;
            case Moved m:
                World.Log.Write($"the server was lost: now in the lobby of {m.Address}");
                Deliver(c => c.OnMovedToServer(m.Address));
                break;
            default:
                if (State == ClientState.InRoom) HandleRoomMessage(message);
                break; // room traffic after leaving, or before the join completed, has no room to act on
        }
    }

    private void HandleRoomMessage(Message message)
    {
        switch (message)
        {
            case ToClient.PlayerJoined m: HandlePlayerJoined(m.Player); break;
            case ToClient.PlayerLeft m: HandlePlayerLeft(m.ActorNumber); break;
            case ToClient.MasterChanged m: HandleMasterChanged(m.ActorNumber); break;
            case ToClient.PlayerNickName m: HandleNickName(m.ActorNumber, m.NickName); break;
            case ToClient.PlayerProperties m: HandlePlayerProperties(m.ActorNumber, m.Changed); break;
            case ToClient.RoomProperties m: HandleRoomProperties(m.Changed); break;
            case ToClient.Instantiated m: CreateFromRecord(InstantiationRecord.From(m)); break;
            case ToClient.Destroyed m: HandleDestroy(m.ViewId); break;
            case ToClient.OwnerChanged m: HandleOwnerChanged(m.ViewId, m.Owner); break;
            case ToClient.OwnershipRequested m: HandleOwnershipRequest(m.ViewId, m.Requester); break;
            case ToClient.RemoteCallFrom m: HandleRemoteCall(m); break;
            case ToClient.StateFrom m:
                foreach (var e in m.Entries) HandleState(e.ViewId, e.Values, m.ServerTime / 1000.0);
                break;
        }
    }

    private void ExpectAnswer(bool creating, string room)
    {
        this.creating = creating;
        requestedRoom = room;
        answerDeadline = World.Clock.RealTime + JoinTimeout;
    }

    /// <summary>The server answers every create, join and hello; silence means the request was lost on its side.</summary>
    private void CheckAnswerTimeout()
    {
        if (OfflineMode || World.Clock.RealTime < answerDeadline) return;
        if (State == ClientState.JoiningRoom)
        {
            HandleEnterFailed(new RoomFailure(RoomError.InvalidRequest, "the server did not answer"), creating);
        }
        else if (State == ClientState.Connecting)
        {
            link.Close();
            HandleDisconnected(DisconnectCause.ServerUnreachable);
        }
    }
}
