/*
 * Checks that clients in a room agree on its shared state: players, nicknames, custom properties,
 * the master client and the ownership of objects. Tests change something through one client's
 * NetworkClient, let the harness step, then compare what the other clients hold and the lines
 * their MomentRecorder wrote. Some checks come before the step on purpose, to show that the
 * caller's own copy changes at once or that a request is refused locally.
 */
using System.Numerics;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

public class RoomStateTests
{
    [Fact]
    public void Join_SeesEveryPlayerAndTheMaster_AndOthersGetPlayerEntered()
    {
        using var f = new RoomFixture();
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;

        foreach (var world in new[] { a, b, c })
        {
            var client = f.Client(world);
            Assert.Equal(["a", "b", "c"], client.PlayerList.Select(p => p.NickName));
            Assert.Equal("a", client.MasterClient!.NickName);
            Assert.Equal(world == a, client.IsMasterClient);
            Assert.True(client.LocalPlayer!.IsLocal);
            Assert.Equal(3, client.CurrentRoom!.PlayerCount);
        }
        // Actor numbers start at 1 and follow the order of joining.
        Assert.Equal([1, 2, 3], f.Client(c).PlayerList.Select(p => p.ActorNumber));
        Assert.Contains("entered b", f.Moments(a).Lines);
        Assert.Contains("entered c", f.Moments(b).Lines);
        // Being last, c finds the others already there, and players already present must not be
        // announced as entering.
        Assert.DoesNotContain(f.Moments(c).Lines, l => l.StartsWith("entered", StringComparison.Ordinal));
    }

    /// <summary>
    /// A set merges into the existing table and a null value removes its key. Kills 1, Deaths 4 and
    /// curVehicleViewId 0, followed by Kills 2 and Deaths null, leave Kills 2 and curVehicleViewId
    /// 0.
    /// </summary>
    [Fact]
    public void PlayerProperties_MergeAtOnceForTheSetter_AndReachEveryone_LateJoinersIncluded()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var me = f.Client(a).LocalPlayer!;

        Assert.True(me.SetCustomProperties(new PropertyTable { ["Kills"] = 1, ["Deaths"] = 4, ["curVehicleViewId"] = 0 }));
        Assert.True(me.SetCustomProperties(new PropertyTable { ["Kills"] = 2, ["Deaths"] = null }));
        var expected = new PropertyTable { ["Kills"] = 2, ["curVehicleViewId"] = 0 };
        // Compared before any step, so this is the setter's local merge and not an echo from the
        // server.
        Assert.Equal(expected, me.CustomProperties);

        f.Step();
        Assert.Equal(expected, f.Client(b).GetPlayer(me.ActorNumber)!.CustomProperties);
        // The moment lists the keys that were sent, including Deaths, which the change removed.
        Assert.Contains("props a Kills,Deaths", f.Moments(b).Lines);
        // The setter gets one moment for each of its two calls, not one for the merged result.
        Assert.Equal(2, f.Moments(a).Lines.Count(l => l.StartsWith("props a", StringComparison.Ordinal)));

        var late = f.Add("late");
        f.Harness.JoinRoom("R", null, a, b, late);
        // The late client saw neither change, so it must receive the merged table when it joins.
        Assert.Equal(expected, f.Client(late).GetPlayer(me.ActorNumber)!.CustomProperties);
    }

    [Fact]
    public void NickName_SetInTheLobby_OrInTheRoom_IsWhatTheOthersSee()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];
        var b = f.Add("b");
        f.Client(b).Connect(Testing.RoomHarness.DefaultVersion);
        f.Client(b).NickName = "early"; // while connecting: goes with the hello
        f.Until(() => f.Client(b).InLobby, "lobby");
        f.Client(b).NickName = "Zed";   // in the lobby, as the main menu does
        f.Client(b).JoinRoom("R");
        f.Until(() => f.Client(a).PlayerList.Count == 2, "b in room");
        Assert.Equal("Zed", f.Client(a).PlayerList[1].NickName);

        // An empty name is a legal value: it has to replace Zed on the other client too, not be
        // ignored as unset.
        f.Client(b).NickName = "";
        f.Step();
        Assert.Equal("", f.Client(a).PlayerList[1].NickName);
        Assert.Equal("", f.Client(b).LocalPlayer!.NickName);
    }

    [Fact]
    public void PlayerProperties_OfAnotherPlayer_AreRefused()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        // This is a's own object for player b, found through the actor number that both clients
        // share.
        var bOnA = f.Client(a).GetPlayer(f.Client(b).LocalPlayer!.ActorNumber)!;

        Assert.False(bOnA.SetCustomProperties(new PropertyTable { ["Kills"] = 99 }));
        f.Step();

        // Both sides are checked: the refused set must neither alter a's picture of b nor reach b
        // itself.
        Assert.Empty(bOnA.CustomProperties);
        Assert.Empty(f.Client(b).LocalPlayer!.CustomProperties);
        Assert.Contains(f.Client(a).World.Log.Lines, l => l.Contains("only its own player's properties", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the master client may set room properties, and the return value tells the caller at
    /// once. The two accepted sets give Map Sand and n 2, since the later value of n wins.
    /// </summary>
    [Fact]
    public void RoomProperties_ReachEveryone_InTheServersOrder_AndOnlyTheMasterClientSetsThem()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;

        Assert.True(f.Client(a).CurrentRoom!.SetCustomProperties(new PropertyTable { ["Map"] = "Sand", ["n"] = 1 }));
        Assert.True(f.Client(a).CurrentRoom!.SetCustomProperties(new PropertyTable { ["n"] = 2 }));
        Assert.False(f.Client(b).CurrentRoom!.SetCustomProperties(new PropertyTable { ["Map"] = "Nowhere" }));
        f.Step();

        foreach (var world in new[] { a, b })
        {
            Assert.Equal(new PropertyTable { ["Map"] = "Sand", ["n"] = 2 }, f.Client(world).CurrentRoom!.CustomProperties);
        }
        // One moment for each accepted set; the refused one from b adds none.
        Assert.Equal(2, f.Moments(a).Lines.Count(l => l.StartsWith("room props", StringComparison.Ordinal)));
        Assert.Contains(f.Client(b).World.Log.Lines, l => l.Contains("only the master client", StringComparison.Ordinal));

        // The role moves with the master client.
        f.Client(a).LeaveRoom();
        f.Until(() => f.Client(b).IsMasterClient, "b as master");
        Assert.True(f.Client(b).CurrentRoom!.SetCustomProperties(new PropertyTable { ["n"] = 3 }));
        f.Step();
        Assert.Equal(3, f.Client(b).CurrentRoom!.CustomProperties["n"]);
    }

    [Fact]
    public void MasterLeaving_HandsTheRoleToTheEarliestRemainingPlayer()
    {
        using var f = new RoomFixture();
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;

        f.Client(a).LeaveRoom();
        // Waits for both the shorter list and the new master on c, as the checks below need the
        // two together.
        f.Until(() => f.Client(c).PlayerList.Count == 2 && f.Client(c).MasterClient?.NickName == "b", "hand-over");

        Assert.True(f.Client(b).IsMasterClient);
        Assert.False(f.Client(c).IsMasterClient);
        Assert.Contains("master b", f.Moments(b).Lines);
        Assert.Contains("master b", f.Moments(c).Lines);
        Assert.Contains("player left a", f.Moments(c).Lines);
        // The player-left moment already sees the new master, and each client hears of the switch once.
        Assert.Equal("b", f.Moments(b).MasterWhenPlayerLeft);
        Assert.Equal("b", f.Moments(c).MasterWhenPlayerLeft);
        Assert.Single(f.Moments(c).Lines, "master b");
        f.Until(() => f.Client(a).InLobby, "leaver back in the lobby");
        // The recorder also holds lines from before the departure, so the comparison starts at
        // "left" and takes the one that follows it.
        Assert.Equal(["left", "lobby"], f.Moments(a).Lines.SkipWhile(l => l != "left").Take(2));
    }

    /// <summary>
    /// Two objects with different fates: the one b instantiated goes away with b, while the scene
    /// object that b only took over survives and falls to the master client.
    /// </summary>
    [Fact]
    public void PlayerLeaving_DestroysItsObjectsEverywhere_AndReturnsTakenSceneObjectsToTheMaster()
    {
        using var f = new RoomFixture();
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;
        var own = f.Client(b).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        var prop = f.Client(a).InstantiateSceneObject(TestContent.Crate, Vector3.One, Quaternion.Identity)!;
        int ownId = RoomFixture.View(own).ViewID, propId = RoomFixture.View(prop).ViewID;
        f.Step();
        f.ViewOn(b, propId)!.RequestOwnership(); // a takeover view
        f.Step();
        // Confirms on a third client that the takeover went through; otherwise the later return to
        // a would prove nothing.
        Assert.Equal(f.Client(b).LocalPlayer!.ActorNumber, f.ViewOn(c, propId)!.OwnerActorNr);

        f.Client(b).LeaveRoom();
        f.Until(() => f.Client(c).PlayerList.Count == 2, "b gone");
        // The wait above watches only c, so a little more time is given before a is checked as
        // well.
        f.Step(0.2f);

        foreach (var world in new[] { a, c })
        {
            Assert.Null(f.ViewOn(world, ownId));
            var view = f.ViewOn(world, propId)!;
            Assert.Equal(f.Client(a).LocalPlayer!.ActorNumber, view.Owner?.ActorNumber);
            Assert.Equal(world == a, view.IsMine);
        }
        // A search by name also catches an object that stayed in the world after its view was no
        // longer found.
        Assert.DoesNotContain(c.Objects, o => o.Name == TestContent.Thing);
    }
}
