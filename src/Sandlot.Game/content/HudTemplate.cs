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

    /// <summary>A short rising blip for things dropped from the spawn menu.</summary>
    private static readonly AudioClip spawnSound = MakeSpawnSound();

    public static void Register(ContentRegistry registry)
    {
        registry.RegisterTemplate(SceneNames.PlayerCanvas, Build);
        RegisterSocial(registry);
    }

    public static SceneObject Build(World world)
    {
        var canvas = UiKit.Canvas(world, SceneNames.PlayerCanvas, SortOrder);
        var root = canvas.SceneObject;
        root.Tag = Tags.PlayerCanvas;
        var gui = root.AddComponent<GuiManager>();
        gui.buildSound = spawnSound;
        var pause = root.AddComponent<Pause>();
        var graphics = root.AddComponent<GraphicSettings>();
        var t = root.Transform;

        BuildScope(t);
        BuildMobilePanel(t, gui);
        BuildStatus(t, gui);
        BuildTopBar(t, gui);
        var minimap = BuildMinimap(root);
        BuildChat(t, gui);
        BuildVehicleControls(t);
        // After the vehicles' controls: they fade with the on-foot ones, and the key strip follows the seat.
        BuildTouchControls(root, gui);
        BuildCombat(t);
        // Under the menus and dialogs, so opening one while it shows is not hidden behind it.
        var help = BuildHelp(t);
        BuildMenus(t, gui);
        BuildRespawnPanel(t, gui);
        BuildScoreboard(t, gui);
        BuildPauseMenu(t, gui, pause, graphics);

        var desktop = root.AddComponent<DesktopBindings>();
        desktop.gui = gui;
        desktop.pause = pause;
        desktop.touchPad = gui.touch_pad;
        desktop.help = help;
        desktop.minimap = minimap;
        return root;
    }

    private static AudioClip MakeSpawnSound()
    {
        const int rate = 22050;
        var s = new float[(int)(0.16f * rate)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            phase += MathF.Tau * (380f + 900f * t) / rate;
            float envelope = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * 22f);
            s[i] = MathF.Sin(phase) * 0.35f * envelope;
        }
        return new AudioClip("spawn-pop", s, rate);
    }
}
