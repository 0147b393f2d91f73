/*
 * Checks the net under the map from both sides: a character far below the ground is put back on a
 * spawn point, and no map has ground low enough to trigger that by itself. The first test plays a
 * match with two clients; the second only builds each map and samples its ground.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Tests.Match;

public class FallOutOfMapTests
{
    [Fact]
    public void ACharacterFallenThroughTheGround_IsPutBackOnASpawnPoint_ForEveryone()
    {
        using var room = new MatchRoom(realSkin: true);
        var gm = MatchRoom.Gm(room.A)!;
        var character = gm.player!;
        room.Harness.Step(1f);
        Assert.True(character.Transform.Position.Y > gm.FallLimit, "the character starts on the map");

        var lost = new Vector3(3f, -845f, 7f);
        MatchRoom.In(room.A, () =>
        {
            character.Transform.Position = lost;
            character.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -60f, 0);
        });
        room.Harness.Step(1f);

        // The same object is moved back; a respawn would have made a new one.
        Assert.Same(character, gm.player);
        var at = character.Transform.Position;
        float nearest = gm.spawn_points.Min(p => Vector3.Distance(p.Position, at));
        Assert.True(nearest < 1.5f, $"the character is at {at}, {nearest} from the nearest spawn point");
        Assert.Contains(room.A.Log.Lines, l => l.Contains("fell out of the map", StringComparison.Ordinal));
        // The other client's copy is picked by not being its own and by lying within 3 units,
        // which leaves room for network lag.
        var seenByB = MatchRoom.Characters(room.B).Single(c => c.GetComponent<Sandlot.Net.NetworkView>()!.IsMine == false
            && Vector3.Distance(c.Transform.Position, at) < 3f);
        Assert.True(seenByB.Transform.Position.Y > gm.FallLimit);
    }

    public static TheoryData<string> Maps => ["Sand", "Green", "Mars", "Construct"];

    // The net must never catch a character standing anywhere on the ground.
    [Theory]
    [MemberData(nameof(Maps))]
    public void NoGroundOfAMap_LiesNearTheFallLimit(string map)
    {
        using var world = new World("map-" + map, new WorldOptions { EchoLog = false });
        // A name added to Maps needs its own arm, since any other name builds Construct.
        MapLayout layout = map switch
        {
            "Sand" => SandMap.Build(world),
            "Green" => GreenMap.Build(world),
            "Mars" => MarsMap.Build(world),
            _ => ConstructMap.Build(world),
        };
        var area = layout.PlayArea;
        float lowest = float.MaxValue;
        for (float x = area.Min.X; x <= area.Max.X; x += 1f)
        {
            for (float z = area.Min.Z; z <= area.Max.Z; z += 1f) lowest = MathF.Min(lowest, layout.GroundHeight(x, z));
        }
        // Demands 5 units to spare: with a floor at 0 and a margin of 20, ground must lie above
        // -15.
        Assert.True(lowest > area.Min.Y - GameManager.FallMargin + 5f, $"ground at {lowest}, floor {area.Min.Y}");
    }
}
