/*
 * Builds the touch controls for walking and connects them to GuiManager. BuildMobilePanel creates
 * the full-screen panel and calls the other builders, in an order that matters because later
 * siblings lie over earlier ones. Held actions go through RoundAction, which ties a button to a
 * virtual button name, while menu and weapon buttons call GuiManager directly. RoundButton and
 * Tint give both kinds the same dark look, and GuiManager keeps references to the parts it shows
 * or hides later.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Content;

// The on-foot controls: look pad, movement stick, action buttons, weapon slots, gravity-gun buttons.
public static partial class HudTemplate
{
    private static readonly Color controlFill = new(0.08f, 0.10f, 0.14f, 0.8f);
    private static readonly Color controlRing = new(1f, 1f, 1f, 0.28f);

    private static void BuildMobilePanel(Transform root, GuiManager gui)
    {
        var panel = UiKit.Node(root, "MobilePanel", UiPlacement.Fill());
        gui.mobile_panel = panel;
        var p = panel.Transform;

        // The look pad covers the right part of the screen, beneath the buttons drawn after it.
        var padObj = UiKit.Node(p, "TouchPad", new UiPlacement(new Vector2(0.35f, 0f), Vector2.One, UiPlacement.Middle, new Vector2(0f, -90f), new Vector2(0f, 45f)));
        // Invisible, but still an image that can receive touches; the pad needs one to catch
        // drags.
        padObj.AddComponent<UiImage>().Color = Color.Clear;
        var pad = padObj.AddComponent<TouchPad>();
        // The pad feeds look movement under these axis names, so code reading the look input has
        // to use the same strings.
        pad.horizontalAxisName = "Mouse X";
        pad.verticalAxisName = "Mouse Y";
        gui.touch_pad = pad;

        BuildJoystick(p);

        // Bottom-right thumb cluster, Fire largest and nearest the corner.
        RoundAction(p, "Fire", "FIRE", UiPlacement.BottomRight, 136f, -44f, -52f, "Fire", primary: true);
        // Offsets start at the given corner, with x growing right and y growing down. Jump's -200
        // and -36 therefore move it left and up from the bottom right, while Run uses a positive x
        // from the bottom left.
        RoundAction(p, "Jump", "JUMP", UiPlacement.BottomRight, 90f, -200f, -36f, "Jump");
        RoundAction(p, "Aim", "AIM", UiPlacement.BottomRight, 90f, -56f, -206f, "Aim");
        RoundAction(p, "Sit", "CROUCH", UiPlacement.BottomRight, 72f, -188f, -150f, "Sit");
        RoundAction(p, "Reload", "RELOAD", UiPlacement.BottomRight, 72f, -310f, -44f, "Reload");
        RoundAction(p, "NextWeapon", "SWAP", UiPlacement.BottomRight, 72f, -164f, -244f, "NextWeapon");
        RoundAction(p, "Remove", "REMOVE", UiPlacement.BottomRight, 72f, -64f, -318f, "Remove");
        RoundAction(p, "Run", "RUN", UiPlacement.BottomLeft, 72f, 330f, -200f, "Run");
        LightToggles(p);

        var spawn = UiKit.Button(p, "SpawnMenuButton", "Spawn", UiPlacement.At(UiPlacement.TopRight, 110f, 44f, -200f, 16f), gui.ActiveSpawnMenu);
        Tint(spawn);
        var build = UiKit.Button(p, "BuildMenuButton", "Build", UiPlacement.At(UiPlacement.TopRight, 110f, 44f, -318f, 16f), gui.ActiveBuildMenu);
        Tint(build);
        gui.buildmenu_button = build.SceneObject;
        // Starts hidden, unlike the Spawn button; GuiManager was given the object above so that it
        // can reveal it.
        build.SceneObject.SetActive(false);

        BuildWeaponSlots(p, gui);
        BuildGravityButtons(p, gui);
    }

    private static void BuildJoystick(Transform parent)
    {
        // The touch zone, 300 by 280, is larger than the 168-wide base drawn in it, so a thumb
        // landing beside the ring still reaches the stick.
        var zone = UiKit.Node(parent, "JoyStick", UiPlacement.At(UiPlacement.BottomLeft, 300f, 280f, 16f, -16f));
        zone.AddComponent<UiImage>().Color = Color.Clear;
        var stick = zone.AddComponent<Joystick>();
        stick.auto = false;
        stick.radius = 62f;

        var baseObj = UiKit.Node(zone.Transform, "JoyBase", UiPlacement.Center(168f, 168f));
        var baseImage = baseObj.AddComponent<UiImage>();
        baseImage.Shape = ImageShape.Circle;
        baseImage.Color = controlFill;
        baseImage.OutlineColor = controlRing;
        baseImage.OutlineWidth = 2f;
        // The base and the knob are only pictures. Letting touches through leaves the zone, which
        // carries the Joystick, as the one receiver.
        baseImage.RaycastTarget = false;

        var knobObj = UiKit.Node(zone.Transform, "JoyKnob", UiPlacement.Center(72f, 72f));
        var knob = knobObj.AddComponent<UiImage>();
        knob.Shape = ImageShape.Circle;
        knob.Color = UiTheme.Text.WithAlpha(0.85f);
        knob.OutlineColor = UiTheme.Accent;
        knob.OutlineWidth = 3f;
        knob.RaycastTarget = false;

        stick.joy_sphere = baseObj;
        stick.joy_model = knobObj;
    }

    /// <summary>A round thumb button that holds a virtual button while pressed.</summary>
    private static UiButton RoundAction(Transform parent, string name, string text, Vector2 corner, float size, float x, float y,
        string virtualButton, bool primary = false)
    {
        var button = RoundButton(parent, name, text, corner, size, x, y, primary);
        // RoundButton passes no click handler, so the press acts only through this component and
        // the virtual button it names.
        button.SceneObject.AddComponent<TouchButton>().buttonName = virtualButton;
        return button;
    }

    /// <summary>
    /// Sizes above 100 get the body text size and smaller ones 14, so Fire at 136 has the larger
    /// caption and Jump at 90 the smaller.
    /// </summary>
    private static UiButton RoundButton(Transform parent, string name, string text, Vector2 corner, float size, float x, float y, bool primary = false)
    {
        var button = UiKit.Button(parent, name, text, UiPlacement.At(corner, size, size, x, y), null, "",
            primary ? ButtonStyle.Primary : ButtonStyle.Secondary, size > 100f ? UiTheme.BodySize : 14f);
        var image = button.SceneObject.GetComponent<UiImage>()!;
        image.Shape = ImageShape.Circle;
        if (!primary)
        {
            image.Color = controlFill;
            // The button keeps its own normal colour besides the image's. Both are set so that
            // returning to the normal state does not bring back the style's colour.
            button.NormalColor = controlFill;
            image.OutlineColor = controlRing;
            image.OutlineWidth = 2f;
        }
        return button;
    }

    /// <summary>
    /// The same recolouring for buttons that keep their rectangular shape, without the ring.
    /// </summary>
    private static void Tint(UiButton button)
    {
        var image = button.SceneObject.GetComponent<UiImage>()!;
        image.Color = controlFill;
        button.NormalColor = controlFill;
    }

    private static void BuildWeaponSlots(Transform parent, GuiManager gui)
    {
        var open = UiKit.Button(parent, "WeaponsButton", "Weapons", UiPlacement.At(UiPlacement.Bottom, 150f, 40f, 0f, -20f), gui.OpenWeaponPanel);
        Tint(open);

        // Narrow enough to sit between the Run button and the thumb cluster (Reload) at 1280 wide.
        const int slots = 9;
        const float cell = 48f, gap = 6f;
        // Nine cells and ten gaps, counting one at each end: 9 * 48 + 10 * 6 = 492.
        float width = slots * cell + (slots + 1) * gap;
        var panel = UiKit.Panel(parent, "WeaponPanel", UiPlacement.At(UiPlacement.Bottom, width, cell + 2 * gap, 0f, -72f));
        gui.weaponButtons.panel = panel.SceneObject;
        for (int i = 0; i < slots; i++)
        {
            // The loop variable is shared by the lambdas made in the loop. Without this copy every
            // button would ask for slot 9, the value left when the loop ends.
            int slot = i;
            var label = i == 0 ? "G" : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Cells advance by 54: slot 0 starts at 6 and slot 8 at 438, ending at 486 with one
            // gap left before the panel's edge.
            UiKit.Button(panel.Transform, "Slot" + i, label, UiPlacement.At(UiPlacement.Left, cell, cell, gap + i * (cell + gap)),
                () => gui.ChangeWeaponSlot(slot), "", ButtonStyle.Secondary, UiTheme.HeadingSize * 0.8f);
        }
        // Closed at first; the Weapons button opens it through GuiManager.
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Creates the four buttons for handling a held prop. Each name serves as both the object name
    /// and the virtual button name, so changing one also changes the input it sends.
    /// </summary>
    private static void BuildGravityButtons(Transform parent, GuiManager gui)
    {
        (string Name, string Text, float X, float Y)[] buttons =
        [
            ("Freeze", "FREEZE", -420f, -250f),
            ("Rotate", "TURN", -420f, -330f),
            ("Plus", "PUSH", -330f, -380f),
            ("Minus", "PULL", -240f, -400f),
        ];
        var list = new List<SceneObject>();
        foreach (var (name, text, x, y) in buttons)
        {
            var b = RoundAction(parent, name, text, UiPlacement.BottomRight, 72f, x, y, name);
            // Hidden one by one, as they sit directly on the mobile panel with no group object of
            // their own to switch.
            b.SceneObject.SetActive(false);
            list.Add(b.SceneObject);
        }
        // GuiManager receives them in table order: Freeze, Rotate, Plus, Minus.
        gui.gravity_buttons = [.. list];
    }
}
