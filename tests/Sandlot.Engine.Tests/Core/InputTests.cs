/*
 * Checks how named buttons and axes are registered, replaced and read. Button tests change a
 * VirtualButton between frames, call world.Step, and then read the state by name, because the down
 * and up edges belong to a single frame. Axis values need no world: an update shows in the next
 * read. Where a control is replaced, the tests keep the old object and go on using it, to show
 * that the name no longer leads to it.
 */
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Core;

public class InputTests
{
    private sealed class JumpReader : Component
    {
        public int FixedDowns, FrameDowns;
        /// <summary>
        /// Reads the same edge from the fixed step and from the frame, because game code may poll
        /// in either. One step of 0.02 s runs each once, so a press must count (1, 1).
        /// </summary>
        protected override void OnFixedStep() { if (Input.GetButtonDown("Jump")) FixedDowns++; }
        protected override void OnFrame() { if (Input.GetButtonDown("Jump")) FrameDowns++; }
    }

    [Fact]
    public void A_press_reads_as_down_for_one_whole_frame_including_its_fixed_steps()
    {
        using var world = TestWorld.Create();
        var reader = world.Create("r").AddComponent<JumpReader>();
        var jump = world.Input.GetOrRegisterButton("Jump");

        jump.Pressed();
        world.Step(0.02f);
        Assert.Equal((1, 1), (reader.FixedDowns, reader.FrameDowns));
        Assert.True(world.Input.GetButton("Jump"));

        // The button is still held but not pressed anew, so neither counter may move.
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
        // The replaced axis is written last, so reading -1 shows that the lookup follows the
        // registration and not the latest write.
        first.Update(1f);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));

        input.UnregisterAxis("Horizontal");
        Assert.False(input.AxisExists("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    // What happens to a button between two frames (p press, r release, t tap), starting held or not,
    // and what the next frame reads; the frame after that keeps the hold and drops both edges.
    [Theory]
    [InlineData(false, "p", true, true, false)]
    [InlineData(false, "pr", false, true, true)]
    [InlineData(false, "t", false, true, true)]
    [InlineData(false, "r", false, false, false)]
    [InlineData(true, "p", true, false, false)]
    [InlineData(true, "r", false, false, true)]
    [InlineData(true, "rp", true, true, true)]
    public void Button_edges_between_two_frames(bool heldBefore, string changes, bool held, bool down, bool up)
    {
        using var world = TestWorld.Create();
        var button = world.Input.GetOrRegisterButton("Fire");
        if (heldBefore) button.Pressed();
        // This step uses up the down edge of a press made for heldBefore, so the edges read later
        // come only from the changes.
        world.Step(0.02f);

        foreach (char c in changes)
        {
            if (c == 'p') button.Pressed();
            else if (c == 'r') button.Released();
            else button.Tap();
        }
        world.Step(0.02f);
        // Edges are kept even when the hold ends where it began: "pr" from released reads (false,
        // true, true), so a press shorter than a frame is not lost. A change that alters nothing
        // gives no edge: "p" while held reads (true, false, false).
        Assert.Equal((held, down, up), (world.Input.GetButton("Fire"), world.Input.GetButtonDown("Fire"), world.Input.GetButtonUp("Fire")));

        world.Step(0.02f);
        Assert.Equal((held, false, false), (world.Input.GetButton("Fire"), world.Input.GetButtonDown("Fire"), world.Input.GetButtonUp("Fire")));
    }

    [Fact]
    public void Buttons_are_looked_up_by_name_replaced_on_register_and_gone_after_unregister()
    {
        using var world = TestWorld.Create();
        var first = world.Input.GetOrRegisterButton("Jump");
        Assert.Same(first, world.Input.GetOrRegisterButton("Jump"));

        var second = new VirtualButton("Jump");
        world.Input.Register(second);
        Assert.Same(second, world.Input.FindButton("Jump"));
        first.Pressed();
        world.Step(0.02f);
        Assert.False(world.Input.GetButton("Jump"));

        second.Pressed();
        // The press is still waiting for its frame when the button goes, and must not surface in
        // the step that follows.
        world.Input.UnregisterButton("Jump");
        world.Step(0.02f);
        Assert.False(world.Input.ButtonExists("Jump"));
        Assert.False(world.Input.GetButton("Jump") || world.Input.GetButtonDown("Jump"));
    }
}
