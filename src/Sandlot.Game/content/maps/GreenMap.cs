/*
 * Builds the green hills map: Relief shapes the land, pads level the building sites, and then the
 * village, farm, watchtower and pond are set on it. Pads come before the buildings because those
 * read the ground height when placed. Everything shares one MapSite, whose reserved circles steer
 * the trees and rocks that Scatter adds last. The village, farm and hill centres are used by the
 * pads, the structures and the land or its paint, so moving one moves its surroundings along.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// "Green": rolling hills with a village of pitched-roof houses, a farm with a barn whose roof is
/// reached by a ramp, a watchtower on the highest hill, a pine wood and a pond.
/// </summary>
public static class GreenMap
{
    private const float Size = 240f;
    private const int Cells = 80;

    private static readonly Color grassLow = Color.Hex(0x5E9443);
    private static readonly Color grassHigh = Color.Hex(0x8DBB5A);
    private static readonly Color dirt = Color.Hex(0x9A7B52);
    private static readonly Color plaster = Color.Hex(0xEFE6D4);
    private static readonly Color timber = Color.Hex(0x7A5232);
    private static readonly Color stone = Color.Hex(0x8F9292);
    private static readonly Color leaf = Color.Hex(0x4E8A35);
    private static readonly Color needles = Color.Hex(0x2F6B3A);
    private static readonly Color[] roofs = [Color.Hex(0xB4523A), Color.Hex(0x8C4A3A), Color.Hex(0x5B6470), Color.Hex(0xA86A3C)];

    private static readonly Vector2 village = new(8, -12);
    private static readonly Vector2 farm = new(-58, 44);
    private static readonly Vector2 hill = new(64, 58);

    public static MapLayout Build(World world)
    {
        world.Environment = new SceneEnvironment
        {
            SkyColor = Color.Hex(0x6DAAE2),
            HorizonColor = Color.Hex(0xD4E7F1),
            FogColor = Color.Hex(0xC9DDE7),
            FogStart = 100f,
            FogEnd = 380f,
            AmbientColor = new Color(0.38f, 0.42f, 0.45f),
            LightColor = new Color(1f, 0.97f, 0.9f),
            LightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.3f)),
        };

        var site = new MapSite(world, "Green", seed: 2202, Size, Cells, Relief);
        site.Pad(village.X, village.Y, 26, 14);
        site.Pad(farm.X, farm.Y, 17, 10);
        site.Pad(hill.X, hill.Y, 6, 8);
        // The bed lies 1.2 below the natural height and the water 0.75 below it, leaving water
        // 0.45 deep. Both read Relief at the same point, so they stay in step if the land changes.
        site.Pad(-22, 62, 8, 6, Relief(-22, 62) - 1.2f); // pond

        BuildVillage(site);
        BuildFarm(site);
        BuildWatchtower(site);
        var pond = site.Group("Pond");
        MapKit.Shape(pond, "Water", MeshShape.Cylinder, new Vector3(-22, Relief(-22, 62) - 0.75f, 62), new Vector3(15f, 0.05f, 13f), Color.Hex(0x4A86B0));
        site.Occupy(-22, 62, 7f);

        var spawns = site.SpawnRing(10, 74f, 5f);
        Scatter(site);

        return site.Finish(Paint, spawns, new Vector3(-70, 52, -92), new Vector3(10, 0, 10), floorY: -10f, ceilingY: 90f);
    }

    private static float Relief(float x, float z)
    {
        // Broad hills from the slow noise, smaller bumps from the faster one, and a constant lift
        // of 4.
        float h = 9f * MapKit.Noise(x * 0.016f, z * 0.016f, 31) + 3f * MapKit.Noise(x * 0.045f, z * 0.045f, 32) + 4f;
        float dh = Vector2.Distance(new Vector2(x, z), hill);
        // A bell-shaped rise under the watchtower: 11 at its centre, about 6.7 at 22 units and 1.5
        // at 44.
        h += 11f * MathF.Exp(-dh * dh / (2f * 22f * 22f));
        // Raises the outer rim by up to 8 between 85 and 118, measured on the larger axis so the
        // rim is square.
        float edge = MapKit.SmoothStep(85f, 118f, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        return h + edge * 8f;
    }

    private static Color Paint(float x, float h, float z)
    {
        // Grass lightens with height: the low colour up to 2, an even mix at 10, the high colour
        // from 18 up.
        var c = Color.Lerp(grassLow, grassHigh, Math.Clamp((h - 2f) / 16f, 0f, 1f));
        // A dirt lane from the village to the farm.
        float lane = DistanceToSegment(new Vector2(x, z), village, farm);
        // Pure dirt within 2.5 of the lane's centre line, fading to grass at 4.5; at 3.5 the mix
        // is half and half.
        c = Color.Lerp(c, dirt, 1f - MapKit.SmoothStep(2.5f, 4.5f, lane));
        return c * (0.93f + 0.07f * MapKit.Noise(x * 0.5f, z * 0.5f, 33));
    }

    /// <summary>
    /// Projects p onto the line and clamps the result to the segment, so a point past an end
    /// measures to that end. From (0,0) to (10,0), the point (13,4) gives 1.3, clamped to 1, and a
    /// distance of 5. The ends must differ, or the division is 0 by 0.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static void BuildVillage(MapSite site)
    {
        var houses = new (float Dx, float Dz, float W, float D, float Yaw)[]
        {
            (-14f, -10f, 8f, 6f, 20f), (0f, -17f, 9f, 7f, 0f), (14f, -9f, 7f, 6f, -30f),
            (-15f, 9f, 8f, 6.5f, 160f), (15f, 10f, 8f, 6f, 200f),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var (dx, dz, w, d, yaw) = houses[i];
            // The index becomes part of the name, and MapInteractables hangs doors on House0 to
            // House2, so reordering the table moves those doors. With four roof colours, the fifth
            // house repeats the first.
            var g = MapProps.Building(site, "House" + i, village.X + dx, village.Y + dz, w, d, 3.2f, yaw, plaster, roofs[i % roofs.Length], flatRoof: false);
            // Takes the same width, depth and wall height as the house, which was built without a
            // flat roof; a change to one call must go into the other.
            MapProps.PitchedRoof(g, w, d, 3.2f, roofs[i % roofs.Length], plaster * 0.92f);
            MapKit.Shape(g, "Chimney", MeshShape.Cube, new Vector3(w * 0.3f, 4.9f, -d * 0.2f), new Vector3(0.7f, 1.6f, 0.7f), stone);
        }
        // The inn keeps a flat roof terrace, with a ramp up the side.
        MapProps.Building(site, "Inn", village.X + 1f, village.Y + 15f, 11f, 8f, 4f, 180f, plaster * 0.97f, timber, flatRoof: true);
        var square = site.Group("Square");
        // The square's group has no position, so its parts are placed in world space and need the
        // ground height added by hand.
        var baseY = site.Ground(village.X, village.Y);
        MapKit.Shape(square, "Fountain", MeshShape.Cylinder, new Vector3(village.X, baseY + 0.4f, village.Y), new Vector3(4f, 0.8f, 4f), stone)
            .SceneObject.AddComponent<BoxCollider>();
        MapKit.Shape(square, "Spout", MeshShape.Cylinder, new Vector3(village.X, baseY + 1.3f, village.Y), new Vector3(0.5f, 1.4f, 0.5f), stone * 0.9f);
        site.Occupy(village.X, village.Y, 2.6f);
    }

    private static void BuildFarm(MapSite site)
    {
        var barn = MapProps.Building(site, "Barn", farm.X, farm.Y, 12f, 9f, 5f, 70f, Color.Hex(0xA8432F), Color.Hex(0x6E5A48), flatRoof: true);
        MapKit.Shape(barn, "Trim", MeshShape.Cube, new Vector3(0, 5.05f, 0), new Vector3(12.5f, 0.2f, 9.5f), plaster);
        var yard = site.Group("FarmYard");
        // One height serves the silo and the bales. It holds because they stand within about 15
        // units of the farm's centre, on the levelled pad.
        float y = site.Ground(farm.X, farm.Y);
        var silo = MapKit.Shape(yard, "Silo", MeshShape.Cylinder, new Vector3(farm.X + 10f, y + 5f, farm.Y - 8f), new Vector3(4f, 10f, 4f), Color.Hex(0xB9C0C4));
        // A full-size box would stick out at the corners of the round silo. At 0.8 it is 3.2 wide
        // with a half diagonal of about 2.26, close to the radius of 2.
        silo.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        MapKit.Shape(yard, "SiloCap", MeshShape.Sphere, new Vector3(farm.X + 10f, y + 10f, farm.Y - 8f), new Vector3(4f, 2.2f, 4f), Color.Hex(0x8C959B));
        site.Occupy(farm.X + 10f, farm.Y - 8f, 2.4f);
        for (int i = 0; i < 6; i++)
        {
            // Three bales to a row; the integer division picks the row. Bale 4 is column 1, row 1,
            // at x -63.8 and z 31.8.
            float x = farm.X - 8f + (i % 3) * 2.2f, z = farm.Y - 10f - (i / 3) * 2.2f;
            var bale = MapKit.Shape(yard, "Bale", MeshShape.Cylinder, new Vector3(x, y + 0.7f, z), new Vector3(1.6f, 1.4f, 1.6f), Color.Hex(0xD9B85C));
            bale.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
            site.Occupy(x, z, 1f);
        }
        // Field walls: low dry-stone lines to hide behind.
        for (int i = 0; i < 4; i++)
        {
            float z = farm.Y + 16f + i * 9f;
            // The walls lie beyond the pad, so they go through Block, which takes no height here,
            // instead of using the yard's y.
            site.Block(yard, "FieldWall", farm.X + 4f + i * 3f, z, new Vector3(18f, 1.1f, 0.8f), stone * (0.95f + 0.02f * i), 8f);
        }
    }

    private static void BuildWatchtower(MapSite site)
    {
        // Read before the shelf is levelled below, which then takes this same height.
        float y = site.Ground(hill.X, hill.Y);
        var g = site.Group("Watchtower", new Vector3(hill.X, y - 0.1f, hill.Y), 45f);
        const float deck = 4.5f;
        // The ladder runs 17 units out, where the hill has fallen away by a few units: a shelf at
        // the tower's level carries its foot, or it would hang out of reach over the slope.
        var shelf = Vector3.Transform(new Vector3(0, 0, 2.5f + deck * 1.9f), Mathx.Euler(0, 45f, 0));
        // The shelf's centre is turned by the same 45 degrees as the tower group; the two angles
        // must change together. It lies 11.05 out and the ladder's foot 16.9, within the radius of
        // 9.
        site.Pad(hill.X + shelf.X, hill.Y + shelf.Z, 9f, 8f, y);
        foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
        {
            MapKit.Box(g, "Post", new Vector3(x, (deck + 2.5f) / 2f, z), new Vector3(0.4f, deck + 2.5f, 0.4f), timber);
        }
        MapKit.Box(g, "Deck", new Vector3(0, deck, 0), new Vector3(5f, 0.3f, 5f), timber * 1.1f);
        // Rails close the back and left sides. The front must stay open, because the ladder
        // arrives there.
        MapKit.Box(g, "RailBack", new Vector3(0, deck + 0.7f, -2.4f), new Vector3(5f, 1.1f, 0.15f), timber);
        MapKit.Box(g, "RailLeft", new Vector3(-2.4f, deck + 0.7f, 0), new Vector3(0.15f, 1.1f, 5f), timber);
        MapKit.Shape(g, "Roof", MeshShape.Cube, new Vector3(0, deck + 2.9f, 0), new Vector3(5.6f, 0.25f, 5.6f), roofs[1]);
        // Climbs from z 16.9 to the deck's front edge at 2.5, about 17.5 degrees, and ends at deck
        // + 0.15, exactly the deck's upper surface.
        MapKit.Ramp(g, "Ladder", new Vector3(0, 0.1f, 2.5f + deck * 3.2f), new Vector3(0, deck + 0.15f, 2.5f), 1.8f, timber * 0.9f);
        site.Occupy(hill.X, hill.Y, 4f);
        // The middle of the ladder, 9.7 out along the tower's heading. The radius is half the
        // ladder's run plus 1, so nothing is scattered onto the climb.
        var dir = Vector3.Transform(new Vector3(0, 0, 2.5f + deck * 1.6f), Mathx.Euler(0, 45f, 0));
        site.Occupy(hill.X + dir.X, hill.Y + dir.Z, deck * 1.6f + 1f);
    }

    private static void Scatter(MapSite site)
    {
        var trees = site.Group("Trees");
        // A pine wood in the south-west, broadleaf trees everywhere else.
        for (int i = 0; i < 34; i++)
        {
            // Here p.Y is the world z. When no free spot is found the tree is left out, so 34 is
            // the most pines there can be.
            if (site.FreeSpot(2.2f, 104f, p => p.X < -20f && p.Y < 10f) is { } p)
                MapProps.Pine(site, trees, p.X, p.Y, site.Range(0.9f, 1.5f), timber, needles);
        }
        for (int i = 0; i < 30; i++)
        {
            // Rules out just the village and farm surroundings, so broadleaf trees may also stand
            // among the pines.
            if (site.FreeSpot(2.6f, 108f, p => Vector2.Distance(p, village) > 30f && Vector2.Distance(p, farm) > 20f) is { } p)
                MapProps.Tree(site, trees, p.X, p.Y, site.Range(0.8f, 1.3f), timber, leaf * site.Range(0.9f, 1.1f));
        }
        var rocks = site.Group("Rocks");
        for (int i = 0; i < 14; i++)
        {
            if (site.FreeSpot(2f, 108f) is { } p) MapProps.Rock(site, rocks, p.X, p.Y, site.Range(1f, 2.6f), stone);
        }
    }
}
