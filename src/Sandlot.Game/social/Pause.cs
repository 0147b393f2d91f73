using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// The pause menu. The match is live, so pausing only shows the menu: nothing stops. The menu's
/// visibility follows <see cref="isPaused"/> every frame.
/// </summary>
public sealed class Pause : Component
{
    public bool isPaused;
    public SceneObject? menu;

    public void ResumeButton(bool state) => isPaused = state;

    protected override void OnFrame()
    {
        if (Input.GetButtonDown("Pause") && !isPaused) isPaused = true;
        // An ad card above the menu takes that Escape for itself: one press closes one layer.
        else if (Input.GetKeyDown(Key.Escape) && isPaused && !InterstitialCard.IsOnScreen(World)) isPaused = false;
        menu?.SetActive(isPaused);
    }
}
