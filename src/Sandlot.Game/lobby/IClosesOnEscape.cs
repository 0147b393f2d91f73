namespace Sandlot.Game.Lobby;

/// <summary>
/// Something on screen that Escape (the back key) dismisses before it may quit the game: a dialog,
/// an interstitial. <see cref="QuitOnEscapeOrBack"/> asks these first.
/// </summary>
public interface IClosesOnEscape
{
    /// <summary>Closes what is open and returns true; returns false when nothing was open.</summary>
    bool CloseOnEscape();

    /// <summary>Higher layers sit above lower ones and are asked first: one Escape closes one layer.</summary>
    int EscapeLayer => 0;
}
