/*
 * Checks how the controller moves the character: speeds, facing, jumps, look angle, crouching,
 * death, and its contact with walls, ceilings, ramps and other characters. A test builds its own
 * CharacterFixture, sets axes and taps buttons, steps the world and reads the controller, the body
 * or the clock. Frames and physics steps run on separate clocks, so tests that vary the frame rate
 * measure over Clock.FixedTime or sample in EveryPhysicsStep. For the way down from a height,
 * OnADeck builds the ground and returns its profile, which Gaps then compares with the capsule;
 * OnADeck has to run first, because it also lets the character settle.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Player;

public class MovementTests
{
    /// <summary>
    /// Toggles are tapped in the order given, starting from a running character. Aiming and
    /// crouching set the speed whether the character was running or walking, and both together are
    /// slower than either. The stick (-0.6, 0.8) has length 1, so the diagonal row expects the full
    /// crouching speed.
    /// </summary>
    private static readonly (string Situation, string[] Toggles, float H, float V, float Speed)[] speedRows =
    [
        ("run", [], 0f, 1f, 4.4f),
        ("walk", ["Run"], 0f, 1f, 2.5f),
        ("crouch", ["Sit"], 0f, 1f, 1.1f),
        ("aim", ["Aim"], 0f, 1f, 1.3f),
        ("crouch and aim", ["Sit", "Aim"], 0f, 1f, 0.9f),
        ("aim while walking", ["Run", "Aim"], 1f, 0f, 1.3f),
        ("crouch while walking", ["Run", "Sit"], -0.6f, 0.8f, 1.1f),
        ("no input", [], 0f, 0f, 0f),
    ];

    public static TheoryData<string, string[], float, float, float, float> SpeedCases
    {
        get
        {
            // Eight situations at three frame rates give 24 cases. The columns change order on the
            // way: the frame rate goes in before the speed, to match the test's parameters.
            var rows = new TheoryData<string, string[], float, float, float, float>();
            foreach (float fps in new[] { 20f, 60f, 144f })
            {
                foreach (var (situation, toggles, h, v, speed) in speedRows) rows.Add(situation, toggles, h, v, fps, speed);
            }
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void Speed_on_flat_ground_follows_the_table(string situation, string[] toggles, float h, float v, float fps, float expected)
    {
        using var f = CharacterFixture.Create();
        foreach (var button in toggles)
        {
            f.Tap(button);
            // A step after each tap lets one toggle take effect before the next is pressed.
            f.Step();
        }
        f.Axis("Horizontal", h);
        f.Axis("Vertical", v);
        void RunFor(double seconds)
        {
            // The run is timed by the world's clock and not by a frame count, so each rate gets
            // the same stretch of time. The tolerance of 1e-9 in the loop keeps rounding in the
            // summed frame times from adding a frame.
            double until = f.World.Clock.Time + seconds;
            while (f.World.Clock.Time < until - 1e-9) f.Step(1f / fps);
        }
        RunFor(1.5);
        // The ground covered is what the player sees; the body's velocity at the end of a step hides
        // what friction took from it inside the step.
        var origin = f.Body.Position;
        // The body moves in physics steps, and a second of frames can hold one step more or fewer.
        // With steps of 0.02 s that would shift 4.4 by about 0.09, well past the 0.02 allowed, so
        // the distance is divided by the physics time that really passed.
        double start = f.World.Clock.FixedTime;
        RunFor(1.0);
        float covered = Vector3.Distance(origin with { Y = 0f }, f.Body.Position with { Y = 0f }) / (float)(f.World.Clock.FixedTime - start);

        var c = f.Controller;
        // Three stages are checked in turn, the multiplier, the desired velocity and the ground
        // covered, so a failure shows where the speed was lost.
        Assert.True(MathF.Abs(c.VELOCITY_MULTIPLER - expected) < 1e-5f, $"{situation}: multiplier {c.VELOCITY_MULTIPLER} run {c.run} crouch {c.crouching} aim {c.aiming}");
        Assert.True(MathF.Abs(c.moveDirection_current.Length() - expected) < 1e-3f, $"{situation}: desired speed {c.moveDirection_current.Length()}");
        Assert.True(MathF.Abs(covered - expected) < 0.02f, $"{situation} at {fps} fps: covers {covered:F3} units/s, expected {expected}");
        Assert.Equal(0f, c.moveDirection_current.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void Running_speed_holds_on_floors_of_any_friction(float friction)
    {
        using var f = CharacterFixture.Create();
        // A long kinematic platform the character starts on; its friction, not the ground's, is underfoot.
        var floor = f.AddBox("Floor", new Vector3(0, 0.05f, 20f), new Vector3(6f, 0.1f, 60f));
        var body = floor.AddComponent<Rigidbody>();
        // Kinematic, so the character's push does not move the platform and the distance covered
        // is the character's own.
        body.IsKinematic = true;
        body.Friction = friction;
        // The platform's top is 0.1 above the ground, so the character needs a moment to come to
        // rest on it before it runs.
        f.Run(0.5f);
        f.Axis("Vertical", 1f);
        f.Run(1f);
        float z = f.Body.Position.Z;
        f.Run(1f);

        // Exactly one second is measured, so the distance is the speed; the second before it is
        // left for gathering pace.
        Assert.True(MathF.Abs(f.Body.Position.Z - z - 4.4f) < 0.02f, $"friction {friction}: covered {f.Body.Position.Z - z:F3} in a second");
    }

    [Theory]
    [InlineData(true, true, 1.3f)]
    [InlineData(false, false, 4.4f)]
    public void The_shown_scope_overlay_counts_as_aiming(bool shown, bool aiming, float speed)
    {
        using var f = CharacterFixture.Create();
        var hud = f.World.Create("PlayerCanvas");
        hud.Tag = Tags.PlayerCanvas;
        var scope = f.World.Create("ScopeRoot", hud.Transform);
        // No button is tapped in this test: the active state of the panel alone has to make the
        // controller aim.
        f.World.Create("SniperPanel", scope.Transform).SetActive(shown);
        f.Axis("Vertical", 1f);
        f.Run(0.3f);

        // Aiming has to reach three places, the controller's flag, its speed and the animator, or
        // the pose and the movement would disagree.
        Assert.Equal(aiming, f.Controller.IS_AIMING);
        Assert.Equal(speed, f.Controller.VELOCITY_MULTIPLER);
        Assert.Equal(aiming, f.Character.GetComponent<Animator>()!.GetBool("aiming"));
    }

    [Fact]
    public void Without_stick_input_the_character_stands_and_keeps_its_facing()
    {
        using var f = CharacterFixture.Create();
        f.Axis("Horizontal", 1f);
        f.Run(0.6f);
        f.Axis("Horizontal", 0f);
        // The body gets 0.2 seconds to stop before the heading is read, so what is compared is a
        // character at rest.
        f.Run(0.2f);
        float heading = f.Heading;
        f.Run(1f);

        // Shows that the stick did turn the character to about 90; a character that never turned
        // would also keep its facing.
        Assert.InRange(heading, 80f, 100f);
        // DeltaAngle takes the short way round, so headings of 359.9 and 0.1 count as 0.2 apart.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, f.Heading)) < 0.5f, $"heading drifted from {heading} to {f.Heading}");
        Assert.True(f.HorizontalSpeed < 0.05f, $"still moving at {f.HorizontalSpeed}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(-40f, 0f)]
    [InlineData(0f, 180f)] // the camera turned round, the stick forward
    public void The_stick_against_the_facing_turns_the_character_round_and_runs_that_way(float lookAngle, float yaw)
    {
        using var f = CharacterFixture.Create();
        f.AddHud(1f);
        f.Controller.V_LookAngle = lookAngle;
        f.Rig.lookAngle = yaw;
        f.Step();
        // With the camera turned by 180 the stick is pushed forward instead of back, so the wanted
        // direction is -Z in each row and one set of checks fits them.
        f.Axis("Vertical", yaw == 0f ? -1f : 1f);
        f.Run(1.5f);

        Assert.True(MathF.Abs(Mathx.DeltaAngle(f.Heading, 180f)) < 2f, $"look {lookAngle}: heading {f.Heading}, the way the stick points is 180");
        // Looking up or down must not cost speed: a direction tilted by the pitch would lose part
        // of the 4.4 to the vertical.
        Assert.True(-f.Body.Velocity.Z > 4f, $"look {lookAngle}: velocity {f.Body.Velocity}");
        Assert.True(Vector3.Dot(f.Character.Transform.Up, Vector3.UnitY) > 0.9999f, $"the character tipped over: up {f.Character.Transform.Up}");
    }

    [Fact]
    public void A_jump_rises_about_one_unit_and_lands_again()
    {
        using var f = CharacterFixture.Create();
        float rest = f.Character.Transform.Position.Y;
        f.Tap("Jump");
        // The peak starts from the resting height, so a jump that never happens gives 0 and fails
        // the lower bound.
        float peak = rest;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            peak = MathF.Max(peak, f.Character.Transform.Position.Y);
        }

        Assert.InRange(peak - rest, 0.9f, 1.1f);
        // The loop runs long enough for the landing; the small tolerance allows for settling.
        Assert.True(MathF.Abs(f.Character.Transform.Position.Y - rest) < 0.05f, "the character should be back on the ground");
    }

    /// <summary>
    /// The last two numbers are the expected velocity along X and Z, except in the row that runs
    /// first, where the Z value is a speed along the facing. From a standstill the stick and the
    /// press arrive in the same frame, so the jump cannot rely on speed built up before it.
    /// </summary>
    [Theory]
    [InlineData("forward from a standstill", new string[0], 0f, 1f, 0f, 20f, 0f, 4.4f)]
    [InlineData("forward from a standstill", new string[0], 0f, 1f, 0f, 60f, 0f, 4.4f)]
    [InlineData("forward from a standstill", new string[0], 0f, 1f, 0f, 144f, 0f, 4.4f)]
    [InlineData("strafing right from a standstill while aiming", new[] { "Aim" }, 1f, 0f, 0f, 20f, 1.3f, 0f)]
    [InlineData("strafing right from a standstill while aiming", new[] { "Aim" }, 1f, 0f, 0f, 144f, 1.3f, 0f)]
    [InlineData("sideways while running", new string[0], 1f, 0f, 1f, 50f, 0f, 4.4f)]
    public void A_jump_carries_the_ground_velocity_of_its_take_off(string situation, string[] toggles, float h, float v, float runFirst, float fps, float expectedX, float expectedZ)
    {
        using var f = CharacterFixture.Create();
        foreach (var button in toggles)
        {
            f.Tap(button);
            f.Step();
        }
        f.Run(0.6f);
        f.Axis("Vertical", runFirst);
        // One number serves as both stick position and duration: 1 runs forward for a second, 0
        // leaves the stick alone and runs no time.
        f.Run(runFirst);
        float rest = f.Body.Position.Y;
        f.Axis("Horizontal", h);
        f.Axis("Vertical", v);
        // The stick and the press are set before one shared step, which is the case under test.
        f.Tap("Jump");
        f.Step(1f / fps);
        // The stick swings the facing round while running; the flight keeps the facing the press's frame turned to.
        var expected = runFirst > 0f ? f.Character.Transform.Forward * expectedZ : new Vector3(expectedX, 0f, expectedZ);
        // The flight is measured from the end of the press's frame. At low frame rates that frame
        // may already hold physics steps, and their movement is left out together with their time.
        var start = f.Body.Position;
        double from = f.World.Clock.FixedTime;
        while (f.World.Clock.FixedTime - from < 0.4 - 1e-6) f.Step(1f / fps);
        // The loop ends on whole frames and may overshoot 0.4 seconds, so the time actually flown
        // is the divisor.
        float flown = (float)(f.World.Clock.FixedTime - from);

        var travelled = (f.Body.Position - start) with { Y = 0f };
        // Still being airborne shows that the measured distance was flown; after a landing,
        // running would bring in the ground speed.
        Assert.True(f.Body.Position.Y > rest + 0.5f, $"{situation} at {fps} fps: should still be in the air, at {f.Body.Position.Y - rest:F2} above the ground");
        // The difference of two vectors is measured, so a flight at the right speed in the wrong
        // direction fails too.
        Assert.True(Vector3.Distance(travelled / flown, expected with { Y = 0f }) < 0.1f, $"{situation} at {fps} fps: flew at {travelled / flown}, take-off velocity {expected}");
    }

    [Fact]
    public void A_second_press_in_the_air_does_not_jump_again()
    {
        using var f = CharacterFixture.Create();
        float rest = f.Character.Transform.Position.Y;
        f.Tap("Jump");
        f.Run(0.2f);
        // The second press has to come in the air; without a real launch before it, it would
        // simply be the first jump.
        Assert.True(f.Character.Transform.Position.Y > rest + 0.3f, "the first press should have launched the character");
        f.Tap("Jump");
        float peak = rest;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            peak = MathF.Max(peak, f.Character.Transform.Position.Y);
        }

        // The range is that of a single jump, so a second launch would carry the peak past 1.1.
        Assert.InRange(peak - rest, 0.9f, 1.1f);
    }

    [Fact]
    public void A_press_in_a_frame_without_a_physics_step_jumps_in_the_next_step()
    {
        using var f = CharacterFixture.Create();
        float rest = f.Character.Transform.Position.Y;
        // Half-step frames: find one that ran a physics step, so the next one runs none.
        double before;
        do
        {
            // The clock is read before each frame, and the loop goes on while the frame leaves it
            // unchanged. It ends right after a frame that ran a physics step.
            before = f.World.Clock.FixedTime;
            f.Step(CharacterFixture.Frame / 2);
        }
        while (f.World.Clock.FixedTime == before);

        f.Tap("Jump");
        before = f.World.Clock.FixedTime;
        f.Step(CharacterFixture.Frame / 2);
        // Proves that the press fell into a frame without physics, which is the whole point; exact
        // equality works because the clock was not touched.
        Assert.Equal(before, f.World.Clock.FixedTime);
        Assert.True(MathF.Abs(f.Body.Velocity.Y) < 0.05f, "no physics step ran, so nothing should have launched yet");
        float peak = rest;
        for (int i = 0; i < 100; i++)
        {
            // The half-length frames go on, so frames without a physics step keep falling between
            // the others and must neither drop the press nor repeat it.
            f.Step(CharacterFixture.Frame / 2);
            peak = MathF.Max(peak, f.Character.Transform.Position.Y);
        }

        Assert.InRange(peak - rest, 0.9f, 1.1f);
        Assert.True(MathF.Abs(f.Character.Transform.Position.Y - rest) < 0.05f, "one press is one jump: the character should be back on the ground");
    }

    [Theory]
    [MemberData(nameof(FramePatterns.All), MemberType = typeof(FramePatterns))]
    public void Every_jump_press_rises_one_unit_whatever_the_frame_rate(string rate, float[] frames)
    {
        using var f = CharacterFixture.Create();
        int next = 0;
        // The counter carries on across presses, so the pattern is not restarted for each jump and
        // a hitch can fall at any point of one.
        void Frame() => f.Step(frames[next++ % frames.Length]);
        var heights = new List<float>();
        float peak = 0f;
        // Sampling once a frame would miss the top of a jump during a 0.5 second hitch; the
        // callback sees each physics step inside it. It shares the peak variable with the loop
        // below.
        f.EveryPhysicsStep(() => peak = MathF.Max(peak, f.Body.Position.Y));
        // Presses fall at every phase of the frames against the physics steps.
        for (int press = 0; press < 8; press++)
        {
            // The wait grows from one frame before the first press to eight before the last, which
            // shifts each press against the physics steps.
            for (int i = 0; i <= press; i++) Frame();
            float rest = f.Body.Position.Y;
            f.Tap("Jump");
            // Reset before the next frame runs, so the callback starts from this jump's own ground
            // height and not from the last peak.
            peak = rest;
            // Long enough to land again, because the next press and its resting height need a
            // character on the ground.
            double until = f.World.Clock.Time + 1.3;
            while (f.World.Clock.Time < until) Frame();
            heights.Add(peak - rest);
        }

        // The heights are gathered first and judged together, so a failure lists all eight and
        // shows whether one press was lost or the whole rate is off.
        Assert.True(heights.All(h => h is > 0.9f and < 1.1f), $"{rate}: jump heights {string.Join(", ", heights.Select(h => h.ToString("F2")))}");
    }

    /// <summary>
    /// The rows work out at five degrees per unit of mouse, subtracted: from 10, a movement of 1
    /// gives 10 - 5 = 5, and from 0, a movement of -20 gives 100, clamped to 50. The wide limit of
    /// 400 is there to let a value pass 360 and show that the wrap comes before the clamp.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, -20f, 50f)]
    [InlineData(50f, 0f, 20f, -50f)]
    [InlineData(50f, 10f, 1f, 5f)]
    [InlineData(400f, 0f, -200f, 400f)] // 1000 wraps to 640, then clamps
    [InlineData(400f, 0f, -90f, 90f)] // 450 wraps to 90, inside the limit
    [InlineData(400f, 0f, 200f, -400f)]
    public void Look_angle_is_clamped_after_one_wrap(float threshold, float start, float mouseY, float expected)
    {
        using var f = CharacterFixture.Create();
        f.Controller.V_LookAngleThreshold = threshold;
        f.Controller.V_LookAngle = start;
        f.Axis("Mouse Y", mouseY);
        // A single step, because the axis stays held and a second one would apply the same
        // movement again.
        f.Step();

        Assert.Equal(expected, f.Controller.V_LookAngle, 3);
        // The camera's pivot pitches with it (positive looks down).
        var pitch = Mathx.AngleAxis(expected, Vector3.UnitX);
        // As rotations 400 and 40 degrees are the same, so this check alone could not tell whole
        // turns apart; the comparison of the number above does that.
        Assert.True(Mathx.Angle(pitch, f.Pivot.LocalRotation) < 0.1f);
    }

    [Fact]
    public void Look_angle_stays_within_the_default_limit_whatever_the_input()
    {
        using var f = CharacterFixture.Create();
        // The fixed seed repeats the same sequence, so a failure can be run again.
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // Movements reach 20 either way, up to 100 degrees in one frame against a limit of 50,
            // so the clamp is hit often from both sides.
            f.Axis("Mouse Y", (float)(random.NextDouble() * 40 - 20));
            f.Step();
            // Checked after each step, since an overshoot lasting one frame would already show in
            // the view.
            Assert.InRange(f.Controller.V_LookAngle, -50f, 50f);
        }
    }

    [Fact]
    public void Releasing_aim_blends_the_facing_back_at_five_per_second()
    {
        using var f = CharacterFixture.Create();
        // Stick to the right while aiming: the character faces the camera (+Z) and strafes.
        f.Axis("Horizontal", 1f);
        f.Tap("Aim");
        f.Run(0.6f);
        // The blend has to start from a full weight, or the three values expected below would not
        // fit.
        Assert.Equal(1f, f.Controller.aimingWeightControl);
        Assert.True(MathF.Abs(f.Heading) < 1f, $"aiming heading {f.Heading}");

        // Aim is a toggle, so the second tap releases it.
        f.Tap("Aim");
        var weights = new List<float>();
        var headings = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            f.Step();
            weights.Add(f.Controller.aimingWeightControl);
            headings.Add(f.Heading);
        }
        f.Run(1f);

        // Five per second takes off 0.1 in a step of 0.02 s. Rounding to four decimals removes the
        // float error of the repeated subtraction.
        Assert.Equal([0.9f, 0.8f, 0.7f], weights.Select(w => MathF.Round(w, 4)));
        Assert.True(headings[0] < 30f, $"facing jumped to {headings[0]} at once");
        // The facing has to move in each of the three steps; the bound of 30 above rules out most
        // of the 90 degree turn happening in the first.
        Assert.True(headings[0] < headings[1] && headings[1] < headings[2], "the facing should turn gradually");
        Assert.InRange(f.Heading, 89f, 91f);
    }

    [Theory]
    [MemberData(nameof(FramePatterns.Steady), MemberType = typeof(FramePatterns))]
    public void The_facing_blends_back_from_the_camera_alike_at_every_frame_rate(string rate, float[] frames)
    {
        // Stick to the right while aiming, then aim released: the heading over the next half second.
        static List<(double Time, float Heading)> Turn(float[] frames)
        {
            // The aiming part runs at the fixture's usual step for each pattern, so the runs begin
            // the release in the same state and differ in the frames after it.
            using var f = CharacterFixture.Create();
            f.Axis("Horizontal", 1f);
            f.Tap("Aim");
            f.Run(0.6f);
            f.Tap("Aim");
            double start = f.World.Clock.Time;
            // The heading at the moment of release is kept as time 0, which gives the first
            // interpolation below its left end.
            var turn = new List<(double, float)> { (0, f.Heading) };
            for (int i = 0; f.World.Clock.Time - start < 0.5; i++)
            {
                f.Step(frames[i % frames.Length]);
                turn.Add((f.World.Clock.Time - start, f.Heading));
            }
            return turn;
        }

        // The reference turns with one frame per physics step; the other frame lengths are held
        // against it.
        var reference = Turn([CharacterFixture.Frame]);
        foreach (var (time, heading) in Turn(frames))
        {
            int i = Math.Min(reference.FindIndex(r => r.Time >= time - 1e-6), reference.Count - 1);
            var (t1, h1) = reference[i];
            var (t0, h0) = reference[Math.Max(i - 1, 0)];
            // Frames of other lengths fall between the reference samples, so the heading is
            // interpolated: at 0.033 s, between samples at 0.02 and 0.04, it takes 65 percent of
            // the way. At the first sample both ends are the same point, and the test for t1 > t0
            // avoids dividing by zero.
            float expected = t1 > t0 ? h0 + (h1 - h0) * (float)((time - t0) / (t1 - t0)) : h1;
            Assert.True(MathF.Abs(heading - expected) < 4f, $"{rate}: heading {heading:F1} at {time:F3} s, {expected:F1} at the step rate");
        }
    }

    [Fact]
    public void A_dead_character_stops_moving_falls_and_still_looks_around()
    {
        using var f = CharacterFixture.Create();
        var health = new StubHealth();
        f.Controller.player_manager = health;
        float rest = f.Character.Transform.Position.Y;
        f.Axis("Vertical", 1f);
        f.Run(0.5f);
        f.Tap("Jump");
        // The character is 0.2 seconds into its jump when it dies, so coming down afterwards has
        // to work without its control.
        f.Run(0.2f);
        health.death = true;
        // Recorded at the moment of death, before the stick changes, so any later update of the
        // wanted movement would show as a difference.
        var wanted = f.Controller.moveDirection_current;
        float heading = f.Heading;
        f.Axis("Vertical", 0f);
        // The stick now points sideways; a living character would turn to 90 and run there.
        f.Axis("Horizontal", 1f);
        f.Axis("Mouse Y", 1f);
        f.Tap("Sit");
        f.Run(1.5f);

        Assert.Equal(wanted, f.Controller.moveDirection_current);
        Assert.Equal(heading, f.Heading, 3);
        Assert.True(MathF.Abs(f.Character.Transform.Position.Y - rest) < 0.05f, $"a body that died in the air should come down, it is at {f.Character.Transform.Position.Y}");
        // Input, look and toggles still run.
        Assert.Equal(1f, f.Controller.h);
        // The mouse axis is held for 1.5 seconds, which takes the look angle all the way to its
        // limit.
        Assert.Equal(-50f, f.Controller.V_LookAngle);
        Assert.True(f.Controller.crouching);
        Assert.Equal(PlayerMyController.CrouchedHeight, f.Capsule.Height);
    }

    [Fact]
    public void While_the_gravity_gun_turns_a_prop_the_view_stays_put()
    {
        using var f = CharacterFixture.Create();
        var gun = new StubGravityGun { rotation = true };
        f.Controller.gravi_gun = gun;
        f.Axis("Mouse X", 5f);
        f.Axis("Mouse Y", 2f);
        // The mouse keeps moving for half a second, so even a small leak into the view would add
        // up.
        f.Run(0.5f);

        Assert.Equal(0f, f.Controller.V_LookAngle);
        Assert.Equal(0f, f.Rig.lookAngle);
        Assert.True(Mathx.Angle(Quaternion.Identity, f.Pivot.LocalRotation) < 1e-3f);

        gun.rotation = false;
        // The axes are still held from before: a mouse movement of 2 turns the view by 10 degrees
        // a step, so 0.1 seconds is enough to reach -50.
        f.Run(0.1f);
        Assert.Equal(-50f, f.Controller.V_LookAngle);
        // The yaw is tested with a loose bound, because the point is that it moves again and not
        // how fast.
        Assert.True(f.Rig.lookAngle > 1f);
    }

    [Fact]
    public void Crouching_resizes_the_collider_and_standing_up_restores_it()
    {
        using var f = CharacterFixture.Create();
        // Height and centre belong together: standing, the bottom of the capsule is at 0.92 - 0.9
        // = 0.02, crouched at 0.58 - 0.55 = 0.03. Crouching therefore shrinks the capsule from the
        // top; changing one value without the other would lift the feet or push them into the
        // ground.
        Assert.Equal(1.8f, f.Capsule.Height);
        Assert.Equal(new Vector3(0, 0.92f, 0), f.Capsule.Center);

        f.Tap("Sit");
        f.Step();
        Assert.True(f.Controller.crouching);
        Assert.Equal(1.1f, f.Capsule.Height);
        Assert.Equal(new Vector3(0, 0.58f, 0), f.Capsule.Center);

        f.Tap("Sit");
        f.Step();
        Assert.Equal(1.8f, f.Capsule.Height);
        Assert.Equal(new Vector3(0, 0.92f, 0), f.Capsule.Center);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void Running_at_a_wall_at_an_angle_slides_along_it(float intoWall)
    {
        using var f = CharacterFixture.Create();
        // A wall to the east, its face 1 unit away; the stick points this many degrees from the wall's run into it.
        f.AddBox("Wall", new Vector3(1.5f, 1.5f, 10f), new Vector3(1f, 3f, 40f));
        float a = intoWall * Mathx.Deg2Rad;
        // Sine and cosine split a full stick into its part towards the wall (+X) and its part
        // along it (+Z), so the stick keeps length 1 at each angle.
        f.Axis("Horizontal", MathF.Sin(a));
        f.Axis("Vertical", MathF.Cos(a));
        // The first second covers the way to the wall and the start of the slide; the next one is
        // measured.
        f.Run(1f);
        float z = f.Character.Transform.Position.Z;
        f.Run(1f);

        float along = f.Character.Transform.Position.Z - z;
        // What is left of the running speed along the wall: 3.81 at 30 degrees, 2.2 at 60 and 0.76
        // at 80. The check allows a fifth of it to be lost.
        float expected = 4.4f * MathF.Cos(a);
        Assert.True(along > expected * 0.8f, $"{intoWall} degrees into the wall: slid {along:F2} in a second, {expected:F2} expected");
        // The wall's face is at x = 1, so the character's centre has to stay at least 0.28 away
        // from it.
        Assert.True(f.Character.Transform.Position.X < 0.72f, $"went into the wall: {f.Character.Transform.Position}");
    }

    [Fact]
    public void Walking_into_a_loose_box_still_pushes_it()
    {
        using var f = CharacterFixture.Create();
        var box = f.AddBox("Crate", new Vector3(0, 0.5f, 2f), new Vector3(1f, 1f, 1f));
        box.AddComponent<Rigidbody>().Mass = 20f;
        f.Axis("Vertical", 1f);
        f.Run(2f);

        // The crate starts at z = 2, so it has to be pushed two units in the two seconds, the
        // approach included.
        Assert.True(box.Transform.Position.Z > 4f, $"the box is at {box.Transform.Position}");
    }

    /// <summary>
    /// The first number is the height of the ceiling's underside. The crouched capsule reaches 1.13
    /// and the standing one 1.82, so 1.3 and 1.7 leave room for crouching alone and 2.2 for both.
    /// </summary>
    [Theory]
    [InlineData(1.3f, false)]
    [InlineData(1.7f, false)]
    [InlineData(2.2f, true)]
    public void Standing_up_under_a_low_ceiling_waits_for_headroom(float ceiling, bool roomToStand)
    {
        using var f = CharacterFixture.Create();
        f.Tap("Sit");
        // Crouching comes before the ceiling is added, because a standing capsule would overlap
        // the two lower ones.
        f.Step();
        // The box is 0.5 thick, so its centre is 0.25 above the underside.
        f.AddBox("Ceiling", new Vector3(0, ceiling + 0.25f, 0), new Vector3(4, 0.5f, 4));
        f.Run(0.3f);
        float rest = f.Character.Transform.Position.Y;
        f.Tap("Sit");
        f.Run(0.5f);

        Assert.Equal(!roomToStand, f.Controller.crouching);
        Assert.Equal(roomToStand ? PlayerMyController.StandingHeight : PlayerMyController.CrouchedHeight, f.Capsule.Height);
        // A capsule that grew against the ceiling would be squeezed downwards, which shows as a
        // drop in height.
        Assert.True(f.Character.Transform.Position.Y > rest - 0.05f, $"pressed into the floor: {f.Character.Transform.Position.Y} from {rest}");
        if (roomToStand) return;

        // Still able to walk out from under, and to stand up there.
        f.Axis("Vertical", 1f);
        // Three seconds at the crouching speed of 1.1 cover about 3.3 units, and the ceiling ends
        // at z = 2.
        f.Run(3f);
        Assert.True(f.Character.Transform.Position.Z > 2.5f, $"stuck under the ceiling at {f.Character.Transform.Position}");
        f.Axis("Vertical", 0f);
        // Standing up takes a new press. Had the refused one been kept and carried out on leaving
        // the ceiling, this tap would make the character crouch again and the assertion would
        // fail.
        f.Tap("Sit");
        f.Step();
        Assert.False(f.Controller.crouching);
    }

    /// <summary>
    /// With dx = 0 the two bodies share one vertical axis, so their overlap gives no sideways
    /// direction to part in. The rows with a small offset or a height difference come close to that
    /// case, and 0.2 overlaps with a clear direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -0.0235f)] // the other has settled into the ground as a resting character does
    [InlineData(0.001f, -0.0235f)]
    [InlineData(0.2f, 0f)]
    public void A_character_on_the_spot_of_another_steps_aside_and_stays_on_the_ground(float dx, float dy)
    {
        using var f = CharacterFixture.Create();
        // Another player's copy, standing where ours stands (both at one spawn point): nobody's, so kinematic.
        var other = f.World.Instantiate(PlayerTemplate.Name, new Vector3(dx, dy, 0f), Quaternion.Identity)!;
        f.Run(2f);

        var p = f.Character.Transform.Position;
        Assert.True(p.Y > -0.1f, $"pushed into the ground: {p}");
        // Height is left out, so a character that ended up on top of the other does not count as
        // having stepped aside.
        var apart = new Vector2(p.X - other.Transform.Position.X, p.Z - other.Transform.Position.Z).Length();
        Assert.True(apart > 0.55f, $"still inside the other character: {apart:F3} apart");
    }

    [Fact]
    public void A_copy_that_is_not_ours_reads_no_input_and_keeps_its_rig_off()
    {
        using var f = CharacterFixture.Create();
        // Created locally, outside the room service: its view belongs to nobody here.
        var copy = f.World.Instantiate(PlayerTemplate.Name, new Vector3(5, 0, 5), Quaternion.Identity)!;
        var controller = copy.GetComponent<PlayerMyController>()!;
        var start = copy.Transform.Position;
        // Input is shared by the whole world: the same stick and button reach the fixture's
        // character, whose reaction below proves that they were really pressed.
        f.Axis("Vertical", 1f);
        f.Axis("Mouse Y", -3f);
        f.Tap("Sit");
        f.Run(1f);

        Assert.Equal(0f, controller.v);
        Assert.Equal(0f, controller.V_LookAngle);
        Assert.False(controller.crouching);
        Assert.Null(controller.rig);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        // Exact equality is right here: the copy's body is kinematic, and nothing in this test
        // moves it.
        Assert.Equal(start, copy.Transform.Position);
        Assert.False(FindChild(copy, PlayerTemplate.CameraRigName)!.ActiveSelf);
        Assert.True(FindChild(copy, PlayerTemplate.NameTagName)!.ActiveSelf);
        // A second active camera rig could take over as the main camera and show the owner someone
        // else's view.
        Assert.Same(f.Rig.cam!.SceneObject, Camera.MainOf(f.World)!.SceneObject);
        // Our own character read the same input: it crouched and walked on.
        Assert.True(f.Controller.crouching);
        Assert.True(f.Character.Transform.Position.Z > 0.7f, $"own character at {f.Character.Transform.Position}");
    }

    /// <summary>
    /// Gives null when there is no such child, so the callers' forgiving operators turn a renamed
    /// child into an exception.
    /// </summary>
    private static SceneObject? FindChild(SceneObject root, string name) => root.Transform.Find(name)?.SceneObject;

    // ---- keeping to the ground on the way down ----

    private const float DeckTop = 1f;
    private const float DeckEdgeZ = 1f;

    /// <summary>
    /// A deck whose top is y = 1 up to z = 1, beyond it a ramp down to the ground at <paramref name="slope"/>
    /// degrees (none at 90: a sheer drop), or a single step of <paramref name="step"/> units; the
    /// character stands on the deck at z = -3, facing +Z. Returns the profile of the surfaces,
    /// as (z, y) corners, along the character's way.
    /// </summary>
    private static Vector2[] OnADeck(CharacterFixture f, float slope, float step = 0f)
    {
        // With its centre four units behind z = 0 and a length of 10, the deck runs from z = -9 to
        // its edge at z = 1, leaving a run-up from z = -3.
        f.AddBox("Deck", new Vector3(0, DeckTop / 2, DeckEdgeZ - 5), new Vector3(6, DeckTop, 10));
        float a = slope * Mathx.Deg2Rad;
        Vector2 foot;
        // A step takes precedence over the slope, which is why the small-step row can pass 90
        // degrees and still not get a sheer drop.
        if (step > 0f)
        {
            f.AddBox("Step", new Vector3(0, (DeckTop - step) / 2, DeckEdgeZ + 5), new Vector3(6, DeckTop - step, 10));
            foot = new Vector2(DeckEdgeZ, DeckTop - step);
        }
        else if (slope < 90f)
        {
            // The top to ground distance along the slope is DeckTop / sin(a); the extra unit
            // buries the lower end, so no edge of the box sticks out. At 30 degrees the length is
            // 2 + 1 = 3.
            float t = 0.4f, length = DeckTop / MathF.Sin(a) + 1f;
            var ramp = f.World.Create("Ramp");
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // Its top face starts at the deck's edge and runs down into the ground.
            ramp.Transform.Position = new Vector3(0,
                DeckTop - (t / 2 * MathF.Cos(a) + length / 2 * MathF.Sin(a)),
                DeckEdgeZ - (t / 2 * MathF.Sin(a) - length / 2 * MathF.Cos(a)));
            ramp.AddComponent<BoxCollider>().Size = new Vector3(6, t, length);
            // Where the ramp's surface meets the ground, at z = 1 + 1 / tan(a): 2.73 for 30
            // degrees and 4.73 for 15.
            foot = new Vector2(DeckEdgeZ + DeckTop / MathF.Tan(a), 0f);
        }
        else
        {
            // Straight below the edge, so the profile gets a vertical face there.
            foot = new Vector2(DeckEdgeZ, 0f);
        }
        f.Character.Transform.Position = new Vector3(0, DeckTop + 0.05f, DeckEdgeZ - 4);
        f.Body.Velocity = Vector3.Zero;
        // The character drops the last 0.05 and comes to rest, which Gaps relies on for its zero
        // level.
        f.Run(0.5f);
        // The order matters to the callers: index 2 is the foot of the way down. The last corner
        // carries the lower surface on for 50 units, beyond what any of these runs reaches.
        return [new(DeckEdgeZ - 10, DeckTop), new(DeckEdgeZ, DeckTop), foot, new(foot.X + 50, foot.Y)];
    }

    /// <summary>
    /// In every physics step of <paramref name="seconds"/>: the capsule's z and its clearance, how
    /// far the sphere at its foot is from the nearest surface beyond where it rests on the flat.
    /// </summary>
    private static List<(float Z, float Gap)> Gaps(CharacterFixture f, Vector2[] profile, float seconds)
    {
        var gaps = new List<(float, float)>();
        float radius = f.Capsule.Radius;
        // Height of the centre of the capsule's lower sphere above the body's position. For the
        // standing capsule that is 0.02 plus the radius.
        float footAbove = f.Capsule.Center.Y - f.Capsule.Height / 2 + radius;
        float Clearance() => Distance(profile, new Vector2(f.Body.Position.Z, f.Body.Position.Y + footAbove)) - radius;
        // The small clearance against the deck's top at the moment of the call is taken off each
        // sample, so a gap of 0 means as close as on the flat.
        float rest = f.Body.Position.Y + footAbove - DeckTop - radius;
        // Samples are taken in each physics step, so a short hop between two frames is seen as
        // well. The callback has to be in place before the run starts.
        f.EveryPhysicsStep(() => gaps.Add((f.Body.Position.Z, Clearance() - rest)));
        f.Run(seconds);
        return gaps;

        static float Distance(Vector2[] corners, Vector2 p)
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i + 1 < corners.Length; i++)
            {
                var a = corners[i];
                var ab = corners[i + 1] - a;
                // Clamping keeps the nearest point within the segment; beyond its end the distance
                // is to the corner, which is what rounds the path over an edge. Neighbouring
                // corners must differ, since a segment of length zero would divide by zero.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
            }
            return best;
        }
    }

    [Theory]
    [InlineData(15f, 0f, "run", 0.03f)]
    [InlineData(30f, 0f, "run", 0.03f)]
    [InlineData(30f, 0f, "walk", 0.03f)]
    [InlineData(90f, 0.25f, "run", 0.05f)] // off a small step, rounding its edge
    public void Running_down_off_a_deck_onto_a_ramp_or_off_a_small_step_stays_on_the_ground(float slope, float step, string gait, float tolerance)
    {
        using var f = CharacterFixture.Create();
        var profile = OnADeck(f, slope, step);
        if (gait == "walk") { f.Tap("Run"); f.Step(); }
        f.Axis("Vertical", 1f);
        // From z = -3, two seconds of running or three of walking both carry the character past
        // the foot of the way down.
        var gaps = Gaps(f, profile, gait == "walk" ? 3f : 2f);

        // The window opens half a unit before the edge and closes one unit past the foot, so it
        // includes the crest, where a body tends to fly off, and the arrival on the flat.
        var down = gaps.Where(g => g.Z > DeckEdgeZ - 0.5f && g.Z < profile[2].X + 1f).ToList();
        // Too few samples would mean the character never got there, and Max would throw on an
        // empty list.
        Assert.True(down.Count > 10, "the character should have gone down");
        float worst = down.Max(g => g.Gap);
        Assert.True(worst < tolerance, $"{worst:F3} above the way down");
    }

    [Fact]
    public void A_jump_pressed_just_past_the_crest_of_a_ramp_jumps()
    {
        using var f = CharacterFixture.Create();
        var profile = OnADeck(f, 30f);
        f.Axis("Vertical", 1f);
        while (f.Body.Position.Z < DeckEdgeZ + 0.35f) f.Step();
        // The press is read in the first frame that Gaps runs, when the body has just passed the
        // edge and is most easily taken for airborne.
        f.Tap("Jump");
        var gaps = Gaps(f, profile, 0.4f);

        Assert.True(gaps.Max(g => g.Gap) > 0.8f, $"the press was lost: at most {gaps.Max(g => g.Gap):F2} above the ramp");
    }

    [Fact]
    public void Running_off_a_real_edge_falls_freely()
    {
        using var f = CharacterFixture.Create();
        var profile = OnADeck(f, slope: 90f); // a sheer one-unit drop
        f.Axis("Vertical", 1f);
        // Two seconds cover the run-up of four units, the fall and some running on the ground
        // below.
        var gaps = Gaps(f, profile, 2f);
        float z = f.Body.Position.Z;

        // Off at 4.4 per second and pulled down at twice the world's gravity, the body flies about
        // 1.4 units before it lands one unit lower; pulled round the edge, it would land near the deck.
        var landed = gaps.First(g => g.Z > DeckEdgeZ + 0.5f && g.Gap < 0.02f);
        Assert.InRange(landed.Z - DeckEdgeZ, 1.5f, 2.5f);
        // A landing that stopped the character would satisfy the range above, so its final place
        // is checked as well.
        Assert.True(z > DeckEdgeZ + 3f, "it ran on after landing");
    }

    [Fact]
    public void A_jump_up_the_way_down_is_not_pulled_back()
    {
        using var f = CharacterFixture.Create();
        float rest = f.Body.Position.Y;
        f.Axis("Vertical", 1f);
        // The jump is made at running speed, where holding the body to the ground matters most.
        f.Run(0.5f);
        f.Tap("Jump");
        float peak = rest;
        f.EveryPhysicsStep(() => peak = MathF.Max(peak, f.Body.Position.Y));
        f.Run(1f);

        // The same range as for a jump from a standstill: a pull towards the ground during the
        // rise would lower the peak.
        Assert.InRange(peak - rest, 0.9f, 1.1f);
    }
}
