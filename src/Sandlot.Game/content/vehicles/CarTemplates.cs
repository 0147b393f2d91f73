using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Hud;
using Sandlot.Game.Sandbox;
using Sandlot.Game.Vehicles;
using Sandlot.Net;
using DriveType = Sandlot.Game.Vehicles.DriveType;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>
/// The two cars, built from primitives: a light quick hatchback and a heavy slow pickup. Each has
/// a solid body on the sensor layer, four ray-cast wheels with tyres that turn and steer, a seat
/// volume, two exit points, an engine note and its chase camera (off until someone drives).
/// </summary>
public static class CarTemplates
{
    public const string Hatchback = "Car_Hatchback";
    public const string Pickup = "Car_Pickup";

    public sealed record CarSpec(string Name, float Mass, float MaxSpeed, float MaxTorque, Vector3 Size, Color Paint, float Spring, DriveType Drive);

    public static readonly CarSpec HatchbackSpec = new(Hatchback, 1100f, 110f, 900f, new Vector3(1.8f, 0.7f, 3.8f), Color.Hex(0xD8432F), 35000f, DriveType.FWD);
    public static readonly CarSpec PickupSpec = new(Pickup, 2200f, 75f, 1500f, new Vector3(2.1f, 0.9f, 5.0f), Color.Hex(0x3C6FB4), 60000f, DriveType.RWD);

    public static void Register(ContentRegistry registry)
    {
        registry.RegisterTemplate(Hatchback, w => Build(w, HatchbackSpec, 0));
        registry.RegisterTemplate(Pickup, w => Build(w, PickupSpec, 0));
    }

    /// <summary>A car; a non-zero <paramref name="viewId"/> places it in the map as one of the room's views.</summary>
    public static SceneObject Build(World world, CarSpec spec, int viewId)
    {
        ArgumentNullException.ThrowIfNull(spec);
        var root = VehicleBody.Root(world, spec.Name, spec.Mass, drag: 0.05f, angularDrag: 0.5f, viewId);

        var s = spec.Size;
        float wheelY = 0.45f, bottom = 0.55f;
        var hull = VehicleBody.Solid(root, "Hull", new Vector3(0, bottom + s.Y / 2f, 0), s);
        MapKit.Shape(root.Transform, "Body", MeshShape.Cube, hull.Transform.LocalPosition, s, spec.Paint);
        MapKit.Shape(root.Transform, "Cabin", MeshShape.Cube, new Vector3(0, bottom + s.Y + 0.35f, -s.Z * 0.1f),
            new Vector3(s.X * 0.85f, 0.7f, s.Z * 0.45f), Color.Hex(0x9FC4D8));
        MapKit.Shape(root.Transform, "Bumper", MeshShape.Cube, new Vector3(0, bottom + 0.15f, s.Z / 2f + 0.05f),
            new Vector3(s.X * 0.95f, 0.25f, 0.15f), Color.Hex(0x303030));

        var car = root.AddComponent<CarControlCS>();
        car.maxSpeed = spec.MaxSpeed;
        car.maxTorque = spec.MaxTorque;
        car.DriveTrain = spec.Drive;
        car.centerOfGravity = new Vector3(0, bottom, 0);
        car.mobileInput = true;
        float x = s.X / 2f - 0.15f, z = s.Z / 2f - 0.75f;
        (car.wheels.wheelFL, car.tires.wheelFL) = Wheel(root, "FL", new Vector3(-x, wheelY, z), spec.Spring);
        (car.wheels.wheelFR, car.tires.wheelFR) = Wheel(root, "FR", new Vector3(x, wheelY, z), spec.Spring);
        (car.wheels.wheelRL, car.tires.wheelRL) = Wheel(root, "RL", new Vector3(-x, wheelY, -z), spec.Spring);
        (car.wheels.wheelRR, car.tires.wheelRR) = Wheel(root, "RR", new Vector3(x, wheelY, -z), spec.Spring);

        SeatVolume(root, new Vector3(s.X + 6f, 3f, s.Z + 2f));
        ExitPoints(root, s.X / 2f + 1.5f);
        car.vehicleCamera = ChaseCamera(root);
        Radio(root);
        return root;
    }

    private static (WheelCollider, SceneObject) Wheel(SceneObject root, string name, Vector3 at, float spring)
    {
        var mount = root.World.Create("Wheel" + name, root.Transform);
        mount.Transform.LocalPosition = at;
        var wheel = mount.AddComponent<WheelCollider>();
        wheel.SpringStrength = spring;
        wheel.DamperStrength = spring * 0.13f;
        // The tyre turns with the collider's pose; its rim stripe shows the roll.
        var tyre = root.World.Create("Tire" + name, root.Transform);
        tyre.Transform.LocalPosition = at - new Vector3(0, wheel.SuspensionDistance * 0.4f, 0);
        MapKit.Shape(tyre.Transform, "Rubber", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.3f, 0.8f), Color.Hex(0x1E1E1E),
            Mathx.Euler(0, 0, 90));
        MapKit.Shape(tyre.Transform, "Rim", MeshShape.Cube, Vector3.Zero, new Vector3(0.32f, 0.5f, 0.12f), Color.Hex(0xC8C8C8));
        return (wheel, tyre);
    }

    /// <summary>The trigger in which the local character is offered the seat.</summary>
    public static void SeatVolume(SceneObject root, Vector3 size)
    {
        var volume = root.World.Create("SeatVolume", root.Transform);
        volume.Layer = Tags.IgnoreRaycastLayer;
        volume.Transform.LocalPosition = new Vector3(0, size.Y / 2f, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }

    /// <summary>"Respawn" on the driver's side with its occupancy sensor, "BackUpRespawn" on the other.</summary>
    public static void ExitPoints(SceneObject root, float side)
    {
        var exit = root.World.Create("Respawn", root.Transform);
        exit.Layer = Tags.IgnoreRaycastLayer;
        // The sensor box stands on the exit point, which is where a character's feet go.
        exit.Transform.LocalPosition = new Vector3(-side, 1.0f, 0);
        var sensor = exit.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(0.8f, 1.6f, 0.8f);
        sensor.IsTrigger = true;
        exit.AddComponent<IsInsideObject>();
        var backup = root.World.Create("BackUpRespawn", root.Transform);
        backup.Transform.LocalPosition = new Vector3(side, 0.2f, 0);
    }

    private static void Radio(SceneObject root)
    {
        var radio = root.World.Create("Radio", root.Transform);
        radio.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var source = radio.AddComponent<AudioSource>();
        source.Volume = 0f;
        var music = radio.AddComponent<CarMusic>();
        music.stations = [.. Enumerable.Range(0, RadioSynth.StationCount).Select(RadioSynth.StationClip)];
    }

    private static VehicleCameraControl ChaseCamera(SceneObject root)
    {
        var cam = root.World.Create("CarCamera", root.Transform);
        cam.Tag = Camera.MainTag;
        cam.Transform.LocalPosition = new Vector3(0, 5f, -10f);
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<VehicleCameraControl>();
        chase.playerCar = root.Transform;
        cam.SetActive(false);
        return chase;
    }
}
