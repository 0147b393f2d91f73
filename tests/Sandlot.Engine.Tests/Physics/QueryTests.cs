/*
 * Checks a world's physics queries: raycasts, sphere sweeps, sphere overlaps and collider bounds.
 * Each test builds a fresh scene, most through Row or Scene, and queries it at once with no
 * physics step in between, so colliders must be visible to queries as soon as they are added.
 * Expected distances follow from box faces: a unit box centred at z=5 has its near face at 4.5.
 * Hits are recognised by object name, so names in the scene builders and in the expectations must
 * change together.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A row of boxes along +Z: near (z=5, layer 0), ignored (z=8, layer 2), trigger (z=11), far (z=14, layer 9).</summary>
    private static World Row()
    {
        var w = TestWorld.Create();
        StaticBox(w, "near", new Vector3(0, 0, 5), Vector3.One);
        StaticBox(w, "ignored", new Vector3(0, 0, 8), Vector3.One, layer: LayerMask.IgnoreRaycastLayer);
        StaticBox(w, "trigger", new Vector3(0, 0, 11), Vector3.One, trigger: true);
        StaticBox(w, "far", new Vector3(0, 0, 14), Vector3.One, layer: 9);
        return w;
    }

    [Fact]
    public void Raycast_ReturnsNearestHit_WithPointNormalAndDistance()
    {
        using var w = Row();
        // The static Engine.Physics is given no world, so this scope makes w the one it acts on.
        // It is left before w is disposed, because using variables unwind in reverse order.
        using var scope = w.Enter();
        // The direction has length 3, yet the expected distance is 4.5 and not 1.5: it only gives
        // a heading, and distances stay in world units.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ * 3f, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0.2f, 4.5f), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Comparer(1e-3f));
        // The near face is 4.5 away, so a limit of 4 ends the ray short of it.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
    }

    /// <summary>
    /// A mask holds one bit per layer: 1 &lt;&lt; 9 selects just far and 1 &lt;&lt; 2 just ignored,
    /// while the default mask leaves out layer 2. The trigger argument filters independently of the
    /// mask.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.DefaultRaycastLayers, TriggerInteraction.Collide, "near,trigger,far")]
    [InlineData(LayerMask.Everything, TriggerInteraction.Collide, "near,ignored,trigger,far")]
    [InlineData(LayerMask.Everything, TriggerInteraction.Ignore, "near,ignored,far")]
    [InlineData(1 << 9, TriggerInteraction.Collide, "far")]
    [InlineData(1 << 2, TriggerInteraction.Collide, "ignored")]
    public void RaycastAll_IsSortedByDistance_AndRespectsMasksAndTriggers(int mask, TriggerInteraction triggers, string expected)
    {
        using var w = Row();
        var hits = w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, mask, triggers);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Collider.Name)));
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        // The nearest single hit agrees with the first of all hits.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 100f, mask, triggers));
        Assert.Equal(hits[0].Collider, first.Collider);
    }

    [Theory]
    [InlineData(true, "trigger")]
    [InlineData(false, "far")]
    public void UseGlobal_FollowsQueriesHitTriggers(bool hitTriggers, string expected)
    {
        using var w = Row();
        w.Physics.QueriesHitTriggers = hitTriggers;
        // Starting at z=9 puts near and ignored behind the ray, so the first candidate is the
        // trigger at 10.5, or far at 13.5 when the world's flag hides triggers.
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 9), Vector3.UnitZ, out var hit, 100f, LayerMask.DefaultRaycastLayers, TriggerInteraction.UseGlobal));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void RayStartingInsideACollider_IgnoresThatCollider()
    {
        using var w = Row();
        // The origin is the centre of near. The default mask drops ignored and the Ignore argument
        // drops the trigger, so far is the one other box the ray can report.
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit, 100f, LayerMask.DefaultRaycastLayers, TriggerInteraction.Ignore));
        Assert.Equal("far", hit.Collider.Name);
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Equality within a tolerance cannot be matched by a real hash, so all vectors share one
        /// value and Equals decides.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class SweepAndOverlapTests
{
    private static World Scene()
    {
        var w = TestWorld.Create();
        PhysicsFixture.StaticBox(w, "crate", new Vector3(0, 0, 5), Vector3.One);
        PhysicsFixture.StaticBox(w, "wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        PhysicsFixture.StaticBox(w, "aside", new Vector3(3, 0, 5), Vector3.One);
        return w;
    }

    [Fact]
    public void SphereCast_FindsNearest_WithDistanceToImpactAndSurfaceNormal()
    {
        using var w = Scene();
        // Passes 0.4 beside the crate's edge: a ray misses, a sphere of radius 0.5 does not.
        var origin = new Vector3(0.9f, 0, 0);
        Assert.True(w.Physics.Raycast(origin, Vector3.UnitZ, out var rayHit, 100f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("wall", rayHit.Collider.Name);
        // The sphere meets the crate's edge at x=0.5, z=4.5 when its centre is sqrt(0.25 - 0.16) =
        // 0.3 short of it, so the distance is about 4.2. The direction from edge to centre is
        // (0.8, 0, -0.6), which the normal bound of -0.5 admits.
        Assert.True(w.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var hit, 100f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.InRange(hit.Distance, 4.0f, 4.5f);
        Assert.InRange(hit.Point.Z, 4.45f, 4.55f);
        Assert.True(hit.Normal.Z < -0.5f, $"normal {hit.Normal}");
    }

    [Fact]
    public void SphereCastAll_ReportsEveryColliderAlongTheSweep_Sorted()
    {
        using var w = Scene();
        var hits = w.Physics.SphereCastAll(new Vector3(0.9f, 0, 0), 0.5f, Vector3.UnitZ, 100f, LayerMask.Everything, TriggerInteraction.Ignore);
        // The sweep reaches x=1.4 at most, short of aside, which begins at 2.5.
        Assert.Equal("crate,wall", string.Join(",", hits.Select(h => h.Collider.Name)));
    }

    /// <summary>
    /// At x=1.5 the faces of crate and aside are each 1.0 away, so radius 1.05 touches both and 0.9
    /// neither. At z=7.5 crate and wall are each 2.0 away. The first row shows that a sphere wholly
    /// inside a box counts as touching.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0.3f, "crate")]
    [InlineData(1.5f, 0f, 5f, 1.05f, "crate,aside")]
    [InlineData(1.5f, 0f, 5f, 0.9f, "")]
    [InlineData(0f, 0f, 7.5f, 2.1f, "crate,wall")]
    public void OverlapSphere_ReturnsTouchedColliders(float x, float y, float z, float radius, string expected)
    {
        using var w = Scene();
        var found = w.Physics.OverlapSphere(new Vector3(x, y, z), radius, LayerMask.Everything, TriggerInteraction.Ignore);
        // Both sides are sorted by name, so the order in which OverlapSphere returns colliders is
        // not checked.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), found.Select(c => c.Name).Order());
        Assert.Equal(expected.Length > 0, w.Physics.CheckSphere(new Vector3(x, y, z), radius, LayerMask.Everything, TriggerInteraction.Ignore));
    }

    [Fact]
    public void Bounds_OfScaledRotatedBox_IsItsWorldBox()
    {
        using var w = TestWorld.Create();
        var o = w.Create("b");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        // A quarter turn about Y swings the doubled X side onto Z, hence 1 along X and 2 along Z.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var c = o.AddComponent<BoxCollider>();
        var b = c.Bounds;
        Assert.Equal(1f, b.Size.X, 2);
        Assert.Equal(2f, b.Size.Z, 2);
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
    }
}
