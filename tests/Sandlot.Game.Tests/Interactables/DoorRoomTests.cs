/*
 * Plays doors over the network with three clients, A, B and C, in one simulated room. A press is
 * made on one client, and Require then steps the room until the expected state holds on the named
 * clients, within a time limit. The same view id finds the same door in every world, which lets
 * Doors, Press and Settled work on any client. Checks that something does not happen run the room
 * for a fixed time first.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Interactables;
using Sandlot.Game.Tests.Pickups;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Interactables;

public class DoorRoomTests
{
    private const int FirstDoor = SceneViewIds.FirstMapInteractable;

    /// <summary>
    /// Returns an array because the double door carries two Door components on one view.
    /// </summary>
    private static Door[] Doors(World w, int viewId) => [.. w.GetSystem<NetworkClient>()!.FindView(viewId)!.SceneObject.GetComponents<Door>()];

    private static void Press(World w, int viewId)
    {
        using var _ = w.Enter();
        w.GetSystem<NetworkClient>()!.FindView(viewId)!.GetComponent<InteractableButton>()!.OnButtonPress();
    }

    /// <summary>
    /// Needs both the flag and the finished swing. A quaternion and its negative are the same turn,
    /// hence the absolute value; 0.9999 allows about 1.6 degrees.
    /// </summary>
    private static bool Settled(World w, int viewId, bool open) =>
        Doors(w, viewId).All(d => d.isOpen == open
            && Quaternion.Dot(d.doorTransform!.LocalRotation, Mathx.Euler(open ? d.openRot : d.closeRot)) is var dot && MathF.Abs(dot) > 0.9999f);

    [Fact]
    public void Doors_open_and_close_for_everyone_whoever_presses_and_a_panel_works_its_gate()
    {
        var room = new RoomOfThree(SceneNames.Green);
        var all = room.Joined.ToList();

        Press(room.A, FirstDoor); // the master client owns the map's doors
        room.Require(() => all.All(w => Settled(w, FirstDoor, open: true)), "the door open everywhere", 3f);

        Press(room.B, FirstDoor); // not the owner: asks the owner
        room.Require(() => all.All(w => Settled(w, FirstDoor, open: false)), "the door closed everywhere", 3f);
        // A late or repeated update could swing the door open again, so it is looked at once more
        // after two seconds.
        room.Step(2f);
        Assert.All(all, w => Assert.True(Settled(w, FirstDoor, open: false))); // and it stays closed

        // The double door: both leaves together, for a press from C.
        var pair = all.Select(w => w.FindComponents<NetworkView>().First(v => v.SceneObject.GetComponents<Door>().Count() == 2).ViewID).Distinct().Single();
        // Getting this far also shows that the clients agree: Distinct().Single() throws if their
        // ids for the double door differ.
        Press(room.C, pair);
        room.Require(() => all.All(w => Settled(w, pair, open: true)), "both leaves open everywhere", 3f);

        // The barn door answers its control panel.
        var gate = room.B.FindComponents<NetworkView>().First(v => v.GetComponent<Door>() != null && v.GetComponent<InteractableButton>() == null).ViewID;
        // The gate has a Door but no button of its own, so the press goes to the separate object
        // named "Box".
        using (room.B.Enter()) room.B.FindComponents<InteractableButton>().Single(b => b.SceneObject.Name == "Box").OnButtonPress();
        room.Require(() => all.All(w => Settled(w, gate, open: true)), "the barn door open everywhere", 4f);
    }

    [Fact]
    public void A_coded_door_refuses_a_wrong_code_for_everyone_and_opens_for_everyone_on_the_right_one()
    {
        var room = new RoomOfThree(SceneNames.Green);
        var all = room.Joined.ToList();
        var coded = room.C.FindComponents<InteractableButton>().Single(b => b.password.Length > 0);
        int id = coded.GetComponent<NetworkView>()!.ViewID;
        var prompt = room.C.FindComponent<InteractableButtonManager>()!;

        // Hands the door straight to C's prompt, so no camera has to look at it, then types and
        // confirms as a player would.
        void Try(string code)
        {
            using var _ = room.C.Enter();
            prompt.SetupButton(coded);
            prompt.passwordInput!.Text = code;
            prompt.OnUIButtonPressed();
        }

        Try("1849");
        // The right code with a trailing space is still wrong, because the input is not trimmed.
        Try(Sandlot.Game.Content.Interactables.MapInteractables.InnCode + " ");
        room.Step(1.5f);
        Assert.All(all, w => Assert.True(Settled(w, id, open: false)));

        Try(Sandlot.Game.Content.Interactables.MapInteractables.InnCode);
        room.Require(() => all.All(w => Settled(w, id, open: true)), "the coded door open everywhere", 3f);
    }

    [Fact]
    public void A_late_joiner_sees_doors_as_they_stand_and_doors_follow_the_next_master_when_the_owner_leaves()
    {
        var room = new RoomOfThree(SceneNames.Green, joinCLate: true);
        Press(room.B, FirstDoor);
        room.Require(() => Settled(room.A, FirstDoor, true) && Settled(room.B, FirstDoor, true), "the door open on A and B", 3f);

        room.JoinC();
        room.Require(() => Settled(room.C, FirstDoor, open: true), "the door open for the late joiner", 3f);
        // The neighbouring door was not touched. It must stay closed for C as well, so a joiner
        // receives real states and not "all open".
        Assert.All(room.Joined, w => Assert.True(Settled(w, FirstDoor + 1, open: false)));

        room.Harness.Client(room.A).LeaveRoom();
        // Waits for both sides of the change: B has become master and C no longer counts A among
        // the players.
        room.Require(() => room.Harness.Client(room.B).IsMasterClient && room.Harness.Client(room.C).PlayerList.Count == 2, "B as master client", 5f);
        Assert.True(Settled(room.C, FirstDoor, open: true));

        // C is not the master, so this press works only if requests now reach B.
        Press(room.C, FirstDoor);
        room.Require(() => Settled(room.B, FirstDoor, false) && Settled(room.C, FirstDoor, false), "the door closed by C under B", 3f);
        room.Step(2f);
        Assert.True(Settled(room.C, FirstDoor, false));
        // The view must belong to B, not just happen to show the right state.
        Assert.True(room.Harness.Client(room.B).FindView(FirstDoor)!.IsMine);
    }
}
