using Sandlot.Engine;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Combat;

/// <summary>
/// The scope control "SniperAim": while on, the view is zoomed, the on-foot buttons that would cover
/// it are hidden, the overlay "SniperPanel" shows and the look slows down; the zoom button steps
/// through four magnifications.
/// </summary>
public sealed class SniperScopeToggle : Component
{
    public const string ControlName = "SniperAim";
    public const string PanelName = "SniperPanel";
    public const float UnzoomedFieldOfView = 60f;


    /// <summary>Each magnification (field of view, degrees) and the look it brings, in zoom order.</summary>
    public static readonly (float FieldOfView, float Sensitivity, float TurnSpeed)[] Steps =
    [
        (15f, 0.15f, 0.3f),
        (10f, 0.1f, 0.2f),
        (5f, 0.05f, 0.1f),
        (1f, 0.01f, 0.02f),
    ];

    public SceneObject? spawnmenu;
    public SceneObject? jump;
    public SceneObject? sit;
    public SceneObject? aim;
    public SceneObject? delprop;
    public SceneObject? sniperpanel;
    public SceneObject? joystick;

    /// <summary>The current magnification as a field of view in degrees; 0 before the scope was first used.</summary>
    public int zoomlvl;

    /// <summary>The on/off control the scope follows.</summary>
    public UiToggle? toggle;

    /// <summary>The zoom button: shown only while the scope is on, where a step means something.</summary>
    public SceneObject? zoom_button;

    // The look the character had before the scope slowed it, given back when the scope goes off:
    // the character's own look is tuned for mouse and touch, and stays so after any use of the scope.
    private (float X, float Y)? unzoomedSensitivity;
    private float? unzoomedTurnSpeed;

    protected override void OnCreate()
    {
        toggle ??= GetComponent<UiToggle>();
        toggle?.OnValueChanged.AddListener(_ => ToggleScope());
    }

    // Offered afresh each time the scoped rifle is shown: off until the player turns it on.
    protected override void OnEnable() => toggle?.SetWithoutNotify(false);

    // The keyboard's zoom key steps the magnification while the scope is on.
    protected override void OnFrame()
    {
        if (toggle is { IsOn: true } && Input.GetButtonDown("Zoom")) ZoomButton();
    }

    public void ToggleScope()
    {
        if (toggle is { IsOn: true }) ZoomIn();
        else ZoomOut();
    }

    public void ZoomIn()
    {
        ShowOnFootControls(false);
        sniperpanel?.SetActive(true);
        zoom_button?.SetActive(true);
        var first = Steps[0];
        var main = Camera.MainOf(World);
        if (main != null)
        {
            main.FieldOfView = first.FieldOfView;
            zoomlvl = (int)first.FieldOfView;
        }
        var controller = LocalController();
        if (controller != null)
        {
            unzoomedSensitivity ??= (controller.mouseXSens, controller.mouseYSens);
            SetSensitivity(controller, first.Sensitivity);
        }
        var rig = Rig();
        if (rig != null)
        {
            unzoomedTurnSpeed ??= rig.turnSpeed;
            rig.turnSpeed = first.TurnSpeed;
        }
    }

    public void ZoomOut()
    {
        ShowOnFootControls(true);
        sniperpanel?.SetActive(false);
        zoom_button?.SetActive(false);
        var main = Camera.MainOf(World);
        if (main != null) main.FieldOfView = UnzoomedFieldOfView;
        var controller = LocalController();
        if (controller != null && unzoomedSensitivity is { } look)
        {
            controller.mouseXSens = look.X;
            controller.mouseYSens = look.Y;
        }
        unzoomedSensitivity = null;
        if (Rig() is { } rig && unzoomedTurnSpeed is { } turn) rig.turnSpeed = turn;
        unzoomedTurnSpeed = null;
    }

    /// <summary>The next magnification, wrapping from the strongest back to the first; nothing before the scope was first used.</summary>
    public void ZoomButton()
    {
        int at = Array.FindIndex(Steps, s => (int)s.FieldOfView == zoomlvl);
        if (at < 0) return;
        var next = Steps[(at + 1) % Steps.Length];
        if (at == 0) World.Log.Write("gfgggg");
        zoomlvl = (int)next.FieldOfView;
        var controller = LocalController();
        if (controller != null) SetSensitivity(controller, next.Sensitivity);
        if (Rig() is { } rig) rig.turnSpeed = next.TurnSpeed;
        var main = Camera.MainOf(World);
        if (main != null) main.FieldOfView = zoomlvl;
    }

    private void ShowOnFootControls(bool show)
    {
        foreach (var control in new[] { spawnmenu, jump, joystick, sit, aim, delprop }) control?.SetActive(show);
    }

    private PlayerMyController? LocalController()
    {
        var player = World.GetSingleton<GameManager>()?.player;
        return player is { Exists: true } ? player.GetComponent<PlayerMyController>() : null;
    }

    private static void SetSensitivity(PlayerMyController controller, float value)
    {
        controller.mouseXSens = value;
        controller.mouseYSens = value;
    }

    private FreeLookCam? Rig() => World.FindByName(Content.PlayerTemplate.CameraRigName)?.GetComponent<FreeLookCam>();
}
