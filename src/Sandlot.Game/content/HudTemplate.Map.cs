using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Content;

// The minimap in the top right corner, under the frame counter, and its switch in the pause menu.
public static partial class HudTemplate
{
    public const float MinimapSize = 180f;

    private static Minimap BuildMinimap(SceneObject root)
    {
        var minimap = root.AddComponent<Minimap>();
        var frame = UiKit.Panel(root.Transform, "Minimap", UiPlacement.At(UiPlacement.TopRight, MinimapSize, MinimapSize, -16f, 102f));
        // Nearly opaque: the world showing through would read as map features.
        frame.Color = new Color(0.05f, 0.07f, 0.1f, 0.86f);
        frame.RaycastTarget = false;
        var drawing = UiKit.Node(frame.Transform, "MinimapDrawing", UiPlacement.Center(MinimapSize, MinimapSize));
        minimap.strokes = drawing.AddComponent<UiStrokes>();
        minimap.frame = frame.SceneObject;
        UiKit.Label(frame.Transform, "KeyHint", "K", UiPlacement.At(UiPlacement.BottomRight, 20f, 18f, -6f, -4f), UiTheme.SmallSize * 0.7f,
            UiTheme.TextFaint, TextAlign.Right, bold: true);
        return minimap;
    }

    private static void BuildMinimapToggle(Transform card, Minimap minimap, float top)
    {
        var toggle = UiKit.Toggle(card, "MinimapToggle", "Show the minimap (K)", UiPlacement.TopStrip(top, 32f, 32f), isOn: true);
        toggle.OnValueChanged.AddListener(show => minimap.SetShown(show));
        // The key changes it too: the box follows the map whenever the menu is open.
        toggle.SceneObject.AddComponent<UiLiveToggle>().Source = () => minimap.Shown;
    }
}
