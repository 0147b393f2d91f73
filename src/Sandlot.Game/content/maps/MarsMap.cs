/*
 * Builds the Mars map in one pass over a single MapSite, driven by Build. Relief shapes the bare
 * ground and Pad prepares the building sites, so the builders can read a ground height and stand
 * their parts on it. Each builder reports its footprint through Occupy, and Scatter runs after
 * them because it asks FreeSpot for places among what already stands. Paint is not called here but
 * handed to Finish, which returns the layout. The static fields hold just colours and the crater
 * table, so no state passes from one build to the next.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// "Mars": rust-red ground pitted with craters round a colony of domes and habitat modules joined
/// by tunnels, solar arrays, a radio mast and a landing pad with ramps.
/// </summary>
public static class MarsMap
{
    private const float Size = 240f;
    /// <summary>
    /// With Size this gives ground cells of 240 / 84, about 2.86 units, so relief much finer than
    /// that cannot show in the terrain.
    /// </summary>
    private const int Cells = 84;

    private static readonly Color rust = Color.Hex(0xB45A37);
    private static readonly Color rustDark = Color.Hex(0x7F3B25);
    private static readonly Color dust = Color.Hex(0xD48E60);
    private static readonly Color hull = Color.Hex(0xE4E1DA);
    private static readonly Color hullDark = Color.Hex(0x9EA3A8);
    private static readonly Color glass = Color.Hex(0xBFD8E0);
    private static readonly Color panel = Color.Hex(0x27365A);
    private static readonly Color basalt = Color.Hex(0x5E3324);
    private static readonly Color steelGrey = Color.Hex(0x6F757B);

    // Craters: centre, radius, depth.
    private static readonly (Vector2 At, float Radius, float Depth)[] craters =
    [
        (new(-62, 48), 20f, 5f), (new(58, 62), 14f, 3.5f), (new(70, -20), 11f, 3f), (new(-30, -70), 17f, 4.5f),
        (new(-84, -18), 9f, 2.5f), (new(20, 86), 10f, 2.5f), (new(-8, -38), 6f, 1.5f), (new(92, 40), 8f, 2f),
    ];

    public static MapLayout Build(World world)
    {
        world.Environment = new SceneEnvironment
        {
            SkyColor = Color.Hex(0xC78B66),
            HorizonColor = Color.Hex(0xE9BC95),
            FogColor = Color.Hex(0xD9A37C),
            FogStart = 80f,
            FogEnd = 330f,
            AmbientColor = new Color(0.52f, 0.38f, 0.32f),
            LightColor = new Color(1f, 0.88f, 0.74f),
            LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.7f, -0.35f)),
        };

        // Relief goes in as a function of map x and z, and the site must exist before any pad,
        // group or footprint can be made on it.
        var site = new MapSite(world, "Mars", seed: 3303, Size, Cells, Relief);
        // The pads come before the builders, which read site.Ground at these centres. The landing
        // pad and outpost centres are repeated in the calls below as vectors, so move both
        // together; the colony is tied to the map origin.
        site.Pad(0, 0, 30, 14, 1f);          // colony
        site.Pad(52, -52, 12, 8, 1f);        // landing pad
        site.Pad(-58, 8, 14, 8);             // mining outpost

        BuildColony(site);
        BuildLandingPad(site, new Vector3(52, 0, -52));
        BuildOutpost(site, new Vector3(-58, 0, 8));
        BuildMesas(site);

        // The spawn ring is settled after the fixed buildings and before the scatter, so loose
        // rocks are fitted round the spawns and not the other way about.
        var spawns = site.SpawnRing(10, 70f, 30f);
        Scatter(site);

        return site.Finish(Paint, spawns, new Vector3(-74, 46, -86), new Vector3(6, 0, 8), floorY: -14f, ceilingY: 80f);
    }

    /// <summary>
    /// Adds broad and fine noise, then each crater's bowl and rim, then a rise at the border.
    /// Craters add up where they overlap, so their order in the table does not matter.
    /// </summary>
    private static float Relief(float x, float z)
    {
        float h = 2.5f * MapKit.Noise(x * 0.02f, z * 0.02f, 41) + 0.8f * MapKit.Noise(x * 0.08f, z * 0.08f, 42) + 1f;
        var p = new Vector2(x, z);
        foreach (var (at, radius, depth) in craters)
        {
            float r = Vector2.Distance(p, at) / radius;
            // The bowl is a parabola: full depth at the centre and zero at r = 1, so it meets the
            // ground without a step. For the crater of depth 5, halfway out (r = 0.5) it digs 5 *
            // 0.75 = 3.75.
            if (r < 1f) h -= depth * (1f - r * r);
            // The rim is a bell curve centred on r = 1, 0.35 of the depth high there: 1.75 for
            // depth 5. It is added outside the crater too, but has faded to about 2% of that by r
            // = 1.6.
            float rim = (r - 1f) / 0.3f;
            h += depth * 0.35f * MathF.Exp(-rim * rim);
        }
        // Taking the larger of |x| and |z| makes the rise follow the square border rather than a
        // circle. It starts at 88 and adds up to 10 by 118, just inside the edge at 120.
        return h + MapKit.SmoothStep(88f, 118f, MathF.Max(MathF.Abs(x), MathF.Abs(z))) * 10f;
    }

    private static Color Paint(float x, float h, float z)
    {
        // Height picks the colour: dark rust at -3 and below, full rust from 2 up. Dust then
        // blends in above 1.6 and stops at 80% from 5.6 up; at 3.6 it is 0.5 * 0.8 = 40%.
        var c = Color.Lerp(rustDark, rust, Math.Clamp((h + 3f) / 5f, 0f, 1f));
        c = Color.Lerp(c, dust, Math.Clamp((h - 1.6f) / 4f, 0f, 1f) * 0.8f);
        return c * (0.92f + 0.08f * MapKit.Noise(x * 0.6f, z * 0.6f, 43));
    }

    private static void BuildColony(MapSite site)
    {
        var g = site.Group("Colony");
        // One height, read at the centre, serves the parts placed here, and their x and z are map
        // coordinates. Anything moved far from the pad would float or sink.
        float y = site.Ground(0, 0);
        // Domes: half-buried spheres, solid as spheres.
        foreach (var (x, z, d) in new[] { (-12f, 8f, 16f), (13f, 10f, 11f), (-2f, -14f, 10f) })
        {
            var dome = MapKit.Shape(g, "Dome", MeshShape.Sphere, new Vector3(x, y, z), new Vector3(d), glass);
            // Shape gives only the look, so whatever should stop a player needs its own collider,
            // as here and on the mast.
            dome.SceneObject.AddComponent<SphereCollider>();
            MapKit.Shape(g, "DomeRing", MeshShape.Cylinder, new Vector3(x, y + 0.3f, z), new Vector3(d + 0.6f, 0.6f, d + 0.6f), hullDark);
            site.Occupy(x, z, d / 2f + 0.5f);
        }
        // Habitat modules on short legs; one has a roof deck reached by a ramp.
        MapProps.Building(site, "Habitat", 14f, -10f, 9f, 5f, 3.2f, 90f, hull, hullDark, flatRoof: true);
        var lab = MapKit.Box(g, "Lab", new Vector3(-17f, y + 1.6f, -10f), new Vector3(8f, 3.2f, 5f), hull);
        _ = lab;
        // The radius covers the module's half diagonal whatever its yaw: 8 by 5 gives 4.72,
        // rounded up to 4.8. The tunnel radii below follow the same rule, 3.67 becoming 3.8 for
        // the 7 long one.
        site.Occupy(-17f, -10f, 4.8f);
        MapKit.Box(g, "TunnelA", new Vector3(-6.5f, y + 1f, 0.5f), new Vector3(2.2f, 2f, 7f), hullDark, -35f);
        MapKit.Box(g, "TunnelB", new Vector3(6f, y + 1f, 4f), new Vector3(2.2f, 2f, 6f), hullDark, 50f);
        MapKit.Box(g, "TunnelC", new Vector3(-9.5f, y + 1f, -11f), new Vector3(6f, 2f, 2.2f), hullDark);
        site.Occupy(-6.5f, 0.5f, 3.8f);
        site.Occupy(6f, 4f, 3.4f);
        site.Occupy(-9.5f, -11f, 3.2f);

        // Solar arrays: tilted panels on posts, with a low solid frame underneath.
        for (int i = 0; i < 4; i++)
        {
            // Panels are 5.5 wide on a pitch of 6.5, which leaves a gap of 1 between neighbours.
            // The tilt is about x, so it does not close the gap.
            float x = -20f + i * 6.5f, z = 24f;
            MapKit.Shape(g, "Panel" + i, MeshShape.Cube, new Vector3(x, y + 1.8f, z), new Vector3(5.5f, 0.12f, 3f), panel, Mathx.Euler(-25f, 0, 0));
            MapKit.Box(g, "PanelFrame" + i, new Vector3(x, y + 0.6f, z), new Vector3(0.3f, 1.2f, 0.3f), hullDark);
            site.Occupy(x, z, 3.2f);
        }
        var mast = MapKit.Shape(g, "Mast", MeshShape.Cylinder, new Vector3(22f, y + 7f, 20f), new Vector3(0.6f, 14f, 0.6f), hullDark);
        mast.SceneObject.AddComponent<BoxCollider>();
        MapKit.Shape(g, "Dish", MeshShape.Sphere, new Vector3(22f, y + 13.5f, 20f), new Vector3(3f, 0.8f, 3f), hull, Mathx.Euler(30, 40, 0));
        MapKit.Shape(g, "Beacon", MeshShape.Sphere, new Vector3(22f, y + 14.3f, 20f), new Vector3(0.5f), Color.Hex(0xFF5A3C)).Unlit = true;
        site.Occupy(22f, 20f, 1f);
        for (int i = 0; i < 5; i++)
        {
            // Integer division and remainder lay the crates three to a row: the first three at z =
            // -22, the other two at -20.3. Crate 4 lands at x = 25.7 in the hull colour, being
            // even.
            MapProps.Crate(site, g, 24f + (i % 3) * 1.7f, -22f + (i / 3) * 1.7f, 1.4f, i % 2 == 0 ? hull : Color.Hex(0xD9822B));
        }
    }

    private static void BuildLandingPad(MapSite site, Vector3 at)
    {
        float y = site.Ground(at.X, at.Z);
        // The group sits 0.1 below the ground and is turned 20 degrees; positions under it are
        // local. The ramps start at local 0.1, which is ground level again.
        var g = site.Group("LandingPad", at with { Y = y - 0.1f }, 20f);
        const float top = 1.4f;
        MapKit.Box(g, "Deck", new Vector3(0, top / 2f, 0), new Vector3(16f, top, 16f), hullDark);
        MapKit.Shape(g, "Marking", MeshShape.Cylinder, new Vector3(0, top + 0.02f, 0), new Vector3(10f, 0.02f, 10f), Color.Hex(0xE8C547));
        // The smaller disc lies 0.02 above the yellow one to hide its middle, leaving a ring 0.7
        // wide. At equal heights the two would flicker.
        MapKit.Shape(g, "MarkingInner", MeshShape.Cylinder, new Vector3(0, top + 0.04f, 0), new Vector3(8.6f, 0.02f, 8.6f), hullDark);
        // The run is four times the deck height, so the slope stays gentle if top changes: 5.6
        // long here, from z = 13.6 to the deck edge at 8.
        MapKit.Ramp(g, "RampN", new Vector3(0, 0.1f, 8f + top * 4f), new Vector3(0, top, 8f), 4f, hullDark * 0.9f);
        MapKit.Ramp(g, "RampS", new Vector3(0, 0.1f, -8f - top * 4f), new Vector3(0, top, -8f), 4f, hullDark * 0.9f);
        // A lander: body, legs and an engine bell.
        MapKit.Box(g, "Lander", new Vector3(2f, top + 2.6f, -1f), new Vector3(3.4f, 2.6f, 3.4f), hull, 45f);
        MapKit.Shape(g, "Nose", MeshShape.Sphere, new Vector3(2f, top + 4.1f, -1f), new Vector3(3.2f, 1.6f, 3.2f), hull);
        foreach (var (x, z) in new[] { (-0.5f, -3.5f), (4.5f, -3.5f), (-0.5f, 1.5f), (4.5f, 1.5f) })
        {
            MapKit.Shape(g, "Leg", MeshShape.Cube, new Vector3(x, top + 0.9f, z), new Vector3(0.25f, 2f, 0.25f), hullDark);
        }
        // A circle about the group's origin is unaffected by its yaw. 15 reaches past the ramp
        // feet at 13.6.
        site.Occupy(at.X, at.Z, 15f);
    }

    // A drill derrick with a deck reached by a ramp, storage tanks and a workshop module.
    private static void BuildOutpost(MapSite site, Vector3 at)
    {
        float y = site.Ground(at.X, at.Z);
        var g = site.Group("Outpost", at with { Y = y - 0.1f }, -15f);
        const float deck = 4f;
        foreach (var (x, z) in new[] { (-2.5f, -2.5f), (2.5f, -2.5f), (-2.5f, 2.5f), (2.5f, 2.5f) })
        {
            MapKit.Box(g, "Leg", new Vector3(x, deck / 2f, z), new Vector3(0.5f, deck, 0.5f), hullDark);
        }
        MapKit.Box(g, "Deck", new Vector3(0, deck, 0), new Vector3(6f, 0.3f, 6f), hullDark * 0.9f);
        MapKit.Box(g, "Derrick", new Vector3(0, deck + 5f, 0), new Vector3(1.2f, 10f, 1.2f), Color.Hex(0xD9822B));
        MapKit.Shape(g, "DrillHead", MeshShape.Cylinder, new Vector3(0, deck + 10.5f, 0), new Vector3(2.4f, 1f, 2.4f), hullDark);
        MapKit.Shape(g, "Drill", MeshShape.Cylinder, new Vector3(0, deck / 2f, 0), new Vector3(0.6f, deck, 0.6f), steelGrey);
        // The ramp ends at deck + 0.15 because the deck slab is 0.3 thick and centred on deck;
        // stopping at deck would leave a lip.
        MapKit.Ramp(g, "Ramp", new Vector3(0, 0.1f, 3f + deck * 3.4f), new Vector3(0, deck + 0.15f, 3f), 2.4f, hullDark);
        for (int i = 0; i < 3; i++)
        {
            var tank = MapKit.Shape(g, "Tank", MeshShape.Cylinder, new Vector3(8f, 1.8f, -5f + i * 4f), new Vector3(3f, 3.6f, 3f), hull);
            // A box as wide as the round tank would stick out at its corners, so its sides are
            // drawn in to 0.8.
            tank.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
            MapKit.Shape(g, "TankCap", MeshShape.Sphere, new Vector3(8f, 3.6f, -5f + i * 4f), new Vector3(3f, 1.2f, 3f), hull * 0.95f);
        }
        site.Occupy(at.X, at.Z, 11f);
        // The ramp foot at 16.6 lies outside the circle of 11, so the ramp gets its own, centred
        // halfway along it. TransformPoint is needed because the group is turned and Occupy takes
        // map coordinates.
        var ramp = g.TransformPoint(new Vector3(0, 0, 3f + deck * 1.7f));
        site.Occupy(ramp.X, ramp.Z, deck * 1.7f + 1.5f);
        MapProps.Building(site, "Workshop", at.X - 6f, at.Z - 14f, 8f, 5f, 3f, 75f, hull, hullDark, flatRoof: true);
    }

    // Wind-cut rock towers near the edge: landmarks and long-range cover.
    private static void BuildMesas(MapSite site)
    {
        var g = site.Group("Mesas");
        foreach (var (x, z, s) in new[] { (88f, -70f, 1.2f), (-90f, 72f, 1f), (-20f, 96f, 0.8f), (96f, 12f, 0.9f) })
        {
            // The lowest ground under the base is used, so no side hangs in the air on a slope.
            // The three blocks overlap in height, for example the base up to 8s and the middle
            // from 7.5s, so no gap opens between them.
            float y = site.GroundRange(x, z, 5f * s).Min;
            MapKit.Box(g, "MesaBase", new Vector3(x, y + 4f * s, z), new Vector3(10f, 8f, 9f) * s, basalt * 1.1f, 20f);
            MapKit.Box(g, "MesaMid", new Vector3(x + 0.8f, y + 10f * s, z - 0.5f), new Vector3(7f, 5f, 6.5f) * s, rustDark, 35f);
            MapKit.Box(g, "MesaTop", new Vector3(x + 0.3f, y + 13.5f * s, z), new Vector3(5f, 2.5f, 5f) * s, basalt, 10f);
            site.Occupy(x, z, 7.5f * s);
        }
    }

    private static void Scatter(MapSite site)
    {
        var rocks = site.Group("Rocks");
        for (int i = 0; i < 60; i++)
        {
            // FreeSpot may return null, and that turn is then skipped, so 60 is an upper limit.
            // The spot is a Vector2 whose Y is the map's z.
            if (site.FreeSpot(2f, 108f) is { } p) MapProps.Rock(site, rocks, p.X, p.Y, site.Range(0.8f, 2.8f), basalt);
        }
        // A parked rover.
        if (site.FreeSpot(4f, 60f, p => p.Length() > 34f) is { } r)
        {
            var rover = site.Group("Rover", new Vector3(r.X, site.GroundRange(r.X, r.Y, 2f).Min, r.Y), site.Range(0, 360));
            MapKit.Box(rover, "Chassis", new Vector3(0, 1.1f, 0), new Vector3(2.6f, 0.8f, 4.2f), hull);
            MapKit.Shape(rover, "Cab", MeshShape.Cube, new Vector3(0, 1.9f, 0.8f), new Vector3(2.2f, 0.9f, 1.8f), glass);
            foreach (var (x, z) in new[] { (-1.4f, 1.4f), (1.4f, 1.4f), (-1.4f, -1.4f), (1.4f, -1.4f) })
            {
                // A cylinder stands upright, so the quarter turn about z lays its axis along the
                // axle. Centre height 0.55 is half the 1.1 diameter, which puts the wheel's bottom
                // at the group's origin.
                MapKit.Shape(rover, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.55f, z), new Vector3(1.1f, 0.5f, 1.1f), Color.Hex(0x2B2B2E), Mathx.Euler(0, 0, 90));
            }
            site.Occupy(r.X, r.Y, 3f);
        }
    }
}
