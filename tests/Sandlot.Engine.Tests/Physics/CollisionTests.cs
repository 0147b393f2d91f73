/*
 * Checks which collision moments components receive and how fixed joints hold bodies together. The
 * collision tests attach a PhysicsProbe, run the world and read its ordered log, where enter opens
 * a contact, stay repeats while it lasts and exit closes it. Tests that change a settled body
 * clear the log first, so that it holds only what the change caused. The joint tests move a
 * kinematic hand and check that the prop follows one metre below it, until the link is cut or a
 * body leaves.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void ChildCollider_HittingGround_ReachesBodyObjectAndChild_WithContactsAndVelocity()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var car = w.Create("car");
        car.Transform.Position = new Vector3(0, 3, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        // The car has no collider of its own, so this probe can hear the landing only through the
        // hull below it.
        var bodyProbe = car.AddComponent<PhysicsProbe>();
        var hull = w.Create("hull", car.Transform);
        hull.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        hull.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 1);
        var hullProbe = hull.AddComponent<PhysicsProbe>();

        w.Run(2f);

        Assert.Equal(1, bodyProbe.Count("collision enter ground"));
        Assert.Equal(1, hullProbe.Count("collision enter ground"));
        // Stay follows enter in the same step and repeats every step of contact.
        int enter = bodyProbe.Log.IndexOf("collision enter ground");
        Assert.Equal("collision stay ground", bodyProbe.Log[enter + 1]);
        Assert.True(bodyProbe.Count("collision stay ground") > 10);
        var c = bodyProbe.Collisions[0];
        Assert.Equal("ground", c.SceneObject.Name);
        Assert.NotEmpty(c.Contacts);
        // Normals point from the other collider towards the listener, which is up for a hull
        // landing on the ground.
        Assert.All(c.Contacts, p => Assert.True(p.Normal.Y > 0.9f, $"normal {p.Normal}"));
        Assert.All(c.Contacts, p => Assert.Equal("hull", p.ThisCollider.Name));
        Assert.InRange(c.Contacts[0].Point.Y, -0.05f, 0.05f);
        // Falling about 2.25 m: the ground approaches at roughly 6.6 m/s, measured before the impact was solved.
        Assert.InRange(c.RelativeVelocity.Y, 5.5f, 7.5f);
        // The impulse is the one the listener's side receives, so a landing makes it point up.
        Assert.True(c.Impulse.Y > 0f);
        // The hull rests on the ground: the body sits half a hull above it.
        Assert.InRange(rb.Position.Y, 0.72f, 0.76f);
    }

    [Fact]
    public void BodiesSeparating_RaiseExit_AndListenerAddedLater_StillHears()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(0.2f);
        var probe = rb.SceneObject.AddComponent<PhysicsProbe>();
        w.Step(0.02f);
        // The box was already resting when the probe was added, so a late listener still gets an
        // enter for a contact under way.
        Assert.Contains("collision enter ground", probe.Log);
        rb.Velocity = new Vector3(0, 8, 0);
        // Leaving at 8 m/s, the box is about 1.96 m up after 0.3 s (2.4 − 0.44), so a second
        // landing cannot disturb the count of exits.
        w.Run(0.3f);
        Assert.Equal(1, probe.Count("collision exit ground"));
    }

    /// <summary>
    /// The capsule's bottom is its centre minus half its height: 0.03 for the short shape, 0.02 for
    /// the tall one. Each change therefore moves the feet by only 0.01.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 0.58f, 1.8f, 0.92f)] // standing up
    [InlineData(1.8f, 0.92f, 1.1f, 0.58f)] // crouching
    [InlineData(1.8f, 0.92f, 1.8f, 0.93f)] // only the centre moves
    public void CapsuleResized_WhileStandingOnTheGround_KeepsTouchingIt(float height, float center, float newHeight, float newCenter)
    {
        using var w = TestWorld.Create();
        Ground(w);
        var player = w.Create("player");
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = height;
        capsule.Center = new Vector3(0, center, 0);
        var probe = player.AddComponent<PhysicsProbe>();
        w.Run(1f);
        Assert.Contains("collision stay ground", probe.Log);
        probe.Log.Clear();

        // Between these two writes the shape is inconsistent: height 1.8 with centre 0.58 would
        // reach down to −0.32. No step may run until both are set.
        capsule.Height = newHeight;
        capsule.Center = new Vector3(0, newCenter, 0);
        for (int i = 0; i < 5; i++) w.Step(0.02f);

        // A grounded check fed by stay moments must not lose the ground for a step.
        Assert.Equal(Enumerable.Repeat("collision stay ground", 5), probe.Log);
    }

    [Theory]
    [InlineData("disable body")]
    [InlineData("turn trigger")]
    public void BodyDisabledOrTurnedTrigger_WhileResting_EndsItsContact_ThoughItsColliderStaysInPlace(string change)
    {
        using var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        var probe = rb.SceneObject.AddComponent<PhysicsProbe>();
        w.Run(0.5f);
        probe.Log.Clear();

        // Disabling the body leaves its collider behind as a static one, while the trigger keeps
        // its body but stops being solid. The trigger may log trigger moments too, which the
        // filter below drops.
        if (change == "disable body") rb.Enabled = false;
        else rb.GetComponent<BoxCollider>()!.IsTrigger = true;
        for (int i = 0; i < 5; i++) w.Step(0.02f);

        // Static colliders never touch each other, and a trigger touches nothing.
        Assert.Equal(["collision exit ground"], probe.Log.Where(l => l.StartsWith("collision")));
    }
}

public class JointTests
{
    [Fact]
    public void FixedJoint_CarriesConnectedBody_UntilDisconnected()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var hand = DynamicBox(w, "hand", new Vector3(0, 3, 0), 1f, new Vector3(0.2f));
        // Kinematic, so the hand goes only where MovePosition sends it, whatever hangs from it.
        hand.IsKinematic = true;
        var prop = DynamicBox(w, "prop", new Vector3(0, 2, 0), 2f);
        var joint = prop.SceneObject.AddComponent<FixedJoint>();
        // The joint holds the offset the bodies have when they are connected, here one metre, so
        // both must be in place before this line.
        joint.ConnectedBody = hand;
        for (int i = 1; i <= 50; i++)
        {
            hand.MovePosition(new Vector3(i * 0.04f, 3, 0));
            w.Step(0.02f);
        }
        Assert.Equal(2f, prop.Position.X, 1);
        Assert.Equal(2f, prop.Position.Y, 1);
        joint.ConnectedBody = null;
        w.Run(2f);
        // Once released, the prop falls and rests with its centre half a side above the ground.
        Assert.Equal(0.5f, prop.Position.Y, 1);
    }

    [Theory]
    [InlineData("prop")]
    [InlineData("hand")]
    public void FixedJoint_WeldsAgain_WhenABodyLeavesTheSimulationAndComesBack(string switched)
    {
        // There is no ground here, so a prop that is not welded again keeps falling and fails the
        // height check at the end.
        using var w = TestWorld.Create();
        var hand = DynamicBox(w, "hand", new Vector3(0, 3, 0), 1f, new Vector3(0.2f));
        hand.IsKinematic = true;
        var prop = DynamicBox(w, "prop", new Vector3(0, 2, 0), 2f);
        var joint = prop.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = hand;
        w.Step(0.02f);
        Assert.True(joint.IsWelded);

        var body = switched == "prop" ? prop : hand;
        body.SceneObject.SetActive(false);
        // With the hand gone, the prop falls freely for this one step, about 0.004 m (9.81 ×
        // 0.02²), too little to show at one decimal place.
        w.Step(0.02f);
        Assert.False(joint.IsWelded);
        body.SceneObject.SetActive(true);
        w.Step(0.02f);
        Assert.True(joint.IsWelded);

        // Still carried: one metre below the hand wherever it goes.
        for (int i = 1; i <= 25; i++)
        {
            hand.MovePosition(new Vector3(i * 0.04f, 3, 0));
            w.Step(0.02f);
        }
        Assert.Equal(1f, prop.Position.X, 1);
        Assert.Equal(2f, prop.Position.Y, 1);
    }
}
