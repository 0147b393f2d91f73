/*
 * Checks how a transform combines its local pose with its parent's, in both directions, and how
 * reparenting and LookAt change it. Tests place objects in a fresh world, change one pose or link,
 * and compare the result with hand-worked vectors through Near. Expected values rest on +Z being
 * forward, +X right and +Y up.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares the straight-line distance with the tolerance, so rounding in rotations passes
    /// while a wrong axis or sign fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_the_parent_and_directions_follow_rotation()
    {
        using var world = TestWorld.Create();
        var parent = world.Create("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns local +Z to world +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(-Vector3.UnitZ, child.Transform.Right);
        Near(Vector3.UnitY, child.Transform.Up);

        // Setting the world position must undo the parent's pose: the offset from (10, 0, 0) is
        // (0, 4, 0), yaw leaves Y alone, and dividing by scale 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_or_drops_the_world_pose(bool keep)
    {
        using var world = TestWorld.Create();
        var parent = world.Create("p");
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 180, 0);
        var obj = world.Create("o");
        obj.Transform.Position = new Vector3(1, 1, 1);

        obj.Transform.SetParent(parent.Transform, keep);

        // When the pose is dropped, (1, 1, 1) becomes the local position: yaw 180 turns it to (-1,
        // 1, -1), and the parent's (0, 5, 0) lifts it to (-1, 6, -1).
        if (keep) Near(new Vector3(1, 1, 1), obj.Transform.Position);
        else Near(new Vector3(-1, 6, -1), obj.Transform.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var world = TestWorld.Create();
        var o = world.Create("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, -9));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        using var world = TestWorld.Create();
        var a = world.Create("a");
        var b = world.Create("b", a.Transform);
        // Since b is already a child of a, this link would close a loop in the hierarchy, so
        // SetParent must throw.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
