/*
 * Covers how a client holds back network messages while it loads a level, so that objects and
 * calls meant for the new scene are not lost with the old one. The tests start a load in different
 * ways: on joining, from a remote call, from a scene that is itself just starting, and with a
 * scene that does not exist. In the successful cases other messages are sent close behind the
 * trigger, and the checks look for them in the final scene and for a queue that is no longer held.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

public class LevelLoadTests
{
    [Fact]
    public void LoadLevel_HoldsBackMessagesUntilTheSceneRuns_ThenDeliversThemInOrder()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];
        f.Client(a).LoadLevel(TestContent.Map);
        // The load has to finish first, or the two objects created next would go away with the old
        // scene.
        f.Step(0.1f);
        var first = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        var second = f.Client(a).Instantiate(TestContent.Thing, Vector3.One, Quaternion.Identity)!;
        f.Step();

        var late = f.Add("late");
        // Makes the newcomer load the map as soon as it joins, while the room's cached objects are
        // on their way.
        LoadMapOnJoin.AddTo(late);
        f.Client(late).Connect(Testing.RoomHarness.DefaultVersion);
        f.Until(() => f.Client(late).InLobby, "lobby");
        f.Client(late).JoinRoom("R");
        // The join, the cached objects and the master's call all arrive together.
        RoomFixture.View(first).RPC("Ping", RpcTarget.Others);
        f.Until(() => f.Client(late).InRoom, "late in room");
        f.Step();

        Assert.Equal(TestContent.Map, late.ActiveScene);
        // A queue still held here would mean the client stays deaf after the load.
        Assert.False(f.Client(late).IsMessageQueueHeld);
        // Created after the scene load, so they survived it, in their original order.
        var things = late.Objects.Where(o => o.Name == TestContent.Thing).ToList();
        Assert.Equal([RoomFixture.View(first).ViewID, RoomFixture.View(second).ViewID], things.Select(o => o.GetComponent<NetworkView>()!.ViewID));
        Assert.Equal(["Ping"], things[0].GetComponent<CallTarget>()!.Calls);
        Assert.Equal("GameManager", f.ViewOn(late, 1)!.Name);
    }

    /// <summary>Loads the map when told to, as a master's "load the next map" call would.</summary>
    private sealed class LoadOnCall : Component
    {
        /// <summary>
        /// Can be changed after the component is added, which lets a test send the client to
        /// another scene first.
        /// </summary>
        public string scene = TestContent.Map;

        [RemoteCall]
        public void Load() => World.GetSystem<NetworkClient>()!.LoadLevel(scene);
    }

    [Fact]
    public void LoadLevel_StartedByARemoteCall_HoldsEveryMessageBehindItInTheSameBatch()
    {
        using var f = new RoomFixture();
        // The var pattern matches whatever it is given; it only names the array so that it can be
        // split in one statement, and the default branch is not reached.
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var trigger = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int triggerId = RoomFixture.View(trigger).ViewID;
        f.Step();
        // Only b's copy gets the component, and it must be there before the call arrives.
        f.ViewOn(b, triggerId)!.SceneObject.AddComponent<LoadOnCall>();

        RoomFixture.View(trigger).RPC("Load", RpcTarget.Others);
        // No step lies between the Load call and these messages, so they travel right behind it.
        // An object, a call and a property change are sent, as holding back one kind alone would
        // not be enough.
        var after = f.Client(a).Instantiate(TestContent.Thing, Vector3.One, Quaternion.Identity)!;
        RoomFixture.View(after).RPC("Ping", RpcTarget.Others);
        f.Client(a).LocalPlayer!.SetCustomProperties(new PropertyTable { ["Kills"] = 1 });
        f.Step();

        Assert.Equal(TestContent.Map, b.ActiveScene);
        Assert.False(f.Client(b).IsMessageQueueHeld);
        // Delivered after the load, so the new scene keeps them.
        var copy = f.ViewOn(b, RoomFixture.View(after).ViewID);
        Assert.NotNull(copy);
        Assert.Equal(["Ping"], copy.GetComponent<CallTarget>()!.Calls);
        Assert.Equal(1, f.Client(b).GetPlayer(f.Client(a).LocalPlayer!.ActorNumber)!.CustomProperties["Kills"]);
    }

    /// <summary>A scene that moves on to the map as soon as it starts, as a loading screen would.</summary>
    private sealed class LoadMapOnStart : Component
    {
        protected override void OnStart() => World.GetSystem<NetworkClient>()!.LoadLevel(TestContent.Map);
    }

    [Fact]
    public void LoadLevel_StartedWhileALoadRuns_KeepsHoldingUntilTheLastSceneRuns()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        // Registered on b alone, the only client that loads it.
        b.Content.RegisterScene("Hop", x => x.Create("hop").AddComponent<LoadMapOnStart>());
        var trigger = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        // The call thus loads Hop, whose start loads the map: two loads in a row, with the
        // messages already waiting behind the first.
        f.ViewOn(b, RoomFixture.View(trigger).ViewID)!.SceneObject.AddComponent<LoadOnCall>().scene = "Hop";

        RoomFixture.View(trigger).RPC("Load", RpcTarget.Others);
        var after = f.Client(a).Instantiate(TestContent.Thing, Vector3.One, Quaternion.Identity)!;
        RoomFixture.View(after).RPC("Ping", RpcTarget.Others);
        f.Step();

        Assert.Equal(TestContent.Map, b.ActiveScene);
        // The hold has to outlast the end of the first load and still be released by the second.
        Assert.False(f.Client(b).IsMessageQueueHeld);
        // Delivered once the map runs, not into the scene that led to it.
        var copy = f.ViewOn(b, RoomFixture.View(after).ViewID);
        Assert.NotNull(copy);
        Assert.Equal(["Ping"], copy.GetComponent<CallTarget>()!.Calls);
    }

    [Fact]
    public void LoadLevel_OfAMissingScene_HoldsNothing()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];

        f.Client(a).LoadLevel("NoSuchMap");

        // Checked without a step: no scene will ever start to release the queue, so a hold taken
        // here would last.
        Assert.False(f.Client(a).IsMessageQueueHeld);
        Assert.Contains("LoadLevel: scene not found: \"NoSuchMap\"", a.Log.Lines);
    }
}
