/*
 * Runs rigid bodies in small worlds and checks how they rest, teleport, answer forces, change
 * shape, push one another and appear between physics steps. Each test makes its own world, builds
 * bodies through PhysicsFixture or the local Character helper, advances time with Run or Step,
 * then reads poses and velocities. Some tests also cast a ray straight down, which shows what the
 * simulation holds and not just what the transform reports. Settled positions are checked with a
 * tolerance, because contact leaves small errors.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void Box_DroppedOnGround_ComesToRestOnItsFace(float side, float restY)
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 4, 0), 10f, new Vector3(side));
        w.Run(4f);
        // A box at rest has its centre half a side above the ground. The range is wider below than
        // above because a resting box may sink slightly into the slab.
        Assert.InRange(rb.Transform.Position.Y, restY - 0.03f, restY + 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving: {rb.Velocity}");
        // A dot product of 0.999 allows a tilt of about 2.6 degrees, so a box propped on an edge
        // fails.
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void SettingTransform_TeleportsBody_AndKeepsItThere()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(0.5f);
        rb.Transform.Position = new Vector3(5, 0.5f, 3);
        w.Run(0.5f);
        Assert.InRange(rb.Transform.Position.X, 4.95f, 5.05f);
        Assert.InRange(rb.Transform.Position.Z, 2.95f, 3.05f);
        // The transform could show the new place while the body stayed behind, so the ray asks the
        // simulation itself.
        Assert.True(w.Physics.Raycast(new Vector3(5, 5, 3), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("box", hit.Collider.Name);
    }

    [Fact]
    public void DeactivatingObject_RemovesBodyFromSimulation_AndReactivatingRestoresIt()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(0.2f);
        rb.SceneObject.SetActive(false);
        // The ray can still hit the ground below, so only a hit on the box counts as failure. No
        // step runs after either switch, so removal and return must both take effect at once.
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything, TriggerInteraction.Ignore) && hit.Collider.Name == "box");
        rb.SceneObject.SetActive(true);
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("box", hit.Collider.Name);
    }
}

public class MotionTests
{
    /// <summary>
    /// The height of 1.8 includes the round ends and the centre is at the object's origin, so y =
    /// 0.9 puts the feet on the ground.
    /// </summary>
    private static Rigidbody Character(World w, Vector3 at)
    {
        var o = w.Create("player");
        o.Transform.Position = at;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 80f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        return rb;
    }

    [Fact]
    public void CharacterCapsule_WithFrozenRotation_SlidesUnderVelocityChanges_AndStaysUpright()
    {
        using var w = TestWorld.Create();
        PhysicsFixture.Ground(w);
        var rb = Character(w, new Vector3(0, 0.9f, 0));
        w.Run(0.5f);
        for (int i = 0; i < 100; i++)
        {
            // Walk by setting the horizontal velocity each step, as a movement controller does.
            var v = rb.Velocity;
            rb.Velocity = new Vector3(3f, v.Y, 0);
            // An off-centre shove would tip a free body.
            rb.AddForceAtPosition(new Vector3(0, 0, 400f), rb.Position + Vector3.UnitY, ForceMode.Force);
            w.Step(0.02f);
        }
        // A hundred steps of 0.02 s at 3 m/s cover 6 m; the lower bound leaves room for friction
        // slowing the body within each step.
        Assert.InRange(rb.Position.X, 5.0f, 6.5f);
        Assert.InRange(rb.Position.Y, 0.85f, 0.95f);
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.9999f, $"tilted: {rb.Transform.Up}");
        // Exactly zero, with no tolerance: the shove one metre above the centre must leave no spin
        // at all.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    /// <summary>
    /// Acceleration ignores mass, giving 10 × 0.02 = 0.2. Impulse ignores the step length, giving
    /// 10 / 2 = 5. VelocityChange ignores both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void AddForce_ChangesVelocityAtOnce_ByMode(ForceMode mode, float amount, float mass, float expectedDv)
    {
        using var w = TestWorld.Create();
        var rb = PhysicsFixture.DynamicBox(w, "box", Vector3.Zero, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // No step has run, so the velocity must already include the force when it is read here.
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(6f, true)]
    [InlineData(11f, false)]
    public void ExplosionForce_PushesAway_WeakerWithDistance_NothingBeyondRadius(float distance, bool pushed)
    {
        using var w = TestWorld.Create();
        var rb = PhysicsFixture.DynamicSphere(w, "ball", new Vector3(distance, 0, 0));
        rb.UseGravity = false;
        rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        if (!pushed)
        {
            // The nearest surface point is 11 − 0.5 = 10.5 away, past the radius of 10. With no
            // gravity and no step run, the velocity is exactly zero.
            Assert.Equal(Vector3.Zero, rb.Velocity);
            return;
        }
        Assert.True(rb.Velocity.X > 0f);
        // Linear falloff from the nearest surface point (distance - radius), on a mass of about 0.52.
        float expected = 100f * (1f - (distance - 0.5f) / 10f) / rb.SceneObject.GetComponent<SphereCollider>()!.Host!.Body.Mass;
        // At distance 2 the impulse is 85 and the speed about 162; at 6 they are 45 and about 86.
        // The mass is read from the simulated body because DynamicSphere sets none on the
        // Rigidbody.
        Assert.Equal(expected, rb.Velocity.X, 1);
    }

    [Fact]
    public void ExplosionForce_UpwardsModifier_LiftsBodyLevelWithCentre()
    {
        using var w = TestWorld.Create();
        var rb = PhysicsFixture.DynamicSphere(w, "ball", new Vector3(3, 0, 0));
        rb.UseGravity = false;
        rb.AddExplosionForce(50f, Vector3.Zero, 10f, 2f, ForceMode.Impulse);
        // The ball is level with the blast, so without the modifier of 2 the push would have no
        // vertical part.
        Assert.True(rb.Velocity.X > 0f && rb.Velocity.Y > 0f, $"{rb.Velocity}");
    }

    [Fact]
    public void CapsuleHeight_ChangedAtRunTime_ReshapesTheBody()
    {
        using var w = TestWorld.Create();
        PhysicsFixture.Ground(w);
        var rb = Character(w, new Vector3(0, 0.9f, 0));
        var cap = rb.SceneObject.GetComponent<CapsuleCollider>()!;
        w.Run(1f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var tall, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal(1.8f, tall.Point.Y, 1);
        // Crouch: shorter capsule, centre lowered so the feet stay put.
        cap.Height = 1.2f;
        cap.Center = new Vector3(0, -0.3f, 0);
        // Cast before any step, so queries must see the new shape at once. The centre is at 0.9 −
        // 0.3 = 0.6, and half the height above it puts the top at 1.2.
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var low, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal(1.2f, low.Point.Y, 1);
        w.Run(1f);
        // The feet are at 0.6 − 0.6 = 0, so the body has nowhere to fall and its own position
        // stays at 0.9.
        Assert.Equal(0.9f, rb.Position.Y, 1);
        Assert.Equal(1.2f, cap.Bounds.Size.Y, 1);
    }

    [Fact]
    public void KinematicMovePosition_CarriesAndPushes_DynamicBoxes()
    {
        using var w = TestWorld.Create();
        PhysicsFixture.Ground(w);
        var pusher = PhysicsFixture.DynamicBox(w, "pusher", new Vector3(0, 0.5f, 0), 1f, new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        var box = PhysicsFixture.DynamicBox(w, "box", new Vector3(1.5f, 0.5f, 0));
        w.Run(0.2f);
        for (int i = 1; i <= 50; i++)
        {
            // Each target is 0.06 m further on, a steady 3 m/s, so the pusher meets the box by
            // moving and not by one large jump into it.
            pusher.MovePosition(new Vector3(i * 0.06f, 0.5f, 0));
            w.Step(0.02f);
        }
        Assert.Equal(3f, pusher.Position.X, 2);
        // The pusher's front face ends at 3.5, which puts a touching box at about 4. The bound is
        // loose but well past the box's start at 1.5.
        Assert.True(box.Position.X > 3.4f, $"box at {box.Position}");
    }
}

public class InterpolationTests
{
    [Fact]
    public void InterpolatedBody_MovesEveryFrame_AndTurningItEachFrame_DoesNotHoldItBack()
    {
        using var w = TestWorld.Create();
        // With no gravity or drag the speed stays at 3 m/s, so uneven motion on screen can come
        // only from how frames and steps line up.
        w.Physics.Gravity = Vector3.Zero;
        var smooth = PhysicsFixture.DynamicBox(w, "smooth", new Vector3(0, 5, 0));
        var plain = PhysicsFixture.DynamicBox(w, "plain", new Vector3(0, 5, 10));
        smooth.Interpolate = true;
        foreach (var rb in new[] { smooth, plain })
        {
            rb.Drag = 0f;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            rb.Velocity = new Vector3(3, 0, 0);
        }
        float last = smooth.Transform.Position.X, plainLast = plain.Transform.Position.X;
        int plainStill = 0;
        for (int i = 0; i < 120; i++)
        {
            // Turn both every frame, as a character controller does.
            smooth.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            plain.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            w.Step(1f / 60f);
            // A frame of 1/60 s at 3 m/s covers 0.05 m, the middle of the range allowed below.
            float x = smooth.Transform.Position.X;
            // From the second step on there are two poses to blend between.
            if (i >= 3) Assert.InRange(x - last, 0.02f, 0.08f);
            Assert.True(x <= smooth.Position.X + 1e-4f, "the shown pose trails the simulated one");
            last = x;
            // Exact equality counts frames where the shown position did not change at all. The 120
            // frames span 2 s, about 100 steps of 0.02 s, so some 20 frames have no step.
            if (plain.Transform.Position.X == plainLast) plainStill++;
            plainLast = plain.Transform.Position.X;
        }
        // Without interpolation some frames have no physics step and show no motion.
        Assert.True(plainStill > 10);
        // These are the simulated positions, not the shown ones: blending must not alter the
        // motion, so both bodies travel 3 × 2 = 6 m.
        Assert.Equal(plain.Position.X, smooth.Position.X, 2);
        Assert.Equal(6f, smooth.Position.X, 1);
    }
}
