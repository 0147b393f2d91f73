/*
 * Gives a menu test a seeded world whose settings live in a temporary directory of its own.
 * Presets are written to the file before the world is created, OpenMenu then loads the scene, and
 * Reload reads the file independently of the running world. Dispose the fixture to remove the
 * directory.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Tests.Lobby;

/// <summary>A client world with the game's content, its settings in a temporary file, and the menu's parts at hand.</summary>
internal sealed class MenuFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string dir = Directory.CreateTempSubdirectory("sandlot-menu-").FullName;

    public MenuFixture(int seed = 7, Action<SettingsStore>? presets = null)
    {
        SettingsPath = Path.Combine(dir, "settings.json");
        if (presets != null)
        {
            var store = new SettingsStore(SettingsPath, new EngineLog("presets", echo: false));
            presets(store);
            // The presets must be on disk before the world below opens the same path, or it would
            // start without them.
            store.Flush();
        }
        World = new World("client", new WorldOptions { EchoLog = false, Seed = seed, Content = GameContent.Create(), SettingsPath = SettingsPath });
    }

    public string SettingsPath { get; }
    public World World { get; }

    /// <summary>
    /// Inactive objects are included because the menu's panels are switched off in turn; the
    /// browser starts out hidden.
    /// </summary>
    public MainMenu Menu => World.FindComponent<MainMenu>(includeInactive: true) ?? throw new InvalidOperationException("no menu");
    public ServerList Browser => World.FindComponent<ServerList>(includeInactive: true) ?? throw new InvalidOperationException("no browser");

    public void OpenMenu()
    {
        World.LoadScene(SceneNames.MainMenu);
        World.Step(Frame);
    }

    /// <summary>The settings as a fresh start of the application would read them from disk.</summary>
    public SettingsStore Reload() => new(SettingsPath, new EngineLog("reload", echo: false));

    public UiButton Button(string name) =>
        World.FindComponents<UiButton>(includeInactive: true).First(b => b.Name == name);

    public void Dispose()
    {
        // The world goes first, while its settings directory still exists. A directory that cannot
        // be deleted then does not fail the test.
        World.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
