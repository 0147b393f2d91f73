/*
 * Plays a room server and two clients over loopback, with their traffic passing through a relay
 * that delays and loses datagrams. Remote calls must arrive complete and in order, while state,
 * sent with reliable set to false, need only never run backwards and end on its newest value. The
 * relay has to join the fixture's list before a client connects, because the fixture's waits pump
 * just the relays in that list.
 */
using System.Net;
using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

public class LossyRelayTests
{
    private static readonly LinkConditions badNetwork = new() { Delay = 0.05, Jitter = 0.02, Loss = 0.10 };

    [Fact]
    public void CallsAndState_Converge_Through10PercentLossAnd50msDelay()
    {
        using var f = new LoopbackFixture();
        var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, f.Port), badNetwork, seed: 5);
        f.Relays.Add(relay);
        var a = f.CreateRoom("alice", port: relay.Port);
        var b = f.JoinRoom("bob", port: relay.Port);
        Assert.True(f.Until(() => a.Got<ToClient.PlayerJoined>()));

        int view = ViewIds.FirstOf(1) + 1;
        a.Send(new ToServer.Instantiate("MyPlayer", [new ViewEntry(view, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));
        for (int i = 0; i < 60; i++)
        {
            a.Send(new ToServer.RemoteCall(view, "PostMassage", RpcTarget.Others, [i]));
            a.Send(new ToServer.State([new StateEntry(view, [new Vector3(i, 0, 0)])]), reliable: false);
            // A condition that never holds turns the wait into 20 ms of pumping, which spreads the
            // 60 sends over about 1.2 s.
            f.Until(() => false, 0.02);
        }
        // The owner keeps streaming its latest value, as a still character does; sequenced updates
        // are lost at times but never go backwards, and the newest one gets through.
        bool converged = false;
        for (int tick = 0; tick < 500 && !converged; tick++)
        {
            a.Send(new ToServer.State([new StateEntry(view, [new Vector3(59, 0, 0)])]), reliable: false);
            converged = f.Until(() => b.All<ToClient.RemoteCallFrom>().Count() == 60 && LatestX(b) == 59f, 0.02);
        }
        Assert.True(converged, $"calls {b.All<ToClient.RemoteCallFrom>().Count()}/60, latest state {LatestX(b)}");
        Assert.Equal(Enumerable.Range(0, 60), b.All<ToClient.RemoteCallFrom>().Select(c => (int)c.Args[0]!));
        var xs = b.All<ToClient.StateFrom>().SelectMany(s => s.Entries).Select(e => ((Vector3)e.Values[0]!).X).ToList();
        // Compared with its own sorted copy, the list may repeat a value or skip one, but not
        // fall.
        Assert.Equal(xs.Order(), xs);
        Assert.True(relay.Lost > 0, "the relay lost nothing, so the test proved nothing");
    }

    /// <summary>
    /// Gives -1 before any state has arrived, which cannot be mistaken for the awaited 59.
    /// </summary>
    private static float LatestX(Tests.Server.FakeClient b) =>
        b.All<ToClient.StateFrom>().SelectMany(s => s.Entries).Select(e => ((Vector3)e.Values[0]!).X).DefaultIfEmpty(-1).Last();
}
