/*
 * Checks that a capsule standing on or sliding over the ground gets one collision-stay call per
 * physics step, with Slider both driving the body and counting the calls.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class SlidingContactTests
{
    /// <summary>Counts collision-stay moments and keeps its body sliding along +Z at a set speed.</summary>
    private sealed class Slider : Component
    {
        public float Speed;
        public int Stays;

        protected override void OnFixedStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Adding just the missing speed as a velocity change makes up for friction, whatever
            // the mass.
            rb.AddForce(new Vector3(0, 0, Speed - rb.Velocity.Z), ForceMode.VelocityChange);
        }

        protected override void OnCollisionStay(Collision collision) => Stays++;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(6f)]
    public void A_capsule_sliding_over_the_ground_reports_the_contact_in_every_step(float speed)
    {
        using var w = TestWorld.Create();
        Ground(w);
        var o = w.Create("slider");
        var rb = o.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var slider = o.AddComponent<Slider>();
        slider.Speed = speed;
        w.Run(0.5f, 0.02f);
        // Dropping the counts of the first half second leaves only settled contact to judge: 1 s
        // at 0.02 s a step is 50 calls.
        slider.Stays = 0;
        w.Run(1f, 0.02f);

        Assert.Equal(50, slider.Stays);
    }
}
