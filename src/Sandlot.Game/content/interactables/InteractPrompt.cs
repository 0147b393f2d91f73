/*
 * Builds the on-screen prompt for map interactables as a tree of UI nodes under one canvas. Build
 * makes the prompt row, hangs the code panel beneath it, then hands the parts to an
 * InteractableButtonManager on the canvas object, which it returns. The confirm button and the
 * field's submit event both end in that manager's CheckPasswordOnClick.
 */
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Interactables;

namespace Sandlot.Game.Content.Interactables;

/// <summary>
/// The map's interaction prompt, under the crosshair: the key to press and a use button beside the
/// interactable's icon and name, and the code panel below it for interactables with a password.
/// </summary>
public static class InteractPrompt
{
    public const string CanvasName = "InteractCanvas";

    /// <summary>Over the HUD, so its use button takes the click where the look pad lies.</summary>
    public const int SortOrder = 11;

    public const string KeyLabel = "E";

    public static InteractableButtonManager Build(World world)
    {
        var canvas = UiKit.Canvas(world, CanvasName, SortOrder);
        var root = canvas.Transform;
        // The parts share a row 380 wide: key from 12 to 52, icon 64 to 90, name 98 to 288, and
        // the use button from 290 to 370. Widening one means moving its neighbours.
        var prompt = UiKit.Node(root, "InteractablePrompt", UiPlacement.Center(380, 64, 0, 92));
        var group = prompt.AddComponent<CanvasGroup>();
        UiKit.Rounded(prompt, UiTheme.Panel, outline: UiTheme.PanelOutline);

        var key = UiKit.Rounded(UiKit.Node(prompt.Transform, "Key", UiPlacement.At(UiPlacement.Left, 40, 40, 12)), UiTheme.Accent, 8f, takesPointer: false);
        UiKit.Label(key.Transform, "Text", KeyLabel, UiPlacement.Fill(), UiTheme.BodySize, UiTheme.OnAccent, TextAlign.Center, bold: true);
        var icon = UiKit.Icon(prompt.Transform, "Icon", UiIcons.Check, UiPlacement.At(UiPlacement.Left, 26, 26, 64));
        var name = UiKit.Label(prompt.Transform, "Name", "", UiPlacement.At(UiPlacement.Left, 190, 40, 98), UiTheme.BodySize, UiTheme.Text, TextAlign.Left, bold: true);
        var use = UiKit.Button(prompt.Transform, "UseButton", "Use", UiPlacement.At(UiPlacement.Right, 80, 44, -10), style: ButtonStyle.Primary);

        // A child of the prompt, not of the canvas, so its placement is relative to the prompt row
        // and moves with it.
        var codePanel = UiKit.Node(prompt.Transform, "PasswordPanel", UiPlacement.At(UiPlacement.Bottom, 380, 56, 0, 62));
        UiKit.Rounded(codePanel, UiTheme.Panel, outline: UiTheme.PanelOutline);
        var field = UiKit.InputField(codePanel.Transform, "PasswordInput", UiPlacement.At(UiPlacement.Left, 250, 40, 10), "Door code", characterLimit: 16);
        var confirm = UiKit.Button(codePanel.Transform, "ConfirmButton", "Enter", UiPlacement.At(UiPlacement.Right, 100, 40, -10));

        var manager = canvas.SceneObject.AddComponent<InteractableButtonManager>();
        manager.interactableButtonCanvasGroup = group;
        manager.interactableButtonUI = use;
        manager.interactableText = name;
        manager.interactableButtonIconImage = icon;
        manager.passwordInput = field;
        manager.passwordPanel = codePanel;
        confirm.OnClick.AddListener(manager.CheckPasswordOnClick);
        // The submitted text is dropped, because the manager already holds the field itself
        // through passwordInput.
        field.OnSubmit.AddListener(_ => manager.CheckPasswordOnClick());
        return manager;
    }
}
