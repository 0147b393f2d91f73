using Sandlot.Engine;
using Sandlot.Engine.Raylib;
using Sandlot.Game.Combat.Fx;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Net;
using Sandlot.Net.Transport;

namespace Sandlot.App;

/// <summary>The desktop game: one world in a window, connected to a room server.</summary>
internal static class GameWindow
{
    public static int Run(AppOptions options)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("no display: set DISPLAY (or WAYLAND_DISPLAY), or run bots with --headless --bots N");
            return 1;
        }
        using var endpoint = ServerEndpoint.Resolve(options);
        using var world = new World("game", new WorldOptions
        {
            SettingsPath = options.SettingsPath ?? SettingsStore.DefaultPath(),
            Content = GameContent.Create(),
        });
        world.SetSingleton<IClipboard>(new RaylibClipboard());
        // Effects and sounds are for a screen; bots and servers run without them.
        GameCombatFx.Install(world);
        using var transport = new LiteNetClientTransport(endpoint.Host, endpoint.Port, GameInfo.Version);
        var client = new NetworkClient(world, transport);
        client.UseServers(endpoint.Servers);
        client.AddCallbackTarget(endpoint);
        var bots = BotRunner.InstallLocalBots(world, endpoint);
        var runNickname = RunNickname.Apply(world.Settings, options.Nickname);
        if (options.Scene != null && SceneNames.MatchScenes.Contains(options.Scene))
        {
            // Straight into a map: play it alone, in a local room with no server.
            client.NickName = world.Settings.GetString(SettingsKeys.Nickname, "Player");
            client.StartOffline(GameInfo.Version);
        }
        world.LoadScene(options.Scene ?? SceneNames.MainMenu);

        var host = new WindowHost(world, new WindowHostOptions
        {
            Frames = options.Frames > 0 ? options.Frames : null,
            ScreenshotPath = options.Screenshot,
            Width = options.Width,
            Height = options.Height,
        });
        try
        {
            return host.Run();
        }
        finally
        {
            // Whatever ends the run, the last changes reach the disk.
            runNickname?.Restore();
            world.Settings.Flush();
            // The player's bots say goodbye rather than leave the room to wait for their timeout.
            bots.RemoveAll();
        }
    }
}
