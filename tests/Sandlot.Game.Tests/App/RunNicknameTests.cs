using Sandlot.App;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Tests.App;

public class RunNicknameTests
{
    [Theory]
    [InlineData("Main", null, "Main")]        // the stored name comes back
    [InlineData(null, null, null)]            // none stored: none left behind, the next start draws one
    [InlineData("Main", "Renamed", "Renamed")] // typed in the menu during the run: the player's choice stays
    public void A_nickname_given_for_one_run_leaves_the_stored_one_in_the_file(string? stored, string? typedInMenu, string? expected)
    {
        var dir = Directory.CreateTempSubdirectory("sandlot-nick-").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.json");
            var log = new EngineLog("test", echo: false);
            var before = new SettingsStore(path, log);
            if (stored != null) before.SetString(SettingsKeys.Nickname, stored);
            before.Flush();

            var settings = new SettingsStore(path, log);
            var run = RunNickname.Apply(settings, "Second");
            Assert.Equal("Second", settings.GetString(SettingsKeys.Nickname));
            settings.Flush(); // the run writes its settings now and then (a sensitivity change)
            if (typedInMenu != null) settings.SetString(SettingsKeys.Nickname, typedInMenu);
            run!.Restore();
            settings.Flush();

            var after = new SettingsStore(path, log);
            Assert.Equal(expected != null, after.HasKey(SettingsKeys.Nickname));
            if (expected != null) Assert.Equal(expected, after.GetString(SettingsKeys.Nickname));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
