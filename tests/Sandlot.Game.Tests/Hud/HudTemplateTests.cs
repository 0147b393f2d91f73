using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Hud;

public class HudTemplateTests
{
    public static TheoryData<string, bool> NamedObjects => new()
    {
        { "Aim", true }, { "Sit", true }, { "Fire", true }, { "Reload", true }, { "Jump", true },
        { "NextWeapon", true }, { "Remove", true }, { "SpawnMenuButton", true }, { "JoyStick", true },
        { "CarKeys", false }, { "HeliKeys", false }, { "PlaneKeys", false },
        { "Leave Car", false }, { "Leave Heli", false }, { "Leave Plane", false }, { "Car Locked", false },
        { "CarControlls", false }, { "Heli Controls", false }, { "Break", false }, { "On/Off", false },
        { "SniperAim", false }, { "SniperPanel", false }, { "HeliMenu", false }, { "PlaneMenu", false },
    };

    [Theory]
    [MemberData(nameof(NamedObjects))]
    public void Every_named_object_exists_once_with_its_initial_visibility(string name, bool shown)
    {
        var hud = new HudWorld();

        var obj = hud.Named(name);

        Assert.Equal(shown, obj.ActiveInHierarchy);
        Assert.Single(AllNamed(hud.Root, name));
    }

    [Fact]
    public void The_root_is_tagged_and_every_handler_field_is_wired_with_panels_hidden()
    {
        var hud = new HudWorld();
        using var _ = hud.Enter();
        var gui = hud.Gui;

        Assert.Equal("PlayerCanvas", hud.Root.Tag);
        Assert.Same(gui, GuiManager.Instance);
        Assert.NotNull(gui.touch_pad);
        Assert.NotNull(gui.bullets_text);
        Assert.NotNull(gui.hp_text);
        Assert.NotNull(gui.players_list_root);
        Assert.NotNull(gui.respawn_button);
        Assert.NotNull(gui.chat);
        Assert.NotNull(gui.SensitivitySlider);
        Assert.True(gui.mobile_panel!.ActiveInHierarchy);
        Assert.All(new[] { gui.players_list, gui.respawn_panel, gui.spawn_menu, gui.build_menu, gui.buildmenu_button, gui.weaponButtons.panel },
            o => Assert.False(o!.ActiveInHierarchy));
        Assert.NotEmpty(gui.gravity_buttons);
        Assert.All(gui.gravity_buttons, o => Assert.False(o.ActiveInHierarchy));
        Assert.Equal(["Freeze", "Minus", "Plus", "Rotate"], gui.gravity_buttons.Select(o => o.Name).Order());
        Assert.Equal(("Mouse X", "Mouse Y"), (gui.touch_pad!.horizontalAxisName, gui.touch_pad.verticalAxisName));
        Assert.False(hud.Root.GetComponent<Pause>()!.menu!.ActiveSelf);
    }

    [Theory]
    [InlineData("Fire")]
    [InlineData("Reload")]
    [InlineData("NextWeapon")]
    [InlineData("Jump")]
    [InlineData("Run")]
    [InlineData("Sit")]
    [InlineData("Aim")]
    [InlineData("Remove")]
    [InlineData("Score")]
    [InlineData("Pause")]
    [InlineData("Freeze")]
    [InlineData("Rotate")]
    [InlineData("Plus")]
    [InlineData("Minus")]
    [InlineData("Music")]
    public void Every_virtual_button_has_an_on_screen_control_and_a_desktop_binding(string button)
    {
        var hud = new HudWorld();

        var control = hud.Root.GetComponentsInChildren<TouchButton>().FirstOrDefault(b => b.buttonName == button);

        Assert.NotNull(control);
        // Pressing the control holds the button for the next frame, releasing lets it go.
        control!.OnPointerDown(new PointerEvent());
        hud.Step();
        Assert.True(hud.Down(button));
        Assert.True(hud.Held(button));
        control.OnPointerUp(new PointerEvent());
        hud.Step();
        Assert.False(hud.Held(button));
        Assert.True(DesktopBindingTable.Buttons.Any(b => b.Button == button) || DesktopBindingTable.Mouse.Any(m => m.Button == button));
    }

    [Fact]
    public void The_movement_axes_come_from_the_stick_and_the_car_pedals_and_the_look_axes_from_the_pad()
    {
        var hud = new HudWorld();

        var stick = hud.Named<Joystick>("JoyStick");
        var pedals = hud.Root.GetComponentsInChildren<TouchAxisButton>().Select(p => (p.axisName, p.value)).Order().ToArray();

        Assert.Equal(("Horizontal", "Vertical"), (stick.horizontalAxisName, stick.verticalAxisName));
        Assert.True(hud.World.Input.AxisExists("Horizontal"));
        Assert.True(hud.World.Input.AxisExists("Mouse X"));
        Assert.Equal([("Horizontal", -1f), ("Horizontal", 1f), ("Vertical", -1f), ("Vertical", 1f)], pedals);
    }

    [Fact]
    public void A_control_hidden_while_pressed_releases_its_button()
    {
        var hud = new HudWorld();
        var fire = hud.Named<TouchButton>("Fire");
        fire.OnPointerDown(new PointerEvent());
        hud.Step();
        Assert.True(hud.Held("Fire"));

        hud.Named("Fire").SetActive(false);
        hud.Step();

        Assert.False(hud.Held("Fire"));
    }

    private static IEnumerable<SceneObject> AllNamed(SceneObject root, string name)
    {
        if (root.Name == name) yield return root;
        foreach (var c in root.Transform.Children)
        {
            foreach (var o in AllNamed(c.SceneObject, name)) yield return o;
        }
    }
}
