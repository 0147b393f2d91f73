/*
 * Drives GuiManager through a HudWorld, by direct calls and by clicks on named buttons, and checks
 * what it shows, stores and passes on. The first class covers sensitivity, the respawn lock, the
 * menus, weapon slots, chat, building and leaving the match. The second follows one spawn choice
 * through to the GameManager. Tests of chat, building and spawning must create a GameManager
 * object themselves, because HudWorld holds only the HUD.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Tests.Hud;

public class GuiManagerTests
{
    [Fact]
    public void With_nothing_stored_sensitivity_is_1_and_nothing_is_written_until_the_slider_moves()
    {
        using var hud = new HudWorld();

        Assert.Equal(1f, hud.Gui.sensitivity);
        // The key must stay absent after start-up, so that a default is not mistaken for a choice
        // the player made.
        Assert.False(hud.World.Settings.HasKey("sens"));

        hud.Gui.SensitivitySlider!.Value = 0.7f;

        Assert.Equal(0.7f, hud.Gui.sensitivity);
        Assert.Equal(0.7f, hud.World.Settings.GetFloat("sens"), 5);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(9f, 3f)] // beyond the slider's range: shown and applied at its end
    public void A_stored_sensitivity_is_shown_on_the_slider_and_applied_before_any_input(float stored, float expected)
    {
        // The callback runs before HudWorld creates the canvas, so the stored value is already
        // there when GuiManager starts. Setting it afterwards would not test loading.
        using var hud = new HudWorld(w => w.Settings.SetFloat("sens", stored));

        Assert.Equal(expected, hud.Gui.SensitivitySlider!.Value, 5);
        Assert.Equal(expected, hud.Gui.sensitivity, 5);
        // Passing true opens the pause menu, and the step after it lets the label update. A stored
        // 9 is held to the slider's end at 3, so the label must read "3.00x".
        hud.Root.GetComponent<Sandlot.Game.Social.Pause>()!.ResumeButton(true);
        hud.Step();
        Assert.Equal(expected.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x", hud.Named<UiText>("SensitivityValue").Text);
    }

    [Fact]
    public void The_respawn_button_stays_locked_for_2_seconds_after_death()
    {
        using var hud = new HudWorld();
        var gui = hud.Gui;
        hud.Step();

        gui.RespawnPanelActive();

        Assert.False(gui.mobile_panel!.ActiveSelf);
        Assert.True(gui.respawn_panel!.ActiveSelf);
        Assert.False(gui.respawn_button!.Interactable);
        // At 60 frames a second this is 117 frames, just short of the 120 that make 2 seconds. The
        // later 0.1 seconds adds 6 frames and takes the total past the lock.
        hud.Run(1.95f);
        Assert.False(gui.respawn_button.Interactable);
        // A click while the button is locked must do nothing, so the panel has to stay open.
        gui.respawn_button.Click();
        Assert.True(gui.respawn_panel.ActiveSelf);
        hud.Run(0.1f);
        Assert.True(gui.respawn_button.Interactable);

        gui.respawn_button.Click();

        Assert.False(gui.respawn_panel.ActiveSelf);
        Assert.True(gui.mobile_panel.ActiveSelf);
    }

    // s = spawn menu toggle, b = build menu toggle; expected final visibility of both.
    [Theory]
    [InlineData("s", true, false)]
    [InlineData("ss", false, false)]
    [InlineData("b", false, true)]
    [InlineData("bb", false, false)]
    [InlineData("sb", false, true)]
    [InlineData("bs", true, false)]
    [InlineData("sbs", true, false)]
    [InlineData("bsb", false, true)]
    public void The_spawn_and_build_menus_close_each_other(string presses, bool spawnShown, bool buildShown)
    {
        using var hud = new HudWorld();
        // The scope opened in HudWorld's constructor ended with it, so the world is entered again
        // for the direct calls below.
        using var _ = hud.Enter();

        // For "sbs", s opens the spawn menu, b swaps it for the build menu, and s swaps back,
        // which leaves only the spawn menu open.
        foreach (var p in presses)
        {
            if (p == 's') hud.Gui.ActiveSpawnMenu();
            else hud.Gui.ActiveBuildMenu();
        }

        Assert.Equal(spawnShown, hud.Gui.spawn_menu!.ActiveSelf);
        Assert.Equal(buildShown, hud.Gui.build_menu!.ActiveSelf);
    }

    [Theory]
    [InlineData("Sand", true)]
    [InlineData("Construct", false)]
    public void Opening_the_spawn_menu_shows_the_vehicle_sections_except_on_Construct(string scene, bool sectionsShown)
    {
        // HudWorld loads the scene before it creates the HUD, and it can load only scenes its
        // constructor registers.
        using var hud = new HudWorld(scene: scene);
        using var _ = hud.Enter();

        hud.Gui.ActiveSpawnMenu();

        Assert.Equal(sectionsShown, hud.Named("HeliMenu").ActiveSelf);
        Assert.Equal(sectionsShown, hud.Named("PlaneMenu").ActiveSelf);
    }

    [Fact]
    public void Weapon_slot_buttons_raise_the_event_and_the_panel_toggles()
    {
        using var hud = new HudWorld();
        using var _ = hud.Enter();
        var slots = new List<int>();
        hud.Gui.ChangeWeaponSlot(4); // only the do-nothing handler: no failure
        hud.Gui.OnWeaponChanged += slots.Add;

        hud.Gui.OpenWeaponPanel();
        hud.Named<UiButton>("Slot3").Click();
        hud.Named<UiButton>("Slot0").Click();

        Assert.True(hud.Gui.weaponButtons.panel!.ActiveSelf);
        // Slot 4 was raised before the list subscribed, so only the two clicks appear, in click
        // order.
        Assert.Equal([3, 0], slots);
        hud.Gui.OpenWeaponPanel();
        Assert.False(hud.Gui.weaponButtons.panel.ActiveSelf);
    }

    [Fact]
    public void Gravity_gun_buttons_show_and_hide_together()
    {
        using var hud = new HudWorld();

        hud.Gui.ActiveGravityGunButtons(true);
        // ActiveInHierarchy also fails when a parent is hidden, so this proves the buttons can
        // really be seen.
        Assert.All(hud.Gui.gravity_buttons, b => Assert.True(b.ActiveInHierarchy));
        hud.Gui.ActiveGravityGunButtons(false);
        Assert.All(hud.Gui.gravity_buttons, b => Assert.False(b.ActiveInHierarchy));
    }

    /// <summary>
    /// Records what reaches the two interfaces, so the test can check both the text passed on and
    /// the number of calls.
    /// </summary>
    private sealed class ChatSpy : Component, IChatSender, IBuildStarter
    {
        public readonly List<string> Sent = [];
        public readonly List<string> Built = [];
        public void SendMessagePlayer(string message) => Sent.Add(message);
        public void NewBuild(string pieceTemplate) => Built.Add(pieceTemplate);
    }

    [Fact]
    public void Chat_lines_and_build_choices_reach_the_game_manager_object_and_empty_lines_are_dropped()
    {
        using var hud = new HudWorld();
        using var _ = hud.Enter();
        var gmObject = hud.World.Create("GameManager");
        gmObject.AddComponent<Sandlot.Game.Lobby.GameManager>();
        // The spy shares the GameManager's object because that object is where the HUD's chat and
        // build requests are expected to arrive.
        var spy = gmObject.AddComponent<ChatSpy>();
        hud.Gui.ActiveBuildMenu();

        hud.Gui.SendMessageChat("");
        hud.Gui.SendMessageChat("hi all");
        hud.Gui.Build("BuildPrefabs/Floor");

        Assert.Equal(["hi all"], spy.Sent);
        Assert.Equal(["BuildPrefabs/Floor"], spy.Built);
        Assert.False(hud.Gui.build_menu!.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_match_loads_the_main_menu_and_the_HUD_goes_with_the_scene()
    {
        using var hud = new HudWorld();
        hud.Step();
        bool loaded = false;
        // Subscribed before the click so the load cannot be missed. The flag is overwritten on
        // each load, so the last scene loaded must be the main menu.
        hud.World.SceneLoaded += name => loaded = name == "MainMenu";

        hud.Named<UiButton>("LeaveButton").SceneObject.GetComponent<UiButton>()!.OnClick.Invoke();
        hud.Step();

        Assert.True(loaded);
        Assert.Equal("MainMenu", hud.World.ActiveScene);
        // The canvas was created in the scene being left, so it must be destroyed with it.
        Assert.False(hud.Root.Exists);
    }
}

/// <summary>
/// Follows a spawn choice from the menu to the GameManager, whose player object carries the
/// AudioSource that plays the sound.
/// </summary>
public class SpawnMenuTests
{
    [Fact]
    public void Spawning_from_the_menu_plays_the_build_sound_on_the_local_character_and_closes_the_menu()
    {
        using var hud = new HudWorld();
        using var _ = hud.Enter();
        var gm = hud.World.Create("GameManager").AddComponent<Sandlot.Game.Lobby.GameManager>();
        // The player and its AudioSource must exist before the spawn call, since the sound is
        // looked for there.
        gm.player = hud.World.Create("Me");
        var voice = gm.player.AddComponent<AudioSource>();
        hud.Gui.ActiveSpawnMenu();

        hud.Gui.SpawnOject("Crate");

        Assert.Equal([hud.Gui.buildSound!.Name], voice.Played);
        Assert.False(hud.Gui.spawn_menu!.ActiveSelf);
        Assert.True(gm.spawn_process); // the request went through the throttle

        hud.Gui.buildSound = null;
        hud.Gui.PlayBuildSound(); // no clip: nothing, no failure
        // Still one entry, the one from the spawn above, so the call without a clip added nothing.
        Assert.Single(voice.Played);
    }
}
