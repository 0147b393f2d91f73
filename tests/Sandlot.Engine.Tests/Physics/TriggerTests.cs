/*
 * Checks when trigger volumes report enter, stay and exit, and that they do not push bodies. A
 * PhysicsProbe added to an object logs its events as text ending in the other object's name, such
 * as "trigger enter ball", and the tests count or search those lines. The probe sits on the
 * trigger zone in most tests, but the moving body can carry one too. Each test steps the world
 * before it reads the log.
 */
using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void BallFallingThroughZone_ReportsEnter_StayEachStep_ThenExit_AndIsNotStopped()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var zone = StaticBox(w, "zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        var ball = DynamicSphere(w, "ball", new Vector3(0, 6, 0));
        var ballProbe = ball.SceneObject.AddComponent<PhysicsProbe>();
        w.Run(3f);

        Assert.Equal(1, probe.Count("trigger enter ball"));
        Assert.Equal(1, probe.Count("trigger exit ball"));
        int enter = probe.Log.IndexOf("trigger enter ball"), exit = probe.Log.IndexOf("trigger exit ball");
        Assert.True(exit > enter);
        // One stay per physics step in between, none after the exit.
        int stays = probe.Log.Skip(enter).Take(exit - enter).Count(e => e == "trigger stay ball");
        // The ball touches the zone while its centre falls from y=4 to y=2. Dropped from y=6, that
        // takes about 0.26 s, or some 13 steps of 0.02 s.
        Assert.InRange(stays, 5, 40);
        Assert.DoesNotContain("trigger stay ball", probe.Log.Skip(exit));
        // The other side hears about the trigger too, and the ball lands on the ground.
        Assert.Equal(1, ballProbe.Count("trigger enter zone"));
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SleepingBodyInsideTrigger_KeepsStaying()
    {
        using var w = TestWorld.Create();
        Ground(w);
        var zone = StaticBox(w, "zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        var box = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(5f);
        Assert.True(box.IsSleeping);
        // Clearing the log once the box is asleep leaves a single step to judge: exactly one stay,
        // with no repeated enter or exit.
        probe.Log.Clear();
        w.Step(0.02f);
        Assert.Equal(["trigger stay box"], probe.Log);
    }

    [Fact]
    public void KinematicBody_MovedIntoStaticTrigger_RaisesEnter()
    {
        using var w = TestWorld.Create();
        var zone = StaticBox(w, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        var rb = DynamicBox(w, "mover", new Vector3(5, 1, 0));
        rb.IsKinematic = true;
        w.Run(0.1f);
        Assert.Empty(probe.Log);
        // The body jumps here through its Transform, with no velocity, and neither side is
        // dynamic; the next step must still find the overlap.
        rb.Transform.Position = new Vector3(0.5f, 1, 0);
        w.Step(0.02f);
        Assert.Contains("trigger enter mover", probe.Log);
    }

    [Fact]
    public void DestroyingBodyInsideTrigger_RaisesExitOnTheTrigger()
    {
        using var w = TestWorld.Create();
        var zone = StaticBox(w, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        var rb = DynamicBox(w, "box", new Vector3(0, 1, 0));
        // There is no ground in this world, so gravity would carry the box out of the zone.
        rb.UseGravity = false;
        // This step registers the overlap; without it there would be no contact to end when the
        // box is destroyed.
        w.Step(0.02f);
        w.Destroy(rb.SceneObject);
        w.Step(0.02f);
        w.Step(0.02f);
        // Two steps have passed since the destruction, so the exit must have come by now and must
        // not repeat.
        Assert.Equal(1, probe.Count("trigger exit box"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProjectileWithTriggerCollider_ReportsTouchingAWall_AndIsNotDeflected(bool wallHasBody)
    {
        using var w = TestWorld.Create();
        var wall = StaticBox(w, "wall", new Vector3(0, 1, 6), new Vector3(4, 4, 1));
        // Covers both kinds of unmoving wall, a plain static collider and a kinematic body.
        if (wallHasBody) wall.AddComponent<Rigidbody>().IsKinematic = true;
        var rocket = w.Create("rocket");
        rocket.Transform.Position = new Vector3(0, 1, 0);
        var col = rocket.AddComponent<SphereCollider>();
        col.Radius = 0.2f;
        col.IsTrigger = true;
        var rb = rocket.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 10);
        var probe = rocket.AddComponent<PhysicsProbe>();
        w.Run(1f);
        Assert.Equal(1, probe.Count("trigger enter wall"));
        // At 10 m/s for 1 s an unhindered rocket ends near z=10, well past the wall's far face at
        // 6.5.
        Assert.True(rb.Position.Z > 9f, $"stopped at {rb.Position}");
    }
}
