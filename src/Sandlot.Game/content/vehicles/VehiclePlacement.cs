using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Vehicles;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>
/// Where each map keeps its vehicles: both cars beside the first spawn points, facing into the map,
/// a helicopter off the sixth on Sand, Green and Mars, the plane at the start of a map's runway,
/// and a crash barrier that blows up what runs into it. Cars are views of the map itself, so every
/// client has them from the start and a removed one stays removed for late joiners.
/// </summary>
public static class VehiclePlacement
{
    /// <summary>Placed vehicles take ids from here up, in the order they are placed.</summary>
    public const int FirstViewId = 300;

    /// <summary>Sideways from the spawn point, units: clear of the character that appears there, but within reach of the seat.</summary>
    public const float Beside = 3.6f;

    /// <summary>How far down the runway the parked plane stands, units: its tail clear of the strip's end.</summary>
    public const float PlaneFromStart = 6f;

    public static void Add(World world, MapLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (world.ActiveScene is not (SceneNames.Sand or SceneNames.Green or SceneNames.Mars or SceneNames.Construct)) return;
        var group = world.Create("Vehicles");
        var cars = new[] { CarTemplates.HatchbackSpec, CarTemplates.PickupSpec };
        int id = FirstViewId;
        for (int i = 0; i < cars.Length && i < layout.SpawnPoints.Count; i++)
        {
            var spawn = layout.SpawnPoints[i * 2 % layout.SpawnPoints.Count];
            var at = spawn.Position + Vector3.Transform(Vector3.UnitX, spawn.Rotation) * Beside;
            at.Y = layout.GroundHeight(at.X, at.Z) + 0.2f;
            var car = CarTemplates.Build(world, cars[i], id++);
            car.Transform.SetPositionAndRotation(at, spawn.Rotation);
            car.Transform.SetParent(group.Transform, keepWorldPose: true);
        }
        if (world.ActiveScene != SceneNames.Construct && layout.SpawnPoints.Count > 5)
        {
            // The helicopter on open ground a little off the sixth spawn point.
            var spawn = layout.SpawnPoints[5];
            var at = spawn.Position + Vector3.Transform(Vector3.UnitX, spawn.Rotation) * 9f;
            at.Y = layout.GroundHeight(at.X, at.Z) + 0.3f;
            var heli = HeliTemplate.Build(world, id++);
            heli.Transform.SetPositionAndRotation(at, spawn.Rotation);
            heli.Transform.SetParent(group.Transform, keepWorldPose: true);
        }
        if (layout.Runway is { } runway)
        {
            // The plane waits at the runway's start, nose down the strip.
            var at = runway.Start + runway.Direction * PlaneFromStart;
            at.Y = layout.GroundHeight(at.X, at.Z) + 0.05f;
            var plane = PlaneTemplate.Build(world, id++);
            plane.Transform.SetPositionAndRotation(at, Mathx.LookRotation(runway.Direction, Vector3.UnitY));
            plane.Transform.SetParent(group.Transform, keepWorldPose: true);
        }
        Barrier(group.Transform, layout);
    }

    /// <summary>
    /// A striped block far out on one of the map's middle lines: the one farthest from every spawn
    /// point and placed vehicle, so nobody appears beside it and no parked car stands against it.
    /// </summary>
    private static void Barrier(Transform parent, MapLayout layout)
    {
        var at = BarrierSpot(layout, [.. layout.SpawnPoints.Select(s => s.Position), .. parent.Children.Select(v => v.Position)]);
        var barrier = MapKit.Block(parent, "CrashBarrier", at.X, layout.GroundHeight(at.X, at.Y), at.Y, new Vector3(4f, 1.2f, 1f), Color.Hex(0xE0B030));
        MapKit.Shape(barrier.Transform, "Stripe", MeshShape.Cube, new Vector3(0, 0.2f, 0), new Vector3(1.01f, 0.3f, 1.01f), Color.Hex(0x202020));
        barrier.AddComponent<IfHitExplode>();
    }

    /// <summary>Ground position (x, z) of the barrier, clear of <paramref name="keepClear"/>.</summary>
    public static Vector2 BarrierSpot(MapLayout layout, IReadOnlyList<Vector3> keepClear)
    {
        var c = new Vector2(layout.Center.X, layout.Center.Z);
        float dx = layout.PlayArea.Size.X * 0.3f, dz = layout.PlayArea.Size.Z * 0.3f;
        Vector2[] spots = [c + new Vector2(0f, dz), c + new Vector2(-dx, 0f), c + new Vector2(0f, -dz), c + new Vector2(dx, 0f)];
        return spots.MaxBy(s => keepClear.Count == 0 ? 0f : keepClear.Min(k => Vector2.Distance(s, new Vector2(k.X, k.Z))));
    }
}
