using Sandlot.Net;

namespace Sandlot.Game.Combat;

/// <summary>
/// Who may announce a kill: only the victim's own client decides its death, so a "KillMessage"
/// whose server-stamped sender is not the victim it names is forged. The scoreboard's receiver
/// asks this before it posts a line or credits a kill.
/// </summary>
public static class KillMessageRule
{
    /// <summary>The name "KillMessage" is sent under, on the scoreboard's view.</summary>
    public const string Call = "KillMessage";

    public static bool FromVictim(string? victim, MessageInfo info) =>
        info.Sender is { } sender && victim != null && sender.NickName == victim;
}
