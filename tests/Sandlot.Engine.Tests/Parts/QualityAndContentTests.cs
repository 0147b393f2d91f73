/*
 * Checks quality level changes and the lookup of templates and scenes by registered name. Content
 * is registered before the world is created with it, and lookups then go through the world, which
 * logs a name it cannot find.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Parts;

public class QualityAndContentTests
{
    /// <summary>
    /// Settings start at level 3, so asking for 3 changes nothing and stays silent. Requests
    /// outside the range are held at its ends: 9 becomes 5 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(3, 3, false)]
    [InlineData(9, 5, true)]
    [InlineData(-1, 0, true)]
    public void Quality_levels_clamp_and_announce_only_a_change(int asked, int level, bool announced)
    {
        var quality = new QualitySettings();
        Assert.Equal(3, quality.Level);
        var seen = new List<int>();
        quality.Changed += seen.Add;

        quality.SetLevel(asked);

        Assert.Equal(level, quality.Level);
        Assert.Equal(announced ? new[] { level } : [], seen);
        Assert.Equal("Ultra", quality.Names[^1]);
    }

    [Theory]
    [InlineData("BuildPrefabs/Floor_1", true)]
    [InlineData("BuildPrefabs", false)]
    [InlineData("Floor_1", false)]
    [InlineData("buildprefabs/floor_1", false)]
    [InlineData("BuildPrefabs/Floor_1/", false)]
    public void Templates_with_a_slash_in_the_name_are_found_by_their_whole_name_only(string asked, bool found)
    {
        var content = new ContentRegistry();
        // The built object is named Floor_1 but registered under the longer name, so the failing
        // "Floor_1" case shows that the object's name plays no part.
        content.RegisterTemplate("BuildPrefabs/Floor_1", w => w.Create("Floor_1"));
        using var world = TestWorld.Create(content);

        var obj = world.Instantiate(asked, new Vector3(0, 1, 0), Quaternion.Identity);

        Assert.Equal(found, obj != null);
        // A miss gives null and a log entry instead of an exception, and a hit must not log one.
        Assert.Equal(!found, world.Log.Contains($"template not found: \"{asked}\""));
        if (obj != null) Assert.Equal(new Vector3(0, 1, 0), obj.Transform.Position);
    }

    [Fact]
    public void A_scene_with_a_slash_in_the_name_loads_by_that_name()
    {
        var content = new ContentRegistry();
        content.RegisterScene("Maps/Yard", w => w.Create("yard ground"));
        using var world = TestWorld.Create(content);

        world.LoadScene("Maps/Yard");
        world.Step(0.02f);
        // Loading an unknown scene must leave the earlier one active with its objects in place,
        // and only log the miss.
        world.LoadScene("Maps");
        world.Step(0.02f);

        Assert.Equal("Maps/Yard", world.ActiveScene);
        Assert.NotNull(world.FindByName("yard ground"));
        Assert.True(world.Log.Contains("scene not found: \"Maps\""));
    }
}
