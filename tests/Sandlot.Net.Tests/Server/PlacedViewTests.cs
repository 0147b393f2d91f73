/*
 * Tests who may own or destroy views that belong to the map, and how much the server remembers
 * about them. Room() builds the shared start: a creates the room and so is master client, b joins,
 * and a declares one fixed and one takeover view. Tests then send requests, step the server and
 * check what the others are told. Most also let a client join late, because a joiner is sent the
 * room's stored changes and so reveals what the server really kept.
 */
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

/// <summary>
/// Views placed in the map (the game manager is view 1) take their ownership options from the
/// master client's copy of the map, and only the master client may destroy them.
/// </summary>
public class PlacedViewTests
{
    private const int GameManager = 1;
    private const int Car = 42;

    /// <summary>Master a has declared its map: a fixed game manager and a takeover car; b and c are hand-made clients.</summary>
    private static (ServerFixture F, FakeClient A, FakeClient B) Room(ServerOptions? options = null)
    {
        var f = new ServerFixture(options);
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        a.Send(new ToServer.PlacedViews([new ViewEntry(GameManager, OwnershipOption.Fixed), new ViewEntry(Car, OwnershipOption.Takeover)]));
        f.Step();
        return (f, a, b);
    }

    /// <summary>
    /// Each name selects a message list in the test's switch; "destroy" has no arm of its own and
    /// falls to the default, as would any new name added here.
    /// </summary>
    public static TheoryData<string> Attacks => new() { "declare", "transfer", "request", "destroy" };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void ANonMasterClient_CannotTakeOrDestroyTheGameManager_AndLateJoinersStillGetIt(string attack)
    {
        var (f, a, b) = Room();
        // The options b sends claim Takeover for a view the master declared Fixed. The server must
        // go by its stored option, not by the one in the message.
        Message[] tries = attack switch
        {
            "declare" => [new ToServer.PlacedViews([new ViewEntry(GameManager, OwnershipOption.Takeover)]), new ToServer.RequestOwnership(GameManager, OwnershipOption.Takeover)],
            "transfer" => [new ToServer.TransferOwnership(GameManager, b.Actor, OwnershipOption.Takeover)],
            "request" => [new ToServer.RequestOwnership(GameManager, OwnershipOption.Takeover)],
            _ => [new ToServer.Destroy(GameManager)],
        };
        foreach (var m in tries) b.Send(m);
        // Sent after every attempt, so whatever the attempt changed, b still must not be able to
        // destroy the view.
        b.Send(new ToServer.Destroy(GameManager));
        f.Step();

        Assert.False(a.Got<ToClient.OwnerChanged>(m => m.ViewId == GameManager));
        Assert.False(a.Got<ToClient.Destroyed>());
        var late = f.Join("late", "R");
        Assert.False(late.Got<ToClient.Destroyed>(m => m.ViewId == GameManager));
        Assert.False(late.Got<ToClient.OwnerChanged>(m => m.ViewId == GameManager));
        // A lower bound, because the extra Destroy may be counted too: "declare" sends two
        // messages plus that one, and at least two refusals are expected.
        Assert.True(f.Server.Dropped(DropReason.NotAllowed) >= tries.Length);
    }

    [Fact]
    public void AHolderOfAPlacedView_MayNotDestroyIt_TheMasterClientMay()
    {
        var (f, a, b) = Room();
        b.Send(new ToServer.RequestOwnership(Car, OwnershipOption.Takeover));
        f.Step();
        Assert.True(a.Got<ToClient.OwnerChanged>(m => m == new ToClient.OwnerChanged(Car, b.Actor)), "anyone may take the takeover car");

        // Owning the car is not enough: b holds it at this point, and its Destroy must still reach
        // nobody.
        b.Send(new ToServer.Destroy(Car));
        f.Step();
        Assert.False(a.Got<ToClient.Destroyed>());

        // The master client succeeds although b is the owner, and the removal is kept so that a
        // later joiner hears of it.
        a.Send(new ToServer.Destroy(Car));
        f.Step();
        Assert.True(b.Got<ToClient.Destroyed>(m => m.ViewId == Car));
        Assert.True(f.Join("late", "R").Got<ToClient.Destroyed>(m => m.ViewId == Car));
    }

    [Fact]
    public void TheMasterClient_MayTakeAFixedPlacedView_AndTheFirstDeclarationHolds()
    {
        var (f, a, b) = Room();
        // Tries to loosen the option from Fixed to Takeover. The redeclaration must have no
        // effect, which c's failed request further down proves.
        a.Send(new ToServer.PlacedViews([new ViewEntry(GameManager, OwnershipOption.Takeover)]));
        a.Send(new ToServer.TransferOwnership(GameManager, b.Actor, OwnershipOption.Fixed));
        f.Step();
        Assert.Equal(new ToClient.OwnerChanged(GameManager, b.Actor), b.Last<ToClient.OwnerChanged>());

        // Still fixed: a third client cannot take it from b.
        var c = f.Join("c", "R");
        c.Send(new ToServer.RequestOwnership(GameManager, OwnershipOption.Takeover));
        f.Step();
        // On joining, c was told that b owns the view. That is still the last change it has seen,
        // so its own request changed nothing.
        Assert.Equal(new ToClient.OwnerChanged(GameManager, b.Actor), c.Last<ToClient.OwnerChanged>());
        a.Send(new ToServer.RequestOwnership(GameManager, OwnershipOption.Fixed));
        f.Step();
        Assert.Equal(new ToClient.OwnerChanged(GameManager, a.Actor), c.Last<ToClient.OwnerChanged>());
    }

    [Fact]
    public void RefusedOperations_DoNotFillThePlacedViewTable_AndDestroyedViewsAreBounded()
    {
        // Room() already declares two views, which leaves space for two more under this limit of
        // 4.
        var (f, a, b) = Room(new ServerOptions { MaxScenePlacedViewsPerRoom = 4 });
        for (int id = 100; id < 200; id++)
        {
            b.Send(new ToServer.TransferOwnership(id, b.Actor, OwnershipOption.Takeover));
            b.Send(new ToServer.RequestOwnership(id, OwnershipOption.Takeover));
            b.Send(new ToServer.State([new StateEntry(id, [1])]), reliable: false);
        }
        // The refused messages must be handled before the master declares view 7. Had even two of
        // their 100 ids been stored, the table would be full and b could not take view 7.
        f.Step();
        a.Send(new ToServer.PlacedViews([new ViewEntry(7, OwnershipOption.Takeover)]));
        f.Step();
        b.Send(new ToServer.RequestOwnership(7, OwnershipOption.Takeover));
        f.Step();
        Assert.True(a.Got<ToClient.OwnerChanged>(m => m == new ToClient.OwnerChanged(7, b.Actor)), "the map's own views still find room in the table");

        // Ten removals of ids that were not declared: a late joiner is told of exactly 4, the
        // configured limit, and the drop counter shows that the excess was turned away.
        for (int id = 300; id < 310; id++) a.Send(new ToServer.Destroy(id));
        f.Step();
        Assert.Equal(4, f.Join("late", "R").All<ToClient.Destroyed>().Count());
        Assert.True(f.Server.Dropped(DropReason.LimitReached) > 0);
    }
}
