/*
 * Builds the construction yard map in a fixed order: light and fog, the ground from Relief, the
 * large structures, the spawn ring, then loose clutter. The steps share one MapSite, where
 * structures reserve circles of ground with Occupy and Scatter later asks for free spots.
 * Structures are mostly modelled in a local group that is then placed and turned, so their numbers
 * are local unless a group has no position. Finish takes Paint as the ground's colour function and
 * returns the layout.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// "Construct": a flat construction yard crossed by two roads: stacks of containers with ramps to
/// their tops, a scaffold with ramps between its decks, a half-built block whose floors are reached
/// by ramps, two tower cranes, a site office, barriers and pipe stacks.
/// </summary>
public static class ConstructMap
{
    private const float Size = 240f;
    private const int Cells = 64;

    private static readonly Color concrete = Color.Hex(0x9C9FA1);
    private static readonly Color asphalt = Color.Hex(0x5A5E63);
    private static readonly Color gravel = Color.Hex(0x8A8172);
    private static readonly Color paint = Color.Hex(0xE8C12E);
    private static readonly Color steel = Color.Hex(0x7D858C);
    private static readonly Color craneYellow = Color.Hex(0xF0B323);
    private static readonly Color plank = Color.Hex(0xB08550);
    private static readonly Color[] containers =
        [Color.Hex(0xB23A2E), Color.Hex(0x2E6FA8), Color.Hex(0x3F8A4A), Color.Hex(0xD9822B), Color.Hex(0x6E6A7A), Color.Hex(0xE3E0D6)];

    /// <summary>
    /// Length, height and depth of one container. The height also sets the stacking step and the
    /// top of the yard's ramp, so those follow a change; the row and column spacing do not.
    /// </summary>
    private static readonly Vector3 container = new(6.1f, 2.6f, 2.45f);

    public static MapLayout Build(World world)
    {
        world.Environment = new SceneEnvironment
        {
            SkyColor = Color.Hex(0x8DB2D6),
            HorizonColor = Color.Hex(0xDCE4EA),
            FogColor = Color.Hex(0xCDD6DD),
            FogStart = 110f,
            FogEnd = 400f,
            AmbientColor = new Color(0.42f, 0.43f, 0.46f),
            LightColor = new Color(1f, 0.97f, 0.92f),
            LightDirection = Vector3.Normalize(new Vector3(-0.3f, -0.85f, 0.4f)),
        };

        var site = new MapSite(world, "Construct", seed: 4404, Size, Cells, Relief);
        site.Clear(0, 0, 7f);

        // The sign and size of the x position also feed the stack heights, so moving a yard along
        // x can reshape its stacks.
        BuildContainerYard(site, new Vector2(-50, -45), 0f);
        BuildContainerYard(site, new Vector2(52, 48), 180f);
        BuildContainerYard(site, new Vector2(-80, -2), 90f);
        BuildContainerYard(site, new Vector2(82, 2), -90f);
        BuildScaffold(site, new Vector3(48, 0, -42), 0f);
        BuildScaffold(site, new Vector3(8, 0, 76), 180f);
        // MapInteractables finds this building by its name to hang the garage door and yard gate;
        // a renamed building makes it throw.
        MapProps.Building(site, "Warehouse", -18f, -78f, 22f, 14f, 6f, 0f, Color.Hex(0x8E9AA3), Color.Hex(0x5C666E), flatRoof: true);
        BuildBlock(site, new Vector3(-46, 0, 46));
        BuildCrane(site, new Vector2(-22, 30), 30f, 38f);
        BuildCrane(site, new Vector2(30, -16), 200f, 32f);
        BuildOffice(site);
        BuildFence(site);

        // Spawns come after the structures and before the clutter, so the props are fitted around
        // what is already there.
        var spawns = site.SpawnRing(12, 40f, 15f, clearing: 3f);
        Scatter(site);

        return site.Finish(Paint, spawns, new Vector3(-80, 50, -90), new Vector3(5, 0, 5), floorY: -6f, ceilingY: 80f);
    }

    // Flat, with a faint unevenness and gravel berms near the fence.
    private static float Relief(float x, float z)
    {
        // The larger of the two distances gives square contours, so the berm follows the map's
        // edge instead of a circle. It is absent up to 100 and reaches its full 2.5 at 116.
        float edge = MapKit.SmoothStep(100f, 116f, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        return 0.08f * MapKit.Noise(x * 0.1f, z * 0.1f, 51) + edge * 2.5f;
    }

    /// <summary>
    /// The road test comes before the gravel test, so the roads keep their surface across the berm
    /// right to the map's edge.
    /// </summary>
    private static Color Paint(float x, float h, float z)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z);
        if (ax < 6f || az < 6f)
        {
            // Roads, with a yellow edge line.
            float d = MathF.Min(ax, az);
            // The smaller distance is the one to the nearer road's centre line. At (5.5, 30) it is
            // 5.5, giving the yellow edge; at (5.5, 3), inside the crossing, it is 3, giving
            // asphalt, so the line breaks there except at the corners.
            return d > 5f ? paint : asphalt * (0.96f + 0.04f * MapKit.Noise(x, z, 52));
        }
        if (MathF.Max(ax, az) > 100f) return gravel;
        return concrete * (0.93f + 0.07f * MapKit.Noise(x * 0.3f, z * 0.3f, 53));
    }

    // Rows of containers one to three high, with a ramp onto the lowest row.
    private static void BuildContainerYard(MapSite site, Vector2 at, float yaw)
    {
        var g = site.Group("Containers", new Vector3(at.X, 0, at.Y), yaw);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                // C#'s remainder keeps the sign of a negative x, so 3 is added and the remainder
                // taken again to land in 0 to 2. For x = -50, row 1, column 0: -49 % 3 is -1,
                // which becomes 2, so the stack is 3 high.
                int height = 1 + (((row + col * 2 + (int)at.X) % 3) + 3) % 3;
                // The ramp rises just one container, so the row it meets must stay one high.
                if (row == 0) height = 1;
                for (int level = 0; level < height; level++)
                {
                    var color = containers[(row * 5 + col * 3 + level) % containers.Length];
                    // Half a container lifts the lowest box onto the ground. Columns 6.6 apart
                    // leave 0.5 between boxes 6.1 long; rows 4.5 apart leave aisles of about 2.
                    var center = new Vector3(-10f + col * 6.6f, container.Y / 2f + level * container.Y, -4f + row * 4.5f);
                    MapKit.Box(g, "Container", center, container, color * (0.94f + 0.03f * level), level % 2 == 1 ? 2f : 0f);
                }
            }
        }
        // Ramp up to the front row's roofs (2.6 high over 9: about 16 degrees).
        MapKit.Ramp(g, "Ramp", new Vector3(-10f, 0.05f, -4f - 1.2f - 9f), new Vector3(-10f, container.Y, -4f - 1.2f), 2.4f, steel);
        site.Occupy(at.X, at.Y, 15f);
        // The ramp spans local z -14.2 to -5.2, and -9.7 is its middle. The point goes through the
        // group's transform because a turned yard points its ramp another way; a radius of 5.5
        // covers the ramp's half length of 4.5 with 1 to spare.
        var foot = g.TransformPoint(new Vector3(-10f, 0, -9.7f));
        site.Occupy(foot.X, foot.Z, 5.5f);
    }

    // Three decks on a frame of posts, each reached by a ramp from the one below. Ramp 2 climbs in
    // the front half of the frame and ramp 3 in the back half; the deck above each ramp keeps only a
    // landing at its top, since a whole deck would meet a climber's head halfway up.
    private static void BuildScaffold(MapSite site, Vector3 at, float yaw)
    {
        var g = site.Group("Scaffold", at, yaw);
        // Deck outline, height between decks, and the length of the landings. Ramps 2 and 3 end
        // where their landing begins, so both sides must use the same landing value.
        const float w = 12f, d = 4f, step = 3f, landing = 0.8f;
        MapKit.Box(g, "Deck1", new Vector3(0, step, 0), new Vector3(w, 0.25f, d), plank);
        // Covers z -2 to 0, leaving the other half open for ramp 2. Deck 3 swaps the halves to
        // leave room above ramp 3.
        MapKit.Box(g, "Deck2", new Vector3(0, 2 * step, -d / 4f), new Vector3(w, 0.25f, d / 2f), plank);
        MapKit.Box(g, "Landing2", new Vector3(w / 2f - landing / 2f, 2 * step, d / 4f), new Vector3(landing, 0.25f, d / 2f), plank);
        MapKit.Box(g, "Deck3", new Vector3(0, 3 * step, d / 4f), new Vector3(w, 0.25f, d / 2f), plank);
        MapKit.Box(g, "Landing3", new Vector3(-w / 2f + landing / 2f, 3 * step, -d / 4f), new Vector3(landing, 0.25f, d / 2f), plank);
        for (int level = 1; level <= 3; level++)
        {
            MapKit.Shape(g, "Rail" + level, MeshShape.Cube, new Vector3(0, level * step + 1f, -d / 2f), new Vector3(w, 0.1f, 0.1f), craneYellow);
        }
        foreach (var x in new[] { -w / 2f, 0f, w / 2f })
        {
            foreach (var z in new[] { -d / 2f, d / 2f })
            {
                // Poles run from the ground to 1.2 above the top deck, 10.2 in all, hence the
                // centre at half that height.
                MapKit.Box(g, "Pole", new Vector3(x, (3 * step + 1.2f) / 2f, z), new Vector3(0.2f, 3 * step + 1.2f, 0.2f), steel);
            }
        }
        // Ground to deck 1 in front; deck 1 to 2 and 2 to 3 on alternating sides of the front.
        MapKit.Ramp(g, "Ramp1", new Vector3(-w / 2f + 1.2f, 0.05f, d / 2f + 1.4f + 9.5f), new Vector3(-w / 2f + 1.2f, step + 0.12f, d / 2f + 1.4f), 2.2f, plank * 0.9f);
        // Bridges the 1.4 between the top of ramp 1, at z 3.4, and the front edge of deck 1, at z
        // 2.
        MapKit.Box(g, "Landing1", new Vector3(-w / 2f + 1.2f, step, d / 2f + 0.7f), new Vector3(2.2f, 0.25f, 1.4f), plank);
        // Ramps end 0.12 above a deck's centre, just under its surface at 0.125, so there is no
        // lip to catch on. This one climbs 3 over 9.7, about 17 degrees, and stops at x 5.2, where
        // the landing starts.
        MapKit.Ramp(g, "Ramp2", new Vector3(-w / 2f + 1.5f, step + 0.12f, d / 4f), new Vector3(w / 2f - landing, 2 * step + 0.12f, d / 4f), 1.8f, plank * 0.9f);
        MapKit.Ramp(g, "Ramp3", new Vector3(w / 2f - 1.5f, 2 * step + 0.12f, -d / 4f), new Vector3(-w / 2f + landing, 3 * step + 0.12f, -d / 4f), 1.8f, plank * 0.9f);
        site.Occupy(at.X, at.Z, 8f);
        // Ramp 1 sticks out in front of the frame, so it reserves its own circle: centre z 8 and
        // radius 6 cover z 2 to 14, while the ramp ends at 12.9.
        var foot = g.TransformPoint(new Vector3(-w / 2f + 1.2f, 0, d / 2f + 6f));
        site.Occupy(foot.X, foot.Z, 6f);
    }

    // A concrete frame: two floors on pillars, ramps outside to the first and inside to the second.
    private static void BuildBlock(MapSite site, Vector3 at)
    {
        var g = site.Group("Block", at, 0f);
        // Heights of the walking surfaces. Each slab is 0.3 thick and centred 0.15 lower, so its
        // top lies exactly at h1 or h2 and the ramps can end on those values.
        const float h1 = 3.5f, h2 = 6.9f;
        MapKit.Box(g, "Floor1", new Vector3(0, h1 - 0.15f, 0), new Vector3(16f, 0.3f, 12f), concrete * 0.95f);
        // Narrower than the first floor and shifted to span x -5 to 8. The strip from -8 to -5
        // stays open as headroom for the inner ramp, which covers -7.6 to -5.4.
        MapKit.Box(g, "Floor2", new Vector3(1.5f, h2 - 0.15f, 0), new Vector3(13f, 0.3f, 12f), concrete * 0.95f);
        foreach (var x in new[] { -7.7f, 0f, 7.7f })
        {
            foreach (var z in new[] { -5.7f, 5.7f })
            {
                MapKit.Box(g, "Pillar", new Vector3(x, h2 / 2f, z), new Vector3(0.6f, h2, 0.6f), concrete * 0.85f);
            }
        }
        MapKit.Ramp(g, "RampUp", new Vector3(9.3f, 0.05f, -6f), new Vector3(9.3f, h1, 6f), 2.2f, steel);
        MapKit.Ramp(g, "RampInner", new Vector3(-6.5f, h1, 5f), new Vector3(-6.5f, h2, -5.5f), 2.2f, steel);
        MapKit.Shape(g, "Rebar", MeshShape.Cube, new Vector3(4f, h2 + 0.6f, -5.7f), new Vector3(0.08f, 1.2f, 0.08f), Color.Hex(0x8A4B2E));
        // Shifted in x because the outside ramp widens the footprint on that side, to 10.4 against
        // -8 on the other.
        site.Occupy(at.X + 0.7f, at.Z, 11.5f);
    }

    private static void BuildCrane(MapSite site, Vector2 at, float yaw, float height)
    {
        var g = site.Group("Crane", new Vector3(at.X, 0, at.Y), yaw);
        MapKit.Box(g, "Footing", new Vector3(0, 0.5f, 0), new Vector3(5f, 1f, 5f), concrete * 0.85f);
        // Starts on top of the footing at 1 and ends at height + 1, which is also the underside of
        // the jib.
        MapKit.Box(g, "Mast", new Vector3(0, height / 2f + 1f, 0), new Vector3(1.8f, height, 1.8f), craneYellow);
        MapKit.Shape(g, "Cab", MeshShape.Cube, new Vector3(1.6f, height - 0.5f, 1.2f), new Vector3(2f, 2f, 2f), Color.Hex(0xE9E4D8));
        MapKit.Shape(g, "Jib", MeshShape.Cube, new Vector3(0, height + 1.6f, 14f), new Vector3(1.2f, 1.2f, 34f), craneYellow);
        MapKit.Shape(g, "CounterJib", MeshShape.Cube, new Vector3(0, height + 1.6f, -7f), new Vector3(1.4f, 1f, 10f), craneYellow);
        MapKit.Shape(g, "Counterweight", MeshShape.Cube, new Vector3(0, height + 0.6f, -10.5f), new Vector3(2.4f, 2.4f, 2.4f), concrete * 0.7f);
        MapKit.Shape(g, "Apex", MeshShape.Cube, new Vector3(0, height + 4.5f, 0), new Vector3(0.8f, 5f, 0.8f), craneYellow);
        // Hangs from inside the jib, at height + 1.5, down to height - 15.5, where the hook
        // overlaps its end. The three y values belong together.
        MapKit.Shape(g, "Cable", MeshShape.Cube, new Vector3(0, height - 7f, 22f), new Vector3(0.08f, 17f, 0.08f), Color.Hex(0x2A2A2A));
        MapKit.Shape(g, "Hook", MeshShape.Cube, new Vector3(0, height - 15.8f, 22f), new Vector3(0.8f, 0.9f, 0.8f), Color.Hex(0xC2362B));
        // Covers the footing alone, whose half diagonal is about 3.5; the jib passes overhead and
        // reserves no ground.
        site.Occupy(at.X, at.Y, 3.6f);
    }

    private static void BuildOffice(MapSite site)
    {
        MapProps.Building(site, "SiteOffice", 18f, 22f, 9f, 5f, 3f, 90f, Color.Hex(0xE8E6E0), Color.Hex(0x3F6E9E), flatRoof: true);
        // This group has no position, so the sign and post below use world coordinates and must be
        // moved by hand if the office moves.
        var g = site.Group("OfficeYard");
        MapKit.Shape(g, "Sign", MeshShape.Cube, new Vector3(12f, 3.4f, 22f), new Vector3(0.15f, 1.2f, 4f), craneYellow);
        MapKit.Box(g, "SignPost", new Vector3(12f, 1.4f, 22f), new Vector3(0.2f, 2.8f, 0.2f), steel);
    }

    // A mesh fence on the yard's edge, in long solid panels so it costs few renderers. It stands
    // on the gravel berm, which has risen most of its height by the fence line.
    private static void BuildFence(MapSite site)
    {
        var g = site.Group("Fence");
        float e = site.Half - 6f;
        // One ground sample serves all four sides. Adding 2, half the panel height, puts the
        // bottom edge 0.1 below the sampled ground, which hides small dips.
        float y = site.Ground(0f, e) - 0.1f + 2f;
        for (int i = 0; i < 4; i++)
        {
            float len = 2 * e / 4f;
            // Centre of panel i. With e at 114 the panels are 57 long, centred at -85.5, -28.5,
            // 28.5 and 85.5, each cut by 0.2 to leave a narrow gap.
            float c = -e + len * (i + 0.5f);
            var color = Color.Hex(0x8E969C).WithAlpha(1f);
            Panel("N", new Vector3(c, y, e), new Vector3(len - 0.2f, 4f, 0.08f));
            Panel("S", new Vector3(c, y, -e), new Vector3(len - 0.2f, 4f, 0.08f));
            Panel("E", new Vector3(e, y, c), new Vector3(0.08f, 4f, len - 0.2f));
            Panel("W", new Vector3(-e, y, c), new Vector3(0.08f, 4f, len - 0.2f));

            void Panel(string name, Vector3 center, Vector3 size) =>
                MapKit.Shape(g, name, MeshShape.Cube, center, size, color).SceneObject.AddComponent<BoxCollider>();
        }
    }

    private static void Scatter(MapSite site)
    {
        var g = site.Group("Clutter");
        // Concrete barriers along the roads.
        for (int i = 0; i < 10; i++)
        {
            float t = -80f + i * 17f;
            // Keeps the crossing open. The values run -80, -63, -46, -29, -12, 5 and on to 73, so
            // just the one at 5 is skipped.
            if (MathF.Abs(t) < 12f) continue;
            if (site.IsFree(t, 8.5f, 1.8f)) site.Block(g, "Barrier", t, 8.5f, new Vector3(3f, 0.9f, 0.6f), concrete * 0.9f);
            if (site.IsFree(-8.5f, t, 1.8f)) site.Block(g, "Barrier", -8.5f, t, new Vector3(0.6f, 0.9f, 3f), concrete * 0.9f);
        }
        for (int i = 0; i < 5; i++)
        {
            // No free spot means no stack, so the loop count is an upper limit. The filter keeps
            // the centre more than 9 from both road axes, 3 beyond the asphalt's edge at 6.
            if (site.FreeSpot(3f, 95f, p => MathF.Abs(p.X) > 9f && MathF.Abs(p.Y) > 9f) is not { } p) continue;
            var stack = site.Group("Pipes", new Vector3(p.X, 0, p.Y), site.Range(0, 180));
            MapKit.Box(stack, "Bed", new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 5f), steel * 0.7f);
            for (int k = 0; k < 3; k++)
            {
                // The cylinder is turned to lie along z. The middle pipe sits 0.5 higher than the
                // outer two, making a small pyramid.
                MapKit.Shape(stack, "Pipe", MeshShape.Cylinder, new Vector3(-0.6f + k * 0.6f, 0.9f + (k == 1 ? 0.5f : 0f), 0), new Vector3(0.6f, 5.4f, 0.6f), steel, Mathx.Euler(90, 0, 0));
            }
            site.Occupy(p.X, p.Y, 2.8f);
        }
        for (int i = 0; i < 16; i++)
        {
            if (site.FreeSpot(1.6f, 95f, p => MathF.Abs(p.X) > 8f && MathF.Abs(p.Y) > 8f) is not { } p) continue;
            MapProps.Crate(site, g, p.X, p.Y, site.Range(1f, 1.6f), i % 3 == 0 ? plank : Color.Hex(0x9B5B3B));
        }
        for (int i = 0; i < 6; i++)
        {
            if (site.FreeSpot(3f, 95f, p => MathF.Abs(p.X) > 9f && MathF.Abs(p.Y) > 9f) is not { } p) continue;
            // Centred 0.4 below zero with a half height of 1.2, so 0.8 shows as a mound.
            var pile = MapKit.Shape(g, "SandPile", MeshShape.Sphere, new Vector3(p.X, -0.4f, p.Y), new Vector3(5f, 2.4f, 5f), Color.Hex(0xC7A878));
            pile.SceneObject.AddComponent<SphereCollider>();
            site.Occupy(p.X, p.Y, 2.6f);
        }
    }
}
