using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Interactables;

namespace Sandlot.Game.Content.Interactables;

/// <summary>A course of checkpoint gates on the ground and the arrow over the local player that points at the next one.</summary>
public static class CheckpointKit
{
    private static readonly Color ring = Color.Hex(0xFF8A1F);
    private static readonly Color beam = new(1f, 0.62f, 0.15f, 0.35f);

    /// <summary>Side of the trigger volume, units: wide enough to run through without aiming.</summary>
    public const float VolumeSize = 3.4f;

    public static CheckpointController Course(World world, string name, IReadOnlyList<Vector3> groundPoints)
    {
        var root = MapKit.Group(world, name);
        var points = new Checkpoint[groundPoints.Count];
        for (int i = 0; i < points.Length; i++) points[i] = Gate(root.Transform, i, groundPoints[i]);

        var arrowObj = MapKit.Group(world, "CheckpointArrow");
        arrowObj.AddComponent<FollowLocalPlayer>();
        var arrow = arrowObj.AddComponent<LookAtTargetController>();
        // Points along +z: a shaft and a diamond head, bright and unlit so it reads against any sky.
        // Small: it floats just over the head, close to the camera.
        Part(arrowObj.Transform, "Shaft", new Vector3(0, 0, -0.08f), new Vector3(0.07f, 0.07f, 0.34f), Quaternion.Identity);
        Part(arrowObj.Transform, "Head", new Vector3(0, 0, 0.14f), new Vector3(0.2f, 0.08f, 0.2f), Mathx.Euler(0, 45, 0));

        var controller = root.AddComponent<CheckpointController>();
        controller.CheckpointsList = points;
        controller.Arrow = arrow;
        return controller;
    }

    private static Checkpoint Gate(Transform parent, int index, Vector3 ground)
    {
        var g = MapKit.Group(parent.SceneObject.World, "Checkpoint" + index, parent);
        g.Transform.LocalPosition = ground;
        // The ignore-raycast layer: shots and the interaction look pass through the volume.
        g.Layer = LayerMask.IgnoreRaycastLayer;
        var volume = g.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(VolumeSize);
        volume.Center = new Vector3(0, VolumeSize / 2f, 0);
        var disc = MapKit.Shape(g.Transform, "Ring", MeshShape.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(VolumeSize, 0.08f, VolumeSize), ring);
        disc.Unlit = true;
        var column = MapKit.Shape(g.Transform, "Beam", MeshShape.Cylinder, new Vector3(0, 3f, 0), new Vector3(1.2f, 6f, 1.2f), beam);
        column.Unlit = true;
        MapKit.Shape(g.Transform, "Number", MeshShape.Cube, new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.05f, 0.5f), Color.White);
        var label = parent.SceneObject.World.Create("Label", g.Transform);
        label.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
        var text = label.AddComponent<WorldLabel>();
        label.AddComponent<HideBehindWalls>();
        text.Text = $"Checkpoint {index + 1}";
        text.Size = 0.35f;
        text.Color = Color.White;
        text.MaxDistance = 120f;
        return g.AddComponent<Checkpoint>();
    }

    private static void Part(Transform parent, string name, Vector3 at, Vector3 size, Quaternion rotation)
    {
        var r = MapKit.Shape(parent, name, MeshShape.Cube, at, size, ring, rotation);
        r.Unlit = true;
    }
}
