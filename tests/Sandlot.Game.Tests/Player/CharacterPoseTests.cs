/*
 * Judges the drawn body of the character by where its bones end up: hips, legs, ankles, neck,
 * weapon grips and the tilt of the model. A test builds a CharacterFixture, drives either the
 * fixture's own character through stick and buttons or a copy through animator parameters, lets
 * the pose settle, then reads the CharacterPoser. Foot contact goes through Footing.Watch, which
 * steps the world itself and gathers sliding, ground time and depth. Several tests first assert
 * that the situation really arose, such as a heading reached or a wall holding, because the pose
 * check would otherwise pass on a character that did nothing.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Character;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Player;

public class CharacterPoseTests
{
    // A copy created outside the room belongs to nobody: only the parameters set here drive its poses,
    // as the synchronised ones drive a remote player's copy; it moves on at the speed they say, as a
    // remote copy's synchronised transform does.
    private static (CharacterPoser Poser, Animator Animator) Copy(CharacterFixture f, float speed = 0f)
    {
        // The forgiving operator hides a null from the compiler, so a template that fails to
        // instantiate shows up as an exception on the next line rather than as a failed assertion.
        var copy = f.World.Instantiate(PlayerTemplate.Name, new Vector3(6, 0, -20), Quaternion.Identity)!;
        copy.AddComponent<Carrier>().velocity = Vector3.UnitZ * speed;
        return (copy.GetComponent<CharacterPoser>()!, copy.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Each string is both the animator parameter to set and the key of the switch in the test. A
    /// flag added here without its own case falls into the default branch and is judged as a dead
    /// body, tilted more than 75 degrees.
    /// </summary>
    public static TheoryData<string> Flags => new() { "crouching", "aiming", "death" };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_animator_flag_takes_the_body_into_its_pose_and_out_again(string flag)
    {
        using var f = CharacterFixture.Create();
        var (poser, animator) = Copy(f);
        // The rest pose is the baseline for both comparisons below, so it is read after a second
        // of settling.
        f.Run(1f);
        var rest = Snapshot(poser);

        animator.SetBool(flag, true);
        // Snapshots are single readings, so the blend into the pose needs time to finish first;
        // the way back gets the same time.
        f.Run(1.5f);
        var posed = Snapshot(poser);
        animator.SetBool(flag, false);
        f.Run(1.5f);
        var back = Snapshot(poser);

        switch (flag)
        {
            case "crouching":
                // The subtraction is rest minus posed because crouching lowers the hips; the
                // aiming case turns it round because shouldering raises the rifle.
                Assert.True(rest.Hips - posed.Hips > 0.2f, $"crouched hips at {posed.Hips}, standing at {rest.Hips}");
                break;
            case "aiming":
                Assert.True(posed.Rifle - rest.Rifle > 0.15f, $"shouldered rifle at {posed.Rifle}, ready at {rest.Rifle}");
                break;
            default:
                Assert.True(posed.Fall > 75f, $"dead body tilted {posed.Fall} degrees");
                break;
        }
        // The precision argument rounds both values to two decimals before comparing, so the body
        // has to come back to its old height and not merely close to it.
        Assert.Equal(rest.Hips, back.Hips, 2);
        Assert.Equal(rest.Rifle, back.Rifle, 2);
        Assert.True(back.Fall < 1f);
    }

    [Fact]
    public void Running_takes_longer_quicker_strides_than_walking_and_rest_stands_still()
    {
        (float Cycle, float Stride) Gait(float bodySpeed)
        {
            // A fresh world for each gait keeps the cycle phase and blends of one run out of the
            // next.
            using var f = CharacterFixture.Create();
            // The carrying speed has to match the bSpeed parameter set below: 0.5 goes with 2.5
            // units per second and 1 with 4.4, the walking and running speeds the character itself
            // reaches.
            var (poser, animator) = Copy(f, bodySpeed switch { 0f => 0f, 0.5f => 2.5f, _ => 4.4f });
            animator.SetFloat("v", bodySpeed > 0f ? 1f : 0f);
            animator.SetFloat("bSpeed", bodySpeed);
            f.Run(0.2f);
            float cycle = 0f, stride = 0f, last = poser.CyclePhase;
            for (int i = 0; i < 60; i++)
            {
                f.Step();
                // The phase wraps at a full turn, so Tau is added before the remainder: from 6.2
                // to 0.1 gives 0.1 - 6.2 + 6.283 = 0.183 instead of a negative step. This holds
                // while the phase moves forward by less than one turn per step; a small step
                // backwards would count as almost a whole turn.
                cycle += (poser.CyclePhase - last + MathF.Tau) % MathF.Tau;
                last = poser.CyclePhase;
                // The stride is the widest angle between the two legs seen in the sixty steps, so
                // it doesn't matter at which phase the sampling begins.
                stride = MathF.Max(stride, Mathx.Angle(poser.legL!.LocalRotation, poser.legR!.LocalRotation));
            }
            return (cycle, stride);
        }

        var (rest, walk, run) = (Gait(0f), Gait(0.5f), Gait(1f));

        // A phase that stands still gives Tau % Tau, which is 0, so a resting body adds nothing to
        // the sum.
        Assert.Equal(0f, rest.Cycle, 4);
        Assert.True(walk.Cycle > 0f && walk.Stride > 20f, $"walking gait {walk}");
        Assert.True(run.Cycle > walk.Cycle, $"running cadence {run.Cycle} not above walking {walk.Cycle}");
        Assert.True(run.Stride > walk.Stride + 15f, $"running stride {run.Stride} not longer than walking {walk.Stride}");
    }

    [Fact]
    public void Running_into_a_wall_never_tips_the_character_over()
    {
        using var f = CharacterFixture.Create();
        // Wide enough that the character, sliding along it, still presses on it at the end.
        f.AddBox("Wall", new Vector3(0.4f, 1.5f, 3f), new Vector3(12f, 3f, 0.4f));
        f.Axis("Vertical", 1f);
        // The sideways share of the stick makes the character slide along the wall while it
        // presses on it, which loads the body unevenly.
        f.Axis("Horizontal", 0.3f);

        f.Run(3f);

        // A dot product of 0.9999 allows a lean of about 0.8 degrees.
        Assert.True(Vector3.Dot(f.Character.Transform.Up, Vector3.UnitY) > 0.9999f, $"character up is {f.Character.Transform.Up}");
        // The wall is centred on z = 3 and 0.4 thick, so its near face is at 2.8; passing 3 would
        // mean being inside it.
        Assert.True(f.Character.Transform.Position.Z < 3f, "the wall should stop the character");
    }

    /// <summary>
    /// The button names are toggles, pressed once each. A new character runs, so the walking row
    /// presses "Run" to switch running off and the running row presses nothing. The last number is
    /// the expected ground speed, which also scales the slip limits.
    /// </summary>
    [Theory]
    [InlineData("run", new string[0], 0f, 1f, 4.4f)]
    [InlineData("walk", new[] { "Run" }, 0f, 1f, 2.5f)]
    [InlineData("crouch walk", new[] { "Sit" }, 0f, 1f, 1.1f)]
    [InlineData("strafe while aiming", new[] { "Aim" }, 1f, 0f, 1.3f)]
    [InlineData("back up while aiming", new[] { "Aim" }, 0f, -1f, 1.3f)]
    [InlineData("crouch and aim", new[] { "Sit", "Aim" }, 0f, 1f, 0.9f)]
    public void A_foot_on_the_ground_stays_put_while_the_body_moves_on(string gait, string[] toggles, float h, float v, float speed)
    {
        using var f = CharacterFixture.Create();
        foreach (var button in toggles)
        {
            f.Tap(button);
            // One step per press lets each toggle be read in a frame of its own before the next
            // one is tapped.
            f.Step();
        }
        f.Axis("Horizontal", h);
        f.Axis("Vertical", v);
        // Two seconds bring the body to its steady speed, so the start of the movement does not
        // count as slipping.
        f.Run(2f);
        var poser = f.Character.GetComponent<CharacterPoser>()!;

        // At a display's frame rate, the soles' way over the ground while they touch it.
        var start = f.Character.Transform.Position;
        var footing = Footing.Watch(poser, _ => 0f, dt => f.Step(dt), 120, 1f / 60);
        // Watch steps 120 frames of 1/60 s, so the distance is divided by two seconds.
        float covered = Vector3.Distance(start, f.Character.Transform.Position) / 2f;

        Assert.True(MathF.Abs(covered - speed) < 0.05f, $"{gait}: the body moved at {covered:F2}, expected {speed}");
        // Each foot spends a good part of the two seconds on the ground, and barely moves there.
        Assert.True(footing.Planted > 1f, $"{gait}: the feet were down for {footing.Planted:F2} s in all");
        // The limits grow with the gait: at 4.4 units per second a planted foot may average 0.132
        // and peak at 0.66, at 0.9 it may average 0.027 and peak at 0.135.
        Assert.True(footing.Slip < 0.03f * speed, $"{gait}: the planted feet slid at {footing.Slip:F3} units/s on average");
        Assert.True(footing.WorstSlip < 0.15f * speed, $"{gait}: a planted foot slid at {footing.WorstSlip:F2} units/s");
        // Deepest is the smallest clearance seen, negative below the ground, hence the sign change
        // in the message.
        Assert.True(footing.Deepest > -0.02f, $"{gait}: a sole sank {-footing.Deepest:F3} into the ground");
    }

    [Theory]
    [InlineData("walk up", new[] { "Run" }, 1f, 2.5f)]
    [InlineData("run up", new string[0], 1f, 4.4f)]
    [InlineData("walk down", new[] { "Run" }, -1f, 2.5f)]
    [InlineData("crouch up", new[] { "Sit" }, 1f, 1.1f)]
    public void On_a_slope_each_foot_stands_on_the_ground_under_it(string gait, string[] toggles, float v, float speed)
    {
        using var f = CharacterFixture.Create();
        // A ramp rising along +Z from the ground at z = 0.
        const float slope = 15f;
        // Height gained per unit of z, about 0.268 at 15 degrees; it places the character and
        // later gives Watch the ground height.
        float rise = MathF.Tan(slope * Mathx.Deg2Rad);
        var ramp = f.World.Create("Ramp");
        // A positive turn about X tips +Z downwards, so the angle is negated to make the ramp
        // rise.
        ramp.Transform.Rotation = Mathx.AngleAxis(-slope, Vector3.UnitX);
        // The centre lies half the box's thickness below its top face, measured along the tilted
        // normal: (0, -0.483, 0.129) at 15 degrees. That puts the top face through the origin,
        // which is what makes z * rise its height.
        ramp.Transform.Position = new Vector3(0f, -0.5f * MathF.Cos(slope * Mathx.Deg2Rad), 0.5f * MathF.Sin(slope * Mathx.Deg2Rad));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 40f);
        // Going up starts near the foot and going down starts high, so about three seconds of
        // movement stay on the ramp: a run up covers some 13 units from z = 1.
        float startZ = v > 0f ? 1f : 14f;
        // The small lift of 0.05 keeps the body from starting inside the ramp; it drops onto it
        // while the gait settles.
        f.Character.Transform.Position = new Vector3(0f, startZ * rise + 0.05f, startZ);
        f.Body.Velocity = Vector3.Zero;
        foreach (var button in toggles)
        {
            f.Tap(button);
            f.Step();
        }
        f.Axis("Vertical", v);
        f.Run(1.5f);
        var poser = f.Character.GetComponent<CharacterPoser>()!;

        // The ramp's plane goes on below the flat ground behind z = 0, so the height is cut off at
        // zero there.
        var footing = Footing.Watch(poser, p => MathF.Max(0f, p.Z * rise), dt => f.Step(dt), 90, 1f / 60);

        // Off the ramp the feet would be walking on flat ground, and the checks below would say
        // nothing about the slope.
        Assert.True(f.Character.Transform.Position.Z is > 2f and < 18f, $"{gait}: should still be on the ramp, at {f.Character.Transform.Position}");
        Assert.True(footing.Planted > 0.6f, $"{gait}: the feet were down for {footing.Planted:F2} s in all");
        Assert.True(footing.Deepest > -0.03f, $"{gait}: a sole sank {-footing.Deepest:F3} into the slope");
        // The tilt compares the boot with the body and not with the ramp: a boot laid along the 15
        // degree surface under an upright body would measure 15 and fail.
        Assert.True(footing.WorstTilt < 3f, $"{gait}: a planted boot tipped {footing.WorstTilt:F1} degrees");
        Assert.True(footing.Slip < 0.05f * speed, $"{gait}: the planted feet slid at {footing.Slip:F3} units/s on average");
    }

    [Theory]
    [InlineData("run", 4.4f)]
    [InlineData("walk", 2.5f)]
    public void Weaving_from_side_to_side_the_planted_feet_do_not_slide(string gait, float speed)
    {
        using var f = CharacterFixture.Create();
        if (gait == "walk")
        {
            f.Tap("Run");
            f.Step();
        }
        f.Axis("Vertical", 1f);
        f.Run(1.5f);
        var poser = f.Character.GetComponent<CharacterPoser>()!;

        // The stick sweeps left and right: the body keeps turning one way and the other.
        var footing = Footing.Watch(poser, _ => 0f, dt =>
        {
            // The sweep has a period of 2π / 3, about 2.1 seconds, so the 180 watched frames (3
            // seconds) hold more than one full swing to both sides.
            f.Axis("Horizontal", MathF.Sin((float)f.World.Clock.Time * 3f));
            f.Step(dt);
        }, 180, 1f / 60);

        Assert.True(footing.Planted > 1.5f, $"{gait}: the feet were down for {footing.Planted:F2} s in all");
        Assert.True(footing.Slip < 0.03f * speed, $"{gait}: the planted feet slid at {footing.Slip:F3} units/s on average");
        // The peak limit is twice that of the straight-line test, 1.32 units per second at a run,
        // while the average limit above stays the same.
        Assert.True(footing.WorstSlip < 0.3f * speed, $"{gait}: a planted foot slid at {footing.WorstSlip:F2} units/s");
    }

    [Fact]
    public void Pressed_against_a_wall_the_feet_stand_instead_of_sliding()
    {
        using var f = CharacterFixture.Create();
        f.AddBox("Wall", new Vector3(0f, 1.5f, 1.5f), new Vector3(12f, 3f, 0.4f));
        f.Axis("Vertical", 1f);
        // The near face is at z = 1.3, so the character has arrived and is pressing on the wall
        // before the watching starts.
        f.Run(1.5f);
        var poser = f.Character.GetComponent<CharacterPoser>()!;

        var footing = Footing.Watch(poser, _ => 0f, dt => f.Step(dt), 60, 1f / 60);

        Assert.True(f.HorizontalSpeed < 0.1f, $"the wall should hold the character, it moves at {f.HorizontalSpeed:F2}");
        // Watch needs a previous position, so 59 of the 60 frames count for each foot. One foot
        // alone can reach 0.98 seconds; passing 1.5 takes both.
        Assert.True(footing.Planted > 1.5f, $"both feet should stand, down for {footing.Planted:F2} s");
        Assert.True(footing.WorstSlip < 0.2f, $"a foot slid at {footing.WorstSlip:F2} units/s");
    }

    [Fact]
    public void Turning_on_the_spot_the_feet_hold_their_place_then_step_round()
    {
        using var f = CharacterFixture.Create();
        f.AddHud(1f);
        var poser = f.Character.GetComponent<CharacterPoser>()!;
        // Aiming, the body faces the camera: turning the camera turns it on the spot.
        f.Tap("Aim");
        f.Run(1f);
        void TurnTo(float yaw, float seconds)
        {
            // The starting angle is read once, so the steps are even and the last one lands on the
            // target: from 0 to 30 in half a second is 30 frames of one degree each.
            float from = f.Rig.lookAngle;
            int frames = (int)(seconds * 60);
            for (int i = 1; i <= frames; i++)
            {
                f.Rig.lookAngle = from + (yaw - from) * i / frames;
                f.Step(1f / 60);
            }
        }
        // Positions are plain values, so this keeps the places where the feet stood before the
        // turn.
        var feet = (poser.ankleL!.Position, poser.ankleR!.Position);
        TurnTo(30f, 0.5f);
        f.Run(0.3f);

        // Confirms that the body did turn; feet under a body that never moved would hold their
        // place anyway.
        Assert.InRange(f.Heading, 25f, 35f);
        Assert.True(Vector3.Distance(feet.Item1, poser.ankleL.Position) < 0.01f && Vector3.Distance(feet.Item2, poser.ankleR.Position) < 0.01f,
            "a small turn should leave both feet where they stood");

        TurnTo(120f, 0.4f);
        f.Run(1f);
        Assert.InRange(f.Heading, 115f, 125f);
        foreach (var ankle in new[] { poser.ankleL, poser.ankleR })
        {
            // Both rotations are in world space, so a foot still planted at the old 30 degree
            // heading would be some 90 degrees off.
            float off = Mathx.Angle(f.Character.Transform.Rotation, ankle.Rotation);
            Assert.True(off < 3f, $"a foot still points {off:F1} degrees off the body after stepping round");
        }
        // Stepped round, not slid: the feet stand beside each other under the body again.
        var across = f.Character.Transform.InverseTransformPoint(poser.ankleR.Position) - f.Character.Transform.InverseTransformPoint(poser.ankleL.Position);
        // In the body's own frame, a positive X from left to right foot means the legs are not
        // crossed, and a small Z means neither foot is left ahead of the other.
        Assert.True(across.X > 0.15f && MathF.Abs(across.Z) < 0.15f, $"the feet stand at {across} from each other");
    }

    /// <summary>
    /// Three times the drop gives about 1.7 times the landing speed, and the two ranges meet at
    /// 0.2, so the higher fall has to dip the hips at least as far as the lower one may.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.12f, 0.2f)]
    [InlineData(3f, 0.2f, 0.26f)]
    public void A_landing_dips_the_hips_by_the_speed_of_the_fall_and_stands_tall_again(float drop, float least, float most)
    {
        using var f = CharacterFixture.Create();
        var poser = f.Character.GetComponent<CharacterPoser>()!;
        float standing = poser.hips!.LocalPosition.Y;
        // This is the height of the resting body, not of the floor, so the loops below compare
        // like with like.
        float ground = f.Body.Position.Y;
        f.Character.Transform.Position = new Vector3(0f, ground + drop, 0f);
        f.Body.Velocity = Vector3.Zero;

        // Halfway down: legs reaching for the ground, above the soles of a standing body.
        while (f.Body.Position.Y > ground + drop / 2) f.Step();
        // A standing sole puts the ankle at AnkleHeight above the root; anything higher means the
        // leg is bent.
        Assert.True(poser.ankleL!.Position.Y - f.Character.Transform.Position.Y > CharacterModel.AnkleHeight + 0.01f, "the feet should be drawn up in the fall");
        while (f.Body.Position.Y > ground + 0.02f) f.Step();
        // Starting from the standing height means hips that never dip give 0, which fails the
        // lower bound.
        float lowest = standing;
        for (int i = 0; i < 15; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, poser.hips.LocalPosition.Y);
        }
        f.Run(0.4f);

        Assert.InRange(standing - lowest, least, most);
        Assert.Equal(standing, poser.hips.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_jump_tucks_the_legs_on_the_way_up()
    {
        using var f = CharacterFixture.Create();
        var poser = f.Character.GetComponent<CharacterPoser>()!;
        f.Tap("Jump");
        f.Run(0.3f);

        float root = f.Character.Transform.Position.Y;
        // The tuck is checked while the body still rises; past the top this would measure the legs
        // reaching for the landing.
        Assert.True(f.Body.Velocity.Y > 0f, "still rising");
        // The heights are taken from the root and include the ankle height that a standing foot
        // has already. The two legs have separate limits, 0.2 for the left and 0.15 for the right.
        Assert.True(poser.ankleL!.Position.Y - root > 0.2f && poser.ankleR!.Position.Y - root > 0.15f,
            $"feet at {poser.ankleL.Position.Y - root:F2} and {poser.ankleR!.Position.Y - root:F2} above the body's lowest point");
    }

    [Fact]
    public void A_dead_body_falls_flat_and_stays_down_whatever_the_owner_still_presses()
    {
        using var f = CharacterFixture.Create();
        var health = new StubHealth();
        f.Controller.player_manager = health;
        var poser = f.Character.GetComponent<CharacterPoser>()!;
        var animator = f.Character.GetComponent<Animator>()!;
        f.Axis("Vertical", 1f);
        f.Run(0.6f);
        health.death = true;
        // The health stub tells the controller and the parameter tells the pose; the test sets
        // both by hand.
        animator.SetBool("death", true);
        f.Run(1.5f);
        var fallen = Body(f, poser);

        Assert.True(fallen.Tilt > 80f, $"the body tilted {fallen.Tilt:F1} degrees");
        // The lower bound catches a head that sinks into the floor, the upper one a body propped
        // up on something.
        Assert.InRange(fallen.Head, 0.05f, 0.45f);

        // The dead owner's controller still reads the stick and the toggles into the animator.
        f.Axis("Horizontal", 1f);
        f.Tap("Sit");
        f.Step();
        f.Tap("Aim");
        f.Step();
        f.Axis("Mouse Y", 2f);
        // Five seconds of held input give even a slow drift time to show.
        f.Run(5f);
        var later = Body(f, poser);

        // Without this the test would also pass if the input had never reached the animator.
        Assert.True(animator.GetBool("crouching") && animator.GetFloat("h") > 0.9f, "the parameters should have moved on");
        Assert.Equal(fallen.Tilt, later.Tilt, 1);
        Assert.True(Vector3.Distance(fallen.Hips, later.Hips) < 0.01f && Vector3.Distance(fallen.FootL, later.FootL) < 0.01f,
            $"the body moved from {fallen} to {later}");
        Assert.Equal(fallen.Head, later.Head, 2);
    }

    /// <summary>
    /// Tilt reads the model's own rotation, so turning the character does not count. Hips and foot
    /// are taken in the root's frame, so they show a changed pose and not a changed place, while
    /// the head is a plain height above the root.
    /// </summary>
    private static (float Tilt, float Head, Vector3 Hips, Vector3 FootL) Body(CharacterFixture f, CharacterPoser p)
    {
        var root = f.Character.Transform;
        return (Mathx.Angle(Quaternion.Identity, p.model!.LocalRotation), p.neck!.Position.Y - root.Position.Y,
            root.InverseTransformPoint(p.hips!.Position), root.InverseTransformPoint(p.ankleL!.Position));
    }

    /// <summary>
    /// "idle" has no case in either switch below: it runs at speed 0 with the parameters left
    /// alone.
    /// </summary>
    public static TheoryData<string> Poses => new() { "idle", "walk", "run", "crouch walk", "aim up", "aim down", "in the air", "dead" };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_hands_hold_the_weapon_mount_in_every_pose(string pose)
    {
        using var f = CharacterFixture.Create();
        var (poser, animator) = Copy(f, pose switch { "walk" => 2.5f, "run" => 4.4f, "crouch walk" => 1.1f, _ => 0f });
        var look = poser.GetComponent<V_LookSync>()!;
        switch (pose)
        {
            case "walk": animator.SetFloat("v", 1f); animator.SetFloat("bSpeed", 0.5f); break;
            case "run": animator.SetFloat("v", 1f); animator.SetFloat("bSpeed", 1f); break;
            case "crouch walk": animator.SetBool("crouching", true); animator.SetFloat("v", 1f); animator.SetFloat("bSpeed", 0.5f); break;
            case "aim up": animator.SetBool("aiming", true); look.v_look_angel_network = -50f; break;
            case "aim down": animator.SetBool("aiming", true); look.v_look_angel_network = 50f; break;
            // A copy's body is kinematic, so lifting it once is enough: it stays 1.5 units up for
            // the whole test.
            case "in the air": poser.Transform.Position += Vector3.UnitY * 1.5f; break;
            case "dead": animator.SetBool("death", true); break;
        }
        f.Run(1.5f);

        float right = 0f, left = 0f;
        // The largest distance over forty steps counts, so a hand that meets the grip at one
        // moment of the stride and leaves it at another fails.
        for (int i = 0; i < 40; i++)
        {
            f.Step();
            right = MathF.Max(right, Vector3.Distance(Hand(poser.elbowR!), poser.weaponGrip!.Position));
            left = MathF.Max(left, Vector3.Distance(Hand(poser.elbowL!), poser.supportGrip!.Position));
        }

        Assert.True(right < 0.01f, $"{pose}: the right hand is {right:F3} from the grip");
        // The weapon in the hands is built in the seat's frame: its pistol grip sits in the right hand.
        var held = poser.weaponSeat!.Children.First(c => c.SceneObject.ActiveSelf).Find("Grip")!;
        Assert.True(Vector3.Distance(Hand(poser.elbowR!), held.Position) < 0.03f, $"{pose}: the held weapon's grip is off the hand");
        // At a run the free hand swings; everywhere else it holds the fore-end.
        if (pose != "run") Assert.True(left < 0.01f, $"{pose}: the left hand is {left:F3} from the fore-end");
        else Assert.True(left > 0.1f, "running, the free hand should swing");
    }

    /// <summary>
    /// The hand's place is worked out from the forearm, one forearm length down the elbow's own
    /// axis. It shows where the arm really reaches, so an arm too short for its grip is caught.
    /// </summary>
    private static Vector3 Hand(Transform elbow) => elbow.TransformPoint(new Vector3(0f, -CharacterModel.ForearmLength, 0f));

    [Theory]
    [InlineData(-45f)]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(50f)]
    public void Aiming_points_the_weapon_and_the_head_along_the_look_angle(float lookAngle)
    {
        using var f = CharacterFixture.Create();
        var poser = f.Character.GetComponent<CharacterPoser>()!;
        f.Axis("Horizontal", 0.7f); // strafing and turning the cycle: the aim holds through the steps
        f.Tap("Aim");
        f.Step();
        f.Controller.V_LookAngle = lookAngle;
        f.Run(1f);

        // The right-hand rotation acts first: forward is pitched by the look angle, then turned
        // with the body. At 30 degrees that is (0, -0.5, 0.866) for a body facing +Z, so positive
        // angles look down. It is read once, after the facing has settled.
        var view = Vector3.Transform(Vector3.UnitZ, f.Character.Transform.Rotation * Mathx.AngleAxis(lookAngle, Vector3.UnitX));
        float worst = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            worst = MathF.Max(worst, Mathx.Angle(poser.weaponGrip!.Forward, view));
        }
        Assert.True(worst < 2f, $"look {lookAngle}: the barrel strays {worst:F1} degrees from the view");
        Assert.True(Mathx.Angle(poser.neck!.Forward, view) < 2f, $"look {lookAngle}: the head looks {Mathx.Angle(poser.neck.Forward, view):F1} degrees off");
    }

    /// <summary>
    /// Both heights are local to their parents, so a copy that travels between two snapshots still
    /// gives comparable numbers.
    /// </summary>
    private static (float Hips, float Rifle, float Fall) Snapshot(CharacterPoser p) =>
        (p.hips!.LocalPosition.Y, p.weaponGrip!.LocalPosition.Y, Mathx.Angle(Quaternion.Identity, p.model!.LocalRotation));
}
