using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Character;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Player;

public class CharacterPoseTests
{
    // A copy created outside the room belongs to nobody: only the parameters set here drive its poses,
    // as the synchronised ones drive a remote player's copy.
    private static (CharacterFixture Fixture, CharacterPoser Poser, Animator Animator) Copy()
    {
        var f = CharacterFixture.Create();
        var copy = f.World.Instantiate(PlayerTemplate.Name, new Vector3(6, 0, 6), Quaternion.Identity)!;
        return (f, copy.GetComponent<CharacterPoser>()!, copy.GetComponent<Animator>()!);
    }

    public static TheoryData<string> Flags => new() { "crouching", "aiming", "death" };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_animator_flag_takes_the_body_into_its_pose_and_out_again(string flag)
    {
        var (f, poser, animator) = Copy();
        f.Run(1f);
        var rest = Snapshot(poser);

        animator.SetBool(flag, true);
        f.Run(1.5f);
        var posed = Snapshot(poser);
        animator.SetBool(flag, false);
        f.Run(1.5f);
        var back = Snapshot(poser);

        switch (flag)
        {
            case "crouching":
                Assert.True(rest.Hips - posed.Hips > 0.2f, $"crouched hips at {posed.Hips}, standing at {rest.Hips}");
                break;
            case "aiming":
                Assert.True(posed.Rifle - rest.Rifle > 0.15f, $"shouldered rifle at {posed.Rifle}, ready at {rest.Rifle}");
                break;
            default:
                Assert.True(posed.Fall > 75f, $"dead body tilted {posed.Fall} degrees");
                break;
        }
        Assert.Equal(rest.Hips, back.Hips, 2);
        Assert.Equal(rest.Rifle, back.Rifle, 2);
        Assert.True(back.Fall < 1f);
    }

    [Fact]
    public void Running_takes_longer_quicker_strides_than_walking_and_rest_stands_still()
    {
        (float Cycle, float Stride) Gait(float bodySpeed)
        {
            var (f, poser, animator) = Copy();
            animator.SetFloat("v", bodySpeed > 0f ? 1f : 0f);
            animator.SetFloat("bSpeed", bodySpeed);
            f.Run(0.2f);
            float cycle = 0f, stride = 0f, last = poser.CyclePhase;
            for (int i = 0; i < 60; i++)
            {
                f.Step();
                cycle += (poser.CyclePhase - last + MathF.Tau) % MathF.Tau;
                last = poser.CyclePhase;
                stride = MathF.Max(stride, Mathx.Angle(poser.legL!.LocalRotation, poser.legR!.LocalRotation));
            }
            return (cycle, stride);
        }

        var (rest, walk, run) = (Gait(0f), Gait(0.5f), Gait(1f));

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
        f.Axis("Horizontal", 0.3f);

        f.Run(3f);

        Assert.True(Vector3.Dot(f.Character.Transform.Up, Vector3.UnitY) > 0.9999f, $"character up is {f.Character.Transform.Up}");
        Assert.True(f.Character.Transform.Position.Z < 3f, "the wall should stop the character");
    }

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
            f.Step();
        }
        f.Axis("Horizontal", h);
        f.Axis("Vertical", v);
        f.Run(2f);
        var poser = f.Character.GetComponent<CharacterPoser>()!;

        // At a display's frame rate, the soles' way over the ground while they touch it.
        const float frame = 1f / 60;
        var ankles = new[] { poser.ankleL!, poser.ankleR! };
        var last = new Vector3?[2];
        float slid = 0f, planted = 0f, worst = 0f;
        var start = f.Character.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            f.Step(frame);
            for (int side = 0; side < 2; side++)
            {
                var at = ankles[side].Position;
                bool down = at.Y - f.Character.Transform.Position.Y < CharacterModel.AnkleHeight + 0.005f;
                if (down && last[side] is { } before)
                {
                    float step = Vector2.Distance(new(at.X, at.Z), new(before.X, before.Z));
                    slid += step;
                    planted += frame;
                    worst = MathF.Max(worst, step / frame);
                }
                last[side] = down ? at : null;
            }
        }
        float covered = Vector3.Distance(start, f.Character.Transform.Position) / (120 * frame);

        Assert.True(MathF.Abs(covered - speed) < 0.05f, $"{gait}: the body moved at {covered:F2}, expected {speed}");
        // Each foot spends a good part of the two seconds on the ground, and barely moves there.
        Assert.True(planted > 1f, $"{gait}: the feet were down for {planted:F2} s in all");
        Assert.True(slid / planted < 0.03f * speed, $"{gait}: the planted feet slid at {slid / planted:F3} units/s on average");
        Assert.True(worst < 0.15f * speed, $"{gait}: a planted foot slid at {worst:F2} units/s");
    }

    [Theory]
    [InlineData(1f, 0.12f, 0.2f)]
    [InlineData(3f, 0.2f, 0.26f)]
    public void A_landing_dips_the_hips_by_the_speed_of_the_fall_and_stands_tall_again(float drop, float least, float most)
    {
        using var f = CharacterFixture.Create();
        var poser = f.Character.GetComponent<CharacterPoser>()!;
        float standing = poser.hips!.LocalPosition.Y;
        float ground = f.Body.Position.Y;
        f.Character.Transform.Position = new Vector3(0f, ground + drop, 0f);
        f.Body.Velocity = Vector3.Zero;

        // Halfway down: legs reaching for the ground, above the soles of a standing body.
        while (f.Body.Position.Y > ground + drop / 2) f.Step();
        Assert.True(poser.ankleL!.Position.Y - f.Character.Transform.Position.Y > CharacterModel.AnkleHeight + 0.01f, "the feet should be drawn up in the fall");
        while (f.Body.Position.Y > ground + 0.02f) f.Step();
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
        Assert.True(f.Body.Velocity.Y > 0f, "still rising");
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
        animator.SetBool("death", true);
        f.Run(1.5f);
        var fallen = Body(f, poser);

        Assert.True(fallen.Tilt > 80f, $"the body tilted {fallen.Tilt:F1} degrees");
        Assert.InRange(fallen.Head, 0.05f, 0.45f);

        // The dead owner's controller still reads the stick and the toggles into the animator.
        f.Axis("Horizontal", 1f);
        f.Tap("Sit");
        f.Step();
        f.Tap("Aim");
        f.Step();
        f.Axis("Mouse Y", 2f);
        f.Run(5f);
        var later = Body(f, poser);

        Assert.True(animator.GetBool("crouching") && animator.GetFloat("h") > 0.9f, "the parameters should have moved on");
        Assert.Equal(fallen.Tilt, later.Tilt, 1);
        Assert.True(Vector3.Distance(fallen.Hips, later.Hips) < 0.01f && Vector3.Distance(fallen.FootL, later.FootL) < 0.01f,
            $"the body moved from {fallen} to {later}");
        Assert.Equal(fallen.Head, later.Head, 2);
    }

    private static (float Tilt, float Head, Vector3 Hips, Vector3 FootL) Body(CharacterFixture f, CharacterPoser p)
    {
        var root = f.Character.Transform;
        return (Mathx.Angle(Quaternion.Identity, p.model!.LocalRotation), p.neck!.Position.Y - root.Position.Y,
            root.InverseTransformPoint(p.hips!.Position), root.InverseTransformPoint(p.ankleL!.Position));
    }

    public static TheoryData<string> Poses => new() { "idle", "walk", "run", "crouch walk", "aim up", "aim down", "in the air", "dead" };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_hands_hold_the_weapon_mount_in_every_pose(string pose)
    {
        var (f, poser, animator) = Copy();
        var look = poser.GetComponent<V_LookSync>()!;
        switch (pose)
        {
            case "walk": animator.SetFloat("v", 1f); animator.SetFloat("bSpeed", 0.5f); break;
            case "run": animator.SetFloat("v", 1f); animator.SetFloat("bSpeed", 1f); break;
            case "crouch walk": animator.SetBool("crouching", true); animator.SetFloat("v", 1f); animator.SetFloat("bSpeed", 0.5f); break;
            case "aim up": animator.SetBool("aiming", true); look.v_look_angel_network = -50f; break;
            case "aim down": animator.SetBool("aiming", true); look.v_look_angel_network = 50f; break;
            case "in the air": poser.Transform.Position += Vector3.UnitY * 1.5f; break;
            case "dead": animator.SetBool("death", true); break;
        }
        f.Run(1.5f);

        float right = 0f, left = 0f;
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

    private static (float Hips, float Rifle, float Fall) Snapshot(CharacterPoser p) =>
        (p.hips!.LocalPosition.Y, p.weaponGrip!.LocalPosition.Y, Mathx.Angle(Quaternion.Identity, p.model!.LocalRotation));
}
