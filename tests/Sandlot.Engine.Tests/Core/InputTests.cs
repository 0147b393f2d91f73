using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Core;

public class InputTests
{
    private sealed class JumpReader : Component
    {
        public int FixedDowns, FrameDowns;
        protected override void OnFixedStep() { if (Input.GetButtonDown("Jump")) FixedDowns++; }
        protected override void OnFrame() { if (Input.GetButtonDown("Jump")) FrameDowns++; }
    }

    [Fact]
    public void A_press_reads_as_down_for_one_whole_frame_including_its_fixed_steps()
    {
        var world = TestWorld.Create();
        var reader = world.Create("r").AddComponent<JumpReader>();
        var jump = world.Input.GetOrRegisterButton("Jump");

        jump.Pressed();
        world.Step(0.02f);
        Assert.Equal((1, 1), (reader.FixedDowns, reader.FrameDowns));
        Assert.True(world.Input.GetButton("Jump"));

        world.Step(0.02f);
        Assert.Equal((1, 1), (reader.FixedDowns, reader.FrameDowns));

        jump.Released();
        world.Step(0.02f);
        Assert.True(world.Input.GetButtonUp("Jump"));
        Assert.False(world.Input.GetButton("Jump"));
    }

    [Fact]
    public void Axes_are_looked_up_by_name_and_replaced_on_register()
    {
        var input = new VirtualInput();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        var first = input.GetOrRegisterAxis("Horizontal");
        first.Update(0.5f);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"));

        var second = new VirtualAxis("Horizontal");
        input.Register(second);
        second.Update(-1f);
        first.Update(1f);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));

        input.UnregisterAxis("Horizontal");
        Assert.False(input.AxisExists("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }
}
