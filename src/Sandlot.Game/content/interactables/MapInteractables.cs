/*
 * Fits each known map with its doors and related objects once the map's geometry exists. Add picks
 * a method by the active scene; that method looks buildings up by name, reads their doorways
 * through DoorKit and hangs doors in them. One ViewIds counter runs through all the doors of a
 * map, so the order of the calls decides which network id each door gets. The prompt is built
 * last, once for the whole map.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Interactables;

namespace Sandlot.Game.Content.Interactables;

/// <summary>
/// The doors, gates, coded doors and checkpoint course of each map, placed in the doorways of the
/// map's buildings after its geometry is built, and the prompt that every match shows for them.
/// </summary>
public static class MapInteractables
{
    /// <summary>Door codes are map data that signs beside the doors show: a puzzle, not a secret.</summary>
    public const string OfficeCode = "4711";
    public const string InnCode = "1848";

    /// <summary>
    /// An unlisted scene returns early and gets neither doors nor prompt. The layout is checked for
    /// null on every map, though just Construct reads it, for ground heights.
    /// </summary>
    public static void Add(World world, MapLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var ids = new ViewIds();
        switch (world.ActiveScene)
        {
            case SceneNames.Sand: Sand(world, ids); break;
            case SceneNames.Green: Green(world, ids); break;
            case SceneNames.Mars: Mars(world, ids); break;
            case SceneNames.Construct: Construct(world, layout, ids); break;
            default: return;
        }
        InteractPrompt.Build(world);
    }

    private static void Sand(World world, ViewIds ids)
    {
        var house0 = Building(world, "House0");
        DoorKit.Single(house0, "Door", ids.Next(), DoorKit.DoorwayOf(house0));
        var house2 = Building(world, "House2");
        DoorKit.Double(house2, "DoubleDoor", ids.Next(), DoorKit.DoorwayOf(house2));
        var house5 = Building(world, "House5");
        DoorKit.Single(house5, "Door", ids.Next(), DoorKit.DoorwayOf(house5));
    }

    /// <summary>
    /// House0 and House1 take the first two ids, then House2, the inn and the barn, five in all. A
    /// door inserted between them shifts the id of each later one.
    /// </summary>
    private static void Green(World world, ViewIds ids)
    {
        foreach (var name in new[] { "House0", "House1" })
        {
            var house = Building(world, name);
            DoorKit.Single(house, "Door", ids.Next(), DoorKit.DoorwayOf(house));
        }
        var house2 = Building(world, "House2");
        DoorKit.Double(house2, "DoubleDoor", ids.Next(), DoorKit.DoorwayOf(house2));

        var inn = Building(world, "Inn");
        var innDoor = DoorKit.DoorwayOf(inn);
        DoorKit.Coded(inn, "CodeDoor", ids.Next(), innDoor, InnCode, "Inn cellar (code)");
        // The sign stands 2.6 to the side of the doorway's centre and 1.6 out from the front wall.
        // Its text is built from the same constant as the lock, so the two can't disagree.
        DoorKit.Sign(inn, "CodeSign", innDoor.Floor + new Vector3(2.6f, 0, 1.6f), 0f, $"Inn code {InnCode}");

        var barn = Building(world, "Barn");
        var barnDoor = DoorKit.DoorwayOf(barn);
        // The garage door has to exist before its panel, whose button is wired to the door's Use.
        // The panel stands 1.1 beyond the right jamb.
        var garage = DoorKit.Garage(barn, "BarnDoor", ids.Next(), barnDoor);
        DoorKit.Panel(barn, "BarnControl", barnDoor.Floor + new Vector3(barnDoor.Width / 2f + 1.1f, 0, 0.9f), 0f, garage, "Barn door");
    }

    private static void Mars(World world, ViewIds ids)
    {
        var habitat = Building(world, "Habitat");
        var hatch = DoorKit.DoorwayOf(habitat);
        DoorKit.Double(habitat, "DoubleDoor", ids.Next(), hatch, "Habitat hatch");
        // Frame returns its doorway in the habitat's space, not its own group's, so the door that
        // fills it is parented to the habitat too.
        var porch = DoorKit.Frame(habitat, "Airlock", hatch.Floor + new Vector3(0, 0, 2.4f), 1.8f, 2.3f, Color.Hex(0x6F7377));
        DoorKit.Single(habitat, "AirlockDoor", ids.Next(), porch, "Airlock");
        var workshop = Building(world, "Workshop");
        DoorKit.Single(workshop, "Door", ids.Next(), DoorKit.DoorwayOf(workshop), "Workshop door");
    }

    private static void Construct(World world, MapLayout layout, ViewIds ids)
    {
        var warehouse = Building(world, "Warehouse");
        var bay = DoorKit.DoorwayOf(warehouse);
        var garage = DoorKit.Garage(warehouse, "GarageDoor", ids.Next(), bay);
        DoorKit.Panel(warehouse, "GarageControl", bay.Floor + new Vector3(bay.Width / 2f + 1.2f, 0, 1f), 0f, garage, "Garage door");
        var yardGate = DoorKit.Frame(warehouse, "YardGate", bay.Floor + new Vector3(7f, 0, 3.5f), 3f, 2.6f);
        DoorKit.Double(warehouse, "DoubleDoor", ids.Next(), yardGate, "Yard gate");

        var office = Building(world, "SiteOffice");
        var officeDoor = DoorKit.DoorwayOf(office);
        DoorKit.Coded(office, "CodeDoor", ids.Next(), officeDoor, OfficeCode, "Site office (code)");
        var porch = DoorKit.Frame(office, "Porch", officeDoor.Floor + new Vector3(0, 0, 2.2f), 1.8f, 2.4f);
        DoorKit.Single(office, "PorchDoor", ids.Next(), porch, "Porch door");
        DoorKit.Sign(office, "CodeSign", officeDoor.Floor + new Vector3(2.4f, 0, 1.6f), 0f, $"Office code {OfficeCode}");

        // Course points hold x and z in a Vector2, so p.Y is the world z here; the height comes
        // from the finished ground.
        CheckpointKit.Course(world, "CheckpointCourse", [.. CoursePoints.Select(p => new Vector3(p.X, layout.GroundHeight(p.X, p.Y), p.Y))]);
    }

    /// <summary>A loop along the yard's two roads, clear of the containers and barriers.</summary>
    public static readonly Vector2[] CoursePoints =
    [
        new(0, 18), new(0, 48), new(28, 0), new(62, 0), new(0, -28), new(0, -62), new(-30, 0), new(-58, 0),
    ];

    // The scene is still being built, its objects not live yet: search them all.
    private static Transform Building(World world, string name) =>
        world.Objects.FirstOrDefault(o => o.Name == name && o.Exists)?.Transform ?? throw new InvalidOperationException($"the map has no building \"{name}\"");

    /// <summary>
    /// Created afresh for each Add call, so the numbering restarts at the same first id whenever a
    /// map is built.
    /// </summary>
    private sealed class ViewIds
    {
        private int next = SceneViewIds.FirstMapInteractable;

        /// <summary>
        /// Returns the value before the increment: the first door gets FirstMapInteractable itself,
        /// the second that value plus one.
        /// </summary>
        public int Next() => next++;
    }
}
