/*
 * Checks the bookkeeping of bonus spawn points, then the content it relies on: the points of the
 * named maps and the bonus template. The bookkeeping tests take a bare world from Manager, where
 * the points are empty objects, and the content tests take theirs from MatchWorld, so that scenes
 * and templates can be loaded.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Pickups;
using Sandlot.Game.Pickups;
using Sandlot.Game.Tests.Match;

namespace Sandlot.Game.Tests.Pickups;

public class BonusPointTests
{
    /// <summary>
    /// Makes one point per entry and marks the taken ones with AddBonus, so number_bonus starts at
    /// the count of true entries. The points are set before the step and the marking follows it,
    /// which gives the manager a frame with its points in place first.
    /// </summary>
    private static BonusManager Manager(bool[] taken)
    {
        using var world = new World("points", new WorldOptions { EchoLog = false, Seed = 3 });
        using var _ = world.Enter();
        var go = world.Create("GameManager");
        var manager = go.AddComponent<BonusManager>();
        manager.spawn_points = [.. taken.Select((_, i) => world.Create("P" + i).Transform)];
        world.Step(1f / 60f);
        for (int i = 0; i < taken.Length; i++) if (taken[i]) manager.AddBonus(i);
        return manager;
    }

    [Theory]
    [InlineData(new[] { false, true, true, true }, new[] { 0 })]     // from any start the walk wraps round to the one free point
    [InlineData(new[] { true, true, false, true }, new[] { 2 })]
    [InlineData(new[] { true, false, true, false }, new[] { 1, 3 })]
    [InlineData(new[] { true, true, true }, new[] { -1 })]           // none free: the loop skips its step
    public void A_random_point_is_the_first_free_one_walking_on_from_a_random_start(bool[] taken, int[] possible)
    {
        var manager = Manager(taken);
        using var _ = manager.World.Enter();
        // Sixty draws make it very unlikely that a possible point is missed. With points 1 and 3
        // free of four, starts 0 and 1 lead to 1, and starts 2 and 3 lead to 3; comparing whole
        // sets also catches a taken point being returned.
        var seen = Enumerable.Range(0, 60).Select(_ => manager.GetRandomPoint()).ToHashSet();
        Assert.Equal(possible.Order(), seen.Order());
    }

    [Fact]
    public void Two_bonuses_on_one_point_keep_it_taken_until_both_are_gone_and_bad_points_are_ignored()
    {
        var manager = Manager([false, false]);
        manager.AddBonus(1);
        manager.AddBonus(1);
        manager.DeleteBonus(1);
        // One of the two bonuses is left, so the point must still be taken. A flag cleared by the
        // first delete would let a new bonus be placed on top of the remaining one.
        Assert.True(manager.spawn_points_bool[1]);
        Assert.Equal(1, manager.number_bonus);
        manager.DeleteBonus(1);
        Assert.False(manager.spawn_points_bool[1]);
        // With two points, 7 and -1 are out of range: the count must stay 0, neither rising nor
        // going below zero.
        manager.AddBonus(7);
        manager.DeleteBonus(-1);
        Assert.Equal(0, manager.number_bonus);
        Assert.True(manager.World.Log.Contains("AddBonus: no bonus spawn point 7; ignored"));
    }

    [Theory]
    [InlineData("Sand")]
    [InlineData("Green")]
    [InlineData("Mars")]
    [InlineData("Construct")]
    public void Every_map_has_eight_bonus_points_or_more_on_open_ground_away_from_the_player_spawns(string map)
    {
        using var world = MatchWorld.Create();
        using var _ = world.Enter();
        world.LoadScene(map);
        var manager = world.GetSingleton<BonusManager>()!;
        var spawns = world.GetSingleton<Sandlot.Game.Lobby.GameManager>()!.spawn_points;

        Assert.True(manager.spawn_points.Length >= 8);
        Assert.InRange(manager.max_bonus_count, 1, manager.spawn_points.Length);
        foreach (var p in manager.spawn_points)
        {
            // A sphere of radius 1 centred 1.1 above the point ends 0.1 above it, so flat ground
            // does not count as an obstacle while walls and props do.
            var centre = p.Position + Vector3.UnitY * 1.1f;
            Assert.Empty(Physics.OverlapSphere(centre, 1f, LayerMask.Everything, TriggerInteraction.Ignore));
            Assert.True(Physics.Raycast(centre, -Vector3.UnitY, out var ground, 2f, LayerMask.Everything, TriggerInteraction.Ignore));
            // The ray starts 1.1 above the point, so this range lets the point lie at most 0.2
            // above or below the surface.
            Assert.InRange(ground.Distance, 0.9f, 1.3f);
            Assert.All(spawns, s => Assert.True(Vector3.Distance(s.Position, p.Position) > 4f));
        }
        Assert.True(world.Content.HasTemplate(BonusManager.TemplateName));
        Assert.Equal(BonusPoints.MaxBonusCount, manager.max_bonus_count);
        // Equal counts make this fail when a match scene is added without a set of bonus points.
        Assert.Equal(SceneNames.MatchScenes.Length, BonusPoints.ByMap.Count);
    }

    [Fact]
    public void The_bonus_template_has_five_hidden_looks_a_trigger_on_the_ignored_layer_and_turns_and_bobs()
    {
        using var world = MatchWorld.Create();
        using var _ = world.Enter();
        var bonus = world.Instantiate(BonusManager.TemplateName)!;
        var b = bonus.GetComponent<Bonus>()!;
        Assert.Equal(5, b.visual_objects.Length);
        // The looks must stand in the order of the enum, because a look is picked by using the
        // bonus type as the index into this array.
        Assert.Equal(Enum.GetNames<BonusType>(), b.visual_objects.Select(v => v.Name));
        Assert.All(b.visual_objects, v => Assert.False(v.ActiveSelf));
        Assert.True(bonus.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(LayerMask.IgnoreRaycastLayer, bonus.Layer);
        Assert.NotNull(bonus.GetComponentInChildren<Sandlot.Game.Social.RotateVisual>());
        Assert.NotNull(bonus.GetComponentInChildren<Sandlot.Game.Social.Bob>());
        Assert.NotNull(b.pickupSound);
    }
}
