using Sandlot.Engine;

namespace Sandlot.Game.Lobby;

/// <summary>Quits the application when Escape (a phone's back key) is pressed.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void OnFrame()
    {
        // Escape in a text field only lets go of the field; the capture still holds on the frame
        // the field lost the keyboard, so that very press does not quit as well.
        if (World.Ui.KeyboardCaptured) return;
        if (World.RawInput.KeyPressed(Key.Escape)) World.Quit();
    }
}
