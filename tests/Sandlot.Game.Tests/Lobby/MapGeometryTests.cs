/*
 * Checks the built geometry of the four maps by querying it, with no character or match running.
 * Load builds a map into a fresh world and steps it once; the tests then inspect its MapLayout and
 * components, or cast rays and spheres through Physics. Those Physics calls name no world, so a
 * test that makes them enters its world first and stays in it to the end. BuildMap is also what
 * MapWalk uses to get the same geometry for a moving character.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;

namespace Sandlot.Game.Tests.Lobby;

public class MapGeometryTests
{
    // The character's standing capsule, a little larger than the real one for margin.
    private const float CapsuleRadius = 0.34f;
    private const float CapsuleHeight = 1.9f;

    public static TheoryData<string> Maps => ["Sand", "Green", "Mars", "Construct"];

    /// <summary>Builds the named map's geometry into the world, without the match's game objects.</summary>
    internal static MapLayout BuildMap(World world, string map)
    {
        // A name that is not listed falls through to Construct, so a misspelt map name would
        // quietly test that map.
        Func<World, MapLayout> build = map switch
        {
            "Sand" => SandMap.Build,
            "Green" => GreenMap.Build,
            "Mars" => MarsMap.Build,
            _ => ConstructMap.Build,
        };
        return world.Build(() => build(world));
    }

    /// <summary>
    /// The seed is fixed and one step is run before the world is handed over, so queries see a
    /// world that has been through a frame. The caller must enter the world itself before using
    /// Physics.
    /// </summary>
    private static (World World, MapLayout Layout) Load(string map)
    {
        var world = new World(map, new WorldOptions { EchoLog = false, Seed = 5 });
        var layout = MapGeometryTests.BuildMap(world, map);
        world.Step(1f / 60f);
        return (world, layout);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SpawnPoints_StandFreeOnWalkableGround_InsideThePlayArea_FacingIn(string map)
    {
        var (world, layout) = Load(map);
        using var _ = world.Enter();
        Assert.True(layout.SpawnPoints.Count >= 8, $"{map}: {layout.SpawnPoints.Count} spawn points");
        // The probe does see solid things: a sphere just inside any box collider finds it.
        var box = world.FindComponents<BoxCollider>().First(b => b.SceneObject.GetComponent<MeshRenderer>() != null);
        Assert.Contains(box, Physics.OverlapSphere(box.Transform.Position, 0.2f));

        foreach (var spawn in layout.SpawnPoints)
        {
            var p = spawn.Position;
            string where = $"{map} {spawn.Name} at {p}";
            Assert.True(layout.PlayArea.Contains(p), $"{where}: outside the play area");

            // Ground within a short step below the feet, and the feet above it.
            Assert.True(Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 1.2f), $"{where}: no ground below");
            // The ray starts 0.5 above the feet and is 1.2 long, so it finds ground down to 0.7
            // below them. This check then refuses a hit above the feet, with a millimetre for
            // rounding.
            Assert.True(hit.Point.Y <= p.Y + 1e-3f, $"{where}: feet below the ground at {hit.Point.Y}");
            // The Y of a unit normal is the cosine of the slope, so 0.8 allows about 37 degrees.
            Assert.True(hit.Normal.Y > 0.8f, $"{where}: ground too steep ({hit.Normal})");
            // The layout's own height function is checked separately from the collider, since
            // callers place things by it without casting a ray.
            Assert.True(layout.GroundHeight(p.X, p.Z) <= p.Y + 1e-3f, $"{where}: below the reported ground height");

            // Nothing solid in the standing capsule.
            for (float y = CapsuleRadius + 0.04f; y <= CapsuleHeight - CapsuleRadius; y += 0.3f)
            {
                // The lowest sphere is centred at 0.38 and reaches down to 0.04 above the feet, so
                // flat ground underneath does not count as an obstacle. Steps of 0.3 are shorter
                // than the radius, so neighbouring spheres overlap.
                var hits = Physics.OverlapSphere(p + new Vector3(0, y, 0), CapsuleRadius);
                Assert.True(hits.Length == 0, $"{where}: capsule overlaps {string.Join(", ", hits.Select(h => h.Name))} at +{y:0.00}");
            }

            var inward = layout.PlayArea.Center - p;
            // Height is dropped before normalising, so only the heading counts; 0.9 allows about
            // 26 degrees off the line to the centre.
            Assert.True(Vector3.Dot(Vector3.Normalize(inward with { Y = 0 }), spawn.Forward) > 0.9f, $"{where}: does not face inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_IsLargeWalledAndLight_WithAnOverviewCamera(string map)
    {
        var (world, layout) = Load(map);
        using var _ = world.Enter();
        Assert.True(layout.PlayArea.Size.X >= 200f && layout.PlayArea.Size.Z >= 200f, $"{map}: play area {layout.PlayArea.Size}");

        var cam = layout.OverviewCamera;
        Assert.Equal(Camera.MainTag, cam.Tag);
        Assert.Same(cam.GetComponent<Camera>(), Camera.MainOf(world));
        // The camera looks down onto the map.
        Assert.True(cam.Transform.Forward.Y < -0.2f);

        int renderers = world.FindComponents<MeshRenderer>().Count();
        Assert.InRange(renderers, 60, 500);
        // Single also demands that the map has exactly one mesh collider, which is taken to be the
        // terrain.
        var terrain = world.FindComponents<MeshCollider>().Single();
        Assert.Equal(0, terrain.SceneObject.Layer);

        // The walls stop a character walking off the edge in every direction.
        var c = layout.PlayArea.Center;
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Starting 40 above the ground at the centre carries the ray over lower obstacles, so
            // the walls must rise at least that high to be hit.
            var from = new Vector3(c.X, layout.GroundHeight(c.X, c.Z) + 40f, c.Z);
            Assert.True(Physics.Raycast(from, dir, out var wall, 400f), $"{map}: no wall towards {dir}");
            // Projecting onto the direction gives the distance travelled, which has the same sign
            // and range for all four directions.
            float reach = Vector3.Dot(wall.Point - from, dir);
            Assert.InRange(reach, 95f, 130f);
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Ramps_AreGentleEnoughToWalkUp(string map)
    {
        var (world, _) = Load(map);
        var ramps = world.FindComponents<BoxCollider>()
            .Where(c => c.Name.Contains("Ramp", StringComparison.Ordinal) || c.Name is "Steps" or "Ladder").ToList();
        Assert.NotEmpty(ramps);
        foreach (var ramp in ramps)
        {
            // The angle between the ramp's up axis and the vertical equals its slope. The lower
            // limit catches a ramp left lying flat, the upper one a ramp too steep.
            float slope = Mathx.Angle(ramp.Transform.Up, Vector3.UnitY);
            Assert.True(slope is > 5f and < 20f, $"{map} {ramp.Name}: slope {slope:0.0} degrees");
        }
    }

    // Things that look solid at a character's height: walking or shooting through them shows at once.
    [Theory]
    [InlineData("Construct", "N")] // the yard's mesh fence
    [InlineData("Construct", "S")]
    [InlineData("Construct", "E")]
    [InlineData("Construct", "W")]
    [InlineData("Construct", "SignPost")]
    [InlineData("Mars", "Derrick")] // stands on the outpost's deck, which a ramp reaches
    public void What_looks_solid_stops_a_ray_from_either_side(string map, string name)
    {
        var (world, _) = Load(map);
        using var _ = world.Enter();
        var shapes = world.FindComponents<MeshRenderer>().Where(r => r.Name == name).ToList();
        Assert.NotEmpty(shapes);
        foreach (var shape in shapes)
        {
            var t = shape.Transform;
            // Four rays come in from both sides of both horizontal axes. Each starts 3 beyond the
            // face: for an extent of 4 that is 5 from the centre, and the face is met after 3 of
            // the ray's 6 units.
            foreach (var (axis, extent) in new[] { (t.Right, t.LossyScale.X), (t.Forward, t.LossyScale.Z), (-t.Right, t.LossyScale.X), (-t.Forward, t.LossyScale.Z) })
            {
                var from = t.Position + axis * (extent / 2f + 3f);
                bool hit = Physics.Raycast(from, -axis, out var h, 6f);
                // The hit must belong to the visible object itself; a collider on a neighbour that
                // happens to stop the ray is not enough.
                Assert.True(hit && h.Collider.SceneObject == shape.SceneObject,
                    $"{map} {name} at {t.Position}: a ray from {from} meets {(hit ? h.Collider.Name : "nothing")}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_BuildsTheSameEveryTime(string map)
    {
        // Two separate worlds are built with the same seed, and their spawn positions must match
        // exactly and in order.
        var a = Load(map).Layout.SpawnPoints.Select(s => s.Position).ToArray();
        var b = Load(map).Layout.SpawnPoints.Select(s => s.Position).ToArray();
        Assert.Equal(a, b);
    }
}
