/*
 * Opens one or two HUD layers in a test world, presses Escape once for each, and checks after
 * every press which layers remain. The layer names drive both the opening switch and IsOpen, and
 * both treat an unknown name as the ad card, so a new layer needs a case in each.
 */
using Sandlot.Engine;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Hud;

public class EscapeInMapTests
{
    /// <summary>What is open, from the top down, and whether each Escape press leaves the layers below it alone.</summary>
    [Theory]
    [InlineData("spawn")]
    [InlineData("build")]
    [InlineData("card")]
    [InlineData("card", "pause")]
    [InlineData("card", "spawn")]
    [InlineData("pause", "spawn")]
    public void Each_escape_closes_the_topmost_layer_only(params string[] layers)
    {
        using var hud = new HudWorld();
        var pause = hud.Root.GetComponent<Pause>()!;
        hud.Step();
        // Layers open in list order, topmost first, so the one opened last is not the one expected
        // to close first.
        foreach (var layer in layers)
        {
            switch (layer)
            {
                case "spawn": hud.Gui.spawn_menu!.SetActive(true); break;
                case "build": hud.Gui.build_menu!.SetActive(true); break;
                case "pause": pause.ResumeButton(true); break;
                default: InterstitialCard.Present(hud.World, HouseAdCatalog.Compose(new Random(2))); break;
            }
        }
        hud.Step();

        for (int i = 0; i < layers.Length; i++)
        {
            PressEscape(hud);
            for (int j = 0; j < layers.Length; j++)
            {
                // For "card", "pause", press 1 must close the card and leave pause open; press 2
                // must leave both closed.
                Assert.True(IsOpen(hud, pause, layers[j]) == (j > i), $"after press {i + 1}: {layers[j]} open is wrong");
            }
        }
        Assert.False(hud.World.QuitRequested);
    }

    private static bool IsOpen(HudWorld hud, Pause pause, string layer) => layer switch
    {
        "spawn" => hud.Gui.spawn_menu!.ActiveSelf,
        "build" => hud.Gui.build_menu!.ActiveSelf,
        "pause" => pause.isPaused && pause.menu!.ActiveSelf,
        _ => InterstitialCard.IsOnScreen(hud.World),
    };

    private static void PressEscape(HudWorld hud)
    {
        // Press and release take a frame each, so the next call counts as a new press, not a held
        // key.
        hud.Step(r => r.SetKey(Key.Escape, true));
        hud.Step(r => r.SetKey(Key.Escape, false));
    }
}
