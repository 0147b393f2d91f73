/*
 * Checks that clients on a bad network still agree about the room once things calm down. Three
 * clients act at random for three seconds over links with delay, jitter and loss, then five quiet
 * seconds let the last updates through. Picture reduces what a client believes to comparable
 * values, and the first client's picture is the reference for the other two.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Client;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Room;

public class ConvergenceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void UnderDelayJitterAndLoss_EveryClientEndsWithTheSameRoom(int seed)
    {
        using var f = new RoomFixture(new RoomHarnessOptions
        {
            Seed = seed,
            Conditions = new LinkConditions { Delay = 0.04, Jitter = 0.03, Loss = 0.15 },
        });
        var worlds = f.InRoom("a", "b", "c");
        // The seed given to the harness also drives the choice of actions, so a failing row can be
        // run again with the same script.
        var random = new Random(seed);
        var crates = new List<SceneObject>();

        // Three seconds of everyone creating, moving, taking over, setting properties and destroying.
        for (int frame = 0; frame < 180; frame++)
        {
            var w = worlds[random.Next(worlds.Length)];
            var client = f.Client(w);
            // Only 0 to 3 of the twelve values act, so about two frames in three bring nothing but
            // the movement below.
            switch (random.Next(12))
            {
                case 0:
                    if (client.Instantiate(TestContent.Crate, new Vector3(random.Next(10), 0, 0), Quaternion.Identity) is { } c) crates.Add(c);
                    break;
                case 1:
                    client.LocalPlayer!.SetCustomProperties(new PropertyTable { ["Kills"] = frame });
                    break;
                case 2:
                    if (client.Views.FirstOrDefault(v => v.SceneObject.Name == TestContent.Crate && !v.IsMine) is { } other) other.RequestOwnership();
                    break;
                case 3:
                    // The list mixes crates created by all three clients; the world check picks
                    // one that this client created and that still exists.
                    var own = crates.FirstOrDefault(c => c.Exists && c.World == w);
                    if (own != null && random.Next(3) == 0) client.Destroy(own);
                    break;
            }
            foreach (var world in worlds)
            {
                // Owners alone move their objects, 0.02 per frame or up to 3.6 over the 180
                // frames. Nothing moves afterwards, so the copies have a fixed position to settle
                // on.
                foreach (var view in f.Client(world).Views.Where(v => v.IsMine && v.Exists)) view.Transform.Position += new Vector3(0, 0.02f, 0);
            }
            f.Harness.Step(1 / 60f);
        }
        // Several keyframes' worth: at 15 % loss an object's final updates and a keyframe or two
        // after them may all be lost, and the room still has to converge.
        f.Step(5f);

        var reference = Picture(f.Client(worlds[0]));
        Assert.NotEmpty(reference.Views);
        foreach (var w in worlds.Skip(1))
        {
            var other = Picture(f.Client(w));
            // Sorted, because clients may have learned of the views in different orders.
            Assert.Equal(reference.Views.Keys.Order(), other.Views.Keys.Order());
            foreach (var (id, (owner, position)) in reference.Views)
            {
                Assert.Equal(owner, other.Views[id].Owner);
                // The tolerance equals one frame of movement.
                Assert.True(Vector3.Distance(position, other.Views[id].Position) < 0.02f, $"view {id} at {position} on a, {other.Views[id].Position} on {w.Name}");
            }
            Assert.Equal(reference.Kills, other.Kills);
        }
        // Loss and jitter must not make the server see a message as malformed.
        Assert.Equal(0, f.Harness.Server.Dropped(DropReason.Malformed));
    }

    private sealed record RoomPicture(Dictionary<int, (int Owner, Vector3 Position)> Views, string Kills);

    private static RoomPicture Picture(NetworkClient client)
    {
        var views = client.Views.Where(v => v.Exists).ToDictionary(v => v.ViewID, v => (v.OwnerActorNr, v.Transform.Position));
        // A player who never set Kills shows as a number with nothing after the colon. Since the
        // value is the frame it was set in, a client stuck on an older update gives a different
        // string.
        string kills = string.Join(",", client.PlayerList.Select(p => $"{p.ActorNumber}:{p.CustomProperties.GetValueOrDefault("Kills")}"));
        return new RoomPicture(views, kills);
    }
}
