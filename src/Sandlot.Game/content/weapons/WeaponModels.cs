/*
 * Builds the weapon models out of coloured cubes, spheres and cylinders. Each public weapon method
 * takes an existing weapon transform, adds its parts as direct children through Box, Sphere and
 * Tube, and finishes with a Muzzle point. These helpers all end in Part, which creates the object
 * and its renderer. Nothing is cleared first, so a second call on the same transform adds a second
 * set of parts. Flame is separate: it builds a hidden effect under a weapon and returns it.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Weapons;

/// <summary>
/// The weapons' looks, from primitives. Each model lies along +Z in the space of the character's
/// weapon joint, with its rear grip and fore grip where the poser puts the hands, and a "Muzzle"
/// child at the end of the barrel, facing out.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// The palette is shared between models, so changing one colour here repaints every part that
    /// uses it.
    /// </summary>
    private static readonly Color black = Color.Hex(0x1C1C1F);
    private static readonly Color metal = Color.Hex(0x55595F);
    private static readonly Color wood = Color.Hex(0x7A4A25);
    private static readonly Color olive = Color.Hex(0x4B5A2E);
    private static readonly Color tube = Color.Hex(0x3E5C32);
    private static readonly Color warhead = Color.Hex(0x8C8F7A);
    private static readonly Color yellow = Color.Hex(0xE3B22B);
    private static readonly Color orange = Color.Hex(0xF07A1A);
    private static readonly Color red = Color.Hex(0xB3261E);
    private static readonly Color glow = Color.Hex(0x5FD7FF);

    /// <summary>Slot 0: a stubby emitter with three prongs and a glowing core.</summary>
    public static void GravityGun(Transform w)
    {
        Box(w, "Body", new(0, 0, 0.05f), new(0.1f, 0.12f, 0.34f), Color.Hex(0x3A3F46));
        // Most models keep this grip position, z -0.09 and y -0.08, because the hands are posed to
        // fixed places. Moving it on one weapon would pull the grip out of the hand.
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.045f, 0.1f, 0.05f), black);
        Tube(w, "Emitter", new(0, 0.01f, 0.26f), 0.1f, 0.08f, orange);
        Sphere(w, "Core", new(0, 0.01f, 0.31f), 0.07f, glow);
        for (int i = 0; i < 3; i++)
        {
            // Spaces the prongs 120 degrees apart on a circle of radius 0.06 around the emitter's
            // axis at y 0.01. They land at about (0.06, 0.01), (-0.03, 0.062) and (-0.03, -0.042).
            float a = i * MathF.Tau / 3f;
            Box(w, "Prong", new(MathF.Cos(a) * 0.06f, 0.01f + MathF.Sin(a) * 0.06f, 0.34f), new(0.02f, 0.02f, 0.12f), orange);
        }
        // The prongs end at 0.34 + 0.06 = 0.4, so the muzzle sits level with their tips.
        Muzzle(w, 0.4f);
    }

    /// <summary>Slot 1: a black carbine with a carry handle and a straight magazine.</summary>
    public static void M4A1(Transform w)
    {
        Box(w, "Receiver", new(0, 0, 0.02f), new(0.06f, 0.09f, 0.4f), black);
        Box(w, "CarryHandle", new(0, 0.07f, 0.0f), new(0.025f, 0.04f, 0.16f), black);
        Box(w, "Handguard", new(0, 0, 0.3f), new(0.065f, 0.07f, 0.2f), metal);
        // Half of the length lies on each side of the position: 0.47 ± 0.11 runs from 0.36, inside
        // the handguard, to 0.58, just short of the muzzle at 0.59. A changed barrel length needs
        // a new muzzle position too.
        Tube(w, "Barrel", new(0, 0.01f, 0.47f), 0.025f, 0.22f, metal);
        Box(w, "Stock", new(0, -0.02f, -0.28f), new(0.05f, 0.09f, 0.2f), black);
        Box(w, "Magazine", new(0, -0.11f, 0.08f), new(0.04f, 0.15f, 0.06f), metal);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.04f, 0.1f, 0.05f), black);
        Muzzle(w, 0.59f);
    }

    /// <summary>Slot 2: wooden stock and handguard, a curved magazine.</summary>
    public static void AK47(Transform w)
    {
        Box(w, "Receiver", new(0, 0, 0.02f), new(0.06f, 0.085f, 0.38f), metal);
        Box(w, "Handguard", new(0, -0.005f, 0.28f), new(0.07f, 0.075f, 0.2f), wood);
        Tube(w, "Barrel", new(0, 0.015f, 0.46f), 0.024f, 0.26f, black);
        Box(w, "GasTube", new(0, 0.045f, 0.3f), new(0.025f, 0.025f, 0.2f), metal);
        Box(w, "Stock", new(0, -0.04f, -0.29f), new(0.05f, 0.1f, 0.22f), wood);
        // Two straight boxes stand in for the curve: the lower one is set further forward and
        // tilted more steeply than the upper.
        Tilted(Box(w, "MagazineTop", new(0, -0.1f, 0.1f), new(0.04f, 0.1f, 0.065f), black), 18f);
        Tilted(Box(w, "MagazineBottom", new(0, -0.18f, 0.14f), new(0.04f, 0.09f, 0.065f), black), 38f);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.04f, 0.1f, 0.05f), wood);
        Muzzle(w, 0.6f);
    }

    /// <summary>Slot 3: a long thick barrel over a pump, brown stock.</summary>
    public static void Shotgun(Transform w)
    {
        Box(w, "Receiver", new(0, 0, 0.0f), new(0.065f, 0.08f, 0.26f), black);
        Tube(w, "Barrel", new(0, 0.02f, 0.38f), 0.045f, 0.56f, metal);
        Tube(w, "Tube", new(0, -0.03f, 0.33f), 0.04f, 0.44f, black);
        // Thicker than the tube it surrounds, so it reads as a sleeve around it.
        Box(w, "Pump", new(0, -0.035f, 0.22f), new(0.07f, 0.06f, 0.14f), wood);
        Box(w, "Stock", new(0, -0.045f, -0.27f), new(0.055f, 0.11f, 0.26f), wood);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.04f, 0.1f, 0.05f), wood);
        Muzzle(w, 0.67f);
    }

    /// <summary>Slot 4: a long green tube on the shoulder with a grey warhead.</summary>
    public static void RPG(Transform w)
    {
        Tube(w, "Tube", new(0, 0.06f, 0.05f), 0.11f, 0.95f, tube);
        Sphere(w, "Warhead", new(0, 0.06f, 0.6f), 0.15f, warhead);
        // Spans z 0.47 to 0.57, which covers the joint between the end of the tube and the start
        // of the warhead at 0.525.
        Tube(w, "WarheadNeck", new(0, 0.06f, 0.52f), 0.07f, 0.1f, warhead);
        Tube(w, "Flare", new(0, 0.06f, -0.44f), 0.14f, 0.08f, black);
        Box(w, "Sight", new(-0.07f, 0.12f, 0.12f), new(0.03f, 0.06f, 0.05f), black);
        // Set higher and made taller than the usual grip, so its top meets the underside of the
        // raised tube.
        Box(w, "Grip", new(0, -0.05f, -0.09f), new(0.04f, 0.12f, 0.05f), black);
        Box(w, "ForeGrip", new(0, -0.02f, 0.2f), new(0.04f, 0.09f, 0.05f), black);
        // The tube's axis is at y 0.06, so the default muzzle height would put the point below the
        // bore.
        Muzzle(w, 0.7f, 0.06f);
    }

    /// <summary>Slot 5: a fat revolving drum behind a short, wide barrel, olive.</summary>
    public static void GrenadeLauncher(Transform w)
    {
        Box(w, "Frame", new(0, 0, -0.02f), new(0.06f, 0.08f, 0.28f), black);
        var drum = Tube(w, "Drum", new(0, -0.01f, 0.1f), 0.2f, 0.16f, olive);
        drum.SceneObject.Name = "Drum";
        // Starts at z 0.18, exactly where the drum ends, so a change to either length or position
        // opens a gap or an overlap.
        Tube(w, "Barrel", new(0, 0.01f, 0.33f), 0.075f, 0.3f, olive);
        Box(w, "Stock", new(0, -0.03f, -0.26f), new(0.05f, 0.09f, 0.18f), olive);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.04f, 0.1f, 0.05f), black);
        Box(w, "ForeGrip", new(0, -0.07f, 0.22f), new(0.035f, 0.08f, 0.04f), black);
        Muzzle(w, 0.49f);
    }

    /// <summary>Slot 6: a long thin barrel, a big scope and a bipod.</summary>
    public static void Sniper(Transform w)
    {
        Box(w, "Receiver", new(0, 0, 0.02f), new(0.06f, 0.08f, 0.36f), olive);
        Tube(w, "Barrel", new(0, 0.01f, 0.55f), 0.026f, 0.7f, black);
        Tube(w, "Scope", new(0, 0.1f, 0.04f), 0.055f, 0.3f, black);
        // Wider than the scope and overlapping its front end, so it shows as a glowing rim and
        // face.
        Tube(w, "ScopeLens", new(0, 0.1f, 0.2f), 0.07f, 0.03f, glow);
        Box(w, "ScopeMount", new(0, 0.06f, 0.04f), new(0.02f, 0.04f, 0.08f), black);
        Box(w, "Stock", new(0, -0.03f, -0.3f), new(0.055f, 0.12f, 0.26f), olive);
        Box(w, "Magazine", new(0, -0.07f, 0.08f), new(0.04f, 0.07f, 0.07f), black);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.04f, 0.1f, 0.05f), black);
        // Both legs get the same tilt and differ only in their sideways offset.
        Tilted(Box(w, "BipodL", new(-0.03f, -0.08f, 0.5f), new(0.012f, 0.16f, 0.012f), black), 25f);
        Tilted(Box(w, "BipodR", new(0.03f, -0.08f, 0.5f), new(0.012f, 0.16f, 0.012f), black), 25f);
        Muzzle(w, 0.9f);
    }

    /// <summary>Slot 7: a yellow builder's tool with an orange head.</summary>
    public static void ConstructionTool(Transform w)
    {
        Box(w, "Body", new(0, 0.01f, 0.06f), new(0.08f, 0.12f, 0.3f), yellow);
        Box(w, "Head", new(0, 0.01f, 0.26f), new(0.14f, 0.14f, 0.1f), orange);
        // Rests on top of the body and is 0.002 wider, so its faces do not coincide with the
        // body's.
        Box(w, "Stripe", new(0, 0.075f, 0.06f), new(0.082f, 0.01f, 0.3f), black);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.045f, 0.1f, 0.05f), black);
        Muzzle(w, 0.32f);
    }

    /// <summary>Slot 8: a red fuel tank under a long nozzle.</summary>
    public static void FlameThrower(Transform w)
    {
        Box(w, "Body", new(0, 0.01f, 0.02f), new(0.07f, 0.08f, 0.34f), black);
        Tube(w, "Tank", new(0, -0.1f, 0.08f), 0.11f, 0.3f, red);
        Tube(w, "Nozzle", new(0, 0.02f, 0.36f), 0.04f, 0.34f, metal);
        Tube(w, "Tip", new(0, 0.02f, 0.54f), 0.06f, 0.04f, orange);
        Box(w, "Grip", new(0, -0.08f, -0.09f), new(0.04f, 0.1f, 0.05f), black);
        // Raised to y 0.02 to match the axis of the nozzle and tip.
        Muzzle(w, 0.57f, 0.02f);
    }

    /// <summary>The flamethrower's flame: a glowing cone of stretched spheres ahead of the nozzle, hidden until it fires.</summary>
    public static SceneObject Flame(World world, Transform weapon)
    {
        var flame = world.Create("FlameThrowerFlame", weapon);
        // Starts 0.03 ahead of the flamethrower's muzzle and at the same height, so moving the
        // nozzle means moving this as well.
        flame.Transform.LocalPosition = new Vector3(0, 0.02f, 0.6f);
        for (int i = 0; i < 4; i++)
        {
            // Distance and size grow together to form the cone: z runs 0.25, 0.7, 1.15, 1.6 while
            // the diameter runs 0.12, 0.24, 0.36, 0.48. The two nearest parts are yellow, the
            // outer two orange.
            float z = 0.25f + i * 0.45f;
            float size = 0.12f + i * 0.12f;
            var part = Sphere(flame.Transform, "FlamePart", new(0, 0, z), size, i < 2 ? Color.Hex(0xFFD24A) : orange);
            // Replaces the uniform scale set by Sphere with one stretched 2.2 times along the
            // barrel; the last part is 1.056 long.
            part.LocalScale = new Vector3(size, size, size * 2.2f);
            // Fire should keep its full colour in shade and cast no shadow of its own.
            part.SceneObject.GetComponent<MeshRenderer>()!.Unlit = true;
            part.SceneObject.GetComponent<MeshRenderer>()!.CastsShadow = false;
        }
        // The caller keeps the returned object and switches it on and off.
        flame.SetActive(false);
        return flame;
    }

    /// <summary>
    /// Sizes are full edge lengths, centred on the position, in the weapon's space.
    /// </summary>
    private static Transform Box(Transform parent, string name, Vector3 position, Vector3 size, Color color) =>
        Part(parent, name, MeshShape.Cube, position, size, color);

    private static Transform Sphere(Transform parent, string name, Vector3 position, float diameter, Color color) =>
        Part(parent, name, MeshShape.Sphere, position, new Vector3(diameter), color);

    /// <summary>A cylinder along +Z.</summary>
    private static Transform Tube(Transform parent, string name, Vector3 position, float diameter, float length, Color color)
    {
        var t = Part(parent, name, MeshShape.Cylinder, position, new Vector3(diameter, length, diameter), color);
        // The cylinder stands along Y, which is why the length is the middle scale value; this
        // turn lays it along the barrel.
        t.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitX);
        return t;
    }

    /// <summary>
    /// Sets the rotation rather than adding to it. That suits boxes, but on a Tube it would undo
    /// the turn that lays it along +Z.
    /// </summary>
    private static Transform Tilted(Transform t, float degrees)
    {
        t.LocalRotation = Mathx.AngleAxis(degrees, Vector3.UnitX);
        return t;
    }

    /// <summary>
    /// The shared name lets the point be found on any weapon. It keeps the default rotation, so its
    /// forward direction is the weapon's +Z. The default height matches the models whose barrel
    /// axis lies at or near y 0.01.
    /// </summary>
    private static void Muzzle(Transform weapon, float z, float y = 0.01f)
    {
        var muzzle = weapon.SceneObject.World.Create(Combat.WeaponManager.MuzzleName, weapon);
        muzzle.Transform.LocalPosition = new Vector3(0, y, z);
    }

    /// <summary>
    /// Size goes straight into the local scale, so anything parented to a part would be stretched
    /// with it; that is why parts hang from the weapon and not from each other. The transform is
    /// returned so that callers can still rotate or rescale the part.
    /// </summary>
    private static Transform Part(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var part = parent.SceneObject.World.Create(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        var mesh = part.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        return part.Transform;
    }
}
