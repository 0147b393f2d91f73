/*
 * Checks when the on-screen buttons give way to the key strip: key use hides them, a press on a
 * button's area brings them back, and the On and Off modes override both. Visibility is judged
 * through Visible and AssertShown, which also expects KeyHints to be in the opposite state. Input
 * goes through HudWorld steps, with the key or button released in a later frame than its press.
 * The remaining tests measure the strip's text and repeat the hiding for the vehicle buttons.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Tests.Hud;

public class TouchControlsTests
{
    private static readonly string[] touchControls = ["JoyStick", "Fire", "Jump", "Aim", "Sit", "Reload", "NextWeapon", "Remove", "Run"];

    /// <summary>
    /// A control can be hidden by deactivation, its own or a parent's, or by an alpha of 0 on its
    /// own CanvasGroup. Without a CanvasGroup the alpha counts as 1.
    /// </summary>
    private static bool Visible(HudWorld hud, string name) =>
        hud.Named(name).ActiveInHierarchy && (hud.Named(name).GetComponent<CanvasGroup>()?.Alpha ?? 1f) > 0f;

    private static void AssertShown(HudWorld hud, bool shown)
    {
        foreach (var name in touchControls) Assert.True(Visible(hud, name) == shown, $"{name} shown should be {shown}");
        Assert.Equal(!shown, hud.Named("KeyHints").ActiveSelf);
    }

    private static Vector2 CentreOf(HudWorld hud, string name) => hud.Named(name).GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>
    /// Press and release need a frame each; set within one step, the button would end up released
    /// and the press could go unseen.
    /// </summary>
    private static void Click(HudWorld hud, Vector2 at)
    {
        hud.Step(r => { r.MoveMouse(at); r.SetMouseButton(MouseButton.Left, true); });
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
    }

    [Fact]
    public void Keyboard_play_hides_them_and_a_press_on_a_buttons_area_brings_them_back_and_presses_it()
    {
        using var hud = new HudWorld();
        hud.Named("HelpOverlay").SetActive(false);
        hud.Step();
        AssertShown(hud, true);

        // Hiding must not take the axes away: W still has to drive "Vertical" while the stick that
        // provides it is out of sight.
        hud.Step(r => r.SetKey(Key.W, true));
        Assert.Equal(1f, hud.Axis("Vertical")); // the names the controls provide work from the keys meanwhile
        hud.Step(r => r.SetKey(Key.W, false));
        AssertShown(hud, false);

        // A press on the look pad is mouse play: still hidden.
        Click(hud, new Vector2(800f, 200f));
        // Clears both cursor flags, so the press on Fire below starts with a free cursor.
        hud.Raw.WantCursorCaptured = hud.Raw.CursorCaptured = false;
        hud.Step();
        AssertShown(hud, false);

        // The centre is taken while the button is hidden, so hidden controls must keep their place
        // in the layout.
        var fire = CentreOf(hud, "Fire");
        // One press does two things: it shows the controls and already holds Fire, so the player
        // need not tap twice.
        hud.Step(r => { r.MoveMouse(fire); r.SetMouseButton(MouseButton.Left, true); });
        AssertShown(hud, true);
        Assert.True(hud.Held("Fire"), "the press that brought the buttons back did not press Fire");
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
    }

    [Theory]
    [InlineData(TouchControlsMode.On, true)]
    [InlineData(TouchControlsMode.Off, false)]
    public void On_and_off_hold_whatever_the_player_uses_and_the_choice_is_kept(TouchControlsMode mode, bool shown)
    {
        using var hud = new HudWorld();
        hud.Named("HelpOverlay").SetActive(false);
        hud.Step();
        hud.Root.GetComponent<Sandlot.Game.Social.Pause>()!.ResumeButton(true);
        hud.Step();
        // The child's name ends in the enum's number, so renumbering TouchControlsMode would click
        // another option.
        hud.Named("TouchChoices").Transform.Find("Option" + (int)mode)!.SceneObject.GetComponent<UiButton>()!.Click();
        hud.Root.GetComponent<Sandlot.Game.Social.Pause>()!.ResumeButton(false);
        hud.Step();
        AssertShown(hud, shown);

        // Uses the two inputs that switch the controls in the test above. With Off, the closing
        // press on the stick's area must not bring them back.
        hud.Step(r => r.SetKey(Key.W, true));
        hud.Step(r => r.SetKey(Key.W, false));
        Click(hud, CentreOf(hud, "JoyStick"));
        AssertShown(hud, shown);

        Assert.Equal(mode.ToString(), hud.World.Settings.GetString(TouchControls.SettingKey));
        // A second world starts with the stored text, to show that the mode is read back at
        // startup. The setting holds the enum's name, not its number.
        using var next = new HudWorld(w => w.Settings.SetString(TouchControls.SettingKey, mode.ToString()));
        next.Step();
        Assert.Equal(mode, next.Root.GetComponent<TouchControls>()!.Mode);
        AssertShown(next, shown);
    }

    [Theory]
    [InlineData(Sandlot.Game.Content.HudTemplate.KeyStripSeat.OnFoot)]
    [InlineData(Sandlot.Game.Content.HudTemplate.KeyStripSeat.Car)]
    [InlineData(Sandlot.Game.Content.HudTemplate.KeyStripSeat.Heli)]
    [InlineData(Sandlot.Game.Content.HudTemplate.KeyStripSeat.Plane)]
    internal void The_key_strip_fits_its_line(Sandlot.Game.Content.HudTemplate.KeyStripSeat seat)
    {
        using var hud = new HudWorld();
        var label = hud.Named("KeyHints").Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!;
        // Markup is parsed away first, because tags take no room on screen and would inflate the
        // measured width.
        var plain = string.Concat(RichText.Parse(Sandlot.Game.Content.HudTemplate.KeyStripLine(null, seat)).Select(span => span.Text));
        float width = hud.World.TextMeasurer.Measure(plain, label.FontSize, label.Bold).X;
        // Of the strip's width, 16 px must stay free of text.
        Assert.True(width <= Sandlot.Game.Content.HudTemplate.KeyStripWidth - 16f, $"{width:0} px of text in a {Sandlot.Game.Content.HudTemplate.KeyStripWidth} px strip");
    }

    /// <summary>
    /// Each row holds the vehicle, its buttons and a piece of its key strip. The test compares the
    /// first value with "car" and takes anything else as the helicopter, so a third vehicle needs
    /// its own branch there.
    /// </summary>
    public static TheoryData<string, string[], string> Seats => new()
    {
        { "car", ["Gas", "Reverse", "SteerLeft", "SteerRight", "Handbrake", "RadioButton"], "brake" },
        { "heli", ["Up", "Down", "Forward", "Back", "Left", "Right"], "climb/sink" },
    };

    [Theory]
    [MemberData(nameof(Seats))]
    public void In_a_vehicle_keyboard_play_hides_its_buttons_too_and_the_strip_shows_its_keys(string kind, string[] buttons, string keys)
    {
        using var hud = new HudWorld();
        hud.Named("HelpOverlay").SetActive(false);
        (kind == "car" ? Sandlot.Game.Vehicles.VehicleHud.Car : Sandlot.Game.Vehicles.VehicleHud.Heli).ToVehicle(hud.World);
        hud.Step();
        foreach (var name in buttons) Assert.True(Visible(hud, name), $"{name} hidden before any key");

        hud.Step(r => r.SetKey(Key.W, true));
        hud.Step(r => r.SetKey(Key.W, false));
        foreach (var name in buttons) Assert.False(Visible(hud, name), $"{name} still shown in keyboard play");
        var strip = hud.Named("KeyHints").Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!;
        // The parsed text is searched, since tags inside the phrase would break a match on the raw
        // string.
        Assert.Contains(keys, string.Concat(RichText.Parse(strip.Text).Select(span => span.Text)));
        Assert.DoesNotContain("crouch", strip.Text);
    }
}
