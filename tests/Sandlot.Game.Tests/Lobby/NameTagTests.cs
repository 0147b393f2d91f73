using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Game.Tests.Match;

namespace Sandlot.Game.Tests.Lobby;

public class NameTagTests
{
    /// <summary>A camera at the origin looking along +Z, a name tag <paramref name="distance"/> ahead, and something between them.</summary>
    [Theory]
    [InlineData(10f, "", 1f, 1f)]
    [InlineData(10f, "wall", 0f, 0f)]
    [InlineData(10f, "character", 1f, 1f)] // another player in the way is no wall
    [InlineData(85f, "", 0.5f, 0.85f)]     // fading on the way out
    [InlineData(148f, "", 0.3f, 0.4f)]     // still there, faint, near the far end
    [InlineData(170f, "", 0f, 0f)]         // past it
    [InlineData(85f, "wall", 0f, 0f)]
    public void A_tag_fades_with_distance_stays_readable_and_never_shows_through_a_wall(float distance, string between, float minAlpha, float maxAlpha)
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        world.ScreenSize = new Vector2(1280f, 720f);
        var camera = world.Create("Camera");
        camera.Tag = Camera.MainTag;
        var lens = camera.AddComponent<Camera>();
        var tag = world.Create("NickName");
        tag.Transform.Position = new Vector3(0f, 2f, distance);
        tag.AddComponent<NickName>();
        var label = world.Create("Label", tag.Transform).AddComponent<WorldLabel>();
        label.Size = 0.22f;
        label.Text = "Anna";
        if (between.Length > 0)
        {
            var thing = world.Create(between);
            thing.Transform.Position = new Vector3(0f, 2f, distance / 2f);
            thing.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.5f);
            if (between == "character") thing.Tag = Tags.Player;
        }

        for (int i = 0; i < 30; i++) world.Step(1f / 60f);

        Assert.InRange(label.Color.A, minAlpha, maxAlpha);
        if (label.Color.A > 0f)
        {
            float pixelsPerUnit = 720f / (2f * MathF.Tan(lens.FieldOfView * MathF.PI / 360f) * distance);
            Assert.True(label.Size * pixelsPerUnit >= 10.5f, $"{label.Size * pixelsPerUnit:0.0} px high at {distance} units");
            Assert.True(label.MaxDistance >= distance);
        }
    }
}
