/*
 * Covers networked objects in a room: creating and destroying them, views placed in a scene, who
 * owns a view and how view ids are given out. The tests act on one client, step the harness so
 * that messages travel, and then look up the same view id in the other clients' worlds. The first
 * client to enter the room is its master, which matters because the master may destroy others'
 * objects, create room objects and run views that have no present owner. Several tests add a
 * client late, to check that the room's remembered state matches what those present saw happen.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

public class ObjectTests
{
    /// <summary>
    /// Goes through the client's own registry of views, so null means that this client no longer
    /// knows the id, or never did.
    /// </summary>
    private static SceneObject? ObjectWithView(World world, int viewId) => world.GetSystem<NetworkClient>()!.FindView(viewId)?.SceneObject;

    [Fact]
    public void Instantiate_CreatesTheObjectEverywhere_WithTheSameIdsOwnerAndData_AndLateJoinersGetItInOrder()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var pos = new Vector3(3, 1, -2);
        var rot = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);

        // Created by b, not the master, so that ids and owner can be told apart from a's. The data
        // mixes an int, a string and a float to check that types survive the trip.
        var first = f.Client(b).Instantiate(TestContent.Twin, pos, rot, 0, [1, "red", 2.5f])!;
        // Lets the first object reach the server before the second is made, which fixes the order
        // checked at the end.
        f.Step();
        var second = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        var views = first.GetComponentsInChildren<NetworkView>();
        Assert.Equal(2, views.Count);
        // Ids are the actor number times the range size, plus a counter that starts at 1. For
        // actor 2 and a range of N, the two views get 2N + 1 and 2N + 2.
        Assert.Equal([f.Client(b).LocalPlayer!.ActorNumber * NetworkClient.ViewIdsPerActor + 1, views[0].ViewID + 1], views.Select(v => v.ViewID));
        f.Step();

        var late = f.Add("late");
        f.Harness.JoinRoom("R", null, a, b, late);
        // One client saw the creation live and the other gets it on joining; both must hold the
        // same copy.
        foreach (var world in new[] { a, late })
        {
            var copy = ObjectWithView(world, views[0].ViewID)!;
            Assert.Equal(pos, copy.Transform.Position);
            Assert.Equal(rot, copy.Transform.Rotation);
            var copies = copy.GetComponentsInChildren<NetworkView>();
            Assert.Equal(views.Select(v => v.ViewID), copies.Select(v => v.ViewID));
            Assert.All(copies, v => Assert.Equal(f.Client(b).LocalPlayer!.ActorNumber, v.OwnerActorNr));
            Assert.All(copies, v => Assert.False(v.IsMine));
            Assert.Equal([1, "red", 2.5f], copies[0].InstantiationData!);
        }
        // Creation order is kept for the late joiner.
        var names = late.Objects.Where(o => o.Name is TestContent.Twin or TestContent.Thing).Select(o => o.Name);
        Assert.Equal([TestContent.Twin, TestContent.Thing], names);
        Assert.True(RoomFixture.View(second).IsMine);
    }

    [Fact]
    public void Destroy_RemovesTheObjectEverywhere_AndALateJoinerNeverSeesIt()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var obj = f.Client(a).Instantiate(TestContent.Twin, Vector3.Zero, Quaternion.Identity)!;
        int id = RoomFixture.View(obj).ViewID;
        f.Step();
        Assert.NotNull(ObjectWithView(b, id));

        f.Client(a).Destroy(obj);
        f.Step();

        Assert.False(obj.Exists);
        Assert.Null(ObjectWithView(b, id));
        // The object has a child with a view of its own, which must go with it.
        Assert.DoesNotContain(b.Objects, o => o.Name == TestContent.Twin || o.Name == "Turret");
        var late = f.Add("late");
        f.Harness.JoinRoom("R", null, a, b, late);
        // The room must forget the creation too, or it would be replayed to the newcomer.
        Assert.Null(ObjectWithView(late, id));
    }

    [Fact]
    public void Destroy_ByAClientThatNeitherOwnsNorIsMaster_IsRefused()
    {
        using var f = new RoomFixture();
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;
        // Owned by b, while a is the master; that leaves c with no right to destroy it.
        int id = RoomFixture.View(f.Client(b).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!).ViewID;
        f.Step();

        f.Client(c).Destroy(ObjectWithView(c, id)!);
        f.Step();
        Assert.NotNull(ObjectWithView(a, id));
        // The refusal also applies to c's own copy, which would otherwise vanish there alone and
        // leave the clients in disagreement.
        Assert.NotNull(ObjectWithView(c, id));

        // The master client may remove anyone's object.
        f.Client(a).Destroy(ObjectWithView(a, id)!);
        f.Step();
        Assert.Null(ObjectWithView(b, id));
        Assert.Null(ObjectWithView(c, id));
    }

    [Fact]
    public void InstantiateSceneObject_OnlyOnTheMasterClient_AndTheRoomOwnsIt()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;

        // Null, and no object is left behind: the count at the end of the test would find a second
        // one on b.
        Assert.Null(f.Client(b).InstantiateSceneObject(TestContent.Thing, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(b.Log.Lines, l => l.StartsWith("InstantiateSceneObject refused", StringComparison.Ordinal));
        var obj = f.Client(a).InstantiateSceneObject(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        f.Step();

        var copy = f.ViewOn(b, RoomFixture.View(obj).ViewID)!;
        Assert.True(copy.IsSceneView);
        // Actor number 0 stands for the room itself. Owner still resolves to a player, the master,
        // who runs the object.
        Assert.Equal(0, copy.OwnerActorNr);
        Assert.Equal(f.Client(b).MasterClient, copy.Owner);
        Assert.True(RoomFixture.View(obj).IsMine);
        Assert.False(copy.IsMine);
        Assert.Single(b.Objects, o => o.Name == TestContent.Thing);
    }

    [Fact]
    public void SceneViews_PlacedInTheMap_AreRoomViewsOwnedByTheMaster_AndCarryCalls()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        f.Client(a).LoadLevel(TestContent.Map);
        f.Client(b).LoadLevel(TestContent.Map);
        f.Step(0.1f);

        // View 1 comes with the map, so both clients have it from loading the scene and not from a
        // network creation.
        var gmA = f.ViewOn(a, 1)!;
        var gmB = f.ViewOn(b, 1)!;
        Assert.Equal("GameManager", gmB.Name);
        Assert.True(gmA.IsMine);
        Assert.False(gmB.IsMine);
        Assert.True(gmB.IsSceneView);

        // Called by a client that does not run the view: calling needs no ownership. The text
        // received ends with the sender's name, so the sender is checked too.
        gmB.RPC("Hit", RpcTarget.MasterClient, 3, "b");
        f.Step();
        Assert.Equal(["Hit 3 b from b"], gmA.GetComponent<CallTarget>()!.Calls);
    }

    [Fact]
    public void SceneViews_DestroyedOverTheNetwork_StayGoneForALateJoinerThatLoadsTheMap()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];
        f.Client(a).LoadLevel(TestContent.Map);
        f.Step(0.1f);

        f.Client(a).Destroy(f.ViewOn(a, 1)!.SceneObject);
        f.Step();
        var late = f.Add("late");
        // The newcomer's map brings a fresh view 1 with it, so the room has to remember the
        // removal and apply it after the load.
        LoadMapOnJoin.AddTo(late);
        f.Harness.JoinRoom("R", null, a, late);
        f.Step(0.2f);

        Assert.Equal(TestContent.Map, late.ActiveScene);
        Assert.Null(f.ViewOn(late, 1));
        Assert.Null(late.FindByName("GameManager"));
    }

    [Fact]
    public void SceneViews_OnInactiveObjects_AreRegisteredWhenTheSceneLoads()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];
        a.Content.RegisterScene("Garage", w =>
        {
            var parked = w.Create("ParkedCar");
            parked.AddComponent<NetworkView>().ViewID = 7;
            // An object switched off while the scene is built must still have its view registered,
            // or messages for it would find no target later.
            parked.SetActive(false);
        });

        f.Client(a).LoadLevel("Garage");
        f.Step(0.1f);

        var view = f.ViewOn(a, 7)!;
        Assert.Equal("ParkedCar", view.Name);
        Assert.True(view.IsSceneView);
        Assert.True(view.IsMine);
    }

    /// <summary>
    /// The three templates differ in how their views may change hands: fixed, free to take, and on
    /// request. Even a fixed view can be passed on by its owner.
    /// </summary>
    public static TheoryData<string, string> TransferCases => new()
    {
        { "owner hands on", TestContent.Thing },
        { "takeover", TestContent.Crate },
        { "request granted by owner", TestContent.Lever },
    };

    [Theory]
    [MemberData(nameof(TransferCases))]
    public void Ownership_MovesAndEveryClientAgrees(string how, string template)
    {
        using var f = new RoomFixture();
        // The third client has no part in the transfer and shows whether bystanders learn of it.
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;
        var view = RoomFixture.View(f.Client(a).Instantiate(template, Vector3.Zero, Quaternion.Identity)!);
        f.Step();
        var onB = f.ViewOn(b, view.ViewID)!;
        int bActor = f.Client(b).LocalPlayer!.ActorNumber;

        // Started by the owner in the first case and by the receiver in the other two; the outcome
        // must be the same.
        if (how == "owner hands on") view.TransferOwnership(bActor);
        else onB.RequestOwnership();
        f.Step();

        Assert.True(onB.IsMine);
        Assert.False(view.IsMine);
        foreach (var world in new[] { a, b, c }) Assert.Equal(bActor, f.ViewOn(world, view.ViewID)!.OwnerActorNr);
    }

    [Fact]
    public void Ownership_OfAFixedView_CannotBeTakenByAnother()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var view = RoomFixture.View(f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!);
        f.Step();
        var onB = f.ViewOn(b, view.ViewID)!;

        onB.RequestOwnership();
        // Handing the view to oneself must not be a way round the refused request.
        onB.TransferOwnership(f.Client(b).LocalPlayer!);
        f.Step();

        // Checked on both sides, as b must not believe in a change that the others did not see.
        Assert.True(view.IsMine);
        Assert.Equal(f.Client(a).LocalPlayer!.ActorNumber, onB.OwnerActorNr);
        Assert.Contains(b.Log.Lines, l => l.StartsWith("RequestOwnership refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Ownership_ParkedOnANumberWithNoPlayer_IsRunByTheMaster_AndCanBeTakenBack_AndPassesToThatNumbersPlayer()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        // A room object of a kind that is free to take, which lets b claim it, park it and claim
        // it again.
        var car = RoomFixture.View(f.Client(a).InstantiateSceneObject(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!);
        f.Step();
        var carOnB = f.ViewOn(b, car.ViewID)!;

        carOnB.RequestOwnership();
        f.Step();
        Assert.True(carOnB.IsMine);
        // Only players 1 and 2 are present, so number 5 names nobody yet.
        carOnB.TransferOwnership(5);
        f.Step();

        foreach (var world in new[] { a, b }) Assert.Equal(5, f.ViewOn(world, car.ViewID)!.OwnerActorNr);
        // The number is kept although no player can be found for it.
        Assert.Null(carOnB.Owner);
        Assert.True(car.IsMine);   // a, the master, runs what nobody owns
        Assert.False(carOnB.IsMine);

        // Here b is neither owner nor master; it gets the car back because the view can be taken
        // over.
        carOnB.TransferOwnership(f.Client(b).LocalPlayer!);
        f.Step();
        Assert.True(carOnB.IsMine);
        Assert.False(car.IsMine);
        carOnB.TransferOwnership(5);
        f.Step();

        // Players 3 and 4 come and go; number 5 then owns the car.
        for (int i = 3; i <= 5; i++)
        {
            var p = f.Add($"p{i}");
            f.Harness.JoinRoom("R", null, a, b, p);
            if (i < 5) f.Client(p).LeaveRoom();
            else
            {
                Assert.Equal(5, f.Client(p).LocalPlayer!.ActorNumber);
                Assert.True(f.ViewOn(p, car.ViewID)!.IsMine);
                Assert.False(car.IsMine);
            }
            f.Step(0.3f);
        }
    }

    [Fact]
    public void SceneViews_WhoseHolderLeft_KeepItsNumberOnEveryClient_AsForALateJoiner()
    {
        using var f = new RoomFixture();
        // Turned into an array at once, because walking the query again would add the clients
        // again.
        var worlds = new[] { "a", "b", "c", "late" }.Select(f.Add).ToArray();
        foreach (var world in worlds)
        {
            // A vehicle placed in the map.
            world.Build(() =>
            {
                var view = world.Create("Car").AddComponent<NetworkView>();
                view.OwnershipTransfer = OwnershipOption.Takeover;
                view.ViewID = 7;
                return view;
            });
        }
        var (a, b, c, late) = (worlds[0], worlds[1], worlds[2], worlds[3]);
        // The fourth client stays out until the holder has left, so it can learn of the ownership
        // only from the room.
        f.Harness.JoinRoom("R", null, a, b, c);
        int holder = f.Client(b).LocalPlayer!.ActorNumber;
        f.ViewOn(b, 7)!.RequestOwnership();
        f.Step();
        f.Client(b).LeaveRoom();
        f.Step();
        f.Harness.JoinRoom("R", null, a, c, late);
        f.Step();

        // The two who stayed saw the takeover and the departure. The newcomer saw neither, and its
        // own copy started without that owner, yet it must name the same number.
        foreach (var world in new[] { a, c, late }) Assert.Equal(holder, f.ViewOn(world, 7)!.OwnerActorNr);
        Assert.True(f.ViewOn(a, 7)!.IsMine); // the master runs it meanwhile
        Assert.False(f.ViewOn(c, 7)!.IsMine);
        Assert.False(f.ViewOn(late, 7)!.IsMine);
    }

    [Fact]
    public void Instantiate_AfterAClientWentThroughItsWholeIdRange_ReusesTheIdsOfDestroyedObjects()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        // Both need the template, since b builds its own copies of a's objects.
        foreach (var world in new[] { a, b })
        {
            // As many views as an object may have, so the range runs out after a few thousand objects.
            world.Content.RegisterTemplate("Rack", x =>
            {
                var o = x.Create("Rack");
                o.AddComponent<NetworkView>();
                // Starts at 1 because the root already carries a view, so the object has exactly
                // the maximum.
                for (int i = 1; i < Protocol.Limits.MaxViewsPerObject; i++) x.Create("Slot", o.Transform).AddComponent<NetworkView>();
                return o;
            });
        }
        var client = f.Client(a);
        // Lives through the whole test, so its id must be skipped when the range starts over.
        var kept = client.Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int keptId = RoomFixture.View(kept).ViewID;

        // Two objects more than fit in the range. If a range had 1000 ids and an object 10 views,
        // this would be 102 objects needing 1020 ids.
        int perRange = NetworkClient.ViewIdsPerActor / Protocol.Limits.MaxViewsPerObject + 2;
        for (int i = 0; i < perRange; i++)
        {
            var rack = client.InstantiateSceneObject("Rack", Vector3.Zero, Quaternion.Identity);
            Assert.NotNull(rack);
            // Gives the ids back before the next round; the step then lets the removal travel, so
            // the ids are free in the room as well.
            client.Destroy(rack);
            f.Harness.Step(1 / 60f);
        }
        var last = client.InstantiateSceneObject("Rack", Vector3.Zero, Quaternion.Identity)!;
        f.Step();

        var ids = last.GetComponentsInChildren<NetworkView>().Select(v => v.ViewID).ToList();
        Assert.DoesNotContain(keptId, ids);
        // Integer division by the range size gives back the actor number. Reused ids must stay in
        // the creator's range, even for objects owned by the room, or they could clash with
        // another player's.
        Assert.All(ids, id => Assert.Equal(client.LocalPlayer!.ActorNumber, id / NetworkClient.ViewIdsPerActor));
        // The other client must accept an id that it has already seen created and destroyed.
        Assert.NotNull(f.ViewOn(b, ids[0]));
        Assert.NotNull(f.ViewOn(b, keptId));
    }
}
