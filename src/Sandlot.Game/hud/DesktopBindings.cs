using System.Collections;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Social;

namespace Sandlot.Game.Hud;

/// <summary>
/// Keyboard and mouse as the HUD's on-screen controls: writes the same virtual inputs, before the
/// frame's input latch so a key press reads as "down" in the same frame. Writes axes only while a
/// bound key is held (and once on release) so the on-screen stick and pad keep working.
/// </summary>
public sealed partial class DesktopBindings : Component, IWorldSystem
{
    /// <summary>"Mouse X" per pixel of mouse movement (the pad gives 0.5 per pixel of a finger's much shorter drags).</summary>
    public float mouseXScale = 0.1f;

    /// <summary>"Mouse Y" per pixel; the pitch consumer turns several times faster per unit than the yaw one.</summary>
    public float mouseYScale = 0.03f;

    /// <summary>Frames "Plus" or "Minus" stays held per wheel notch.</summary>
    public int wheelHoldFrames = 6;

    /// <summary>Seconds the help overlay shows when the HUD appears.</summary>
    public float helpSeconds = 8f;

    public SceneObject? help;
    public GuiManager? gui;
    public Pause? pause;
    public TouchPad? touchPad;
    public Minimap? minimap;

    private static readonly string[] vehicleButtons = ["CarKeys", "HeliKeys", "PlaneKeys", "Leave Car", "Leave Heli", "Leave Plane"];
    private static readonly Key[] slotKeys = [Key.Num0, Key.Num1, Key.Num2, Key.Num3, Key.Num4, Key.Num5, Key.Num6, Key.Num7, Key.Num8];

    private readonly bool[] keyHeld = new bool[DesktopBindingTable.Buttons.Length];
    private bool moving;
    private bool looking;
    private readonly bool[] mouseHeld = new bool[DesktopBindingTable.Mouse.Length];
    private bool swallowLeft;
    private bool resumeCapture;
    private int plusFrames;
    private int minusFrames;
    private Routine? helpTimer;

    int IWorldSystem.Order => 100;

    private RawInput Raw => World.RawInput;
    private VirtualInput Virtual => World.Input;

    public bool Captured => Raw.WantCursorCaptured;

    /// <summary>A screen the player answers with the pointer is up: the cursor must be free.</summary>
    private bool MenuOpen =>
        pause is { isPaused: true }
        || gui is { respawn_panel.ActiveInHierarchy: true } or { spawn_menu.ActiveInHierarchy: true } or { build_menu.ActiveInHierarchy: true };

    /// <summary>A text field has the keyboard: no key acts.</summary>
    private bool KeyboardTaken => World.Ui.KeyboardCaptured;

    // Registered for the component's whole life (not per enable), so that no enable or disable
    // inside another system's moment changes the world's system list while it is being walked.
    protected override void OnCreate() => World.AddSystem(this);

    protected override void OnDestroy() => World.RemoveSystem(this);

    protected override void OnDisable()
    {
        ReleaseAll();
        ReleaseCursor();
    }

    protected override void OnStart()
    {
        if (help == null) return;
        help.SetActive(true);
        helpTimer = StartRoutine(HideHelpLater());
    }

    // The help's time runs from the first frame the player sees the map: an ad card that covers
    // the map as it appears would otherwise use it up unseen.
    private IEnumerator HideHelpLater()
    {
        yield return Wait.Until(() => !InterstitialCard.IsOnScreen(World));
        yield return Wait.RealSeconds(helpSeconds);
        help?.SetActive(false);
    }

    void IWorldSystem.BeforeFrame(World world)
    {
        if (!IsActiveAndEnabled) return;
        if (KeyboardTaken)
        {
            ReleaseAll();
            ReleaseCursor();
            return;
        }
        bool escape = Raw.KeyPressed(Key.Escape);
        if (escape) CloseTopLayer();
        // A menu opened in the middle of play gives the cursor back when it closes (a piece or a
        // prop picked, the menu key again); Escape means the player wants the cursor free.
        if (MenuOpen && Captured) resumeCapture = true;
        if (escape) resumeCapture = false;
        if (escape || MenuOpen) ReleaseCursor();
        else if (resumeCapture) ResumeCapture();
        // A menu the player opens matters more than the help shown at spawn (help asked for with F1 stays).
        if (MenuOpen && helpTimer is { Running: true }) HideHelp();
        Movement();
        Look();
        Buttons();
        Shortcuts();
    }

    void IWorldSystem.AfterFrame(World world)
    {
        if (!IsActiveAndEnabled || Captured || KeyboardTaken || MenuOpen) return;
        if (!Raw.MousePressed(MouseButton.Left)) return;
        // A click on the world, or on the look pad (the mouse standing in for a finger), takes the cursor.
        if (World.Ui.OpenDropdownWidget != null) return;
        var hit = World.Ui.HitTest(Raw.MousePosition);
        bool onPad = hit?.GetComponentInParent<TouchPad>() != null;
        if (hit != null && !onPad) return;
        if (onPad) touchPad?.OnPointerUp(new PointerEvent { Position = Raw.MousePosition });
        Raw.WantCursorCaptured = true;
        swallowLeft = true;
    }

    private void Movement()
    {
        float h = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        float v = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
        bool any = AnyHeld(Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right);
        if (!any && !moving) return;
        moving = any;
        var dir = new Vector2(h, v);
        // Like the stick: a direction on the unit circle.
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        Virtual.GetOrRegisterAxis("Horizontal").Update(dir.X);
        Virtual.GetOrRegisterAxis("Vertical").Update(dir.Y);
    }

    private void Look()
    {
        if (!Captured)
        {
            if (looking) StopLook();
            return;
        }
        looking = true;
        var d = Raw.MouseDelta;
        Virtual.GetOrRegisterAxis("Mouse X").Update(d.X * mouseXScale);
        Virtual.GetOrRegisterAxis("Mouse Y").Update(-d.Y * mouseYScale);
    }

    private void Buttons()
    {
        // Over a menu the wheel scrolls it; it pushes and pulls only while looking around.
        bool wheelFree = Captured || !World.Ui.PointerOverUi;
        if (wheelFree && Raw.Wheel > 0) plusFrames += wheelHoldFrames * Math.Max(1, (int)MathF.Round(Raw.Wheel));
        if (wheelFree && Raw.Wheel < 0) minusFrames += wheelHoldFrames * Math.Max(1, (int)MathF.Round(-Raw.Wheel));

        var table = DesktopBindingTable.Buttons;
        for (int i = 0; i < table.Length; i++)
        {
            // A key that went down and up again since the last frame (a quick tap at a low frame
            // rate) holds its button for this one frame, so the press is not lost.
            bool held = AnyHeld(table[i].Keys) || AnyPressed(table[i].Keys)
                || (table[i].Button == "Plus" && plusFrames > 0)
                || (table[i].Button == "Minus" && minusFrames > 0);
            SetHeld(ref keyHeld[i], held, table[i].Button);
        }
        if (plusFrames > 0) plusFrames--;
        if (minusFrames > 0) minusFrames--;

        if (swallowLeft && !Raw.MouseHeld(MouseButton.Left)) swallowLeft = false;
        var mouse = DesktopBindingTable.Mouse;
        for (int i = 0; i < mouse.Length; i++)
        {
            bool swallowed = swallowLeft && mouse[i].Mouse == MouseButton.Left;
            SetHeld(ref mouseHeld[i], Captured && !swallowed && Raw.MouseHeld(mouse[i].Mouse), mouse[i].Button);
        }
    }

    private void Shortcuts()
    {
        if (Raw.KeyPressed(Key.F1)) ToggleHelp();
        if (Raw.KeyPressed(Key.K)) minimap?.Toggle();
        if (gui == null) return;
        if (Raw.KeyPressed(Key.B)) gui.ActiveSpawnMenu();
        if (Raw.KeyPressed(Key.N) && gui.buildmenu_button is { ActiveInHierarchy: true }) gui.ActiveBuildMenu();
        for (int slot = 0; slot < slotKeys.Length; slot++)
        {
            if (Raw.KeyPressed(slotKeys[slot])) gui.ChangeWeaponSlot(slot);
        }
        if (Raw.KeyPressed(Key.V)) ClickVehicleButton();
    }

    private void HideHelp()
    {
        StopRoutine(helpTimer);
        help?.SetActive(false);
    }

    private void ToggleHelp()
    {
        if (help == null) return;
        StopRoutine(helpTimer);
        help.SetActive(!help.ActiveSelf);
    }

    private void ClickVehicleButton()
    {
        foreach (var name in vehicleButtons)
        {
            var b = FindObject.Find<UiButton>(SceneObject, name);
            if (b is { IsActiveAndEnabled: true, Interactable: true })
            {
                b.Click();
                return;
            }
        }
    }

    private void SetHeld(ref bool state, bool held, string button)
    {
        if (held == state) return;
        state = held;
        var b = Virtual.GetOrRegisterButton(button);
        if (held) b.Pressed();
        else b.Released();
    }

    private void ReleaseAll()
    {
        var table = DesktopBindingTable.Buttons;
        for (int i = 0; i < table.Length; i++) SetHeld(ref keyHeld[i], false, table[i].Button);
        ReleaseMouse();
        plusFrames = minusFrames = 0;
        if (moving)
        {
            moving = false;
            Virtual.GetOrRegisterAxis("Horizontal").Update(0f);
            Virtual.GetOrRegisterAxis("Vertical").Update(0f);
        }
    }

    private void ReleaseCursor()
    {
        if (!Raw.WantCursorCaptured) return;
        Raw.WantCursorCaptured = false;
        ReleaseMouse();
        StopLook();
    }

    private void ResumeCapture()
    {
        resumeCapture = false;
        Raw.WantCursorCaptured = true;
        // The click that picked from the menu may still be down: it is not a shot.
        swallowLeft = Raw.MouseHeld(MouseButton.Left);
    }

    private void ReleaseMouse()
    {
        var mouse = DesktopBindingTable.Mouse;
        for (int i = 0; i < mouse.Length; i++) SetHeld(ref mouseHeld[i], false, mouse[i].Button);
    }

    private void StopLook()
    {
        looking = false;
        Virtual.GetOrRegisterAxis("Mouse X").Update(0f);
        Virtual.GetOrRegisterAxis("Mouse Y").Update(0f);
    }

    private float Axis(Key a, Key b) => Raw.KeyHeld(a) || Raw.KeyHeld(b) ? 1f : 0f;

    private bool AnyHeld(params Key[] keys)
    {
        foreach (var k in keys) if (Raw.KeyHeld(k)) return true;
        return false;
    }

    private bool AnyPressed(Key[] keys)
    {
        foreach (var k in keys) if (Raw.KeyPressed(k)) return true;
        return false;
    }
}
