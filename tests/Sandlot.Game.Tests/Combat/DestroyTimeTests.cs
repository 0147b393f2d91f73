/*
 * Checks that a timed removal with NetworkDestroy set takes the object from every client, while
 * one left at its default takes only the copy it sits on. Ann creates two networked props; one
 * timer goes on her own object, the other on Ben's copy, and the harness is stepped to either side
 * of the one-second limit.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Combat;

public class DestroyTimeTests
{
    [Fact]
    public void A_timed_removal_goes_for_the_whole_room_or_only_here()
    {
        using var room = new CombatRoom();
        SceneObject shared = null!, other = null!;
        CombatRoom.In(room.Ann, () =>
        {
            shared = Network.InstantiateSceneObject(RemovalToolTests.Prop, new Vector3(0, 5, 0), Quaternion.Identity)!;
            other = Network.InstantiateSceneObject(RemovalToolTests.Prop, new Vector3(5, 5, 0), Quaternion.Identity)!;
        });
        int sharedId = shared.GetComponent<NetworkView>()!.ViewID, otherId = other.GetComponent<NetworkView>()!.ViewID;
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(sharedId) != null && room.Harness.Client(w).FindView(otherId) != null), "both objects everywhere");

        var forRoom = shared.AddComponent<DestroyTime>();
        forRoom.time = 1f;
        forRoom.NetworkDestroy = true;
        var onBen = room.Harness.Client(room.Ben).FindView(otherId)!.SceneObject.AddComponent<DestroyTime>();
        onBen.time = 1f;
        // 0.8 s stays short of the 1 s timer, and the later 0.7 s brings the total to 1.5 s, past
        // it.
        room.Harness.Step(0.8f);
        Assert.All(room.All, w => Assert.NotNull(room.Harness.Client(w).FindView(sharedId)));
        room.Harness.Step(0.7f);

        Assert.All(room.All, w => Assert.Null(room.Harness.Client(w).FindView(sharedId)));
        Assert.Null(room.Harness.Client(room.Ben).FindView(otherId));
        Assert.NotNull(room.Harness.Client(room.Ann).FindView(otherId));
        Assert.NotNull(room.Harness.Client(room.Cat).FindView(otherId));
    }
}
