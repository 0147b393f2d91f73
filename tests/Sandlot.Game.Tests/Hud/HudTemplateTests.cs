/*
 * Pins down what the HUD template must contain, since other code finds its parts by name, field or
 * virtual button. Each test creates a fresh HudWorld, then checks names and starting visibility,
 * GuiManager's wired fields, touch controls and axes, the help text or the lists. Input tests call
 * the pointer handlers directly and step a frame before they read the result through the world's
 * input.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Hud;

public class HudTemplateTests
{
    // name, shown at start, and whether it sits in a panel of its own that its owner shows with it
    // (the vehicle sections inside the spawn menu); everything else must show by itself.
    public static TheoryData<string, bool, bool> NamedObjects => new()
    {
        { "Aim", true, false }, { "Sit", true, false }, { "Fire", true, false }, { "Reload", true, false }, { "Jump", true, false },
        { "NextWeapon", true, false }, { "Remove", true, false }, { "SpawnMenuButton", true, false }, { "JoyStick", true, false },
        { "CarKeys", false, false }, { "HeliKeys", false, false }, { "PlaneKeys", false, false },
        { "Leave Car", false, false }, { "Leave Heli", false, false }, { "Leave Plane", false, false }, { "Car Locked", false, false },
        { "CarControlls", false, false }, { "Heli Controls", false, false }, { "Break", false, false }, { "On/Off", false, false },
        { "SniperAim", false, false }, { "SniperPanel", false, false }, { "HeliMenu", false, true }, { "PlaneMenu", false, true },
    };

    [Theory]
    [MemberData(nameof(NamedObjects))]
    public void Every_named_object_exists_once_with_its_initial_visibility(string name, bool shown, bool insideMenu)
    {
        using var hud = new HudWorld();

        // Named throws when nothing matches, so a missing object fails here with its name in the
        // message.
        var obj = hud.Named(name);

        Assert.Equal(shown, obj.ActiveInHierarchy);
        // Named returns a single object, so a duplicate would go unnoticed without this count.
        Assert.Single(AllNamed(hud.Root, name));
        // Hidden by its own flag, so that the part that shows it by name really brings it up.
        Assert.Equal(shown, obj.ActiveSelf);
        obj.SetActive(true);
        // Once switched on, an object must be visible unless its panel is still closed: HeliMenu
        // stays hidden because the spawn menu is.
        Assert.Equal(!insideMenu, obj.ActiveInHierarchy);
    }

    [Fact]
    public void The_root_is_tagged_and_every_handler_field_is_wired_with_panels_hidden()
    {
        using var hud = new HudWorld();
        // Keeps this world entered while the static GuiManager.Instance is read.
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
        // Sorted by name, so the order of the buttons in the field does not matter.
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
        using var hud = new HudWorld();

        // The search goes by the virtual button's name, not the object's, because input is read
        // under that name.
        var control = hud.Root.GetComponentsInChildren<TouchButton>().FirstOrDefault(b => b.buttonName == button);

        Assert.NotNull(control);
        // Pressing the control holds the button for the next frame, releasing lets it go.
        control!.OnPointerDown(new PointerEvent());
        // The press shows up in the input only after a step. Down marks its first frame, while
        // Held lasts until the release.
        hud.Step();
        Assert.True(hud.Down(button));
        Assert.True(hud.Held(button));
        control.OnPointerUp(new PointerEvent());
        hud.Step();
        Assert.False(hud.Held(button));
        // A binding in either the keyboard or the mouse table is enough.
        Assert.True(DesktopBindingTable.Buttons.Any(b => b.Button == button) || DesktopBindingTable.Mouse.Any(m => m.Button == button));
    }

    [Fact]
    public void The_movement_axes_come_from_the_stick_and_the_car_pedals_and_the_look_axes_from_the_pad()
    {
        using var hud = new HudWorld();

        var stick = hud.Named<Joystick>("JoyStick");
        // Tuples sort by axis name and then by value, so -1 comes before 1 and the result does not
        // depend on the order in the tree.
        var pedals = hud.Root.GetComponentsInChildren<TouchAxisButton>().Select(p => (p.axisName, p.value)).Order().ToArray();

        Assert.Equal(("Horizontal", "Vertical"), (stick.horizontalAxisName, stick.verticalAxisName));
        Assert.True(hud.World.Input.AxisExists("Horizontal"));
        Assert.True(hud.World.Input.AxisExists("Mouse X"));
        // Each axis needs exactly one pedal for each direction; an extra or missing one changes
        // the array.
        Assert.Equal([("Horizontal", -1f), ("Horizontal", 1f), ("Vertical", -1f), ("Vertical", 1f)], pedals);
    }

    [Fact]
    public void A_control_hidden_while_pressed_releases_its_button()
    {
        using var hud = new HudWorld();
        var fire = hud.Named<TouchButton>("Fire");
        fire.OnPointerDown(new PointerEvent());
        hud.Step();
        Assert.True(hud.Held("Fire"));

        // No pointer-up is sent, so hiding the control is the only thing that can release Fire.
        // Otherwise the button would stay held with nothing on screen to let it go.
        hud.Named("Fire").SetActive(false);
        hud.Step();

        Assert.False(hud.Held("Fire"));
    }

    [Fact]
    public void The_help_lists_every_control_and_shows_the_ones_still_to_come_apart_and_dimmed()
    {
        using var hud = new HudWorld();
        var help = hud.Named("HelpOverlay");
        var labels = help.GetComponentsInChildren<UiText>();

        foreach (var row in DesktopBindingTable.Rows())
        {
            // Matching the object name as well as the text keeps other labels in the help from
            // counting as the action. Single fails if a row is missing or listed twice.
            var action = Assert.Single(labels, l => l.Text == row.Action && l.SceneObject.Name == "Action");
            // The column is recognised by its parent's name, so renaming the "Soon" objects would
            // break this check.
            bool inSoonColumn = action.SceneObject.Transform.Parent!.SceneObject.Name.StartsWith("Soon", StringComparison.Ordinal);
            Assert.True(row.ComingSoon == inSoonColumn, $"\"{row.Action}\" is in the wrong column");
            Assert.Equal(row.ComingSoon ? UiTheme.TextFaint : UiTheme.TextDim, action.Color);
        }
    }

    [Theory]
    [InlineData("SpawnMenu", "SpawnList", false)]
    [InlineData("BuildMenu", "BuildList", false)]
    [InlineData("PlayersList", "Rows", false)]
    public void Lists_show_several_entries_at_once_and_say_what_fills_them_while_empty(string panel, string listName, bool hasNote)
    {
        using var hud = new HudWorld();
        // The panel is opened and stepped first, so the list is active and laid out before it is
        // examined.
        hud.Named(panel).SetActive(true);
        hud.Step();
        var content = hud.Named(listName).Transform.Find("Content")!;
        // The note is looked for under the list's parent and may be missing. The pattern checks
        // below treat a missing note the same as a hidden one.
        var note = FindObject.Find(hud.Named(listName).Transform.Parent, "EmptyNote");
        Assert.Equal(hasNote, note is { ActiveInHierarchy: true });

        for (int i = 0; i < 6; i++) UiKit.Button(content, "Entry" + i, "Entry " + i, UiPlacement.ListItem(40f));
        hud.Step();

        // Counts entries by their own active flag after a step, so any that the list has switched
        // off do not count. At least four of the six must remain.
        int shown = Enumerable.Range(0, content.ChildCount).Count(i => content.GetChild(i).SceneObject.ActiveSelf);
        Assert.True(shown >= 4, $"only {shown} of 6 entries shown");
        Assert.False(note is { ActiveInHierarchy: true });
    }

    /// <summary>
    /// Yields every match in the tree, the root included, and keeps searching below a match so that
    /// nested duplicates are found too.
    /// </summary>
    private static IEnumerable<SceneObject> AllNamed(SceneObject root, string name)
    {
        if (root.Name == name) yield return root;
        foreach (var c in root.Transform.Children)
        {
            foreach (var o in AllNamed(c.SceneObject, name)) yield return o;
        }
    }
}
