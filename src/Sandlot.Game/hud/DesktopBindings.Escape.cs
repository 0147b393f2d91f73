using Sandlot.Game.Social;

namespace Sandlot.Game.Hud;

// Escape in a map closes the topmost thing on screen, one per press. It runs before every
// component's frame moment, so the pause menu (which closes itself on Escape) can tell that a
// card above it took this press.
public sealed partial class DesktopBindings
{
    private void CloseTopLayer()
    {
        if (World.FindComponent<InterstitialCard>() is { } card)
        {
            card.Close();
            return;
        }
        if (pause is { isPaused: true }) return;
        if (gui?.spawn_menu is { ActiveSelf: true } spawn)
        {
            spawn.SetActive(false);
            return;
        }
        if (gui?.build_menu is { ActiveSelf: true } build) build.SetActive(false);
    }
}
