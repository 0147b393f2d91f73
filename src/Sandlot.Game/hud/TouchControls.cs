using Sandlot.Engine;

namespace Sandlot.Game.Hud;

public enum TouchControlsMode { Auto, On, Off }

/// <summary>
/// Shows the on-screen stick and round action buttons only while they are wanted. On Auto they go
/// once the player uses the keyboard or looks with a captured mouse, and a key-hint strip takes
/// their place; a pointer press on the stick's or a button's area brings them back, and that same
/// press works the control. Hidden controls are only faded out: every virtual input they provide
/// stays registered under its name, and the vehicles' show and hide of them still applies.
/// </summary>
public sealed class TouchControls : Component, IWorldSystem
{
    /// <summary>Settings key: "Auto", "On" or "Off".</summary>
    public const string SettingKey = "TouchControls";

    /// <summary>The stick and the round buttons, each faded through its own group.</summary>
    public List<SceneObject> controls = [];

    /// <summary>Shown while the touch controls are hidden.</summary>
    public SceneObject? key_strip;

    public TouchControlsMode Mode { get; private set; } = TouchControlsMode.Auto;

    public bool Shown { get; private set; } = true;

    // Keys that mean the player plays from the keyboard (text typed into fields does not count).
    private static readonly Key[] playKeys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        .. DesktopBindingTable.Buttons.SelectMany(b => b.Keys),
    ];

    // Before the interface reads the pointer, so the press that brings a button back also presses it.
    int IWorldSystem.Order => 90;

    protected override void OnCreate()
    {
        World.AddSystem(this);
        Mode = Parse(World.Settings.GetString(SettingKey, nameof(TouchControlsMode.Auto)));
    }

    protected override void OnDestroy() => World.RemoveSystem(this);

    protected override void OnStart() => Apply(Mode != TouchControlsMode.Off);

    public void SetMode(TouchControlsMode mode)
    {
        Mode = mode;
        World.Settings.SetString(SettingKey, mode.ToString());
        Apply(mode != TouchControlsMode.Off);
    }

    void IWorldSystem.BeforeFrame(World world)
    {
        if (!IsActiveAndEnabled || Mode != TouchControlsMode.Auto) return;
        var raw = World.RawInput;
        if (!Shown && raw.MousePressed(MouseButton.Left) && !raw.CursorCaptured && OnAControl(raw.MousePosition)) Apply(true);
        else if (Shown && !World.Ui.KeyboardCaptured && (raw.CursorCaptured || playKeys.Any(raw.KeyHeld))) Apply(false);
    }

    void IWorldSystem.AfterFrame(World world) { }

    private bool OnAControl(System.Numerics.Vector2 point) =>
        controls.Any(c => c.ActiveInHierarchy && c.GetComponent<UiRect>() is { } r && r.ScreenRect.Contains(point));

    private void Apply(bool show)
    {
        Shown = show;
        foreach (var c in controls)
        {
            var group = c.GetComponent<CanvasGroup>() ?? c.AddComponent<CanvasGroup>();
            group.Alpha = show ? 1f : 0f;
        }
        key_strip?.SetActive(!show);
    }

    private static TouchControlsMode Parse(string text) =>
        Enum.TryParse<TouchControlsMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : TouchControlsMode.Auto;
}
