using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

/// <summary>Big rooms hold remote calls for the state tick; nothing may arrive out of order or be lost for it.</summary>
public class BigRoomTests
{
    private const int GameManagerView = 1;

    /// <summary>A room of three players on a server that holds calls in rooms above <paramref name="holdAbove"/>.</summary>
    private static (ServerFixture F, FakeClient A, FakeClient B, FakeClient C) Room(int holdAbove)
    {
        var f = new ServerFixture(new ServerOptions { HoldCallsAbovePlayers = holdAbove });
        var room = (f, f.CreateRoom("a", "R"), f.Join("b", "R"), f.Join("c", "R"));
        f.Step(0.2);
        foreach (var x in f.Clients) x.Clear();
        return room;
    }

    private static ToServer.RemoteCall Call(int n, RpcTarget target = RpcTarget.Others) =>
        new(GameManagerView, "Chat", target, [n]);

    private static List<int> CallsSeen(FakeClient c) => [.. c.All<ToClient.RemoteCallFrom>().Select(m => (int)m.Args[0]!)];

    /// <summary>Steps 10 ms at a time until the client has <paramref name="count"/> calls; the steps it took.</summary>
    private static int StepsUntil(ServerFixture f, FakeClient c, int count)
    {
        for (int steps = 1; steps <= 20; steps++)
        {
            f.Step(0.01);
            if (CallsSeen(c).Count >= count) return steps;
        }
        return int.MaxValue;
    }

    [Fact]
    public void InASmallRoom_ACallGoesOutInTheStepItCameIn()
    {
        var (f, a, b, _) = Room(holdAbove: 3);
        b.Send(Call(1));
        Assert.Equal(1, StepsUntil(f, a, 1));
    }

    [Fact]
    public void InABigRoom_CallsWaitForTheTick_AndLeaveTogetherInOrder()
    {
        var (f, a, b, c) = Room(holdAbove: 2);
        // Three calls from two players 10 ms apart: the tick (every 50 ms) takes them all at once.
        b.Send(Call(1));
        f.Step(0.01);
        c.Send(Call(2));
        b.Send(Call(3, RpcTarget.All));
        int steps = StepsUntil(f, a, 1);
        Assert.InRange(steps, 1, 6);
        Assert.Equal([1, 2, 3], CallsSeen(a));
        Assert.Equal([2], CallsSeen(b));
        Assert.Equal([1, 3], CallsSeen(c));
    }

    [Fact]
    public void InABigRoom_ACallToTheMaster_ReachesOnlyTheMaster()
    {
        var (f, a, b, c) = Room(holdAbove: 2);
        c.Send(Call(7, RpcTarget.MasterClient));
        f.Step(0.1);
        Assert.Equal([7], CallsSeen(a));
        Assert.Empty(CallsSeen(b));
    }

    public enum Then { DestroyTheView, PlayerJoins, SenderLeaves, PlayerPropertyChanges }

    /// <summary>What follows a held call must not overtake it: a call on a view, then the view's Destroy, is the case that breaks.</summary>
    [Theory]
    [InlineData(Then.DestroyTheView)]
    [InlineData(Then.PlayerJoins)]
    [InlineData(Then.SenderLeaves)]
    [InlineData(Then.PlayerPropertyChanges)]
    public void AHeldCall_ArrivesBeforeWhatFollowsIt(Then then)
    {
        var (f, a, b, _) = Room(holdAbove: 2);
        int view = ViewIds.FirstOf(b.Actor) + 1;
        b.Send(new ToServer.Instantiate("MyPlayer", [new ViewEntry(view, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));
        // In the lobby already, so that its join can come right after the call.
        var joiner = then == Then.PlayerJoins ? f.Connect("d") : null;
        f.Step(0.1);
        a.Clear();
        b.Send(new ToServer.RemoteCall(view, "TakeDamage", RpcTarget.All, [10]));
        switch (then)
        {
            case Then.DestroyTheView: b.Send(new ToServer.Destroy(view)); break;
            case Then.SenderLeaves: b.Send(new ToServer.LeaveRoom()); break;
            case Then.PlayerPropertyChanges: b.Send(new ToServer.SetPlayerProperties(new PropertyTable { ["team"] = 2 })); break;
            case Then.PlayerJoins: joiner!.Send(new ToServer.JoinRoom("R", null)); break;
        }
        f.Step(0.2);
        int call = a.Received.FindIndex(m => m is ToClient.RemoteCallFrom);
        int next = a.Received.FindIndex(m => m is ToClient.Destroyed or ToClient.PlayerJoined or ToClient.PlayerLeft or ToClient.PlayerProperties);
        Assert.True(call >= 0, "the call was lost");
        Assert.True(next >= 0, "what followed the call was lost");
        Assert.True(next > call, $"{a.Received[next].Type} overtook the call");
        if (joiner != null)
        {
            Assert.True(joiner.Got<ToClient.Joined>());
            Assert.Empty(CallsSeen(joiner));
        }
    }
}
