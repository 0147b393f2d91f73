/*
 * Assembles a flyable helicopter as one scene object tree. VehicleBody.Root supplies the rigid
 * body, network view and silent engine sound, and Build hangs colliders, visible shapes, rotors, a
 * ground sensor and a camera under it. The controller is then handed the same body and sound, plus
 * the two rotor controllers. The result stands at its own origin, so whoever calls Build places it
 * afterwards, as VehiclePlacement does.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Hud;
using Sandlot.Game.Sandbox;
using Sandlot.Game.Vehicles;
using Sandlot.Net;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>
/// The helicopter, from primitives: a cabin on two skids, a main rotor and a tail rotor that spin
/// while it is flown, a ground sensor under the skids, a seat volume, exit points and a follow camera.
/// </summary>
public static class HeliTemplate
{
    public const string Name = "Heli_Scout";
    public const float Mass = 900f;

    /// <summary>
    /// Zero leaves the network view's id unset in VehicleBody.Root; vehicles placed with the map
    /// call Build directly with their own id.
    /// </summary>
    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(Name, w => Build(w, 0));

    public static SceneObject Build(World world, int viewId)
    {
        var root = VehicleBody.Root(world, Name, Mass, drag: 0.6f, angularDrag: 0.5f, viewId);
        var body = root.GetComponent<Rigidbody>()!;
        // Physics may turn the body only about Y, so a collision cannot roll or pitch it over.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var sound = root.GetComponent<AudioSource>()!;

        var paint = Color.Hex(0x4C7A3A);
        // Solid adds a collider without a renderer, so the cabin shapes below supply the look. The
        // box spans y 0.5 to 2.3, which leaves the skids as the lowest colliders.
        VehicleBody.Solid(root, "Hull", new Vector3(0, 1.4f, 0), new Vector3(2f, 1.8f, 3.4f));
        MapKit.Shape(root.Transform, "Cabin", MeshShape.Sphere, new Vector3(0, 1.4f, 0.2f), new Vector3(2.2f, 1.9f, 3.4f), paint);
        MapKit.Shape(root.Transform, "Glass", MeshShape.Sphere, new Vector3(0, 1.6f, 1.1f), new Vector3(1.7f, 1.2f, 1.6f), Color.Hex(0x9FC4D8));
        MapKit.Shape(root.Transform, "Tail", MeshShape.Cube, new Vector3(0, 1.7f, -3.2f), new Vector3(0.35f, 0.35f, 3.6f), paint);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            MapKit.Shape(root.Transform, "Skid", MeshShape.Cube, new Vector3(x, 0.1f, 0.2f), new Vector3(0.15f, 0.15f, 3.4f), Color.Hex(0x2A2A2A));
            // A crash barrier meets the skids first.
            VehicleBody.Solid(root, "SkidCollider", new Vector3(x, 0.15f, 0.2f), new Vector3(0.2f, 0.3f, 3.4f));
        }

        // The body and sound come from Root, so the root must exist before this wiring.
        var heli = root.AddComponent<HelicopterController>();
        heli.HelicopterSound = sound;
        heli.HelicopterModel = body;
        heli.MainRotorController = Rotor(root, "MainRotor", new Vector3(0, 2.55f, 0), new Vector3(9f, 0.06f, 0.35f), Axis.Y);
        heli.SubRotorController = Rotor(root, "TailRotor", new Vector3(0.3f, 1.8f, -4.9f), new Vector3(0.06f, 1.8f, 0.2f), Axis.X);

        var ground = world.Create("GroundCheck", root.Transform);
        ground.Layer = Tags.IgnoreRaycastLayer;
        // With a height of 0.4 around y -0.1, the trigger reaches from 0.3 below the skids'
        // underside to 0.1 above it. It is also slightly wider and longer than the skid pair, so
        // it overlaps the ground while the helicopter stands on it.
        ground.Transform.LocalPosition = new Vector3(0, -0.1f, 0.2f);
        var sensor = ground.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(2.2f, 0.4f, 3.6f);
        sensor.IsTrigger = true;
        ground.AddComponent<GroundContact>();

        CarTemplates.SeatVolume(root, new Vector3(7f, 3.5f, 8f));
        CarTemplates.ExitPoints(root, 2.8f);
        Camera(root);
        return root;
    }

    private static HeliRotorController Rotor(SceneObject root, string name, Vector3 at, Vector3 blade, Axis axis)
    {
        var hub = root.World.Create(name, root.Transform);
        hub.Transform.LocalPosition = at;
        MapKit.Shape(hub.Transform, "Blade", MeshShape.Cube, Vector3.Zero, blade, Color.Hex(0x303030));
        // Swaps the two blade dimensions across the spin axis to make a cross: for Y, (9, 0.06,
        // 0.35) becomes (0.35, 0.06, 9); for X, (0.06, 1.8, 0.2) becomes (0.06, 0.2, 1.8). Any
        // axis other than Y takes the X form.
        MapKit.Shape(hub.Transform, "Blade2", MeshShape.Cube, Vector3.Zero, axis == Axis.Y ? new Vector3(blade.Z, blade.Y, blade.X) : new Vector3(blade.X, blade.Z, blade.Y),
            Color.Hex(0x303030));
        var rotor = hub.AddComponent<HeliRotorController>();
        rotor.RotateAxis = axis;
        return rotor;
    }

    private static void Camera(SceneObject root)
    {
        // The spot is a fixed point behind and above the hull; the camera starts on it and follows
        // it rather than the root.
        var spot = root.World.Create("CameraSpot", root.Transform);
        spot.Transform.LocalPosition = new Vector3(0, 5f, -13f);
        var cam = root.World.Create("Heli Camera", root.Transform);
        // The Engine prefix is needed because the bare name would mean this method.
        cam.Tag = Engine.Camera.MainTag;
        cam.Transform.LocalPosition = spot.Transform.LocalPosition;
        cam.Transform.LocalRotation = Mathx.Euler(12f, 0f, 0f);
        cam.AddComponent<Engine.Camera>();
        cam.AddComponent<FollowTargetCamera>().Target = spot.Transform;
        // Built inactive, since the camera carries the main tag and must not compete with the view
        // in use until it is switched on.
        cam.SetActive(false);
    }
}
