/*
 * Assembles a flyable light plane as one scene object tree and wires its flight parts together.
 * Looks and folding legs hang under a PlaneModel child, while colliders and wheel mounts hang
 * directly under the root, so animating the model leaves the physics in place. One
 * AircraftFlightModel is shared by the sound, landing gear, seat and input components. Build
 * leaves the plane at its own origin, and the caller positions it.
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
/// The light plane, from primitives: a fuselage with wings and tail, a propeller, three gear legs
/// that slide up into the hull above the gear altitude, exhaust and wing-tip trails shown while
/// flown, a seat volume, exit points and a chase camera. Its nose points along +Z.
/// </summary>
public static class PlaneTemplate
{
    public const string Name = "Plane_Trainer";

    /// <summary>
    /// Zero leaves the network view's id unset; a plane placed with the map is built with its own
    /// non-zero id.
    /// </summary>
    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(Name, w => Build(w, 0));

    public static SceneObject Build(World world, int viewId)
    {
        // Starts with the parked mass, which the seat component defines.
        var root = VehicleBody.Root(world, Name, GetInAndOutPlane.ParkedMass, drag: 0.05f, angularDrag: 0.05f, viewId);
        var audio = root.GetComponent<AudioSource>()!;

        var t = root.Transform;
        var paint = Color.Hex(0xD9D4C7);
        var trim = Color.Hex(0xB8322A);
        // Two boxes are the only colliders made here: the hull matches the fuselage, and the wing
        // is slightly thicker than its visible shape. Tail and propeller get no box of their own.
        VehicleBody.Solid(root, "Hull", new Vector3(0, 1.9f, 0), new Vector3(1.4f, 1.4f, 7.5f));
        VehicleBody.Solid(root, "Wing", new Vector3(0, 1.9f, 0.6f), new Vector3(11f, 0.25f, 2f));
        var model = world.Create("PlaneModel", t);
        var m = model.Transform;
        MapKit.Shape(m, "Fuselage", MeshShape.Cube, new Vector3(0, 1.9f, 0), new Vector3(1.4f, 1.4f, 7.5f), paint);
        MapKit.Shape(m, "Cowl", MeshShape.Sphere, new Vector3(0, 1.9f, 3.7f), new Vector3(1.3f, 1.3f, 1.2f), trim);
        MapKit.Shape(m, "Canopy", MeshShape.Sphere, new Vector3(0, 2.6f, 0.8f), new Vector3(1.0f, 0.8f, 1.8f), Color.Hex(0x9FC4D8));
        MapKit.Shape(m, "Wings", MeshShape.Cube, new Vector3(0, 1.9f, 0.6f), new Vector3(11f, 0.2f, 2f), paint);
        // Slightly longer than the wing and raised by 0.02, so its top and ends stand clear of the
        // wing's faces instead of flickering against them.
        MapKit.Shape(m, "WingStripe", MeshShape.Cube, new Vector3(0, 1.92f, 0.6f), new Vector3(11.02f, 0.2f, 0.5f), trim);
        MapKit.Shape(m, "Stabiliser", MeshShape.Cube, new Vector3(0, 2.1f, -3.4f), new Vector3(4f, 0.15f, 1.1f), paint);
        MapKit.Shape(m, "Fin", MeshShape.Cube, new Vector3(0, 2.8f, -3.4f), new Vector3(0.15f, 1.5f, 1.1f), trim);
        MapKit.Shape(m, "Propeller", MeshShape.Cube, new Vector3(0, 1.9f, 4.35f), new Vector3(2.4f, 0.2f, 0.08f), Color.Hex(0x303030));
        model.AddComponent<Animator>();
        // Must be added before the gear loop, which reads its SuspensionSpring to set the height
        // of the mounts.
        var flight = root.AddComponent<AircraftFlightModel>();
        var gearAnimation = model.AddComponent<GearAnimation>();
        var mounts = new List<Transform>();
        foreach (var (name, at) in new[] { ("NoseGear", new Vector3(0, 0, 2.8f)), ("LeftGear", new Vector3(-1.6f, 0, -0.6f)), ("RightGear", new Vector3(1.6f, 0, -0.6f)) })
        {
            var leg = world.Create(name, m);
            leg.Transform.LocalPosition = at;
            MapKit.Shape(leg.Transform, "Strut", MeshShape.Cube, new Vector3(0, 0.75f, 0), new Vector3(0.15f, 1.1f, 0.15f), Color.Hex(0x505050));
            // A height of 0.6 around y 0.3 puts the bottom of the wheel at the leg's origin, which
            // is ground level for the model.
            MapKit.Shape(leg.Transform, "Wheel", MeshShape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.6f, 0.6f), Color.Hex(0x1E1E1E));
            gearAnimation.Legs.Add(leg.Transform);
            // The mount's spring stays when the legs fold: a belly landing still rolls.
            var mount = root.World.Create(name + "Mount", t);
            // Raised by the springs' sag under the plane's weight, so the wheels rest on the ground, not in it.
            mount.Transform.LocalPosition = at + new Vector3(0, 0.6f + 9.81f / flight.SuspensionSpring, 0);
            mounts.Add(mount.Transform);
        }

        var particles = world.Create("Particles", t);
        MapKit.Shape(particles.Transform, "Exhaust", MeshShape.Sphere, new Vector3(0.75f, 1.6f, 3f), new Vector3(0.3f, 0.3f, 0.3f), Color.Hex(0xFFB347));
        // Exhaust and trails start hidden, each under one parent so a single switch shows the
        // whole group.
        particles.SetActive(false);
        var trails = world.Create("Trails", t);
        // The x values are the tips of the 11-wide wing, and each trail begins 0.1 behind the
        // wing's rear edge.
        foreach (float x in new[] { -5.5f, 5.5f })
            MapKit.Shape(trails.Transform, "Trail", MeshShape.Cube, new Vector3(x, 1.9f, -2.5f), new Vector3(0.05f, 0.05f, 4f), Color.Hex(0xF0F0F0));
        trails.SetActive(false);

        // The flight model gets the mounts, not the visible legs, in the order nose, left, right.
        flight.Wheels = mounts;
        var sound = root.AddComponent<AircraftSound>();
        // This is the audio source Root created, and the seat below is given the same one, so both
        // components act on a single engine sound.
        sound.Engine = audio;
        sound.FlightModel = flight;
        var gear = root.AddComponent<LandingGear>();
        gear.PlaneModel = model;
        gear.FlightModel = flight;
        var seat = root.AddComponent<GetInAndOutPlane>();
        seat.FlightModel = flight;
        seat.Sound = sound;
        seat.Audio = audio;
        var input = root.AddComponent<AircraftInput>();
        input.FlightModel = flight;
        // Input is given the seat as well as the flight model, so the seat has to be created
        // first.
        input.Seat = seat;

        CarTemplates.SeatVolume(root, new Vector3(12f, 4f, 9f));
        CarTemplates.ExitPoints(root, 6.5f);
        Camera(root);
        return root;
    }

    private static void Camera(SceneObject root)
    {
        var spot = root.World.Create("CameraSpot", root.Transform);
        // Farther back than the helicopter's camera, to fit the longer and wider airframe; the
        // camera starts here and then follows this spot.
        spot.Transform.LocalPosition = new Vector3(0, 5f, -16f);
        var cam = root.World.Create("Plane Camera", root.Transform);
        cam.Tag = Engine.Camera.MainTag;
        cam.Transform.LocalPosition = spot.Transform.LocalPosition;
        cam.Transform.LocalRotation = Mathx.Euler(10f, 0f, 0f);
        cam.AddComponent<Engine.Camera>();
        cam.AddComponent<FollowTargetCamera>().Target = spot.Transform;
        // Stays off until switched on, because it carries the main camera tag.
        cam.SetActive(false);
    }
}
