/*
 * Checks how the server tracks networked objects and the owner of each of their views. Spawn
 * builds an Instantiate message with predictable view ids, Root gives the id of its first view,
 * and Room sets up a master client a (actor 1), a player b (actor 2) and one scene-placed view,
 * Car. Tests send requests, Step the fixture, and read the results from other clients, often from
 * a late joiner whose replay shows what the server has stored. Requests that depend on an earlier
 * change come after a Step.
 */
using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class ObjectTests
{
    /// <summary>
    /// View ids start at the actor's first id plus n * 10, so two spawns with different n do not
    /// collide as long as each has at most 10 views. Spawn(1, 2, views: 3) uses offsets 20, 21 and
    /// 22. The number n is also the x position and the only data value, which lets a test recognise
    /// the object.
    /// </summary>
    private static ToServer.Instantiate Spawn(int actor, int n, string template = "MyPlayer", bool scene = false,
        OwnershipOption option = OwnershipOption.Fixed, int views = 1) =>
        new(template, [.. Enumerable.Range(0, views).Select(i => new ViewEntry(ViewIds.FirstOf(actor) + n * 10 + i, option))],
            new Vector3(n, 0, 0), Quaternion.Identity, 0, scene, [n]);

    /// <summary>
    /// Must use the same formula as Spawn, since the tests name an object by the id of its first
    /// view when they destroy it or ask for its ownership.
    /// </summary>
    private static int Root(int actor, int n) => ViewIds.FirstOf(actor) + n * 10;

    /// <summary>A room of a (master) and b, whose map has a takeover car placed as view 42.</summary>
    private static (ServerFixture F, FakeClient A, FakeClient B) Room()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        // The master client declares the views that the map contains, with their options; no
        // Instantiate is sent for them.
        a.Send(new ToServer.PlacedViews([new ViewEntry(Car, OwnershipOption.Takeover)]));
        f.Step();
        return (f, a, b);
    }

    /// <summary>
    /// A scene-placed id, which lies outside the ids that Spawn gives to a player's objects.
    /// </summary>
    private const int Car = 42;

    [Fact]
    public void LateJoiner_GetsEveryLiveObject_InOrder_WithCurrentOwnersAndLatestState()
    {
        var (f, a, b) = Room();
        a.Send(Spawn(1, 1));
        b.Send(Spawn(2, 1));
        a.Send(Spawn(1, 2, "Crate", scene: true, option: OwnershipOption.Takeover));
        a.Send(Spawn(1, 3));
        f.Step();
        // The first object dies before c joins, so the replay must leave it out while keeping the
        // order of the rest.
        a.Send(new ToServer.Destroy(Root(1, 1)));
        b.Send(new ToServer.RequestOwnership(Root(1, 2), OwnershipOption.Takeover));
        f.Step();
        // b must own the crate before its state counts, hence the step after the ownership
        // request.
        b.Send(new ToServer.State([new StateEntry(Root(1, 2), [new Vector3(1, 2, 3), true])]), reliable: false);
        f.Step();

        var c = f.Join("c", "R");
        var replay = c.All<ToClient.Instantiated>().ToList();
        Assert.Equal(new[] { Root(2, 1), Root(1, 2), Root(1, 3) }, replay.Select(i => i.Views[0].ViewId));
        // The crate shows its current owner, 2, while its creator in the next check is still 1:
        // the two are stored separately.
        Assert.Equal(new[] { 2, 2, 1 }, replay.Select(i => i.Views[0].Owner));
        Assert.Equal(new[] { 2, 1, 1 }, replay.Select(i => i.Creator));
        Assert.True(replay[1].SceneObject);
        Assert.Equal([3], replay[2].Data);
        // Only the crate has had any state sent, so c gets one state message with one entry,
        // repeating the last values.
        var state = Assert.Single(c.All<ToClient.StateFrom>());
        var entry = Assert.Single(state.Entries);
        Assert.Equal((Root(1, 2), true), (entry.ViewId, (bool)entry.Values[1]!));
        // The replay comes after Joined and before anything live.
        Assert.IsType<ToClient.Joined>(c.Received.First(m => m is not (ToClient.Welcome or ToClient.JoinedLobby or ToClient.RoomList)));
    }

    [Fact]
    public void Instantiate_ReachesOthersButNotTheSender()
    {
        var (f, a, b) = Room();
        a.Send(Spawn(1, 1, views: 3));
        f.Step();
        var made = b.Last<ToClient.Instantiated>();
        Assert.Equal((1, "MyPlayer", 3), (made.Creator, made.Template, made.Views.Length));
        Assert.All(made.Views, v => Assert.Equal(1, v.Owner));
        // The sender has already made the object itself, so an echo would give it a second copy.
        Assert.False(a.Got<ToClient.Instantiated>());
    }

    [Fact]
    public void OnlyTheMasterClient_MayInstantiateSceneObjects()
    {
        var (f, a, b) = Room();
        b.Send(Spawn(2, 1, "Crate", scene: true));
        f.Step();
        Assert.False(a.Got<ToClient.Instantiated>());
        // The refused sender is told to destroy the object, because it already made its own copy
        // when it sent the request.
        Assert.Equal(Root(2, 1), b.Last<ToClient.Destroyed>().ViewId);
        Assert.Contains(f.Log, l => l.Contains("only the master client may instantiate scene objects"));
        Assert.Equal(1, f.Server.Dropped(DropReason.NotAllowed));

        a.Send(Spawn(1, 1, "Crate", scene: true));
        f.Step();
        // Scene objects start with owner 0, which stands for the room and not for a player.
        Assert.Equal(0, b.Last<ToClient.Instantiated>().Views[0].Owner);
    }

    [Theory]
    [InlineData(1, 5, "outside the range")]
    [InlineData(2, 0, "scene-placed range")]
    public void ViewIds_OutsideTheSendersRange_AreRefused(int rangeOf, int n, string what)
    {
        var (f, a, b) = Room();
        // b is actor 2. The first case uses an id from actor 1's range, the second replaces the
        // computed id with 7, which is scene-placed.
        var spoof = new ToServer.Instantiate("X", [new ViewEntry(rangeOf == 2 && n == 0 ? 7 : Root(rangeOf, n), OwnershipOption.Fixed)],
            Vector3.Zero, Quaternion.Identity, 0, false, []);
        b.Send(spoof);
        f.Step();
        Assert.False(a.Got<ToClient.Instantiated>(), what);
        Assert.True(b.Got<ToClient.Destroyed>());
    }

    [Fact]
    public void LiveViewIds_CannotBeInstantiatedTwice_AndTheOriginalSurvives()
    {
        var (f, a, b) = Room();
        a.Send(Spawn(1, 1));
        a.Send(Spawn(1, 1, "Other"));
        f.Step();
        Assert.Single(b.All<ToClient.Instantiated>());
        // A refusal normally sends Destroyed for the id, but here that id names an object that is
        // alive and legitimate.
        Assert.False(a.Got<ToClient.Destroyed>(), "refusing the duplicate must not destroy the live object on the sender");
    }

    [Theory]
    [InlineData("creator", true)]
    [InlineData("master", true)]
    [InlineData("stranger", false)]
    public void Destroy_IsAllowedForCreatorOwnerAndMaster(string who, bool allowed)
    {
        var f = new ServerFixture();
        var master = f.CreateRoom("m", "R");
        var creator = f.Join("c", "R");
        var stranger = f.Join("s", "R");
        creator.Send(Spawn(2, 1));
        f.Step();
        var sender = who switch { "creator" => creator, "master" => master, _ => stranger };
        sender.Send(new ToServer.Destroy(Root(2, 1)));
        f.Step();
        // The watcher is someone other than the sender, so that it shows what the server relayed.
        var watcher = who == "stranger" ? master : stranger;
        Assert.Equal(allowed, watcher.Got<ToClient.Destroyed>(d => d.ViewId == Root(2, 1)));
        // The late joiner's replay shows whether the server itself forgot the object: no replay
        // after an allowed destroy, one after a refused one.
        Assert.Equal(allowed ? 0 : 1, f.Join("late", "R").All<ToClient.Instantiated>().Count());
    }

    /// <summary>
    /// Who sends the transfer. The owner gives the view away to actor 3, while the other two try to
    /// take it for themselves.
    /// </summary>
    public enum Who { Owner, Other, Master }

    /// <summary>
    /// A Fixed view moves only when its owner gives it away, and being master client is no
    /// exception while that owner is present. Takeover lets anyone take it. Request refuses a
    /// direct transfer by others, who have to ask the owner first.
    /// </summary>
    [Theory]
    [InlineData(OwnershipOption.Fixed, Who.Owner, true)]
    [InlineData(OwnershipOption.Fixed, Who.Other, false)]
    [InlineData(OwnershipOption.Fixed, Who.Master, false)]
    [InlineData(OwnershipOption.Takeover, Who.Other, true)]
    [InlineData(OwnershipOption.Request, Who.Other, false)]
    [InlineData(OwnershipOption.Request, Who.Owner, true)]
    public void Transfer_FollowsTheViewsOption(OwnershipOption option, Who who, bool allowed)
    {
        var f = new ServerFixture();
        var master = f.CreateRoom("m", "R");
        var owner = f.Join("o", "R");
        var other = f.Join("x", "R");
        owner.Send(Spawn(2, 1, option: option));
        f.Step();
        var sender = who switch { Who.Owner => owner, Who.Other => other, _ => master };
        // Clears earlier traffic, so the OwnerChanged read below can only be the answer to this
        // transfer.
        sender.Clear();
        sender.Send(new ToServer.TransferOwnership(Root(2, 1), sender == owner ? 3 : sender.Actor, option));
        f.Step();
        int expectedOwner = allowed ? (sender == owner ? 3 : sender.Actor) : 2;
        // The sender hears the owner in either case. When refused it is told 2, the unchanged
        // owner, which corrects a client that has already assumed success.
        var seen = sender.Last<ToClient.OwnerChanged>();
        Assert.Equal(expectedOwner, seen.Owner);
        // Only an accepted transfer is announced to the rest of the room; a refusal goes to the
        // sender alone.
        Assert.Equal(allowed, (sender == master ? other : master).Got<ToClient.OwnerChanged>());
        Assert.Equal(expectedOwner, f.Join("late", "R").Last<ToClient.Instantiated>().Views[0].Owner);
    }

    [Fact]
    public void TransferToANumberWithNoPlayer_Works_AndLaterTransfersStillWork()
    {
        var (f, a, b) = Room();
        b.Send(new ToServer.TransferOwnership(Car, 2, OwnershipOption.Takeover));
        f.Step();
        // The room has actors 1 and 2 only, so 5 names nobody. The number is accepted and passed
        // on as it is.
        b.Send(new ToServer.TransferOwnership(Car, 5, OwnershipOption.Takeover));
        f.Step();
        Assert.Equal(5, a.Last<ToClient.OwnerChanged>().Owner);
        a.Send(new ToServer.TransferOwnership(Car, 1, OwnershipOption.Takeover));
        f.Step();
        Assert.Equal(1, b.Last<ToClient.OwnerChanged>().Owner);
    }

    /// <summary>
    /// 2 is a player in the room; 5 is nobody, since the late joiner itself becomes actor 3. The
    /// owner is reported the same way in both cases.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void LateJoiner_LearnsTheOwnerOfAScenePlacedView(int owner)
    {
        var (f, _, b) = Room();
        b.Send(new ToServer.TransferOwnership(Car, owner, OwnershipOption.Takeover));
        f.Step();

        var late = f.Join("late", "R");

        Assert.Contains(new ToClient.OwnerChanged(Car, owner), late.All<ToClient.OwnerChanged>());
    }

    [Fact]
    public void FixedViewOwnedByNobody_IsControlledByTheMasterClient()
    {
        var (f, a, b) = Room();
        b.Send(Spawn(2, 1));
        f.Step();
        // b may give the view away because it still owns it; with owner 9 absent, control falls to
        // the master client.
        b.Send(new ToServer.TransferOwnership(Root(2, 1), 9, OwnershipOption.Fixed));
        f.Step();
        // b is no longer the owner and is not the master client, so this is refused and b is told
        // that the owner is still 9.
        b.Send(new ToServer.TransferOwnership(Root(2, 1), 2, OwnershipOption.Fixed));
        f.Step();
        Assert.Equal(9, b.Last<ToClient.OwnerChanged>().Owner);
        // The same transfer succeeds when a sends it, as a is the master client and the owner is
        // missing.
        a.Send(new ToServer.TransferOwnership(Root(2, 1), 2, OwnershipOption.Fixed));
        f.Step();
        Assert.Equal(2, b.Last<ToClient.OwnerChanged>().Owner);
    }

    [Fact]
    public void Request_IsGrantedOnTakeover_PassedToTheOwnerOnRequest_AndDroppedOnFixed()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var c = f.Join("c", "R");
        a.Send(Spawn(1, 1, "Prop", scene: true, option: OwnershipOption.Takeover));
        b.Send(Spawn(2, 1, option: OwnershipOption.Request));
        b.Send(Spawn(2, 2, option: OwnershipOption.Fixed));
        f.Step();
        c.Send(new ToServer.RequestOwnership(Root(1, 1), OwnershipOption.Takeover));
        c.Send(new ToServer.RequestOwnership(Root(2, 1), OwnershipOption.Request));
        // The message claims Takeover for a view that was created as Fixed. The server goes by the
        // option it stored, not by the one in the request.
        c.Send(new ToServer.RequestOwnership(Root(2, 2), OwnershipOption.Takeover));
        f.Step();
        Assert.True(a.Got<ToClient.OwnerChanged>(m => m == new ToClient.OwnerChanged(Root(1, 1), 3)));
        // The owner is asked to decide and nothing changes hands yet, as the check on a below
        // confirms.
        Assert.Equal(new ToClient.OwnershipRequested(Root(2, 1), 3), b.Last<ToClient.OwnershipRequested>());
        Assert.False(a.Got<ToClient.OwnerChanged>(m => m.ViewId != Root(1, 1)));
        Assert.True(c.Got<ToClient.OwnerChanged>(m => m == new ToClient.OwnerChanged(Root(2, 2), 2)), "the refused requester learns the true owner");
    }

    [Fact]
    public void ScenePlacedViewSeenFirstInState_StillTakesItsOptionFromTheMastersDeclaration()
    {
        var (f, a, b) = Room();
        // State for view 77 arrives before anyone has declared it, so the server meets the id
        // without knowing its option.
        a.Send(new ToServer.State([new StateEntry(77, [1])]), reliable: false);
        f.Step();
        a.Send(new ToServer.PlacedViews([new ViewEntry(77, OwnershipOption.Takeover)]));
        f.Step();
        // Works only if the later declaration set the option to Takeover; b does not own the view
        // and is not the master client.
        b.Send(new ToServer.TransferOwnership(77, 2, OwnershipOption.Takeover));
        f.Step();
        Assert.Equal(2, a.Last<ToClient.OwnerChanged>().Owner);
    }

    [Fact]
    public void Leaver_ObjectsAreDestroyed_TakenOverViewsReturn_ThenPlayerLeftAndMasterChanged()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var c = f.Join("c", "R");
        a.Send(Spawn(1, 1));                                                    // a's character
        a.Send(Spawn(1, 2, "Crate", scene: true, option: OwnershipOption.Takeover)); // room prop
        b.Send(Spawn(2, 1, option: OwnershipOption.Takeover));                  // b's object, a takes it
        f.Step();
        // The two swap: b takes the scene crate and a takes b's object, so b's leaving affects a
        // view it holds and an object someone else holds.
        b.Send(new ToServer.RequestOwnership(Root(1, 2), OwnershipOption.Takeover));
        a.Send(new ToServer.RequestOwnership(Root(2, 1), OwnershipOption.Takeover));
        f.Step();
        c.Clear();
        b.Send(new ToServer.LeaveRoom());
        f.Step();
        // The crate outlives b and goes back to owner 0, and PlayerLeft comes after it, so clients
        // can still look up the player while they handle the change.
        Assert.Equal(new Message[] { new ToClient.OwnerChanged(Root(1, 2), 0), new ToClient.PlayerLeft(2) }, c.Received.ToArray()[^2..]);
        // b's object is destroyed with its creator, even though a was its owner by then.
        Assert.Contains(new ToClient.Destroyed(Root(2, 1)), c.Received);

        c.Clear();
        // Cuts the connection without a LeaveRoom, so the server has to notice the silence itself;
        // the 6 seconds give it time to do so.
        a.InMemory.Cut();
        f.Step(6);
        // This is everything c receives, in order. Object (2, 1), which a had held, is not
        // destroyed a second time, and the crate already belongs to the room.
        Assert.Equal(
            new Message[] { new ToClient.Destroyed(Root(1, 1)), new ToClient.PlayerLeft(1), new ToClient.MasterChanged(3) },
            c.Received.ToArray());
        var late = f.Join("d", "R");
        var prop = Assert.Single(late.All<ToClient.Instantiated>());
        // The crate was created by a player who is now gone, but as a scene object it stays with
        // the room.
        Assert.Equal((Root(1, 2), 0), (prop.Views[0].ViewId, prop.Views[0].Owner));
        Assert.Equal(3, late.Last<ToClient.Joined>().MasterActor);
    }

    [Fact]
    public void ViewsOfAnotherPlayersObject_ReturnToItsCreator_WhenTheHolderLeaves()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        a.Send(Spawn(1, 1, option: OwnershipOption.Takeover));
        f.Step();
        b.Send(new ToServer.RequestOwnership(Root(1, 1), OwnershipOption.Takeover));
        f.Step();
        b.Send(new ToServer.LeaveRoom());
        f.Step();
        // The object belongs to a, so the view goes back to actor 1; only a scene object's view
        // falls back to 0.
        Assert.Equal(new ToClient.OwnerChanged(Root(1, 1), 1), a.Last<ToClient.OwnerChanged>());
    }

    [Fact]
    public void AScenePlacedView_KeepsItsDepartedHoldersNumber_UntilSomeoneTakesIt()
    {
        var (f, a, b) = Room();
        b.Send(new ToServer.TransferOwnership(Car, 2, OwnershipOption.Takeover));
        f.Step();
        a.Clear();
        b.Send(new ToServer.LeaveRoom());
        f.Step();
        // Unlike the views of instantiated objects, a scene-placed view does not change owner when
        // its holder leaves, so nothing is announced.
        Assert.False(a.Got<ToClient.OwnerChanged>(m => m.ViewId == Car));

        // The master client controls it meanwhile: its state is relayed.
        var c = f.Join("c", "R");
        a.Send(new ToServer.State([new StateEntry(Car, [7])]), reliable: false);
        f.Step();
        // c joined after b left and is still told that the owner is 2, a number that is not given
        // out again.
        Assert.Contains(new ToClient.OwnerChanged(Car, 2), c.All<ToClient.OwnerChanged>());
        Assert.True(c.Got<ToClient.StateFrom>(m => m.Entries.Any(e => e.ViewId == Car)), "the master's state for the parked view reaches the others");

        // c is actor 3; the absent holder does not keep a Takeover view from being taken.
        c.Send(new ToServer.TransferOwnership(Car, 3, OwnershipOption.Takeover));
        f.Step();
        Assert.Equal(new ToClient.OwnerChanged(Car, 3), a.Last<ToClient.OwnerChanged>());
    }

    [Fact]
    public void MasterHandOver_GoesToTheEarliestRemainingPlayer()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var c = f.Join("c", "R");
        var d = f.Join("d", "R");
        c.Send(new ToServer.LeaveRoom());
        f.Step();
        // c was not the master client, so its leaving causes no hand-over.
        Assert.False(d.Got<ToClient.MasterChanged>());
        a.Send(new ToServer.LeaveRoom());
        f.Step();
        // Actors 2 and 4 remain and the lower, earlier one takes over. Both are told, including
        // the new master client itself.
        Assert.Equal(2, d.Last<ToClient.MasterChanged>().ActorNumber);
        Assert.Equal(2, b.Last<ToClient.MasterChanged>().ActorNumber);
        Assert.Contains(f.Log, l => l.Contains("#2 is master now"));
    }
}
