/*
 * Builds four five-high columns of small crates in a shared physics room, lets them settle, then
 * steps a further minute and compares positions. The settled positions come from Ann's client and
 * serve as the reference for the copies on the other clients too, so drift in the simulation and
 * disagreement between clients both fail the test.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Tests.Sandbox;

public class StabilityTests
{
    [Fact]
    public void A_stack_of_twenty_crates_stands_still_for_a_minute_on_every_client()
    {
        var room = new SandboxRoom();
        var foot = new Vector3(20f, 0f, 60f);
        // Four columns of five, resting on each other from the start.
        var ids = new List<int>();
        for (int column = 0; column < 4; column++)
        {
            for (int level = 0; level < 5; level++)
            {
                // Column 3 at level 4 starts at foot + (0.85, 3.6, 0.85): the remainder and the
                // quotient by 2 lay the columns out two by two.
                var at = foot + new Vector3(column % 2 * 0.85f, 0.4f + level * 0.8f, column / 2 * 0.85f);
                ids.Add(room.Create("Crate_Small", at));
            }
        }
        room.Step(3f);
        var settled = ids.ToDictionary(id => id, id => room.Find(room.Ann, id)!.Transform.Position);
        Assert.All(settled.Values, p => Assert.True(p.Y > 0.3f, "every crate still stacked, none fell through"));
        Assert.True(settled.Values.Max(p => p.Y) > 3.5f, "the stack still stands five high");

        room.Step(60f);
        foreach (var w in room.All)
        {
            foreach (var (id, was) in settled)
            {
                var now = room.Find(w, id)!.Transform.Position;
                Assert.True(Vector3.Distance(now, was) < 0.05f, $"crate {id} crept from {was} to {now} on {w.Name}");
            }
        }
    }
}
