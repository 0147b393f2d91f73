using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

/// <summary>
/// The HUD resource "PlayerCanvas", laid out at 1280x720 and scaled to the window. Children are
/// drawn in order, so the look pad and the scope overlay come first and the menus last. Vehicle,
/// scope, gravity-gun, respawn and menu objects start hidden; their owners show them.
/// </summary>
public static partial class HudTemplate
{
    public const int SortOrder = 10;

    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(SceneNames.PlayerCanvas, Build);

    public static SceneObject Build(World world)
    {
        var canvas = UiKit.Canvas(world, SceneNames.PlayerCanvas, SortOrder);
        var root = canvas.SceneObject;
        root.Tag = Tags.PlayerCanvas;
        var gui = root.AddComponent<GuiManager>();
        var pause = root.AddComponent<Pause>();
        var graphics = root.AddComponent<GraphicSettings>();
        var t = root.Transform;

        BuildScope(t);
        BuildMobilePanel(t, gui);
        BuildStatus(t, gui);
        BuildTopBar(t, gui);
        BuildChat(t, gui);
        BuildVehicleControls(t);
        BuildMenus(t, gui);
        BuildRespawnPanel(t, gui);
        BuildScoreboard(t, gui);
        BuildPauseMenu(t, gui, pause, graphics);
        var help = BuildHelp(t);

        var desktop = root.AddComponent<DesktopBindings>();
        desktop.gui = gui;
        desktop.pause = pause;
        desktop.touchPad = gui.touch_pad;
        desktop.help = help;
        return root;
    }
}
