using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Character;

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

    private static (float Hips, float Rifle, float Fall) Snapshot(CharacterPoser p) =>
        (p.hips!.LocalPosition.Y, p.rifle!.LocalPosition.Y, Mathx.Angle(Quaternion.Identity, p.model!.LocalRotation));
}
