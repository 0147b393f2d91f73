/*
 * Builds the walk-in pickup and registers its builder, so that a world can make one by its
 * template name. Build makes a networked root that carries the trigger, a turning child beneath
 * it, and five models under that child: the first-aid box, then four weapons. The trigger sits on
 * the root, so the turning and bobbing of the models leave the pickup area where it is. All five
 * models start hidden and go to the Bonus component as one ordered array, together with a chime
 * that is computed from sine waves.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Pickups;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Content.Pickups;

/// <summary>
/// The scene-object template "Bonus": a trigger sphere, a turning and bobbing look per type (a
/// first-aid box and four weapons) over a glowing disc in the type's colour, and a chime.
/// </summary>
public static class BonusTemplate
{
    public const float TriggerRadius = 0.9f;

    /// <summary>Green for health, amber for weapons: the kind reads from afar before the model does.</summary>
    public static readonly Color HealthGlow = Color.Hex(0x3FE07A);
    public static readonly Color WeaponGlow = Color.Hex(0xFFC03A);

    /// <summary>
    /// Synthesised once, when the class is initialised, and shared by all the pickups built
    /// afterwards.
    /// </summary>
    private static readonly AudioClip chime = MakeChime();

    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(BonusManager.TemplateName, Build);

    public static SceneObject Build(World world)
    {
        var root = world.Create(BonusManager.TemplateName);
        // Shots and the interaction look pass through it; only walking in takes it.
        root.Layer = LayerMask.IgnoreRaycastLayer;
        root.AddComponent<NetworkView>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;
        // With the radius of 0.9, the sphere spans heights from -0.1 to 1.7 above the root, so it
        // dips just below the floor the root stands on.
        trigger.Center = new Vector3(0, 0.8f, 0);

        var spin = world.Create("Visual", root.Transform);
        spin.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        spin.AddComponent<RotateVisual>().speed = 90f;
        spin.AddComponent<Bob>();

        // The order matters: the loop below gives index 0 the health colour and the others the
        // weapon colour, and Bonus receives the array in this same order. Health has to stay
        // first.
        var looks = new[] { Health(spin.Transform), M4(spin.Transform), Ak(spin.Transform), Shotgun(spin.Transform), Launcher(spin.Transform) };
        for (int i = 0; i < looks.Length; i++)
        {
            // The disc is a child of its model, so it is shown and hidden with it. At -0.8 under a
            // parent at 0.85 it rests 0.05 above the root, before any bobbing.
            var disc = MapKit.Shape(looks[i].Transform, "Glow", MeshShape.Cylinder, new Vector3(0, -0.8f, 0), new Vector3(1.3f, 0.04f, 1.3f),
                i == 0 ? HealthGlow : WeaponGlow);
            disc.Unlit = true;
            looks[i].SetActive(false);
        }

        var bonus = root.AddComponent<Bonus>();
        bonus.visual_objects = looks;
        bonus.pickupSound = chime;
        return root;
    }

    /// <summary>
    /// Makes an empty holder in the parent's own world. The model methods place their parts around
    /// its origin, so the model turns about that point.
    /// </summary>
    private static SceneObject Look(Transform parent, string name)
    {
        var look = parent.SceneObject.World.Create(name, parent);
        return look;
    }

    private static SceneObject Health(Transform parent)
    {
        var g = Look(parent, "Hp");
        var red = Color.Hex(0xE0302A);
        MapKit.Shape(g.Transform, "Box", MeshShape.Cube, Vector3.Zero, new Vector3(0.6f), Color.Hex(0xF4F4F0));
        // A cross on all four sides.
        MapKit.Shape(g.Transform, "CrossZV", MeshShape.Cube, Vector3.Zero, new Vector3(0.16f, 0.44f, 0.62f), red);
        // Each bar is 0.62 long through a 0.6 box, so its ends stand 0.01 proud of two opposite
        // faces. An upright and a level bar along Z mark front and back; the X pair marks the
        // sides. No bar is taller than 0.44, so top and bottom stay plain.
        MapKit.Shape(g.Transform, "CrossZH", MeshShape.Cube, Vector3.Zero, new Vector3(0.44f, 0.16f, 0.62f), red);
        MapKit.Shape(g.Transform, "CrossXV", MeshShape.Cube, Vector3.Zero, new Vector3(0.62f, 0.44f, 0.16f), red);
        MapKit.Shape(g.Transform, "CrossXH", MeshShape.Cube, Vector3.Zero, new Vector3(0.62f, 0.16f, 0.44f), red);
        return g;
    }

    private static SceneObject M4(Transform parent)
    {
        var g = Look(parent, "M4A1");
        var black = Color.Hex(0x1D1F22);
        var t = g.Transform;
        MapKit.Shape(t, "Receiver", MeshShape.Cube, Vector3.Zero, new Vector3(0.1f, 0.16f, 0.6f), black);
        // A cylinder stands along Y, so the 90° turn about X lays it along Z, the direction the
        // gun points. Its length of 0.5 about z 0.55 runs from 0.3, where the receiver ends, to
        // 0.8.
        MapKit.Shape(t, "Barrel", MeshShape.Cylinder, new Vector3(0, 0.02f, 0.55f), new Vector3(0.04f, 0.5f, 0.04f), Color.Hex(0x55595F), Mathx.Euler(90, 0, 0));
        MapKit.Shape(t, "Stock", MeshShape.Cube, new Vector3(0, -0.03f, -0.45f), new Vector3(0.08f, 0.16f, 0.3f), black);
        MapKit.Shape(t, "Mag", MeshShape.Cube, new Vector3(0, -0.17f, 0.1f), new Vector3(0.07f, 0.22f, 0.1f), black);
        MapKit.Shape(t, "Handle", MeshShape.Cube, new Vector3(0, 0.12f, 0), new Vector3(0.05f, 0.06f, 0.22f), black);
        return g;
    }

    private static SceneObject Ak(Transform parent)
    {
        var g = Look(parent, "AK47");
        var wood = Color.Hex(0x9A5A2C);
        var steel = Color.Hex(0x3A3D42);
        var t = g.Transform;
        MapKit.Shape(t, "Receiver", MeshShape.Cube, Vector3.Zero, new Vector3(0.1f, 0.15f, 0.5f), steel);
        MapKit.Shape(t, "Handguard", MeshShape.Cube, new Vector3(0, 0, 0.4f), new Vector3(0.11f, 0.11f, 0.3f), wood);
        // Continues the line of parts: the receiver ends at z 0.25, the handguard at 0.55, and
        // this barrel runs from there to 0.85. Moving one part means shifting the next.
        MapKit.Shape(t, "Barrel", MeshShape.Cylinder, new Vector3(0, 0.03f, 0.7f), new Vector3(0.035f, 0.3f, 0.035f), steel, Mathx.Euler(90, 0, 0));
        MapKit.Shape(t, "Stock", MeshShape.Cube, new Vector3(0, -0.05f, -0.42f), new Vector3(0.08f, 0.17f, 0.36f), wood);
        MapKit.Shape(t, "Mag", MeshShape.Cube, new Vector3(0, -0.2f, 0.12f), new Vector3(0.07f, 0.26f, 0.1f), Color.Hex(0xB0602A), Mathx.Euler(-20, 0, 0));
        return g;
    }

    private static SceneObject Shotgun(Transform parent)
    {
        var g = Look(parent, "Shotgun");
        var dark = Color.Hex(0x2B2724);
        var t = g.Transform;
        MapKit.Shape(t, "Receiver", MeshShape.Cube, Vector3.Zero, new Vector3(0.11f, 0.15f, 0.4f), dark);
        MapKit.Shape(t, "Barrel", MeshShape.Cylinder, new Vector3(0, 0.04f, 0.55f), new Vector3(0.07f, 0.4f, 0.07f), Color.Hex(0x4A4D52), Mathx.Euler(90, 0, 0));
        MapKit.Shape(t, "Tube", MeshShape.Cylinder, new Vector3(0, -0.04f, 0.45f), new Vector3(0.06f, 0.3f, 0.06f), Color.Hex(0x4A4D52), Mathx.Euler(90, 0, 0));
        // Thicker than the tube, so it encloses the tube's rear part from z 0.3 to 0.5; its top at
        // 0.005 meets the underside of the barrel.
        MapKit.Shape(t, "Pump", MeshShape.Cube, new Vector3(0, -0.04f, 0.4f), new Vector3(0.1f, 0.09f, 0.2f), Color.Hex(0x7A4A26));
        MapKit.Shape(t, "Stock", MeshShape.Cube, new Vector3(0, -0.05f, -0.38f), new Vector3(0.09f, 0.18f, 0.36f), Color.Hex(0x7A4A26));
        return g;
    }

    private static SceneObject Launcher(Transform parent)
    {
        var g = Look(parent, "RPG");
        var olive = Color.Hex(0x4E5B32);
        var t = g.Transform;
        MapKit.Shape(t, "Tube", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.13f, 0.55f, 0.13f), olive, Mathx.Euler(90, 0, 0));
        // The tube is 0.55 long about its middle: the warhead sits on its front end.
        MapKit.Shape(t, "Warhead", MeshShape.Sphere, new Vector3(0, 0, 0.36f), new Vector3(0.2f, 0.2f, 0.32f), Color.Hex(0x6E7A3E));
        MapKit.Shape(t, "Grip", MeshShape.Cube, new Vector3(0, -0.12f, 0.05f), new Vector3(0.05f, 0.14f, 0.06f), Color.Hex(0x222222));
        MapKit.Shape(t, "Sight", MeshShape.Cube, new Vector3(-0.09f, 0.07f, 0.1f), new Vector3(0.04f, 0.08f, 0.1f), Color.Hex(0x222222));
        return g;
    }

    // Two rising notes with a soft attack: a pickup heard over gunfire without being one.
    private static AudioClip MakeChime()
    {
        const int rate = 22050;
        // 0.32 seconds at 22,050 samples a second gives about 7,056 samples.
        var s = new float[(int)(0.32f * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // The first note lasts 0.1 s, which is 88 whole cycles at 880 Hz, so its wave is at
            // zero when the second takes over. Another pitch or length could leave an audible step
            // there.
            float f = t < 0.1f ? 880f : 1318.5f;
            float local = t < 0.1f ? t : t - 0.1f;
            // Time restarts with each note, so both rise from silence over 6 ms and then decay.
            // The first fades twice as fast, at 18 against 9 per second.
            float env = MathF.Min(1f, local / 0.006f) * MathF.Exp(-local * (t < 0.1f ? 18f : 9f));
            // An octave overtone at 0.3 strength joins the main tone. The sum cannot exceed 1.3,
            // so the samples stay within 0.39 of zero.
            s[i] = 0.3f * env * (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t));
        }
        return new AudioClip("bonus-chime", s, rate);
    }
}
