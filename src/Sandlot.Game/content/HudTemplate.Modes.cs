using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

// What the HUD shows of the player's modes: lit toggle buttons and a readable frame counter.
public static partial class HudTemplate
{
    private static void LightToggles(Transform panel)
    {
        Lamp(panel, "Run", c => c.run);
        Lamp(panel, "Sit", c => c.crouching);
        Lamp(panel, "Aim", c => c.IS_AIMING);
    }

    private static void Lamp(Transform panel, string button, Func<PlayerMyController, bool> mode)
    {
        var obj = panel.Find(button)!.SceneObject;
        var lamp = obj.AddComponent<ToggleLamp>();
        lamp.ring = obj.GetComponent<UiImage>();
        lamp.caption = obj.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        lamp.isOn = () => LocalController() is { } c && mode(c);
    }

    private static PlayerMyController? LocalController() =>
        GameManager.Instance?.player is { Exists: true } p ? p.GetComponent<PlayerMyController>() : null;

    /// <summary>The frame counter on its own dark plate: plain text vanished against a bright sky.</summary>
    private static void BuildFpsCounter(Transform root)
    {
        var plate = UiKit.Panel(root, "FpsPlate", UiPlacement.At(UiPlacement.TopRight, 176f, 26f, -16f, 66f));
        plate.Color = new Color(0.03f, 0.04f, 0.06f, 0.78f);
        plate.CornerRadius = 6f;
        plate.RaycastTarget = false;
        var fps = UiKit.Label(plate.Transform, "FpsCounter", "", new UiPlacement(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, UiPlacement.Middle, new System.Numerics.Vector2(-16f, 0f), System.Numerics.Vector2.Zero), UiTheme.SmallSize * 0.85f, UiTheme.Text, TextAlign.Right, bold: true);
        fps.SceneObject.AddComponent<FpsDisplay>().interval = 0.5f;
    }
}
