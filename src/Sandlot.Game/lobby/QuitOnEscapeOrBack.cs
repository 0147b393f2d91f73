using Sandlot.Engine;

namespace Sandlot.Game.Lobby;

/// <summary>
/// Quits the application when Escape (a phone's back key) is pressed, unless that press has
/// something nearer to dismiss: a text field, an open drop-down list, the ad card or a dialog.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void OnFrame()
    {
        // Escape in a text field only lets go of the field; the capture still holds on the frame
        // the field lost the keyboard, so that very press does not quit as well.
        if (World.Ui.KeyboardCaptured) return;
        if (!World.RawInput.KeyPressed(Key.Escape)) return;
        if (World.Ui.OpenDropdownWidget is { } list)
        {
            list.Hide();
            return;
        }
        // The card sits above everything else, the browser under its dialogs.
        var open = World.FindComponents<IClosesOnEscape>().OrderByDescending(c => c.EscapeLayer);
        foreach (var dismissable in open)
        {
            if (dismissable.CloseOnEscape()) return;
        }
        World.Quit();
    }
}
