/*
 * Exercises remote calls between clients in one room: who runs them, in which order, and what
 * happens to calls that cannot be run or sent. Each test instantiates an object, makes calls
 * through its NetworkView and reads the CallTarget component, which records the calls that ran.
 * Others' copies and calls arrive only while the harness steps, so a Step stands between acting
 * and checking on another client.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

public class RemoteCallTests
{
    /// <summary>Who runs a call sent by "sender" to "target" in a room of a (master), b and c.</summary>
    public static TheoryData<string, RpcTarget, string> Targets => new()
    {
        { "b", RpcTarget.All, "a b c" },
        { "b", RpcTarget.Others, "a c" },
        { "b", RpcTarget.MasterClient, "a" },
        { "a", RpcTarget.MasterClient, "a" },
        { "a", RpcTarget.Others, "b c" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void RemoteCall_ReachesItsTargets_WithTheSenderStampedByTheServer(string sender, RpcTarget target, string expectedRunners)
    {
        using var f = new RoomFixture();
        var worlds = f.InRoom("a", "b", "c");
        // The object is made by c, who is a sender in none of the cases, so the target is worked
        // out from the caller and not from the view's owner.
        var obj = f.Client(worlds[2]).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int id = RoomFixture.View(obj).ViewID;
        // Lets the copies appear on a and b; without it the lookup of the view on the sender would
        // find nothing.
        f.Step();
        var from = worlds.Single(w => w.Name == sender);

        f.ViewOn(from, id)!.RPC("Hit", target, 10, "gun");
        f.Step();

        // Runners come out in the order of the worlds array, which is why the expected strings are
        // written as a, b, c.
        var runners = worlds.Where(w => f.ViewOn(w, id)!.GetComponent<CallTarget>()!.Calls.Count > 0).Select(w => w.Name);
        Assert.Equal(expectedRunners, string.Join(" ", runners));
        foreach (var w in worlds.Where(w => expectedRunners.Contains(w.Name, StringComparison.Ordinal)))
        {
            Assert.Equal([$"Hit 10 gun from {sender}"], f.ViewOn(w, id)!.GetComponent<CallTarget>()!.Calls);
        }
    }

    /// <summary>
    /// Four calls are made before a single step, so they travel within the same stretch of time.
    /// With three players and a threshold of 2, the room is above the limit at which calls are
    /// held.
    /// </summary>
    [Fact]
    public void InABigRoom_CallsHeldForTheTick_RunInTheOrderTheyWereMade()
    {
        // A room of three counts as big here: its calls come bundled.
        using var f = new RoomFixture(new RoomHarnessOptions { Server = new Sandlot.Net.Server.ServerOptions { HoldCallsAbovePlayers = 2 } });
        var worlds = f.InRoom("a", "b", "c");
        var obj = f.Client(worlds[1]).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int id = RoomFixture.View(obj).ViewID;
        f.Step();

        f.ViewOn(worlds[1], id)!.RPC("Hit", RpcTarget.Others, 1, "gun");
        f.ViewOn(worlds[2], id)!.RPC("Hit", RpcTarget.All, 2, "axe");
        f.ViewOn(worlds[1], id)!.RPC("Hit", RpcTarget.Others, 3, "gun");
        f.ViewOn(worlds[1], id)!.RPC("Hit", RpcTarget.Others, 4, "gun");
        f.Step();

        // One sender's calls keep their order; the two senders' may interleave either way.
        var atA = f.ViewOn(worlds[0], id)!.GetComponent<CallTarget>()!.Calls;
        Assert.Equal(["Hit 1 gun from b", "Hit 3 gun from b", "Hit 4 gun from b"], atA.Where(c => c.EndsWith("from b", StringComparison.Ordinal)));
        Assert.Contains("Hit 2 axe from c", atA);
        Assert.Equal(4, atA.Count);
        // The three calls from b went to Others, so b itself runs only the one from c.
        Assert.Equal(["Hit 2 axe from c"], f.ViewOn(worlds[1], id)!.GetComponent<CallTarget>()!.Calls);
        // The order is fixed on c: its own call to All ran at once, before the step that brought
        // in those from b.
        Assert.Equal(["Hit 2 axe from c", "Hit 1 gun from b", "Hit 3 gun from b", "Hit 4 gun from b"], f.ViewOn(worlds[2], id)!.GetComponent<CallTarget>()!.Calls);
    }

    [Fact]
    public void RemoteCall_All_RunsAtOnceOnTheSender()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a", "b")[0];
        var obj = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;

        // No step follows before the check, so the recorded call can only have run locally,
        // without a trip through the server.
        RoomFixture.View(obj).RPC("Ping", RpcTarget.All);

        Assert.Equal(["Ping"], obj.GetComponent<CallTarget>()!.Calls);
    }

    /// <summary>
    /// The bracketed types in the log are those of the arguments sent, not of the method's
    /// parameters: Hit with only 10 is reported as (Int32). Secret must give the same message as a
    /// name that does not exist.
    /// </summary>
    public static TheoryData<string, object?[], string> BadCalls => new()
    {
        { "Nope", [], "no remote call of that name" },
        { "Secret", [], "no remote call of that name" },
        { "Hit", ["ten", "gun"], "takes (String, String)" },
        { "Hit", [10], "takes (Int32)" },
        { "Ping", [1], "takes (Int32)" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void RemoteCall_UnknownOrMismatched_IsLoggedAndDroppedOnTheReceiver(string method, object?[] args, string logPart)
    {
        using var f = new RoomFixture();
        // The var pattern matches whatever it is given, so it merely names the array to let it be
        // split; the default branch is not taken.
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var obj = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int id = RoomFixture.View(obj).ViewID;
        f.Step();

        RoomFixture.View(obj).RPC(method, RpcTarget.Others, args);
        // Targeting All makes this run at once on b and, after the step, on a, so both lists hold
        // exactly one Ping. The bad call went to Others and leaves no trace on a.
        f.ViewOn(b, id)!.RPC("Ping", RpcTarget.All); // the room still works afterwards
        f.Step();

        var onB = f.ViewOn(b, id)!.GetComponent<CallTarget>()!;
        Assert.Equal(["Ping"], onB.Calls);
        Assert.Contains(b.Log.Lines, l => l.StartsWith($"RPC \"{method}\" dropped", StringComparison.Ordinal) && l.Contains(logPart, StringComparison.Ordinal));
        Assert.Equal(["Ping"], obj.GetComponent<CallTarget>()!.Calls);
    }

    [Fact]
    public void RemoteCall_AllArgumentTypes_ArriveIntact_AndAThrowingTargetIsLogged()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var obj = f.Client(a).Instantiate(TestContent.Twin, Vector3.Zero, Quaternion.Identity)!;
        // The second view in the object, so the calls must be routed by view to the turret and not
        // to the first view found.
        var turret = obj.GetComponentsInChildren<NetworkView>()[1];
        f.Step();

        turret.RPC("Move", RpcTarget.Others, new Vector3(1.5f, -2, 3), Quaternion.Identity, 0.25f, true);
        turret.RPC("Hit", RpcTarget.Others, -7, null);
        // The target throws here. The exception must end up in the log of b while the two earlier
        // calls stay recorded.
        turret.RPC("Boom", RpcTarget.Others);
        f.Step();

        var onB = f.ViewOn(b, turret.ViewID)!.GetComponent<CallTarget>()!;
        Assert.Equal([$"Move {new Vector3(1.5f, -2, 3)} 0.25 True", "Hit -7 null from a"], onB.Calls);
        Assert.Contains(b.Log.Lines, l => l.StartsWith("ERROR CallTarget on \"Turret\"", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoteCall_WithAnArgumentThatCannotTravel_IsDroppedOnTheSender()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a", "b")[0];
        var obj = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;

        // 1.0 is a double, which is not a type that can be sent. The call targets All, so the
        // empty list below also shows that it is refused before the sender's own immediate run.
        RoomFixture.View(obj).RPC("Hit", RpcTarget.All, 1.0, "x");

        Assert.Empty(obj.GetComponent<CallTarget>()!.Calls);
        Assert.Contains(a.Log.Lines, l => l.Contains("Double cannot travel", StringComparison.Ordinal));
    }
}
