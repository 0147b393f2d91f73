/*
 * Builds the Sand map on one MapSite, with Build setting the order. The ground is prepared first,
 * by Pad for the building sites and RunwayKit.Level for the airstrip, since the builders rely on
 * its heights. They then place their parts and report footprints through Occupy, and Scatter fills
 * the remaining room from FreeSpot once the spawn ring is laid. Some builders read the height with
 * site.Ground, while the town and the oasis write it as numbers that must agree with their pads.
 * Finish takes Paint as a function, together with the spawns and the runway, and returns the
 * layout.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// "Sand": a desert of dunes round a ruined town, with a temple on a terrace, an oasis of palms,
/// a walled fort whose wall walk is reached by ramps, and rocks and broken walls for cover.
/// </summary>
public static class SandMap
{
    private const float Size = 240f;
    /// <summary>
    /// Gives ground cells of 240 / 80 = 3 units. RunwayKit reads the same ratio to widen the
    /// levelled band by one and a half cells, 4.5 units on each side.
    /// </summary>
    private const int Cells = 80;

    private static readonly Color duneLight = Color.Hex(0xEBD3A0);
    private static readonly Color duneDark = Color.Hex(0xC69F66);
    private static readonly Color paving = Color.Hex(0xD5BF92);
    private static readonly Color sandstone = Color.Hex(0xD9BC88);
    private static readonly Color sandstoneDark = Color.Hex(0xB39466);
    private static readonly Color rock = Color.Hex(0x9C7A55);
    private static readonly Color palmTrunk = Color.Hex(0x8B6B45);
    private static readonly Color palmLeaf = Color.Hex(0x5C8F3A);

    public static MapLayout Build(World world)
    {
        world.Environment = new SceneEnvironment
        {
            SkyColor = Color.Hex(0x6FAEE6),
            HorizonColor = Color.Hex(0xF1DDB6),
            FogColor = Color.Hex(0xEAD8B4),
            FogStart = 110f,
            FogEnd = 420f,
            AmbientColor = new Color(0.45f, 0.42f, 0.40f),
            LightColor = new Color(1f, 0.95f, 0.85f),
            LightDirection = Vector3.Normalize(new Vector3(-0.35f, -0.9f, -0.25f)),
        };

        var site = new MapSite(world, "Sand", seed: 1101, Size, Cells, Relief);
        // The last argument is the height the builders count on. BuildTown has 0.6 worked into its
        // numbers and BuildOasis sets its water against -1.0, so changing either here means
        // changing them there; the temple and fort read theirs from the ground.
        site.Pad(0, 0, 34, 16, 0.6f);          // town
        site.Pad(62, 55, 16, 10, 2.2f);        // temple terrace
        site.Pad(-60, 52, 12, 10, -1.0f);      // oasis basin
        site.Pad(-58, -58, 18, 10, 1.0f);      // fort
        // The airstrip along the south wall, clear of the fort and the spawn ring.
        var runway = RunwayKit.Level(site, new Vector2(-96, -100), new Vector2(96, -100), 14f, 1.0f);

        BuildTown(site);
        BuildTemple(site, new Vector3(62, 0, 55));
        BuildOasis(site, new Vector3(-60, 0, 52));
        BuildFort(site, new Vector3(-58, 0, -58));
        // Level had to run before anything was placed, while the surface and markings are plain
        // shapes laid on the finished strip.
        RunwayKit.Paint(site, runway);

        var spawns = site.SpawnRing(10, 80f, 18f);
        Scatter(site);

        return site.Finish(Paint, spawns, new Vector3(-78, 44, -84), new Vector3(8, 0, 14), floorY: -12f, ceilingY: 80f, runway);
    }

    // Dunes: ridged noise that grows towards the edge, so the middle stays open ground.
    private static float Relief(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        // One minus the absolute noise peaks at 1 wherever the noise crosses zero, which draws
        // long sharp crests; squaring narrows them. With noise 0 the crest term is 7, with 0.5 it
        // is 7 * 0.25 = 1.75. The smaller x frequency stretches the ridges along x.
        float ridge = 1f - MathF.Abs(MapKit.Noise(x * 0.022f + 3.1f, z * 0.03f, 21));
        float dunes = 7f * ridge * ridge + 1.8f * MapKit.Noise(x * 0.06f, z * 0.05f, 22);
        // Dunes keep a quarter of their height up to 30 from the centre and reach all of it at
        // 100, so a crest of 7 stands 1.75 high in the middle. The finest noise is not scaled and
        // ripples the ground everywhere.
        return 0.6f + dunes * (0.25f + 0.75f * MapKit.SmoothStep(30f, 100f, d)) + 0.35f * MapKit.Noise(x * 0.25f, z * 0.25f, 23);
    }

    private static Color Paint(float x, float h, float z)
    {
        // Sand runs from dark at height -0.5 to light at 6.5. Paving then covers it at 80% within
        // 24 of the centre and fades out by 36, past the ring of houses at 22.
        var c = Color.Lerp(duneDark, duneLight, Math.Clamp((h + 0.5f) / 7f, 0f, 1f));
        float town = 1f - MapKit.SmoothStep(24f, 36f, MathF.Sqrt(x * x + z * z));
        c = Color.Lerp(c, paving, town * 0.8f);
        return c * (0.95f + 0.05f * MapKit.Noise(x * 0.7f, z * 0.7f, 24));
    }

    private static void BuildTown(MapSite site)
    {
        var well = site.Group("Well");
        // Heights in this method are absolute: the rim is 1 high and centred at 1.1, so it stands
        // on the town pad at 0.6. The water at 1.62 lies just above the rim's top at 1.6 so that
        // it shows.
        MapKit.Shape(well, "Rim", MeshShape.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(3f, 1f, 3f), sandstoneDark).SceneObject.AddComponent<BoxCollider>();
        MapKit.Shape(well, "Water", MeshShape.Cylinder, new Vector3(0, 1.62f, 0), new Vector3(2.4f, 0.05f, 2.4f), Color.Hex(0x3D7F9C));
        MapKit.Box(well, "Beam", new Vector3(0, 3.3f, 0), new Vector3(3.4f, 0.3f, 0.3f), palmTrunk);
        MapKit.Box(well, "PostL", new Vector3(-1.6f, 2.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), palmTrunk);
        MapKit.Box(well, "PostR", new Vector3(1.6f, 2.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), palmTrunk);
        site.Occupy(0, 0, 2.2f);

        // Houses round the plaza, doors facing the well; two keep their roofs and a ramp up.
        var houses = new (float Angle, float W, float D, float H, bool Roof, float[]? Broken)[]
        {
            (10f, 9f, 7f, 4f, true, null),
            (62f, 7f, 7f, 3.5f, false, [0f, 0.4f, 0f, 0.5f]),
            (118f, 10f, 8f, 4.5f, true, null),
            (170f, 8f, 6f, 3.5f, false, [0.5f, 0f, 0.6f, 0f]),
            (222f, 9f, 7f, 4f, false, [0f, 0f, 0.3f, 0.7f]),
            (280f, 7f, 8f, 3.8f, true, null),
            (330f, 8f, 6f, 3.2f, false, [0.6f, 0.6f, 0f, 0.3f]),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            // Houses 0, 2 and 5 keep a roof and pass null for Broken; the other four pass an array
            // and have no roof.
            var (angle, w, d, h, roof, broken) = houses[i];
            float a = angle * Mathx.Deg2Rad;
            float r = 22f;
            // Angles run from +z towards +x: 10 degrees gives x = 3.8, z = 21.7. Adding 180 turns
            // the front back to the well. The closest neighbours, at 330 and 10 degrees, are about
            // 15 apart, so a much wider house there would run into the next.
            MapProps.Building(site, "House" + i, MathF.Sin(a) * r, MathF.Cos(a) * r, w, d, h, angle + 180f,
                sandstone * (0.94f + 0.03f * (i % 3)), sandstoneDark, roof, broken);
        }

        // Market stalls: cloth over posts, visual only apart from the counter.
        var market = site.Group("Market");
        var cloths = new[] { Color.Hex(0xC2453A), Color.Hex(0x3A78C2), Color.Hex(0xE0B13A) };
        for (int i = 0; i < 3; i++)
        {
            // Stalls stand at x = -8, 0 and 8. The cloths array is indexed by the same i, so a
            // fourth stall needs a fourth colour.
            float x = -8f + i * 8f, z = -9f;
            MapKit.Box(market, "Counter" + i, new Vector3(x, 1.1f, z), new Vector3(3.2f, 1f, 1.2f), palmTrunk);
            MapKit.Shape(market, "Cloth" + i, MeshShape.Cube, new Vector3(x, 3f, z), new Vector3(3.8f, 0.08f, 2.6f), cloths[i], Mathx.Euler(8, 0, 0));
            foreach (var sx in new[] { -1.7f, 1.7f })
            {
                MapKit.Shape(market, "Post", MeshShape.Cube, new Vector3(x + sx, 1.9f, z - 1.1f), new Vector3(0.15f, 2.4f, 0.15f), palmTrunk);
            }
            site.Occupy(x, z, 2.2f);
        }
    }

    private static void BuildTemple(MapSite site, Vector3 at)
    {
        float y = site.Ground(at.X, at.Z);
        // Sunk 0.1 into the ground and turned 35 degrees; the parts below use local positions,
        // with the terrace top at 1.6 as their floor.
        var g = site.Group("Temple", at with { Y = y - 0.1f }, 35f);
        MapKit.Box(g, "Terrace", new Vector3(0, 0.8f, 0), new Vector3(22f, 1.6f, 16f), sandstoneDark);
        MapKit.Ramp(g, "Steps", new Vector3(0, 0.1f, 14f), new Vector3(0, 1.6f, 8f), 6f, sandstone);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < 6; i++)
            {
                // The third and sixth pillar of each row are broken stumps of 3.5. Half of h is
                // added to the terrace height, so both kinds stand on the floor.
                float h = i % 3 == 2 ? 3.5f : 6.5f;
                var p = MapKit.Shape(g, "Pillar", MeshShape.Cylinder, new Vector3(-8.5f + i * 3.4f, 1.6f + h / 2f, row == 0 ? -5.5f : 5.5f),
                    new Vector3(1.1f, h, 1.1f), sandstone);
                p.SceneObject.AddComponent<BoxCollider>();
            }
        }
        // Spans local x from -10.5 to 0.5, resting on the tall pillars at -8.5 and -5.1 and
        // passing over the stump at -1.7. Its underside at 8.0 sits 0.1 inside their tops at 8.1,
        // which hides the joint.
        MapKit.Box(g, "Lintel", new Vector3(-5f, 8.3f, -5.5f), new Vector3(11f, 0.6f, 1.4f), sandstone);
        MapKit.Box(g, "Altar", new Vector3(0, 2.3f, -2f), new Vector3(3f, 1.4f, 2f), sandstoneDark);
        MapKit.Box(g, "FallenLintel", new Vector3(6f, 2f, 1.5f), new Vector3(6f, 0.8f, 1.3f), sandstone, 25f);
        site.Occupy(at.X, at.Z, 16f);
    }

    private static void BuildOasis(MapSite site, Vector3 at)
    {
        var g = site.Group("Oasis");
        // The group has no offset, so these are map coordinates. The water at -0.55 lies 0.45
        // above the basin's pad height of -1.0.
        MapKit.Shape(g, "Pond", MeshShape.Cylinder, new Vector3(at.X, -0.55f, at.Z), new Vector3(17f, 0.05f, 13f), Color.Hex(0x3F93A8));
        site.Occupy(at.X, at.Z, 7f);
        for (int i = 0; i < 9; i++)
        {
            // Nine steps of 40 degrees close the circle evenly, and the radius cycles through
            // 10.5, 12.1 and 13.7 to break up the ring. Scaling z by 0.85 follows the oval pond;
            // even the nearest palm clears its half width of 8.5.
            float a = i * 40f * Mathx.Deg2Rad + 0.3f;
            float r = 10.5f + (i % 3) * 1.6f;
            MapProps.Palm(site, g, at.X + MathF.Sin(a) * r, at.Z + MathF.Cos(a) * r * 0.85f, palmTrunk, palmLeaf);
        }
    }

    // A square fort: walls 1.6 wide and 3.6 high with a walk on top, a gate, and two ramps up inside.
    private static void BuildFort(MapSite site, Vector3 at)
    {
        float y = site.Ground(at.X, at.Z);
        var g = site.Group("Fort", at with { Y = y - 0.1f }, -20f);
        const float side = 26f, t = 1.6f, h = 3.6f, gate = 4f;
        var c = sandstone * 0.96f;
        // The north wall is side + t long and fills the corners, while the east and west walls are
        // side - t and fit between. Lengths of 27.6 and 24.4 meet flush, without overlapping faces
        // that would flicker.
        MapKit.Box(g, "WallN", new Vector3(0, h / 2f, side / 2f), new Vector3(side + t, h, t), c);
        MapKit.Box(g, "WallE", new Vector3(side / 2f, h / 2f, 0), new Vector3(t, h, side - t), c);
        MapKit.Box(g, "WallW", new Vector3(-side / 2f, h / 2f, 0), new Vector3(t, h, side - t), c);
        // What the gate leaves of the south wall, split in two: (27.6 - 4) / 2 = 11.8. Each half
        // is centred 2 + 5.9 = 7.9 from the middle, so the opening runs from -2 to 2.
        float part = (side + t - gate) / 2f;
        MapKit.Box(g, "WallSL", new Vector3(-gate / 2f - part / 2f, h / 2f, -side / 2f), new Vector3(part, h, t), c);
        MapKit.Box(g, "WallSR", new Vector3(gate / 2f + part / 2f, h / 2f, -side / 2f), new Vector3(part, h, t), c);
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the x side and its half the z side, so 0 to 3 visit the four
            // corners once each. The towers rise 2 above the walls.
            float sx = i % 2 == 0 ? -1 : 1, sz = i < 2 ? -1 : 1;
            MapKit.Box(g, "Tower" + i, new Vector3(sx * side / 2f, (h + 2f) / 2f, sz * side / 2f), new Vector3(3f, h + 2f, 3f), sandstoneDark);
        }
        // Ramps along the inside of the east and west walls, rising to the wall walk (about 16 degrees).
        MapKit.Ramp(g, "RampE", new Vector3(side / 2f - t / 2f - 1.2f, 0.1f, -side / 2f + 3f), new Vector3(side / 2f - t / 2f - 1.2f, h, side / 2f - 10.5f), 2.2f, sandstoneDark);
        MapKit.Ramp(g, "RampW", new Vector3(-side / 2f + t / 2f + 1.2f, 0.1f, side / 2f - 3f), new Vector3(-side / 2f + t / 2f + 1.2f, h, -side / 2f + 10.5f), 2.2f, sandstoneDark);
        MapKit.Box(g, "Keep", new Vector3(0, 1.5f, 3f), new Vector3(6f, 3f, 5f), sandstoneDark);
        site.Occupy(at.X, at.Z, side * 0.75f);
    }

    private static void Scatter(MapSite site)
    {
        var props = site.Group("Scatter");
        for (int i = 0; i < 34; i++)
        {
            if (site.FreeSpot(2.5f, 108f) is { } p) MapProps.Rock(site, props, p.X, p.Y, site.Range(1.2f, 3.2f), rock);
        }
        // Lone arches of a vanished colonnade: two solid piers and a lintel.
        for (int i = 0; i < 5; i++)
        {
            // A null spot skips this arch, so fewer than five may appear. The distance test keeps
            // arches outside the town's pad.
            if (site.FreeSpot(4.5f, 98f, p => p.Length() > 40f) is not { } p) continue;
            var (min, _) = site.GroundRange(p.X, p.Y, 3.5f);
            // The group starts 0.3 below the lowest ground nearby, so neither pier floats on a
            // slope. A yaw of up to 180 is enough because the arch looks much the same from both
            // sides; the tents need 360 for their fire ring.
            var arch = site.Group("Arch", new Vector3(p.X, min - 0.3f, p.Y), site.Range(0, 180));
            float h = site.Range(4f, 5.5f);
            MapKit.Box(arch, "PierL", new Vector3(-2.2f, h / 2f, 0), new Vector3(1.3f, h, 1.3f), sandstone);
            MapKit.Box(arch, "PierR", new Vector3(2.2f, h / 2f, 0), new Vector3(1.3f, h, 1.3f), sandstone * 0.95f);
            MapKit.Box(arch, "Lintel", new Vector3(0, h + 0.4f, 0), new Vector3(6f, 0.8f, 1.4f), sandstoneDark);
            site.Occupy(p.X, p.Y, 3.6f);
        }
        // Nomad tents: an A-frame of cloth over a solid core, with a cold fire ring in front.
        var cloths = new[] { Color.Hex(0xA8463A), Color.Hex(0xE2D2B0), Color.Hex(0x5B6E8C) };
        for (int i = 0; i < 4; i++)
        {
            if (site.FreeSpot(4f, 96f, p => p.Length() > 45f) is not { } p) continue;
            var (min, _) = site.GroundRange(p.X, p.Y, 2.5f);
            var tent = site.Group("Tent", new Vector3(p.X, min - 0.1f, p.Y), site.Range(0, 360));
            var cloth = cloths[i % cloths.Length];
            // Each cloth leans inwards by 38 degrees about its own centre at 0.9, which brings the
            // top edges to within about 0.16 of the middle. Changing the angle or the offset alone
            // opens or crosses the ridge.
            MapKit.Shape(tent, "SideL", MeshShape.Cube, new Vector3(-0.9f, 1f, 0), new Vector3(0.1f, 2.4f, 4f), cloth, Mathx.Euler(0, 0, -38f));
            MapKit.Shape(tent, "SideR", MeshShape.Cube, new Vector3(0.9f, 1f, 0), new Vector3(0.1f, 2.4f, 4f), cloth * 0.9f, Mathx.Euler(0, 0, 38f));
            // The cloths are only for show, so this object without a shape does the blocking. It
            // is raised by half its height of 1.6 to rest on the group's origin, and the next line
            // finds it by the name given here.
            tent.SceneObject.World.Create("Core", tent).AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.6f, 4f);
            tent.Find("Core")!.LocalPosition = new Vector3(0, 0.8f, 0);
            MapKit.Shape(tent, "FireRing", MeshShape.Cylinder, new Vector3(0, 0.1f, 3.4f), new Vector3(1.2f, 0.2f, 1.2f), rock);
            site.Occupy(p.X, p.Y, 3.2f);
        }
        for (int i = 0; i < 26; i++)
        {
            if (site.FreeSpot(3f, 100f) is not { } p) continue;
            float len = site.Range(3f, 7f);
            // Length, height, tint and yaw are drawn anew for each wall. Half a turn covers every
            // direction, since a plain box looks the same from behind.
            site.Block(props, "BrokenWall", p.X, p.Y, new Vector3(len, site.Range(1f, 2.4f), 0.6f), sandstone * site.Range(0.88f, 1f), site.Range(0, 180));
        }
        for (int i = 0; i < 12; i++)
        {
            if (site.FreeSpot(1.5f, 105f) is not { } p) continue;
            var (min, _) = site.GroundRange(p.X, p.Y, 0.4f);
            var cactus = site.World.Create("Cactus", props).Transform;
            // The parent group has no offset, so map coordinates serve as the local position. The
            // 0.2 sinks the foot into uneven ground.
            cactus.LocalPosition = new Vector3(p.X, min - 0.2f, p.Y);
            var green = Color.Hex(0x5E8C4A);
            var stem = MapKit.Shape(cactus, "Stem", MeshShape.Capsule, new Vector3(0, 1.6f, 0), new Vector3(0.6f, 1.6f, 0.6f), green);
            // Just the stem is solid; the arm is left without a collider.
            stem.SceneObject.AddComponent<BoxCollider>();
            MapKit.Shape(cactus, "Arm", MeshShape.Capsule, new Vector3(0.55f, 2f, 0), new Vector3(0.35f, 0.5f, 0.35f), green * 1.05f);
            site.Occupy(p.X, p.Y, 0.6f);
        }
    }
}
