using Sandlot.Engine;

namespace Sandlot.Game.Lobby;

/// <summary>Quits the application when Escape (a phone's back key) is pressed.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void OnFrame()
    {
        if (World.RawInput.KeyPressed(Key.Escape)) World.Quit();
    }
}
