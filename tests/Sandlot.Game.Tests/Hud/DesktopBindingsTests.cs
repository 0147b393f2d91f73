/*
 * Feeds raw keyboard, mouse and wheel input into a HUD and checks the virtual buttons, axes and
 * cursor capture that come out. A call to Step applies the given raw changes and then runs a
 * frame, so results can be read straight after it; the HUD tests take one plain step before any
 * input. Raw state persists between steps, which means that a key stays down until a test releases
 * it. Much of the behaviour turns on whether the cursor is captured: then the mouse looks and
 * fires, otherwise it points at widgets, and open menus or a focused text field take input away
 * from play.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Hud;

public class DesktopBindingsTests
{
    // A point of the screen that no widget covers: a click there is a click on the world.
    private static readonly Vector2 worldPoint = new(300f, 380f);

    /// <summary>
    /// Reads the rows from the binding table itself, one for each key of a button, so a new binding
    /// is tested without a change here.
    /// </summary>
    public static TheoryData<string, Key> KeyRows()
    {
        var data = new TheoryData<string, Key>();
        foreach (var b in DesktopBindingTable.Buttons)
        {
            foreach (var k in b.Keys) data.Add(b.Button, k);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void A_bound_key_holds_its_virtual_button_from_the_frame_it_goes_down(string button, Key key)
    {
        using var hud = new HudWorld();
        hud.Step();

        hud.Step(r => r.SetKey(key, true));
        Assert.True(hud.Down(button));
        // A step without changes leaves the key down. Down marks only the frame of the press,
        // while Held lasts until the release.
        hud.Step();
        Assert.False(hud.Down(button));
        Assert.True(hud.Held(button));
        hud.Step(r => r.SetKey(key, false));

        Assert.False(hud.Held(button));
        Assert.True(hud.World.Input.GetButtonUp(button));
    }

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void A_key_tapped_within_one_frame_still_presses_its_virtual_button_once(string button, Key key)
    {
        // At a low frame rate a quick tap goes down and up between two frames.
        using var hud = new HudWorld();
        hud.Step();

        // Both changes arrive before the same frame, so the key is already up when the frame reads
        // it. The press must still be reported in this frame and the release in the next, or quick
        // taps would be lost.
        hud.Step(r => { r.SetKey(key, true); r.SetKey(key, false); });
        Assert.True(hud.Down(button));
        hud.Step();

        Assert.False(hud.Held(button));
        Assert.True(hud.World.Input.GetButtonUp(button));
        hud.Step();
        Assert.False(hud.Down(button));
    }

    /// <summary>
    /// Two keys at right angles give a vector of length 1, so each part is 1/√2 = 0.70711 and
    /// diagonals are no faster. Opposite keys cancel, and letters mix with arrows.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70711f, 0.70711f)]
    [InlineData(new[] { Key.S, Key.Left }, -0.70711f, -0.70711f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void Movement_keys_write_a_stick_like_direction(Key[] keys, float horizontal, float vertical)
    {
        using var hud = new HudWorld();
        hud.Step();

        hud.Step(r => { foreach (var k in keys) r.SetKey(k, true); });

        Assert.Equal(horizontal, hud.Axis("Horizontal"), 4);
        Assert.Equal(vertical, hud.Axis("Vertical"), 4);
    }

    [Fact]
    public void Movement_keys_zero_the_axes_once_on_release_and_then_leave_the_on_screen_stick_alone()
    {
        using var hud = new HudWorld();
        hud.Step();
        hud.Step(r => r.SetKey(Key.W, true));
        hud.Step(r => r.SetKey(Key.W, false));
        Assert.Equal(0f, hud.Axis("Vertical"));

        // Keys and the on-screen stick write to the same axis. If the keyboard code wrote zero in
        // every frame without a key, this -1 would be gone after the run below.
        hud.World.Input.FindAxis("Vertical")!.Update(-1f); // the stick, dragged down
        hud.Run(0.2f);

        Assert.Equal(-1f, hud.Axis("Vertical"));
    }

    [Fact]
    public void Clicking_the_world_captures_the_cursor_without_firing_then_the_mouse_looks_and_fires()
    {
        using var hud = new HudWorld();
        hud.Step();
        hud.Step(r => r.MoveMouse(worldPoint, new Vector2(40f, 0f)));
        Assert.Equal(0f, hud.Axis("Mouse X")); // not captured: the mouse is a pointer

        hud.Step(r => r.SetMouseButton(MouseButton.Left, true));
        Assert.True(hud.Raw.WantCursorCaptured);
        hud.Step();
        Assert.False(hud.Held("Fire")); // the capturing click is swallowed
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));

        // The pair of values fixes both scales: 10 across gives 1, so 0.1 per unit, and 5 down
        // gives -0.15, so 0.03 per unit with the sign turned.
        hud.Step(r => r.MoveMouse(worldPoint, new Vector2(10f, 5f)));
        Assert.Equal(1f, hud.Axis("Mouse X"), 4);
        Assert.Equal(-0.15f, hud.Axis("Mouse Y"), 4); // mouse down the screen looks down
        // Mouse axes carry the movement of a single frame, so a still mouse brings them back to
        // zero.
        hud.Step();
        Assert.Equal(0f, hud.Axis("Mouse X"));

        // The capturing click has been released by now, so this is a fresh press and may fire.
        hud.Step(r => r.SetMouseButton(MouseButton.Left, true));
        Assert.True(hud.Down("Fire"));
        hud.Step(r => { r.SetMouseButton(MouseButton.Left, false); r.SetMouseButton(MouseButton.Right, true); });
        Assert.False(hud.Held("Fire"));
        Assert.True(hud.Down("Aim"));
    }

    [Fact]
    public void Clicking_a_button_does_not_capture_but_clicking_the_look_pad_does()
    {
        using var hud = new HudWorld();
        hud.Step();
        var spawnButton = hud.Named<UiRect>("SpawnMenuButton").ScreenRect.Center;

        hud.Step(r => { r.MoveMouse(spawnButton); r.SetMouseButton(MouseButton.Left, true); });
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
        Assert.False(hud.Raw.WantCursorCaptured);
        Assert.True(hud.Gui.spawn_menu!.ActiveSelf);
        // The same call that opens the spawn menu closes it again. It has to be shut here, because
        // an open menu would keep the next click from capturing.
        using (hud.Enter()) hud.Gui.ActiveSpawnMenu();

        var pad = hud.Named<UiRect>("TouchPad").ScreenRect;
        // Aims 40 units in from the lower left corner of the pad; Y grows downwards on the screen.
        hud.Step(r => { r.MoveMouse(new Vector2(pad.X + 40f, pad.Y + pad.Height - 40f)); r.SetMouseButton(MouseButton.Left, true); });
        Assert.True(hud.Raw.WantCursorCaptured);
        hud.Step();
        // The click went to capturing the cursor, so the pad must not start a drag of its own as
        // well.
        Assert.False(hud.Gui.touch_pad!.drag);
    }

    [Fact]
    public void Escape_and_the_pause_menu_release_the_cursor_and_stop_the_look()
    {
        using var hud = new HudWorld();
        hud.Step();
        Capture(hud);
        hud.Step(r => r.MoveMouse(worldPoint, new Vector2(10f, 0f)));
        Assert.NotEqual(0f, hud.Axis("Mouse X"));

        hud.Step(r => r.SetKey(Key.Escape, true));
        Assert.False(hud.Raw.WantCursorCaptured);
        // The look stops in the same frame as the release; a leftover value would keep turning the
        // view.
        Assert.Equal(0f, hud.Axis("Mouse X"));
        hud.Step(r => r.SetKey(Key.Escape, false));

        // Escape has freed the cursor, so it must be captured again before the pause menu can be
        // seen to release it.
        Capture(hud);
        hud.Step(r => r.SetKey(Key.P, true));
        hud.Step(r => r.SetKey(Key.P, false));
        Assert.True(hud.Root.GetComponent<Pause>()!.isPaused);
        Assert.False(hud.Raw.WantCursorCaptured);
        hud.Step(r => { r.MoveMouse(worldPoint); r.SetMouseButton(MouseButton.Left, true); });
        Assert.False(hud.Raw.WantCursorCaptured); // no capture while the menu is open
    }

    /// <summary>
    /// A menu opened in play frees the cursor to pick from it; closing it by picking or by its key
    /// takes the cursor back, so the next click works the tool; Escape leaves it free.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_menu_opened_in_play_gives_the_cursor_back_when_it_closes_unless_escape_closed_it(bool byEscape, bool captured)
    {
        using var hud = new HudWorld();
        hud.Step();
        Capture(hud);
        hud.Step(r => r.SetKey(Key.B, true));
        hud.Step(r => r.SetKey(Key.B, false));
        Assert.True(hud.Gui.spawn_menu!.ActiveSelf);
        Assert.False(hud.Raw.WantCursorCaptured);

        // Escape and a pick both close the menu, but only the pick counts as returning to play.
        // The two steps that follow give the bindings time to notice the closed menu and act on
        // it.
        if (byEscape) hud.Step(r => r.SetKey(Key.Escape, true));
        else using (hud.Enter()) hud.Gui.SpawnOject("Crate_Small"); // what a prop's button does
        hud.Step();
        hud.Step();
        Assert.False(hud.Gui.spawn_menu.ActiveSelf);
        Assert.Equal(captured, hud.Raw.WantCursorCaptured);
    }

    [Fact]
    public void The_click_that_picks_from_a_menu_does_not_fire_once_the_cursor_is_taken_back()
    {
        using var hud = new HudWorld();
        hud.Step();
        Capture(hud);
        hud.Step(r => r.SetKey(Key.B, true));
        hud.Step(r => r.SetKey(Key.B, false));
        // The button acts on the press, so the menu closes while the button is still down.
        hud.Step(r => { r.MoveMouse(worldPoint); r.SetMouseButton(MouseButton.Left, true); });
        using (hud.Enter()) hud.Gui.SpawnOject("Crate_Small");
        hud.Step();
        hud.Step();
        Assert.True(hud.Raw.WantCursorCaptured);
        // The mouse button is still physically down while the cursor is captured again. Fire has
        // to ignore it until it has been let go and pressed anew, as the last steps show.
        Assert.False(hud.Held("Fire"));
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
        hud.Step(r => r.SetMouseButton(MouseButton.Left, true));
        Assert.True(hud.Down("Fire"));
    }

    [Fact]
    public void No_key_acts_while_a_text_field_has_the_keyboard()
    {
        using var hud = new HudWorld();
        hud.Step();
        var chat = hud.Named<UiRect>("ChatInput").ScreenRect.Center;
        // Jump is held before the field gets focus and Space is not released afterwards, so the
        // later check proves that focus itself lets go of the button.
        hud.Step(r => r.SetKey(Key.Space, true));
        Assert.True(hud.Held("Jump"));

        hud.Step(r => { r.MoveMouse(chat); r.SetMouseButton(MouseButton.Left, true); });
        // The field has focus from the click before, so W and P are text here and must move
        // neither the axis nor the pause button.
        hud.Step(r => { r.SetMouseButton(MouseButton.Left, false); r.SetKey(Key.W, true); r.SetKey(Key.P, true); });

        Assert.True(hud.Named<UiInputField>("ChatInput").IsFocused);
        Assert.False(hud.Held("Jump")); // what was held is let go
        Assert.Equal(0f, hud.Axis("Vertical"));
        Assert.False(hud.Held("Pause"));
        Assert.False(hud.Raw.WantCursorCaptured);
    }

    [Fact]
    public void A_wheel_notch_holds_Plus_or_Minus_for_a_few_frames()
    {
        using var hud = new HudWorld();
        hud.Step();
        var held = new List<bool>();

        hud.Step(r => r.AddWheel(1f));
        for (int i = 0; i < 8; i++)
        {
            // Samples before stepping, so the first entry belongs to the frame of the notch
            // itself. A notch has no release of its own; the button is kept down for six frames,
            // that one and the five after it, and then drops.
            held.Add(hud.Held("Plus"));
            hud.Step();
        }

        Assert.Equal([true, true, true, true, true, true, false, false], held);
        hud.Step(r => r.AddWheel(-1f));
        Assert.True(hud.Held("Minus"));
        Assert.False(hud.Held("Plus"));
    }

    [Fact]
    public void Shortcut_keys_reach_the_HUD_handlers_and_F1_toggles_the_help()
    {
        using var hud = new HudWorld();
        var slots = new List<int>();
        // Subscribes before any key is pressed so that the slot change is caught. The list also
        // shows that one press raises the event once.
        hud.Gui.OnWeaponChanged += slots.Add;
        hud.Step();
        var help = hud.Named("HelpOverlay");
        Assert.True(help.ActiveSelf); // shown when the HUD appears

        hud.Step(r => { r.SetKey(Key.Num3, true); r.SetKey(Key.B, true); r.SetKey(Key.F1, true); });

        Assert.Equal([3], slots);
        Assert.True(hud.Gui.spawn_menu!.ActiveSelf);
        Assert.False(help.ActiveSelf);
        // The keys must come up first, because the help toggles on a new press and not while F1 is
        // held.
        hud.Step(r => { r.SetKey(Key.Num3, false); r.SetKey(Key.B, false); r.SetKey(Key.F1, false); });
        hud.Step(r => r.SetKey(Key.F1, true));
        Assert.True(help.ActiveSelf);
        // Ten seconds is longer than the help shown at the start stays up by itself, so a timer
        // still running would hide it here.
        hud.Run(10f);
        Assert.True(help.ActiveSelf); // the player's choice outlasts the start-up timer
    }

    [Fact]
    public void The_help_shown_at_start_gives_way_to_a_menu_the_player_opens()
    {
        using var hud = new HudWorld();
        hud.Step();
        var help = hud.Named("HelpOverlay");
        Assert.True(help.ActiveSelf);

        hud.Step(r => r.SetKey(Key.B, true));
        hud.Step(r => r.SetKey(Key.B, false));

        Assert.True(hud.Gui.spawn_menu!.ActiveSelf);
        Assert.False(help.ActiveSelf);
        // Help opened by key follows another rule than help shown at the start: the open menu does
        // not push it away.
        hud.Step(r => r.SetKey(Key.F1, true)); // asked for: it stays over the open menu
        hud.Run(1f);
        Assert.True(help.ActiveSelf);
    }

    [Fact]
    public void The_help_shown_at_start_hides_itself()
    {
        using var hud = new HudWorld();
        hud.Step();
        hud.Run(9f);
        Assert.False(hud.Named("HelpOverlay").ActiveSelf);
    }

    [Fact]
    public void The_table_never_uses_the_build_keys()
    {
        // R and G must stay out of the table, or a build key would press a virtual button at the
        // same time.
        Assert.DoesNotContain(DesktopBindingTable.Buttons.SelectMany(b => b.Keys), k => k is Key.R or Key.G);
    }

    /// <summary>
    /// Clicks the world and releases again, so the next press counts as a new one and can fire. It
    /// works only while no menu is open, and the final check makes a failed capture show up here
    /// and not later in the test.
    /// </summary>
    private static void Capture(HudWorld hud)
    {
        hud.Step(r => { r.MoveMouse(worldPoint); r.SetMouseButton(MouseButton.Left, true); });
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
        Assert.True(hud.Raw.WantCursorCaptured);
    }
}

/// <summary>
/// Covers the key that presses an on-screen button and what becomes of held input when the HUD is
/// switched off.
/// </summary>
public class DesktopVehicleKeyTests
{
    [Fact]
    public void V_clicks_the_vehicle_button_on_screen_and_nothing_when_none_is_shown()
    {
        using var hud = new HudWorld();
        hud.Step();
        int entered = 0;
        var carKeys = hud.Named<UiButton>("CarKeys");
        carKeys.OnClick.AddListener(() => entered++);

        // The button starts out hidden, so this whole press and release must have no effect.
        hud.Step(r => r.SetKey(Key.V, true));
        hud.Step(r => r.SetKey(Key.V, false));
        Assert.Equal(0, entered); // hidden: not clickable

        carKeys.SceneObject.SetActive(true);
        hud.Step(r => r.SetKey(Key.V, true));

        // Counted before V is released: the click comes with the press, and exactly once.
        Assert.Equal(1, entered);
    }

    [Fact]
    public void A_hidden_HUD_lets_go_of_everything_the_keyboard_held()
    {
        using var hud = new HudWorld();
        hud.Step();
        hud.Step(r => { r.SetKey(Key.Space, true); r.SetKey(Key.W, true); });
        Assert.True(hud.Held("Jump"));

        // Neither key is released in the raw input, so only the hidden HUD can explain the cleared
        // button and axis. The bindings must therefore still do this work after the root is
        // switched off.
        hud.Root.SetActive(false);
        hud.Step();

        Assert.False(hud.Held("Jump"));
        Assert.Equal(0f, hud.Axis("Vertical"));
    }
}

public class DesktopMenuCursorTests
{
    /// <summary>
    /// Menus are opened by calling the HUD directly, without a shortcut key, to show that capture
    /// depends on the menu being open and not on how it was opened.
    /// </summary>
    private static readonly System.Numerics.Vector2 worldPoint = new(300f, 380f);

    [Theory]
    [InlineData("respawn")]
    [InlineData("spawn")]
    [InlineData("build")]
    public void A_menu_answered_with_the_pointer_frees_the_cursor_and_keeps_it_free(string menu)
    {
        using var hud = new HudWorld();
        hud.Step();
        hud.Step(r => { r.MoveMouse(worldPoint); r.SetMouseButton(MouseButton.Left, true); });
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
        Assert.True(hud.Raw.WantCursorCaptured);

        using (hud.Enter())
        {
            if (menu == "respawn") hud.Gui.RespawnPanelActive();
            else if (menu == "spawn") hud.Gui.ActiveSpawnMenu();
            else hud.Gui.ActiveBuildMenu();
        }
        hud.Step();
        Assert.False(hud.Raw.WantCursorCaptured);

        // The pointer is still over the world, where a click would normally capture; the open menu
        // has to prevent it.
        hud.Step(r => r.SetMouseButton(MouseButton.Left, true));
        hud.Step(r => r.SetMouseButton(MouseButton.Left, false));
        Assert.False(hud.Raw.WantCursorCaptured);
    }

    [Fact]
    public void The_wheel_over_a_menu_scrolls_it_instead_of_pushing()
    {
        using var hud = new HudWorld();
        hud.Step();
        using (hud.Enter()) hud.Gui.ActiveSpawnMenu();
        var list = hud.Named<UiRect>("SpawnList").ScreenRect.Center;
        // The pointer must be over the list before the wheel turns, as its position decides who
        // gets the notch.
        hud.Step(r => r.MoveMouse(list));

        hud.Step(r => r.AddWheel(1f));
        // A notch taken as push input would hold Plus for six frames, so it would still show after
        // this second step.
        hud.Step();

        Assert.False(hud.Held("Plus"));
    }
}
