using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.App;

/// <summary>
/// A --nickname holds for one run only. Copies of the game on one machine share the settings file,
/// so a second copy started with its own name must not leave that name behind as everyone's: when
/// the run ends the stored nickname comes back, unless the player typed a new one in the menu.
/// </summary>
public sealed class RunNickname
{
    private readonly SettingsStore settings;
    private readonly string nickname;
    private readonly string? stored;

    private RunNickname(SettingsStore settings, string nickname)
    {
        this.settings = settings;
        this.nickname = nickname;
        stored = settings.HasKey(SettingsKeys.Nickname) ? settings.GetString(SettingsKeys.Nickname) : null;
        settings.SetString(SettingsKeys.Nickname, nickname);
    }

    /// <summary>Puts <paramref name="nickname"/> in place for this run; null changes nothing.</summary>
    public static RunNickname? Apply(SettingsStore settings, string? nickname) =>
        nickname == null ? null : new RunNickname(settings, nickname);

    /// <summary>Puts the stored nickname back (before the settings are last written).</summary>
    public void Restore()
    {
        if (!settings.HasKey(SettingsKeys.Nickname) || settings.GetString(SettingsKeys.Nickname) != nickname) return;
        if (stored == null) settings.DeleteKey(SettingsKeys.Nickname);
        else settings.SetString(SettingsKeys.Nickname, stored);
    }
}
