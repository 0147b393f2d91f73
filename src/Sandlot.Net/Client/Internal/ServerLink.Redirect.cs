using Sandlot.Net.Protocol;
using static Sandlot.Net.Protocol.ToClient;

namespace Sandlot.Net;

/// <summary>
/// Redirects within a cluster: the node the client reached sends it, for a create or a join, to the
/// node that serves the room, with a seat token. The link moves there on its own and repeats the
/// request; where it cannot, the request fails and the client stays in (or returns to) a lobby.
/// </summary>
internal sealed partial class ServerLink
{
    private Message? lastRequest;
    private Redirect? redirect;
    private bool seatPending;
    private bool quietLobby;

    private void ForgetRedirect()
    {
        if (transport != home)
        {
            transport.Disconnect();
            Release(transport);
            transport = home;
            currentAddress = homeAddress;
        }
        redirect = null;
        seatPending = false;
        quietLobby = false;
    }

    private void Follow(Redirect m, List<Message> into)
    {
        bool matches = lastRequest switch
        {
            ToServer.CreateRoom c => m.Operation == RoomOperation.Create && c.Name == m.Room,
            ToServer.JoinRoom j => m.Operation == RoomOperation.Join && j.Name == m.Room,
            _ => false,
        };
        if (!matches || redirect != null)
        {
            log.Write($"ignored a redirect for {m.Operation} \"{m.Room}\" that answers no open request");
            return;
        }
        var next = transport.Toward(m.Address);
        if (next == null)
        {
            log.Write($"cannot follow the redirect to {m.Address}");
            Fail(m, $"the room is served by {m.Address}, which this client cannot reach", into);
            return;
        }
        log.Write($"{m.Operation} \"{m.Room}\": moving to {m.Address}");
        var left = transport;
        left.Disconnect();
        if (left != home) Release(left);
        transport = next;
        currentAddress = m.Address;
        redirect = m;
        seatPending = true;
        quietLobby = true;
        helloSent = false;
        chunks.Reset();
        outgoing.Clear();
        transport.Connect();
    }

    /// <summary>Right after the hello on the node redirected to: the seat, then the request it is for.</summary>
    private void PresentSeat()
    {
        if (!seatPending || redirect == null || lastRequest == null) return;
        seatPending = false;
        transport.Send(new ToServer.SeatToken(redirect.Operation, redirect.Room, redirect.Token).ToBytes(), reliable: true);
        transport.Send(lastRequest.ToBytes(), reliable: true);
    }

    /// <summary>
    /// The node redirected to could not be reached or went away before answering: back to the node
    /// the client was made with, with the request failed. False when no redirect was under way.
    /// </summary>
    private bool ReturnHome(List<Message> into)
    {
        if (redirect == null) return false;
        var failed = redirect;
        log.Write($"lost the connection to {failed.Address} before it answered; back to the first server");
        ForgetRedirect();
        quietLobby = true;
        helloSent = false;
        chunks.Reset();
        transport.Connect();
        Fail(failed, $"the server that hosts the room ({failed.Address}) could not be reached", into);
        return true;
    }

    private void Fail(Redirect m, string text, List<Message> into)
    {
        redirect = null;
        if (AnswersNewestRequest()) into.Add(new OperationFailed(m.Operation, RoomError.Unreachable, text));
    }
}
