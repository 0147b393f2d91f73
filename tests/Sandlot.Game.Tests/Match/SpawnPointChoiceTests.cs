using System.Numerics;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Tests.Match;

public class SpawnPointChoiceTests
{
    private static readonly Vector3[] points = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0)];

    public static TheoryData<Vector3[], int[]> Cases => new()
    {
        // nobody in the map: any point
        { [], [0, 1, 2] },
        // one character on a point (a little off its centre): never that one
        { [new(10.4f, 0.2f, -0.3f)], [0, 2] },
        // a character merely near a point does not take it
        { [new(5, 0, 0)], [0, 1, 2] },
        // two of three taken
        { [new(0, 0, 0), new(20, 1, 0)], [1] },
        // all taken: the least crowded ones
        { [new(0, 0, 0), new(0, 0, 0.5f), new(10, 0, 0), new(20, 0, 0), new(20, 0, 0.5f)], [1] },
        { [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(20, 0, 0.5f)], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PicksOnlyAmongTheLeastCrowdedPoints_AndReachesEachOfThem(Vector3[] occupants, int[] expected)
    {
        var random = new Random(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(GameManager.PickSpawnIndex(points, occupants, random));
        Assert.Equal(expected, seen.Order());
    }

    [Fact]
    public void ARespawnNeverLandsOnTheOtherPlayersCharacter()
    {
        using var room = new MatchRoom();
        var gm = MatchRoom.Gm(room.A)!;
        for (int i = 0; i < 24; i++)
        {
            var old = gm.player;
            MatchRoom.In(room.A, () => gm.Respawn(0f));
            room.Require(() => gm.player != null && gm.player != old && gm.player.Exists, "the new character");
            room.Harness.Step(0.1f);
            var other = MatchRoom.Characters(room.A).Single(c => c != gm.player);
            float apart = Vector3.Distance(gm.player!.Transform.Position, other.Transform.Position);
            Assert.True(apart >= GameManager.OccupiedRadius, $"respawn {i} put A {apart} from B's character");
        }
    }
}
