namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    /// <summary>Seconds without a welcome after which a connection attempt is given up.</summary>
    private const double ConnectTimeout = 15;

    /// <summary>Seconds without an answer after which a create or join counts as failed.</summary>
    private const double JoinTimeout = 10;

    private readonly Queue<Inbound> inbox = new();
    private double answerDeadline;
    private bool creating;

    /// <summary>The room of the latest create or join, to tell its answer from a late one to a request given up.</summary>
    private string requestedRoom = "";
    private readonly List<Inbound> pollBuffer = [];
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

    private void Handle(Inbound message)
    {
        switch (message)
        {
            case InConnected: HandleConnected(); break;
            case InJoinedLobby: HandleJoinedLobby(); break;
            case InRoomList m: HandleRoomList(m.Rooms); break;
            case InCreateFailed m: HandleEnterFailed(m.Failure, created: true); break;
            case InJoinFailed m: HandleEnterFailed(m.Failure, created: false); break;
            case InJoinedRoom m: HandleJoinedRoom(m.Room); break;
            case InLeftRoom: HandleLeftRoom(); break;
            case InDisconnected m: HandleDisconnected(m.Cause); break;
            default:
                if (State == ClientState.InRoom) HandleRoomMessage(message);
                break; // room traffic after leaving, or before the join completed, has no room to act on
        }
    }

    private void HandleRoomMessage(Inbound message)
    {
        switch (message)
        {
            case InPlayerJoined m: HandlePlayerJoined(m.Player); break;
            case InPlayerLeft m: HandlePlayerLeft(m.ActorNumber); break;
            case InMasterChanged m: HandleMasterChanged(m.ActorNumber); break;
            case InNickName m: HandleNickName(m.ActorNumber, m.NickName); break;
            case InPlayerProperties m: HandlePlayerProperties(m.ActorNumber, m.Changes); break;
            case InRoomProperties m: HandleRoomProperties(m.Changes); break;
            case InInstantiate m: CreateFromRecord(m.Record); break;
            case InDestroy m: HandleDestroy(m.ViewId); break;
            case InOwnerChanged m: HandleOwnerChanged(m.ViewId, m.OwnerActorNr); break;
            case InOwnershipRequest m: HandleOwnershipRequest(m.ViewId, m.RequesterActorNr); break;
            case InRemoteCall m: HandleRemoteCall(m); break;
            case InState m: HandleState(m); break;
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

    /// <summary>Feeds a record as if it had arrived from the link; for the offline stand-in.</summary>
    internal void EnqueueLocal(Inbound message) => inbox.Enqueue(message);
}
