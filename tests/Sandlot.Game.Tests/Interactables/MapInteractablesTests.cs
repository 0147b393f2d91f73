/*
 * Loads map scenes and checks the doors, buttons and checkpoints built into them. Load builds a
 * match world and loads the named map into it, and the tests then query the components and operate
 * them directly. Loading enters the world only for the length of the load, so a test that uses
 * physics or presses a button enters it again.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Interactables;
using Sandlot.Game.Interactables;
using Sandlot.Game.Tests.Match;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Interactables;

public class MapInteractablesTests
{
    [Theory]
    [InlineData("Sand", false)]
    [InlineData("Mars", false)]
    [InlineData("Green", true)]
    [InlineData("Construct", true)]
    public void Every_map_has_three_doors_one_double_with_room_views_and_the_yard_maps_a_gate_and_a_coded_door(string map, bool mechanisms)
    {
        using var world = Load(map);

        // Inactive objects are included, so a door hidden at load is still counted and its id
        // still checked.
        var doorViews = world.FindComponents<NetworkView>(includeInactive: true).Where(v => v.GetComponent<Door>() != null).ToList();
        Assert.True(doorViews.Count >= 3, $"{doorViews.Count} doors");
        Assert.Contains(doorViews, v => v.SceneObject.GetComponents<Door>().Count() == 2);
        var ids = world.FindComponents<NetworkView>(includeInactive: true).Select(v => v.ViewID).ToList();
        // Ids are compared across all views in the scene, not only the doors, because a door
        // sharing an id with another object would also be a clash.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Both ends are allowed. The top stays one below ViewIdsPerActor, so map ids keep within
        // the first block of ids.
        Assert.All(doorViews, v => Assert.InRange(v.ViewID, SceneViewIds.FirstMapInteractable, NetworkClient.ViewIdsPerActor - 1));
        // A double door has two Door components on one object, so its single view must observe
        // two; a plain door's view observes one.
        Assert.All(doorViews, v => Assert.Equal(v.SceneObject.GetComponents<Door>().Count(), v.ObservedComponents.Count));

        var buttons = world.FindComponents<InteractableButton>(includeInactive: true).ToList();
        Assert.All(buttons, b => Assert.False(string.IsNullOrWhiteSpace(b.buttonName)));
        // A gate worked from a panel: a door with no interactable of its own that some button opens.
        var gates = doorViews.Where(v => v.GetComponent<InteractableButton>() == null).Select(v => v.GetComponent<Door>()!).ToList();
        // Equality checks both directions: Green and Construct must have a gate, while Sand and
        // Mars must have none.
        Assert.Equal(mechanisms, gates.Count > 0);
        Assert.Equal(mechanisms, buttons.Any(b => b.password.Length > 0));
        foreach (var gate in gates)
        {
            // The panel is the one button that has no Door beside it and is not beneath the gate,
            // so exactly one such button may exist.
            var panel = Assert.Single(buttons, b => b.GetComponent<Door>() == null && !b.SceneObject.Transform.IsChildOf(gate.Transform));
            using var _ = world.Enter();
            panel.OnButtonPress();
            Assert.True(gate.isOpen);
        }
        Assert.Single(world.Objects, o => o.Name == InteractPrompt.CanvasName);
    }

    [Fact]
    public void The_construct_course_has_eight_checkpoints_clear_of_anything_solid()
    {
        using var world = Load("Construct");
        using var _ = world.Enter();

        var course = Assert.Single(world.FindComponents<CheckpointController>(includeInactive: true));
        Assert.True(course.CheckpointsList.Length >= 8);
        Assert.NotNull(course.Arrow);
        foreach (var c in course.CheckpointsList)
        {
            // The sphere's radius is half the volume, and raising its centre by that half plus 0.3
            // leaves its lowest point 0.3 above the checkpoint's position, so the ground there
            // does not count as an overlap.
            var centre = c.Transform.Position + Vector3.UnitY * (CheckpointKit.VolumeSize / 2f + 0.3f);
            // Triggers are ignored, so only solid colliders can fail the check.
            var solid = Physics.OverlapSphere(centre, CheckpointKit.VolumeSize / 2f, LayerMask.Everything, TriggerInteraction.Ignore);
            Assert.True(solid.Length == 0, $"{c.Name} overlaps {string.Join(", ", solid.Select(s => s.Name))}");
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The Enter scope ends on return,
    /// while the loaded scene stays.
    /// </summary>
    private static World Load(string map)
    {
        var world = MatchWorld.Create();
        using var _ = world.Enter();
        world.LoadScene(map);
        return world;
    }
}
