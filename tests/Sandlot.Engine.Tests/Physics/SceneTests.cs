/*
 * Runs small worlds to check terrain meshes, isolation between worlds, ignored collider pairs,
 * disabled bodies and repeatability. A test builds its world with the fixture helpers, then
 * queries it at once or lets Run advance it for some seconds and compares where the bodies ended.
 * Height is both the source of the terrain mesh and the expected value, so the two stay in step.
 * Ground level is y=0 and the boxes are one unit high, which puts a resting box at y=0.5.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class SceneTests
{
    /// <summary>
    /// Stays within 0.8 of zero, so rays starting at y=10 or y=-10 begin clear of the surface, and
    /// its gentle slopes keep normals nearly vertical.
    /// </summary>
    private static float Height(float x, float z) => 0.5f * MathF.Sin(x * 0.3f) + 0.3f * MathF.Cos(z * 0.2f);

    [Fact]
    public void MeshTerrain_IsHitByRays_AndCarriesBodies()
    {
        using var w = TestWorld.Create();
        var terrain = w.Create("terrain");
        terrain.AddComponent<MeshCollider>().Mesh = MeshData.HeightField(32, 40f, Height);
        var ball = DynamicSphere(w, "ball", new Vector3(3, 4, 3));
        var box = DynamicBox(w, "box", new Vector3(-5, 4, 2));

        Assert.True(w.Physics.Raycast(new Vector3(6, 10, -4), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("terrain", hit.Collider.Name);
        // Flat triangles only approximate the curve, so the match is to one decimal; the function
        // gives about 0.70 here.
        Assert.Equal(Height(6, -4), hit.Point.Y, 1);
        Assert.True(hit.Normal.Y > 0.8f);

        w.Run(4f);
        // The ball may roll, so the ground height is taken where it ended up, and its centre
        // should be about one radius, 0.5, above that.
        Assert.InRange(ball.Position.Y, Height(ball.Position.X, ball.Position.Z) + 0.3f, Height(ball.Position.X, ball.Position.Z) + 0.7f);
        Assert.InRange(box.Position.Y, Height(box.Position.X, box.Position.Z) + 0.2f, Height(box.Position.X, box.Position.Z) + 1.0f);
    }

    [Theory]
    [InlineData(0f, 0.3f)]      // along a grid line
    [InlineData(-10f, 3.7f)]    // along a grid line, off the centre
    [InlineData(2.5f, -7.5f)]   // on a vertex
    [InlineData(1.25f, 1.25f)]  // on a cell's diagonal
    [InlineData(0.3f, 0.3f)]    // inside a triangle
    // Where two triangles meet, a ray must hit one of them: terrain hit tests and downward probes
    // at whole-number positions run exactly along the shared edges.
    public void RayDownOntoAMeshTerrain_HitsOnTheTrianglesSharedEdgesAndVertices(float x, float z)
    {
        using var w = TestWorld.Create();
        var terrain = w.Create("terrain");
        // 32 cells over 80 units are 2.5 wide, which puts x=-10 on a grid line, (2.5, -7.5) on a
        // vertex and (1.25, 1.25) on a diagonal. Changing either number moves the probes off the
        // edges they are meant for.
        terrain.AddComponent<MeshCollider>().Mesh = MeshData.HeightField(32, 80f, Height);

        Assert.True(w.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything, TriggerInteraction.Ignore),
            $"the ray at ({x}, {z}) went through the terrain");
        // Precision 0 rounds both heights to whole units, so this is a coarse check: at (1.25,
        // 1.25) the function gives about 0.47, which rounds to 0.
        Assert.Equal(Height(x, z), hit.Point.Y, 0);
        Assert.True(hit.Normal.Y > 0.8f, $"normal {hit.Normal}");
        // One-sided, as everywhere else on the mesh: from below, the ray passes.
        Assert.False(w.Physics.Raycast(new Vector3(x, -10, z), Vector3.UnitY, out _, 20f, LayerMask.Everything, TriggerInteraction.Ignore));
    }

    [Fact]
    public void Worlds_HaveSeparatePhysics()
    {
        using var a = TestWorld.Create();
        using var b = TestWorld.Create();
        StaticBox(a, "in a", new Vector3(0, 0, 5), Vector3.One);
        b.Physics.Gravity = Vector3.Zero;
        var floating = DynamicBox(b, "floating", new Vector3(0, 3, 0));
        b.Run(1f);
        Assert.True(a.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.False(b.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal(3f, floating.Position.Y, 3);
        // Gravity was set to zero in b alone, so a must still have its default.
        Assert.Equal(-9.81f, a.Physics.Gravity.Y);
    }

    [Fact]
    public void IgnoreCollision_LetsBodyFallThroughOneCollider()
    {
        using var w = TestWorld.Create();
        var ground = Ground(w);
        var shelf = StaticBox(w, "shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        var box = DynamicBox(w, "box", new Vector3(0, 4, 0));
        w.Physics.IgnoreCollision(box.SceneObject.GetComponent<BoxCollider>()!, shelf.GetComponent<BoxCollider>()!);
        // Resting on the shelf would leave the box near y=2.6; falling through it ends at 0.5 on
        // the ground.
        w.Run(3f);
        Assert.Equal(0.5f, box.Position.Y, 1);
        Assert.NotNull(ground);
    }

    [Fact]
    public void DisablingRigidbody_LeavesItsCollidersStatic_AndReenablingSimulatesAgain()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 3, 0));
        rb.Enabled = false;
        w.Run(1f);
        Assert.Equal(3f, rb.Position.Y, 3);
        // The ray comes from above, so hitting the box and not the ground shows that its collider
        // still answers queries while the body is off.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("box", hit.Collider.Name);
        rb.Enabled = true;
        w.Run(2f);
        Assert.Equal(0.5f, rb.Position.Y, 1);
    }

    [Fact]
    public void SameScene_SteppedTwice_EndsInTheSamePoses()
    {
        static Vector3[] Simulate()
        {
            var w = TestWorld.Create();
            Ground(w);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // The 1.1 spacing in height keeps the unit boxes apart at the start, while their
                // sideways offsets make them overlap in plan, so they collide as they pile up.
                var rb = DynamicBox(w, $"b{i}", new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 2 * 0.4f));
                rb.AngularVelocity = new Vector3(i, 0, 1);
                bodies.Add(rb);
            }
            w.Run(4f);
            return [.. bodies.Select(b => b.Position)];
        }
        // The positions are compared exactly, with no tolerance, so even a rounding difference
        // between the two runs fails.
        Assert.Equal(Simulate(), Simulate());
    }
}
