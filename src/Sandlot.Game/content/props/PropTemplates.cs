/*
 * Holds the table of spawnable props and the builders behind it; Register passes each pair to the
 * content registry. A builder first calls Root, which supplies the networked rigid body, and then
 * adds parts under it. SolidBox makes a visible part that collides, Hull an invisible collider,
 * and Look a visible part to which it adds no collider. What a prop looks like and what it
 * collides as are therefore often separate, and a change of size has to be made in both. Each
 * origin lies above the prop's lowest point, not at its foot.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Sandbox;
using static Sandlot.Game.Content.Props.PropKit;

namespace Sandlot.Game.Content.Props;

/// <summary>
/// The props of the spawn menu, built from primitives. Masses are those of the real things (kg);
/// colliders are boxes, spheres and capsules close to each model's outline, kept flat-bottomed
/// where the thing stands so that stacks settle.
/// </summary>
public static class PropTemplates
{
    private static readonly Color wood = Color.Hex(0xB07A3E);
    private static readonly Color darkWood = Color.Hex(0x7A522A);
    private static readonly Color steel = Color.Hex(0x6E7880);
    private static readonly Color rubber = Color.Hex(0x202226);
    /// <summary>
    /// Marks danger: of the props here, only the two that explode, the barrel and the gas canister,
    /// are painted with it.
    /// </summary>
    private static readonly Color warning = Color.Hex(0xD0231C);
    private static readonly Color stencil = Color.Hex(0xF4F1E6);

    /// <summary>
    /// The name here is the key for the registry. Builders listed directly, such as Pallet, repeat
    /// their name in their own Root call, so a rename has to touch both places; the lambdas pass it
    /// in beside the key.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Func<World, SceneObject> Build)> All =
    [
        ("Crate_Small", w => Crate(w, "Crate_Small", 0.8f, 15f)),
        ("Crate_Large", w => Crate(w, "Crate_Large", 1.4f, 45f)),
        ("Pallet", Pallet),
        ("Plank", Plank),
        ("OilDrum", w => Drum(w, "OilDrum", Color.Hex(0x2F5E8C), 30f, explosive: false)),
        ("ExplosiveBarrel", w => Drum(w, "ExplosiveBarrel", warning, 30f, explosive: true)),
        ("GasCanister", GasCanister),
        ("Tyre", Tyre),
        ("TrafficCone", Cone),
        ("Ball", Ball),
        ("Chair", Chair),
        ("Table", Table),
        ("Sofa", Sofa),
        ("FenceSection", Fence),
        ("Ramp", Ramp),
    ];

    public static void Register(ContentRegistry registry)
    {
        foreach (var (name, build) in All) registry.RegisterTemplate(name, build);
    }

    private static SceneObject Crate(World w, string name, float size, float mass)
    {
        var (root, _) = Root(w, name, mass);
        var t = root.Transform;
        SolidBox(t, "Box", Vector3.Zero, new Vector3(size), wood);
        // Darker boards across each face read as a crate at any distance.
        float s = size * 1.01f, band = size * 0.16f;
        // At 1.01 times the crate's size the bands stand slightly proud of the box, 4 mm a side on
        // the small crate, so their faces do not coincide with its own and flicker. They add no
        // collider, so crates stack on the plain box.
        Look(t, "BandX", MeshShape.Cube, Vector3.Zero, new Vector3(s, band, s), darkWood);
        Look(t, "BandY", MeshShape.Cube, Vector3.Zero, new Vector3(band, s, s), darkWood);
        Look(t, "Diagonal", MeshShape.Cube, Vector3.Zero, new Vector3(s, band * 0.7f, band * 0.7f), darkWood,
            Mathx.Euler(45f, 0f, 0f));
        return root;
    }

    private static SceneObject Pallet(World w)
    {
        var (root, _) = Root(w, "Pallet", 20f);
        var t = root.Transform;
        // One box covers the whole pallet, so the gaps between boards and runners are solid to
        // bodies and rays. Its faces at ±0.075 match the top of the deck and the underside of the
        // runners.
        Hull<BoxCollider>(t, "Hull", Vector3.Zero).Size = new Vector3(1.2f, 0.15f, 1.0f);
        for (int i = 0; i < 5; i++)
            Look(t, "Deck" + i, MeshShape.Cube, new Vector3(0f, 0.055f, -0.42f + i * 0.21f), new Vector3(1.2f, 0.04f, 0.14f), wood);
        for (int i = 0; i < 3; i++)
            Look(t, "Runner" + i, MeshShape.Cube, new Vector3(-0.5f + i * 0.5f, -0.03f, 0f), new Vector3(0.12f, 0.09f, 1.0f), darkWood);
        return root;
    }

    private static SceneObject Plank(World w)
    {
        var (root, _) = Root(w, "Plank", 10f);
        SolidBox(root.Transform, "Board", Vector3.Zero, new Vector3(3.0f, 0.08f, 0.3f), wood);
        return root;
    }

    private static SceneObject Drum(World w, string name, Color paint, float mass, bool explosive)
    {
        var (root, prop) = Root(w, name, mass);
        var t = root.Transform;
        // A box of the drum's width and height, so it stands and stacks flat. Its corners reach
        // about 0.42 from the axis where the round body reaches 0.3, so contact can come before
        // the paint is touched.
        Hull<BoxCollider>(t, "Hull", Vector3.Zero).Size = new Vector3(0.6f, 0.9f, 0.6f);
        Look(t, "Body", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.9f, 0.6f), paint);
        Look(t, "RimTop", MeshShape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.62f, 0.04f, 0.62f), steel);
        Look(t, "RimBottom", MeshShape.Cylinder, new Vector3(0f, -0.3f, 0f), new Vector3(0.62f, 0.04f, 0.62f), steel);
        // Only here do the two drums differ in behaviour. The plain one keeps the prop settings
        // that Root left; this one also gets blast damage, radius and chain reaction.
        if (explosive)
        {
            Explosive(prop, damage: 120f, radius: 6f);
            WarningStencil(t, 0.31f, 0.05f);
        }
        return root;
    }

    /// <summary>A white band with a flame mark and an exclamation on the front and back: "this one goes off".</summary>
    private static void WarningStencil(Transform t, float radius, float y)
    {
        // The radius passed in must be a little larger than the body's, or the band would vanish
        // inside it: 0.31 for a drum of 0.3, 0.155 for a canister of 0.15. The marks are centred
        // on that radius, so half their 0.02 depth shows.
        Look(t, "Band", MeshShape.Cylinder, new Vector3(0f, y, 0f), new Vector3(radius * 2f, 0.16f, radius * 2f), stencil);
        foreach (float side in new[] { 1f, -1f })
        {
            string s = side > 0 ? "Front" : "Back";
            Look(t, "Mark" + s, MeshShape.Cube, new Vector3(0f, y + 0.01f, side * radius), new Vector3(0.05f, 0.09f, 0.02f), rubber);
            Look(t, "Dot" + s, MeshShape.Cube, new Vector3(0f, y - 0.06f, side * radius), new Vector3(0.05f, 0.02f, 0.02f), rubber);
        }
    }

    private static SceneObject GasCanister(World w)
    {
        var (root, prop) = Root(w, "GasCanister", 8f);
        var t = root.Transform;
        // Raised by 0.05 to span heights from -0.3 to 0.4, which is level with the top of the
        // valve. The handle reaches 0.425 and sticks out without a collider.
        Hull<BoxCollider>(t, "Hull", new Vector3(0f, 0.05f, 0f)).Size = new Vector3(0.3f, 0.7f, 0.3f);
        Look(t, "Body", MeshShape.Capsule, new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.3f, 0.3f), warning);
        Look(t, "Valve", MeshShape.Cylinder, new Vector3(0f, 0.36f, 0f), new Vector3(0.08f, 0.08f, 0.08f), steel);
        Look(t, "Handle", MeshShape.Cube, new Vector3(0f, 0.41f, 0f), new Vector3(0.2f, 0.03f, 0.04f), steel);
        Explosive(prop, damage: 70f, radius: 4f);
        WarningStencil(t, 0.155f, 0.05f);
        return root;
    }

    private static SceneObject Tyre(World w)
    {
        var (root, _) = Root(w, "Tyre", 12f);
        var t = root.Transform;
        Hull<BoxCollider>(t, "Hull", Vector3.Zero).Size = new Vector3(0.9f, 0.32f, 0.9f);
        Look(t, "Tread", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.32f, 0.9f), rubber);
        // No real opening: a dark cylinder 0.02 taller than the tread shows on both faces, and the
        // box hull is solid right through.
        Look(t, "Hole", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.45f, 0.34f, 0.45f), Color.Hex(0x0C0C0E));
        return root;
    }

    private static SceneObject Cone(World w)
    {
        var (root, _) = Root(w, "TrafficCone", 3f);
        var t = root.Transform;
        var orange = Color.Hex(0xF26B1D);
        Hull<BoxCollider>(t, "Hull", new Vector3(0f, -0.05f, 0f)).Size = new Vector3(0.4f, 0.6f, 0.4f);
        Look(t, "Base", MeshShape.Cube, new Vector3(0f, -0.33f, 0f), new Vector3(0.44f, 0.04f, 0.44f), rubber);
        for (int i = 0; i < 5; i++)
        {
            // Stacked rings stand in for the taper: diameters fall from 0.32 to 0.10 in steps of
            // 0.055, and each ring is as tall as the 0.12 spacing, so they meet without gaps. The
            // third is the white one.
            float d = 0.32f - i * 0.055f;
            var c = i == 2 ? stencil : orange;
            Look(t, "Ring" + i, MeshShape.Cylinder, new Vector3(0f, -0.26f + i * 0.12f, 0f), new Vector3(d, 0.12f, d), c);
        }
        return root;
    }

    private static SceneObject Ball(World w)
    {
        var (root, _) = Root(w, "Ball", 2f);
        var t = root.Transform;
        Hull<SphereCollider>(t, "Hull", Vector3.Zero).Radius = 0.35f;
        Look(t, "Skin", MeshShape.Sphere, Vector3.Zero, new Vector3(0.7f), Color.Hex(0xF2F2F2));
        Look(t, "Stripe", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.71f, 0.12f, 0.71f), Color.Hex(0x2463D8));
        // Bounce belongs to the body, not the collider. Root always adds a Rigidbody, so the
        // lookup cannot come back null.
        root.GetComponent<Rigidbody>()!.Restitution = 0.7f;
        return root;
    }

    private static SceneObject Chair(World w)
    {
        var (root, _) = Root(w, "Chair", 7f);
        var t = root.Transform;
        var seat = Color.Hex(0x8C5A33);
        SolidBox(t, "Seat", new Vector3(0f, 0f, 0f), new Vector3(0.48f, 0.06f, 0.48f), seat);
        SolidBox(t, "Back", new Vector3(0f, 0.3f, -0.21f), new Vector3(0.48f, 0.55f, 0.05f), seat);
        // One box stands for all four legs, so the space under the seat is solid and the chair
        // rests on a flat base. The legs drawn below fit inside it.
        Hull<BoxCollider>(t, "Legs", new Vector3(0f, -0.23f, 0f)).Size = new Vector3(0.46f, 0.42f, 0.46f);
        foreach (var (x, z) in Corners(0.2f, 0.2f))
            Look(t, $"Leg{x}{z}", MeshShape.Cube, new Vector3(x, -0.23f, z), new Vector3(0.05f, 0.42f, 0.05f), darkWood);
        return root;
    }

    private static SceneObject Table(World w)
    {
        var (root, _) = Root(w, "Table", 25f);
        var t = root.Transform;
        SolidBox(t, "Top", Vector3.Zero, new Vector3(1.6f, 0.07f, 0.9f), wood);
        // As with the chair, a single block under the top, from -0.71 to -0.03, replaces four thin
        // colliders; nothing can be pushed beneath the table.
        Hull<BoxCollider>(t, "Legs", new Vector3(0f, -0.37f, 0f)).Size = new Vector3(1.5f, 0.68f, 0.8f);
        foreach (var (x, z) in Corners(0.72f, 0.37f))
            Look(t, $"Leg{x}{z}", MeshShape.Cube, new Vector3(x, -0.37f, z), new Vector3(0.07f, 0.68f, 0.07f), darkWood);
        return root;
    }

    private static SceneObject Sofa(World w)
    {
        var (root, _) = Root(w, "Sofa", 60f);
        var t = root.Transform;
        var fabric = Color.Hex(0x4F6E5A);
        var cushion = Color.Hex(0x6A8C74);
        SolidBox(t, "Base", Vector3.Zero, new Vector3(2.0f, 0.45f, 0.9f), fabric);
        SolidBox(t, "Back", new Vector3(0f, 0.45f, -0.35f), new Vector3(2.0f, 0.5f, 0.2f), fabric);
        SolidBox(t, "ArmL", new Vector3(-0.9f, 0.3f, 0.05f), new Vector3(0.2f, 0.2f, 0.8f), fabric);
        SolidBox(t, "ArmR", new Vector3(0.9f, 0.3f, 0.05f), new Vector3(0.2f, 0.2f, 0.8f), fabric);
        // The cushions are look only; contact is with the base, back and arms. Each is 0.78 wide
        // about ±0.4, which leaves a 0.02 seam in the middle and 0.01 to each arm.
        Look(t, "CushionL", MeshShape.Cube, new Vector3(-0.4f, 0.25f, 0.07f), new Vector3(0.78f, 0.08f, 0.68f), cushion);
        Look(t, "CushionR", MeshShape.Cube, new Vector3(0.4f, 0.25f, 0.07f), new Vector3(0.78f, 0.08f, 0.68f), cushion);
        return root;
    }

    private static SceneObject Fence(World w)
    {
        var (root, _) = Root(w, "FenceSection", 18f);
        var t = root.Transform;
        var paint = Color.Hex(0xE8E1D0);
        // Closes the 0.2 gaps between pickets, so neither bodies nor rays pass through. Its depth
        // of 0.12 takes in the pickets, whose front lies at 0.055.
        Hull<BoxCollider>(t, "Hull", Vector3.Zero).Size = new Vector3(2.0f, 1.0f, 0.12f);
        Look(t, "RailTop", MeshShape.Cube, new Vector3(0f, 0.3f, 0f), new Vector3(2.0f, 0.08f, 0.05f), paint);
        Look(t, "RailBottom", MeshShape.Cube, new Vector3(0f, -0.25f, 0f), new Vector3(2.0f, 0.08f, 0.05f), paint);
        for (int i = 0; i < 7; i++)
            Look(t, "Picket" + i, MeshShape.Cube, new Vector3(-0.9f + i * 0.3f, 0f, 0.04f), new Vector3(0.1f, 1.0f, 0.03f), paint);
        return root;
    }

    private static SceneObject Ramp(World w)
    {
        var (root, _) = Root(w, "Ramp", 40f);
        var t = root.Transform;
        // A slab tilted 20° on a low block: a kicker to jump off, light enough to drag about.
        var tilt = Mathx.Euler(-20f, 0f, 0f);
        // The collider sits on the turned cube itself, so it is tilted with the slab. The ends lie
        // 1.1 × sin 20°, about 0.38, above and below the middle, which puts the low edge near
        // -0.37, close to the foot's underside at -0.35.
        SolidBox(t, "Slope", new Vector3(0f, 0.05f, 0f), new Vector3(1.4f, 0.1f, 2.2f), Color.Hex(0x8A8F96), tilt);
        SolidBox(t, "Foot", new Vector3(0f, -0.2f, 0.55f), new Vector3(1.4f, 0.3f, 0.9f), steel);
        return root;
    }

    /// <summary>
    /// Takes distances from the centre, not full widths: 0.2 and 0.2 place legs 0.4 apart, at the
    /// four sign combinations.
    /// </summary>
    private static IEnumerable<(float X, float Z)> Corners(float x, float z) => [(-x, -z), (x, -z), (-x, z), (x, z)];
}
