/*
 * Builds the scene behind the menu in one call: Build sets sky, fog and light, lays out sea and
 * terrain, places the props and adds the main camera. Height is the single source of ground level,
 * used both as the terrain's surface and to set the props on it, so a change to its shape moves
 * both together. Paint colours that terrain from position and height. Each prop helper makes a
 * group under the shared root and fills it with shapes placed in the group's own coordinates.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;

namespace Sandlot.Game.Content;

/// <summary>
/// The menu's backdrop: a small sandy island with a ruin, a farmhouse, trees, crates, a car and a
/// ramp, in late-afternoon light, seen from a slowly orbiting camera.
/// </summary>
internal static class MenuDiorama
{
    private static readonly Color sand = Color.Hex(0xE2C48E);
    private static readonly Color wetSand = Color.Hex(0xB99E6E);
    private static readonly Color grass = Color.Hex(0x7DAA55);
    private static readonly Color stone = Color.Hex(0xCDB58A);
    private static readonly Color stoneDark = Color.Hex(0xA88F66);
    private static readonly Color wood = Color.Hex(0x8A5A34);
    private static readonly Color leaf = Color.Hex(0x4F8A3A);

    public static void Build(World world)
    {
        // The orbit camera's defaults keep it about 42 units from the middle (radius 40, height
        // 12), so fog that starts at 55 leaves the centre of the island clear and thickens over
        // the far shore and sea.
        world.Environment = new SceneEnvironment
        {
            SkyColor = Color.Hex(0x3F7FC4),
            HorizonColor = Color.Hex(0xBFD6E6),
            FogColor = Color.Hex(0xD9E2E2),
            FogStart = 55f,
            FogEnd = 210f,
            AmbientColor = new Color(0.42f, 0.40f, 0.46f),
            LightColor = new Color(1f, 0.9f, 0.75f),
            LightDirection = Vector3.Normalize(new Vector3(-0.55f, -0.55f, -0.35f)),
        };

        // The root stays unmoved, so a prop's local X and Z are also the coordinates Height
        // expects; shifting the root's children against the terrain would leave them floating or
        // buried.
        var root = MapKit.Group(world, "Diorama").Transform;
        MapKit.Shape(root, "Sea", MeshShape.Plane, new Vector3(0, -0.6f, 0), new Vector3(500, 1, 500), Color.Hex(0x3C8FB2));
        MapKit.Terrain(root, "Island", 48, 64f, Height, Paint);

        BuildRuin(root, new Vector3(9, 0, 5));
        BuildHouse(root, new Vector3(-10, 0, 6), 25f);
        // BuildTree uses its position as given, so the ground level is looked up here; the ruin,
        // house, crates and car replace the Y they are passed with their own lookup.
        foreach (var (x, z, s) in new[] { (-15f, -2f, 1.1f), (-4f, 14f, 0.9f), (-17f, 9f, 1.3f), (3f, -15f, 1f), (14f, -9f, 0.8f) })
        {
            BuildTree(root, new Vector3(x, Height(x, z), z), s);
        }
        BuildCrates(root, new Vector3(2, 0, -7));
        BuildCar(root, new Vector3(-3, 0, -4), 120f);
        var rampFoot = new Vector3(5, 0, 12);
        // Both ends take their level from the ground under the foot: the ramp climbs 1.6 over a
        // run of 5 (z 12 to 7), about 18 degrees, whatever the terrain does beneath its upper end.
        MapKit.Ramp(root, "Ramp", rampFoot with { Y = Height(5, 12) }, new Vector3(5, Height(5, 12) + 1.6f, 7), 2.4f, wood);

        // No position is set, because MenuOrbitCamera places the camera in its OnStart and again
        // after each frame.
        var cam = world.Create("MenuCamera");
        cam.Tag = Camera.MainTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cam.AddComponent<MenuOrbitCamera>();
    }

    // An island: a low plateau with soft dunes that slopes into the sea.
    private static float Height(float x, float z)
    {
        // Distance from the middle in units of 30: the shore factor is 1 up to 21 units out (0.7)
        // and reaches 0 at 31.5 (1.05).
        float r = MathF.Sqrt(x * x + z * z) / 30f;
        float shore = 1f - MapKit.SmoothStep(0.7f, 1.05f, r);
        // Broad dunes carry 0.7 of the weight and finer ones 0.3; the weights add up to 1, so the
        // mix stays within the range of the noise itself.
        float dunes = 0.7f * MapKit.Noise(x * 0.12f, z * 0.12f, 11) + 0.3f * MapKit.Noise(x * 0.3f, z * 0.3f, 5);
        // On the plateau, dunes of 0 give 1.2 - 1.1 = 0.1. Past the shore only -1.1 is left, which
        // is 0.5 below the sea plane at -0.6, so the terrain's rim lies under water.
        return shore * (1.2f + dunes * 0.9f) - 1.1f;
    }

    private static Color Paint(float x, float h, float z)
    {
        // The sea lies at -0.6, so wet sand shows as a band up to 0.25 above the waterline.
        if (h < -0.35f) return wetSand;
        // The first step runs backwards, rising as x falls from -2 to -8. Multiplying by the
        // second confines the grass to one corner, full where x is at most -8 and z at least 2,
        // which is where the house stands at (-10, 6).
        float green = MapKit.SmoothStep(-2f, -8f, x) * MapKit.SmoothStep(-6f, 2f, z);
        var ground = Color.Lerp(sand, grass, green * (0.7f + 0.3f * MapKit.Noise(x * 0.4f, z * 0.4f, 3)));
        return ground * (0.92f + 0.08f * MapKit.Noise(x, z, 9));
    }

    private static void BuildRuin(Transform root, Vector3 at)
    {
        var g = MapKit.Group(root.SceneObject.World, "Ruin", root).Transform;
        // Sunk by 0.2, so the floor's edges don't hang in the air where the ground dips away from
        // the one point sampled.
        float y = Height(at.X, at.Z) - 0.2f;
        g.LocalPosition = at with { Y = y };
        MapKit.Shape(g, "Floor", MeshShape.Cube, new Vector3(0, 0.1f, 0), new Vector3(7, 0.4f, 6), stoneDark);
        MapKit.Shape(g, "WallBack", MeshShape.Cube, new Vector3(0, 1.6f, -2.8f), new Vector3(7, 3.2f, 0.6f), stone);
        MapKit.Shape(g, "WallSideLow", MeshShape.Cube, new Vector3(-3.2f, 0.9f, 0), new Vector3(0.6f, 1.8f, 5f), stone);
        MapKit.Shape(g, "WallBroken", MeshShape.Cube, new Vector3(2.3f, 1.1f, 2.8f), new Vector3(2.2f, 2.2f, 0.6f), stone);
        for (int i = 0; i < 3; i++)
        {
            // Heights of 4.2, 3.1 and 2.0 make the row look broken off; centring each pillar at h
            // / 2 keeps all three feet on the same level.
            float h = 4.2f - i * 1.1f;
            MapKit.Shape(g, "Pillar" + i, MeshShape.Cylinder, new Vector3(3.3f, h / 2f, -1.5f + i * 1.8f), new Vector3(0.7f, h, 0.7f), stone);
        }
        // Its underside is at 3.4 - 0.2 = 3.2, exactly the top of the back wall (1.6 + 1.6), so a
        // change to that wall's height must move it too.
        MapKit.Shape(g, "Lintel", MeshShape.Cube, new Vector3(0.2f, 3.4f, -2.8f), new Vector3(4.5f, 0.4f, 0.9f), stoneDark);
        MapKit.Shape(g, "Rubble1", MeshShape.Cube, new Vector3(1f, 0.4f, 1.2f), new Vector3(0.8f, 0.5f, 0.7f), stoneDark, Mathx.Euler(0, 30, 10));
        MapKit.Shape(g, "Rubble2", MeshShape.Cube, new Vector3(-1.5f, 0.35f, 2.5f), new Vector3(0.6f, 0.4f, 0.6f), stone, Mathx.Euler(0, 70, -8));
    }

    private static void BuildHouse(Transform root, Vector3 at, float yaw)
    {
        var g = MapKit.Group(root.SceneObject.World, "House", root).Transform;
        g.LocalPosition = at with { Y = Height(at.X, at.Z) - 0.1f };
        g.LocalRotation = Mathx.Euler(0, yaw, 0);
        MapKit.Shape(g, "Walls", MeshShape.Cube, new Vector3(0, 1.6f, 0), new Vector3(6, 3.2f, 4.6f), Color.Hex(0xF1E6D2));
        var roof = Color.Hex(0xB4523A);
        // The opposite tilts raise the two slabs' inner edges, which meet in a ridge above z = 0,
        // while the outer edges reach about 2.56, past the walls at 2.3.
        MapKit.Shape(g, "RoofLeft", MeshShape.Cube, new Vector3(0, 3.9f, -1.25f), new Vector3(6.6f, 0.25f, 3.1f), roof, Mathx.Euler(-32, 0, 0));
        MapKit.Shape(g, "RoofRight", MeshShape.Cube, new Vector3(0, 3.9f, 1.25f), new Vector3(6.6f, 0.25f, 3.1f), roof, Mathx.Euler(32, 0, 0));
        MapKit.Shape(g, "Gable", MeshShape.Cube, new Vector3(0, 3.6f, 0), new Vector3(5.9f, 1.1f, 2.2f), Color.Hex(0xE6D8BE));
        // The wall's face is at z = 2.3. The door and window, 0.1 thick around 2.32, stand 0.07
        // proud of it, so their faces don't coincide with the wall and flicker.
        MapKit.Shape(g, "Door", MeshShape.Cube, new Vector3(1.2f, 1f, 2.32f), new Vector3(1f, 2f, 0.1f), wood);
        MapKit.Shape(g, "Window1", MeshShape.Cube, new Vector3(-1.4f, 1.9f, 2.32f), new Vector3(1.1f, 0.9f, 0.1f), Color.Hex(0x6C9BC2));
        MapKit.Shape(g, "Chimney", MeshShape.Cube, new Vector3(-2f, 4.6f, -0.8f), new Vector3(0.6f, 1.4f, 0.6f), Color.Hex(0x8E7F73));
    }

    private static void BuildTree(Transform root, Vector3 at, float scale)
    {
        var g = MapKit.Group(root.SceneObject.World, "Tree", root).Transform;
        g.LocalPosition = at;
        // The maps' tree, a little smaller: the island is a model of the world.
        g.LocalScale = new Vector3(scale * 0.78f);
        MapProps.TreeModel(g, wood, leaf);
    }

    private static void BuildCrates(Transform root, Vector3 at)
    {
        var g = MapKit.Group(root.SceneObject.World, "Crates", root).Transform;
        // One ground sample serves the whole group, which keeps the crates level with each other
        // so that the upper one can rest on both.
        g.LocalPosition = at with { Y = Height(at.X, at.Z) - 0.1f };
        var crate = Color.Hex(0xB98544);
        MapKit.Shape(g, "Crate1", MeshShape.Cube, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), crate, Mathx.Euler(0, 12, 0));
        MapKit.Shape(g, "Crate2", MeshShape.Cube, new Vector3(1.3f, 0.6f, 0.2f), new Vector3(1.2f, 1.2f, 1.2f), crate * 0.9f, Mathx.Euler(0, -8, 0));
        // The lower crates end at 1.2, and this one spans 1.2 to 2.4.
        MapKit.Shape(g, "Crate3", MeshShape.Cube, new Vector3(0.6f, 1.8f, 0.1f), new Vector3(1.2f, 1.2f, 1.2f), crate * 1.05f, Mathx.Euler(0, 40, 0));
        MapKit.Shape(g, "Barrel", MeshShape.Cylinder, new Vector3(-1.2f, 0.6f, 1f), new Vector3(0.8f, 1.2f, 0.8f), Color.Hex(0xC4372C));
        MapKit.Shape(g, "Container", MeshShape.Cube, new Vector3(-3.5f, 1.3f, -3f), new Vector3(6f, 2.6f, 2.4f), Color.Hex(0x2F6E9E), Mathx.Euler(0, 20, 0));
    }

    private static void BuildCar(Transform root, Vector3 at, float yaw)
    {
        var g = MapKit.Group(root.SceneObject.World, "Car", root).Transform;
        g.LocalPosition = at with { Y = Height(at.X, at.Z) };
        g.LocalRotation = Mathx.Euler(0, yaw, 0);
        MapKit.Shape(g, "Body", MeshShape.Cube, new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.7f, 4f), Color.Hex(0xD6452F));
        MapKit.Shape(g, "Cabin", MeshShape.Cube, new Vector3(0, 1.35f, -0.3f), new Vector3(1.7f, 0.6f, 2f), Color.Hex(0x2A3440));
        var tyre = Color.Hex(0x1E1E22);
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            // The quarter turn about Z lays the cylinder's axis across the car. The diameter of
            // 0.84 matches a centre height of 0.42, so the tyres just touch the group's ground
            // level.
            MapKit.Shape(g, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.42f, z), new Vector3(0.84f, 0.3f, 0.84f), tyre, Mathx.Euler(0, 0, 90));
        }
    }
}
