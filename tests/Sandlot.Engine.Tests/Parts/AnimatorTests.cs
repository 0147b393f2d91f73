using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Parts;

public sealed class AnimatorTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    private Animator NewAnimator() => world.Create("rig").AddComponent<Animator>();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_damped_float_carries_its_spring_velocity_from_step_to_step_per_parameter()
    {
        var anim = NewAnimator();

        // Smooth time 0.3 s in steps of 0.3 s (omega = 20/3, decay 1/6.8): hand-worked from the spring
        // update. A velocity dropped between calls would give 0.8054 on the second step instead.
        anim.SetFloat("Speed", 1f, 0.3f, 0.3f);
        Assert.Equal(0.5588f, anim.GetFloat("Speed"), 3);
        anim.SetFloat("Speed", 1f, 0.3f, 0.3f);
        Assert.Equal(0.8919f, anim.GetFloat("Speed"), 3);

        // Another parameter starts its own spring from rest.
        anim.SetFloat("Turn", 1f, 0.3f, 0.3f);
        Assert.Equal(0.5588f, anim.GetFloat("Turn"), 3);

        // No damping time sets the value at once.
        anim.SetFloat("Turn", -2f, 0f, 0.3f);
        Assert.Equal(-2f, anim.GetFloat("Turn"));
    }

    [Fact]
    public void A_trigger_is_seen_once_and_announced_even_when_reset_in_the_same_frame()
    {
        var anim = NewAnimator();
        var announced = new List<string>();
        anim.TriggerSet += announced.Add;

        anim.SetTrigger("Fire");
        Assert.True(anim.IsTriggerSet("Fire"));
        Assert.True(anim.ConsumeTrigger("Fire"));
        Assert.False(anim.ConsumeTrigger("Fire"));

        anim.SetTrigger("Jump");
        anim.ResetTrigger("Jump");
        Assert.False(anim.IsTriggerSet("Jump"));
        Assert.Equal(["Fire", "Jump"], announced);
    }

    [Fact]
    public void Stopped_playback_freezes_poses_but_parameters_still_change()
    {
        var anim = NewAnimator();
        anim.SetBool("Grounded", true);
        anim.StopPlayback();
        Assert.False(anim.Playing);

        anim.SetFloat("Speed", 3f);
        anim.SetBool("Grounded", false);
        Assert.Equal(3f, anim.GetFloat("Speed"));
        Assert.False(anim.GetBool("Grounded"));

        anim.StartPlayback();
        Assert.True(anim.Playing);
    }
}
