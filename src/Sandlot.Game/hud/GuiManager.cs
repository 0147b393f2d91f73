/*
 * Holds the local player's HUD state and turns button presses into calls on the game. Handlers
 * reach the game through GameManager.Instance, and each such call is skipped when there is none.
 * Weapon choice instead goes out as an event, so whoever handles it must subscribe first. The
 * spawn and build menus exclude each other: opening one closes the other. Look sensitivity is read
 * from the settings on creation and written back at each change.
 */
using System.Collections;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Hud;

/// <summary>
/// The local HUD: holds its texts, panels and controls and the handlers its buttons call. One per
/// client, created with the first character of a map and kept until the map is left.
/// </summary>
public sealed class GuiManager : Component
{
    /// <summary>Seconds the respawn button stays locked after death.</summary>
    public const float RespawnLockSeconds = 2f;

    public static GuiManager? Instance => World.CurrentOrNull?.GetSingleton<GuiManager>();

    public TouchPad? touch_pad;
    public UiText? bullets_text;
    public UiText? hp_text;
    public SceneObject? players_list;
    public Transform? players_list_root;
    public SceneObject? respawn_panel;
    public SceneObject? mobile_panel;
    public UiButton? respawn_button;
    public SceneObject? buildmenu_button;
    public AudioClip? buildSound;
    public SceneObject? spawn_menu;
    public SceneObject? build_menu;
    public SceneObject[] gravity_buttons = [];
    public Transform? chat;
    public UiSlider? SensitivitySlider;
    public WeaponButtonsPanel weaponButtons = new();

    /// <summary>Weapon-slot selection; the weapon manager adds its handler.</summary>
    public event Action<int> OnWeaponChanged = static _ => { };

    /// <summary>Look sensitivity: multiplies the camera rig's yaw input.</summary>
    public float sensitivity = 1f;

    protected override void OnCreate()
    {
        World.SetSingleton(this);
        SensitivityStartUp();
    }

    protected override void OnDestroy()
    {
        // Clears the entry only while it still points here, so a HUD registered later keeps its
        // place.
        if (World.GetSingleton<GuiManager>() == this) World.SetSingleton<GuiManager>(null);
    }

    private void SensitivityStartUp()
    {
        // With nothing stored, sensitivity keeps its initial 1 and the slider is left as it was.
        if (!World.Settings.HasKey(SettingsKeys.Sens)) return;
        float stored = World.Settings.GetFloat(SettingsKeys.Sens, SettingsKeys.DefaultSens);
        if (SensitivitySlider != null)
        {
            SensitivitySlider.SetWithoutNotify(stored);
            // Shown and applied agree even when the stored value lies outside the slider's range.
            stored = SensitivitySlider.Value;
        }
        // Called directly because the slider was set without notifying. It also stores the value
        // again, so one outside the slider's range is replaced by the value the slider accepted.
        SetSensitivity(stored);
    }

    public void SetSensitivity(float value)
    {
        sensitivity = value;
        // Written by the world once the slider rests, not at every step of a drag.
        World.Settings.SetFloat(SettingsKeys.Sens, value);
    }

    public void RespawnPanelActive() => StartRoutine(RespawnPanelRoutine());

    /// <summary>
    /// Swaps the controls for the respawn panel, then holds the button locked for
    /// RespawnLockSeconds. The lock is set before the wait, so a click in the first 2 seconds has
    /// no effect.
    /// </summary>
    private IEnumerator RespawnPanelRoutine()
    {
        mobile_panel?.SetActive(false);
        respawn_panel?.SetActive(true);
        if (respawn_button != null) respawn_button.Interactable = false;
        yield return Wait.Seconds(RespawnLockSeconds);
        if (respawn_button != null) respawn_button.Interactable = true;
    }

    public void OnClickRespawnButton()
    {
        respawn_panel?.SetActive(false);
        mobile_panel?.SetActive(true);
        GameManager.Instance?.Respawn(0f);
    }

    public void ExitLobby()
    {
        // Leaving the room depends on being in one; loading the main menu does not, so this also
        // works offline.
        var client = Network.ClientOrNull;
        if (client is { InRoom: true }) client.LeaveRoom();
        GameManager.Instance?.reklama?.ShowInterstitial();
        World.LoadScene(SceneNames.MainMenu);
    }

    public void ActiveSpawnMenu()
    {
        if (spawn_menu != null)
        {
            spawn_menu.SetActive(!spawn_menu.ActiveSelf);
            // Read after the toggle, so the build menu closes only when this call has opened the
            // spawn menu.
            if (spawn_menu.ActiveInHierarchy) build_menu?.SetActive(false);
        }
        // Outside the toggle, so it runs whether the menu opens or closes.
        if (World.ActiveScene != SceneNames.Construct)
        {
            FindObject.Find(SceneObject, "HeliMenu")?.SetActive(true);
            FindObject.Find(SceneObject, "PlaneMenu")?.SetActive(true);
        }
    }

    public void ActiveBuildMenu()
    {
        if (build_menu == null) return;
        build_menu.SetActive(!build_menu.ActiveSelf);
        if (build_menu.ActiveSelf) spawn_menu?.SetActive(false);
    }

    public void SpawnOject(string name)
    {
        GameManager.Instance?.SpawnOjectGui(name);
        PlayBuildSound();
        spawn_menu?.SetActive(false);
    }

    public void Build(string pieceTemplate)
    {
        // Looked up by interface on the game manager's object; without a builder there, only the
        // menu closes.
        GameManager.Instance?.GetComponent<IBuildStarter>()?.NewBuild(pieceTemplate);
        build_menu?.SetActive(false);
    }

    public void PlayBuildSound()
    {
        if (buildSound == null) return;
        GameManager.Instance?.player?.GetComponent<AudioSource>()?.PlayOneShot(buildSound);
    }

    /// <summary>
    /// The event starts with an empty handler, so it can be raised with no subscriber and needs no
    /// null check.
    /// </summary>
    public void ChangeWeaponSlot(int slot) => OnWeaponChanged(slot);

    public void OpenWeaponPanel()
    {
        var panel = weaponButtons.panel;
        // When panel is null, the ?. also skips evaluating the argument, so panel.ActiveSelf is
        // not reached.
        panel?.SetActive(!panel.ActiveSelf);
    }

    public void ActiveGravityGunButtons(bool show)
    {
        foreach (var b in gravity_buttons) b?.SetActive(show);
    }

    public void SendMessageChat(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        GameManager.Instance?.GetComponent<IChatSender>()?.SendMessagePlayer(message);
    }
}
