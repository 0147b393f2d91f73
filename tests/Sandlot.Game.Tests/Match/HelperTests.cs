/*
 * Pins down the exact results of the scene-tree name search, the angle clamp and the random spread
 * helper. The search tests share BuildTree, which makes a fresh tree in a bare world and hands
 * back a path-to-object map, so a result can be checked by identity even where two objects share a
 * name. The numeric tests need no world and call the helpers directly.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Tests.Match;

public class HelperTests
{
    // Tree:  root
    //        ├─ a (inactive)
    //        │  ├─ x
    //        │  └─ dup        <- first "dup" in pre-order
    //        └─ b
    //           ├─ dup
    //           └─ x2
    private static SceneObject BuildTree(World world, out Dictionary<string, SceneObject> byPath)
    {
        var root = world.Create("root");
        var a = world.Create("a", root.Transform);
        var ax = world.Create("x", a.Transform);
        var adup = world.Create("dup", a.Transform);
        var b = world.Create("b", root.Transform);
        var bdup = world.Create("dup", b.Transform);
        var bx2 = world.Create("x2", b.Transform);
        // The children x and dup are not switched off themselves; they merely sit under an
        // inactive parent, and the search must still reach them.
        a.SetActive(false);
        byPath = new() { ["root"] = root, ["a"] = a, ["a/x"] = ax, ["a/dup"] = adup, ["b"] = b, ["b/dup"] = bdup, ["b/x2"] = bx2 };
        return root;
    }

    [Theory]
    [InlineData("root", "root")]      // the parent itself comes first
    [InlineData("x", "a/x")]          // found under an inactive parent
    [InlineData("dup", "a/dup")]      // first in depth-first order, not breadth-first
    [InlineData("x2", "b/x2")]
    [InlineData("X", null)]           // exact, case-sensitive
    [InlineData("x ", null)]
    [InlineData("", null)]
    public void Find_searches_depth_first_parent_first_including_inactive(string name, string? expectedPath)
    {
        using var world = MatchWorld.CreateBare();
        var root = BuildTree(world, out var byPath);

        var found = FindObject.Find(root, name);

        Assert.Same(expectedPath == null ? null : byPath[expectedPath], found);
    }

    [Fact]
    public void Find_starts_at_the_given_parent_and_never_looks_above_it()
    {
        using var world = MatchWorld.CreateBare();
        var root = BuildTree(world, out var byPath);

        // The same name searched from root gives a/dup, so this result depends on the starting
        // object.
        Assert.Same(byPath["b/dup"], FindObject.Find(byPath["b"], "dup"));
        Assert.Null(FindObject.Find(byPath["b"], "root"));
        // The cast settles which overload a null parent binds to, since a Transform is accepted as
        // well.
        Assert.Null(FindObject.Find((SceneObject?)null, "root"));
        Assert.Same(root, FindObject.Find(root.Transform, "root"));
    }

    [Theory]
    [InlineData(0f, -90f, 90f, 0f)]
    [InlineData(45f, -30f, 30f, 30f)]
    [InlineData(-45f, -30f, 30f, -30f)]
    [InlineData(-370f, -90f, 90f, -10f)]    // below -360: one turn added
    [InlineData(370f, -90f, 90f, 10f)]      // above 360: one turn taken off
    [InlineData(-360f, -400f, 400f, -360f)] // exactly -360 is not folded
    [InlineData(360f, -400f, 400f, 360f)]   // exactly 360 is not folded
    [InlineData(-800f, -1000f, 1000f, -440f)] // folds once only
    [InlineData(-361f, 0f, 360f, 0f)]       // -361 -> -1, then clamped up to 0
    [InlineData(300f, -60f, 60f, 60f)]      // no wrap into (-60, 60): 300 stays 300 and clamps to max
    public void ClampAngle_folds_one_turn_then_clamps(float angle, float min, float max, float expected)
    {
        // Compared to 4 decimal places. The wide limits of the -800 row let -800 + 360 = -440 show
        // through instead of being clamped.
        Assert.Equal(expected, MyUtils.ClampAngle(angle, min, max), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(3f)]
    public void RandomValue_stays_within_plus_minus_threshold_and_covers_both_signs(float threshold)
    {
        // The fixed seed makes the 2000 draws repeatable. If the spread is even, each outer band
        // checked below holds about 5% of them, roughly 100 values.
        var random = new Random(11);
        var values = Enumerable.Range(0, 2000).Select(_ => MyUtils.RandomValue(random, threshold)).ToArray();

        Assert.All(values, v => Assert.InRange(v, -threshold, threshold));
        // With threshold 0 the range check already forces 0, and the strict comparisons below
        // could not be met.
        if (threshold > 0)
        {
            Assert.Contains(values, v => v < -threshold * 0.9f);
            Assert.Contains(values, v => v > threshold * 0.9f);
        }
    }
}
