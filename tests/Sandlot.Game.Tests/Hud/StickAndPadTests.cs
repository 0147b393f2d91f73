/*
 * Tests the movement stick and the look pad by what they write to the input axes. The stick is
 * mostly driven by raw mouse input that passes through the interface, while the pad's pointer
 * handlers are called directly inside hud.Enter(). A first Step must come before any position is
 * read, because the layout and the stick's start position come from it. Several tests read an axis
 * both before and after a Step, to tell what a handler does at once from what the next frame does.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Tests.Hud;

public class StickAndPadTests
{
    /// <summary>A HUD laid out at 1280x720 with the mouse pressed on the stick's centre.</summary>
    private static (HudWorld Hud, Joystick Stick, Vector2 Centre) PressStick()
    {
        // The stick's centre is read after the first step and the press follows in a second, so
        // callers receive a stick that is already held and can go on with a move or a release.
        var hud = new HudWorld();
        hud.Step();
        var stick = hud.Named<Joystick>("JoyStick");
        var centre = new Vector2(stick.startpos.X, stick.startpos.Y);
        hud.Step(r => { r.MoveMouse(centre); r.SetMouseButton(MouseButton.Left, true); });
        return (hud, stick, centre);
    }

    /// <summary>
    /// The offset is divided by its length and y is negated: (3, 4) has length 5, which gives 0.6
    /// and -0.8. At (500, 500) both parts become 1/√2, about 0.70711.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]        // one pixel right is a full push right
    [InlineData(0f, -1f, 0f, 1f)]       // up the screen is forward
    [InlineData(-240f, 0f, -1f, 0f)]    // far beyond the radius: still unit length
    [InlineData(3f, 4f, 0.6f, -0.8f)]   // screen y grows downwards: down-right is right and back
    [InlineData(-30f, -40f, -0.6f, 0.8f)]
    [InlineData(500f, 500f, 0.70711f, -0.70711f)]
    public void The_stick_reports_only_a_direction(float dx, float dy, float horizontal, float vertical)
    {
        var (hud, stick, centre) = PressStick();
        Assert.Equal(new Vector3(166f, 564f, 0f), stick.startpos); // the zone's centre at 1280x720

        hud.Step(r => r.MoveMouse(centre + new Vector2(dx, dy)));

        Assert.True(stick.touch);
        Assert.Equal(horizontal, hud.Axis("Horizontal"), 4);
        Assert.Equal(vertical, hud.Axis("Vertical"), 4);
        // Length 1 with Y at 0 means the direction lies wholly in X and Z.
        Assert.Equal(1f, stick.joydelta.Length(), 4);
        Assert.Equal(0f, stick.joydelta.Y);
    }

    [Fact]
    public void The_knob_stops_at_the_radius_and_release_zeroes_the_axes_at_once_and_returns_the_knob_next_frame()
    {
        var (hud, stick, centre) = PressStick();
        // 200 px is more than the radius, so the knob must stop at centre + radius and not follow
        // the mouse.
        hud.Step(r => r.MoveMouse(centre + new Vector2(200f, 0f)));
        hud.Step();
        var knob = stick.joy_model!.GetComponent<UiRect>()!;
        Assert.Equal(centre + new Vector2(stick.radius, 0f), knob.ScreenRect.Center);
        Assert.Equal(centre + new Vector2(stick.radius, 0f), stick.currpos);

        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));

        // The axes drop in the very frame of the release, while the knob's rectangle is checked
        // one step later.
        Assert.Equal((0f, 0f), (hud.Axis("Horizontal"), hud.Axis("Vertical")));
        Assert.False(stick.touch);
        Assert.Equal(Vector3.Zero, stick.joydelta);
        hud.Step();
        Assert.Equal(centre, knob.ScreenRect.Center);
        Assert.False(stick.returnJoystick);
    }

    [Fact]
    public void A_floating_stick_shows_its_base_under_the_finger_and_hides_both_parts_after_release()
    {
        using var hud = new HudWorld();
        var stick = hud.Named<Joystick>("JoyStick");
        // Set before the first step, so the stick starts out in floating mode.
        stick.auto = true;
        hud.Step();
        // Lies away from the zone's centre at (166, 564), so a base that stayed in its fixed place
        // would fail the checks below.
        var press = new Vector2(100f, 500f);

        using (hud.Enter()) stick.OnPointerDown(new PointerEvent { Position = press });
        hud.Step();

        Assert.Equal(new Vector3(100f, 500f, 0f), stick.startpos);
        Assert.True(stick.joy_sphere!.ActiveSelf);
        Assert.Equal(press, stick.joy_sphere.GetComponent<UiRect>()!.ScreenRect.Center);
        using (hud.Enter()) stick.OnPointerUp(new PointerEvent { Position = press });
        hud.Step();
        Assert.False(stick.joy_model!.ActiveSelf);
        Assert.False(stick.joy_sphere.ActiveSelf);
    }

    [Fact]
    public void Re_enabling_the_stick_replaces_its_axes_and_destroying_it_unregisters_them()
    {
        using var hud = new HudWorld();
        hud.Step();
        var before = hud.World.Input.FindAxis("Horizontal");
        // Leaves 0.5 on the old axis. The replacement must read 0, which shows that the value was
        // not carried over.
        before!.Update(0.5f);
        var zone = hud.Named("JoyStick");

        // No step comes between hiding, showing and the checks, so the swap of axes has to happen
        // within these two calls.
        zone.SetActive(false);
        zone.SetActive(true);

        Assert.NotSame(before, hud.World.Input.FindAxis("Horizontal"));
        Assert.Equal(0f, hud.Axis("Horizontal"));
        hud.World.Destroy(zone);
        hud.Step();
        Assert.False(hud.World.Input.AxisExists("Horizontal"));
        Assert.False(hud.World.Input.AxisExists("Vertical"));
    }

    [Fact]
    public void A_finger_resting_on_the_look_pad_stops_the_look_after_two_frames()
    {
        using var hud = new HudWorld();
        hud.Step();
        var pad = hud.Gui.touch_pad!;
        using (hud.Enter()) pad.OnPointerDown(new PointerEvent());
        // A press alone must not turn the view; a drag is needed.
        Assert.Equal((0f, 0f), (hud.Axis("Mouse X"), hud.Axis("Mouse Y")));

        // A drag of 10 px right and 4 px up, delivered during a frame as the interface would.
        hud.Step();
        // Half the pixels reach the axes, with y turned round: 10 px gives 5 and -4 px gives 2.
        // That is the ratio of 0.4 checked in the loop.
        using (hud.Enter()) pad.OnDrag(new PointerEvent { Delta = new Vector2(10f, -4f) });
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(hud.Axis("Mouse X"));
            Assert.Equal(hud.Axis("Mouse X") * 0.4f, hud.Axis("Mouse Y"), 5);
            hud.Step();
        }

        // Values are read before each step, so the first is the drag itself, the next two survive
        // one and two steps without movement, and the third step brings 0.
        Assert.Equal([5f, 5f, 5f, 0f], seen);
        Assert.Equal(Vector2.Zero, pad.input);
        // The look has stopped but the finger is still down, so the drag lasts until the pointer
        // goes up.
        Assert.True(pad.drag);
        using (hud.Enter()) pad.OnPointerUp(new PointerEvent());
        Assert.False(pad.drag);
    }

    [Fact]
    public void A_moving_finger_keeps_its_latest_step_and_release_zeroes_the_look()
    {
        using var hud = new HudWorld();
        hud.Step();
        var pad = hud.Gui.touch_pad!;
        using (hud.Enter()) pad.OnPointerDown(new PointerEvent());
        for (int i = 1; i <= 5; i++)
        {
            using (hud.Enter()) pad.OnDrag(new PointerEvent { Delta = new Vector2(i, 0f) });
            hud.Step();
            // The latest delta replaces the one before it: at i = 3 the axis reads 1.5, where a
            // running sum would give 3.
            Assert.Equal(i * 0.5f, hud.Axis("Mouse X"), 5);
        }

        using (hud.Enter()) pad.OnPointerUp(new PointerEvent());

        // Read before any step, so the release itself must write the zero. The read after the step
        // shows that no older delta comes back.
        Assert.Equal(0f, hud.Axis("Mouse X"));
        hud.Step();
        Assert.Equal(0f, hud.Axis("Mouse X"));
    }

    [Fact]
    public void Controls_hidden_under_the_finger_let_go_and_answer_afresh_when_shown_again()
    {
        var (hud, stick, centre) = PressStick();
        hud.Step(r => r.MoveMouse(centre + new Vector2(200f, 0f)));
        var pad = hud.Gui.touch_pad!;
        using (hud.Enter())
        {
            pad.OnPointerDown(new PointerEvent());
            pad.OnDrag(new PointerEvent { Delta = new Vector2(8f, 0f) });
        }
        Assert.Equal(4f, hud.Axis("Mouse X"));

        // Death hides the on-screen controls with the finger still down; no pointer up reaches them.
        hud.Gui.mobile_panel!.SetActive(false);
        // The button goes up while the panel is inactive, so being hidden is what has to clear the
        // pad's drag and the stick's touch.
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
        hud.Gui.mobile_panel.SetActive(true);
        hud.Step();

        Assert.False(pad.drag);
        Assert.False(stick.touch);
        Assert.Equal((0f, 0f, 0f), (hud.Axis("Mouse X"), hud.Axis("Horizontal"), hud.Axis("Vertical")));
        Assert.Equal(centre, stick.joy_model!.GetComponent<UiRect>()!.ScreenRect.Center);
        // Nothing of the pad holds the look axes any more: another writer (the desktop mouse) keeps its value.
        hud.World.Input.FindAxis("Mouse X")!.Update(2f);
        // Gives the pad a frame in which it could overwrite the 2 if it still held the axis.
        hud.Step();
        Assert.Equal(2f, hud.Axis("Mouse X"));
    }

    [Fact]
    public void The_pad_reports_the_movement_stick_through_GetInput()
    {
        using var hud = new HudWorld();
        hud.Step();
        // Different values with different signs, so swapped, scaled or clamped axes would show.
        hud.World.Input.FindAxis("Horizontal")!.Update(-1f);
        hud.World.Input.FindAxis("Vertical")!.Update(0.25f);

        Assert.Equal(new Vector2(-1f, 0.25f), hud.Gui.touch_pad!.GetInput());
    }
}
