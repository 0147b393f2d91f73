using Sandlot.Net.Protocol;
using static Sandlot.Net.Protocol.ToClient;

namespace Sandlot.Net;

/// <summary>
/// Fail-over within a cluster: when the node the client is on goes away, the link tries the node
/// whose lobby it came from, then every other server it knows (those it was given and those the
/// cluster named), and lands in the lobby of the first that answers. A room the client was in is
/// left at once; the client is told where it went once it is there.
/// </summary>
internal sealed partial class ServerLink
{
    private readonly List<string> givenServers = [];
    private List<string> learnedServers = [];
    private List<string> knownServers = [];
    private string? originalAddress;
    private string? homeAddress;
    private string? currentAddress;
    private bool inRoom;
    private bool everWelcomed;

    // While moving: the servers still to try (a transport at hand, or an address to reach).
    private Queue<(IClientTransport? Transport, string? Address)>? candidates;

    /// <summary>The servers this link may fail over to, in the order it tries them: those given, then those the cluster named last.</summary>
    public IReadOnlyList<string> KnownServers => knownServers;

    /// <summary>The servers the client was given; the first is the one its transport reaches.</summary>
    public void UseServers(IEnumerable<string> addresses)
    {
        foreach (var a in addresses)
            if (Canonical(a) is { } c && !givenServers.Contains(c)) givenServers.Add(c);
        knownServers = [.. givenServers.Union(learnedServers)];
        if (givenServers.Count > 0 && originalAddress == null)
        {
            originalAddress = givenServers[0];
            if (home == original) homeAddress = originalAddress;
            if (transport == original) currentAddress = originalAddress;
        }
    }

    /// <summary>
    /// The cluster's nodes as one of them names them, its own first (the address of the connection
    /// in use, if not known yet). They replace the list named before: a node gone from it is not tried.
    /// </summary>
    private void LearnServers(string[] addresses)
    {
        var named = addresses.Select(Canonical).OfType<string>().Distinct().ToList();
        if (named.Count > 0)
        {
            currentAddress ??= named[0];
            if (transport == home) homeAddress ??= currentAddress;
        }
        if (named.SequenceEqual(learnedServers)) return;
        learnedServers = named;
        knownServers = [.. givenServers.Union(learnedServers)];
        log.Write($"the cluster has {named.Count} servers; {knownServers.Count} known to move to should this one go");
    }

    private static string? Canonical(string address) => ServerAddress.TryParse(address, out var parsed) ? parsed.ToString() : null;

    private void ForgetFailOver()
    {
        candidates = null;
        inRoom = false;
        everWelcomed = false;
    }

    /// <summary>
    /// The connection in use went away unasked: on to the next server to try. False when none is
    /// left, and the loss is the client's to handle.
    /// </summary>
    private bool FailOver(List<Message> into)
    {
        var lost = transport;
        if (candidates == null)
        {
            var next = new Queue<(IClientTransport? Transport, string? Address)>();
            // The lobby's node first, when the lost one was a room's node elsewhere: it is the likeliest alive.
            if (lost != home) next.Enqueue((home, homeAddress));
            foreach (var a in knownServers)
                if (a != currentAddress && a != homeAddress) next.Enqueue((null, a));
            // Nowhere else to go (a server on its own): the loss is the client's, as it always was.
            if (next.Count == 0) return false;
            candidates = next;
            log.Write($"lost the server {currentAddress ?? "first connected to"}: trying {candidates.Count} other servers");
            LeaveLostRoom(into);
        }
        if (lost != home && lost != original) Release(lost);
        while (candidates.TryDequeue(out var next))
        {
            var to = next.Transport ?? original.Toward(next.Address!);
            if (to == null) continue;
            if (next.Transport == null && home != original && home != to) Release(home);
            home = transport = to;
            homeAddress = currentAddress = next.Address;
            helloSent = false;
            quietLobby = false;
            refusal = DisconnectCause.None;
            chunks.Reset();
            outgoing.Clear();
            pendingState.Clear();
            deltas.Clear();
            roomList.Clear();
            transport.Connect();
            return true;
        }
        candidates = null;
        log.Write("no other server answered");
        // A later connect starts again from the server the client was given.
        if (home != original) Release(home);
        home = transport = original;
        homeAddress = currentAddress = originalAddress;
        return false;
    }

    /// <summary>What the client had under way on the lost server ends now, not when it would time out.</summary>
    private void LeaveLostRoom(List<Message> into)
    {
        if (inRoom)
        {
            inRoom = false;
            into.Add(new ToClient.LeftRoom());
        }
        if (unansweredRequests > 0 && lastRequest is { } request)
        {
            var operation = request is ToServer.CreateRoom ? RoomOperation.Create : RoomOperation.Join;
            if (AnswersNewestRequest()) into.Add(new OperationFailed(operation, RoomError.Unreachable, "the server was lost before it answered"));
        }
    }

    /// <summary>
    /// A welcome: a move under way has landed. True when the client was welcomed before and so must
    /// not hear this one (it hears where it went instead); the lobby join that follows is its own.
    /// </summary>
    private bool Arrived(List<Message> into)
    {
        bool before = everWelcomed;
        everWelcomed = true;
        if (candidates == null) return false;
        candidates = null;
        if (!before) return false;
        log.Write($"moved to {currentAddress}");
        into.Add(new Moved(currentAddress ?? ""));
        return true;
    }

    private void Release(IClientTransport t)
    {
        if (t != original) (t as IDisposable)?.Dispose();
    }
}

/// <summary>Made by the link, never sent: the client now sits in the lobby of the server at <see cref="Address"/>.</summary>
internal sealed record Moved(string Address) : Message
{
    public override MessageType Type => MessageType.JoinedLobby;

    public override void Write(WireWriter w) => throw new NotSupportedException("a link's own notice never goes on the wire");
}
