/*
 * Adds combat feedback and the sniper scope to the HUD tree. BuildCombat creates the images and
 * hands them to a HitFeedback component on the canvas, which drives them afterwards. WireScope
 * then connects controls that other HUD code has built, finding them by name, so it has to run
 * after them.
 */
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Content;

// Combat on the HUD: the scope control and its zoom button, the hit marker, the red edge and the damage-direction mark.
public static partial class HudTemplate
{
    private static void BuildCombat(Transform root)
    {
        var canvas = root.SceneObject;
        var feedback = canvas.AddComponent<HitFeedback>();

        var edge = UiKit.Node(root, "DamageVignette", UiPlacement.Center(1500f, 1500f));
        var ring = edge.AddComponent<UiImage>();
        ring.Shape = ImageShape.Circle;
        // Fill and outline both start fully transparent, so nothing shows until the ring's colour
        // is changed.
        ring.Color = Color.Clear;
        ring.OutlineColor = UiTheme.Danger.WithAlpha(0f);
        ring.OutlineWidth = 440f;
        // The ring covers much of the screen and would otherwise take touches meant for the
        // controls.
        ring.RaycastTarget = false;
        feedback.vignette = ring;

        var mark = UiKit.Node(root, "DamageDirection", UiPlacement.Center(22f, 22f));
        var markImage = mark.AddComponent<UiImage>();
        markImage.Shape = ImageShape.Circle;
        markImage.Color = UiTheme.Danger;
        markImage.OutlineColor = Color.Black.WithAlpha(0.6f);
        markImage.OutlineWidth = 2f;
        markImage.RaycastTarget = false;
        feedback.directionMark = markImage;

        var marker = UiKit.Node(root, "HitMarker", UiPlacement.Center(44f, 44f));
        // Each pair of signs is one diagonal, with a larger tick at 13 and a smaller one at 18.
        // For (-1, 1) they sit at (-13, 13) and (-18, 18), leaving the centre open.
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            CrossBar(marker.Transform, "HitTick", 7f, 7f, x * 13f, y * 13f, Color.White);
            CrossBar(marker.Transform, "HitTick", 5f, 5f, x * 18f, y * 18f, Color.White);
        }
        feedback.hitMarker = marker;

        WireScope(root);
    }

    private static void WireScope(Transform root)
    {
        var control = Common.FindObject.Find(root, SniperScopeToggle.ControlName);
        var panel = Common.FindObject.Find(root, SniperScopeToggle.PanelName);
        // Without both the control and its overlay there is no scope to wire, so the zoom button
        // is not made either.
        if (control == null || panel == null) return;
        var toggle = control.AddComponent<UiToggle>();
        toggle.BuiltInLook = false;
        var scope = control.AddComponent<SniperScopeToggle>();
        scope.toggle = toggle;
        scope.sniperpanel = panel;
        // These lookups use the object names given in BuildMobilePanel and BuildJoystick. Renaming
        // one there leaves its field here null without an error.
        scope.spawnmenu = Common.FindObject.Find(root, "SpawnMenuButton");
        scope.jump = Common.FindObject.Find(root, "Jump");
        scope.sit = Common.FindObject.Find(root, "Sit");
        scope.aim = Common.FindObject.Find(root, "Aim");
        scope.delprop = Common.FindObject.Find(root, "Remove");
        scope.joystick = Common.FindObject.Find(root, "JoyStick");
        // Over the look pad, which the overlay lies under, so a touch reaches it.
        var zoom = UiKit.Button(root, "ZoomButton", "Zoom", UiPlacement.At(UiPlacement.BottomRight, 100f, 44f, -290f, -330f), scope.ZoomButton);
        Tint(zoom);
        // Hidden at first; the scope component holds the object so that it can show it.
        zoom.SceneObject.SetActive(false);
        scope.zoom_button = zoom.SceneObject;
    }
}
