/*
 * Checks what a player sees of text placed in the world: a name tag that fades with distance and a
 * door sign, each hidden when a wall stands between it and the camera. Each test builds a bare
 * world, marks its camera as the main one, lays text and an optional blocker along +Z, then steps
 * half a second so the components can settle the label before its colour is read.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Interactables;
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
            // The tag is the one difference between the two blockers: both have the same box in
            // the same place, so the character row shows that the line-of-sight test looks at tags
            // and not only at colliders.
            if (between == "character") thing.Tag = Tags.Player;
        }

        for (int i = 0; i < 30; i++) world.Step(1f / 60f);

        Assert.InRange(label.Color.A, minAlpha, maxAlpha);
        if (label.Color.A > 0f)
        {
            // Dividing by 360 rather than 180 turns the field of view into half its angle in
            // radians, so the divisor is the height of the view at that distance. With a 60 degree
            // view, 10 units away gives about 62 pixels per unit and a size of 0.22 is 13.7 pixels
            // high; at 85 units it would be 1.6, so the label must have grown to about 1.43 to
            // pass.
            float pixelsPerUnit = 720f / (2f * MathF.Tan(lens.FieldOfView * MathF.PI / 360f) * distance);
            Assert.True(label.Size * pixelsPerUnit >= 10.5f, $"{label.Size * pixelsPerUnit:0.0} px high at {distance} units");
            Assert.True(label.MaxDistance >= distance);
        }
    }

    /// <summary>A door's code sign 8 m ahead of the camera, its board facing it, and something between them.</summary>
    [Theory]
    [InlineData("", 1f)]
    [InlineData("wall", 0f)]
    public void A_sign_shows_its_text_over_its_own_board_but_not_through_a_wall(string between, float alpha)
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        world.ScreenSize = new Vector2(1280f, 720f);
        var camera = world.Create("Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var site = world.Create("Site");
        DoorKit.Sign(site.Transform, "CodeSign", new Vector3(0f, 0f, 8f), 180f, "Code 1234");
        if (between.Length > 0)
        {
            var wall = world.Create(between);
            wall.Transform.Position = new Vector3(0f, 1.6f, 4f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.3f);
        }

        for (int i = 0; i < 30; i++) world.Step(1f / 60f);

        // The sign's label is made inside DoorKit.Sign, so it is found by its text; Single also
        // fails if the text were shown twice.
        var label = world.FindComponents<WorldLabel>().Single(l => l.Text == "Code 1234");
        Assert.Equal(alpha, label.Color.A, 0.01f);
    }
}
