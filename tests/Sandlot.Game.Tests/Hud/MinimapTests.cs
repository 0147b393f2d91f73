using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Tests.Match;

namespace Sandlot.Game.Tests.Hud;

public class MinimapTests
{
    private static readonly Vector2 size = new(180f, 180f);

    /// <summary>Ground point and view direction to where the map draws it; the map is 180 px for 90 units, so 1 px per unit.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 30f, 90f, 60f)]    // looking +Z: a point ahead is above the middle
    [InlineData(0f, 1f, 30f, 0f, 120f, 90f)]   // ... and one on the right is to the right
    [InlineData(1f, 0f, 30f, 0f, 90f, 60f)]    // looking +X: a point at +X is ahead, so above
    [InlineData(1f, 0f, 0f, 30f, 60f, 90f)]    // ... and +Z is then on the left
    [InlineData(0f, -1f, 0f, 30f, 90f, 120f)]  // looking -Z: +Z is behind, below the middle
    public void The_map_turns_with_the_view(float fx, float fz, float x, float z, float mapX, float mapY)
    {
        var p = new MinimapProjection(Vector2.Zero, new Vector2(fx, fz), 90f, size);
        var at = p.ToMap(new Vector2(x, z));
        Assert.Equal(mapX, at.X, 3);
        Assert.Equal(mapY, at.Y, 3);
    }

    [Theory]
    [InlineData(0f, 500f, 90f, 8f, true)]     // far ahead: on the top rim, straight above the middle
    [InlineData(300f, 300f, 172f, 8f, true)]  // far ahead and right: the top right corner of the rim
    [InlineData(0f, 40f, 90f, 50f, false)]    // in range: where it is
    public void Someone_out_of_range_sits_on_the_rim_in_their_direction(float x, float z, float mapX, float mapY, bool beyond)
    {
        var p = new MinimapProjection(Vector2.Zero, Vector2.UnitY, 90f, size);
        var at = p.ToMapAtRim(new Vector2(x, z), 8f, out bool away);
        Assert.Equal(beyond, away);
        Assert.Equal(mapX, at.X, 3);
        Assert.Equal(mapY, at.Y, 3);
    }

    [Fact]
    public void The_other_player_shows_as_an_arrow_where_he_stands_and_K_hides_the_map_for_good()
    {
        using var room = new MatchRoom(realSkin: true);
        room.Harness.Step(0.5f);
        var me = MatchRoom.Gm(room.A)!.player!;
        var camera = Camera.MainOf(room.A)!.Transform;
        var flat = Vector3.Normalize(camera.Forward with { Y = 0f });
        // B steps to twenty units straight ahead of A's view; A sees it through the room.
        var target = me.Transform.Position + flat * 20f;
        MatchRoom.Gm(room.B)!.player!.Transform.Position = target + Vector3.UnitY;
        var other = MatchRoom.Characters(room.A).Single(c => c != me);
        room.Require(() => Vector2.Distance(new(other.Transform.Position.X, other.Transform.Position.Z), new(target.X, target.Z)) < 0.5f, "B's copy on A");
        room.Harness.Step(0.2f);
        me.Transform.Position = target - flat * 20f; // A stands still for the reading
        flat = Vector3.Normalize(camera.Forward with { Y = 0f });
        var ahead = other.Transform.Position - me.Transform.Position;
        float forward = Vector3.Dot(ahead, flat), right = Vector3.Dot(ahead, Vector3.Cross(Vector3.UnitY, flat));
        room.A.Step(1f / 60f);

        var map = room.A.FindComponent<Minimap>()!;
        var arrows = map.strokes!.Dots.Where(d => d.Color == Minimap.PlayerColor).ToList();
        var dot = Assert.Single(arrows);
        float scale = HudTemplateSize / 2f / map.range;
        Assert.True(forward > 15f, $"B is {forward} ahead");
        Assert.Equal(HudTemplateSize / 2f + right * scale, dot.Center.X, 0);
        Assert.Equal(HudTemplateSize / 2f - forward * scale, dot.Center.Y, 0);
        Assert.Contains(map.strokes.Strokes, s => s.Color == Minimap.BlockColor); // the map's buildings

        room.A.RawInput.SetKey(Key.K, true);
        room.Harness.Step(1f / 60f);
        Assert.False(map.Shown);
        Assert.Equal(0, room.A.Settings.GetInt(Minimap.SettingKey, 1));
    }

    [Theory]
    [InlineData("Sand")]
    [InlineData("Green")]
    [InlineData("Mars")]
    [InlineData("Construct")]
    public void Every_map_shows_its_buildings_walls_included(string map)
    {
        using var world = MatchWorld.Create();
        using var _ = world.Enter();
        world.LoadScene(map);
        var minimap = world.FindComponent<Minimap>();
        for (int i = 0; i < 3 && minimap == null; i++)
        {
            world.Step(1f / 60f);
            minimap = world.FindComponent<Minimap>();
        }
        Assert.NotNull(minimap);
        minimap.range = 400f; // the whole map at once
        world.Step(1f / 60f);

        int blocks = minimap.strokes!.Strokes.Count(s => s.Color == Minimap.BlockColor);
        int walls = world.FindComponents<BoxCollider>().Count(b => b.Name.StartsWith("Wall", StringComparison.Ordinal) && b.Transform.Parent?.Name != "MapBounds");
        Assert.True(blocks >= Math.Max(8, walls), $"{blocks} blocks drawn for {walls} walls in {map}");
    }

    private const float HudTemplateSize = Sandlot.Game.Content.HudTemplate.MinimapSize;
}
